using System.Numerics;

namespace Skirmish.Platform;

/// <summary>An upright capsule: centre, radius and half the length of its straight part.</summary>
public readonly record struct MoverCapsule(Vector3 center, float radius, float halfHeight)
{
    public Vector3 bottom => center - new Vector3(0f, halfHeight, 0f);
    public Vector3 top => center + new Vector3(0f, halfHeight, 0f);
    public MoverCapsule At(Vector3 c) => this with { center = c };
}

/// <summary>Where a capsule sweep stopped: distance along the motion, surface normal (out of the surface), contact point.</summary>
public readonly record struct MoverHit(float distance, Vector3 normal, Vector3 point, Collider? collider);

/// <summary>The world as the character movement sees it; the physics world or a test floor.</summary>
public interface ICharacterQueries
{
    /// <summary>
    /// Nearest blocking hit of the capsule moved by <paramref name="direction"/> × <paramref name="distance"/>.
    /// Geometry the capsule already overlaps blocks at distance 0 when the motion goes into it.
    /// </summary>
    bool Sweep(in MoverCapsule capsule, Vector3 direction, float distance, out MoverHit hit);

    /// <summary>Deepest overlap of the capsule with geometry that can push it: the direction out and how far.</summary>
    bool Penetration(in MoverCapsule capsule, out Vector3 pushOut, out float depth);

    /// <summary>A thin ray, used to tell the edge of a ledge from a steep slope.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float distance, out Vector3 normal);
}

/// <summary>Limits of a character's movement.</summary>
public readonly record struct MoverSettings(float slopeLimit, float stepOffset, float skinWidth);

