using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MapFixtures;

namespace Skirmish.Game.Tests;

public sealed class MapBakeTests : IDisposable
{
    private readonly GameInstance _game = NewGame();

    public void Dispose() => _game.Dispose();

    /// <summary>The fixture with the sun straight along +Z and 45° down, and a wall with a roof over a corner.</summary>
    private static MapFile FixtureMap()
    {
        var json = MinimalMap();
        json["environment"]!["sun"] = new JsonObject { ["rotation"] = new JsonArray(45, 0, 0) };
        var objects = json["objects"]!.AsArray();
        objects.Add(Obj("Wall", position: [-12, 2, 10], scale: [8, 4, 0.5f], shape: "box", material: "concrete", collider: "solid"));
        objects.Add(Obj("Roof", position: [12, 3, -12], scale: [6, 0.3f, 6], shape: "box", material: "concrete", collider: "solid"));
        objects.Add(Obj("Post", position: [9.2f, 1.5f, -9.2f], scale: [0.3f, 3, 0.3f], shape: "box", material: "concrete", collider: "solid"));
        var parsed = MapParser.Parse(json.ToJsonString(), "fixture.json");
        Assert.True(parsed.ok, parsed.message);
        return parsed.map!;
    }

    /// <summary>Bakes with cells of one unit, so the fixture's floor has a vertex at every whole coordinate.</summary>
    private static MapBake.Stats Bake(MapFile map) => MapBake.Bake(map, new MapBake.Settings { fieldCell = 1f });

    private static readonly JsonSerializerOptions Write = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private MapLoadResult Load(MapFile map)
    {
        var parsed = MapParser.Parse(JsonSerializer.Serialize(map, Write), "baked.json");
        Assert.True(parsed.ok, parsed.message);
        var result = MapLoader.Load(_game, parsed, drawn: true);
        Assert.True(result.ok, result.error);
        return result;
    }

