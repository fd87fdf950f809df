/*
 * Measures the Redis-backed room directory against a private redis-server that it starts and kills
 * itself. Run first fills the directory through publishers that have no server behind them and
 * times a separate reader. It then starts two real servers on the same directory and times room
 * lists, joins and heartbeats through real clients. All steps share one Redis and build on each
 * other: the later ones need the filled directory. Clients only advance while WaitFor polls them,
 * and a wait that runs out throws and ends the benchmark.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Redis;

namespace Skirmish.Bench;

/// <summary>
/// Figures of the room directory on a Redis of its own (loopback, free port): reading a directory of many rooms,
/// answering a room-list request, a join that crosses servers, and the cost of one heartbeat.
/// <c>dotnet run -c Release --project bench/Skirmish.Bench -- directory [--rooms 10000] [--servers 10] [--joins 30]</c>
/// </summary>
public static class DirectoryBench
{
    /// <summary>
    /// Claims only the "directory" command; other arguments return false for the caller to handle.
    /// At least two servers and one join are enforced, because the cross-server part divides rooms
    /// among servers and takes medians over joins.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0 || args[0] != "directory") return false;
        int rooms = Arg(args, "--rooms", 10000), servers = Arg(args, "--servers", 10), joins = Arg(args, "--joins", 30);
        code = Run(rooms, Math.Max(2, servers), Math.Max(1, joins));
        return true;
    }

    /// <summary>
    /// Unlike a strict parse, a missing or unreadable number quietly gives the fallback.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// Returns 1 when no redis-server is installed and 0 after a full run. A timeout leaves as an
    /// exception, after the finally block has killed Redis.
    /// </summary>
    private static int Run(int roomCount, int serverCount, int joins)
    {
        var binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (binary == null)
        {
            Console.Error.WriteLine("directory: redis-server is not installed (apt-get install redis-server)");
            return 1;
        }
        int port = FreeTcpPort();
        using var redis = Process.Start(new ProcessStartInfo(binary, ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        { UseShellExecute = false, RedirectStandardOutput = true })!;
        // The output is read and thrown away; left unread, a full pipe would in time block Redis.
        redis.OutputDataReceived += (_, _) => { };
        redis.BeginOutputReadLine();
        try
        {
            // The process exists before it accepts connections, so nothing may use the directory
            // until a TCP connect succeeds.
            WaitFor(() => CanConnect(port), 20, "redis-server listens");
            if (!DirectoryUrl.TryParse($"redis://127.0.0.1:{port}", out var url, out var why)) throw new InvalidOperationException(why);
            DirectoryOptions Options(string address) => new() { Url = url, Address = address, Version = NetworkSetup.NetworkVersion };

            // ---- many rooms, spread over many servers that only publish
            var sample = Row("Room 1-234", 5).Encode();
            // Total milliseconds times 1000 over 100000 rounds gives microseconds each: 250 ms
            // prints as 2.50 us.
            var decode = Stopwatch.StartNew();
            for (int i = 0; i < 100000; i++) DirectoryRoom.Decode("Room 1-234", sample);
            Console.WriteLine($"Decoding one stored room row: {decode.Elapsed.TotalMilliseconds * 1000 / 100000:F2} us");
            Console.WriteLine($"Filling the directory: {roomCount} rooms on {serverCount} servers ...");
            var fillers = new List<RedisRoomDirectory>();
            // Whole division, so 10005 rooms on 10 servers store 10000. The waits below count
            // perServer * serverCount for that reason, not roomCount.
            int perServer = roomCount / serverCount;
            for (int s = 0; s < serverCount; s++)
            {
                // Each filler needs its own address to count as a separate server; nothing listens
                // there.
                var d = new RedisRoomDirectory(Options($"127.0.0.{s + 2}:27960"));
                fillers.Add(d);
                var rows = Enumerable.Range(0, perServer).Select(i => Row($"Room {s}-{i}", i)).ToArray();
                d.Publish(new DirectoryLoad(perServer * 4, perServer * 4, perServer), rows, []);
            }
            var reader = new RedisRoomDirectory(Options("127.0.0.1:1") with { RefreshSeconds = 0.25 });
            // a reader only: loaded so heavily that no create is ever sent to it
            reader.Publish(new DirectoryLoad(1 << 20, 0, 0), [], []);
            WaitFor(() => reader.View.Rooms.Count == perServer * serverCount, 60, $"the reader sees every room", () => { });

            // a full read: every server's rooms changed since the last one
            var cold = new List<double>();
            var warm = new List<double>();
            var fetch = new List<double>();
            // Each round publishes one changed row per server. Row keeps players modulo 11, and
            // the wait below compares with round + 1, so the number of rounds must stay below 11.
            for (int round = 0; round < 8; round++)
            {
                // Taken before publishing, so that the wait can tell a newer view from the present
                // one.
                long v = reader.View.Version;
                foreach (var (d, s) in fillers.Select((d, s) => (d, s)))
                    d.Publish(new DirectoryLoad(perServer * 4, perServer * 4, perServer), [Row($"Room {s}-0", round + 1)], []);
                // A new version alone could show only some of the changes, so the row count and
                // the new player number in the first server's room are checked as well.
                WaitFor(() => reader.View.Version != v && reader.View.Rooms.Count == perServer * serverCount
                    && reader.View.Rooms.First(r => r.Room.Name == "Room 0-0").Room.Players == round + 1, 20, "the reader sees the change");
                cold.Add(reader.LastRefreshMs);
                fetch.Add(reader.LastFetchMs);
                // Longer than two refreshes of 250 ms, so the figure read next comes from a
                // refresh that found nothing new.
                Thread.Sleep(600);
                warm.Add(reader.LastRefreshMs);
            }
            Console.WriteLine($"Directory read of {reader.View.Rooms.Count} rooms: all servers changed {Median(cold):F2} ms (median of {cold.Count}; {Median(fetch):F2} ms of it waiting for Redis), " +
                              $"nothing changed {Median(warm):F2} ms");

            // ---- two real servers on loopback UDP in the same deployment
            int p1 = FreeUdpPort(), p2 = FreeUdpPort();
            // Each directory publishes the very port its server listens on, since that address is
            // what the other server knows it by.
            var d1 = new RedisRoomDirectory(Options($"127.0.0.1:{p1}") with { RefreshSeconds = 0.25 });
            var d2 = new RedisRoomDirectory(Options($"127.0.0.1:{p2}") with { RefreshSeconds = 0.25 });
            using var s1 = NetworkSetup.StartServer(p1, IPAddress.Loopback, d1);
            using var s2 = NetworkSetup.StartServer(p2, IPAddress.Loopback, d2);
            // Both servers must be online, and the first must know all filler rooms, or the list
            // figures would describe a smaller directory.
            WaitFor(() => d1.Online && d2.Online && d1.View.Rooms.Count >= perServer * serverCount, 30, "the servers see the directory");

            var clients = new List<RoomClient>();
            RoomClient Client(int p, string name)
            {
                // The client joins the list before connecting, because the wait below polls only
                // clients in that list and an unpolled one would never finish.
                var c = new RoomClient(new UdpClientTransport("127.0.0.1", p)) { NickName = name, RedirectTransport = NetworkSetup.UdpRedirects() };
                clients.Add(c);
                c.Connect(NetworkSetup.NetworkVersion);
                WaitFor(() => c.IsConnected, 10, "connect", () => clients.ForEach(x => x.Poll()));
                return c;
            }
            // Polls every client, not just the one being timed, so that hosts and viewer stay
            // alive during the waits.
            void Pump(Func<bool> done, string what) => WaitFor(done, 15, what, () => clients.ForEach(x => x.Poll()));

            // room-list request answered by a server whose directory holds every room (the list sent is capped)
            var viewer = Client(p1, "viewer");
            Pump(() => viewer.RoomList.Count > 0, "first list");
            var listTimes = new List<double>();
            int listed = 0;
            viewer.RoomListUpdated += l => listed = l.Count;
            for (int i = 0; i < 30; i++)
            {
                // a server pays a client's answers out of a byte budget: ask at a player's pace
                var gap = Stopwatch.StartNew();
                Pump(() => gap.ElapsedMilliseconds >= 150, "pause");
                // Set to -1 so that even an answer with 0 rooms ends the wait.
                listed = -1;
                var sw = Stopwatch.StartNew();
                viewer.RequestRoomList();
                Pump(() => listed >= 0, "list answer");
                listTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"Room-list request to a server of a {roomCount}-room deployment: {Median(listTimes):F2} ms median, " +
                              $"{Percentile(listTimes, 0.95):F2} ms p95, {listed} rooms in the answer (round trip on loopback UDP)");

            // a join that crosses servers, against one on the same server
            var host = Client(p2, "host");
            host.CreateRoom("Far", new RoomOptions { MaxPlayers = 64 });
            var near = Client(p1, "near host");
            near.CreateRoom("Near", new RoomOptions { MaxPlayers = 64 });
            Pump(() => host.InRoom && near.InRoom, "hosts in rooms");
            // "Far" was created on server 2. Server 1 learns of it through the directory at its
            // next refresh, and can only send guests there after that.
            Pump(() => d1.View.Rooms.Any(r => r.Room.Name == "Far"), "Far is known to server 1");
            var cross = new List<double>();
            var local = new List<double>();
            for (int i = 0; i < joins; i++)
            {
                // Both kinds alternate within each pass, so a slow spell of the machine touches
                // them alike. Every join uses a new client that is already connected, which keeps
                // connecting out of the time.
                foreach (var (room, list) in new[] { ("Far", cross), ("Near", local) })
                {
                    var g = Client(p1, "guest" + i);
                    var sw = Stopwatch.StartNew();
                    g.JoinRoom(room);
                    Pump(() => g.InRoom, "join " + room);
                    list.Add(sw.Elapsed.TotalMilliseconds);
                    g.Dispose();
                    // A disposed client must leave the list, or the next wait would poll it.
                    clients.Remove(g);
                }
            }
            // The floor under the local median keeps the ratio from dividing by zero.
            Console.WriteLine($"Join request to joined, {joins} each: on another server {Median(cross):F2} ms median ({Percentile(cross, 0.95):F2} p95), " +
                              $"on the same server {Median(local):F2} ms median; ratio {Median(cross) / Math.Max(1e-6, Median(local)):F1}x");

            // heartbeat: measured at the sender, and what the store spends on the commands
            var beats = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                Thread.Sleep(1000);
                // Reads the latest heartbeat's duration once a second, six times.
                beats.Add(d1.LastHeartbeatMs);
            }
            Console.WriteLine($"Heartbeat (4 commands, one round trip) seen by the server: {Median(beats):F2} ms median");
            // Redis counts these since it started, so filling the directory is included, not just
            // the heartbeats.
            var stats = RedisCli(port, "INFO", "commandstats");
            foreach (var cmd in new[] { "hset", "pexpire", "expire", "sadd", "multi", "exec", "smembers", "hmget", "hgetall", "evalsha", "eval", "hincrby" })
            {
                // The colon in the prefix keeps "eval" from matching the line of "evalsha".
                // Commands that never ran have no line and are skipped.
                var line = stats.Split('\n').FirstOrDefault(l => l.StartsWith($"cmdstat_{cmd}:", StringComparison.Ordinal));
                if (line != null) Console.WriteLine("  redis " + line.Trim());
            }

            // Clients go first, then servers, then directories, all while Redis still runs; it is
            // killed last.
            foreach (var c in clients) c.Dispose();
            s1.Stop();
            s2.Stop();
            foreach (var d in fillers.Append(reader).Append(d1).Append(d2)) d.Dispose();
            return 0;
        }
        finally
        {
            if (!redis.HasExited) redis.Kill();
        }
    }

    /// <summary>
    /// The modulo keeps player counts between 0 and 10 for any index: 25 becomes 3.
    /// </summary>
    private static DirectoryRoom Row(string name, int players) =>
        new(name, players % 11, 10, true, true, new PropertyTable { { "MapName", "Sandport" }, { "GameMode", "TDM" }, { "SpecMode", 0 }, { "RoundDuration", 300 } });

    /// <summary>
    /// Output is read to its end before waiting for the exit, as a full pipe would block the tool.
    /// Without redis-cli installed the start throws and the result is empty, so the report just
    /// lacks those lines.
    /// </summary>
    private static string RedisCli(int port, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("redis-cli", ["-p", port.ToString(), .. args]) { UseShellExecute = false, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return text;
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Picks the nearest actual sample, without interpolating, from a sorted copy: for 30 values
    /// and 0.95, 27.55 rounds to index 28, the second largest. Halves round to the even index, so
    /// the median of 6 values is the third smallest. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> v, double q)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToArray();
        return s[Math.Clamp((int)Math.Round(q * (s.Length - 1)), 0, s.Length - 1)];
    }

    /// <summary>
    /// Checks first, then pumps and sleeps for about a millisecond, which is also the resolution of
    /// the times measured around it. On timeout it throws with the text of what was awaited.
    /// </summary>
    private static void WaitFor(Func<bool> done, double seconds, string what, Action? pump = null)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            pump?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A refused connection means that Redis is not listening yet, and the caller tries again.
    /// </summary>
    private static bool CanConnect(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; it is released here so that Redis can
    /// bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// The same for UDP: the socket closes on return, which frees the port for the game server.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}
