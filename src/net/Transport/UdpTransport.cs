using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Skirmish.Net;

/// <summary>Settings of the UDP transport shared by both ends.</summary>
public sealed record UdpSettings
{
    public static UdpSettings Default { get; } = new();
    /// <summary>
    /// What a room server runs with: its own thread does the work (helped in big flushes) and flushes every 2 ms at
    /// most, so the updates of a room's players reach each member merged into fewer datagrams (half the flush
    /// interval added to a message's way through, on average).
    /// </summary>
    public static UdpSettings Server { get; } = new()
    {
        ManualMode = true, MinFlushIntervalMs = 2, FlushThreads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4),
        ReceiveBufferBytes = 4 * 1024 * 1024,
    };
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
    /// Server only: shortest time between two flushes. What is queued for one connection in that time leaves in one
    /// datagram, and a datagram costs far more than the bytes in it, so a few milliseconds save much of the
    /// server's CPU for that much latency. 0: flush after every batch that sent anything.
    /// </summary>
    public double MinFlushIntervalMs { get; init; }
    /// <summary>
    /// Server, manual mode: threads (the server's own among them) that push out a flush of many connections
    /// together. Sending is most of a busy server's work; a quiet one never wakes the others.
    /// </summary>
    public int FlushThreads { get; init; } = 1;
    /// <summary>
    /// Server: the socket's receive buffer (0: the library's 1 MiB; the system may cap it). It holds what arrives
    /// while the server thread is busy or held up, so a busy server with a small one drops players' updates.
    /// </summary>
    public int ReceiveBufferBytes { get; init; }
    /// <summary>Counts datagrams and bytes sent and received (LiteNetLib's statistics); a little work per packet.</summary>
    public bool CountDatagrams { get; init; }
    /// <summary>
    /// Server only: how long the server thread keeps looking for more data before it blocks. Waking a blocked
    /// thread can take milliseconds on a busy host; a short look keeps a loaded server's latency down.
    /// </summary>
    public int SpinMicroseconds { get; init; }
    /// <summary>
    /// Server: connection requests must carry the answer to an address challenge (an unconnected round trip
    /// before the request), so a request from a forged source address never gets a peer. Client: asks for it.
    /// </summary>
    public bool AddressChallenge { get; init; } = true;
    /// <summary>
    /// A client's own address to send from (null: any). Bots run in one process take loopback addresses of their own
    /// (127.0.x.y), so the server's count of connections per address sees them as the separate players they are.
    /// </summary>
    public System.Net.IPAddress? LocalAddress { get; init; }
}

/// <summary>
/// The address challenge: a client asks with a padded datagram, the server answers with a cookie it can check
/// later without keeping anything: a keyed hash of the asker's address and port and the time window.
/// Only an asker who can receive at that address can put the cookie in its connection request.
/// </summary>
internal static class AddressChallenge
{
    public const int CookieBytes = 16;
    /// <summary>The question is larger than the answer, so the server never amplifies traffic to a forged source.</summary>
    public const int QuestionBytes = 48;
    public const int AnswerBytes = 4 + CookieBytes;
    public const double WindowSeconds = 30;
    public static ReadOnlySpan<byte> Question => "SKC?"u8;
    public static ReadOnlySpan<byte> Answer => "SKC!"u8;

    public static void Cookie(ReadOnlySpan<byte> secret, IPEndPoint from, long window, Span<byte> cookie)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        int n = 0;
        from.Address.TryWriteBytes(input, out n);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(input[n..], (ushort)from.Port);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(input[(n + 2)..], window);
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.HMACSHA256.HashData(secret, input[..(n + 10)], hash);
        hash[..CookieBytes].CopyTo(cookie);
    }

    public static long Window(long timestamp) => (long)(timestamp / (double)System.Diagnostics.Stopwatch.Frequency / WindowSeconds);

    /// <summary>True when the cookie was made for this address in the current window or the one before.</summary>
    public static bool Check(ReadOnlySpan<byte> secret, IPEndPoint from, ReadOnlySpan<byte> cookie, long window)
    {
        if (cookie.Length != CookieBytes) return false;
        Span<byte> expected = stackalloc byte[CookieBytes];
        for (long w = window; w >= window - 1; w--)
        {
            Cookie(secret, from, w, expected);
            if (System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, cookie)) return true;
        }
        return false;
    }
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

