using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A thrown grenade: a local object on every member, flown from the throw's start point, velocity and start time
/// (<see cref="GrenadeFlight"/>) and set off on the network clock, so every member sees it go off at the same moment
/// and the same place. What it does then is the kind's own.
/// </summary>
public abstract class ThrownGrenade : Component
{
    /// <summary>Seconds left on the fuse.</summary>
    public float timeLeft;
    /// <summary>Id number of the throwing player (the room's stamp on the throw, never a value the thrower chose).</summary>
    public int kilrID;
    public GrenadeFlight? flight;
    public bool hasBurst { get; private set; }
    public Vector3 burstPoint { get; private set; }

    private float _fuse;
    private Quaternion _launchRotation = Quaternion.Identity;
    /// <summary>Radians a second a thrown grenade turns through while it flies.</summary>
    public const float SpinRate = 11f;
    private bool _networkClock;

    protected GameSettings S => GameSettings.Of(game);
    protected abstract int Layer { get; }

    private double Now => _networkClock && game.Net is { inRoom: true } n ? n.time : game.Time.time;

    /// <summary>Starts the flight; the fuse counts from <paramref name="startTime"/> (network seconds in a room).</summary>
    public void Launch(Vector3 start, Vector3 velocity, double startTime, int thrower)
    {
        _networkClock = game.Net is { inRoom: true };
        _fuse = timeLeft;
        kilrID = thrower;
        flight = new GrenadeFlight(start, velocity, startTime);
        _launchRotation = transform.rotation;
        gameObject.layer = Layer;
        // engine-wide: grenades fly through what is laid on the pass layer
        PhysicsWorld.For(game).IgnoreLayerCollision(Layer, Layers.GrenadePass);
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (flight == null || hasBurst) return;
        var elapsed = Now - flight.startTime;
        var flown = Math.Min(elapsed, _fuse);
        var world = GrenadeWorld.Of(game);
        flight.AdvanceTo(GrenadeFlight.StepsFor(flown), world.CastFor(Layer));
        timeLeft = (float)(_fuse - elapsed);
        if (elapsed < _fuse)
        {
            transform.position = flight.DrawnAt(flown);
            // tumbling end over end while it flies (drawing only: the flight knows no rotation)
            if (!flight.resting) transform.rotation = _launchRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, (float)(flown * SpinRate));
            return;
        }
        hasBurst = true;
        burstPoint = flight.position;
        transform.position = burstPoint;
        Burst(burstPoint);
    }

    /// <summary>The fuse ran out at <paramref name="at"/> (the flight's point at the fuse's step, the same on every member).</summary>
    protected abstract void Burst(Vector3 at);
}

/// <summary>The explosive grenade: 101 to bodies within 6, 33 within 12, sparing the thrower's team in the team modes.</summary>
public sealed class Grenade : ThrownGrenade
{
    public AudioClip? BomBsound;
    public GameObject? GrenadeTp;
    /// <summary>The players the blast reached, within 6 and within 12 (on this member's view of them).</summary>
    public readonly List<PlayerNetwork> ArroundNear = new(), Arround = new();

    protected override int Layer => Layers.Grenade;

    protected override void Awake() => timeLeft = timeLeft > 0f ? timeLeft : GrenadeRules.GrenadeFuse;

    protected override void Burst(Vector3 at)
    {
        GrenadeTp?.SetActive(false);
        Explode(at);
        Destroy(gameObject, GrenadeRules.GrenadeRemoval);
    }

    /// <summary>The blast at <paramref name="at"/> on this member: sound, fire and smoke, and the two rings of damage.</summary>
    public void Explode(Vector3 at)
    {
        // the blast effect has a sound of its own; a grenade given its own clip plays that instead
        WorldSound.PlayAt(game, BomBsound, at, 1f, 6f, 120f);
        Explosions.Of(game).Explode(at, GrenadeRules.NearRadius, BomBsound == null);
        var s = S;
        var world = GrenadeWorld.Of(game);
        ArroundNear.Clear();
        Arround.Clear();
        foreach (var p in world.Players())
        {
            var d = GrenadeRules.DistanceToBody(at, p.transform.position);
            if (d <= GrenadeRules.NearRadius) ArroundNear.Add(p);
            if (d <= GrenadeRules.FarRadius) Arround.Add(p);
        }
        // the near ring first: a body within 6 takes both hits
        foreach (var p in ArroundNear) AreaOfEffectDamage(p, s);
        foreach (var p in Arround) AreaOfEffectLongDamage(p, s);
    }

    public void AreaOfEffectDamage(PlayerNetwork players, GameSettings s)
    {
        if (GrenadeRules.Hits(s.currentGameMode, gameObject.name, players.playerTeam)) players.BombDmg(kilrID);
    }

    public void AreaOfEffectLongDamage(PlayerNetwork Longplayers, GameSettings s)
    {
        if (GrenadeRules.Hits(s.currentGameMode, gameObject.name, Longplayers.playerTeam)) Longplayers.BombDmgLong(kilrID);
    }
}

/// <summary>The flash grenade: blinds every player within 25 who has a clear line to it and faces it, team mates and thrower too.</summary>
public sealed class FlashBang : ThrownGrenade
{
    public GameObject? FlashTP, FlashDw;
    public readonly List<PlayerNetwork> Arround = new();
    /// <summary>Sight lines found blocked and players blinded by this flash (on this member's view of them).</summary>
    public int blockedLines { get; private set; }
    public int blinded { get; private set; }

    protected override int Layer => Layers.FlashGrenade;

    protected override void Awake() => timeLeft = timeLeft > 0f ? timeLeft : GrenadeRules.FlashFuse;

    protected override void Burst(Vector3 at)
    {
        FlashTP?.SetActive(false);
        FlashDw?.SetActive(false);
        Flash(at);
        Destroy(gameObject, GrenadeRules.FlashRemoval);
    }

    /// <summary>The burst at <paramref name="at"/> on this member: the bang and its light, and who it blinds.</summary>
    public void Flash(Vector3 at)
    {
        Explosions.Of(game).FlashBurst(at);
        var world = GrenadeWorld.Of(game);
        Arround.Clear();
        foreach (var p in world.Players())
            if (GrenadeRules.DistanceToBody(at, p.transform.position) <= GrenadeRules.FlashRadius) Arround.Add(p);
        foreach (var p in Arround) AreaOfEffectLongDamage(p, at);
    }

    /// <summary>Four sight lines from around the flash to the player's eye; any clear one that he faces blinds him.</summary>
    public void AreaOfEffectLongDamage(PlayerNetwork Longplayers, Vector3 at)
    {
        var world = GrenadeWorld.Of(game);
        var (eye, forward) = world.EyeOf(Longplayers);
        var blind = false;
        for (var i = 0; i < GrenadeRules.FlashSightLines; i++)
        {
            var from = GrenadeRules.FlashPoint(at, i);
            if (world.Blocked(from, eye, Layer))
            {
                blockedLines++;
                game.Log.Limited("flash blocked", LogLevel.Info, "Blocked");
                continue;
            }
            if (GrenadeRules.Faces(forward, eye, at)) blind = true;
        }
        if (!blind) return;
        blinded++;
        Longplayers.Blind();
    }
}
