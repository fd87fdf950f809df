/*
 * Runs a relay in a child process and loads it with UDP clients from this one, then reports loss,
 * latency and the server's processor use. Run starts the same program again with "bare-server",
 * which leads to Server, and learns the port from the child's output. The bots connect one by one
 * and are shared out among Worker objects, each driven by its own thread in Loop. Every payload
 * carries its send time, so Arrived can work out the latency when the relayed copy comes back to
 * this process. Only updates sent within a window set by Run are counted, and the workers' counts
 * are added up once their threads have been told to stop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skirmish.Net;

namespace Skirmish.Bench.Net;

/// <summary>
/// The baseline for the room server's relay: LiteNetLib alone, in its own process, forwarding each state update to
/// the other members of the sender's room (rooms are filled in connection order). No protocol, no rooms to join, no
/// checks: what relaying costs when nothing but the library is in the way. The clients are the same UDP transport
/// the relay scenario's players use.
/// <code>dotnet run -c Release --project bench/Skirmish.Bench -- bare-relay [--rooms 8] [--players 16] [--rate 20] [--seconds 10] [--bursty]</code>
/// </summary>
internal static class BareRelay
{
    /// <summary>
    /// Speaks to its parent over standard streams: a PORT line once it listens, then a STATUS line
    /// each second. It returns only if the start fails; otherwise the stdin thread ends the
    /// process.
    /// </summary>
    public static int Server(string[] args)
    {
        int players = int.Parse(NetCommands.Arg(args, "--players", "16"));
        var listener = new EventBasedNetListener();
        var rooms = new Dictionary<int, List<NetPeer>>();
        var roomOf = new Dictionary<int, int>();
        int joined = 0;
        long relayed = 0;
        // UnsyncedEvents raises the events on the library's own threads, so nothing here polls,
        // and the room tables need a lock. AutoRecycle takes the reader back when the receive
        // handler returns.
        var manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, DisconnectTimeout = 30000, UpdateTime = 15, ChannelsCount = 2, IPv6Enabled = false };
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(UdpSettings.Default.ConnectionKey);
        listener.PeerConnectedEvent += p =>
        {
            lock (rooms)
            {
                // Whole-number division fills rooms in turn: with 16 players, connections 0 to 15
                // get room 0 and the 16th index opens room 1.
                var room = joined++ / players;
                if (!rooms.TryGetValue(room, out var list)) rooms[room] = list = new List<NetPeer>();
                list.Add(p);
                roomOf[p.Id] = room;
            }
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            List<NetPeer>? list;
            // A peer without a room gives null, and its packet is dropped.
            lock (rooms) list = roomOf.TryGetValue(peer.Id, out var room) ? rooms[room] : null;
            if (list == null) return;
            // A view into the received packet and not a copy, so it may be used only until this
            // handler returns.
            var data = reader.GetRemainingBytesSegment();
            // Leaves out the sender, so one update makes players - 1 sends; Run's expected count
            // relies on this.
            foreach (var other in list)
                if (other != peer) { other.Send(data.Array!, data.Offset, data.Count, 0, DeliveryMethod.Sequenced); relayed++; }
            // Wakes the library's update thread now; otherwise the queued sends could wait for the
            // next 15 ms update and add to the measured latency.
            manager.TriggerUpdate();
        };
        // Port 0 lets the system pick a free one, which is why the number has to be printed.
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0)) return 1;
        Console.WriteLine($"PORT {manager.LocalPort}");
        Console.Out.Flush();
        // Either "quit" or the end of the input stops the process, so the child does not outlive a
        // parent that dies and closes the pipe.
        var stdin = new Thread(() => { try { while (Console.ReadLine() is { } l && l != "quit") { } } catch { } Environment.Exit(0); }) { IsBackground = true };
        stdin.Start();
        while (true)
        {
            Thread.Sleep(1000);
            Console.WriteLine($"STATUS {Interlocked.Read(ref relayed)}");
            Console.Out.Flush();
        }
    }

    private sealed class Bot(IClientTransport transport, int index) : IClientTransportHandler
    {
        public readonly IClientTransport transport = transport;
        public readonly int index = index;
        public bool connected;
        /// <summary>
        /// Has to be set before the transport is polled, because OnData reports to it.
        /// </summary>
        public Worker worker = null!;
        public void OnConnected() => connected = true;
        public void OnDisconnected(ReadOnlySpan<byte> farewell) => connected = false;
        public void OnData(ReadOnlySpan<byte> data, Channel channel)
        {
            // The sender writes 16 bytes: the timestamp in the first eight, then its index.
            // Anything shorter is not an update.
            if (data.Length < 16) return;
            worker.Arrived(BitConverter.ToInt64(data));
        }
    }

    /// <summary>
    /// Counters and histogram belong to the one thread that runs Loop for this worker; Run writes
    /// only the window bounds while it runs.
    /// </summary>
    private sealed class Worker
    {
        public readonly List<Bot> bots = new();
        public readonly long[] histogram = new long[20000]; // 0.05 ms buckets up to 1 s
        public long received, sent;
        /// <summary>
        /// With both at the maximum no timestamp is inside the window. Writing the start opens it,
        /// and it stays open until the end is written.
        /// </summary>
        public long windowStart = long.MaxValue, windowEnd = long.MaxValue;

        public void Arrived(long sentAt)
        {
            // Judged by send time and not by arrival, so an update sent just before the end still
            // counts when it lands later.
            if (sentAt < Volatile.Read(ref windowStart) || sentAt > Volatile.Read(ref windowEnd)) return;
            received++;
            double ms = (Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency;
            // A latency of 3.27 ms goes to bucket 65; anything of 1 s or more goes to the last
            // one.
            histogram[(int)Math.Min(histogram.Length - 1, ms / 0.05)]++;
        }
    }

    public static int Run(string[] args)
    {
        int rooms = int.Parse(NetCommands.Arg(args, "--rooms", "8"));
        int players = int.Parse(NetCommands.Arg(args, "--players", "16"));
        double rate = double.Parse(NetCommands.Arg(args, "--rate", "20"));
        double seconds = double.Parse(NetCommands.Arg(args, "--seconds", "10"));
        // By default four processors are left over, within 2 to 10 threads: 8 processors give 4
        // threads, 32 give 10.
        int workerCount = int.Parse(NetCommands.Arg(args, "--workers", Math.Max(2, Math.Min(10, Environment.ProcessorCount - 4)).ToString()));
        bool bursty = args.Contains("--bursty");

        string self = Environment.ProcessPath!;
        // Under the dotnet host the process path is the host itself, so the assembly has to be
        // named first; a native launcher needs only the command.
        string selfArgs = (self.EndsWith("dotnet", StringComparison.Ordinal) ? typeof(NetCommands).Assembly.Location + " bare-server" : "bare-server") + " --players " + players;
        using var proc = Process.Start(new ProcessStartInfo(self, selfArgs) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false })!;
        int port = 0;
        var ready = new ManualResetEventSlim();
        proc.OutputDataReceived += (_, e) =>
        {
            // The port is stored before the event is set, so the waiting thread finds it there.
            // Other lines, such as STATUS, are ignored.
            if (e.Data?.StartsWith("PORT ", StringComparison.Ordinal) == true) { port = int.Parse(e.Data[5..]); ready.Set(); }
        };
        proc.BeginOutputReadLine();
        try
        {
            if (!ready.Wait(20000)) { Console.Error.WriteLine("bare server did not start"); return 1; }
            // the bare server is LiteNetLib alone: it answers no address challenge
            var udp = UdpSettings.Default with { ManualMode = true, DisconnectTimeoutMs = 30000, AddressChallenge = false };
            var workers = Enumerable.Range(0, workerCount).Select(_ => new Worker()).ToArray();
            var bots = new List<Bot>();
            // connect one at a time so rooms fill in index order on the server
            for (int i = 0; i < rooms * players; i++)
            {
                var b = new Bot(new UdpClientTransport("127.0.0.1", port, udp), i);
                // Dealt out in turn, so the members of a room are spread over the threads.
                b.worker = workers[i % workerCount];
                b.worker.bots.Add(b);
                bots.Add(b);
                b.transport.Connect();
                var sw = Stopwatch.StartNew();
                // OnConnected is raised from inside Receive, so the wait has to keep polling.
                while (!b.connected && sw.Elapsed.TotalSeconds < 10) { b.transport.Receive(b); b.transport.Flush(); Thread.Sleep(0); }
                if (!b.connected) { Console.Error.WriteLine($"bot {i} did not connect"); return 1; }
            }
            Console.WriteLine($"bare-relay: {rooms} rooms x {players} players at {rate}/s, {(bursty ? "bursty (all in phase)" : "spread")} senders, {workerCount} client threads, server pid {proc.Id}");
            var running = true;
            // Started once all bots are connected, because Loop sizes its schedule by the list as
            // it finds it.
            var threads = workers.Select(w => new Thread(() => Loop(w, rate, bursty, () => Volatile.Read(ref running))) { IsBackground = true }).ToArray();
            foreach (var t in threads) t.Start();
            Thread.Sleep(1000);
            // Process caches its figures; without a refresh, the processor time could be an old
            // reading.
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            foreach (var w in workers) Volatile.Write(ref w.windowStart, t0);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long t1 = Stopwatch.GetTimestamp();
            foreach (var w in workers) Volatile.Write(ref w.windowEnd, t1);
            proc.Refresh();
            var cpu1 = proc.TotalProcessorTime;
            // Gives updates sent near the end of the window time to arrive before they would be
            // taken for lost.
            Thread.Sleep(1000);
            Volatile.Write(ref running, false);
            // The sums below read plain fields, so the threads are given time to finish first.
            foreach (var t in threads) t.Join(5000);

            double elapsed = (t1 - t0) / (double)Stopwatch.Frequency;
            // In rooms of 16, 10 updates sent should lead to 150 deliveries.
            long sent = workers.Sum(w => w.sent), got = workers.Sum(w => w.received), expected = sent * (players - 1);
            var hist = new long[workers[0].histogram.Length];
            foreach (var w in workers) for (int i = 0; i < hist.Length; i++) hist[i] += w.histogram[i];
            // Processor seconds per second of the window: 5 s used over 10 s is 0.5 cores.
            double cores = (cpu1 - cpu0).TotalSeconds / elapsed;
            Console.WriteLine($"window {elapsed:0.0}s: sent {sent} updates, delivered {got} of {expected} relays ({got / elapsed:0}/s)");
            Console.WriteLine($"loss {(expected == 0 ? 0 : 100.0 * (expected - got) / expected):0.000}%  latency p50 {Pct(hist, 0.5):0.00} ms  p99 {Pct(hist, 0.99):0.00} ms  max {Pct(hist, 1):0.00} ms");
            Console.WriteLine($"server cpu {cores:0.00} cores; relayed per server core {(cores > 0 ? got / elapsed / cores : 0):0}/s");
            foreach (var b in bots) b.transport.Dispose();
            return 0;
        }
        finally
        {
            // Runs on the early returns as well. The child gets 3 s to leave by itself before it
            // is killed.
            try { proc.StandardInput.WriteLine("quit"); proc.WaitForExit(3000); } catch { }
            if (!proc.HasExited) proc.Kill();
        }
    }

    /// <summary>
    /// Sends for each of the worker's bots when due and polls for arrivals, until running turns
    /// false.
    /// </summary>
    private static void Loop(Worker w, double rate, bool bursty, Func<bool> running)
    {
        var payload = new byte[16];
        double interval = 1.0 / rate;
        var next = new double[w.bots.Count];
        var clock = Stopwatch.StartNew();
        // the same pacing as the room server's players: poll every client at the transport's period, between
        // those only the clients that send or got data
        using var waiter = new ReadyWaiter();
        // The sockets are listed in the order of w.bots, so an index returned by Wait is also the
        // bot's index.
        waiter.Watch(w.bots.Select(b => b.transport is UdpClientTransport u ? u.Socket : null).ToList());
        double lastFull = 0;
        // Zero for all makes bursty senders fire together; otherwise each one starts at its own
        // phase of the interval.
        for (int i = 0; i < next.Length; i++) next[i] = bursty ? 0 : interval * NetCommands.SendPhase(w.bots[i].index);
        while (running())
        {
            double now = clock.Elapsed.TotalSeconds;
            bool full = now - lastFull >= 0.015;
            if (full) lastFull = now;
            double nextDue = double.MaxValue;
            for (int i = 0; i < w.bots.Count; i++)
            {
                var b = w.bots[i];
                bool due = now >= next[i];
                if (due)
                {
                    // A late sender catches up, but by no more than one interval back: at 20/s,
                    // due at 1.00 and now 1.30, the next is 1.25, which is due at once.
                    if (bursty) next[i] = Math.Max(next[i] + interval, now - interval);
                    else
                    {
                        next[i] += interval;
                        // Skips the missed slots and keeps the phase: at 20/s, due at 1.00 and now
                        // 1.12, 1.05 moves on two intervals to 1.15.
                        if (next[i] <= now) next[i] += Math.Ceiling((now - next[i]) / interval) * interval;
                    }
                    long ts = Stopwatch.GetTimestamp();
                    BitConverter.TryWriteBytes(payload, ts);
                    BitConverter.TryWriteBytes(payload.AsSpan(8), b.index);
                    b.transport.Send(payload, Channel.Unreliable);
                    // Tests the same timestamp the receivers test, so sent and received count the
                    // same set of updates.
                    if (ts >= Volatile.Read(ref w.windowStart) && ts <= Volatile.Read(ref w.windowEnd)) w.sent++;
                }
                if (due || full)
                {
                    b.transport.Receive(b);
                    b.transport.Flush();
                }
                nextDue = Math.Min(nextDue, next[i]);
            }
            double until = Math.Min(nextDue, lastFull + 0.015) - clock.Elapsed.TotalSeconds;
            // Seconds become microseconds, capped at 1000, so the loop looks at running and the
            // schedule again after about a millisecond even if nothing arrives.
            foreach (int i in waiter.Wait((int)Math.Clamp(until * 1e6, 0, 1000)))
            {
                var b = w.bots[i];
                b.transport.Receive(b);
                b.transport.Flush();
            }
        }
    }

    /// <summary>
    /// Walks up the buckets until the running count reaches the share q, and returns that bucket's
    /// middle. Of 200 samples, 0.99 asks for the 198th; if it lies in bucket 65 the answer is 3.275
    /// ms. A q of 1 gives the highest filled bucket, and no samples give NaN.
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
}
