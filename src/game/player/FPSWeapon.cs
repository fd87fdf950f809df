using System.Collections;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// One weapon object. The first-person weapon is the local player's authority: it counts rounds, paces the shots,
/// casts the rays that hurt, kicks the view and tells the others of every shot and reload. The third-person weapon
/// on a remote copy repeats the owner's shots for show along the copy's aim line: same pace and impacts, never a
/// round counted, never a point of damage.
/// </summary>
public partial class FPSWeapon : Component
{
    public const int BulletRange = 500;
    public const int KnifeRange = 3;
    public const int ShotgunPellets = 7;
    public const float ShotgunShellSeconds = 0.75f;
    /// <summary>Colliders of this layer (the players' own movement capsules) never stop a shot.</summary>
    public const int ShotIgnoreLayer = 2;
    public const string MissingAnimationError = "First person weapon require Animation component to be assigned near FPSWeapon";

    /// <summary>The weapon's clips; every one plays once except <c>reload2</c>, which loops.</summary>
    public sealed class FPSAnimations
    {
        public string idle = "idle", fire = "fire", fire2 = "fire2", reload = "reload", deploy = "deploy", reload2 = "reload2", reload3 = "reload3";
    }

    // ---- set in the scene ----
    public MeshRenderer? muzzleFlash, muzzleFlash2;
    public Transform[] casingSpawnPoints = [];
    /// <summary>Effect name of a cartridge case; null makes no cases.</summary>
    public string? casingPrefab;
    public GameObject? EliteDual;
    public GameObject? CounterTag, TerorTag;
    public FPSAnimations fpsAnimations = new();
    public int bulletRange = BulletRange;
    public int knifeRange = KnifeRange;
    public float highestBulletSpread = 2f;
    public float timeToSpreadCooldown = 1f;

    // ---- set by the inventory ----
    public PlayerWeapons? playerWeapons;
    public PlayerWeapons.WeaponSet? wSettings;
    public bool isThirdPerson;
    public AudioSource? audioSource;
    public SoldierAnimation? soldierAnimation;
    public PlayerNetwork? playerNetwork;
    public int weaponIndex;

    // ---- state ----
    public bool ShotGunReload;
    public bool isReloading;
    public string weaponName = "";
    public Vector3 aimOffset, defaultPosition;
    public float nextFireTime;
    public Animation? animationController;
    public bool setupDone;
    public bool doneTaking;
    public int animSay;
    public Transform? muzzleFlashTransform, muzzleFlashTransform2;
    public Transform? thisT;
    public float bulletSpread;

    private MaskedInt _defaultBulletsPerClip, _defaultReserveBullets, _bulletsLeft, _reserveBulletsLeft;

    private GameSettings S => GameSettings.Of(game);
    private PlayerWeapons.FireType Type => wSettings?.fireType ?? PlayerWeapons.FireType.MachineGun;

    public int defaultBulletsPerClip { get => _defaultBulletsPerClip.Get(S); set => _defaultBulletsPerClip.Set(S, value); }
    public int defaultReserveBulelts { get => _defaultReserveBullets.Get(S); set => _defaultReserveBullets.Set(S, value); }
    public int bulletsLeft { get => _bulletsLeft.Get(S); set => _bulletsLeft.Set(S, value); }
    public int reserveBulletsLeft { get => _reserveBulletsLeft.Get(S); set => _reserveBulletsLeft.Set(S, value); }

    /// <summary>Shot rays cast by this weapon (first ray and penetration ray), for the figures of a run.</summary>
    public int raysCast { get; private set; }

    public static bool IsAutomatic(PlayerWeapons.FireType t) => t is PlayerWeapons.FireType.MachineGun or PlayerWeapons.FireType.Pistol
        or PlayerWeapons.FireType.Shotgun or PlayerWeapons.FireType.MachinePistol or PlayerWeapons.FireType.SniperRifleAuto
        or PlayerWeapons.FireType.Dual or PlayerWeapons.FireType.m246;

    public static bool IsThrowOrPlant(PlayerWeapons.FireType t) =>
        t is PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang or PlayerWeapons.FireType.C4;

    /// <summary>View kick of one shot in degrees (before halving for a crouched or slow-walking shooter).</summary>
    public static float ViewKick(PlayerWeapons.FireType t) =>
        t is PlayerWeapons.FireType.Shotgun or PlayerWeapons.FireType.SniperRifle or PlayerWeapons.FireType.SniperRifleAuto ? 1.95f : 0.41f;

    // ---- drawing ----

