/*
 * Runs the bench program's network scenarios by name, and holds the server process and the relay
 * measurement that starts it as a child. The child writes one PORT line and then a STATUS line a
 * second to standard output, and the parent picks the STATUS fields by position. In the parent,
 * worker threads poll the bots and send timestamped updates, while the main thread takes them
 * through connecting, joining, object creation, a settling second, the measured window and the
 * report. The static sending flag and window bounds tell the workers when to send and which
 * updates count.
 */
using System.Diagnostics;
using System.Net;
using Skirmish.Net;

namespace Skirmish.Bench.Net;

/// <summary>Entry points for the room-service scenarios (the rest of the arguments go to BenchmarkDotNet).</summary>
public static class NetCommands
{
    /// <summary>
    /// False means that no scenario matched, with code left at 0, so the caller can use the
    /// arguments otherwise. True means the scenario has run to its end and code holds its exit
    /// status.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0) return false;
        var rest = args[1..];
        switch (args[0])
        {
            case "state-size": code = StateSize.Run(); return true;
            case "server": code = ServerProcess.Run(rest); return true;
            // Relay and load share one path; the flag only changes the label, the option that sets
            // the duration and the default report interval.
            case "relay": code = RelayScenario.Run(rest, load: false); return true;
            case "load": code = RelayScenario.Run(rest, load: true); return true;
            case "bare-server": code = BareRelay.Server(rest); return true;
            case "bare-relay": code = BareRelay.Run(rest); return true;
            case "raw-udp": code = RawUdp.Run(rest); return true;
            case "relay-table": code = RelayTable.Run(rest); return true;
            case "flood": code = FloodScenario.Run(rest); return true;
            case "handover": code = HandOverScenario.Run(rest); return true;
            default: return false;
        }
    }

    /// <summary>
    /// When in the send interval a player's frame comes round, as a fraction of it: fixed per player and spread at
    /// random, so the members of one room send at unrelated moments, as real players do.
    /// </summary>
    internal static double SendPhase(int index)
    {
        // Multiplications wrap at 64 bits and the shifts fold high bits into low ones, so
        // neighbouring indices land far apart while the same index gives the same phase in every
        // run.
        ulong z = (ulong)index * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        // Scales to 0..1. The very largest values round to exactly 1, which merely puts the first
        // beat a whole interval in.
        return (z ^ (z >> 31)) / (double)ulong.MaxValue;
    }

    /// <summary>
    /// The first occurrence of the name wins and the element after it is taken as the value,
    /// whatever it is. A name that is absent or stands last gives the fallback.
    /// </summary>
    internal static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

/// <summary>A dedicated UDP room server in its own process, so its CPU can be measured apart from the clients.</summary>
internal static class ServerProcess
{
    public const string Version = "bench";

