/*
 * Starts dedicated servers as separate processes that share one Redis directory, and drives them
 * over loopback UDP with clients inside the test and with headless game processes. A test picks
 * its ports with FreeUdpPort, launches the processes, then opens clients through Client, which
 * collects them in one list. Client and Until poll that whole list while they wait, so players who
 * already joined are still serviced while the test waits on another. The finally blocks stop the
 * servers after a failed assertion too.
 */
using System.Diagnostics;
using Skirmish.App;
using Skirmish.Game;
using Skirmish.Net;

namespace Skirmish.Integration.Tests;

/// <summary>Dedicated servers as their own processes in one deployment on a real Redis.</summary>
[Collection("Redis")]
public sealed class DeploymentAppTests
{
    private static int FreeUdpPort()
    {
        // Port 0 makes the system pick an unused port. Disposing the probe on return frees that
        // port, so the server process can bind it.
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static AppRunner.Running Dedicated(int port, RedisServer redis) =>
        AppRunner.Start(["--dedicated", "--port", port.ToString(), "--directory", redis.Url, "--public-address", "127.0.0.1", "--seconds", "60"]);

    /// <summary>
    /// Returns only once connected, or fails after 30 s. The client joins the list before the wait
    /// because the wait polls only what is in the list.
    /// </summary>
    private static RoomClient Client(int port, string name, List<RoomClient> all)
    {
        // The redirect transport serves joins like the guest's, where the server asked is not the
        // one holding the room.
        var c = new RoomClient(new UdpClientTransport("127.0.0.1", port)) { NickName = name, RedirectTransport = NetworkSetup.UdpRedirects() };
        all.Add(c);
        // the process may still be starting: ask again until it answers
        RedisServer.WaitFor(() =>
        {
            // Connects only from Disconnected, so an attempt under way is left alone and a failed
            // one is started again at the next check.
            if (c.State == ClientState.Disconnected) c.Connect(NetworkSetup.NetworkVersion);
            return c.IsConnected;
        }, 30, $"connect to {port}", () => { foreach (var x in all) x.Poll(); });
        return c;
    }

    private static void Until(Func<bool> done, string what, List<RoomClient> all, double seconds = 20) =>
        RedisServer.WaitFor(done, seconds, what, () => { foreach (var c in all) c.Poll(); });

    private static RoomOptions Room() => new() { MaxPlayers = 10 };

    [RedisFact]
    public void ThreeServers_OneListAnyRoomJoined_ASigkilledServerTakesOnlyItsRooms()
    {
        using var redis = new RedisServer();
        int p1 = FreeUdpPort(), p2 = FreeUdpPort(), p3 = FreeUdpPort();
        var s1 = Dedicated(p1, redis);
        var s2 = Dedicated(p2, redis);
        var s3 = Dedicated(p3, redis);
        var clients = new List<RoomClient>();
        try
        {
            var kept = Client(p1, "kept", clients);
            kept.CreateRoom("Kept", Room());
            var doomed = Client(p2, "doomed", clients);
            doomed.CreateRoom("Doomed", Room());
            var far = Client(p3, "far", clients);
            far.CreateRoom("Far", Room());
            var viewer = Client(p1, "viewer", clients);
            Until(() => kept.InRoom && doomed.InRoom && far.InRoom, "a room on each server", clients);
            // Order() sorts the names, so the expected list is alphabetical and the order in which
            // servers report does not matter.
            Until(() => viewer.RoomList.Select(r => r.Name).Order().SequenceEqual(["Doomed", "Far", "Kept"]), "every room listed on server 1", clients);

            // any room can be joined from any server
            var guest = Client(p1, "guest", clients);
            RoomError? refused = null;
            guest.JoinRoomFailed += e => refused = e;
            guest.JoinRoom("Far");
            // Waiting for either outcome lets a refusal end the wait at once and be reported with
            // its error, not as a timeout.
            Until(() => guest.InRoom || refused != null, "a guest on server 1 asks for the room of server 3", clients);
            Assert.True(refused == null, $"the join was refused: {refused}");
            // Checked from the owner's side: far plus the guest makes 2, so the guest is in this
            // very room on server 3.
            Until(() => far.PlayerList.Count == 2, "the guest is in the room of server 3", clients);

            s2.Kill();
            var t = Stopwatch.StartNew();
            // The wait allows 20 s, more than the 10 s asserted below, so a room that leaves after
            // 12 s passes here and fails there with the measured time.
            Until(() => viewer.RoomList.Select(r => r.Name).Order().SequenceEqual(["Far", "Kept"]), "the killed server's room leaves the list", clients);
            // expiry 5 s, read every second; generous for a loaded machine
            Assert.InRange(t.Elapsed.TotalSeconds, 0, 10);
            Assert.True(kept.InRoom && far.InRoom && guest.InRoom);
            Assert.True(viewer.IsConnected);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            // Repeats the kill for runs that failed before reaching it; on the normal path the
            // process is already dead.
            s2.Kill();
            var r1 = s1.Stop();
            s3.Stop();
            // Asserted only after all three servers are down, so a failure here leaves none
            // running.
            Assert.Equal(0, r1.exitCode);
            Assert.Contains("In the deployment of redis://127.0.0.1:", r1.stdout);
        }
    }

    [RedisFact]
    public void DedicatedServer_LoadsTheDirectoryOnlyWithDirectory()
    {
        using var redis = new RedisServer();
        int alonePort = FreeUdpPort();
        var alone = AppRunner.Start(["--dedicated", "--port", alonePort.ToString(), "--seconds", "30"]);
        var joined = AppRunner.Start(["--dedicated", "--port", FreeUdpPort().ToString(), "--directory", redis.Url, "--seconds", "30"]);
        try
        {
            // the files a process has mapped include every assembly it loaded
            string Maps(AppRunner.Running r) => File.Exists($"/proc/{r.Id}/maps") ? File.ReadAllText($"/proc/{r.Id}/maps") : "";
            // Seeing the library here also shows that Maps can detect it, which gives the absence
            // checks below their meaning.
            RedisServer.WaitFor(() => Maps(joined).Contains("StackExchange.Redis.dll"), 30, "the deployed server loads the directory");
            // a lone server that answers players is past every choice of its start
            var clients = new List<RoomClient>();
            // Maps gives empty text for a process that has ended, which would satisfy both checks
            // below; a connected client shows the server did run.
            using var probe = Client(alonePort, "probe", clients);
            Assert.DoesNotContain("StackExchange.Redis.dll", Maps(alone));
            Assert.DoesNotContain("Skirmish.Redis.dll", Maps(alone));
        }
        finally
        {
            Assert.Equal(0, alone.Stop().exitCode);
            Assert.Equal(0, joined.Stop().exitCode);
        }
    }

    [RedisFact]
    public void QuickPlayOnTwoServers_BothPlayersEndInTheOneRoom()
    {
        using var redis = new RedisServer();
        int p1 = FreeUdpPort(), p2 = FreeUdpPort();
        var s1 = Dedicated(p1, redis);
        var s2 = Dedicated(p2, redis);
        var clients = new List<RoomClient>();
        try
        {
            // both servers up and in the directory before the players come
            var probe1 = Client(p1, "probe", clients);
            var probe2 = Client(p2, "probe", clients);
            probe2.CreateRoom("Marker", Room());
            Until(() => probe1.RoomList.Any(r => r.Name == "Marker"), "the servers see each other", clients);

            var alice = AppRunner.Start(["--headless", "--server", $"127.0.0.1:{p1}", "--quickplay", "TestMap", "TDM", "--name", "alice", "--seconds", "20"]);
            // Bob starts only once alice's room is listed on server 1, so there is a room for him
            // to find. Her 20 s run against his 6 s is meant to keep her in it meanwhile.
            Until(() => probe1.RoomList.Any(r => r.Name == "TestMap TDM"), "alice's room is listed", clients, 40);
            var bobRun = AppRunner.Start(["--headless", "--server", $"127.0.0.1:{p2}", "--quickplay", "TestMap", "TDM", "--name", "bob", "--seconds", "6"]);
            // bob asked the other server, and plays in alice's room: two players in it, no second room of that name
            Until(() => probe1.RoomList.Any(r => r.Name == "TestMap TDM" && r.PlayerCount == 2), "bob joins alice's room", clients, 40);
            // Looks for rooms under any name but these two, such as one bob might have opened for
            // himself; Marker is the second probe's.
            Assert.Equal(0, probe1.RoomList.Count(r => r.Name != "TestMap TDM" && r.Name != "Marker"));
            var bob = bobRun.Wait(60);
            Assert.True(bob.exitCode == 0, bob.stderr);
            Assert.Contains("Joined the room", bob.stdout);
            var a = alice.Wait(60);
            Assert.True(a.exitCode == 0, a.stderr);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            s1.Stop();
            s2.Stop();
        }
    }
}
