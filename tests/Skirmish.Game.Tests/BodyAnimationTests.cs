/*
 * Tests the animated third-person soldier at three levels: one body alone, copies seen across a
 * networked match, and the near and far body meshes. In the single-body tests a fixture builds a
 * player without a network, the test writes the values a remote copy would receive, steps the
 * clock, and reads back bones and clip states. Stepping comes between writing and reading because
 * the pose is worked out frame by frame. The match tests act on the owner's game and read the copy
 * held by another game, so there the values have to travel first. The mesh tests need no frames.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>
/// A third-person body as another player sees it, without the network: the entity is stopped and its received
/// values (movement state, motion, aim, weapon in hand) are set directly; the clock steps the frames.
/// </summary>
internal sealed class BodyFixture : IDisposable
{
    public readonly GameInstance game = new(new GameOptions { Log = new Log { WriteToConsole = false } });
    public readonly PlayerNetwork pn;
    public readonly SoldierAnimation body;
    public SoldierRig rig => body.rig!;
    public Animation clips => body.soldierAnimationComponent!;

    /// <summary>
    /// Returns only after 25 frames with the weapon in hand, so a test starts from a settled pose
    /// and not from the middle of the set-up.
    /// </summary>
    public BodyFixture(string weapon = "AK47")
    {
        game.Loop.throwExceptions = true;
        pn = PlayerTemplate.Build(game).GetComponent<PlayerNetwork>()!;
        // without a network the copy wakes as another player's: shown and set up, first-person parts off
        pn.enabled = false;
        body = pn.soldierAnimation!;
        Hold(weapon);
        Run(0.5f);
    }

    /// <summary>
    /// The index has to be written before the switch, which takes no argument and so can only learn
    /// the new weapon from the inventory. The pose follows in later frames, so run some before
    /// reading bones.
    /// </summary>
    public void Hold(string weapon)
    {
        var inv = pn.playerWeapons!;
        inv.globalWeaponIndex = WeaponTable.Of(game).IndexOf(weapon);
        inv.SwitchWeaponRemote();
    }

    public FPSWeapon Held => pn.playerWeapons!.currentSelectedWeapon!;

    /// <summary>
    /// Positive is up. The sign flips because a positive turn about X tips the view down. The pitch
    /// is laid over the body's rotation as it is at the call.
    /// </summary>
    public void Aim(float pitchUpDegrees) =>
        pn.playerCamera!.rotation = pn.transform.rotation * Mathf.Euler(-pitchUpDegrees, 0f, 0f);

    /// <summary>
    /// Rounds up to whole frames of 0.02 s: 0.85 gives 43 steps, which is 0.86 s. Zero or less
    /// steps nothing.
    /// </summary>
    public void Run(float seconds)
    {
        // The small slack keeps rounding in the summed 0.02f from adding a frame, so 0.1 gives 5
        // steps and not 6.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f) game.Loop.Step(0.02f);
    }

    /// <summary>
    /// Degrees of the forward axis above the horizon, whatever the yaw or roll: a forward of (0,
    /// 0.5, 0.866) gives 30, and one pointing down gives a negative angle.
    /// </summary>
    public static float PitchOf(Transform t)
    {
        var f = t.forward;
        return MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// During a cross-fade several states of a layer are enabled, and the heaviest one is named.
    /// Null means that nothing is enabled on the layer.
    /// </summary>
    public string? PlayingOn(int layer) => clips.states.Where(s => s.enabled && s.layer == layer).OrderByDescending(s => s.weight).FirstOrDefault()?.name;

    public void Dispose() => game.Dispose();
}

public class BodyAnimationTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(-35f, -35f)]
    [InlineData(85f, SoldierAnimation.PitchUpLimit)]
    [InlineData(-89f, -SoldierAnimation.PitchDownLimit)]
    public void TheSpineFollowsTheAim_WithinItsLimits_TheLowerSpineATHird(float aim, float expected)
    {
        using var f = new BodyFixture();
        // The yaw makes sure the bend follows the body's own facing and not a world axis.
        f.pn.transform.rotation = Mathf.Euler(0f, 70f, 0f);
        f.Aim(aim);
        f.Run(0.3f);
        // the chest (and the gun in its hold) points where the player looks; breathing moves it a degree or so
        Assert.InRange(BodyFixture.PitchOf(f.rig[SoldierRig.Bone.Chest]), expected - 2.5f, expected + 2.5f);
        Assert.InRange(BodyFixture.PitchOf(f.Held.transform), expected - 3f, expected + 3f);
        // The share scales the vertical part of the aim direction, not the angle. With a third, an
        // aim of 30 degrees gives atan2(0.167, 0.866), about 10.9 degrees and not 10.
        var lower = MathF.Atan2(SoldierAnimation.LowerSpineShare * MathF.Sin(expected * Mathf.Deg2Rad), MathF.Cos(expected * Mathf.Deg2Rad)) * Mathf.Rad2Deg;
        Assert.InRange(BodyFixture.PitchOf(f.rig[SoldierRig.Bone.Spine]), lower - 2.5f, lower + 2.5f);
    }

    [Theory]
    [InlineData("AK47", true)]
    [InlineData("AWP", true)]
    [InlineData("M3", true)]
    [InlineData("USP-45", true)]
    [InlineData("ELITE", true)]
    [InlineData("KNIFE", false)]
    public void TheHandsHoldTheGun_InEveryPose(string weapon, bool twoHands)
    {
        using var f = new BodyFixture(weapon);
        // The poses follow one another on the same body, so each starts from the one before and
        // gets 0.6 s to settle.
        foreach (var (state, aim) in new[] { (0, 0f), (2, 40f), (0, -45f), (3, 20f) })
        {
            f.body.movementState = state;
            f.Aim(aim);
            f.Run(0.6f);
            var hand = f.rig[SoldierRig.Bone.HandR].position;
            Assert.True(Vector3.Distance(hand, f.Held.transform.position) < 0.04f, $"{weapon} state {state} aim {aim}: right hand {hand}, grip {f.Held.transform.position}");
            var left = f.rig[SoldierRig.Bone.HandL].position;
            var kind = f.Held.wSettings!.entry!.model;
            // With two pistols the left hand belongs on the second gun's grip, otherwise on the
            // model's support point. A model without one gets a point 9 units away that no hand
            // can reach, so the distance check comes out false, as the one-handed row expects.
            var support = kind == WeaponModelKind.DualPistols
                ? f.rig[SoldierRig.Bone.Gun2].TransformPoint(WeaponModels.GripOf(kind))
                : f.rig[SoldierRig.Bone.Gun].TransformPoint(WeaponModels.SupportOf(kind) ?? new Vector3(0, 0, 9));
            Assert.Equal(twoHands, Vector3.Distance(left, support) < 0.05f);
        }
        // the gun is in front of the chest, not in it or at the feet
        var chest = f.rig[SoldierRig.Bone.Chest];
        // Measured in the chest's own space after the last pose, so Z is the distance in front of
        // the chest even while the spine is bent.
        Assert.InRange(chest.InverseTransformPoint(f.Held.transform.position).Z, 0.25f, 0.6f);
    }

    [Theory]
    [InlineData("AK47", SoldierClips.Reload)]
    [InlineData("M3", "shotgun_reload")]
    [InlineData("USP-45", "pistol_reload")]
    [InlineData("ELITE", "elite_reload")]
    [InlineData("M249", "m246_reload")]
    public void AReload_PlaysForTheWeaponsTime_AndEnds(string weapon, string clip)
    {
        using var f = new BodyFixture(weapon);
        f.body.PlayReloadAnimation(2.5f);
        f.Run(0.1f);
        Assert.Equal(clip, f.PlayingOn(4));
        // The clip is stretched or squeezed to the time asked for: one of 5 s would play at speed
        // 2 to fill 2.5 s.
        Assert.Equal(f.clips[clip]!.length / 2.5f, f.clips[clip]!.speed, 4);
        // This brings the total to 2.3 s, just short of the end; the next 0.4 s passes it.
        f.Run(2.2f);
        Assert.Equal(clip, f.PlayingOn(4));
        f.Run(0.4f);
        Assert.Null(f.PlayingOn(4));
        // the upper body is back at the set's idle
        Assert.Equal(f.body.currentWeaponAnimationSet!.idle, f.PlayingOn(3));
    }

    [Fact]
    public void DuringAReload_TheFreeHandFetchesAMagazine_AndComesBack()
    {
        using var f = new BodyFixture("AK47");
        // Both points are functions because the bones move every frame; a stored position would be
        // stale after the next Run.
        var support = () => f.rig[SoldierRig.Bone.Gun].TransformPoint(WeaponModels.SupportOf(WeaponModelKind.Rifle)!.Value);
        var left = () => f.rig[SoldierRig.Bone.HandL].position;
        Assert.True(Vector3.Distance(left(), support()) < 0.05f);
        f.body.PlayReloadAnimation(2f);
        // Well inside the 2 s reload, when the hand must be off the gun. The later 1.4 s goes past
        // the end.
        f.Run(0.85f);
        Assert.True(Vector3.Distance(left(), support()) > 0.2f);
        f.Run(1.4f);
        Assert.True(Vector3.Distance(left(), support()) < 0.05f);
    }

    /// <summary>
    /// The number after the moving flag is the side-step: 1 left, -1 right, 0 forwards. The last
    /// two bound the hip height, which tells a crouch (0.5 to 0.7) from a stand.
    /// </summary>
    [Theory]
    [InlineData(FPSController.StateWalk, false, 0f, SoldierClips.Idle, 0.95f, 1.05f)]
    [InlineData(FPSController.StateSlowWalk, true, 0f, SoldierClips.WalkFront, 0.9f, 1.05f)]
    [InlineData(FPSController.StateCrouch, false, 0f, SoldierClips.CrouchIdle, 0.5f, 0.7f)]
    [InlineData(FPSController.StateCrouch, true, 0f, SoldierClips.CrouchWalk, 0.5f, 0.7f)]
    [InlineData(FPSController.StateAir, true, 0f, SoldierClips.JumpPose, 0.95f, 1.05f)]
    [InlineData(FPSController.StateWalk, true, 1f, SoldierClips.WalkLeft, 0.9f, 1.05f)]
    [InlineData(FPSController.StateWalk, true, -1f, SoldierClips.WalkRight, 0.9f, 1.05f)]
    [InlineData(FPSController.StateCrouch, true, 1f, SoldierClips.CrouchWalkLeft, 0.5f, 0.7f)]
    public void TheLowerBody_FollowsTheReceivedStateAndTheMeasuredMotion(int state, bool moving, float left, string clip, float hipLow, float hipHigh)
    {
        using var f = new BodyFixture();
        f.pn.transform.rotation = Mathf.Euler(0f, 90f, 0f);
        f.body.movementState = state;
        f.body.isMoving = moving;
        // 3 units a second: forwards, or straight to the side for a side-step
        var step = left == 0f ? f.pn.transform.forward : -f.pn.transform.right * left;
        // The body is moved by hand before each step, since the direction is measured from its
        // change of position; the flag alone would not tell left from right. Forty frames cover
        // 2.4 units.
        for (var i = 0; i < 40; i++)
        {
            if (moving) f.pn.transform.position += step * 0.06f;
            f.game.Loop.Step(0.02f);
        }
        Assert.Equal(clip, f.body.currentAnimationToPlay);
        Assert.Equal(clip, f.PlayingOn(0));
        // Only the walking rows have a playback speed to match to the ground covered.
        if (moving && state != FPSController.StateAir)
            Assert.InRange(f.clips[clip]!.speed, 0.8f, 1.1f);
        Assert.InRange(f.rig[SoldierRig.Bone.Hips].position.Y - f.pn.transform.position.Y, hipLow, hipHigh);
    }

    /// <summary>
    /// The crouch decides before the hit does: a head shot on a crouching body still plays the
    /// crouched fall.
    /// </summary>
    [Theory]
    [InlineData(FPSController.StateCrouch, false, SoldierClips.CrouchDie)]
    [InlineData(FPSController.StateCrouch, true, SoldierClips.CrouchDie)]
    [InlineData(FPSController.StateWalk, true, SoldierClips.HeadFall)]
    [InlineData(FPSController.StateAir, true, SoldierClips.HeadFall)]
    public void ADeath_FallsAsTheBodyStood(int state, bool head, string fall)
    {
        using var f = new BodyFixture();
        f.body.movementState = state;
        f.Run(0.3f);
        if (head) f.body.PlayKillAnimationHead(); else f.body.PlayKillAnimation();
        f.Run(1.5f);
        Assert.Equal(fall, f.body.currentAnimationToPlay);
        // Every other layer must be off, or an idle or aim clip would still pull at the fallen
        // body.
        Assert.Single(f.clips.states, s => s.enabled);
        Assert.True(f.clips.IsPlaying(fall));
        // on the ground, and staying there
        Assert.InRange(f.rig[SoldierRig.Bone.Head].position.Y, -0.1f, 0.7f);
    }

    [Fact]
    public void ABodyShotDeath_PlaysOneOfTheFallsButTheLast()
    {
        var seen = new HashSet<string>();
        for (var seed = 0; seed < 24; seed++)
        {
            using var f = new BodyFixture();
            // Reseeded after the fixture's own frames, so the pick depends on the seed and not on
            // what the set-up drew.
            f.game.Random.Reseed(seed);
            f.body.PlayKillAnimation();
            seen.Add(f.body.currentAnimationToPlay!);
        }
        var falls = new BodyFixture().body.killedFalls;
        // The 24 seeds must between them hit every fall but the last. A longer list may need more
        // seeds, and a name listed twice would fail, as the set holds it once.
        Assert.Equal(falls[..^1].Order(), seen.Order());
    }

    /// <summary>
    /// A single fall is played although longer lists leave out their last. With an empty list no
    /// clip at all is left playing.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, SoldierClips.DeathSide)]
    public void ShortListsOfFalls_PlayTheOnlyOne_OrNothing(int count, string? fall)
    {
        using var f = new BodyFixture();
        f.body.killedFalls = count == 0 ? [] : [SoldierClips.DeathSide];
        f.body.PlayKillAnimation();
        f.Run(0.2f);
        Assert.Equal(fall, f.body.currentAnimationToPlay);
        Assert.Equal(fall != null, f.clips.isPlaying);
    }

    [Fact]
    public void TwoQuickHits_RunTwoFlinches_ThatStillSettleToNothing()
    {
        using var f = new BodyFixture();
        f.game.Random.Reseed(3);
        f.body.DoHitMovement();
        // Two frames only, so the second hit lands while the first flinch is still running.
        f.Run(0.04f);
        f.body.DoHitMovement();
        f.Run(0.1f);
        Assert.Equal(2, f.body.flinches);
        Assert.True(f.body.currentHitPosition.Length() > 1f);
        f.Run(3f);
        // Exactly zero, not merely close: a finished flinch may leave no remainder in the aim.
        Assert.Equal(Vector2.Zero, f.body.currentHitPosition);
    }

    [Fact]
    public void TheKnife_SlowsTheUpperBodyIdle()
    {
        using var f = new BodyFixture("AK47");
        Assert.Equal(1f, f.clips[f.body.normalSet.idle!]!.speed);
        f.Hold("KNIFE");
        f.Run(0.1f);
        Assert.Equal(f.body.knifeSet.idle, f.PlayingOn(3));
        Assert.Equal(0.2f, f.clips[f.body.knifeSet.idle!]!.speed);
    }
}

public class BodyInMatchTests
{
    /// <summary>
    /// The accepted masks are written to the preferences while the game is prepared, ahead of the
    /// join. Returns once the match set-up is done; with no numbers the player has no mask chosen.
    /// </summary>
    private static GameInstance JoinWithMasks(MatchHarness h, string name, params int[] accepted)
    {
        var g = h.Cluster.AddGame(name, game =>
        {
            MatchHarness.Prepare(game);
            foreach (var n in accepted) game.Prefs.SetInt("MASK" + n + "CHOOSEN", 1);
        });
        Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, h.Mode, name));
        h.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        return g;
    }

    [Fact]
    public void TheOthersSeeTheProfilesMask_AndABadValueShowsNone()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var alice = JoinWithMasks(h, "alice", 3, 12);
        var bob = JoinWithMasks(h, "bob");
        MatchHarness.Choose(alice, 2);
        h.RunUntil(() => MatchHarness.Rc(bob).otherPlayers.Count == 1);
        h.Step(0.3f);
        var copy = MatchHarness.Rc(bob).otherPlayers[0];
        var teror = copy.Teror!.GetComponent<SkinnedMeshRenderer>()!;
        // Masks 3 and 12 were both accepted, and 12 is the one shown.
        Assert.Equal(12, copy.bodyLook!.mask);
        Assert.Contains("mask12", teror.mesh!.name);
        // Two numbers out of range and two values of the wrong type, set straight on the session
        // so that the preferences play no part. The text "12" must not be read as mask 12.
        foreach (var bad in new Skirmish.Net.NetValue[] { 19, -4, "12", 3.5f })
        {
            MatchHarness.Session(alice).player.SetCustomProperties(new Skirmish.Net.PropertyTable { { PlayerProps.BodyMask.Key, bad } });
            h.Step(0.3f);
            Assert.Equal(0, copy.bodyLook.mask);
            Assert.Contains("mask0", teror.mesh!.name);
        }
    }

    [Fact]
    public void ARemoteBody_BendsToTheOwnersAim_WithinItsLimit()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        MatchHarness.Choose(h[0], 1);
        h.RunUntil(() => MatchHarness.Rc(h[1]).otherPlayers.Count == 1 && MatchHarness.Rc(h[0]).ourPlayer != null);
        var own = MatchHarness.Rc(h[0]).ourPlayer!;
        var copy = MatchHarness.Rc(h[1]).otherPlayers[0];
        var look = own.playerCamera!.gameObject.GetComponent<FPSMouseLook>()!;
        look.rotationY = 40f;
        // Time for the angle to reach the other game and for the copy to turn to it.
        h.Step(1.5f);
        Assert.InRange(copy.soldierAnimation!.aimPitch, 37f, 43f);
        // the owner looks down as far as he can: the body bends no further than its limit
        look.rotationY = look.minimumY;
        h.Step(1.5f);
        Assert.Equal(-SoldierAnimation.PitchDownLimit, copy.soldierAnimation.aimPitch, 1);
    }

    [Fact]
    public void ADeadPlayer_FallsOnEveryClient_HisOwnHiddenBodyToo()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        MatchHarness.Choose(h[0], 1);
        MatchHarness.Choose(h[1], 2);
        h.RunUntil(() => h.Games.All(g => MatchHarness.Rc(g).ourPlayer != null && MatchHarness.Rc(g).otherPlayers.Count == 1));
        h.Step(PlayerNetwork.ShieldSeconds + 0.5f);
        var own = MatchHarness.Rc(h[0]).ourPlayer!;
        var copy = MatchHarness.Rc(h[1]).otherPlayers[0];
        // While alive, the owner's own body is switched off, so finding it active later shows that
        // the death turned it on.
        Assert.False(own.soldierAnimation!.gameObject.activeSelf);
        // The first game's player is the victim: both bodies checked below are his, one in each
        // game.
        h.Kill(h[0], h[1]);
        h.Step(1.5f);
        foreach (var body in new[] { own.soldierAnimation, copy.soldierAnimation! })
        {
            Assert.True(body.gameObject.activeInHierarchy);
            Assert.True(body.isKilled);
            // Each body need only play some body-shot fall; the two clients are not required to
            // show the same one.
            Assert.Contains(body.currentAnimationToPlay, body.killedFalls[..^1]);
            Assert.True(body.soldierAnimationComponent!.IsPlaying(body.currentAnimationToPlay!));
            Assert.InRange(body.rig![SoldierRig.Bone.Head].position.Y - body.transform.position.Y, -0.1f, 0.7f);
        }
        // the owner sees his own team's body fall, drawn with its mesh
        Assert.NotNull(own.Counter!.GetComponent<SkinnedMeshRenderer>()!.mesh);
    }
}

public class BodyMeshTests
{
    [Theory]
    [InlineData(true, 0, WeaponModelKind.Rifle, false)]
    [InlineData(false, 18, WeaponModelKind.DualPistols, true)]
    [InlineData(false, 0, WeaponModelKind.None, false)]
    public void TheFarMesh_IsPlainer_ButKeepsTheWeaponAndTheShadow(bool counter, int mask, WeaponModelKind weapon, bool bomb)
    {
        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        var look = new BodyModel.Look(counter, mask, weapon, bomb);
        var near = BodyModel.MeshOf(g, look, far: false);
        var far = BodyModel.MeshOf(g, look, far: true);
        // Asking again for the same look must hand back the same mesh object, not build another.
        Assert.Same(near, BodyModel.MeshOf(g, look, far: false));
        Assert.True(far.triangleCount < near.triangleCount * 0.6f, $"{far.triangleCount} of {near.triangleCount}");
        foreach (var m in new[] { near, far })
        {
            // the shader holds this many bone placements
            Assert.All(m.boneIndices!, b => Assert.True(b < SoldierRig.BoneCount && SoldierRig.BoneCount <= SkinnedMeshRenderer.MaxBones));
            Assert.Contains((byte)SoldierRig.Bone.Shadow, m.boneIndices!);
            // The weapon is recognised by its bone: some vertex must follow the gun bone exactly
            // when a weapon is carried, and the second gun bone only for two pistols.
            Assert.Equal(weapon != WeaponModelKind.None, m.boneIndices!.Contains((byte)SoldierRig.Bone.Gun));
            Assert.Equal(weapon == WeaponModelKind.DualPistols, m.boneIndices!.Contains((byte)SoldierRig.Bone.Gun2));
            Assert.All(m.uv, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f));
        }
    }
}
