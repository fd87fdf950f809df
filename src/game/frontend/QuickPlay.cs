using System.Collections;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Room settings of a quick-play start; anything left null takes the mode's default.</summary>
public sealed record QuickPlayOptions
{
    public string? RoomName { get; init; }
    public int MaxPlayers { get; init; } = 10;
    public float? RoundDuration { get; init; }
    /// <summary>"FREE FOR ALL" only; the default is 50.</summary>
    public int KillLimit { get; init; } = 50;
    public string SpecMode { get; init; } = "CLOSE";
    public string NetworkVersion { get; init; } = NetworkSetup.NetworkVersion;
    /// <summary>Rooms tried in all when the named one is full or closed ("Sandport TDM", "Sandport TDM 2" ...).</summary>
    public int MaxRoomTries { get; init; } = 20;
}

/// <summary>
/// The way into a match before the menu exists: join or create the room of a map and mode, load the map and
/// hand over to the match controller. Uses the game's room-service session (connecting it when needed).
/// </summary>
public sealed class QuickPlay : Component
{
    public string mapName = "";
    public string gameMode = "";
    public string playerName = "";
    public QuickPlayOptions options = new();
    public string roomControllerPrefab = MatchContent.RoomControllerTemplate;
    public string playerNameJoinPrefsName = "JoinPlayerName";
    /// <summary>A join is in progress or its error is on show.</summary>
    public bool loadingMap;
    /// <summary>The controller created by the hand-over.</summary>
    public RoomController? roomController { get; private set; }

    private RoomClient? _client;
    private xmlReader? _xml;

    public static float RoundDurationOf(string mode) => mode switch
    {
        GameSettings.ModeNormal => 3600f,
        GameSettings.ModeTdm => 600f,
        GameSettings.ModeFreeForAll => 25200f,
        _ => 0f,
    };

    /// <summary>
    /// Starts a quick play on <paramref name="game"/>: the room named after map and mode is joined, or created
    /// with that map and mode. Null (and an error in the log and <see cref="GameSettings.errorText"/>) when the map,
    /// the mode or the session is missing.
    /// </summary>
    /// <summary>The map of that name whatever its case ("sandport" is Sandport), or null when there is none.</summary>
    public static string? FindMap(GameInstance game, string map) =>
        game.Scenes.definitions.FirstOrDefault(d => d.BuildIndex >= 2 && string.Equals(d.Name, map, StringComparison.OrdinalIgnoreCase))?.Name;

    public static QuickPlay? Start(GameInstance game, string map, string mode, string playerName, QuickPlayOptions? options = null)
    {
        var s = GameSettings.Of(game);
        string? error = null;
        map = FindMap(game, map) ?? map;
        if (mode is not (GameSettings.ModeNormal or GameSettings.ModeTdm or GameSettings.ModeFreeForAll))
            error = $"Unknown game mode '{mode}' (NORMAL, TDM or FREE FOR ALL).";
        else if (!game.Scenes.Exists(map))
            error = $"Unknown map '{map}'.";
        else if (NetSession.Of(game) == null)
            error = "No room-service session.";
        if (error != null)
        {
            game.Log.Error(error);
            s.errorText = error;
            return null;
        }

        var go = game.CreateObject("QuickPlay");
        game.DontDestroyOnLoad(go);
        go.AddComponent<xmlReader>();
        var qp = go.AddComponent<QuickPlay>(q =>
        {
            q.mapName = map;
            q.gameMode = mode;
            q.playerName = string.IsNullOrWhiteSpace(playerName) ? "Gamer" + game.Random.Range(11111, 99999) : playerName.Trim();
            q.options = options ?? new QuickPlayOptions();
        });
        qp.Begin();
        return qp;
    }

    private void Begin()
    {
        var net = NetSession.Of(game)!;
        _client = net.Client;
        _xml = GetComponent<xmlReader>();
        if (_xml != null) _xml.currentLanguage = game.Prefs.GetInt("SelectedLanguages");
        _client.JoinedRoom += OnJoinedRoom;
        _client.CreateRoomFailed += OnRoomFailed;
        _client.JoinRoomFailed += OnRoomFailed;
        _client.ConnectFailed += OnConnectFailed;
        game.Scenes.sceneLoaded += OnSceneLoaded;
        if (_client.InRoom) OnJoinedRoom();
        else StartRoutine(nameof(JoinCreateRoom), JoinCreateRoom());
    }

    /// <summary>The status line while the room is being joined: the error when there is one, else the joining text.</summary>
    public string statusText => S.errorText != "" ? S.errorText : loadingMap ? Text(x => x.button21, "Joining the room...") : "";

