using System.Diagnostics;
using Skirmish.Net;

namespace Skirmish.Bench.Net;

/// <summary>
/// A hostile client against a running room server (any process on this machine): it asks for the room list, or
/// joins and leaves a room with a large state, many times a second, and the server's resident memory is sampled.
/// <c>flood --port P --pid PID --kind lobby|join [--rate 400] [--seconds 30] [--old-wire]</c>; --old-wire speaks to a
/// server from before room rules were on the wire.
/// </summary>
internal static class FloodScenario
{
    private sealed class Sink : IClientTransportHandler
    {
        public bool Connected, Closed;
        public long Bytes;
        public void OnConnected() => Connected = true;
        public void OnData(ReadOnlySpan<byte> data, Channel channel) => Bytes += data.Length;
        public void OnDisconnected(ReadOnlySpan<byte> farewell) => Closed = true;
    }

    public static int Run(string[] args)
    {
        int port = int.Parse(NetCommands.Arg(args, "--port", "27960"));
        int pid = int.Parse(NetCommands.Arg(args, "--pid", "0"));
        string kind = NetCommands.Arg(args, "--kind", "lobby");
        double rate = double.Parse(NetCommands.Arg(args, "--rate", "400"));
        double seconds = double.Parse(NetCommands.Arg(args, "--seconds", "30"));
        bool oldWire = args.Contains("--old-wire");
        string version = NetCommands.Arg(args, "--version", "v2.7.7");

        // --no-read: the attacker never reads (nor acknowledges) what it is sent, so the server's queue for it grows
        bool noRead = args.Contains("--no-read");
        var owner = Open(port, version, " owner ");
        var attacker = Open(port, version, " attacker ", noRead ? UdpSettings.Default with { ManualMode = true, DisconnectTimeoutMs = 600000 } : null);
        if (owner == null || attacker == null) { Console.Error.WriteLine("cannot connect"); return 1; }

        // the room: twenty lobby values and as many room values as the server takes, 1000 characters each
        var w = new NetWriter(64 * 1024);
        var lobby = Enumerable.Range(0, 20).Select(i => "k" + i).ToArray();
        w.WriteByte((byte)MsgType.CreateRoom); w.WriteVarUInt(1); w.WriteString("flood");
        w.WriteVarUInt(16); w.WriteBool(true); w.WriteBool(true); w.WriteBool(true);
        new PropertyTable().Write(w);
        w.WriteVarUInt((uint)lobby.Length); foreach (var k in lobby) w.WriteString(k);
        if (!oldWire) w.WriteBool(false);
        Send(owner.Value, w);
        var value = new string('v', 1000);
        int keys = kind == "lobby" ? 20 : 120;
        for (int i = 0; i < keys; i += 8)
        {
            var t = new PropertyTable();
            for (int k = i; k < Math.Min(keys, i + 8); k++) t.Add("k" + k, value);
            w.Reset(); w.WriteByte((byte)MsgType.SetRoomProps); t.Write(w);
            Send(owner.Value, w);
            Pump(owner.Value, 20);
        }
        Pump(owner.Value, 500);

        var baseline = Rss(pid);
        var sw = Stopwatch.StartNew();
        double next = 0, nextSample = 0;
        long sent = 0, peak = baseline;
        var list = new NetWriter(); list.WriteByte((byte)MsgType.RequestRoomList);
        var join = new NetWriter(); join.WriteByte((byte)MsgType.JoinRoom); join.WriteVarUInt(2); join.WriteString("flood");
        var leave = new NetWriter(); leave.WriteByte((byte)MsgType.LeaveRoom);
        Console.WriteLine($"flood {kind} at {rate}/s for {seconds} s; server RSS before {baseline / 1048576.0:F0} MiB");
        while (sw.Elapsed.TotalSeconds < seconds && !attacker.Value.Sink.Closed)
        {
            double now = sw.Elapsed.TotalSeconds;
            while (next <= now)
            {
                // a reader that acknowledges nothing has its own reliable sends stall at once: it asks unreliably
                var ch = noRead ? Channel.Unreliable : Channel.Reliable;
                if (kind == "lobby") Send(attacker.Value, list, ch);
                else { Send(attacker.Value, join, ch); Send(attacker.Value, leave, ch); }
                sent++;
                next += 1 / rate;
            }
            if (!noRead) attacker.Value.Transport.Receive(attacker.Value.Sink);
            owner.Value.Transport.Receive(owner.Value.Sink);
            if (now >= nextSample)
            {
                nextSample = now + 1;
                // the owner keeps the room alive
                var ping = new NetWriter(); ping.WriteByte((byte)MsgType.Ping); ping.WriteDouble(now);
                Send(owner.Value, ping);
                peak = Math.Max(peak, Rss(pid));
            }
            Thread.Sleep(1);
        }
        var end = Rss(pid);
        Console.WriteLine($"sent {sent} requests in {sw.Elapsed.TotalSeconds:F0} s; the attacker received {attacker.Value.Sink.Bytes / 1048576.0:F1} MiB{(attacker.Value.Sink.Closed ? " and was disconnected" : "")}");
        Console.WriteLine($"server RSS: before {baseline / 1048576.0:F0} MiB, peak {peak / 1048576.0:F0} MiB, end {end / 1048576.0:F0} MiB");
        owner.Value.Transport.Dispose();
        attacker.Value.Transport.Dispose();
        return 0;
    }

    private static (UdpClientTransport Transport, Sink Sink)? Open(int port, string version, string name, UdpSettings? settings = null)
    {
        var t = new UdpClientTransport("127.0.0.1", port, settings);
        var sink = new Sink();
        t.Connect();
        var sw = Stopwatch.StartNew();
        while (!sink.Connected && sw.Elapsed.TotalSeconds < 5) { t.Receive(sink); t.Flush(); Thread.Sleep(1); }
        if (!sink.Connected) return null;
        var w = new NetWriter();
        w.WriteByte((byte)MsgType.Hello); w.WriteString(version); w.WriteString(name); w.WriteDouble(0);
        t.Send(w.Span, Channel.Reliable);
        t.Flush();
        return (t, sink);
    }

    private static void Send((UdpClientTransport Transport, Sink Sink) c, NetWriter w, Channel ch = Channel.Reliable)
    {
        // the library's first channel only: a server from before the control channel knows no other
        c.Transport.Send(w.Span, ch);
        c.Transport.Flush();
    }

    private static void Pump((UdpClientTransport Transport, Sink Sink) c, int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { c.Transport.Receive(c.Sink); Thread.Sleep(1); }
    }

    private static long Rss(int pid)
    {
        if (pid <= 0) return 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
