using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>
/// A grenade's blast as every member shows it (fire, smoke, debris, sparks, scorch, light, view shake; no sound
/// device here) and the flash grenade's burst, each with the frame that follows, against a plain frame, once the
/// pools exist: the allocation column is the cost of a blast in steady state.
/// </summary>
[MemoryDiagnoser]
public class ExplosionBenchmarks
{
    private GameInstance _game = null!;
    private Explosions _fx = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameInstance(new GameOptions { Seed = 7, Log = new Log { WriteToConsole = false } });
        _game.Loop.throwExceptions = true;
        _ = new PhysicsWorld(_game);
        PhysicsBenchmarks.BuildMap(_game, 2000);
        var cam = _game.CreateObject("Camera");
        cam.transform.position = new Vector3(0, 1.7f, 0);
        cam.AddComponent<Camera>();
        _fx = Explosions.Of(_game);
        _fx.Prepare();
        for (var i = 0; i < 50; i++) Blast();
        for (var i = 0; i < 20; i++) Flash();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true, Description = "one frame (no blast)")]
    public void Frame() => _game.Loop.Step(1 / 60f);

    [Benchmark(Description = "a grenade's blast 6 m off and its frame")]
    public void Blast()
    {
        _fx.Explode(new Vector3(6f, 0.1f, (_n++ % 8) - 4f));
        _game.Loop.Step(1 / 60f);
    }

    [Benchmark(Description = "a flash grenade's burst and its frame")]
    public void Flash()
    {
        _fx.FlashBurst(new Vector3(5f, 1f, (_n++ % 8) - 4f));
        _game.Loop.Step(1 / 60f);
    }
}
