using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Headless clients on one in-memory server, each quick-playing the test map, stepped by one manual clock.</summary>
internal sealed class MatchHarness : IDisposable
{
    public readonly LocalCluster Cluster = new();
    public readonly string Mode;
    private readonly QuickPlayOptions _options;

    public MatchHarness(string mode, QuickPlayOptions? options = null)
    {
        Mode = mode;
        _options = options ?? new QuickPlayOptions();
    }

    public static MatchHarness With(string mode, int players, QuickPlayOptions? options = null)
    {
        var h = new MatchHarness(mode, options);
        for (var i = 0; i < players; i++) h.Join(Names[i]);
        return h;
    }

    public static readonly string[] Names = ["alice", "bob", "carol", "dave"];

    /// <summary>A new client that quick-plays into the room and has finished the match set-up.</summary>
    public GameInstance Join(string name)
    {
        var g = Cluster.AddGame(name, Prepare);
        Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, Mode, name, _options));
        Cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        Step(0.1f);
        return g;
    }

    public static void Prepare(GameInstance g)
    {
        MatchContent.Register(g);
        g.Prefs.SetInt("StartMoney", 1600);
        g.Loop.throwExceptions = true;
    }

    public List<GameInstance> Games => Cluster.Games;
    public GameInstance this[int i] => Cluster.Games[i];

    public static RoomController Rc(GameInstance g) => GameSettings.Of(g).rc!;
    public static NetSession Session(GameInstance g) => NetSession.Of(g)!;
    public static PropertyTable RoomProps(GameInstance g) => Session(g).room!.CustomProperties;
    public static PropertyTable Props(GameInstance g) => Session(g).player.CustomProperties;

    public GameInstance Master => Games.First(g => Session(g).isMasterClient);

    public void Step(float seconds) => Cluster.Run(seconds);
    public void RunUntil(Func<bool> done, float limit = 60f) => Cluster.RunUntil(done, limit);

    /// <summary>The player chooses a team in the selection window.</summary>
    public static void Choose(GameInstance g, int team) => Rc(g).PrepareRespawn(team, true, false);

    private Player PlayerOn(GameInstance viewer, GameInstance who) =>
        Session(viewer).playerList.First(p => p.ActorNumber == Session(who).player.ActorNumber);

    /// <summary>
    /// A lethal hit as players deal it: the killer's client (the victim's own fall for a death without a killer) sends
    /// the hit on its copy of the victim's body, the master lowers the health and announces the death, and the
    /// counting follows from that. Returns once every client has seen the death.
    /// </summary>
    public void Kill(GameInstance victim, GameInstance? killer)
    {
        var from = killer ?? victim;
        var victimId = Session(victim).player.ActorNumber;
        var body = from.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == victimId && !p.isGone);
        // a body shot of the heaviest rifle: more than any health there is, and one shot within its pace
        var sniper = body.playerWeapons!.totalWeapons.FindIndex(w => w.entry?.name == "AWP");
        int[] hit = killer == null
            ? [-(PlayerOn(Master, victim).HealthOf() ?? 100), (int)BodyPart.Fall, DamageRules.DirectionFall]
            : [sniper, (int)BodyPart.Torso, DamageRules.DirectionFront];
        Assert.True(body.view!.RPC(Calls.DamageRemote, RpcTarget.All, hit, Session(from).player.ActorNumber));
        RunUntil(() => Games.All(g => g.FindObjectsOfType<PlayerNetwork>().Any(p => p.playerID == victimId && p.playerKilled)), 5f);
    }

    /// <summary>Sets another player's properties from the master, as the master client does.</summary>
    public void SetAsMaster(GameInstance who, PropertyTable props) => PlayerOn(Master, who).SetCustomProperties(props);

    public void SetRoomAsMaster(PropertyTable props) => Session(Master).room!.SetCustomProperties(props);

    public static int Status(GameInstance g) => (int)RoomProps(g).Get(Skirmish.Game.RoomProps.GameStatus);

    public void Dispose() => Cluster.Dispose();
}
