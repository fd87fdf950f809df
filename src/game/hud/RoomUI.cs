using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The head-up display of a match: clock and scores, health, money, the weapon in hand, the kill word, the crosshair,
/// the scope, the hit indication, the countdowns, the bomb bars and the planted bomb's blinking indicator. It reads
/// the match controller, the local player and the shared settings every frame and owns none of that state. The
/// overlay is laid out once in units where the screen's longer side is 1000, so it scales with the window. The touch
/// controls are built last (drawn on top) and updated last, in their own file.
/// </summary>
public partial class RoomUI : Component, IMatchHud
{
    /// <summary>A text line over its own drop shadow: the main line is a child of the shadow, so it draws on top.</summary>
    public sealed class ActionReports(OverlayText mainText, OverlayText textShadow)
    {
        public OverlayText mainText { get; } = mainText;
        public OverlayText textShadow { get; } = textShadow;

        public void SetText(string text)
        {
            mainText.text = text;
            textShadow.text = text;
        }
    }

    /// <summary>The longer screen side in layout units.</summary>
    public const float LayoutSide = 1000f;
    public const float BarWidth = 282.5f, BarHeight = 7.5f;

    // ---- pictures (made in code when not set) ----
    // (C4Icon, the bomb's picture, is shared with the plant button and declared with the touch controls)
    public Texture? whiteTexture, hitDetectorTexture, hpTexture, buyTexture, shieldTexture, roundTexture, roundFFATexture, roundBombTexture, Bomb, BombBorder;

    // ---- the elements ----
    public GameObject? crosshairRoot;
    public readonly OverlayImage?[] crosshairSet = new OverlayImage?[8];
    public readonly OverlayImage?[] hitDetectorSet = new OverlayImage?[4];
    public OverlayImage? redScreen, canRes, shieldRes, shopBuyT, roundHow, roundHowFFA, roundBomb, roundBombIcon, BombI, BombBorderI, FlashImage, sniperScope;
    public OverlayGroup? FlashCanvas;
    public bool previousHitDetector;
    public OverlayCanvas? mainCanvas;
    public OverlayText? roundTimeText, roundCounterText, roundCounterScoreText, roundTerorText, roundTerorScoreText, HPText, cashText, KillText, addMoreCashText, weaponAndAmmoText, killedShowText;
    /// <summary>The kill word carries its own outline.</summary>
    public OverlayText? KilledOut => killedShowText;
    public ActionReports[] actionReports = [], actionWeaponsReports = [], chatMessages = [];
    public ActionReports? respawnTimeText, buyMenuText, shieldText;

    // ---- state ----
    public float scopeTextureRatio = 1f;
    public Texture? scopeTextureTmp;
    /// <summary>Plant and defuse progress, 0..1, as the controller's bomb bars report them.</summary>
    public float C4Create, DiffuseCreate;
    public RoomController? rc;
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";
    public float bombTime = 1f;
    public bool pip1;

    /// <summary>Screen size in layout units, whole (W and H of the layout), and the overlay's own size (cw, ch).</summary>
    public int W { get; private set; }
    public int H { get; private set; }
    public float cw { get; private set; }
    public float ch { get; private set; }
    public bool built => mainCanvas != null;

    public const int InterfaceLayer = 5;

    /// <summary>Pixels per layout unit on a screen of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static float OverlayScale(int width, int height) => Math.Max(1, Math.Max(width, height)) / LayoutSide;

    private GameObject? _root;
    private GameObject? _scopeSides;
    // the last values turned into text: the strings are made again only when they change
    private int _hp = int.MinValue, _cash = int.MinValue, _clip = int.MinValue, _reserve = int.MinValue;
    private int _scoreA = int.MinValue, _scoreB = int.MinValue, _respawn = int.MinValue, _purchase = int.MinValue, _shield = int.MinValue;
    private string _weapon = "\0";
    private string? _waitingClock;
    private bool _waiting;
    private string? _texts74, _texts76, _texts86;

    // ---- set-up ----