    /// <summary>The loaded concrete's pieces (the loader cuts a material's mesh by area).</summary>
    private List<MeshRenderer> Concrete()
    {
        var pieces = _game.Find(MapLoader.StaticGeometryName)!.transform.children.Where(c => c.name == "concrete")
            .Select(c => c.gameObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.NotEmpty(pieces);
        return pieces;
    }

    /// <summary>Baked light of the floor's top at a point, as drawn (vertex colours and light map).</summary>
    private (int sun, int sky, int lamp) Floor(float x, float z) =>
        BakedLightProbe.At(Concrete(), new Vector3(x, 0, z), Vector3.UnitY) ?? throw new Xunit.Sdk.XunitException($"no floor at {x}, {z}");

    private (int sun, int sky) FloorLight(float x, float z)
    {
        var (sun, sky, _) = Floor(x, z);
        return (sun, sky);
    }

    [Fact]
    public void Bake_ShadesTheFloorBehindWallsAwayFromTheSun_AndDarkensUnderRoofsAndAtWallFeet()
    {
        var map = FixtureMap();
        Bake(map);
        Load(map);

        var open = FloorLight(-15, -15);
        Assert.Equal((255, 255), open);
        // the 4-high wall at z 9.75..10.25 throws its shadow 4 units towards +Z, the way the sun goes
        Assert.True(FloorLight(-12, 12).sun < 30, $"behind the wall: {FloorLight(-12, 12)}");
        Assert.True(FloorLight(-12, 15).sun > 225, $"past the shadow: {FloorLight(-12, 15)}");
        // on the sunny side the foot of the wall is lit, only the open sky around it is less
        var foot = FloorLight(-12, 9);
        Assert.True(foot.sun > 225, $"sunny foot: {foot}");
        Assert.True(foot.sky < open.sky - 40, $"sunny foot: {foot}");
        // the floor under the wall takes the shaded side's light, so no sunlight bleeds under the wall into its shadow
        Assert.True(FloorLight(-12, 10).sun < 30, $"under the wall: {FloorLight(-12, 10)}");
        // under the middle of the roof: no sun, and much less sky than in the open
        var under = FloorLight(12, -12);
        Assert.True(under.sun < 30 && under.sky < open.sky - 60, $"under the roof: {under}");
    }

    [Fact]
    public void Bake_IsDeterministic_AndCoversEveryStaticSurfaceThatIsLit()
    {
        var first = FixtureMap();
        var stats = Bake(first);
        var second = FixtureMap();
        Bake(second);

        Assert.Equal(first.objects!.Select(o => (o.bake, o.bakeSplit, o.bakeCell)), second.objects!.Select(o => (o.bake, o.bakeSplit, o.bakeCell)));
        var drawn = first.objects!.Where(o => o.material != null && o.shape is not (null or "none")).ToList();
        Assert.All(drawn, o => Assert.NotNull(o.bake));
        Assert.All(first.objects!.Except(drawn), o => Assert.Null(o.bake));
        Assert.Equal(drawn.Count, stats.objects);
    }

    [Fact]
    public void BakedLamp_LightsTheFloorItReaches_NotBehindAWall_AndIsNoLiveLight()
    {
        var json = MinimalMap();
        json["environment"]!["lampColor"] = new JsonArray(1, 0.8f, 0.5f);
        var objects = json["objects"]!.AsArray();
        // a lamp 3 above the floor at (-12, 3, 14), its light cut off towards -Z by the wall at z 10
        objects.Add(Obj("Wall", position: [-12, 2, 10], scale: [8, 4, 0.5f], shape: "box", material: "concrete", collider: "solid"));
        objects.Add(Obj("Lamp", position: [-12, 3, 14], light: new JsonObject { ["type"] = "point", ["range"] = 8, ["intensity"] = 1.5f, ["baked"] = true }));
        var parsed = MapParser.Parse(json.ToJsonString(), "fixture.json");
        Assert.True(parsed.ok, parsed.message);
        Bake(parsed.map!);
        var result = Load(parsed.map!);

        int Lamp(float x, float z) => Floor(x, z).lamp;
        // 1.5 x (1 - 3/8)^2 straight below, on a scale where 255 is twice full strength
        Assert.InRange(Lamp(-12, 14), 70, 80);
        Assert.True(Lamp(-12, 17) < Lamp(-12, 14), "the light fades away from the lamp");
        Assert.Equal(0, Lamp(-12, 8));
        // out of its reach (8)
        Assert.Equal(0, Lamp(-20, 20));
        // the lamp is in the geometry now: no live light, and the renderer is told its colour
        Assert.Null(_game.Find("Lamp")!.GetComponent<Light>());
        Assert.Equal(new Color(1, 0.8f, 0.5f), RenderSettings.Of(_game).bakedLampColor);
        Assert.True(result.ok);
    }

    [Fact]
    public void Plan_ShowsTheBakedShadows()
    {
        var map = FixtureMap();
        var unbaked = MapPreview.Paint(map, 200);
        Bake(map);
        var plan = MapPreview.Paint(map, 200);

        // the floor spans the field, 40 across: 5 pixels a unit, north up
        Color32 At(Image img, float x, float z) => img.GetPixel((int)((x + 20) * 5), (int)((20 - z) * 5));
        static int Sum(Color32 c) => c.r + c.g + c.b;
        Assert.True(Sum(At(plan, -12, 12)) < Sum(At(plan, -12, 16)) * 0.7f, "the wall's shadow is on the plan");
        // without the bake the same spots are lit alike
        Assert.Equal(Sum(At(unbaked, -12, 16)), Sum(At(unbaked, -12, 12)));
    }

    [Fact]
    public void Bake_KeepsEvenlyLitFacesWhole()
    {
        var map = FixtureMap();
        Bake(map);
        var crate = map.objects!.Single(o => o.name == "Crate");
        var floor = map.objects!.Single(o => o.name == "Floor");

        // the floor's underside sees no sun and no sky anywhere: nothing to split
        Assert.Equal('0', floor.bakeSplit![5]);
        // the floor's top carries shadows both ways
        Assert.Equal('3', floor.bakeSplit![4]);
        // the crate's top is in the open sun: one quad is enough
        Assert.Equal('0', crate.bakeSplit![4]);
        Assert.True(MapGeometry.VertexCount("box", new Vector3(40, 1, 40), 1f, floor.bakeSplit) < MapGeometry.VertexCount("box", new Vector3(40, 1, 40), 1f) / 2);
    }
}

public sealed class GroundShadowTests : IDisposable
{
    private readonly GameInstance _game = NewGame();

