using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Skirmish.Net;

/// <summary>Settings of the UDP transport shared by both ends.</summary>
public sealed record UdpSettings
{
    public static UdpSettings Default { get; } = new();
    /// <summary>LiteNetLib's connection key; not a secret, it only keeps stray traffic out.</summary>
    public string ConnectionKey { get; init; } = "Skirmish";
    public int DisconnectTimeoutMs { get; init; } = 10000;
    public int UpdateTimeMs { get; init; } = 15;
    public int MaxConnections { get; init; } = 4096;
    /// <summary>Server only: connections one IP address may hold; further requests are turned away with the reason.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;
    /// <summary>
    /// Largest message this end accepts. The library refuses a message of more fragments than that needs before
    /// it assembles it, so an oversized message never costs more than its first fragments.
    /// </summary>
    public int MaxMessageBytes { get; init; } = 1024 * 1024;
    /// <summary>
    /// No library threads. Server: the server's own thread waits on the socket, reads, handles and sends, with no
    /// hand-over between threads. Client: <see cref="IClientTransport.Receive"/> reads the socket and
    /// <see cref="IClientTransport.Flush"/> sends. For load generators that drive many clients from few threads.
    /// </summary>
    public bool ManualMode { get; init; }
    /// <summary>
    /// Server only: shortest time between two flushes. Every flush makes LiteNetLib visit every peer, so under
    /// heavy load flushing after each tiny batch costs more than it saves.
    /// </summary>
    public double MinFlushIntervalMs { get; init; }
    /// <summary>
    /// Server only: how long the server thread keeps looking for more data before it blocks. Waking a blocked
    /// thread can take milliseconds on a busy host; a short look keeps a loaded server's latency down.
    /// </summary>
    public int SpinMicroseconds { get; init; }
}

internal static class UdpChannels
{
    public const int Count = 2;
    public static DeliveryMethod Method(Channel c) => c == Channel.Unreliable ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
    /// <summary>The library's channel number: control traffic keeps an ordered channel of its own.</summary>
    public static byte Number(Channel c) => c == Channel.Control ? (byte)1 : (byte)0;

    public static Channel From(DeliveryMethod m, byte number) =>
        m == DeliveryMethod.Sequenced || m == DeliveryMethod.Unreliable ? Channel.Unreliable
        : number == 1 ? Channel.Control : Channel.Reliable;

    /// <summary>Fragments a message of <paramref name="bytes"/> needs at the smallest packet size the library uses.</summary>
    public static ushort FragmentsFor(int bytes) => (ushort)Math.Min(ushort.MaxValue, bytes / 400 + 2);

    /// <summary>A refusal as the client reads it from the library's reject packet.</summary>
    public static byte[] Refusal(RefuseReason reason) => [(byte)MsgType.Refused, (byte)reason];
}

/// <summary>
/// Events cross from LiteNetLib's threads to the owner's thread through one locked queue; payloads are copied
/// into pooled buffers so the steady state does not allocate.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "The wait handle lives as long as its transport: the library's threads and the server's own may still touch it while the transport closes.")]
internal sealed class UdpEventQueue
{
    public struct Item
    {
        public PacketKind Kind;
        public int Connection;
        public byte[]? Buffer;
        public int Length;
        public Channel Channel;
        public NetPeer? Peer;
    }

    private readonly object _lock = new();
    private List<Item> _incoming = new(1024);
    private List<Item> _draining = new(1024);
    private readonly Stack<byte[]> _pool = new();
    private readonly AutoResetEvent _signal = new(false);
    private const int PooledSize = 1536;
    private int _count;

