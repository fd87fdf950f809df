using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Blasts as seen and heard on this member: a fireball, smoke, flying debris and sparks from shared particle pools,
/// a scorch on the ground, a short light, one of the blast sounds, and a jolt of the local view near enough.
/// Everything lives on one object of the current scene, made on first use, and is reused: a blast in steady state
/// allocates nothing.
/// </summary>
public sealed class Explosions
{
    public const string ObjectName = "_Explosions";
    /// <summary>The hand grenade's blast; a bigger radius scales the fire, smoke and light.</summary>
    public const float GrenadeRadius = 6f;
    /// <summary>Blasts shown at once before the oldest one's light is taken over.</summary>
    public const int Slots = 4;
    public const int FirePerBlast = 36, SmokePerBlast = 18, DebrisPerBlast = 24, SparksPerBlast = 20;
    /// <summary>How far (in radii) a blast still shakes the view.</summary>
    public const float ShakeReach = 3f;

    private readonly GameInstance _game;
    private GameObject? _root;
    private ParticlePool? _fire, _smoke, _debris, _sparks;
    private DecalRing? _scorch;
    private readonly ExplosionScript?[] _slots = new ExplosionScript?[Slots];
    private int _nextSlot;
    private ViewShake? _shake;
    private Texture? _soft, _scorchPicture;

    private Explosions(GameInstance game) => _game = game;

    public static Explosions Of(GameInstance game) => game.GetOrAdd(static g => new Explosions(g));

    public int explosions { get; private set; }
    public int flashes { get; private set; }

    private bool ready => _root is { isDestroyed: false };
    public ParticlePool? fire => ready ? _fire : null;
    public ParticlePool? smoke => ready ? _smoke : null;
    public ParticlePool? debris => ready ? _debris : null;
    public ParticlePool? sparks => ready ? _sparks : null;
    public DecalRing? scorches => ready ? _scorch : null;
    public ViewShake? shake => ready ? _shake : null;
    /// <summary>The light of the blast shown most recently.</summary>
    public ExplosionScript? last => ready ? _slots[(_nextSlot + Slots - 1) % Slots] : null;
    public IEnumerable<ExplosionScript> blasts => ready ? _slots.OfType<ExplosionScript>() : [];

    /// <summary>Makes the pools of the current scene now, so the first blast costs no more than the next.</summary>
    public void Prepare()
    {
        // the building is a method of its own: its closures would otherwise be made on every call
        if (!ready) Build();
    }

    private void Build()
    {
        _root = _game.CreateObject(ObjectName);
        _soft ??= _game.Renderer.CreateTexture(WeaponEffects.SoftDot());
        _scorchPicture ??= _game.Renderer.CreateTexture(Scorch());
        ParticlePool Pool(string n, int perBlast, bool additive, float drag)
        {
            var o = _game.CreateObject(n, _root.transform);
            return o.AddComponent<ParticlePool>(p => { p.capacity = perBlast * Slots; p.texture = _soft; p.additive = additive; p.drag = drag; });
        }
        _fire = Pool("Fire", FirePerBlast, true, 2.6f);
        _smoke = Pool("Smoke", SmokePerBlast, false, 1.1f);
        _debris = Pool("Debris", DebrisPerBlast, false, 0.25f);
        _sparks = Pool("Sparks", SparksPerBlast, true, 0.6f);
        _scorch = _game.CreateObject("Scorches", _root.transform).AddComponent<DecalRing>(d => { d.capacity = 24; d.texture = _scorchPicture; });
        var sounds = EffectSounds.Of(_game);
        for (var i = 0; i < Slots; i++)
        {
            var o = _game.CreateObject("Blast" + i, _root.transform);
            var light = o.AddComponent<Light>(l => { l.color = new Color(1f, 0.68f, 0.32f); l.range = 18f; l.intensity = 0f; });
            light.enabled = false;
            _slots[i] = o.AddComponent<ExplosionScript>(e =>
            {
                e.lightFlash = light;
                e.explosionSounds = sounds.explosions;
            });
        }
        _shake = _root.AddComponent<ViewShake>();
    }

