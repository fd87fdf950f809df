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
    public IPlayerInventory? playerWeapons;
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
        a[SoldierClips.Death]!.layer = 2;
        a[SoldierClips.DeathHead]!.layer = 2;
    }

    public void Setup(IPlayerInventory? weapons, PlayerNetwork pn)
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

    public void PlayKillAnimation() => Fall(SoldierClips.Death);

    public void PlayKillAnimationHead() => Fall(SoldierClips.DeathHead);

    private void Fall(string clip)
    {
        dead = true;
        foreach (var a in animations) a.CrossFade(clip, 0.1f);
    }
}
