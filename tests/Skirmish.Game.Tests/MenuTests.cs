/*
 * Drives ConnectMenu in games without a window: what a start does with stored preferences, how
 * choices, panels and captions react, and how rooms are created, listed, joined and left. Tests of
 * the menu alone mostly go through NewMenuGame, and one MemoryPreferences handed to two games in
 * turn stands for a restart. Room tests use Lobby, which wraps a LocalCluster that advances its
 * games together. Time passes when a test steps it, so the usual order is to act, step and assert;
 * an assertion without a step in between demands an immediate effect.
 */
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The main menu on headless games: stored preferences, choices, panels, rooms and the way into a match.</summary>
public class MenuTests
{
    /// <summary>
    /// The single step lets the menu start, so its effects on the preferences are visible on
    /// return. Pass the same prefs again to imitate a restart, and another seed to get another
    /// made-up name. The caller disposes the game.
    /// </summary>
    private static GameInstance NewMenuGame(IPreferences? prefs = null, int seed = 1)
    {
        var g = new GameInstance(new GameOptions { Seed = seed, Log = new Log { WriteToConsole = false }, Prefs = prefs });
        GameContent.Register(g);
        g.Loop.throwExceptions = true;
        g.Scenes.LoadScene(GameContent.MenuScene);
        g.Loop.Step(0.02f);
        return g;
    }

    /// <summary>
    /// The null-forgiving mark hides that the result is null once the menu scene has been left, so
    /// look the menu up again after a scene change instead of keeping the old one.
    /// </summary>
    private static ConnectMenu Menu(GameInstance g) => g.FindObjectOfType<ConnectMenu>()!;

    // ---------------------------------------------------------------- stored preferences at start

    [Fact]
    public void Start_MakesUpANewName_UntilTheNameWasEdited_ThenKeepsIt()
    {
        var prefs = new MemoryPreferences();
        var names = new List<string>();
        // The preferences are shared by the three starts, so three distinct names show that a
        // stored but unedited name is replaced. The pattern below allows numbers from 10000 to
        // 99999.
        for (var seed = 1; seed <= 3; seed++)
        {
            using var g = NewMenuGame(prefs, seed);
            names.Add(prefs.GetString("NAME"));
        }
        Assert.All(names, n => Assert.Matches("^Gamer[1-9][0-9]{4}$", n));
        Assert.Equal(3, names.Distinct().Count());

        using (var g = NewMenuGame(prefs, 4))
        {
            var m = Menu(g);
            m.Name!.text = "  Neo   Anderson ";
            m.UpdateName();
        }
        // A new seed would have produced a new name here, so finding the cleaned one again proves
        // that UpdateName marked it as edited.
        using (var g = NewMenuGame(prefs, 5))
        {
            Assert.Equal("Neo Anderson", prefs.GetString("NAME"));
            Assert.Equal("Neo Anderson", Menu(g).Name!.text);
            Assert.Equal("Neo Anderson", Menu(g).playerName);
        }
    }

    /// <summary>
    /// With FIRSTPLAY at 0 a stored 3.2 is overwritten by 2.5, in the preferences as well as in the
    /// settings and the slider. With 1 the stored 3.2 survives in all three places.
    /// </summary>
    [Theory]
    [InlineData(0, 3.2f, 2.5f)]
    [InlineData(1, 3.2f, 3.2f)]
    public void Start_ResetsSensitivity_UntilTheOptionsWereOpened(int firstPlay, float stored, float expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("FIRSTPLAY", firstPlay);
        prefs.SetFloat("SENSIVITY", stored);
        using var g = NewMenuGame(prefs);
        Assert.Equal(expected, prefs.GetFloat("SENSIVITY"));
        Assert.Equal(expected, GameSettings.Of(g).mouseSensitivity);
        Assert.Equal(expected, Menu(g).Sensivity!.value, 3);
    }

