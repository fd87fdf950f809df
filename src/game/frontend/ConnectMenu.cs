using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The main menu: seven panels (main, random room, social, room list, create room, options, profile), the
/// player's profile and the menu's stored preferences. Every caption is written from the localisation table
/// each frame, so a language change redraws the whole menu at once. The menu object survives the change into
/// the match scene and removes itself once the match is handed over.
/// </summary>
public sealed partial class ConnectMenu : Component
{
    public enum CurrentWindow { Main = 0, RandomRoom = 1, Profile = 2, Options = 3 }

    // ---- panels and the title ----
    public GameObject? mainPanel, randomroomPanel, socialPanel, roomlistPanel, createroomPanel, optionsPanel, profileCreatePanel;
    public GameObject? gamelogo;
    public OverlayText? MainTitle;
    public OverlayButton? RandomRoomButtonText, CreateRoomButtonText, RoomListButtonText, ProfileButtonText, SettingsButtonText, socialbuttonText, QuitButtonText;
    public OverlayButton? optionsbackbutton, socialbackbuttonText, backprofileTitle, randomBackButton;

    // ---- profile ----
    public OverlayInputField? Name;
    public OverlayText? characterName;
    public List<string> Nations = new();
    public List<Texture> NationImages = new();
    public List<Texture> LogoImages = new();
    public int nationIndex;
    public OverlayText? nationText;
    public OverlayImage? NationImage, characterNationImage, characterLogoImage;
    public OverlayText? playerNameTitle, languageTitle, countryTitle, logoTitle, characterTitle;
    public readonly string[] languagesName = ["English", "Turkish", "Deutsch", "Russian", "French", "Swedish", "Arabic"];
    public int selectedLanguages;
    public OverlayText? languageText;
    public OverlayImage? profileLogoImage;
    public OverlayText? socialPlayersTitle;
    public OverlayScrollList? recentList;
    public const string RecentPlayersPrefsName = "RecentPlayers";
    public MaskPreview? Player1;
    public List<OverlayButton> maskButtons = new();
    public List<OverlayButton> maskAcceptButtons = new();
    public OverlayButton? Backbutton, DeleteDataButton;
    public OverlayText? charactertext;
    /// <summary>The mask last previewed (1 … 18), 0 before any.</summary>
    public int previewMask;
    public int shownMask;

    // ---- options ----
    public OverlaySlider? Sensivity;
    public OverlayText? sensivityTitle, sensivityValue;
    public OptionsSettings? os;
    public CurrentWindow currentWindow = CurrentWindow.Main;

    // ---- sound ----
    public AudioClip? MainThemeSong, ClickSong;
    public AudioSource? thisAudioSource, MainThemeOnly;

    public string playerName = "";
    public xmlReader? xml;
    /// <summary>Texts whose alignment follows the reading direction of the language, with their left-to-right alignment.</summary>
    public readonly List<(OverlayText text, TextAnchor design)> mirrored = new();
    public IAdvertising advertising = new NoAdvertising();

    // ---- stored-preference keys ----
    public string languagesPrefsName = "SelectedLanguages";
    public string namePrefsName = "NAME";
    public string nameControlPrefsName = "NAMECONTROL";
    public string firstPlayPrefsName = "FIRSTPLAY";
    public string sensivityPrefsName = "SENSIVITY";
    public string nationPrefsName = "NATION";
    public string logoPrefsName = "LOGO";
    public string playerLimitPrefsName = "SelectedPlayerLimit";
    public string gameModePrefsName = "SelectedGameMode";
    public string specRoomPrefsName = "SelectedSpecRoom";
    public string mapPrefsName = "SelectedMap";
    public string startMoneyPrefsName = "StartMoney";
    public string playerNameJoinPrefsName = "JoinPlayerName";

    /// <summary>Letters a player name may have; longer names do not fit the scoreboard.</summary>
    public const int NameLimit = 16;
    public const int MaskCount = 18;

