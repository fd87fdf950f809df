/*
 * Checks the in-memory network that stands in for a real link: reliable messages arrive complete
 * and in order, unreliable ones may be lost but never arrive late. Exchange plays one seeded run
 * on a manual clock and returns what the server's sink got, so whole runs can be compared with
 * each other.
 */
using Skirmish.Net;

namespace Skirmish.Net.Tests;

public class TransportTests
{
    private sealed class Sink : IServerTransportHandler
    {
        public readonly List<(byte, Channel)> Got = new();
        public int Connected;
        public void OnConnected(int connection) => Connected = connection;
        public void OnData(int connection, ReadOnlySpan<byte> data, Channel channel) => Got.Add((data[0], channel));
        public void OnDisconnected(int connection) { }
    }

    private sealed class ClientSink : IClientTransportHandler
    {
        public bool Up;
        public void OnConnected() => Up = true;
        public void OnData(ReadOnlySpan<byte> data, Channel channel) { }
        public void OnDisconnected(ReadOnlySpan<byte> farewell) { }
    }

    private static List<(byte, Channel)> Exchange(int seed)
    {
        var clock = new ManualClock();
        var net = new InMemoryNetwork(clock, new LinkConditions { Latency = 0.05, Jitter = 0.04, Loss = 0.3 }, seed);
        var server = net.Listen();
        var client = net.CreateClient();
        var sink = new Sink();
        var cs = new ClientSink();
        client.Connect();
        // Connecting also crosses the lossy link, so it gets up to 100 steps of 10 ms.
        for (int i = 0; i < 100 && !cs.Up; i++) { clock.Advance(0.01); server.Receive(sink); client.Receive(cs); }
        for (int i = 0; i < 200; i++)
        {
            // Even numbers go reliable, odd ones unreliable. Sent 1 ms apart under 40 ms of
            // jitter, they overtake each other.
            client.Send([(byte)i], i % 2 == 0 ? Channel.Reliable : Channel.Unreliable);
            clock.Advance(0.001);
            server.Receive(sink);
        }
        // Gives late and resent messages a second to arrive before the last read.
        clock.Advance(1);
        server.Receive(sink);
        return sink.Got;
    }

    [Fact]
    public void InMemory_ReliableArrivesInOrder_UnreliableIsLossySequencedAndSeeded()
    {
        var got = Exchange(3);
        var reliable = got.Where(g => g.Item2 == Channel.Reliable).Select(g => (int)g.Item1).ToList();
        var unreliable = got.Where(g => g.Item2 == Channel.Unreliable).Select(g => (int)g.Item1).ToList();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i * 2), reliable);
        // Of 100 sent, 30 % loss alone leaves about 70.
        Assert.InRange(unreliable.Count, 5, 70);        // lost some, and jitter reorders others that are then dropped
        Assert.Equal(unreliable.OrderBy(x => x), unreliable); // never older after newer
        Assert.Equal(got, Exchange(3));                 // same seed, same run
        Assert.NotEqual(got, Exchange(4));
    }
}
