/*
 * Checks that broken map files are refused with a readable message and leave the scene empty.
 * Broken takes the valid JSON of MapFixtures.MinimalMap, plants the fault named by its argument
 * and returns the text; the theory sends that text through MapParser.Parse and MapLoader.Load and
 * compares the error. The other tests cover the light map limit, the counting of several problems,
 * files that are missing or too long, and a scene whose map cannot be read. Tests that write to
 * disk use unique temp paths and delete them in a finally block.
 */
using System.Text.Json.Nodes;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MapFixtures;

namespace Skirmish.Game.Tests;

public sealed class MapBrokenFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case starts with an empty
    /// scene and a log without the errors of earlier cases; the asserts on both depend on that.
    /// </summary>
    private readonly GameInstance _game = NewGame();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Omits null members when a parsed map is written back to JSON, so optional entries that were
    /// not set stay absent instead of appearing as explicit nulls.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Write = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    /// <summary>
    /// Cases that break the text itself return at once; the others change the node tree, leave the
    /// switch and are serialized at the end. The theory below passes these names, and an unknown
    /// one throws, so a mistyped kind cannot hand back the untouched map.
    /// </summary>
    private static string Broken(string kind)
    {
        var map = MinimalMap();
        var objects = map["objects"]!.AsArray();
        switch (kind)
        {
            case "truncated": return map.ToJsonString()[..200];
            case "not an object": return "[1, 2, 3]";
            case "empty file": return "";
            // The literal null is well-formed JSON, so no syntax error arises and the refusal has
            // to come from noticing that no map came out.
            case "null": return "null";
            case "unknown shape": Find(map, "Crate")["shape"] = "cube"; break;
            case "missing parent": Find(map, "HeSpot1")["parent"] = "Grenades"; break;
            case "parent after child":
                var spot = Find(map, "HeSpot1");
                // A JsonNode can have only one parent, so the spot must leave the array before it
                // goes back in; Insert would throw otherwise. At index 0 it stands ahead of its
                // parent Hegrenades.
                objects.Remove(spot);
                objects.Insert(0, spot);
                break;
            case "duplicate marker": objects.Add(Obj("WelcomeCamera", parent: "_ReferencePoints")); break;
            // Both Props stand before Barrel, so the order rule is kept and only the name is at
            // fault, because it fits two objects.
            case "ambiguous parent":
                objects.Add(Obj("Props"));
                objects.Add(Obj("Props"));
                objects.Add(Obj("Barrel", parent: "Props"));
                break;
            case "layer out of range": Find(map, "Crate")["layer"] = 40; break;
            case "negative layer": Find(map, "Crate")["layer"] = -1; break;
            // JSON has no NaN literal, so it is written as a string. The expected message shows
            // that it is read as a number and then refused for not being finite, not for having
            // the wrong type.
            case "NaN position": Find(map, "Crate")["position"] = new JsonArray(1, "NaN", 0); break;
            case "infinite scale": Find(map, "Floor")["scale"] = new JsonArray(40, "Infinity", 40); break;
            // 1e39 is above the largest float, about 3.4e38, so it reads as Infinity. The searched
            // text must match the floor's serialized scale exactly; if the fixture's scale
            // changes, nothing is replaced and the map stays valid.
            case "overflowing number": return map.ToJsonString().Replace("[40,1,40]", "[40,1e39,40]");
            case "two-number vector": Find(map, "Crate")["position"] = new JsonArray(1, 2); break;
            case "zero scale": Find(map, "Crate")["scale"] = new JsonArray(1, 0, 1); break;
            case "too many objects":
                // The fixture already holds 30 objects, 14 listed ones and 2 x 8 normal points, so
                // 4096 more give the 4126 in the expected message.
                for (var i = 0; i < MapFormat.MaxObjects; i++) objects.Add(Obj($"Pebble{i}"));
                break;
            case "unknown key": Find(map, "Crate")["colour"] = new JsonArray(1, 0, 0); break;
            case "wrong type": Find(map, "Crate")["layer"] = "ground"; break;
            case "unknown material": Find(map, "Crate")["material"] = "marble"; break;
            case "unknown texture": map["materials"]!["crate"]!["texture"] = "velvet"; break;
            case "collider without shape": Find(map, "HeSpot1")["collider"] = "solid"; break;
            // The tag stays "Ladder", so only the collider breaks the rule, although the message
            // names both conditions.
            case "ladder without trigger": Find(map, "LadderOne")["collider"] = "solid"; break;
            case "missing normal point": objects.Remove(Find(map, "TeamBNormal8")); break;
            case "no team A spawn": objects.Remove(Find(map, "TeamASpawn1")); break;
            // The object keeps its tag and place, but without a trigger collider it does not count
            // as a site, which is why the message calls it missing.
            case "site B not a trigger": Find(map, "SiteB")["collider"] = "solid"; break;
            case "marker root missing":
                // The children lose their parent key first; otherwise they would name an object
                // that no longer exists, which is a different fault.
                foreach (var o in objects.Select(o => o!.AsObject()).Where(o => (string?)o["parent"] == "_ReferencePoints").ToList()) o.Remove("parent");
                objects.Remove(Find(map, "_ReferencePoints"));
                break;
            case "inactive welcome camera": Find(map, "WelcomeCamera")["active"] = false; break;
            case "C4Point without light": Find(map, "C4Point").Remove("light"); break;
            case "wrong format": map["format"] = 7; break;
            case "bad colour": map["environment"]!["ambient"] = new JsonArray(0.4f, -2, 0.4f); break;
            // the crate (1.4 on a side) splits into 2 x 2 cells per face: 6 x 9 vertices of two bytes each
            case "baked light too short": Find(map, "Crate")["bake"] = Convert.ToBase64String(new byte[100]); break;
            // 144 characters are the base64 length of the 108 bytes the crate needs (108 / 3 * 4),
            // so the length fits and only the characters are wrong.
            case "baked light not base64": Find(map, "Crate")["bake"] = new string('*', 144); break;
            case "baked light on a marker": Find(map, "HeSpot1")["bake"] = "AAAA"; break;
            case "bad bake split":
                // 108 bytes is the amount that fits the crate's default split, which leaves the
                // two digits, where a box needs six, as the planted fault.
                Find(map, "Crate")["bake"] = Convert.ToBase64String(new byte[108]);
                Find(map, "Crate")["bakeSplit"] = "12";
                break;
            case "bake cell too small":
                Find(map, "Crate")["bake"] = Convert.ToBase64String(new byte[108]);
                Find(map, "Crate")["bakeCell"] = 0;
                break;
            default: throw new ArgumentException(kind);
        }
        return map.ToJsonString();
    }

    /// <summary>
    /// Each row pairs a kind with a fragment of the message it must cause. Fragments suffice
    /// because the test checks the common prefix separately.
    /// </summary>
    [Theory]
    [InlineData("truncated", "not valid JSON at line")]
    [InlineData("not an object", "wrong type")]
    [InlineData("empty file", "not valid JSON")]
    [InlineData("null", "holds no map")]
    [InlineData("unknown shape", "object 'Crate': unknown shape 'cube'")]
    [InlineData("missing parent", "object 'HeSpot1': parent 'Grenades' does not exist")]
    [InlineData("parent after child", "parent 'Hegrenades' must come before its children")]
    [InlineData("duplicate marker", "duplicate name 'WelcomeCamera'")]
    [InlineData("ambiguous parent", "object 'Barrel': parent name 'Props' is used by 2 objects")]
    [InlineData("layer out of range", "layer 40 is out of range (0..31)")]
    [InlineData("negative layer", "layer -1 is out of range")]
    [InlineData("NaN position", "object 'Crate' position holds NaN, not a finite number")]
    [InlineData("infinite scale", "object 'Floor' scale holds Infinity, not a finite number")]
    [InlineData("overflowing number", "object 'Floor' scale holds Infinity")]
    [InlineData("two-number vector", "position needs 3 numbers, not 2")]
    [InlineData("zero scale", "scale holds 0")]
    [InlineData("too many objects", "too many objects: 4126 (at most 4096)")]
    [InlineData("unknown key", "unknown key 'colour'")]
    [InlineData("wrong type", "wrong type")]
    [InlineData("unknown material", "material 'marble' is not defined")]
    [InlineData("unknown texture", "unknown texture 'velvet'")]
    [InlineData("collider without shape", "a solid collider needs a shape")]
    [InlineData("ladder without trigger", "a ladder needs the tag \"Ladder\" and a trigger collider")]
    [InlineData("missing normal point", "has no child \"TeamBNormal8\"")]
    [InlineData("no team A spawn", "no child whose name starts with \"TeamASpawn\"")]
    [InlineData("site B not a trigger", "bomb site \"B\" is missing")]
    [InlineData("marker root missing", "\"_ReferencePoints\" is missing")]
    [InlineData("inactive welcome camera", "\"WelcomeCamera\" must be active")]
    [InlineData("C4Point without light", "\"C4Point\" must carry a light")]
    [InlineData("wrong format", "format is 7")]
    [InlineData("bad colour", "environment ambient holds -2")]
    [InlineData("baked light too short", "object 'Crate': baked light holds the wrong number of values")]
    [InlineData("baked light not base64", "object 'Crate': baked light is not valid base64")]
    [InlineData("baked light on a marker", "object 'HeSpot1': baked light belongs on a static object that is drawn")]
    [InlineData("bad bake split", "bakeSplit needs one digit 0..3 for each of the shape's 6 faces")]
    [InlineData("bake cell too small", "bakeCell must lie between 0.25 and 64")]
    public void BrokenFile_IsRefusedWithAClearErrorAndBuildsNothing(string kind, string expected)
    {
        var parsed = MapParser.Parse(Broken(kind), "fixture.json");
        // Load receives the failed parse as a value: it must hand the error on, log the very same
        // text at error level and create no root object.
        var result = MapLoader.Load(_game, parsed);

        Assert.False(result.ok);
        Assert.StartsWith("Map 'fixture.json' is broken: ", result.error);
        Assert.Contains(expected, result.error);
        Assert.Contains(_game.Log.Recent, l => l.level == LogLevel.Error && l.message == result.error);
        Assert.Empty(_game.Scenes.active.rootObjects);
    }

    /// <summary>
    /// Bakes the fixture, adds up the texels its baked objects need and parses the result twice. A
    /// limit of exactly that sum passes and one texel less is refused, so the limit is inclusive.
    /// </summary>
    [Fact]
    public void BakedLight_NeedingAnOversizedLightMap_IsRefused()
    {
        var json = MinimalMap();
        var parsed = MapParser.Parse(json.ToJsonString(), "fixture.json");
        // Bake writes its results into parsed.map itself, so serializing and counting must come
        // after it.
        MapBake.Bake(parsed.map!, new MapBake.Settings { fieldCell = 1f });
        var baked = System.Text.Json.JsonSerializer.Serialize(parsed.map, Write);
        var needed = parsed.map!.objects!.Where(o => o.bake != null).Sum(o =>
            MapLightmap.TexelsFor(o.shape!, MapLoader.Vec(o.scale, System.Numerics.Vector3.One), o.bakeCellOrDefault, o.bakeSplit));

        Assert.True(MapParser.Parse(baked, "baked.json", true, needed).ok);
        var refused = MapParser.Parse(baked, "baked.json", true, needed - 1);
        Assert.False(refused.ok);
        Assert.Contains("needs a light map of more than", refused.message);
    }

    [Fact]
    public void Fixture_IsValid_AndSeveralProblemsAreCountedInOneLine()
    {
        // The unbroken fixture has to pass, or the theory's cases could be refused for a fault
        // they did not plant.
        Assert.True(MapParser.Parse(MinimalMap().ToJsonString(), "fixture.json").ok);

        var map = MinimalMap();
        Find(map, "Crate")["shape"] = "cube";
        Find(map, "Floor")["layer"] = 99;
        Find(map, "SiteA")["material"] = "gold";
        var parsed = MapParser.Parse(map.ToJsonString(), "fixture.json");
        // Shape, layer and material are wrong on three different objects; the message spells out
        // one problem and counts the other two.
        Assert.Equal(3, parsed.errors.Count);
        Assert.EndsWith("(and 2 more problems)", parsed.message);
    }

    [Fact]
    public void MissingOrOversizedFile_IsAFailureNotAnException()
    {
        var missing = MapLoader.LoadFile(_game, Path.Combine(Path.GetTempPath(), $"no-such-map-{Guid.NewGuid():N}.json"));
        Assert.False(missing.ok);
        Assert.Contains("the file does not exist", missing.error);

        var big = Path.Combine(Path.GetTempPath(), $"big-map-{Guid.NewGuid():N}.json");
        try
        {
            // SetLength makes the file one byte too long without writing content. The using closes
            // it before LoadFile runs, because File.Create opens the file without sharing.
            using (var f = File.Create(big)) f.SetLength(MapFormat.MaxFileBytes + 1);
            var result = MapLoader.LoadFile(_game, big);
            Assert.False(result.ok);
            Assert.Contains("larger than 8 MB", result.error);
        }
        finally
        {
            File.Delete(big);
        }
    }

    [Fact]
    public void BrokenMapScene_LoadsEmpty_AndReportsTheFailure()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skirmish-maps-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "maps"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "maps", MapContent.Maps[0].file), "{ \"format\": 1, ");
            _game.ContentRoot = dir;
            MapContent.Register(_game);
            // LoadScene returns true even though the map file is an object that is never closed.
            // The failure shows only in the empty scene and in LastLoad, both read after one step
            // of the loop.
            Assert.True(_game.Scenes.LoadScene(MapContent.Maps[0].sceneName));
            _game.Loop.Step(0.02f);

            Assert.Equal(MapContent.Maps[0].sceneName, _game.Scenes.active.name);
            Assert.Empty(_game.Scenes.active.rootObjects);
            var last = MapContent.LastLoad(_game);
            Assert.NotNull(last);
            Assert.False(last.ok);
            Assert.Contains("not valid JSON", last.error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
