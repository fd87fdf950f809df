/*
 * Plays bot scripts through BotWalker in full matches, where bodies collide with a map and are
 * copied to another client. Room starts the cluster and joins alice, then bob; in both tests the
 * walker drives bob. Cluster steps advance both clients together, so a position read on one can be
 * compared with the copy on the other at the same moment. The scripts loop, so the length of a run
 * decides which step it ends in.
 */
using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Bots on the shipped maps, two headless clients on the in-memory server, one manual clock.</summary>
public class BotWalkerTests
{
    private static (LocalCluster cluster, GameInstance a, GameInstance b) Room(string map, string mode = GameSettings.ModeTdm)
    {
        var cluster = new LocalCluster(version: NetworkSetup.NetworkVersion);
        GameInstance Join(string name)
        {
            var g = cluster.AddGame(name, g =>
            {
                GameContent.Register(g);
                g.Loop.throwExceptions = true;
            });
            Assert.NotNull(QuickPlay.Start(g, map, mode, name));
            // Setup has to be done before the next client joins and before a test chooses a team
            // through the controller.
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
            return g;
        }
        // Tuple elements are evaluated from left to right, so alice is in the room before bob.
        return (cluster, Join("alice"), Join("bob"));
    }

    [Theory]
    [InlineData("Sandport")]
    [InlineData("Railhaven")]
    [InlineData("Ironworks")]
    public void Bot_PicksTheSmallerTeam_AndWalksThroughTheSpawnPoints_SeenByTheOther(string map)
    {
        var (cluster, a, b) = Room(map);
        using var _ = cluster;
        // With alice on TeamA the counts are 1 and 0, which leaves TeamB as the smaller side for a
        // bot given no team.
        MatchHarness.Choose(a, GameSettings.TeamA);
        var bot = BotWalker.Start(b, BotScript.Parse("spawns"));
        cluster.Run(7f);
        Assert.Equal(GameSettings.TeamB, bot.chosenTeam);
        var body = Assert.IsType<PlayerNetwork>(bot.body);
        // The body's own keyboard component must be off, or two sources would steer the same body.
        Assert.False(body.GetComponent<DesktopInput>()!.enabled);
        var start = body.transform.position;

        // the copy on the other client follows it a little behind: it is where the body was a moment ago
        var history = new List<Vector3>();
        var worstLag = 0f;
        // 1500 steps of 0.02 s are 30 s of walking; the copy is compared at the end of every 25th
        // step, twice a second.
        for (var k = 0; k < 1500; k++)
        {
            cluster.Step();
            history.Add(body.transform.position);
            if (k % 25 != 24) continue;
            var copy = MatchHarness.Rc(a).otherPlayers.Single().transform.position;
            // The nearest of the last 30 positions counts, so a copy that is late but on the path
            // passes, while one that leaves the path by a unit fails.
            var lag = history.TakeLast(30).Min(p => Vector3.Distance(p, copy));
            worstLag = MathF.Max(worstLag, lag);
        }
        Assert.True(worstLag < 1f, $"the copy was {worstLag} from anywhere the body was in the last 0.6 s");
        Assert.Same(body, bot.body);
        Assert.True(bot.pilot!.pointsReached >= 4, $"reached {bot.pilot.pointsReached}, gave up {bot.pilot.pointsGivenUp}");
        Assert.True(bot.pilot.pointsReached > bot.pilot.pointsGivenUp);
        var walked = history.Zip(history.Skip(1), Vector3.Distance).Sum();
        Assert.True(walked > 40f, $"walked {walked}");
        // A tour of the spawn points may end where it began, so a long path is accepted in place
        // of a distance from the start.
        Assert.True(Vector3.Distance(start, history[^1]) > 1f || walked > 80f);
    }

    [Fact]
    public void GivenTeam_AndTimedSteps_MoveTheBody()
    {
        var (cluster, a, b) = Room("Sandport");
        using var _ = cluster;
        var bot = BotWalker.Start(b, BotScript.Parse("wait 0.5; turn 90; walk 1; jump; wait 2"), GameSettings.TeamA);
        cluster.RunUntil(() => bot.body != null, 10f);
        var body = bot.body!;
        // the script runs from its start with the new body; turn a quarter to the right, then walk that way
        var yaw0 = MathF.Atan2(body.transform.forward.X, body.transform.forward.Z) * Mathf.Rad2Deg;
        var p0 = body.transform.position;
        var top = p0.Y;
        // 175 steps are 3.5 s. The script's waits and walk alone last that long, so the run ends
        // before the loop gets back to the turn, which would make it 180 degrees.
        for (var k = 0; k < 175; k++)
        {
            cluster.Step();
            top = MathF.Max(top, body.transform.position.Y);
        }
        var f = body.transform.forward;
        Assert.Equal(90f, Mathf.DeltaAngle(yaw0, MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg), 1f);
        var moved = body.transform.position - p0;
        // Only the ground direction is compared with the facing, so height is taken out before
        // normalizing.
        moved.Y = 0f;
        Assert.True(moved.Length() > 3f, $"moved {moved}");
        // A dot product above 0.9 allows about 25 degrees between the path and the facing.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), f) > 0.9f, $"moved {moved}, facing {f}");
        Assert.Equal(GameSettings.TeamA, MatchHarness.Props(b).GetInt("Team"));
        // the jump lifted it well off the ground, and it came down again
        Assert.True(top > p0.Y + 1f, $"jumped from {p0.Y} to {top}");
        Assert.Equal(p0.Y, body.transform.position.Y, 0.1f);
    }
}
