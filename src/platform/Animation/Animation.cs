using System.Numerics;

namespace Skirmish.Platform;

/// <summary>One clip on an <see cref="Animation"/>: its time, speed, weight, layer and the bones it may move.</summary>
public sealed class AnimationState
{
    private HashSet<Transform>? _mixing;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
        wrapMode = clip.wrapMode;
    }

    internal Animation owner { get; }
    public AnimationClip clip { get; }
    public string name { get; }
    public float time;
    public float speed = 1f;
    public float weight;
    public bool enabled;
    /// <summary>Higher layers override lower ones where their weight reaches.</summary>
    public int layer;
    public WrapMode wrapMode;
    public float length => clip.length;

    public float normalizedTime
    {
        get => clip.length > 0f ? time / clip.length : 0f;
        set => time = value * clip.length;
    }

    internal float fadeTarget;
    internal float fadeSpeed;
    internal bool fading;
    internal bool stopWhenFaded;

    /// <summary>Limits this clip to the bone and, with <paramref name="recursive"/>, everything below it.</summary>
    public void AddMixingTransform(Transform bone, bool recursive = true)
    {
        _mixing ??= new HashSet<Transform>();
        if (recursive) foreach (var t in bone.DescendantsAndSelf()) _mixing.Add(t);
        else _mixing.Add(bone);
        mixingVersion++;
    }

    public void RemoveMixingTransform(Transform bone)
    {
        _mixing?.Remove(bone);
        mixingVersion++;
    }

    internal int mixingVersion { get; private set; }

    internal bool Moves(Transform bone) => _mixing == null || _mixing.Contains(bone);
}

