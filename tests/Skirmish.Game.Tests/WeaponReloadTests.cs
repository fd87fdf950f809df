/*
 * Checks how a held weapon moves rounds from the reserve to the magazine, and what delays or ends
 * that. The timed tests build a ShooterRig, take a weapon by name with Hold, press input flags on
 * r.S and advance game time with Step before they read the counts. A flag takes effect only in a
 * later Step, so the order is set, step, assert. Refill is tested alone as plain arithmetic,
 * without a rig.
 */
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Magazine and shell-by-shell reloads, and what interrupts them.</summary>
public class WeaponReloadTests
{
    /// <summary>
    /// Only the missing rounds move, limited by the reserve: 25 of 30 with 10 spare takes 5 and
    /// leaves 5, while 3 spare gives 28 and 0.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 30, 30, 5)]
    [InlineData(25, 3, 30, 28, 0)]
    [InlineData(0, 30, 30, 30, 0)]
    [InlineData(0, 45, 30, 30, 15)]
    [InlineData(0, 0, 30, 0, 0)]
    public void Refill_FillsTheMagazineFromTheReserve(int mag, int reserve, int clip, int magAfter, int reserveAfter) =>
        Assert.Equal((magAfter, reserveAfter), FPSWeapon.Refill(mag, reserve, clip));

    private static void Shoot(ShooterRig r, FPSWeapon w, int rounds)
    {
        for (var i = 0; i < rounds; i++) w.FireOneShot();
    }

    [Fact]
    public void Reload_MovesRoundsAfterItsTime_AndWritesThePlainCountsIntoTheRecord()
    {
        using var r = new ShooterRig();
        var w = r.Hold("AK47");
        Shoot(r, w, 5);
        r.S.mobileReloading = true;
        r.Step(0.1f);
        Assert.True(w.isReloading);
        Assert.False(r.S.mobileReloading);
        // 0.1 s has already passed, so this stops 0.1 s short of reloadTime, and the next 0.2 s
        // step crosses it.
        r.Step(w.wSettings!.reloadTime - 0.2f);
        Assert.Equal(25, w.bulletsLeft);
        r.Step(0.2f);
        Assert.False(w.isReloading);
        Assert.Equal((30, 85), (w.bulletsLeft, w.reserveBulletsLeft));
        Assert.Equal((30, 85), (w.wSettings.bulletsPerClip, w.wSettings.reserveBullets));
        // a full magazine asks for nothing
        r.S.mobileReloading = true;
        r.Step(0.1f);
        Assert.False(w.isReloading);
    }

    [Fact]
    public void EmptyMagazine_ReloadsByItself_AndFiringWaitsForIt()
    {
        using var r = new ShooterRig();
        var w = r.Hold("MAC-10");
        // The flag stays set throughout, so firing resumes by itself after the reload; the later
        // check therefore asks only for more than zero rounds.
        r.S.mobileFiring = true;
        r.Step(3f);
        Assert.True(w.isReloading);
        Assert.Equal(0, w.bulletsLeft);
        Assert.False(r.inv.isFiring);
        r.Step(0.5f + w.wSettings!.reloadTime);
        Assert.True(w.bulletsLeft > 0, "firing again after the reload");
        Assert.Equal(70, w.reserveBulletsLeft);
    }

    [Fact]
    public void SwitchingAway_CancelsTheReload_WithNoRoundsMoved()
    {
        using var r = new ShooterRig();
        var w = r.Hold("AK47");
        Shoot(r, w, 10);
        r.S.mobileReloading = true;
        r.Step(0.5f);
        r.S.switchWeaponIndex = 2;
        r.Step(5f);
        r.S.switchWeaponIndex = 1;
        r.Step(1.2f);
        Assert.Same(w, r.held);
        Assert.False(w.isReloading);
        // Ten shots leave 20 of 30; the untouched reserve of 90 shows that the cancelled reload
        // moved nothing.
        Assert.Equal((20, 90), (w.bulletsLeft, w.reserveBulletsLeft));
    }

