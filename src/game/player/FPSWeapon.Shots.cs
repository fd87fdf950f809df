using System.Collections;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class FPSWeapon
{
    /// <summary>Surfaces that take no marks: walls that refuse them, water, the bomb, the dropped bomb, the bomb sites.</summary>
    public static bool Unmarked(string tag) => tag is Tags.Walo or Tags.Sea or Tags.C4 or Tags.C4Box or Tags.SiteA or Tags.SiteB;

    private const int ShotMask = ~(1 << ShotIgnoreLayer);

    /// <summary>Where the last ray of this weapon ended (hit point, or the end of its range), for the tracer.</summary>
    public Vector3 lastShotEnd { get; private set; }

    /// <summary>One shot ray with the surface rules: bodies take damage, metal stops it, anything else lets it through once at half range.</summary>
    public void ShootBullet(Vector3 firePoint, Vector3 fireDirection)
    {
        if (!float.IsFinite(fireDirection.X) || !float.IsFinite(fireDirection.Y) || !float.IsFinite(fireDirection.Z)) return;
        if (game.Physics is not PhysicsWorld world) return;
        var knife = Type == PlayerWeapons.FireType.Knife;
        var range = knife ? knifeRange : bulletRange;
        raysCast++;
        var fx = WeaponEffects.Of(game);
        var unit = fireDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(fireDirection) : Vector3.UnitZ;
        if (!world.Raycast(firePoint, fireDirection, out var hit, range, ShotMask, includeTriggers: true))
        {
            lastShotEnd = firePoint + unit * range;
            Tracer(firePoint, lastShotEnd);
            return;
        }
        lastShotEnd = hit.point;
        var tag = hit.collider.gameObject.tag;
        if (!knife) Tracer(firePoint, hit.point);
        if (tag == Tags.Body)
        {
            fx.Impact(playerWeapons?.bloodParticles, hit.point, hit.normal, false);
            if (isThirdPerson) return;
            Damage(hit);
            return;
        }
        if (tag == Tags.Metal)
        {
            if (!knife) fx.Impact(playerWeapons?.metalParticles, hit.point, hit.normal, true);
            return;
        }
        if (!Unmarked(tag) && !knife) fx.Impact(playerWeapons?.concreteParticles, hit.point, hit.normal, true);
        if (knife) return;

        raysCast++;
        if (!world.Raycast(hit.point + fireDirection * 0.001f, fireDirection, out var hit2, range / 2, ShotMask, includeTriggers: true)) return;
        var tag2 = hit2.collider.gameObject.tag;
        if (tag2 == Tags.Body)
        {
            fx.Impact(playerWeapons?.bloodParticles, hit2.point, hit2.normal, false);
            if (!isThirdPerson) Damage(hit2);
        }
        else if (tag2 == Tags.Metal) fx.Impact(playerWeapons?.metalParticles, hit2.point, hit2.normal, true);
        else if (!Unmarked(tag2)) fx.Impact(playerWeapons?.concreteParticles, hit2.point, hit2.normal, true);
    }

    private void Damage(RaycastHit hit)
    {
        if (hit.collider.gameObject.GetComponent<HitBox>() is not { } hb) return;
        hb.Damage([weaponIndex, (int)hb.bodyPart, 0], hit.point);
    }

    /// <summary>A shot the other players see: a streak from the muzzle to where it ended.</summary>
    private void Tracer(Vector3 from, Vector3 to)
    {
        if (!isThirdPerson) return;
        var start = muzzleFlashTransform?.position ?? from;
        WeaponEffects.Of(game).Tracer(start, to);
    }

    // ---- reloads ----

    public IEnumerator ReloadCoroutine(bool extraDelay)
    {
        isReloading = true;
        if (extraDelay) yield return Wait.Seconds(0.5f);
        var w = wSettings!;
        PlayFresh(fpsAnimations.reload, w.reloadTime);
        if (!isThirdPerson) playerNetwork?.DoReload();
        StartRoutine(ReloadTimes());
        yield return Wait.Seconds(w.reloadTime);
        var (mag, res) = Refill(bulletsLeft, reserveBulletsLeft, defaultBulletsPerClip);
        bulletsLeft = mag;
        reserveBulletsLeft = res;
        w.reserveBullets = res;
        w.bulletsPerClip = mag;
        isReloading = false;
    }

    /// <summary>The counts after a magazine reload: the magazine filled from the reserve as far as it goes.</summary>
    public static (int magazine, int reserve) Refill(int magazine, int reserve, int clip)
    {
        if (magazine <= 0) return reserve > clip ? (clip, reserve - clip) : (reserve, 0);
        var need = clip - magazine;
        return need <= reserve ? (clip, reserve - need) : (magazine + reserve, 0);
    }

    public IEnumerator ReloadTimes()
    {
        var w = wSettings!;
        yield return Wait.Seconds(w.clipOutTime);
        PlayOn(w.clipOut);
        yield return Wait.Seconds(w.clipInTime);
        PlayOn(w.clipIn);
        yield return Wait.Seconds(w.clipPullTime);
        PlayOn(w.clipPull);
    }

    public IEnumerator ReloadCoroutineShotGun(bool extraDelay)
    {
        ShotGunReload = true;
        if (extraDelay) yield return Wait.Seconds(0.5f);
        var w = wSettings!;
        PlayFresh(fpsAnimations.reload);
        if (!isThirdPerson) playerNetwork?.DoReload();
        yield return Wait.Seconds(0.5f);
        var shells = defaultBulletsPerClip - bulletsLeft;
        if (w.reserveBullets <= shells) shells = w.reserveBullets;
        for (var i = 0; i < shells; i++)
        {
            PlayFresh(fpsAnimations.reload2);
            yield return Wait.Seconds(ShotgunShellSeconds);
            if (audioSource != null && w.clipIn != null) audioSource.PlayOneShot(w.clipIn);
            shellsLoaded++;
            w.bulletsPerClip = _bulletsLeft.Add(S, 1);
            w.reserveBullets = _reserveBulletsLeft.Add(S, -1);
        }
        PlayFresh(fpsAnimations.reload3);
        yield return Wait.Seconds(0.6f);
        if (w.bulletsPerClip == 8)
        {
            pullsPlayed++;
            PlayOn(w.clipPull);
        }
        yield return Wait.Seconds(0.75f);
        ShotGunReload = false;
    }

    /// <summary>Shells put in by shell reloads and the closing pulls heard, over the weapon's life.</summary>
    public int shellsLoaded { get; private set; }
    public int pullsPlayed { get; private set; }

    /// <summary>The local reload request: starts a reload when the magazine is not full and there is something to load.</summary>
    public void ReloadRemote()
    {
        var w = wSettings;
        if (w == null || isThirdPerson) return;
        var t = w.fireType;
        if (t is PlayerWeapons.FireType.Knife || IsThrowOrPlant(t)) return;
        if (t == PlayerWeapons.FireType.Shotgun)
        {
            if (!ShotGunReload && bulletsLeft < defaultBulletsPerClip && reserveBulletsLeft >= 1)
                StartRoutine(nameof(ReloadCoroutineShotGun), ReloadCoroutineShotGun(false));
            return;
        }
        if (!isReloading && bulletsLeft < defaultBulletsPerClip && reserveBulletsLeft >= 1)
            StartRoutine(nameof(ReloadCoroutine), ReloadCoroutine(false));
    }

    /// <summary>A remote copy's view of the owner's reload: the body's reload and the first sound; no counts change.</summary>
    public void ReloadNetworkSync()
    {
        if (wSettings == null) return;
        soldierAnimation?.PlayReloadAnimation(wSettings.reloadTime);
        if (audioSource != null && wSettings.clipOut != null) audioSource.PlayOneShot(wSettings.clipOut);
        remoteReloadsShown++;
    }

    public int remoteReloadsShown { get; private set; }

    /// <summary>Adds one magazine to the reserve, up to the full reserve; false when it was full already.</summary>
    public bool RefillAmmo()
    {
        var full = defaultReserveBulelts;
        var now = reserveBulletsLeft;
        if (now >= full) return false;
        var next = Math.Min(full, now + defaultBulletsPerClip);
        reserveBulletsLeft = next;
        if (wSettings != null) wSettings.reserveBullets = next;
        return true;
    }

    // ---- flashes and cases ----

    public IEnumerator DoMuzzleFlash() => Flash(muzzleFlash, 1, 0);

    public IEnumerator DoMuzzleFlash2() => Flash(muzzleFlash2, 0, 1);

    private IEnumerator Flash(MeshRenderer? flash, int casingPoint, int next)
    {
        if (flash == null) yield break;
        flash.gameObject.SetActive(true);
        if (!isThirdPerson && Type == PlayerWeapons.FireType.Dual && casingPrefab != null && casingPoint < casingSpawnPoints.Length)
            WeaponEffects.Of(game).Casing(casingSpawnPoints[casingPoint]);
        var ft = flash.transform;
        ft.localRotation = ft.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Range(-360, 360) * Mathf.Deg2Rad);
        yield return Wait.Seconds(0.05f);
        flash.gameObject.SetActive(false);
        animSay = next;
    }

    public IEnumerator CasingDelay()
    {
        yield return Wait.Seconds(0.1f);
        foreach (var p in casingSpawnPoints) WeaponEffects.Of(game).Casing(p, Type == PlayerWeapons.FireType.Shotgun);
    }
}
