using Skirmish.Net;

namespace Skirmish.Platform;

/// <summary>
/// A room server and several games in one process on the in-memory transport, all stepped by one manual
/// clock: the deterministic stage for headless match tests, bots and load scenarios.
/// </summary>
public sealed class LocalCluster : IDisposable
{
    public const string DefaultVersion = "skirmish-1";

    public LocalCluster(LinkConditions? conditions = null, int seed = 1, string version = DefaultVersion)
    {
        Clock = new ManualClock(1000);
        Network = new InMemoryNetwork(Clock, conditions, seed);
        Server = new RoomServer(Network.Listen(), Clock, new RoomServerOptions { Version = version });
        Version = version;
        _seed = seed;
    }

    private int _seed;
    public ManualClock Clock { get; }
    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }
    public string Version { get; }
    public List<GameInstance> Games { get; } = new();

    /// <summary>Adds a headless game connected to the server under the given player name.</summary>
    public GameInstance AddGame(string playerName, Action<GameInstance>? setup = null, LinkConditions? link = null, bool connect = true)
    {
        var game = new GameInstance(new GameOptions { Seed = ++_seed, Log = new Log { WriteToConsole = false } });
        setup?.Invoke(game);
        var client = new RoomClient(Network.CreateClient(link), Clock) { NickName = playerName };
        NetSession.Attach(game, client);
        Games.Add(game);
        if (connect)
        {
            client.Connect(Version);
            RunUntil(() => client.State != ClientState.Connecting);
        }
        return game;
    }

    /// <summary>Advances the clock, the server and every game by one frame.</summary>
    public void Step(float dt = 0.02f)
    {
        Clock.Advance(dt);
        Server.Poll();
        foreach (var g in Games) g.Loop.Step(dt);
    }

    public void Run(float seconds, float dt = 0.02f)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++) Step(dt);
    }

    public void RunUntil(Func<bool> done, float limitSeconds = 30f, float dt = 0.02f) =>
        Clock.RunUntil(done, () => Step(dt), limitSeconds - dt / 2, "Condition");

    public void Dispose()
    {
        foreach (var g in Games) g.Dispose();
        Server.Dispose();
        Network.Dispose();
    }
}
