/*
 * Builds the whole menu interface in code: one canvas object, the panels under it, and a
 * ConnectMenu component that receives references to the controls. Build creates ConnectMenu first,
 * then passes it to one Build method per panel, which creates the widgets, stores them in the
 * menu's fields and points their callbacks at its methods. From then on ConnectMenu drives the
 * screen; this class keeps no state beyond constants and colours. No opening panel is chosen here:
 * only the loading panel, the mask accept buttons and the character text are switched off.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The menu scene's interface: the menu object with its canvas and the seven panels, laid out on a 720-unit
/// high canvas whose width follows the window (960 units at 4:3, 1280 at 16:9), so the same layout holds from
/// 960 × 540 up to 4K. Rows are placed from the top of their panel; texts that read in the language's
/// direction are mirrored for Arabic.
/// </summary>
public static class MenuLayout
{
    public const string ObjectName = "MenuCanvas";
    /// <summary>
    /// The default width fits the narrowest canvas: at 4:3 it is 960 units wide, so a centred 920
    /// panel leaves 20 on each side. The room list derives its row width from this value, while its
    /// column positions are written out for 920 and have to be changed along with it.
    /// </summary>
    public const float PanelWidth = 920f, PanelHeight = 540f;

    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.08f, 0.78f);
    /// <summary>
    /// White at 6% opacity, so a row shows as a slightly lighter strip of whatever panel colour
    /// lies behind it.
    /// </summary>
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.06f);
    private static readonly Color TitleColor = new(0.96f, 0.94f, 0.88f);
    private static readonly Color LabelColor = new(0.8f, 0.82f, 0.85f);
    private static readonly Color AccentColor = new(0.93f, 0.63f, 0.22f);
    private static readonly Color StatusColor = new(1f, 0.78f, 0.45f);

    /// <summary>
    /// Anchor at the middle of the parent's top edge. Positions given with it have x = 0 on the
    /// centre line and a negative y going down, which is why the row offsets below are negative.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// Creates the menu and returns its ConnectMenu. The panel and control fields are filled only
    /// after AddComponent has returned, so code in ConnectMenu that runs during that call can rely
    /// on nothing but the values set in the callback. Each call creates another complete menu, as
    /// no existing one is looked for. A null previewParent is allowed and leaves out the 3D
    /// character.
    /// </summary>
    public static ConnectMenu Build(GameInstance game, Transform? previewParent)
    {
        var root = game.CreateObject(ObjectName);
        var canvas = root.AddComponent<OverlayCanvas>(c => c.referenceHeight = 720f);
        canvas.sortingOrder = 10;
        // These two components go on before ConnectMenu, so they are already on the same object
        // when it is created.
        root.AddComponent<xmlReader>();
        root.AddComponent<OptionsSettings>();
        var click = root.AddComponent<AudioSource>();
        // The theme gets a source of its own on a child object, so its volume of 0.35 does not
        // apply to the click, which plays through the source on the root.
        var music = game.CreateObject("MenuMusic", root.transform).AddComponent<AudioSource>(a => a.volume = 0.35f);
        var input = root.AddComponent<OverlayInput>();
        var clickClip = MenuSounds.Click();
        input.clickSound = null; // the menu's operations play the click themselves

        var m = root.AddComponent<ConnectMenu>(x =>
        {
            x.thisAudioSource = click;
            x.MainThemeOnly = music;
            x.ClickSong = clickClip;
            // with nothing to play it on, the theme is not worth making
            x.MainThemeSong = AudioSystem.Of(game).available ? MenuSounds.Theme() : null;
            x.Nations = MenuArt.NationNames();
            x.NationImages = MenuArt.Flags(game);
            x.LogoImages = MenuArt.Logos(game);
            // paintPreview is a delegate, so the map picture is requested when the menu asks for
            // it and not while the menu is being built. A foreach variable is new on each pass, so
            // each entry keeps its own map.
            foreach (var map in MapContent.Maps)
                x.availableMaps.Add(new ConnectMenu.AvailableMaps { mapName = map.sceneName, paintPreview = () => MapPreview.Get(game, map, 320) });
        });
        // Set here and not where the input component is made, because the menu it calls did not
        // exist at that point.
        input.onCancel = m.Back;

        // ---- title ----
        var band = Image(root.transform, "TitleBand", new Color(0, 0, 0, 0.45f));
        // With the anchors at both top corners and a width delta of 0, the band is as wide as the
        // canvas at any aspect ratio, and a fixed 110 units high.
        band.anchorMin = new Vector2(0, 1);
        band.anchorMax = new Vector2(1, 1);
        band.pivot = Top;
        band.sizeDelta = new Vector2(0, 110);
        var logo = game.CreateObject("GameLogo", root.transform);
        var logoText = logo.AddComponent<OverlayText>(t =>
        {
            t.text = SplashArt.Title;
            t.fontSize = 68;
            t.bold = true;
            t.color = TitleColor;
            t.shadow = true;
        });
        // The logo text and MainTitle below take up nearly the same place in the band (84 units
        // from 14 down, and 66 from 22 down), so only one of them can be read at a time. Both are
        // handed to the menu.
        logoText.Place(Top, new Vector2(0, -14), new Vector2(900, 84));
        m.gamelogo = logo;
        m.MainTitle = Text(root.transform, "MainTitle", Top, new Vector2(0, -22), new Vector2(900, 66), 44, TextAnchor.MiddleCenter, TitleColor, bold: true);

        // The order of these calls does not matter to the buttons that open other panels: their
        // lambdas read the panel field when clicked, by which time every panel has been built.
        BuildMain(game, m, root.transform);
        BuildRandom(m, root.transform);
        BuildSocial(m, root.transform);
        BuildRoomList(m, root.transform);
        BuildCreateRoom(m, root.transform);
        BuildOptions(game, m, root.transform);
        BuildProfile(game, m, root.transform);
        BuildLoading(m, root.transform);

        // the last connection or room error, and what a quick play is doing, along the bottom of every panel
        var error = game.CreateObject("ErrorLine", root.transform);
        var line = error.AddComponent<OverlayText>(x =>
        {
            x.fontSize = 22;
            x.color = new Color(1f, 0.42f, 0.36f);
            x.alignment = TextAnchor.MiddleCenter;
            x.outline = true;
        });
        // The line takes up 14 to 44 units above the canvas bottom. Panels end at 48 (half of 720,
        // less the 42 shift, less half of 540), so it fits just beneath them; making panels taller
        // or moving them down would cover it.
        line.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(1200, 30));
        error.AddComponent<MenuErrorLine>(e =>
        {
            e.line = line;
            e.menu = m;
        });

        // Without a parent no preview is created and Player1 is not assigned here, so code using
        // that field has to cope with its absence.
        if (previewParent != null)
        {
            var preview = game.CreateObject("CharacterPreview", previewParent);
            // right of the panels, in front of the camera it hangs from
            preview.transform.localPosition = new Vector3(2.15f, -1.55f, 5.6f);
            m.Player1 = preview.AddComponent<MaskPreview>();
        }
        return m;
    }

    // ---------------------------------------------------------------- panels

    private static GameObject Panel(Transform parent, string name, float width = PanelWidth, float x = 0f)
    {
        var img = Image(parent, name, PanelColor);
        // Panels sit 42 units below the canvas centre to clear the title: the top edge is at 360 +
        // 42 - 270 = 132 units from the top, and the band ends at 110. The x offset moves a
        // narrower panel aside, as with the main panel, whose 440 units at -220 run from -440 to 0
        // and leave the right half free.
        img.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -42), new Vector2(width, PanelHeight));
        return img.gameObject;
    }

    private static void BuildMain(GameInstance game, ConnectMenu m, Transform root)
    {
        var p = Panel(root, "MainPanel", 440, -220);
        m.mainPanel = p;
        var t = p.transform;
        var y = -30f;
        // Adds the next button and moves the shared y down by 68, that is 56 for the button and a
        // gap of 12, so the order of the calls is the order on screen. Seven rows end at 30 + 6 ×
        // 68 + 56 = 494 of the panel's 540 units; an eighth would not fit.
        OverlayButton Row(string name, Action a)
        {
            var b = Button(t, name, Top, new Vector2(0, y), new Vector2(380, 56), a);
            y -= 68;
            return b;
        }
        m.RandomRoomButtonText = Row("RandomRoomButton", m.RandomRoom);
        // The panel has to be read inside the lambda. BuildMain runs before the other panels are
        // made, so passing the field's value here would hand over a panel that is not there yet.
        m.CreateRoomButtonText = Row("CreateRoomButton", () => m.OpenPanel(m.createroomPanel));
        m.RoomListButtonText = Row("RoomListButton", () => m.OpenPanel(m.roomlistPanel));
        m.ProfileButtonText = Row("ProfileButton", () => m.OpenPanel(m.profileCreatePanel));
        m.SettingsButtonText = Row("SettingsButton", () => m.OpenPanel(m.optionsPanel));
        m.socialbuttonText = Row("SocialButton", () => m.OpenPanel(m.socialPanel));
        m.QuitButtonText = Row("QuitButton", m.Quit);

        // the profile card beside the buttons
        var card = Image(t, "ProfileCard", new Color(0.05f, 0.06f, 0.08f, 0.7f));
        card.Place(new Vector2(1, 0), new Vector2(440, 0), new Vector2(340, 110));
        // Moving the pivot to the card's lower left corner while it stays anchored to the panel's
        // lower right corner puts the card outside the panel, 30 units to its right. The
        // anchoredPosition on the next line replaces the one given to Place.
        card.pivot = new Vector2(0, 0);
        card.anchoredPosition = new Vector2(30, 0);
        var flag = Image(card.transform, "CharacterNation", Color.white);
        flag.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(90, 60));
        m.characterNationImage = flag;
        var logo = Image(card.transform, "CharacterLogo", Color.white);
        logo.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(80, 80));
        m.characterLogoImage = logo;
        m.characterName = Text(card.transform, "CharacterName", new Vector2(0.5f, 0.5f), new Vector2(-8, 0), new Vector2(130, 40), 24, TextAnchor.MiddleCenter, TitleColor, bold: true);
    }

    private static void BuildRandom(ConnectMenu m, Transform root)
    {
        var p = Panel(root, "RandomRoomPanel", 640);
        m.randomroomPanel = p;
        var t = p.transform;
        m.RandomRoominfoText = Text(t, "RandomRoomInfo", Top, new Vector2(0, -120), new Vector2(600, 60), 30, TextAnchor.MiddleCenter, StatusColor, bold: true);
        // The two buttons form a pair around the centre line: 280 wide at -150 and 150, they leave
        // a gap of 20 between them.
        m.RandomRoomcreateroomButton = Button(t, "RandomCreateRoom", Top, new Vector2(-150, -240), new Vector2(280, 56), () => m.OpenPanel(m.createroomPanel));
        m.RandomRoomtryagainButton = Button(t, "RandomTryAgain", Top, new Vector2(150, -240), new Vector2(280, 56), m.RandomRoom);
        m.randomBackButton = Button(t, "RandomBack", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(280, 56), m.StopandBack);
    }

    private static void BuildSocial(ConnectMenu m, Transform root)
    {
        var p = Panel(root, "SocialPanel", 640);
        m.socialPanel = p;
        var t = p.transform;
        m.socialPlayersTitle = Text(t, "RecentTitle", Top, new Vector2(0, -24), new Vector2(580, 40), 26, TextAnchor.MiddleLeft, AccentColor, bold: true, mirror: m);
        // Only the list and its row height are set up here; the entries are left to the menu,
        // which gets the list through recentList.
        var list = Obj(t, "RecentPlayers").AddComponent<OverlayScrollList>(l => l.rowHeight = 40);
        list.Place(Top, new Vector2(0, -74), new Vector2(580, 340));
        m.recentList = list;
        m.socialbackbuttonText = Button(t, "SocialBack", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(280, 56), () => m.OpenPanel(m.mainPanel));
    }

    private static void BuildRoomList(ConnectMenu m, Transform root)
    {
        var p = Panel(root, "RoomListPanel");
        m.roomlistPanel = p;
        var t = p.transform;
        // columns: room name, mode, players, map, ping, join
        (float x, float w, TextAnchor a)[] cols =
        [
            (-450, 260, TextAnchor.MiddleLeft), (-180, 160, TextAnchor.MiddleCenter), (-10, 100, TextAnchor.MiddleCenter),
            (100, 140, TextAnchor.MiddleCenter), (250, 60, TextAnchor.MiddleCenter), (320, 130, TextAnchor.MiddleCenter),
        ];
        OverlayText Header(string name, int c)
        {
            var (x, w, a) = cols[c];
            // The column table holds left edges measured from the panel's centre, while the anchor
            // is central, so half the width is added: column 0 starts at -450, is 260 wide and is
            // centred at -320. Only the room name column is registered for mirroring; the others
            // are centred.
            var h = Text(t, name, Top, new Vector2(x + w / 2, -22), new Vector2(w, 34), 20, a, AccentColor, bold: true, mirror: c == 0 ? m : null);
            return h;
        }
        m.roomnameTitle = Header("RoomNameTitle", 0);
        m.gamemodeTitle = Header("GameModeTitle", 1);
        m.playersTitle = Header("PlayersTitle", 2);
        m.mapTitle = Header("MapTitle", 3);
        m.pingTitle = Header("PingTitle", 4);
        m.connectTitle = Header("ConnectTitle", 5);

        const int rows = 6;
        for (var i = 0; i < rows; i++)
        {
            var row = Image(t, "Row" + i, RowColor);
            // Rows are 50 high on a pitch of 56. The sixth starts at 52 + 5 × 56 = 332 and ends at
            // 382, while the paging controls begin 402 from the top, so there is no room for a
            // seventh. The width of 900 matches the columns, which run from -450 to 450.
            row.Place(Top, new Vector2(0, -52 - i * 56), new Vector2(PanelWidth - 20, 50));
            var rt = row.transform;
            var r = new ConnectMenu.RoomList { row = row.gameObject };
            // Header and cell can share the same x values because each row is centred in the
            // panel, so both measure from the same centre line.
            OverlayText Cell(string name, int c) => Text(rt, name, new Vector2(0.5f, 0.5f), new Vector2(cols[c].x + cols[c].w / 2, 0), new Vector2(cols[c].w, 44), 22, cols[c].a, TitleColor, mirror: c == 0 ? m : null);
            r.room_name = Cell("room_name", 0);
            r.game_mode = Cell("game_mode", 1);
            r.players = Cell("players", 2);
            r.map_name = Cell("map_name", 3);
            r.ping = Cell("ping", 4);
            // A for loop has one variable for all passes. Without this copy every button would
            // call Connect with 6, the value i has after the loop. The index is the position of
            // the row on screen, counted from 0.
            var index = i;
            r.connectbutton = Button(rt, "connectbutton", new Vector2(0.5f, 0.5f), new Vector2(cols[5].x + cols[5].w / 2, 0), new Vector2(cols[5].w, 42), () => m.Connect(index), 20);
            m.Room_List.Add(r);
        }

        var bottom = new Vector2(0.5f, 0);
        // The text names the value to step, and ConnectMenu's Minus and Plus receive it as a plain
        // string. The compiler does not check it, so a renamed key has to be changed on both
        // sides.
        m.pageMinus = Button(t, "PageMinus", bottom, new Vector2(-380, 92), new Vector2(56, 46), () => m.Minus("roomlistpage"));
        m.pageMinus.text = "<";
        m.pagenumbers = Text(t, "PageNumbers", bottom, new Vector2(-290, 92), new Vector2(120, 46), 20, TextAnchor.MiddleCenter, LabelColor);
        m.pagePlus = Button(t, "PagePlus", bottom, new Vector2(-200, 92), new Vector2(56, 46), () => m.Plus("roomlistpage"));
        m.pagePlus.text = ">";
        m.lanTabButton = Button(t, "LanTab", bottom, new Vector2(-90, 92), new Vector2(110, 46), m.ToggleLan, 20);
        m.roomlistinfoText = Text(t, "RoomListInfo", bottom, new Vector2(200, 92), new Vector2(480, 40), 22, TextAnchor.MiddleCenter, StatusColor, bold: true);
        m.createroombutton = Button(t, "RoomListCreate", bottom, new Vector2(-300, 24), new Vector2(260, 54), () => m.OpenPanel(m.createroomPanel));
        m.refreshbutton = Button(t, "RefreshButton", bottom, new Vector2(0, 24), new Vector2(260, 54), m.Refresh);
        // This message runs from -420 to 120 and so lies across the create button (-430 to -170)
        // and the refresh button (-130 to 130). They are not meant to be read together, so whoever
        // shows one should hide the other.
        m.refreshtext = Text(t, "RefreshText", bottom, new Vector2(-150, 24), new Vector2(540, 54), 24, TextAnchor.MiddleCenter, StatusColor, bold: true);
        m.backTitle = Button(t, "RoomListBack", bottom, new Vector2(300, 24), new Vector2(260, 54), m.StopandBack);
    }

    private static void BuildCreateRoom(ConnectMenu m, Transform root)
    {
        var p = Panel(root, "CreateRoomPanel");
        m.createroomPanel = p;
        var t = p.transform;
        var y = -24f;
        m.RoomNameTitle = Text(t, "RoomNameTitle", Top, new Vector2(-300, y), new Vector2(260, 46), 24, TextAnchor.MiddleLeft, LabelColor, mirror: m);
        m.RoomName = Obj(t, "RoomName").AddComponent<OverlayInputField>(f => f.characterLimit = 24);
        m.RoomName.Place(Top, new Vector2(-20, y), new Vector2(300, 46));
        y -= 62;
        (m.MapTitle, m.MapName) = Stepper(m, t, "Map", y, "selectedMap");
        y -= 62;
        (m.PlayerLimitTitle, m.PlayerLimit) = Stepper(m, t, "PlayerLimit", y, "selectedPlayerLimit");
        y -= 62;
        (m.GameModTitle, m.GameMod) = Stepper(m, t, "Mode", y, "selectedGameMode");
        y -= 62;
        // The kill limit row gets a group of its own so that the whole row can be switched by one
        // object; Stepper returns only the texts, not the two buttons. Stretching the group over
        // the panel keeps the row's coordinates the same as those of its neighbours. Later rows
        // have fixed positions, so hiding this one leaves a gap.
        var killLine = Obj(t, "KillLimitLine").AddComponent<OverlayGroup>();
        killLine.Stretch();
        m.KillLimitLine = killLine.gameObject;
        (m.KillLimitTitle, m.KillLimit) = Stepper(m, killLine.transform, "FragLimit", y, "selectedKillLimit");
        y -= 62;
        (m.SpecModeTitle, m.SpecMode) = Stepper(m, t, "Spectators", y, "selectedSpecRoom");
        y -= 62;
        (m.BotsTitle, m.Bots) = Stepper(m, t, "Bots", y, "selectedBots");

        var preview = Image(t, "MapImage", Color.white);
        preview.Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(300, 300));
        preview.scaleMode = ImageScaleMode.Fit;
        m.MapImage = preview;

        var bottom = new Vector2(0.5f, 0);
        m.createroominfoText = Text(t, "CreateRoomInfo", bottom, new Vector2(0, 96), new Vector2(860, 40), 24, TextAnchor.MiddleCenter, StatusColor, bold: true);
        m.createroomText = Button(t, "CreateButton", bottom, new Vector2(150, 24), new Vector2(280, 56), m.CreateRoom);
        m.backroomText = Button(t, "CreateBack", bottom, new Vector2(-150, 24), new Vector2(280, 56), m.StopandBack);
        // Takes exactly the place of CreateButton, so the two are alternatives for the same spot.
        // It runs the same StopandBack as the back button.
        m.cancelJoinButton = Button(t, "CancelJoin", bottom, new Vector2(150, 24), new Vector2(280, 56), m.StopandBack);
    }

    /// <summary>A choice row: its title, a minus button, the value and a plus button.</summary>
    private static (OverlayText title, OverlayText value) Stepper(ConnectMenu m, Transform t, string name, float y, string choice, float x = -300)
    {
        // Everything is offset from x, the centre of the title. With the default of -300 the title
        // starts at -430 and the plus button ends at 115, just short of the map picture, which
        // starts at 136 in the create room panel. Both buttons send the same choice key to the
        // menu, and the caller has to store the returned texts, as they are not kept here.
        var title = Text(t, name + "Title", Top, new Vector2(x, y), new Vector2(260, 46), 24, TextAnchor.MiddleLeft, LabelColor, mirror: m);
        var minus = Button(t, name + "Minus", Top, new Vector2(x + 170, y), new Vector2(50, 46), () => m.Minus(choice));
        minus.text = "-";
        var value = Text(t, name + "Value", Top, new Vector2(x + 280, y), new Vector2(160, 46), 24, TextAnchor.MiddleCenter, TitleColor, bold: true);
        var plus = Button(t, name + "Plus", Top, new Vector2(x + 390, y), new Vector2(50, 46), () => m.Plus(choice));
        plus.text = "+";
        return (title, value);
    }

    private static void BuildOptions(GameInstance game, ConnectMenu m, Transform root)
    {
        var p = Panel(root, "OptionsPanel");
        m.optionsPanel = p;
        var t = p.transform;
        // The rows are shifted 30 units further left than Stepper's default so that the plus
        // button ends at 85, clear of the key list, which starts at 90.
        const float x = -330f;
        m.graphicsTitle = Text(t, "GraphicsTitle", Top, new Vector2(-200, -20), new Vector2(480, 40), 26, TextAnchor.MiddleLeft, AccentColor, bold: true, mirror: m);
        (m.qualityTitle, m.qualityValue) = Stepper(m, t, "Quality", -70, "quality", x);
        var (resTitle, res) = Stepper(m, t, "Resolution", -128, "resolution", x);
        resTitle.text = "";
        m.resolutionValue = res;
        m.fullscreenButton = Button(t, "FullScreen", Top, new Vector2(x + 140, -186), new Vector2(300, 46), m.ToggleFullscreen, 22);
        m.fullscreenButton.icon = MenuArt.FullScreenIcon(game);
        m.fullscreenButton.alignment = TextAnchor.MiddleLeft;
        m.fullscreenValue = Text(t, "FullScreenValue", Top, new Vector2(x + 350, -186), new Vector2(90, 46), 22, TextAnchor.MiddleCenter, TitleColor);
        m.sensivityTitle = Text(t, "SensitivityTitle", Top, new Vector2(x - 20, -250), new Vector2(180, 40), 24, TextAnchor.MiddleLeft, LabelColor, mirror: m);
        m.Sensivity = Obj(t, "Sensitivity").AddComponent<OverlaySlider>(s =>
        {
            s.minValue = 0.1f;
            s.maxValue = 10f;
            s.step = 0.1f;
        });
        m.Sensivity.Place(Top, new Vector2(x + 180, -250), new Vector2(220, 36));
        // The handler is attached after the range has been set, so setting up the slider cannot
        // call into the menu before sensivityValue below exists. The volume slider follows the
        // same order.
        m.Sensivity.onValueChanged = _ => m.SensivityUpdate();
        m.sensivityValue = Text(t, "SensitivityValue", Top, new Vector2(x + 345, -250), new Vector2(70, 40), 24, TextAnchor.MiddleCenter, TitleColor, bold: true);
        m.volumeTitle = Text(t, "VolumeTitle", Top, new Vector2(x - 20, -306), new Vector2(180, 40), 24, TextAnchor.MiddleLeft, LabelColor, mirror: m);
        m.Volume = Obj(t, "Volume").AddComponent<OverlaySlider>(s =>
        {
            s.minValue = 0f;
            s.maxValue = 1f;
            s.step = 0.05f;
        });
        m.Volume.Place(Top, new Vector2(x + 180, -306), new Vector2(220, 36));
        m.Volume.onValueChanged = _ => m.VolumeUpdate();
        m.lanAnnounceButton = Button(t, "LanAnnounce", Top, new Vector2(x + 140, -360), new Vector2(300, 46), m.ToggleAnnounce, 22);
        // These two share the width of the 300 unit button above: one covers -340 to -190, the
        // other about -184 to -40.
        m.touchControlsButton = Button(t, "TouchControls", Top, new Vector2(x + 65, -412), new Vector2(150, 44), m.ToggleTouchControls, 20);
        m.leftHandedButton = Button(t, "TouchLeftHanded", Top, new Vector2(x + 218, -412), new Vector2(145, 44), m.ToggleLeftHanded, 20);
        m.volumeValue = Text(t, "VolumeValue", Top, new Vector2(x + 345, -306), new Vector2(70, 40), 24, TextAnchor.MiddleCenter, TitleColor, bold: true);

        m.controlsTitle = Text(t, "ControlsTitle", Top, new Vector2(270, -20), new Vector2(360, 40), 26, TextAnchor.MiddleLeft, AccentColor, bold: true, mirror: m);
        var list = Obj(t, "KeyBindings").AddComponent<OverlayScrollList>(l =>
        {
            l.rowHeight = 38;
            l.spacing = 4;
        });
        list.Place(Top, new Vector2(270, -64), new Vector2(360, 380));
        // One row is made for each entry the settings hold at this moment, added to keyRows in the
        // same order, so a row's index is also its key slot. The rows are not placed by hand, as
        // the scroll list has the height and spacing. An array that grows later gets no new rows.
        var keys = GameSettings.Of(game).playerKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            var row = Obj(list.transform, "Key" + i).AddComponent<OverlayGroup>();
            var name = Text(row.transform, "Name", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(220, 36), 19, TextAnchor.MiddleLeft, LabelColor);
            // A copy for the lambda, as the loop variable is shared by all passes; without it each
            // button would rebind slot keys.Length, one past the last key.
            var slot = i;
            var key = Button(row.transform, "Key", new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(150, 34), () => m.RebindKey(slot), 19);
            m.keyRows.Add((name, key));
        }
        m.optionsbackbutton = Button(t, "OptionsBack", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(280, 56), () => m.OpenPanel(m.mainPanel));
    }

    private static void BuildProfile(GameInstance game, ConnectMenu m, Transform root)
    {
        var p = Panel(root, "ProfilePanel", 620, -150);
        m.profileCreatePanel = p;
        var t = p.transform;
        const float x = -200f;
        m.playerNameTitle = Text(t, "PlayerNameTitle", Top, new Vector2(x, -24), new Vector2(180, 46), 24, TextAnchor.MiddleLeft, LabelColor, mirror: m);
        m.Name = Obj(t, "Name").AddComponent<OverlayInputField>(f => f.characterLimit = ConnectMenu.NameLimit);
        m.Name.Place(Top, new Vector2(x + 300, -24), new Vector2(330, 46));
        m.Name.onEndEdit = _ => m.UpdateName();
        (m.languageTitle, m.languageText) = Stepper(m, t, "Language", -82, "selectedLanguages", x);
        (m.countryTitle, m.nationText) = Stepper(m, t, "Country", -140, "nationIndex", x);
        var flag = Image(t, "NationImage", Color.white);
        flag.Place(Top, new Vector2(x + 490, -140), new Vector2(66, 44));
        m.NationImage = flag;
        var (logoTitle, _) = Stepper(m, t, "Logo", -198, "logo", x);
        m.logoTitle = logoTitle;
        var logo = Image(t, "LogoImage", Color.white);
        // Centred at x + 280, where Stepper puts its value text. The picture stands in for that
        // value, which is why the returned text is discarded.
        logo.Place(Top, new Vector2(x + 280, -198), new Vector2(48, 48));
        m.profileLogoImage = logo;

        m.characterTitle = Text(t, "CharacterTitle", Top, new Vector2(x, -254), new Vector2(180, 40), 24, TextAnchor.MiddleLeft, LabelColor, mirror: m);
        // Needs at least MaskCount entries, as the loop indexes it with i; a shorter set would
        // throw while the menu is being built.
        var materials = MaskPreview.MaskMaterials(game);
        for (var i = 0; i < ConnectMenu.MaskCount; i++)
        {
            var n = i + 1;
            // Masks are numbered from 1 for the menu but laid out from 0, nine to a row. For i =
            // 10 the column is 1 and the row is 1, giving x = -191 and y = -350. Two rows end at
            // 404, just above the accept button at 412, so more than 18 masks would run into it.
            var b = Button(t, "Mask" + n, Top, new Vector2(-255 + (i % 9) * 64, -290 - (i / 9) * 60), new Vector2(54, 54), () => m.MaskChoosen(n));
            b.icon = materials[i].mainTexture;
            b.silent = true;
            m.maskButtons.Add(b);
            // There is one accept button per mask, all in the same place and each bound to its own
            // number. They start hidden, since at most one should be visible at a time.
            var accept = Button(t, "Mask" + n + "Accept", Top, new Vector2(-120, -412), new Vector2(220, 44), () => m.ChooseMask(n), 22);
            accept.gameObject.SetActive(false);
            m.maskAcceptButtons.Add(accept);
        }
        m.charactertext = Text(t, "CharacterText", Top, new Vector2(130, -412), new Vector2(200, 44), 22, TextAnchor.MiddleCenter, AccentColor, bold: true);
        m.charactertext.gameObject.SetActive(false);
        m.DeleteDataButton = Button(t, "DeleteData", new Vector2(0.5f, 0), new Vector2(-150, 24), new Vector2(260, 50), m.DeleteData, 22);
        m.backprofileTitle = Button(t, "ProfileBack", new Vector2(0.5f, 0), new Vector2(150, 24), new Vector2(260, 50), () =>
        {
            // A name edit still pending is dealt with before the panel changes; onEndEdit above
            // covers an edit that ends while the panel stays open.
            m.UpdateNameIfEdited();
            m.OpenPanel(m.mainPanel);
        });
        // Both fields refer to the same button, so a change made through one, such as its text or
        // visibility, shows in the other.
        m.Backbutton = m.backprofileTitle;
    }

    private static void BuildLoading(ConnectMenu m, Transform root)
    {
        var shade = Image(root, "LoadingPanel", new Color(0.03f, 0.035f, 0.045f, 0.96f));
        shade.Stretch();
        m.loadingPanel = shade.gameObject;
        m.loadingText = Text(shade.transform, "LoadingText", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 60), 36, TextAnchor.MiddleCenter, TitleColor, bold: true);
        var track = Image(shade.transform, "LoadingTrack", new Color(1, 1, 1, 0.12f));
        track.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(m.loadingBarWidth, 14));
        var bar = Image(track.transform, "LoadingBar", AccentColor);
        // The bar is anchored to the left end of the track and starts with a width of 0, so
        // widening it fills the track from left to right. It is full at loadingBarWidth, which is
        // also the width of the track; half of that value shows half progress.
        bar.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 14));
        m.loadingBar = bar;
        shade.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- small builders

    private static GameObject Obj(Transform parent, string name) => parent.gameObject.game.CreateObject(name, parent);

    private static OverlayImage Image(Transform parent, string name, Color color) => Obj(parent, name).AddComponent<OverlayImage>(i => i.color = color);

    private static OverlayText Text(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, TextAnchor align, Color color,
        bool bold = false, ConnectMenu? mirror = null)
    {
        var t = Obj(parent, name).AddComponent<OverlayText>(x =>
        {
            x.fontSize = fontSize;
            x.alignment = align;
            x.color = color;
            x.bold = bold;
        });
        t.Place(anchor, pos, size);
        // The original alignment is stored with the text, so the menu can work out the mirrored
        // one and return to it after a change of language. Callers pass the menu only for
        // left-aligned texts, as a centred one has no side to swap.
        if (mirror != null) mirror.mirrored.Add((t, align));
        return t;
    }

    private static OverlayButton Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float fontSize = 24)
    {
        var b = Obj(parent, name).AddComponent<OverlayButton>(x =>
        {
            x.fontSize = fontSize;
            x.onClick = onClick;
            // the menu's operations play the click themselves
            x.silent = true;
        });
        b.Place(anchor, pos, size);
        return b;
    }
}
