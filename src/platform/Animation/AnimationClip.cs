using System.Numerics;

namespace Skirmish.Platform;

public enum WrapMode
{
    /// <summary>Plays to the end and stops.</summary>
    Once,
    Loop,
    /// <summary>Plays to the end and holds the last pose.</summary>
    ClampForever,
}

/// <summary>One key pose of a bone: local rotation and, if given, local position.</summary>
public readonly record struct BoneKey(float time, Quaternion rotation, Vector3? position);

/// <summary>The keys of one bone, ordered by time.</summary>
public sealed class BoneTrack
{
    private readonly List<BoneKey> _keys = new();

    public BoneTrack(string path) => this.path = path;

    /// <summary>Path of the bone below the animated object ("Hips/Spine/Head").</summary>
    public string path { get; }
    public IReadOnlyList<BoneKey> keys => _keys;
    public bool hasPosition { get; private set; }

    public void Add(BoneKey key)
    {
        var i = FirstAfter(key.time);
        if (i < 0) _keys.Add(key); else _keys.Insert(i, key);
        if (key.position != null) hasPosition = true;
    }

    /// <summary>Index of the first key later than <paramref name="time"/>, or -1 when none is.</summary>
    private int FirstAfter(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_keys[mid].time > time) hi = mid; else lo = mid + 1;
        }
        return lo < _keys.Count ? lo : -1;
    }

    /// <summary>The pose at <paramref name="time"/>: keys are joined by spherical (rotation) and straight (position) blends.</summary>
    public void Sample(float time, Vector3 restPosition, out Quaternion rotation, out Vector3 position)
    {
        if (_keys.Count == 0)
        {
            rotation = Quaternion.Identity;
            position = restPosition;
            return;
        }
        var next = FirstAfter(time);
        if (next <= 0)
        {
            var k = next == 0 ? _keys[0] : _keys[^1];
            rotation = k.rotation;
            position = k.position ?? restPosition;
            return;
        }
        var a = _keys[next - 1];
        var b = _keys[next];
        var span = b.time - a.time;
        var f = span > 1e-6f ? (time - a.time) / span : 1f;
        rotation = Quaternion.Slerp(a.rotation, b.rotation, f);
        position = Vector3.Lerp(a.position ?? restPosition, b.position ?? restPosition, f);
    }
}

/// <summary>A clip authored as key poses of bones: for each bone path, rotations (and optional positions) at times.</summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, BoneTrack> _tracks = new(StringComparer.Ordinal);
    private readonly List<BoneTrack> _trackList = new();

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Loop)
    {
        this.name = name;
        this.wrapMode = wrapMode;
    }

    public string name { get; }
    public WrapMode wrapMode { get; set; }
    /// <summary>Time of the last key.</summary>
    public float length { get; private set; }
    public IReadOnlyCollection<BoneTrack> tracks => _trackList;
    internal List<BoneTrack> trackList => _trackList;

    public BoneTrack? Track(string path) => _tracks.GetValueOrDefault(path);

    /// <summary>Raised whenever a bone gets its first key: players that planned their bones look again.</summary>
    internal int tracksVersion { get; private set; }

    /// <summary>Adds a key pose of one bone; Euler angles in degrees.</summary>
    public AnimationClip Key(string path, float time, Vector3 eulerDegrees, Vector3? position = null) =>
        Key(path, time, Mathf.Euler(eulerDegrees), position);

    public AnimationClip Key(string path, float time, Quaternion rotation, Vector3? position = null)
    {
        if (!_tracks.TryGetValue(path, out var t))
        {
            _tracks[path] = t = new BoneTrack(path);
            _trackList.Add(t);
            tracksVersion++;
        }
        t.Add(new BoneKey(time, Quaternion.Normalize(rotation), position));
        length = MathF.Max(length, time);
        return this;
    }

    /// <summary>Adds a whole pose (bone path → Euler angles) at one time.</summary>
    public AnimationClip Pose(float time, params (string path, Vector3 euler)[] bones)
    {
        foreach (var (p, e) in bones) Key(p, time, e);
        return this;
    }
}
