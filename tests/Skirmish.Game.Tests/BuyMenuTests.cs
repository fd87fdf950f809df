/*
 * Tests the buy menu from two sides. BuyMenuTests creates the match controller's object without a
 * room or a body and works the menu through its drawn buttons, through keys and by direct calls to
 * Buy. BuyMenuMatchTests joins clients to a match and follows a purchase into the inventory of the
 * living body, or of the next one. Drawn controls are read from the last frame, so the loop has to
 * be stepped after a change before the buttons show it.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class BuyMenuTests
{
    /// <summary>The match controller's object on its own (no room, no body), with the shipped weapon table.</summary>
    private static (GameInstance g, RoomController rc, BuyMenu menu) Shop(int money)
    {
        var g = new GameInstance(new GameOptions { Seed = 5, Log = new Log { WriteToConsole = false } });
        g.Loop.throwExceptions = true;
        // The preference is set before the controller exists, so that whatever it reads on
        // starting already holds this test's money.
        g.Prefs.SetInt("StartMoney", money);
        MatchContent.Register(g);
        var root = g.Instantiate(MatchContent.RoomControllerTemplate, Vector3.Zero, Quaternion.Identity);
        // Five frames let the new object's components start before a test touches them.
        g.Loop.Run(0.1f, 0.02f);
        var rc = root.GetComponent<RoomController>()!;
        rc.showScoreBoard = false;
        return (g, rc, root.GetComponent<BuyMenu>()!);
    }

    private static void Open(GameInstance g, RoomController rc)
    {
        rc.OpenBuyMenu();
        // After these two frames lastFrame holds a drawing of the open menu, which ItemButtons
        // relies on.
        g.Loop.Step(0.02f);
        g.Loop.Step(0.02f);
    }

    /// <summary>
    /// The owner test leaves out the buttons of other windows and the width test any narrow ones of
    /// the menu itself, so a place in this list is a row's place in drawing order.
    /// </summary>
    private static List<GuiControlRecord> ItemButtons(GameInstance g, BuyMenu menu) =>
        g.Gui.lastFrame.Where(c => c.kind == GuiControlKind.Button && c.owner == menu && c.rect.width > 150).ToList();

    /// <summary>Clicks a button and draws one more frame, so the last frame shows the result.</summary>
    private static void Click(GameInstance g, GuiControlRecord button)
    {
        g.Gui.Click(button.center, 0.02f);
        g.Loop.Step(0.02f);
    }

    [Fact]
    public void Catalogue_StartsWithTheFreeStartingItems_AndKeepsPricesMasked()
    {
        var (g, _, menu) = Shop(800);
        using var _g = g;
        var table = WeaponTable.Of(g);
        Assert.Equal(
            (table.primary.Count, table.secondary.Count, table.special.Count, table.grenade.Count, table.flash.Count),
            (menu.primaryWeaponsTmp.Count, menu.secondaryWeaponsTmp.Count, menu.specialWeaponsTmp.Count, menu.grenadeTmp.Count, menu.flashTmp.Count));
        Assert.Equal(table.secondary.Select(w => w.name), menu.secondaryWeaponsTmp.Select(r => r.weaponName));
        // The first pistol is the one selected at the start, and a selected item costs nothing.
        Assert.Equal(0, menu.GetWeaponCost(BuyMenu.TypeSecondary));
        // 0 and 6 lie outside the item types; they give -1, which cannot be mistaken for a free
        // item's 0.
        Assert.Equal(-1, menu.GetWeaponCost(0));
        Assert.Equal(-1, menu.GetWeaponCost(6));
        Assert.False(menu.enabled);
        // The places before FirstPurchasablePrimary stand for no weapon, so they are skipped. For
        // the others PriceOf must give back the configured cost, while the stored masked number
        // must differ from it.
        foreach (var r in menu.primaryWeaponsTmp.Skip(WeaponTable.FirstPurchasablePrimary))
        {
            Assert.Equal(r.weaponCost, menu.PriceOf(r));
            Assert.NotEqual(r.weaponCost, r.obfuscatedPrice.masked);
            Assert.NotNull(r.gunPreview);
        }
    }

    [Theory]
    // configured prices, selected index, current prices
    [InlineData(new[] { 500, 300, 700 }, 0, new[] { 0, 300, 700 })]
    [InlineData(new[] { 500, 0, -40 }, 2, new[] { 500, 0, 0 })]
    public void ObfuscateWeaponCost_TheSelectedAndTheUnpricedAreFree(int[] costs, int selected, int[] prices)
    {
        var (g, _, menu) = Shop(800);
        using var _g = g;
        var list = costs.Select(c => new PlayerWeapons.WeaponSet(null) { weaponCost = c }).ToList();
        // In the first row index 0 is selected, so its 500 becomes 0 and the others keep their
        // price. In the second the unselected 500 stays, and the 0 and the selected -40 both give
        // 0; a negative price would add money when subtracted.
        menu.ObfuscateWeaponCost(list, selected);
        Assert.Equal(prices, list.Select(menu.PriceOf));
    }

    [Fact]
    public void Pistols_TheOwnedIsMarked_TheUnaffordableAreOff_AndAPressOnOneBuysNothing()
    {
        var (g, rc, menu) = Shop(300);
        using var _g = g;
        Open(g, rc);
        Assert.True(menu.enabled);
        Assert.Equal(BuyMenu.BuySection.Secondary, menu.buySection);
        var buttons = ItemButtons(g, menu);
        // rows in drawing order: indices 0, 1, 2, 4, 3 (USP-45 owned, P-228 300 $, the rest dearer)
        Assert.Equal(new[] { false, true, false, false, false }, buttons.Select(b => b.enabled));
        Assert.Equal("Owned", buttons[0].text);
        // The text ending picks out money and prices; the owned row shows a word on its button and
        // has no price label, hence four prices for five rows.
        var labels = g.Gui.lastFrame.Where(c => c.kind == GuiControlKind.Label && c.owner == menu && c.text.EndsWith(" $")).Select(c => c.text);
        // the money beside the title, then the prices of the rows that are not owned
        Assert.Equal(new[] { "300 $", "300 $", "450 $", "800 $", "650 $" }, labels);

        // This row costs 450 with 300 in hand. Its button is drawn but off, so the press must
        // change neither cash nor selection, and the menu stays open.
        Click(g, buttons[2]);
        Assert.Equal((300, 0), (rc.GetCash(), menu.selectedSecondary));
        Assert.True(rc.showBuyMenu);

        // exactly the price: it goes through, the menu closes and the new pistol is the owned one
        Click(g, buttons[1]);
        // The cash falls to exactly 0, so a price equal to the money is affordable; scoreToAddTmp
        // holds the amount spent as text.
        Assert.Equal((0, 1, "300"), (rc.GetCash(), menu.selectedSecondary, rc.scoreToAddTmp));
        Assert.False(rc.showBuyMenu);
        Assert.True(menu.IsOwned(BuyMenu.TypeSecondary, 1));
        // An owned item is refused for being owned, whatever the cash.
        Assert.False(menu.CanBuy(BuyMenu.TypeSecondary, 1));
    }

    [Fact]
    public void Equipment_AGrenadeKeepsTheMenuOpenAndShowsOwned_TheKnifeIsNeverForSale()
    {
        var (g, rc, menu) = Shop(2000);
        using var _g = g;
        Open(g, rc);
        menu.buySection = BuyMenu.BuySection.Special;
        // The section was set directly, so a frame must be drawn before its rows can be read.
        g.Loop.Step(0.02f);
        var rows = ItemButtons(g, menu);
        // knife (with the special list), knife again (with the grenade list), grenade, flash
        Assert.Equal(new[] { false, false, true, true }, rows.Select(b => b.enabled));
        Click(g, rows[2]);
        Assert.True(rc.showBuyMenu);
        Assert.Equal(WeaponTable.GrenadeIndex, menu.selectedGrenade);
        Assert.Equal(2000 - WeaponTable.Of(g).grenade[WeaponTable.GrenadeIndex].price, rc.GetCash());
        // The records describe one drawn frame, so they are read again to see the row after the
        // purchase.
        rows = ItemButtons(g, menu);
        Assert.Equal(("Owned", false), (rows[2].text, rows[2].enabled));
        Assert.False(menu.Buy(BuyMenu.TypeSpecial, 0));
        // nor the places that mean "no primary weapon", nor anything past a list
        Assert.False(menu.Buy(BuyMenu.TypePrimary, 1));
        Assert.False(menu.Buy(BuyMenu.TypeGrenade, 0));
        Assert.False(menu.Buy(BuyMenu.TypeSecondary, 99));
        // The same sum as after the grenade shows that none of the four refused calls took money.
        Assert.Equal(2000 - WeaponTable.Of(g).grenade[WeaponTable.GrenadeIndex].price, rc.GetCash());

        // a primary weapon closes it
        Assert.True(menu.Buy(BuyMenu.TypePrimary, WeaponTable.Of(g).primary.Select((w, i) => (w, i)).First(x => !x.w.placeholder && x.w.price <= rc.GetCash()).i));
        Assert.False(rc.showBuyMenu);
    }

    [Fact]
    public void Opening_AlwaysStartsOnPistols_AndTheKeysPickSectionAndItem_EscapeCloses()
    {
        var (g, rc, menu) = Shop(16000);
        using var _g = g;
        Open(g, rc);
        // an open menu counts as a match window: the desktop input lets the pointer go and reads no keys
        Assert.True(GameSettings.Of(g).menuOpened);
        Press(g, KeyCode.Alpha5);
        Assert.Equal(BuyMenu.BuySection.Sniper, menu.buySection);
        Assert.Same(rc.buySound, rc.soundSource!.clip);
        // the second row of the snipers
        Press(g, KeyCode.Alpha2);
        // The snipers are rows 11, 12 and 13 of the primary list, so key 2 selects 12: the number
        // keys count within the section, not within the whole list.
        Assert.Equal(12, menu.selectedPrimary);
        Assert.False(rc.showBuyMenu);

        Open(g, rc);
        // The menu was last on the snipers, so this shows that opening resets the section rather
        // than keeping it.
        Assert.Equal(BuyMenu.BuySection.Secondary, menu.buySection);
        Press(g, KeyCode.Alpha6);
        Press(g, KeyCode.Alpha1);
        // Key 1 buys the grenade although the knife rows are drawn before it. A grenade leaves the
        // menu open, which gives Escape something to close.
        Assert.Equal(WeaponTable.GrenadeIndex, menu.selectedGrenade);
        Assert.True(rc.showBuyMenu);
        Press(g, KeyCode.Escape);
        Assert.False(rc.showBuyMenu);
        Assert.False(GameSettings.Of(g).menuOpened);
    }

    /// <summary>
    /// Holds the key for exactly one frame, then runs one without it, so that a following press of
    /// the same key counts as a new one.
    /// </summary>
    private static void Press(GameInstance g, KeyCode key)
    {
        g.Input.scriptedKeys.Add(key);
        g.Loop.Step(0.02f);
        g.Input.scriptedKeys.Remove(key);
        g.Loop.Step(0.02f);
    }

    [Theory]
    // records in the primary list, rows of HalfPrimary, Primary, Sniper
    [InlineData(16, new[] { 2, 4, 3, 15 }, new[] { 5, 6, 7, 8, 14 }, new[] { 11, 12, 13 })]
    [InlineData(13, new[] { 2, 4, 3 }, new[] { 5, 6, 7, 8 }, new[] { 11, 12 })]
    [InlineData(0, new int[0], new int[0], new int[0])]
    public void Sections_ShowOnlyTheRowsTheListHas(int records, int[] half, int[] primary, int[] sniper)
    {
        var (g, _, menu) = Shop(800);
        using var _g = g;
        // Cuts the list down to its first records entries. With 13 left the last index is 12, so
        // 15 drops out of the first section, 14 out of the second and 13 out of the snipers; with
        // 0 the sections must come out empty instead of failing.
        menu.primaryWeaponsTmp.RemoveRange(records, menu.primaryWeaponsTmp.Count - records);
        int[] Rows(BuyMenu.BuySection s) => menu.ShownRows(s).Select(r => r.index).ToArray();
        Assert.Equal(half, Rows(BuyMenu.BuySection.HalfPrimary));
        Assert.Equal(primary, Rows(BuyMenu.BuySection.Primary));
        Assert.Equal(sniper, Rows(BuyMenu.BuySection.Sniper));
    }
}

/// <summary>The buy menu with real bodies and their inventories, in a room on the test map.</summary>
public class BuyMenuMatchTests
{
    private static BuyMenu Menu(GameInstance g) => MatchHarness.Rc(g).gameObject.GetComponent<BuyMenu>()!;

    /// <summary>
    /// Looks the body up anew on each call, because a spawn replaces it. It must not be called
    /// while ourPlayer is null, as before the first spawn.
    /// </summary>
    private static PlayerWeapons Body(GameInstance g) => MatchHarness.Rc(g).ourPlayer!.GetComponent<PlayerWeapons>()!;

    /// <summary>
    /// Gives the index in the menu's list, or -1 if no record has that name.
    /// </summary>
    private static int PrimaryIndex(GameInstance g, string name) =>
        Menu(g).primaryWeaponsTmp.FindIndex(r => r.weaponName == name);

    /// <summary>
    /// Steps the whole match rather than one client, so the server and the other players move on
    /// with the key press.
    /// </summary>
    private static void PressBuyKey(MatchHarness h, GameInstance g)
    {
        g.Input.scriptedKeys.Add(KeyCode.B);
        h.Step(0.02f);
        g.Input.scriptedKeys.Remove(KeyCode.B);
        h.Step(0.02f);
    }

    [Fact]
    public void ABoughtPrimary_IsInHand_StaysForTheNextBody_AndIsLostOnDeath()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        var (alice, bob) = (h[0], h[1]);
        MatchHarness.Choose(alice, 1);
        MatchHarness.Choose(bob, 2);
        // Both bodies are needed, since bob is the killer further down.
        h.RunUntil(() => MatchHarness.Rc(alice).ourPlayer != null && MatchHarness.Rc(bob).ourPlayer != null);
        h.Step(0.2f);
        var rc = MatchHarness.Rc(alice);
        Assert.False(Body(alice).ownsPrimary);

        PressBuyKey(h, alice);
        Assert.True(rc.showBuyMenu);
        var rifle = PrimaryIndex(alice, "MP5");
        Assert.True(Menu(alice).Buy(BuyMenu.TypePrimary, rifle));
        Assert.False(rc.showBuyMenu);
        h.Step(0.1f);
        // 1600 is the starting cash when no preference sets another.
        Assert.Equal(1600 - WeaponTable.Of(alice).Find("MP5")!.price, rc.GetCash());
        Assert.Equal("MP5", Body(alice).heldWeaponName);
        Assert.True(Body(alice).ownsPrimary);

        // a new body (as at a round start) is handed the rifle in slot 1
        rc.SpawnPlayer(1);
        h.Step(0.1f);
        Assert.Equal("MP5", Body(alice).heldWeaponName);
        // The index is looked up by name in the body's own list, because rifle is an index into
        // the menu's list.
        Assert.Equal(Body(alice).primaryWeapons.FindIndex(r => r.weaponName == "MP5"), Body(alice).selectedPrimary);

        // killed: the next body starts again with the pistol
        h.Kill(alice, bob);
        // The pattern also fails on null, so the wait covers both the dead body and the time
        // without one.
        h.RunUntil(() => rc.ourPlayer is { playerKilled: false });
        h.Step(0.1f);
        Assert.False(Body(alice).ownsPrimary);
        Assert.Equal(WeaponTable.Of(alice).secondary[0].name, Body(alice).heldWeaponName);
        Assert.Equal(0, Menu(alice).selectedPrimary);
    }

    [Fact]
    public void TheBuyKey_OpensOnlyInTheBuyWindow_WhileAlive_ButAnytimeWhileDead_AndADeadPlayersBuyWaitsForHisBody()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        var (alice, bob) = (h[0], h[1]);
        MatchHarness.Choose(alice, 1);
        MatchHarness.Choose(bob, 2);
        h.RunUntil(() => MatchHarness.Rc(alice).ourPlayer != null);
        var rc = MatchHarness.Rc(alice);
        PressBuyKey(h, alice);
        Assert.True(rc.showBuyMenu);
        // the end of the window leaves an open menu open, and the key still closes it
        h.Step(10.5f);
        Assert.Equal(0, rc.timeToPurchase);
        Assert.True(rc.showBuyMenu);
        PressBuyKey(h, alice);
        Assert.False(rc.showBuyMenu);
        // The same key that has just closed the menu may not open it again now that the time is up
        // and the player is alive.
        PressBuyKey(h, alice);
        Assert.False(rc.showBuyMenu);

        h.Kill(alice, bob);
        h.Step(0.2f);
        PressBuyKey(h, alice);
        Assert.True(rc.showBuyMenu);
        // a pistol bought while dead: paid at once, in hand (slot 1, no primary) when the body comes
        var deagle = Menu(alice).secondaryWeaponsTmp.FindIndex(r => r.weaponName == "D-EAGLE");
        Assert.True(Menu(alice).Buy(BuyMenu.TypeSecondary, deagle));
        // The money goes at once although there is no living body yet to receive the pistol.
        Assert.Equal(1600 - WeaponTable.Of(alice).Find("D-EAGLE")!.price, rc.GetCash());
        h.RunUntil(() => rc.ourPlayer is { playerKilled: false });
        h.Step(0.1f);
        Assert.Equal("D-EAGLE", Body(alice).heldWeaponName);
        // A new body starts a new buying time of 10, so a purchase is possible again.
        Assert.Equal(10, rc.timeToPurchase);
    }

    [Fact]
    public void ABoughtGrenade_ReachesTheBody_WithoutChangingTheWeaponInHand()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 1);
        var alice = h[0];
        MatchHarness.Choose(alice, 1);
        h.RunUntil(() => MatchHarness.Rc(alice).ourPlayer != null);
        h.Step(0.2f);
        // The weapon is remembered before buying, because grenade and flash must fill their own
        // slots without taking its place.
        var held = Body(alice).heldWeaponName;
        MatchHarness.Rc(alice).OpenBuyMenu();
        Assert.True(Menu(alice).Buy(BuyMenu.TypeGrenade, WeaponTable.GrenadeIndex));
        Assert.True(Menu(alice).Buy(BuyMenu.TypeFlash, WeaponTable.FlashIndex));
        h.Step(0.1f);
        Assert.True(MatchHarness.Rc(alice).showBuyMenu);
        Assert.Equal((WeaponTable.GrenadeIndex, WeaponTable.FlashIndex), (Body(alice).selectedGrenade, Body(alice).selectedFlash));
        Assert.Equal(held, Body(alice).heldWeaponName);
    }
}
