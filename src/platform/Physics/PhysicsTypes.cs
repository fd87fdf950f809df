using System.Numerics;

namespace Skirmish.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Where the last <see cref="CharacterMover.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Layer numbers and masks shared by every physics query.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    /// <summary>Ignored by queries that use the default mask.</summary>
    public const int IgnoreRaycast = 2;
    public const int AllLayers = -1;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>Axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public Vector3 center { get; }
    public Vector3 size { get; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>Result of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal of the hit collider, pointing out of it.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
    public readonly GameObject gameObject => collider.gameObject;

    public override readonly string ToString() => $"hit {collider?.name} at {point} (distance {distance})";
}

/// <summary>What <see cref="Component.OnCollisionEnter"/> receives: the other collider and how fast they met.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider thisCollider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
    }

    /// <summary>The collider that was hit (the other one).</summary>
    public Collider collider { get; }
    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider thisCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the receiver relative to the other collider at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 point { get; }
    /// <summary>Contact normal pointing from the other collider towards the receiver.</summary>
    public Vector3 normal { get; }

    public override string ToString() => $"collision with {collider.name}, relative velocity {relativeVelocity}";
}