/// <summary>
/// Collide-and-slide movement of an upright capsule, written once against <see cref="ICharacterQueries"/> so the same
/// code runs in the game and against a flat test floor. A move rises (when jumping), slides sideways (steep surfaces
/// act as walls) and settles down, keeping to ground within a step below while walking. When blocked sideways on
/// the ground it is tried again lifted by the step height; the lifted try is kept if it got further or higher and
/// landed on walkable ground no more than one step above the old footing.
/// </summary>
public static class CharacterMotion
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;
    private const float FacingEpsilon = 0.05f;

    public static CollisionFlags Move(ICharacterQueries world, ref MoverCapsule capsule, Vector3 motion, in MoverSettings settings, bool wasGrounded)
    {
        Depenetrate(world, ref capsule);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var start = capsule;
        var plain = capsule;
        var flags = Passes(world, ref plain, horizontal, motion.Y, 0f, settings, out _, out _);
        var step = wasGrounded && motion.Y <= 0f ? MathF.Max(0f, settings.stepOffset) : 0f;
        if (step > 0f && (flags & CollisionFlags.Below) == 0) flags |= SnapDown(world, ref plain, step, settings, horizontal);
        capsule = plain;
        // blocked sideways on the ground: see whether lifting by the step height gets further
        if (step <= 0f || (flags & CollisionFlags.Sides) == 0 || horizontal.LengthSquared() < MinMove * MinMove) return flags;
        var stepped = start;
        var stepFlags = Passes(world, ref stepped, horizontal, motion.Y, step, settings, out var landedSteep, out var landedAt);
        if (landedSteep) return flags;
        // landing on a rim higher than one step above the old footing would let steps ratchet up walls
        if (landedAt is { } ground && ground.Y - (start.bottom.Y - start.radius) > step + 1e-3f) return flags;
        // a round base meets a step's rim low down, so the lifted try may only get further before it climbs
        var gain = Flat(stepped.center - start.center) - Flat(plain.center - start.center);
        if (gain < 1e-4f && stepped.center.Y <= plain.center.Y + 1e-3f) return flags;
        capsule = stepped;
        return stepFlags;
    }

    /// <summary>Walking down stairs or a slope keeps the feet on walkable ground found within one step below.</summary>
    private static CollisionFlags SnapDown(ICharacterQueries world, ref MoverCapsule capsule, float step, in MoverSettings s, Vector3 heading)
    {
        var probe = capsule;
        var ignored = CollisionFlags.None;
        Slide(world, ref probe, new Vector3(0f, -step, 0f), s, SlideMode.Down, heading, ref ignored, out _, out var ground);
        if (ground == null) return CollisionFlags.None;
        capsule = probe;
        return CollisionFlags.Below;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    public static bool Walkable(Vector3 normal, float slopeLimit) =>
        normal.Y > FacingEpsilon && MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * Mathf.Rad2Deg <= slopeLimit + 0.01f;

    private static CollisionFlags Passes(ICharacterQueries world, ref MoverCapsule capsule, Vector3 horizontal, float vertical, float step,
        in MoverSettings s, out bool landedSteep, out Vector3? landedAt)
    {
        var flags = CollisionFlags.None;
        landedSteep = false;
        landedAt = null;
        var up = MathF.Max(0f, vertical) + step;
        var lifted = 0f;
        if (up > 0f)
        {
            var before = capsule.center.Y;
            // a ceiling met only by the step lift is not a head bump
            var liftFlags = CollisionFlags.None;
            Slide(world, ref capsule, new Vector3(0f, up, 0f), s, SlideMode.Up, horizontal, ref liftFlags, out _, out _);
            if (vertical > 0f) flags |= liftFlags;
            lifted = MathF.Max(0f, capsule.center.Y - before - MathF.Max(0f, vertical));
            if (step > 0f) lifted = MathF.Min(lifted, step);
        }
        if (horizontal.LengthSquared() > MinMove * MinMove)
            Slide(world, ref capsule, horizontal, s, SlideMode.Side, horizontal, ref flags, out _, out _);
        var down = MathF.Max(0f, -vertical) + lifted;
        if (down > 0f)
        {
            Slide(world, ref capsule, new Vector3(0f, -down, 0f), s, SlideMode.Down, horizontal, ref flags, out landedSteep, out landedAt);
        }
        return flags;
    }

    private enum SlideMode { Up, Side, Down }

    private static void Slide(ICharacterQueries world, ref MoverCapsule capsule, Vector3 motion, in MoverSettings s, SlideMode mode,
        Vector3 heading, ref CollisionFlags flags, out bool touchedSteep, out Vector3? groundPoint)
    {
        touchedSteep = false;
        groundPoint = null;
        var remaining = motion;
        var original = motion;
        Vector3? firstPlane = null;
        var skin = MathF.Max(0f, s.skinWidth);
        for (var i = 0; i < MaxSlides; i++)
        {
            var dist = remaining.Length();
            if (dist < MinMove) break;
            var dir = remaining / dist;
            if (!world.Sweep(capsule, dir, dist + skin, out var hit))
            {
                capsule = capsule.At(capsule.center + remaining);
                break;
            }
            var travel = MathF.Max(0f, MathF.Min(dist, hit.distance - skin));
            capsule = capsule.At(capsule.center + dir * travel);
            remaining -= dir * travel;

            var n = hit.normal;
            var walkable = Walkable(n, s.slopeLimit) || (mode == SlideMode.Down && n.Y > FacingEpsilon && OnLedgeEdge(world, capsule, hit, s.slopeLimit, heading));
            if (n.Y > FacingEpsilon && (mode == SlideMode.Down || walkable)) flags |= CollisionFlags.Below;
            else if (n.Y < -FacingEpsilon && mode != SlideMode.Side) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            if (n.Y < -FacingEpsilon && mode == SlideMode.Side && Vector3.Dot(dir, n) < 0f) flags |= CollisionFlags.Above;

            if (mode == SlideMode.Down && n.Y > FacingEpsilon)
            {
                // standing on walkable ground: no creeping down under gravity
                if (walkable)
                {
                    groundPoint = hit.point;
                    break;
                }
                touchedSteep = true;
            }
            if (mode == SlideMode.Side && !walkable && n.Y > -FacingEpsilon)
            {
                // steep ground and walls are walls: no climbing them sideways
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(flat);
            }
            var into = Vector3.Dot(remaining, n);
            if (into < 0f) remaining -= into * n;
            if (firstPlane is { } p && Vector3.Dot(remaining, p) < 0f)
            {
                // wedged between two surfaces: slide along their crease
                var crease = Vector3.Cross(p, n);
                if (crease.LengthSquared() < 1e-8f) break;
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            firstPlane = n;
            if (mode == SlideMode.Side && Vector3.Dot(remaining, original) <= 0f) break;
            if (mode == SlideMode.Up && remaining.Y <= 0f) break;
        }
    }

    /// <summary>
    /// A capsule climbing onto a step rests on its rim with a steep contact normal; the face beyond the rim, just
    /// outside the contact, tells whether it is walkable ground or a slope. Only a rim ahead counts: one behind is
    /// an edge being walked off.
    /// </summary>
    private static bool OnLedgeEdge(ICharacterQueries world, in MoverCapsule capsule, in MoverHit hit, float slopeLimit, Vector3 heading)
    {
        var away = new Vector3(hit.point.X - capsule.center.X, 0f, hit.point.Z - capsule.center.Z);
        if (away.LengthSquared() < 1e-8f || Vector3.Dot(away, heading) <= 0f) return false;
        var origin = hit.point + Vector3.Normalize(away) * 0.02f + new Vector3(0f, 0.05f, 0f);
        return world.Raycast(origin, -Vector3.UnitY, 0.1f, out var n) && Walkable(n, slopeLimit);
    }

    private static void Depenetrate(ICharacterQueries world, ref MoverCapsule capsule)
    {
        for (var i = 0; i < MaxSlides; i++)
        {
            if (!world.Penetration(capsule, out var push, out var depth) || depth <= 1e-5f) return;
            capsule = capsule.At(capsule.center + push * (depth + 1e-4f));
        }
    }
}