    public void Deploy()
    {
        var w = wSettings;
        if (w == null) return;
        if (!setupDone)
        {
            aimOffset = defaultPosition = Vector3.Zero;
            defaultBulletsPerClip = w.bulletsPerClip;
            bulletsLeft = w.bulletsPerClip;
            defaultReserveBulelts = w.reserveBullets;
            reserveBulletsLeft = w.reserveBullets;
            animationController = GetComponent<Animation>();
            if (animationController == null)
            {
                if (!isThirdPerson) game.Log.Error(MissingAnimationError);
            }
            else SetPlayModes(animationController);
            if (w.fireRate <= 0f) w.fireRate = 0.01f;
            if (w.timeToDeploy <= 0f) w.timeToDeploy = 0.01f;
            if (w.reloadTime <= 0f) w.reloadTime = 0.01f;
            thisT = transform;
            defaultPosition = thisT.localPosition;
            weaponName = gameObject.name;
            muzzleFlashTransform = muzzleFlash?.transform;
            muzzleFlashTransform2 = muzzleFlash2?.transform;
            if (w.aimObject != null)
            {
                var sight = w.aimObject.localPosition;
                var sc = thisT.localScale;
                aimOffset = new Vector3(-(sight.X * sc.X), -(sight.Y * sc.Y), defaultPosition.Z);
            }
            setupDone = true;
        }

        if (muzzleFlash != null) muzzleFlash.gameObject.SetActive(false);
        if (muzzleFlash2 != null) muzzleFlash2.gameObject.SetActive(false);
        EliteDual?.SetActive(Type == PlayerWeapons.FireType.Dual);
        StopAllRoutines();
        isReloading = ShotGunReload = false;

        if (!isThirdPerson)
        {
            if (gameObject.activeSelf) StartRoutine(nameof(TakeInAnimation), TakeInAnimation());
        }
        else
        {
            doneTaking = true;
            if (Type != PlayerWeapons.FireType.C4) soldierAnimation?.PlayFireC4Stop();
        }
        PlayOn(w.takeInSound);
        thisT!.localPosition = defaultPosition;
        bulletSpread = 0f;
    }

    private void SetPlayModes(Animation a)
    {
        foreach (var s in a.states)
            s.wrapMode = s.name == fpsAnimations.reload2 ? WrapMode.Loop : WrapMode.Once;
    }

    public IEnumerator TakeInAnimation()
    {
        doneTaking = false;
        var w = wSettings!;
        PlayFresh(fpsAnimations.deploy, w.timeToDeploy);
        yield return Wait.Seconds(w.timeToDeploy);
        doneTaking = true;
    }

    /// <summary>Rewinds a clip and plays it; with <paramref name="lasting"/> its speed makes it last that long.</summary>
    private void PlayFresh(string clip, float lasting = 0f)
    {
        if (animationController?[clip] is not { } st) return;
        animationController.Rewind(clip);
        st.speed = lasting > 0f && st.length > 0f ? st.length / lasting : 1f;
        st.time = 0f;
        animationController.Play(clip);
    }

    private void PlayOn(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.Stop();
        audioSource.clip = clip;
        audioSource.Play();
    }

    // ---- the trigger ----

    public void Fire()
    {
        var inv = playerWeapons;
        if (!doneTaking)
        {
            if (inv != null) inv.isFiring = false;
            return;
        }
        if ((!isThirdPerson && bulletsLeft < 1) || isReloading)
        {
            if (inv != null) inv.isFiring = false;
            return;
        }
        var t = Type;
        if (IsAutomatic(t) && inv != null) inv.isFiring = true;
        // the throw flags are this machine's own input: another player's repeated throw leaves them alone
        if (!isThirdPerson && t == PlayerWeapons.FireType.GRENADE_LAUNCHER) S.grenadeShoot = false;
        if (!isThirdPerson && t == PlayerWeapons.FireType.FlashBang) S.flashShoot = false;

        var now = Time.time;
        var rate = wSettings!.fireRate;
        // idle since before the last frame: the first shot comes at once. (A weapon that fired in the last frame
        // keeps its schedule, so a rate shorter than a frame gives exactly one shot per rate on average.)
        var dt = Time.deltaTime;
        if (now - rate - dt > nextFireTime) nextFireTime = now - dt;
        while (nextFireTime < now)
        {
            FireOneShot();
            nextFireTime += rate;
            // a shot that emptied the magazine ends a long frame's burst; a grenade is one throw however long the frame
            if (!isThirdPerson && bulletsLeft < 1 && t is not PlayerWeapons.FireType.Knife) break;
            if (IsThrowOrPlant(t)) break;
        }
    }

    /// <summary>Shots this weapon has made (a throw or a plant counts as one).</summary>
    public int shotsFired { get; private set; }

