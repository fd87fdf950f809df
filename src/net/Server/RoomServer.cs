using System.Net;
using System.Numerics;

namespace Skirmish.Net;

/// <summary>
/// The room service. Single-threaded: everything happens inside <see cref="Poll"/>, which a test pumps with a
/// manual clock, or which <see cref="Start"/> runs on a thread of its own. No state is shared between instances.
/// </summary>
public sealed partial class RoomServer : IServerTransportHandler, IDisposable
{
    internal const int MaxActor = 32767;
    /// <summary>Ids below this are fixed scene objects that members address without creating them.</summary>
    public const int FirstDynamicId = 1 << 16;
    /// <summary>Network-clock seconds at the start of a real server.</summary>
    public const double NetworkClockOrigin = 100;

    private readonly IServerTransport _transport;
    private readonly IClock _clock;
    private readonly RoomServerOptions _options;
    private readonly NetLimits _limits;
    private readonly Dictionary<int, ServerConnection> _conns = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _roomOrder = new();
    private readonly NetWriter _w = new(4096);
    private readonly NetWriter _lobbyWriter = new(4096);
    private readonly List<ServerConnection> _scratch = new();
    private double _now;
    private bool _lobbyDirty = true;
    private bool _lobbyCacheValid;
    private double _lastLobbyPush = double.NegativeInfinity;
    private double _lastTimeoutCheck;
    private int _generatedRoomNames;
    private Thread? _thread;
    private volatile bool _running;

    // counters, written on the server thread only
    private long _received, _relayed, _malformed, _oversized, _unknown, _rateLimited, _unauthorized, _disconnected;
    private ServerStatus _status = new();
    private double _statusAt;
    private long _statusReceived, _statusRelayed;

    /// <summary>The channel of the message being handled.</summary>
    private Channel _arrivedOn;

    public RoomServer(IServerTransport transport, IClock clock, RoomServerOptions options)
    {
        _transport = transport;
        _clock = clock;
        _options = options;
        _limits = options.Limits;
        _directory = options.Directory;
        _now = clock.Now;
        _statusAt = _now;
    }

    /// <summary>Starts a UDP server on its own thread; port 0 picks a free port (see <see cref="Port"/>).</summary>
    public static RoomServer StartUdp(RoomServerOptions options, int port = 0, IPAddress? bind = null, UdpSettings? udp = null)
    {
        var settings = (udp ?? UdpSettings.Server) with
        {
            MaxConnections = options.MaxConnections,
            MaxConnectionsPerAddress = options.MaxConnectionsPerAddress,
            // one setting for both directions: large enough for the largest reply, far below what used to be let in
            MaxMessageBytes = Math.Max(options.Limits.MaxClientMessage, MaxReplyBytes(options)),
        };
        var transport = new UdpServerTransport(port, bind, settings);
        // the network clock starts well above zero: the game treats a reference time below 1 as missing,
        // and stays small enough to keep its precision in the single-precision properties that carry it
        var server = new RoomServer(transport, new SystemClock(NetworkClockOrigin), options);
        server.Start();
        return server;
    }

    /// <summary>The largest message the server sends: a join snapshot of a room at its state cap.</summary>
    public static int MaxReplyBytes(RoomServerOptions o) => Math.Min(o.Limits.MaxServerMessage, o.MaxRoomStateBytes + 64 * 1024);

    public int Port => _transport is UdpServerTransport u ? u.Port : 0;
    public string Endpoint => _transport.Endpoint;
    /// <summary>The network clock: the server's monotonic seconds.</summary>
    public double Time => _now;
    public ServerStatus Status => Volatile.Read(ref _status);

    /// <summary>Runs one step: takes every arrived message, handles time-outs and pushes the lobby list.</summary>
    public void Poll()
    {
        _now = _clock.Now;
        try
        {
            _transport.Receive(this);
            if (_now - _lastTimeoutCheck >= 0.25) CheckTimeouts();
            if (_lobbyDirty && _now - _lastLobbyPush >= LobbyPushInterval()) PushLobby();
            if (_directory != null) PollDirectory();
            if (_now - _statusAt >= 0.5) PublishStatus();
            _transport.Flush();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the loop must survive anything a single message or a transport hiccup throws
            _malformed++;
        }
    }

    /// <summary>Runs <see cref="Poll"/> on a dedicated thread until <see cref="Stop"/>.</summary>
    public void Start()
    {
        if (_thread != null) return;
        _running = true;
        _thread = new Thread(() =>
        {
            while (_running)
            {
                _transport.WaitForData(5);
                Poll();
            }
        }) { IsBackground = true, Name = "RoomServer " + _transport.Endpoint };
        _thread.Start();
    }

    public void Stop()
    {
        if (_thread != null)
        {
            _running = false;
            _transport.WaitForData(0);
            _thread.Join();
            _thread = null;
        }
        Span<byte> bye = [(byte)MsgType.Refused, (byte)RefuseReason.ServerStopping];
        foreach (var id in _conns.Keys.ToArray()) _transport.Disconnect(id, bye);
        _conns.Clear();
        _transport.Flush();
    }

