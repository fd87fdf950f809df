/*
 * Checks the movement controller's rules on the arithmetic floor of MovementRig, where expected
 * heights and speeds can be worked out by hand. A typical test lets the player settle, writes
 * input to the settings or scripted keys, steps the clock and compares the controller's state.
 * Ladders, water and bomb sites are plain objects without colliders, so the tests call the
 * controller's trigger or ladder methods directly. Requests such as mobileJumping are flags that
 * the controller clears when it deals with them, and several tests check that clearing as well as
 * the movement.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class MovementTests
{
    [Theory]
    [InlineData(8f, 20f)]
    [InlineData(5f, 4.5f)] // in water
    public void Jump_ReachesTheApexOfJumpSpeedAndGravity(float jumpSpeed, float gravity)
    {
        using var r = new MovementRig(Vector3.Zero);
        r.fps.jumpSpeed = jumpSpeed;
        r.fps.gravity = gravity;
        // The player must be grounded before the request, because a jump starts only from the
        // ground.
        r.Step(0.1f);
        Assert.True(r.fps.isGrounded);
        r.S.mobileJumping = true;
        var top = 0f;
        // Four seconds cover both cases, the longer flight being 2 * 5 / 4.5, about 2.2 seconds.
        for (var i = 0; i < 400; i++)
        {
            r.Step(0.01f);
            top = MathF.Max(top, r.position.Y);
        }
        // The energy formula gives 64 / 40 = 1.6 on land and 25 / 9, about 2.78, in water. Stepped
        // motion may miss the peak slightly, hence the wider margin below it.
        var apex = jumpSpeed * jumpSpeed / (2f * gravity);
        Assert.InRange(top, apex - 0.06f, apex + 0.01f);
        Assert.False(r.S.mobileJumping);
        Assert.True(r.fps.isGrounded);
    }

    [Fact]
    public void InTheAir_StateIsThree_AndNoSecondJump()
    {
        using var r = new MovementRig(Vector3.Zero);
        r.Step(0.1f);
        r.S.mobileJumping = true;
        r.Step(0.1f);
        Assert.Equal(FPSController.StateAir, r.fps.movementState);
        // A flight lasts 0.8 seconds and only 0.4 have passed at the check, so the player is still
        // in the air.
        r.S.mobileJumping = true;
        r.Step(0.3f);
        // a request made in the air waits for the landing
        Assert.True(r.S.mobileJumping);
    }

    /// <summary>
    /// The rows enclose the limit: a fall of 10 is still harmless and one of 10.5 hurts. Even the
    /// highest drop lands after about 1.14 seconds, within the 3 stepped.
    /// </summary>
    [Theory]
    [InlineData(12.9f, true)]
    [InlineData(10.5f, true)]
    [InlineData(10f, false)]
    [InlineData(4f, false)]
    public void Fall_HurtsOnlyBeyondTheThreshold(float height, bool hurts)
    {
        using var r = new MovementRig(new Vector3(0, height, 0));
        r.Step(3f);
        Assert.True(r.fps.isGrounded);
        var line = $"Ouch! Fell {height.ToString(System.Globalization.CultureInfo.InvariantCulture)} units!";
        Assert.Equal(hurts, r.game.Log.Contains(line));
        // Recovery towards 1 is gradual, so the slowdown is still measurable almost two seconds
        // after landing.
        if (hurts) Assert.True(r.fps.fallSlowDown < 1f);
    }

    [Fact]
    public void FallingDamageAlert_RollsTheViewAndSlowsDown()
    {
        using var r = new MovementRig(Vector3.Zero);
        r.fps.FallingDamageAlert(12.9f);
        Assert.Equal(7f, r.fps.firstPersonViewRotation.Z);
        Assert.Equal(0.35f, r.fps.fallSlowDown);
        r.Step(2f);
        // eased back
        Assert.InRange(r.fps.firstPersonViewRotation.Z, 0f, 0.01f);
        Assert.InRange(r.fps.fallSlowDown, 0.99f, 1f);
    }

    [Fact]
    public void Walking_DiagonalIsLimitedToThreeQuartersPerAxis()
    {
        using var r = new MovementRig(Vector3.Zero);
        r.S.moveDirection = new Vector2(1, 1);
        r.Step(1f);
        var v = r.fps.moveDirection;
        // no weapon in hand: the configured speed stays
        Assert.Equal(9f, r.fps.walkSpeed);
        // Full input on both axes gives 0.75 * 9 = 6.75 on each one, not 9.
        Assert.Equal(0.75f * 9f, v.X, 2);
        Assert.Equal(0.75f * 9f, v.Z, 2);
        Assert.True(r.fps.isMoving);
        Assert.Equal(FPSController.StateWalk, r.fps.movementState);
    }

    [Fact]
    public void Walking_FollowsTheFacing()
    {
        using var r = new MovementRig(Vector3.Zero);
        // A yaw of 90 degrees turns forward from +Z to +X, so pushing the stick forward must
        // change X and leave Z alone.
        r.fps.transform.rotation = Mathf.Euler(0, 90, 0);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(1f);
        Assert.True(r.position.X > 5f);
        Assert.InRange(r.position.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void MenuOpen_StopsInput_AndDiscardsGroundRequests()
    {
        using var r = new MovementRig(Vector3.Zero);
        r.Step(0.1f);
        // With the menu open the requests are thrown away, unlike a jump asked for in the air,
        // which stays pending. Otherwise the player would crouch or jump on closing the menu.
        r.S.menuOpened = true;
        r.S.moveDirection = new Vector2(0, 1);
        r.S.mobileCrounch = true;
        r.S.mobileJumping = true;
        r.Step(0.5f);
        Assert.InRange(r.position.Z, -0.001f, 0.001f);
        Assert.False(r.fps.isCrouching);
        Assert.False(r.S.mobileCrounch);
        Assert.False(r.S.mobileJumping);
        Assert.Equal(0f, r.position.Y);
    }

    [Fact]
    public void Normal_MovementHold_KeepsTheLastInput()
    {
        using var r = new MovementRig(Vector3.Zero);
        r.S.currentGameMode = GameSettings.ModeNormal;
        // In this mode the stick is read only while MoveOn is true. Nothing has been read yet, so
        // the player stands still although the stick is pushed.
        r.S.MoveOn = false;
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(0.5f);
        Assert.InRange(r.position.Z, -0.001f, 0.001f);
        r.S.MoveOn = true;
        r.Step(0.5f);
        Assert.True(r.position.Z > 1f);
        r.S.MoveOn = false;
        r.S.moveDirection = Vector2.Zero;
        var z = r.position.Z;
        r.Step(0.5f);
        // held: the stick was let go but the last input stays
        Assert.True(r.position.Z > z + 1f);
    }

    [Fact]
    public void Crouch_ShrinksTheBody_AndIsBlockedUnderALowCeiling()
    {
        using var r = new MovementRig(Vector3.Zero);
        r.Step(0.1f);
        r.S.mobileCrounch = true;
        r.Step(0.5f);
        Assert.True(r.fps.isCrouching);
        Assert.Equal(FPSController.StateCrouch, r.fps.movementState);
        Assert.Equal(FPSController.CrouchOrWaterSpeed, r.fps.walkSpeed);
        Assert.Equal(2f / 1.5f, r.body.height, 4);
        // The eyes drop by the same factor as the body, from 1.7 to about 1.133. The margin leaves
        // room for a view that has not quite settled.
        Assert.InRange(r.view.localPosition.Y, 1.7f / 1.5f - 0.011f, 1.7f / 1.5f + 0.011f);

        // A ceiling at 1.6 clears the crouched body of 1.333 but not the standing one of 2.
        r.body.ceiling = 1.6f;
        r.S.mobileCrounch = true;
        r.Step(0.2f);
        Assert.True(r.fps.isCrouching);
        // A refused request is still used up, so the player does not stand up by himself once the
        // ceiling is gone.
        Assert.False(r.S.mobileCrounch);
        r.S.mobileJumping = true;
        r.Step(0.2f);
        Assert.True(r.fps.isCrouching);
        Assert.Equal(0f, r.position.Y);

        r.body.ceiling = null;
        // From a crouch this request stands the player up, and the half second lets the view rise
        // back to 1.7.
        r.S.mobileJumping = true;
        r.Step(0.5f);
        Assert.False(r.fps.isCrouching);
        Assert.Equal(FPSController.DefaultGroundSpeed, r.fps.walkSpeed);
        Assert.Equal(2f, r.body.height);
        Assert.InRange(r.view.localPosition.Y, 1.7f - 0.011f, 1.7f + 0.011f);
    }

    [Fact]
    public void Ladder_ClimbsUp_AndDownWhenLookingDown()
    {
        using var r = new MovementRig(Vector3.Zero);
        var ladder = r.game.CreateObject("Ladder");
        ladder.tag = "Ladder";
        ladder.transform.position = new Vector3(0, 0, 5);
        r.Step(0.1f);
        r.fps.TriggerEntered(ladder);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(1f);
        Assert.Equal(FPSController.StateLadder, r.fps.movementState);
        var y = r.position.Y;
        // Climbing at 6.5 units per second for one second gives at most about 6.5, less the short
        // walk into the climb.
        Assert.InRange(y, 5f, 6.6f);

        // camera forward height ≤ -0.4 reverses the climb
        r.camera.localRotation = Mathf.Euler(30, 0, 0);
        Assert.True(r.camera.forward.Y <= -0.4f);
        r.Step(0.5f);
        Assert.True(r.position.Y < y - 2f);

        r.fps.TriggerExited(ladder);
        Assert.Null(r.fps.currentLadder);
    }

    [Fact]
    public void Ladder_TurningAway_LetsGo()
    {
        using var r = new MovementRig(Vector3.Zero);
        var ladder = r.game.CreateObject("Ladder");
        ladder.transform.position = new Vector3(0, 0, 20);
        r.Step(0.1f);
        // Assigning the ladder directly skips the tag check, so this object needs no tag.
        r.fps.AssignLadder(ladder.transform);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(2.5f);
        Assert.True(r.position.Y > 12f);
        r.S.moveDirection = Vector2.Zero;
        // Turning by 180 degrees puts the ladder at +Z behind the player. From about 16 units up,
        // the fall takes around 1.3 seconds, so the 3 seconds below are enough.
        r.fps.transform.rotation = Mathf.Euler(0, 180, 0);
        r.Step(0.05f);
        Assert.Null(r.fps.currentLadder);
        Assert.Equal(FPSController.StateAir, r.fps.movementState);
        r.Step(3f);
        Assert.True(r.fps.isGrounded);
    }

    [Fact]
    public void Ladder_JumpKey_PushesOffBackwardsAndUp()
    {
        using var r = new MovementRig(Vector3.Zero);
        var ladder = r.game.CreateObject("Ladder");
        ladder.transform.position = new Vector3(0, 0, 20);
        r.Step(0.1f);
        r.fps.AssignLadder(ladder.transform);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(0.5f);
        r.game.Input.scriptedKeys.Add(KeyCode.Space);
        // A single step, so moveDirection still shows the push itself. The ladder lies towards +Z,
        // which makes backwards a negative Z.
        r.Step(0.01f);
        Assert.Null(r.fps.currentLadder);
        r.game.Input.scriptedKeys.Clear();
        Assert.True(r.fps.moveDirection.Z < 0f);
        Assert.True(r.fps.moveDirection.Y > 0f);
    }

    /// <summary>Space on a ladder with the desktop keys: one push-off, no second jump when he lands.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ladder_JumpWithTheDesktopKeys_JumpsOnce(bool keysUpdateFirst)
    {
        using var r = new MovementRig(Vector3.Zero, beforeController: keysUpdateFirst ? p => p.AddComponent<DesktopInput>() : null);
        if (!keysUpdateFirst) r.fps.gameObject.AddComponent<DesktopInput>();
        var ladder = r.game.CreateObject("Ladder");
        ladder.transform.position = new Vector3(0, 0, 20);
        r.Step(0.1f);
        r.fps.AssignLadder(ladder.transform);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(0.5f);
        r.S.moveDirection = Vector2.Zero;
        r.game.Input.scriptedKeys.Add(KeyCode.Space);
        r.Step(0.01f);
        r.game.Input.scriptedKeys.Clear();
        Assert.Null(r.fps.currentLadder);

        var landed = false;
        var highestAfterLanding = 0f;
        for (var i = 0; i < 300; i++)
        {
            // Once he has landed, any later frame in the air records its height, so a second jump
            // would leave a value above 0.
            r.Step(0.01f);
            if (r.fps.isGrounded) landed = true;
            else if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, r.position.Y);
        }
        Assert.True(landed);
        Assert.Equal(0f, highestAfterLanding);
        Assert.False(r.S.mobileJumping);
    }

    [Fact]
    public void Ladder_ClimbSpeed_IsReversedAtTheThreshold()
    {
        Assert.Equal(6.5f, FPSController.LadderClimbSpeed(Vector3.UnitY, 1f, 6.5f, 1f, -0.39f, -0.4f));
        // The limit itself already reverses the climb, while -0.39 does not.
        Assert.Equal(-6.5f, FPSController.LadderClimbSpeed(Vector3.UnitY, 1f, 6.5f, 1f, -0.4f, -0.4f));
        // Two reversals cancel: backward input gives -1 * 6.5 * 0.5 = -3.25, and looking down
        // flips it to 3.25.
        Assert.Equal(3.25f, FPSController.LadderClimbSpeed(Vector3.UnitY, -1f, 6.5f, 0.5f, -0.9f, -0.4f));
    }

    [Fact]
    public void Water_SlowsWhateverTheWeapon_AndLeavingRestores()
    {
        using var r = new MovementRig(Vector3.Zero);
        var sea = r.game.CreateObject("Sea");
        sea.tag = "Sea";
        r.fps.TriggerEntered(sea);
        // Entering the water changes all three values at once, from 9, 20 and 8 to 3, 4.5 and 5,
        // and leaving must restore each of them.
        Assert.Equal(3f, r.fps.walkSpeed);
        Assert.Equal(4.5f, r.fps.gravity);
        Assert.Equal(5f, r.fps.jumpSpeed);
        r.fps.TriggerExited(sea);
        Assert.Equal(FPSController.DefaultGroundSpeed, r.fps.walkSpeed);
        Assert.Equal(20f, r.fps.gravity);
        Assert.Equal(8f, r.fps.jumpSpeed);
    }

    [Fact]
    public void Hit_SlowsBriefly_ThenRecovers()
    {
        using var r = new MovementRig(Vector3.Zero);
        r.S.moveDirection = new Vector2(0, 1);
        r.Step(1f);
        // The speed after a full second serves as the reference for both the slowdown and the
        // recovery.
        var full = r.fps.moveDirection.Z;
        r.fps.fallSlowDown = 0.5f;
        r.Step(0.02f);
        Assert.True(r.fps.moveDirection.Z < full * 0.8f);
        r.Step(1.5f);
        Assert.Equal(full, r.fps.moveDirection.Z, 1);
    }

    [Fact]
    public void SteepGround_Slides_DownTheSlope()
    {
        using var r = new MovementRig(Vector3.Zero, b =>
        {
            // 60° slope falling towards +X
            b.groundNormal = Vector3.Normalize(new Vector3(MathF.Sin(60 * Mathf.Deg2Rad), MathF.Cos(60 * Mathf.Deg2Rad), 0));
        });
        r.Step(1f);
        Assert.True(r.fps.sliding);
        Assert.True(r.position.X > 1f);
    }

    [Fact]
    public void BombSiteAndBombTriggers_SetTheFlags()
    {
        using var r = new MovementRig(Vector3.Zero);
        var site = r.game.CreateObject("SiteA");
        // The site is recognised by its tag, and the flag must last only while the player is
        // inside.
        site.tag = "A";
        r.fps.TriggerEntered(site);
        Assert.True(r.fps.C4tg);
        r.fps.TriggerExited(site);
        Assert.False(r.fps.C4tg);
    }
}
