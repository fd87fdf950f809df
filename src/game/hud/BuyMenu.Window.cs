/*
 * Draws the shop window in immediate mode and holds the fixed table of what each section sells. On
 * each pass OnGUI sets the skin, the scale and the styles, then BuyMenuWindow draws the section
 * buttons and hands the lists of the shown section to ShowWeaponItems. A press is handled where
 * its button is drawn, through PickSection or Buy. The table also rules purchases and keys: CanBuy
 * refuses an item that no section lists, and KeyOfRow numbers the rows in table order. The styles
 * are shared fields altered while drawing, so a row sets what it needs just before its label.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class BuyMenu
{
    public const int WindowId = 0xB0B;
    public const float WindowWidth = 440f, WindowHeight = 450f;

    /// <summary>One item of a section: which list and index, where it sits and how it is named.</summary>
    public readonly record struct Row(int type, int index, float y, float pictureX, string? label, int fontSize);

    private static readonly float[] RowY = [80f, 150f, 220f, 290f, 360f];

    /// <summary>The fixed rows of every section (indices of the lists after the set-up's reordering).</summary>
    public static Row[] RowsOf(BuySection section) => (uint)section < (uint)Layout.Length ? Layout[(int)section] : [];

    /// <summary>
    /// Indexed by the numeric value of the section, so the enum values must run from 0 without
    /// gaps: Sniper is 3 and reads Layout[3]. It must stay above OfferedItems, because static
    /// initializers run in textual order and that one already reads this array through RowsOf.
    /// </summary>
    private static readonly Row[][] Layout = Enum.GetValues<BuySection>().OrderBy(v => (int)v).Select(MakeRows).ToArray();

    /// <summary>
    /// The order of the rows decides their digit keys, not the index. Secondary lists index 4
    /// before index 3, so with a full list key 4 buys index 4 and key 5 buys index 3. The indices
    /// count positions in the lists as SetUpLists leaves them, so a change in the weapon table's
    /// order has to be followed here. A null label shows the record's weapon name.
    /// </summary>
    private static Row[] MakeRows(BuySection section) => section switch
    {
        BuySection.Secondary =>
        [
            new(TypeSecondary, 0, 80, 167, null, 12), new(TypeSecondary, 1, 150, 192, null, 12),
            new(TypeSecondary, 2, 220, 192, null, 11), new(TypeSecondary, 4, 290, 180, null, 12),
            new(TypeSecondary, 3, 360, 190, null, 12),
        ],
        BuySection.HalfPrimary =>
        [
            new(TypePrimary, 2, 80, 200, null, 12), new(TypePrimary, 4, 150, 190, null, 12),
            new(TypePrimary, 3, 220, 191, null, 11), new(TypePrimary, 15, 290, 178, null, 12),
        ],
        BuySection.Primary =>
        [
            new(TypePrimary, 5, 80, 180, null, 12), new(TypePrimary, 6, 150, 180, null, 12),
            new(TypePrimary, 7, 220, 180, "552", 11), new(TypePrimary, 8, 290, 175, "AUG", 12),
            new(TypePrimary, 14, 360, 175, null, 12),
        ],
        BuySection.ShotGuns => [new(TypePrimary, 9, 80, 175, null, 12), new(TypePrimary, 10, 150, 175, null, 12)],
        BuySection.Sniper =>
        [
            new(TypePrimary, 11, 80, 175, null, 12), new(TypePrimary, 12, 150, 175, null, 12),
            new(TypePrimary, 13, 220, 175, null, 11),
        ],
        BuySection.Special =>
        [
            new(TypeSpecial, 0, 80, 180, null, 12), new(TypeGrenade, WeaponTable.GrenadeIndex, 150, 180, null, 12),
            new(TypeFlash, WeaponTable.FlashIndex, 220, 180, null, 12),
        ],
        _ => [],
    };

    /// <summary>The section buttons from top to bottom, each with its caption entry.</summary>
    public static readonly (BuySection section, float y)[] SectionButtons =
    [
        (BuySection.Secondary, 80), (BuySection.HalfPrimary, 140), (BuySection.Primary, 200),
        (BuySection.ShotGuns, 260), (BuySection.Sniper, 320), (BuySection.Special, 380),
    ];

    /// <summary>
    /// CanBuy asks this set, so leaving an item out of the table also takes it off sale. Primary
    /// indices 0 and 1 stand in no section and can't be bought.
    /// </summary>
    private static readonly HashSet<(int type, int index)> OfferedItems =
        Enum.GetValues<BuySection>().SelectMany(RowsOf).Select(r => (r.type, r.index)).ToHashSet();

    /// <summary>Some section shows this item of this list.</summary>
    public static bool Offered(int type, int index) => OfferedItems.Contains((type, index));

    /// <summary>The rows of a section that the catalogue can fill.</summary>
    public IEnumerable<Row> ShownRows(BuySection section)
    {
        // A row whose index lies past the end of its list is skipped, which moves the later digits
        // up: with four secondary weapons index 4 drops out and index 3 answers to key 4.
        foreach (var r in RowsOf(section))
            if (ListOf(r.type) is var (list, _) && r.index < list.Count) yield return r;
    }

    /// <summary>
    /// Centred across, since 220 is half the width, but 5 units below the middle in height, where
    /// half would be 225. A screen of 1280 by 720 gives x 420 and y 140. The floors keep the corner
    /// on whole units.
    /// </summary>
    public static Rect WindowRect(float w, float h) =>
        new(MathF.Floor(w / 2f) - 220f, MathF.Floor(h / 2f) - 220f, WindowWidth, WindowHeight);

    private GUISkin? _stylesFor;
    /// <summary>
    /// Empty until PrepareStyles fills them on the first pass. Drawing then changes the font size
    /// of guiStyle, the colour and alignment of _priceStyle and the colour of _cashStyle.
    /// </summary>
    private GUIStyle windowtitle = new(), guiStyle = new(), _priceStyle = new(), _hintStyle = new(), _itemButton = new(), _cashStyle = new();
    private static readonly Color Dimmed = new(1f, 1f, 1f, 0.4f);

    protected override void OnGUI()
    {
        var s = S;
        if (s.guiSkin != null) GUI.skin = s.guiSkin;
        PrepareStyles(GUI.skin);
        var canvas = game.Renderer.canvas;
        GUI.SetScale(Scoreboard.UiScale(canvas.width, canvas.height));
        GUI.Window(WindowId, WindowRect(MathF.Floor(GUI.screenWidth), MathF.Floor(GUI.screenHeight)), BuyMenuWindow, "");
    }

    private void PrepareStyles(GUISkin skin)
    {
        // Compares the reference only: another skin object rebuilds the styles, while a later
        // change inside the same skin doesn't reach them.
        if (ReferenceEquals(_stylesFor, skin)) return;
        _stylesFor = skin;
        windowtitle = new GUIStyle(skin.label) { fontSize = 22, alignment = TextAnchor.UpperLeft, richText = false };
        windowtitle.normal.textColor = Color.white;
        // Must be built before the price, hint and cash styles, which start from it.
        guiStyle = new GUIStyle(skin.label) { richText = false, wordWrap = false };
        guiStyle.normal.textColor = Color.white;
        _priceStyle = new GUIStyle(guiStyle) { fontSize = 22, alignment = TextAnchor.MiddleCenter };
        _hintStyle = new GUIStyle(guiStyle) { fontSize = 11, alignment = TextAnchor.UpperRight };
        _hintStyle.normal.textColor = new Color(1f, 1f, 1f, 0.55f);
        // the caption sits in the corner the weapon picture leaves free
        _itemButton = new GUIStyle(skin.button) { name = "buyItem", alignment = TextAnchor.LowerRight, fontSize = 13, padding = new RectOffset(4, 8, 4, 5) };
        _cashStyle = new GUIStyle(guiStyle) { fontSize = 20, alignment = TextAnchor.MiddleRight };
    }

    private string Entry(Func<xmlReader, string> entry) => xml == null ? "" : entry(xml);

    // the texts an open menu shows, made once each: an open menu makes no garbage per frame
    private readonly Dictionary<int, string> _dollars = new();
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>
    /// Cash takes many values during a match, so the cache is emptied once it holds more than 256
    /// texts; it peaks at 257. The invariant culture keeps the text alike on every machine: 1500
    /// gives "1500 $".
    /// </summary>
    private string Dollars(int amount)
    {
        if (_dollars.TryGetValue(amount, out var t)) return t;
        if (_dollars.Count > 256) _dollars.Clear();
        return _dollars[amount] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " $";
    }

    /// <summary>
    /// The cast turns a negative number into a huge one, so a single comparison covers both ends;
    /// 10 or -1 gives an empty text.
    /// </summary>
    private static string Digit(int d) => (uint)d < (uint)Digits.Length ? Digits[d] : "";

    /// <summary>
    /// The last arm serves Special, and would also caption a newly added section until that gets an
    /// arm of its own.
    /// </summary>
    private static string SectionCaption(xmlReader x, BuySection section) => section switch
    {
        BuySection.Secondary => x.button100,
        BuySection.HalfPrimary => x.button101,
        BuySection.Primary => x.button102,
        BuySection.ShotGuns => x.button103,
        BuySection.Sniper => x.button104,
        _ => x.button105,
    };

    public void BuyMenuWindow(int windowID)
    {
        var s = S;
        xml?.CopyTexts();
        GUI.Label(new Rect(15, 15, 300, 35), Entry(x => x.button67), windowtitle);
        // The button comes first in the condition, so it is drawn even without a controller.
        // Closing only clears the flag; the rest of this pass is still drawn.
        if (GUI.Button(new Rect(395, 5, 45, 45), "x", s.closeButtonStyle) && rc != null) rc.showBuyMenu = false;
        // what the player has to spend, beside the title
        if (rc != null)
        {
            // A nearly transparent cash colour would hide the amount: alpha 0.04 gives white,
            // alpha 0.3 keeps the colour but at full alpha.
            _cashStyle.normal.textColor = rc.currentTotalCashColor.a > 0.05f ? rc.currentTotalCashColor with { a = 1f } : Color.white;
            GUI.Label(new Rect(250, 15, 135, 35), Dollars(rc.GetCash()), _cashStyle);
        }

        for (var i = 0; i < SectionButtons.Length; i++)
        {
            var (section, y) = SectionButtons[i];
            // the shown section's own button is off; a press above in this pass already counts
            GUI.enabled = buySection != section;
            var rect = new Rect(15, y, 120, 52);
            if (GUI.Button(rect, xml == null ? "" : SectionCaption(xml, section), s.buyMenuButtonStyle)) PickSection(section);
            GUI.enabled = true;
            // The digit must match ReadKeys, which takes SectionButtons[d - 1] for key d.
            GUI.Label(new Rect(rect.x, rect.y + 2, rect.width - 4, 14), Digit(i + 1), _hintStyle);
        }
        GUI.enabled = true;

        // Primary, HalfPrimary, ShotGuns and Sniper all draw from the primary list and differ only
        // in their rows. Special needs three calls in this order, because the grenade call lays
        // down the box again and flash adds its row on top.
        switch (buySection)
        {
            case BuySection.Secondary: ShowWeaponItems(secondaryWeaponsTmp, selectedSecondary, TypeSecondary); break;
            case BuySection.Special:
                ShowWeaponItems(specialWeaponsTmp, selectedSpecial, TypeSpecial);
                ShowWeaponItems(grenadeTmp, selectedGrenade, TypeGrenade);
                ShowWeaponItems(flashTmp, selectedFlash, TypeFlash);
                break;
            default: ShowWeaponItems(primaryWeaponsTmp, selectedPrimary, TypePrimary); break;
        }
    }

    /// <summary>
    /// Serves both mouse and keys. It leaves _keysOnItems alone, so after a mouse click the digits
    /// keep the meaning they had; ReadKeys switches them to items itself.
    /// </summary>
    private void PickSection(BuySection section)
    {
        if (scoreAudioSource != null && ClickSong != null)
        {
            scoreAudioSource.Stop();
            scoreAudioSource.clip = ClickSong;
            scoreAudioSource.Play();
        }
        buySection = section;
    }

    /// <summary>The rows of one list in the shown section, with their purchase buttons.</summary>
    public void ShowWeaponItems(List<PlayerWeapons.WeaponSet> list, int selectedIndex, int type)
    {
        // Drawn before the check for an empty list, so such a section still shows its panel. Flash
        // skips it, or the box would cover the special and grenade rows.
        if (type != TypeFlash) GUI.Box(new Rect(170, 80, 255, 350), "");
        if (list.Count == 0) return;
        var cash = rc?.GetCash() ?? 0;
        var s = S;
        var n = 0;
        foreach (var row in RowsOf(buySection))
        {
            // the special row is drawn with the special list and again with the grenade list
            var mine = row.type == type || (type == TypeGrenade && row.type == TypeSpecial);
            if (!mine) continue;
            var rowList = row.type == type ? list : specialWeaponsTmp;
            // The same limit as in ShownRows, so the rows drawn and the digits counted agree.
            if (row.index >= rowList.Count) continue;
            n++;
            var record = rowList[row.index];
            var owned = row.type == TypeSpecial || row.index == (row.type == type ? selectedIndex : selectedSpecial);
            // SetUpLists gives record 0 the price 0, so after buying another weapon the player can
            // take an offered starting item back even with no cash.
            var price = PriceOf(record);

            var live = !owned && row.type != TypeSpecial && cash >= price;
            // Cash and selection were read before the loop, so this only decides how the button
            // looks and whether it can be pressed. Buy tests again through CanBuy with the current
            // values.
            GUI.enabled = live;
            if (GUI.Button(new Rect(175, row.y, 160, 70), owned ? Entry(x => x.button71) : "", _itemButton)) Buy(row.type, row.index);
            GUI.enabled = true;

            if (!owned)
            {
                // Set for each row with a price, because the style is shared: without the other
                // branch the top alignment of the first pistol row would stay for the rows below.
                // The comparison is exact, so the 80 in the table and RowY[0] must change
                // together.
                _priceStyle.alignment = row.type == TypeSecondary && row.y == RowY[0] ? TextAnchor.UpperCenter : TextAnchor.MiddleCenter;
                _priceStyle.normal.textColor = price > cash ? s.customRedColor : s.drawColor;
                GUI.Label(new Rect(350, row.y + 10, 70, 50), Dollars(price), _priceStyle);
            }
            if (record.gunPreview != null)
            {
                // what the money does not cover is shown faded as well as switched off
                var tint = GUI.color;
                if (!live && !owned) GUI.color = Dimmed;
                GUI.DrawTexture(new Rect(row.pictureX, row.y, 150, 75), record.gunPreview, ScaleMode.ScaleToFit);
                // The tint is global GUI state; left dimmed, it would fade the label and the rows
                // after it.
                GUI.color = tint;
            }
            guiStyle.fontSize = row.fontSize;
            GUI.Label(new Rect(180, row.y + 5, 70, 70), row.label ?? record.weaponName, guiStyle);
            if (_keysOnItems && row.type != TypeSpecial)
                GUI.Label(new Rect(175, row.y + 52, 156, 16), Digit(KeyOfRow(row)), _hintStyle);
        }
    }
}
