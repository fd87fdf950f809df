using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>What loading a map produced, or why it did not.</summary>
public sealed class MapLoadResult
{
    public bool ok { get; internal set; }
    /// <summary>The reason for a failure, worded for the log and the player; "" on success.</summary>
    public string error { get; internal set; } = "";
    public string source { get; internal set; } = "";
    public string mapName { get; internal set; } = "";
    public int objectCount { get; internal set; }
    /// <summary>Merged meshes of the static geometry (one per material used); none in a game that draws nothing.</summary>
    public int staticMeshCount { get; internal set; }
    /// <summary>Objects the merged meshes were cut into by area (at least one per merged mesh).</summary>
    public int staticPieceCount { get; internal set; }
    public int staticVertexCount { get; internal set; }
    public int staticTriangleCount { get; internal set; }
    /// <summary>Triangles of static objects left out because their front lies inside a solid box (never seen).</summary>
    public int hiddenTriangleCount { get; internal set; }
    /// <summary>The baked light of the static meshes as one picture, or null (nothing baked, or a game that draws nothing).</summary>
    public Texture? lightmap { get; internal set; }
    /// <summary>Static pieces that went into the merged meshes.</summary>
    public int mergedPieceCount { get; internal set; }
    public int movableRendererCount { get; internal set; }
    public int colliderCount { get; internal set; }
    public int triggerCount { get; internal set; }
    public int lightCount { get; internal set; }
    public int ladderCount { get; internal set; }
}

/// <summary>
/// Builds a map scene from a map file: the objects with their names, tags, layers and placements, the static geometry
/// merged per material, the colliders (static ones all end up on the physics world's one static body), the lights
/// and the sky. A broken file is refused before anything is built; the reason is logged and returned.
/// </summary>
public static partial class MapLoader
{
    public const string StaticGeometryName = "_StaticGeometry";
    public const string EnvironmentName = "_Environment";
    public const string FlashBangName = "FlashBang";
    public const string FlashSoundName = "Brackmoor";

    public static MapLoadResult LoadFile(GameInstance game, string path, bool requireMatchMarkers = true, bool? drawn = null)
    {
        var parsed = MapParser.ParseFile(path, requireMatchMarkers);
        return Load(game, parsed, drawn);
    }

    /// <param name="drawn">
    /// Whether to build the merged static meshes and the light map; by default only a game that draws does (a
    /// server or a bot only needs the colliders, triggers and markers).
    /// </param>
    public static MapLoadResult Load(GameInstance game, MapParseResult parsed, bool? drawn = null)
    {
        if (!parsed.ok || parsed.map == null)
        {
            foreach (var e in parsed.errors.Skip(1)) game.Log.Warning($"Map '{parsed.source}': {e}");
            game.Log.Error(parsed.message);
            return new MapLoadResult { ok = false, error = parsed.message, source = parsed.source };
        }
        var result = new MapLoadResult { source = parsed.source, mapName = parsed.map.name ?? "" };
        var created = new List<GameObject>();
        try
        {
            new Builder(game, parsed.map, result, created, drawn ?? !game.Renderer.isHeadless).Build();
            result.ok = true;
        }
        catch (Exception e)
        {
            // a fault of ours or of the engine while building: leave no half-built map behind
            foreach (var o in created) if (!o.isDestroyed) game.DestroyNow(o);
            result.ok = false;
            result.error = $"Map '{parsed.source}' could not be built: {e.Message}";
            game.Log.Error(result.error);
            game.Log.Write(LogLevel.Error, e.ToString());
        }
        return result;
    }

    internal static Vector3 Vec(float[]? v, Vector3 fallback) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    internal static Color Col(float[]? c, Color fallback) => c switch
    {
        { Length: 3 } => new Color(c[0], c[1], c[2]),
        { Length: 4 } => new Color(c[0], c[1], c[2], c[3]),
        _ => fallback,
    };