    /// <summary>
    /// Does not return in normal running: the loop at the end reports until the standard input
    /// thread exits the process.
    /// </summary>
    public static int Run(string[] args)
    {
        int port = int.Parse(NetCommands.Arg(args, "--port", "0"));
        // what a room server ships with, unless told otherwise
        var shipped = UdpSettings.Server;
        int updateMs = int.Parse(NetCommands.Arg(args, "--update-ms", shipped.UpdateTimeMs.ToString()));
        // Formatted and parsed with the invariant culture, so a fraction such as 0.5 survives a
        // locale with a decimal comma.
        double flushMs = double.Parse(NetCommands.Arg(args, "--flush-ms", shipped.MinFlushIntervalMs.ToString(System.Globalization.CultureInfo.InvariantCulture)), System.Globalization.CultureInfo.InvariantCulture);
        int spinUs = int.Parse(NetCommands.Arg(args, "--spin-us", "0"));
        int flushThreads = int.Parse(NetCommands.Arg(args, "--flush-threads", shipped.FlushThreads.ToString()));
        // All bots come from the one loopback address, so the limit per address has to be as high
        // as the total.
        var udp = new UdpServerTransport(port, IPAddress.Loopback, shipped with
        {
            DisconnectTimeoutMs = 30000, UpdateTimeMs = updateMs, MaxConnections = 20000, MaxConnectionsPerAddress = 20000,
            MaxMessageBytes = NetLimits.Default.MaxClientMessage, MinFlushIntervalMs = flushMs, SpinMicroseconds = spinUs,
            ManualMode = !args.Contains("--threaded"), CountDatagrams = true, FlushThreads = flushThreads,
        });
        // The server talks to the wrapper, which times updates on their way through; udp is kept
        // for the port and the datagram count.
        var measuring = new MeasuringTransport(udp);
        using var server = new RoomServer(measuring, new SystemClock(), new RoomServerOptions
        {
            Version = Version,
            MaxConnections = 20000,
            // a load generator on one host is not an attacker
            MessagesPerSecond = 10000, MessageBurst = 20000,
        });
        server.Start();
        server.Port.ToString();
        // A requested port of 0 leaves the choice to the system, so the number announced is read
        // back from the transport.
        port = udp.Port;
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        // ReadLine returns null once the parent's end of the pipe closes, so the server also ends
        // when the parent dies without sending quit.
        var stdin = new Thread(() => { try { while (Console.ReadLine() is { } l && l != "quit") { } } catch { } Environment.Exit(0); }) { IsBackground = true };
        stdin.Start();
        while (true)
        {
            Thread.Sleep(1000);
            var s = server.Status;
            // Taking percentiles empties the histogram, so each STATUS line covers only the time
            // since the one before; with no samples they are NaN.
            var (p50, p99) = measuring.TakePercentiles();
            var (o50, o99) = measuring.TakeOutPercentiles();
            // Field order is a contract with RelayScenario, which splits on spaces: 1 relayed, 3
            // dropped, 7 heap, 8 working set, 9 and 10 handling latency, 11 datagrams, 12 and 13
            // flush latency. Add new fields at the end.
            Console.WriteLine($"STATUS {s.MessagesRelayed} {s.MessagesReceived} {s.MessagesDropped} {s.Connections} {s.Rooms} {s.Players} {GC.GetTotalMemory(false)} {Environment.WorkingSet} {p50:0.00} {p99:0.00} {udp.DatagramsSent} {o50:0.00} {o99:0.00}");
            Console.Out.Flush();
        }
    }
}

internal sealed class RelayScenario
{
    /// <summary>
    /// The bot object is also the lock for its client: the main thread's set-up calls and checks
    /// and the worker's polling both take it.
    /// </summary>
    private sealed class Bot
    {
        public required RoomClient Client;
        public required UdpClientTransport Transport;
        public NetworkObject? Obj;
        public int Index;
    }

    /// <summary>
    /// The main thread reads the totals after joining the threads. ReceivedInWindow is also read
    /// during the run for the progress lines, hence the Interlocked access.
    /// </summary>
    private sealed class Worker
    {
        public readonly List<Bot> Bots = new();
        public readonly long[] Histogram = new long[20000]; // 0.05 ms buckets up to 1 s
        public long Received, ReceivedInWindow, Sent, SentInWindow, Passes, PassTicks;
        public Thread? Thread;
    }

    private static volatile bool _sending;
    // players send when their own frame comes round, spread over the interval; --bursty puts every sender in phase
    private static readonly bool _bursty = Environment.GetCommandLineArgs().Contains("--bursty");
    /// <summary>
    /// With the start at MaxValue no timestamp falls in the window, so nothing counts until Drive
    /// sets it; the end at MaxValue then keeps the window open.
    /// </summary>
    private static long _windowStart = long.MaxValue, _windowEnd = long.MaxValue;

