/*
 * Runs bots against a dedicated server as a soak, and holds two single-process measurements beside
 * it. TryRun picks the command. Soak starts the server, waits for its "listening" line, then
 * starts this same program once per room as "botroom". Room steps its bots in real time and ends
 * with one RESULT line of key=value pairs on standard output, which Soak collects, parses and
 * totals, so the two must agree on the keys. Think steps ten games in one process to time the
 * bots' decisions, and NavBuild times the walking graph of every map.
 */
using System.Diagnostics;
using System.Globalization;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>
/// Bot matches as a soak, on loopback UDP in real time.
/// <code>botsoak [--rooms 16] [--bots 10] [--minutes 10] [--map Sandport|all] [--mode NORMAL] [--round 120] [--skill normal] [--port 27990] [--server-dll PATH]</code>
/// starts one dedicated server (the game program's <c>--dedicated</c>) and one process per room, each hosting that
/// room's bots (as a master's process does); prints the server's CPU and memory over time, then every room's rounds,
/// stuck rounds, kills and frame times, and the totals.
/// <code>botroom --port P --room NAME [--map M] [--mode NORMAL] [--bots 10] [--seconds S] [--round 120] [--seed N]</code>
/// is one such room process. <c>botthink [--map Sandport] [--seconds 20] [--every 60]</c> times one bot's think per frame in a
/// 5 against 5 room on the in-memory transport with a manual clock, and prints the managed heap every so many game seconds.
/// </summary>
public static class BotSoak
{
    /// <summary>
    /// Returns false with code 0 when the first argument is not one of these commands, so the
    /// caller can try something else. Otherwise the command runs to its end here and code carries
    /// its exit code.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "botsoak": code = Soak(args[1..]); return true;
            case "botroom": code = Room(args[1..]); return true;
            case "botthink": code = Think(args[1..]); return true;
            case "navbuild": code = NavBuild(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Takes the argument right after the first occurrence of the name, whatever it looks like:
    /// "--map --bots 4" gives the map "--bots". A name that stands last has no value and gives the
    /// fallback.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// The fallback goes through text so that given and default values share one parse. The
    /// invariant culture makes "0.5" read the same on every machine; text that is no number throws
    /// a FormatException.
    /// </summary>
    private static int I(string[] args, string name, int fallback) => int.Parse(Arg(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
    private static double D(string[] args, string name, double fallback) => double.Parse(Arg(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    // ---- the orchestra ----

    private static int Soak(string[] args)
    {
        // Out-of-range sizes are pulled to the nearest bound instead of refused: "--rooms 100"
        // runs 64 rooms, "--minutes 0" runs 0.2 minutes, which is 12 s.
        var rooms = Math.Clamp(I(args, "--rooms", 16), 1, 64);
        var bots = Math.Clamp(I(args, "--bots", 10), 1, 16);
        var minutes = Math.Clamp(D(args, "--minutes", 10), 0.2, 60);
        var port = I(args, "--port", 27990);
        var mode = Arg(args, "--mode", GameSettings.ModeNormal);
        var map = Arg(args, "--map", "all");
        var round = D(args, "--round", 120);
        var skill = Arg(args, "--skill", "normal");
        var serverDll = Arg(args, "--server-dll", FindAppDll() ?? "");
        if (!File.Exists(serverDll))
        {
            Console.Error.WriteLine("botsoak: the game program is not built; run 'dotnet build src/app -c Release' (or give --server-dll)");
            return 2;
        }
        var maps = map == "all" ? MapContent.Maps.Select(m => m.sceneName).ToArray() : [map];
        var seconds = minutes * 60;

        // The server gets two minutes more than the rooms, for example 720 s for a 10 minute soak,
        // so that it does not end under rooms that are still playing.
        using var server = Start(serverDll, $"--dedicated --port {port} --seconds {seconds + 120}");
        var serverOut = new List<string>();
        // Output arrives on another thread, so each access to the list takes its lock. A null line
        // only marks the end of the stream.
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lock (serverOut) serverOut.Add(e.Data); };
        server.BeginOutputReadLine();
        // Rooms may only start once the server has announced itself; without the line within 30 s
        // the soak gives up with exit code 1.
        if (!WaitFor(() => { lock (serverOut) return serverOut.Any(l => l.Contains("listening", StringComparison.Ordinal)); }, 30))
        {
            Console.Error.WriteLine("botsoak: the server did not start");
            return 1;
        }
        Console.WriteLine($"botsoak: server pid {server.Id} on UDP {port}; {rooms} rooms x {bots} bots, {mode}, {minutes:F1} min, maps {string.Join(",", maps)}");

        var self = Environment.ProcessPath!;
        var benchDll = typeof(BotSoak).Assembly.Location;
        var children = new List<(Process p, List<string> lines, string room)>();
        var sampler = new CpuSampler();
        var started = Stopwatch.StartNew();
        Console.WriteLine($"  t=0 s server {sampler.Sample(server.Id)}");
        for (var r = 0; r < rooms; r++)
        {
            var name = $"Soak {r + 1}";
            // the rooms start a little apart and end together
            var left = seconds - started.Elapsed.TotalSeconds;
            // Maps are dealt in turn: with three maps, rooms 1, 4 and 7 share the first. The seed
            // differs per room and also keeps the rooms' bot numbers apart (see Room). Each later
            // room gets fewer seconds, so with 600 s in all a room started 30 s in plays for 570.
            var p = Start(self, $"{benchDll} botroom --port {port} --room \"{name}\" --map {maps[r % maps.Length]} --mode \"{mode}\" --bots {bots} --seconds {left:F0} --round {round} --seed {r + 1} --skill {skill}");
            var lines = new List<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            children.Add((p, lines, name));
            // Spreads the map loading of the rooms out; 16 rooms take about 32 s to start.
            Thread.Sleep(2000);
        }
        var roomSampler = new CpuSampler();
        while (children.Any(c => !c.p.HasExited))
        {
            Thread.Sleep(1000);
            // The loop wakes each second to notice when the last room has ended, but reports only
            // in seconds divisible by 60. The overrun check below is therefore also reached only
            // then.
            if ((int)started.Elapsed.TotalSeconds % 60 != 0) continue;
            // The four are the first ones still running, so the set shifts as rooms end. A process
            // sampled for the first time shows 0 %, as there is no earlier reading to compare
            // with.
            var cpu = string.Join(" ", children.Where(c => !c.p.HasExited).Take(4).Select(c => roomSampler.Sample(c.p.Id, short_: true)));
            Console.WriteLine($"  t={started.Elapsed.TotalSeconds:F0} s server {sampler.Sample(server.Id)}; room processes (first 4) {cpu}");
            // Rooms that overrun by more than five minutes are no longer waited for; they go on to
            // the summary with whatever they have printed.
            if (started.Elapsed.TotalSeconds > seconds + 300) break;
        }
        // Has to come before the kill, because the figures are read from /proc, where an ended
        // process has no entry.
        var serverEnd = sampler.Sample(server.Id);
        Console.WriteLine($"  t={started.Elapsed.TotalSeconds:F0} s server {serverEnd}");
        // Disposing a Process object does not end the process, so the server would otherwise run
        // on until its own time limit.
        try { server.Kill(); } catch (InvalidOperationException) { }

        int roundsAll = 0, stuckAll = 0, killsAll = 0;
        var frames = new List<double>();
        var frames95 = new List<double>();
        var cpus = new List<double>();
        var heaps = new List<(double start, double end)>();
        foreach (var (p, lines, room) in children)
        {
            p.WaitForExit(10000);
            string[] result;
            lock (lines) result = lines.Where(l => l.StartsWith("RESULT", StringComparison.Ordinal)).ToArray();
            // A room that crashed or hangs has no RESULT line. Its last three lines are shown
            // instead, with exit -1 if it is still running, and it is left out of the totals.
            if (result.Length == 0)
            {
                Console.WriteLine($"  {room}: no result (exit {(p.HasExited ? p.ExitCode : -1)}); last: {string.Join(" | ", lines.TakeLast(3))}");
                continue;
            }
            // Splits the last RESULT line at spaces and then at "=", so "rounds=4" becomes the
            // entry rounds with value 4. A key that Room no longer prints makes the lookups below
            // throw.
            var kv = result[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(x => x.Split('=')).ToDictionary(x => x[0], x => x[1]);
            Console.WriteLine($"  {room}: {result[^1][7..]}");
            roundsAll += int.Parse(kv["rounds"], CultureInfo.InvariantCulture);
            stuckAll += int.Parse(kv["stuck"], CultureInfo.InvariantCulture);
            killsAll += int.Parse(kv["kills"], CultureInfo.InvariantCulture);
            frames.Add(double.Parse(kv["frame_ms_median"], CultureInfo.InvariantCulture));
            frames95.Add(double.Parse(kv["frame_ms_p95"], CultureInfo.InvariantCulture));
            cpus.Add(double.Parse(kv["cpu_percent"], CultureInfo.InvariantCulture));
            heaps.Add((double.Parse(kv["heap_mb_start"], CultureInfo.InvariantCulture), double.Parse(kv["heap_mb_end"], CultureInfo.InvariantCulture)));
        }
        // Kills are divided by the planned minutes: 480 kills in 10 minutes with 16 rooms print as
        // 48 a minute and 3.0 a room. The frame figures are averages of the rooms' own medians and
        // percentiles, not percentiles over all frames together.
        Console.WriteLine($"botsoak: {children.Count} rooms, {roundsAll} rounds completed, {stuckAll} stuck, {killsAll / minutes:F0} kills a minute in all " +
                          $"({killsAll / minutes / Math.Max(1, children.Count):F1} a room); a room's process (its {bots} bots): {Avg(cpus):F0} % of one core, " +
                          $"step of all its bots median {Avg(frames):F2} ms, 95th percentile {Avg(frames95):F2} ms (one bot's client frame: {Avg(frames) / bots:F2} ms); managed heap of a room's process {heaps.Select(h => h.start).DefaultIfEmpty().Average():F0} MiB at the start, {heaps.Select(h => h.end).DefaultIfEmpty().Average():F0} MiB at the end");
        // One stuck round in any room is enough for exit code 1, which lets a script judge the
        // run.
        return stuckAll == 0 ? 0 : 1;
    }

    /// <summary>
    /// Average throws on an empty list, which happens when no room gave a result; 0 is printed
    /// then.
    /// </summary>
    private static double Avg(List<double> v) => v.Count == 0 ? 0 : v.Average();

    /// <summary>
    /// Climbs from the bench's own output folder to the root of the drive and takes the first
    /// folder above it that holds a Release build of the game. Null means none was found, and Soak
    /// then asks for a build.
    /// </summary>
    private static string? FindAppDll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "src", "app", "bin", "Release", "net10.0", "Skirmish.dll");
            if (File.Exists(c)) return c;
        }
        return null;
    }

    /// <summary>
    /// A path ending in .dll runs through the dotnet host, with the path quoted for spaces;
    /// anything else runs directly. Standard output is redirected, so the caller must start reading
    /// it, or the child blocks once the pipe is full. Errors go straight to the console.
    /// </summary>
    private static Process Start(string fileOrDll, string args)
    {
        var dll = fileOrDll.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : fileOrDll, dll ? $"\"{fileOrDll}\" {args}" : args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Polls about ten times a second and reports a timeout as false, leaving the message to the
    /// caller.
    /// </summary>
    private static bool WaitFor(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>CPU (share of one core since the last sample) and resident memory of a process, from /proc.</summary>
    private sealed class CpuSampler
    {
        /// <summary>
        /// The last reading per process id: CPU seconds used and the time on this sampler's clock.
        /// A share covers the span since this same sampler last saw the process.
        /// </summary>
        private readonly Dictionary<int, (double cpu, double wall)> _last = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public string Sample(int pid, bool short_ = false)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // The second field of stat is the program name in parentheses and may itself hold
                // spaces or brackets, so the split starts after the last ")". Counted from there,
                // fields 11 and 12 are the user and system time in clock ticks.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                // Converts to seconds at 100 ticks a second, the usual value on Linux.
                var cpu = ticks / 100.0;
                var wall = _clock.Elapsed.TotalSeconds;
                // CPU seconds over wall seconds: from 12 to 42 CPU seconds within 60 s is 50 %.
                // Several busy threads can exceed 100 %. The first reading of a process gives 0.
                var share = _last.TryGetValue(pid, out var l) && wall > l.wall ? (cpu - l.cpu) / (wall - l.wall) * 100 : 0;
                _last[pid] = (cpu, wall);
                var rss = File.ReadLines($"/proc/{pid}/status").First(x => x.StartsWith("VmRSS:", StringComparison.Ordinal));
                // The line reads like "VmRSS: 204800 kB", so the second piece is the number;
                // 204800 prints as 200.
                var kb = double.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                return short_ ? $"{share:F0}%/{kb / 1024:F0}MB" : $"CPU {share:F0} % of a core, memory {kb / 1024:F0} MiB";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                // A process can end between two samples or between the two reads. Its files are
                // then missing or lack the memory line, and the soak carries on with this text
                // instead of failing.
                return "(gone)";
            }
        }
    }

    // ---- one room's process ----

    private static int Room(string[] args)
    {
        // One room's process: steps the host 60 times a second until the wall-clock time is up,
        // watching the score for rounds that end or hang, then prints the RESULT line that Soak
        // reads.
        var port = I(args, "--port", 27990);
        var name = Arg(args, "--room", "Soak");
        var map = Arg(args, "--map", "Sandport");
        var mode = Arg(args, "--mode", GameSettings.ModeNormal);
        var wanted = I(args, "--bots", 10);
        var seconds = D(args, "--seconds", 60);
        var round = (float)D(args, "--round", 120);
        var seed = I(args, "--seed", 1);
        // An unknown skill name falls back to normal rather than ending the room.
        if (!BotSkillProfile.TryParse(Arg(args, "--skill", "normal"), out var skill)) skill = BotSkill.Normal;
        var log = new Log { WriteToConsole = false };
        var content = LoadRoom.FindContent();
        var botNumber = 0;
        // Each client made gets the next number in a block of 32 per seed: seed 2 uses 64, 65 and
        // so on. Rooms stay apart as long as a process makes no more than 32 clients.
        var host = new BotHost(new BotRoom(name, map, mode, wanted), wanted,
            _ => new RoomClient(new UdpClientTransport("127.0.0.1", port, NetworkSetup.BotUdp(seed * 32 + botNumber++))), () => Array.Empty<Skirmish.Net.Player>(), log)
        {
            skill = skill,
            seed = seed,
            contentRoot = content,
            roundDuration = round,
            joinEvery = 0.5f,
        };
        const float dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        var steps = new List<double>();
        var next = 0.0;
        // A lastScore of -1 means no score has been read yet, so the first reading only sets the
        // baseline and counts no round.
        int rounds = 0, stuck = 0, lastScore = -1;
        var roundStarted = 0.0;
        // The longest a round may go without a score: its full time, a bomb's fuse on top, and 30
        // s to spare.
        var limit = round + BombRules.FuseSeconds + 30;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var measuredFrom = 0.0;
        long heap0 = 0;
        var heapSeries = new List<double>();
        var nextHeap = 60.0;
        var gameTime = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Only the host's step is timed; the score check, the forced collections and the sleep
            // fall outside.
            var t0 = Stopwatch.GetTimestamp();
            host.Step(dt);
            gameTime += dt;
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // the joining (a map load a bot) is not the playing
            if (host.bots.Count == wanted && clock.Elapsed.TotalSeconds > 30)
            {
                // Zero means measuring has not begun. On the first frame with all bots in and 30 s
                // gone, the CPU and heap baselines are taken afresh. A run that never gets here
                // has no samples and prints 0 for its frame times.
                if (measuredFrom == 0)
                {
                    measuredFrom = clock.Elapsed.TotalSeconds;
                    cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    heap0 = GC.GetTotalMemory(true);
                }
                steps.Add(ms);
                if (clock.Elapsed.TotalSeconds >= nextHeap)
                {
                    nextHeap += 60;
                    // a full collection once a minute: the live heap, not the garbage since the last one
                    heapSeries.Add(GC.GetTotalMemory(true) / 1048576.0);
                }
            }
            // rounds are timed in game time: a starved process runs its games slower than the wall clock
            var now = gameTime;
            // The first bot's game is read on behalf of the whole room. Until its setup is done
            // the pattern does not match and the frame is skipped.
            if (host.bots.Count > 0 && GameSettings.Of(host.bots[0].game).rc is { doneSetup: true } rc)
            {
                // Normal mode keeps its own pair of scores. The sum is enough to see a round end,
                // since it changes whichever team scores.
                var score = mode == GameSettings.ModeNormal ? rc.teamANormalScore + rc.teamBNormalScore : rc.teamAScore + rc.teamBScore;
                if (score != lastScore)
                {
                    // Going from 2:1 to 3:1 moves the sum from 3 to 4 and counts one round. Other
                    // modes only track the score; they count neither rounds nor stuck ones.
                    if (lastScore >= 0 && mode == GameSettings.ModeNormal) rounds++;
                    lastScore = score;
                    roundStarted = now;
                }
                else if (mode == GameSettings.ModeNormal && now - roundStarted > limit)
                {
                    stuck++;
                    Console.WriteLine($"stuck: no round end for {now - roundStarted:F0} s (scores {rc.teamANormalScore}:{rc.teamBNormalScore})");
                    // Restarting the timer reports a round that stays stuck once per limit, not
                    // once per frame.
                    roundStarted = now;
                }
            }
            // Steps follow a fixed schedule, so a slow one is made up by running the next without
            // sleep. More than a second behind, the backlog is dropped; 3 s of it would mean 180
            // steps in a burst.
            next += dt;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -1) next = clock.Elapsed.TotalSeconds;
        }
        var kills = 0;
        if (host.bots.Count > 0 && NetSession.Of(host.bots[0].game) is { room: not null } s)
            kills = s.playerList.Sum(p => p.Get(PlayerProps.Kills, 0));
        var heap1 = GC.GetTotalMemory(true);
        // CPU seconds of the whole process since measuring began, over the wall time since then:
        // 30 s used in 120 s is 25 %. The floor of 1 avoids dividing by zero.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / Math.Max(1, clock.Elapsed.TotalSeconds - measuredFrom) * 100;
        steps.Sort();
        var median = steps.Count > 0 ? steps[steps.Count / 2] : 0;
        // With 100 samples this is index 95 of the sorted list; the factor is below 1, so the
        // index stays inside it.
        var p95 = steps.Count > 0 ? steps[(int)(steps.Count * 0.95)] : 0;
        // Soak cuts this line at spaces, so no value may contain one; the failure text gets
        // underscores for that reason. The invariant culture keeps the decimal point that Soak
        // parses.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT game_s={gameTime:F0} rounds={rounds} stuck={stuck} kills={kills} bots={host.bots.Count} frame_ms_median={median:F3} frame_ms_p95={p95:F3} cpu_percent={cpu:F1} heap_mb_start={heap0 / 1048576.0:F0} heap_mb_end={heap1 / 1048576.0:F0} heap_mb_each_minute={string.Join(",", heapSeries.Select(h => h.ToString("F0", CultureInfo.InvariantCulture)))} failure={(host.failure ?? "none").Replace(' ', '_')}"));
        host.Dispose();
        return 0;
    }