    public void Dispose()
    {
        Stop();
        _transport.Dispose();
    }

    private void PublishStatus()
    {
        double dt = Math.Max(1e-6, _now - _statusAt);
        int players = 0;
        foreach (var r in _roomOrder) players += r.Members.Count;
        var s = new ServerStatus
        {
            Connections = _conns.Count,
            Rooms = _rooms.Count,
            Players = players,
            MessagesReceived = _received,
            MessagesRelayed = _relayed,
            MessagesDropped = _malformed + _oversized + _unknown + _rateLimited + _unauthorized,
            ReceivedPerSecond = (_received - _statusReceived) / dt,
            RelayedPerSecond = (_relayed - _statusRelayed) / dt,
            DroppedMalformed = _malformed,
            DroppedOversized = _oversized,
            DroppedUnknown = _unknown,
            DroppedRateLimited = _rateLimited,
            DroppedUnauthorized = _unauthorized,
            Disconnected = _disconnected,
            Time = _now,
        };
        _statusAt = _now;
        _statusReceived = _received;
        _statusRelayed = _relayed;
        Volatile.Write(ref _status, s);
    }

    /// <summary>A fresh status, computed now; call it from the thread that polls.</summary>
    public ServerStatus Snapshot()
    {
        PublishStatus();
        return _status;
    }

    // ---------------------------------------------------------------- transport events

    void IServerTransportHandler.OnConnected(int connection)
    {
        if (_conns.Count >= _options.MaxConnections)
        {
            Span<byte> full = [(byte)MsgType.Refused, (byte)RefuseReason.ServerFull];
            _transport.Disconnect(connection, full);
            return;
        }
        _conns[connection] = new ServerConnection(connection, _now);
    }

