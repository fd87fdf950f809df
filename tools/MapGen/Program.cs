/*
 * Builds three maps in code, checks them, bakes their light and writes them as JSON into the
 * output folder. Each selected map is serialised and parsed, baked on the parsed result,
 * serialised again and parsed again, and written after both checks pass. A map that fails is
 * skipped while the loop goes on, and the shared failed flag turns the exit code to 1. The static
 * class below holds building blocks that add materials, markers, bomb sites, letters and railings
 * to a MapBuilder; its helpers refer to materials by name, so the names must match those
 * registered in Materials.
 */
using System.Text.Json.Nodes;
using Skirmish.Game;
using Skirmish.Tools.MapGen;

// Writes the shipped maps: dotnet run --project tools/MapGen -- content/maps [file.json ...] (all of them by default)
var outDir = args.Length > 0 ? args[0] : Path.Combine("content", "maps");
// With no file names given the set is empty, which the loop reads as no filter. Matching ignores
// case but needs the extension, as in "Sandport.json".
var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
Directory.CreateDirectory(outDir);
var failed = false;
// The array is filled before the loop starts, so all three Build calls run even when the filter
// keeps a single map.
foreach (var (file, map) in new[] { ("sandport.json", Sandport.Build()), ("railhaven.json", Railhaven.Build()), ("ironworks.json", Ironworks.Build()) })
{
    if (only.Count > 0 && !only.Contains(file)) continue;
    var check = MapParser.Parse(map.ToJson(), file);
    if (Failed(check)) continue;
    // light is baked from the checked map, then written back and the whole file checked once more
    var watch = System.Diagnostics.Stopwatch.StartNew();
    var stats = MapBake.Bake(check.map!);
    // The bake worked on the parsed map, while the builder is what gets serialised, so without
    // this hand-over the JSON below would carry none of the new light.
    map.SetBakes(check.map!.objects!);
    var json = map.ToJson();
    // Checked before writing, so a failure here leaves any earlier file of that name untouched.
    if (Failed(MapParser.Parse(json, file))) continue;
    File.WriteAllText(Path.Combine(outDir, file), json);
    // The size is characters divided by 1024 and rounded down, not bytes on disk. The stopwatch is
    // still running, so the time also covers the second check and the write.
    Console.WriteLine($"{file}: {check.map!.objects!.Count} objects, {json.Length / 1024} KB; light baked on {stats.objects} objects, " +
        $"{stats.vertices} vertices, {stats.rays / 1000000.0:F1} M rays against {stats.casterTriangles} triangles in {watch.Elapsed.TotalSeconds:F1} s");
}

// Returns true when the caller should skip the map, after printing the message and the errors to
// stderr. It sets the flag and never clears it, so one bad map decides the exit code even if later
// ones succeed.
bool Failed(MapParseResult check)
{
    if (check.ok) return false;
    Console.Error.WriteLine(check.message);
    foreach (var e in check.errors) Console.Error.WriteLine("  " + e);
    failed = true;
    return true;
}
return failed ? 1 : 0;

internal static class Common
{
    public static float[] C(float r, float g, float b) => [r, g, b];
    public static float[] C(float r, float g, float b, float a) => [r, g, b, a];

