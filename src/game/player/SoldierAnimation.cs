using System.Collections;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The third-person body of a remote copy: an upper-body pose, fire and reload clips chosen by the weapon in hand, a
/// lower-body idle, walk, side-step, crouch or jump clip chosen by the received movement state and the measured
/// motion, a spine that bends towards the aim, a short flinch when hit, and a death fall. On the local player the
/// body stays hidden until death, when it is shown for the fall.
/// </summary>
public class SoldierAnimation : Component
{
    /// <summary>How far the spine bends to follow the aim, up and down (degrees).</summary>
    public const float PitchUpLimit = 60f, PitchDownLimit = 50f;
    /// <summary>Share of the vertical aim the lower spine takes; the upper spine takes the rest.</summary>
    public const float LowerSpineShare = 0.35f;

    public sealed class WeaponAnimationSet
    {
        public string? idle, fire, ReloadT;
    }

    public sealed class AnimationSet
    {
        public string? idle, walk_front, walk_front_left, walk_front_right, crouchDie;
    }

    // ---- set in the scene ----
    public Transform? spine1, spine2;
    public WeaponAnimationSet normalSet = Upper("normal"), ShotGunSet = Upper("shotgun"), pistolSet = Upper("pistol"),
        knifeSet = Upper("knife"), bombSet = Upper("bomb"), eliteSet = Upper("elite"), m246Set = Upper("m246"), C4Set = Upper("c4");
    public AnimationSet standingSet = new()
    {
        idle = SoldierClips.Idle, walk_front = SoldierClips.WalkFront, walk_front_left = SoldierClips.WalkLeft, walk_front_right = SoldierClips.WalkRight,
    };
    public AnimationSet crouchSet = new()
    {
        idle = SoldierClips.CrouchIdle, walk_front = SoldierClips.CrouchWalk, walk_front_left = SoldierClips.CrouchWalkLeft,
        walk_front_right = SoldierClips.CrouchWalkRight, crouchDie = SoldierClips.CrouchDie,
    };
    public string? reload = SoldierClips.Reload;
    public string? jumpPose = SoldierClips.JumpPose;
    /// <summary>Death falls: a random one of all but the last is played.</summary>
    public string[] killedFalls = [SoldierClips.DeathBack, SoldierClips.DeathSide, SoldierClips.DeathKnees];
    public string? HeadFalls = SoldierClips.HeadFall;
    public SoldierRig? rig;
    public float crossFade = 0.25f;

    // ---- state ----
    public WeaponAnimationSet? currentWeaponAnimationSet;
    public AnimationSet? currentAnimationSet;
    public string? currentWalkAnimation;
    public FPSWeapon? previousSelectedWeapon;
    public float forwardSpeed, strafeSpeed;
    public Vector3 velocity;
    public float speed;
    public Vector3 lastPosition;
    public Animation? soldierAnimationComponent;
    public PlayerWeapons? playerWeapons;
    public PlayerNetwork? playerNetwork;
    public int movementState;
    public bool isMoving;
    public bool isKilled;
    public Vector2 hitPosition, currentHitPosition;
    public string? currentAnimationToPlay, previousAnimationPlayed;
    public bool doneSetup;
    /// <summary>A body shown without a match (the menu): stands and holds <see cref="BodyLook.previewWeapon"/>.</summary>
    public bool preview;
    /// <summary>The vertical aim the spine bent to in the last frame, degrees up (after the limits).</summary>
    public float aimPitch { get; private set; }
    /// <summary>Flinch routines started so far.</summary>
    public int flinches { get; private set; }

    /// <summary>Shots and reloads this body has shown.</summary>
    public int shotsShown { get; private set; }
    public int reloadsShown { get; private set; }

    private static WeaponAnimationSet Upper(string set) => new()
    {
        idle = SoldierClips.IdleOf(set),
        fire = SoldierClips.FireOf(set),
        ReloadT = SoldierClips.HasOwnReload(set) ? SoldierClips.ReloadOf(set) : null,
    };

    private Animation? Clips => soldierAnimationComponent ??= rig?.root.gameObject.GetComponent<Animation>() ?? GetComponent<Animation>();

