/*
 * Takes the player from a room list, a creation form or a random search into a match. RefreshRooms
 * reconnects and fills availableRooms, which RoomFrame shows in pages; list joins, creation and
 * random search meet in StartJoin, whose routine sends the request. Answers arrive through the
 * events wired by Attach: OnJoinedRoom pauses the message queue and starts LoadMatch, then
 * OnSceneLoaded hands the scene over and destroys the menu. The flags loadingMap, _joinRequested
 * and _handingOver link these steps. Failures go through Fail, whose error text stays until
 * StopandBack or a new join clears it.
 */
using System.Globalization;
using System.Collections;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

// Room list, room creation, random room, joining, and the hand-over once the map scene of a joined room loads.
public sealed partial class ConnectMenu
{
    /// <summary>One row of the room-list panel.</summary>
    public sealed class RoomList
    {
        public OverlayText? room_name, game_mode, players, map_name, ping;
        public OverlayButton? connectbutton;
        public GameObject? row;
    }

    /// <summary>A playable map: its scene name and its preview.</summary>
    public sealed class AvailableMaps
    {
        public string mapName = "";
        public Texture? mapPreview;
        /// <summary>Paints the preview the first time it is shown (reading a map takes a moment).</summary>
        public Func<Texture?>? paintPreview;
    }

    public readonly int[] playerLimits = [2, 4, 6, 8, 10, 12, 14, 16];
    /// <summary>
    /// Shares its index with roundDurations: selectedGameMode picks from both, so the two arrays
    /// must keep the same order and length.
    /// </summary>
    public readonly string[] gameModes = [GameModes.Normal, GameModes.Tdm, GameModes.FreeForAll];
    public readonly string[] specRoom = ["CLOSE", "OPEN"];
    public readonly float[] roundDurations = [3600f, 600f, 25200f];
    /// <summary>
    /// Sent only for a free-for-all room; CreateRoom passes -1 in the other modes.
    /// </summary>
    public readonly int[] killLimits = [25, 50, 75, 100];
    public int startMoney = 1600;
    public string networkVersion = NetworkSetup.NetworkVersion;

    /// <summary>
    /// These are indexes into the arrays above and availableMaps, not values; the initial kill
    /// limit index 1 means 50.
    /// </summary>
    public int selectedMap, selectedPlayerLimit, selectedGameMode, selectedSpecRoom, selectedKillLimit = 1;
    /// <summary>Bots filling the free places of the room created here (no more than the places leave).</summary>
    public int selectedBots;
    public const int MaxBots = 15;
    public string roomName = "";
    public List<RoomInfo> availableRooms = new();
    /// <summary>
    /// Holds -1 until the first refresh has measured the connection.
    /// </summary>
    public int currentPing = -1;
    public bool refreshingRooms;
    public bool refreshroomcontrol;
    /// <summary>
    /// The number of rows here is also the page size.
    /// </summary>
    public List<RoomList> Room_List = new();
    /// <summary>
    /// Zero-based; the caption adds one.
    /// </summary>
    public int roompagecounter;
    public OverlayText? pagenumbers;
    public List<AvailableMaps> availableMaps = new();

    // room-list panel
    public OverlayText? connectTitle, roomnameTitle, gamemodeTitle, playersTitle, mapTitle, pingTitle, refreshtext, roomlistinfoText;
    public OverlayButton? createroombutton, refreshbutton, backTitle, pageMinus, pagePlus;
    // create-room panel
    public OverlayImage? MapImage;
    public OverlayText? MapName, MapTitle, RoomNameTitle, PlayerLimit, PlayerLimitTitle, GameMod, GameModTitle, KillLimit, KillLimitTitle, SpecMode, SpecModeTitle, Bots, BotsTitle;
    public OverlayInputField? RoomName;
    public GameObject? KillLimitLine;
    public OverlayButton? backroomText, createroomText;
    // status lines and the random-room panel
    public bool loadingMap;
    public OverlayText? createroominfoText, RandomRoominfoText;
    public OverlayButton? RandomRoomcreateroomButton, RandomRoomtryagainButton, cancelJoinButton;
    public GameObject? loadingPanel;
    public OverlayText? loadingText;
    public OverlayImage? loadingBar;
    public string roomControllerPrefab = MatchContent.RoomControllerTemplate;

