using System.Numerics;

namespace Skirmish.Platform;

/// <summary>One camera-facing or placed quad of an effect, with its four corners already in world space.</summary>
public struct EffectQuad
{
    public Vector3 a, b, c, d;
    public Color color;
}

/// <summary>Where effects put their quads for one camera; the renderer draws them after the meshes, without writing depth.</summary>
public sealed class EffectBatch
{
    private EffectQuad[] _quads = new EffectQuad[256];
    public int count { get; private set; }
    public Vector3 eye, right, up;

    public ReadOnlySpan<EffectQuad> quads => _quads.AsSpan(0, count);

    public void Clear() => count = 0;

    public void Add(in EffectQuad q)
    {
        if (count == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[count++] = q;
    }

    /// <summary>A square facing the camera.</summary>
    public void Billboard(Vector3 center, float size, Color color)
    {
        var r = right * (size / 2);
        var u = up * (size / 2);
        Add(new EffectQuad { a = center - r - u, b = center + r - u, c = center + r + u, d = center - r + u, color = color });
    }

    /// <summary>A flat strip from <paramref name="from"/> to <paramref name="to"/>, turned about its axis to face the camera.</summary>
    public void Streak(Vector3 from, Vector3 to, float width, Color color)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-10f) return;
        var side = Vector3.Cross(axis, (from + to) / 2 - eye);
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side) * (width / 2);
        Add(new EffectQuad { a = from - side, b = to - side, c = to + side, d = from + side, color = color });
    }
}

/// <summary>
/// Something drawn as quads with one picture and one blend: particles, decals, tracers. It collects its quads per
/// camera; objects on layers the camera does not draw are skipped like meshes.
/// </summary>
public abstract class EffectRenderer : Component
{
    /// <summary>The picture of every quad; none draws plain colour.</summary>
    public Texture? texture { get; set; }
    /// <summary>Light is added to what is behind (flashes, sparks); otherwise blended by alpha.</summary>
    public bool additive { get; set; }

    /// <summary>Adds this effect's quads for a camera at <c>batch.eye</c>; must not allocate.</summary>
    public abstract void Collect(EffectBatch batch);

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(game).effects, this);
    protected override void OnDisable() => RenderRegistry.Of(game).effects.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Of(game).effects.Remove(this);
}

/// <summary>
/// Pooled particles: a fixed number of billboards with velocity, gravity, growth and fade. Emitting into a full pool
/// replaces the oldest, so a steady stream never allocates.
/// </summary>
public sealed class ParticlePool : EffectRenderer
{
    private struct P
    {
        public Vector3 pos, vel;
        public float age, life, size, grow, gravity;
        public Color color;
    }

    private P[] _p = new P[128];
    private int _next;

    /// <summary>How many particles the pool holds; set before the first emit.</summary>
    public int capacity
    {
        get => _p.Length;
        set => _p = new P[Math.Max(1, value)];
    }

    public float drag = 1.5f;
    public int alive { get; private set; }

    public void Emit(Vector3 position, Vector3 velocity, float size, float life, Color color, float gravity = 0f, float grow = 0f)
    {
        if (!(life > 0f)) return;
        ref var p = ref _p[_next];
        if (p.life <= 0f || p.age >= p.life) alive++;
        p = new P { pos = position, vel = velocity, size = size, life = life, color = color, gravity = gravity, grow = grow };
        _next = (_next + 1) % _p.Length;
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    public void Advance(float dt)
    {
        var n = 0;
        var slow = MathF.Max(0f, 1f - drag * dt);
        for (var i = 0; i < _p.Length; i++)
        {
            ref var p = ref _p[i];
            if (p.life <= 0f || p.age >= p.life) continue;
            p.age += dt;
            if (p.age >= p.life) continue;
            p.vel.Y -= p.gravity * dt;
            p.vel *= slow;
            p.pos += p.vel * dt;
            n++;
        }
        alive = n;
    }

    public override void Collect(EffectBatch batch)
    {
        for (var i = 0; i < _p.Length; i++)
        {
            ref var p = ref _p[i];
            if (p.life <= 0f || p.age >= p.life) continue;
            var t = p.age / p.life;
            var c = p.color;
            batch.Billboard(p.pos, p.size * (1f + p.grow * t), new Color(c.r, c.g, c.b, c.a * (1f - t)));
        }
    }
}

/// <summary>
/// Marks on surfaces (bullet holes): squares lying on the surface, lifted a little along its normal so they never
/// fight with it. A bounded ring: a new mark past the limit replaces the oldest. They live with their object, so a
/// new scene starts clean.
/// </summary>
public sealed class DecalRing : EffectRenderer
{
    public const float Lift = 0.01f;

