using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skirmish.Platform;

public sealed partial class PhysicsWorld
{
    private enum TriggerEvent { Enter, Stay, Exit }

    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<long, (Collider trigger, Collider other)> _pairs = new();
    private readonly Dictionary<long, (Collider trigger, Collider other)> _newPairs = new();
    private readonly List<(Collider trigger, Collider other)> _pendingExits = new();
    private List<(Collider trigger, Collider other, TriggerEvent kind)> _triggerEvents = new();
    private List<(Collider trigger, Collider other, TriggerEvent kind)> _triggerEventsWalked = new();
    private readonly List<Component> _notifyBuffer = new();
    private readonly List<long> _keyBuffer = new();
    private readonly HashSet<ArbiterKey> _arbitersThisStep = new();
    private readonly List<(Collider a, Collider b, Vector3 relativeVelocity, Vector3 point, Vector3 normal)> _collisions = new();

    /// <summary>Pairs of (trigger, collider) currently overlapping.</summary>
    public int triggerPairCount => _pairs.Count;

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.world != this) return;
        ForgetTriggerPairs(c);
        if (c.isTrigger) AddTrigger(c);
        else RemoveTrigger(c);
        // contacts already made by the old flag are dropped with the shapes; a character's trigger leaves the tree
        var b = c.body;
        if (b == null) return;
        RemoveShapes(c, b);
        SetCarried(c, IsCarried(c, b));
        AddShapes(c, b);
        if (b.rigidbody != null) UpdateMass(b.rigidbody);
    }

    private void AddTrigger(Collider c)
    {
        var i = _triggers.BinarySearch(c, IdOrder.Instance);
        if (i < 0) _triggers.Insert(~i, c);
    }

    private void RemoveTrigger(Collider c)
    {
        var i = _triggers.BinarySearch(c, IdOrder.Instance);
        if (i >= 0) _triggers.RemoveAt(i);
    }

    private static long PairKey(Collider trigger, Collider other) => ((long)trigger.id << 32) | (uint)other.id;

    /// <summary>A collider leaves the world: every trigger pair it is part of ends at the next step.</summary>
    private void ForgetTriggerPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        _keyBuffer.Clear();
        foreach (var (key, pair) in _pairs)
            if (ReferenceEquals(pair.trigger, c) || ReferenceEquals(pair.other, c)) _keyBuffer.Add(key);
        _keyBuffer.Sort();
        foreach (var key in _keyBuffer)
        {
            _pendingExits.Add(_pairs[key]);
            _pairs.Remove(key);
        }
        _keyBuffer.Clear();
    }

    private void RunTriggers()
    {
        _triggerEvents.Clear();
        foreach (var (t, o) in _pendingExits) _triggerEvents.Add((t, o, TriggerEvent.Exit));
        _pendingExits.Clear();

        _newPairs.Clear();
        foreach (var t in _triggers)
        {
            // a character's parts nothing comes near are passed over without a look at each
            if (t.carried && t.group is RootGroup g && !NearCarried(g)) continue;
            FindOverlaps(t);
        }

        _keyBuffer.Clear();
        foreach (var key in _pairs.Keys)
            if (!_newPairs.ContainsKey(key)) _keyBuffer.Add(key);
        _keyBuffer.Sort();
        foreach (var key in _keyBuffer)
        {
            var (t, o) = _pairs[key];
            _triggerEvents.Add((t, o, TriggerEvent.Exit));
            _pairs.Remove(key);
        }
        _keyBuffer.Clear();
        foreach (var key in _newPairs.Keys) _keyBuffer.Add(key);
        _keyBuffer.Sort();
        foreach (var key in _keyBuffer)
        {
            var pair = _newPairs[key];
            var kind = _pairs.ContainsKey(key) ? TriggerEvent.Stay : TriggerEvent.Enter;
            _pairs[key] = pair;
            _triggerEvents.Add((pair.trigger, pair.other, kind));
        }
        _keyBuffer.Clear();
        _newPairs.Clear();

        if (_triggerEvents.Count == 0) return;
        // handlers may step nothing but may add colliders: this step's events are walked from a list of their own
        var events = _triggerEvents;
        (_triggerEvents, _triggerEventsWalked) = (_triggerEventsWalked, _triggerEvents);
        try
        {
            foreach (var (t, o, kind) in events)
            {
                // the trigger's side first, then the other collider's side
                Notify(t, o, kind);
                Notify(o, t, kind);
            }
        }
        finally
        {
            events.Clear();
        }
    }

    private void FindOverlaps(Collider t)
    {
        if (t.shapes.Count == 0 || t.body == null) return;
        var box = BoxOf(t.shapes[0]);
        for (var i = 1; i < t.shapes.Count; i++) box = JBoundingBox.CreateMerged(box, BoxOf(t.shapes[i]));
        if (t.body.isStatic)
        {
            // static geometry inside a static volume never counts, so a map's volume looks only at the few bodies
            // that move instead of at every wall and floor the tree holds around it (a character's part only at
            // those that came near the character)
            var bodies = t.carried && t.group is RootGroup g ? g.nearBodies : _movingBodies;
            for (var bi = 0; bi < bodies.Count; bi++)
            {
                var shapes = bodies[bi].jitter.Shapes;
                for (var si = 0; si < shapes.Count; si++)
                {
                    var shape = shapes[si];
                    if (Overlaps(box, shape.WorldBoundingBox)) Consider(t, shape);
                }
            }
            return;
        }
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
            if (proxy is RigidBodyShape shape) Consider(t, shape);
        _candidates.Clear();
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private void Consider(Collider t, RigidBodyShape shape)
    {
        if (shape is not IColliderShape { owner: var o }) return;
        if (ReferenceEquals(o, t) || o.isTrigger || o.body == null) return;
        // static geometry inside a static volume never counts; nor do parts of one body, nor a character's own
        // parts (hit boxes) and its capsule
        if (ReferenceEquals(o.body, t.body) || ReferenceEquals(t.follows, o) || ReferenceEquals(o.follows, t)) return;
        if (o.body.isStatic && t.body!.isStatic) return;
        if (!LayersCollide(t.gameObject.layer, o.gameObject.layer)) return;
        var key = PairKey(t, o);
        if (_newPairs.ContainsKey(key)) return;
        PoseOf(shape, out var os, out var oq, out var op);
        foreach (var ts in t.shapes)
        {
            PoseOf(ts, out var tsup, out var tq, out var tp);
            if (!NarrowPhase.Overlap(tsup, os, tq, oq, tp, op)) continue;
            _newPairs[key] = (t, o);
            break;
        }
    }

    /// <summary>The box of a shape: a carried one's as of its last sync, any other's as the tree has it.</summary>
    private static JBoundingBox BoxOf(RigidBodyShape s) => s is ColliderShape { RigidBody: null } cs ? cs.carriedBox : s.WorldBoundingBox;

    /// <summary>The shape to test and its pose: a body's shape at the body's pose, a carried one's inner shape at its own.</summary>
    private static void PoseOf(RigidBodyShape s, out RigidBodyShape support, out JQuaternion q, out JVector p)
    {
        if (s.RigidBody is { } b)
        {
            support = s;
            q = b.Orientation;
            p = b.Position;
            return;
        }
        var cs = (ColliderShape)s;
        support = cs.OriginalShape;
        q = cs.carriedOrientation;
        p = cs.carriedPosition;
    }

    /// <summary>Components of the collider's object, and of its rigid body's object, hear about the other collider.</summary>
    private void Notify(Collider receiver, Collider other, TriggerEvent kind)
    {
        NotifyObject(receiver.gameObject, other, kind);
        var rb = receiver.attachedRigidbody;
        if (rb != null && !ReferenceEquals(rb.gameObject, receiver.gameObject)) NotifyObject(rb.gameObject, other, kind);
    }

    private static bool WantsStay(Component c) => c.hooks.triggerStay;

    private void NotifyObject(GameObject go, Collider other, TriggerEvent kind)
    {
        if (go.isDestroyed || !go.activeInHierarchy) return;
        if (kind == TriggerEvent.Stay)
        {
            // stay runs every step for every pair: only for components that listen
            var any = false;
            var comps = go.components;
            for (var i = 0; i < comps.Count && !any; i++) any = WantsStay(comps[i]);
            if (!any) return;
        }
        // disabled components still hear triggers: a remote player's disabled controller tracks its volumes
        var start = _notifyBuffer.Count;
        // by index: AddRange would box the view and its enumerator on every event
        var all = go.components;
        for (var i = 0; i < all.Count; i++) _notifyBuffer.Add(all[i]);
        var end = _notifyBuffer.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var c = _notifyBuffer[i];
                if (c.isDestroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case TriggerEvent.Enter: c.OnTriggerEnter(other); break;
                        case TriggerEvent.Stay: if (WantsStay(c)) c.OnTriggerStay(other); break;
                        default: c.OnTriggerExit(other); break;
                    }
                }
                catch (Exception e) { _game.Loop.ReportException(c, e); }
            }
        }
        finally
        {
            _notifyBuffer.RemoveRange(start, end - start);
        }
    }

    // ---- collisions ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_arbitersThisStep.Add(data.Key)) return;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var c1) || !_byShapeId.TryGetValue(data.Key.Key2, out var c2)) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // the key's shape order need not follow the arbiter's body order; contact data follows the bodies
        if (!c1.shapes.Exists(s => ReferenceEquals(s.RigidBody, b1))) (c1, c2) = (c2, c1);
        Vector3 v1 = b1.Velocity, v2 = b2.Velocity;
        Vector3 point = b1.Position;
        Vector3 normal = Vector3.Zero;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            normal = data.Contact0.Normal;
            point = (Vector3)b1.Position + (Vector3)data.Contact0.RelativePosition1;
        }
        _collisions.Add((c1, c2, v1 - v2, point, normal));
    }

    private void DispatchCollisions()
    {
        _arbitersThisStep.Clear();
        if (_collisions.Count == 0) return;
        var list = _collisions.ToArray();
        _collisions.Clear();
        foreach (var (a, b, rel, point, normal) in list)
        {
            var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Zero;
            NotifyCollision(a, new Collision(b, a, rel, point, -n));
            NotifyCollision(b, new Collision(a, b, -rel, point, n));
        }
    }

    private void NotifyCollision(Collider receiver, Collision collision)
    {
        NotifyCollisionObject(receiver.gameObject, collision);
        var rb = receiver.attachedRigidbody;
        if (rb != null && !ReferenceEquals(rb.gameObject, receiver.gameObject)) NotifyCollisionObject(rb.gameObject, collision);
    }

    private void NotifyCollisionObject(GameObject go, Collision collision)
    {
        if (go.isDestroyed || !go.activeInHierarchy) return;
        foreach (var c in go.components.ToArray())
            if (!c.isDestroyed) _game.Loop.Guard(c, () => c.OnCollisionEnter(collision));
    }

    private sealed class IdOrder : IComparer<Collider>
    {
        public static readonly IdOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.id.CompareTo(y!.id);
    }
}