    private GameSettings S => GameSettings.Of(game);
    private IPreferences Prefs => game.Prefs;

    private IEnumerable<GameObject?> Panels => [mainPanel, randomroomPanel, socialPanel, roomlistPanel, createroomPanel, optionsPanel, profileCreatePanel];

    /// <summary>The one panel on show, null when none (a fresh menu before its start).</summary>
    public GameObject? shownPanel => Panels.FirstOrDefault(p => p is { activeSelf: true });

    public static string RandomName(GameRandom random, string prefix) => prefix + random.Range(11111, 99999);

    protected override void Awake()
    {
        xml = GetComponent<xmlReader>();
        os = GetComponent<OptionsSettings>();
    }

    protected override void Start()
    {
        var p = Prefs;
        // 1. until the options panel has been opened once, the sensitivity goes back to its default
        if (p.GetInt(firstPlayPrefsName) == 0) p.SetFloat(sensivityPrefsName, 2.5f);
        Sensivity?.SetValueWithoutNotify(p.GetFloat(sensivityPrefsName, 2.5f));
        // 2.
        p.SetInt(gameModePrefsName, 0);
        RandomRoomcreateroomButton?.gameObject.SetActive(false);
        RandomRoomtryagainButton?.gameObject.SetActive(false);
        // 3. a name never edited is made up anew at every start
        if (p.GetInt(nameControlPrefsName) == 0) p.SetString(namePrefsName, RandomName(Random, "Gamer"));
        playerName = p.GetString(namePrefsName);
        if (Name != null) Name.text = playerName;
        if (characterName != null) characterName.text = playerName;
        // 4.
        if (MainThemeOnly != null && MainThemeSong != null)
        {
            MainThemeOnly.clip = MainThemeSong;
            MainThemeOnly.loop = true;
            MainThemeOnly.Play();
        }
        // 5.
        game.DontDestroyOnLoad(gameObject);
        currentWindow = CurrentWindow.Main;
        if (os != null) os.menu = this;
        // 6. an error left from an earlier attempt or match is shown at once
        if (S.errorText != "") loadingMap = true;
        // 8.
        game.Input.pointerCaptured = false;
        // 9.
        p.SetInt(startMoneyPrefsName, startMoney);
        // 10.
        selectedPlayerLimit = p.GetInt(playerLimitPrefsName, playerLimits.Length / 2);
        if ((uint)selectedPlayerLimit >= (uint)playerLimits.Length) selectedPlayerLimit = playerLimits.Length / 2;
        selectedGameMode = Index(p.GetInt(gameModePrefsName), gameModes.Length);
        selectedSpecRoom = Index(p.GetInt(specRoomPrefsName), specRoom.Length);
        selectedLanguages = Index(p.GetInt(languagesPrefsName), languagesName.Length);
        selectedMap = Index(p.GetInt(mapPrefsName), availableMaps.Count);
        nationIndex = Index(p.GetInt(nationPrefsName), Math.Max(1, NationImages.Count));

        var net = NetSession.Of(game);
        if (net != null) Attach(net.Client);
        game.Scenes.sceneLoaded += OnSceneLoaded;
        OpenPanel(mainPanel, click: false);
        ApplyCaptions();
    }

    private static int Index(int stored, int count) => stored < 0 || stored >= count ? 0 : stored;

    protected override void Update()
    {
        var p = Prefs;
        // 8. first, so that every caption below is in the chosen language
        if (xml != null)
        {
            xml.currentLanguage = p.GetInt(languagesPrefsName);
            xml.CopyTexts();
        }
        S.mouseSensitivity = p.GetFloat(sensivityPrefsName, 2.5f);
        ApplyMasks();
        ListenForKey();
        if (refreshroomcontrol)
        {
            refreshroomcontrol = false;
            // the LAN tab refreshes by searching again
            if (showLan) SearchLan();
            else
            {
                StopAllRoutines();
                StartRoutine(nameof(RefreshRooms), RefreshRooms());
            }
        }
        RoomFrame();
        if (os != null) os.enabled = currentWindow == CurrentWindow.Options;
        if (loadingMap && RandomRoominfoText != null) RandomRoominfoText.text = T(x => x.button21);
        ApplyCaptions();
    }