    /// <summary>A blast at <paramref name="at"/>; <paramref name="sound"/> off where the caller plays its own.</summary>
    public void Explode(Vector3 at, float radius = GrenadeRadius, bool sound = true)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        radius = float.IsFinite(radius) ? Math.Clamp(radius, 0.5f, 60f) : GrenadeRadius;
        Prepare();
        explosions++;
        var k = MathF.Sqrt(radius / GrenadeRadius);
        var rnd = _game.Random;
        var centre = at + new Vector3(0f, 0.35f * k, 0f);
        // a white-hot core, then the orange ball rolling out and up
        for (var i = 0; i < 3; i++)
            _fire!.Emit(centre, Dir(rnd, 0.6f) * rnd.Range(0.3f, 1f), rnd.Range(1.6f, 2.4f) * k, rnd.Range(0.1f, 0.18f),
                new Color(1f, 0.85f, 0.6f, 0.7f), 0f, 1.5f);
        // light adds up where puffs overlap: each is dim alone so the ball keeps its orange
        for (var i = 3; i < FirePerBlast; i++)
            _fire!.Emit(centre, Dir(rnd, 1.3f) * (rnd.Range(1.5f, 6f) * k), rnd.Range(0.9f, 1.6f) * k, rnd.Range(0.35f, 0.75f),
                new Color(1f, rnd.Range(0.35f, 0.6f), rnd.Range(0.08f, 0.18f), 0.45f), -1.2f, 2.2f);
        for (var i = 0; i < SmokePerBlast; i++)
            _smoke!.Emit(centre + Dir(rnd, 0.5f) * (0.6f * k), Dir(rnd, 2f) * (rnd.Range(0.6f, 2f) * k), rnd.Range(1f, 1.7f) * k, rnd.Range(2.5f, 4.5f),
                new Color(0.17f, 0.16f, 0.15f, 0.8f), -0.7f, 2.2f);
        for (var i = 0; i < DebrisPerBlast; i++)
            _debris!.Emit(centre, Dir(rnd, 1.8f) * (rnd.Range(5f, 12f) * k), rnd.Range(0.05f, 0.12f), rnd.Range(0.7f, 1.4f),
                new Color(0.12f, 0.1f, 0.08f, 1f), 9.8f);
        for (var i = 0; i < SparksPerBlast; i++)
            _sparks!.Emit(centre, Dir(rnd, 1.6f) * (rnd.Range(6f, 14f) * k), 0.06f, rnd.Range(0.3f, 0.8f),
                new Color(1f, 0.8f, 0.4f, 1f), 7f);
        if (PhysicsWorld.For(_game).Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var ground, 2.5f))
            _scorch!.Add(ground.point, ground.normal, 2.2f * k, rnd.Range(0f, 360f), new Color(1f, 1f, 1f, 0.85f));
        var slot = Take();
        slot.lightFlash!.range = 18f * k;
        slot.Play(centre, 7f, sound, radius * 25f);
        Kick(at, radius);
    }

    /// <summary>The flash grenade going off: a white burst, a hard white light and its bang.</summary>
    public void FlashBurst(Vector3 at)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        Prepare();
        flashes++;
        var rnd = _game.Random;
        for (var i = 0; i < 10; i++)
            _fire!.Emit(at, Dir(rnd, 1f) * rnd.Range(0.5f, 2f), rnd.Range(0.8f, 1.6f), rnd.Range(0.12f, 0.25f), new Color(1f, 1f, 0.95f, 1f), 0f, 3f);
        for (var i = 0; i < SparksPerBlast; i++)
            _sparks!.Emit(at, Dir(rnd, 1.2f) * rnd.Range(3f, 8f), 0.05f, rnd.Range(0.2f, 0.5f), new Color(1f, 1f, 0.9f, 1f), 5f);
        for (var i = 0; i < 6; i++)
            _smoke!.Emit(at, Dir(rnd, 1.5f) * rnd.Range(0.3f, 1f), rnd.Range(0.6f, 1f), rnd.Range(1.5f, 2.5f), new Color(0.75f, 0.75f, 0.75f, 0.5f), -0.3f, 2f);
        var slot = Take();
        slot.lightFlash!.range = 20f;
        slot.lightFlash.color = Color.white;
        slot.Play(at, 9f, false, 0f);
        WorldSound.PlayAt(_game, EffectSounds.Of(_game).flashBang, at, 1f, 4f, 120f);
    }

    private ExplosionScript Take()
    {
        var s = _slots[_nextSlot]!;
        _nextSlot = (_nextSlot + 1) % Slots;
        s.lightFlash!.color = new Color(1f, 0.68f, 0.32f);
        return s;
    }

    /// <summary>The local view shakes when it is within reach of the blast, harder the nearer.</summary>
    private void Kick(Vector3 at, float radius)
    {
        var cam = RenderRegistry.Of(_game).mainCamera;
        if (cam == null || _shake == null) return;
        var reach = radius * ShakeReach;
        var d = Vector3.Distance(cam.transform.position, at);
        if (d >= reach) return;
        // within the blast's own radius its light is blinding for a moment
        _shake.Kick(1f - d / reach, d < radius ? 0.7f * (1f - d / radius) : 0f);
    }

    /// <summary>A direction spread around the upward half, up to <paramref name="up"/> high.</summary>
    private static Vector3 Dir(GameRandom rnd, float up) => new(rnd.Range(-1f, 1f), rnd.Range(0.05f, up), rnd.Range(-1f, 1f));

    /// <summary>A black, soot-edged blot with ragged rays.</summary>
    private static Image Scorch()
    {
        const int n = 64;
        var img = new Image(n, n);
        var rng = new GameRandom(77);
        Span<float> rays = stackalloc float[16];
        for (var i = 0; i < rays.Length; i++) rays[i] = 0.65f + 0.3f * (float)rng.NextDouble();
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ang = (MathF.Atan2(dy, dx) / (2 * MathF.PI) + 0.5f) * rays.Length;
                var i0 = (int)ang % rays.Length;
                var edge = rays[i0] + (rays[(i0 + 1) % rays.Length] - rays[i0]) * (ang - MathF.Floor(ang));
                var a = Math.Clamp((edge - r) / 0.35f, 0f, 1f);
                img.SetPixel(x, y, new Color32(14, 12, 10, (byte)(235 * a * a)));
            }
        return img;
    }
}

