/*
 * Runs a room server and UDP clients on loopback to check who gets a connection slot, which
 * refusal reason a client is told, and how oversized messages, address challenges and lossy links
 * are handled. The servers run by themselves once started; the tests only poll the clients, mostly
 * through Until, which fails with a timeout instead of hanging. Clients are disposed before the
 * server they talk to.
 */
using System.Diagnostics;
using System.Net;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>Connection slots and message sizes on a real socket (127.0.0.1, free port, bounded waits).</summary>
[Collection("Udp")]
public sealed class UdpLimitsTests : IDisposable
{
    private readonly LibraryWarnings _warnings = new();

    public void Dispose() => _warnings.Dispose();

    /// <summary>
    /// All the clients passed in are polled on each pass, as their events and state only move on in
    /// Poll. The condition is tested before the time, so one already met never times out.
    /// </summary>
    private static void Until(Func<bool> done, IEnumerable<RoomClient> clients, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException();
            foreach (var c in clients) c.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// All three clients share one address. With 8 slots and 2 per address the third breaks only
    /// the address limit; with 2 slots and 8 per address, only the total.
    /// </summary>
    [Theory]
    [InlineData(8, 2, RefuseReason.TooManyFromAddress)]
    [InlineData(2, 8, RefuseReason.ServerFull)]
    public void ARefusedConnection_IsToldWhy(int maxConnections, int perAddress, RefuseReason expected)
    {
        using var server = RoomServer.StartUdp(new RoomServerOptions { Version = Harness.Version, MaxConnections = maxConnections, MaxConnectionsPerAddress = perAddress }, 0, IPAddress.Loopback);
        var clients = Enumerable.Range(0, 3).Select(_ => new RoomClient(new UdpClientTransport("127.0.0.1", server.Port))).ToList();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                clients[i].Connect(Harness.Version);
                Until(() => clients[i].IsConnected, clients);
            }
            RefuseReason? why = null;
            clients[2].ConnectFailed += r => why = r;
            clients[2].Connect(Harness.Version);
            Until(() => why != null, clients);
            Assert.Equal(expected, why);

            // the slot is free again once its holder goes
            clients[0].Disconnect();
            // The server must have seen the disconnect first, or the new attempt could meet the
            // old holder's slot and be refused again.
            Until(() => server.Status.Connections == 1, clients);
            clients[2].Connect(Harness.Version);
            Until(() => clients[2].IsConnected, clients);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void AConnectionTheServerClosesAsItOpens_LeavesNoSlotOfItsAddressBehind()
    {
        // the transport lets two in per address, the rooms only one: the second is accepted by the library and
        // closed by the server while the library is still accepting it (a manual server does it on one thread)
        var udp = new UdpServerTransport(0, IPAddress.Loopback, UdpSettings.Server with { MaxConnections = 10, MaxConnectionsPerAddress = 2 });
        using var server = new RoomServer(udp, new SystemClock(), new RoomServerOptions { Version = Harness.Version, MaxConnections = 1 });
        server.Start();
        var clients = Enumerable.Range(0, 3).Select(_ => new RoomClient(new UdpClientTransport("127.0.0.1", udp.Port))).ToList();
        try
        {
            clients[0].Connect(Harness.Version);
            Until(() => clients[0].IsConnected, clients);
            // Client 0 holds one of the two places of this address, so clients 1 and 2 use the
            // other in turn. Had client 1 left its place taken, client 2 would be stopped by the
            // address limit and not get ServerFull.
            for (int i = 1; i < 3; i++)
            {
                // Declared inside the loop, so each client's handler sets its own variable and an
                // earlier reason cannot end the wait.
                RefuseReason? why = null;
                clients[i].ConnectFailed += r => why = r;
                clients[i].Connect(Harness.Version);
                Until(() => why != null, clients);
                Assert.Equal(RefuseReason.ServerFull, why);
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void AMessageFarOverTheLimit_IsRefusedBeforeTheServerAssemblesIt()
    {
        using var server = RoomServer.StartUdp(new RoomServerOptions { Version = Harness.Version }, 0, IPAddress.Loopback);
        // The sender's own limit is raised to 8 MB so that its side lets the 4 MB message out.
        using var attacker = new UdpClientTransport("127.0.0.1", server.Port, UdpSettings.Default with { MaxMessageBytes = 8 * 1024 * 1024 });
        var handler = new Events();
        attacker.Connect();
        var sw = Stopwatch.StartNew();
        while (!handler.Connected && sw.Elapsed.TotalSeconds < 5) { attacker.Receive(handler); attacker.Flush(); Thread.Sleep(1); }
        Assert.True(handler.Connected);

        // just over the limit: the library assembles it and the server drops it, counted
        attacker.Send(new byte[NetLimits.Default.MaxClientMessage + 1], Channel.Control);
        attacker.Flush();
        sw.Restart();
        while (server.Status.DroppedOversized == 0 && sw.Elapsed.TotalSeconds < 5) { attacker.Receive(handler); Thread.Sleep(5); }
        Assert.Equal(1, server.Status.DroppedOversized);

        // far over it: never assembled, so the server never even sees it (the library says why)
        _warnings.Expect("Invalid FragmentsTotal");
        long received = server.Status.MessagesReceived;
        attacker.Send(new byte[4 * 1024 * 1024], Channel.Reliable);
        attacker.Flush();
        sw.Restart();
        // Nothing is expected to happen, so there is no condition to wait for: the full 1.5 s
        // passes, with the client flushing its fragments all the while.
        while (sw.Elapsed.TotalSeconds < 1.5) { attacker.Receive(handler); attacker.Flush(); Thread.Sleep(5); }
        Assert.Equal(received, server.Status.MessagesReceived);
        // Still the one from before: the large message was not counted as a drop either.
        Assert.Equal(1, server.Status.DroppedOversized);
    }

    [Fact]
    public void AConnectionRequestWithoutTheChallengeAnswer_IsRefusedWithTheReason_AndGetsNoSlot()
    {
        using var server = RoomServer.StartUdp(new RoomServerOptions { Version = Harness.Version }, 0, IPAddress.Loopback);
        using var unasked = new RoomClient(new UdpClientTransport("127.0.0.1", server.Port, UdpSettings.Default with { AddressChallenge = false }));
        using var honest = new RoomClient(new UdpClientTransport("127.0.0.1", server.Port));
        RefuseReason? why = null;
        unasked.ConnectFailed += r => why = r;
        unasked.Connect(Harness.Version);
        // The control: an ordinary client gets in at the same time, so the refusal is not due to
        // the server being unreachable.
        honest.Connect(Harness.Version);
        Until(() => why != null && honest.IsConnected, [unasked, honest]);
        Assert.Equal(RefuseReason.NoChallenge, why);
        // One connection is the honest client's, so the refused one holds none.
        Until(() => server.Status.Connections == 1, [unasked, honest]);
    }

    [Fact]
    public void AChallengeCookie_HoldsOnlyForItsOwnAddressPortAndTime()
    {
        var secret = new byte[32];
        secret[0] = 7;
        var me = new IPEndPoint(IPAddress.Loopback, 40000);
        Span<byte> cookie = stackalloc byte[AddressChallenge.CookieBytes];
        // Made for window 100: it is good in 100 and 101 and expired in 102. The checks after
        // those change one thing at a time: port, address, secret, then the cookie's length.
        AddressChallenge.Cookie(secret, me, 100, cookie);

        Assert.True(AddressChallenge.Check(secret, me, cookie, 100));
        Assert.True(AddressChallenge.Check(secret, me, cookie, 101)); // asked just before the window turned
        Assert.False(AddressChallenge.Check(secret, me, cookie, 102));
        Assert.False(AddressChallenge.Check(secret, new IPEndPoint(IPAddress.Loopback, 40001), cookie, 100));
        Assert.False(AddressChallenge.Check(secret, new IPEndPoint(IPAddress.Parse("127.0.0.2"), 40000), cookie, 100));
        Assert.False(AddressChallenge.Check(new byte[32], me, cookie, 100));
        Assert.False(AddressChallenge.Check(secret, me, cookie[..8], 100));
    }

    [Fact]
    public void OverALossyLink_TheClientConnects_AndItsPingMeasuresTheLinkNotTheResends()
    {
        using var server = RoomServer.StartUdp(new RoomServerOptions { Version = Harness.Version }, 0, IPAddress.Loopback);
        // 30 % of the datagrams lost each way, 60 ms each way
        using var link = new LossyUdpProxy(server.Port, loss: 0.3, latency: 0.06, jitter: 0, seed: 3);
        using var client = new RoomClient(new UdpClientTransport("127.0.0.1", link.AddLane()));
        client.Connect(Harness.Version);
        // Handshake datagrams are lost too and have to be sent again, hence the longer bound.
        Until(() => client.IsConnected, [client], 20);
        var sw = Stopwatch.StartNew();
        var pings = new List<int>();
        while (sw.Elapsed.TotalSeconds < 10)
        {
            client.Poll();
            // A negative ping means that none has been measured yet.
            if (client.Ping >= 0) pings.Add(client.Ping);
            Thread.Sleep(5);
        }
        pings.Sort();
        int median = pings[pings.Count / 2];
        // Twice 60 ms is 120 ms, plus some polling delay. If resend waits were counted in, the
        // median would be pushed up; taking the median keeps single outliers from deciding.
        Assert.InRange(median, 110, 180);
        Assert.True(client.IsConnected);
    }

    private sealed class Events : IClientTransportHandler
    {
        public bool Connected;
        public void OnConnected() => Connected = true;
        public void OnData(ReadOnlySpan<byte> data, Channel channel) { }
        public void OnDisconnected(ReadOnlySpan<byte> farewell) { }
    }
}
