/*
 * Times physics queries and character movement in a generated map, and the building of such a map.
 * PhysicsBenchmarks.Setup creates the game, the physics world, sixteen movers and a table of 1024
 * rays; the benchmarks then walk through that table with one shared counter. BuildMap is shared
 * with PhysicsLoadBenchmarks, which times the whole load instead. All random numbers come from
 * fixed seeds, so runs are comparable only while the order of the draws stays as it is.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>Queries against a map-sized static set (boxes on a grid with walls and crates), and character moves.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private GameInstance _game = null!;
    private PhysicsWorld _physics = null!;
    private CharacterMover[] _movers = null!;
    private Vector3[] _rayOrigins = null!;
    private Vector3[] _rayDirections = null!;
    /// <summary>
    /// Masking with 1023 keeps the index within the 1024 rays: 1023 is followed by 0, and the
    /// result stays in range even after the counter overflows to a negative number. The table
    /// length must remain a power of two for this to work.
    /// </summary>
    private int _next;
    private GameObject _marker = null!;

    [Params(2000)]
    public int Boxes;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameInstance(new GameOptions { Seed = 7, Log = new Log { WriteToConsole = false } });
        _physics = new PhysicsWorld(_game);
        BuildMap(_game, Boxes);
        _movers = new CharacterMover[16];
        for (var i = 0; i < _movers.Length; i++)
        {
            var go = _game.CreateObject("Player" + i);
            go.layer = Layers.IgnoreRaycast;
            // From (-90, -90) for the first to (79.5, 16.5) for the last, all on the 200 by 200
            // floor and 0.1 above its top.
            go.transform.position = new Vector3(-90 + i * 11.3f, 0.1f, -90 + i * 7.1f);
            _movers[i] = go.AddComponent<CharacterMover>(m => m.center = new Vector3(0, 1, 0));
        }
        var rnd = new Random(3);
        _rayOrigins = new Vector3[1024];
        _rayDirections = new Vector3[1024];
        for (var i = 0; i < _rayOrigins.Length; i++)
        {
            _rayOrigins[i] = new Vector3(rnd.NextSingle() * 180 - 90, 1.6f, rnd.NextSingle() * 180 - 90);
            // Height varies by only 0.1 either way against 0.5 for the other axes, so the rays
            // tend to run level through the map at 1.6 units up.
            _rayDirections[i] = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() * 0.2f - 0.1f, rnd.NextSingle() - 0.5f));
        }
        _marker = _game.CreateObject("Bone");
        // One step before measuring, so that first-frame work on the new objects is not charged to
        // a benchmark.
        _game.Loop.Step(0.02f);
    }

    /// <summary>
    /// Fills the game with a floor and boxes - 1 rotated boxes, the same ones each time for a given
    /// count.
    /// </summary>
    internal static void BuildMap(GameInstance game, int boxes)
    {
        var rnd = new Random(11);
        var floor = game.CreateObject("Floor");
        // The floor is 1 thick and centred at -0.5, which puts its top at height 0.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 1, 200));
        // map geometry is grouped under a few section objects, as a map file lays it out
        var sections = new Transform[40];
        for (var i = 0; i < sections.Length; i++) sections[i] = game.CreateObject("Section" + i).transform;
        // Starts at 1 because the floor counts as the first box. With 2000, section 0 gets 49
        // boxes and the other 39 sections get 50 each.
        for (var i = 1; i < boxes; i++)
        {
            var go = game.CreateObject("Box" + i, sections[i % sections.Length]);
            go.transform.position = new Vector3(rnd.NextSingle() * 190 - 95, rnd.NextSingle() * 4, rnd.NextSingle() * 190 - 95);
            go.transform.rotation = Mathf.Euler(0, rnd.NextSingle() * 90, 0);
            var size = new Vector3(0.5f + rnd.NextSingle() * 3, 0.5f + rnd.NextSingle() * 3, 0.5f + rnd.NextSingle() * 3);
            go.AddComponent<BoxCollider>(b => b.size = size);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>One shot ray of 500 units.</summary>
    [Benchmark]
    public bool Raycast()
    {
        var i = _next++ & 1023;
        return _physics.Raycast(_rayOrigins[i], _rayDirections[i], out _, 500f);
    }

    /// <summary>A transform without a collider moved (an animated bone): the next query re-checks every collider.</summary>
    [Benchmark]
    public bool RaycastAfterUnrelatedMove()
    {
        var i = _next++ & 1023;
        // Moves the marker to a new place before each query, so that every measured ray follows a
        // transform change.
        _marker.transform.position = _rayOrigins[i];
        return _physics.Raycast(_rayOrigins[i], _rayDirections[i], out _, 500f);
    }

    [Benchmark]
    public int RaycastAll()
    {
        var i = _next++ & 1023;
        return _physics.RaycastAll(_rayOrigins[i], _rayDirections[i], 500f).Length;
    }

    [Benchmark]
    public int OverlapSphere12()
    {
        var i = _next++ & 1023;
        return _physics.OverlapSphere(_rayOrigins[i], 12f).Length;
    }

    /// <summary>Sixteen players each make one walking move, then one fixed step runs (as in a full room's frame).</summary>
    [Benchmark]
    public void SixteenMoversAndStep()
    {
        var t = _next++;
        for (var i = 0; i < _movers.Length; i++)
        {
            // Each call turns a mover by 0.05 radians, so its path closes after about 126 calls, a
            // circle of some 2.6 units radius if nothing blocks it. Neighbouring movers are 2
            // radians apart. A stride of 0.13 per 0.02 s is 6.5 units a second, and the small
            // downward part presses them onto the floor.
            var a = (t + i * 40) * 0.05f;
            _movers[i].Move(new Vector3(MathF.Cos(a) * 0.13f, -0.015f, MathF.Sin(a) * 0.13f));
        }
        _physics.Step(0.02f);
    }
}

/// <summary>Loading a map's static colliders into the one static body.</summary>
public class PhysicsLoadBenchmarks
{
    [Params(2000, 10000)]
    public int Boxes;

    [Benchmark]
    public int LoadStaticMap()
    {
        // Creating and disposing the game falls inside the measured time, along with building the
        // map.
        using var game = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        var physics = new PhysicsWorld(game);
        PhysicsBenchmarks.BuildMap(game, Boxes);
        return physics.staticShapeCount;
    }
}
