/*
 * Loads the shipped maps into a fresh game and probes their colliders as a player would meet them:
 * rays find floors, spheres check for room, and a CharacterMover walks stairs and enters trigger
 * volumes. The theories take their scene names from MapShippedTests.Maps and begin with Load,
 * which returns the game's PhysicsWorld after a transform sync. FloorBelow turns a downward ray
 * into a floor height for the ladder and ledge tests. The map-changing test goes through scene
 * loading instead, since it compares what is left in the world with the counts of the second load.
 */
using System.Numerics;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MapFixtures;

namespace Skirmish.Game.Tests;

public sealed class MapPhysicsTests : IDisposable
{
    private readonly GameInstance _game = NewGame();

    public MapPhysicsTests() => _game.Loop.throwExceptions = true;

    public void Dispose() => _game.Dispose();

    public static TheoryData<string> Maps => MapShippedTests.Maps;

    /// <summary>
    /// Single throws if the scene name matches no entry or several. The sync comes after the load,
    /// so that queries run against the transforms the loader has just set.
    /// </summary>
    private PhysicsWorld Load(string scene)
    {
        var entry = MapContent.Maps.Single(m => m.sceneName == scene);
        var result = MapLoader.LoadFile(_game, MapContent.PathOf(_game, entry));
        Assert.True(result.ok, result.error);
        var world = PhysicsWorld.For(_game);
        world.SyncTransforms();
        return world;
    }

    /// <summary>
    /// The ray replaces p's height with from and is from + 10 long, so it ends at height -10: from
    /// 30 it runs 40 units. It returns the first surface met, which under a roof is the roof, so
    /// callers wanting a lower floor pass a lower start. Null means nothing was hit.
    /// </summary>
    private static float? FloorBelow(PhysicsWorld world, Vector3 p, float from = 30f) =>
        world.Raycast(p with { Y = from }, -Vector3.UnitY, out var hit, from + 10f) ? hit.point.Y : null;

    [Theory]
    [MemberData(nameof(Maps))]
    public void StaticColliders_AllShareTheOneStaticBody_AndSitesAndWaterAreTriggers(string scene)
    {
        var world = Load(scene);
        Assert.Equal(1, world.bodyCount);
        var colliders = _game.Scenes.active.rootObjects.SelectMany(r => r.GetComponentsInChildren<Collider>(true)).ToList();
        // The lower bound keeps the equalities around it from passing on a nearly empty map.
        Assert.True(colliders.Count > 150);
        Assert.Equal(colliders.Count, world.colliderCount);
        // Only a lower bound, which leaves room for a collider made of more than one shape.
        Assert.True(world.staticShapeCount >= colliders.Count);
        // Assert.All passes on an empty list, so this checks the kind of collider only;
        // MapShippedTests checks that the tags are present.
        foreach (var tag in new[] { "A", "B", "Sea", "Ladder" })
            Assert.All(_game.FindGameObjectsWithTag(tag), o => Assert.True(o.GetComponent<Collider>()!.isTrigger, $"{o.name} is not a trigger"));
        Assert.All(_game.FindGameObjectsWithTag("Metal"), o => Assert.False(o.GetComponent<Collider>()!.isTrigger));
    }

    /// <summary>
    /// Keeps the tags of the colliders entered, in order of arrival, so a test can ask afterwards
    /// which volumes reported the walker.
    /// </summary>
    private sealed class TriggerProbe : Component
    {
        public readonly List<string> entered = new();
        protected override void OnTriggerEnter(object other) => entered.Add(((Collider)other).tag);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void APlayerSizedMover_IsToldWhenItEntersTheSitesTheWaterAndALadder(string scene)
    {
        Load(scene);
        foreach (var tag in new[] { "A", "B", "Sea", "Ladder" })
        {
            var volume = _game.FindWithTag(tag)!.transform;
            var walker = _game.CreateObject("Walker");
            walker.layer = 2;
            // The capsule's centre is 1 above the walker's origin, so lowering the origin by 1
            // puts that centre on the volume's: with a volume centred at height 6, the feet are at
            // 5 and the head at 7.
            walker.transform.position = volume.position - new Vector3(0, 1, 0);
            walker.AddComponent<CharacterMover>(m => { m.height = 2f; m.radius = 0.45f; m.center = new Vector3(0, 1, 0); });
            var probe = walker.AddComponent<TriggerProbe>();
            _game.Loop.Step(0.05f);
            // Contains rather than an exact list, because volumes may overlap and report several
            // tags.
            Assert.Contains(tag, probe.entered);
            // Removed before the next tag, so each volume is tested by a new walker with an empty
            // probe.
            _game.DestroyNow(walker);
        }
    }