    private EffectQuad[] _q = new EffectQuad[200];
    private int _next;

    public int capacity
    {
        get => _q.Length;
        set { _q = new EffectQuad[Math.Max(1, value)]; _next = 0; count = 0; }
    }

    public int count { get; private set; }

    /// <summary>Corners of the mark most recently added (for checks of where marks go).</summary>
    public EffectQuad last => count == 0 ? default : _q[(_next + _q.Length - 1) % _q.Length];

    public void Add(Vector3 point, Vector3 normal, float size, float angleDegrees, Color color)
    {
        if (normal.LengthSquared() < 1e-8f || !float.IsFinite(point.X + point.Y + point.Z)) return;
        var n = Vector3.Normalize(normal);
        var helper = MathF.Abs(n.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, n));
        var v = Vector3.Cross(n, u);
        var rot = Quaternion.CreateFromAxisAngle(n, angleDegrees * Mathf.Deg2Rad);
        u = Vector3.Transform(u, rot) * (size / 2);
        v = Vector3.Transform(v, rot) * (size / 2);
        var c = point + n * Lift;
        _q[_next] = new EffectQuad { a = c - u - v, b = c + u - v, c = c + u + v, d = c - u + v, color = color };
        _next = (_next + 1) % _q.Length;
        if (count < _q.Length) count++;
    }

    public void Clear()
    {
        count = 0;
        _next = 0;
    }

    public override void Collect(EffectBatch batch)
    {
        for (var i = 0; i < count; i++) batch.Add(_q[i]);
    }
}

/// <summary>Short-lived streaks (tracers): bright strips that fade out over their life.</summary>
public sealed class LineEffects : EffectRenderer
{
    private struct L
    {
        public Vector3 from, to;
        public float age, life, width;
        public Color color;
    }

    private L[] _l = new L[64];
    private int _next;

    public int alive { get; private set; }

    public void Add(Vector3 from, Vector3 to, float width, float life, Color color)
    {
        if (!(life > 0f)) return;
        _l[_next] = new L { from = from, to = to, width = width, life = life, color = color };
        _next = (_next + 1) % _l.Length;
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        var n = 0;
        for (var i = 0; i < _l.Length; i++)
        {
            ref var l = ref _l[i];
            if (l.age >= l.life) continue;
            l.age += dt;
            if (l.age < l.life) n++;
        }
        alive = n;
    }

    public override void Collect(EffectBatch batch)
    {
        for (var i = 0; i < _l.Length; i++)
        {
            ref var l = ref _l[i];
            if (l.age >= l.life) continue;
            var t = l.age / l.life;
            var c = l.color;
            batch.Streak(l.from, l.to, l.width, new Color(c.r, c.g, c.b, c.a * (1f - t)));
        }
    }
}

/// <summary>Sounds that play once at a point of the world, loudness falling off with the listener's distance.</summary>
public static class WorldSound
{
    /// <summary>Plays <paramref name="clip"/> as heard from <paramref name="position"/>; silent without a sound device or beyond <paramref name="maxDistance"/>.</summary>
    public static void PlayAt(GameInstance game, AudioClip? clip, Vector3 position, float volume = 1f, float minDistance = 2f, float maxDistance = 80f)
    {
        if (clip == null) return;
        var audio = AudioSystem.Of(game);
        if (!audio.available) return;
        var (gain, pan) = Mix(game, position, minDistance, maxDistance);
        if (gain <= 0.001f) return;
        audio.device!.PlayOneShot(clip, Math.Clamp(volume * gain * audio.masterVolume, 0f, 1f), 1f, pan);
    }

    /// <summary>Loudness and pan of a point for the game's listener (the main camera without one).</summary>
    public static (float gain, float pan) Mix(GameInstance game, Vector3 position, float minDistance, float maxDistance)
    {
        var reg = RenderRegistry.Of(game);
        Transform? ear = null;
        foreach (var l in reg.listeners)
            if (l.isActiveAndEnabled) { ear = l.transform; break; }
        ear ??= reg.mainCamera?.transform;
        if (ear == null) return (1f, 0f);
        return AudioSource.SpatialMix(position, ear.position, ear.right, minDistance, maxDistance, 1f);
    }
}