    public static int Run(string[] args, bool load)
    {
        int rooms = int.Parse(NetCommands.Arg(args, "--rooms", "8"));
        int players = int.Parse(NetCommands.Arg(args, "--players", "16"));
        double rate = double.Parse(NetCommands.Arg(args, "--rate", "20"));
        double seconds = load ? double.Parse(NetCommands.Arg(args, "--minutes", "10")) * 60 : double.Parse(NetCommands.Arg(args, "--seconds", "10"));
        // Leaves four processors to the rest, within 2 to 10 threads: 8 processors give 4, 16 give
        // 10 and 4 give 2.
        int workers = int.Parse(NetCommands.Arg(args, "--workers", Math.Max(2, Math.Min(10, Environment.ProcessorCount - 4)).ToString()));
        double reportEvery = double.Parse(NetCommands.Arg(args, "--report", load ? "60" : "0"));

        // the server runs in a child process of this same program
        string self = Environment.ProcessPath!;
        // Under the dotnet host the process path is the host itself, so the assembly must be its
        // first argument; a native executable takes the scenario name directly. The flush options
        // are passed on only when given, which leaves the server its own defaults.
        string selfArgs = (self.EndsWith("dotnet", StringComparison.Ordinal) ? typeof(NetCommands).Assembly.Location + " server" : "server")
            + " --update-ms " + NetCommands.Arg(args, "--update-ms", UdpSettings.Server.UpdateTimeMs.ToString())
            + (args.Contains("--flush-ms") ? " --flush-ms " + NetCommands.Arg(args, "--flush-ms", "") : "")
            + (args.Contains("--flush-threads") ? " --flush-threads " + NetCommands.Arg(args, "--flush-threads", "") : "")
            + " --spin-us " + NetCommands.Arg(args, "--spin-us", "0") + (args.Contains("--threaded-server") ? " --threaded" : "");
        var psi = new ProcessStartInfo(self, selfArgs) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        using var proc = Process.Start(psi)!;
        int port = 0;
        string[]? lastStatus = null;
        var portReady = new ManualResetEventSlim();
        // Runs on another thread. The port is stored before the event is set, so the waiter sees
        // it, and each status is published as a whole array. Null data marks the end of the
        // stream.
        proc.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var parts = e.Data.Split(' ');
            if (parts[0] == "PORT") { port = int.Parse(parts[1]); portReady.Set(); }
            else if (parts[0] == "STATUS") Volatile.Write(ref lastStatus, parts);
        };
        proc.BeginOutputReadLine();
        if (!portReady.Wait(20000)) { Console.Error.WriteLine("server did not start"); return 1; }

