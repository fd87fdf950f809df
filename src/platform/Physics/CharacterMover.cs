using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skirmish.Platform;

/// <summary>
/// Capsule character controller: moves only when told (<see cref="Move"/>), collides and slides, climbs steps up to
/// <see cref="stepOffset"/>, cannot walk up slopes steeper than <see cref="slopeLimit"/>. Physics never pushes it;
/// rigid bodies bounce off it, rays hit it and triggers see it. The capsule stays upright; <see cref="center"/>
/// is in the object's space (turned with it, not scaled).
/// </summary>
public sealed class CharacterMover : Collider
{
    private float _height = 2f;
    private float _radius = 0.5f;

    internal PhysicsBody? moverBody;

    public float height { get => _height; set { _height = MathF.Max(0.01f, value); ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0.01f, value); ShapeChanged(); } }
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float slopeLimit { get; set; } = 45f;
    /// <summary>Highest step climbed without jumping.</summary>
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth { get; set; } = 0.08f;

    public CollisionFlags collisionFlags { get; private set; }
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;
    /// <summary>Speed of the last move (distance moved / frame time).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Replaces the world queries, e.g. with a flat test floor.</summary>
    public ICharacterQueries? queries { get; set; }

    internal Vector3 worldCenter => transform.position + Vector3.Transform(center, transform.rotation);

    public MoverCapsule capsule => new(worldCenter, _radius, MathF.Max(0f, _height * 0.5f - _radius));

    /// <summary>Moves by <paramref name="motion"/> (world units, not per second) and reports what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var q = Queries();
        var startCenter = worldCenter;
        var cap = capsule;
        var settings = new MoverSettings(slopeLimit, stepOffset, skinWidth);
        var flags = CharacterMotion.Move(q, ref cap, motion, settings, isGrounded);
        collisionFlags = flags;
        var delta = cap.center - startCenter;
        var dt = game.Time.deltaTime;
        velocity = dt > 0f ? delta / dt : Vector3.Zero;
        if (delta != Vector3.Zero)
        {
            var w = world;
            var before = w?.syncedGameStamp ?? 0;
            transform.position += delta;
            w?.SyncAfterMove(transform, before);
        }
        return flags;
    }

    /// <summary>Moves by <paramref name="speed"/> × frame time with gravity.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = game.Time.deltaTime;
        var g = world?.gravity ?? new Vector3(0f, -9.81f, 0f);
        _fall = isGrounded ? 0f : _fall + g.Y * dt;
        Move(new Vector3(speed.X, _fall, speed.Z) * dt);
        return isGrounded;
    }

    private float _fall;

    /// <summary>True when a capsule of <paramref name="newHeight"/> with its base where this one's is would touch nothing.</summary>
    public bool CanResize(float newHeight, float newRadius = -1f)
    {
        if (newRadius <= 0f) newRadius = _radius;
        var feet = worldCenter - new Vector3(0f, _height * 0.5f, 0f);
        var c = feet + new Vector3(0f, newHeight * 0.5f, 0f);
        var cap = new MoverCapsule(c, newRadius, MathF.Max(0f, newHeight * 0.5f - newRadius));
        return !Queries().Penetration(cap, out _, out var depth) || depth <= 1e-4f;
    }

    private ICharacterQueries? _worldQueries;

    private ICharacterQueries Queries() => queries ?? (_worldQueries ??= PhysicsWorld.For(game).CharacterQueries(this));

    internal void PlaceBody()
    {
        if (moverBody != null) moverBody.jitter.Position = worldCenter;
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var length = MathF.Max(0f, _height - 2f * _radius);
        into.Add(new ColliderShape(this, new CapsuleShape(_radius, length), Vector3.Zero, Quaternion.Identity));
        PlaceBody();
    }

    internal override bool TryMoveShapes(Vector3 position, Quaternion rotation, Vector3 scale) => true;
}