    public void Push(PacketKind kind, int conn, ReadOnlySpan<byte> data, Channel ch, NetPeer? peer = null)
    {
        byte[]? buf = null;
        bool wasEmpty;
        lock (_lock)
        {
            if (!data.IsEmpty)
            {
                if (data.Length <= PooledSize) buf = _pool.Count > 0 ? _pool.Pop() : new byte[PooledSize];
                else buf = new byte[data.Length];
                data.CopyTo(buf);
            }
            wasEmpty = _incoming.Count == 0;
            _incoming.Add(new Item { Kind = kind, Connection = conn, Buffer = buf, Length = data.Length, Channel = ch, Peer = peer });
            Volatile.Write(ref _count, _incoming.Count);
        }
        if (wasEmpty) _signal.Set();
    }

    /// <summary>Swaps the queues and returns the batch; call <see cref="Release"/> when done with it.</summary>
    public List<Item> Take()
    {
        lock (_lock)
        {
            (_incoming, _draining) = (_draining, _incoming);
            Volatile.Write(ref _count, 0);
        }
        return _draining;
    }

    public void Release(List<Item> batch)
    {
        lock (_lock)
        {
            foreach (var it in batch)
                if (it.Buffer is { Length: PooledSize } b && _pool.Count < 8192) _pool.Push(b);
        }
        batch.Clear();
    }

    public bool HasData => Volatile.Read(ref _count) > 0;

    public void Wait(int ms, long spinTicks = 0)
    {
        if (spinTicks > 0)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            while (System.Diagnostics.Stopwatch.GetTimestamp() - start < spinTicks)
            {
                if (HasData) return;
                spin.SpinOnce(-1);
            }
        }
        _signal.WaitOne(ms);
    }
    public void Wake() => _signal.Set();
}

