using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The in-match shop on the match controller's object. The controller enables it while its <c>showBuyMenu</c> is
/// set. It keeps what the player bought between lives (until he dies) and hands it to every new body. Money and
/// prices are held masked; every amount here is plain only on the stack.
/// </summary>
public partial class BuyMenu : Component, IMatchBuyMenu
{
    public enum BuySection { Primary = 0, Secondary = 1, Special = 2, Sniper = 3, ShotGuns = 4, HalfPrimary = 5 }

    /// <summary>Weapon type numbers: which catalogue list a price or a purchase is about.</summary>
    public const int TypePrimary = 1, TypeSecondary = 2, TypeSpecial = 3, TypeGrenade = 4, TypeFlash = 5;

    /// <summary>The delay before a purchase reaches the body (and a new body gets the selections).</summary>
    public const float ApplyDelay = 0.035f;

    public int lastSelectedWeapon { get; set; } = 1;
    public BuySection buySection = BuySection.Secondary;
    public AudioClip? ClickSong;
    public AudioSource? scoreAudioSource;
    public RoomController? rc;
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";
    public List<PlayerWeapons.WeaponSet> primaryWeaponsTmp = new(), secondaryWeaponsTmp = new(), specialWeaponsTmp = new(), grenadeTmp = new(), flashTmp = new();
    public int selectedPrimary, selectedSecondary, selectedSpecial, selectedGrenade, selectedFlash;

    private GameSettings S => GameSettings.Of(game);

    protected override void Awake()
    {
        scoreAudioSource ??= GetComponent<AudioSource>();
        xml ??= GetComponent<xmlReader>();
        rc ??= GetComponent<RoomController>();
        if (xml != null) xml.currentLanguage = game.Prefs.GetInt(languagesPrefsName);
        BuildCatalogue();
        enabled = false;
    }

    /// <summary>
    /// The catalogue: one record per weapon of the player template's table, in the inventory's order, with the
    /// item a new body holds moved to the front of each list and costing nothing.
    /// </summary>
    public void BuildCatalogue()
    {
        primaryWeaponsTmp.Clear();
        secondaryWeaponsTmp.Clear();
        specialWeaponsTmp.Clear();
        grenadeTmp.Clear();
        flashTmp.Clear();
        if (rc == null || !game.Templates.Contains(rc.playerPrefab)) return;
        var table = WeaponTable.Of(game);
        var art = WeaponArt.Of(game);
        Fill(primaryWeaponsTmp, table.primary, art);
        Fill(secondaryWeaponsTmp, table.secondary, art);
        Fill(specialWeaponsTmp, table.special, art);
        Fill(grenadeTmp, table.grenade, art);
        Fill(flashTmp, table.flash, art);
        // a new body starts with the first record of every list
        SetUpLists(0, 0, 0, 0, 0);
    }

    private static void Fill(List<PlayerWeapons.WeaponSet> into, IReadOnlyList<WeaponEntry> entries, WeaponArt art)
    {
        foreach (var entry in entries)
            into.Add(new PlayerWeapons.WeaponSet(null)
            {
                entry = entry,
                weaponCost = entry.price,
                fireType = entry.fireType,
                gunPreview = entry.placeholder ? null : art.Preview(entry.name),
            });
    }

    /// <summary>
    /// With the starting selections of the template: each clamped into its list, its record moved to the front,
    /// then every selection 0 and every price set.
    /// </summary>
    public void SetUpLists(int primary, int secondary, int special, int grenade, int flash)
    {
        ToFront(primaryWeaponsTmp, primary);
        ToFront(secondaryWeaponsTmp, secondary);
        ToFront(specialWeaponsTmp, special);
        ToFront(grenadeTmp, grenade);
        ToFront(flashTmp, flash);
        selectedPrimary = selectedSecondary = selectedSpecial = selectedGrenade = selectedFlash = 0;
        ObfuscateWeaponCost(primaryWeaponsTmp, 0);
        ObfuscateWeaponCost(secondaryWeaponsTmp, 0);
        ObfuscateWeaponCost(specialWeaponsTmp, 0);
        ObfuscateWeaponCost(grenadeTmp, 0);
        ObfuscateWeaponCost(flashTmp, 0);
    }

