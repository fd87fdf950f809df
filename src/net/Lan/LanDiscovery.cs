using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skirmish.Net;

/// <summary>
/// The datagrams of LAN discovery: a searching game sends a request to a broadcast address on the discovery
/// ports; every room server that announces itself answers the sender alone with its name, its game port and its
/// version. Both are small, bounded and checked when read.
/// </summary>
public static class LanPacket
{
    public const int DefaultPort = 27970;
    /// <summary>Discovery ports tried, from <see cref="DefaultPort"/> on: several servers on one machine each take the next free one.</summary>
    public const int PortCount = 4;
    public const int MaxBytes = 512;
    public const int MaxText = 64;
    private static readonly byte[] Magic = "SKLAN1"u8.ToArray();
    private const byte Request = 1, Reply = 2;

    public sealed record Answer(uint requestId, string serverName, int gamePort, string version);

    public static byte[] EncodeRequest(uint id)
    {
        var b = new byte[Magic.Length + 5];
        Magic.CopyTo(b, 0);
        b[Magic.Length] = Request;
        BitConverter.TryWriteBytes(b.AsSpan(Magic.Length + 1), id);
        return b;
    }

    public static bool TryDecodeRequest(ReadOnlySpan<byte> data, out uint id)
    {
        id = 0;
        if (data.Length != Magic.Length + 5 || !data[..Magic.Length].SequenceEqual(Magic) || data[Magic.Length] != Request) return false;
        id = BitConverter.ToUInt32(data[(Magic.Length + 1)..]);
        return true;
    }

    public static byte[] EncodeReply(Answer a)
    {
        var w = new List<byte>(Magic);
        w.Add(Reply);
        w.AddRange(BitConverter.GetBytes(a.requestId));
        w.AddRange(BitConverter.GetBytes((ushort)a.gamePort));
        Text(w, a.serverName);
        Text(w, a.version);
        return w.ToArray();
    }

    private static void Text(List<byte> w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(Clip(s));
        w.Add((byte)bytes.Length);
        w.AddRange(bytes);
    }

    private static string Clip(string s)
    {
        s ??= "";
        if (s.Length > MaxText) s = s[..MaxText];
        while (Encoding.UTF8.GetByteCount(s) > 255) s = s[..^1];
        return s;
    }

    public static bool TryDecodeReply(ReadOnlySpan<byte> data, out Answer? answer)
    {
        answer = null;
        if (data.Length > MaxBytes || data.Length < Magic.Length + 7 || !data[..Magic.Length].SequenceEqual(Magic) || data[Magic.Length] != Reply) return false;
        var p = Magic.Length + 1;
        var id = BitConverter.ToUInt32(data[p..]);
        p += 4;
        int port = BitConverter.ToUInt16(data[p..]);
        p += 2;
        if (port == 0 || !ReadText(data, ref p, out var name) || !ReadText(data, ref p, out var version) || p != data.Length) return false;
        answer = new Answer(id, name, port, version);
        return true;
    }

    private static bool ReadText(ReadOnlySpan<byte> data, ref int p, out string s)
    {
        s = "";
        if (p >= data.Length) return false;
        int n = data[p++];
        if (p + n > data.Length) return false;
        try
        {
            s = new UTF8Encoding(false, true).GetString(data.Slice(p, n));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        p += n;
        if (s.Length > MaxText || s.Any(char.IsControl)) return false;
        return true;
    }
}

/// <summary>
/// Answers LAN searches for one room server, on the first free discovery port. It only ever replies to the
/// address a request came from, and to other machines only while <see cref="answerOtherMachines"/> is set
/// (the player chose to announce his rooms): by default it answers this machine alone.
/// </summary>
public sealed class LanResponder : IDisposable
{
    private readonly Socket _socket;
    private readonly Thread _thread;
    private volatile bool _running = true;

    public int discoveryPort { get; }
    public string serverName { get; set; }
    public int gamePort { get; }
    public string version { get; }
    public volatile bool answerOtherMachines;
    public int answered;
    public int refused;

    public LanResponder(string serverName, int gamePort, string version, int firstPort = LanPacket.DefaultPort, int portCount = LanPacket.PortCount, IPAddress? bind = null)
    {
        this.serverName = serverName;
        this.gamePort = gamePort;
        this.version = version;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var bound = -1;
        for (var p = firstPort; p < firstPort + portCount && bound < 0; p++)
        {
            try
            {
                _socket.Bind(new IPEndPoint(bind ?? IPAddress.Any, p));
                bound = p;
            }
            catch (SocketException) { }
        }
        if (bound < 0)
        {
            _socket.Dispose();
            throw new InvalidOperationException($"No free LAN discovery port in {firstPort}..{firstPort + portCount - 1}.");
        }
        discoveryPort = bound;
        _socket.ReceiveTimeout = 200;
        _thread = new Thread(Run) { IsBackground = true, Name = "LAN responder" };
        _thread.Start();
    }

    private void Run()
    {
        var buf = new byte[LanPacket.MaxBytes];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(buf, ref from);
            }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            if (!LanPacket.TryDecodeRequest(buf.AsSpan(0, n), out var id)) continue;
            var sender = (IPEndPoint)from;
            if (!IPAddress.IsLoopback(sender.Address) && !answerOtherMachines)
            {
                Interlocked.Increment(ref refused);
                continue;
            }
            try
            {
                _socket.SendTo(LanPacket.EncodeReply(new LanPacket.Answer(id, serverName, gamePort, version)), sender);
                Interlocked.Increment(ref answered);
            }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        _running = false;
        _socket.Dispose();
        _thread.Join(1000);
    }
}

/// <summary>
/// One LAN search: a request to <see cref="target"/> on each discovery port, then the answers as they come
/// (polled from the game thread, never blocking). The target is whatever the player configured; the game
/// starts a search only when the player asks for one.
/// </summary>
public sealed class LanSearch : IDisposable
{
    public sealed record Server(IPAddress address, int gamePort, string serverName, string version, int pingMs);

    private readonly Socket _socket;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly uint _id;
    private readonly byte[] _buf = new byte[LanPacket.MaxBytes];
    private readonly Dictionary<(IPAddress, int), Server> _found = new();

    public IPAddress target { get; }
    public IReadOnlyCollection<Server> found => _found.Values;
    public int malformed { get; private set; }

    public LanSearch(IPAddress target, int firstPort = LanPacket.DefaultPort, int portCount = LanPacket.PortCount)
    {
        this.target = target;
        _id = (uint)Random.Shared.Next();
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
        // a loopback search speaks from a loopback address, so nothing of it can leave the machine
        _socket.Bind(new IPEndPoint(IPAddress.IsLoopback(target) ? IPAddress.Loopback : IPAddress.Any, 0));
        var request = LanPacket.EncodeRequest(_id);
        for (var p = firstPort; p < firstPort + portCount; p++)
        {
            try
            {
                _socket.SendTo(request, new IPEndPoint(target, p));
            }
            catch (SocketException) { }
        }
    }

    /// <summary>Reads the answers that have arrived; one answer per server (address and game port).</summary>
    public void Poll()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_socket.Available > 0)
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(_buf, ref from);
            }
            catch (SocketException) { break; }
            if (!LanPacket.TryDecodeReply(_buf.AsSpan(0, n), out var a) || a!.requestId != _id)
            {
                malformed++;
                continue;
            }
            var address = ((IPEndPoint)from).Address;
            _found.TryAdd((address, a.gamePort), new Server(address, a.gamePort, a.serverName, a.version, (int)_clock.ElapsedMilliseconds));
        }
    }

    public void Dispose() => _socket.Dispose();
}