/// <summary>
/// Plays clips on a bone hierarchy: layers, weights, speed, once or loop, cross-fades, rewind, clips limited to a
/// bone sub-tree. Poses are applied after the frame's updates; bones no clip reaches keep their rest pose.
/// </summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimationState> _order = new();
    private readonly Dictionary<string, Bone?> _bones = new(StringComparer.Ordinal);

    private sealed class Bone(Transform t)
    {
        public readonly Transform transform = t;
        public readonly Quaternion restRotation = t.localRotation;
        public readonly Vector3 restPosition = t.localPosition;
    }

    /// <summary>Clip started by <see cref="Play()"/> without a name.</summary>
    public string? defaultClip;
    public IReadOnlyList<AnimationState> states => _order;

    public AnimationState? this[string name] => _states.GetValueOrDefault(name);

    public int clipCount => _order.Count;

    public bool isPlaying
    {
        get
        {
            foreach (var s in _order) if (s.enabled) return true;
            return false;
        }
    }

    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.name;
        if (_states.TryGetValue(name, out var old)) _order.Remove(old);
        var s = new AnimationState(this, clip, name);
        _states[name] = s;
        _order.Add(s);
        defaultClip ??= name;
        return s;
    }

    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.enabled;

    /// <summary>Starts a clip at full weight and stops the others of its layer.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        foreach (var o in _order)
            if (o != s && o.layer == s.layer) StopState(o);
        if (!s.enabled) s.time = s.speed < 0f ? s.length : 0f;
        s.enabled = true;
        s.weight = 1f;
        s.fading = false;
        return true;
    }

    public bool Play() => defaultClip != null && Play(defaultClip);

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds and the others of its layer out.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        foreach (var o in _order)
            if (o != s && o.layer == s.layer && o.enabled) FadeTo(o, 0f, fadeLength, stop: true);
        if (!s.enabled)
        {
            s.time = s.speed < 0f ? s.length : 0f;
            s.weight = fadeLength <= 0f ? 1f : 0f;
            s.enabled = true;
        }
        FadeTo(s, 1f, fadeLength, stop: false);
        return true;
    }

    /// <summary>Fades one clip towards a weight without touching the others.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        if (!s.enabled)
        {
            s.enabled = true;
            s.time = 0f;
            s.weight = fadeLength <= 0f ? targetWeight : 0f;
        }
        FadeTo(s, targetWeight, fadeLength, stop: false);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _order) StopState(s);
    }

    public void Stop(string name)
    {
        if (_states.TryGetValue(name, out var s)) StopState(s);
    }

    public void Rewind(string name)
    {
        if (_states.TryGetValue(name, out var s)) s.time = 0f;
    }

    public void Rewind()
    {
        foreach (var s in _order) s.time = 0f;
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.weight = 0f;
        s.time = 0f;
        s.fading = false;
    }

    private static void FadeTo(AnimationState s, float target, float length, bool stop)
    {
        if (length <= 0f)
        {
            s.weight = target;
            s.fading = false;
            if (stop && target <= 0f) StopState(s);
            return;
        }
        s.fadeTarget = target;
        s.fadeSpeed = MathF.Abs(target - s.weight) / length;
        s.fading = true;
        s.stopWhenFaded = stop;
    }

    protected internal override void LateUpdate()
    {
        Advance(Time.deltaTime);
        Sample();
    }

    /// <summary>Moves clip times and fades on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        foreach (var s in _order)
        {
            if (!s.enabled) continue;
            if (s.fading)
            {
                s.weight = Mathf.MoveTowards(s.weight, s.fadeTarget, s.fadeSpeed * dt);
                if (s.weight == s.fadeTarget)
                {
                    s.fading = false;
                    if (s.stopWhenFaded && s.weight <= 0f) { StopState(s); continue; }
                }
            }
            s.time += dt * s.speed;
            var len = s.length;
            switch (s.wrapMode)
            {
                case WrapMode.Loop:
                    if (len > 0f) s.time = Mathf.Repeat(s.time, len); else s.time = 0f;
                    break;
                case WrapMode.ClampForever:
                    s.time = Math.Clamp(s.time, 0f, len);
                    break;
                default:
                    if (s.time > len || s.time < 0f) StopState(s);
                    break;
            }
        }
    }

    /// <summary>Applies the blended pose of all playing clips to the bones.</summary>
    public void Sample()
    {
        // the clips that weigh anything, in play order: the bones each moves and its track for each are worked out
        // again only when that set (or a clip's bones, or a clip's mixing bones) changes, not every frame
        _active.Clear();
        foreach (var s in _order)
            if (s.enabled && s.weight > 0f) _active.Add(s);
        if (!PlanHolds() || PlannedBoneGone()) MakePlan();
        for (var i = 0; i < _plan.Count; i++)
        {
            var (bone, start, count) = _plan[i];
            Pose(bone, start, count);
        }
    }

    private bool PlannedBoneGone()
    {
        foreach (var (bone, _, _) in _plan)
            if (bone.transform.gameObject.isDestroyed) return true;
        return false;
    }

    private readonly List<AnimationState> _active = new();
    // the plan: per bone its contributions, highest layer first and in play order within a layer
    private readonly List<(Bone bone, int start, int count)> _plan = new();
    private readonly List<(int layer, AnimationState s, BoneTrack t)> _planContrib = new();
    private readonly List<(AnimationState s, int layer, int mixing, int tracks)> _planned = new();
    private readonly HashSet<string> _touched = new(StringComparer.Ordinal);
    private readonly List<int> _layers = new();

    private bool PlanHolds()
    {
        if (_planned.Count != _active.Count || _planned.Count == 0) return false;
        for (var i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            var p = _planned[i];
            if (!ReferenceEquals(p.s, s) || p.layer != s.layer || p.mixing != s.mixingVersion || p.tracks != s.clip.tracksVersion) return false;
        }
        return true;
    }

    private void MakePlan()
    {
        _planned.Clear();
        _plan.Clear();
        _planContrib.Clear();
        _touched.Clear();
        _layers.Clear();
        foreach (var s in _active)
        {
            _planned.Add((s, s.layer, s.mixingVersion, s.clip.tracksVersion));
            if (!_layers.Contains(s.layer)) _layers.Add(s.layer);
            foreach (var t in s.clip.trackList) _touched.Add(t.path);
        }
        _layers.Sort(static (a, b) => b.CompareTo(a));
        foreach (var path in _touched)
        {
            var bone = BoneAt(path);
            if (bone == null) continue;
            var start = _planContrib.Count;
            foreach (var layer in _layers)
                foreach (var s in _active)
                {
                    if (s.layer != layer || !s.Moves(bone.transform)) continue;
                    var track = s.clip.Track(path);
                    if (track != null) _planContrib.Add((layer, s, track));
                }
            _plan.Add((bone, start, _planContrib.Count - start));
        }
    }

    private void Pose(Bone bone, int start, int count)
    {
        var remaining = 1f;
        var rot = new Vector4();
        var pos = Vector3.Zero;

        // highest layer first: each layer takes what it weighs of the weight left over by the layers above
        // (a layer whose clips all weigh nothing takes nothing, so only layers of weighing clips are visited)
        var end = start + count;
        for (var i = start; i < end && remaining > 1e-5f;)
        {
            var layer = _planContrib[i].layer;
            var j = i;
            var sum = 0f;
            for (; j < end && _planContrib[j].layer == layer; j++) sum += _planContrib[j].s.weight;
            if (sum > 0f)
            {
                var share = remaining * MathF.Min(sum, 1f);
                for (var k = i; k < j; k++)
                {
                    var (_, s, t) = _planContrib[k];
                    t.Sample(s.time, bone.restPosition, out var r, out var p);
                    var w = share * s.weight / sum;
                    Accumulate(ref rot, r, w);
                    pos += (t.hasPosition ? p : bone.restPosition) * w;
                }
                remaining -= share;
            }
            i = j;
        }
        if (remaining > 1e-5f)
        {
            Accumulate(ref rot, bone.restRotation, remaining);
            pos += bone.restPosition * remaining;
        }
        var q = new Quaternion(rot.X, rot.Y, rot.Z, rot.W);
        bone.transform.localRotation = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : bone.restRotation;
        bone.transform.localPosition = pos;
    }

    private static void Accumulate(ref Vector4 acc, Quaternion q, float w)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        // keep every quaternion on the same side so blends take the short way
        if (Vector4.Dot(acc, v) < 0f) v = -v;
        acc += v * w;
    }

    private Bone? BoneAt(string path)
    {
        if (_bones.TryGetValue(path, out var b) && (b == null || !b.transform.gameObject.isDestroyed)) return b;
        var t = path.Length == 0 ? transform : transform.Find(path);
        b = t == null ? null : new Bone(t);
        _bones[path] = b;
        return b;
    }

    /// <summary>Forgets the rest poses taken so far (after the bones were rebuilt or re-posed on purpose).</summary>
    public void ResetRestPoses()
    {
        _bones.Clear();
        _planned.Clear();
    }
}