    public void FireOneShot()
    {
        shotsFired++;
        var w = wSettings!;
        var t = w.fireType;
        var s = S;
        if (!isThirdPerson)
        {
            playerNetwork?.FireSingleRemote();
            if (t == PlayerWeapons.FireType.Dual)
            {
                if (animSay == 1)
                {
                    PlayFresh(fpsAnimations.fire2);
                    if (muzzleFlash2 != null) StartRoutine(DoMuzzleFlash());
                }
                else
                {
                    PlayFresh(fpsAnimations.fire);
                    if (muzzleFlash != null) StartRoutine(DoMuzzleFlash2());
                }
            }
            else if (t != PlayerWeapons.FireType.C4) PlayFresh(fpsAnimations.fire);
            if (s.rc != null) s.rc.distance = 15.5f;
            if (playerWeapons?.fpsController is { } f)
            {
                var k = ViewKick(t);
                if (f.isCrouching || f.isSprintingSlowly) k /= 2f;
                f.firstPersonViewRotation = new Vector3(-k, k, 0f);
            }
        }
        else
        {
            if (t == PlayerWeapons.FireType.Dual)
            {
                soldierAnimation?.PlayFireAnimation();
                if (animSay == 1) { if (muzzleFlash2 != null) StartRoutine(DoMuzzleFlash()); }
                else if (muzzleFlash != null) StartRoutine(DoMuzzleFlash2());
            }
            else soldierAnimation?.PlayFireAnimation();
            MarkOnRadar();
        }

        if (audioSource != null && w.fireSound != null)
        {
            audioSource.Stop();
            audioSource.clip = w.fireSound;
            audioSource.Play();
        }

        if (!isThirdPerson)
        {
            switch (t)
            {
                case PlayerWeapons.FireType.Knife:
                case PlayerWeapons.FireType.C4:
                    break;
                case PlayerWeapons.FireType.GRENADE_LAUNCHER:
                case PlayerWeapons.FireType.FlashBang:
                    w.bulletsPerClip = 0;
                    break;
                default:
                    w.bulletsPerClip = _bulletsLeft.Add(s, -1);
                    break;
            }
        }

        if (t != PlayerWeapons.FireType.Dual)
        {
            if (muzzleFlash != null) StartRoutine(DoMuzzleFlash());
            if (casingPrefab != null) StartRoutine(CasingDelay());
        }
        if (IsThrowOrPlant(t))
        {
            ThrowOrPlant(t);
            return;
        }

        var (origin, dir) = ShotLine();
        if (t == PlayerWeapons.FireType.Shotgun)
        {
            var sp = highestBulletSpread;
            for (var i = 0; i < ShotgunPellets; i++)
                ShootBullet(origin, dir + new Vector3(Random.Range(-sp, sp), Random.Range(-sp, sp), Random.Range(-sp, sp)));
        }
        else
        {
            var d = dir;
            if (s.currentFOV == s.defaultFOV)
            {
                var sp = bulletSpread;
                d += new Vector3(Random.Range(-sp, sp), Random.Range(-sp, sp), Random.Range(-sp, sp));
            }
            ShootBullet(origin, d);
            if (bulletSpread < highestBulletSpread)
            {
                if (bulletSpread == 0f) StartRoutine(ReduceSpreadOverTime());
                bulletSpread += w.fireRate * highestBulletSpread;
            }
        }

        if (!isThirdPerson && bulletsLeft <= 0 && reserveBulletsLeft > 0)
        {
            if (t == PlayerWeapons.FireType.Shotgun)
            {
                if (!ShotGunReload) StartRoutine(nameof(ReloadCoroutineShotGun), ReloadCoroutineShotGun(false));
            }
            else if (!isReloading && t is not (PlayerWeapons.FireType.Knife or PlayerWeapons.FireType.C4) && !IsThrowOrPlant(t))
                StartRoutine(nameof(ReloadCoroutine), ReloadCoroutine(true));
        }
    }

    /// <summary>Where a shot starts and where it heads (a vector 100 units long, so spread is in units at 100 units).</summary>
    public (Vector3 origin, Vector3 direction) ShotLine()
    {
        var cam = playerWeapons?.playerCamera;
        var camPos = cam?.position ?? transform.position;
        var camFwd = cam?.forward ?? transform.forward;
        if (!isThirdPerson) return (camPos, camFwd * 100f);
        var from = muzzleFlashTransform?.position ?? transform.position;
        var dir = camPos + camFwd * 100f - from;
        return (from + dir * 0.001f, dir);
    }

    /// <summary>A third-person shot shows the shooter on the radar of the others.</summary>
    private void MarkOnRadar()
    {
        if (playerNetwork is not { playerKilled: false } pn || CounterTag == null || TerorTag == null) return;
        var marker = pn.playerTeam == GameSettings.TeamA ? CounterTag : pn.playerTeam == GameSettings.TeamB ? TerorTag : null;
        if (marker == null) return;
        marker.tag = pn.playerTeam == GameSettings.TeamA ? Tags.RadarCounter : Tags.RadarTeror;
        marker.GetComponent<IRadarMarker>()?.AllClear();
    }

    public IEnumerator ReduceSpreadOverTime()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (bulletSpread > 0.001f)
            {
                bulletSpread = Mathf.Lerp(bulletSpread, 0f, Time.deltaTime / timeToSpreadCooldown);
                yield return Wait.Frame;
            }
            else
            {
                bulletSpread = 0f;
                yield break;
            }
        }
    }
}