    /// <summary>The room list as the lobby delivered it last, before the 0.75 s of a refresh ran out.</summary>
    private int _listVersion;
    /// <summary>
    /// The client whose events this menu listens to. Only Attach sets it and only Detach clears it,
    /// so it always matches the subscriptions.
    /// </summary>
    private RoomClient? _client;
    /// <summary>This menu asked for a room: its join result and the map scene that follows are ours to handle.</summary>
    private bool _joinRequested;
    /// <summary>
    /// Set once the room is joined, cleared if its map fails to load. It hides the cancel button
    /// and tells OnSceneLoaded that a hand-over is due.
    /// </summary>
    private bool _handingOver;

    /// <summary>Rooms the list shows: this server's, or those found on the LAN.</summary>
    public int shownRoomCount => showLan ? lanRooms.Count : availableRooms.Count;

    /// <summary>
    /// Rounds up: 17 rooms on 8 rows give (17 + 7) / 8 = 3 pages. An empty list still has one page,
    /// and a panel without rows counts as one row to avoid dividing by zero.
    /// </summary>
    public int roompageCount => Math.Max(1, (shownRoomCount + Math.Max(1, Room_List.Count) - 1) / Math.Max(1, Room_List.Count));

    /// <summary>
    /// Does not release an earlier client, so Detach must come first when the server changes, as in
    /// UseServer; otherwise the old client would go on raising events here.
    /// </summary>
    private void Attach(RoomClient client)
    {
        _client = client;
        client.JoinedRoom += OnJoinedRoom;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.ConnectFailed += OnConnectFailed;
        client.RoomListUpdated += OnRoomList;
    }

    /// <summary>
    /// Must mirror Attach handler for handler. A second call does nothing, because the client is
    /// already null.
    /// </summary>
    private void Detach()
    {
        if (_client == null) return;
        _client.JoinedRoom -= OnJoinedRoom;
        _client.CreateRoomFailed -= OnCreateRoomFailed;
        _client.JoinRoomFailed -= OnJoinRoomFailed;
        _client.ConnectFailed -= OnConnectFailed;
        _client.RoomListUpdated -= OnRoomList;
        _client = null;
    }

    /// <summary>
    /// Only counts deliveries. RefreshRooms compares the count to learn that an answer came, then
    /// reads the rooms from the client itself.
    /// </summary>
    private void OnRoomList(IReadOnlyList<RoomInfo> list) => _listVersion++;