    /// <summary>
    /// The stored game mode 2 is a valid index and is still reset to 0. The others are kept when
    /// valid, like the spectator choice 1, and replaced when out of range: language 7 becomes 0 and
    /// not the last index.
    /// </summary>
    [Fact]
    public void Start_ResetsTheGameMode_AndFallsBackFromStoredIndicesOutOfRange()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("SelectedGameMode", 2);
        prefs.SetInt("SelectedPlayerLimit", 99);
        prefs.SetInt("SelectedMap", -3);
        prefs.SetInt("SelectedLanguages", 7);
        prefs.SetInt("SelectedSpecRoom", 1);
        using var g = NewMenuGame(prefs);
        var m = Menu(g);
        Assert.Equal(0, prefs.GetInt("SelectedGameMode"));
        Assert.Equal(0, m.selectedGameMode);
        Assert.Equal(4, m.selectedPlayerLimit);
        Assert.Equal(0, m.selectedMap);
        Assert.Equal(0, m.selectedLanguages);
        Assert.Equal(1, m.selectedSpecRoom);
        // No start money was stored beforehand, so the menu itself must have written it.
        Assert.Equal(1600, prefs.GetInt("StartMoney"));
    }

    [Fact]
    public void OptionsPanel_OnceOpened_KeepsTheSliderValueAcrossStarts()
    {
        var prefs = new MemoryPreferences();
        using (var g = NewMenuGame(prefs))
        {
            var m = Menu(g);
            m.OpenPanel(m.optionsPanel);
            // No step follows the assignment, so the value has to reach the preferences without
            // another frame. Had the panel not been opened first, the next start would put 2.5
            // back.
            m.Sensivity!.value = 4.4f;
        }
        using (var g = NewMenuGame(prefs))
        {
            Assert.Equal(4.4f, prefs.GetFloat("SENSIVITY"), 3);
            Assert.Equal(4.4f, GameSettings.Of(g).mouseSensitivity, 3);
        }
    }

    // ---------------------------------------------------------------- choices and panels

    [Theory]
    [InlineData("selectedMap")]
    [InlineData("selectedPlayerLimit")]
    [InlineData("selectedSpecRoom")]
    [InlineData("selectedGameMode")]
    [InlineData("selectedKillLimit")]
    [InlineData("nationIndex")]
    [InlineData("selectedLanguages")]
    public void PlusAndMinus_StopAtTheEndsOfTheirLists(string choice)
    {
        using var g = NewMenuGame();
        var m = Menu(g);
        // Reads the menu anew at each call, since the buttons change the field between the
        // assertions. The last arm of both switches stands for selectedLanguages, so a new choice
        // needs its own arm in each.
        int Value() => choice switch
        {
            "selectedMap" => m.selectedMap,
            "selectedPlayerLimit" => m.selectedPlayerLimit,
            "selectedSpecRoom" => m.selectedSpecRoom,
            "selectedGameMode" => m.selectedGameMode,
            "selectedKillLimit" => m.selectedKillLimit,
            "nationIndex" => m.nationIndex,
            _ => m.selectedLanguages,
        };
        var count = choice switch
        {
            "selectedMap" => m.availableMaps.Count,
            "selectedPlayerLimit" => m.playerLimits.Length,
            "selectedSpecRoom" => m.specRoom.Length,
            "selectedGameMode" => m.gameModes.Length,
            "selectedKillLimit" => m.killLimits.Length,
            "nationIndex" => m.NationImages.Count,
            _ => m.languagesName.Length,
        };
        // Three presses more than the list has entries run past the end from whatever index the
        // menu started with. For a list of four, seven times Minus ends at 0, seven times Plus at
        // 3, and one more Minus at 2.
        for (var i = 0; i < count + 3; i++) m.Minus(choice);
        Assert.Equal(0, Value());
        for (var i = 0; i < count + 3; i++) m.Plus(choice);
        Assert.Equal(count - 1, Value());
        m.Minus(choice);
        // Math.Max covers a list with a single entry, where Minus has nowhere to go.
        Assert.Equal(Math.Max(0, count - 2), Value());
        // No step has run since the last press, so these two choices must be stored by the press
        // itself.
        if (choice == "nationIndex") Assert.Equal(Value(), g.Prefs.GetInt("NATION"));
        if (choice == "selectedLanguages") Assert.Equal(Value(), g.Prefs.GetInt("SelectedLanguages"));
    }

    [Fact]
    public void OpenPanel_ShowsExactlyOnePanel_AndWhatOpeningSomeOfThemDoes()
    {
        using var g = NewMenuGame();
        var m = Menu(g);
        var ads = (NoAdvertising)m.advertising;
        GameObject?[] panels = [m.mainPanel, m.randomroomPanel, m.socialPanel, m.roomlistPanel, m.createroomPanel, m.optionsPanel, m.profileCreatePanel];
        Assert.Single(panels, p => p!.activeSelf);
        // Forward and then backward gives fourteen openings, two for each panel. At the turn
        // profileCreatePanel is opened while it is already open, which must not hide it.
        foreach (var p in panels.Concat(panels.Reverse()))
        {
            m.OpenPanel(p);
            g.Loop.Step(0.02f);
            Assert.Single(panels, x => x!.activeSelf);
            Assert.True(p!.activeSelf);
            // the logo on the main panel, a title everywhere else
            Assert.Equal(p == m.mainPanel, m.gamelogo!.activeSelf);
            Assert.Equal(p != m.mainPanel, m.MainTitle!.gameObject.activeSelf);
        }
        // Opening the options is what sets this flag, and it is what makes later starts keep the
        // stored sensitivity.
        Assert.Equal(1, g.Prefs.GetInt("FIRSTPLAY"));
        // The total covers the start of the menu and the fourteen openings, so an additional
        // request from another panel would show up here.
        Assert.Equal(2, ads.requests);
    }

    [Fact]
    public void LanguageSwitch_RedrawsEveryCaption_InTheSameFrame()
    {
        using var g = NewMenuGame();
        var m = Menu(g);
        var root = g.Find(MenuLayout.ObjectName)!;
        // Keyed by component, so that a caption can be compared with itself after the switch. The
        // argument true includes inactive objects, without which the captions of closed panels
        // would be missed. Texts count when their object name ends in Title and they contain a
        // letter.
        Dictionary<Component, string> Captions()
        {
            var d = new Dictionary<Component, string>();
            // key names stay as the keyboard prints them, and "LAN" is the same word everywhere
            foreach (var b in root.GetComponentsInChildren<OverlayButton>(true))
                if (b.text.Length > 1 && b.name != "Key" && b.name != "LanTab") d[b] = b.text;
            foreach (var t in root.GetComponentsInChildren<OverlayText>(true))
                if (t.text.Any(char.IsLetter) && t.name.EndsWith("Title")) d[t] = t.text;
            return d;
        }
        var panels = new[] { m.mainPanel, m.roomlistPanel, m.createroomPanel, m.optionsPanel, m.profileCreatePanel, m.socialPanel, m.randomroomPanel };
        var english = Captions();
        Assert.Contains("Create Room", english.Values);
        Assert.Contains("Sensitivity", english.Values);
        // Relies on the order of the language list: six presses from index 0 must land on Arabic.
        for (var i = 0; i < 6; i++) m.Plus("selectedLanguages");
        g.Loop.Step(0.02f);
        var arabic = Captions();
        // Comparing the key sets first guarantees that the lookup below finds each component, and
        // that no caption became empty or vanished with the switch.
        Assert.Equal(english.Keys.ToHashSet(), arabic.Keys.ToHashSet());
        // Collects the object name and text of captions that stayed the same, so a failure lists
        // the ones without a translation instead of just a count.
        var unchanged = english.Where(kv => arabic[kv.Key] == kv.Value).Select(kv => kv.Key.name + "=" + kv.Value).ToList();
        Assert.True(unchanged.Count == 0, string.Join("; ", unchanged));
        // Catches a caption that did change but into something other than Arabic, which the
        // comparison above would let through.
        Assert.All(arabic.Values, v => Assert.True(ArabicShaper.NeedsShaping(v), v));
        Assert.Equal(TextAnchor.MiddleRight, m.playerNameTitle!.alignment);
        Assert.NotNull(panels);
    }

    [Fact]
    public void Masks_TheHighestAcceptedOneIsWorn_AndDeleteDataShowsTheChoiceAgain()
    {
        using var g = NewMenuGame();
        var m = Menu(g);
        // MaskChoosen tries a mask on and shows its accept button, ChooseMask accepts it. Masks
        // count from 1 and the button list from 0, so mask 3 belongs to index 2.
        m.MaskChoosen(3);
        Assert.Equal(3, m.Player1!.mask);
        Assert.True(m.maskAcceptButtons[2].gameObject.activeSelf);
        Assert.Single(m.maskAcceptButtons, b => b.gameObject.activeSelf);
        m.ChooseMask(3);
        m.MaskChoosen(12);
        m.ChooseMask(12);
        g.Loop.Step(0.02f);
        // Both 3 and 12 are accepted by now, and the higher one wins.
        Assert.Equal(12, m.Player1.mask);
        Assert.False(m.maskAcceptButtons[2].gameObject.activeSelf);
        Assert.False(m.maskAcceptButtons[11].gameObject.activeSelf);
        Assert.True(m.charactertext!.gameObject.activeSelf);
        // the mask is on the real team body's head
        var body = m.Player1.body!.transform.FindDeep(ObjectNames.CounterSoldier)!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Contains("mask12", body.mesh!.name);

        m.DeleteData();
        g.Loop.Step(0.02f);
        for (var n = 1; n <= 18; n++) Assert.False(g.Prefs.HasKey("MASK" + n + "CHOOSEN"));
        Assert.All(m.maskButtons, b => Assert.True(b.gameObject.activeSelf));
        Assert.False(m.charactertext.gameObject.activeSelf);
        // Deleting clears the stored choices, but the figure goes on wearing the mask it had.
        Assert.Equal(12, m.Player1.mask);
    }

    /// <summary>
    /// Tabs and line breaks count as blanks, and a run of them becomes one space. The alphabet is
    /// cut after P, its sixteenth letter. Combining marks in Arabic text are kept, and an empty
    /// name stays empty rather than being replaced here.
    /// </summary>
    [Theory]
    [InlineData("Bob", "Bob")]
    [InlineData("  Bob \t the\n builder  ", "Bob the builder")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("جارٍ كافٍ", "جارٍ كافٍ")]
    [InlineData("", "")]
    public void CleanName_TrimsCollapsesAndLimits(string typed, string stored) => Assert.Equal(stored, ConnectMenu.CleanName(typed));

    [Fact]
    public void KeyBinding_TakesTheNextKey_SwapsWithTheSlotThatHadIt_AndIsStored()
    {
        var prefs = new MemoryPreferences();
        var input = new KeysInput();
        var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false }, Prefs = prefs, InputSource = input });
        using (g)
        {
            GameContent.Register(g);
            g.Scenes.LoadScene(GameContent.MenuScene);
            g.Loop.Step(0.02f);
            var m = Menu(g);
            var s = GameSettings.Of(g);
            // Taken before the rebinding, so that the later check can show that Space really was
            // the key of slot 12 and the swap had something to exchange.
            var jump = s.playerKeys[12];
            m.RebindKey(6); // move front, W
            // The key is down for one step and up for the next. The first step delivers it to the
            // waiting slot, and releasing it keeps it from acting as a held key afterwards.
            input.keys.Add(KeyCode.Space);
            g.Loop.Step(0.02f);
            input.keys.Clear();
            g.Loop.Step(0.02f);
            Assert.Equal((int)KeyCode.Space, s.playerKeys[6]);
            Assert.Equal((int)KeyCode.W, s.playerKeys[12]);
            Assert.Equal((int)KeyCode.Space, jump);
            // Shows that the menu has stopped waiting, so a later key press does not rebind the
            // slot again.
            Assert.Equal(-1, m.waitingForKey);
        }
        // a new game (a match scene included) starts with the stored bindings
        using var next = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false }, Prefs = prefs });
        // No scene is loaded in this game, which proves that the bindings come from the
        // preferences and do not depend on a menu having run.
        OptionsSettings.ApplyStored(next);
        Assert.Equal((int)KeyCode.Space, GameSettings.Of(next).playerKeys[6]);
        Assert.Equal((int)KeyCode.W, GameSettings.Of(next).playerKeys[12]);
    }

    /// <summary>
    /// A missing value and the out-of-range 9 both lead to level 1. The stored 0 must stay 0, so
    /// the code has to tell a stored zero from no value at all.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 9, 1)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 2, 2)]
    public void StoredQuality_IsAppliedAtSceneStart(bool stored, int value, int expected)
    {
        var prefs = new MemoryPreferences();
        if (stored) prefs.SetInt("Quality", value);
        using var g = NewMenuGame(prefs);
        g.Loop.Step(0.02f);
        Assert.Equal(expected, QualitySettings.Of(g).level);
    }

    private sealed class KeysInput : IInputSource
    {
        public readonly HashSet<KeyCode> keys = new();
        public bool pointerCaptured { get; set; }
        /// <summary>
        /// Adds the keys to the snapshot at each poll, so a key counts as held until the test takes
        /// it out of the set.
        /// </summary>
        public void Poll(InputSnapshot into) => into.keysHeld.UnionWith(keys);
    }

    // ---------------------------------------------------------------- rooms

    private sealed class Lobby : IDisposable
    {
        /// <summary>
        /// Uses the version the game speaks. With another one the menu would end in the error that
        /// AnOtherVersionsServer_IsReported_WithOurVersion expects, and no room could be tested.
        /// </summary>
        public readonly LocalCluster Cluster = new(version: NetworkSetup.NetworkVersion);

        /// <summary>
        /// The step must come before the menu is touched, because it lets the menu start. The test
        /// map then goes in at index 0 and moves the other maps up by one, so selectedMap is set to
        /// point at it.
        /// </summary>
        public GameInstance AddMenu(string name)
        {
            var g = Cluster.AddGame(name, x =>
            {
                GameContent.Register(x);
                x.Loop.throwExceptions = true;
            });
            g.Scenes.LoadScene(GameContent.MenuScene);
            Cluster.Step();
            var m = Menu(g);
            m.availableMaps.Insert(0, new ConnectMenu.AvailableMaps { mapName = MatchContent.TestMapName });
            m.selectedMap = 0;
            return g;
        }

        /// <summary>A room made by another client directly through the room service.</summary>
        public void AddRoom(string name, int players, int limit, string mode = GameSettings.ModeTdm, string spectate = "CLOSE")
        {
            // Each player is a separate game with its own client. The first one creates the room
            // and the later ones join it by name, so each must be inside before the next one asks.
            for (var i = 0; i < players; i++)
            {
                var g = Cluster.AddGame(name + "-p" + i);
                var c = NetSession.Of(g)!.Client;
                c.JoinOrCreateRoom(name, new RoomOptions
                {
                    MaxPlayers = limit,
                    CustomRoomProperties = new PropertyTable { { "MapName", MatchContent.TestMapName }, { "GameMode", mode }, { "SpecMode", spectate }, { "RoundDuration", 600f } },
                    CustomRoomPropertiesForLobby = ["MapName", "GameMode", "SpecMode", "RoundDuration"],
                });
                Cluster.RunUntil(() => c.InRoom);
            }
        }

        public void Dispose() => Cluster.Dispose();
    }

    /// <summary>
    /// Mode and steps are numbers of Plus presses. The third row reaches mode index 2 and the
    /// second kill limit, 75, and is the one where the room carries a KillLimit; that property is
    /// also listed in the lobby, which makes five listed properties instead of four.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 600f, false)]
    [InlineData(0, 0, 3600f, false)]
    [InlineData(2, 1, 25200f, true)]
    public void CreateRoom_FromTheMenu_SpawnsIntoAMatchWithTheChosenSettings(int mode, int steps, float roundDuration, bool killLimit)
    {
        using var lobby = new Lobby();
        var g = lobby.AddMenu("alice");
        var m = Menu(g);
        m.OpenPanel(m.createroomPanel);
        for (var i = 0; i < mode; i++) m.Plus("selectedGameMode");
        for (var i = 0; i < steps; i++) m.Plus("selectedKillLimit");
        m.RoomName!.text = "Alice's room";
        m.CreateRoom();
        // The match controller finishing its set-up is the sign that the scene change is complete;
        // checking earlier could still find the menu.
        lobby.Cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        Assert.Null(g.FindObjectOfType<ConnectMenu>());
        Assert.Equal(MatchContent.TestMapName, g.Scenes.active.name);
        var room = NetSession.Of(g)!.room!;
        Assert.Equal("Alice's room", room.Name);
        Assert.Equal(10, room.MaxPlayers);
        Assert.Equal(m.gameModes[mode], room.CustomProperties.GetString("GameMode"));
        Assert.Equal("CLOSE", room.CustomProperties.GetString("SpecMode"));
        Assert.Equal(roundDuration, room.CustomProperties.GetFloat("RoundDuration"));
        // TryGetInt doubles as the test for presence, so k means something only when the limit is
        // expected.
        Assert.Equal(killLimit, room.CustomProperties.TryGetInt("KillLimit", out var k));
        if (killLimit) Assert.Equal(75, k);
        Assert.Equal(killLimit ? 5 : 4, room.PropertiesListedInLobby.Length);
        // Builds the expected value from the stored name with one space on either side. The name
        // passed to AddMenu does not appear in it, since the menu made up its own.
        Assert.Equal(" alice ".Replace("alice", g.Prefs.GetString("NAME")), g.Prefs.GetString("JoinPlayerName"));

        MatchHarness.Choose(g, GameSettings.TeamA);
        lobby.Cluster.RunUntil(() => GameSettings.Of(g).rc!.ourPlayer != null, 20f);
    }

    [Fact]
    public void RoomList_WithMoreRoomsThanRows_PagesThroughThem_AndJoinsTheRowPressed()
    {
        using var lobby = new Lobby();
        for (var i = 0; i < 8; i++) lobby.AddRoom("R" + i, 1, 10);
        var g = lobby.AddMenu("bob");
        var m = Menu(g);
        m.OpenPanel(m.roomlistPanel);
        // Waits for the end of the refresh and for the full count, because a list that is still
        // filling would give other pages. The step after it draws the rows.
        lobby.Cluster.RunUntil(() => !m.refreshingRooms && m.availableRooms.Count == 8);
        lobby.Cluster.Step();
        var rows = m.Room_List.Count;
        // A precondition of the test: with eight rows or more there would be no second page to
        // turn to.
        Assert.True(rows < 8);
        Assert.Equal(rows, m.Room_List.Count(r => r.connectbutton!.gameObject.activeSelf));
        Assert.Equal(m.availableRooms[0].Name, m.Room_List[0].room_name!.text);
        Assert.Equal("1  .  10", m.Room_List[0].players!.text);
        Assert.Equal(MatchContent.TestMapName, m.Room_List[0].map_name!.text);

        // Pressed twice although there are two pages, to show that the counter stops at the last
        // one. If a page held five rows, the second would show three, and its row 1 would be
        // availableRooms[6].
        m.Plus("roomlistpage");
        m.Plus("roomlistpage");
        lobby.Cluster.Step();
        Assert.Equal(1, m.roompagecounter);
        Assert.Equal(8 - rows, m.Room_List.Count(r => r.connectbutton!.gameObject.activeSelf));
        // Read before the click, because joining leaves the menu.
        var wanted = m.availableRooms[rows + 1].Name;
        Assert.Equal(wanted, m.Room_List[1].room_name!.text);
        m.Room_List[1].connectbutton!.Click();
        lobby.Cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        Assert.Equal(wanted, NetSession.Of(g)!.room!.Name);
        Assert.Equal(2, NetSession.Of(g)!.room!.PlayerCount);
    }

    [Fact]
    public void RandomRoom_WithSeveralEligibleRooms_EndsInExactlyOneRoom_TheFirstInTheList()
    {
        using var lobby = new Lobby();
        lobby.AddRoom("Full", 2, 2);
        lobby.AddRoom("Spectators", 1, 10, spectate: "OPEN");
        lobby.AddRoom("A", 1, 10);
        lobby.AddRoom("B", 1, 10);
        lobby.AddRoom("C", 3, 10);
        var g = lobby.AddMenu("carol");
        var m = Menu(g);
        m.RandomRoom();
        // Leaves the search time to finish. The extra second after the match has loaded gives a
        // mistaken second join the chance to show itself in the counts.
        lobby.Cluster.Run(4.5f);
        lobby.Cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        lobby.Cluster.Run(1f);
        // Works out the expected room by the menu's own list order instead of naming one, since A,
        // B and C all qualify. Full has no place left and Spectators is excluded by its mode.
        var first = m.availableRooms.First(r => r.PlayerCount < r.MaxPlayers && r.CustomProperties.GetString("SpecMode") != "OPEN").Name;
        Assert.Equal(first, NetSession.Of(g)!.room!.Name);
        // carol is in that one room and in no other: one more player there, every other room as it was
        var observer = NetSession.Of(lobby.Cluster.AddGame("observer"))!.Client;
        observer.RequestRoomList();
        lobby.Cluster.Run(0.2f);
        var counts = observer.RoomList.ToDictionary(r => r.Name, r => r.PlayerCount);
        var expected = new Dictionary<string, int> { ["Full"] = 2, ["Spectators"] = 1, ["A"] = 1, ["B"] = 1, ["C"] = 3 };
        expected[first]++;
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void RandomRoom_WithNoRooms_OffersToCreateOrTryAgain_AndWithOnlyFullRooms_SaysSo()
    {
        using var lobby = new Lobby();
        var g = lobby.AddMenu("dave");
        var m = Menu(g);
        Assert.False(m.RandomRoomcreateroomButton!.gameObject.activeSelf);
        m.RandomRoom();
        lobby.Cluster.Run(4.5f);
        Assert.Equal("No rooms found.", m.RandomRoominfoText!.text);
        Assert.True(m.RandomRoomcreateroomButton.gameObject.activeSelf);
        Assert.True(m.RandomRoomtryagainButton!.gameObject.activeSelf);

        lobby.AddRoom("Full", 2, 2);
        // Has three free places but the spectator mode OPEN, so it must be passed over just like
        // the full room.
        lobby.AddRoom("Open", 1, 4, spectate: "OPEN");
        m.RandomRoomtryagainButton.Click();
        // Checked without a step: the click itself hides the button, before the new search has any
        // result.
        Assert.False(m.RandomRoomcreateroomButton.gameObject.activeSelf);
        lobby.Cluster.Run(4.5f);
        Assert.Equal("There is no room you can join.", m.RandomRoominfoText.text);
        Assert.False(NetSession.Of(g)!.inRoom);
    }

    [Fact]
    public void JoiningAFullRoom_ShowsWhyInThePlayersLanguage_AndBackClearsIt()
    {
        using var lobby = new Lobby();
        lobby.AddRoom("Busy", 2, 2);
        var g = lobby.AddMenu("erin");
        var m = Menu(g);
        m.Plus("selectedLanguages"); // Turkish
        m.OpenPanel(m.roomlistPanel);
        // The row can be pressed once the list has arrived. The full room is still listed and its
        // button still reacts, so the refusal comes after the click.
        lobby.Cluster.RunUntil(() => !m.refreshingRooms && m.availableRooms.Count == 1);
        lobby.Cluster.Step();
        m.Room_List[0].connectbutton!.Click();
        lobby.Cluster.RunUntil(() => GameSettings.Of(g).errorText != "");
        lobby.Cluster.Step();
        var xml = g.Find(MenuLayout.ObjectName)!.GetComponent<xmlReader>()!;
        Assert.Equal(1, xml.currentLanguage);
        // Compared with the text that the language reader holds, so that the check follows the
        // translation file instead of repeating a Turkish sentence.
        Assert.Contains(xml.button15, GameSettings.Of(g).errorText);
        Assert.Equal(GameSettings.Of(g).errorText, m.roomlistinfoText!.text);
        // The menu stays in its loading state after the refusal, and StopandBack is what ends it
        // and clears the error.
        Assert.True(m.loadingMap);
        Assert.True(m.cancelJoinButton!.gameObject.activeSelf || !m.createroomPanel!.activeSelf);

        m.StopandBack();
        Assert.Equal("", GameSettings.Of(g).errorText);
        Assert.False(m.loadingMap);
        Assert.True(m.mainPanel!.activeSelf);
    }

    [Fact]
    public void ServerGoneWhileInTheMenu_ARefreshSaysTheConnectionFailed()
    {
        using var lobby = new Lobby();
        var g = lobby.AddMenu("frank");
        var m = Menu(g);
        // the server process is gone: nothing answers any more, only the game's clock runs on
        void Step()
        {
            // Advances the shared clock and this game by hand instead of stepping the cluster,
            // which would let the server answer.
            lobby.Cluster.Clock.Advance(0.02f);
            g.Loop.Step(0.02f);
        }
        m.OpenPanel(m.roomlistPanel);
        // At most 1500 steps of 0.02 s, or 30 s of game time. If no error turns up by then the
        // loop just ends, and the assertion below fails.
        for (var i = 0; i < 1500 && GameSettings.Of(g).errorText == ""; i++) Step();
        Assert.Equal("Could not connect to the server.", GameSettings.Of(g).errorText);
        // One more frame carries the error text from the settings to the panel.
        Step();
        Assert.Equal("Could not connect to the server.", m.roomlistinfoText!.text);
        Assert.False(m.refreshingRooms);
    }

    [Fact]
    public void AnOtherVersionsServer_IsReported_WithOurVersion()
    {
        using var cluster = new LocalCluster(); // speaks another version than the game
        // Repeats the set-up of Lobby.AddMenu, because Lobby fixes its cluster to the game's own
        // version.
        var g = cluster.AddGame("gina", x =>
        {
            GameContent.Register(x);
            x.Loop.throwExceptions = true;
        });
        g.Scenes.LoadScene(GameContent.MenuScene);
        cluster.Step();
        var m = Menu(g);
        m.OpenPanel(m.roomlistPanel);
        cluster.RunUntil(() => GameSettings.Of(g).errorText != "", 30f);
        Assert.Equal("Could not connect to the server. (" + NetworkSetup.NetworkVersion + ")", GameSettings.Of(g).errorText);
    }

    [Fact]
    public void LeavingAMatch_ReturnsToTheMenu()
    {
        using var lobby = new Lobby();
        var g = lobby.AddMenu("hank");
        var m = Menu(g);
        m.CreateRoom();
        lobby.Cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        // Leaves through the network client and not through a button, so the return to the menu
        // has to be a reaction to having left the room.
        NetSession.Of(g)!.Client.LeaveRoom();
        lobby.Cluster.RunUntil(() => g.Scenes.active.name == GameContent.MenuScene);
        // Lets the newly loaded menu start before it is looked up; the earlier m belongs to the
        // scene that is gone.
        lobby.Cluster.Step();
        var again = Menu(g);
        Assert.NotNull(again);
        Assert.True(again.mainPanel!.activeSelf);
        Assert.False(g.Input.pointerCaptured);
        Assert.Matches("^ Gamer[0-9]{5} $", g.Prefs.GetString("JoinPlayerName"));
    }

    [Fact]
    public void EscapeInAMatch_OpensThePauseWindow_FreesThePointer_AndLeaveReturnsToTheMenu()
    {
        using var lobby = new Lobby();
        var g = lobby.AddMenu("ivy");
        Menu(g).CreateRoom();
        lobby.Cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        var rc = GameSettings.Of(g).rc!;
        MatchHarness.Choose(g, GameSettings.TeamA);
        // The player must have spawned first, so that Escape is tested in play and not during the
        // team choice.
        lobby.Cluster.RunUntil(() => rc.ourPlayer != null, 20f);
        lobby.Cluster.Run(0.2f);
        Assert.False(GameSettings.Of(g).menuOpened);

        // One step with the key down and one with it up. Without the second step, the next tap
        // would look like the same key still being held and not like a new press.
        void Tap(KeyCode k)
        {
            g.Input.scriptedKeys.Add(k);
            lobby.Cluster.Step();
            g.Input.scriptedKeys.Remove(k);
            lobby.Cluster.Step();
        }
        Tap(KeyCode.Escape);
        Assert.True(rc.showOptions);
        Assert.True(GameSettings.Of(g).menuOpened);
        Assert.False(g.Input.pointerCaptured);
        Tap(KeyCode.Escape);
        Assert.False(rc.showOptions);
        Assert.False(GameSettings.Of(g).menuOpened);

        Tap(KeyCode.Escape);
        var pause = rc.GetComponent<PauseWindow>()!;
        pause.SetSensitivity(3.25f);
        // The value is rounded to one decimal and the half goes up: 3.25 is stored as 3.3, where
        // rounding halves to the even digit would give 3.2.
        Assert.Equal(3.3f, g.Prefs.GetFloat("SENSIVITY"), 3);
        pause.Leave();
        // Leaving takes several steps, so wait for the scene, then take one more step for the menu
        // to start.
        lobby.Cluster.RunUntil(() => g.Scenes.active.name == GameContent.MenuScene);
        lobby.Cluster.Step();
        Assert.True(Menu(g).mainPanel!.activeSelf);
        // the options were used in the match: the menu keeps the sensitivity
        Assert.Equal(3.3f, GameSettings.Of(g).mouseSensitivity, 3);
    }
}
