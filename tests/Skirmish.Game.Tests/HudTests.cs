/*
 * Tests RoomUI, the in-match display, by running real game instances in small time steps and
 * reading the text, size, colour and visibility of its elements. Standalone builds one game with a
 * room controller but no player, for tests that write the controller's fields themselves. Alive
 * and With build matches with joined players, for what depends on a body, a weapon or a round. The
 * display takes its state from the controller and the settings as the loop runs, so a test changes
 * something, steps the game and only then reads the screen.
 */
using System.Numerics;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class HudTests
{
    private static RoomUI Hud(GameInstance g) => Rc(g).GetComponent<RoomUI>()!;

    /// <summary>
    /// StartMoney and the content are in place before the controller is instantiated, so its set-up
    /// can use them; the cash test counts on the 1600. Exceptions inside the loop are thrown on, so
    /// a failing component fails the test. The caller owns the game and has to dispose it.
    /// </summary>
    private static (GameInstance g, RoomController rc, RoomUI hud) Standalone()
    {
        var g = new GameInstance(new GameOptions { Seed = 5, Log = new Log { WriteToConsole = false } });
        g.Loop.throwExceptions = true;
        g.Prefs.SetInt("StartMoney", 1600);
        MatchContent.Register(g);
        var rc = g.Instantiate(MatchContent.RoomControllerTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<RoomController>()!;
        // Five steps of 0.02 s are enough for the controller to finish its set-up, which the next
        // line confirms.
        g.Loop.Run(0.1f, 0.02f);
        Assert.True(rc.doneSetup);
        return (g, rc, rc.GetComponent<RoomUI>()!);
    }

    /// <summary>One living player in a team mode, standing on the test map.</summary>
    private static MatchHarness Alive(string mode = GameSettings.ModeTdm, int players = 1)
    {
        var h = With(mode, players);
        // Even indexes join team A and odd ones team B, so two players are opponents.
        for (var i = 0; i < players; i++) Choose(h[i], i % 2 == 0 ? GameSettings.TeamA : GameSettings.TeamB);
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false }), 20f);
        // Waits one second longer than the spawn shield lasts, so tests start with a player who
        // can be hurt and has no shield line.
        h.Step(PlayerNetwork.ShieldSeconds + 1f);
        return h;
    }

    /// <summary>
    /// Table index, primaryWeapons and totalWeapons share one numbering, with the primaries first.
    /// A primary is chosen by setting selectedPrimary and then asking for slot 1, in that order;
    /// any later weapon is switched to directly through its first-person object.
    /// </summary>
    private static void Hold(PlayerNetwork p, string weapon)
    {
        var inv = p.playerWeapons!;
        var i = WeaponTable.Of(p.game).IndexOf(weapon);
        if (i < inv.primaryWeapons.Count)
        {
            inv.selectedPrimary = i;
            inv.GetWeaponToSelect(1);
        }
        else inv.SwitchWeapon(inv.totalWeapons[i].firstPersonWeapon, true);
    }

    /// <summary>Where an element's pivot sat in the last drawn frame, in layout units.</summary>
    private static Vector2 PivotAt(OverlayElement e) =>
        new(e.lastRect.x + e.pivot.X * e.lastRect.width, e.lastRect.y + e.pivot.Y * e.lastRect.height);

    [Fact]
    public void Layout_LongerSideIsAThousand_ElementsSitAtTheirPlaces_AndFollowTheWindow()
    {
        var (g, rc, hud) = Standalone();
        // A variable from a deconstruction can't be declared with using, so this second name is
        // what disposes the game at the end of the test.
        using var _g = g;
        // The default window is 1280 x 720, so one unit is 1.28 pixels and the height is 720 /
        // 1.28 = 562.5, cut to 562.
        Assert.Equal((1000, 562), (hud.W, hud.H));
        // 50 units below the top: 562 - 50 = 512. The 4:3 case below gives 750 - 50 = 700 by the
        // same rule.
        Assert.Equal(new Vector2(500, 512), PivotAt(hud.roundTimeText!));
        Assert.Equal(500f, PivotAt(hud.killedShowText!).X);
        // 0.85 of the height: 562 * 0.85 = 477.7. The result is a float, hence the tolerance.
        Assert.Equal(477.7f, PivotAt(hud.killedShowText!).Y, 0.01f);
        Assert.Equal(new Vector2(50, 10), PivotAt(hud.HPText!));
        Assert.Equal(new Vector2(990, 10), PivotAt(hud.weaponAndAmmoText!));
        Assert.Equal(new Vector2(500, 159), PivotAt(hud.shopBuyT!));
        // The bar's x is measured from the middle of the screen, so 500 is added to compare it in
        // layout units: the expected place is (359, 207.25), where 281 is half of the height 562.
        Assert.Equal(new Vector2(500 - 141, 281 * 0.75f - 3.5f), hud.BombI!.anchoredPosition + new Vector2(500, 0));
        // the arcs face outwards from a circle of 156 round the centre
        Assert.Equal(new Vector2(500, 281.25f + 156), PivotAt(hud.hitDetectorSet[0]!));
        // Arc 3 is the right-hand one: 156 units right of the centre and turned by -90 degrees,
        // while arc 0 sits above the centre.
        Assert.Equal(new Vector2(500 + 156, 281.25f), PivotAt(hud.hitDetectorSet[3]!));
        Assert.Equal(-90f, hud.hitDetectorSet[3]!.rotation);

        // a 4K screen: the same layout, every pixel size four times as large
        var r = (NullRenderer)g.Renderer;
        (r.width, r.height) = (3840, 2160);
        // The new window size reaches the layout only when a frame is drawn, so a step is needed
        // before reading it.
        g.Loop.Step(0.02f);
        // The scale is the longer side over 1000, here 3840 / 1000; the height stays 2160 / 3.84 =
        // 562.5 units.
        Assert.Equal(3.84f, hud.mainCanvas!.effectiveScale, 0.001f);
        Assert.Equal(new Vector2(500, 512), PivotAt(hud.roundTimeText!));
        Assert.Equal(new Vector2(990, 10), PivotAt(hud.weaponAndAmmoText!));

        // a 4:3 window: the top line stays at the top, the corners in their corners, the red screen covers it all
        (r.width, r.height) = (1600, 1200);
        rc.DoHitDetector(DamageRules.DirectionFront);
        g.Loop.Step(0.02f);
        g.Loop.Step(0.02f);
        // 1600 pixels across make 1.6 pixels per unit, so the height is now 1200 / 1.6 = 750 units
        // and the centre lies at 375.
        Assert.Equal(new Vector2(500, 700), PivotAt(hud.roundTimeText!));
        Assert.Equal(new Vector2(990, 10), PivotAt(hud.weaponAndAmmoText!));
        Assert.Equal(new Vector2(500, 375 + 156), PivotAt(hud.hitDetectorSet[0]!));
        Assert.Equal(new Vector2(1000, 750), hud.redScreen!.sizeDelta);
        Assert.Equal((1000, 750), (hud.W, hud.H));
    }

    [Fact]
    public void Pictures_AreMadeAtThePixelSizeTheyAreShownAt()
    {
        var (g, _, hud) = Standalone();
        using var _g = g;
        // 1280 x 720: 1.28 pixels per unit
        Assert.Equal((666, 73), (hud.roundTexture!.width, hud.roundTexture.height));
        // A 128 x 31 arc at 1.28 comes to 163.84 x 39.68 pixels, made as 164 x 40.
        Assert.Equal((164, 40), (hud.hitDetectorTexture!.width, hud.hitDetectorTexture.height));
        var big = HudArt.Of(g).Get(HudArt.HitArc, 128, 31, 3.84f);
        // Sizes are rounded up, not to the nearest: 31 * 3.84 = 119.04 still gives 120 rows, and
        // 128 * 3.84 = 491.52 gives 492 columns.
        Assert.Equal((492, 120), (big.width, big.height));
        // the arc: bright in its middle, clear at its ends and towards the centre of the screen
        var arc = HudArt.Paint(HudArt.HitArc, 128, 31, 128, 31);
        // Painted at one pixel per unit, so column 64 is the middle and row 17 crosses the bright
        // band; row 30, checked last, is the edge nearest the centre of the screen.
        Assert.True(arc.GetPixel(64, 31 - 14).a > 200);
        Assert.True(arc.GetPixel(1, 31 - 14).a < 40);
        Assert.True(arc.GetPixel(64, 30).a < 40);
    }

    /// <summary>
    /// The direction codes start at 1 and the arcs at 0, so each code lights the arc one below it.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void HitArcs_FollowTheDamageDirection_TheRedScreenReachesASeventh_AndAllClearAfterwards(int direction, int arc)
    {
        var (g, rc, hud) = Standalone();
        using var _g = g;
        rc.DoHitDetector(direction);
        // the controller's fade starts in this frame; the display shows it from the next
        g.Loop.Step(0.001f);
        // The steps are a millisecond long so that the fade has hardly begun when the colours are
        // read; longer ones would let the arc sink below 0.8.
        g.Loop.Step(0.001f);
        for (var i = 0; i < 4; i++)
            if (i == arc) Assert.True(hud.hitDetectorSet[i]!.color.a > 0.8f, $"arc {i}");
            else Assert.Equal(0f, hud.hitDetectorSet[i]!.color.a);
        // a full fade is a seventh of the screen's opacity
        Assert.Equal((1f, 0f, 0f), (hud.redScreen!.color.r, hud.redScreen.color.g, hud.redScreen.color.b));
        // With the fade between 0.8 and 1, a seventh of it lies between about 0.114 and 0.143; the
        // small extra allows for float rounding.
        Assert.InRange(hud.redScreen.color.a, 0.8f / 7f, 1f / 7f + 1e-4f);
        Assert.Equal(new Vector2(hud.cw, hud.ch), hud.redScreen.sizeDelta);

        // Three seconds outlast the whole fade, after which both the controller's flag and every
        // colour must be back at rest.
        g.Loop.Run(3f, 0.02f);
        Assert.False(rc.doingHitDetector);
        Assert.All(hud.hitDetectorSet, a => Assert.Equal(0f, a!.color.a));
        Assert.Equal(0f, hud.redScreen.color.a);
    }

    /// <summary>
    /// A fall has no side it came from, so no arc may be left dark.
    /// </summary>
    [Fact]
    public void HitArcs_ADirectionlessHitLightsAllFour()
    {
        var (g, rc, hud) = Standalone();
        using var _g = g;
        rc.DoHitDetector(DamageRules.DirectionFall);
        g.Loop.Step(0.001f);
        g.Loop.Step(0.001f);
        Assert.All(hud.hitDetectorSet, a => Assert.True(a!.color.a > 0.8f));
    }

    [Fact]
    public void Countdowns_RespawnPurchaseAndShieldLines_WithoutAPlayer()
    {
        var (g, rc, hud) = Standalone();
        using var _g = g;
        var x = rc.xml!;
        // With an empty label, the comparisons below would still pass if the display dropped it.
        Assert.NotEqual("", x.button74);
        rc.currentRespawnTime = 0;
        g.Loop.Step(0.02f);
        Assert.Equal(x.button74 + "0" + x.button75, hud.respawnTimeText!.mainText.text);
        Assert.Equal(hud.respawnTimeText.mainText.text, hud.respawnTimeText.textShadow.text);
        // Zero is still a countdown and is drawn as "0"; -1 is the value that clears the line.
        rc.currentRespawnTime = -1;
        g.Loop.Step(0.02f);
        Assert.Equal("", hud.respawnTimeText.mainText.text);

        // no body: the purchase line without seconds, the shop icon drawn, no shield (once the team
        // selection the set-up opens is out of the way)
        rc.showScoreBoard = false;
        // Both timers are set on purpose although there is no body: the seconds and the shield
        // must stay off the screen all the same.
        rc.timeToPurchase = 7;
        rc.timeToShield = 3;
        g.Loop.Step(0.02f);
        g.Loop.Step(0.02f);
        Assert.Equal(x.button76 + "\n\n", hud.buyMenuText!.mainText.text);
        Assert.True(hud.shopBuyT!.enabled);
        Assert.Equal("", hud.shieldText!.mainText.text);
        Assert.False(hud.shieldRes!.gameObject.activeSelf);
    }

    [Fact]
    public void Countdowns_PurchaseAndShieldSeconds_ForALivingPlayer_AndNoShopOnceTheWindowCloses()
    {
        using var h = Alive();
        var (g, rc, hud) = (h[0], Rc(h[0]), Hud(h[0]));
        var x = rc.xml!;
        // a fresh spawn: the buy window and the shield count down
        rc.SpawnPlayer(GameSettings.TeamA);
        h.Step(1.5f);
        Assert.InRange(rc.timeToPurchase, 1, 10);
        // With a living player the line carries the seconds after the label, unlike the case
        // without a body above.
        Assert.Equal(x.button76 + "\n\n" + rc.timeToPurchase + x.button77, hud.buyMenuText!.mainText.text);
        Assert.Equal(x.button86 + rc.timeToShield + x.button77, hud.shieldText!.mainText.text);
        Assert.True(hud.shieldRes!.gameObject.activeSelf);
        Assert.True(hud.shopBuyT!.enabled);
        // the open buy menu covers the shop's prompt
        rc.OpenBuyMenu();
        h.Step(0.1f);
        Assert.True(rc.showBuyMenu);
        Assert.False(hud.shopBuyT.enabled);
        // Only the purchase text goes under the open menu; the shield line is checked next to show
        // that the rest of the countdowns stay.
        Assert.False(hud.buyMenuText.textShadow.gameObject.activeInHierarchy);
        Assert.True(hud.shieldText.textShadow.gameObject.activeInHierarchy);
        // OpenBuyMenu is a toggle: this second call closes the menu and must bring the prompt
        // back.
        rc.OpenBuyMenu();
        h.Step(0.1f);
        Assert.True(hud.shopBuyT.enabled && hud.buyMenuText.mainText.gameObject.activeInHierarchy);

        // The shield has run out too by the time the buy window closes, so both lines are expected
        // to be empty from here on.
        h.RunUntil(() => rc.timeToPurchase == 0, 15f);
        h.Step(0.1f);
        Assert.False(hud.shopBuyT.enabled);
        Assert.Equal("", hud.buyMenuText.mainText.text);
        Assert.Equal("", hud.shieldText.mainText.text);
        Assert.False(hud.shieldRes.gameObject.activeSelf);
        Assert.Equal(100 + " HP", hud.HPText!.text);
        // Compares references: the display has to show the controller's own string, not an equal
        // one it built itself.
        Assert.Same(rc.roundTimeString, hud.roundTimeText!.text);
    }

    [Fact]
    public void Crosshair_OpensWithEachShot_SpringsBack_AndClosesByTwoWhileStanding()
    {
        using var h = Alive();
        var (rc, hud) = (Rc(h[0]), Hud(h[0]));
        var me = rc.ourPlayer!;
        Hold(me, "AK47");
        h.Step(1.5f);
        Assert.True(hud.crosshairRoot!.activeSelf);
        // Bar 4 lies above the centre, so its Y is the gap itself. The resting 3 is a gap of 5
        // less the 2 taken off for standing still.
        var rest = hud.crosshairSet[4]!.anchoredPosition.Y;
        Assert.Equal(3f, rest, 0.1f);

        me.playerWeapons!.currentSelectedWeapon!.FireOneShot();
        h.Step(0.02f);
        h.Step(0.02f);
        var open = hud.crosshairSet[4]!.anchoredPosition.Y;
        // The shot must push the gap from about 3 to beyond 10, well outside the 0.1 tolerance
        // used for the resting value.
        Assert.True(open > 10f, $"the gap after a shot is {open}");
        // all eight bars follow the same gap, each on its own side
        Assert.Equal(new Vector2(0, -open), hud.crosshairSet[1]!.anchoredPosition);
        Assert.Equal(new Vector2(-open, 0), hud.crosshairSet[6]!.anchoredPosition);
        Assert.Equal(new Vector2(open, 0), hud.crosshairSet[3]!.anchoredPosition);
        // After 1.5 s without another shot the gap must be back where it started.
        h.Step(1.5f);
        Assert.Equal(rest, hud.crosshairSet[4]!.anchoredPosition.Y, 0.1f);
    }

    /// <summary>
    /// Bars go round in fours: 0 and 4 above, 1 and 5 below, 2 and 6 left, 3 and 7 right. A gap of
    /// 10 puts bar 5 at (0, -10) when moving and at (0, -8) when standing.
    /// </summary>
    [Theory]
    [InlineData(10f, true, 10f)]
    [InlineData(10f, false, 8f)]
    [InlineData(5f, false, 3f)]
    public void CrossBarOffset_IsTheGap_LessTwoStanding(float gap, bool moving, float expected)
    {
        Assert.Equal(new Vector2(0, expected), RoomUI.CrossBarOffset(0, gap, moving));
        Assert.Equal(new Vector2(0, -expected), RoomUI.CrossBarOffset(5, gap, moving));
        Assert.Equal(new Vector2(-expected, 0), RoomUI.CrossBarOffset(2, gap, moving));
        Assert.Equal(new Vector2(expected, 0), RoomUI.CrossBarOffset(7, gap, moving));
    }

    /// <summary>
    /// The knife is listed with the rifle to show that a weapon without a scope keeps its
    /// crosshair, whether it is a gun or not.
    /// </summary>
    [Theory]
    [InlineData("AWP", false)]
    [InlineData("C4", false)]
    [InlineData("M4A1", true)]
    [InlineData("KNIFE", true)]
    public void Crosshair_IsHiddenForScopedRiflesAndTheBomb(string weapon, bool shown)
    {
        using var h = Alive();
        var (rc, hud) = (Rc(h[0]), Hud(h[0]));
        Hold(rc.ourPlayer!, weapon);
        h.Step(1.5f);
        Assert.Equal(shown, hud.crosshairRoot!.activeSelf);
    }

    [Fact]
    public void AimedSniperRifle_ShowsTheScope_EmptiesTheCash_AndSwapsTheScorePanel()
    {
        using var h = Alive();
        var (g, rc, hud) = (h[0], Rc(h[0]), Hud(h[0]));
        var s = GameSettings.Of(g);
        Hold(rc.ourPlayer!, "AWP");
        h.Step(1.5f);
        Assert.Equal(rc.GetCash() + " $", hud.cashText!.text);
        Assert.True(hud.roundHow!.gameObject.activeSelf);
        s.mobileAiming = true;
        h.Step(0.3f);
        Assert.NotNull(s.currentScopeTexture);
        Assert.True(hud.sniperScope!.gameObject.activeSelf);
        Assert.Same(s.currentScopeTexture, hud.sniperScope.texture);
        // The scope picture is square, as wide as the canvas is high, so it isn't stretched on a
        // wide window.
        Assert.Equal(new Vector2(hud.ch, hud.ch), hud.sniperScope.sizeDelta);
        Assert.False(hud.crosshairRoot!.activeSelf);
        Assert.Equal("", hud.cashText.text);
        Assert.False(hud.roundHow.gameObject.activeSelf);
        // The free-for-all panel stands in for the team panel while the scope is up, even though
        // this is a team match.
        Assert.True(hud.roundHowFFA!.gameObject.activeSelf);

        // Setting the flag acts like a press of the aim button: the first one raised the scope,
        // and the same value again lowers it.
        s.mobileAiming = true;
        h.Step(0.3f);
        Assert.False(hud.sniperScope.gameObject.activeSelf);
        Assert.Equal(rc.GetCash() + " $", hud.cashText.text);
        Assert.True(hud.roundHow.gameObject.activeSelf);
    }

    [Fact]
    public void Hud_HidesThePlayersPartWhileAWindowIsOpen_AndWhenHeDies()
    {
        using var h = Alive(players: 2);
        var (g, rc, hud) = (h[0], Rc(h[0]), Hud(h[0]));
        Hold(rc.ourPlayer!, "AK47");
        h.Step(1.5f);
        Assert.True(hud.crosshairRoot!.activeSelf);
        Assert.EndsWith(" AK47", hud.weaponAndAmmoText!.text);
        // Pins the whole line, rounds first and name last, as in "30 / 90 AK47".
        Assert.Matches(@"^\d+ / \d+ AK47$", hud.weaponAndAmmoText.text);

        rc.ShowScoreboard();
        h.Step(0.1f);
        Assert.False(hud.crosshairRoot.activeSelf);
        // ShowScoreboard is a toggle as well, so this call closes the window and the player's part
        // must return.
        rc.ShowScoreboard();
        h.Step(0.1f);
        Assert.True(hud.crosshairRoot.activeSelf);

        // The first argument is the one who dies, so the checks that follow read the dead player's
        // own display.
        h.Kill(g, h[1]);
        h.Step(0.1f);
        Assert.Equal("", hud.HPText!.text);
        Assert.Equal("", hud.weaponAndAmmoText.text);
        Assert.False(hud.crosshairRoot.activeSelf);
        Assert.False(hud.sniperScope!.gameObject.activeSelf);
        Assert.False(hud.BombI!.gameObject.activeSelf);
        // the respawn countdown takes over
        Assert.StartsWith(rc.xml!.button74, hud.respawnTimeText!.mainText.text);
    }

    [Fact]
    public void LateJoinerOfANormalRound_IsToldWhenHePlays_WithTheClockRunning()
    {
        // The long round keeps the clock from running out while the test is still reading it.
        using var h = With(GameSettings.ModeNormal, 2, new QuickPlayOptions { RoundDuration = 600f });
        var (a, b) = (h[0], h[1]);
        Choose(a, GameSettings.TeamA);
        h.RunUntil(() => Rc(a).ourPlayer is { isGone: false }, 8f);
        // The second player picks a team only once the first is already in play, which makes him
        // the late joiner who has to wait.
        Choose(b, GameSettings.TeamB);
        h.Step(0.2f);
        var line = Hud(b).respawnTimeText!;
        Assert.Contains("next round", line.mainText.text);
        Assert.Contains(Rc(b).roundTimeString, line.mainText.text);
        Assert.Equal(line.mainText.text, line.textShadow.text);
        var first = line.mainText.text;
        h.Step(2f);
        // The line holds the round clock, so two seconds later it must read differently; a text
        // written only once would fail here.
        Assert.NotEqual(first, line.mainText.text);
        Assert.Contains(Rc(b).roundTimeString, line.mainText.text);
        Assert.Equal("", Hud(a).respawnTimeText!.mainText.text);
    }

    [Fact]
    public void CashLine_ShowsTheMoney_TheChange_AndTheKillWord()
    {
        var (g, rc, hud) = Standalone();
        using var _g = g;
        rc.currentGameMode = GameSettings.ModeTdm;
        rc.AddKillCash(0);
        g.Loop.Step(0.02f);
        // The 1600 of starting money plus 250 for the kill.
        Assert.Equal("1850 $", hud.cashText!.text);
        Assert.Equal(rc.scoreToAddTmp, hud.addMoreCashText!.text);
        Assert.Contains("250", hud.addMoreCashText.text);
        Assert.Equal(rc.currentAddingCashColor, hud.addMoreCashText.color, new ColorNear(0.02f));
        Assert.Equal("HeadShoot", hud.killedShowText!.text);
        Assert.True(hud.killedShowText.italic && hud.killedShowText.outline);
        Assert.Equal(rc.currentKilledOutColor, hud.killedShowText.outlineColor);
    }

    /// <summary>
    /// 0.55 and 0.56 pin the edge between the two slowest blinks: 0.55 itself already counts as the
    /// faster one. At 0.005 the name is empty, so no blink is chosen.
    /// </summary>
    [Theory]
    [InlineData(0.9f, "OnOff40")]
    [InlineData(0.55f, "OnOff20")]
    [InlineData(0.56f, "OnOff40")]
    [InlineData(0.2f, "OnOff10")]
    [InlineData(0.15f, "OnOff05")]
    [InlineData(0.05f, "OnOff0")]
    [InlineData(0.005f, "")]
    public void BombBlink_GetsFasterAsTheFuseRunsDown(float fuseLeft, string routine) =>
        Assert.Equal(routine, RoomUI.BlinkFor(fuseLeft));

    [Fact]
    public void Bomb_PlantingFillsTheBar_ThePlantedBombBlinksRedAndWhite_AndItAllGoesWithTheRound()
    {
        using var h = With(GameSettings.ModeNormal, 2, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        Choose(h[0], GameSettings.TeamB);
        Choose(h[1], GameSettings.TeamA);
        // Besides both players being alive, somebody must have been given the bomb, or holding the
        // plant key would do nothing.
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false } && GameSettings.Of(g).C4Who != ""), 20f);
        h.Step(1f);
        var (t, rc, hud) = (h[0], Rc(h[0]), Hud(h[0]));
        Assert.False(hud.roundBomb!.gameObject.activeSelf);

        rc.ourPlayer!.transform.position = MatchContent.TestSiteA;
        h.Step(0.5f);
        rc.plantHeld = true;
        h.Step(2.5f);
        Assert.True(hud.BombI!.gameObject.activeSelf && hud.BombBorderI!.gameObject.activeSelf);
        // After 2.5 s of holding, the bar should be about half full, with a tenth either way for
        // frame timing.
        Assert.InRange(hud.BombI.sizeDelta.X, 0.4f * RoomUI.BarWidth, 0.6f * RoomUI.BarWidth);
        Assert.Equal(RoomUI.BarHeight, hud.BombI.sizeDelta.Y);
        Assert.Equal(rc.plantProgress, hud.C4Create, 0.01f);
        // letting go empties and hides the bar
        rc.plantHeld = false;
        h.Step(0.1f);
        Assert.False(hud.BombI.gameObject.activeSelf);

        // Planting starts over after the release, so this hold has to last for the full time; 8 s
        // is only the limit.
        rc.plantHeld = true;
        h.RunUntil(() => GameSettings.Of(t).C4on, 8f);
        rc.plantHeld = false;
        h.Step(0.1f);
        Assert.False(hud.BombI.gameObject.activeSelf);
        Assert.True(hud.roundBomb.gameObject.activeSelf && hud.roundBombIcon!.gameObject.activeSelf);
        Assert.True(hud.IsRoutineRunning("OnOff40"));
        // the slow blink: 2 s white, then a short red
        var colours = new HashSet<Color>();
        // 150 steps of 0.02 s cover 3 s, longer than the white part, and the colour is noted on
        // every step because the short red could slip between two single looks.
        for (var i = 0; i < 150; i++)
        {
            h.Step(0.02f);
            colours.Add(hud.roundBombIcon.color);
        }
        Assert.Contains(Color.red, colours);
        Assert.Contains(Color.white, colours);
        h.Step(20f);
        // About 23 s have passed since planting, which leaves roughly half of the fuse; bombTime
        // runs from 1 down to 0.
        Assert.InRange(hud.bombTime, 0.45f, 0.52f);
        // The fraction has only lately passed 0.55, where the blink changes, so the slower routine
        // is accepted as well.
        Assert.True(hud.IsRoutineRunning("OnOff20") || hud.IsRoutineRunning("OnOff40"));

        h.RunUntil(() => !GameSettings.Of(t).C4on, 40f);
        h.Step(0.1f);
        Assert.False(hud.roundBomb.gameObject.activeSelf);
        // The fraction must be full again, ready for the next bomb.
        Assert.Equal(1f, hud.bombTime);
    }

    /// <summary>
    /// Adds up the differences of all four channels, so a tolerance of 0.02 allows 0.005 in each,
    /// or 0.02 in a single one.
    /// </summary>
    private sealed class ColorNear(float tolerance) : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) <= tolerance;
        /// <summary>
        /// Colours that count as equal need equal hashes, and with a tolerance only a constant can
        /// promise that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