    private void RoomCaptions()
    {
        Set(connectTitle, T(x => x.button14));
        foreach (var r in Room_List)
            if (r.connectbutton != null) r.connectbutton.text = T(x => x.button14);
        Set(mapTitle, T(x => x.button30));
        Set(roomnameTitle, T(x => x.button12));
        Set(gamemodeTitle, T(x => x.button28));
        Set(playersTitle, T(x => x.button29));
        Set(pingTitle, T(x => x.button13));
        Caption(createroombutton, x => x.button8);
        Caption(refreshbutton, x => x.button27);
        Caption(backTitle, x => x.button9);
        Set(pagenumbers, T(x => x.button26) + " " + (roompagecounter + 1) + " / " + roompageCount);

        Set(MapTitle, T(x => x.button40));
        if (availableMaps.Count > 0)
        {
            var m = availableMaps[Math.Clamp(selectedMap, 0, availableMaps.Count - 1)];
            Set(MapName, m.mapName);
            // Painting waits until the creation panel is open. Dropping the painter afterwards
            // means it runs once, even if it returned no picture.
            if (m.mapPreview == null && m.paintPreview != null && createroomPanel is { activeSelf: true })
            {
                m.mapPreview = m.paintPreview();
                m.paintPreview = null;
            }
            if (MapImage != null) MapImage.texture = m.mapPreview;
        }
        Set(RoomNameTitle, T(x => x.button12));
        Set(PlayerLimit, playerLimits[selectedPlayerLimit].ToString());
        Set(PlayerLimitTitle, T(x => x.button36));
        Set(GameMod, gameModes[selectedGameMode]);
        Set(GameModTitle, T(x => x.button38));
        Set(KillLimit, killLimits[selectedKillLimit].ToString());
        Set(KillLimitTitle, T(x => x.button39));
        Set(SpecModeTitle, T(x => x.button60));
        Set(SpecMode, specRoom[selectedSpecRoom] == "OPEN" ? T(x => x.button32) : T(x => x.button33));
        KillLimitLine?.SetActive(gameModes[selectedGameMode] == GameModes.FreeForAll);
        // Falls back to a fixed word when the language has no text for this caption.
        Set(BotsTitle, T(x => x.button112) is { Length: > 0 } bots ? bots : "Bots");
        Set(Bots, BotsFor(playerLimits[selectedPlayerLimit]).ToString(CultureInfo.InvariantCulture));
        Caption(backroomText, x => x.button9);
        Caption(createroomText, x => x.button41);
        Caption(RandomRoomcreateroomButton, x => x.button8);
        Caption(RandomRoomtryagainButton, x => x.button16);
        Caption(cancelJoinButton, x => x.button11);
        if (RoomName != null) RoomName.placeholder = T(x => x.button12);

        // the status line of a join, on every panel that can start one
        var status = loadingMap ? (S.errorText != "" ? S.errorText : T(x => x.button21)) : "";
        // Written only during a join or while its error shows, so other text on these lines is not
        // wiped by an empty status.
        if (loadingMap) Set(createroominfoText, status);
        if (loadingMap) Set(roomlistinfoText, status);
        // Once the hand-over has begun, cancelling is no longer offered.
        cancelJoinButton?.gameObject.SetActive(loadingMap && !_handingOver);
        // while a join runs (or its error is on show) the cancel button takes the create button's place
        createroomText?.gameObject.SetActive(!loadingMap);
        if (loadingText != null) loadingText.text = T(x => x.button20);
    }

    /// <summary>
    /// Brings the buttons and the visible rows in line with the current state. While a refresh or
    /// LAN search runs, rows are blank and their join buttons hidden, so nobody joins from a list
    /// about to be replaced.
    /// </summary>
    private void RoomFrame()
    {
        var busy = refreshingRooms || (showLan && searchingLan);
        createroombutton?.gameObject.SetActive(!busy);
        refreshbutton?.gameObject.SetActive(!busy);
        refreshtext?.gameObject.SetActive(busy);
        if (busy) Set(refreshtext, T(x => x.button42));
        if (lanTabButton != null) lanTabButton.text = showLan ? "[LAN]" : "LAN";
        if (lanAnnounceButton != null) lanAnnounceButton.text = "LAN: " + (Prefs.GetInt(LanAnnouncePrefsName) == 1 ? T(x => x.button56) : T(x => x.button57));
        // The list may have shrunk since the page was chosen: on page index 2 with 8 rows, a drop
        // to 5 rooms leads back to page index 0.
        roompagecounter = Math.Clamp(roompagecounter, 0, roompageCount - 1);
        var first = roompagecounter * Room_List.Count;
        for (var i = 0; i < Room_List.Count; i++)
        {
            var row = Room_List[i];
            var index = first + i;
            // The last page is often partly filled; rows past the end are emptied so they don't
            // keep the text of another page.
            if (busy || index >= shownRoomCount)
            {
                Set(row.room_name, "");
                Set(row.game_mode, "");
                Set(row.players, "");
                Set(row.map_name, "");
                Set(row.ping, "");
                row.connectbutton?.gameObject.SetActive(false);
                continue;
            }
            var room = showLan ? lanRooms[index].room : availableRooms[index];
            // a LAN room says whose server it is on
            Set(row.room_name, showLan ? room.Name + " · " + lanRooms[index].serverName : room.Name);
            Set(row.game_mode, room.CustomProperties.Get(RoomProps.GameMode, ""));
            Set(row.players, PlayersText(room.PlayerCount, room.MaxPlayers));
            Set(row.map_name, room.CustomProperties.Get(RoomProps.MapName, ""));
            // LAN rooms carry the ping measured for their own server, while the rooms of the
            // normal list share one connection and so one value.
            Set(row.ping, (showLan ? lanRooms[index].ping : currentPing).ToString());
            row.connectbutton?.gameObject.SetActive(true);
        }
    }

