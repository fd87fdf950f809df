using System.Buffers;
using System.Numerics;

namespace Skirmish.Net;

/// <summary>
/// The game's side of the room service. Nothing reaches the game except from inside <see cref="Poll"/> (or, for a
/// call to <see cref="RpcTarget.All"/>, inside <see cref="Rpc"/> itself), so every handler runs on the game thread.
/// </summary>
public sealed partial class RoomClient : IClientTransportHandler, IDisposable
{
    private IClientTransport _transport;
    private readonly IClock _clock;
    private readonly NetLimits _limits;
    private readonly NetWriter _w = new(512);
    private readonly Queue<(byte[] Buf, int Len)> _inbox = new();
    private readonly List<Player> _players = new();
    private readonly Dictionary<int, NetworkObject> _objects = new();
    private readonly Dictionary<int, NetworkObject> _sceneObjects = new();
    private readonly List<PendingJoin> _joins = new();
    private List<RoomInfo> _roomList = new();
    private string _version = "";
    private double _connectStarted;
    private bool _handshakeSent;
    private uint _nextRequest;
    private int _nextLocalObject;

    // clock estimate
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[16];
    private int _sampleCount, _sampleNext;
    private double _offset;
    private double _smoothedRtt = -1;
    private double _nextPing;
    private int _pingsSent;
    private double _nextStateTick;

    public RoomClient(IClientTransport transport, IClock? clock = null, NetLimits? limits = null)
    {
        _transport = transport;
        _clock = clock ?? new SystemClock();
        _limits = limits ?? NetLimits.Default;
        LocalPlayer = new Player(this, 0, "", isLocal: true);
    }

    // ---------------------------------------------------------------- state

    public ClientState State { get; private set; }
    public bool IsConnected => State == ClientState.Connected;
    public bool InRoom => CurrentRoom != null;
    public Room? CurrentRoom { get; private set; }
    public Player LocalPlayer { get; }
    /// <summary>Members in the order they joined.</summary>
    public IReadOnlyList<Player> PlayerList => _players;
    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    public Player? MasterClient => CurrentRoom is { } r ? GetPlayer(r.MasterClientId) : null;
    public bool IsMasterClient => LocalPlayer.IsMasterClient;
    public IReadOnlyCollection<NetworkObject> Objects => _objects.Values;
    /// <summary>Why the last connection ended or was refused.</summary>
    public RefuseReason LastRefuseReason { get; private set; }
    /// <summary>Messages from the server that could not be decoded, and calls or updates for unknown objects.</summary>
    public long DroppedMessages { get; private set; }
    /// <summary>Incoming messages whose handler threw; the rest of the batch was dispatched all the same.</summary>
    public long HandlerFailures { get; private set; }
    /// <summary>Property changes this client refused because their writer may not make them (see <see cref="Rules"/>).</summary>
    public long RefusedWrites { get; private set; }

    /// <summary>
    /// Who may write which property. The server holds the room to the rules it was created with; these are the
    /// game's own, applied again to what arrives, in case the room was made by someone else's rules.
    /// </summary>
    public PropertyRules? Rules { get; set; }

    /// <summary>The actor number that wrote the change being reported, while a property event runs (0 for the server).</summary>
    public int PropertyWriter { get; private set; }