/// <summary>Exposes the socket, so that a manual-mode end can block on it (and a load generator wait on many).</summary>
internal sealed class SocketNetManager(INetEventListener listener) : NetManager(listener)
{
    public Socket? Socket => _udpSocketv4;
}

/// <summary>Server end over LiteNetLib: reliable ordered channel for room traffic, sequenced for the state stream.</summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly SocketNetManager _manager;
    private readonly UdpEventQueue _queue = new();
    private readonly Dictionary<int, Slot> _peers = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly bool _manual;
    private long _lastUpdate;

    /// <summary>One connection: its peer, and whether it holds queued data the next flush must push out.</summary>
    private sealed class Slot(NetPeer peer, int id)
    {
        public readonly NetPeer Peer = peer;
        public readonly int Id = id;
        public bool Dirty;
        public bool Closed;
    }

    private readonly UdpSettings _settings;
    private int _nextConnection;
    private int _connectedCount;
    private bool _sentSinceFlush;
    private long _lastFlush;
    private readonly long _minFlushTicks;
    private readonly long _updateTicks;
    private readonly long _spinTicks;
    // manual mode: the connections that have data queued, and the handler while Receive runs, so that what the
    // library reads is handed on at once instead of being copied through the queue
    private readonly List<Slot> _dirty = new(1024);
    private IServerTransportHandler? _handler;
    private int _handled;
    private static bool _peerFlushMissing;
    private readonly FlushCrew? _crew;
    /// <summary>Key of the address challenge's cookies, new with every start: cookies of a previous run do not count.</summary>
    private readonly byte[] _secret = new byte[32];
    private readonly byte[] _answer = new byte[AddressChallenge.AnswerBytes];
    /// <summary>Connection requests refused for a missing or wrong challenge answer.</summary>
    public long ChallengeRefused => Interlocked.Read(ref _challengeRefused);
    private long _challengeRefused;
    /// <summary>Manual mode: flushes of any kind (the library's full update or only the connections with data).</summary>
    public long Flushes { get; private set; }
    /// <summary>Manual mode: flushes that pushed out only the connections with data, and the connections they pushed.</summary>
    public long PeerFlushes { get; private set; }
    public long PeersFlushed { get; private set; }
    /// <summary>Datagrams sent, with <see cref="UdpSettings.CountDatagrams"/> on.</summary>
    public long DatagramsSent => _manager.Statistics.PacketsSent;
    public long DatagramsReceived => _manager.Statistics.PacketsReceived;

    public UdpServerTransport(int port, IPAddress? bind = null, UdpSettings? settings = null)
    {
        _settings = settings ?? UdpSettings.Default;
        double flushMs = double.IsFinite(_settings.MinFlushIntervalMs) ? Math.Clamp(_settings.MinFlushIntervalMs, 0, 1000) : 0;
        _minFlushTicks = (long)(flushMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        _updateTicks = (long)(Math.Max(1, _settings.UpdateTimeMs) * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        _spinTicks = (long)(_settings.SpinMicroseconds * System.Diagnostics.Stopwatch.Frequency / 1_000_000.0);
        _manual = _settings.ManualMode;
        _manager = new SocketNetManager(new Listener(this))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            UpdateTime = _settings.UpdateTimeMs,
            ChannelsCount = UdpChannels.Count,
            IPv6Enabled = false,
            MaxPacketPerManualReceive = 4096,
            MaxFragmentsCount = UdpChannels.FragmentsFor(_settings.MaxMessageBytes),
            UnconnectedMessagesEnabled = _settings.AddressChallenge,
            EnableStatistics = _settings.CountDatagrams,
        };
        System.Security.Cryptography.RandomNumberGenerator.Fill(_secret);
        _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        bool started = _manual
            ? _manager.StartInManualMode(bind ?? IPAddress.Any, IPAddress.IPv6Any, port)
            : _manager.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port);
        if (!started)
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        if (_settings.ReceiveBufferBytes > 0 && _manager.Socket is { } socket)
        {
            try { socket.ReceiveBufferSize = _settings.ReceiveBufferBytes; }
            catch (SocketException) { } // the system's cap stays
        }
        if (_manual && _settings.FlushThreads > 1) _crew = new FlushCrew(Math.Min(_settings.FlushThreads, 16) - 1, "udp:" + _manager.LocalPort);
    }

    /// <summary>The time the flush cadence reads (Stopwatch ticks); tests hold it still.</summary>
    internal Func<long> Timestamp { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp;

    public int Port => _manager.LocalPort;
    public string Endpoint => "udp:" + _manager.LocalPort;
    /// <summary>Messages not sent because they were larger than <see cref="UdpSettings.MaxMessageBytes"/>.</summary>
    public long TooBig { get; private set; }

    public int Receive(IServerTransportHandler handler)
    {
        // what waited in the queue (connections lost during the last update) goes first, in the order it came
        int n = DrainQueue(handler);
        if (!_manual) return n;
        _handler = handler;
        _handled = 0;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            _handler = null;
        }
        return n + _handled;
    }

    private int DrainQueue(IServerTransportHandler handler)
    {
        if (!_queue.HasData) return 0;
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
                        if (it.Peer!.Tag is Slot s) Opened(s, handler);
                        break;
                    case PacketKind.Data:
                        if (_peers.ContainsKey(it.Connection)) handler.OnData(it.Connection, it.Buffer.AsSpan(0, it.Length), it.Channel);
                        break;
                    case PacketKind.Disconnect:
                        Closed(it.Connection, handler);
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

    private void Opened(Slot s, IServerTransportHandler handler)
    {
        _peers[s.Id] = s;
        handler.OnConnected(s.Id);
    }

    private void Closed(int connection, IServerTransportHandler handler)
    {
        if (!_peers.Remove(connection, out var s)) return;
        s.Closed = true;
        handler.OnDisconnected(connection);
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_peers.TryGetValue(connection, out var s)) return;
        try { s.Peer.Send(data, UdpChannels.Number(channel), UdpChannels.Method(channel)); }
        catch (TooBigPacketException) { TooBig++; return; }
        _sentSinceFlush = true;
        MarkDirty(s);
    }

    private void MarkDirty(Slot s)
    {
        if (!_manual || s.Dirty) return;
        s.Dirty = true;
        _dirty.Add(s);
    }

    public long QueuedBytes(int connection)
    {
        if (!_peers.TryGetValue(connection, out var s)) return 0;
        // the library counts packets; each holds at most one packet's worth
        long packets = 0;
        for (byte ch = 0; ch < UdpChannels.Count; ch++) packets += s.Peer.GetPacketsCountInReliableQueue(ch, true);
        return packets * s.Peer.Mtu;
    }

    public double SilentFor(int connection) =>
        _peers.TryGetValue(connection, out var s) ? s.Peer.TimeSinceLastPacket / 1000.0 : double.PositiveInfinity;

    public void Disconnect(int connection, ReadOnlySpan<byte> farewell = default)
    {
        if (_peers.Remove(connection, out var s))
        {
            s.Closed = true;
            if (farewell.IsEmpty) _manager.DisconnectPeer(s.Peer);
            else _manager.DisconnectPeer(s.Peer, farewell);
        }
    }

    /// <summary>The library's own update of one peer: sends what is queued for it (merged into as few datagrams as fit), its acks and due resends.</summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void UpdatePeer(LiteNetPeer peer, float elapsedMilliseconds);

    public void Flush()
    {
        long now = Timestamp();
        if (_manual)
        {
            // the library's update visits every peer (pings, time-outs, resends): only at its period; in between only
            // the connections that have data are pushed out, at most once per flush interval, so what is queued for
            // one peer in that time leaves in one datagram
            if (now - _lastUpdate >= _updateTicks)
            {
                _manager.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
                Flushes++;
                _lastUpdate = now;
                _lastFlush = now;
                foreach (var s in _dirty) s.Dirty = false;
                _dirty.Clear();
                return;
            }
            if (_dirty.Count == 0 || now - _lastFlush < _minFlushTicks) return;
            _lastFlush = now;
            FlushDirty();
            return;
        }
        if (!_sentSinceFlush) return;
        if (now - _lastFlush < _minFlushTicks) return;
        _lastFlush = now;
        _sentSinceFlush = false;
        _manager.TriggerUpdate();
    }

    private void FlushDirty()
    {
        Flushes++;
        PeerFlushes++;
        PeersFlushed += _dirty.Count;
        if (!_peerFlushMissing)
        {
            try
            {
                if (_crew != null && _dirty.Count >= ParallelFlushFrom)
                {
                    // sending is most of a busy server's work: its connections are pushed out by several threads
                    // at once, each peer by one of them, while this thread waits
                    foreach (var s in _dirty) s.Dirty = false;
                    _crew.Run(_dirty);
                    ParallelFlushes++;
                }
                else
                {
                    foreach (var s in _dirty)
                    {
                        s.Dirty = false;
                        if (!s.Closed) UpdatePeer(s.Peer, 0);
                    }
                }
                _dirty.Clear();
                if (!_peerFlushMissing) return;
            }
            catch (MissingMethodException)
            {
                // a library without the per-peer update: every flush visits every peer, as its public API does
                _peerFlushMissing = true;
            }
        }
        foreach (var s in _dirty) s.Dirty = false;
        _dirty.Clear();
        _manager.ManualUpdate(0);
    }

    /// <summary>Flushes that the crew shared out.</summary>
    public long ParallelFlushes { get; private set; }
    /// <summary>Connections a flush must hold before the crew shares it out (fewer are not worth the wake-ups).</summary>
    internal int ParallelFlushFrom { get; set; } = 64;

    /// <summary>
    /// Threads that help the server's own thread push out one flush's connections: they wake for it, take chunks of
    /// the list until none is left, and the flush ends when all are done. They never touch a peer another holds.
    /// </summary>
    private sealed class FlushCrew : IDisposable
    {
        private const int Chunk = 8;
        private readonly Thread[] _helpers;
        // no spinning: a waiting thread blocks at once, so the crew costs only its wake-ups
        private readonly ManualResetEventSlim[] _go;
        private readonly ManualResetEventSlim _done = new(false, 0);
        private int _running;
        private List<Slot> _work = new();
        private int _next;
        private volatile bool _stopping;

        public FlushCrew(int helpers, string name)
        {
            _helpers = new Thread[helpers];
            _go = new ManualResetEventSlim[helpers];
            for (int i = 0; i < helpers; i++)
            {
                var go = _go[i] = new ManualResetEventSlim(false, 0);
                _helpers[i] = new Thread(() => Help(go)) { IsBackground = true, Name = name + " flush " + (i + 1) };
                _helpers[i].Start();
            }
        }

        public void Run(List<Slot> work)
        {
            _work = work;
            _next = 0;
            _done.Reset();
            Volatile.Write(ref _running, _helpers.Length);
            foreach (var go in _go) go.Set();
            try { Take(); }
            finally { _done.Wait(); }
        }

        /// <summary>Faults a helper caught in the library's update (a helper never dies of one, or the flush would wait for ever).</summary>
        public long Faults;

        private void Help(ManualResetEventSlim go)
        {
            while (true)
            {
                go.Wait();
                go.Reset();
                if (_stopping) return;
                try { Take(); }
                catch (MissingMethodException) { _peerFlushMissing = true; }
                catch (Exception) { Interlocked.Increment(ref Faults); }
                finally { if (Interlocked.Decrement(ref _running) == 0) _done.Set(); }
            }
        }

        private void Take()
        {
            var work = _work;
            while (true)
            {
                int start = Interlocked.Add(ref _next, Chunk) - Chunk;
                if (start >= work.Count) return;
                int end = Math.Min(work.Count, start + Chunk);
                for (int i = start; i < end; i++)
                    if (!work[i].Closed) UpdatePeer(work[i].Peer, 0);
            }
        }

        public void Dispose()
        {
            _stopping = true;
            foreach (var go in _go) go.Set();
        }
    }

    public void WaitForData(int timeoutMs)
    {
        if (_manual)
        {
            long now = Timestamp();
            double untilUpdate = (_lastUpdate + _updateTicks - now) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            double wait = Math.Max(0, Math.Min(timeoutMs, untilUpdate));
            var socket = _manager.Socket;
            if (_dirty.Count > 0)
            {
                // a flush is held back: sleep until it is due, and read what came meanwhile just before it goes,
                // rather than waking for every datagram; but never while datagrams wait (a busy server falls behind)
                double untilFlush = (_lastFlush + _minFlushTicks - now) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                wait = Math.Min(wait, untilFlush);
                try
                {
                    if (wait > 0 && (socket == null || socket.Available == 0)) Thread.Sleep((int)Math.Ceiling(wait));
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    Thread.Sleep(1);
                }
                return;
            }
            try
            {
                // the socket's wait counts whole milliseconds: less than one would return at once and spin
                if (socket != null && socket.Available == 0) socket.Poll((int)Math.Ceiling(wait) * 1000, SelectMode.SelectRead);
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
        _crew?.Dispose();
        _manager.Stop(true);
        _queue.Wake();
    }

    private void OnConnectionRequest(ConnectionRequest request)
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
            if (!Admissible(request)) return;
            // counted before the accept: in manual mode the accept runs the connect event (and whatever the
            // server does on it, even closing it again) before it returns
            _perAddress[address] = n + 1;
            if (request.Accept() == null) Uncount(address);
        }
    }

    private void Uncount(IPAddress address)
    {
        if (_perAddress.TryGetValue(address, out int n)) { if (n <= 1) _perAddress.Remove(address); else _perAddress[address] = n - 1; }
    }

    /// <summary>The request carries our key and, when asked for, a valid answer to the address challenge.</summary>
    private bool Admissible(ConnectionRequest request)
    {
        var data = request.Data;
        if (!data.TryGetString(out string key) || key != _settings.ConnectionKey)
        {
            request.Reject();
            return false;
        }
        if (!_settings.AddressChallenge) return true;
        Span<byte> cookie = stackalloc byte[AddressChallenge.CookieBytes];
        bool answered = data.AvailableBytes == AddressChallenge.CookieBytes;
        if (answered) data.GetRemainingBytesSpan().CopyTo(cookie);
        if (answered && AddressChallenge.Check(_secret, request.RemoteEndPoint, cookie, AddressChallenge.Window(System.Diagnostics.Stopwatch.GetTimestamp())))
            return true;
        Interlocked.Increment(ref _challengeRefused);
        request.RejectForce(UdpChannels.Refusal(RefuseReason.NoChallenge));
        return false;
    }

    private void OnPeerConnected(NetPeer peer)
    {
        var s = new Slot(peer, Interlocked.Increment(ref _nextConnection));
        peer.Tag = s;
        Interlocked.Increment(ref _connectedCount);
        if (_handler != null) { _handled++; Opened(s, _handler); }
        else _queue.Push(PacketKind.Connect, s.Id, default, Channel.Reliable, peer);
    }

    private void OnPeerDisconnected(NetPeer peer)
    {
        lock (_perAddress) Uncount(peer.Address);
        if (peer.Tag is not Slot s) return;
        Interlocked.Decrement(ref _connectedCount);
        if (_handler != null) { _handled++; Closed(s.Id, _handler); }
        else _queue.Push(PacketKind.Disconnect, s.Id, default, Channel.Reliable);
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not Slot s) return;
        var seg = reader.GetRemainingBytesSegment();
        var ch = UdpChannels.From(method, channel);
        if (_handler == null)
        {
            _queue.Push(PacketKind.Data, s.Id, seg.AsSpan(), ch);
            return;
        }
        if (s.Closed) return;
        _handled++;
        // a reliable message owes its sender an ack: let the next flush carry it
        if (ch != Channel.Unreliable) MarkDirty(s);
        _handler.OnData(s.Id, seg.AsSpan(), ch);
    }

    private void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // the challenge's question: answered from the key alone, nothing is kept for the asker
        var q = reader.GetRemainingBytesSpan();
        if (!_settings.AddressChallenge || messageType != UnconnectedMessageType.BasicMessage ||
            q.Length != AddressChallenge.QuestionBytes || !q.StartsWith(AddressChallenge.Question)) return;
        AddressChallenge.Answer.CopyTo(_answer);
        AddressChallenge.Cookie(_secret, remoteEndPoint, AddressChallenge.Window(System.Diagnostics.Stopwatch.GetTimestamp()), _answer.AsSpan(4));
        _manager.SendUnconnectedMessage(_answer, remoteEndPoint);
    }

    /// <summary>The library's events, kept out of the transport's public face.</summary>
    private sealed class Listener(UdpServerTransport owner) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => owner.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) => owner.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => owner.OnPeerDisconnected(peer);
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) => owner.OnNetworkReceive(peer, reader, channel, method);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => owner.OnNetworkReceiveUnconnected(remoteEndPoint, reader, messageType);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}