    public static string PlayersText(int count, int limit) => count + "  .  " + limit;

    /// <summary>Shows the page <see cref="roompagecounter"/> of the room list.</summary>
    public void UpdateRoomPages() => roompagecounter = Math.Clamp(roompagecounter, 0, roompageCount - 1);

    public void Refresh()
    {
        if (showLan) SearchLan();
        else refreshroomcontrol = true;
    }

    /// <summary>Drops the connection, connects anew and takes the lobby's room list 0.75 s after that.</summary>
    private IEnumerator RefreshRooms()
    {
        refreshingRooms = true;
        var client = _client;
        if (client == null)
        {
            refreshingRooms = false;
            yield break;
        }
        // Disconnecting may take several frames, so it is repeated until the client reports it.
        while (client.IsConnected)
        {
            client.Disconnect();
            yield return null;
        }
        while (!client.IsConnected)
        {
            // Connects only from the fully disconnected state, so an attempt under way is not
            // restarted each frame. A refusal reaches OnConnectFailed, which stops this routine.
            if (client.State == ClientState.Disconnected) client.Connect(networkVersion);
            yield return null;
        }
        // Taken before the request, so an answer that arrives during the fixed wait is noticed and
        // the extra wait below is skipped.
        var before = _listVersion;
        client.RequestRoomList();
        yield return Wait.Seconds(0.75f);
        // a slow link may answer later than that; never longer than a few seconds
        var waited = 0f;
        while (_listVersion == before && waited < 5f && client.IsConnected)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        currentPing = client.Ping;
        // Copies the list, so the rows on show change only with the next refresh. After a timeout
        // this is whatever the client held.
        availableRooms = client.RoomList.ToList();
        refreshingRooms = false;
    }

    /// <summary>Joins the listed room in row <paramref name="roomnumber"/> of the page on show.</summary>
    public void Connect(int roomnumber)
    {
        Click();
        // Turns a row into a list index: row 3 on page index 1 with 8 rows is room 11.
        var index = roompagecounter * Math.Max(1, Room_List.Count) + roomnumber;
        if (showLan)
        {
            ConnectLan(index);
            return;
        }
        // Also rejects a negative index, which becomes a huge number as unsigned; a click on a row
        // that has just emptied does nothing.
        if ((uint)index >= (uint)availableRooms.Count) return;
        var room = availableRooms[index];
        // A property missing from the room becomes an empty text, a duration of 0 or a kill limit
        // of -1; JoinCreateRoom leaves a limit that is not positive out of its request.
        StartJoin(room.Name, room.CustomProperties.Get(RoomProps.MapName, ""), room.MaxPlayers,
            room.CustomProperties.Get(RoomProps.GameMode, ""), room.CustomProperties.Get(RoomProps.SpecMode, ""),
            room.CustomProperties.TryGet(RoomProps.RoundDuration, out var d) ? d : 0f,
            room.CustomProperties.TryGet(RoomProps.KillLimit, out var k) ? k : -1);
    }

    /// <summary>
    /// Reads the form, fills empty names with random ones, stores the choices and starts the join.
    /// The choices are stored before the map check, so they are kept even when there is no map to
    /// play.
    /// </summary>
    public void CreateRoom()
    {
        roomName = (RoomName?.text ?? "").Trim();
        if (roomName == "") roomName = RandomName(Random, "Room");
        playerName = CleanName(characterName?.text ?? Prefs.GetString(namePrefsName));
        if (playerName == "") playerName = RandomName(Random, "Gamer");
        Click();
        Prefs.SetInt(playerLimitPrefsName, selectedPlayerLimit);
        Prefs.SetInt(specRoomPrefsName, selectedSpecRoom);
        Prefs.SetInt(mapPrefsName, selectedMap);
        var mode = gameModes[selectedGameMode];
        if (availableMaps.Count == 0) return;
        var places = playerLimits[selectedPlayerLimit];
        // Zero when the game has no way to create bot clients, which also makes the forced
        // non-null use of create further down valid.
        var bots = BotClients.Of(game).create != null ? BotsFor(places) : 0;
        // with bots the room keeps one place more, so a person can still get in and send a bot away
        StartJoin(roomName, availableMaps[selectedMap].mapName, bots > 0 ? places + 1 : places, mode, specRoom[selectedSpecRoom],
            roundDurations[selectedGameMode], mode == GameModes.FreeForAll ? killLimits[selectedKillLimit] : -1);
        if (bots > 0) BotHost.ForMaster(game, bots, BotSkill.Normal, BotClients.Of(game).create!, places);
    }