    public void Dispose() => _game.Dispose();

    [Theory]
    // standing on the floor, jumping above it, on top of the crate (1.4 high at 3, 3), and off the edge of the map
    [InlineData(-5f, 0f, -5f, true, 0f)]
    [InlineData(-5f, 2.5f, -5f, true, 0f)]
    [InlineData(3f, 1.4f, 3f, true, 1.4f)]
    [InlineData(3f, 3f, 3f, true, 1.4f)]
    [InlineData(-5f, 9f, -5f, false, 0f)]
    [InlineData(30f, 0f, 30f, false, 0f)]
    public void Shadow_LiesOnTheGroundBelow_NeverInTheAir(float x, float y, float z, bool shows, float groundY)
    {
        var parsed = MapParser.Parse(MinimalMap().ToJsonString(), "fixture.json");
        Assert.True(MapLoader.Load(_game, parsed).ok);
        var physics = PhysicsWorld.For(_game);
        // the owner has its own box collider around its feet, which the shadow must look through
        var owner = _game.CreateObject("Walker");
        owner.transform.position = new Vector3(x, y, z);
        var feet = _game.CreateObject("Feet", owner.transform);
        feet.transform.localPosition = new Vector3(0, 0.2f, 0);
        feet.AddComponent<BoxCollider>(b => b.size = new Vector3(0.4f, 0.4f, 0.4f));
        physics.SyncTransforms();

        var placed = GroundShadow.TryPlace(physics, owner.transform, 1.1f, 6f, out var position, out var rotation, out var scale);

        Assert.Equal(shows, placed);
        if (!shows) return;
        Assert.Equal(groundY + 0.03f, position.Y, 0.01f);
        Assert.Equal(new Vector2(x, z), new Vector2(position.X, position.Z));
        // the quad's face (its -Z) points up, and the disc shrinks as its owner rises
        Assert.True(Vector3.Transform(-Vector3.UnitZ, rotation).Y > 0.99f);
        Assert.True(y - groundY > 0.1f ? scale < 1.1f : MathF.Abs(scale - 1.1f) < 1e-4f);
    }
}

public sealed class SkyDomeTests : IDisposable
{
    private readonly GameInstance _game = NewGame();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0, 1200f)]
    [InlineData(1, 1200f)]
    [InlineData(2, 1200f)]
    [InlineData(2, 150f)]
    public void Dome_FollowsTheCamera_InsideTheDistanceActuallyDrawn(int quality, float cameraFar)
    {
        Assert.True(MapLoader.Load(_game, MapParser.Parse(MinimalMap().ToJsonString(), "fixture.json")).ok);
        QualitySettings.Of(_game).SetQualityLevel(quality);
        var cam = _game.CreateObject("Eye");
        cam.transform.position = new Vector3(7, 3, -4);
        cam.AddComponent<Camera>(c => c.farClipPlane = cameraFar);
        _game.Loop.Step(1 / 60f);

        var sky = _game.Find($"{MapLoader.EnvironmentName}/Sky")!.transform;
        var radius = SkyFollow.DomeRadius * sky.localScale.X;
        var drawn = MathF.Min(cameraFar, QualitySettings.Of(_game).drawDistance);
        Assert.Equal(cam.transform.position, sky.position);
        Assert.InRange(radius, drawn * 0.5f, drawn * 0.95f);
    }
}
