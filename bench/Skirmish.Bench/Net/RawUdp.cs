using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.Bench.Net;

/// <summary>
/// The machine's limit under every relay: one thread sending datagrams of a relayed update's size round-robin to
/// many loopback sockets as fast as it can, another draining them. On loopback the sender also pays for the
/// receiving side of the stack, as a relay server on loopback does, so datagrams per sender core is the ceiling of
/// "relayed per server core" for one message per datagram.
/// <code>dotnet run -c Release --project bench/Skirmish.Bench -- raw-udp [--sockets 512] [--bytes 40] [--seconds 3]</code>
/// </summary>
internal static class RawUdp
{
    public static int Run(string[] args)
    {
        int count = int.Parse(NetCommands.Arg(args, "--sockets", "512"));
        int bytes = int.Parse(NetCommands.Arg(args, "--bytes", "40"));
        double seconds = double.Parse(NetCommands.Arg(args, "--seconds", "3"), System.Globalization.CultureInfo.InvariantCulture);
        if (count < 1 || count > 4096 || bytes < 1 || bytes > 1400 || !(seconds > 0 && seconds <= 60))
        {
            Console.Error.WriteLine("raw-udp: --sockets 1..4096, --bytes 1..1400, --seconds up to 60");
            return 2;
        }
        var sinks = new Socket[count];
        var targets = new SocketAddress[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                sinks[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20, Blocking = false };
                sinks[i].Bind(new IPEndPoint(IPAddress.Loopback, 0));
                targets[i] = ((IPEndPoint)sinks[i].LocalEndPoint!).Serialize();
            }
            using var source = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            source.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            bool running = true;
            long received = 0;
            var drain = new Thread(() =>
            {
                var buf = new byte[2048];
                var from = new SocketAddress(AddressFamily.InterNetwork);
                while (Volatile.Read(ref running))
                {
                    bool any = false;
                    foreach (var s in sinks)
                        while (s.Available > 0) { s.ReceiveFrom(buf, SocketFlags.None, from); received++; any = true; }
                    if (!any) Thread.Sleep(0);
                }
            }) { IsBackground = true };
            drain.Start();
            var data = new byte[bytes];
            long sent = 0;
            double cpu0 = ThreadCpuSeconds();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
                for (int i = 0; i < count; i++) { source.SendTo(data, SocketFlags.None, targets[i]); sent++; }
            double cpu = ThreadCpuSeconds() - cpu0, wall = sw.Elapsed.TotalSeconds;
            Volatile.Write(ref running, false);
            drain.Join();
            Console.WriteLine($"raw-udp: {bytes}-byte datagrams round-robin to {count} loopback sockets");
            Console.WriteLine($"sent {sent / wall:0}/s on {cpu / wall:0.00} cores: {(cpu > 0 ? sent / cpu : 0):0} datagrams per sender core-second; drained {received} of {sent}");
            return 0;
        }
        finally
        {
            foreach (var s in sinks) s?.Dispose();
        }
    }

    /// <summary>CPU time of the calling thread (Linux); NaN elsewhere.</summary>
    private static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        string stat = File.ReadAllText("/proc/thread-self/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
    }
}
