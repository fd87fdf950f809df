using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The shots' marks on the world of one game: impact puffs, sparks and blood from one particle pool, bullet holes in
/// a bounded ring, tracers and cartridge cases. All live on one object of the current scene, made on first use, so
/// a new map starts clean and steady fire allocates nothing.
/// </summary>
public sealed class WeaponEffects
{
    public const string Concrete = "ConcreteImpact", Metal = "MetalImpact", Blood = "BloodImpact";
    public const string ObjectName = "_WeaponEffects";
    public const int MaxBulletHoles = 200;

    private readonly GameInstance _game;
    private GameObject? _root;
    private ParticlePool? _dust, _sparks, _blood;
    private CasingScript? _cases;
    private DecalRing? _holes;
    private LineEffects? _tracers;
    private Texture? _soft, _hole;

    private WeaponEffects(GameInstance game) => _game = game;

    public static WeaponEffects Of(GameInstance game) => game.GetOrAdd(static g => new WeaponEffects(g));

    /// <summary>Impacts made, by kind, over the game's life (for checks of the surface rules).</summary>
    public int concreteImpacts { get; private set; }
    public int metalImpacts { get; private set; }
    public int bloodImpacts { get; private set; }
    public int tracersDrawn { get; private set; }
    public int casingsMade { get; private set; }

    public DecalRing? holes => _root is { isDestroyed: false } ? _holes : null;
    public CasingScript? cases => _root is { isDestroyed: false } ? _cases : null;

    private void Ensure()
    {
        if (_root is { isDestroyed: false }) return;
        _root = _game.CreateObject(ObjectName);
        _soft ??= _game.Renderer.CreateTexture(SoftDot());
        _hole ??= _game.Renderer.CreateTexture(BulletHole());
        ParticlePool Pool(string n, int cap, bool add)
        {
            var o = _game.CreateObject(n, _root.transform);
            return o.AddComponent<ParticlePool>(p => { p.capacity = cap; p.texture = _soft; p.additive = add; });
        }
        _dust = Pool("Dust", 256, false);
        _sparks = Pool("Sparks", 128, true);
        _blood = Pool("Blood", 128, false);
        _cases = _game.CreateObject("Cases", _root.transform).AddComponent<CasingScript>(c => c.casingSounds = EffectSounds.Of(_game).casings);
        _holes = _game.CreateObject("BulletHoles", _root.transform).AddComponent<DecalRing>(d => { d.capacity = MaxBulletHoles; d.texture = _hole; });
        _tracers = _game.CreateObject("Tracers", _root.transform).AddComponent<LineEffects>(l => { l.texture = _soft; l.additive = true; });
    }

    /// <summary>An impact of the named kind at a hit point; a mark stays on hard surfaces.</summary>
    public void Impact(string? kind, Vector3 point, Vector3 normal, bool mark)
    {
        if (kind == null) return;
        Ensure();
        var rnd = _game.Random;
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        Vector3 Spray(float speed) => (n + new Vector3(rnd.Range(-0.6f, 0.6f), rnd.Range(-0.3f, 0.8f), rnd.Range(-0.6f, 0.6f))) * speed;
        switch (kind)
        {
            case Blood:
                bloodImpacts++;
                for (var i = 0; i < 6; i++)
                    _blood!.Emit(point + n * 0.05f, Spray(1.6f), 0.09f, 0.45f, new Color(0.55f, 0.03f, 0.03f, 0.95f), 6f, 1.5f);
                return;
            case Metal:
                metalImpacts++;
                for (var i = 0; i < 7; i++)
                    _sparks!.Emit(point + n * 0.02f, Spray(4.5f), 0.04f, 0.3f, new Color(1f, 0.75f, 0.35f, 1f), 9f);
                if (mark) _holes!.Add(point, n, 0.07f, rnd.Range(0f, 360f), new Color(0.35f, 0.35f, 0.37f, 0.95f));
                return;
            default:
                concreteImpacts++;
                for (var i = 0; i < 5; i++)
                    _dust!.Emit(point + n * 0.04f, Spray(1.2f), 0.14f, 0.8f, new Color(0.62f, 0.58f, 0.52f, 0.75f), 1.5f, 2.5f);
                _sparks!.Emit(point + n * 0.02f, Spray(3f), 0.035f, 0.15f, new Color(1f, 0.8f, 0.5f, 1f), 6f);
                if (mark) _holes!.Add(point, n, 0.11f, rnd.Range(0f, 360f), Color.white);
                return;
        }
    }

    public void Tracer(Vector3 from, Vector3 to)
    {
        Ensure();
        tracersDrawn++;
        _tracers!.Add(from, to, 0.04f, 0.09f, new Color(1f, 0.85f, 0.55f, 0.9f));
    }

    /// <summary>A spent case thrown out to the right of the weapon; a shotgun's shell is longer and flies back too.</summary>
    public void Casing(Transform at, bool shotgun = false)
    {
        Ensure();
        casingsMade++;
        _cases!.Eject(at, shotgun, shotgun ? 0.07f : 0.035f);
    }

    internal static Image SoftDot()
    {
        const int n = 32;
        var img = new Image(n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                img.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * a * a)));
            }
        return img;
    }

    /// <summary>A dark hole with a ragged light rim where the plaster chipped.</summary>
    private static Image BulletHole()
    {
        const int n = 32;
        var img = new Image(n, n);
        var rng = new GameRandom(3);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ang = MathF.Atan2(dy, dx);
                var rim = 0.75f + 0.15f * MathF.Sin(ang * 5f) + 0.05f * (float)rng.NextDouble();
                Color32 c = r < 0.28f ? new Color32(12, 10, 9, 255)
                    : r < 0.42f ? new Color32(45, 40, 36, 235)
                    : r < rim ? new Color32(110, 102, 92, (byte)(200 * (1 - (r - 0.42f) / MathF.Max(0.01f, rim - 0.42f)))) : new Color32(0, 0, 0, 0);
                img.SetPixel(x, y, c);
            }
        return img;
    }
}
