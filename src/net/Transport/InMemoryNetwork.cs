/*
 * Moves messages through queues instead of sockets. Each client owns two pipes, one per direction:
 * Connect, Send and Disconnect stamp a packet with its due time and push it, and Receive at the
 * other end pops what the clock has reached and calls the handler. Nothing is delivered until a
 * Receive is called. The ends share the random generator and the order counter without locks, so
 * they must not run on several threads at once. Listen has to come before a client's Connect, or
 * the attempt ends in a disconnect event.
 */
namespace Skirmish.Net;

/// <summary>Latency, jitter and loss of one in-memory link (seconds, probability).</summary>
public sealed record LinkConditions
{
    public static LinkConditions Perfect { get; } = new();
    /// <summary>One-way delay.</summary>
    public double Latency { get; init; }
    /// <summary>Extra one-way delay, uniform in [0, Jitter].</summary>
    public double Jitter { get; init; }
    /// <summary>Chance that an unreliable message is lost. Reliable messages are never lost, only delayed in order.</summary>
    public double Loss { get; init; }
}

/// <summary>
/// A deterministic network in one process: one server endpoint and any number of clients, driven by a clock the
/// caller advances. Randomness (jitter, loss) comes from one seeded generator, so a run repeats exactly.
/// </summary>
public sealed class InMemoryNetwork : IDisposable
{
    private readonly IClock _clock;
    /// <summary>
    /// Shared by all links, so a run repeats only if the same sends happen in the same order: one
    /// more draw on one link shifts the delays and losses of the others.
    /// </summary>
    private readonly Random _random;
    private readonly LinkConditions _defaults;
    private InMemoryServerTransport? _server;
    private int _nextConnection = 1;
    private long _order;

    public InMemoryNetwork(IClock clock, LinkConditions? defaults = null, int seed = 12345)
    {
        _clock = clock;
        _defaults = defaults ?? LinkConditions.Perfect;
        _random = new Random(seed);
    }

    internal double Now => _clock.Now;

    /// <summary>Closes the server end if its owner has not (a server disposes its own transport).</summary>
    public void Dispose()
    {
        _server?.Dispose();
        _server = null;
    }
    internal long NextOrder() => ++_order;

    public IServerTransport Listen()
    {
        if (_server != null) throw new InvalidOperationException("This network already has a server.");
        return _server = new InMemoryServerTransport(this);
    }

    public IClientTransport CreateClient(LinkConditions? conditions = null) => new InMemoryClientTransport(this, conditions ?? _defaults);

    internal InMemoryServerTransport? Server => _server;
    internal int NewConnectionId() => _nextConnection++;

    /// <summary>
    /// Draws only when there is jitter, so a link without it leaves the random sequence untouched.
    /// Latency 0.05, Jitter 0.02 and a draw of 0.5 give 0.06 seconds.
    /// </summary>
    internal double Delay(LinkConditions c) => c.Latency + (c.Jitter > 0 ? _random.NextDouble() * c.Jitter : 0);
    internal bool Lose(LinkConditions c) => c.Loss > 0 && _random.NextDouble() < c.Loss;
}

internal enum PacketKind : byte { Connect, Data, Disconnect }

/// <summary>A message in flight; its bytes sit in a pooled buffer until it is delivered or dropped.</summary>
internal readonly record struct Packet(double At, long Order, PacketKind Kind, int Connection, byte[]? Buffer, int Length, Channel Channel, uint Sequence)
{
    public ReadOnlySpan<byte> Data => Buffer == null ? default : Buffer.AsSpan(0, Length);

    public void Release()
    {
        if (Buffer != null) System.Buffers.ArrayPool<byte>.Shared.Return(Buffer);
    }
}

/// <summary>Messages in flight in one direction of one link.</summary>
internal sealed class Pipe
{
    /// <summary>
    /// Sorted by due time, then by the network's order number, so packets due at the same moment
    /// leave in the order they were pushed.
    /// </summary>
    private readonly PriorityQueue<Packet, (double, long)> _queue = new();
    // reliable channels keep their own order; connection events come after everything sent before them
    private double _lastReliableAt, _lastControlAt;
    private uint _sendSeq;
    private uint _recvSeq;