    /// <summary>
    /// Every map carries the white screen a flash grenade fades ("FlashBang", a transparency group over a full-screen
    /// white picture, invisible until a flash) and the source its ringing plays from ("Brackmoor"). Returns the
    /// top-level objects made.
    /// </summary>
    public static GameObject[] BuildFlashObjects(GameInstance game)
    {
        // a canvas draws its children, not itself, so the group sits one level down
        var canvas = game.CreateObject("FlashCanvas");
        // a blinded player sees white, his head-up display and radar included
        canvas.AddComponent<OverlayCanvas>(c =>
        {
            c.sortingOrder = 90;
            c.aboveInterface = true;
        });
        var flash = game.CreateObject(FlashBangName, canvas.transform);
        flash.AddComponent<OverlayGroup>(g => g.alpha = 0f).Stretch();
        var white = game.CreateObject("White", flash.transform);
        white.AddComponent<OverlayImage>(i => i.color = Color.white).Stretch();
        var sound = game.CreateObject(FlashSoundName);
        sound.AddComponent<AudioSource>(a => a.spatialBlend = 0f);
        return [canvas, sound];
    }

    private sealed partial class Builder(GameInstance game, MapFile map, MapLoadResult result, List<GameObject> created, bool drawn)
    {
        private readonly Dictionary<string, GameObject> _byName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, MapMeshData> _batches = new(StringComparer.Ordinal);
        private readonly MapLightmap _lightmap = new();
        // a baked object's shape split into the cells of its bake, rebuilt for each object
        private readonly MapMeshData _fine = new();
        private MapOccluders? _occluders;
        private readonly List<(GameObject go, bool active)> _activation = new();
        private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);

        public void Build()
        {
            for (var i = 0; i < map.objects!.Count; i++) BuildObject(i, map.objects[i]);
            BuildStaticGeometry();
            BuildEnvironment();
            // switch objects off only once the tree stands, so every component woke with its settings in place
            foreach (var (go, active) in _activation)
                if (!active) go.SetActive(false);
            result.objectCount = map.objects!.Count;
        }

        private GameObject Create(string name, Transform? parent = null)
        {
            var go = game.CreateObject(name, parent);
            if (parent == null) created.Add(go);
            return go;
        }

        private void BuildObject(int index, MapObjectDef def)
        {
            var parent = def.parent != null ? _byName[def.parent].transform : null;
            var go = Create(def.name!, parent);
            _byName.TryAdd(def.name!, go);
            go.tag = string.IsNullOrEmpty(def.tag) ? Tags.Untagged : def.tag;
            go.layer = def.layer;
            var t = go.transform;
            t.localPosition = Vec(def.position, Vector3.Zero);
            t.localRotation = Mathf.Euler(Vec(def.rotation, Vector3.Zero));
            t.localScale = Vec(def.scale, Vector3.One);
            _activation.Add((go, def.active));

            var shape = def.shape ?? "none";
            if (shape != "none" && def.material != null)
            {
                var mat = map.materials![def.material];
                if (def.isStatic)
                {
                    Extend(shape, t.position, t.rotation, t.lossyScale);
                    result.mergedPieceCount++;
                    if (drawn) AddStatic(index, def, shape, mat, t);
                }
                else
                {
                    var mesh = new MapMeshData();
                    MapGeometry.Append(mesh, shape, t.position, t.rotation, t.lossyScale, mat.tile, bake: false, mat.fit);
                    AddRenderer(go, mesh, def.material, mat);
                    result.movableRendererCount++;
                }
            }
            var collider = def.collider ?? "none";
            if (collider != "none")
            {
                AddCollider(go, shape, collider == "trigger");
                result.colliderCount++;
                if (collider == "trigger") result.triggerCount++;
            }
            // a baked lamp already lies in the static geometry's colours
            if (def.light is { baked: false })
            {
                AddLight(go, def.light);
                result.lightCount++;
            }
            if (def.ladder != null)
            {
                go.AddComponent<LadderScript>();
                result.ladderCount++;
            }
        }

