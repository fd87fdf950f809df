using System.Numerics;

namespace Skirmish.Game;

/// <summary>
/// The flight of one thrown grenade, from its start point, velocity and start time alone. It steps at a fixed 100 Hz
/// against the map's static geometry only (no bodies, no players, nothing that moves), with the same float operations
/// in the same order on every member, so every member that knows the three start values finds the same bounces and
/// the same resting point, whatever its frame rate and whenever the throw reached it.
/// </summary>
public sealed class GrenadeFlight
{
    public const float StepSeconds = 0.01f;
    public const float Gravity = 9.81f;
    public const float Radius = 0.07f;
    /// <summary>Share of the speed into a surface that comes back out of it.</summary>
    public const float Bounce = 0.42f;
    /// <summary>Share of the speed along a surface lost in a hard bounce; sliding and rolling brake at <see cref="RollBrake"/>.</summary>
    public const float Friction = 0.2f;
    public const float RollBrake = 5f;
    /// <summary>Below this speed into a surface a contact is a slide, not a bounce.</summary>
    public const float HardHit = 1f;
    /// <summary>On a floor (normal within about 45° of up) slower than this, the grenade lies still.</summary>
    public const float RestSpeed = 0.6f;
    /// <summary>A grenade that falls out of the world stops here.</summary>
    public const float Floor = -500f;
    /// <summary>Steps after which a flight ends whatever it does (an hour of bouncing cannot be honest).</summary>
    public const int MaxSteps = 60 * 100;

    /// <summary>The nearest static surface along a ray: its point and normal.</summary>
    public delegate bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal);

    public GrenadeFlight(Vector3 start, Vector3 velocity, double startTime)
    {
        this.start = start;
        startVelocity = velocity;
        this.startTime = startTime;
        position = previous = start;
        this.velocity = velocity;
    }

    public readonly Vector3 start, startVelocity;
    public readonly double startTime;

    public Vector3 position { get; private set; }
    /// <summary>The position one step before <see cref="position"/> (for drawing between steps).</summary>
    public Vector3 previous { get; private set; }
    public Vector3 velocity { get; private set; }
    public int steps { get; private set; }
    public int bounces { get; private set; }
    public bool resting { get; private set; }

    /// <summary>Steps of a flight that has lasted <paramref name="seconds"/> (whole steps only).</summary>
    public static int StepsFor(double seconds) => seconds <= 0 ? 0 : (int)Math.Min(MaxSteps, Math.Floor(seconds / StepSeconds + 1e-6));

    /// <summary>Steps the flight on until it has made <paramref name="target"/> steps.</summary>
    public void AdvanceTo(int target, Cast cast)
    {
        target = Math.Min(target, MaxSteps);
        while (steps < target) StepOnce(cast);
    }

    /// <summary>Where to draw the grenade <paramref name="seconds"/> after the throw: between the last two steps.</summary>
    public Vector3 DrawnAt(double seconds)
    {
        var k = (float)Math.Clamp(seconds / StepSeconds - steps + 1, 0, 1);
        return Vector3.Lerp(previous, position, k);
    }

    private void StepOnce(Cast cast)
    {
        steps++;
        previous = position;
        if (resting) return;
        var v = velocity;
        v.Y -= Gravity * StepSeconds;
        var move = v * StepSeconds;
        var length = move.Length();
        var p = position;
        if (length > 1e-7f)
        {
            var dir = move / length;
            if (cast(p, dir, length + Radius, out var point, out var normal)) Contact(ref p, ref v, point, normal);
            else
            {
                p += move;
                // a ray along a nearly flat slide misses the floor just under the grenade: a probe below keeps it on it
                if (v.Y <= 0f && cast(p, -Vector3.UnitY, Radius + FloorProbe, out point, out normal) && normal.Y > 0.7f)
                    Contact(ref p, ref v, point, normal);
            }
        }
        position = p;
        velocity = v;
        if (p.Y < Floor || steps >= MaxSteps) resting = true;
    }

    /// <summary>How far below its radius a sliding grenade still feels the floor.</summary>
    public const float FloorProbe = 0.005f;

    private void Contact(ref Vector3 p, ref Vector3 v, Vector3 point, Vector3 normal)
    {
        p = point + normal * Radius;
        var into = Vector3.Dot(v, normal);
        if (into < 0f)
        {
            var along = v - into * normal;
            if (-into > HardHit)
            {
                along *= 1f - Friction;
                v = along - into * Bounce * normal;
                bounces++;
            }
            else
            {
                // sliding or rolling: the push into the surface goes, the speed along it brakes
                var speed = along.Length();
                var left = speed - RollBrake * StepSeconds;
                v = left > 0f ? along * (left / speed) : Vector3.Zero;
            }
        }
        if (normal.Y > 0.7f && v.Length() < RestSpeed)
        {
            v = Vector3.Zero;
            resting = true;
        }
    }
}