/// <summary>Client end over LiteNetLib.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly string _host;
    private readonly int _port;
    private readonly UdpSettings _settings;
    private readonly UdpEventQueue _queue = new();
    private SocketNetManager? _manager;
    private NetPeer? _peer;
    private int _generation;
    private long _lastUpdate;
    // the address challenge in progress: where it goes, when it was last asked, and the answer once it came
    private IPEndPoint? _server;
    private long _askedAt, _askingSince;
    private byte[]? _cookie;
    private bool _asking;
    private static readonly long ResendTicks = System.Diagnostics.Stopwatch.Frequency / 2;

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
        _manager = new SocketNetManager(new Listener(_queue, gen, this))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            UpdateTime = _settings.UpdateTimeMs,
            ChannelsCount = UdpChannels.Count,
            IPv6Enabled = false,
            MaxFragmentsCount = UdpChannels.FragmentsFor(_settings.MaxMessageBytes),
            UnconnectedMessagesEnabled = _settings.AddressChallenge,
        };
        if (_settings.ManualMode) _manager.StartInManualMode(0);
        // an address this machine does not have falls back to any
        else if (_settings.LocalAddress is not { } local || !_manager.Start(local, System.Net.IPAddress.IPv6Any, 0)) _manager.Start();
        _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_settings.AddressChallenge)
        {
            _peer = _manager.Connect(_host, _port, _settings.ConnectionKey);
            if (_peer == null) _queue.Push(PacketKind.Disconnect, gen, default, Channel.Reliable);
            return;
        }
        _server = NetUtils.MakeEndPoint(_host, _port);
        _cookie = null;
        _asking = true;
        _askingSince = _lastUpdate;
        Ask(_lastUpdate);
    }

    private void Ask(long now)
    {
        _askedAt = now;
        Span<byte> question = stackalloc byte[AddressChallenge.QuestionBytes];
        AddressChallenge.Question.CopyTo(question);
        _manager?.SendUnconnectedMessage(question, _server!);
    }

    /// <summary>Called from the library's thread with the server's answer to the challenge.</summary>
    private void Answered(int gen, IPEndPoint from, ReadOnlySpan<byte> answer)
    {
        if (gen != Volatile.Read(ref _generation) || _server == null || !from.Equals(_server)) return;
        if (answer.Length != AddressChallenge.AnswerBytes || !answer.StartsWith(AddressChallenge.Answer)) return;
        Volatile.Write(ref _cookie, answer[4..].ToArray());
    }

    /// <summary>Asks again while no answer came (questions get lost too), connects once one did, gives up in time.</summary>
    private void Challenge()
    {
        if (!_asking || _manager == null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        var cookie = Volatile.Read(ref _cookie);
        if (cookie != null)
        {
            _asking = false;
            var data = new LiteNetLib.Utils.NetDataWriter();
            data.Put(_settings.ConnectionKey);
            data.Put(cookie);
            _peer = _manager.Connect(_server!, data);
            if (_peer == null) _queue.Push(PacketKind.Disconnect, _generation, default, Channel.Reliable);
            return;
        }
        if ((now - _askingSince) * 1000.0 / System.Diagnostics.Stopwatch.Frequency >= _settings.DisconnectTimeoutMs)
        {
            _asking = false;
            _queue.Push(PacketKind.Disconnect, _generation, default, Channel.Reliable);
            return;
        }
        if (now - _askedAt >= ResendTicks) Ask(now);
    }

    public void Disconnect()
    {
        _generation++;
        var m = _manager;
        _manager = null;
        _peer = null;
        _asking = false;
        m?.Stop(true);
    }

    public int Receive(IClientTransportHandler handler)
    {
        if (_settings.ManualMode) _manager?.PollEvents();
        Challenge();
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

    /// <summary>The socket of the current connection attempt (manual mode: what <see cref="Receive"/> reads).</summary>
    internal Socket? Socket => _manager?.Socket;

    /// <summary>One listener per connection attempt, so events are tagged with the attempt they belong to.</summary>
    private sealed class Listener(UdpEventQueue queue, int gen, UdpClientTransport owner) : INetEventListener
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
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            if (messageType == UnconnectedMessageType.BasicMessage) owner.Answered(gen, remoteEndPoint, reader.GetRemainingBytesSpan());
        }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
