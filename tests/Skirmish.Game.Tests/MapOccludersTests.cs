using System.Numerics;
using System.Text.Json.Nodes;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MapFixtures;

namespace Skirmish.Game.Tests;

public sealed class MapOccludersTests : IDisposable
{
    private readonly GameInstance _game = NewGame();

    public void Dispose() => _game.Dispose();

    /// <summary>The fixture (a 40 x 1 x 40 floor with its top at 0, a crate on it) and a few more boxes.</summary>
    private static MapFile Fixture(Action<JsonArray> more)
    {
        var json = MinimalMap();
        json["materials"]!["glass"] = new JsonObject { ["color"] = new JsonArray(0.6f, 0.8f, 1f, 0.4f) };
        more(json["objects"]!.AsArray());
        var parsed = MapParser.Parse(json.ToJsonString(), "fixture.json");
        Assert.True(parsed.ok, parsed.message);
        return parsed.map!;
    }

    private static MapOccluders Occluders(MapFile map) => new(map, MapBake.Placements(map));

    /// <summary>A square of side 1 at height y facing down (as a box's bottom) or up.</summary>
    private static bool SquareHidden(MapOccluders o, Vector3 centre, bool facingDown, int self = -1)
    {
        var (a, b, c, d) = (centre + new Vector3(-0.5f, 0, -0.5f), centre + new Vector3(0.5f, 0, -0.5f), centre + new Vector3(0.5f, 0, 0.5f), centre + new Vector3(-0.5f, 0, 0.5f));
        // Cross(b - a, c - a) points down for (a, b, c) in this order
        return facingDown ? o.Hidden(self, a, b, c) && o.Hidden(self, a, c, d) : o.Hidden(self, a, c, b) && o.Hidden(self, a, d, c);
    }

    [Theory]
    // resting on the floor, facing into it: hidden
    [InlineData(0f, true, true)]
    // a hair above the floor (within the slack at the box's sides, not in front): still hidden
    [InlineData(0.005f, true, true)]
    // a gap a player could see into
    [InlineData(0.05f, true, false)]
    // facing up out of the floor's top: seen
    [InlineData(0f, false, false)]
    public void FloorHides_OnlyWhatFacesIntoIt(float height, bool facingDown, bool hidden)
    {
        var o = Occluders(Fixture(_ => { }));
        Assert.Equal(hidden, SquareHidden(o, new Vector3(-5, height, -5), facingDown));
    }

    [Fact]
    public void OnlySolidOpaqueActiveStaticBoxesHide()
    {
        var map = Fixture(objects =>
        {
            objects.Add(Obj("Glass", position: [10, 1, 10], scale: [4, 2, 4], shape: "box", material: "glass", collider: "solid"));
            objects.Add(Obj("Ghost", position: [-10, 1, 10], scale: [4, 2, 4], shape: "box", material: "concrete"));
            var off = Obj("Off", position: [10, 1, -10], scale: [4, 2, 4], shape: "box", material: "concrete", collider: "solid");
            off["active"] = false;
            objects.Add(off);
            objects.Add(Obj("Ball", position: [-10, 1, -10], scale: [4, 4, 4], shape: "sphere", material: "concrete", collider: "solid"));
            objects.Add(Obj("Block", position: [0, 1, 20], scale: [4, 2, 4], shape: "box", material: "concrete", collider: "solid"));
        });
        var o = Occluders(map);

        // a square standing inside each, facing down from its middle
        Assert.False(SquareHidden(o, new Vector3(10, 1, 10), true));
        Assert.False(SquareHidden(o, new Vector3(-10, 1, 10), true));
        Assert.False(SquareHidden(o, new Vector3(10, 1, -10), true));
        Assert.False(SquareHidden(o, new Vector3(-10, 1, -10), true));
        Assert.True(SquareHidden(o, new Vector3(0, 1, 20), true));
        // a box hides nothing of its own
        var block = map.objects!.FindIndex(d => d.name == "Block");
        Assert.False(SquareHidden(o, new Vector3(0, 1, 20), true, block));
    }

    [Fact]
    public void Loader_LeavesOutTheCratesBottomAndAWallsEndAgainstAnother_ButNoFaceThatIsSeen()
    {
        var map = Fixture(objects =>
        {
            objects.Add(Obj("WallA", position: [-10, 1.5f, 15], scale: [8, 3, 0.4f], shape: "box", material: "concrete", collider: "solid"));
            // its -X end lies against WallA's +Z side
            objects.Add(Obj("WallB", position: [-6.4f, 1.5f, 17.2f], scale: [0.4f, 3, 4], shape: "box", material: "concrete", collider: "solid"));
            // one end only half against WallA, which ends at x -6
            objects.Add(Obj("WallC", position: [-6f, 1.5f, 12.8f], scale: [0.4f, 3, 4], shape: "box", material: "concrete", collider: "solid"));
        });
        var parsed = MapParser.Parse(System.Text.Json.JsonSerializer.Serialize(map, Write), "fixture.json");
        var result = MapLoader.Load(_game, parsed, drawn: true);
        Assert.True(result.ok, result.error);
        var meshes = _game.Find(MapLoader.StaticGeometryName)!.transform.children.Select(c => c.gameObject.GetComponent<MeshRenderer>()!.mesh!).ToList();

        bool Drawn(Vector3 p, Vector3 n) => meshes.Any(m => BakedLightProbe.At(m, null, p, n) != null);
        // the crate (1.4 on a side at 3, 3) stands on the floor; WallB's end touches WallA
        Assert.False(Drawn(new Vector3(3, 0, 3), -Vector3.UnitY));
        Assert.False(Drawn(new Vector3(-6.4f, 1.5f, 15.2f), -Vector3.UnitZ));
        Assert.True(Drawn(new Vector3(-6f, 1.5f, 14.8f), Vector3.UnitZ));
        // the floor under them stays: most of its top is seen
        Assert.True(Drawn(new Vector3(3, 0, 3), Vector3.UnitY));
        Assert.True(Drawn(new Vector3(-7f, 1.5f, 15.2f), Vector3.UnitZ));
        Assert.True(Drawn(new Vector3(-6.2f, 1.5f, 17.2f), Vector3.UnitX));
        // four bottoms on the floor and one end: two triangles each
        Assert.Equal(2 * 5, result.hiddenTriangleCount);
    }

    private static readonly System.Text.Json.JsonSerializerOptions Write = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
}
