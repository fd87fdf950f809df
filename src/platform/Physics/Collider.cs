using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Platform;

/// <summary>
/// A collision shape on an object. Without a <see cref="Rigidbody"/> on it or above it the collider is static map
/// geometry; it follows its object's pose and scale, and moving the object moves it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal PhysicsWorld? world;
    internal PhysicsBody? body;
    internal readonly List<RigidBodyShape> shapes = new();
    internal int id;
    internal int listIndex = -1;
    internal object? group;
    internal int groupIndex = -1;
    internal long syncedStamp;
    internal Vector3 builtScale;
    /// <summary>Static (no body of its own) but under a character mover: moves whenever the character does.</summary>
    internal bool followsCharacter => follows != null;
    internal CharacterMover? follows;
    /// <summary>
    /// A trigger carried by a character (a hit box): kept out of Jitter's tree, brought up to date only for the
    /// trigger pass and the queries that look at triggers, and tested shape by shape there.
    /// </summary>
    internal bool carried;

    /// <summary>A trigger reports enter and exit and blocks nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            world?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The world holding this collider while it is enabled.</summary>
    public PhysicsWorld? physicsWorld => world;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => body?.rigidbody;

    /// <summary>World-space box around the collider (empty at the object's position while not in a world).</summary>
    public Bounds bounds
    {
        get
        {
            if (shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            // a character's trigger is brought up to date only when asked for
            if (carried) world?.SyncCarried(this);
            var box = Exact(shapes[0]);
            for (var i = 1; i < shapes.Count; i++)
            {
                var b = Exact(shapes[i]);
                box = JBoundingBox.CreateMerged(box, b);
            }
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    private static JBoundingBox Exact(RigidBodyShape s) => s is ColliderShape cs ? cs.exactBox : s.WorldBoundingBox;

    /// <summary>True while the collider's shapes are in a physics world.</summary>
    public bool isRegistered => world != null;

    protected override void OnEnable() => PhysicsWorld.For(game).Register(this);

    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Call after changing a field that alters the shape.</summary>
    protected void ShapeChanged() => world?.Rebuild(this);

    /// <summary>
    /// Creates the shapes in the body's frame, given the object's pose relative to the body and its world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Moves already built shapes to a new pose; false when they must be rebuilt.</summary>
    internal virtual bool TryMoveShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (scale != builtScale) return false;
        foreach (var s in shapes)
        {
            if (s is not ColliderShape cs) return false;
            cs.Translation = position + Vector3.Transform(cs.localCenter, rotation);
            cs.Transformation = JMatrix.CreateFromQuaternion(rotation * cs.localRotation);
        }
        return true;
    }

    internal ColliderShape Wrap(RigidBodyShape inner, Vector3 position, Quaternion rotation, Vector3 localCenter, Quaternion localRotation)
    {
        var s = new ColliderShape(this, inner, localCenter, localRotation);
        s.Translation = position + Vector3.Transform(localCenter, rotation);
        s.Transformation = JMatrix.CreateFromQuaternion(rotation * localRotation);
        return s;
    }

    internal static float Abs(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>Ties a Jitter shape back to the collider that made it.</summary>
internal interface IColliderShape
{
    Collider owner { get; }
}

internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 localCenter, Quaternion localRotation) : base(inner, JVector.Zero)
    {
        this.owner = owner;
        this.localCenter = localCenter;
        this.localRotation = localRotation;
    }

    public Collider owner { get; }

    /// <summary>How far the box of a shape that follows a character reaches past the shape.</summary>
    internal const float FollowMargin = 0.3f;

    /// <summary>The box this shape was last given to the tree with.</summary>
    internal JBoundingBox treeBox;
    internal bool hasTreeBox;

    private JBoundingBox _followBox;
    private bool _hasFollowBox;

    /// <summary>
    /// A static shape that follows a character (a hit box on a bone) moves a little every step. Its box is kept with
    /// a margin while the shape stays inside it, so the tree sees no change and reinserts the shape only when it
    /// leaves: queries still test the exact shape, and the box is always a true bound.
    /// </summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        // the base constructor measures the shape before the owner is set
        if (owner is not ({ followsCharacter: true } or CharacterMover)) return;
        if (_hasFollowBox && Contains(_followBox, box))
        {
            box = _followBox;
            return;
        }
        var m = new JVector(FollowMargin, FollowMargin, FollowMargin);
        _followBox = new JBoundingBox(box.Min - m, box.Max + m);
        _hasFollowBox = true;
        box = _followBox;
    }

    /// <summary>
    /// A carried shape is in no body: it keeps the world pose of its inner shape here (Jitter's transform setters
    /// would refit a box at every write) and its box as of its last sync.
    /// </summary>
    internal JBoundingBox carriedBox;
    internal JQuaternion carriedOrientation = JQuaternion.Identity;
    internal JVector carriedPosition;

    internal void PlaceCarried(Vector3 position, Quaternion rotation)
    {
        carriedPosition = position + Vector3.Transform(localCenter, rotation);
        carriedOrientation = rotation * localRotation;
        OriginalShape.CalculateBoundingBox(carriedOrientation, carriedPosition, out carriedBox);
    }

    /// <summary>A ray against a carried shape, as Jitter casts one against a shape of a body at that pose.</summary>
    internal bool RayCarried(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var inv = JQuaternion.Conjugate(carriedOrientation);
        var o = JVector.Transform(origin - carriedPosition, inv);
        var d = JVector.Transform(direction, inv);
        var hit = OriginalShape.LocalRayCast(o, d, out normal, out lambda);
        normal = JVector.Transform(normal, carriedOrientation);
        return hit;
    }

    /// <summary>The shape's own box, without the margin the tree is given.</summary>
    internal JBoundingBox exactBox
    {
        get
        {
            if (RigidBody is not { } b) return carriedBox;
            JQuaternion q = b.Orientation;
            JVector p = b.Position;
            base.CalculateBoundingBox(q, p, out var box);
            return box;
        }
    }

    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>Offset of the shape from the object's origin, already scaled.</summary>
    public Vector3 localCenter { get; }
    public Quaternion localRotation { get; }
}

internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => this.owner = owner;
    public Collider owner { get; }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = new Vector3(Abs(_size.X * scale.X), Abs(_size.Y * scale.Y), Abs(_size.Z * scale.Z));
        into.Add(Wrap(new BoxShape(s), position, rotation, center * scale, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var k = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add(Wrap(new SphereShape(Abs(_radius * k)), position, rotation, center * scale, Quaternion.Identity));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Full height including both caps.</summary>
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>Axis of the capsule in the object's space: 0 X, 1 Y, 2 Z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float axisScale, radiusScale;
        Quaternion axis;
        switch (_direction)
        {
            case 0:
                axisScale = a.X; radiusScale = MathF.Max(a.Y, a.Z);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                break;
            case 2:
                axisScale = a.Z; radiusScale = MathF.Max(a.X, a.Y);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                axisScale = a.Y; radiusScale = MathF.Max(a.X, a.Z);
                axis = Quaternion.Identity;
                break;
        }
        var r = Abs(_radius * radiusScale);
        var length = MathF.Max(0f, _height * axisScale - 2f * r);
        into.Add(Wrap(new CapsuleShape(r, length), position, rotation, center * scale, axis));
    }
}

/// <summary>Triangle geometry; one-sided for rays (triangles face the side their winding turns counter-clockwise towards).</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> vertices => _vertices;
    public IReadOnlyList<int> triangles => _indices;

    /// <summary>Sets the triangles: three indices into <paramref name="vertices"/> per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])triangles.Clone();
        ShapeChanged();
    }

    internal override bool TryMoveShapes(Vector3 position, Quaternion rotation, Vector3 scale) => false;

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (var i = 0; i < verts.Length; i++)
            verts[i] = position + Vector3.Transform((_vertices[i] + center) * scale, rotation);
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(verts, _indices, true);
        }
        catch (Exception e)
        {
            game.Log.Warning($"Mesh collider on '{name}' has no usable triangles: {e.Message}");
            return;
        }
        for (var i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }
}
