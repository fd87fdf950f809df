/*
 * Checks that room servers sharing one Redis behave as a single deployment, and that each keeps
 * working when the store is missing or lost. A test starts a RedisServer, adds servers through
 * Server and clients through Client, then moves forward with Until, which polls the clients
 * between checks. Server and Client record what they create in two lists, which Dispose empties of
 * live objects after the test. The store is a local of the test method, so it is already stopped
 * when the servers and directories are disposed.
 */
using Skirmish.Redis;
using Skirmish.Game;
using Skirmish.Net;

namespace Skirmish.Integration.Tests;

/// <summary>Room servers on real UDP sharing a real Redis, in this process; clients pumped by the test.</summary>
[Collection("Redis")]
public sealed class RedisDirectoryTests : IDisposable
{
    /// <summary>
    /// Holds each server followed by its directory; Dispose walks it backwards, so a directory goes
    /// before the server that uses it.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private readonly List<RoomClient> _clients = new();

    private (RoomServer Server, RedisRoomDirectory Directory) Server(RedisServer redis, double expiry = 5) => Server(redis.Url, expiry);

    /// <summary>
    /// Pass waitOnline as false when no store is listening yet, otherwise the 15 s wait for Online
    /// ends in a TimeoutException.
    /// </summary>
    private (RoomServer Server, RedisRoomDirectory Directory) Server(string redisUrl, double expiry = 5, bool waitOnline = true)
    {
        // The port is chosen up front because the directory must advertise the same address that
        // the server then binds.
        int port = FreeUdpPort();
        Assert.True(DirectoryUrl.TryParse(redisUrl, out var url, out _));
        var dir = new RedisRoomDirectory(new DirectoryOptions
        {
            Url = url,
            Address = $"127.0.0.1:{port}",
            Version = NetworkSetup.NetworkVersion,
            HeartbeatSeconds = 0.5,
            ExpirySeconds = expiry,
            RefreshSeconds = 0.25,
        });
        var server = NetworkSetup.StartServer(port, System.Net.IPAddress.Loopback, dir);
        _owned.Add(server);
        _owned.Add(dir);
        if (waitOnline) RedisServer.WaitFor(() => dir.Online, 15, "the server registers with the directory");
        return (server, dir);
    }

    private RoomClient Client(RoomServer server, string name)
    {
        var c = new RoomClient(new UdpClientTransport("127.0.0.1", server.Port))
        {
            NickName = name,
            RedirectTransport = NetworkSetup.UdpRedirects(),
        };
        // Has to come before the wait below: Until polls just the clients in this list, so an
        // unlisted one would not be pumped while it connects.
        _clients.Add(c);
        c.Connect(NetworkSetup.NetworkVersion);
        Until(() => c.IsConnected, "client connects");
        return c;
    }

    /// <summary>
    /// Tests the condition first, then polls every client and sleeps 10 ms, until it holds or the
    /// time is up; a timeout throws with the text of what was awaited.
    /// </summary>
    private void Until(Func<bool> done, string what, double seconds = 15) =>
        RedisServer.WaitFor(done, seconds, what, () => { foreach (var c in _clients) c.Poll(); });

    /// <summary>
    /// GameMode is named for the lobby because a test reads it from the room list of a client that
    /// has not joined.
    /// </summary>
    private static RoomOptions Tdm() => new()
    {
        MaxPlayers = 10,
        CustomRoomProperties = new PropertyTable { { "MapName", "Sandport" }, { "GameMode", "TDM" } },
        CustomRoomPropertiesForLobby = ["MapName", "GameMode"],
    };

    [RedisFact]
    public void TwoServers_AClientOnOneListsARoomOfTheOtherAndJoinsIt()
    {
        using var redis = new RedisServer();
        var (one, _) = Server(redis);
        var (two, _) = Server(redis);
        var host = Client(two, "host");
        host.CreateRoom("Over there", Tdm());
        Until(() => host.InRoom, "host creates the room");

        var guest = Client(one, "guest");
        Until(() => guest.RoomList.Any(r => r.Name == "Over there" && r.PlayerCount == 1), "the room shows on the other server");
        Assert.Equal("TDM", guest.RoomList.Single().CustomProperties.GetString("GameMode"));
        guest.JoinRoom("Over there");
        Until(() => guest.InRoom && host.PlayerList.Count == 2, "the guest joins across servers");
        // One redirect and no connection left on server one show that the guest really moved to
        // server two. This is checked before the rival connects to server one and changes that
        // count.
        Assert.Equal(1, guest.Redirects);
        Assert.Equal(0, one.Snapshot().Connections);

        // names are held across the deployment
        var rival = Client(one, "rival");
        RoomError? error = null;
        // Subscribed before the request, so the refusal cannot arrive unheard.
        rival.CreateRoomFailed += e => error = e;
        rival.CreateRoom("Over there", Tdm());
        Until(() => error != null, "a second room of that name is refused");
        Assert.Equal(RoomError.NameTaken, error);
    }