    /// <summary>Bytes pushed and not yet taken by the receiver.</summary>
    public long QueuedBytes { get; private set; }

    public void Push(InMemoryNetwork net, LinkConditions c, PacketKind kind, int conn, ReadOnlySpan<byte> data, Channel ch)
    {
        double at = net.Now + net.Delay(c);
        uint seq = 0;
        if (kind == PacketKind.Data && ch == Channel.Unreliable)
        {
            seq = ++_sendSeq;
            if (net.Lose(c)) return;
        }
        else if (kind == PacketKind.Data && ch == Channel.Control)
        {
            // Jitter could let a later message overtake, so its time is raised to that of the one
            // before on this channel. If the first is due at 0.08 and the second drew 0.03, both
            // are due at 0.08 and the order number decides.
            at = Math.Max(at, _lastControlAt);
            _lastControlAt = at;
        }
        else if (kind == PacketKind.Data)
        {
            at = Math.Max(at, _lastReliableAt);
            _lastReliableAt = at;
        }
        else
        {
            // A connect or disconnect waits for reliable and control data already sent, then moves
            // both marks so that later data of either kind cannot arrive before it. Unreliable
            // data ignores the marks, which is why both receivers check the connection's state.
            at = Math.Max(at, Math.Max(_lastReliableAt, _lastControlAt));
            _lastReliableAt = _lastControlAt = at;
        }
        long order = net.NextOrder();
        byte[]? buffer = null;
        if (!data.IsEmpty)
        {
            buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(buffer);
        }
        _queue.Enqueue(new Packet(at, order, kind, conn, buffer, data.Length, ch, seq), (at, order));
        QueuedBytes += data.Length;
    }

    /// <summary>
    /// Takes the next packet that is due; the caller must release it. Stale unreliable packets are
    /// released here and the search goes on: with 3 already delivered, a late 2 is skipped while 4
    /// passes.
    /// </summary>
    public bool TryPop(double now, out Packet p)
    {
        while (_queue.TryPeek(out p, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            QueuedBytes -= p.Data.Length;
            if (p.Kind == PacketKind.Data && p.Channel == Channel.Unreliable)
            {
                // sequenced: an update older than one already delivered is dropped
                if (p.Sequence <= _recvSeq) { p.Release(); continue; }
                _recvSeq = p.Sequence;
            }
            return true;
        }
        // TryPeek may have filled p with a packet that is not due yet and stays in the queue.
        p = default;
        return false;
    }

    /// <summary>
    /// Both counters go back to 0 together: if only the sending one did, new updates would carry
    /// numbers not above _recvSeq and be dropped.
    /// </summary>
    public void Clear() { _queue.Clear(); _recvSeq = 0; _sendSeq = 0; QueuedBytes = 0; }
}

internal sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _net;
    private readonly Dictionary<int, InMemoryClientTransport> _clients = new();
    private readonly List<InMemoryClientTransport> _links = new();

    public InMemoryServerTransport(InMemoryNetwork net) => _net = net;

    public string Endpoint => "in-memory";

    internal void Attach(InMemoryClientTransport c) { if (!_links.Contains(c)) _links.Add(c); }

