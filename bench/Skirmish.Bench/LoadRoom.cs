/*
 * Measures a whole room of bots inside one process and on one stepping loop. TryRun claims the
 * command line if it starts with "room16" and hands the rest to Run. Run joins the bots one after
 * another, lets them play through the warm-up, notes the running totals, times each step of the
 * cluster, and prints the differences. Each bot's transport is wrapped in Counting, which sits
 * between the room client and the real transport and adds up payload in both directions. The order
 * matters: totals are read after the warm-up and before the timed loop, so joining does not count.
 */
using System.Diagnostics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>
/// "room16": bots in one "TDM" room of a real map, all in this process on the in-memory transport, stepped by a
/// manual clock, so the traffic figures come out the same on every run. Prints the bytes per second each client
/// sent and received over the measured span, and the wall time one step of all games took.
/// <code>dotnet run -c Release --project bench/Skirmish.Bench -- room16 [--map Sandport] [--players 16] [--warmup 20] [--seconds 30] [--alloc-types] [--log]</code>
/// </summary>
public static class LoadRoom
{
    /// <summary>
    /// False means the arguments are not for this scenario, and code is then 0 without meaning. On
    /// true, code is the result of Run.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0 || args[0] != "room16") return false;
        code = Run(args[1..]);
        return true;
    }

    /// <summary>
    /// Takes the word after the first occurrence of name. A missing name, or one that ends the
    /// line, gives the fallback.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>Counts the payload bytes a client transport moves.</summary>
    private sealed class Counting(IClientTransport inner) : IClientTransport, IClientTransportHandler
    {
        /// <summary>
        /// Set again on each Receive, because the inner transport calls back into this wrapper,
        /// which then needs the caller's handler to pass events on.
        /// </summary>
        private IClientTransportHandler _handler = null!;
        /// <summary>
        /// Running totals that are not reset; Run subtracts the values noted at the start of the
        /// span.
        /// </summary>
        public long sent, received;
        public void Connect() => inner.Connect();
        public void Disconnect() => inner.Disconnect();
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();
        public void Send(ReadOnlySpan<byte> data, Channel channel) { sent += data.Length; inner.Send(data, channel); }
        /// <summary>
        /// Passing this instead of the caller's handler is what lets OnData count a packet before
        /// forwarding it.
        /// </summary>
        public int Receive(IClientTransportHandler handler) { _handler = handler; return inner.Receive(this); }
        public void OnConnected() => _handler.OnConnected();
        public void OnDisconnected(ReadOnlySpan<byte> farewell) => _handler.OnDisconnected(farewell);
        public void OnData(ReadOnlySpan<byte> data, Channel channel) { received += data.Length; _handler.OnData(data, channel); }
    }

    /// <summary>The content folder of the repository (the bench does not copy it).</summary>
    public static string FindContent()
    {
        // Climbs from the binary's folder to the drive's root, where Parent is null. Asking for
        // maps inside it skips a content folder that belongs to something else.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "maps"))) return c;
        }
        throw new DirectoryNotFoundException("No content/maps folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Gives 2 if the map cannot be started and 0 after a full report. The span must hold at least
    /// one step, since the medians index into the per-step arrays.
    /// </summary>
    public static int Run(string[] args)
    {
        var map = Arg(args, "--map", "Sandport");
        var players = int.Parse(Arg(args, "--players", "16"));
        // The invariant culture makes "0.5" parse the same on a machine whose decimal sign is a
        // comma.
        var warmup = float.Parse(Arg(args, "--warmup", "20"), System.Globalization.CultureInfo.InvariantCulture);
        var seconds = float.Parse(Arg(args, "--seconds", "30"), System.Globalization.CultureInfo.InvariantCulture);
        const float dt = 1f / 60f;
        var content = FindContent();

        using var cluster = new LocalCluster(version: NetworkSetup.NetworkVersion);
        var counters = new List<Counting>();
        var bots = new List<BotWalker>();
        var join = Stopwatch.StartNew();
        for (var i = 0; i < players; i++)
        {
            // Seeds differ per bot but repeat from run to run. With --log only the first game
            // writes to the console, so the output is not repeated per player.
            var game = new GameInstance(new GameOptions { Seed = 100 + i, Log = new Log { WriteToConsole = i == 0 && args.Contains("--log") }, ContentRoot = content });
            GameContent.Register(game);
            // as the game program runs it: no record of the controls drawn, which only tests read
            game.Gui.recordControls = false;
            var counting = new Counting(cluster.Network.CreateClient());
            var client = new RoomClient(counting, cluster.Clock) { NickName = $" bot{i + 1} " };
            NetSession.Attach(game, client);
            cluster.Games.Add(game);
            counters.Add(counting);
            client.Connect(cluster.Version);
            if (QuickPlay.Start(game, map, GameSettings.ModeTdm, $"bot{i + 1}", new QuickPlayOptions { MaxPlayers = players }) == null)
            {
                Console.Error.WriteLine($"room16: no map '{map}'");
                return 2;
            }
            bots.Add(BotWalker.Start(game, BotScript.Parse(BotScript.DefaultText)));
            // Steps the games joined so far while this bot sets up, before the next one begins, so
            // the bots enter in index order.
            cluster.RunUntil(() => GameSettings.Of(game).rc is { doneSetup: true }, 30f, dt);
        }
        Console.WriteLine($"room16: {players} bots in '{map}' TDM, joined in {join.Elapsed.TotalSeconds:F1} s wall time");

        // Must come before the totals below are read, or traffic and allocations of joining would
        // enter the figures.
        cluster.Run(warmup, dt);
        var alive = bots.Count(b => b.body != null);
        var s0 = counters.Select(c => c.sent).ToArray();
        var r0 = counters.Select(c => c.received).ToArray();
        // Rounded because dt is a float and not exactly 1/60: 30 s has to give 1800 steps, and
        // truncating could lose one.
        var steps = (int)Math.Round(seconds / dt);
        var times = new double[steps];
        var frameBytes = new long[steps];
        var worlds = cluster.Games.Select(PhysicsWorld.For).ToArray();
        var physicsTicks0 = worlds.Sum(w => w.stepTicks);
        var physicsSteps0 = worlds.Sum(w => w.stepCount);
        var gc0 = GC.CollectionCount(0);
        var pause0 = GC.GetTotalPauseDuration();
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        sampler?.Begin();
        // Counts this thread's allocations only. The arrays above are created earlier, so they
        // stay out of it.
        var allocated0 = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < steps; k++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Read after the allocation counter and closed before it is read again, so the time
            // covers the cluster step alone.
            var t = Stopwatch.GetTimestamp();
            cluster.Step(dt);
            times[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            frameBytes[k] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Taken before the sampler ends and before the queries below, whose own allocations would
        // otherwise be added.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
        var sampled = sampler?.End();
        var pause = GC.GetTotalPauseDuration() - pause0;
        var gcs = GC.CollectionCount(0) - gc0;
        var physicsSteps = worlds.Sum(w => w.stepCount) - physicsSteps0;
        // Stopwatch ticks summed over all games, turned into milliseconds; the report divides them
        // by the steps of all games.
        var physicsMs = (worlds.Sum(w => w.stepTicks) - physicsTicks0) * 1000.0 / Stopwatch.Frequency;
        var sent = counters.Select((c, i) => (c.sent - s0[i]) / (double)seconds).ToArray();
        var recv = counters.Select((c, i) => (c.received - r0[i]) / (double)seconds).ToArray();
        // Percentiles are read by position, so both arrays must be in ascending order: with 1800
        // steps the median is entry 900 and the 95th percentile entry 1710.
        Array.Sort(times);
        var quiet = frameBytes.Count(b => b == 0);
        Array.Sort(frameBytes);

        Console.WriteLine($"bodies driven at the start of the span: {alive}/{players}; points reached {bots.Sum(b => b.pilot?.pointsReached ?? 0)}, given up {bots.Sum(b => b.pilot?.pointsGivenUp ?? 0)}");
        Console.WriteLine($"over {seconds:F0} s of game time after {warmup:F0} s warm-up, payload bytes per second per client:");
        for (var i = 0; i < players; i++) Console.WriteLine($"  bot{i + 1,-3} sent {sent[i],8:F0} B/s  received {recv[i],8:F0} B/s");
        Console.WriteLine($"  mean    sent {sent.Average(),8:F0} B/s  received {recv.Average(),8:F0} B/s; room server relayed {cluster.Server.Status.MessagesRelayed} messages");
        Console.WriteLine($"one step of all {players} games ({dt * 1000:F1} ms of game time): median {times[steps / 2]:F3} ms, 95th percentile {times[(int)(steps * 0.95)]:F3} ms wall time");
        // One step advances all games, so dividing by players gives one client's share, with the
        // server's work spread over them. Math.Max keeps a very short run from dividing by almost
        // nothing.
        Console.WriteLine($"per client frame: median {times[steps / 2] / players:F3} ms; allocated {allocated / (double)steps / players:F0} B per client frame (server included); {gcs} gen0 collections, {pause.TotalMilliseconds / Math.Max(1, times.Sum()) * 100:F1} % of the time in GC pauses");
        Console.WriteLine($"allocation per step of all games: median {frameBytes[steps / 2]} B, 95th percentile {frameBytes[(int)(steps * 0.95)]} B, max {frameBytes[^1]} B; {quiet} of {steps} steps allocated nothing");
        if (sampled != null)
            foreach (var (type, bytes) in sampled.Take(25)) Console.WriteLine($"  allocated about {bytes / (double)steps / players,8:F0} B per client frame: {type}");
        // The mean is per physics step of a single game. The step count in brackets is a
        // whole-number division, thus an average over the games.
        Console.WriteLine($"physics step: mean {physicsMs / Math.Max(1, physicsSteps):F3} ms in one game ({physicsSteps / players} steps each)");
        return 0;
    }
}
