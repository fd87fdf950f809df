using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The room a host fills with bots: its name, map and mode, and the places meant for people and bots together.</summary>
public sealed record BotRoom(string name, string map, string mode, int places);

/// <summary>
/// Bots for one room, each a whole headless game with its own room-service client in this process: every other
/// member sees a player like any other, and the server's rules apply to it. Keeps as many bots as the creator asked
/// for in the places people leave free, adding one at a time and sending one away whenever a person takes a place.
/// The owner steps it once a frame.
/// </summary>
public sealed class BotHost : IDisposable
{
    public static readonly string[] Names =
    [
        "Abel", "Brook", "Corin", "Dale", "Ember", "Flint", "Gale", "Hollis", "Ivo", "Jory", "Kestrel", "Lark",
        "Moss", "Nell", "Orrin", "Pike", "Quill", "Rook", "Sable", "Thorn",
    ];

    /// <summary>Seconds between two bots joining or two leaving.</summary>
    public float joinEvery = 1f;
    public BotSkill skill = BotSkill.Normal;
    public int seed = 1;
    /// <summary>Bots fight; false makes them ignore enemies (a practice partner).</summary>
    public bool fight = true;
    public string contentRoot = "";
    public int startMoney = MoneyRules.DefaultStartMoney;
    /// <summary>Round length for a room the first bot has to create itself (a server filled by bots alone); null = the mode's.</summary>
    public float? roundDuration;
    /// <summary>Registers what a bot's game needs (the shipped content by default; tests add their maps).</summary>
    public Action<GameInstance> prepare = GameContent.Register;

    public BotRoom room { get; }
    public int wanted { get; set; }
    public IReadOnlyList<Bot> bots => _bots;
    /// <summary>A bot could not get into the room (full, closed, the server gone): the host stops adding.</summary>
    public string? failure { get; private set; }

    public sealed class Bot
    {
        internal Bot(GameInstance game, BotBrain brain, string name)
        {
            this.game = game;
            this.brain = brain;
            this.name = name;
        }

        public GameInstance game { get; }
        public BotBrain brain { get; }
        public string name { get; }
    }

    private readonly Func<string, RoomClient> _newClient;
    private readonly Func<int?> _peopleCount;
    private readonly Log _log;
    private readonly List<Bot> _bots = new();
    private float _sinceChange;
    private int _made;

    /// <param name="newClient">A fresh, unconnected room-service client for a bot of that name.</param>
    /// <param name="members">The room's members as the owner sees them; null when the room is gone and every bot leaves.</param>
    public BotHost(BotRoom room, int wanted, Func<string, RoomClient> newClient, Func<IReadOnlyList<Player>?> members, Log log)
    {
        this.room = room;
        this.wanted = Math.Max(0, wanted);
        _newClient = newClient;
        _peopleCount = () => members() is { } list ? PeopleAmong(list) : null;
        _log = log;
        _sinceChange = float.PositiveInfinity;
    }

    /// <summary>How many bots the room should hold with that many people in it.</summary>
    public static int Target(int wanted, int places, int people) => Math.Clamp(Math.Min(wanted, places - people), 0, Math.Max(0, wanted));

    /// <summary>One frame: bots join or leave (one at a time), then every bot's game runs.</summary>
    public void Step(float dt)
    {
        _sinceChange += dt;
        var people = _peopleCount();
        if (people == null && _bots.Count > 0)
        {
            // the room is gone for the owner: its bots go with it at once
            Dispose();
            return;
        }
        var target = people is int n ? Target(wanted, room.places, n) : 0;
        // a bot that fell out of the room (refused, cut off) gives its place back
        for (var i = _bots.Count - 1; i >= 0; i--)
        {
            var s = GameSettings.Of(_bots[i].game);
            if (s.errorText != "")
            {
                failure = s.errorText;
                _log.Warning($"Bot '{_bots[i].name}' left the room '{room.name}': {s.errorText}");
                Remove(i);
            }
        }
        if (_sinceChange >= joinEvery)
        {
            if (_bots.Count < target && failure == null && _bots.All(b => b.brain.body != null || b.brain.chosenTeam != 0 || GameSettings.Of(b.game).rc is { doneSetup: true }))
            {
                Add();
                _sinceChange = 0f;
            }
            else if (_bots.Count > target)
            {
                Remove(_bots.Count - 1);
                _sinceChange = 0f;
            }
        }
        foreach (var b in _bots) b.game.Loop.Step(dt);
    }