    /// <summary>The bots chosen, within the places of the room less the creator's own.</summary>
    public int BotsFor(int places) => Math.Clamp(selectedBots, 0, Math.Max(0, places - 1));

    /// <summary>
    /// Starts over with a clean slate: earlier routines and timers are stopped first, then a
    /// refresh begins and SearchRoomFinder is set for 4 seconds later. It works with availableRooms
    /// as it stands at that moment.
    /// </summary>
    public void RandomRoom()
    {
        OpenPanel(randomroomPanel);
        StopAllRoutines();
        CancelInvoke();
        RandomRoomcreateroomButton?.gameObject.SetActive(false);
        RandomRoomtryagainButton?.gameObject.SetActive(false);
        StartRoutine(nameof(RefreshRooms), RefreshRooms());
        Invoke(nameof(SearchRoomFinder), SearchRoomFinder, 4f);
        Set(RandomRoominfoText, T(x => x.button10));
    }

    /// <summary>Joins every room of the list that can take another player; the first to answer wins.</summary>
    public void SearchRoomFinder()
    {
        if (availableRooms.Count == 0)
        {
            Set(RandomRoominfoText, T(x => x.button22));
            RandomRoomcreateroomButton?.gameObject.SetActive(true);
            RandomRoomtryagainButton?.gameObject.SetActive(true);
            return;
        }
        var found = false;
        foreach (var room in availableRooms)
        {
            // Skips full rooms and those whose spectator mode is "OPEN".
            if (room.PlayerCount >= room.MaxPlayers || room.CustomProperties.Get(RoomProps.SpecMode, "") == "OPEN") continue;
            StartJoin(room.Name, room.CustomProperties.Get(RoomProps.MapName, ""), room.MaxPlayers,
                room.CustomProperties.Get(RoomProps.GameMode, ""), room.CustomProperties.Get(RoomProps.SpecMode, ""),
                room.CustomProperties.TryGet(RoomProps.RoundDuration, out var d) ? d : 0f,
                room.CustomProperties.TryGet(RoomProps.KillLimit, out var k) ? k : -1);
            found = true;
        }
        if (!found) Set(RandomRoominfoText, T(x => x.button25));
    }

    /// <summary>
    /// Gives each join its own routine name (JoinCreateRoom1, JoinCreateRoom2), so the joins of one
    /// random search can run side by side.
    /// </summary>
    private int _joinNumber;

    private void StartJoin(string name, string map, int maxPlayers, string mode, string spectate, float roundDuration, int killLimit) =>
        StartRoutine(nameof(JoinCreateRoom) + (++_joinNumber), JoinCreateRoom(name, map, maxPlayers, mode, spectate, roundDuration, killLimit));

