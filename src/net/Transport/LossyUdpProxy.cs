/*
 * Relays UDP datagrams between clients and a server on the same machine while adding loss and
 * delay. AddLane gives a client its port; one background thread then waits on the lanes' sockets,
 * reads what came, drops some, queues the rest by due time and sends those that are due. The list
 * of lanes is shared under _lock and the counters are updated atomically, while the queue, the
 * random draws and each lane's client address belong to that thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.Net;

/// <summary>
/// A bad link on loopback: one front socket per client, each forwarding to the server from a back socket of its
/// own, dropping and delaying datagrams both ways. Bounded: at most <see cref="MaxQueued"/> datagrams wait in
/// flight, the rest are dropped as a full router would.
/// </summary>
public sealed class LossyUdpProxy : IDisposable
{
    public const int MaxQueued = 100_000;

    private sealed class Lane
    {
        public required Socket Front;
        public required Socket Back;
        /// <summary>
        /// Address of the latest sender to Front, where replies go; null until the client has sent
        /// something.
        /// </summary>
        public EndPoint? Client;
    }

    private readonly struct Pending(long due, Socket via, EndPoint to, byte[] data, int length)
    {
        public readonly long Due = due;
        public readonly Socket Via = via;
        public readonly EndPoint To = to;
        public readonly byte[] Data = data;
        public readonly int Length = length;
    }

    private readonly IPEndPoint _server;
    private readonly double _loss, _latency, _jitter;
    private readonly Random _rng;
    private readonly List<Lane> _lanes = new();
    private readonly PriorityQueue<Pending, long> _queue = new();
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly object _lock = new();

    public long Forwarded => Interlocked.Read(ref _forwarded);
    public long Dropped => Interlocked.Read(ref _dropped);
    private long _forwarded, _dropped;

    public LossyUdpProxy(int serverPort, double loss, double latency, double jitter, int seed = 7)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        _latency = latency;
        _jitter = jitter;
        _rng = new Random(seed);
        _thread = new Thread(Run) { IsBackground = true, Name = "lossy-proxy" };
        _thread.Start();
    }

    /// <summary>Opens a new lane and returns the loopback port a client connects to.</summary>
    public int AddLane()
    {
        var front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The server sees a separate source port for each lane, so it can tell clients apart and
        // its replies come back on the right lane.
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        lock (_lock) _lanes.Add(new Lane { Front = front, Back = back });
        return ((IPEndPoint)front.LocalEndPoint!).Port;
    }

    private void Run()
    {
        var buffer = new byte[65536];
        var readable = new List<Socket>();
        while (!_stop)
        {
            List<Lane> lanes;
            // Copied so that the lock is not held during the wait; a lane added meanwhile joins in
            // the next pass.
            lock (_lock) lanes = _lanes.ToList();
            readable.Clear();
            foreach (var l in lanes) { readable.Add(l.Front); readable.Add(l.Back); }
            if (readable.Count == 0) { Thread.Sleep(1); continue; }
            // Select cuts the list down to the sockets with data, hence the refill in each pass.
            // The limit is in microseconds, so queued datagrams, new lanes and a stop are noticed
            // after about a millisecond even when nothing arrives.
            try { Socket.Select(readable, null, null, 1000); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            long now = Stopwatch.GetTimestamp();
            foreach (var s in readable)
            {
                var lane = lanes.First(l => l.Front == s || l.Back == s);
                while (s.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n;
                    try { n = s.ReceiveFrom(buffer, ref from); }
                    catch (SocketException) { break; }
                    bool toServer = s == lane.Front;
                    if (toServer) lane.Client = from;
                    else if (lane.Client == null) continue;
                    if (_rng.NextDouble() < _loss || _queue.Count >= MaxQueued) { Interlocked.Increment(ref _dropped); continue; }
                    // Jitter works both ways: latency 0.05, jitter 0.02 and a draw of 0.25 give
                    // 0.04 seconds, and a negative sum counts as 0. Datagrams may therefore
                    // overtake each other.
                    double delay = _latency + (_rng.NextDouble() * 2 - 1) * _jitter;
                    long due = now + (long)(Math.Max(0, delay) * Stopwatch.Frequency);
                    var copy = buffer.AsSpan(0, n).ToArray();
                    _queue.Enqueue(new Pending(due, toServer ? lane.Back : lane.Front, toServer ? _server : lane.Client!, copy, n), due);
                }
            }
            now = Stopwatch.GetTimestamp();
            while (_queue.TryPeek(out var p, out long due) && due <= now)
            {
                _queue.Dequeue();
                try { p.Via.SendTo(p.Data, 0, p.Length, SocketFlags.None, p.To); Interlocked.Increment(ref _forwarded); }
                catch (SocketException) { Interlocked.Increment(ref _dropped); }
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        // Gives the thread up to 2 seconds to leave before its sockets are closed; datagrams still
        // queued when it stops are not sent.
        _thread.Join(2000);
        lock (_lock)
            foreach (var l in _lanes) { l.Front.Dispose(); l.Back.Dispose(); }
    }
}
