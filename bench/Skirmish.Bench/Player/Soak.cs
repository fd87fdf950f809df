/*
 * Plays a long match over poor links and checks that nobody drops out and that the clients agree
 * on the score. Run picks a stage, in memory or real UDP, and from then on only adds games to it
 * and steps it, so the same match logic serves both. Players join one by one, spawn together, and
 * then a frame loop samples pings, counts rounds and lands a hit about once a second. After a
 * pause for late messages, each client's view of the scores is compared as text. The exit code
 * carries the verdict.
 */
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Bench.Player;

/// <summary>
/// "soak": honest players on bad links for a long match, on the in-memory transport with a manual clock. Every
/// second one living player lands a rifle shot on an enemy, as shooting clients do; rounds end by the clock.
/// Reports who was disconnected, the rounds played and whether every client ends with the same scores.
/// <c>soak [--players 8] [--minutes 10] [--loss 0.2] [--latency 0.1] [--jitter 0.03] [--round 60] [--map TestMap] [--udp]</c>
/// With <c>--udp</c> the players are real UDP clients of a real server on loopback, each behind a lossy proxy that
/// drops and delays every datagram both ways (reliable traffic included), stepped in real time; the median ping
/// the clients measure is reported too.
/// </summary>
public static class Soak
{
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0 || args[0] != "soak") return false;
        code = Run(args);
        return true;
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// The invariant culture makes "0.2" mean the same on every machine.
    /// </summary>
    private static float F(string[] args, string name, string fallback) => float.Parse(Arg(args, name, fallback), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the soak drives: the in-memory cluster on a manual clock, or real UDP in real time.</summary>
    private interface IStage : IDisposable
    {
        GameInstance Add(string name, Action<GameInstance> setup);
        void Step(float dt);
        string Describe();
    }

    private sealed class MemoryStage(LinkConditions link) : IStage
    {
        /// <summary>
        /// The fixed seed goes to the cluster, so that runs with the same arguments can be
        /// compared.
        /// </summary>
        private readonly LocalCluster _cluster = new(link, seed: 5);
        public GameInstance Add(string name, Action<GameInstance> setup) => _cluster.AddGame(name, setup);
        public void Step(float dt) => _cluster.Step(dt);
        public string Describe() => "in memory (unreliable traffic lost; reliable traffic delayed)";
        public void Dispose() => _cluster.Dispose();
    }

    /// <summary>
    /// One server on loopback, with a proxy in front of it and a lane through that proxy for each
    /// client. Step drives the games only; server and proxy are not stepped from here.
    /// </summary>
    private sealed class UdpStage : IStage
    {
        private readonly RoomServer _server;
        private readonly LossyUdpProxy _proxy;
        private readonly List<GameInstance> _games = new();
        private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
        /// <summary>
        /// When the next frame is due, in seconds on the _wall stopwatch.
        /// </summary>
        private double _next;
        private int _seed = 40;

        public UdpStage(LinkConditions link)
        {
            // Port 0 leaves the choice to the system, so the proxy has to ask the running server
            // for its port, and the server must be started first.
            _server = RoomServer.StartUdp(new RoomServerOptions { Version = NetworkSetup.NetworkVersion }, 0, System.Net.IPAddress.Loopback);
            _proxy = new LossyUdpProxy(_server.Port, link.Loss, link.Latency, link.Jitter);
        }

        public GameInstance Add(string name, Action<GameInstance> setup)
        {
            var game = new GameInstance(new GameOptions { Seed = ++_seed, Log = new Log { WriteToConsole = false } });
            // Content and preferences are in place before the client is attached to the game.
            setup(game);
            NetSession.Attach(game, new RoomClient(new UdpClientTransport("127.0.0.1", _proxy.AddLane())) { NickName = name });
            _games.Add(game);
            return game;
        }

        // real time: every game steps by the frame's length, at 50 frames a second
        public void Step(float dt)
        {
            // Frames follow a schedule, not a fixed sleep, so small delays do not add up. With a
            // frame due at 10.00: at 9.99 it sleeps 10 ms; at 10.50 it runs at once, and later
            // frames catch up; at 11.20 it is more than a second behind, so the schedule restarts
            // from now and the lost time is not made up.
            _next += dt;
            double wait = _next - _wall.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -1) _next = _wall.Elapsed.TotalSeconds;
            foreach (var g in _games) g.Loop.Step(dt);
        }

        public string Describe() => $"real UDP through a lossy loopback proxy (all traffic: {_proxy.Dropped} datagrams dropped, {_proxy.Forwarded} forwarded)";

        public void Dispose()
        {
            // Clients go first, while proxy and server are still there to carry their last
            // messages; the server goes last.
            foreach (var g in _games) g.Dispose();
            _proxy.Dispose();
            _server.Dispose();
        }
    }

    private static int Run(string[] args)
    {
        int players = int.Parse(Arg(args, "--players", "8"));
        float minutes = F(args, "--minutes", "10");
        string map = Arg(args, "--map", MatchContent.TestMapName);
        var link = new LinkConditions { Loss = F(args, "--loss", "0.2"), Latency = F(args, "--latency", "0.1"), Jitter = F(args, "--jitter", "0.03") };
        float round = F(args, "--round", "60");
        bool udp = args.Contains("--udp");
        const float dt = 0.02f;
        using IStage stage = udp ? new UdpStage(link) : new MemoryStage(link);
        var started = DateTime.UtcNow;
        int lost = 0;
        var games = new List<GameInstance>();
        // Steps the stage until the condition holds or the given time has been stepped through.
        // The condition is tested before each step and once more after the last, so success in the
        // final step still counts.
        bool Until(Func<bool> done, float seconds)
        {
            for (float t = 0; t < seconds; t += dt)
            {
                if (done()) return true;
                stage.Step(dt);
            }
            return done();
        }
        for (int i = 0; i < players; i++)
        {
            var g = stage.Add("p" + i, game =>
            {
                MatchContent.Register(game);
                // The extra map content is registered only when another map than the test map was
                // asked for.
                if (map != MatchContent.TestMapName) MapContent.Register(game);
                game.Prefs.SetInt("StartMoney", 1600);
            });
            // Subscribed before the join, so a drop while entering is counted too. It counts
            // events: a client that lost its link twice would add two.
            NetSession.Of(g)!.Client.Disconnected += _ => lost++;
            games.Add(g);
            if (QuickPlay.Start(g, map, GameSettings.ModeTdm, "p" + i, new QuickPlayOptions { MaxPlayers = players, RoundDuration = round }) == null) return 1;
            if (!Until(() => GameSettings.Of(g).rc is { doneSetup: true }, 60f))
            {
                Console.WriteLine($"soak: player {i} did not get into the room within 60 s");
                return 1;
            }
        }
        // Spawning waits until every player is in the room. Players alternate between 1 and 2, so
        // the sides are even or differ by one.
        for (int i = 0; i < players; i++) GameSettings.Of(games[i]).rc!.PrepareRespawn(i % 2 + 1, true, false);
        var pings = new List<int>();

        // A fixed seed for picking shooter, target and hit; who can be picked still depends on who
        // is alive at that moment.
        var rng = new Random(11);
        int rounds = 0, shots = 0;
        var lastStatus = MatchStatus.Running;
        // Ten minutes at 0.02 s a step is 30,000 frames.
        int frames = (int)(minutes * 60 / dt);
        for (int f = 0; f < frames; f++)
        {
            stage.Step(dt);
            // Once a second, half a second away from the shots. Negative pings are left out.
            if (f % 50 == 25)
                foreach (var g in games)
                    if (NetSession.Of(g)!.Client.Ping is int ping and >= 0) pings.Add(ping);
            // Looked up anew each frame, because the role can pass to another client when one
            // leaves.
            var master = games.FirstOrDefault(g => NetSession.Of(g)!.isMasterClient);
            if (master != null)
            {
                var status = GameSettings.Of(master).rc!.currentGameStatus;
                // Counts the change from running to any other status, so a round end that lasts
                // many frames counts once. A round still running when the loop stops is not
                // counted.
                if (status != MatchStatus.Running && lastStatus == MatchStatus.Running) rounds++;
                lastStatus = status;
            }
            // The rest of the loop runs on every 50th frame. It is skipped when the chosen player
            // is dead or has no living enemy, so ten minutes give at most 600 shots.
            if (f % 50 != 0) continue;
            // one shot a second: a living attacker, a living enemy, the hit sent from the attacker's copy of him
            var shooter = games[rng.Next(games.Count)];
            var rc = GameSettings.Of(shooter).rc;
            if (rc?.ourPlayer is not { isGone: false, playerKilled: false } me) continue;
            // Judged by the shooter's own copies of the other players, which may lag behind the
            // real ones on a slow link.
            var targets = shooter.FindObjectsOfType<PlayerNetwork>().Where(p => !p.isMine && !p.isGone && !p.playerKilled && p.playerTeam != me.playerTeam).ToList();
            if (targets.Count == 0) continue;
            var target = targets[rng.Next(targets.Count)];
            // The index refers to the target's weapon list as the shooter's game holds it.
            int rifle = target.playerWeapons!.totalWeapons.FindIndex(w => w.entry?.name == "AK47");
            target.ApplyDamage([rifle, rng.Next(3), DamageRules.DirectionFront]);
            shots++;
        }
        // Three more seconds without shots, so that the last hits and scores can reach every
        // client; comparing at once could report a difference that is only delay.
        for (int i = 0; i < 150; i++) stage.Step(dt);

        // every client's view of the scores
        string View(GameInstance g)
        {
            var net = NetSession.Of(g)!;
            var room = net.roomProperties;
            // Sorted by actor number, so that clients holding the same players in another order
            // still produce the same text, for example "3/1,0/2".
            var kills = string.Join(",", net.playerList.OrderBy(p => p.ActorNumber).Select(p => p.KillsOf() + "/" + p.DeathsOf()));
            return $"A {room.Get(RoomProps.TeamAScore)} B {room.Get(RoomProps.TeamBScore)} kills/deaths {kills}";
        }
        var views = games.Select(View).ToList();
        bool agree = views.Distinct().Count() == 1;
        int connected = games.Count(g => NetSession.Of(g)!.Client.IsConnected && NetSession.Of(g)!.inRoom);
        // Added up over every player copy in every game, not just one per player.
        var refused = games.Sum(g => g.FindObjectsOfType<PlayerNetwork>().Sum(p => p.refusedHits));
        Console.WriteLine($"soak: {players} players, {minutes} min of game time{(udp ? " (real time)" : "")}, loss {link.Loss:P0}, latency {link.Latency * 1000:F0} ms (+{link.Jitter * 1000:F0} ms jitter), rounds of {round} s; {(DateTime.UtcNow - started).TotalSeconds:F0} s of real time");
        Console.WriteLine("link: " + stage.Describe());
        pings.Sort();
        // With no samples the indexing below would fail. With 200 sorted samples the median is
        // entry 100 and the 95th percentile entry 190.
        if (pings.Count > 0)
            Console.WriteLine($"ping measured by the clients: median {pings[pings.Count / 2]} ms, 95th percentile {pings[pings.Count * 95 / 100]} ms ({pings.Count} samples)");
        Console.WriteLine($"disconnected: {lost}; still in the room: {connected}/{players}; rounds completed: {rounds}; shots: {shots}; hits refused by the master: {refused}");
        Console.WriteLine($"scores agree on every client: {(agree ? "yes" : "NO")}; {views[0]}");
        if (!agree) foreach (var v in views) Console.WriteLine("  " + v);
        // Warnings and worse from all games, each text once and ten at most, so one repeated
        // message cannot flood the report.
        foreach (var line in games.SelectMany(g => g.Log.Recent).Where(l => l.level != LogLevel.Info).Select(l => l.message).Distinct().Take(10))
            Console.WriteLine("  log: " + line);
        // Only lost connections and differing scores fail the run; refused hits and the number
        // still in the room are reported but do not affect the code.
        return lost == 0 && agree ? 0 : 1;
    }
}