    /// <summary>Puts the body's clips on a clip player with their layers, modes and bone limits.</summary>
    public void AddClips(Animation a)
    {
        foreach (var c in SoldierClips.All()) a.AddClip(c);
        var upper = spine2 ?? a.transform.Find(SoldierClips.Chest);
        void Limit(string? name, int layer, WrapMode? mode = null)
        {
            if (name == null || a[name] is not { } st) return;
            st.layer = layer;
            if (mode is { } m) st.wrapMode = m;
            if (upper != null) st.AddMixingTransform(upper);
        }
        foreach (var set in new[] { normalSet, ShotGunSet, pistolSet, knifeSet, bombSet, eliteSet, m246Set, C4Set })
        {
            if (set.idle == null || set.fire == null) continue;
            Limit(set.idle, 3, WrapMode.Loop);
            Limit(set.fire, 5, WrapMode.Once);
        }
        Limit(reload, 4, WrapMode.Once);
        foreach (var set in new[] { ShotGunSet, pistolSet, eliteSet, m246Set }) Limit(set.ReloadT, 4, WrapMode.Once);
        // the falls hold their last pose on the ground
        foreach (var f in killedFalls.Append(HeadFalls).Append(crouchSet.crouchDie))
            if (f != null && a[f] is { } st) st.wrapMode = WrapMode.ClampForever;
    }

    public void Setup(PlayerWeapons? weapons, PlayerNetwork pn)
    {
        playerWeapons = weapons;
        playerNetwork = pn;
        Setup();
    }

    /// <summary>Called for a remote copy when it is made: the clips loop or play once, the body stands, the speed is sampled.</summary>
    public void Setup()
    {
        var a = Clips;
        if (a == null) return;
        // this body drives its clip player itself, so the spine and the arms follow the clips in the same frame
        a.enabled = false;
        if (a.clipCount == 0) AddClips(a);
        isKilled = false;
        previousSelectedWeapon = null;
        previousAnimationPlayed = null;
        currentAnimationSet = standingSet;
        movementState = 1;
        if (standingSet.idle != null)
        {
            a.Play(standingSet.idle);
            a.Sample();
        }
        lastPosition = transform.position;
        InvokeRepeating(nameof(CalculatePlayerSpeed), CalculatePlayerSpeed, 0f, 0.15f);
        doneSetup = true;
    }

    /// <summary>Motion in the body's frame over the last 0.15 s: forward, and to the left.</summary>
    public void CalculatePlayerSpeed()
    {
        if (!doneSetup) return;
        var p = transform.position;
        if (isMoving)
        {
            var d = transform.InverseTransformDirection(p - lastPosition);
            forwardSpeed = 2f * d.Z;
            strafeSpeed = -2f * d.X;
            // a pure side-step still walks
            if (MathF.Abs(strafeSpeed) > 0.3f && MathF.Abs(forwardSpeed) < 0.2f) forwardSpeed = MathF.Abs(strafeSpeed);
        }
        else
        {
            forwardSpeed = 0f;
            strafeSpeed = 0f;
        }
        // kept while standing too, so the first sample after a pause (or a respawn) measures 0.15 s and no more
        lastPosition = p;
    }

    /// <summary>The upper-body set of a fire type.</summary>
    public WeaponAnimationSet SetFor(PlayerWeapons.FireType t) => t switch
    {
        PlayerWeapons.FireType.Knife => knifeSet,
        PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang => bombSet,
        PlayerWeapons.FireType.C4 => C4Set,
        PlayerWeapons.FireType.Dual => eliteSet,
        PlayerWeapons.FireType.m246 => m246Set,
        PlayerWeapons.FireType.Shotgun => ShotGunSet,
        PlayerWeapons.FireType.Pistol or PlayerWeapons.FireType.MachinePistol => pistolSet,
        _ => normalSet,
    };

    /// <summary>The reload clip of a fire type: the set's own, or the general one.</summary>
    public string? ReloadFor(PlayerWeapons.FireType t) => t switch
    {
        PlayerWeapons.FireType.Dual => eliteSet.ReloadT,
        PlayerWeapons.FireType.m246 => m246Set.ReloadT,
        PlayerWeapons.FireType.Shotgun => ShotGunSet.ReloadT,
        PlayerWeapons.FireType.Pistol or PlayerWeapons.FireType.MachinePistol => pistolSet.ReloadT,
        _ => reload,
    };

    private FPSWeapon? HeldWeapon => playerWeapons?.currentSelectedWeapon;
    private PlayerWeapons.FireType HeldType => HeldWeapon?.wSettings?.fireType ?? PlayerWeapons.FireType.MachineGun;

    protected override void LateUpdate()
    {
        var a = Clips;
        if (a == null || rig == null) return;
        var alive = doneSetup && !isKilled && (playerWeapons != null || preview);
        ResetBones();
        if (alive) ChooseClips(a);
        a.Advance(Time.deltaTime);
        a.Sample();
        if (alive)
        {
            AimSpine();
            if (currentHitPosition != Vector2.Zero && spine2 != null)
                spine2.localRotation *= Mathf.Euler(currentHitPosition.X, currentHitPosition.Y, 0f);
        }
        Hands(a);
    }

