using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The third-person body of a player as others see it: picks the clip for the received movement state, flinches
/// on hits and falls when killed. Clips come from <see cref="SoldierClips"/>.
/// </summary>
public class SoldierAnimation : Component
{
    public int movementState;
    public bool isMoving;
    public PlayerWeapons? playerWeapons;
    public PlayerNetwork? playerNetwork;
    /// <summary>The clip players of the bodies (one per team model; the hidden one just keeps its state).</summary>
    public Animation[] animations = [];
    public float crossFade = 0.2f;
    public bool dead;

    private string? _current;

    protected override void Awake()
    {
        if (animations.Length == 0 && GetComponent<Animation>() is { } own) animations = [own];
        foreach (var a in animations)
            if (a.clipCount == 0) AddClips(a);
    }

    /// <summary>Puts the body's clips on a clip player; the flinch runs on the upper body over the other clips.</summary>
    public static void AddClips(Animation a)
    {
        foreach (var c in SoldierClips.All()) a.AddClip(c);
        var flinch = a[SoldierClips.Flinch]!;
        flinch.layer = 1;
        if (a.transform.Find(SoldierClips.Spine) is { } spine) flinch.AddMixingTransform(spine);
        foreach (var upper in new[] { SoldierClips.Fire, SoldierClips.Reload })
        {
            var st = a[upper]!;
            st.layer = 1;
            if (a.transform.Find(SoldierClips.Spine) is { } sp) st.AddMixingTransform(sp);
        }
        a[SoldierClips.Death]!.layer = 2;
        a[SoldierClips.DeathHead]!.layer = 2;
    }

    public void Setup(PlayerWeapons? weapons, PlayerNetwork pn)
    {
        playerWeapons = weapons;
        playerNetwork = pn;
        _current = null;
        dead = false;
    }

    /// <summary>The loop clip for a movement state.</summary>
    public static string ClipFor(int movementState, bool moving) => movementState switch
    {
        FPSController.StateCrouch => moving ? SoldierClips.CrouchWalk : SoldierClips.Crouch,
        FPSController.StateAir => SoldierClips.Air,
        FPSController.StateLadder => SoldierClips.Climb,
        _ => moving ? SoldierClips.Walk : SoldierClips.Idle,
    };

    protected override void Update()
    {
        if (dead) return;
        var clip = ClipFor(movementState, isMoving);
        if (clip == _current) return;
        _current = clip;
        foreach (var a in animations) a.CrossFade(clip, crossFade);
    }

    public void DoHitMovement()
    {
        if (dead) return;
        foreach (var a in animations)
        {
            a.Stop(SoldierClips.Flinch);
            a.Play(SoldierClips.Flinch);
        }
    }

    /// <summary>Shots and reloads this body has shown.</summary>
    public int shotsShown { get; private set; }
    public int reloadsShown { get; private set; }

    public void PlayFireAnimation()
    {
        shotsShown++;
        if (dead) return;
        foreach (var a in animations)
        {
            a.Stop(SoldierClips.Fire);
            a.Play(SoldierClips.Fire);
        }
    }

    /// <summary>The reload motion, stretched to last <paramref name="seconds"/>.</summary>
    public void PlayReloadAnimation(float seconds)
    {
        reloadsShown++;
        if (dead) return;
        foreach (var a in animations)
        {
            if (a[SoldierClips.Reload] is not { } st) continue;
            st.speed = seconds > 0f ? st.length / seconds : 1f;
            a.Stop(SoldierClips.Reload);
            a.Play(SoldierClips.Reload);
        }
    }

    /// <summary>Bomb-planting motions this body has started.</summary>
    public int plantsShown { get; private set; }

    /// <summary>The bomb-planting motion: the body kneels over the bomb.</summary>
    public void PlayFireAnimationC4()
    {
        plantsShown++;
        if (dead) return;
        foreach (var a in animations) a.CrossFade(SoldierClips.Crouch, 0.15f);
    }

    /// <summary>Ends the bomb-planting motion: back to standing.</summary>
    public void PlayFireC4Stop()
    {
        if (dead || plantsShown == 0) return;
        foreach (var a in animations) a.CrossFade(SoldierClips.Idle, 0.15f);
    }

    public void PlayKillAnimation() => Fall(SoldierClips.Death);

    public void PlayKillAnimationHead() => Fall(SoldierClips.DeathHead);

    private void Fall(string clip)
    {
        dead = true;
        foreach (var a in animations) a.CrossFade(clip, 0.1f);
    }
}