    /// <param name="people">How many people (not our bots) are in the room now; null when the room is gone and every bot leaves.</param>
    public BotHost(BotRoom room, int wanted, Func<string, RoomClient> newClient, Func<int?> people, Log log)
    {
        this.room = room;
        this.wanted = Math.Max(0, wanted);
        _newClient = newClient;
        _peopleCount = people;
        _log = log;
        _sinceChange = float.PositiveInfinity;
    }

    /// <summary>Our bots inside the room now.</summary>
    public int inRoom => _bots.Count(b => NetSession.Of(b.game)?.room != null);

    /// <summary>Members that are no bot: neither marked as one nor one of ours whose mark is still on its way.</summary>
    private int PeopleAmong(IReadOnlyList<Player> members)
    {
        var n = 0;
        foreach (var p in members)
        {
            if (p.IsBot()) continue;
            var ours = false;
            foreach (var b in _bots)
                if (NetSession.Of(b.game) is { room: not null } s && s.player.ActorNumber == p.ActorNumber) ours = true;
            if (!ours) n++;
        }
        return n;
    }

    private void Add()
    {
        var k = _made++;
        var name = Names[k % Names.Length] + (k >= Names.Length ? (k / Names.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        var game = new GameInstance(new GameOptions
        {
            Seed = seed * 7919 + k,
            Log = new Log { WriteToConsole = false },
            ContentRoot = contentRoot.Length > 0 ? contentRoot : null,
        });
        game.Gui.recordControls = false;
        prepare(game);
        game.Prefs.SetInt("StartMoney", startMoney);
        NetSession.Attach(game, _newClient(name));
        var options = new QuickPlayOptions { RoomName = room.name, MaxRoomTries = 1, MaxPlayers = room.places + 1, RoundDuration = roundDuration };
        if (QuickPlay.Start(game, room.map, room.mode, name, options) == null)
        {
            failure = GameSettings.Of(game).errorText;
            game.Dispose();
            return;
        }
        var brain = BotBrain.Start(game, skill, seed * 1000 + k, chooseDelay: 0.5f);
        brain.holdFire = !fight;
        _bots.Add(new Bot(game, brain, name));
        _log.Info($"Bot '{name}' joins the room '{room.name}' ({skill}).");
    }

    private void Remove(int i)
    {
        var b = _bots[i];
        _bots.RemoveAt(i);
        _log.Info($"Bot '{b.name}' leaves the room '{room.name}'.");
        b.game.Dispose();
    }

    public void Dispose()
    {
        for (var i = _bots.Count - 1; i >= 0; i--) Remove(i);
    }

    // ---- in the master's own process ----

    /// <summary>
    /// Bots for the room <paramref name="game"/> is about to play in: once it is in the room as its master, the room is
    /// filled with up to <paramref name="wanted"/> bots; when it leaves the room (or another member becomes master
    /// before the first bot came) the bots leave with it.
    /// </summary>
    public static BotHostDriver ForMaster(GameInstance game, int wanted, BotSkill skill, Func<string, RoomClient> newClient, int places, Action<GameInstance>? prepare = null)
    {
        BotHost? host = null;
        var watcher = game.CreateObject("BotHost");
        game.DontDestroyOnLoad(watcher);
        var driver = watcher.AddComponent<BotHostDriver>();
        driver.tick = dt =>
        {
            var net = NetSession.Of(game);
            var inRoom = net?.room != null && GameSettings.Of(game).rc is { doneSetup: true };
            if (host == null)
            {
                if (!inRoom || net == null) return;
                if (!net.isMasterClient)
                {
                    game.Log.Info("Bots: this player did not create the room; no bots are added.");
                    wanted = 0;
                    return;
                }
                if (wanted <= 0) return;
                var r = net.room!;
                var map = r.CustomProperties.Get(RoomProps.MapName, "");
                var mode = r.CustomProperties.Get(RoomProps.GameMode, "");
                host = new BotHost(new BotRoom(r.Name, map, mode, Math.Min(places, r.MaxPlayers)), wanted, newClient,
                    () => NetSession.Of(game) is { room: not null } s ? s.playerList : null, game.Log)
                {
                    skill = skill,
                    seed = game.Random.Range(1, 1 << 20),
                    contentRoot = game.ContentRoot,
                    startMoney = game.Prefs.GetInt("StartMoney", MoneyRules.DefaultStartMoney),
                    prepare = prepare ?? GameContent.Register,
                };
                game.Log.Info($"Bots: up to {wanted} fill the free places of '{r.Name}'.");
            }
            driver.host = host;
            host.Step(dt);
            if (!inRoom && host.bots.Count == 0)
            {
                host.Dispose();
                host = null;
                wanted = 0;
            }
        };
        watcher.AddComponent<BotHostDisposer>(d => d.dispose = () => host?.Dispose());
        return driver;
    }
}

/// <summary>How this process opens room-service clients for bots: to the server it plays on. Set by the program.</summary>
public sealed class BotClients
{
    public Func<string, RoomClient>? create;

    public static BotClients Of(GameInstance game) => game.GetOrAdd(() => new BotClients());
}

/// <summary>Runs a bot host from the game loop of the process that owns it.</summary>
public sealed class BotHostDriver : Component
{
    public Action<float>? tick;
    /// <summary>The bots of the room, once the owner is in it as its master.</summary>
    public BotHost? host;
    private Action? _hook;

    protected override void OnEnable() => game.Loop.FrameStart += _hook ??= () => tick?.Invoke(Time.deltaTime);

    protected override void OnDisable()
    {
        if (_hook != null) game.Loop.FrameStart -= _hook;
    }
}

/// <summary>Sends the bots away when their owner's game ends.</summary>
public sealed class BotHostDisposer : Component
{
    public Action? dispose;

    protected override void OnDestroy() => dispose?.Invoke();
}

/// <summary>
/// A dedicated server's bots: a client of the server's own lobby watches the room list, and every room with people
/// in it gets up to <see cref="wanted"/> bots in the places they leave free (one place always stays free for the next
/// person). A room whose people have all left loses its bots, so it closes.
/// </summary>
public sealed class ServerBots : IDisposable
{
    public const float ListEvery = 2f;

    public readonly int wanted;
    public BotSkill skill = BotSkill.Normal;
    public string contentRoot = "";

    private readonly RoomClient _lobby;
    private readonly Func<string, RoomClient> _newClient;
    private readonly string _version;
    private readonly Log _log;
    private readonly Dictionary<string, BotHost> _hosts = new();
    private readonly Dictionary<string, int> _oursAtList = new();
    private float _listIn;
    private int _seed = 1;

    public ServerBots(RoomClient lobby, string version, Func<string, RoomClient> newClient, int wanted, Log log)
    {
        _lobby = lobby;
        _version = version;
        _newClient = newClient;
        this.wanted = wanted;
        _log = log;
    }

    public IReadOnlyDictionary<string, BotHost> hosts => _hosts;
    public int botCount => _hosts.Values.Sum(h => h.bots.Count);

    public void Step(float dt)
    {
        _lobby.Poll();
        if (_lobby.State == ClientState.Disconnected) _lobby.Connect(_version);
        if (_lobby.IsConnected)
        {
            _listIn -= dt;
            if (_listIn <= 0f)
            {
                _listIn = ListEvery;
                // the answer counts the bots in the rooms now: remember how many were ours
                foreach (var (name, host) in _hosts) _oursAtList[name] = host.inRoom;
                _lobby.RequestRoomList();
            }
            foreach (var r in _lobby.RoomList)
            {
                if (_hosts.ContainsKey(r.Name) || r.PlayerCount <= 0 || r.MaxPlayers < 2) continue;
                var map = r.CustomProperties.Get(RoomProps.MapName, "");
                var mode = r.CustomProperties.Get(RoomProps.GameMode, "");
                if (map.Length == 0 || mode is not (GameSettings.ModeNormal or GameSettings.ModeTdm or GameSettings.ModeFreeForAll)) continue;
                var name = r.Name;
                BotHost? host = null;
                host = new BotHost(new BotRoom(name, map, mode, r.MaxPlayers - 1), wanted, _newClient, () => People(name, host!), _log)
                {
                    skill = skill,
                    seed = _seed++,
                    contentRoot = contentRoot,
                    // the list is a moment behind the room: changes a little apart keep the counts honest
                    joinEvery = ListEvery * 1.5f,
                };
                _hosts[name] = host;
            }
        }
        foreach (var (name, host) in _hosts.ToList())
        {
            host.Step(dt);
            if (host.bots.Count == 0 && (host.failure != null || People(name, host) == null))
            {
                host.Dispose();
                _hosts.Remove(name);
                _oursAtList.Remove(name);
            }
        }
    }

    /// <summary>People in the room by the last list: its players less our bots in it; null when it is gone or has none.</summary>
    private int? People(string room, BotHost host)
    {
        foreach (var r in _lobby.RoomList)
            if (r.Name == room)
            {
                var people = r.PlayerCount - _oursAtList.GetValueOrDefault(room);
                return people > 0 ? people : null;
            }
        return null;
    }

    public void Dispose()
    {
        foreach (var h in _hosts.Values) h.Dispose();
        _hosts.Clear();
        _lobby.Dispose();
    }
}
