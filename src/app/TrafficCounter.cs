using System.Diagnostics;
using Skirmish.Net;

namespace Skirmish.App;

/// <summary>
/// Counts what the game's client transport sends and receives (message payloads, without UDP and IP headers) and
/// keeps per-second totals, so the exit summary can give the rate of the last seconds rather than of the join.
/// </summary>
public sealed class TrafficCounter(IClientTransport inner) : IClientTransport, IClientTransportHandler
{
    private const int Window = 256;

    /// <summary>The totals; shared with the counter of the transport a redirect moves the client to.</summary>
    private sealed class Totals
    {
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public readonly long[] SentPerSecond = new long[Window];
        public readonly long[] ReceivedPerSecond = new long[Window];
        public int LastSecond;
        public long BytesSent, BytesReceived, MessagesSent, MessagesReceived;
    }

    private Totals _t = new();
    private IClientTransportHandler _handler = null!;

    /// <summary>A counter of another transport that adds to these totals.</summary>
    public IClientTransport Sibling(IClientTransport other) => new TrafficCounter(other) { _t = _t };

    public long bytesSent => _t.BytesSent;
    public long bytesReceived => _t.BytesReceived;
    public long messagesSent => _t.MessagesSent;
    public long messagesReceived => _t.MessagesReceived;

    private Stopwatch _clock => _t.Clock;
    private long[] _sentPerSecond => _t.SentPerSecond;
    private long[] _receivedPerSecond => _t.ReceivedPerSecond;
    private int _lastSecond => _t.LastSecond;

    private int Second()
    {
        var now = (int)_clock.Elapsed.TotalSeconds;
        while (_t.LastSecond < now)
        {
            _t.LastSecond++;
            _sentPerSecond[_t.LastSecond % Window] = 0;
            _receivedPerSecond[_t.LastSecond % Window] = 0;
        }
        return now % Window;
    }

    public void Connect() => inner.Connect();
    public void Disconnect() => inner.Disconnect();
    public void Flush() => inner.Flush();
    public void Dispose() => inner.Dispose();

    public void Send(ReadOnlySpan<byte> data, Channel channel)
    {
        _t.BytesSent += data.Length;
        _t.MessagesSent++;
        _sentPerSecond[Second()] += data.Length;
        inner.Send(data, channel);
    }

    public int Receive(IClientTransportHandler handler)
    {
        _handler = handler;
        return inner.Receive(this);
    }

    void IClientTransportHandler.OnConnected() => _handler.OnConnected();
    void IClientTransportHandler.OnDisconnected(ReadOnlySpan<byte> farewell) => _handler.OnDisconnected(farewell);

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Channel channel)
    {
        _t.BytesReceived += data.Length;
        _t.MessagesReceived++;
        _receivedPerSecond[Second()] += data.Length;
        _handler.OnData(data, channel);
    }

    /// <summary>Bytes per second sent and received over the last whole seconds (at most <paramref name="seconds"/>).</summary>
    public (double sent, double received, int seconds) RecentRate(int seconds)
    {
        var now = Second();
        var whole = Math.Min(Math.Min(seconds, Window - 1), _lastSecond);
        if (whole <= 0) return (0, 0, 0);
        long s = 0, r = 0;
        for (var k = 1; k <= whole; k++)
        {
            var i = ((now - k) % Window + Window) % Window;
            s += _sentPerSecond[i];
            r += _receivedPerSecond[i];
        }
        return (s / (double)whole, r / (double)whole, whole);
    }

    public string Summary(int seconds = 20)
    {
        var (s, r, n) = RecentRate(seconds);
        var total = _clock.Elapsed.TotalSeconds;
        return $"Network: sent {s:F0} B/s, received {r:F0} B/s over the last {n} s; in all {bytesSent} B in {messagesSent} messages sent, " +
               $"{bytesReceived} B in {messagesReceived} messages received in {total:F0} s (payload bytes, without UDP/IP headers).";
    }
}