    private static void ToFront(List<PlayerWeapons.WeaponSet> list, int selected)
    {
        if ((uint)selected >= (uint)list.Count) selected = 0;
        if (selected == 0 || list.Count == 0) return;
        var r = list[selected];
        list.RemoveAt(selected);
        list.Insert(0, r);
    }

    /// <summary>Sets the current price of every record: the selected one and any without a positive price are free.</summary>
    public void ObfuscateWeaponCost(List<PlayerWeapons.WeaponSet> list, int selectedIndex)
    {
        var s = S;
        for (var i = 0; i < list.Count; i++)
            list[i].obfuscatedPrice.Set(s, i == selectedIndex || list[i].weaponCost <= 0 ? 0 : list[i].weaponCost);
    }

    /// <summary>The current price of a record (plain).</summary>
    public int PriceOf(PlayerWeapons.WeaponSet record) => record.obfuscatedPrice.Get(S);

    private (List<PlayerWeapons.WeaponSet> list, int selected)? ListOf(int type) => type switch
    {
        TypePrimary => (primaryWeaponsTmp, selectedPrimary),
        TypeSecondary => (secondaryWeaponsTmp, selectedSecondary),
        TypeSpecial => (specialWeaponsTmp, selectedSpecial),
        TypeGrenade => (grenadeTmp, selectedGrenade),
        TypeFlash => (flashTmp, selectedFlash),
        _ => null,
    };

    /// <summary>Price of the selected item of a weapon type (1 primary … 5 flash); -1 for any other type.</summary>
    public int GetWeaponCost(int type)
    {
        if (ListOf(type) is not var (list, selected)) return -1;
        return (uint)selected < (uint)list.Count ? PriceOf(list[selected]) : -1;
    }

    /// <summary>The item of a list the player owns now.</summary>
    public bool IsOwned(int type, int index) => ListOf(type) is var (_, selected) && selected == index;

    /// <summary>The item's button is live: it is not owned and the money covers its price.</summary>
    public bool CanBuy(int type, int index)
    {
        if (ListOf(type) is not var (list, selected) || (uint)index >= (uint)list.Count) return false;
        // only what a section shows is for sale: not the knife every player holds, not the "no primary" places
        if (type == TypeSpecial || !Offered(type, index)) return false;
        return index != selected && rc != null && rc.GetCash() >= PriceOf(list[index]);
    }

    /// <summary>
    /// Buys item <paramref name="index"/> of a weapon type, if its button is live. A weapon replaces the one of its
    /// kind and closes the menu; a grenade or a flash grenade leaves it open.
    /// </summary>
    public bool Buy(int type, int index)
    {
        if (!CanBuy(type, index) || rc == null) return false;
        var body = LocalBody;
        switch (type)
        {
            case TypePrimary:
                // the selection first: the controller asks for the price of what is now selected
                selectedPrimary = index;
                rc.SubstractCash(TypePrimary);
                if (body != null)
                {
                    lastSelectedWeapon = 1;
                    ApplySoon();
                }
                rc.showBuyMenu = false;
                break;
            case TypeSecondary:
                selectedSecondary = index;
                rc.SubstractCash(TypeSecondary);
                if (body != null)
                {
                    // the bought pistol goes into the hand: slot 2 behind a primary, slot 1 without one
                    var slot = Inventory(body) is { ownsPrimary: true } ? 2 : 1;
                    lastSelectedWeapon = slot;
                    S.switchWeaponIndex = slot;
                    ApplySoon();
                }
                rc.showBuyMenu = false;
                break;
            case TypeGrenade:
                selectedGrenade = WeaponTable.GrenadeIndex;
                rc.SubstractCash(TypeGrenade);
                Invoke(nameof(ApplySelectedWeaponsGrenades), ApplySelectedWeaponsGrenades, ApplyDelay);
                break;
            case TypeFlash:
                selectedFlash = WeaponTable.FlashIndex;
                rc.SubstractCash(TypeFlash);
                Invoke(nameof(ApplySelectedWeaponsGrenades), ApplySelectedWeaponsGrenades, ApplyDelay);
                break;
        }
        return true;
    }

    private void ApplySoon() => Invoke(nameof(ApplySelectedWeapons), ApplySelectedWeapons, ApplyDelay);

    // a dead body still lying there is no longer the player's: what he buys waits for the next one
    private PlayerNetwork? LocalBody => rc?.ourPlayer is { isGone: false, playerKilled: false } p ? p : null;

