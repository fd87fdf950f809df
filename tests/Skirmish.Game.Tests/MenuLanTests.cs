/*
 * Checks the LAN search of the room list and the choice of the address it is sent to. The search
 * test starts two servers with a responder and a hosted room each, then steps the hosts and a menu
 * game together on one thread until the search ends and a pressed row has led into a match. The
 * address test needs no server, because it changes the stored preference and reads LanTarget.
 */
using System.Diagnostics;
using System.Net;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The room list's LAN tab against two real room servers on 127.0.0.1; searches go to the loopback broadcast address only.</summary>
public class MenuLanTests
{
    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no time. The
    /// limit is wall-clock time, and the short sleep leaves real sockets time to deliver between
    /// steps.
    /// </summary>
    private static void Until(Func<bool> done, Action step, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException();
            step();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The connection must be up before the room is requested, hence two waits. The caller owns the
    /// returned client and has to go on polling it while its room is needed.
    /// </summary>
    private static RoomClient HostRoom(int port, string room)
    {
        var c = new RoomClient(new UdpClientTransport("127.0.0.1", port)) { NickName = " host " };
        c.Connect(NetworkSetup.NetworkVersion);
        Until(() => c.IsConnected, c.Poll);
        c.JoinOrCreateRoom(room, new RoomOptions
        {
            MaxPlayers = 6,
            CustomRoomProperties = new PropertyTable
            {
                { RoomProps.MapName, MatchContent.TestMapName }, { RoomProps.GameMode, GameModes.Tdm }, { RoomProps.SpecMode, "CLOSE" }, { RoomProps.RoundDuration, 600f },
            },
            CustomRoomPropertiesForLobby = RoomProps.LobbyKeys(false),
        });
        Until(() => c.InRoom, c.Poll);
        return c;
    }

    [Fact]
    public void LanTab_FindsTheRoomsOfTwoServers_AndJoinsOneOnItsOwnServer()
    {
        // Gives a multiple of four from 43000 to 48996, which makes a clash with another run
        // unlikely. Both responders and the menu receive the same value.
        var first = 43000 + Random.Shared.Next(0, 1500) * 4;
        using var serverA = NetworkSetup.StartServer(0, IPAddress.Loopback);
        using var serverB = NetworkSetup.StartServer(0, IPAddress.Loopback);
        using var lanA = new LanResponder("Anna's PC", serverA.Port, NetworkSetup.NetworkVersion, first);
        using var lanB = new LanResponder("Boris's PC", serverB.Port, NetworkSetup.NetworkVersion, first);
        using var hostA = HostRoom(serverA.Port, "Upstairs");
        using var hostB = HostRoom(serverB.Port, "Downstairs");

        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        g.Loop.throwExceptions = true;
        GameContent.Register(g);
        g.Prefs.SetString(ConnectMenu.LanBroadcastPrefsName, "127.255.255.255");
        // The game connects to server A, while the room joined at the end lives on server B, so
        // the join has to change servers.
        NetworkSetup.ConnectUdp(g, "127.0.0.1", serverA.Port, " zoe ");
        g.Scenes.LoadScene(GameContent.MenuScene);
        void Step()
        {
            hostA.Poll();
            hostB.Poll();
            g.Loop.Step(0.02f);
        }
        Step();
        var m = g.FindObjectOfType<ConnectMenu>()!;
        // The menu component exists after the first step, and its search settings must be in place
        // before ToggleLan starts the search.
        m.lanFirstPort = first;
        // a busy machine may answer slowly: listen longer than a player's search does
        m.lanListenSeconds = 3f;
        m.lanListSeconds = 10f;
        Assert.Equal(IPAddress.Parse("127.255.255.255"), m.LanTarget());
        m.OpenPanel(m.roomlistPanel);
        m.ToggleLan();
        Assert.True(m.searchingLan);
        Until(() => !m.searchingLan, Step);
        Step();
        // Sorted by name, because the answers of the two servers may arrive in either order.
        Assert.Equal(["Downstairs", "Upstairs"], m.lanRooms.Select(r => r.room.Name).Order());
        Assert.Contains(m.Room_List.Take(2), r => r.room_name!.text == "Upstairs · Anna's PC");
        Assert.Contains(m.Room_List.Take(2), r => r.room_name!.text == "Downstairs · Boris's PC");

        // The index in lanRooms serves as the row index too, which holds while the first page is
        // shown.
        var row = m.lanRooms.FindIndex(r => r.room.Name == "Downstairs");
        m.Room_List[row].connectbutton!.Click();
        Until(() => GameSettings.Of(g).rc is { doneSetup: true }, Step);
        var session = NetSession.Of(g)!;
        Assert.Equal("Downstairs", session.room!.Name);
        // The host, still polled by Step, and zoe.
        Assert.Equal(2, session.room.PlayerCount);
    }

    [Fact]
    public void LanTarget_IsTheStoredAddress_OrTheBroadcastWhenTheSettingIsNoAddress()
    {
        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        GameContent.Register(g);
        g.Scenes.LoadScene(GameContent.MenuScene);
        g.Loop.Step(0.02f);
        var m = g.FindObjectOfType<ConnectMenu>()!;
        Assert.Equal(IPAddress.Broadcast, m.LanTarget());
        g.Prefs.SetString(ConnectMenu.LanBroadcastPrefsName, "not an address");
        Assert.Equal(IPAddress.Broadcast, m.LanTarget());
        // This parses as an address, but as IPv6, so it falls back to the broadcast just like text
        // that does not parse.
        g.Prefs.SetString(ConnectMenu.LanBroadcastPrefsName, "::1");
        Assert.Equal(IPAddress.Broadcast, m.LanTarget());
        g.Prefs.SetString(ConnectMenu.LanBroadcastPrefsName, "127.0.0.1");
        Assert.Equal(IPAddress.Loopback, m.LanTarget());
        // nothing is searched until the player asks
        Assert.False(m.searchingLan);
        Assert.False(m.showLan);
    }
}
