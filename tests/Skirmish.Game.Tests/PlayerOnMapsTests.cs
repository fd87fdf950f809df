/*
 * Puts a player body on the shipped maps and checks its movement against the ladders and water
 * found in them. Play starts a match on the map, waits for the room setup, asks for a respawn and
 * returns once the body has had half a second to settle. The theory then teleports that body from
 * ladder to ladder with forward held, and finally into the sea. The cluster goes back to the
 * caller, who has to dispose it.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The player body on the shipped maps: spawning on the ground, every ladder climbed, the water slows.</summary>
public class PlayerOnMapsTests
{
    private static (LocalCluster cluster, GameInstance game, PlayerNetwork player) Play(string map)
    {
        var cluster = new LocalCluster();
        var g = cluster.AddGame("walker", game =>
        {
            GameContent.Register(game);
            game.Prefs.SetInt("StartMoney", 1600);
            game.Loop.throwExceptions = true;
        });
        Assert.NotNull(QuickPlay.Start(g, map, GameSettings.ModeTdm, "walker"));
        cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        GameSettings.Of(g).rc!.PrepareRespawn(1, true, false);
        cluster.RunUntil(() => GameSettings.Of(g).rc!.ourPlayer != null);
        cluster.Run(0.5f);
        return (cluster, g, GameSettings.Of(g).rc!.ourPlayer!);
    }

    [Theory]
    [InlineData("Sandport")]
    [InlineData("Railhaven")]
    [InlineData("Ironworks")]
    public void EveryLadder_IsClimbed_AndTheWaterSlows(string map)
    {
        var (cluster, g, player) = Play(map);
        using var _ = cluster;
        var fps = player.fpsController!;
        Assert.True(fps.isGrounded);
        var s = GameSettings.Of(g);
        s.menuOpened = false;

        var ladders = g.FindGameObjectsWithTag("Ladder");
        Assert.NotEmpty(ladders);
        foreach (var ladder in ladders)
        {
            var frame = ladder.GetComponent<LadderScript>()!.thisT!;
            var box = ladder.GetComponent<Collider>()!.bounds;
            // The ladder's forward is flattened because a leaning ladder would otherwise tilt both
            // the starting point and the body.
            var flatForward = Vector3.Normalize(new Vector3(frame.forward.X, 0, frame.forward.Z));
            // on the climber's side, at the foot, facing the wall
            var foot = new Vector3(frame.position.X, box.min.Y + 0.05f, frame.position.Z) - flatForward * 0.7f;
            player.transform.SetPositionAndRotation(foot, Mathf.LookRotation(flatForward));
            var look = player.GetComponent<FPSMouseLook>()!;
            // The look script holds its own base rotation and yaw, so both are set to match the
            // new facing.
            look.originalRotation = player.transform.localRotation;
            look.rotationX = 0f;
            s.moveDirection = new Vector2(0, 1);
            var climbed = false;
            // 250 steps of 0.02 s give the body 5 s of game time to get 1.5 above the foot while
            // still in the ladder state.
            for (var i = 0; i < 250 && !climbed; i++)
            {
                cluster.Step(0.02f);
                climbed = fps.movementState == FPSController.StateLadder && player.transform.position.Y > foot.Y + 1.5f;
            }
            Assert.True(climbed, $"{map}: ladder {ladder.name} at {frame.position} was not climbed");
            s.moveDirection = Vector2.Zero;
            // The next pass teleports the body, so this ladder is taken off the controller by hand
            // first.
            fps.RemoveLadder(frame);
        }

        var sea = g.FindWithTag("Sea");
        Assert.NotNull(sea);
        var water = sea!.GetComponent<Collider>()!.bounds;
        // wading: feet at the bottom of the water volume
        player.transform.position = new Vector3(water.center.X, water.min.Y + 0.05f, water.center.Z);
        cluster.Run(1.5f);
        Assert.Equal(FPSController.CrouchOrWaterSpeed, fps.walkSpeed);
        Assert.Equal(4.5f, fps.gravity);
    }
}
