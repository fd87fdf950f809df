using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The blast of the bomb as seen: fire and smoke puffs from two pooled particle sets and a short bright point light.
/// Made on first use in the current scene and reused, so a blast allocates nothing once the pools exist.
/// </summary>
public sealed class BombEffects
{
    public const string ObjectName = "_BombEffects";
    public const int FirePuffs = 40, SmokePuffs = 24;
    public const float FlashSeconds = 0.6f, FlashIntensity = 6f;

    private readonly GameInstance _game;
    private GameObject? _root;
    private ParticlePool? _fire, _smoke;
    private BombFlash? _flash;
    private Texture? _soft;

    private BombEffects(GameInstance game) => _game = game;

    public static BombEffects Of(GameInstance game) => game.GetOrAdd(() => new BombEffects(game));

    public int explosions { get; private set; }
    public ParticlePool? fire => _root is { isDestroyed: false } ? _fire : null;
    public ParticlePool? smoke => _root is { isDestroyed: false } ? _smoke : null;
    public Light? flash => _root is { isDestroyed: false } ? _flash?.light : null;

    private void Ensure()
    {
        if (_root is { isDestroyed: false }) return;
        _root = _game.CreateObject(ObjectName);
        _soft ??= _game.Renderer.CreateTexture(WeaponEffects.SoftDot());
        _fire = _game.CreateObject("Fire", _root.transform).AddComponent<ParticlePool>(p => { p.capacity = FirePuffs * 2; p.texture = _soft; p.additive = true; p.drag = 2.5f; });
        _smoke = _game.CreateObject("Smoke", _root.transform).AddComponent<ParticlePool>(p => { p.capacity = SmokePuffs * 2; p.texture = _soft; p.drag = 1.2f; });
        var lightObject = _game.CreateObject("Flash", _root.transform);
        var light = lightObject.AddComponent<Light>(l => { l.color = new Color(1f, 0.7f, 0.35f); l.range = 25f; l.intensity = 0f; });
        light.enabled = false;
        _flash = lightObject.AddComponent<BombFlash>(f => f.light = light);
    }

    public void Explosion(Vector3 at)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        Ensure();
        explosions++;
        var rnd = _game.Random;
        Vector3 Out(float speed, float up) => new Vector3(rnd.Range(-1f, 1f), rnd.Range(0.1f, up), rnd.Range(-1f, 1f)) * speed;
        var centre = at + new Vector3(0f, 0.4f, 0f);
        for (var i = 0; i < FirePuffs; i++)
            _fire!.Emit(centre, Out(rnd.Range(2f, 7f), 1.4f), rnd.Range(0.5f, 1.1f), rnd.Range(0.35f, 0.8f),
                new Color(1f, rnd.Range(0.45f, 0.75f), 0.2f, 1f), -1.5f, 2.5f);
        for (var i = 0; i < SmokePuffs; i++)
            _smoke!.Emit(centre, Out(rnd.Range(0.8f, 2.5f), 2f), rnd.Range(1f, 1.8f), rnd.Range(2.5f, 4f),
                new Color(0.18f, 0.17f, 0.16f, 0.7f), -0.6f, 2f);
        _flash!.Fire(centre);
    }
}

/// <summary>The blast's light: full at once, fading out over <see cref="BombEffects.FlashSeconds"/>.</summary>
public sealed class BombFlash : Component
{
    public Light? light;
    private float _left;

    public void Fire(Vector3 at)
    {
        transform.position = at;
        _left = BombEffects.FlashSeconds;
        if (light == null) return;
        light.intensity = BombEffects.FlashIntensity;
        light.enabled = true;
    }

    protected override void Update()
    {
        if (light == null || _left <= 0f) return;
        _left -= Time.deltaTime;
        var k = Math.Max(0f, _left / BombEffects.FlashSeconds);
        light.intensity = BombEffects.FlashIntensity * k * k;
        // an unlit light still costs the shader a slot
        if (_left <= 0f) light.enabled = false;
    }
}
