/*
 * Holds an object's local pose and its place in the hierarchy, and works out the world pose from
 * them on demand. Pose setters end in Touch, which draws a new number from a game-wide counter and
 * stamps this transform, and the subtree stamp of each ancestor. World reads go through
 * EnsureWorld, which climbs to the root and rebuilds a cached pose only where its stamp no longer
 * matches. World setters convert into the parent's space and write the local values, which remain
 * the source. Code that writes a local field directly has to call Touch afterwards, as SetParent
 * does.
 */
using System.Numerics;

namespace Skirmish.Platform;

/// <summary>Placement of an object in the hierarchy: local pose relative to its parent, children in order.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public int childCount => _children.Count;
    /// <summary>
    /// Looks at the live list, so adding or removing children inside a foreach makes the enumerator
    /// throw.
    /// </summary>
    public ListView<Transform> children => new(_children);
    public Transform root => parent?.root ?? this;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>
    /// Normalizing keeps rounding from building up over many small rotations; the matrix and the
    /// inverse rotations here count on unit length.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Game-wide stamp of the last change to this transform's own pose or parent.</summary>
    internal long changeStamp { get; private set; }

    /// <summary>Latest change stamp of this transform and its ancestors: physics uses it to find moved colliders cheaply.</summary>
    internal long hierarchyChangeStamp
    {
        get
        {
            // The largest stamp on the way up wins: own 5 under a parent with 9 gives 9, so a move
            // of the parent shows without the child being touched.
            var s = changeStamp;
            for (var p = parent; p != null; p = p.parent)
                if (p.changeStamp > s) s = p.changeStamp;
            return s;
        }
    }

    /// <summary>Latest change stamp anywhere in this transform's subtree (itself, its descendants, and children that left it).</summary>
    internal long subtreeChangeStamp { get; private set; }

    private void Touch()
    {
        // The counter only grows, so this stamp is newer than any handed out before in the game.
        var stamp = ++gameObject.game.transformChangeStamp;
        changeStamp = stamp;
        // Walks up, never down: a change costs the depth of the tree, and descendants notice it
        // when they next compare stamps.
        for (var t = this; t != null; t = t.parent) t.subtreeChangeStamp = stamp;
    }
    public Vector3 localEulerAngles { get => Mathf.ToEuler(_localRotation); set => localRotation = Mathf.Euler(value); }

    // the world pose is kept with the hierarchy stamp it was worked out for: any later change to this transform or
    // an ancestor raises that stamp, so a stale pose is never read and an unchanged one is never worked out again
    private long _worldStamp = -1;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;

    private long EnsureWorld()
    {
        if (parent == null)
        {
            if (_worldStamp != changeStamp)
            {
                // With row vectors the leftmost matrix applies first: scale, then rotation, then
                // translation.
                _world = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _worldRotation = _localRotation;
                _worldScale = _localScale;
                _worldStamp = changeStamp;
            }
            return changeStamp;
        }
        // The parent must be brought up to date first, as its cached matrix, rotation and scale
        // are used below.
        var ps = parent.EnsureWorld();
        // For example, own stamp 7 and parent stamp 12 give 12; a pose cached at 7 is then rebuilt
        // although the local values are the same.
        var hs = ps > changeStamp ? ps : changeStamp;
        if (hs != _worldStamp)
        {
            _world = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition) * parent._world;
            // Quaternion products apply the right factor first, so the local rotation comes before
            // the parent's, the reverse of the matrix order above.
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            // Multiplied per axis without regard to rotation, so under a rotated, unevenly scaled
            // parent it can differ from the skewed matrix.
            _worldScale = parent._worldScale * _localScale;
            _worldStamp = hs;
        }
        return hs;
    }

    /// <summary>World position, rotation and scale, and the hierarchy stamp they were worked out for.</summary>
    internal long WorldPose(out Vector3 worldPosition, out Quaternion worldRotation, out Vector3 worldScale)
    {
        var stamp = EnsureWorld();
        if (parent == null)
        {
            worldPosition = _localPosition;
            worldRotation = _localRotation;
            worldScale = _localScale;
        }
        else
        {
            worldPosition = _world.Translation;
            worldRotation = _worldRotation;
            worldScale = _worldScale;
        }
        return stamp;
    }

    public Vector3 position
    {
        get
        {
            if (parent == null) return _localPosition;
            EnsureWorld();
            return _world.Translation;
        }
        // Goes through the localPosition setter so that the change is stamped.
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent == null) return _localRotation;
            EnsureWorld();
            return _worldRotation;
        }
        // Solves parent * local = value for the local rotation.
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Mathf.ToEuler(rotation); set => rotation = Mathf.Euler(value); }

    /// <summary>Scale along the object's own axes, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parent == null) return _localScale;
            EnsureWorld();
            return _worldScale;
        }
    }

    /// <summary>
    /// Setting it also resets the roll, since LookRotation takes +Y as up; a zero vector gives the
    /// identity rotation.
    /// </summary>
    public Vector3 forward { get => Mathf.Forward(rotation); set => rotation = Mathf.LookRotation(value); }
    public Vector3 right => Mathf.Right(rotation);
    public Vector3 up => Mathf.Up(rotation);

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _world;
        }
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        if (parent == null) return Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        EnsureWorld();
        return Vector3.Transform(p, _world);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The recursion starts at the root and undoes one level at a time, in the order
        // translation, rotation, scale. With position 10, scale 2 and no rotation, a point at 14
        // becomes 4, then 2.
        var local = parent == null ? p : parent.InverseTransformPoint(p);
        var v = Vector3.Transform(local - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(v, _localScale);
    }

    /// <summary>
    /// Rotation only: scale and position are left out, so the length of the vector is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes. A loop in the hierarchy would make every walk up to the
        // root endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Read while the old parent is still set, since the world pose depends on it.
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        // the old branch loses this subtree: it changed too
        if (parent != null)
        {
            var stamp = ++gameObject.game.transformChangeStamp;
            for (var t = parent; t != null; t = t.parent) t.subtreeChangeStamp = stamp;
        }
        // Has to come before parent is assigned, because it takes this transform out of the
        // current parent's list.
        DetachFromParentList();
        gameObject.game.parentChangeStamp++;
        parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        // Runs when the new parent is set but the local values are still the old ones, so the
        // world pose seen there is not yet the final one.
        gameObject.OnParentChanged();
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            // Divides by the new parent's scale: a world scale of 6 under a parent of 2 becomes 3.
            // An axis on which the parent has zero scale gets 0.
            _localScale = newParent == null ? scale : SafeDivide(scale, newParent.lossyScale);
        }
        // Needed for the scale written directly above, and in any case to stamp the new chain of
        // parents and outdate poses cached under the old one.
        Touch();
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// Changes only the parent's list; the parent field stays set until ClearParent or SetParent
    /// changes it.
    /// </summary>
    internal void DetachFromParentList()
    {
        parent?._children.Remove(this);
    }

    internal void ClearParent() => parent = null;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A root takes its place from the scene's root list, and 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? gameObject.scene?.IndexOfRoot(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent._children.Remove(this);
        // Clamped after the removal: with three children, two remain, so index 5 becomes 2 and
        // puts this one last. No Touch, since order does not affect poses.
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a path of names separated by '/', such as "A/B/C"; a single name looks only at direct children.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" equals "A/B" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.name == part) { next = c; break; }
            // The first child of a matching name is taken for good; a sibling of the same name is
            // not tried when the rest of the path fails.
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            // A child is followed by its whole subtree before the next child, so a deep match
            // under the first child wins over a direct second child.
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathf.Euler(eulerDegrees);
        // On the left, q turns about the world axes; on the right, as below, about the object's
        // own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // Keeps the current rotation when the target is at this position; LookRotation would
        // return identity and snap the object round.
        if (dir.LengthSquared() > 1e-12f) rotation = Mathf.LookRotation(dir, worldUp);
    }

    public IEnumerable<Transform> DescendantsAndSelf()
    {
        yield return this;
        // The copy lets the caller move or remove children while walking the result.
        foreach (var c in _children.ToArray())
            foreach (var d in c.DescendantsAndSelf())
                yield return d;
    }

    /// <summary>
    /// A zero scale has flattened that axis and cannot be undone, so the result there is 0 rather
    /// than infinity or NaN.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}