    /// <summary>
    /// Waits for a connection, then sends one join-or-create request built from the arguments. It
    /// ends there; the outcome arrives in OnJoinedRoom or RoomFailed.
    /// </summary>
    private IEnumerator JoinCreateRoom(string newRoomName, string newMapName, int newMaxPlayers, string newGameMode, string newSpecMode, float roundDuration, int newKillLimit)
    {
        loadingMap = true;
        // an error of an earlier attempt is not this attempt's
        S.errorText = "";
        game.Log.Info(T(x => x.button43));
        var client = _client;
        if (client == null) yield break;
        while (!client.IsConnected)
        {
            if (client.State == ClientState.Disconnected) client.Connect(networkVersion);
            yield return null;
        }
        yield return Wait.Seconds(0.5f);

        // The padding spaces belong to the name sent to the room; OnJoinedRoom trims them from the
        // names of others before recording them.
        var nick = " " + playerName + " ";
        client.NickName = nick;
        Prefs.SetString(playerNameJoinPrefsName, nick);
        // Checked again because the connection may have dropped during the half second of waiting.
        if (!client.IsConnected)
        {
            S.errorText = T(x => x.button44);
            yield break;
        }

        var props = new PropertyTable
        {
            { RoomProps.MapName, newMapName }, { RoomProps.GameMode, newGameMode }, { RoomProps.SpecMode, newSpecMode }, { RoomProps.RoundDuration, roundDuration },
        };
        // The same flag decides whether the limit is set and whether LobbyKeys is asked for it, so
        // the lobby keys match the properties.
        var withLimit = newKillLimit > 0;
        if (withLimit) props.Set(RoomProps.KillLimit, newKillLimit);
        // Must be set before the request goes out, since the join and failure handlers ignore
        // answers while it is false.
        _joinRequested = true;
        client.JoinOrCreateRoom(newRoomName, new RoomOptions
        {
            CleanupCacheOnLeave = true,
            IsOpen = true,
            IsVisible = true,
            MaxPlayers = newMaxPlayers,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = RoomProps.LobbyKeys(withLimit),
        });
    }

    private void OnJoinedRoom()
    {
        // Joins that this menu did not ask for are left to whoever did.
        if (!_joinRequested || _client == null) return;
        game.Log.Info(T(x => x.button45));
        S.errorText = "";
        RecordRecent(_client.PlayerList.Where(p => !p.IsLocal).Select(p => p.NickName.Trim()));
        // nothing of the room may reach the match before its controller exists
        _client.IsMessageQueueRunning = false;
        _handingOver = true;
        // Has to come before LoadMatch is started, which it would stop too. It also ends the
        // remaining joins of a random search.
        StopAllRoutines();
        CancelInvoke();
        foreach (var p in Panels) p?.SetActive(false);
        loadingPanel?.SetActive(true);
        if (loadingBar != null) loadingBar.sizeDelta = loadingBar.sizeDelta with { X = 0 };
        // the loading picture is drawn once before the map is built
        StartRoutine(nameof(LoadMatch), LoadMatch());
    }

    /// <summary>
    /// Shows two progress steps a frame apart, then loads the scene named in the room's properties.
    /// A missing room gives an empty map name.
    /// </summary>
    private IEnumerator LoadMatch()
    {
        SetProgress(0.35f);
        yield return null;
        SetProgress(0.6f);
        yield return null;
        var map = _client?.CurrentRoom?.CustomProperties.Get(RoomProps.MapName, "") ?? "";
        if (!game.Scenes.LoadScene(map))
        {
            // Undoes the hand-over: messages flow again and the creation panel returns. loadingMap
            // is still true, so RoomCaptions shows the error there along with the cancel button.
            // Fail comes last because it stops the menu's routines.
            if (_client != null) _client.IsMessageQueueRunning = true;
            _handingOver = false;
            loadingPanel?.SetActive(false);
            OpenPanel(createroomPanel, click: false);
            Fail(T(x => x.button46) + " (" + map + ")");
        }
    }

    public float loadingProgress { get; private set; }

    private void SetProgress(float t)
    {
        loadingProgress = t;
        if (loadingBar != null) loadingBar.sizeDelta = loadingBar.sizeDelta with { X = loadingBarWidth * t };
    }

    public float loadingBarWidth = 600f;

    private void OnSceneLoaded(Scene scene)
    {
        // Scenes with build index 0 or 1 leave the menu alone; later ones count as matches.
        if (scene.buildIndex < 2) return;
        if (_joinRequested && _handingOver)
        {
            SetProgress(1f);
            // A null result means the match was not set up. The queue is released and the menu
            // stays, so the error can be read.
            if (MatchHandOver.Run(game, scene, roomControllerPrefab) == null)
            {
                if (_client != null) _client.IsMessageQueueRunning = true;
                Fail("The map cannot be handed over to the match.");
                return;
            }
        }
        // the menu never stays over a match, whoever started it
        game.Destroy(gameObject);
    }

