using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Spent cartridge cases: thrown out of the weapon with a random push and spin, falling, bouncing off the world with a
/// clink, coming to rest and gone after <see cref="despawnTime"/>. A fixed set of cases reused oldest first, so steady
/// fire allocates nothing.
/// </summary>
public sealed class CasingScript : EffectRenderer
{
    private struct Case
    {
        public Vector3 pos, vel, axis, spinAxis;
        public float age, spin, length;
        public bool resting;
        public int bounces;
    }

    public const int Capacity = 96;
    public const float Restitution = 0.35f, Radius = 0.01f;

    // pushes in the weapon's own axes, in metres per second (right, up); spin in degrees per second
    public float minimumXForce = 1.2f, maximumXForce = 2.1f, minimumYForce = 0.9f, maximumYForce = 1.6f;
    public float minimumRotation = 400f, maximumRotation = 1400f;
    public float despawnTime = 5f;
    public IReadOnlyList<AudioClip> casingSounds = [];
    public int layerMask = Skirmish.Platform.Layers.DefaultRaycastLayers;

    private readonly Case[] _c = new Case[Capacity];
    private int _next;

    public int alive { get; private set; }
    public int clinks { get; private set; }
    public int resting { get; private set; }

    /// <summary>
    /// A case out of <paramref name="at"/>, thrown to its right and up; a sawn-off shotgun's shell also flies back
    /// toward the shooter (-80 .. -40 in its units, a fortieth of them here in metres per second).
    /// </summary>
    public void Eject(Transform at, bool SawnOffShotgunCasing = false, float length = 0.035f)
    {
        var rnd = Random;
        var z = SawnOffShotgunCasing ? rnd.Range(-80, -40) / 40f : 0f;
        var v = at.right * rnd.Range(minimumXForce, maximumXForce) + at.up * rnd.Range(minimumYForce, maximumYForce) + at.forward * z;
        var spinAxis = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
        if (spinAxis.LengthSquared() < 1e-4f) spinAxis = Vector3.UnitY;
        var p = at.position;
        if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z)) return;
        ref var c = ref _c[_next];
        if (c.age >= despawnTime || c.length <= 0f) alive++;
        c = new Case
        {
            pos = p, vel = v, axis = at.right, spinAxis = Vector3.Normalize(spinAxis),
            spin = rnd.Range(minimumRotation, maximumRotation) * Mathf.Deg2Rad, length = Math.Clamp(length, 0.005f, 0.2f),
        };
        _next = (_next + 1) % _c.Length;
    }

    protected override void Update() => Advance(Time.deltaTime);

    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        var world = PhysicsWorld.For(game);
        int n = 0, still = 0;
        for (var i = 0; i < _c.Length; i++)
        {
            ref var c = ref _c[i];
            if (c.length <= 0f || c.age >= despawnTime) continue;
            c.age += dt;
            if (c.age >= despawnTime) continue;
            n++;
            if (c.resting)
            {
                still++;
                continue;
            }
            c.vel.Y -= 9.81f * dt;
            c.axis = Vector3.Transform(c.axis, Quaternion.CreateFromAxisAngle(c.spinAxis, c.spin * dt));
            var move = c.vel * dt;
            var len = move.Length();
            if (len > 1e-6f && world.Raycast(c.pos, move / len, out var hit, len + Radius, layerMask))
            {
                c.pos = hit.point + hit.normal * Radius;
                var into = Vector3.Dot(c.vel, hit.normal);
                if (into < 0f)
                {
                    var tangent = c.vel - into * hit.normal;
                    c.vel = tangent * 0.6f - into * Restitution * hit.normal;
                    c.spin *= 0.6f;
                    c.bounces++;
                    if (-into > 0.8f && casingSounds.Count > 0)
                    {
                        clinks++;
                        WorldSound.PlayAt(game, casingSounds[Random.Range(0, casingSounds.Count)], c.pos, Math.Clamp(-into / 4f, 0.15f, 0.7f), 1f, 15f);
                    }
                }
                // it lies on the floor once it no longer jumps
                if (hit.normal.Y > 0.7f && (c.vel.LengthSquared() < 0.09f || c.bounces > 6))
                {
                    c.resting = true;
                    c.vel = Vector3.Zero;
                    c.axis = Vector3.Normalize(c.axis - Vector3.Dot(c.axis, hit.normal) * hit.normal + new Vector3(1e-3f, 0f, 0f));
                }
            }
            else c.pos += move;
        }
        alive = n;
        resting = still;
    }

    public override void Collect(EffectBatch batch)
    {
        for (var i = 0; i < _c.Length; i++)
        {
            ref var c = ref _c[i];
            if (c.length <= 0f || c.age >= despawnTime) continue;
            var half = c.axis * (c.length / 2);
            // dulls as it cools and gathers dust
            var shine = c.resting ? 0.75f : 1f;
            batch.Streak(c.pos - half, c.pos + half, c.length * 0.32f, new Color(0.86f * shine, 0.66f * shine, 0.28f * shine, 1f));
        }
    }
}