/// <summary>Server end over LiteNetLib: reliable ordered channel for room traffic, sequenced for the state stream.</summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly SocketNetManager _manager;
    private readonly UdpEventQueue _queue = new();
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly bool _manual;
    private long _lastUpdate;

    /// <summary>Exposes the socket so a manual-mode server can block on it.</summary>
    private sealed class SocketNetManager(INetEventListener listener) : NetManager(listener)
    {
        public Socket? Socket => _udpSocketv4;
    }
    private readonly UdpSettings _settings;
    private int _nextConnection;
    private int _connectedCount;
    private bool _sentSinceFlush;
    private long _lastFlush;
    private readonly long _minFlushTicks;
    private readonly long _spinTicks;

    public UdpServerTransport(int port, IPAddress? bind = null, UdpSettings? settings = null)
    {
        _settings = settings ?? UdpSettings.Default;
        _minFlushTicks = (long)(_settings.MinFlushIntervalMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        _spinTicks = (long)(_settings.SpinMicroseconds * System.Diagnostics.Stopwatch.Frequency / 1_000_000.0);
        _manual = _settings.ManualMode;
        _manager = new SocketNetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            UpdateTime = _settings.UpdateTimeMs,
            ChannelsCount = UdpChannels.Count,
            IPv6Enabled = false,
            MaxPacketPerManualReceive = 4096,
            MaxFragmentsCount = UdpChannels.FragmentsFor(_settings.MaxMessageBytes),
        };
        _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        bool started = _manual
            ? _manager.StartInManualMode(bind ?? IPAddress.Any, IPAddress.IPv6Any, port)
            : _manager.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port);
        if (!started)
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public int Port => _manager.LocalPort;
    public string Endpoint => "udp:" + _manager.LocalPort;
    /// <summary>Messages not sent because they were larger than <see cref="UdpSettings.MaxMessageBytes"/>.</summary>
    public long TooBig { get; private set; }

    public int Receive(IServerTransportHandler handler)
    {
        if (_manual) _manager.PollEvents();
        var batch = _queue.Take();
        int n = batch.Count;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var it = batch[i];
                switch (it.Kind)
                {
                    case PacketKind.Connect:
                        _peers[it.Connection] = it.Peer!;
                        handler.OnConnected(it.Connection);
                        break;
                    case PacketKind.Data:
                        if (_peers.ContainsKey(it.Connection)) handler.OnData(it.Connection, it.Buffer.AsSpan(0, it.Length), it.Channel);
                        break;
                    case PacketKind.Disconnect:
                        if (_peers.Remove(it.Connection)) handler.OnDisconnected(it.Connection);
                        break;
                }
            }
        }
        finally
        {
            _queue.Release(batch);
        }
        return n;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (_peers.TryGetValue(connection, out var peer))
        {
            try { peer.Send(data, UdpChannels.Number(channel), UdpChannels.Method(channel)); }
            catch (TooBigPacketException) { TooBig++; return; }
            _sentSinceFlush = true;
        }
    }

    public long QueuedBytes(int connection)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return 0;
        // the library counts packets; each holds at most one packet's worth
        long packets = 0;
        for (byte ch = 0; ch < UdpChannels.Count; ch++) packets += peer.GetPacketsCountInReliableQueue(ch, true);
        return packets * peer.Mtu;
    }

    public double SilentFor(int connection) =>
        _peers.TryGetValue(connection, out var peer) ? peer.TimeSinceLastPacket / 1000.0 : double.PositiveInfinity;

    public void Disconnect(int connection, ReadOnlySpan<byte> farewell = default)
    {
        if (_peers.Remove(connection, out var peer))
        {
            if (farewell.IsEmpty) _manager.DisconnectPeer(peer);
            else _manager.DisconnectPeer(peer, farewell);
        }
    }

    public void Flush()
    {
        if (_manual)
        {
            // sends, acks, pings and time-outs all happen in the update: run it after every batch that sent
            // something, and at the library's period otherwise
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            double ms = (t - _lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            if (ms < (_sentSinceFlush ? _settings.MinFlushIntervalMs : _settings.UpdateTimeMs)) return;
            _manager.ManualUpdate((float)ms);
            _lastUpdate = t;
            _sentSinceFlush = false;
            return;
        }
        if (!_sentSinceFlush) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - _lastFlush < _minFlushTicks) return;
        _lastFlush = now;
        _sentSinceFlush = false;
        _manager.TriggerUpdate();
    }

    public void WaitForData(int timeoutMs)
    {
        if (_manual)
        {
            double sinceUpdate = (System.Diagnostics.Stopwatch.GetTimestamp() - _lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            double due = _sentSinceFlush ? _settings.MinFlushIntervalMs : _settings.UpdateTimeMs;
            double wait = Math.Max(0, Math.Min(timeoutMs, due - sinceUpdate));
            var socket = _manager.Socket;
            try
            {
                if (socket != null && socket.Available == 0) socket.Poll((int)(wait * 1000), SelectMode.SelectRead);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Thread.Sleep(1);
            }
            return;
        }
        if (_sentSinceFlush)
        {
            // a flush is held back: block until it is due or more data comes, never spinning the core away
            long left = _minFlushTicks - (System.Diagnostics.Stopwatch.GetTimestamp() - _lastFlush);
            if (left > 0 && !_queue.HasData) _queue.Wait((int)Math.Ceiling(left * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
            return;
        }
        _queue.Wait(timeoutMs, _spinTicks);
    }

    public void Dispose()
    {
        _manager.Stop(true);
        _queue.Wake();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // answered at once from counts alone: a refused request never gets a peer, and learns why
        if (Volatile.Read(ref _connectedCount) >= _settings.MaxConnections)
        {
            request.RejectForce(UdpChannels.Refusal(RefuseReason.ServerFull));
            return;
        }
        var address = request.RemoteEndPoint.Address;
        lock (_perAddress)
        {
            _perAddress.TryGetValue(address, out int n);
            if (n >= _settings.MaxConnectionsPerAddress)
            {
                request.RejectForce(UdpChannels.Refusal(RefuseReason.TooManyFromAddress));
                return;
            }
            if (request.AcceptIfKey(_settings.ConnectionKey) == null) return;
            _perAddress[address] = n + 1;
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = Interlocked.Increment(ref _nextConnection);
        peer.Tag = id;
        Interlocked.Increment(ref _connectedCount);
        _queue.Push(PacketKind.Connect, id, default, Channel.Reliable, peer);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_perAddress)
        {
            var address = peer.Address;
            if (_perAddress.TryGetValue(address, out int n)) { if (n <= 1) _perAddress.Remove(address); else _perAddress[address] = n - 1; }
        }
        if (peer.Tag is not int id) return;
        Interlocked.Decrement(ref _connectedCount);
        _queue.Push(PacketKind.Disconnect, id, default, Channel.Reliable);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not int id) return;
        var seg = reader.GetRemainingBytesSegment();
        _queue.Push(PacketKind.Data, id, seg.AsSpan(), UdpChannels.From(method, channel));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>Client end over LiteNetLib.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly string _host;
    private readonly int _port;
    private readonly UdpSettings _settings;
    private readonly UdpEventQueue _queue = new();
    private NetManager? _manager;
    private NetPeer? _peer;
    private int _generation;
    private long _lastUpdate;

    public UdpClientTransport(string host, int port, UdpSettings? settings = null)
    {
        _host = host;
        _port = port;
        _settings = settings ?? UdpSettings.Default;
    }

    public void Connect()
    {
        Disconnect();
        int gen = ++_generation;
        _manager = new NetManager(new Listener(_queue, gen))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            UpdateTime = _settings.UpdateTimeMs,
            ChannelsCount = UdpChannels.Count,
            IPv6Enabled = false,
            MaxFragmentsCount = UdpChannels.FragmentsFor(_settings.MaxMessageBytes),
        };
        if (_settings.ManualMode) _manager.StartInManualMode(0);
        else _manager.Start();
        _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        _peer = _manager.Connect(_host, _port, _settings.ConnectionKey);
        if (_peer == null) _queue.Push(PacketKind.Disconnect, gen, default, Channel.Reliable);
    }

    public void Disconnect()
    {
        _generation++;
        var m = _manager;
        _manager = null;
        _peer = null;
        m?.Stop(true);
    }

    public int Receive(IClientTransportHandler handler)
    {
        if (_settings.ManualMode) _manager?.PollEvents();
        var batch = _queue.Take();
        int n = batch.Count;
        try
        {
            foreach (var it in batch)
            {
                // events of a connection the client already closed are stale
                if (it.Connection != _generation) continue;
                switch (it.Kind)
                {
                    case PacketKind.Connect: handler.OnConnected(); break;
                    case PacketKind.Data: handler.OnData(it.Buffer.AsSpan(0, it.Length), it.Channel); break;
                    case PacketKind.Disconnect: handler.OnDisconnected(it.Buffer.AsSpan(0, it.Length)); break;
                }
            }
        }
        finally
        {
            _queue.Release(batch);
        }
        return n;
    }

    public void Send(ReadOnlySpan<byte> data, Channel channel) => _peer?.Send(data, UdpChannels.Number(channel), UdpChannels.Method(channel));

    public void Flush()
    {
        if (_manager == null) return;
        if (!_settings.ManualMode) { _manager.TriggerUpdate(); return; }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
        _lastUpdate = now;
    }

    public void Dispose() => Disconnect();

    /// <summary>One listener per connection attempt, so events are tagged with the attempt they belong to.</summary>
    private sealed class Listener(UdpEventQueue queue, int gen) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnPeerConnected(NetPeer peer) => queue.Push(PacketKind.Connect, gen, default, Channel.Reliable);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            ReadOnlySpan<byte> farewell = default;
            if (info.AdditionalData is { AvailableBytes: > 0 } extra) farewell = extra.GetRemainingBytesSegment().AsSpan();
            queue.Push(PacketKind.Disconnect, gen, farewell, Channel.Reliable);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
            => queue.Push(PacketKind.Data, gen, reader.GetRemainingBytesSegment().AsSpan(), UdpChannels.From(method, channel));

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
