/*
 * Builds the valid map that the map tests start from, as an editable JSON tree. MinimalMap
 * assembles it from Obj calls, tests fetch an object with Find and change it in place, and the
 * text then goes to the parser. NewGame supplies the quiet game instance that such maps are loaded
 * into.
 */
using System.Text.Json.Nodes;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>A small map with every marker the match needs, as JSON to be broken in different ways.</summary>
internal static class MapFixtures
{
    /// <summary>
    /// Returns a new tree on each call, so a test may damage it freely. Parents are listed before
    /// their children, which the parser demands. Heights are chosen to rest on the floor, whose top
    /// is at y = 0: the crate, 1.4 high, is centred at 0.7.
    /// </summary>
    public static JsonObject MinimalMap()
    {
        var objects = new JsonArray
        {
            Obj("Floor", position: [0, -0.5f, 0], scale: [40, 1, 40], shape: "box", material: "concrete", collider: "solid"),
            Obj("Crate", position: [3, 0.7f, 3], scale: [1.4f, 1.4f, 1.4f], shape: "box", material: "crate", collider: "solid"),
            Obj("SiteA", tag: "A", position: [-10, 2, 0], scale: [6, 4, 6], shape: "box", collider: "trigger"),
            Obj("SiteB", tag: "B", position: [10, 2, 0], scale: [6, 4, 6], shape: "box", collider: "trigger"),
            Obj("LadderOne", tag: "Ladder", layer: 2, position: [0, 3, 10], scale: [1.3f, 6, 1], shape: "box", collider: "trigger", ladder: true),
            Obj("C4Point", position: [0, 1.5f, 0], light: new JsonObject { ["type"] = "point", ["enabled"] = false }),
            Obj("_ReferencePoints"),
            Obj("WelcomeCamera", parent: "_ReferencePoints", position: [0, 20, -30], rotation: [30, 0, 0]),
            Obj("Hegrenades", parent: "_ReferencePoints"),
            Obj("HeSpot1", parent: "Hegrenades", position: [5, 0, 5]),
            Obj("SpawnPoints", parent: "_ReferencePoints"),
            Obj("TeamASpawn1", parent: "SpawnPoints", position: [0, 0, 15]),
            Obj("TeamBSpawn1", parent: "SpawnPoints", position: [0, 0, -15]),
            Obj("SpawnPointsNormal", parent: "_ReferencePoints"),
        };
        // Eight points per team, numbered from 1; removing TeamBNormal8 is enough to make the map
        // invalid.
        for (var k = 1; k <= 8; k++)
        {
            objects.Add(Obj($"TeamANormal{k}", parent: "SpawnPointsNormal", position: [k, 0, 12]));
            objects.Add(Obj($"TeamBNormal{k}", parent: "SpawnPointsNormal", position: [k, 0, -12]));
        }
        return new JsonObject
        {
            ["format"] = 1,
            ["name"] = "Fixture",
            ["environment"] = new JsonObject { ["ambient"] = new JsonArray(0.4f, 0.4f, 0.4f) },
            ["materials"] = new JsonObject
            {
                ["concrete"] = new JsonObject { ["texture"] = "concrete", ["tile"] = 4 },
                ["crate"] = new JsonObject { ["texture"] = "crate", ["fit"] = true },
            },
            ["objects"] = objects,
        };
    }

    /// <summary>
    /// Writes a key only when its argument differs from the default, so an object without a tag has
    /// no "tag" entry and layer 0 is left implicit. A ladder is marked by an empty object, not by
    /// true.
    /// </summary>
    public static JsonObject Obj(string name, string? tag = null, int layer = 0, string? parent = null, float[]? position = null,
        float[]? rotation = null, float[]? scale = null, string? shape = null, string? material = null, string? collider = null,
        JsonObject? light = null, bool ladder = false)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag != null) o["tag"] = tag;
        if (layer != 0) o["layer"] = layer;
        if (parent != null) o["parent"] = parent;
        if (position != null) o["position"] = Arr(position);
        if (rotation != null) o["rotation"] = Arr(rotation);
        if (scale != null) o["scale"] = Arr(scale);
        if (shape != null) o["shape"] = shape;
        if (material != null) o["material"] = material;
        if (collider != null) o["collider"] = collider;
        if (light != null) o["light"] = light;
        if (ladder) o["ladder"] = new JsonObject();
        return o;
    }

    public static JsonArray Arr(float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());

    /// <summary>
    /// Returns the live node, so changes to it change the map. With duplicate names the first one
    /// wins, and an unknown name throws.
    /// </summary>
    public static JsonObject Find(JsonObject map, string name) =>
        map["objects"]!.AsArray().Select(o => o!.AsObject()).First(o => (string?)o["name"] == name);

    /// <summary>
    /// The fixed seed keeps runs repeatable. The caller owns the instance and must dispose it.
    /// </summary>
    public static GameInstance NewGame() => new(new GameOptions { Seed = 1, Log = new Log { WriteToConsole = false } });
}
