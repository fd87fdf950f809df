/*
 * Answers spatial questions about the physics world: rays, sphere and capsule casts, overlap
 * tests, and the character mover's sweep and push-out. Each query passes through SetQuery, which
 * syncs the world and stores the filter in shared fields; the dynamic tree then supplies shapes
 * and Accept decides which of them count. Carried triggers are not in the tree, so queries that
 * include triggers make a second pass over _groups and keep the better answer. Because filter and
 * scratch lists are shared, one query must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Platform;

public sealed partial class PhysicsWorld
{
    // queries never call game code, so one set of filter state serves every query without allocating
    private int _qMask;
    private bool _qTriggers;
    private Transform? _qSkipTree;
    private bool _qStaticOnly;
    /// <summary>
    /// InitQueries must fill these four before the first cast. The delegates read the filter fields
    /// when they are called, so they stay valid when a later query changes the mask or the flags.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    /// <summary>
    /// Scratch list shared by the queries here and by FindOverlaps. Its users clear it before
    /// filling, so leftovers never count, and again afterwards, so it does not keep removed shapes
    /// alive.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _overlapResult = new();
    private readonly HashSet<Collider> _overlapSeen = new(ReferenceEqualityComparer.Instance);

    private void InitQueries()
    {
        _rayPre = proxy => Accept(proxy);
        // a ray starting inside a shape does not hit that shape
        _rayPost = r => r.Normal.LengthSquared() > 1e-12f;
        _sweepPre = proxy => Accept(proxy);
        // nor does a cast that starts overlapping it
        _sweepPost = r => r.Normal.LengthSquared() > 1e-12f;
    }

    /// <summary>
    /// Refusing proxies without an owner here is what lets the callers cast an accepted shape to
    /// IColliderShape without testing it again.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accept(s.owner);

    private bool Accept(Collider c)
    {
        if (c.isTrigger && !_qTriggers) return false;
        // One bit per layer: a collider on layer 3 passes only if the mask contains 1 << 3, which
        // is 8.
        if ((_qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (_qSkipTree != null && c.transform.IsChildOf(_qSkipTree)) return false;
        // A collider with no body at all fails this pattern too, so a static-only query drops it
        // along with the moving ones.
        if (_qStaticOnly && c.body is not { isStatic: true }) return false;
        return true;
    }

    /// <summary>
    /// Must run before Accept or any tree read. It overwrites all four filter values together, so a
    /// skip tree or static-only flag from an earlier query cannot leak into this one: a caller that
    /// leaves them out gets null and false.
    /// </summary>
    private void SetQuery(int mask, bool triggers, Transform? skip = null, bool staticOnly = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Sync(triggers);
        _qMask = mask;
        _qTriggers = triggers;
        _qSkipTree = skip;
        _qStaticOnly = staticOnly;
    }

    /// <summary>
    /// Gives the zero vector instead of dividing when the length is 1e-12 or less, or NaN. Callers
    /// compare the result with Vector3.Zero to refuse a direction that points nowhere; length still
    /// reports the measured value.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, out float length)
    {
        length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }

    // ---- rays ----

    /// <summary>The nearest collider along a ray. Rays ignore colliders they start inside, and triggers unless asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false) =>
        Cast(origin, direction, out hit, maxDistance, layerMask, includeTriggers, false);

    /// <summary>
    /// The nearest static collider along a ray: the map's fixed geometry only, never a rigid body, a character or a
    /// trigger. Every member holds the same static world, so the same ray gives the same hit on every member.
    /// </summary>
    public bool RaycastStatic(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers) =>
        Cast(origin, direction, out hit, maxDistance, layerMask, false, true);

    private bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers, bool staticOnly)
    {
        hit = default;
        var dir = SafeNormalize(direction, out _);
        // Written as a negated comparison so that a NaN distance is refused together with zero and
        // negative ones. Returning before SetQuery also leaves the filter state and the world's
        // sync untouched.
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        SetQuery(layerMask, includeTriggers, null, staticOnly);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // The direction has unit length, so lambda is a distance in world units in both branches.
        // The unlimited overload is used for infinity, so that value never enters the tree's
        // arithmetic as a bound.
        if (float.IsPositiveInfinity(maxDistance))
            found = _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        Collider? best = found && proxy is IColliderShape s ? s.owner : null;
        // After a miss lambda has to become the full range, because the carried pass takes it as
        // its limit. With a tree hit at 7 in a range of 20, a hit box must be nearer than 7;
        // without one, nearer than 20.
        if (best == null) lambda = maxDistance;
        if (_qTriggers && RayCarried(origin, dir, ref lambda, out var carriedNormal) is { } c)
        {
            best = c;
            normal = carriedNormal;
        }
        // Checked only after both passes, since a ray that misses the whole tree may still have
        // met a carried trigger.
        if (best == null) return false;
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = Vector3.Normalize(normal),
            distance = lambda,
            collider = best,
        };
        return true;
    }

    // ---- carried triggers (hit boxes): a few per character, outside the tree ----

    private static bool RayHitsBox(in JBoundingBox box, Vector3 o, Vector3 d, float reach)
    {
        // Slab test: [t0, t1] is the stretch of the ray inside the slabs checked so far, and an
        // empty stretch is a miss. From x = 0 along +X, a box spanning 2 to 4 narrows it to [2,
        // 4]; with a reach of 1, t1 is 1 and the test fails. Starting t0 at 0 rejects boxes behind
        // the origin, while an origin inside the box passes.
        float t0 = 0f, t1 = reach;
        for (var i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z, hi = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            // A ray parallel to this slab never crosses its planes, and dividing by di would give
            // infinities or NaN. It either lies between the planes the whole way, and the axis
            // sets no limit, or it misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var a = (lo - oi) / di;
            var b = (hi - oi) / di;
            // A ray running in the negative direction meets the high plane first, so the two are
            // swapped to keep a as the entry and b as the exit.
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The nearest carried shape along the ray nearer than <paramref name="reach"/>, which it then holds.</summary>
    private Collider? RayCarried(Vector3 origin, Vector3 dir, ref float reach, out JVector normal)
    {
        normal = default;
        Collider? best = null;
        JVector o = origin, d = dir;
        foreach (var g in _groups)
        {
            foreach (var c in g.carried)
            {
                // Accept is called by hand because these shapes do not pass through the tree's
                // filter delegates; without it the mask would not apply to them.
                if (!Accept(c)) continue;
                foreach (var shape in c.shapes)
                {
                    var cs = (ColliderShape)shape;
                    if (!RayHitsBox(cs.carriedBox, origin, dir, reach)) continue;
                    // a ray starting inside a shape does not hit it
                    if (!cs.RayCarried(o, d, out var n, out var l) || n.LengthSquared() <= 1e-12f) continue;
                    // Strictly nearer, so at equal distance the hit found earlier stays, including
                    // a tree hit whose distance came in as reach. Lowering reach also tightens the
                    // box test for the shapes that follow.
                    if (!(l < reach)) continue;
                    reach = l;
                    normal = n;
                    best = c;
                }
            }
        }
        return best;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>True when the straight segment from <paramref name="start"/> to <paramref name="end"/> hits a collider.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false)
    {
        var d = SafeNormalize(end - start, out var length);
        // Coinciding end points give no direction, so they count as no hit. Otherwise the
        // segment's length becomes the ray's range, and nothing beyond end can be reported.
        if (length <= 0f) { hit = default; return false; }
        return Raycast(start, d, out hit, length, layerMask, includeTriggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>Every collider along a ray, nearest first, one hit per collider.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false)
    {
        var dir = SafeNormalize(direction, out _);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        SetQuery(layerMask, includeTriggers);
        _candidates.Clear();
        JVector o = origin;
        JVector d = float.IsPositiveInfinity(maxDistance) ? dir : dir * maxDistance;
        _world.DynamicTree.Query(_candidates, o, d);
        // Keyed by collider reference, so a collider made of several shapes ends up with a single
        // entry.
        var best = new Dictionary<Collider, RaycastHit>(ReferenceEqualityComparer.Instance);
        JVector jd = dir;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            // The tree only proposes candidates, so each shape is cast exactly here. jd is the
            // unit direction, not the scaled d, which makes lambda a distance that can be compared
            // with maxDistance on the next line.
            if (!shape.RayCast(o, jd, out var n, out var lambda)) continue;
            if (lambda > maxDistance || n.LengthSquared() <= 1e-12f) continue;
            var c = ((IColliderShape)shape).owner;
            // Keeps the nearest hit per collider: if its shapes are met at 5 and then at 3, the
            // second replaces the first; met in the other order, the 5 is skipped.
            if (best.TryGetValue(c, out var prev) && prev.distance <= lambda) continue;
            best[c] = new RaycastHit { point = origin + dir * lambda, normal = Vector3.Normalize(n), distance = lambda, collider = c };
        }
        _candidates.Clear();
        // Same rules as the loop above, for shapes the tree does not hold. The box test comes
        // first so that the exact cast runs only for shapes the ray can reach.
        if (_qTriggers)
            foreach (var g in _groups)
                foreach (var c in g.carried)
                {
                    if (!Accept(c)) continue;
                    foreach (var shape in c.shapes)
                    {
                        var cs = (ColliderShape)shape;
                        if (!RayHitsBox(cs.carriedBox, origin, dir, maxDistance)) continue;
                        if (!cs.RayCarried(o, jd, out var n, out var lambda)) continue;
                        if (lambda > maxDistance || n.LengthSquared() <= 1e-12f) continue;
                        if (best.TryGetValue(c, out var prev) && prev.distance <= lambda) continue;
                        best[c] = new RaycastHit { point = origin + dir * lambda, normal = Vector3.Normalize(n), distance = lambda, collider = c };
                    }
                }
        var hits = best.Values.ToArray();
        // Dictionary order depends on how the tree listed its candidates, so equal distances are
        // settled by collider id to give a repeatable order.
        Array.Sort(hits, static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider.id.CompareTo(b.collider.id));
        return hits;
    }

    // ---- shape casts ----

    /// <summary>Sweeps a sphere along a ray; colliders it starts inside are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        var dir = SafeNormalize(direction, out _);
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !(radius > 0f)) return false;
        SetQuery(layerMask, includeTriggers);
        JVector o = origin, d = dir;
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.SweepCastSphere(radius, o, d, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : _world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        // Sets hit to default on a miss, so it has to run before the carried pass, which writes
        // hit only when it finds something nearer.
        var any = MakeCastHit(found, proxy, pointB, normal, lambda, out hit);
        // The compound |= evaluates its right side even when any is already true, which is needed
        // here: a carried trigger may lie in front of the tree's hit. That hit's distance is then
        // the limit to beat; after a miss it is maxDistance.
        if (_qTriggers) any |= SweepCarried(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, o, d, any ? hit.distance : maxDistance, ref hit);
        return any;
    }

    /// <summary>Sweeps a capsule given by its two cap centres.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        var dir = SafeNormalize(direction, out _);
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !(radius > 0f)) return false;
        SetQuery(layerMask, includeTriggers);
        // The two cap centres become the form the sweep needs: a centre, half the distance between
        // them, and a rotation from the capsule's own Y axis.
        var (center, halfLength, orientation) = CapsuleFrame(point1, point2);
        JVector o = center, d = dir;
        JQuaternion q = orientation;
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.SweepCastCapsule(radius, halfLength, q, o, d, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : _world.DynamicTree.SweepCastCapsule(radius, halfLength, q, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        var any = MakeCastHit(found, proxy, pointB, normal, lambda, out hit);
        if (_qTriggers) any |= SweepCarried(SupportPrimitives.CreateCapsule(radius, halfLength), q, o, d, any ? hit.distance : maxDistance, ref hit);
        return any;
    }

    /// <summary>The nearest carried shape a cast meets nearer than <paramref name="reach"/>; colliders it starts inside are not hit.</summary>
    private bool SweepCarried<T>(in T support, JQuaternion q, JVector o, JVector d, float reach, ref RaycastHit hit) where T : ISupportMappable
    {
        var found = false;
        // the box of the cast's whole path, from the radius of a sphere around the shape, for a cheap test per shape
        support.SupportMap(JVector.UnitX, out var px);
        support.SupportMap(JVector.UnitY, out var py);
        support.SupportMap(JVector.UnitZ, out var pz);
        // The longest of the three support points serves as extent on every axis, so the box holds
        // however the shape is turned. A capsule of radius 0.5 and half length 1 reaches 1.5 along
        // Y, and 1.5 is used for X and Z as well.
        var extent = new Vector3(MathF.Max(px.Length(), MathF.Max(py.Length(), pz.Length())));
        // An infinite reach is replaced by 1e6, because infinity times a zero direction component
        // is NaN and would spoil the box.
        var pathEnd = (Vector3)o + (Vector3)d * (float.IsFinite(reach) ? reach : 1e6f);
        var pathBox = new JBoundingBox(Vector3.Min(o, pathEnd) - extent, Vector3.Max(o, pathEnd) + extent);
        JVector zero = JVector.Zero;
        foreach (var g in _groups)
            foreach (var c in g.carried)
            {
                if (!Accept(c)) continue;
                foreach (var shape in c.shapes)
                {
                    var cs = (ColliderShape)shape;
                    if (!Overlaps(cs.carriedBox, pathBox)) continue;
                    // The carried shape goes in first and stands still while the cast moves along
                    // the unit vector d, so lambda is a distance and pointA lies on the carried
                    // shape. This order is the reverse of the tree casts, which is why the normal
                    // is not negated below.
                    if (!NarrowPhase.Sweep(cs.OriginalShape, support, cs.carriedOrientation, q, cs.carriedPosition, o, zero, d, out var pointA, out _, out var n, out var lambda)) continue;
                    if (n.LengthSquared() <= 1e-12f || !(lambda < reach)) continue;
                    reach = lambda;
                    // the normal points from the carried shape towards the cast
                    hit = new RaycastHit { point = pointA, normal = Vector3.Normalize(n), distance = lambda, collider = c };
                    found = true;
                }
            }
        return found;
    }

    /// <summary>
    /// Turns a tree cast's output into a RaycastHit. The normal is flipped so that it faces back
    /// towards the cast, as with a ray, and pointB is the contact on the collider that was hit.
    /// </summary>
    private static bool MakeCastHit(bool found, IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is not IColliderShape s) return false;
        // Jitter's normal points from the moving shape into the hit one
        hit = new RaycastHit { point = pointB, normal = -Vector3.Normalize(normal), distance = lambda, collider = s.owner };
        return true;
    }

    /// <summary>
    /// For p1 = (0, 0, 0) and p2 = (0, 2, 0) this gives centre (0, 1, 0), half length 1 and no
    /// rotation. Coinciding points give half length 0 and the identity, in effect a sphere.
    /// </summary>
    private static (Vector3 center, float halfLength, Quaternion orientation) CapsuleFrame(Vector3 p1, Vector3 p2)
    {
        var axis = SafeNormalize(p2 - p1, out var len);
        var q = axis == Vector3.Zero ? Quaternion.Identity : FromTo(Vector3.UnitY, axis);
        return ((p1 + p2) * 0.5f, len * 0.5f, q);
    }

    /// <summary>
    /// Rotation that turns one unit vector onto another; both must be normalized, as the dot
    /// product is read as the cosine of the angle. From UnitY to UnitX the dot is 0 and the cross
    /// product is -Z, so the result is a quarter turn about -Z.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        // Near-parallel vectors have a cross product close to zero, which cannot be normalized
        // reliably, so both ends of the range are handled apart. For UnitY onto -UnitY the second
        // case makes a half turn about X.
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    // ---- overlaps ----

    /// <summary>Colliders touching a sphere, in the order they entered the world.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(sphere, Quaternion.Identity, center, box, layerMask, includeTriggers, null);
    }

    /// <summary>
    /// The default mask here is DefaultRaycastLayers, while OverlapSphere defaults to AllLayers, so
    /// the two can disagree about the same sphere unless a mask is passed.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false) =>
        OverlapSphere(center, radius, layerMask, includeTriggers).Length > 0;

    /// <summary>Colliders touching a capsule given by its two cap centres.</summary>
    public Collider[] OverlapCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var (center, halfLength, q) = CapsuleFrame(point1, point2);
        var capsule = SupportPrimitives.CreateCapsule(MathF.Max(radius, 0f), halfLength);
        var min = Vector3.Min(point1, point2) - new Vector3(radius);
        var max = Vector3.Max(point1, point2) + new Vector3(radius);
        return Overlap(capsule, q, center, new JBoundingBox(min, max), layerMask, includeTriggers, null);
    }

    /// <summary>True when a capsule would touch anything: the room a crouching character needs to stand up.</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = Layers.DefaultRaycastLayers, bool includeTriggers = false) =>
        OverlapCapsule(point1, point2, radius, layerMask, includeTriggers).Length > 0;

    /// <summary>
    /// The box must enclose the posed support shape, since it alone picks the candidates; a box
    /// that is too small silently loses colliders. The result is a fresh array, so later queries do
    /// not alter it.
    /// </summary>
    internal Collider[] Overlap<T>(in T support, Quaternion orientation, Vector3 position, JBoundingBox box, int layerMask, bool includeTriggers, Transform? skip)
        where T : ISupportMappable
    {
        SetQuery(layerMask, includeTriggers, skip);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        _overlapResult.Clear();
        _overlapSeen.Clear();
        JQuaternion q = orientation;
        JVector p = position;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            var c = ((IColliderShape)shape).owner;
            // A collider is marked as seen only after one of its shapes has passed the exact test,
            // so a near miss by its first shape does not hide a touch by its second.
            if (_overlapSeen.Contains(c)) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(support, shape, q, body.Orientation, p, body.Position)) continue;
            _overlapSeen.Add(c);
            _overlapResult.Add(c);
        }
        _candidates.Clear();
        if (_qTriggers)
        {
            foreach (var g in _groups)
                foreach (var c in g.carried)
                {
                    if (!Accept(c)) continue;
                    foreach (var shape in c.shapes)
                    {
                        var cs = (ColliderShape)shape;
                        if (!Overlaps(cs.carriedBox, box) || !NarrowPhase.Overlap(support, cs.OriginalShape, q, cs.carriedOrientation, p, cs.carriedPosition)) continue;
                        _overlapResult.Add(c);
                        // One touching shape is enough, and leaving the loop here keeps the
                        // collider from being added twice without using _overlapSeen.
                        break;
                    }
                }
        }
        _overlapResult.Sort(static (a, b) => a.id.CompareTo(b.id));
        var result = _overlapResult.ToArray();
        _overlapResult.Clear();
        _overlapSeen.Clear();
        return result;
    }

    // ---- character sweeps ----

    /// <summary>
    /// Sweeps an upright capsule for the character mover: the nearest blocking hit, where a shape the capsule already
    /// overlaps counts at distance zero if the motion goes into it.
    /// </summary>
    internal bool SweepCharacter(in MoverCapsule capsule, Vector3 dir, float distance, int layer, Transform skip, out MoverHit hit)
    {
        hit = default;
        SetQuery(CollidingMask(layer), false, skip);
        var support = SupportPrimitives.CreateCapsule(capsule.radius, capsule.halfHeight);
        // The whole motion is passed as the sweep vector, so lambda is a fraction of it: with
        // distance 4, a lambda of 0.25 becomes d = 1. This needs dir to be of unit length.
        var sweep = dir * distance;
        var half = new Vector3(capsule.radius, capsule.radius + capsule.halfHeight, capsule.radius);
        var start = capsule.center;
        var end = start + sweep;
        var box = new JBoundingBox(Vector3.Min(start, end) - half, Vector3.Max(start, end) + half);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var found = false;
        var bestDistance = float.PositiveInfinity;
        var bestId = int.MaxValue;
        JQuaternion qi = JQuaternion.Identity;
        JVector p = start, js = sweep;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            var c = ((IColliderShape)shape).owner;
            if (!shape.Sweep(support, qi, p, js, out _, out var pointB, out var n, out var lambda)) continue;
            Vector3 normal;
            float d;
            // A zero normal from the sweep marks a shape the capsule overlaps at the start. The
            // sweep gives no usable direction then, so a separate collision test supplies the
            // normal and the contact point.
            if (n.LengthSquared() <= 1e-12f)
            {
                // already overlapping: blocked only when moving further in
                var body = shape.RigidBody;
                NarrowPhase.Collision(support, shape, qi, body.Orientation, p, body.Position, out _, out pointB, out n, out _);
                if (n.LengthSquared() <= 1e-12f) continue;
                normal = -Vector3.Normalize(n);
                // The normal points from the shape to the capsule. On a floor with normal (0, 1,
                // 0), sideways motion gives 0 and is let through, while downward motion gives -1
                // and blocks at distance zero. The small margin keeps rounding from blocking a
                // slide along the surface.
                if (Vector3.Dot(normal, dir) >= -1e-4f) continue;
                d = 0f;
            }
            else
            {
                normal = -Vector3.Normalize(n);
                d = lambda * distance;
            }
            // Equal distances go to the lower collider id, so the result does not depend on the
            // order in which the tree lists its candidates.
            if (d < bestDistance || (d == bestDistance && c.id < bestId))
            {
                bestDistance = d;
                bestId = c.id;
                hit = new MoverHit(d, normal, pointB, c);
                found = true;
            }
        }
        _candidates.Clear();
        return found;
    }

    /// <summary>The deepest overlap of an upright capsule with blocking geometry, as a push-out direction and depth.</summary>
    internal bool CharacterPenetration(in MoverCapsule capsule, int layer, Transform skip, out Vector3 pushOut, out float depth)
    {
        // These values stand when nothing overlaps. Since depth starts at 0, the comparison in the
        // loop also drops contacts with no positive depth.
        pushOut = default;
        depth = 0f;
        SetQuery(CollidingMask(layer), false, skip);
        var support = SupportPrimitives.CreateCapsule(capsule.radius, capsule.halfHeight);
        var half = new Vector3(capsule.radius, capsule.radius + capsule.halfHeight, capsule.radius);
        var box = new JBoundingBox(capsule.center - half, capsule.center + half);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        JQuaternion qi = JQuaternion.Identity;
        JVector p = capsule.center;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            // loose bodies never push a character: they are pushed off it
            if (((IColliderShape)shape).owner.body is { isDynamic: true }) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Collision(support, shape, qi, body.Orientation, p, body.Position, out _, out _, out var n, out var pen)) continue;
            // Only the deepest contact is kept, not a sum: depths of 0.02 and 0.05 give 0.05 with
            // that shape's direction. pushOut is a unit vector, so the caller needs depth for the
            // length of the move.
            if (pen <= depth || n.LengthSquared() <= 1e-12f) continue;
            depth = pen;
            pushOut = -Vector3.Normalize(n);
        }
        _candidates.Clear();
        return depth > 0f;
    }

    /// <summary>Layers that collide with <paramref name="layer"/> under the collision matrix.</summary>
    public int CollidingMask(int layer) => (int)~_ignore[layer & 31];
}