    [RedisFact]
    public void ServerThatStopsBeating_ItsRoomsLeaveTheOtherServersListWithinTheExpiry()
    {
        using var redis = new RedisServer();
        var (one, _) = Server(redis);
        var (two, twoDir) = Server(redis, expiry: 2);
        var host = Client(two, "host");
        host.CreateRoom("Doomed", Tdm());
        var viewer = Client(one, "viewer");
        Until(() => viewer.RoomList.Count == 1, "the room shows");

        // as if the process died: nothing removed, the beat just stops
        twoDir.Abandon();
        // With a beat every 0.5 s, the last may be that old already, so about 1.5 to 2.25 s is
        // expected here. The lower bound of 0.5 s catches a room that was withdrawn at once
        // instead of expiring.
        var t = System.Diagnostics.Stopwatch.StartNew();
        Until(() => viewer.RoomList.Count == 0, "the dead server's room goes", seconds: 10);
        // expiry 2 s, read every 0.25 s: generous for a loaded machine
        Assert.InRange(t.Elapsed.TotalSeconds, 0.5, 6);
    }

    [RedisFact]
    public void ServerWhoseRecordExpiredWhileItRan_RegistersAgainInFull()
    {
        using var redis = new RedisServer();
        var (one, _) = Server(redis);
        var (two, twoDir) = Server(redis);
        var host = Client(two, "host");
        host.CreateRoom("Stalled", Tdm());
        var viewer = Client(one, "viewer");
        Until(() => viewer.RoomList.Count == 1, "the room shows");

        // as after a stall longer than the expiry: the record is gone, the server does not know
        Assert.Equal("1", redis.Cli("DEL", "skirmish:server:" + twoDir.Id));
        // Renewing the expiry of a deleted key creates nothing in Redis, so the address reads back
        // only if the server writes its fields again.
        Until(() => redis.Cli("HGET", "skirmish:server:" + twoDir.Id, "addr") == $"127.0.0.1:{two.Port}", "the record is written again whole");
        // and the room is found there again
        var guest = Client(one, "guest");
        guest.JoinRoom("Stalled");
        Until(() => guest.InRoom, "join across servers after the record came back");
    }

    [RedisFact]
    public void ServerStartedBeforeRedis_PlaysAloneAndJoinsWhenRedisComesUp()
    {
        // Reserves a number for a store that starts later: server one gets the URL now, and
        // RedisServer is given the same port below.
        int redisPort = RedisServer.FreeTcpPort();
        var (one, oneDir) = Server($"redis://127.0.0.1:{redisPort}", waitOnline: false);
        var host = Client(one, "host");
        host.CreateRoom("Early", Tdm());
        Until(() => host.InRoom, "a room is made with no store at all");
        // Confirms that the room above was made while the directory was offline.
        Assert.False(oneDir.Online);

        using var redis = new RedisServer(redisPort);
        var (two, _) = Server(redis);
        var viewer = Client(two, "viewer");
        Until(() => viewer.RoomList.Any(r => r.Name == "Early"), "the early room reaches the deployment", seconds: 20);
    }

    [RedisFact]
    public void RedisStoppedAndRestartedMidMatch_RoomsPlayOn_TheLobbyFallsBackAndReturns()
    {
        using var redis = new RedisServer();
        var (one, oneDir) = Server(redis);
        var (two, twoDir) = Server(redis);
        var a = Client(one, "a");
        a.CreateRoom("Match", Tdm());
        Until(() => a.InRoom, "a creates");
        var b = Client(one, "b");
        b.JoinRoom("Match");
        // the busier server must be known as such, or the new room is rightly made over there
        Until(() => b.InRoom && twoDir.View.Servers.Any(s => s.Connections == 2), "server two knows server one's load");
        var local = Client(two, "local");
        local.CreateRoom("Local", Tdm());
        Until(() => local.InRoom, "local creates");
        // No redirect means "Local" lives on server two, which the check of the list during the
        // outage relies on.
        Assert.Equal(0, local.Redirects);
        var viewer = Client(two, "viewer");
        Until(() => viewer.RoomList.Count == 2, "both rooms listed");

        redis.Kill();
        Until(() => !oneDir.Online && !twoDir.Online, "both servers notice the store is gone");
        Until(() => viewer.RoomList.Count == 1, "the lobby shows this server's rooms only");
        Assert.Equal("Local", viewer.RoomList[0].Name);
        // the match goes on
        a.SetRoomProperties(new PropertyTable { { "TeamAScore", 4 } });
        Until(() => b.CurrentRoom!.CustomProperties.GetInt("TeamAScore") == 4, "room traffic flows without the store");
        // and a server alone still makes rooms
        var late = Client(two, "late");
        late.CreateRoom("While down", Tdm());
        Until(() => late.InRoom, "a room is created while the store is down");

        // The same object keeps its port, so the servers' URLs stay valid. Nothing was persisted,
        // so the store returns empty and the list can only be rebuilt by the servers publishing
        // their rooms again.
        redis.Start();
        Until(() => oneDir.Online && twoDir.Online, "both servers register again", seconds: 20);
        // Sorted, so arrival order does not matter; the exact match also rejects duplicates and
        // requires the room made during the outage.
        Until(() => viewer.RoomList.Select(r => r.Name).Order().SequenceEqual(["Local", "Match", "While down"]), "the whole list returns", seconds: 20);
        Assert.True(a.InRoom && b.InRoom);
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system pick a free one; the probe closes on return, leaving the number
        // for the server to bind.
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }
}