    private static readonly SoldierRig.Bone[] Bent =
        [SoldierRig.Bone.Spine, SoldierRig.Bone.Chest, SoldierRig.Bone.ArmR, SoldierRig.Bone.ForearmR, SoldierRig.Bone.ArmL, SoldierRig.Bone.ForearmL];

    private void ResetBones()
    {
        if (rig == null) return;
        // the bones the body bends itself start each frame from rest; clips that key them overwrite this
        foreach (var b in Bent) rig[b].localRotation = Quaternion.Identity;
    }

    private void ChooseClips(Animation a)
    {
        // upper body: the set of the weapon in hand
        var w = HeldWeapon;
        if (w != previousSelectedWeapon || (currentWeaponAnimationSet == null && preview))
        {
            previousSelectedWeapon = w;
            var set = w?.wSettings is { } rec ? SetFor(rec.fireType) : normalSet;
            if (set.idle == null || a[set.idle] == null) set = normalSet;
            currentWeaponAnimationSet = set;
            if (set.idle != null && a[set.idle] is { } idle)
            {
                idle.speed = set == knifeSet || set == bombSet ? 0.2f : 1f;
                a.Play(set.idle);
            }
        }

        // lower body: the received movement state and the measured motion
        string? clip;
        if (movementState == FPSController.StateAir && jumpPose != null) clip = jumpPose;
        else
        {
            if (movementState == FPSController.StateCrouch)
            {
                if (currentAnimationSet != crouchSet && crouchSet.idle != null && a[crouchSet.idle] is { } ci) ci.speed = 0.5f;
                currentAnimationSet = crouchSet;
            }
            else if (movementState != FPSController.StateLadder) currentAnimationSet = standingSet;
            var set = currentAnimationSet ?? standingSet;
            if (isMoving && MathF.Abs(forwardSpeed) > 0.2f)
            {
                var sides = set.walk_front_left != null && set.walk_front_right != null;
                clip = sides && strafeSpeed > 0.3f ? set.walk_front_left : sides && strafeSpeed < -0.3f ? set.walk_front_right : set.walk_front;
                if (clip != null && a[clip] is { } st) st.speed = forwardSpeed;
                currentWalkAnimation = clip;
            }
            else clip = set.idle;
        }
        currentAnimationToPlay = clip;
        if (clip != null && clip != previousAnimationPlayed)
        {
            previousAnimationPlayed = clip;
            a.CrossFade(clip, crossFade);
        }
    }

    /// <summary>The spine bends towards where the player looks: the lower spine a third of the way, the upper the rest.</summary>
    private void AimSpine()
    {
        if (spine1 == null || spine2 == null) return;
        var cam = playerNetwork?.playerCamera ?? playerWeapons?.playerCamera;
        if (cam == null) return;
        var f = transform.InverseTransformDirection(cam.forward);
        var flat = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        if (!float.IsFinite(flat) || (flat < 1e-6f && MathF.Abs(f.Y) < 1e-6f)) return;
        var pitch = Math.Clamp(MathF.Atan2(f.Y, flat) * Mathf.Rad2Deg, -PitchDownLimit, PitchUpLimit);
        aimPitch = pitch;
        var p = pitch * Mathf.Deg2Rad;
        var lower = MathF.Atan2(LowerSpineShare * MathF.Sin(p), MathF.Cos(p));
        var right = transform.right;
        // a positive turn about the right axis tips forward: aiming up is the negative one
        spine1.rotation = Quaternion.CreateFromAxisAngle(right, -lower) * spine1.rotation;
        spine2.rotation = Quaternion.CreateFromAxisAngle(right, -(p - lower)) * spine2.rotation;
    }

    /// <summary>Right hand on the grip of the weapon in hand; the left on its fore-end when it takes both hands.</summary>
    private void Hands(Animation a)
    {
        if (rig == null) return;
        var look = _look ??= GetComponent<BodyLook>();
        look?.Refresh();
        var kind = look?.weapon ?? WeaponModelKind.None;
        var model = rig[SoldierRig.Bone.Gun];
        var grip = kind != WeaponModelKind.None ? model.TransformPoint(WeaponModels.GripOf(kind)) : rig.hold.position;
        Vector3? support = null;
        if (kind == WeaponModelKind.DualPistols) support = rig[SoldierRig.Bone.Gun2].TransformPoint(WeaponModels.GripOf(kind));
        else if (WeaponModels.SupportOf(kind) is { } s) support = model.TransformPoint(s);
        var away = 0f;
        if (!isKilled && support != null && kind != WeaponModelKind.DualPistols && ReloadPlaying(a) is { } st)
            away = SoldierClips.ReloadHandAway(st.normalizedTime);
        rig.Reach(grip, support, away);
    }

