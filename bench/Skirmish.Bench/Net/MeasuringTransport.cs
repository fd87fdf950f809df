using System.Diagnostics;
using Skirmish.Net;

namespace Skirmish.Bench.Net;

/// <summary>
/// Wraps the server's transport in the bench server process: for state updates carrying a send timestamp it
/// records how long they took from the client's send to the server's handling (client send, loopback, LiteNetLib
/// receive thread, queue). Stopwatch is the system monotonic clock, so both processes read the same time.
/// </summary>
internal sealed class MeasuringTransport(IServerTransport inner) : IServerTransport, IServerTransportHandler
{
    private IServerTransportHandler _handler = null!;
    private readonly long[] _hist = new long[20000];
    // send times of the updates handled and not yet flushed, and how long they took from the client's send until
    // the flush that put their relays on the wire
    private readonly List<long> _pending = new();
    private readonly long[] _outHist = new long[20000];

    public (double P50, double P99) TakePercentiles() => Take(_hist);
    /// <summary>Client send to the server's flush of the relays: what the server adds (with the loopback hop in).</summary>
    public (double P50, double P99) TakeOutPercentiles() => Take(_outHist);

    private static (double, double) Take(long[] hist)
    {
        long total = 0;
        lock (hist) { foreach (var x in hist) total += x; }
        double P(double q)
        {
            long target = (long)Math.Ceiling(total * q), acc = 0;
            for (int i = 0; i < hist.Length; i++) { acc += hist[i]; if (acc >= target) return (i + 0.5) * 0.05; }
            return double.NaN;
        }
        (double, double) r;
        lock (hist) { r = total == 0 ? (double.NaN, double.NaN) : (P(0.5), P(0.99)); Array.Clear(hist); }
        return r;
    }

    public int Receive(IServerTransportHandler handler)
    {
        _handler = handler;
        return inner.Receive(this);
    }

    public void OnConnected(int connection) => _handler.OnConnected(connection);
    public void OnDisconnected(int connection) => _handler.OnDisconnected(connection);

    public void OnData(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        // State: type, varint id (3 bytes for player objects), uint32 ms, length 16, 8-byte timestamp
        if (data.Length == 1 + 3 + 4 + 1 + 16 && data[0] == 15)
        {
            long sent = BitConverter.ToInt64(data.Slice(9, 8));
            double ms = (Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency;
            if (ms >= 0) lock (_hist) _hist[(int)Math.Min(_hist.Length - 1, ms / 0.05)]++;
            if (ms >= 0) _pending.Add(sent);
        }
        _handler.OnData(connection, data, channel);
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel) => inner.Send(connection, data, channel);
    public void Disconnect(int connection, ReadOnlySpan<byte> farewell = default) => inner.Disconnect(connection, farewell);
    public void Flush()
    {
        long before = inner is UdpServerTransport u ? u.Flushes : 0;
        inner.Flush();
        if (inner is not UdpServerTransport after || after.Flushes == before || _pending.Count == 0) return;
        long now = Stopwatch.GetTimestamp();
        lock (_outHist)
            foreach (long sent in _pending)
                _outHist[(int)Math.Min(_outHist.Length - 1, (now - sent) * 1000.0 / Stopwatch.Frequency / 0.05)]++;
        _pending.Clear();
    }
    public void WaitForData(int timeoutMs) => inner.WaitForData(timeoutMs);
    public string Endpoint => inner.Endpoint;
    public void Dispose() => inner.Dispose();
}
