using System.Diagnostics;
using System.Net;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>
/// The manual-mode server's flushes on a real socket: only the connections with data are pushed out, what is
/// queued for one of them within the flush interval leaves as one datagram, and acks are not held back.
/// The flush cadence reads a clock the test holds still; the sockets are waited on with bounds.
/// </summary>
[Collection("Udp")]
public sealed class UdpFlushTests : IDisposable
{
    private readonly LibraryWarnings _warnings = new();
    private UdpServerTransport _server = null!;
    private readonly Handler _handler = new();
    private readonly List<(UdpClientTransport Transport, Received Got)> _clients = new();
    private long _now = Stopwatch.GetTimestamp();

    /// <summary>With more than one flush thread, every flush (of however few connections) is shared out.</summary>
    private void Start(int flushThreads = 1)
    {
        // the library's own update (which visits every peer) far away, so only the per-connection flushes act
        _server = new UdpServerTransport(0, IPAddress.Loopback, UdpSettings.Server with
        {
            UpdateTimeMs = 600_000, MinFlushIntervalMs = 50, CountDatagrams = true, FlushThreads = flushThreads,
        });
        _server.Timestamp = () => _now;
        _server.ParallelFlushFrom = 1;
    }

    public void Dispose()
    {
        foreach (var (t, _) in _clients) t.Dispose();
        _server?.Dispose();
        _warnings.Dispose();
    }

    private void Advance(double ms) => _now += (long)(ms * Stopwatch.Frequency / 1000);

    private void Connect(int count)
    {
        // one after the other, so the server's n-th connection is the n-th client
        for (int i = 0; i < count; i++)
        {
            var t = new UdpClientTransport("127.0.0.1", _server.Port);
            _clients.Add((t, new Received()));
            t.Connect();
            Pump(() => _handler.Connections.Count == i + 1 && _clients[i].Got.Connected);
        }
    }

    /// <summary>Runs server and clients (the server's clock moving on) until done, within a bound.</summary>
    private void Pump(Func<bool> done, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "timed out");
            Advance(60);
            _server.Receive(_handler);
            _server.Flush();
            foreach (var (t, got) in _clients) { t.Receive(got); t.Flush(); }
            Thread.Sleep(1);
        }
    }

    private void Send(int client, byte value) => _server.Send(_handler.Connections[client], [7, value], Channel.Unreliable);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void WhatIsQueuedForOneConnection_LeavesInOneDatagram_AndOnlyWhenTheIntervalHasPassed(int flushThreads)
    {
        Start(flushThreads);
        Connect(3);
        long sent = _server.DatagramsSent;

        for (byte v = 0; v < 10; v++) Send(0, v);
        Advance(60);
        _server.Flush();
        Assert.Equal(1, _server.DatagramsSent - sent);

        // within the interval nothing leaves; once it has passed, both wait in one datagram
        Send(1, 100);
        Advance(10);
        _server.Flush();
        Assert.Equal(1, _server.DatagramsSent - sent);
        Send(1, 101);
        Advance(45);
        _server.Flush();
        Assert.Equal(2, _server.DatagramsSent - sent);

        Pump(() => _clients[0].Got.Values.Count == 10 && _clients[1].Got.Values.Count == 2);
        Assert.Equal(Enumerable.Range(0, 10).Select(v => (byte)v), _clients[0].Got.Values);
        Assert.Equal([100, 101], _clients[1].Got.Values);
        Assert.Empty(_clients[2].Got.Values);
    }

    [Fact]
    public void AFlushSharedOutAmongThreads_ReachesEveryConnection_EachInOneDatagram()
    {
        Start(flushThreads: 3);
        Connect(12);
        long sent = _server.DatagramsSent, shared = _server.ParallelFlushes;
        for (int c = 0; c < 12; c++)
            for (byte v = 0; v < 5; v++) Send(c, (byte)(c * 10 + v));
        Advance(60);
        _server.Flush();
        Assert.Equal(1, _server.ParallelFlushes - shared);
        Assert.Equal(12, _server.DatagramsSent - sent);
        Pump(() => _clients.All(c => c.Got.Values.Count == 5));
        for (int c = 0; c < 12; c++) Assert.Equal(Enumerable.Range(c * 10, 5).Select(v => (byte)v), _clients[c].Got.Values);
    }

    [Fact]
    public void ReliableMessagesFromAClient_AreAcknowledgedWithoutWaitingForTheLibrarysUpdate()
    {
        Start();
        Connect(1);
        var (client, _) = _clients[0];
        for (byte v = 0; v < 5; v++) client.Send([9, v], Channel.Reliable);
        client.Flush();
        var sw = Stopwatch.StartNew();
        while (_handler.Data.Count < 5 && sw.Elapsed.TotalSeconds < 5) { _server.Receive(_handler); Thread.Sleep(1); }
        Assert.Equal(Enumerable.Range(0, 5).Select(v => (byte)v), _handler.Data.Select(d => d[1]));

        // the server sends this client nothing of its own: what the next flush puts on the wire is the ack
        long sent = _server.DatagramsSent;
        Advance(60);
        _server.Flush();
        Assert.Equal(1, _server.DatagramsSent - sent);
    }

    private sealed class Handler : IServerTransportHandler
    {
        public readonly List<int> Connections = new();
        public readonly List<byte[]> Data = new();
        public void OnConnected(int connection) => Connections.Add(connection);
        public void OnData(int connection, ReadOnlySpan<byte> data, Channel channel) => Data.Add(data.ToArray());
        public void OnDisconnected(int connection) => Connections.Remove(connection);
    }

    private sealed class Received : IClientTransportHandler
    {
        public bool Connected;
        public readonly List<byte> Values = new();
        public void OnConnected() => Connected = true;
        public void OnData(ReadOnlySpan<byte> data, Channel channel) { if (data.Length == 2 && data[0] == 7) Values.Add(data[1]); }
        public void OnDisconnected(ReadOnlySpan<byte> farewell) => Connected = false;
    }
}