    [Fact]
    public void ChangingMaps_LeavesOnlyTheNewMapsCollidersAndLights()
    {
        MapContent.Register(_game);
        _game.Scenes.LoadScene(MapContent.Maps[0].sceneName);
        _game.Loop.Step(0.02f);
        _game.Scenes.LoadScene(MapContent.Maps[1].sceneName);
        _game.Loop.Step(0.02f);

        var second = MapContent.LastLoad(_game)!;
        Assert.True(second.ok, second.error);
        // The world's count must match the second load alone; a collider left over from the first
        // map would raise it.
        Assert.Equal(second.colliderCount, PhysicsWorld.For(_game).colliderCount);
        // all but "C4Point", which waits switched off for a planted bomb
        Assert.Equal(second.lightCount - 1, RenderRegistry.Of(_game).allLights.Count);
        // The one renderer beyond the static pieces is the sky.
        Assert.Equal(second.staticPieceCount + 1, RenderRegistry.Of(_game).allRenderers.Count);
        Assert.Same(_game.Find("Sun")!.GetComponent<Light>(), RenderSettings.Of(_game).sun);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SpawnAndGrenadePoints_StandOnFloor_InTheOpen(string scene)
    {
        var world = Load(scene);
        foreach (var list in new[] { "SpawnPoints", "SpawnPointsNormal", "Hegrenades" })
            foreach (var t in _game.Find($"_ReferencePoints/{list}")!.transform.children)
            {
                var p = t.position;
                // The ray starts 1 above the marker and is 1.5 long, so the floor must lie no more
                // than 0.5 below the marker.
                Assert.True(world.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 1.5f), $"{t.name}: no floor under {p}");
                Assert.InRange(p.Y - hit.point.Y, -0.01f, 0.2f);
                // room for a standing player: nothing solid within a body's reach
                Assert.False(world.CheckSphere(p + new Vector3(0, 1, 0), 0.6f), $"{t.name}: stuck in something at {p}");
                // The first sphere spans 0.4 to 1.6 above the marker and this one 1.0 to 2.2, so
                // together they cover a standing body without touching the floor it stands on.
                Assert.False(world.CheckSphere(p + new Vector3(0, 1.6f, 0), 0.6f), $"{t.name}: head in something at {p}");
            }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryLadder_EndsAtAFloorToStepOnto(string scene)
    {
        var world = Load(scene);
        var ladders = _game.FindObjectsOfType<LadderScript>();
        Assert.NotEmpty(ladders);
        foreach (var l in ladders)
        {
            var t = l.transform;
            // A ladder's volume reaches 1.3 above the floor it serves: centred at 6.65 with height
            // 13.3 it ends at 13.3, which gives a floor at 12.
            var top = t.position.Y + t.lossyScale.Y / 2 - 1.3f;
            var beyond = t.position + t.forward * 1.4f;
            // Starting only 1.2 above the expected floor keeps the ray under any higher roof. The
            // point's own height is ignored.
            var floor = FloorBelow(world, beyond, top + 1.2f);
            Assert.True(floor.HasValue, $"{l.name}: nothing at the top");
            Assert.InRange(floor.Value, top - 0.3f, top + 0.3f);
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryStairway_CanBeWalkedUpByACharacter(string scene)
    {
        var world = Load(scene);
        var ramps = _game.AllObjects().Where(o => o.name.Contains("StairsRamp", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(ramps);
        var reachedUpperFloor = false;
        foreach (var ramp in ramps)
        {
            var t = ramp.transform;
            // A ramp's forward must point uphill, since the top is taken at its forward end. The
            // walker is pushed along the level part of that direction.
            var along = Vector3.Normalize(t.forward with { Y = 0 });
            var half = t.lossyScale.Z / 2;
            var bottom = t.position - t.forward * half;
            var top = t.position + t.forward * half;
            var walker = _game.CreateObject("Walker");
            walker.layer = 2;
            walker.transform.position = bottom - along * 0.8f + new Vector3(0, 0.05f, 0);
            var mover = walker.AddComponent<CharacterMover>(m => { m.height = 2f; m.radius = 0.45f; m.center = new Vector3(0, 1, 0); });
            var length = Vector3.Distance(bottom, top) + 3f;
            // Moves of 0.1 forward with 0.3 down keep the walker pressed to the slope. The extra 3
            // units cover the 0.8 run-up and carry it past the top: a ramp 5 long gets about 80
            // moves.
            for (var i = 0; i < length / 0.1f; i++) mover.Move(along * 0.1f + new Vector3(0, -0.3f, 0));
            var y = walker.transform.position.Y;
            Assert.True(y > top.Y - 0.2f, $"{ramp.name}: the walker stopped at {walker.transform.position}, the top is {top}");
            // Reached only after the climb has been asserted, so the flag means an upper floor was
            // really walked to.
            if (top.Y > 4.5f) reachedUpperFloor = true;
            _game.DestroyNow(walker);
        }
        Assert.True(reachedUpperFloor, "no stairs lead to an upper floor");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SomewhereAnOpenEdge_DropsTwelveUnitsOrMore(string scene)
    {
        var world = Load(scene);
        // floors a ladder leads to, so the ledge is one players can reach
        var reachable = _game.FindObjectsOfType<LadderScript>().Select(l => l.transform.position.Y + l.transform.lossyScale.Y / 2 - 1.3f).ToList();
        // look over the field for such a floor with an open side that falls 12 or more to the floor beside it
        for (var x = -62f; x <= 62f; x += 1f)
            for (var z = -50f; z <= 50f; z += 1f)
            {
                var high = FloorBelow(world, new Vector3(x, 0, z));
                // The pattern is also true for null, so grid points with no floor are skipped
                // along with floors at 12 or lower.
                if (high is not > 12f || !reachable.Any(r => MathF.Abs(r - high.Value) < 0.3f)) continue;
                foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    var next = new Vector3(x, 0, z) + d * 1.5f;
                    var low = FloorBelow(world, next);
                    // A side with no floor at all doesn't count as a drop. From 12.5, ground at
                    // 0.2 qualifies with 12.3, while ground at 1 gives 11.5 and doesn't.
                    if (low is not { } l || high.Value - l < 12f) continue;
                    var from = new Vector3(x, high.Value + 1f, z);
                    // A ball of radius 0.3 sent outwards 1 above the floor must meet nothing,
                    // which rules out walls and railings. One such edge is enough, so the test
                    // ends here.
                    if (!world.SphereCast(from, 0.3f, d, out _, 1.5f)) return;
                }
            }
        Assert.Fail("no open edge with a drop of 12 units");
    }
}