        private void AddStatic(int index, MapObjectDef def, string shape, MapMaterialDef mat, Transform t)
        {
            if (!_batches.TryGetValue(def.material!, out var batch)) _batches[def.material!] = batch = new MapMeshData();
            var baked = def.bake != null;
            _fine.Clear();
            MapGeometry.Append(_fine, shape, t.position, t.rotation, t.lossyScale, mat.tile, bake: true, mat.fit,
                baked ? def.bakeCellOrDefault : 0f, baked ? def.bakeSplit : null);
            byte[]? light = null;
            byte[] lamps = [];
            // the checks matched the baked values to this very vertex count
            if (baked && !MapBake.TryDecode(def.bake!, _fine.vertexCount * MapFormat.BakeBytesPerVertex, out light))
                throw new InvalidDataException($"object '{def.name}': baked light does not match its shape");
            if (baked && def.bakeLamp != null && MapBake.TryDecode(def.bakeLamp, _fine.vertexCount, out var l)) lamps = l;
            _occluders ??= new MapOccluders(map, MapBake.Placements(map));
            result.hiddenTriangleCount += _lightmap.Append(batch, _fine, light, lamps, (a, b, c) => _occluders.Hidden(index, a, b, c));
        }

        /// <summary>Grows the map's box by a shape's placed unit cube (a plane is flat).</summary>
        private void Extend(string shape, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            var flat = shape == "plane";
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, flat ? 0f : ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * scale;
                var w = Vector3.Transform(corner, rotation) + position;
                _min = Vector3.Min(_min, w);
                _max = Vector3.Max(_max, w);
            }
        }

        private void BuildStaticGeometry()
        {
            if (_batches.Count == 0) return;
            var root = Create(StaticGeometryName);
            var atlas = _lightmap.Pack();
            if (atlas != null)
            {
                var texture = game.Renderer.CreateTexture(atlas);
                texture.name = "lightmap";
                result.lightmap = texture;
            }
            foreach (var (key, batch) in _batches)
            {
                if (batch.triangleCount == 0) continue;
                result.staticMeshCount++;
                result.staticVertexCount += batch.vertexCount;
                // every piece is an object named after its material, so the renderer can cull them one by one
                foreach (var piece in MapChunks.Split(batch))
                {
                    var part = Create(key, root.transform);
                    AddRenderer(part, piece, key, map.materials![key]);
                    result.staticPieceCount++;
                    result.staticTriangleCount += piece.triangleCount;
                }
            }
        }

        private void BuildEnvironment()
        {
            var env = map.environment ?? new MapEnvironment();
            var root = Create(EnvironmentName);
            var info = root.AddComponent<MapInfo>();
            info.mapName = map.name ?? "";
            info.skyTop = Col(env.skyTop, new Color(0.35f, 0.55f, 0.85f));
            info.skyHorizon = Col(env.skyHorizon, new Color(0.75f, 0.82f, 0.9f));
            info.ambient = Col(env.ambient, new Color(0.4f, 0.4f, 0.42f));
            if (_min.X <= _max.X) (info.boundsMin, info.boundsMax) = (_min, _max);
            info.result = result;
            ApplyEnvironment(root, env, info);
        }

        // The renderer and physics hooks live in MapLoader.Components.cs.
        partial void AddRenderer(GameObject go, MapMeshData mesh, string materialKey, MapMaterialDef material);
        partial void AddCollider(GameObject go, string shape, bool trigger);
        partial void AddLight(GameObject go, MapLightDef light);
        partial void ApplyEnvironment(GameObject root, MapEnvironment env, MapInfo info);
    }
}

/// <summary>Facts about the loaded map for the rest of the game: its name, sky colours and extent.</summary>
public sealed class MapInfo : Component
{
    public string mapName { get; internal set; } = "";
    public Color skyTop { get; internal set; }
    public Color skyHorizon { get; internal set; }
    public Color ambient { get; internal set; }
    /// <summary>World box around the static geometry (the playable area and its walls).</summary>
    public Vector3 boundsMin { get; internal set; }
    public Vector3 boundsMax { get; internal set; }
    public MapLoadResult? result { get; internal set; }
}
