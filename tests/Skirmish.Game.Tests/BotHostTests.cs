using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Bots filling a room from the master's process, each its own client of the in-memory server.</summary>
public class BotHostTests
{
    [Theory]
    [InlineData(3, 4, 1, 3)]
    [InlineData(3, 4, 2, 2)]
    [InlineData(9, 10, 1, 9)]
    [InlineData(5, 4, 4, 0)]
    [InlineData(5, 4, 6, 0)]
    [InlineData(0, 10, 1, 0)]
    public void Target_FillsTheFreePlaces_UpToTheCount(int wanted, int places, int people, int bots) =>
        Assert.Equal(bots, BotHost.Target(wanted, places, people));

    [Fact]
    public void BotsFillTheRoom_MarkedAsBots_LeaveOneAsAPersonJoins_AndGoWithTheMaster()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm, new QuickPlayOptions { MaxPlayers = 5 });
        var cluster = h.Cluster;
        var master = h.Join("alice");
        var driver = BotHost.ForMaster(master, 3, BotSkill.Easy, _ =>
        {
            var c = new RoomClient(cluster.Network.CreateClient(), cluster.Clock);
            c.Connect(cluster.Version);
            return c;
        }, places: 4, MatchHarness.Prepare);
        h.RunUntil(() => MatchHarness.Session(master).playerList.Count(p => p.IsBot()) == 3, 30f);
        // the others are whole players of the room: on the server, on the master's list, with bodies on a team
        h.RunUntil(() => master.FindObjectsOfType<PlayerNetwork>().Count(p => !p.isMine && !p.playerKilled) == 3, 20f);
        Assert.Equal(4, cluster.Server.Snapshot().Players);
        var list = MatchHarness.Session(master).playerList;
        Assert.Equal(4, list.Count);
        Assert.All(list.Where(p => p.IsBot()), p => Assert.NotEqual(0, p.TeamOf()));
        Assert.All(driver.host!.bots, b => Assert.NotNull(b.brain.body));

        // a person takes a place: one bot makes room, the rest stay
        var bob = h.Join("bob");
        h.Step(3f);
        Assert.Equal(2, MatchHarness.Session(master).playerList.Count(p => p.IsBot()));
        Assert.Equal(2, MatchHarness.Session(bob).playerList.Count(p => p.IsBot()));
        Assert.False(MatchHarness.Session(bob).player.IsBot());

        // the master leaves: its bots go with it
        MatchHarness.Session(master).Client.LeaveRoom();
        h.Step(2f);
        Assert.DoesNotContain(MatchHarness.Session(bob).playerList, p => p.IsBot());
    }

    [Fact]
    public void ServerBots_FillEveryRoomWithPeople_AndLeaveWhenThePeopleHaveGone()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm, new QuickPlayOptions { MaxPlayers = 4 });
        var cluster = h.Cluster;
        RoomClient Client()
        {
            var c = new RoomClient(cluster.Network.CreateClient(), cluster.Clock);
            c.Connect(cluster.Version);
            return c;
        }
        using var bots = new ServerBots(Client(), cluster.Version, _ => Client(), 2, new Log { WriteToConsole = false }) { };
        // the server runs its bots after its own poll, a frame at a time
        void Run(float seconds)
        {
            for (var t = 0f; t < seconds; t += 0.02f)
            {
                cluster.Step();
                bots.Step(0.02f);
            }
        }
        var alice = h.Join("alice");
        Run(12f);
        Assert.Equal(2, MatchHarness.Session(alice).playerList.Count(p => p.IsBot()));
        // three places for people and bots (one stays free): a second person sends one bot away
        var bob = h.Join("bob");
        Run(12f);
        Assert.Equal(1, MatchHarness.Session(alice).playerList.Count(p => p.IsBot()));

        MatchHarness.Session(alice).Client.LeaveRoom();
        MatchHarness.Session(bob).Client.LeaveRoom();
        Run(12f);
        Assert.Equal(0, bots.botCount);
        Assert.Equal(0, cluster.Server.Snapshot().Rooms);
    }
}
