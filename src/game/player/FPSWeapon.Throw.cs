using System.Collections;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

// Grenades and the bomb go through the same trigger as the guns; a "shot" of theirs throws or plants instead of
// casting a ray. The throw leaves the hand a fixed delay after the shot, as a timed call on the player's body so a
// weapon switch in between does not lose it.
public partial class FPSWeapon
{
    // ---- set in the scene ----
    /// <summary>Where a thrown grenade starts, and the axes its throw forces are given in.</summary>
    public Transform? ThrowPoint;
    /// <summary>Throw velocity along the throw point's forward and up axes (a unit mass: the impulse is the speed).</summary>
    public float ForwardThrowForce = 15f, UpwardThrowForce = 3f;
    /// <summary>The grenade model in the hand, hidden while one is in flight; the flash grenade's two pieces.</summary>
    public GameObject? GrenadeTop, FlashTop, FlashDown;

    public const float PinPullSpeed = 1.5f, PlantClipSpeed = 1.175f;

    /// <summary>Throws that left this weapon, pin pulls and planting motions it played (for the figures of a run).</summary>
    public int throwsMade { get; private set; }
    public int pinPulls { get; private set; }
    public int plantMotions { get; private set; }
    public int plantSoundsPlayed { get; private set; }
    /// <summary>On a copy: planting motions it was told to stop.</summary>
    public int plantStops { get; private set; }

    /// <summary>Grenade or flash: the pin is pulled while the button is held (once per press).</summary>
    public virtual void Fire2()
    {
        if (Time.time <= nextFireTime) return;
        if (animationController?[fpsAnimations.fire2] is { } st)
        {
            animationController.Rewind(fpsAnimations.fire2);
            st.speed = PinPullSpeed;
            animationController.Play(fpsAnimations.fire2);
        }
        pinPulls++;
        if (audioSource != null)
        {
            audioSource.Stop();
            audioSource.clip = GrenadeSounds.Of(game).pin;
            audioSource.Play();
        }
        S.mobileFiring = false;
    }

    /// <summary>A shot of a grenade, a flash or the bomb: the hand model goes, and the owner's grenade leaves 0.25 s later.</summary>
    protected virtual void ThrowOrPlant(PlayerWeapons.FireType t)
    {
        switch (t)
        {
            case PlayerWeapons.FireType.GRENADE_LAUNCHER:
                if (GrenadeTop != null) StartRoutine(nameof(BombGrenade), BombGrenade());
                if (!isThirdPerson) Later(nameof(GrenadeShootm), GrenadeShootm);
                break;
            case PlayerWeapons.FireType.FlashBang:
                if (FlashTop != null) StartRoutine(nameof(FlashBang), FlashBang());
                if (!isThirdPerson) Later(nameof(FlashShootm), FlashShootm);
                break;
            // the plant is its own call (the bomb's place is checked by every member)
        }
    }

    private void Later(string name, Action call)
    {
        Component owner = playerNetwork != null ? playerNetwork : this;
        owner.Invoke(name, call, GrenadeRules.ThrowDelay);
    }

    public void GrenadeShootm() => ThrowNow(GrenadeRules.KindExplosive);

    public void FlashShootm() => ThrowNow(GrenadeRules.KindFlash);

    private void ThrowNow(int kind)
    {
        if (playerNetwork is not { isMine: true } pn) return;
        var (start, velocity) = ThrowValues();
        if (pn.ThrowGrenade(kind, start, velocity)) throwsMade++;
    }

    /// <summary>
    /// Start point and velocity of a throw from <see cref="ThrowPoint"/>. A throw point inside a wall the player leans
    /// on would start the grenade behind it, so the start is kept on the eye's side of the map.
    /// </summary>
    public (Vector3 start, Vector3 velocity) ThrowValues()
    {
        var point = ThrowPoint ?? transform;
        var eye = playerWeapons?.playerCamera?.position ?? point.position;
        var start = point.position;
        var d = start - eye;
        var length = d.Length();
        if (length > 1e-4f && PhysicsWorld.For(game).RaycastStatic(eye, d / length, out var hit, length + GrenadeFlight.Radius))
            start = eye + d / length * Math.Max(0f, hit.distance - 2f * GrenadeFlight.Radius);
        var velocity = Vector3.Transform(new Vector3(0f, UpwardThrowForce, ForwardThrowForce), point.rotation);
        return (start, velocity);
    }

    public IEnumerator BombGrenade()
    {
        yield return Wait.Seconds(0.025f);
        GrenadeTop?.SetActive(false);
        yield return Wait.Seconds(1.75f);
        GrenadeTop?.SetActive(true);
    }

    public IEnumerator FlashBang()
    {
        yield return Wait.Seconds(0.025f);
        FlashTop?.SetActive(false);
        FlashDown?.SetActive(false);
        yield return Wait.Seconds(1.75f);
        FlashTop?.SetActive(true);
        FlashDown?.SetActive(true);
    }

    // ---- planting ----

    /// <summary>The local planting motion while the planting bar runs inside a site: the others see it, the sounds follow.</summary>
    public virtual void C4Fire2()
    {
        plantMotions++;
        if (animationController?[fpsAnimations.fire] is { } st)
        {
            animationController.Rewind(fpsAnimations.fire);
            st.speed = PlantClipSpeed;
            animationController.Play(fpsAnimations.fire);
        }
        if (!S.AnimOn) return;
        playerNetwork?.FireSingleRemoteC4Fire();
        // a second sequence may run beside an older one that has not finished
        StartRoutine(ReloadTimesC4());
    }

    /// <summary>The local planting motion stops; the others see it stop.</summary>
    public virtual void C4idle2() => playerNetwork?.FireSingleRemoteC4Idle();

    /// <summary>A remote copy's bomb plant (the owner's own first-person bomb ignores it).</summary>
    public virtual void C4Fire()
    {
        if (!isThirdPerson) return;
        soldierAnimation?.PlayFireAnimationC4();
        PlayOn(wSettings?.clipIn);
    }

    /// <summary>A remote copy stops its planting motion.</summary>
    public virtual void C4idle()
    {
        if (!isThirdPerson) return;
        plantStops++;
        soldierAnimation?.PlayFireC4Stop();
    }

    /// <summary>The planting sounds: each plays only while the planting motion is still on.</summary>
    public IEnumerator ReloadTimesC4()
    {
        var w = wSettings;
        if (w == null) yield break;
        yield return Wait.Seconds(w.clipOutTime);
        yield return Wait.Seconds(0.25f);
        PlantSound(w.clipOut);
        yield return Wait.Seconds(w.clipInTime);
        PlantSound(w.clipIn);
        yield return Wait.Seconds(w.clipPullTime);
        PlantSound(w.clipPull);
    }

    private void PlantSound(AudioClip? clip)
    {
        if (!S.AnimOn) return;
        plantSoundsPlayed++;
        PlayOn(clip);
    }
}