    protected override void Start()
    {
        rc ??= GetComponent<RoomController>();
        xml ??= GetComponent<xmlReader>();
        if (xml != null && game.Prefs.HasKey(languagesPrefsName))
        {
            var language = game.Prefs.GetInt(languagesPrefsName, 0);
            // a stored number past the table would leave the texts empty
            if (language >= 0 && (xml.languages.Count == 0 || language < xml.languages.Count)) xml.currentLanguage = language;
        }
        var s = GameSettings.Of(game);
        actionReports = new ActionReports[Math.Clamp(s.actionReportsLimit, 0, 64)];
        actionWeaponsReports = new ActionReports[Math.Clamp(s.actionWeaponReportsLimit, 0, 64)];
        chatMessages = new ActionReports[Math.Clamp(s.chatMessagesLimit, 0, 64)];
        InitializeGUI();
    }

    protected override void OnDestroy()
    {
        if (_root != null && !_root.isDestroyed) game.Destroy(_root);
    }

    /// <summary>Builds the overlay, every element at its place, in drawing order.</summary>
    public void InitializeGUI()
    {
        if (_root != null) return;
        var s = GameSettings.Of(game);
        var r = game.Renderer;
        var scale = OverlayScale(r.width, r.height);
        var art = HudArt.Of(game);
        cw = r.width / scale;
        ch = r.height / scale;
        W = (int)cw;
        H = (int)ch;
        float w2 = W / 2, h2 = H / 2;

        _root = game.CreateObject("Canvas", transform);
        mainCanvas = _root.AddComponent<OverlayCanvas>(c => c.referenceLongerSide = LayoutSide);

        Texture Pic(ref Texture? field, string name, float width, float height) => field ??= art.Get(name, width, height, scale);

        // the flash grenade's white-out comes with the map, over everything, so it is only looked up here
        FlashCanvas = game.Find(MapLoader.FlashBangName)?.GetComponent<OverlayGroup>();
        FlashImage = FlashCanvas?.gameObject.GetComponentInChildren<OverlayImage>(includeInactive: true);

        roundHow = Image("RoundIcon", Pic(ref roundTexture, HudArt.Round, 520, 57), new(520, 57), TopCentre, new(0.5f, 1), new(w2, H + 2.4f));
        BombBorderI = Image("BombBorder", Pic(ref BombBorder, HudArt.BarBorder, 291, 15), new(291, 15), BottomCentre, new(0.5f, 1), new(w2, h2 * 0.75f), Color.yellow);
        BombI = Image("BombI", Pic(ref Bomb, HudArt.BarFill, 4, 7.5f), new(4, BarHeight), BottomCentre, new(0, 1), new(w2 - 141, h2 * 0.75f - 3.5f), Color.yellow);
        BombBorderI.gameObject.SetActive(false);
        BombI.gameObject.SetActive(false);
        roundBomb = Image("BombRound", Pic(ref roundBombTexture, HudArt.RoundBomb, 520, 57), new(520, 57), TopCentre, new(0.5f, 1), new(w2 - 15, H - 36));
        roundBombIcon = Image("BombRoundIcon", C4Icon ?? art.Get(HudArt.BombIcon, 65, 50, scale), new(65, 50), TopCentre, new(0.5f, 1), new(w2 - 15, H - 30));
        roundHowFFA = Image("FFARound", Pic(ref roundFFATexture, HudArt.RoundFfa, 520, 57), new(520, 57), TopCentre, new(0.5f, 1), new(w2, H + 2.4f));

        roundTimeText = Text("RoundTimeText", 30, s.roundtColor, "00:00", TextAnchor.UpperCenter, new(100, 50), BottomCentre, new(0.5f, 0), new(w2, H - 50));
        roundCounterText = Text("RoundCounterText", 35, s.teamAColor, "", TextAnchor.UpperCenter, new(125, 50), TopCentre, new(0.5f, 1), new(w2 - 180, H - 5));
        roundCounterScoreText = Text("RoundCounterScoreText", 35, s.teamAColor, "", TextAnchor.UpperCenter, new(60, 50), TopCentre, new(0.5f, 1), new(w2 - 112, H - 5));
        roundTerorText = Text("RoundTerorText", 35, s.teamBColor, "", TextAnchor.UpperCenter, new(125, 50), TopCentre, new(0.5f, 1), new(w2 + 148.5f, H - 5));
        roundTerorScoreText = Text("RoundTerorScoreText", 35, s.teamBColor, "", TextAnchor.UpperCenter, new(60, 50), TopCentre, new(0.5f, 1), new(w2 + 112, H - 5));
        HPText = Text("HPText", 22, s.HUDColor, "", TextAnchor.LowerLeft, new(100, 50), BottomLeft, Vector2.Zero, new(50, 10));
        cashText = Text("CashText", 22, s.HUDColor, "", TextAnchor.LowerLeft, new(200, 50), BottomLeft, Vector2.Zero, new(275, 10));
        KillText = Text("KillText", 50, Color.white, "", TextAnchor.UpperCenter, new(w2, H / 8.5f), Centre, new(0.5f, 0.5f), Vector2.Zero);
        addMoreCashText = Text("AddMoreCashText", 22, s.HUDColor, "", TextAnchor.LowerLeft, new(200, 50), BottomLeft, Vector2.Zero, new(275, 35));
        killedShowText = Text("KilledShowText", 50, Color.white, "", TextAnchor.UpperCenter, new(w2, H / 8.5f), TopCentre, new(0.5f, 1), new(w2, h2 * 1.7f));
        killedShowText.italic = true;
        killedShowText.bold = true;
        killedShowText.outline = true;
        killedShowText.outlineWidth = 1.5f;
        weaponAndAmmoText = Text("WeaponAndAmmo", 22, s.HUDColor, "", TextAnchor.LowerRight, new(350, 50), BottomRight, new(1, 0), new(cw - 10, 10));

        // 19: the crosshair, black bars under coloured ones, each growing away from the centre
        crosshairRoot = Child("CrosshairRoot");
        crosshairRoot.AddComponent<OverlayGroup>(g => g.Stretch());
        for (var i = 0; i < 8; i++)
        {
            var (size, rotation) = CrossBars[i];
            var bar = game.CreateObject("Crosshair " + i.ToString(CultureInfo.InvariantCulture), crosshairRoot.transform);
            crosshairSet[i] = bar.AddComponent<OverlayImage>(img =>
            {
                img.texture = whiteTexture;
                img.color = i < 4 ? Color.black : s.buyColor;
                img.anchorMin = img.anchorMax = new Vector2(0.5f, 0.5f);
                img.pivot = new Vector2(0.5f, 0f);
                img.sizeDelta = size;
                img.rotation = rotation;
            });
        }

        // 20: the hit arcs, just outside a circle round the centre
        for (var i = 0; i < 4; i++)
        {
            var (rotation, offset) = Arcs[i];
            hitDetectorSet[i] = Image("HitDetector " + i.ToString(CultureInfo.InvariantCulture), Pic(ref hitDetectorTexture, HudArt.HitArc, 128, 31),
                new(128, 31), Centre, new(0.5f, 0), new Vector2(cw / 2, ch / 2) + offset, new Color(1, 1, 1, 0));
            hitDetectorSet[i]!.rotation = rotation;
        }

        redScreen = Image("Red Screen", whiteTexture, new(64, 64), Centre, new(0.5f, 0.5f), new(cw / 2, ch / 2), new Color(1, 1, 1, 0));
        canRes = Image("Hp Icon", Pic(ref hpTexture, HudArt.Health, 27, 27), new(27, 27), BottomLeft, Vector2.Zero, new(w2 * 0.0325f, h2 * 0.036f), s.HUDColor);
        shieldRes = Image("ShieldIcon", Pic(ref shieldTexture, HudArt.Shield, 32, 35), new(32, 35), BottomCentre, new(0.5f, 0), new(cw / 2, 10), s.HUDColor);
        shopBuyT = Image("BuyIcon", Pic(ref buyTexture, HudArt.Shop, 90, 90), new(90, 90), BottomCentre, new(0.5f, 0), new(cw / 2, 159));

        var small = s.actionReportStyle.fontSize > 0 ? s.actionReportStyle.fontSize : 16;
        respawnTimeText = Shadowed("RrespawnTimeText", small, Color.white, "Respawn time text", TextAnchor.LowerLeft, new(350, 25), TopCentre, new(0, 1), new(cw / 2 - 99, ch - 36));
        buyMenuText = Shadowed("BuyMenuText", small, s.HUDColor, "Buy Menu Text", TextAnchor.MiddleCenter, new(400, 50), BottomCentre, new(0.5f, 0), new(cw / 2 + 1, 99));
        shieldText = Shadowed("ShieldText", small, s.shieldColor, "Shield Text", TextAnchor.MiddleCenter, new(400, 50), BottomCentre, new(0.5f, 0), new(cw / 2 + 1, 34));

        // 28: the scope; black beyond its picture's square so the world shows only through the glass
        sniperScope = Image("Sniper Scope", null, new(64, 64), Centre, new(0.5f, 0.5f), new(cw / 2, ch / 2));
        _scopeSides = game.CreateObject("Scope Sides", sniperScope.transform);
        foreach (var side in new[] { 0f, 1f })
            game.CreateObject(side == 0 ? "Left" : "Right", _scopeSides.transform).AddComponent<OverlayImage>(i =>
            {
                i.color = Color.black;
                i.anchorMin = new Vector2(side, 0);
                i.anchorMax = new Vector2(side, 1);
                i.pivot = new Vector2(1 - side, 0.5f);
                // a hair of overlap hides the seam
                i.anchoredPosition = new Vector2(side == 0 ? 0.5f : -0.5f, 0);
                // wide enough for any screen: the longer side is never more than the layout's
                i.sizeDelta = new Vector2(LayoutSide, 0);
            });
        sniperScope.gameObject.SetActive(false);

        _bottomLine.Clear();
        _bottomLaid = 0;
        foreach (var e in (ReadOnlySpan<OverlayElement>)[canRes, HPText, cashText, addMoreCashText, weaponAndAmmoText])
            _bottomLine.Add((e, e.anchorMin, e.pivot, e.anchoredPosition, e is OverlayText t ? t.alignment : TextAnchor.LowerLeft));

        foreach (var child in _root.transform.children) _hudParts.Add(child.gameObject);
        CreateTouchControls(_root.transform);

        OnLayer(_root.transform);
    }