    private string Text(Func<xmlReader, string> entry, string fallback)
    {
        if (_xml == null) return fallback;
        _xml.CopyTexts();
        var t = entry(_xml);
        return t == "" ? fallback : t;
    }

    private IEnumerator JoinCreateRoom()
    {
        var client = _client!;
        loadingMap = true;
        game.Log.Info(Text(x => x.button43, "Joining the room"));
        while (!client.IsConnected)
        {
            if (client.State == ClientState.Disconnected) client.Connect(options.NetworkVersion);
            yield return null;
        }
        yield return Wait.Seconds(0.5f);

        var nick = " " + playerName + " ";
        client.NickName = nick;
        game.Prefs.SetString(playerNameJoinPrefsName, nick);
        if (!client.IsConnected)
        {
            Fail(Text(x => x.button44, "Not connected to the server."));
            yield break;
        }

        var props = new PropertyTable
        {
            { RoomProps.MapName, mapName }, { RoomProps.GameMode, gameMode }, { RoomProps.SpecMode, options.SpecMode },
            { RoomProps.RoundDuration, options.RoundDuration ?? RoundDurationOf(gameMode) },
        };
        var withLimit = gameMode == GameSettings.ModeFreeForAll && options.KillLimit > 0;
        if (withLimit) props.Set(RoomProps.KillLimit, options.KillLimit);
        _roomOptions = new RoomOptions
        {
            MaxPlayers = options.MaxPlayers,
            IsOpen = true,
            IsVisible = true,
            CleanupCacheOnLeave = true,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = RoomProps.LobbyKeys(withLimit),
            Rules = PropertyOwnership.Rules,
        };
        client.JoinOrCreateRoom(RoomName(), _roomOptions);
    }

    private RoomOptions? _roomOptions;
    // the named room was full or closed this many times: the next try is "Sandport TDM 2", then 3 ...
    private int _fullTries;

    private string RoomName()
    {
        var name = options.RoomName ?? $"{mapName} {gameMode}";
        return _fullTries == 0 ? name : $"{name} {_fullTries + 1}";
    }

    private void OnJoinedRoom()
    {
        var client = _client!;
        game.Log.Info(Text(x => x.button45, "Joined the room."));
        // nothing of the room may reach the match before its controller exists
        client.IsMessageQueueRunning = false;
        var map = client.CurrentRoom?.CustomProperties.Get(RoomProps.MapName, "") ?? "";
        if (!game.Scenes.LoadScene(map))
        {
            client.IsMessageQueueRunning = true;
            Fail($"Map '{map}' of the room does not exist.");
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.buildIndex < 2) return;
        roomController = MatchHandOver.Run(game, scene, roomControllerPrefab);
        if (roomController == null)
        {
            _client!.IsMessageQueueRunning = true;
            Fail("The map cannot be handed over to the match.");
            return;
        }
        game.Destroy(gameObject);
    }

    private void OnRoomFailed(RoomError error)
    {
        // a quick play is after any room of its map and mode: a full one sends it on to the next name
        if (error is RoomError.Full or RoomError.Closed && _roomOptions != null && _fullTries + 1 < options.MaxRoomTries && _client is { IsConnected: true } c)
        {
            game.Log.Info($"The room '{RoomName()}' is {(error == RoomError.Full ? "full" : "closed")}; trying the next one.");
            _fullTries++;
            c.JoinOrCreateRoom(RoomName(), _roomOptions);
            return;
        }
        Fail(Text(x => x.button46, "Could not create or join the room.") + " " + Reason(error));
    }

    /// <summary>Why a room request failed, in words a player understands.</summary>
    public static string Reason(RoomError error) => error switch
    {
        RoomError.Full => "The room is full.",
        RoomError.Closed => "The room is closed.",
        RoomError.NotFound => "There is no such room.",
        RoomError.TooManyRooms => "The server holds no more rooms.",
        RoomError.RoomStateFull => "The room holds too much to be joined.",
        RoomError.TooFast => "Too many requests; try again in a moment.",
        RoomError.NotConnected or RoomError.Unavailable => "The server of the room cannot be reached.",
        _ => $"({error})",
    };

    private void OnConnectFailed(RefuseReason reason) => Fail(Text(x => x.button47, "Could not connect to the server."));

    private void Fail(string text)
    {
        S.errorText = text;
        game.Log.Warning(text);
        StopAllRoutines();
    }

    private GameSettings S => GameSettings.Of(game);

    protected override void OnDestroy()
    {
        game.Scenes.sceneLoaded -= OnSceneLoaded;
        if (_client == null) return;
        _client.JoinedRoom -= OnJoinedRoom;
        _client.CreateRoomFailed -= OnRoomFailed;
        _client.JoinRoomFailed -= OnRoomFailed;
        _client.ConnectFailed -= OnConnectFailed;
    }
}