    private BodyLook? _look;

    private AnimationState? ReloadPlaying(Animation a)
    {
        if (ReloadFor(HeldType) is { } n && a[n] is { enabled: true } st) return st;
        return null;
    }

    // ---- called by the weapons ----

    public void PlayFireAnimation()
    {
        shotsShown++;
        var a = Clips;
        if (isKilled || a == null || currentWeaponAnimationSet?.fire is not { } fire) return;
        a.Stop(fire);
        a.Play(fire);
    }

    /// <summary>Bomb-planting motions this body has started.</summary>
    public int plantsShown { get; private set; }

    /// <summary>The bomb-planting motion: the bomb goes down before the body and the hands set it.</summary>
    public void PlayFireAnimationC4()
    {
        plantsShown++;
        var a = Clips;
        if (isKilled || a == null || C4Set.fire == null) return;
        a.Stop(C4Set.fire);
        if (C4Set.idle != null) a.Rewind(C4Set.idle);
        if (a[C4Set.fire] is { } st) st.speed = 1.2275f;
        a.Play(C4Set.fire);
    }

    public void PlayFireC4Stop()
    {
        if (C4Set.fire != null) Clips?.Stop(C4Set.fire);
    }

    /// <summary>The weapon's bomb idle; nothing calls it.</summary>
    public void PlayİdleC4() => PlayFireC4Stop();

    /// <summary>The reload of the weapon in hand, stretched to last <paramref name="duration"/> seconds.</summary>
    public void PlayReloadAnimation(float duration)
    {
        reloadsShown++;
        var a = Clips;
        if (isKilled || a == null || ReloadFor(HeldType) is not { } name || a[name] is not { } st) return;
        a.Stop(name);
        st.speed = duration > 0f && float.IsFinite(duration) ? st.length / duration : 1f;
        a.Play(name);
    }

    // ---- called by the damage handlers ----

    public void DoHitMovement()
    {
        if (isKilled) return;
        hitPosition = new Vector2(Random.Range(-15, 15), Random.Range(-15, 15));
        flinches++;
        // a second hit runs its own flinch beside the first
        StartRoutine(Flinch());
    }

    private IEnumerator Flinch()
    {
        while (MathF.Abs(hitPosition.Length() - currentHitPosition.Length()) > 0.25f)
        {
            currentHitPosition = Vector2.Lerp(currentHitPosition, hitPosition, Mathf.Clamp01(Time.deltaTime * 19f));
            yield return null;
        }
        hitPosition = Vector2.Zero;
        while (MathF.Abs(hitPosition.Length() - currentHitPosition.Length()) > 0.01f)
        {
            currentHitPosition = Vector2.Lerp(currentHitPosition, hitPosition, Mathf.Clamp01(Time.deltaTime * 7f));
            yield return null;
        }
        if (hitPosition == Vector2.Zero) currentHitPosition = Vector2.Zero;
    }

    public void PlayKillAnimation() => Die(head: false);

    public void PlayKillAnimationHead() => Die(head: true);

    /// <summary>Index of the fall to play from <paramref name="count"/>: 0 to count − 2, the only one of a list of one.</summary>
    public static int FallIndex(int count, Func<int, int, int> range) => PlayerNetwork.PickStepClip(count, range);

    /// <summary>The fall a death plays: crouched, after a head shot, or one of the others.</summary>
    public string? FallFor(bool head) =>
        movementState == FPSController.StateCrouch && crouchSet.crouchDie != null ? crouchSet.crouchDie
        : head ? HeadFalls
        : killedFalls.Length == 0 ? null : killedFalls[FallIndex(killedFalls.Length, Random.Range)];

    private void Die(bool head)
    {
        var a = Clips;
        if (a == null) return;
        if (!doneSetup)
        {
            // the local player's own body was never set up: it gets its clips now, to fall
            a.enabled = false;
            if (a.clipCount == 0) AddClips(a);
        }
        isKilled = true;
        CancelInvoke(nameof(CalculatePlayerSpeed));
        a.Stop();
        currentAnimationToPlay = FallFor(head);
        if (currentAnimationToPlay != null) a.Play(currentAnimationToPlay);
    }
}
