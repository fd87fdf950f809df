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

    /// <summary>Deepest overlap of the capsule: the direction that pushes it out and how far.</summary>
    bool Penetration(in MoverCapsule capsule, out Vector3 pushOut, out float depth);
}

/// <summary>Limits of a character's movement.</summary>
public readonly record struct MoverSettings(float slopeLimit, float stepOffset, float skinWidth);

/// <summary>
/// Collide-and-slide movement of an upright capsule, written once against <see cref="ICharacterQueries"/> so the same
/// code runs in the game and against a flat test floor. Three passes: lift by the step height, slide sideways
/// (steep surfaces act as walls), then settle down again; a step that lands on a steep surface is taken back.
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
        var step = wasGrounded && motion.Y <= 0f && horizontal.LengthSquared() > MinMove * MinMove ? MathF.Max(0f, settings.stepOffset) : 0f;
        var start = capsule;
        var flags = Passes(world, ref capsule, horizontal, motion.Y, step, settings, out var landedSteep);
        if (step > 0f && landedSteep)
        {
            capsule = start;
            flags = Passes(world, ref capsule, horizontal, motion.Y, 0f, settings, out _);
        }
        return flags;
    }

    public static bool Walkable(Vector3 normal, float slopeLimit) =>
        normal.Y > FacingEpsilon && MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * Mathf.Rad2Deg <= slopeLimit + 0.01f;

    private static CollisionFlags Passes(ICharacterQueries world, ref MoverCapsule capsule, Vector3 horizontal, float vertical, float step,
        in MoverSettings s, out bool landedSteep)
    {
        var flags = CollisionFlags.None;
        landedSteep = false;
        var up = MathF.Max(0f, vertical) + step;
        var lifted = 0f;
        if (up > 0f)
        {
            var before = capsule.center.Y;
            Slide(world, ref capsule, new Vector3(0f, up, 0f), s, SlideMode.Up, ref flags, out _);
            lifted = MathF.Max(0f, capsule.center.Y - before - MathF.Max(0f, vertical));
            if (step > 0f) lifted = MathF.Min(lifted, step);
        }
        if (horizontal.LengthSquared() > MinMove * MinMove)
            Slide(world, ref capsule, horizontal, s, SlideMode.Side, ref flags, out _);
        var down = MathF.Max(0f, -vertical) + lifted;
        if (down > 0f)
        {
            Slide(world, ref capsule, new Vector3(0f, -down, 0f), s, SlideMode.Down, ref flags, out var ground);
            landedSteep = ground is { } n && !Walkable(n, s.slopeLimit);
            if (step > 0f && ground == null) landedSteep = false;
        }
        return flags;
    }

    private enum SlideMode { Up, Side, Down }

    private static void Slide(ICharacterQueries world, ref MoverCapsule capsule, Vector3 motion, in MoverSettings s, SlideMode mode,
        ref CollisionFlags flags, out Vector3? ground)
    {
        ground = null;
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
            var walkable = Walkable(n, s.slopeLimit);
            if (n.Y > FacingEpsilon && (mode == SlideMode.Down || walkable)) flags |= CollisionFlags.Below;
            else if (n.Y < -FacingEpsilon && mode != SlideMode.Side) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            if (n.Y < -FacingEpsilon && mode == SlideMode.Side && Vector3.Dot(dir, n) < 0f) flags |= CollisionFlags.Above;

            if (mode == SlideMode.Down && n.Y > FacingEpsilon)
            {
                ground = n;
                // standing on walkable ground: no creeping down under gravity
                if (walkable) break;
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

    private static void Depenetrate(ICharacterQueries world, ref MoverCapsule capsule)
    {
        for (var i = 0; i < MaxSlides; i++)
        {
            if (!world.Penetration(capsule, out var push, out var depth) || depth <= 1e-5f) return;
            capsule = capsule.At(capsule.center + push * (depth + 1e-4f));
        }
    }
}
