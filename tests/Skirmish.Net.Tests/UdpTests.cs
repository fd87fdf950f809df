/*
 * Plays a client's whole session against a real UDP server: connecting, joining, properties,
 * calls, object state, ping and clock, plus two ways to fail. The constructor starts a server for
 * each test, Client registers every client it makes, and Until polls them all until a condition
 * holds. The derived classes only pass other transport settings, so they run the same tests again
 * under those.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>A real server on 127.0.0.1 with a free port; every wait is bounded.</summary>
[Collection("Udp")]
public class UdpTests : IDisposable
{
    private readonly LibraryWarnings _warnings = new();
    private readonly RoomServer _server;
    private readonly List<RoomClient> _clients = new();

    public UdpTests() : this(UdpSettings.Default) { }

    /// <summary>
    /// Port 0 lets the system pick a free port, which Client then reads from the server.
    /// </summary>
    protected UdpTests(UdpSettings server) =>
        _server = RoomServer.StartUdp(new RoomServerOptions { Version = Harness.Version }, 0, IPAddress.Loopback, server);

    private RoomClient Client(string name)
    {
        var c = new RoomClient(new UdpClientTransport("127.0.0.1", _server.Port)) { NickName = name };
        _clients.Add(c);
        return c;
    }

    private void Until(Func<bool> done, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException();
            foreach (var c in _clients) c.Poll();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Udp_ConnectJoinPropertiesCallsAndState()
    {
        var a = Client(" A ");
        var b = Client(" B ");
        a.Connect(Harness.Version);
        b.Connect(Harness.Version);
        Until(() => a.IsConnected && b.IsConnected);
        a.JoinOrCreateRoom("U", new RoomOptions { MaxPlayers = 4 });
        // Waiting here makes sure that the first client has created the room before the second
        // asks for it.
        Until(() => a.InRoom);
        b.JoinOrCreateRoom("U", new RoomOptions { MaxPlayers = 4 });
        Until(() => b.InRoom && a.PlayerList.Count == 2);

        var obj = a.Instantiate("Player", new Vector3(1, 2, 3), Quaternion.Identity)!;
        // The call and the state below refer to this object, so the other client must know it
        // first.
        Until(() => b.Objects.Count == 1);
        PropertyTable? seen = null;
        RpcCall? call = null;
        byte[]? state = null;
        b.RoomPropertiesChanged += t => seen = t;
        b.RpcReceived += c => call = c;
        b.StateReceived += (_, _, p) => state = p.ToArray();
        a.SetRoomProperties(new PropertyTable { { "GameStatus", 2 } });
        a.Rpc(obj.Id, "KillPlayer", RpcTarget.All, 1);
        Until(() => seen != null && call != null);
        // Sent again on every pass, so a lost state message only costs another try.
        Until(() => { a.SendState(obj, [4, 5, 6]); return state != null; });
        Assert.Equal(2, seen!.GetInt("GameStatus"));
        Assert.Equal(a.LocalPlayer.ActorNumber, call!.Sender!.ActorNumber);
        Assert.Equal([4, 5, 6], state);
        Until(() => a.Ping >= 0 && b.Ping >= 0);
        // Both clients must agree on the server's time to within 10 ms.
        Until(() => Math.Abs(a.Time - b.Time) < 0.01, 3);
    }

    [Fact]
    public void Udp_VersionMismatch_FailsToConnect()
    {
        var c = Client(" X ");
        RefuseReason? why = null;
        c.ConnectFailed += r => why = r;
        c.Connect("v0.0.1");
        Until(() => why != null);
        Assert.Equal(RefuseReason.VersionMismatch, why);
    }

    [Fact]
    public void Udp_NothingListening_FailsToConnect()
    {
        int port;
        // Binds to a free port to learn its number, then releases it, so the client gets a port
        // where nobody answers.
        using (var s = new System.Net.Sockets.UdpClient(0)) port = ((IPEndPoint)s.Client.LocalEndPoint!).Port;
        // The transport gives up after 1 s and the client after 3 s, both well inside the 8 s
        // wait.
        var c = new RoomClient(new UdpClientTransport("127.0.0.1", port, UdpSettings.Default with { DisconnectTimeoutMs = 1000 })) { ConnectTimeout = 3 };
        _clients.Add(c);
        bool failed = false;
        c.ConnectFailed += _ => failed = true;
        c.Connect(Harness.Version);
        Until(() => failed, 8);
    }

    /// <summary>
    /// Runs after each test, so each one also proves that the server met no malformed message. The
    /// counters are read once the server has stopped and before it is disposed; the assertion comes
    /// after, so a failure cannot leave the socket open.
    /// </summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        foreach (var c in _clients) c.Dispose();
        _server.Stop();
        var status = _server.Snapshot();
        _server.Dispose();
        Assert.Equal(0, status.DroppedMalformed);
        _warnings.Dispose();
    }
}

/// <summary>The same, with the server reading and sending on its own thread only.</summary>
public sealed class UdpManualServerTests() : UdpTests(UdpSettings.Default with { ManualMode = true });

/// <summary>The same, with what a room server ships with: its own thread only, and a flush interval.</summary>
public sealed class UdpShippedServerTests() : UdpTests(UdpSettings.Server);
