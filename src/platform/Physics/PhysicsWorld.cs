using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skirmish.Platform;

/// <summary>A Jitter body and the component that owns it: the world's one static body, a <see cref="Rigidbody"/> or a <see cref="CharacterMover"/>.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, Rigidbody? rigidbody, CharacterMover? mover)
    {
        this.jitter = jitter;
        this.rigidbody = rigidbody;
        this.mover = mover;
    }

    public readonly RigidBody jitter;
    public readonly Rigidbody? rigidbody;
    public readonly CharacterMover? mover;
    public readonly List<Collider> colliders = new();
    public bool isStatic => rigidbody == null && mover == null;
    public bool isDynamic => rigidbody is { isKinematic: false };
    public Transform? frame => rigidbody != null ? rigidbody.transform : mover?.transform;
}

/// <summary>
/// The physics of one game: a Jitter world stepped before FixedUpdate, layers with a collision matrix, trigger and
/// collision notifications and the ray and shape queries. Static colliders all share one static body.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable
{
    public const int LayerCount = 32;

    private readonly GameInstance _game;
    private readonly World _world;
    private readonly PhysicsBody _static;
    private readonly uint[] _ignore = new uint[LayerCount];
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    /// <summary>Bodies of rigid bodies and character movers: all that a static trigger volume can see enter.</summary>
    private readonly List<PhysicsBody> _movingBodies = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly List<RigidBodyShape> _buildBuffer = new();
    private int _nextId = 1;
    private long _syncedGameStamp = -1;
    // everything but the carried triggers is in sync: what the character sweeps and most rays need
    private long _solidSyncedStamp = -1;
    private bool _disposed;

    public PhysicsWorld(GameInstance game)
    {
        _game = game;
        _world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        _world.BroadPhaseFilter = new PairFilter(this);
        var s = _world.CreateRigidBody();
        s.MotionType = MotionType.Static;
        s.Friction = 0.6f;
        _static = new PhysicsBody(s, null, null);
        game.Physics = this;
        InitQueries();
    }

    /// <summary>The game's physics world, made on first use.</summary>
    public static PhysicsWorld For(GameInstance game) =>
        game.Physics as PhysicsWorld ?? new PhysicsWorld(game);

    public GameInstance game => _game;

    public Vector3 gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Colliders currently in the world.</summary>
    public int colliderCount => _colliders.Count;
    /// <summary>Shapes held by the one static body (map geometry).</summary>
    public int staticShapeCount => _static.jitter.Shapes.Count;
    /// <summary>Jitter bodies, the shared static one included (Jitter's own anchor body is not counted).</summary>
    public int bodyCount => _world.RigidBodies.Count - 1;

    // ---- layers ----

    /// <summary>Stops (or restores) contacts, trigger events and character blocking between two layers.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        var was = GetIgnoreLayerCollision(layer1, layer2);
        if (ignore)
        {
            _ignore[layer1] |= 1u << layer2;
            _ignore[layer2] |= 1u << layer1;
        }
        else
        {
            _ignore[layer1] &= ~(1u << layer2);
            _ignore[layer2] &= ~(1u << layer1);
        }
        // pairs already touching keep their contact in Jitter unless dropped here
        if (ignore && !was) DropContactsBetween(layer1, layer2);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignore[layer1] & (1u << layer2)) != 0;
    }

    internal bool LayersCollide(int a, int b) => (_ignore[a & 31] & (1u << (b & 31))) == 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }

    private void DropContactsBetween(int a, int b)
    {
        var drop = new List<Arbiter>();
        foreach (var rb in _rigidbodies)
        {
            if (rb.body == null) continue;
            foreach (var arbiter in rb.body.jitter.Contacts)
            {
                var key = arbiter.Handle.Data.Key;
                if (!_byShapeId.TryGetValue(key.Key1, out var c1) || !_byShapeId.TryGetValue(key.Key2, out var c2)) continue;
                int l1 = c1.gameObject.layer, l2 = c2.gameObject.layer;
                if ((l1 == a && l2 == b) || (l1 == b && l2 == a)) drop.Add(arbiter);
            }
        }
        foreach (var arbiter in drop.Distinct()) _world.Remove(arbiter);
    }

    // ---- stepping ----

    /// <summary>Steps taken and the wall time they took, for benchmarks.</summary>
    public long stepCount { get; private set; }
    public long stepTicks { get; private set; }

    public void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        StepWorld(dt);
        stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        stepCount++;
    }

    private void StepWorld(float dt)
    {
        SyncTransforms();
        foreach (var rb in _rigidbodies)
        {
            var b = rb.body;
            if (b == null || rb.isKinematic) continue;
            if (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero) rb.ApplyPendingForces(dt);
            if (!b.jitter.IsActive) continue;
            if (rb.drag > 0f) b.jitter.Velocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) b.jitter.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }

        _world.Step(dt, false);

        var wasSynced = _syncedGameStamp == _game.transformChangeStamp;
        foreach (var rb in _rigidbodies)
        {
            var b = rb.body;
            if (b == null || rb.isKinematic || !b.jitter.IsActive) continue;
            var t = rb.transform;
            t.SetPositionAndRotation(b.jitter.Position, Quaternion.Normalize(b.jitter.Orientation));
            rb.writtenStamp = t.hierarchyChangeStamp;
            rb.RememberVelocity();
        }
        // bodies writing back their own pose do not make the rest of the world stale
        if (wasSynced) _syncedGameStamp = _game.transformChangeStamp;

        RunTriggers();
        DispatchCollisions();
    }

    /// <summary>Brings colliders and bodies moved by code up to date; cheap when nothing moved.</summary>
    public void SyncTransforms() => Sync(true);

    /// <summary>
    /// Brings the world up to date, the carried triggers (hit boxes on animated bones, which move every frame) only
    /// when <paramref name="carried"/>: sweeps of characters and rays that pass through triggers never see them.
    /// </summary>
    private void Sync(bool carried)
    {
        var now = _game.transformChangeStamp;
        if (_disposed || _syncedGameStamp == now || (!carried && _solidSyncedStamp == now)) return;
        foreach (var rb in _rigidbodies)
        {
            if (rb.body == null) continue;
            var st = rb.transform.hierarchyChangeStamp;
            if (st <= rb.writtenStamp) continue;
            rb.writtenStamp = st;
            var j = rb.body.jitter;
            j.Position = rb.transform.position;
            j.Orientation = rb.transform.rotation;
            if (!rb.isKinematic) j.SetActivationState(true);
        }
        // whole object trees where nothing changed are passed over; most map geometry sits under a few roots
        for (var gi = 0; gi < _groups.Count; gi++)
        {
            var g = _groups[gi];
            var stamp = g.root.subtreeChangeStamp;
            // colliders change trees only when something changes parent
            var parents = _game.parentChangeStamp;
            if (stamp > g.checkedStamp)
            {
                g.checkedStamp = stamp;
                SyncList(g, g.colliders, g.parentStamp != parents);
                g.parentStamp = parents;
            }
            if (carried && stamp > g.carriedStamp && g.carried.Count > 0)
            {
                g.carriedStamp = stamp;
                SyncList(g, g.carried, g.carriedParentStamp != parents);
                g.carriedParentStamp = parents;
            }
        }
        _solidSyncedStamp = _game.transformChangeStamp;
        if (carried) _syncedGameStamp = _solidSyncedStamp;
    }

    /// <summary>The box around every carried part of a character, and the character they all follow (if one).</summary>
    private static void MeasureGroup(RootGroup g)
    {
        var any = false;
        g.follows = g.carried.Count > 0 ? g.carried[0].follows : null;
        foreach (var c in g.carried)
        {
            if (!ReferenceEquals(c.follows, g.follows)) g.follows = null;
            foreach (var shape in c.shapes)
            {
                var b = ((ColliderShape)shape).carriedBox;
                g.carriedBox = any ? JBoundingBox.CreateMerged(g.carriedBox, b) : b;
                any = true;
            }
        }
        g.hasCarriedBox = any;
        g.boxDirty = false;
    }

    /// <summary>
    /// Whether anything that can enter a character's carried triggers (a body that moves, not its own capsule) comes
    /// near the box around them all; worked out once per step. When nothing does, none of them has a pair.
    /// </summary>
    private bool NearCarried(RootGroup g)
    {
        if (g.nearStep == stepCount) return g.near;
        if (g.boxDirty) MeasureGroup(g);
        g.nearStep = stepCount;
        g.nearBodies.Clear();
        if (g.hasCarriedBox)
            for (var bi = 0; bi < _movingBodies.Count; bi++)
            {
                var body = _movingBodies[bi];
                if (g.follows != null && ReferenceEquals(body.mover, g.follows)) continue;
                var shapes = body.jitter.Shapes;
                for (var si = 0; si < shapes.Count; si++)
                    if (Overlaps(g.carriedBox, shapes[si].WorldBoundingBox)) { g.nearBodies.Add(body); break; }
            }
        g.near = g.nearBodies.Count > 0;
        return g.near;
    }

    private void SyncList(RootGroup g, List<Collider> list, bool reparented)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (reparented && !ReferenceEquals(c.transform.root, g.root))
            {
                // moved to another tree: follow it there
                LeaveGroup(c, false);
                JoinGroup(c);
                i--;
            }
            SyncCollider(c);
        }
    }

    internal void SyncCarried(Collider c)
    {
        if (!_disposed && c.carried && c.world == this && c.body != null) SyncCollider(c);
    }

    private void SyncCollider(Collider c)
    {
        var b = c.body!;
        if (b.mover != null)
        {
            if (!ReferenceEquals(c, b.mover)) return;
            var ms = c.transform.hierarchyChangeStamp;
            if (ms <= c.syncedStamp) return;
            c.syncedStamp = ms;
            PlaceMover(b.mover, b.jitter);
            return;
        }
        Vector3 p, s;
        Quaternion q;
        if (b.frame == null)
        {
            // static: the world pose is the pose in the body, found with its stamp in one walk up the tree
            var ws = c.transform.WorldPose(out p, out q, out s);
            if (ws <= c.syncedStamp) return;
            c.syncedStamp = ws;
        }
        else
        {
            var st = StampFor(c, b);
            if (st <= c.syncedStamp) return;
            c.syncedStamp = st;
            (p, q, s) = LocalPose(c, b);
        }
        if (c.carried)
        {
            if (s != c.builtScale) RebuildShapes(c);
            else
                foreach (var shape in c.shapes) ((ColliderShape)shape).PlaceCarried(p, q);
            if (c.group is RootGroup cg) cg.boxDirty = true;
            return;
        }
        // a character's hit boxes move every step; what rests on a character is pushed off by its capsule
        var wake = b.isStatic && !c.followsCharacter;
        if (wake) WakeBodiesAround(c);
        if (!c.TryMoveShapes(p, q, s))
        {
            RebuildShapes(c);
            return;
        }
        // shapes of sleeping or static bodies are not refitted in the tree by Jitter's step
        foreach (var shape in c.shapes)
        {
            shape.UpdateWorldBoundingBox();
            // a character's part still inside its box (see ColliderShape) stays where the tree has it
            if (shape is ColliderShape { hasTreeBox: true } follow && follow.owner.followsCharacter && SameBox(follow.treeBox, shape.WorldBoundingBox)) continue;
            _world.DynamicTree.Update(shape);
            if (shape is ColliderShape cs)
            {
                cs.treeBox = shape.WorldBoundingBox;
                cs.hasTreeBox = true;
            }
        }
        if (wake) WakeBodiesAround(c);
    }

    /// <summary>
    /// A character's capsule moves nearly every step. Jitter's Position setter takes a body's shapes out of its tree
    /// and puts them back each time; the pose is written directly instead and the tree touched only when the capsule
    /// leaves the box the tree has for it (see ColliderShape), as for the hit boxes.
    /// </summary>
    private void PlaceMover(CharacterMover m, RigidBody j)
    {
        j.Data.Position = m.worldCenter;
        // the setter also woke the body, so things resting against it are pushed
        if (!j.IsActive) j.SetActivationState(true);
        var shapes = j.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (shape is ColliderShape { hasTreeBox: true } follow && SameBox(follow.treeBox, shape.WorldBoundingBox)) continue;
            _world.DynamicTree.Update(shape);
            if (shape is ColliderShape cs)
            {
                cs.treeBox = shape.WorldBoundingBox;
                cs.hasTreeBox = true;
            }
        }
    }

    private static bool SameBox(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X == b.Min.X && a.Min.Y == b.Min.Y && a.Min.Z == b.Min.Z && a.Max.X == b.Max.X && a.Max.Y == b.Max.Y && a.Max.Z == b.Max.Z;

    private readonly List<IDynamicTreeProxy> _wakeCandidates = new();
    private readonly List<Arbiter> _staleContacts = new();

    /// <summary>
    /// Static geometry is about to move or go away: bodies resting on it must fall or follow. Their contacts with it
    /// are dropped, since Jitter keeps a contact with a static body whose shape moved under it.
    /// </summary>
    private void WakeBodiesAround(Collider c)
    {
        if (_rigidbodies.Count == 0) return;
        foreach (var shape in c.shapes)
        {
            _wakeCandidates.Clear();
            var box = shape.WorldBoundingBox;
            _world.DynamicTree.Query(_wakeCandidates, box);
            foreach (var proxy in _wakeCandidates)
            {
                if (proxy is not RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } body }) continue;
                foreach (var arbiter in body.Contacts)
                {
                    var key = arbiter.Handle.Data.Key;
                    foreach (var own in c.shapes)
                        if (key.Key1 == own.ShapeId || key.Key2 == own.ShapeId) { _staleContacts.Add(arbiter); break; }
                }
                body.SetActivationState(true);
            }
        }
        _wakeCandidates.Clear();
        foreach (var arbiter in _staleContacts.Distinct()) _world.Remove(arbiter);
        _staleContacts.Clear();
    }

    /// <summary>
    /// A character moved itself: only colliders under it (hit boxes) can be stale, so the world stays in sync
    /// without a full pass if it was before.
    /// </summary>
    internal void SyncAfterMove(Transform moved, long stampBefore)
    {
        if (_solidSyncedStamp != stampBefore) return;
        var full = _syncedGameStamp == stampBefore;
        if (moved.parent == null && _groupByRoot.TryGetValue(moved, out var g))
        {
            // a character is the root of its tree: its group holds every collider under it
            foreach (var c in g.colliders) SyncCollider(c);
            if (full) foreach (var c in g.carried) SyncCollider(c);
        }
        else SyncSubtree(moved, full);
        _solidSyncedStamp = _game.transformChangeStamp;
        if (full) _syncedGameStamp = _solidSyncedStamp;
    }

    private void SyncSubtree(Transform t, bool carried)
    {
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { body: not null } c && c.world == this && (carried || !c.carried)) SyncCollider(c);
        var children = t.children;
        for (var i = 0; i < children.Count; i++) SyncSubtree(children[i], carried);
    }

    /// <summary>The stamp the world (its carried triggers aside) was last brought up to: a mover checks it around a move.</summary>
    internal long syncedGameStamp => _solidSyncedStamp;

    // ---- colliders ----

    private sealed class RootGroup(Transform root)
    {
        public readonly Transform root = root;
        public readonly List<Collider> colliders = new();
        public readonly List<Collider> carried = new();
        public long checkedStamp = -1;
        public long carriedStamp = -1;
        public long parentStamp = -1, carriedParentStamp = -1;
        public JBoundingBox carriedBox;
        public bool hasCarriedBox, boxDirty = true, near;
        public long nearStep = -1;
        /// <summary>The bodies that came near this step: all the character's parts need look at.</summary>
        public readonly List<PhysicsBody> nearBodies = new();
        public CharacterMover? follows;
        public int index;
    }

    private readonly List<RootGroup> _groups = new();
    private readonly Dictionary<Transform, RootGroup> _groupByRoot = new(ReferenceEqualityComparer.Instance);

    private void JoinGroup(Collider c)
    {
        var root = c.transform.root;
        if (!_groupByRoot.TryGetValue(root, out var g))
        {
            g = new RootGroup(root) { index = _groups.Count };
            _groupByRoot[root] = g;
            _groups.Add(g);
        }
        var list = c.carried ? g.carried : g.colliders;
        c.group = g;
        c.groupIndex = list.Count;
        list.Add(c);
        g.boxDirty = true;
        // a newcomer is not yet in sync with the group
        if (c.carried) g.carriedStamp = -1;
        else g.checkedStamp = -1;
    }

    private void LeaveGroup(Collider c, bool prune)
    {
        if (c.group is not RootGroup g) return;
        var list = c.carried ? g.carried : g.colliders;
        var last = list[^1];
        list[c.groupIndex] = last;
        last.groupIndex = c.groupIndex;
        list.RemoveAt(list.Count - 1);
        g.boxDirty = true;
        c.group = null;
        c.groupIndex = -1;
        if (!prune || g.colliders.Count > 0 || g.carried.Count > 0) return;
        _groupByRoot.Remove(g.root);
        var tail = _groups[^1];
        _groups[g.index] = tail;
        tail.index = g.index;
        _groups.RemoveAt(_groups.Count - 1);
    }

    internal void Register(Collider c)
    {
        if (_disposed || c.world != null) return;
        c.world = this;
        c.id = _nextId++;
        c.listIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.isTrigger) AddTrigger(c);
        Attach(c);
        JoinGroup(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        if (_disposed)
        {
            c.world = null;
            c.body = null;
            c.shapes.Clear();
            return;
        }
        ForgetTriggerPairs(c);
        Detach(c);
        LeaveGroup(c, true);
        var last = _colliders[^1];
        _colliders[c.listIndex] = last;
        last.listIndex = c.listIndex;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.listIndex = -1;
        if (c.isTrigger) RemoveTrigger(c);
        c.world = null;
    }

    internal void Rebuild(Collider c)
    {
        if (c.world != this || _disposed) return;
        RebuildShapes(c);
    }

    private void RebuildShapes(Collider c)
    {
        var b = c.body!;
        RemoveShapes(c, b);
        AddShapes(c, b);
        if (b.rigidbody != null) UpdateMass(b.rigidbody);
    }

    /// <summary>Moves a collider to whichever body it now belongs to (a rigid body came or went).</summary>
    internal void Reattach(Collider c)
    {
        if (c.world != this) return;
        var target = ResolveBody(c);
        if (ReferenceEquals(target, c.body)) return;
        Detach(c);
        Attach(c);
    }

    private void Attach(Collider c)
    {
        var b = ResolveBody(c);
        c.body = b;
        c.follows = b.isStatic ? c.GetComponentInParent<CharacterMover>() : null;
        SetCarried(c, IsCarried(c, b));
        b.colliders.Add(c);
        AddShapes(c, b);
        if (b.rigidbody != null) UpdateMass(b.rigidbody);
    }

    private void Detach(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        RemoveShapes(c, b);
        b.colliders.Remove(c);
        c.body = null;
        if (b.rigidbody != null) UpdateMass(b.rigidbody);
        if (b.mover != null && ReferenceEquals(b.mover, c))
        {
            _movingBodies.Remove(b);
            _world.Remove(b.jitter);
            b.mover.moverBody = null;
        }
    }

    private static bool IsCarried(Collider c, PhysicsBody b) => b.isStatic && c.follows != null && c.isTrigger && c is not MeshCollider;

    private void SetCarried(Collider c, bool carried)
    {
        if (c.carried == carried) return;
        var grouped = c.group != null;
        if (grouped) LeaveGroup(c, false);
        c.carried = carried;
        if (grouped) JoinGroup(c);
    }

    private void AddShapes(Collider c, PhysicsBody b)
    {
        var (p, q, s) = LocalPose(c, b);
        _buildBuffer.Clear();
        c.BuildShapes(p, q, s, _buildBuffer);
        c.builtScale = s;
        c.syncedStamp = b.mover != null ? c.transform.hierarchyChangeStamp : StampFor(c, b);
        if (c.carried)
        {
            foreach (var shape in _buildBuffer)
            {
                ((ColliderShape)shape).PlaceCarried(p, q);
                c.shapes.Add(shape);
            }
            _buildBuffer.Clear();
            if (c.group is RootGroup cg) cg.boxDirty = true;
            return;
        }
        foreach (var shape in _buildBuffer)
        {
            b.jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(shape);
            _byShapeId[shape.ShapeId] = c;
        }
        _buildBuffer.Clear();
    }

    private void RemoveShapes(Collider c, PhysicsBody b)
    {
        if (c.shapes.Count == 0) return;
        if (c.carried)
        {
            c.shapes.Clear();
            if (c.group is RootGroup cg) cg.boxDirty = true;
            return;
        }
        if (b.isStatic) WakeBodiesAround(c);
        if (c.shapes.Count == 1) b.jitter.RemoveShape(c.shapes[0], MassInertiaUpdateMode.Preserve);
        else b.jitter.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        foreach (var shape in c.shapes) _byShapeId.Remove(shape.ShapeId);
        c.shapes.Clear();
    }

    private PhysicsBody ResolveBody(Collider c)
    {
        if (c is CharacterMover m) return m.moverBody ??= CreateMoverBody(m);
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is { body: not null } && rb.isActiveAndEnabled) return rb.body;
        }
        return _static;
    }

    private PhysicsBody CreateMoverBody(CharacterMover m)
    {
        var j = _world.CreateRigidBody();
        j.MotionType = MotionType.Kinematic;
        j.AffectedByGravity = false;
        j.Tag = m;
        var b = new PhysicsBody(j, null, m);
        j.Position = m.worldCenter;
        _movingBodies.Add(b);
        return b;
    }

    /// <summary>The object's pose relative to its body's frame, and its world scale.</summary>
    private static (Vector3 p, Quaternion q, Vector3 s) LocalPose(Collider c, PhysicsBody b)
    {
        var t = c.transform;
        var p = t.position;
        var q = t.rotation;
        var s = t.lossyScale;
        var f = b.frame;
        if (f == null) return (p, q, s);
        var inv = Quaternion.Conjugate(f.rotation);
        return (Vector3.Transform(p - f.position, inv), Quaternion.Normalize(inv * q), s);
    }

    private static long StampFor(Collider c, PhysicsBody b)
    {
        var f = b.frame;
        if (f == null) return c.transform.hierarchyChangeStamp;
        // only changes below the body's own transform move a collider within its body
        long s = 0;
        for (var t = c.transform; t != null && !ReferenceEquals(t, f); t = t.parent)
            if (t.changeStamp > s) s = t.changeStamp;
        return s;
    }

    // ---- rigid bodies ----

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.world != null) return;
        rb.world = this;
        var j = _world.CreateRigidBody();
        j.Tag = rb;
        j.Position = rb.transform.position;
        j.Orientation = rb.transform.rotation;
        rb.body = new PhysicsBody(j, rb, null);
        _movingBodies.Add(rb.body);
        rb.writtenStamp = rb.transform.hierarchyChangeStamp;
        ApplyMotionType(rb);
        rb.ApplySettings(j);
        j.BeginCollide += OnBeginCollide;
        rb.listIndex = _rigidbodies.Count;
        _rigidbodies.Add(rb);
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>()) Reattach(c);
        UpdateMass(rb);
        rb.ApplyPendingImpulse();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        if (_disposed)
        {
            rb.world = null;
            rb.body = null;
            return;
        }
        var b = rb.body!;
        rb.RememberVelocity();
        var last = _rigidbodies[^1];
        _rigidbodies[rb.listIndex] = last;
        last.listIndex = rb.listIndex;
        _rigidbodies.RemoveAt(_rigidbodies.Count - 1);
        rb.listIndex = -1;
        rb.body = null;
        foreach (var c in b.colliders.ToArray())
        {
            if (c.world != this) continue;
            // ForgetTriggerPairs is not needed: the collider stays, only its body changes
            RemoveShapes(c, b);
            b.colliders.Remove(c);
            c.body = null;
            Attach(c);
        }
        b.jitter.BeginCollide -= OnBeginCollide;
        _movingBodies.Remove(b);
        _world.Remove(b.jitter);
        rb.world = null;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var j = rb.body!.jitter;
        j.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.isKinematic)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        UpdateMass(rb);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var j = rb.body?.jitter;
        if (j == null || j.MotionType != MotionType.Dynamic) return;
        var solid = false;
        foreach (var s in j.Shapes)
            if (s is not TriangleShape) { solid = true; break; }
        if (solid) j.SetMassInertia(rb.mass);
        else j.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 1f / rb.mass), 1f / rb.mass, true);
    }

    /// <summary>Hash of every body's pose and velocity and every mover's position, for reproducibility checks.</summary>
    public ulong ComputeStateHash()
    {
        var h = 14695981039346656037UL;
        void Add(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        void AddVector(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        foreach (var c in _colliders.OrderBy(c => c.id))
        {
            var b = c.body;
            if (b == null || b.isStatic) continue;
            if (b.mover != null && !ReferenceEquals(b.mover, c)) continue;
            var j = b.jitter;
            AddVector(j.Position);
            Quaternion q = j.Orientation;
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            AddVector(j.Velocity);
            AddVector(j.AngularVelocity);
        }
        return h;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.owner;
            var b = sb.owner;
            // triggers are found by the trigger pass; they never make contacts
            if (a.isTrigger || b.isTrigger) return false;
            var ba = a.body;
            var bb = b.body;
            if (ba == null || bb == null || ReferenceEquals(ba, bb)) return false;
            if (!ba.isDynamic && !bb.isDynamic) return false;
            return world.LayersCollide(a.gameObject.layer, b.gameObject.layer);
        }
    }
}
