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
    private readonly List<(Collider trigger, Collider other, TriggerEvent kind)> _triggerEvents = new();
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
        // contacts already made by the old flag are dropped with the shapes
        RebuildShapes(c);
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
        foreach (var t in _triggers) FindOverlaps(t);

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
        var events = _triggerEvents.ToArray();
        _triggerEvents.Clear();
        foreach (var (t, o, kind) in events)
        {
            // the trigger's side first, then the other collider's side
            Notify(t, o, kind);
            Notify(o, t, kind);
        }
    }

    private void FindOverlaps(Collider t)
    {
        if (t.shapes.Count == 0 || t.body == null) return;
        var box = t.shapes[0].WorldBoundingBox;
        for (var i = 1; i < t.shapes.Count; i++) box = JBoundingBox.CreateMerged(box, t.shapes[i].WorldBoundingBox);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var layer = t.gameObject.layer;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape { owner: var o } || proxy is not RigidBodyShape shape) continue;
            if (ReferenceEquals(o, t) || o.isTrigger || o.body == null) continue;
            // static geometry inside a static volume never counts; nor do parts of one body
            if (ReferenceEquals(o.body, t.body)) continue;
            if (o.body.isStatic && t.body.isStatic) continue;
            if (!LayersCollide(layer, o.gameObject.layer)) continue;
            var key = PairKey(t, o);
            if (_newPairs.ContainsKey(key)) continue;
            var ob = shape.RigidBody;
            foreach (var ts in t.shapes)
            {
                var tb = ts.RigidBody;
                if (!NarrowPhase.Overlap(ts, shape, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
                _newPairs[key] = (t, o);
                break;
            }
        }
        _candidates.Clear();
    }

    /// <summary>Components of the collider's object, and of its rigid body's object, hear about the other collider.</summary>
    private void Notify(Collider receiver, Collider other, TriggerEvent kind)
    {
        NotifyObject(receiver.gameObject, other, kind);
        var rb = receiver.attachedRigidbody;
        if (rb != null && !ReferenceEquals(rb.gameObject, receiver.gameObject)) NotifyObject(rb.gameObject, other, kind);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> StayHooks = new();

    private static bool WantsStay(Component c) => StayHooks.GetOrAdd(c.GetType(), static t =>
        t.GetMethod(nameof(Component.OnTriggerStay), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            new[] { typeof(object) })?.DeclaringType != typeof(Component));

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
        foreach (var c in go.components.ToArray())
        {
            if (c.isDestroyed) continue;
            switch (kind)
            {
                case TriggerEvent.Enter: _game.Loop.Guard(c, () => c.OnTriggerEnter(other)); break;
                case TriggerEvent.Stay: if (WantsStay(c)) _game.Loop.Guard(c, () => c.OnTriggerStay(other)); break;
                default: _game.Loop.Guard(c, () => c.OnTriggerExit(other)); break;
            }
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
