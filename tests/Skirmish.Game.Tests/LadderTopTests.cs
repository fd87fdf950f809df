/*
 * Plays a full match on a map inside a LocalCluster and steers one player across the top edge of
 * the water tower, once outwards and once up the ladder. Play starts the match and waits until the
 * player has spawned, Place puts that player at a spot with a heading, and
 * GameSettings.moveDirection then walks it while the test steps the cluster in 20 ms ticks. The
 * outcome is read from height, movement state and currentLadder. Each test owns the cluster it
 * gets from Play and disposes it.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The top of the water tower ladder: walking off over it falls, climbing it ends on the platform.</summary>
public class LadderTopTests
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
        // The respawn is asked for only once rc reports doneSetup, and ourPlayer is read only
        // after it has appeared.
        GameSettings.Of(g).rc!.PrepareRespawn(1, true, false);
        cluster.RunUntil(() => GameSettings.Of(g).rc!.ourPlayer != null);
        cluster.Run(0.5f);
        GameSettings.Of(g).menuOpened = false;
        return (cluster, g, GameSettings.Of(g).rc!.ourPlayer!);
    }

    private static void Place(PlayerNetwork player, Vector3 at, Vector3 facing)
    {
        player.transform.SetPositionAndRotation(at, Mathf.LookRotation(facing));
        var look = player.GetComponent<FPSMouseLook>()!;
        // The look component keeps a base rotation and a yaw of its own, so both are reset to
        // match the new heading.
        look.originalRotation = player.transform.localRotation;
        look.rotationX = 0f;
    }

    [Theory]
    [InlineData(48f, -8.2f)]   // next to the ladder top
    [InlineData(45.5f, -9f)]   // the open stretch of the edge
    public void WalkingOffTheNorthEdge_Falls(float x, float z)
    {
        var (cluster, g, player) = Play("Sandport");
        using var _ = cluster;
        var fps = player.fpsController!;
        Place(player, new Vector3(x, 14.1f, z), Vector3.UnitZ);
        GameSettings.Of(g).moveDirection = new Vector2(0, 1);
        // The lowest height within 2 s counts, not the last one. From 14.1, passing below 10 takes
        // a drop of more than 4 units.
        var lowest = float.MaxValue;
        for (var i = 0; i < 100; i++)
        {
            cluster.Step(0.02f);
            lowest = MathF.Min(lowest, player.transform.position.Y);
        }
        Assert.True(lowest < 10f, $"still at {player.transform.position}, state {fps.movementState}");
        Assert.Null(fps.currentLadder);
    }

    [Fact]
    public void ClimbingTheTowerLadder_EndsStandingOnThePlatform()
    {
        var (cluster, g, player) = Play("Sandport");
        using var _ = cluster;
        var fps = player.fpsController!;
        // at the foot on the north side, facing the tower
        Place(player, new Vector3(48f, 0.05f, -6.6f), -Vector3.UnitZ);
        GameSettings.Of(g).moveDirection = new Vector2(0, 1);
        var climbed = false;
        for (var i = 0; i < 250; i++)
        {
            cluster.Step(0.02f);
            // Collected over the run, since the ladder state must be over by the time the climb is
            // judged.
            climbed |= fps.movementState == FPSController.StateLadder;
        }
        GameSettings.Of(g).moveDirection = Vector2.Zero;
        cluster.Run(0.5f);
        var at = player.transform.position;
        Assert.True(climbed);
        // Starting at z -6.6 and walking towards -Z, passing -7.5 means the player has moved at
        // least 0.9 inwards as well as up.
        Assert.True(fps.isGrounded && at.Y > 13.9f && at.Z < -7.5f, $"ended at {at}, state {fps.movementState}");
        Assert.Null(fps.currentLadder);
    }
}