    /// <summary>Remembers the players met in a room, newest first, for the social panel.</summary>
    public void RecordRecent(IEnumerable<string> names)
    {
        var list = RecentPlayers();
        foreach (var n in names)
        {
            var clean = CleanName(n);
            if (clean == "") continue;
            // Removing before inserting moves a known name to the front: with b, c stored, meeting
            // a and then b gives b, a, c.
            list.Remove(clean);
            list.Insert(0, clean);
        }
        // Newest names are in front, so the cut drops the oldest.
        if (list.Count > RecentLimit) list.RemoveRange(RecentLimit, list.Count - RecentLimit);
        Prefs.SetString(RecentPlayersPrefsName, string.Join("\n", list));
    }

    public const int RecentLimit = 30;

    /// <summary>
    /// Names are stored one per line. They are cleaned again on reading, and duplicates keep their
    /// first, newest place.
    /// </summary>
    public List<string> RecentPlayers() =>
        Prefs.GetString(RecentPlayersPrefsName).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(CleanName).Where(n => n != "").Distinct().Take(RecentLimit).ToList();

    private void FillRecent()
    {
        if (recentList == null) return;
        // Runs over a copy of the children, so destroying a row cannot disturb the loop.
        foreach (var c in recentList.transform.children.ToArray()) game.Destroy(c.gameObject);
        foreach (var n in RecentPlayers())
        {
            var row = game.CreateObject("Recent", recentList.transform);
            row.AddComponent<OverlayText>(t =>
            {
                t.text = n;
                t.fontSize = 22;
                t.alignment = TextAnchor.MiddleLeft;
            });
        }
    }

    private void OnCreateRoomFailed(RoomError error) => RoomFailed(error);
    private void OnJoinRoomFailed(RoomError error) => RoomFailed(error);

    /// <summary>
    /// Shared end of failed creates and joins; answers that arrive after StopandBack has cleared
    /// the request are dropped.
    /// </summary>
    private void RoomFailed(RoomError error)
    {
        if (!_joinRequested) return;
        // other requests of a random search may still succeed; only the last answer counts as a failure
        Fail(JoinErrorText(error));
    }

    /// <summary>What the player reads when the room service turns a join down, in his language.</summary>
    public string JoinErrorText(RoomError error) => error switch
    {
        RoomError.Full => T(x => x.button46) + " " + T(x => x.button15),
        RoomError.Closed => T(x => x.button46) + " (" + T(x => x.button33) + ")",
        RoomError.NotConnected => T(x => x.button44),
        _ => T(x => x.button46),
    };

    private void OnConnectFailed(RefuseReason reason)
    {
        // A refusal matters only while a join or a refresh is waiting for the connection.
        if (!loadingMap && !refreshingRooms) return;
        var text = T(x => x.button47);
        if (reason == RefuseReason.VersionMismatch) text += " (" + networkVersion + ")";
        // A failed refresh borrows the join state: loadingMap makes RoomCaptions display the error
        // and the cancel button, which it does not do otherwise.
        if (refreshingRooms && !loadingMap)
        {
            refreshingRooms = false;
            loadingMap = true;
        }
        Fail(text);
    }

    /// <summary>
    /// Stops the menu's routines, including a caller that is one, but leaves loadingMap set so the
    /// error stays visible until the player cancels.
    /// </summary>
    private void Fail(string text)
    {
        S.errorText = text;
        game.Log.Warning(text);
        StopAllRoutines();
    }

    /// <summary>Cancels a join or an error on show and returns to the main panel.</summary>
    public void StopandBack()
    {
        Click();
        StopAllRoutines();
        CancelInvoke();
        // A join may have succeeded just before the cancel, so the room is left if the client is
        // already in it.
        if (_client is { InRoom: true } c) c.LeaveRoom();
        S.errorText = "";
        loadingMap = false;
        // From here on, a late answer to the cancelled request is ignored by OnJoinedRoom and
        // RoomFailed.
        _joinRequested = false;
        refreshingRooms = false;
        OpenPanel(mainPanel, click: false);
    }
}