    private static PlayerWeapons? Inventory(PlayerNetwork body) => body.GetComponent<PlayerWeapons>();

    /// <summary>Puts all five selections into the local player's inventory (matched by weapon name), then takes the weapon of <see cref="lastSelectedWeapon"/>.</summary>
    public void ApplySelectedWeapons()
    {
        if (LocalBody is not { } body || Inventory(body) is not { } inv) return;
        inv.selectedPrimary = Match(inv.primaryWeapons, primaryWeaponsTmp, selectedPrimary, inv.selectedPrimary);
        inv.selectedSecondary = Match(inv.secondaryWeapons, secondaryWeaponsTmp, selectedSecondary, inv.selectedSecondary);
        inv.selectedSpecial = Match(inv.specialWeapons, specialWeaponsTmp, selectedSpecial, inv.selectedSpecial);
        inv.selectedGrenade = Match(inv.Grenade, grenadeTmp, selectedGrenade, inv.selectedGrenade);
        inv.selectedFlash = Match(inv.Flash, flashTmp, selectedFlash, inv.selectedFlash);
        inv.GetWeaponToSelect(lastSelectedWeapon);
    }

    /// <summary>Puts the grenade and flash selections only; the weapon in hand stays.</summary>
    public void ApplySelectedWeaponsGrenades()
    {
        if (LocalBody is not { } body || Inventory(body) is not { } inv) return;
        inv.selectedGrenade = Match(inv.Grenade, grenadeTmp, selectedGrenade, inv.selectedGrenade);
        inv.selectedFlash = Match(inv.Flash, flashTmp, selectedFlash, inv.selectedFlash);
    }

    /// <summary>Index in the body's own list of the menu's selected record, by name (the last match wins); <paramref name="current"/> without one.</summary>
    private static int Match(List<PlayerWeapons.WeaponSet> own, List<PlayerWeapons.WeaponSet> catalogue, int selected, int current)
    {
        if ((uint)selected >= (uint)catalogue.Count) return current;
        var name = catalogue[selected].weaponName;
        var found = current;
        for (var i = 0; i < own.Count; i++)
            if (own[i].weaponName == name) found = i;
        return found;
    }

    /// <summary>The local player died: he loses what he bought.</summary>
    public void ResetSelectedWeapons()
    {
        selectedPrimary = selectedSecondary = selectedSpecial = selectedGrenade = selectedFlash = 0;
        S.switchWeaponIndex = 1;
    }

    void IMatchBuyMenu.ClearSelection() => ResetSelectedWeapons();

    void IMatchBuyMenu.ShowSecondarySection()
    {
        buySection = BuySection.Secondary;
        _keysOnItems = false;
    }

    protected override void Update()
    {
        // the knife can change in the body (never by buying): the menu shows what the body holds
        if (LocalBody is { } body && Inventory(body) is { } inv) selectedSpecial = inv.selectedSpecial;
        ReadKeys();
    }
}

public partial class BuyMenu
{
    // the keyboard: a digit picks a section (1 … 6, top to bottom), then a digit buys that row of it; 0 or
    // Backspace goes back to the sections, Escape closes
    private bool _keysOnItems;

    /// <summary>The digit that buys a row: rows of the section that can be bought, counted from 1 (the knife has none).</summary>
    public int KeyOfRow(Row row)
    {
        var n = 0;
        foreach (var r in ShownRows(buySection))
        {
            if (r.type == TypeSpecial) continue;
            n++;
            if (r == row) return n;
        }
        return 0;
    }

    private void ReadKeys()
    {
        var input = game.Input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (rc != null) rc.showBuyMenu = false;
            return;
        }
        if (input.GetKeyDown(KeyCode.Backspace) || input.GetKeyDown(KeyCode.Alpha0))
        {
            _keysOnItems = false;
            return;
        }
        for (var d = 1; d <= 9; d++)
        {
            if (!input.GetKeyDown(KeyCode.Alpha0 + d)) continue;
            if (!_keysOnItems)
            {
                if (d <= SectionButtons.Length)
                {
                    PickSection(SectionButtons[d - 1].section);
                    _keysOnItems = true;
                }
            }
            else
            {
                foreach (var r in ShownRows(buySection))
                    if (r.type != TypeSpecial && KeyOfRow(r) == d)
                    {
                        Buy(r.type, r.index);
                        break;
                    }
            }
            return;
        }
    }
}
