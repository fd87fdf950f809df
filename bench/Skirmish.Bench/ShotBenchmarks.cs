using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>
/// One rifle shot in a map-sized static set: the ray and its penetration ray through a wall (two casts, a concrete
/// impact on each), a ray stopped by metal, and the whole shot as the trigger fires it (sound, flash, cases,
/// spread, the remote call left out: no room).
/// </summary>
[MemoryDiagnoser]
public class ShotBenchmarks
{
    private GameInstance _game = null!;
    private FPSWeapon _rifle = null!;
    private Vector3 _eye;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameInstance(new GameOptions { Seed = 7, Log = new Log { WriteToConsole = false } });
        _game.Loop.throwExceptions = true;
        _ = new PhysicsWorld(_game);
        PhysicsBenchmarks.BuildMap(_game, 2000);
        var root = _game.CreateObject("Shooter");
        root.layer = FPSWeapon.ShotIgnoreLayer;
        root.transform.position = new Vector3(0.5f, 0.1f, 0.5f);
        var cam = _game.CreateObject("PlayerCamera", root.transform).transform;
        cam.localPosition = new Vector3(0, 1.7f, 0);
        var inv = WeaponRig.Build(_game, root, cam, null);
        inv.QuickSetup(true);
        inv.selectedPrimary = WeaponTable.Of(_game).IndexOf("AK47");
        inv.GetWeaponToSelect(1);
        for (var i = 0; i < 120; i++) _game.Loop.Step(1 / 60f);
        _rifle = inv.currentSelectedWeapon!;
        _eye = cam.position;
        Wall("Concrete", 8f, Tags.Untagged);
        Wall("Concrete2", 14f, Tags.Untagged);
        Wall("Steel", -8f, Tags.Metal);
        // the effects pools and rings exist before the measured shots
        for (var i = 0; i < 300; i++) Through();
    }

    private void Wall(string name, float z, string tag)
    {
        var go = _game.CreateObject(name);
        go.tag = tag;
        go.transform.position = _eye + new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(8, 8, 0.3f));
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "ray through a wall and on (2 casts, 2 impacts)")]
    public void Through() => _rifle.ShootBullet(_eye, new Vector3(0.01f, 0, 100f));

    [Benchmark(Description = "ray stopped by metal (1 cast, sparks)")]
    public void Metal() => _rifle.ShootBullet(_eye, new Vector3(0.01f, 0, -100f));

    [Benchmark(Description = "one frame of the loop (baseline for the next)")]
    public void Frame() => _game.Loop.Step(0.1f);

    [Benchmark(Description = "whole shot and its frame (trigger path, routines, flash, cases, one ray)")]
    public void WholeShot()
    {
        _rifle.bulletsLeft = 30;
        _rifle.FireOneShot();
        // the flash, the cases and the spread decay run out within the frame
        _game.Loop.Step(0.1f);
    }
}