    [Theory]
    [InlineData(2, 7, 0, false)]
    [InlineData(20, 8, 17, true)]
    public void ShellReload_LoadsWhatTheReserveHas_AndPullsOnlyWhenFull(int reserve, int magAfter, int reserveAfter, bool pulled)
    {
        using var r = new ShooterRig();
        // The M3 holds 8, so three shots leave 5 and three shells are wanted. A reserve of 2 ends
        // at 7 with no pull; a reserve of 20 ends at 8 with 17 left and one pull.
        var w = r.Hold("M3", rec => rec.reserveBullets = reserve);
        Shoot(r, w, 3);
        Assert.Equal(5, w.bulletsLeft);
        r.S.mobileReloading = true;
        r.Step(0.5f + 3 * FPSWeapon.ShotgunShellSeconds + 0.6f + 0.8f);
        Assert.False(w.ShotGunReload);
        Assert.Equal((magAfter, reserveAfter), (w.bulletsLeft, w.reserveBulletsLeft));
        Assert.Equal(pulled ? 1 : 0, w.pullsPlayed);
    }

    [Fact]
    public void ShellReload_CanBeInterruptedByFire()
    {
        using var r = new ShooterRig();
        var w = r.Hold("M3");
        Shoot(r, w, 4);
        r.S.mobileReloading = true;
        r.Step(0.5f + FPSWeapon.ShotgunShellSeconds + 0.1f);
        Assert.True(w.ShotGunReload);
        Assert.Equal(5, w.bulletsLeft);
        r.S.mobileFiring = true;
        r.Step(0.05f);
        r.S.mobileFiring = false;
        // the shot left the gun during the reload, which carries on loading shells
        Assert.Equal(4, w.bulletsLeft);
        r.Step(5f);
        // the shells to load were counted when the reload began
        Assert.Equal(7, w.bulletsLeft);
        Assert.False(w.ShotGunReload);
    }

    [Fact]
    public void Reloading_CancelsAiming_AndAWeaponThatCannotAimIgnoresTheButton()
    {
        using var r = new ShooterRig();
        var w = r.Hold("M4A1");
        Shoot(r, w, 3);
        r.S.mobileAiming = true;
        r.Step(0.5f);
        Assert.True(r.inv.isAimed);
        r.S.mobileReloading = true;
        r.Step(0.5f);
        Assert.False(r.inv.isAimed);
        Assert.Equal(r.S.defaultFOV, r.S.currentFOV);
        Assert.Equal(r.S.defaultFOV, r.camera.gameObject.GetComponent<Camera>()!.fieldOfView, 1);

        r.Hold("AK47");
        r.S.mobileAiming = true;
        r.Step(0.1f);
        Assert.False(r.inv.isAimed);
        // The press is used up even though this weapon cannot aim, so it cannot take effect later.
        Assert.False(r.S.mobileAiming);
    }

    [Fact]
    public void SniperScope_ShowsOnlyWhileAimed()
    {
        using var r = new ShooterRig();
        var w = r.Hold("AWP");
        r.S.mobileAiming = true;
        r.Step(0.5f);
        Assert.NotNull(r.S.currentScopeTexture);
        Assert.Same(w.wSettings!.scopeTexture, r.S.currentScopeTexture);
        Assert.Equal(w.wSettings.aimFOV, r.camera.gameObject.GetComponent<Camera>()!.fieldOfView, 1);
        // The flag acts as a press, not a held state: setting it again while aimed leaves the
        // scope.
        r.S.mobileAiming = true;
        r.Step(0.5f);
        Assert.Null(r.S.currentScopeTexture);
    }

    [Fact]
    public void RefillAmmo_AddsAMagazine_UpToTheFullReserve()
    {
        using var r = new ShooterRig();
        var w = r.Hold("AK47");
        Assert.False(w.RefillAmmo());
        w.reserveBulletsLeft = 75;
        Assert.True(w.RefillAmmo());
        // 75 plus a magazine of 30 would be 105, so the result is capped at 90.
        Assert.Equal(90, w.reserveBulletsLeft);
        Assert.Equal(90, w.wSettings!.reserveBullets);
    }
}
