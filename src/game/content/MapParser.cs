/*
 * Turns a map's JSON text into a MapFile, or into a list of reasons for refusing it, before the
 * loader creates a single object. ParseFile guards the disk access and hands the text to Parse,
 * which deserializes it and runs a Checker that adds to one shared error list. The Checker takes
 * environment and materials first, then the objects in file order, because each object is tested
 * against the names and scales recorded for those before it. The marker check comes last and needs
 * an error-free list, since it follows names and parents without testing them again.
 * MapParseResult then drops the map if the list holds anything.
 */
using System.Text.Json;

namespace Skirmish.Game;

/// <summary>The outcome of reading a map file: the map, or the reasons it was refused.</summary>
public sealed class MapParseResult
{
    /// <summary>
    /// The error list alone decides success: with one entry or more the map is discarded, so
    /// callers cannot build from a refused one. The list is kept, not copied, so checking must be
    /// finished before the result is made.
    /// </summary>
    internal MapParseResult(string source, MapFile? map, List<string> errors)
    {
        this.source = source;
        this.map = errors.Count == 0 ? map : null;
        this.errors = errors;
    }

    public string source { get; }
    public MapFile? map { get; }
    public IReadOnlyList<string> errors { get; }
    public bool ok => errors.Count == 0;

    /// <summary>One line for the log and the player: the first problem, and how many more there are.</summary>
    public string message => errors.Count switch
    {
        0 => "",
        1 => $"Map '{source}' is broken: {errors[0]}",
        _ => $"Map '{source}' is broken: {errors[0]} (and {errors.Count - 1} more problem{(errors.Count == 2 ? "" : "s")})",
    };
}

/// <summary>
/// Reads a map file and checks everything the loader and the match rely on, so that a broken file is refused
/// with a readable reason instead of failing half-way through building the scene.
/// </summary>
public static class MapParser
{
    /// <summary>
    /// Also bounds the count in the message: a file with hundreds of faults fills the list to 20
    /// and reads "and 19 more problems".
    /// </summary>
    private const int MaxReported = 20;