    /// <summary>Materials both maps share.</summary>
    public static void Materials(MapBuilder m)
    {
        // The first argument is the name that geometry uses: BombSite asks for "dirt", "stain" and
        // "paintYellow", and Railing defaults to "metalDark". Rename an entry only together with
        // its users.
        m.Material("concrete", "concrete", C(1, 1, 1), 4);
        m.Material("concreteDark", "concrete", C(0.72f, 0.72f, 0.75f), 4);
        m.Material("brick", "brick", C(1, 1, 1), 3);
        m.Material("plaster", "plaster", C(1, 0.97f, 0.92f), 5);
        m.Material("plasterOchre", "plaster", C(0.95f, 0.78f, 0.55f), 5);
        m.Material("plasterBlue", "plaster", C(0.68f, 0.78f, 0.9f), 5);
        m.Material("plasterRose", "plaster", C(0.92f, 0.7f, 0.65f), 5);
        m.Material("crate", "crate", C(1, 1, 1), 1, fit: true);
        m.Material("planks", "planks", C(1, 1, 1), 3);
        m.Material("metal", "metal", C(1, 1, 1), 3, metal: true);
        m.Material("metalDark", "metal", C(0.55f, 0.57f, 0.6f), 3, metal: true);
        m.Material("containerRed", "corrugated", C(0.78f, 0.3f, 0.22f), 3, metal: true);
        m.Material("containerBlue", "corrugated", C(0.26f, 0.45f, 0.72f), 3, metal: true);
        m.Material("containerGreen", "corrugated", C(0.32f, 0.58f, 0.36f), 3, metal: true);
        m.Material("containerOrange", "corrugated", C(0.9f, 0.55f, 0.18f), 3, metal: true);
        m.Material("barrel", "corrugated", C(0.62f, 0.2f, 0.15f), 1.5f, metal: true);
        m.Material("water", "water", C(1, 1, 1, 0.8f), 7, specular: 0.8f, transparent: true, doubleSided: true);
        m.Material("stripes", "stripes", C(1, 1, 1), 2);
        m.Material("paintYellow", null, C(0.95f, 0.78f, 0.15f), 1);
        m.Material("glass", null, C(0.12f, 0.17f, 0.24f), 1, specular: 0.9f);
        m.Material("lamp", null, C(1, 0.9f, 0.7f), 1, emission: C(0.9f, 0.78f, 0.55f));
        m.Material("tiles", "tiles", C(1, 1, 1), 3);
        m.Material("asphalt", "asphalt", C(1, 1, 1), 6);
        m.Material("gravel", "gravel", C(1, 1, 1), 4);
        m.Material("roof", "corrugated", C(0.55f, 0.5f, 0.48f), 3, metal: true);
        m.Material("bark", "planks", C(0.55f, 0.45f, 0.38f), 1.5f);
        m.Material("foliage", "grass", C(0.62f, 0.75f, 0.45f), 2);
        m.Material("crateFrame", "planks", C(0.62f, 0.47f, 0.32f), 1.5f);
        m.Material("wire", null, C(0.07f, 0.07f, 0.08f), 1);
        m.Material("tyre", null, C(0.09f, 0.09f, 0.1f), 1, specular: 0.05f);
        m.Material("tailLight", null, C(0.8f, 0.1f, 0.08f), 1, emission: C(0.5f, 0.04f, 0.02f));
        m.Material("carRed", null, C(0.62f, 0.12f, 0.1f), 1, metal: true);
        m.Material("carWhite", null, C(0.86f, 0.86f, 0.84f), 1, metal: true);
        m.Material("carBlue", null, C(0.18f, 0.3f, 0.55f), 1, metal: true);
        m.Material("signBlue", null, C(0.12f, 0.26f, 0.5f), 1);
        m.Material("paintWhite", null, C(0.92f, 0.92f, 0.9f), 1);
        m.Material("dirt", "grime", C(0.42f, 0.34f, 0.25f, 0.85f), 1, transparent: true, fit: true);
        m.Material("stain", "grime", C(0.1f, 0.09f, 0.08f, 0.8f), 1, specular: 0.3f, transparent: true, fit: true);
    }

    /// <summary>
    /// Builds new nodes on each call, which matters because a JsonNode can have only one parent and
    /// so can't be shared between two maps.
    /// </summary>
    public static JsonObject Environment(float[] ambient, float[] skyTop, float[] skyHorizon, float[] sunRotation, float[] sunColor, float sunIntensity, float[] fogColor, float fogStart, float fogEnd) => new()
    {
        ["ambient"] = MapBuilder.Arr(ambient),
        ["skyTop"] = MapBuilder.Arr(skyTop),
        ["skyHorizon"] = MapBuilder.Arr(skyHorizon),
        ["sun"] = new JsonObject { ["rotation"] = MapBuilder.Arr(sunRotation), ["color"] = MapBuilder.Arr(sunColor), ["intensity"] = sunIntensity },
        ["fog"] = new JsonObject { ["mode"] = "linear", ["color"] = MapBuilder.Arr(fogColor), ["start"] = fogStart, ["end"] = fogEnd },
    };