    private string T(Func<xmlReader, string> entry) => xml == null ? "" : entry(xml);

    /// <summary>Writes every caption and shown value from the table and the stored preferences.</summary>
    public void ApplyCaptions()
    {
        var p = Prefs;
        var rtl = xml?.isRightToLeft ?? false;
        // options
        Caption(optionsbackbutton, x => x.button9);
        Set(sensivityTitle, T(x => x.button85));
        if (Sensivity != null) Set(sensivityValue, Sensivity.value.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        // social
        Caption(socialbuttonText, x => x.button6);
        Caption(socialbackbuttonText, x => x.button9);
        // title
        if (mainPanel is { activeSelf: true })
        {
            gamelogo?.SetActive(true);
            MainTitle?.gameObject.SetActive(false);
        }
        else
        {
            string? title = null;
            if (profileCreatePanel is { activeSelf: true }) title = T(x => x.button3);
            else if (randomroomPanel is { activeSelf: true }) title = T(x => x.button5);
            else if (createroomPanel is { activeSelf: true }) title = T(x => x.button8);
            else if (roomlistPanel is { activeSelf: true }) title = T(x => x.button7);
            else if (optionsPanel is { activeSelf: true }) title = T(x => x.button2);
            else if (socialPanel is { activeSelf: true }) title = T(x => x.button6);
            if (title != null)
            {
                gamelogo?.SetActive(false);
                MainTitle?.gameObject.SetActive(true);
                Set(MainTitle, title);
            }
        }
        RoomCaptions();
        // main panel
        Caption(RandomRoomButtonText, x => x.button5);
        Caption(CreateRoomButtonText, x => x.button8);
        Caption(RoomListButtonText, x => x.button7);
        Caption(ProfileButtonText, x => x.button3);
        Caption(SettingsButtonText, x => x.button2);
        Caption(QuitButtonText, x => x.button4);
        Caption(randomBackButton, x => x.button9);
        // profile
        var nation = NationImages.Count == 0 ? -1 : Math.Clamp(p.GetInt(nationPrefsName), 0, NationImages.Count - 1);
        if (nation >= 0)
        {
            Set(nationText, nation < Nations.Count ? Nations[nation] : "");
            if (NationImage != null) NationImage.texture = NationImages[nation];
            if (characterNationImage != null) characterNationImage.texture = NationImages[nation];
        }
        if (LogoImages.Count > 0)
        {
            var logo = LogoImages[Math.Clamp(p.GetInt(logoPrefsName), 0, LogoImages.Count - 1)];
            if (characterLogoImage != null) characterLogoImage.texture = logo;
            if (profileLogoImage != null) profileLogoImage.texture = logo;
        }
        Set(socialPlayersTitle, T(x => x.button29));
        Set(characterName, p.GetString(namePrefsName));
        Set(languageText, languagesName[Math.Clamp(selectedLanguages, 0, languagesName.Length - 1)]);
        Set(playerNameTitle, T(x => x.button18));
        Set(languageTitle, T(x => x.button48));
        Set(countryTitle, T(x => x.button96));
        Set(logoTitle, T(x => x.button111));
        Set(characterTitle, T(x => x.button97));
        Caption(backprofileTitle, x => x.button9);
        Caption(DeleteDataButton, x => x.button99);
        foreach (var b in maskAcceptButtons) b.text = T(x => x.button98);
        if (Name != null) Name.placeholder = T(x => x.button17);
        OptionsCaptions();
        // right-to-left languages read their rows from the right
        foreach (var (t, design) in mirrored) t.alignment = Mirror(design, rtl);
    }

    private static TextAnchor Mirror(TextAnchor a, bool rtl)
    {
        if (!rtl) return a;
        var row = (int)a / 3;
        var col = (int)a % 3;
        return (TextAnchor)(row * 3 + (2 - col));
    }

    private void Caption(OverlayButton? b, Func<xmlReader, string> entry)
    {
        if (b != null) b.text = T(entry);
    }

    private static void Set(OverlayText? t, string text)
    {
        if (t != null) t.text = text;
    }

    // ---------------------------------------------------------------- operations of the controls

    /// <summary>Hides every panel and shows <paramref name="panel"/>, with what opening some of them does.</summary>
    public void OpenPanel(GameObject? panel) => OpenPanel(panel, click: true);

    private void OpenPanel(GameObject? panel, bool click)
    {
        if (click) Click();
        foreach (var p in Panels) p?.SetActive(false);
        panel?.SetActive(true);
        if (panel == null) return;
        if (panel == roomlistPanel) refreshroomcontrol = true;
        if (panel == optionsPanel)
        {
            Prefs.SetInt(firstPlayPrefsName, 1);
            OptionsOpened();
        }
        if (panel == createroomPanel) advertising.ShowAd(AdPlacement.Default);
        if (panel == socialPanel) FillRecent();
        // the first control of the new panel takes the keyboard
        GetComponent<OverlayInput>()?.Focus(null);
    }

    public void Click()
    {
        if (thisAudioSource != null && ClickSong != null) thisAudioSource.PlayOneShot(ClickSong, 0.8f);
    }

    /// <summary>Escape goes back one step: a running join is cancelled, any other panel returns to the main one.</summary>
    public void Back()
    {
        if (loadingMap || randomroomPanel is { activeSelf: true }) { StopandBack(); return; }
        if (waitingForKey >= 0) { waitingForKey = -1; return; }
        if (mainPanel is not { activeSelf: true }) OpenPanel(mainPanel);
    }

    public void Plus(string choice) => Step(choice, +1);
    public void Minus(string choice) => Step(choice, -1);

    private void Step(string choice, int by)
    {
        Click();
        // no wrap-around: at either end of a list the choice stays
        int Move(int value, int count) => by > 0 ? (value < count - 1 ? value + 1 : value) : (value > 0 ? value - 1 : value);
        switch (choice)
        {
            case "selectedMap": selectedMap = Move(selectedMap, availableMaps.Count); break;
            case "selectedPlayerLimit": selectedPlayerLimit = Move(selectedPlayerLimit, playerLimits.Length); break;
            case "selectedSpecRoom": selectedSpecRoom = Move(selectedSpecRoom, specRoom.Length); break;
            case "selectedGameMode": selectedGameMode = Move(selectedGameMode, gameModes.Length); break;
            case "selectedKillLimit": selectedKillLimit = Move(selectedKillLimit, killLimits.Length); break;
            case "selectedBots": selectedBots = Move(BotsFor(playerLimits[selectedPlayerLimit]), Math.Min(MaxBots, playerLimits[selectedPlayerLimit] - 1) + 1); break;
            case "nationIndex":
                nationIndex = Move(nationIndex, NationImages.Count);
                Prefs.SetInt(nationPrefsName, nationIndex);
                break;
            case "selectedLanguages":
                selectedLanguages = Move(selectedLanguages, languagesName.Length);
                Prefs.SetInt(languagesPrefsName, selectedLanguages);
                break;
            case "roomlistpage":
                roompagecounter = Move(roompagecounter, roompageCount);
                UpdateRoomPages();
                break;
            case "logo":
                Prefs.SetInt(logoPrefsName, Move(Prefs.GetInt(logoPrefsName), LogoImages.Count));
                break;
            default: OptionStep(choice, by); break;
        }
    }

    /// <summary>Stores the name field's text as the player's name; it is no longer made up at start.</summary>
    public void UpdateName()
    {
        var name = CleanName(Name?.text ?? "");
        if (Name != null && Name.text != name) Name.text = name;
        Prefs.SetString(namePrefsName, name);
        Prefs.SetInt(nameControlPrefsName, 1);
    }

    /// <summary>
    /// A name as rooms show it: no control characters, no blanks at the ends or twice in a row (the room name
    /// of a player is his name with one blank on each side), at most <see cref="NameLimit"/> letters.
    /// </summary>
    public static string CleanName(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in text)
        {
            if (char.IsControl(ch)) continue;
            var c = char.IsWhiteSpace(ch) ? ' ' : ch;
            if (c == ' ' && (sb.Length == 0 || sb[^1] == ' ')) continue;
            sb.Append(c);
        }
        var s = sb.ToString().TrimEnd();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        var n = 0;
        while (e.MoveNext())
            if (++n > NameLimit) return s[..e.ElementIndex].TrimEnd();
        return s;
    }