    /// <summary>
    /// Expected disk faults come back as a failed result instead of an exception. Only the file
    /// name, without its folder, goes into the messages as the source.
    /// </summary>
    public static MapParseResult ParseFile(string path, bool requireMatchMarkers = true)
    {
        var source = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail(source, "the file does not exist");
            // The length comes from the file's metadata, so an oversized file is turned away
            // before its text is read into memory.
            if (info.Length > MapFormat.MaxFileBytes) return Fail(source, $"the file is larger than {MapFormat.MaxFileBytes / (1024 * 1024)} MB");
            return Parse(File.ReadAllText(path), source, requireMatchMarkers);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reached even after the existence test passed, for example when the file is locked,
            // unreadable to this user or deleted before the read.
            return Fail(source, $"the file cannot be read ({e.Message})");
        }
    }

    public static MapParseResult Parse(string json, string source, bool requireMatchMarkers = true) =>
        Parse(json, source, requireMatchMarkers, MapLightmap.MaxTexels);

    /// <summary>
    /// The light map budget is a parameter here, while the public overload passes
    /// MapLightmap.MaxTexels; a small budget lets the limit be reached with a small map.
    /// </summary>
    internal static MapParseResult Parse(string json, string source, bool requireMatchMarkers, long lightmapTexels)
    {
        // Repeats the size limit for text that did not come through ParseFile. It counts UTF-16
        // characters rather than bytes.
        if (json.Length > MapFormat.MaxFileBytes) return Fail(source, $"the file is larger than {MapFormat.MaxFileBytes / (1024 * 1024)} MB");
        MapFile? map;
        try
        {
            map = JsonSerializer.Deserialize<MapFile>(json, MapFormat.Json);
        }
        catch (JsonException e)
        {
            return Fail(source, DescribeJsonError(e));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return Fail(source, $"not a map file ({e.Message})");
        }
        // The JSON literal null is valid and deserializes to a null reference without an
        // exception, so it needs its own refusal before the Checker uses the map.
        if (map == null) return Fail(source, "the file holds no map (null)");
        var errors = new List<string>();
        new Checker(map, errors, requireMatchMarkers, lightmapTexels).Run();
        return new MapParseResult(source, map, errors);
    }

    private static MapParseResult Fail(string source, string error) => new(source, null, [error]);

    /// <summary>
    /// Tells the cases apart by phrases in the JSON library's English messages. A message with
    /// neither phrase falls through to the general wording at the end, so a changed phrase costs
    /// clarity but still yields a reason.
    /// </summary>
    private static string DescribeJsonError(JsonException e)
    {
        var where = e.LineNumber is { } line ? $"line {line + 1}" : "somewhere";
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$") where += $" ({e.Path})";
        var text = e.Message;
        if (text.Contains("could not be mapped", StringComparison.Ordinal))
        {
            // Takes the text between the first two apostrophes, which is the unknown property:
            // from "The JSON property 'colr' could not be mapped..." it gets colr. With fewer than
            // two apostrophes the key becomes "?".
            var q1 = text.IndexOf('\'');
            var q2 = q1 < 0 ? -1 : text.IndexOf('\'', q1 + 1);
            var key = q2 > q1 ? text[(q1 + 1)..q2] : "?";
            return $"unknown key '{key}' at {where}";
        }
        if (text.Contains("could not be converted", StringComparison.Ordinal))
            return $"a value has the wrong type at {where}";
        // the parser's own wording names the offending character; drop its trailing position details
        var cut = text.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) text = text[..cut];
        return $"not valid JSON at {where}: {text.TrimEnd('.', ' ')}";
    }

    /// <summary>
    /// Serves one run over one map. It collects problems instead of throwing, so a single pass can
    /// report several, and later checks must cope with values that earlier ones already refused.
    /// </summary>
    private sealed class Checker(MapFile map, List<string> errors, bool requireMarkers, long lightmapTexels)
    {
        /// <summary>
        /// Running sum over the baked objects checked so far, since they share one light map
        /// budget.
        /// </summary>
        private long _texels;
        /// <summary>
        /// Filled for the whole file before any object is checked, whereas _byName grows object by
        /// object. A name found here but not yet there belongs to the object itself or to a later
        /// one.
        /// </summary>
        private readonly Dictionary<string, int> _nameCount = new(StringComparer.Ordinal);
        private readonly Dictionary<string, MapObjectDef> _byName = new(StringComparer.Ordinal);
        /// <summary>
        /// Scale of each named object multiplied through its parents, so a child needs only its
        /// direct parent's entry.
        /// </summary>
        private readonly Dictionary<string, System.Numerics.Vector3> _worldScale = new(StringComparer.Ordinal);

        private void Error(string text)
        {
            // Past the cap the text is dropped but checking goes on. The list never shrinks, so a
            // refused map stays refused.
            if (errors.Count < MaxReported) errors.Add(text);
        }

        public void Run()
        {
            if (map.format != MapFormat.Version) Error($"format is {map.format}, this game reads format {MapFormat.Version}");
            if (string.IsNullOrWhiteSpace(map.name)) Error("the map has no name");
            CheckEnvironment(map.environment);
            CheckMaterials();
            var objects = map.objects;
            if (objects == null || objects.Count == 0)
            {
                Error("the map has no objects");
                return;
            }
            // Returns before the loop, so an excessive object list costs no further checking.
            if (objects.Count > MapFormat.MaxObjects)
            {
                Error($"too many objects: {objects.Count} (at most {MapFormat.MaxObjects})");
                return;
            }
            // Empty entries and missing names are skipped here; CheckObject reports them.
            foreach (var o in objects)
                if (o?.name is { } n) _nameCount[n] = _nameCount.GetValueOrDefault(n) + 1;
            for (var i = 0; i < objects.Count; i++) CheckObject(i, objects[i]);
            // Markers are checked only when all else passed: the code there relies on non-null
            // objects and names, and on parents that exist, are unambiguous and come earlier.
            if (errors.Count == 0 && requireMarkers) CheckMarkers(objects);
        }

        private void CheckEnvironment(MapEnvironment? env)
        {
            if (env == null) return;
            CheckColor("environment ambient", env.ambient, false);
            CheckColor("environment skyTop", env.skyTop, false);
            CheckColor("environment skyHorizon", env.skyHorizon, false);
            if (env.clouds is { } clouds) CheckNumber("environment clouds", clouds, 0, 1);
            CheckColor("environment lampColor", env.lampColor, false);
            if (env.sun is { } sun)
            {
                CheckVector("sun rotation", sun.rotation, false);
                CheckColor("sun colour", sun.color, false);
                CheckNumber("sun intensity", sun.intensity, 0, 16);
            }
            if (env.fog is { } fog)
            {
                if (fog.mode is not ("linear" or "exponential")) Error($"fog mode '{fog.mode}' is unknown (use linear or exponential)");
                CheckColor("fog colour", fog.color, false);
                CheckNumber("fog start", fog.start, 0, MapFormat.MaxCoordinate);
                CheckNumber("fog end", fog.end, 0, MapFormat.MaxCoordinate);
                CheckNumber("fog density", fog.density, 0, 10);
                // Equal values are refused too, and so is a wrong order in exponential mode.
                // Values that are not finite were reported just above, so they are not compared.
                if (float.IsFinite(fog.start) && float.IsFinite(fog.end) && fog.end <= fog.start) Error("fog end must be beyond fog start");
            }
        }

        private void CheckMaterials()
        {
            // A map may leave out its materials; an object that names one is then refused in
            // CheckObject.
            if (map.materials == null) return;
            if (map.materials.Count > MapFormat.MaxMaterials) Error($"too many materials: {map.materials.Count} (at most {MapFormat.MaxMaterials})");
            foreach (var (key, m) in map.materials)
            {
                var what = $"material '{key}'";
                if (m == null) { Error($"{what} is empty"); continue; }
                if (m.texture != null && !MapTextures.Exists(m.texture))
                    Error($"{what}: unknown texture '{m.texture}' (known: {string.Join(", ", MapTextures.Names)})");
                CheckColor($"{what} colour", m.color, true);
                CheckColor($"{what} emission", m.emission, false);
                CheckNumber($"{what} tile", m.tile, 0.01f, 1000);
                if (m.specular is { } s) CheckNumber($"{what} specular", s, 0, 4);
            }
        }

        private void CheckObject(int index, MapObjectDef? o)
        {
            if (o == null) { Error($"object #{index} is empty (null)"); return; }
            var what = o.name is { Length: > 0 } ? $"object '{o.name}'" : $"object #{index}";
            if (string.IsNullOrWhiteSpace(o.name)) Error($"{what} has no name");
            else if (o.name.Length > MapFormat.MaxNameLength) Error($"{what} has a name longer than {MapFormat.MaxNameLength} characters");
            else if (o.name.Contains('/')) Error($"{what}: names cannot contain '/' (it separates path parts)");
            if (o.tag is { Length: > MapFormat.MaxNameLength }) Error($"{what} has a tag longer than {MapFormat.MaxNameLength} characters");
            if (o.layer is < 0 or > 31) Error($"{what}: layer {o.layer} is out of range (0..31)");

            if (o.parent != null)
            {
                // Only objects already checked are in _byName, so a parent must stand earlier in
                // the file. This also rules out an object being its own parent and any loop of
                // parents, and it lets the loader find each parent already built.
                if (!_byName.TryGetValue(o.parent, out _))
                    Error(_nameCount.ContainsKey(o.parent)
                        ? $"{what}: parent '{o.parent}' must come before its children in the file"
                        : $"{what}: parent '{o.parent}' does not exist");
                else if (_nameCount[o.parent] > 1)
                    Error($"{what}: parent name '{o.parent}' is used by {_nameCount[o.parent]} objects, so the parent is ambiguous");
            }
            // Other names may repeat, as long as no object uses them as a parent. The _byName test
            // holds only for the first bearer, so three objects sharing a reserved name give one
            // error, not three.
            if (o.name != null && MapFormat.ReservedNames.Contains(o.name) && _nameCount[o.name] > 1 && !_byName.ContainsKey(o.name))
                Error($"duplicate name '{o.name}': the match looks it up, so it must be unique");

            CheckVector($"{what} position", o.position, false, MapFormat.MaxCoordinate);
            CheckVector($"{what} rotation", o.rotation, false, 100000);
            CheckVector($"{what} scale", o.scale, true, MapFormat.MaxCoordinate);

            var shape = o.shape ?? "none";
            if (!MapFormat.Shapes.Contains(shape))
                Error($"{what}: unknown shape '{shape}' (use {string.Join(", ", MapFormat.Shapes)})");
            var collider = o.collider ?? "none";
            if (!MapFormat.Colliders.Contains(collider))
                Error($"{what}: unknown collider '{collider}' (use solid, trigger or none)");
            else if (collider != "none" && shape == "none")
                Error($"{what}: a {collider} collider needs a shape");
            if (o.material != null)
            {
                if (map.materials == null || !map.materials.ContainsKey(o.material)) Error($"{what}: material '{o.material}' is not defined");
                else if (shape == "none") Error($"{what}: has a material but no shape to draw");
            }
            if (o.light is { } l)
            {
                if (l.type is not ("point" or "directional")) Error($"{what}: unknown light type '{l.type}' (use point or directional)");
                CheckColor($"{what} light colour", l.color, false);
                CheckNumber($"{what} light intensity", l.intensity, 0, 100);
                CheckNumber($"{what} light range", l.range, 0.01f, MapFormat.MaxCoordinate);
            }
            if (o.ladder != null && (o.tag != MapFormat.TagLadder || collider != "trigger"))
                Error($"{what}: a ladder needs the tag \"{MapFormat.TagLadder}\" and a trigger collider");
            // the scale in the world decides how faces split into cells, so it is kept for the children's baked light
            var scale = MapLoader.Vec(o.scale, System.Numerics.Vector3.One);
            // Multiplies axis by axis and ignores rotation: a parent scaled (2, 1, 1) and a child
            // scaled (3, 1, 1) give (6, 1, 1). The parent's entry already includes its own
            // ancestors.
            if (o.parent != null && _worldScale.TryGetValue(o.parent, out var parentScale)) scale *= parentScale;
            if (o.bake != null) CheckBake(what, o, shape, scale);
            else if (o.bakeSplit != null || o.bakeCell != null || o.bakeLamp != null) Error($"{what}: bakeSplit, bakeCell or bakeLamp without baked light");
            if (o.name != null)
            {
                // TryAdd keeps the first bearer of a repeated name, the same choice the loader's
                // own name table makes. It runs after the parent and duplicate checks, which
                // depend on this object not being listed yet.
                _byName.TryAdd(o.name, o);
                _worldScale.TryAdd(o.name, scale);
            }
        }

        /// <summary>
        /// Settles the form of the split, the cell size and the scale first, because the vertex
        /// count is computed from them. Each failure returns early, so a wrong setting does not
        /// also cause a misleading size error.
        /// </summary>
        private void CheckBake(string what, MapObjectDef o, string shape, System.Numerics.Vector3 scale)
        {
            if (o.material == null || shape == "none" || !o.isStatic)
            {
                Error($"{what}: baked light belongs on a static object that is drawn");
                return;
            }
            if (o.bakeSplit is { } split && (split.Length != MapGeometry.SplitFaces(shape) || split.Any(c => c is < '0' or > '3')))
            {
                Error($"{what}: bakeSplit needs one digit 0..3 for each of the shape's {MapGeometry.SplitFaces(shape)} faces");
                return;
            }
            // Written as a negated range so that NaN, for which both comparisons are false, is
            // refused as well.
            if (o.bakeCell is { } cell && !(cell >= MapFormat.MinBakeCell && cell <= MapFormat.MaxBakeCell))
            {
                Error($"{what}: bakeCell must lie between {MapFormat.MinBakeCell} and {MapFormat.MaxBakeCell}");
                return;
            }
            if (!float.IsFinite(scale.X) || !float.IsFinite(scale.Y) || !float.IsFinite(scale.Z)) return;
            // The expected size is in bytes. Padded base64 writes four characters for every three
            // bytes begun, so 9 bytes need 12 characters and 10 need 16; the integer division
            // below does that rounding.
            var expected = MapGeometry.VertexCount(shape, scale, o.bakeCellOrDefault, o.bakeSplit) * MapFormat.BakeBytesPerVertex;
            // base64 length tells the size before decoding, so an oversized string costs nothing
            if (o.bake!.Length != (expected + 2) / 3 * 4)
            {
                Error($"{what}: baked light holds the wrong number of values for its shape and size (bake the map again)");
                return;
            }
            // the values are in the file already, but a light map blows small grids up by their borders
            var before = _texels;
            _texels += MapLightmap.TexelsFor(shape, scale, o.bakeCellOrDefault, o.bakeSplit);
            // Only the object that crosses the budget is reported. With a budget of 100 and
            // objects of 60, 50 and 20 texels, the second takes the sum to 110 and gets the error;
            // the third starts above 100 and stays quiet.
            if (before <= lightmapTexels && _texels > lightmapTexels)
                Error($"{what}: the baked light needs a light map of more than {lightmapTexels} texels");
            // Decodes with the sizes the loader will ask for, so a mismatch shows up here and not
            // as an exception during the build. Lamp light has one byte per vertex, hence the
            // division.
            if (!MapBake.TryDecode(o.bake, expected, out _)) Error($"{what}: baked light is not valid base64");
            else if (o.bakeLamp != null && !MapBake.TryDecode(o.bakeLamp, expected / MapFormat.BakeBytesPerVertex, out _))
                Error($"{what}: baked lamp light does not hold one value per vertex (bake the map again)");
        }

        private void CheckMarkers(List<MapObjectDef> objects)
        {
            MapObjectDef? Named(string n) => _byName.GetValueOrDefault(n);
            bool ActiveChain(MapObjectDef o)
            {
                // An object counts as active only if it and all its ancestors are. The walk ends
                // because every parent stands earlier in the file than its child.
                for (var p = o; p != null; p = p.parent == null ? null : Named(p.parent))
                    if (!p.active) return false;
                return true;
            }
            var root = Named(MapFormat.ReferencePoints);
            // Without the root the remaining marker errors would mostly repeat the same cause, so
            // checking stops here.
            if (root == null) { Error($"the marker root \"{MapFormat.ReferencePoints}\" is missing"); return; }
            if (root.parent != null) Error($"\"{MapFormat.ReferencePoints}\" must be a top-level object");
            foreach (var n in new[] { MapFormat.WelcomeCamera, MapFormat.Hegrenades, MapFormat.SpawnPoints, MapFormat.SpawnPointsNormal })
            {
                var m = Named(n);
                if (m == null) Error($"the marker \"{n}\" is missing");
                else if (m.parent != MapFormat.ReferencePoints) Error($"the marker \"{n}\" must be a child of \"{MapFormat.ReferencePoints}\"");
                else if (!ActiveChain(m)) Error($"the marker \"{n}\" must be active");
            }
            List<MapObjectDef> ChildrenOf(string parent) => objects.Where(o => o.parent == parent).ToList();
            var spawns = ChildrenOf(MapFormat.SpawnPoints);
            foreach (var prefix in new[] { MapFormat.TeamASpawn, MapFormat.TeamBSpawn })
                if (!spawns.Any(s => s.name!.StartsWith(prefix, StringComparison.Ordinal)))
                    Error($"\"{MapFormat.SpawnPoints}\" has no child whose name starts with \"{prefix}\"");
            var normal = ChildrenOf(MapFormat.SpawnPointsNormal);
            // Names must match exactly and be numbered from 1 without gaps, unlike the spawns
            // above, where one child with the right prefix is enough for each team.
            foreach (var prefix in new[] { MapFormat.TeamANormal, MapFormat.TeamBNormal })
                for (var k = 1; k <= MapFormat.NormalPointsPerTeam; k++)
                    if (!normal.Any(s => s.name == prefix + k))
                        Error($"\"{MapFormat.SpawnPointsNormal}\" has no child \"{prefix}{k}\"");
            // Sites are found by tag, not name, so several triggers may share a tag and one that
            // is active up to its root is enough.
            foreach (var site in new[] { MapFormat.TagSiteA, MapFormat.TagSiteB })
                if (!objects.Any(o => o.tag == site && o.collider == "trigger" && ActiveChain(o)))
                    Error($"bomb site \"{site}\" is missing (an active trigger tagged \"{site}\")");
            var c4 = Named(MapFormat.C4Point);
            if (c4 == null) Error($"the light \"{MapFormat.C4Point}\" is missing");
            else if (c4.light == null) Error($"\"{MapFormat.C4Point}\" must carry a light");
            else if (!ActiveChain(c4)) Error($"\"{MapFormat.C4Point}\" must be active (the bomb finds it by name)");
        }

        /// <summary>
        /// A missing vector is fine, as the loader has a fallback for it. The loader would use that
        /// fallback for a wrong length too, so the length is reported here. Checking stops at the
        /// first bad number, giving one error per vector.
        /// </summary>
        private void CheckVector(string what, float[]? v, bool nonZero, float limit)
        {
            if (v == null) return;
            if (v.Length != 3) { Error($"{what} needs 3 numbers, not {v.Length}"); return; }
            foreach (var x in v)
            {
                if (!float.IsFinite(x)) { Error($"{what} holds {x}, not a finite number"); return; }
                if (MathF.Abs(x) > limit) { Error($"{what} holds {x}, beyond ±{limit}"); return; }
                // The size is tested without its sign, so a negative scale such as -1 passes,
                // while 0.00005 counts as zero.
                if (nonZero && MathF.Abs(x) < 1e-4f) { Error($"{what} holds 0; a scale must not flatten an object to nothing"); return; }
            }
        }

        private void CheckVector(string what, float[]? v, bool nonZero) => CheckVector(what, v, nonZero, 100000);

        private void CheckColor(string what, float[]? c, bool alpha)
        {
            if (c == null) return;
            // A fourth number, the alpha, is accepted only where the caller allows it; here that
            // is the material's base colour.
            if (c.Length != 3 && !(alpha && c.Length == 4)) { Error($"{what} needs {(alpha ? "3 or 4" : "3")} numbers, not {c.Length}"); return; }
            foreach (var x in c)
                if (!float.IsFinite(x) || x < 0 || x > 16) { Error($"{what} holds {x}; colour parts are numbers from 0 to 1 (up to 16 for glow)"); return; }
        }

        private void CheckNumber(string what, float x, float min, float max)
        {
            // Tested first because NaN compares false with both limits and would pass the range
            // check. The limits themselves are allowed.
            if (!float.IsFinite(x)) Error($"{what} is {x}, not a finite number");
            else if (x < min || x > max) Error($"{what} is {x}, outside {min}..{max}");
        }
    }
}