    private static void OnLayer(Transform t)
    {
        t.gameObject.layer = InterfaceLayer;
        foreach (var child in t.children) OnLayer(child);
    }

    partial void CreateTouchControls(Transform root);
    partial void UpdateTouchControls();

    private static readonly Vector2 BottomLeft = Vector2.Zero, BottomCentre = new(0.5f, 0), BottomRight = new(1, 0);
    private static readonly Vector2 TopCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f);

    /// <summary>Size and rotation of the eight crosshair bars: 0-3 the black outline (up, down, left, right), 4-7 the colour.</summary>
    public static readonly (Vector2 size, float rotation)[] CrossBars =
    [
        (new(3.5f, 9f), 0), (new(3.5f, 9.5f), 180), (new(4f, 9.5f), 90), (new(4f, 9.5f), -90),
        (new(2.5f, 8f), 0), (new(2.5f, 8.5f), 180), (new(2f, 8.5f), 90), (new(2f, 8.5f), -90),
    ];

    /// <summary>Rotation and offset from the centre of the four hit arcs: top, bottom, left, right.</summary>
    public static readonly (float rotation, Vector2 offset)[] Arcs =
    [
        (0, new(0, 31 + 125)), (180, new(0, -31 - 125)), (90, new(-31 - 125, 0)), (-90, new(31 + 125, 0)),
    ];

    private GameObject Child(string name) => game.CreateObject(name, _root!.transform);

    // the table gives screen positions; the element keeps them as offsets from its anchor
    private void Place(OverlayElement e, Vector2 size, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        e.anchorMin = e.anchorMax = anchor;
        e.pivot = pivot;
        e.sizeDelta = size;
        e.anchoredPosition = position - anchor * new Vector2(cw, ch);
    }

    private OverlayImage Image(string name, Texture? picture, Vector2 size, Vector2 anchor, Vector2 pivot, Vector2 position, Color? color = null)
    {
        var img = Child(name).AddComponent<OverlayImage>();
        img.texture = picture;
        img.color = color ?? Color.white;
        Place(img, size, anchor, pivot, position);
        return img;
    }

    private OverlayText Text(string name, float fontSize, Color color, string text, TextAnchor alignment, Vector2 size, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        var t = Child(name).AddComponent<OverlayText>();
        t.fontSize = fontSize;
        t.color = color;
        t.text = text;
        t.alignment = alignment;
        t.bold = true;
        Place(t, size, anchor, pivot, position);
        return t;
    }

    private ActionReports Shadowed(string name, float fontSize, Color color, string text, TextAnchor alignment, Vector2 size, Vector2 anchor, Vector2 pivot, Vector2 shadowAt)
    {
        var shadow = Text(name + "Shadow", fontSize, GameSettings.Of(game).textShadowColor, text, alignment, size, anchor, pivot, shadowAt);
        var main = game.CreateObject(name, shadow.transform).AddComponent<OverlayText>();
        main.fontSize = fontSize;
        main.color = color;
        main.text = text;
        main.alignment = alignment;
        main.bold = true;
        // over the shadow, one unit left and one up
        main.anchorMin = main.anchorMax = main.pivot = pivot;
        main.sizeDelta = size;
        main.anchoredPosition = new Vector2(-1, 1);
        return new ActionReports(main, shadow);
    }

    /// <summary>The controller's reset at every spawn: both bars back to empty and hidden.</summary>
    public void ResetBombProgress()
    {
        C4Create = DiffuseCreate = 0f;
        HideBar();
    }

    private void HideBar()
    {
        if (BombI == null || BombBorderI == null) return;
        BombI.sizeDelta = new Vector2(4, BarHeight);
        BombI.gameObject.SetActive(false);
        BombBorderI.gameObject.SetActive(false);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!built) return;
        // the layout is made for one shape of screen: a window that changes shape gets it laid out again
        var screen = mainCanvas!.rootRect;
        if (MathF.Abs(screen.width - cw) > 0.5f || MathF.Abs(screen.height - ch) > 0.5f) Relayout();
        var ready = rc is { doneSetup: true };
        // nothing to show before the match is set up; the touch controls mind themselves
        if (ready != _hudShown)
        {
            _hudShown = ready;
            foreach (var part in _hudParts) part.SetActive(ready ? _partActive.GetValueOrDefault(part, true) : RememberAndHide(part));
        }
        if (ready) MatchFrame(rc!);
        UpdateTouchControls();
        LayBottomLine(touchControlsActive, touchLayout.leftHanded);
    }

    // the health, money and weapon lines fit under the row of buttons at the screen's foot; the left-handed layout
    // swaps the buttons' sides, so the lines swap theirs with them
    private readonly List<(OverlayElement e, Vector2 anchor, Vector2 pivot, Vector2 offset, TextAnchor alignment)> _bottomLine = new();
    private int _bottomLaid;

    /// <summary>The health, money and weapon lines are on the mirrored sides (left-handed touch controls shown).</summary>
    public bool bottomLineMirrored => _bottomLaid == 2;

    /// <summary>With the touch controls the money won after a kill shows right of the crouch button, clear of it.</summary>
    public const float AddedCashShift = 70f;

    private void LayBottomLine(bool touch, bool leftHanded)
    {
        var laid = !touch ? 0 : leftHanded ? 2 : 1;
        if (laid == _bottomLaid) return;
        _bottomLaid = laid;
        var screen = new Vector2(cw, ch);
        foreach (var (e, anchor, pivot, offset, alignment) in _bottomLine)
        {
            var position = offset + anchor * screen;
            if (touch && ReferenceEquals(e, addMoreCashText)) position.X += AddedCashShift;
            if (laid != 2)
            {
                e.anchorMin = e.anchorMax = anchor;
                e.pivot = pivot;
                e.anchoredPosition = position - anchor * screen;
                if (e is OverlayText back) back.alignment = alignment;
                continue;
            }
            // a rectangle reflected across the middle: anchor and pivot go to the other side, the position with them
            var a = new Vector2(1f - anchor.X, anchor.Y);
            e.anchorMin = e.anchorMax = a;
            e.pivot = new Vector2(1f - pivot.X, pivot.Y);
            e.anchoredPosition = new Vector2(cw - position.X, position.Y) - a * screen;
            if (e is OverlayText t) t.alignment = Mirrored(alignment);
        }
    }

    private static TextAnchor Mirrored(TextAnchor a) => ((int)a % 3) switch
    {
        0 => a + 2,
        2 => a - 2,
        _ => a,
    };

    private void Relayout()
    {
        if (mainCanvas != null) mainCanvas.enabled = false;
        if (_root != null) game.Destroy(_root);
        _root = null;
        mainCanvas = null;
        _hudParts.Clear();
        _partActive.Clear();
        _hudShown = true;
        _hp = _cash = _clip = _reserve = _scoreA = _scoreB = _respawn = _purchase = _shield = int.MinValue;
        _weapon = "\0";
        _texts74 = _texts76 = _texts86 = _waitingClock = null;
        _waiting = previousHitDetector = false;
        scopeTextureTmp = null;
        InitializeGUI();
    }

    private readonly List<GameObject> _hudParts = new();
    private readonly Dictionary<GameObject, bool> _partActive = new();
    private bool _hudShown = true;

    private bool RememberAndHide(GameObject part)
    {
        _partActive[part] = part.activeSelf;
        return false;
    }

    private void MatchFrame(RoomController r)
    {
        var s = GameSettings.Of(game);
        var me = r.ourPlayer is { isGone: false } p ? p : null;
        var alive = me is { playerKilled: false };

        if (!r.leavingRoom)
        {
            if (!alive)
            {
                HPText!.text = "";
                weaponAndAmmoText!.text = "";
                _hp = _clip = _reserve = int.MinValue;
                _weapon = "\0";
                sniperScope!.gameObject.SetActive(false);
                scopeTextureTmp = null;
                HideBar();
                crosshairRoot!.SetActive(false);
            }
            else
            {
                SetNumber(HPText!, ref _hp, r.currentHP, " HP");
                BombBars(r, s);
                WeaponLine(me!);
                Crosshair(r, s, me!);
                Scope(s);
            }
        }

        HitIndication(r);

        var scoped = sniperScope!.gameObject.activeSelf;
        var sniper = me?.playerWeapons?.heldFireType == PlayerWeapons.FireType.SniperRifle;
        cashText!.color = r.currentTotalCashColor;
        if (!scoped) SetNumber(cashText, ref _cash, r.GetCash(), " $");
        else if (sniper)
        {
            cashText.text = "";
            _cash = int.MinValue;
        }
        addMoreCashText!.color = r.currentAddingCashColor;
        addMoreCashText.text = r.scoreToAddTmp;
        killedShowText!.color = r.currentKilledColor;
        killedShowText.outlineColor = r.currentKilledOutColor;
        killedShowText.text = r.KilledAddTmp;
        roundTimeText!.text = r.roundTimeString;

        ScorePanel(r, s, me, scoped);
        BombIndicator(r, s);
        Countdowns(r, alive);
        shieldRes!.gameObject.SetActive(alive && r.timeToShield > 0);
    }

    private static void SetNumber(OverlayText line, ref int shown, int value, string suffix)
    {
        if (value == shown) return;
        shown = value;
        line.text = value.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    private void BombBars(RoomController r, GameSettings s)
    {
        C4Create = r.plantProgress;
        DiffuseCreate = r.defuseProgress;
        var planting = r.plantProgress > 0f && !s.C4on && r.C4Tag;
        var defusing = r.defuseProgress > 0f && s.C4on && r.DiffuseTag && !s.Diffuse && !s.C4Diffuse;
        if (!planting && !defusing)
        {
            HideBar();
            return;
        }
        var progress = Math.Clamp(planting ? r.plantProgress : r.defuseProgress, 0f, 1f);
        BombI!.sizeDelta = new Vector2(progress * BarWidth, BarHeight);
        BombI.gameObject.SetActive(true);
        BombBorderI!.gameObject.SetActive(true);
    }

    private void WeaponLine(PlayerNetwork me)
    {
        var rec = me.playerWeapons?.heldRecord;
        if (rec == null)
        {
            weaponAndAmmoText!.text = "";
            _weapon = "\0";
            return;
        }
        var name = rec.weaponName;
        var counted = rec.fireType is not (PlayerWeapons.FireType.Knife or PlayerWeapons.FireType.C4 or PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang);
        var clip = counted ? rec.bulletsPerClip : int.MinValue + 1;
        if (clip == _clip && rec.reserveBullets == _reserve && ReferenceEquals(name, _weapon)) return;
        _clip = clip;
        _reserve = rec.reserveBullets;
        _weapon = name;
        // a knife, the bomb and the grenades have no rounds to count
        weaponAndAmmoText!.text = counted ? WeaponText(rec.bulletsPerClip, rec.reserveBullets, name) : name;
    }

    /// <summary>The weapon line: rounds in the clip, " / ", rounds in reserve, a blank and the weapon's name.</summary>
    public static string WeaponText(int clip, int reserve, string weaponName) =>
        clip.ToString(CultureInfo.InvariantCulture) + " / " + reserve.ToString(CultureInfo.InvariantCulture) + " " + weaponName;

    private void Crosshair(RoomController r, GameSettings s, PlayerNetwork me)
    {
        var inv = me.playerWeapons;
        // aiming, a scope, no weapons or an open window: no cross
        if (s.currentFOV != s.defaultFOV || inv == null || s.menuOpened)
        {
            crosshairRoot!.SetActive(false);
            return;
        }
        if (inv.heldFireType is not { } type) return;
        if (type is PlayerWeapons.FireType.SniperRifle or PlayerWeapons.FireType.SniperRifleAuto or PlayerWeapons.FireType.C4)
        {
            crosshairRoot!.SetActive(false);
            return;
        }
        crosshairRoot!.SetActive(true);
        var moving = (me.fpsController?.isMoving ?? false) || (me.soldierAnimation?.isMoving ?? false);
        var d = float.IsFinite(r.distance) ? r.distance : 5f;
        for (var i = 0; i < 8; i++) crosshairSet[i]!.anchoredPosition = CrossBarOffset(i, d, moving);
    }

    /// <summary>Where bar <paramref name="bar"/> sits from the screen's centre for a gap <paramref name="gap"/>; standing closes it by 2.</summary>
    public static Vector2 CrossBarOffset(int bar, float gap, bool moving)
    {
        var g = moving ? gap : gap - 2f;
        return (bar % 4) switch
        {
            0 => new Vector2(0, g),
            1 => new Vector2(0, -g),
            2 => new Vector2(-g, 0),
            _ => new Vector2(g, 0),
        };
    }

    private void Scope(GameSettings s)
    {
        var scope = s.currentScopeTexture;
        if (ReferenceEquals(scope, scopeTextureTmp)) return;
        scopeTextureTmp = scope;
        if (scope is { width: > 0, height: > 0 })
        {
            scopeTextureRatio = (float)scope.width / scope.height;
            sniperScope!.texture = scope;
            sniperScope.sizeDelta = new Vector2(scopeTextureRatio * ch, ch);
            sniperScope.gameObject.SetActive(true);
        }
        else sniperScope!.gameObject.SetActive(false);
    }

    private void HitIndication(RoomController r)
    {
        if (r.doingHitDetector)
        {
            redScreen!.sizeDelta = new Vector2(cw, ch);
            redScreen.color = new Color(1, 0, 0, Fade(r.redScreenFade) / 7f);
            hitDetectorSet[0]!.color = new Color(1, 1, 1, Fade(r.hitTopFade));
            hitDetectorSet[1]!.color = new Color(1, 1, 1, Fade(r.hitBottomFade));
            hitDetectorSet[2]!.color = new Color(1, 1, 1, Fade(r.hitLeftFade));
            hitDetectorSet[3]!.color = new Color(1, 1, 1, Fade(r.hitRightFade));
            previousHitDetector = true;
        }
        else if (previousHitDetector)
        {
            previousHitDetector = false;
            redScreen!.color = new Color(1, 1, 1, 0);
            foreach (var arc in hitDetectorSet) arc!.color = new Color(1, 1, 1, 0);
        }
    }

    private static float Fade(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private void ScorePanel(RoomController r, GameSettings s, PlayerNetwork? me, bool scoped)
    {
        var mode = r.currentGameMode;
        if (mode is GameSettings.ModeTdm or GameSettings.ModeNormal)
        {
            if (!scoped)
            {
                TeamPanel(true);
                var normal = mode == GameSettings.ModeNormal;
                SetNumber(roundCounterScoreText!, ref _scoreA, normal ? r.teamANormalScore : r.teamAScore, "");
                SetNumber(roundTerorScoreText!, ref _scoreB, normal ? r.teamBNormalScore : r.teamBScore, "");
            }
            else if (me?.playerWeapons?.heldFireType == PlayerWeapons.FireType.SniperRifle) TeamPanel(false);
        }
        else TeamPanel(false);
    }

    private void TeamPanel(bool teams)
    {
        roundHow!.gameObject.SetActive(teams);
        roundCounterText!.gameObject.SetActive(teams);
        roundCounterScoreText!.gameObject.SetActive(teams);
        roundTerorText!.gameObject.SetActive(teams);
        roundTerorScoreText!.gameObject.SetActive(teams);
        roundHowFFA!.gameObject.SetActive(!teams);
    }

    // ---- the planted bomb's indicator ----

    private static readonly string[] BlinkNames = ["", nameof(OnOff40), nameof(OnOff20), nameof(OnOff10), nameof(OnOff05), nameof(OnOff0)];

    private void BombIndicator(RoomController r, GameSettings s)
    {
        var planted = s.C4on && r.currentGameMode == GameSettings.ModeNormal;
        roundBomb!.gameObject.SetActive(planted);
        roundBombIcon!.gameObject.SetActive(planted);
        if (!planted)
        {
            bombTime = 1f;
            pip1 = false;
        }
        if (!s.C4on) return;
        bombTime -= Time.deltaTime / BombRules.FuseSeconds;
        if (pip1) return;
        var (phase, white, red) = BombRules.BeepPhase(bombTime);
        if (phase == 0) return;
        pip1 = true;
        StartRoutine(BlinkNames[phase], Blink(white, red));
    }

    /// <summary>The name of the blink that a fuse fraction starts ("" below the last one).</summary>
    public static string BlinkFor(float fuseLeft) => BlinkNames[BombRules.BeepPhase(fuseLeft).phase];

    // the five blinks of the table differ only in their times; each name runs the same steps
    private IEnumerator OnOff40() => Blink(2f, 0.15f);
    private IEnumerator OnOff20() => Blink(1f, 0.15f);
    private IEnumerator OnOff10() => Blink(0.35f, 0.1f);
    private IEnumerator OnOff05() => Blink(0.225f, 0.1f);
    private IEnumerator OnOff0() => Blink(0.07f, 0.07f);

    private IEnumerator Blink(float white, float red)
    {
        roundBombIcon!.color = Color.white;
        yield return Wait.Seconds(white);
        roundBombIcon.color = Color.red;
        yield return Wait.Seconds(red);
        pip1 = false;
    }

    // ---- respawn, purchase and shield lines ----

    private void Countdowns(RoomController r, bool alive)
    {
        var x = xml;
        if (r.currentRespawnTime >= 0)
        {
            if (r.currentRespawnTime != _respawn || !ReferenceEquals(_texts74, x?.button74))
            {
                _respawn = r.currentRespawnTime;
                _texts74 = x?.button74;
                respawnTimeText!.SetText(RespawnText(x?.button74 ?? "", r.currentRespawnTime, x?.button75 ?? ""));
            }
            _waiting = false;
        }
        else
        {
            _respawn = int.MinValue;
            // a late joiner of a "NORMAL" round waits for the next one: say so, with the clock
            var waiting = r.StartFollow && r.currentGameMode == GameSettings.ModeNormal;
            if (waiting && (!_waiting || !ReferenceEquals(_waitingClock, r.roundTimeString)))
            {
                _waitingClock = r.roundTimeString;
                respawnTimeText!.SetText(r.waitingNotice);
            }
            else if (!waiting && (_waiting || respawnTimeText!.mainText.text.Length > 0)) respawnTimeText!.SetText("");
            _waiting = waiting;
        }

        // an open window (the buy menu itself, the scoreboard) covers the shop's prompt: it would show through
        var prompt = !GameSettings.Of(game).menuOpened;
        buyMenuText!.textShadow.gameObject.SetActive(prompt);
        if (alive && r.timeToPurchase < 1)
        {
            shopBuyT!.enabled = false;
            buyMenuText!.SetText("");
            shieldText!.SetText("");
            _purchase = _shield = int.MinValue;
            return;
        }
        shopBuyT!.enabled = prompt;
        var purchase = alive && r.timeToPurchase > 0 ? r.timeToPurchase : -1;
        if (purchase != _purchase || !ReferenceEquals(_texts76, x?.button76))
        {
            _purchase = purchase;
            _texts76 = x?.button76;
            buyMenuText!.SetText(PurchaseText(x?.button76 ?? "", purchase, x?.button77 ?? ""));
        }
        var shield = alive && r.timeToShield > 0 ? r.timeToShield : -1;
        if (shield != _shield || !ReferenceEquals(_texts86, x?.button86))
        {
            _shield = shield;
            _texts86 = x?.button86;
            shieldText!.SetText(shield > 0 ? (x?.button86 ?? "") + shield.ToString(CultureInfo.InvariantCulture) + (x?.button77 ?? "") : "");
        }
    }

    /// <summary>The respawn line: "" for a negative time, else the two texts round the seconds.</summary>
    public static string RespawnText(string before, int seconds, string after) =>
        seconds < 0 ? "" : before + seconds.ToString(CultureInfo.InvariantCulture) + after;

    /// <summary>The purchase line: its text, two line breaks, and the seconds left when there are any (negative: none).</summary>
    public static string PurchaseText(string text, int seconds, string left) =>
        text + "\n\n" + (seconds > 0 ? seconds.ToString(CultureInfo.InvariantCulture) + left : "");
}