    /// <summary>
    /// The markers the match hands over: welcome camera, grenade spots and the spawn lists, and the bomb light.
    /// Team A spawns around <paramref name="baseA"/> facing <paramref name="yawA"/>, team B likewise.
    /// </summary>
    public static void Markers(MapBuilder m, System.Numerics.Vector3 camera, float cameraPitch, float cameraYaw,
        System.Numerics.Vector3[] grenades, System.Numerics.Vector3 baseA, float yawA, System.Numerics.Vector3 baseB, float yawB,
        System.Numerics.Vector3 c4Point)
    {
        var root = m.Group(MapFormat.ReferencePoints);
        m.Marker(MapFormat.WelcomeCamera, root, camera, cameraYaw, cameraPitch);
        var he = m.Group(MapFormat.Hegrenades, root);
        for (var i = 0; i < grenades.Length; i++) m.Marker($"HeSpot{i + 1}", he, grenades[i]);
        var spawns = m.Group(MapFormat.SpawnPoints, root);
        var normal = m.Group(MapFormat.SpawnPointsNormal, root);
        // two rows of four: the free-for-all and deathmatch points spread wider than the round-start points
        for (var team = 0; team < 2; team++)
        {
            var centre = team == 0 ? baseA : baseB;
            var yaw = team == 0 ? yawA : yawB;
            var letter = team == 0 ? "A" : "B";
            // Yaw is in degrees around the vertical axis: 0 faces +Z and 90 faces +X. The right
            // vector below follows from it, so at yaw 0 right is +X.
            var fwd = new System.Numerics.Vector3(MathF.Sin(yaw * MathF.PI / 180), 0, MathF.Cos(yaw * MathF.PI / 180));
            var right = new System.Numerics.Vector3(fwd.Z, 0, -fwd.X);
            for (var i = 0; i < 8; i++)
            {
                // Columns come out as -1.5, -0.5, 0.5 and 1.5, centring the four on the base; row
                // is 0 for the first four points and 1 for the rest.
                var col = i % 4 - 1.5f;
                var row = i / 4;
                // These points lie 2.5 and 6 units behind the centre. At yaw 0 the first one is
                // 6.75 to the left and 2.5 back.
                var spawn = centre + right * (col * 4.5f) - fwd * (row * 3.5f + 2.5f);
                m.Marker($"Team{letter}Spawn{i + 1}", spawns, spawn with { Y = centre.Y + 0.05f }, yaw);
                // The round-start rows sit 2 units in front of the centre and 0.5 behind it, so
                // they don't coincide with the spawn rows above.
                var start = centre + right * (col * 2.5f) + fwd * (2f - row * 2.5f);
                m.Marker($"Team{letter}Normal{i + 1}", normal, start with { Y = centre.Y + 0.05f }, yaw);
            }
        }
        // Has no parent, unlike the markers, and starts disabled.
        m.PointLight(MapFormat.C4Point, null, c4Point, C(1f, 0.15f, 0.1f), 2.5f, 7f, enabled: false, exactName: true);
    }

    /// <summary>A painted outline on the ground around a bomb site, and its trigger volume.</summary>
    public static void BombSite(MapBuilder m, string tag, System.Numerics.Vector3 min, System.Numerics.Vector3 max, string? parent)
    {
        // The trigger always reaches 5 units above min.Y; the Y of max is ignored.
        m.Box("Site" + tag, parent, min, max with { Y = min.Y + 5f }, null, "trigger", tag);
        // worn ground where bombs get planted: scuffed patches and a few dark stains, under the paint
        var size = max - min;
        // Derived from the tag instead of a random source, so a site gets the same patches on
        // every run: "A" gives 65 * 7 = 455. The tag must not be empty.
        var seed = tag[0] * 7;
        for (var i = 0; i < 5; i++)
        {
            // Keeps patch centres between 20% and just under 80% of the site. For tag "A" and i =
            // 0, 455 % 100 = 55 gives 0.53.
            var u = 0.2f + 0.6f * ((seed + i * 37) % 100) / 100f;
            var v = 0.2f + 0.6f * ((seed + i * 61 + 13) % 100) / 100f;
            // Each patch lies 0.001 higher than the last, so overlapping ones don't flicker. The
            // stains at 0.011 clear the highest patch at 0.008, and the paint's top at 0.03 clears
            // both.
            var at = new System.Numerics.Vector3(min.X + size.X * u, min.Y + 0.004f + i * 0.001f, min.Z + size.Z * v);
            // The remainder is taken before the division, so widths run from 2.5 to 5.4 in steps
            // of 0.1.
            var across = 2.5f + (seed + i * 11) % 30 / 10f;
            m.Add("SiteDirt", parent, at, new(0, (seed + i * 53) % 180, 0), new(across, 1, across * 0.7f), "plane", "dirt");
        }
        for (var i = 0; i < 3; i++)
        {
            // A narrower range than for the patches, 30% to just under 70%, which gathers the
            // stains towards the middle.
            var u = 0.3f + 0.4f * ((seed + i * 29 + 7) % 100) / 100f;
            var v = 0.3f + 0.4f * ((seed + i * 43 + 3) % 100) / 100f;
            var at = new System.Numerics.Vector3(min.X + size.X * u, min.Y + 0.011f, min.Z + size.Z * v);
            m.Add("SiteStain", parent, at, new(0, (seed + i * 71) % 180, 0), new(0.9f + i * 0.3f, 1, 0.6f + i * 0.2f), "plane", "stain");
        }
        const float w = 0.35f;
        var y0 = min.Y + 0.01f;
        var y1 = min.Y + 0.03f;
        // The four strips lie inside the site's bounds and overlap at the corners, so the outer
        // edge of the paint matches the trigger's footprint.
        m.Box("SitePaint" + tag, parent, new(min.X, y0, min.Z), new(max.X, y1, min.Z + w), "paintYellow", "none");
        m.Box("SitePaint" + tag, parent, new(min.X, y0, max.Z - w), new(max.X, y1, max.Z), "paintYellow", "none");
        m.Box("SitePaint" + tag, parent, new(min.X, y0, min.Z), new(min.X + w, y1, max.Z), "paintYellow", "none");
        m.Box("SitePaint" + tag, parent, new(max.X - w, y0, min.Z), new(max.X, y1, max.Z), "paintYellow", "none");
    }

