using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Bench.Player;

/// <summary>
/// "soak": honest players on bad links for a long match, on the in-memory transport with a manual clock. Every
/// second one living player lands a rifle shot on an enemy, as shooting clients do; rounds end by the clock.
/// Reports who was disconnected, the rounds played and whether every client ends with the same scores.
/// <c>soak [--players 8] [--minutes 10] [--loss 0.2] [--latency 0.1] [--jitter 0.03] [--round 60] [--map TestMap]</c>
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

    private static float F(string[] args, string name, string fallback) => float.Parse(Arg(args, name, fallback), System.Globalization.CultureInfo.InvariantCulture);

    private static int Run(string[] args)
    {
        int players = int.Parse(Arg(args, "--players", "8"));
        float minutes = F(args, "--minutes", "10");
        string map = Arg(args, "--map", MatchContent.TestMapName);
        var link = new LinkConditions { Loss = F(args, "--loss", "0.2"), Latency = F(args, "--latency", "0.1"), Jitter = F(args, "--jitter", "0.03") };
        float round = F(args, "--round", "60");
        const float dt = 0.02f;
        using var cluster = new LocalCluster(link, seed: 5);
        var started = DateTime.UtcNow;
        int lost = 0;
        var games = new List<GameInstance>();
        for (int i = 0; i < players; i++)
        {
            var g = cluster.AddGame("p" + i, game =>
            {
                MatchContent.Register(game);
                if (map != MatchContent.TestMapName) MapContent.Register(game);
                game.Prefs.SetInt("StartMoney", 1600);
            });
            NetSession.Of(g)!.Client.Disconnected += _ => lost++;
            games.Add(g);
            if (QuickPlay.Start(g, map, GameSettings.ModeTdm, "p" + i, new QuickPlayOptions { MaxPlayers = players, RoundDuration = round }) == null) return 1;
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 60f);
        }
        for (int i = 0; i < players; i++) GameSettings.Of(games[i]).rc!.PrepareRespawn(i % 2 + 1, true, false);

        var rng = new Random(11);
        int rounds = 0, shots = 0;
        var lastStatus = MatchStatus.Running;
        int frames = (int)(minutes * 60 / dt);
        for (int f = 0; f < frames; f++)
        {
            cluster.Step(dt);
            var master = games.FirstOrDefault(g => NetSession.Of(g)!.isMasterClient);
            if (master != null)
            {
                var status = GameSettings.Of(master).rc!.currentGameStatus;
                if (status != MatchStatus.Running && lastStatus == MatchStatus.Running) rounds++;
                lastStatus = status;
            }
            if (f % 50 != 0) continue;
            // one shot a second: a living attacker, a living enemy, the hit sent from the attacker's copy of him
            var shooter = games[rng.Next(games.Count)];
            var rc = GameSettings.Of(shooter).rc;
            if (rc?.ourPlayer is not { isGone: false, playerKilled: false } me) continue;
            var targets = shooter.FindObjectsOfType<PlayerNetwork>().Where(p => !p.isMine && !p.isGone && !p.playerKilled && p.playerTeam != me.playerTeam).ToList();
            if (targets.Count == 0) continue;
            var target = targets[rng.Next(targets.Count)];
            int rifle = target.playerWeapons!.totalWeapons.FindIndex(w => w.entry?.name == "AK47");
            target.ApplyDamage([rifle, rng.Next(3), DamageRules.DirectionFront]);
            shots++;
        }
        cluster.Run(3f);

        // every client's view of the scores
        string View(GameInstance g)
        {
            var net = NetSession.Of(g)!;
            var room = net.roomProperties;
            var kills = string.Join(",", net.playerList.OrderBy(p => p.ActorNumber).Select(p => p.KillsOf() + "/" + p.DeathsOf()));
            return $"A {room.Get(RoomProps.TeamAScore)} B {room.Get(RoomProps.TeamBScore)} kills/deaths {kills}";
        }
        var views = games.Select(View).ToList();
        bool agree = views.Distinct().Count() == 1;
        int connected = games.Count(g => NetSession.Of(g)!.Client.IsConnected && NetSession.Of(g)!.inRoom);
        var refused = games.Sum(g => g.FindObjectsOfType<PlayerNetwork>().Sum(p => p.refusedHits));
        Console.WriteLine($"soak: {players} players, {minutes} min of game time, loss {link.Loss:P0}, latency {link.Latency * 1000:F0} ms (+{link.Jitter * 1000:F0} ms jitter), rounds of {round} s; {(DateTime.UtcNow - started).TotalSeconds:F0} s of real time");
        Console.WriteLine($"disconnected: {lost}; still in the room: {connected}/{players}; rounds completed: {rounds}; shots: {shots}; hits refused by the master: {refused}");
        Console.WriteLine($"scores agree on every client: {(agree ? "yes" : "NO")}; {views[0]}");
        if (!agree) foreach (var v in views) Console.WriteLine("  " + v);
        foreach (var line in games.SelectMany(g => g.Log.Recent).Where(l => l.level != LogLevel.Info).Select(l => l.message).Distinct().Take(10))
            Console.WriteLine("  log: " + line);
        return lost == 0 && agree ? 0 : 1;
    }
}
