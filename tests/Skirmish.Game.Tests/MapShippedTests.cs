/*
 * Checks the maps that ship with the game against what the rest of the game expects of them:
 * markers, tags, spawn placement, merged static geometry, baked light and the hand-over to the
 * room controller. Tests of the running scene go through LoadScene, which registers the maps,
 * loads by scene name and steps the loop before reading the result. Tests of geometry call
 * MapLoader directly with drawn set, because static meshes are built only then. Where two loads
 * are compared, they use two games or clear the first world, so that neither adds to the other's
 * counts.
 */
using System.Numerics;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MapFixtures;

namespace Skirmish.Game.Tests;

public sealed class MapShippedTests : IDisposable
{
    private readonly GameInstance _game = NewGame();

    public MapShippedTests() => _game.Loop.throwExceptions = true;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// One case for each entry of MapContent.Maps, so a map added there is covered by the theories
    /// here and in MapPhysicsTests.
    /// </summary>
    public static TheoryData<string> Maps => new(MapContent.Maps.Select(m => m.sceneName));

    /// <summary>
    /// Leaves null members out of the JSON, so a field set to null is absent when the map is parsed
    /// again.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Write = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private MapContent.MapEntry Entry(string scene) => MapContent.Maps.Single(m => m.sceneName == scene);

    /// <summary>
    /// The loop is stepped between asking for the scene and reading the active scene and LastLoad.
    /// The asserts make a failed load show its own error here rather than as a missing object
    /// later.
    /// </summary>
    private MapLoadResult LoadScene(string scene)
    {
        MapContent.Register(_game);
        Assert.True(_game.Scenes.LoadScene(scene));
        _game.Loop.Step(0.02f);
        Assert.Equal(scene, _game.Scenes.active.name);
        var result = MapContent.LastLoad(_game);
        Assert.NotNull(result);
        Assert.True(result.ok, result.error);
        return result;
    }