        try
        {
            return Drive(proc, port, () => Volatile.Read(ref lastStatus), rooms, players, rate, seconds, workers, reportEvery, load);
        }
        finally
        {
            // Writing fails if the child has already gone; swallowing that keeps an exception from
            // Drive from being replaced by this one.
            try { proc.StandardInput.WriteLine("quit"); proc.WaitForExit(3000); } catch { }
            if (!proc.HasExited) proc.Kill();
        }
    }

    private static int Drive(Process server, int port, Func<string[]?> status, int rooms, int players, double rate, double seconds, int workerCount, double reportEvery, bool load)
    {
        var udp = UdpSettings.Default with { ManualMode = !Environment.GetCommandLineArgs().Contains("--threaded-clients"), DisconnectTimeoutMs = 30000, UpdateTimeMs = int.Parse(NetCommands.Arg(Environment.GetCommandLineArgs(), "--client-update-ms", "15")) };
        var ws = Enumerable.Range(0, workerCount).Select(_ => new Worker()).ToArray();
        var bots = new List<Bot>();
        for (int i = 0; i < rooms * players; i++)
        {
            var transport = new UdpClientTransport("127.0.0.1", port, udp);
            var bot = new Bot { Client = new RoomClient(transport) { NickName = " bot" + i + " ", SendRate = 0 }, Transport = transport, Index = i };
            bots.Add(bot);
            // Bots are dealt out in turn, so the members of a room are spread over threads: with
            // 10 workers, bots 0 to 9 go to different ones and bot 10 joins bot 0.
            ws[i % workerCount].Bots.Add(bot);
        }
        // Handlers are attached before any thread polls, so no update can arrive unseen.
        foreach (var w in ws) Hook(w);

        var running = true;
        foreach (var w in ws)
        {
            var worker = w;
            w.Thread = new Thread(() => Loop(worker, rate, () => running)) { IsBackground = true };
        }

        Console.WriteLine($"{(load ? "load" : "relay")}: {rooms} rooms x {players} players at {rate}/s, {(_bursty ? "bursty (all in phase)" : "spread")} senders, {workerCount} client threads, server pid {server.Id}");
        var sw = Stopwatch.StartNew();
        // Phase only issues requests and checks their outcome; the polling in these threads moves
        // the connections along, so they must run first.
        foreach (var w in ws) w.Thread!.Start();
        Phase(bots, b => b.Client.IsConnected, 60, "connect", b => { lock (b) b.Client.Connect(ServerProcess.Version); });
        // Integer division groups the bots: with 16 players, 0 to 15 share room-0 and 16 to 31
        // share room-1.
        Phase(bots, b => b.Client.InRoom && b.Client.PlayerList.Count == players, 60, "join",
            b => { lock (b) b.Client.JoinOrCreateRoom("room-" + b.Index / players, new RoomOptions { MaxPlayers = players }); });
        // Waits until every client knows every object in its room, so that the first updates find
        // their target everywhere.
        Phase(bots, b => b.Obj != null && b.Client.Objects.Count == players, 60, "objects",
            b => { lock (b) b.Obj = b.Client.Instantiate("Player", default, System.Numerics.Quaternion.Identity); });
        Console.WriteLine($"set-up done in {sw.Elapsed.TotalSeconds:0.0}s");
        while (status() == null && sw.Elapsed.TotalSeconds < 90) Thread.Sleep(100);

        string[]? s0 = status();
        long mem0 = long.Parse(s0?[7] ?? "0"), ws0 = long.Parse(s0?[8] ?? "0");
        Console.WriteLine($"server memory at start: GC heap {mem0 / 1048576.0:0.0} MiB, working set {ws0 / 1048576.0:0.0} MiB");

        _sending = true;
        Thread.Sleep(1000); // settle
        // Process caches its figures, so each reading of the processor time needs a Refresh before
        // it.
        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        var sw0 = status();
        long t0 = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref _windowStart, t0);
        var wall = Stopwatch.StartNew();
        double nextReport = reportEvery;
        long lastRecv = 0;
        double lastT = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(200);
            if (reportEvery > 0 && wall.Elapsed.TotalSeconds >= nextReport)
            {
                nextReport += reportEvery;
                long recv = ws.Sum(w => Interlocked.Read(ref w.ReceivedInWindow));
                double t = wall.Elapsed.TotalSeconds;
                var st = status();
                server.Refresh();
                // The delivery rate covers the time since the last report, but the processor
                // figure is an average since the window opened.
                Console.WriteLine($"  t={t:0}s delivered {(recv - lastRecv) / (t - lastT):0}/s, server cpu {(server.TotalProcessorTime - cpu0).TotalSeconds / t:0.00} cores, heap {long.Parse(st?[7] ?? "0") / 1048576.0:0.0} MiB, ws {long.Parse(st?[8] ?? "0") / 1048576.0:0.0} MiB, dropped {st?[3]}");
                lastRecv = recv;
                lastT = t;
            }
        }
        long t1 = Stopwatch.GetTimestamp();
        // The window closes by send time, not arrival: an update stamped before t1 still counts if
        // it lands during the sleep below, while sending goes on.
        Interlocked.Exchange(ref _windowEnd, t1);
        server.Refresh();
        var cpu1 = server.TotalProcessorTime;
        double elapsed = (t1 - t0) / (double)Stopwatch.Frequency;
        Thread.Sleep(1000); // let the last updates land
        _sending = false;
        Thread.Sleep(200);
        running = false;
        foreach (var w in ws) w.Thread!.Join(5000);

        long sent = ws.Sum(w => w.SentInWindow);
        long got = ws.Sum(w => w.ReceivedInWindow);
        // Each update is due at every other member of the room: 100 sent among 16 players make
        // 1500 relays.
        long expected = sent * (players - 1);
        var hist = new long[ws[0].Histogram.Length];
        foreach (var w in ws) for (int i = 0; i < hist.Length; i++) hist[i] += w.Histogram[i];
        // Processor seconds per second of wall time: 15 over a 10 s window is 1.5 cores.
        double cores = (cpu1 - cpu0).TotalSeconds / elapsed;
        double delivered = got / elapsed;
        var s1 = status();
        Console.WriteLine($"window {elapsed:0.0}s: sent {sent} updates, delivered {got} of {expected} relays ({delivered:0}/s)");
        Console.WriteLine($"loss {(expected == 0 ? 0 : 100.0 * (expected - got) / expected):0.000}%  latency p50 {Pct(hist, 0.5):0.00} ms  p99 {Pct(hist, 0.99):0.00} ms  max {Pct(hist, 1):0.00} ms");
        Console.WriteLine($"client send to server handling, last second: p50 {s1?[9]} ms p99 {s1?[10]} ms");
        if (s1 is { Length: > 13 }) Console.WriteLine($"client send to the server's flush of its relays, last second: p50 {s1[12]} ms p99 {s1[13]} ms");
        Console.WriteLine($"server cpu {cores:0.00} cores; relayed per server core {(cores > 0 ? delivered / cores : 0):0}/s; server dropped {s1?[3]}");
        if (sw0 is { Length: > 11 } && s1 is { Length: > 11 })
        {
            // both counts from the server's own status lines, so they cover the same stretch of time
            long relayed = long.Parse(s1[1]) - long.Parse(sw0[1]), datagrams = long.Parse(s1[11]) - long.Parse(sw0[11]);
            Console.WriteLine($"server datagrams sent per relayed message {(relayed > 0 ? datagrams / (double)relayed : 0):0.000} ({datagrams} for {relayed})");
        }
        Console.WriteLine($"server memory at end: GC heap {long.Parse(s1?[7] ?? "0") / 1048576.0:0.0} MiB, working set {long.Parse(s1?[8] ?? "0") / 1048576.0:0.0} MiB");
        double pass = ws.Sum(w => w.PassTicks) * 1000.0 / Stopwatch.Frequency / Math.Max(1, ws.Sum(w => w.Passes));
        Console.WriteLine($"client threads: mean pass over their clients {pass:0.00} ms");
        foreach (var b in bots) b.Client.Dispose();
        return 0;
    }

    /// <summary>
    /// Finds the bucket where the running count reaches the rank and returns its middle. For 200
    /// samples and q 0.99 the rank is 198; if bucket 40 reaches it, the result is 40.5 * 0.05 =
    /// 2.025 ms. With q 1 it is the last bucket in use.
    /// </summary>
    private static double Pct(long[] hist, double q)
    {
        long total = hist.Sum();
        if (total == 0) return double.NaN;
        long target = (long)Math.Ceiling(total * q);
        long acc = 0;
        for (int i = 0; i < hist.Length; i++) { acc += hist[i]; if (acc >= target) return (i + 0.5) * 0.05; }
        return hist.Length * 0.05;
    }

    /// <summary>
    /// Starts the action on all bots at once, then recounts all of them every 50 ms, so a bot that
    /// drops back counts as not done. The exception on timeout passes through Run, whose finally
    /// block stops the server.
    /// </summary>
    private static void Phase(List<Bot> bots, Func<Bot, bool> done, double timeout, string name, Action<Bot> start)
    {
        foreach (var b in bots) start(b);
        var sw = Stopwatch.StartNew();
        while (true)
        {
            int ok = 0;
            foreach (var b in bots) lock (b) if (done(b)) ok++;
            if (ok == bots.Count) return;
            if (sw.Elapsed.TotalSeconds > timeout) throw new TimeoutException($"{name}: {ok}/{bots.Count} after {timeout}s");
            Thread.Sleep(50);
        }
    }

    private static void Hook(Worker w)
    {
        foreach (var bot in w.Bots)
        {
            bot.Client.StateReceived += (_, _, payload) =>
            {
                long sentAt = BitConverter.ToInt64(payload);
                long now = Stopwatch.GetTimestamp();
                w.Received++;
                // Judged by the sender's timestamp, with the same bounds as in Send, so sent and
                // received counts refer to the same updates.
                if (sentAt < Volatile.Read(ref _windowStart) || sentAt > Volatile.Read(ref _windowEnd)) return;
                Interlocked.Increment(ref w.ReceivedInWindow);
                double ms = (now - sentAt) * 1000.0 / Stopwatch.Frequency;
                // 1.23 ms falls in bucket 24, which covers 1.20 to 1.25; anything beyond the range
                // is gathered in the last bucket.
                int bucket = (int)Math.Min(w.Histogram.Length - 1, ms / 0.05);
                w.Histogram[bucket]++;
            };
        }
    }

    private static void Loop(Worker w, double rate, Func<bool> running)
    {
        var payload = new byte[16];
        double interval = 1.0 / rate;
        var next = new double[w.Bots.Count];
        var clock = Stopwatch.StartNew();
        using var waiter = new ReadyWaiter();
        double lastFull = 0;
        // Due times are seconds on this thread's clock: at 20 updates a second and a phase of 0.4,
        // the first is 0.02. Set-up outlasts them, and Send then moves on to a later beat.
        for (int i = 0; i < next.Length; i++) next[i] = _bursty ? 0 : interval * NetCommands.SendPhase(w.Bots[i].Index);
        while (running())
        {
            long passStart = Stopwatch.GetTimestamp();
            double now = clock.Elapsed.TotalSeconds;
            bool sending = _sending;
            // Watching starts only with the sending, when every client has connected and its
            // socket is there to register.
            if (sending && !waiter.Watching) waiter.Watch(w.Bots.Select(b => b.Transport.Socket).ToList());
            // every client's own timers (pings, acks, resends) at the transport's period; between, only those that
            // send or got data
            bool full = !sending || now - lastFull >= 0.015;
            if (full) lastFull = now;
            double nextDue = double.MaxValue;
            for (int i = 0; i < w.Bots.Count; i++)
            {
                var b = w.Bots[i];
                bool due = sending && b.Obj != null && now >= next[i];
                if (due || full)
                {
                    lock (b)
                    {
                        if (due) Send(w, b, ref next[i], now, interval, payload);
                        b.Client.Poll();
                    }
                }
                nextDue = Math.Min(nextDue, next[i]);
            }
            // Taken before any sleep or wait, so the mean pass time shows work only.
            long passTicks = Stopwatch.GetTimestamp() - passStart;
            w.Passes++;
            w.PassTicks += passTicks;
            if (!sending)
            {
                Thread.Sleep(1);
                continue;
            }
            // Sleeps until the next send or full pass, whichever is sooner, in microseconds. An
            // overdue time gives 0, and the cap of 1000 makes the loop look at the flags at least
            // about every millisecond.
            double until = Math.Min(nextDue, lastFull + 0.015) - clock.Elapsed.TotalSeconds;
            foreach (int i in waiter.Wait((int)Math.Clamp(until * 1e6, 0, 1000)))
            {
                var b = w.Bots[i];
                lock (b) b.Client.Poll();
            }
        }
    }

    /// <summary>
    /// Moves the due time on before sending, so an update the client refuses is not retried but
    /// waits for the next beat.
    /// </summary>
    private static void Send(Worker w, Bot b, ref double next, double now, double interval, byte[] payload)
    {
        // Lets a late sender lag by one interval at most: with interval 0.05, next 1.00 and now
        // 1.20, next becomes 1.15, which is still due, and older beats are dropped.
        if (_bursty) next = Math.Max(next + interval, now - interval);
        else
        {
            // a late pass skips the beats it missed and keeps the sender's phase
            next += interval;
            // With interval 0.05, next 1.00 and now 1.12, the step above gives 1.05; two more
            // intervals are added, making 1.15, the first beat still ahead.
            if (next <= now) next += Math.Ceiling((now - next) / interval) * interval;
        }
        long ts = Stopwatch.GetTimestamp();
        // The timestamp must stay in the first eight bytes, where both the receiving handler and
        // the server's MeasuringTransport read it.
        BitConverter.TryWriteBytes(payload, ts);
        BitConverter.TryWriteBytes(payload.AsSpan(8), b.Index);
        // Only accepted updates are counted, so a refused one does not show up as loss.
        if (b.Client.SendState(b.Obj!, payload))
        {
            w.Sent++;
            if (ts >= Volatile.Read(ref _windowStart) && ts <= Volatile.Read(ref _windowEnd)) w.SentInWindow++;
        }
    }
}