    /// <summary>While false, incoming room traffic waits in a queue; connection upkeep (pings) goes on.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>State-stream sends per second; <see cref="StateSendTick"/> fires at this rate.</summary>
    public double SendRate { get; set; } = 20;

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            LocalPlayer.NickName = value ?? "";
            if (IsConnected)
            {
                Wire.Begin(_w, MsgType.SetName);
                _w.WriteString(LocalPlayer.NickName);
                SendReliable();
            }
        }
    }

    /// <summary>The network clock in seconds, the same on every member.</summary>
    public double Time => _clock.Now + _offset;
    /// <summary>Round-trip time to the server in milliseconds; -1 before the first measurement.</summary>
    public int Ping => _smoothedRtt < 0 ? -1 : (int)Math.Round(_smoothedRtt * 1000);

    public Player? GetPlayer(int actor)
    {
        if (actor == 0) return null;
        foreach (var p in _players) if (p.ActorNumber == actor) return p;
        return null;
    }

    public Player? GetPlayer(PlayerRef p) => GetPlayer(p.ActorNumber);

    public bool TryGetObject(int id, out NetworkObject obj) =>
        _objects.TryGetValue(id, out obj!) || _sceneObjects.TryGetValue(id, out obj!);

    // ---------------------------------------------------------------- events

    public event Action? Connected;
    public event Action<RefuseReason>? ConnectFailed;
    public event Action<RefuseReason>? Disconnected;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<Player>? PlayerEntered;
    public event Action<Player>? PlayerLeft;
    /// <summary>The keys that were set, with their new values (null for removed keys).</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;
    public event Action<Player, PropertyTable>? PlayerPropertiesChanged;
    public event Action<Player>? MasterClientSwitched;
    /// <summary>Another member created an object (also raised for each object found on joining).</summary>
    public event Action<NetworkObject>? ObjectCreated;
    /// <summary>An object went away by someone else's hand (its owner destroyed it or left).</summary>
    public event Action<NetworkObject>? ObjectDestroyed;
    public event Action<RpcCall>? RpcReceived;
    public event StateHandler? StateReceived;
    /// <summary>Time to write the state of owned objects (see <see cref="SendState"/>).</summary>
    public event Action? StateSendTick;
    /// <summary>An incoming message's handler threw: the kind of message and the exception. The client goes on.</summary>
    public event Action<string, Exception>? HandlerFailed;
    /// <summary>
    /// A property write was not made: the target (0 for the room), the key (empty when the whole write was refused)
    /// and why. Raised for the server's refusals of this client's writes and for changes this client refused.
    /// </summary>
    public event Action<int, string, RoomError>? WriteRefused;

    // ---------------------------------------------------------------- connection

    public void Connect(string version)
    {
        if (State != ClientState.Disconnected) Disconnect();
        _version = version;
        State = ClientState.Connecting;
        _connectStarted = _clock.Now;
        _handshakeSent = false;
        LastRefuseReason = RefuseReason.None;
        _transport.Connect();
    }

    public double ConnectTimeout { get; set; } = 10;

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        _transport.Disconnect();
        State = ClientState.Disconnected;
        ResetSession();
    }

    private void ResetSession()
    {
        DropRedirect();
        while (_inbox.Count > 0) ArrayPool<byte>.Shared.Return(_inbox.Dequeue().Buf);
        ClearRoom();
        _joins.Clear();
        _sampleCount = 0;
        _sampleNext = 0;
        _pingsSent = 0;
    }

    /// <summary>Pumps the transport and dispatches what has arrived. Call once per frame from the game thread.</summary>
    public void Poll()
    {
        double now = _clock.Now;
        _transport.Receive(this);
        PollRedirect(now);

        if (State == ClientState.Connecting && now - _connectStarted > ConnectTimeout)
        {
            _transport.Disconnect();
            FailConnect(RefuseReason.None);
        }

        while (IsMessageQueueRunning && _inbox.Count > 0)
        {
            var (buf, len) = _inbox.Dequeue();
            try { Dispatch(buf.AsSpan(0, len)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // one bad message (or a handler's fault) must not hold up the rest of the batch
                HandlerFailures++;
                HandlerFailed?.Invoke(((MsgType)buf[0]).ToString(), e);
            }
            finally { ArrayPool<byte>.Shared.Return(buf); }
        }

        if (IsConnected)
        {
            if (now >= _nextPing) SendPing(now);
            if (InRoom && IsMessageQueueRunning && SendRate > 0 && now >= _nextStateTick)
            {
                _nextStateTick = Math.Max(_nextStateTick + 1.0 / SendRate, now - 0.5 / SendRate);
                StateSendTick?.Invoke();
            }
        }
        _transport.Flush();
        _redirect?.Transport.Flush();
    }

    private void SendPing(double now)
    {
        // a quick burst at first so the clock settles (until enough answers came back, lost ones are not waited
        // for), then a slow beat that also keeps the connection alive
        _pingsSent++;
        _nextPing = now + (_sampleCount < 8 && _pingsSent < 40 ? 0.1 : 2.0);
        Wire.Begin(_w, MsgType.Ping);
        _w.WriteDouble(now);
        // unreliable, so a lost ping is simply lost: sent again on a reliable channel it would come back late and
        // the round trip would count the resends, not the link
        _transport.Send(_w.Span, Channel.Unreliable);
    }

    private void AddClockSample(double sentAt, double serverTime)
    {
        double now = _clock.Now;
        double rtt = Math.Max(0, now - sentAt);
        _smoothedRtt = _smoothedRtt < 0 ? rtt : _smoothedRtt * 0.75 + rtt * 0.25;
        _samples[_sampleNext] = (rtt, serverTime + rtt / 2 - now);
        _sampleNext = (_sampleNext + 1) % _samples.Length;
        _sampleCount = Math.Min(_sampleCount + 1, _samples.Length);
        // the sample with the least delay has the least room for asymmetry
        int best = 0;
        for (int i = 1; i < _sampleCount; i++) if (_samples[i].Rtt < _samples[best].Rtt) best = i;
        _offset = _samples[best].Offset;
    }

    private void FailConnect(RefuseReason reason)
    {
        State = ClientState.Disconnected;
        LastRefuseReason = reason;
        ResetSession();
        ConnectFailed?.Invoke(reason);
    }

    private void Lost(RefuseReason reason)
    {
        bool wasInRoom = InRoom;
        State = ClientState.Disconnected;
        LastRefuseReason = reason;
        ResetSession();
        if (wasInRoom) LeftRoom?.Invoke();
        Disconnected?.Invoke(reason);
    }

    void IClientTransportHandler.OnConnected()
    {
        if (State != ClientState.Connecting || _handshakeSent) return;
        _handshakeSent = true;
        Wire.Begin(_w, MsgType.Hello);
        _w.WriteString(_version);
        _w.WriteString(LocalPlayer.NickName);
        _w.WriteDouble(_clock.Now);
        SendReliable();
    }

    void IClientTransportHandler.OnDisconnected(ReadOnlySpan<byte> farewell)
    {
        var reason = farewell.Length >= 2 && farewell[0] == (byte)MsgType.Refused ? (RefuseReason)farewell[1] : RefuseReason.None;
        if (State == ClientState.Connecting) FailConnect(reason);
        else if (State == ClientState.Connected) Lost(reason);
    }

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Channel channel)
    {
        if (data.Length == 0) { DroppedMessages++; return; }
        var type = (MsgType)data[0];
        if (data.Length > _limits.MaxServerMessage)
        {
            DroppedMessages++;
            if (type == MsgType.Joined) JoinUnreadable(RoomError.RoomStateFull);
            return;
        }
        var r = new NetReader(data[1..]);
        switch (type)
        {
            case MsgType.Welcome:
            {
                double sent = r.ReadDouble(), server = r.ReadDouble();
                if (r.Failed || State != ClientState.Connecting) { DroppedMessages++; return; }
                State = ClientState.Connected;
                AddClockSample(sent, server);
                _nextPing = _clock.Now + 0.1;
                _nextStateTick = _clock.Now;
                Connected?.Invoke();
                return;
            }
            case MsgType.Pong:
            {
                double sent = r.ReadDouble(), server = r.ReadDouble();
                if (r.Failed) { DroppedMessages++; return; }
                AddClockSample(sent, server);
                return;
            }
            case MsgType.Refused:
            {
                var reason = (RefuseReason)r.ReadByte();
                _transport.Disconnect();
                if (State == ClientState.Connecting) FailConnect(reason);
                else if (State == ClientState.Connected) Lost(reason);
                return;
            }
        }
        if (State != ClientState.Connected) { DroppedMessages++; return; }
        var buf = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buf);
        _inbox.Enqueue((buf, data.Length));
    }

    private void SendReliable() => _transport.Send(_w.Span, Channel.Reliable);

    public void Dispose()
    {
        Disconnect();
        _transport.Dispose();
    }
}
