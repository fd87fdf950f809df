/*
 * Fires weapons under controlled time and counts what comes of it. WeaponFireTests puts a weapon
 * in hand through ShooterRig, then either sets the trigger flag and steps the clock, which tests
 * pace, draw and press handling, or calls FireOneShot directly, which tests rays, marks and spread
 * without waiting. Results are read from the weapon and from the effect counters.
 * WeaponWalkSpeedTests runs whole players in a room or on a map instead, and checks that the held
 * weapon's pace returns after a slowdown. In both, a flag or position takes effect only once time
 * has been stepped.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The trigger, the pace of shots, the spread and the shot rays' surface rules, on a manual clock.</summary>
public class WeaponFireTests
{
    [Fact]
    public void Slots_CycleWithAndWithoutAPrimary_AndBuyingOneTakesSlotOne()
    {
        using var r = new ShooterRig();
        // Asks for a slot as the input does: the index is only a request, and the step lets the
        // game act on it and correct it when the slot does not exist.
        string Slot(int i)
        {
            r.S.switchWeaponIndex = i;
            r.Step(0.05f);
            return r.inv.heldWeaponName;
        }
        r.Step(0.05f);
        Assert.Equal("USP-45", r.inv.heldWeaponName);
        Assert.Equal("USP-45", Slot(1));
        Assert.Equal("KNIFE", Slot(2));
        // no slot 3 without a primary: back to slot 1
        Assert.Equal("USP-45", Slot(3));
        Assert.Equal(1, r.S.switchWeaponIndex);
        Assert.Equal("KNIFE", Slot(2));

        // the buy menu writes the selection and asks for slot 1
        r.inv.selectedPrimary = WeaponTable.Of(r.game).IndexOf("AK47");
        r.inv.GetWeaponToSelect(1);
        // No step comes before this check, so GetWeaponToSelect has to switch within the call.
        // With a primary there are three slots, so the request for slot 4 below wraps round to
        // slot 1.
        Assert.Equal("AK47", r.inv.heldWeaponName);
        Assert.Equal("KNIFE", Slot(3));
        Assert.Equal("AK47", Slot(4));
        Assert.Equal(1, r.S.switchWeaponIndex);
        Assert.Equal("USP-45", Slot(2));
        Assert.Equal(r.inv.totalWeapons.IndexOf(r.inv.heldRecord!), r.inv.globalWeaponIndex);
        Assert.Equal(r.inv.globalWeaponIndex, r.held.weaponIndex);
    }

    /// <summary>
    /// In the first case a frame lasts 0.033 s and a shot 0.02 s, so some frames must fire more
    /// than one round to reach 50 in a second. One round either way is allowed for shots at the
    /// edges of the second.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 30f, 50)]
    [InlineData(0.05f, 30f, 20)]
    [InlineData(0.1f, 60f, 10)]
    public void HeldAutomatic_FiresAtItsRate_WhateverTheFrameRate(float rate, float fps, int perSecond)
    {
        using var r = new ShooterRig();
        var w = r.Hold("M249", rec => rec.fireRate = rate);
        r.S.mobileFiring = true;
        r.Step(1f, fps);
        Assert.InRange(r.RoundsFired(w), perSecond - 1, perSecond + 1);
        Assert.True(r.inv.isFiring);
        r.S.mobileFiring = false;
        r.Step(0.1f, fps);
        Assert.False(r.inv.isFiring);
    }

    [Fact]
    public void AfterAPause_TheFirstShotComesAtOnce()
    {
        using var r = new ShooterRig();
        var w = r.Hold("AK47");
        r.S.mobileFiring = true;
        r.Step(1 / 60f);
        Assert.Equal(1, r.RoundsFired(w));
        r.S.mobileFiring = false;
        // If the idle time counted towards the pace, the next frame would fire a burst for these
        // two seconds; the total of exactly two shows that it does not.
        r.Step(2f);
        r.S.mobileFiring = true;
        r.Step(1 / 60f);
        Assert.Equal(2, r.RoundsFired(w));
    }

    [Theory]
    [InlineData("SCOUT")]
    [InlineData("AWP")]
    public void BoltSniper_FiresOncePerPress(string name)
    {
        using var r = new ShooterRig();
        var w = r.Hold(name);
        r.S.mobileFiring = true;
        // The trigger is set once and 0.3 s pass, yet one round leaves: the shot uses up the
        // press, so each further attempt has to set the flag again.
        r.Step(0.3f);
        Assert.Equal(1, r.RoundsFired(w));
        r.S.mobileFiring = true;
        r.Step(0.1f);
        // the bolt is still working: the press is spent, nothing more fires
        Assert.Equal(1, r.RoundsFired(w));
        Assert.False(r.S.mobileFiring);
        r.Step(2f);
        r.S.mobileFiring = true;
        r.Step(0.1f);
        Assert.Equal(2, r.RoundsFired(w));
    }

    [Fact]
    public void NoShot_BeforeTheDrawHasFinished()
    {
        using var r = new ShooterRig();
        var rec = r.inv.totalWeapons[WeaponTable.Of(r.game).IndexOf("AK47")];
        // The rifle is drawn by hand because Hold returns a weapon that can fire in the very next
        // frame. The two steps end 0.05 s before and 0.05 s after timeToDeploy, with the trigger
        // held throughout.
        r.inv.selectedPrimary = WeaponTable.Of(r.game).IndexOf("AK47");
        r.inv.GetWeaponToSelect(1);
        r.S.mobileFiring = true;
        r.Step(rec.timeToDeploy - 0.05f);
        Assert.Equal(0, r.RoundsFired(r.held));
        Assert.False(r.inv.isFiring);
        r.Step(0.1f);
        Assert.True(r.RoundsFired(r.held) >= 1);
    }

    [Fact]
    public void Spread_GrowsPerShotToItsCap_AndDecaysWhenFiringStops()
    {
        using var r = new ShooterRig();
        var w = r.Hold("AK47");
        var cap = w.highestBulletSpread;
        w.FireOneShot();
        // A shot adds fireRate times the cap, so a weapon firing without pause adds about one cap
        // each second, whatever its rate.
        Assert.Equal(w.wSettings!.fireRate * cap, w.bulletSpread, 4);
        r.S.mobileFiring = true;
        // Growth of one cap a second against a decay of a factor e a second settles near the cap.
        // From almost nothing, 1.5 s reaches about 1 - e^-1.5 = 0.78 of it, hence the lower bound
        // of 0.75.
        r.Step(1.5f);
        // growth and decay meet near the cap
        var held = w.bulletSpread;
        Assert.InRange(held, cap * 0.75f, cap * 1.1f);
        r.S.mobileFiring = false;
        r.Step(1f);
        // about a factor e per second
        Assert.InRange(w.bulletSpread, held * 0.3f, held * 0.42f);
        // Pure exponential decay would still leave a tiny remainder after ten seconds. The exact
        // comparison demands that a small spread is set to zero.
        r.Step(10f);
        Assert.Equal(0f, w.bulletSpread);
    }

    [Fact]
    public void AimedShots_GoWhereTheCameraLooks_UnaimedOnesSpread()
    {
        using var r = new ShooterRig();
        var w = r.Hold("M4A1");
        r.S.mobileFiring = true;
        r.Step(1f);
        r.S.mobileFiring = false;
        // Without spread built up first, the aimed shots below would fly straight for the wrong
        // reason.
        Assert.True(w.bulletSpread > 1f);
        var off = 0f;
        for (var i = 0; i < 10; i++)
        {
            w.FireOneShot();
            // A single spread shot may land near the middle by chance, so the widest of ten is
            // taken. The shooter looks along Z, which makes X the sideways miss.
            off = MathF.Max(off, MathF.Abs(w.lastShotEnd.X));
        }
        Assert.True(off > 0.5f, $"unaimed shots at {off}");

        r.S.mobileAiming = true;
        // The camera's field of view moves to the aimed value over time, so it is checked after
        // half a second and only to one decimal.
        r.Step(0.5f);
        Assert.True(r.inv.isAimed);
        Assert.Equal(w.wSettings!.aimFOV, r.S.currentFOV);
        Assert.Equal(w.wSettings.aimFOV, r.camera.gameObject.GetComponent<Camera>()!.fieldOfView, 1);
        for (var i = 0; i < 10; i++)
        {
            w.FireOneShot();
            Assert.Equal(0f, w.lastShotEnd.X, 3);
        }
    }

    [Fact]
    public void Shotgun_CastsSevenPellets_WithItsSpreadEvenWhenAimed()
    {
        using var r = new ShooterRig();
        // Metal lets no bullet through, so each pellet costs exactly one ray and leaves one spark
        // and one hole.
        r.Wall(30f, Tags.Metal);
        var w = r.Hold("M3");
        // Sets the narrow view directly, without the aiming input. The seven pellets still spread
        // by the shotgun's own amount, and bulletSpread stays at zero.
        r.S.currentFOV = 20f;
        var before = w.raysCast;
        w.FireOneShot();
        Assert.Equal(7, w.raysCast - before);
        Assert.Equal(7, r.fx.metalImpacts);
        Assert.Equal(7, r.fx.holes!.count);
        Assert.Equal(0f, w.bulletSpread);
    }

    /// <summary>
    /// Marks and passage are separate rules: the last two tags leave neither mark nor spark, yet
    /// the bullet goes on and draws blood from the target.
    /// </summary>
    public static TheoryData<string, int, int, int> Walls => new()
    {
        // wall tag → concrete marks, metal sparks, blood behind the wall
        { Tags.Untagged, 1, 0, 1 },
        { Tags.Metal, 0, 1, 0 },
        { Tags.Walo, 0, 0, 1 },
        { Tags.SiteA, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void ABullet_PassesAThinWall_UnlessItIsMetal(string wallTag, int concrete, int metal, int blood)
    {
        using var r = new ShooterRig();
        r.Wall(5f, wallTag);
        r.Box("Target", new Vector3(0, 1.7f, 10f), new Vector3(1, 1, 1), Tags.Body);
        var w = r.Hold("AK47");
        r.S.currentFOV = 20f;
        w.FireOneShot();
        Assert.Equal((concrete, metal, blood), (r.fx.concreteImpacts, r.fx.metalImpacts, r.fx.bloodImpacts));
    }

    [Fact]
    public void Penetration_ReachesHalfTheRange_AndNoThirdSurface()
    {
        using var r = new ShooterRig();
        r.Wall(5f);
        r.Wall(8f);
        // The box stands behind both walls, and its near face is 9.5 m beyond half the range as
        // measured from the first wall, so either limit keeps the bullet from it.
        r.Box("Far", new Vector3(0, 1.7f, 5f + FPSWeapon.BulletRange / 2 + 10), new Vector3(3, 3, 1), Tags.Body);
        var w = r.Hold("AK47");
        r.S.currentFOV = 20f;
        w.FireOneShot();
        // the first wall and the one behind it; nothing past that
        Assert.Equal(2, r.fx.concreteImpacts);
        Assert.Equal(0, r.fx.bloodImpacts);
    }

    [Theory]
    [InlineData(2.5f, 1)]
    [InlineData(3.5f, 0)]
    public void Knife_ReachesOnlyItsRange(float distance, int blood)
    {
        using var r = new ShooterRig();
        // The box is 0.5 deep, so adding half of that puts its near face exactly at the given
        // distance: for 2.5 the centre is at 2.75. The two cases bracket the knife's reach.
        r.Box("Target", new Vector3(0, 1.7f, distance + 0.25f), new Vector3(1, 1, 0.5f), Tags.Body);
        var w = r.Hold("KNIFE");
        r.S.mobileFiring = true;
        r.Step(0.1f);
        Assert.False(r.S.mobileFiring);
        Assert.Equal(blood, r.fx.bloodImpacts);
        // A stab uses no round, so the knife cannot run empty.
        Assert.Equal(1, w.bulletsLeft);
    }

    [Fact]
    public void Knife_NeverPassesThroughAWall_AndLeavesNoMark()
    {
        using var r = new ShooterRig();
        r.Wall(1f);
        // The near face is at 1.75, within the knife's reach, so only the wall can be what stops
        // the stab. The single ray shows that no second one is cast behind the wall.
        r.Box("Target", new Vector3(0, 1.7f, 2f), new Vector3(1, 1, 0.5f), Tags.Body);
        var w = r.Hold("KNIFE");
        w.FireOneShot();
        Assert.Equal((0, 0, 1), (r.fx.concreteImpacts + r.fx.bloodImpacts, r.fx.holes?.count ?? 0, w.raysCast));
    }

    [Fact]
    public void BulletHoles_LieOnTheSurface_InABoundedRing()
    {
        using var r = new ShooterRig();
        r.Wall(10f, thickness: 0.2f);
        // The larger clip lets the loop fire on without a reload.
        var w = r.Hold("M249", rec => rec.bulletsPerClip = 400);
        r.S.currentFOV = 20f;
        // Fifty shots more than the ring can hold: the count has to stop at the maximum while new
        // marks take the place of earlier ones.
        for (var i = 0; i < WeaponEffects.MaxBulletHoles + 50; i++) w.FireOneShot();
        var holes = r.fx.holes!;
        Assert.Equal(WeaponEffects.MaxBulletHoles, holes.count);
        var q = holes.last;
        // the near face of the wall is at 9.9; the mark is lifted towards the shooter
        foreach (var c in new[] { q.a, q.b, q.c, q.d }) Assert.Equal(9.9f - DecalRing.Lift, c.Z, 3);
        // a new map starts clean (once the last cases have flown)
        r.Step(0.2f);
        r.game.Destroy(r.game.Find(WeaponEffects.ObjectName)!);
        r.Step(0.1f);
        Assert.Null(r.fx.holes);
    }
}

/// <summary>The pace of the weapon in hand, also after crouching or wading.</summary>
public class WeaponWalkSpeedTests
{
    [Theory]
    [InlineData("KNIFE", 7.1f)]
    [InlineData("M249", 6f)]
    [InlineData("USP-45", 6.75f)]
    public void TheWeaponInHand_SetsTheWalkSpeed_AgainAfterStandingUp(string weapon, float speed)
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1));
        var alice = r.Spawn(0);
        r.Run(0.2f);
        var s = GameSettings.Of(r.games[0]);
        var inv = alice.playerWeapons!;
        var i = WeaponTable.Of(r.games[0]).IndexOf(weapon);
        // The primaries come first in the weapon table, so an index below their count is a primary
        // and has to be selected as well as switched to.
        if (i < inv.primaryWeapons.Count) inv.selectedPrimary = i;
        inv.SwitchWeapon(inv.totalWeapons[i].firstPersonWeapon, true);
        r.Run(0.2f);
        var f = alice.fpsController!;
        Assert.Equal(speed, f.walkSpeed);
        s.mobileCrounch = true;
        r.Run(0.5f);
        Assert.Equal(FPSController.CrouchOrWaterSpeed, f.walkSpeed);
        // The flag is a press, not a state: the same value that crouched the player now stands him
        // up.
        s.mobileCrounch = true;
        r.Run(0.5f);
        Assert.False(f.isCrouching);
        Assert.Equal(speed, f.walkSpeed);
    }

    [Fact]
    public void LeavingTheWater_GivesBackTheKnifesPace()
    {
        var cluster = new LocalCluster();
        using var _ = cluster;
        var g = cluster.AddGame("wader", game =>
        {
            GameContent.Register(game);
            game.Loop.throwExceptions = true;
        });
        Assert.NotNull(QuickPlay.Start(g, "Sandport", GameSettings.ModeTdm, "wader"));
        cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        GameSettings.Of(g).rc!.PrepareRespawn(1, true, false);
        cluster.RunUntil(() => GameSettings.Of(g).rc!.ourPlayer != null);
        var p = GameSettings.Of(g).rc!.ourPlayer!;
        cluster.Run(0.5f);
        // Taken after half a second on the ground, so that the way back leads to a spot where the
        // player is known to stand.
        var dry = p.transform.position;
        p.playerWeapons!.GetWeaponToSelect(2);
        var water = g.FindWithTag(Tags.Sea)!.GetComponent<Collider>()!.bounds;
        // Five centimetres above the bottom of the sea's bounds, at its centre, which puts the
        // player well inside the water volume.
        p.transform.position = new Vector3(water.center.X, water.min.Y + 0.05f, water.center.Z);
        cluster.Run(1.5f);
        Assert.Equal(FPSController.CrouchOrWaterSpeed, p.fpsController!.walkSpeed);
        p.transform.position = dry;
        cluster.Run(1f);
        Assert.Equal("KNIFE", p.playerWeapons.heldWeaponName);
        Assert.Equal(7.1f, p.fpsController.walkSpeed);
    }
}