    void IServerTransportHandler.OnDisconnected(int connection)
    {
        if (_conns.Remove(connection, out var c) && c.Room != null) LeaveRoom(c, notifySelf: false);
    }

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_conns.TryGetValue(connection, out var c)) return;
        _received++;
        _arrivedOn = channel;
        try
        {
            if (data.Length == 0) { Violation(c, ref _malformed); return; }
            if (data.Length > _limits.MaxClientMessage) { Violation(c, ref _oversized); return; }
            c.LastReceived = _now;
            if (!c.Messages.Take(_now, 1, _options.MessagesPerSecond, _options.MessageBurst) ||
                !c.Bytes.Take(_now, data.Length, _options.BytesPerSecond, _options.ByteBurst))
            {
                RateLimited(c);
                return;
            }
            var type = (MsgType)data[0];
            var r = new NetReader(data[1..]);
            if (c.State == ConnState.Handshake)
            {
                if (type == MsgType.Hello) OnHello(c, ref r);
                else Refuse(c, RefuseReason.BadHandshake, ref _unauthorized);
                return;
            }
            bool ok = Dispatch(c, type, ref r);
            if (!ok) return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Violation(c, ref _malformed);
        }
    }

    /// <summary>Handles one message; false when it was dropped (already counted).</summary>
    private bool Dispatch(ServerConnection c, MsgType type, ref NetReader r)
    {
        switch (type)
        {
            case MsgType.State: return OnState(c, ref r);
            case MsgType.Rpc: return OnRpc(c, ref r);
            case MsgType.Ping: return OnPing(c, ref r);
            case MsgType.SetName: return OnSetName(c, ref r);
            case MsgType.CreateRoom: return OnCreate(c, ref r, joinIfExists: false);
            case MsgType.JoinOrCreate: return OnCreate(c, ref r, joinIfExists: true);
            case MsgType.JoinRoom: return OnJoin(c, ref r);
            case MsgType.JoinRandom: return OnJoinRandom(c, ref r);
            case MsgType.LeaveRoom: return OnLeave(c, ref r);
            case MsgType.SetRoomProps: return OnSetRoomProps(c, ref r);
            case MsgType.SetPlayerProps: return OnSetPlayerProps(c, ref r);
            case MsgType.SetMaster: return OnSetMaster(c, ref r);
            case MsgType.SetRoomFlags: return OnSetRoomFlags(c, ref r);
            case MsgType.Instantiate: return OnInstantiate(c, ref r);
            case MsgType.Destroy: return OnDestroy(c, ref r);
            case MsgType.RequestRoomList: return OnRequestRoomList(c, ref r);
            case MsgType.Redirected: return OnRedirected(c, ref r);
            case MsgType.Hello: return Violation(c, ref _unauthorized);
            default: return Violation(c, ref _unknown);
        }
    }

    private bool Violation(ServerConnection c, ref long counter)
    {
        counter++;
        if (c.Violations.Add(_now, 1, _options.ViolationDecayPerSecond) > _options.MaxViolations)
            Refuse(c, RefuseReason.Misbehaving, ref _disconnected);
        return false;
    }

    /// <summary>A message dropped for the rate limit; a sender that stays far over it is closed.</summary>
    private bool RateLimited(ServerConnection c)
    {
        _rateLimited++;
        if (c.RateLimited.Add(_now, 1, _options.MessagesPerSecond) > _options.MaxRateLimited)
            Refuse(c, RefuseReason.Flooding, ref _disconnected);
        return false;
    }

    /// <summary>
    /// Charges a reply of <paramref name="bytes"/> to the requester's byte budget, so that small requests cannot
    /// make the server send much more than the requester may send itself.
    /// </summary>
    private bool ChargeReply(ServerConnection c, int bytes) =>
        c.Replies.Charge(_now, bytes, _options.BytesPerSecond, _options.ByteBurst);

    /// <summary>True when the reader consumed the message exactly; otherwise the message counts as malformed.</summary>
    private bool Complete(ServerConnection c, ref NetReader r)
    {
        if (!r.Failed && r.AtEnd) return true;
        Violation(c, ref _malformed);
        return false;
    }

    private void Refuse(ServerConnection c, RefuseReason reason, ref long counter)
    {
        counter++;
        // its own buffer: leaving the room below reuses the shared writer
        Span<byte> farewell = [(byte)MsgType.Refused, (byte)reason];
        if (_conns.Remove(c.Id) && c.Room != null) LeaveRoom(c, notifySelf: false);
        _transport.Disconnect(c.Id, farewell);
    }

    private void CheckTimeouts()
    {
        _lastTimeoutCheck = _now;
        _scratch.Clear();
        foreach (var c in _conns.Values)
        {
            bool late = c.State == ConnState.Handshake
                ? _now - c.ConnectedAt > _options.HandshakeTimeout
                : _now - c.LastReceived > _options.IdleTimeout;
            if (late || _transport.QueuedBytes(c.Id) > _options.MaxQueuedBytes) _scratch.Add(c);
        }
        foreach (var c in _scratch)
        {
            var reason = c.State == ConnState.Handshake ? RefuseReason.HandshakeTimeout
                : _now - c.LastReceived > _options.IdleTimeout ? RefuseReason.IdleTimeout
                : RefuseReason.SlowReader;
            Refuse(c, reason, ref _disconnected);
        }
        _scratch.Clear();
        CheckMasters();
    }

    private double Silence(ServerConnection c) => Math.Min(_now - c.LastReceived, _transport.SilentFor(c.Id));

    /// <summary>
    /// A master that has gone quiet while the others still talk has most likely lost his link: hand the role to
    /// the first member who is still heard, rather than waiting for the transport to time him out.
    /// </summary>
    private void CheckMasters()
    {
        foreach (var room in _roomOrder)
        {
            if (room.Members.Count < 2) continue;
            var master = room.Member(room.Master);
            if (master == null || Silence(master) < _options.MasterSilence) continue;
            foreach (var m in room.Members)
            {
                if (m == master || Silence(m) >= _options.MasterSilence / 2) continue;
                SwitchMaster(room, m.Actor);
                break;
            }
        }
    }

    private void SwitchMaster(ServerRoom room, int actor)
    {
        room.Master = actor;
        Wire.Begin(_w, MsgType.MasterSwitched);
        _w.WriteVarInt(actor);
        Broadcast(room, null);
    }

    // ---------------------------------------------------------------- sending

    private void Send(ServerConnection c, Channel ch = Channel.Reliable) => _transport.Send(c.Id, _w.Span, ch);

    private void Broadcast(ServerRoom room, ServerConnection? except, Channel ch = Channel.Reliable)
    {
        var span = _w.Span;
        foreach (var m in room.Members)
            if (m != except) _transport.Send(m.Id, span, ch);
    }

    // ---------------------------------------------------------------- connection

    private bool OnHello(ServerConnection c, ref NetReader r)
    {
        string version = r.ReadString(_limits.MaxNameBytes);
        string name = r.ReadString(_limits.MaxNameBytes);
        double clientTime = r.ReadDouble();
        if (r.Failed || !r.AtEnd) { Refuse(c, RefuseReason.BadHandshake, ref _malformed); return false; }
        if (!string.Equals(version, _options.Version, StringComparison.Ordinal))
        {
            Refuse(c, RefuseReason.VersionMismatch, ref _disconnected);
            return false;
        }
        c.State = ConnState.Ready;
        c.Name = name;
        Wire.Begin(_w, MsgType.Welcome);
        _w.WriteDouble(clientTime);
        _w.WriteDouble(_now);
        Send(c);
        SendLobby(c);
        return true;
    }

    private bool OnSetName(ServerConnection c, ref NetReader r)
    {
        string name = r.ReadString(_limits.MaxNameBytes);
        if (!Complete(c, ref r)) return false;
        c.Name = name;
        return true;
    }

    private bool OnPing(ServerConnection c, ref NetReader r)
    {
        double clientTime = r.ReadDouble();
        if (!Complete(c, ref r)) return false;
        Wire.Begin(_w, MsgType.Pong);
        _w.WriteDouble(clientTime);
        _w.WriteDouble(_now);
        // answered the way it came: an unreliable ping must not wait behind resends, a reliable one keeps its order
        Send(c, _arrivedOn == Channel.Unreliable ? Channel.Unreliable : Channel.Control);
        return true;
    }
}