    /// <summary>A big letter painted on the ground from bars, readable from the air and from the welcome camera.</summary>
    public static void Letter(MapBuilder m, char letter, System.Numerics.Vector3 centre, float size, string? parent) =>
        Letter(m, letter, centre, size, parent, null);

    /// <summary>
    /// A letter painted from bars: on the ground (no <paramref name="wallNormal"/>), or on a wall whose face points
    /// along <paramref name="wallNormal"/>, upright and reading left to right for someone facing the wall.
    /// </summary>
    public static void Letter(MapBuilder m, char letter, System.Numerics.Vector3 centre, float size, string? parent,
        System.Numerics.Vector3? wallNormal, string paint = "paintYellow")
    {
        var bar = size * 0.16f;
        var h = size / 2;
        // Takes a rectangle in letter space, with x to the reader's right, z towards the top and
        // the origin at the letter's centre. On the ground those axes map straight to world X and
        // Z, so the top of the letter points to +Z.
        void Bar(float x0, float z0, float x1, float z1)
        {
            if (wallNormal is not { } n)
            {
                m.Box("Letter" + letter, parent, new(centre.X + x0, centre.Y + 0.015f, centre.Z + z0), new(centre.X + x1, centre.Y + 0.035f, centre.Z + z1), paint, "none");
                return;
            }
            // the reader faces -n; their right is up x (-n)
            var right = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, -n);
            // With a thickness of 0.03 centred 0.02 out, the bar starts 0.005 in front of the
            // wall, which keeps the two surfaces from coinciding.
            var mid = centre + right * ((x0 + x1) / 2) + System.Numerics.Vector3.UnitY * ((z0 + z1) / 2) + n * 0.02f;
            var yaw = MathF.Atan2(n.X, n.Z) * 180 / MathF.PI;
            m.BoxAt("Letter" + letter, parent, mid, new(MathF.Abs(x1 - x0), MathF.Abs(z1 - z0), 0.03f), paint, yaw, "none");
        }
        // Only 'A' and 'B' have shapes; any other letter adds nothing and raises no error. At size
        // 10, h is 5 and bar 1.6, so an A is 7 wide and 10 tall.
        switch (letter)
        {
            case 'A':
                Bar(-h * 0.7f, -h, -h * 0.7f + bar, h);
                Bar(h * 0.7f - bar, -h, h * 0.7f, h);
                Bar(-h * 0.7f, h - bar, h * 0.7f, h);
                Bar(-h * 0.7f, -bar / 2, h * 0.7f, bar / 2);
                break;
            case 'B':
                Bar(-h * 0.7f, -h, -h * 0.7f + bar, h);
                Bar(-h * 0.7f, h - bar, h * 0.5f, h);
                Bar(-h * 0.7f, -bar / 2, h * 0.6f, bar / 2);
                Bar(-h * 0.7f, -h, h * 0.6f, -h + bar);
                // The upper bowl ends at 0.5 h and the lower at 0.6 h, so the middle bar runs to
                // the wider one to close both.
                Bar(h * 0.5f - bar, 0, h * 0.5f, h);
                Bar(h * 0.6f - bar, -h, h * 0.6f, 0);
                break;
        }
    }

    public static void Railing(MapBuilder m, string? parent, System.Numerics.Vector3 a, System.Numerics.Vector3 b, float height = 1.1f, string material = "metalDark")
    {
        // Min and Max let the ends come in either order, and the 0.05 padding gives a straight run
        // its thickness: (0,0,0) to (4,0,0) becomes a box 4.1 by 1.1 by 0.1. The box is aligned to
        // the axes, so ends that differ in both X and Z would fill the whole rectangle between
        // them.
        var lo = System.Numerics.Vector3.Min(a, b) - new System.Numerics.Vector3(0.05f, 0, 0.05f);
        var hi = System.Numerics.Vector3.Max(a, b) + new System.Numerics.Vector3(0.05f, height, 0.05f);
        m.Box("Railing", parent, lo, hi, material, "solid", "Metal");
    }
}