    [Fact]
    public void Maps_AreScenesTwoToFour_NamedAsTheirFiles()
    {
        MapContent.Register(_game);
        var defs = _game.Scenes.definitions.ToList();
        // Compares order as well as values, so the maps must be registered in ascending build
        // index.
        Assert.Equal([("Sandport", 2), ("Railhaven", 3), ("Ironworks", 4)], defs.Select(d => (d.Name, d.BuildIndex)));
        foreach (var entry in MapContent.Maps)
        {
            var parsed = MapParser.ParseFile(MapContent.PathOf(_game, entry));
            Assert.True(parsed.ok, parsed.message);
            Assert.Equal(entry.sceneName, parsed.map!.name);
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Map_LoadsHeadlessWithoutErrors_AndCarriesEveryMarker(string scene)
    {
        LoadScene(scene);
        // A single warning or error in the recent log fails the map, even if the load reported
        // success.
        Assert.DoesNotContain(_game.Log.Recent, l => l.level != LogLevel.Info);

        var root = _game.Find(MapFormat.ReferencePoints);
        Assert.NotNull(root);
        Assert.Null(root.transform.parent);
        Assert.NotNull(_game.Find("_ReferencePoints/WelcomeCamera"));
        var grenades = _game.Find("_ReferencePoints/Hegrenades")!.transform.children;
        Assert.InRange(grenades.Count, 3, 8);

        // the hand-over reads the lists by prefix, in child order
        var spawns = _game.Find("_ReferencePoints/SpawnPoints")!.transform.children.Select(c => c.name).ToList();
        Assert.True(spawns.Count(n => n.StartsWith("TeamASpawn", StringComparison.Ordinal)) >= 2);
        Assert.True(spawns.Count(n => n.StartsWith("TeamBSpawn", StringComparison.Ordinal)) >= 2);
        var normal = _game.Find("_ReferencePoints/SpawnPointsNormal")!.transform.children.Select(c => c.name).ToList();
        for (var k = 1; k <= 8; k++)
        {
            // Exactly one child may start with each prefix. A marker named "TeamANormal10" would
            // also match "TeamANormal1" and break the count.
            Assert.Single(normal, n => n.StartsWith($"TeamANormal{k}", StringComparison.Ordinal));
            Assert.Single(normal, n => n.StartsWith($"TeamBNormal{k}", StringComparison.Ordinal));
        }
        // Two teams of eight; with the loop above this leaves no room for a child under any other
        // name.
        Assert.Equal(16, normal.Count);

        Assert.Single(_game.FindGameObjectsWithTag("A"));
        Assert.Single(_game.FindGameObjectsWithTag("B"));
        Assert.NotEmpty(_game.FindGameObjectsWithTag("Sea"));
        Assert.NotEmpty(_game.FindGameObjectsWithTag("Metal"));
        Assert.NotEmpty(_game.FindGameObjectsWithTag("Walo"));
        var c4 = _game.Find(MapFormat.C4Point)!.GetComponent<Light>();
        Assert.NotNull(c4);
        // The light exists but is off, which is why MapPhysicsTests expects one registered light
        // fewer than the load counted.
        Assert.False(c4.enabled);
        Assert.Equal(LightType.Point, c4.type);
        // the flash grenade's white screen starts invisible, covers the interface too; its ringing has a source
        var flash = _game.Find(MapLoader.FlashBangName)!;
        Assert.Equal(0f, flash.GetComponent<OverlayGroup>()!.alpha);
        Assert.True(flash.transform.parent!.gameObject.GetComponent<OverlayCanvas>()!.aboveInterface);
        Assert.NotNull(flash.GetComponentInChildren<OverlayImage>());
        Assert.NotNull(_game.Find(MapLoader.FlashSoundName)!.GetComponent<AudioSource>());
        var settings = RenderSettings.Of(_game);
        Assert.True(settings.fog);
        Assert.Equal(LightType.Directional, settings.sun!.type);
        // the foundry's night is stormy
        Assert.Equal(scene == "Ironworks", _game.FindObjectOfType<LightningScript>() != null);

        var ladders = _game.FindGameObjectsWithTag("Ladder");
        Assert.True(ladders.Count >= 2);
        Assert.All(ladders, l => Assert.Same(l.transform, l.GetComponent<LadderScript>()!.thisT));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Map_FileDeclaresSitesAsTriggers_SpawnsOnTheFloor_AndAHighPlaceToFallFrom(string scene)
    {
        // Reads the declarations straight from the file, so the collider kinds are checked as
        // written and not as the loader built them.
        var map = MapParser.ParseFile(MapContent.PathOf(_game, Entry(scene))).map!;
        foreach (var site in new[] { "A", "B" })
            Assert.All(map.objects!.Where(o => o.tag == site), o => Assert.Equal("trigger", o.collider));
        // Water may have no collider at all; where it has one, it must be a trigger, so that
        // players can enter it.
        Assert.All(map.objects!.Where(o => o.tag is "Sea" && o.collider != null), o => Assert.Equal("trigger", o.collider));

        LoadScene(scene);
        // every spawn stands on open ground of the playing field, facing into the map
        var info = _game.FindObjectOfType<MapInfo>()!;
        foreach (var list in new[] { "SpawnPoints", "SpawnPointsNormal" })
            foreach (var p in _game.Find($"_ReferencePoints/{list}")!.transform.children)
            {
                var pos = p.position;
                Assert.InRange(pos.Y, 0f, 0.2f);
                Assert.True(MathF.Abs(pos.X) < 63 && MathF.Abs(pos.Z) < 51, $"{p.name} at {pos} is outside the field");
                // The middle is the world origin, so the negated position, flattened to the
                // ground, points into the map.
                var towardsMiddle = Vector3.Normalize(-pos with { Y = 0 });
                // For unit vectors a dot product above 0.5 means less than 60 degrees apart. A
                // spawn at (-50, 0, 0) facing +X gives 1 and passes; facing +Z gives 0 and fails.
                Assert.True(Vector3.Dot(p.forward, towardsMiddle) > 0.5f, $"{p.name} faces {p.forward}, away from the map");
            }

        // a ladder climbs to 12 or more above the ground, to a ledge players can step off
        var ladderTops = _game.FindGameObjectsWithTag("Ladder").Select(l => l.transform.position.Y + l.transform.lossyScale.Y / 2).ToList();
        Assert.Contains(ladderTops, top => top >= 13f);
        Assert.True(info.boundsMax.Y - info.boundsMin.Y > 12f);
    }

    /// <summary>
    /// Expects one mesh per material, cut into pieces of limited size. The number of pieces may
    /// exceed the number of meshes by twice the triangle total divided by the piece limit, in whole
    /// numbers: 10 meshes with 50,000 triangles and a limit of 10,000 would allow 10 to 20 pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void StaticGeometry_IsMergedIntoAFewMeshesPerMaterial(string scene)
    {
        var result = MapLoader.LoadFile(_game, MapContent.PathOf(_game, Entry(scene)), drawn: true);
        Assert.True(result.ok, result.error);
        var map = MapParser.ParseFile(MapContent.PathOf(_game, Entry(scene))).map!;
        // The expected materials come from the parsed file, not from the load result, so the
        // loader isn't checked against its own figures.
        var materialsUsed = map.objects!.Where(o => o.material != null && o.isStatic).Select(o => o.material!).ToHashSet();

        Assert.True(result.mergedPieceCount > 300, $"only {result.mergedPieceCount} pieces");
        Assert.Equal(materialsUsed.Count, result.staticMeshCount);
        Assert.True(result.staticMeshCount <= 40);
        Assert.Equal(0, result.movableRendererCount);
        var merged = _game.Find(MapLoader.StaticGeometryName)!.transform.children;
        Assert.Equal(result.staticPieceCount, merged.Count);
        // Pieces carry the name of their material, and several may share one, hence the comparison
        // as sets.
        Assert.Equal(materialsUsed, merged.Select(m => m.name).ToHashSet());
        // cut by area for culling, but into few pieces: every draw call counts on software OpenGL
        Assert.InRange(result.staticPieceCount, result.staticMeshCount, result.staticMeshCount + 2 * result.staticTriangleCount / MapChunks.maxTriangles);
        Assert.All(merged, m =>
        {
            var r = m.gameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(m.name, r.material!.name);
            Assert.InRange(r.mesh!.triangleCount, 1, MapChunks.maxTriangles);
        });
        // the pieces and the sky are all the map draws
        Assert.Equal(result.staticPieceCount + 1, RenderRegistry.Of(_game).allRenderers.Count);
        // a vertex on the cut between two pieces is in both
        Assert.InRange(merged.Sum(m => m.gameObject.GetComponent<MeshRenderer>()!.mesh!.vertexCount), result.staticVertexCount, result.staticVertexCount * 11 / 10);
        // A triangle belongs to one piece only, so this sum is exact, while the vertex sum above
        // may grow by up to a tenth.
        Assert.Equal(result.staticTriangleCount, merged.Sum(m => m.gameObject.GetComponent<MeshRenderer>()!.mesh!.triangleCount));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void BakedLight_DrawsWithTheTrianglesOfTheUnbakedMap_InOneLightMap(string scene)
    {
        var path = MapContent.PathOf(_game, Entry(scene));
        var baked = MapLoader.LoadFile(_game, path, drawn: true);
        Assert.True(baked.ok, baked.error);
        var pieces = _game.Find(MapLoader.StaticGeometryName)!.transform.children.Select(c => c.gameObject.GetComponent<MeshRenderer>()!).ToList();
        var lightmap = baked.lightmap;
        Assert.NotNull(lightmap);
        Assert.All(pieces, r => Assert.Same(lightmap, r.lightmap));
        // Limits the area and not the sides: 4096 x 1024 would pass as well.
        Assert.InRange(lightmap.width * lightmap.height, 1, 2048 * 2048);

        // A second game keeps the unbaked load out of the world that already holds the baked one.
        using var other = NewGame();
        var plain = MapParser.ParseFile(path).map!;
        // Clears the four bake fields on each object; writing the map out without nulls and
        // parsing it again then gives the loader a map with no baked light.
        foreach (var o in plain.objects!) (o.bake, o.bakeSplit, o.bakeCell, o.bakeLamp) = (null, null, null, null);
        var unbaked = MapLoader.Load(other, MapParser.Parse(System.Text.Json.JsonSerializer.Serialize(plain, Write), "plain.json"), drawn: true);
        Assert.True(unbaked.ok, unbaked.error);
        Assert.Null(unbaked.lightmap);

        // Equal totals show that baking changes neither the triangles drawn nor how they are cut
        // into pieces.
        Assert.Equal(unbaked.staticTriangleCount, baked.staticTriangleCount);
        Assert.Equal(unbaked.staticPieceCount, baked.staticPieceCount);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void GameThatDrawsNothing_BuildsNoStaticMeshes_AndTheSameWorldOtherwise(string scene)
    {
        var path = MapContent.PathOf(_game, Entry(scene));
        // Without the drawn argument the loader builds no static meshes, as a game that draws
        // nothing would ask for.
        var server = MapLoader.LoadFile(_game, path);
        Assert.True(server.ok, server.error);
        using var client = NewGame();
        var drawn = MapLoader.LoadFile(client, path, drawn: true);

        Assert.Null(_game.Find(MapLoader.StaticGeometryName));
        Assert.Equal(0, server.staticTriangleCount);
        Assert.Null(server.lightmap);
        Assert.DoesNotContain(RenderRegistry.Of(_game).allRenderers, r => r.gameObject.transform.root.name == MapLoader.StaticGeometryName);
        // Describes the world as text: name, tag, position to three decimals and collider count of
        // each object outside the static geometry. Objects are listed as AllObjects yields them,
        // so a different order fails too.
        string World(GameInstance g) => string.Join(";", g.AllObjects().Where(o => o.transform.root.name != MapLoader.StaticGeometryName)
            .Select(o => $"{o.name} {o.tag} {o.transform.position:F3} {o.GetComponents<Collider>().Count}"));
        Assert.Equal(World(client), World(_game));
        Assert.Equal(drawn.colliderCount, server.colliderCount);
        // The merged pieces are counted even when no mesh is built from them, so both loads must
        // agree.
        Assert.Equal(drawn.mergedPieceCount, server.mergedPieceCount);
        var (a, b) = (client.FindObjectOfType<MapInfo>()!, _game.FindObjectOfType<MapInfo>()!);
        Assert.Equal((a.boundsMin, a.boundsMax), (b.boundsMin, b.boundsMax));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void HandOver_FillsTheControllersListsFromTheMap(string scene)
    {
        // The match content is registered before the hand-over runs, which needs the controller
        // template.
        MatchContent.Register(_game);
        LoadScene(scene);
        var rc = MatchHandOver.Run(_game, _game.Scenes.active, MatchContent.RoomControllerTemplate);

        Assert.NotNull(rc);
        Assert.Equal(_game.Find("_ReferencePoints/WelcomeCamera")!.transform.position, rc.transform.position);
        Assert.Equal(8, rc.teamASpawnPoints.Count);
        Assert.Equal(8, rc.teamBSpawnPoints.Count);
        // The sequences are compared in order. The hand-over keeps child order, so a map must list
        // its points from 1 to 8.
        Assert.Equal(Enumerable.Range(1, 8).Select(k => $"TeamANormal{k}"), rc.teamANormalPoints.Select(t => t.name));
        Assert.Equal(Enumerable.Range(1, 8).Select(k => $"TeamBNormal{k}"), rc.teamBNormalPoints.Select(t => t.name));
    }

    [Fact]
    public void LoadingTheSameMapTwice_GivesTheSameWorld()
    {
        // Loads the first map, writes down its objects and the mesh totals, then empties the
        // scene, so the second call starts without the first call's objects.
        string Fingerprint()
        {
            var result = MapLoader.LoadFile(_game, MapContent.PathOf(_game, MapContent.Maps[0]), drawn: true);
            Assert.True(result.ok, result.error);
            var sb = new System.Text.StringBuilder();
            foreach (var o in _game.AllObjects())
                sb.Append(o.name).Append(o.tag).Append(o.layer).Append(o.transform.position.ToString("F3", null)).Append(';');
            sb.Append(result.staticVertexCount).Append(result.staticTriangleCount);
            // ToArray takes a copy first, because destroying roots while enumerating the live list
            // could disturb the loop.
            foreach (var r in _game.Scenes.active.rootObjects.ToArray()) _game.DestroyNow(r);
            return sb.ToString();
        }
        Assert.Equal(Fingerprint(), Fingerprint());
    }
}