/// <summary>
/// One shown blast: its light switched on at full and faded out over <see cref="lightDuration"/>, one of the blast
/// sounds, and the slot free again after <see cref="despawnTime"/>.
/// </summary>
public sealed class ExplosionScript : Component
{
    public float despawnTime = 10f;
    public float lightDuration = 0.35f;
    public Light? lightFlash;
    public IReadOnlyList<AudioClip>? explosionSounds;
    public AudioSource? audioSource;

    private float _lightLeft, _intensity, _age = float.MaxValue;

    /// <summary>Still showing (light, smoke) since its last blast.</summary>
    public bool busy => _age < despawnTime;
    public int soundsPlayed { get; private set; }

    public void Play(Vector3 at, float intensity, bool sound, float heardTo)
    {
        transform.position = at;
        _age = 0f;
        _intensity = intensity;
        _lightLeft = Math.Max(0.01f, lightDuration);
        if (lightFlash != null)
        {
            lightFlash.intensity = intensity;
            lightFlash.enabled = true;
        }
        if (!sound || explosionSounds is not { Count: > 0 } clips) return;
        var clip = clips[Random.Range(0, clips.Count)];
        soundsPlayed++;
        if (audioSource != null) audioSource.PlayOneShot(clip);
        else WorldSound.PlayAt(game, clip, at, 1f, 6f, Math.Max(20f, heardTo));
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (_age < despawnTime) _age += dt;
        if (lightFlash == null || _lightLeft <= 0f) return;
        _lightLeft -= dt;
        var k = Math.Max(0f, _lightLeft / Math.Max(0.01f, lightDuration));
        lightFlash.intensity = _intensity * k * k;
        // an unlit light still costs the shader a slot
        if (_lightLeft <= 0f) lightFlash.enabled = false;
    }
}
