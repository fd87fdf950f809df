/*
 * Runs the movement controller on simulated physics, first alone and then inside a two-player
 * match. The first class builds a game with a box floor and a capsule player, writes input into
 * that game's GameSettings, advances the loop in fixed time slices and then checks position, state
 * and log. Input has to be written before the steps that are meant to act on it. The second class
 * drives two game instances through MatchHarness, and checks that a death or a walk on one
 * instance also shows on the other.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The same movement on the physics world: capsule mover, real floors, ceilings and trigger volumes.</summary>
public class MovementPhysicsTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameInstance game = new(new GameOptions { Log = new Log { WriteToConsole = false } });
        public readonly PhysicsWorld physics;
        public readonly FPSController fps;
        public readonly CharacterMover mover;
        public GameSettings S => GameSettings.Of(game);

        public Rig(Vector3 start)
        {
            game.Loop.throwExceptions = true;
            physics = new PhysicsWorld(game);
            S.currentGameMode = GameSettings.ModeTdm;
            // The box is one unit thick and centred at -0.5, so its top lies at height 0 and
            // heights in the tests read as distance above the floor.
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            var player = game.CreateObject("Player");
            player.layer = 2;
            player.transform.position = start;
            // A height of 2 around a centre of 1 puts the bottom of the capsule at the object's
            // own position, so position.Y is the height of the feet.
            mover = player.AddComponent<CharacterMover>(c =>
            {
                c.height = 2f;
                c.radius = 0.4f;
                c.center = new Vector3(0, 1, 0);
            });
            player.AddComponent<MoverBody>();
            var view = game.CreateObject("FirstPersonView", player.transform).transform;
            view.localPosition = new Vector3(0, 1.7f, 0);
            var cam = game.CreateObject("Camera", view).transform;
            fps = player.AddComponent<FPSController>(f =>
            {
                f.firstPersonView = view;
                f.playerCamera = cam;
            });
        }

        public GameObject Box(string name, Vector3 at, Vector3 size, string tag = "Untagged", bool trigger = false)
        {
            var go = game.CreateObject(name);
            go.tag = tag;
            go.transform.position = at;
            go.AddComponent<BoxCollider>(b =>
            {
                b.size = size;
                b.isTrigger = trigger;
            });
            return go;
        }

        public Vector3 position => fps.transform.position;

        public void Step(float seconds, float dt = 0.01f)
        {
            // Rounding keeps the step count right when the float division lands just under a whole
            // number, where a plain cast would drop a step. A time below half a slice runs no
            // step.
            for (var i = 0; i < (int)MathF.Round(seconds / dt); i++) game.Loop.Step(dt);
        }

        public void Dispose() => game.Dispose();
    }

    [Fact]
    public void Stands_Walks_AndJumpsToTheApex()
    {
        using var r = new Rig(new Vector3(0, 0.5f, 0));
        r.Step(0.5f);
        Assert.True(r.fps.isGrounded);
        Assert.InRange(r.position.Y, -0.01f, 0.12f);
        // The rest height may sit slightly off zero, so the jump is measured from here.
        var floor = r.position.Y;

        r.S.mobileJumping = true;
        var top = floor;
        // These 1.5 seconds outlast the flight: at jump speed 8 and gravity 20 it takes 2 * 8 / 20
        // = 0.8 seconds. The ideal apex is 64 / 40 = 1.6, and the range allows for the stepped
        // motion falling a little short.
        for (var i = 0; i < 150; i++)
        {
            r.Step(0.01f);
            top = MathF.Max(top, r.position.Y);
        }
        Assert.InRange(top - floor, 1.5f, 1.62f);
        Assert.True(r.fps.isGrounded);

        r.S.moveDirection = new Vector2(0, 1);
        r.Step(1f);
        Assert.InRange(r.position.Z, 7f, 9.1f);
        Assert.True(r.fps.isMoving);
    }

    [Fact]
    public void Crouch_UnderALowCeiling_CannotStandUp()
    {
        using var r = new Rig(new Vector3(0, 0.1f, 0));
        r.Step(0.3f);
        r.S.mobileCrounch = true;
        r.Step(0.3f);
        Assert.True(r.fps.isCrouching);
        // Crouching divides the height of 2 by 1.5, giving about 1.333.
        Assert.Equal(2f / 1.5f, r.mover.height, 3);
        // Centred at 1.85 and 0.5 thick, the slab has its underside at 1.6: above the crouched
        // head at 1.333 but below the standing head at 2.
        var ceiling = r.Box("Ceiling", new Vector3(0, 1.6f + 0.25f, 0), new Vector3(6, 0.5f, 6));
        r.Step(0.05f);
        // The same request toggles the crouch, so this one asks to stand up and must be refused.
        r.S.mobileCrounch = true;
        r.Step(0.2f);
        Assert.True(r.fps.isCrouching);
        // A jump request while crouched is also a way to stand up, so it has to meet the same
        // ceiling check.
        r.S.mobileJumping = true;
        r.Step(0.2f);
        Assert.True(r.fps.isCrouching);
        r.game.DestroyNow(ceiling);
        r.S.mobileCrounch = true;
        r.Step(0.2f);
        Assert.False(r.fps.isCrouching);
        Assert.Equal(2f, r.mover.height);
    }

    [Fact]
    public void LadderVolume_IsClimbed_AndWaterVolume_Slows()
    {
        using var r = new Rig(new Vector3(0, 0.1f, 0));
        // The near face of the wall is at z = 3, where the ladder volume (z 2.2 to 3) ends, so the
        // wall stops the player while he is inside the volume.
        r.Box("Wall", new Vector3(0, 5, 3.2f), new Vector3(4, 10, 0.4f));
        r.Box("LadderVolume", new Vector3(0, 5, 2.6f), new Vector3(1.2f, 10, 0.8f), "Ladder", trigger: true);
        r.Step(0.2f);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(0.6f);
        Assert.NotNull(r.fps.currentLadder);
        r.Step(1f);
        Assert.Equal(FPSController.StateLadder, r.fps.movementState);
        Assert.True(r.position.Y > 3f);

        using var w = new Rig(new Vector3(0, 0.1f, 0));
        // The pool spans z 2 to 6. At 9 units per second the player reaches it in about 0.2
        // seconds, then wades at 3, so he is still inside after 1 second and out well before 2.5.
        w.Box("Pool", new Vector3(0, 0.5f, 4), new Vector3(6, 1.5f, 4), "Sea", trigger: true);
        w.S.moveDirection = new Vector2(0, 1);
        w.Step(1f);
        Assert.Equal(3f, w.fps.walkSpeed);
        Assert.Equal(4.5f, w.fps.gravity);
        w.Step(1.5f);
        Assert.Equal(FPSController.DefaultGroundSpeed, w.fps.walkSpeed);
    }

    [Fact]
    public void WalkingOffALedge_OfThirteenUnits_Hurts()
    {
        using var r = new Rig(new Vector3(0, 13.1f, 0));
        // The tower top is at 13 and its edge at z = 1.5. Walking for 0.4 seconds covers up to 3.6
        // units, enough to clear the edge, and the fall of 13 units takes about 1.1 seconds.
        r.Box("Tower", new Vector3(0, 6.5f, 0), new Vector3(3, 13, 3));
        r.Step(0.3f);
        Assert.True(r.fps.isGrounded);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(0.4f);
        r.S.moveDirection = Vector2.Zero;
        r.Step(2f);
        Assert.True(r.fps.isGrounded);
        Assert.InRange(r.position.Y, -0.01f, 0.12f);
        // Single also fails on a second report, so one fall must log exactly one line.
        var line = r.game.Log.Recent.Single(l => l.message.StartsWith("Ouch! Fell ")).message;
        var fell = float.Parse(line["Ouch! Fell ".Length..^" units!".Length], System.Globalization.CultureInfo.InvariantCulture);
        // the fall is measured from the first frame in the air
        Assert.InRange(fell, 12.5f, 13.2f);
    }
}

public class MovementMatchTests
{
    [Fact]
    public void ALongFall_Kills_AndTheBodyComesBackFiveSecondsLater()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        MatchHarness.Choose(h[0], 1);
        MatchHarness.Choose(h[1], 2);
        // Waiting for the remote copy as well as the own player matters, since the checks below
        // read both instances.
        h.RunUntil(() => MatchHarness.Rc(h[1]).ourPlayer != null && MatchHarness.Rc(h[1]).otherPlayers.Count == 1);
        h.Step(0.5f);
        var bob = MatchHarness.Rc(h[1]).ourPlayer!;
        Assert.True(bob.fpsController!.isGrounded);
        // At gravity 20 a fall from 40 units takes about 2 seconds, well inside the limit of 10.
        bob.transform.position += new System.Numerics.Vector3(0, 40, 0);
        h.RunUntil(() => bob.playerKilled, 10f);
        h.Step(0.2f);
        Assert.True(PlayerRoom.HP(h[0], bob) <= 0);
        var feed = MatchHarness.Rc(h[0]).actionWeaponsReports.Single();
        Assert.Equal(new string(' ', 22) + "[SK]", feed.middleText);
        Assert.Equal("  ", feed.rightText);
        // the body falls and lies still; the death camera flies to it and circles it
        Assert.True(bob.soldierAnimation!.gameObject.activeSelf);
        Assert.False(bob.firstPersonView!.activeSelf);
        var deathCam = MatchHarness.Rc(h[1]).welcomeCamera!.GetComponent<FPSMouseLook>()!;
        Assert.Same(bob.soundSource, deathCam.target);
        h.Step(1f);
        Assert.True(deathCam.reachedTarget);
        Assert.Equal(deathCam.distance, System.Numerics.Vector3.Distance(deathCam.transform.position, bob.soundSource!.position), 1);
        h.Step(3.3f);
        // About 4.5 seconds have been stepped since the death, so the dead body must still be the
        // player. One more second passes the five-second mark and must bring a new one.
        Assert.Same(bob, MatchHarness.Rc(h[1]).ourPlayer);
        h.Step(1f);
        var next = MatchHarness.Rc(h[1]).ourPlayer!;
        Assert.NotSame(bob, next);
        Assert.False(next.playerKilled);
        h.Step(0.5f);
        Assert.Equal(100, PlayerRoom.HP(h[0], next));
        Assert.Equal(1, MatchHarness.Props(h[1]).GetInt("Deaths"));
    }

    [Fact]
    public void Footsteps_FollowWalking_AndStopWhenCrouched()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        MatchHarness.Choose(h[0], 1);
        MatchHarness.Choose(h[1], 1);
        h.RunUntil(() => MatchHarness.Rc(h[0]).ourPlayer != null && MatchHarness.Rc(h[0]).otherPlayers.Count == 1);
        h.Step(0.5f);
        var alice = MatchHarness.Rc(h[0]).ourPlayer!;
        var onBob = MatchHarness.Rc(h[1]).otherPlayers[0];
        Assert.Equal(0, alice.stepsPlayed);
        // The key is never released in this test, so the silence checked at the end comes from
        // crouching and not from standing still.
        h[0].Input.scriptedKeys.Add(Skirmish.Platform.KeyCode.W);
        h.Step(2f);
        // 3.5 / 9 s apart on the walking body, and the others hear them from the copy that moves
        Assert.InRange(alice.stepsPlayed, 4, 6);
        Assert.True(onBob.stepsPlayed >= 3);
        GameSettings.Of(h[0]).mobileCrounch = true;
        // Lets the crouch take hold before the count is taken, so a last walking step is not
        // counted against it.
        h.Step(0.2f);
        var steps = alice.stepsPlayed;
        h.Step(1.5f);
        Assert.Equal(FPSController.StateCrouch, alice.fpsController!.movementState);
        Assert.Equal(steps, alice.stepsPlayed);
    }
}