    /// <summary>Leaving the profile stores a name that was typed but not confirmed.</summary>
    public void UpdateNameIfEdited()
    {
        if (Name != null && CleanName(Name.text) != Prefs.GetString(namePrefsName)) UpdateName();
    }

    public void UpdateLogo(int logo) => Prefs.SetInt(logoPrefsName, logo - 1);

    public void SensivityUpdate()
    {
        if (Sensivity != null) Prefs.SetFloat(sensivityPrefsName, Sensivity.value);
    }

    /// <summary>Previews mask <paramref name="n"/> (1 … 18) on the first character.</summary>
    public void MaskChoosen(int n)
    {
        if (n is < 1 or > MaskCount) return;
        Click();
        previewMask = n;
        Player1?.SetMask(n);
        for (var i = 0; i < maskAcceptButtons.Count; i++) maskAcceptButtons[i].gameObject.SetActive(i == n - 1);
    }

    public void ChooseMask(int maskNumber)
    {
        if (maskNumber is < 1 or > MaskCount) return;
        Click();
        Prefs.SetInt("MASK" + maskNumber + "CHOOSEN", 1);
    }

    public void DeleteData()
    {
        Click();
        for (var n = 1; n <= MaskCount; n++) Prefs.DeleteKey("MASK" + n + "CHOOSEN");
        foreach (var b in maskButtons) b.gameObject.SetActive(true);
        charactertext?.gameObject.SetActive(false);
    }