    /// <summary>
    /// The span given to the handler is valid only during the call, as its buffer then returns to
    /// the pool. The result also counts packets ignored because their connection is gone.
    /// </summary>
    public int Receive(IServerTransportHandler handler)
    {
        int n = 0;
        double now = _net.Now;
        // drain links in a fixed order so runs repeat; within a link, arrival order
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            while (link.ToServer.TryPop(now, out var p))
            {
                n++;
                try
                {
                switch (p.Kind)
                {
                    case PacketKind.Connect:
                        // Registered and accepted before the handler runs, so the handler can send
                        // at once and its reliable messages reach the client after the connect
                        // packet.
                        _clients[p.Connection] = link;
                        link.ServerAccepted(p.Connection);
                        handler.OnConnected(p.Connection);
                        break;
                    case PacketKind.Data:
                        if (_clients.ContainsKey(p.Connection)) handler.OnData(p.Connection, p.Data, p.Channel);
                        break;
                    case PacketKind.Disconnect:
                        // Remove fails if the server closed the connection itself, so the handler
                        // hears only of closures by the client.
                        if (_clients.Remove(p.Connection)) handler.OnDisconnected(p.Connection);
                        break;
                }
                }
                finally
                {
                    p.Release();
                }
            }
        }
        return n;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (_clients.TryGetValue(connection, out var c)) c.ToClient.Push(_net, c.Conditions, PacketKind.Data, connection, data, channel);
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> farewell = default)
    {
        if (_clients.Remove(connection, out var c)) c.ToClient.Push(_net, c.Conditions, PacketKind.Disconnect, connection, farewell, Channel.Reliable);
    }

    public void Flush() { }
    public void WaitForData(int timeoutMs) { }
    public long QueuedBytes(int connection) => _clients.TryGetValue(connection, out var c) ? c.ToClient.QueuedBytes : 0;
    public void Dispose()
    {
        foreach (var (id, c) in _clients) c.ToClient.Push(_net, c.Conditions, PacketKind.Disconnect, id, default, Channel.Reliable);
        _clients.Clear();
    }
}

public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _net;
    internal readonly Pipe ToServer = new();
    internal readonly Pipe ToClient = new();
    internal LinkConditions Conditions { get; }
    private int _connection;
    private bool _connected;

    internal InMemoryClientTransport(InMemoryNetwork net, LinkConditions conditions)
    {
        _net = net;
        Conditions = conditions;
    }

    internal void ServerAccepted(int connection)
    {
        // The client may have given up or reconnected while its request travelled: if it now holds
        // 2, the acceptance of 1 is not sent.
        if (connection == _connection) ToClient.Push(_net, Conditions, PacketKind.Connect, connection, default, Channel.Reliable);
    }

    public void Connect()
    {
        if (_connection != 0) Disconnect();
        var server = _net.Server;
        _connection = _net.NewConnectionId();
        ToClient.Clear();
        if (server == null)
        {
            // The failure is queued like a server's disconnect, so the caller learns of it from a
            // later Receive, not from Connect.
            ToClient.Push(_net, Conditions, PacketKind.Disconnect, _connection, default, Channel.Reliable);
            return;
        }
        server.Attach(this);
        ToServer.Push(_net, Conditions, PacketKind.Connect, _connection, default, Channel.Reliable);
    }

    public void Disconnect()
    {
        if (_connection == 0) return;
        ToServer.Push(_net, Conditions, PacketKind.Disconnect, _connection, default, Channel.Reliable);
        // nothing more is delivered from a connection the client closed itself
        ToClient.Clear();
        _connection = 0;
        _connected = false;
    }

    public int Receive(IClientTransportHandler handler)
    {
        int n = 0;
        while (ToClient.TryPop(_net.Now, out var p))
        {
            n++;
            try
            {
                if (p.Kind == PacketKind.Disconnect)
                {
                    if (p.Connection == _connection)
                    {
                        // Cleared before the handler runs, so a handler that calls Connect again
                        // starts afresh and its new number is not overwritten.
                        _connection = 0;
                        _connected = false;
                        handler.OnDisconnected(p.Data);
                    }
                    continue;
                }
                if (p.Connection != _connection) continue;
                // Unreliable data can overtake the connect packet; until that has come, _connected
                // keeps data from the handler.
                if (p.Kind == PacketKind.Connect) { _connected = true; handler.OnConnected(); }
                else if (_connected) handler.OnData(p.Data, p.Channel);
            }
            finally
            {
                p.Release();
            }
        }
        return n;
    }

    public void Send(ReadOnlySpan<byte> data, Channel channel)
    {
        if (_connection != 0) ToServer.Push(_net, Conditions, PacketKind.Data, _connection, data, channel);
    }

    public void Flush() { }
    public void Dispose() => Disconnect();
}
