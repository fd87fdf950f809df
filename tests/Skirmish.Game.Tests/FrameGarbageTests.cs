using Skirmish.Net;
using Skirmish.Platform;
using Xunit.Abstractions;

namespace Skirmish.Game.Tests;

/// <summary>
/// A match in steady play makes no garbage: two bots walk Sandport, each seeing the other's body, and the frames of
/// the whole room (server and both games) are counted by the bytes they allocate. Only frames with something new in
/// them (a clock text that changed, a footstep picking its sound, a message) may allocate.
/// </summary>
public class FrameGarbageTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void WalkingBots_InAMatch_AllocateNothingInAlmostEveryFrame()
    {
        using var cluster = new LocalCluster(version: NetworkSetup.NetworkVersion);
        var bots = new List<BotWalker>();
        foreach (var name in new[] { "alice", "bob" })
        {
            var g = cluster.AddGame(name, game =>
            {
                GameContent.Register(game);
                game.Loop.throwExceptions = true;
                // as the game program runs it: the record of drawn controls is for tests that read it
                game.Gui.recordControls = false;
            });
            Assert.NotNull(QuickPlay.Start(g, "Sandport", GameSettings.ModeTdm, name));
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, Frame);
            bots.Add(BotWalker.Start(g, BotScript.Parse(BotScript.DefaultText)));
        }
        // past the spawn shields, the first footsteps and every first use of a code path
        cluster.Run(12f, Frame);
        Assert.All(bots, b => Assert.NotNull(b.body));
        Assert.All(cluster.Games, g => Assert.Single(GameSettings.Of(g).rc!.otherPlayers));

        const int frames = 600;
        var bytes = new long[frames];
        for (var k = 0; k < frames; k++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            cluster.Step(Frame);
            bytes[k] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocating = bytes.Count(b => b > 0);
        output.WriteLine($"{allocating} of {frames} frames allocated, {bytes.Sum()} B in all, the most {bytes.Max()} B");
        Assert.True(bots.Sum(b => b.pilot?.pointsReached ?? 0) >= 2, "the bots walked");
        // a per-frame allocation anywhere in the loop shows in every frame; the clocks' texts changing each second,
        // footsteps and messages of two games in ten seconds come to about one frame in eight
        Assert.True(allocating <= frames / 5, $"{allocating} of {frames} frames allocated");
    }
}
