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
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly long[] _sentPerSecond = new long[Window];
    private readonly long[] _receivedPerSecond = new long[Window];
    private int _lastSecond;
    private IClientTransportHandler _handler = null!;

    public long bytesSent { get; private set; }
    public long bytesReceived { get; private set; }
    public long messagesSent { get; private set; }
    public long messagesReceived { get; private set; }

    private int Second()
    {
        var now = (int)_clock.Elapsed.TotalSeconds;
        while (_lastSecond < now)
        {
            _lastSecond++;
            _sentPerSecond[_lastSecond % Window] = 0;
            _receivedPerSecond[_lastSecond % Window] = 0;
        }
        return now % Window;
    }

    public void Connect() => inner.Connect();
    public void Disconnect() => inner.Disconnect();
    public void Flush() => inner.Flush();
    public void Dispose() => inner.Dispose();

    public void Send(ReadOnlySpan<byte> data, Channel channel)
    {
        bytesSent += data.Length;
        messagesSent++;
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
        bytesReceived += data.Length;
        messagesReceived++;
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
