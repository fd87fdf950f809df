using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>
/// A grenade's blast, a flash's burst and a grenade's flight in a map-sized static set with sixteen player bodies
/// around the point, once the effect pools exist (steady state). No room: the health writes of a master are the
/// room service's, measured by its own benchmarks.
/// </summary>
[MemoryDiagnoser]
public class GrenadeBenchmarks
{
    private GameInstance _game = null!;
    private Grenade _grenade = null!;
    private FlashBang _flash = null!;
    private readonly Vector3 _at = new(0.3f, 0.07f, 0.2f);

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameInstance(new GameOptions { Seed = 7, Log = new Log { WriteToConsole = false } });
        _game.Loop.throwExceptions = true;
        _ = new PhysicsWorld(_game);
        PhysicsBenchmarks.BuildMap(_game, 2000);
        MatchContent.Register(_game);
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16f;
            var r = 3f + i * 0.7f;
            _game.Instantiate(TemplateNames.Player, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), Mathf.Euler(0f, -a * 57.3f - 90f, 0f));
        }
        _grenade = _game.Instantiate(TemplateNames.Grenade, _at, Quaternion.Identity).GetComponent<Grenade>()!;
        _flash = _game.Instantiate(TemplateNames.Flash, _at, Quaternion.Identity).GetComponent<FlashBang>()!;
        for (var i = 0; i < 60; i++) _game.Loop.Step(1 / 60f);
        // the fire and smoke pools and the lists exist before the measured blasts
        for (var i = 0; i < 200; i++)
        {
            Blast();
            Burst();
            _game.Loop.Step(1 / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "explosive blast (sound, fire, smoke, light, 16 bodies measured, hits within 12)")]
    public void Blast() => _grenade.Explode(_at);

    [Benchmark(Description = "flash burst (bang, light, 4 sight lines to each of 16 bodies)")]
    public void Burst() => _flash.Flash(_at);

    [Benchmark(Description = "2.7 s of flight against the map (270 steps, bounces)")]
    public Vector3 Flight()
    {
        var f = new GrenadeFlight(new Vector3(0f, 1.6f, 0f), new Vector3(4f, 3f, 13f), 0);
        f.AdvanceTo(GrenadeFlight.StepsFor(GrenadeRules.GrenadeFuse), GrenadeWorld.Of(_game).CastFor(Skirmish.Game.Layers.Grenade));
        return f.position;
    }
}
