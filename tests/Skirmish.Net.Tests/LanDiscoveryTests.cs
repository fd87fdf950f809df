using System.Diagnostics;
using System.Net;

namespace Skirmish.Net.Tests;

/// <summary>LAN discovery on this machine only: searches go to the loopback broadcast address or to 127.0.0.1.</summary>
public class LanDiscoveryTests
{
    // a range of its own, away from the game's default discovery ports
    private static int FirstPort() => 41000 + Random.Shared.Next(0, 2000) * 4;

    private static List<LanSearch.Server> Search(IPAddress target, int firstPort, int expect)
    {
        using var s = new LanSearch(target, firstPort);
        var clock = Stopwatch.StartNew();
        while (s.found.Count < expect && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            s.Poll();
            Thread.Sleep(10);
        }
        // a little longer, so that an answer too many would show
        Thread.Sleep(100);
        s.Poll();
        return s.found.OrderBy(f => f.gamePort).ToList();
    }

    [Theory]
    [InlineData("127.255.255.255")]
    [InlineData("127.0.0.1")]
    public void TwoServersOnOneMachine_AreBothFound_WithNameGamePortAndVersion(string target)
    {
        var first = FirstPort();
        using var a = new LanResponder("alpha", 27001, "v2.7.7", first);
        using var b = new LanResponder("beta", 27002, "v2.7.7", first);
        Assert.Equal(first, a.discoveryPort);
        Assert.Equal(first + 1, b.discoveryPort);
        var found = Search(IPAddress.Parse(target), first, 2);
        Assert.Equal([("alpha", 27001), ("beta", 27002)], found.Select(f => (f.serverName, f.gamePort)));
        Assert.All(found, f => Assert.True(IPAddress.IsLoopback(f.address)));
        Assert.All(found, f => Assert.Equal("v2.7.7", f.version));
    }

    [Fact]
    public void MoreServersThanDiscoveryPorts_TheLastOneSaysSo()
    {
        var first = FirstPort();
        var list = new List<LanResponder>();
        try
        {
            for (var i = 0; i < LanPacket.PortCount; i++) list.Add(new LanResponder("s" + i, 27000 + i, "v", first));
            Assert.Throws<InvalidOperationException>(() => new LanResponder("extra", 28000, "v", first));
        }
        finally
        {
            foreach (var r in list) r.Dispose();
        }
    }

    [Fact]
    public void Reply_RoundTrips_AndDamagedDatagramsAreRefused()
    {
        var reply = LanPacket.EncodeReply(new LanPacket.Answer(42, "Salle ‑ ليلى", 27960, "v2.7.7"));
        Assert.True(LanPacket.TryDecodeReply(reply, out var a));
        Assert.Equal(new LanPacket.Answer(42, "Salle ‑ ليلى", 27960, "v2.7.7"), a);

        // every truncation, a byte too many, a zero port and bad UTF-8 are all refused
        for (var n = 0; n < reply.Length; n++) Assert.False(LanPacket.TryDecodeReply(reply.AsSpan(0, n), out _));
        Assert.False(LanPacket.TryDecodeReply([.. reply, 0], out _));
        var zeroPort = (byte[])reply.Clone();
        zeroPort[11] = zeroPort[12] = 0;
        Assert.False(LanPacket.TryDecodeReply(zeroPort, out _));
        var badText = (byte[])reply.Clone();
        badText[14] = 0xFF;
        Assert.False(LanPacket.TryDecodeReply(badText, out _));
        Assert.False(LanPacket.TryDecodeRequest(reply, out _));
        Assert.True(LanPacket.TryDecodeRequest(LanPacket.EncodeRequest(7), out var id));
        Assert.Equal(7u, id);
        // a long name is cut to the limit on the way out
        Assert.True(LanPacket.TryDecodeReply(LanPacket.EncodeReply(new LanPacket.Answer(1, new string('x', 500), 1, "v")), out var longName));
        Assert.Equal(LanPacket.MaxText, longName!.serverName.Length);
    }
}