    /// <summary>The accepted masks: the highest number decides the look; its accept buttons stay hidden.</summary>
    private void ApplyMasks()
    {
        var chosen = 0;
        for (var n = 1; n <= MaskCount; n++)
        {
            if (Prefs.GetInt("MASK" + n + "CHOOSEN") != 1) continue;
            chosen = n;
            if (n - 1 < maskAcceptButtons.Count) maskAcceptButtons[n - 1].gameObject.SetActive(false);
            Backbutton?.gameObject.SetActive(true);
            charactertext?.gameObject.SetActive(true);
        }
        if (chosen == 0) return;
        shownMask = chosen;
        Player1?.SetMask(chosen);
        Set(charactertext, T(x => x.button97) + " " + chosen);
    }

    public void Quit()
    {
        Click();
        game.Quit();
    }

    protected override void OnDestroy()
    {
        game.Scenes.sceneLoaded -= OnSceneLoaded;
        Detach();
    }
}

/// <summary>Where an advert would show.</summary>
public enum AdPlacement { Default }

/// <summary>The advertising service the menu asks for an advert; the game ships none.</summary>
public interface IAdvertising
{
    /// <summary>Asks for an advert; nothing waits for it.</summary>
    void ShowAd(AdPlacement placement);
}

/// <summary>No adverts: asking does nothing and writes nothing anywhere.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public int requests { get; private set; }
    public void ShowAd(AdPlacement placement) => requests++;
}