    // ---- the walking graph of every map ----

    private static int NavBuild()
    {
        // Each map gets a fresh game, and the graph is built after the scene has loaded and one
        // step has run.
        var content = LoadRoom.FindContent();
        foreach (var entry in MapContent.Maps)
        {
            using var game = new GameInstance(new GameOptions { Seed = 1, Log = new Log { WriteToConsole = false }, ContentRoot = content });
            MapContent.Register(game);
            game.Scenes.LoadScene(entry.sceneName);
            game.Loop.Step(0.02f);
            var times = new List<double>();
            NavGraph? graph = null;
            // The first build also pays for warming up, so it is printed alone beside the best of
            // the other three: 40, 12, 10 and 11 ms give 40 and 10.
            for (var k = 0; k < 4; k++)
            {
                var sw = Stopwatch.StartNew();
                graph = NavGraph.Build(game);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"navbuild {entry.sceneName}: {graph!.count} points, {graph.linkCount} links; build {times[0]:F0} ms the first time, then {times.Skip(1).Min():F0} ms");
        }
        return 0;
    }

    // ---- one bot's think ----

    private static int Think(string[] args)
    {
        // Ten clients share one in-memory network and a manual clock, so game time runs as fast as
        // the machine allows and the elapsed time is pure cost.
        var map = Arg(args, "--map", "Sandport");
        var seconds = D(args, "--seconds", 20);
        const float dt = 1f / 60f;
        var content = LoadRoom.FindContent();
        using var cluster = new LocalCluster(seed: 3, version: NetworkSetup.NetworkVersion);
        var ticks = new long[10];
        var calls = new long[10];
        var brains = new List<BotBrain>();
        for (var i = 0; i < 10; i++)
        {
            var game = new GameInstance(new GameOptions { Seed = 50 + i, Log = new Log { WriteToConsole = false }, ContentRoot = content });
            GameContent.Register(game);
            game.Gui.recordControls = false;
            var client = new RoomClient(cluster.Network.CreateClient(), cluster.Clock);
            NetSession.Attach(game, client);
            cluster.Games.Add(game);
            client.Connect(cluster.Version);
            QuickPlay.Start(game, map, GameSettings.ModeNormal, $"bot{i + 1}", new QuickPlayOptions { RoundDuration = 120 });
            // Each game finishes its setup before the next is created, so the bots join one after
            // another.
            cluster.RunUntil(() => GameSettings.Of(game).rc is { doneSetup: true }, 30f, dt);
            // the brain's own frame handler sits between these two: their gap is its think
            var k = i;
            // Handlers run in the order they were added, so the brain must be started between
            // these two. Both share this start variable, one per bot, and k copies the loop
            // variable, which would be 10 for all of them by the time they run.
            long start = 0;
            game.Loop.FrameStart += () => start = Stopwatch.GetTimestamp();
            // The expression i % 2 + 1 alternates 1 and 2, five bots each.
            brains.Add(BotBrain.Start(game, BotSkill.Normal, 10 + i, i % 2 + 1, 0.5f));
            game.Loop.FrameStart += () =>
            {
                ticks[k] += Stopwatch.GetTimestamp() - start;
                calls[k]++;
            };
        }
        cluster.Run(15f, dt);
        // The first 15 s and the joining are thrown away; heap and object baselines are taken
        // after them too.
        Array.Clear(ticks);
        Array.Clear(calls);
        var heap0 = GC.GetTotalMemory(true);
        var objects0 = cluster.Games.Sum(g => g.AllObjects().Count());
        var every = Math.Max(5.0, D(args, "--every", 60));
        var wall = Stopwatch.StartNew();
        var thinkWall = TimeSpan.Zero;
        for (var done = 0.0; done < seconds; done += every)
        {
            // The last piece is cut to fit: 150 s in pieces of 60 run as 60, 60 and 30.
            var chunk = (float)Math.Min(every, seconds - done);
            var t0 = Stopwatch.GetTimestamp();
            cluster.Run(chunk, dt);
            // Adds up the stepping alone, so the full collection for each heap line does not count
            // as game time.
            thinkWall += Stopwatch.GetElapsedTime(t0);
            // a heap that keeps growing round after round is a leak; a level one is the match's working set
            if (done + chunk < seconds)
                Console.WriteLine($"  t={done + chunk:F0} s: managed heap {GC.GetTotalMemory(true) / 1048576.0:F0} MiB, objects in all games {cluster.Games.Sum(g => g.AllObjects().Count())}");
        }
        var total = thinkWall.TotalMilliseconds;
        var heap1 = GC.GetTotalMemory(true);
        var objects1 = cluster.Games.Sum(g => g.AllObjects().Count());
        Console.WriteLine($"botthink: managed heap {heap0 / 1048576.0:F0} -> {heap1 / 1048576.0:F0} MiB, objects in all games {objects0} -> {objects1}");
        if (args.Contains("--objects"))
            foreach (var (name, n) in cluster.Games[0].AllObjects().GroupBy(o => o.name).Select(g => (g.Key, g.Count())).OrderByDescending(x => x.Item2).Take(12))
                Console.WriteLine($"  {n,6} x {name}");
        // Stopwatch ticks to milliseconds, divided by the number of thinks. The floor of 1 covers
        // a run without any.
        var perThink = ticks.Sum() * 1000.0 / Stopwatch.Frequency / Math.Max(1, calls.Sum());
        // Each game thinks once per frame, so total over calls is the cost of one client's frame:
        // 12000 ms over 12000 calls is 1 ms, and a think of 0.05 ms is 5 % of it.
        Console.WriteLine($"botthink: 10 bots ({map}, NORMAL) over {seconds:F0} s of game time at 60 frames a second: one bot's think {perThink * 1000:F1} us a frame on average " +
                          $"({perThink / (total / calls.Sum()) * 100:F1} % of a client's frame, {total / (seconds / dt):F2} ms a step of all 10 games); " +
                          $"kills {brains.Sum(b => b.kills)}, grenades {brains.Sum(b => b.grenadesThrown)}, flashes {brains.Sum(b => b.flashesThrown)} (kept {brains.Sum(b => b.flashesHeld)}), plants {brains.Sum(b => b.plants)}, defuses {brains.Sum(b => b.defuses)}, paths found {brains.Sum(b => b.pathsFound)}, failed {brains.Sum(b => b.pathsFailed)}");
        return 0;
    }
}
