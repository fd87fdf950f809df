using System.Globalization;
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

// Screenshots of a map: dotnet run --project tools/MapShot -- <scene> <out.png> [x y z pitch yaw] ...
// With no pose the welcome camera's is used; several poses give several pictures (out-1.png, out-2.png ...).
// With --places instead of poses: five pictures from the match's own markers (both spawns, both sites, mid), named
// out-spawnA.png, out-spawnB.png, out-siteA.png, out-siteB.png, out-mid.png, the same places on every run.
// dotnet run --project tools/MapShot -- --time: how long loading each map takes without a window, and its memory.
if (args is ["--time"])
{
    // a server or bot loads without the drawn meshes; a player's game builds them and the light map too
    foreach (var entry in MapContent.Maps)
        foreach (var drawn in new[] { false, true })
        {
            var times = new List<double>();
            MapLoadResult? last = null;
            long retained = 0, allocated = 0;
            for (var i = 0; i < 11; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var before = GC.GetTotalMemory(true);
                var allocBefore = GC.GetAllocatedBytesForCurrentThread();
                using var headless = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false }, ContentRoot = FindContent() });
                var sw = System.Diagnostics.Stopwatch.StartNew();
                last = MapLoader.LoadFile(headless, MapContent.PathOf(headless, entry), drawn: drawn);
                times.Add(sw.Elapsed.TotalMilliseconds);
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
                // what the loaded map keeps alive: the game with its objects, merged meshes, light map and colliders
                retained = GC.GetTotalMemory(true) - before;
            }
            times.Sort();
            var lightmap = last!.lightmap is { } map ? $", light map {map.width} x {map.height}" : "";
            Console.WriteLine($"{entry.sceneName} ({(drawn ? "drawn" : "server")}): load median {times[times.Count / 2]:F1} ms (range {times[0]:F1}..{times[^1]:F1}), " +
                $"{last.objectCount} objects -> {last.staticMeshCount} merged meshes, {last.staticVertexCount} vertices, {last.staticTriangleCount} triangles{lightmap}, " +
                $"{last.colliderCount} colliders; {retained / 1024.0 / 1024:F1} MB kept, {allocated / 1024.0 / 1024:F1} MB allocated while loading");
        }
    var paint = System.Diagnostics.Stopwatch.StartNew();
    foreach (var name in MapTextures.Names) MapTextures.Generate(name);
    Console.WriteLine($"painting all {MapTextures.Names.Count()} textures: {paint.Elapsed.TotalMilliseconds:F0} ms");
    return 0;
}
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: MapShot <scene name> <out.png> [x y z pitch yaw]...");
    return 2;
}
var scene = args[0];
var output = args[1];
var poses = new List<(Vector3 pos, Vector3 euler)?>();
var places = args.Length > 2 && args[2] == "--places";
for (var i = 2; !places && i + 5 <= args.Length; i += 5)
{
    float F(int k) => float.Parse(args[i + k], CultureInfo.InvariantCulture);
    poses.Add((new Vector3(F(0), F(1), F(2)), new Vector3(F(3), F(4), 0)));
}
if (poses.Count == 0) poses.Add(null);

var log = new Log();
var root = FindContent();
var window = RaylibRenderer.Open(new RaylibRendererOptions { contentRoot = root, keepLastFrame = true, vsync = false }, log, out var why);
if (window == null)
{
    Console.Error.WriteLine($"no window: {why}");
    return 1;
}
using var game = new GameInstance(new GameOptions { Renderer = window, Log = log, ContentRoot = root });
MapContent.Register(game);
if (!game.Scenes.LoadScene(scene)) return 1;
var watch = System.Diagnostics.Stopwatch.StartNew();
game.Loop.Step(1 / 60f);
Console.WriteLine($"first frame with the map (load, textures, upload): {watch.Elapsed.TotalMilliseconds:F0} ms");
var result = MapContent.LastLoad(game);
if (result is not { ok: true })
{
    Console.Error.WriteLine(result?.error ?? "no load");
    return 1;
}
Console.WriteLine($"{scene}: {result.objectCount} objects, {result.staticMeshCount} merged meshes in {result.staticPieceCount} pieces ({result.staticVertexCount} vertices, {result.staticTriangleCount} triangles, {result.hiddenTriangleCount} hidden ones left out" +
    (result.lightmap is { } lm ? $", light map {lm.width} x {lm.height}" : "") + $"), {result.colliderCount} colliders, {result.lightCount} lights");
if (poses.Count == 1 && poses[0] == null && Environment.GetEnvironmentVariable("MAPSHOT_PLAN") == "1")
{
    // the plan of the map, as the room list and the radar show it
    var entry = MapContent.Maps.First(m => m.sceneName == scene);
    var plan = MapPreview.Get(game, entry, 512)!;
    var canvas = game.CreateObject("PlanCanvas");
    canvas.AddComponent<OverlayCanvas>(c => c.sortingOrder = 100);
    var pic = game.CreateObject("Plan", canvas.transform);
    pic.AddComponent<OverlayImage>(i => { i.texture = plan; i.scaleMode = ImageScaleMode.Fit; }).Stretch();
}
var camObject = game.CreateObject("ShotCamera");
var cam = camObject.AddComponent<Camera>(c => { c.fieldOfView = 60; c.farClipPlane = 1200; });
var welcome = game.Find("_ReferencePoints/WelcomeCamera")!.transform;
var names = new List<string>();
if (places)
{
    poses.Clear();
    foreach (var (name, pose) in Places(game))
    {
        names.Add(name);
        poses.Add(pose);
    }
}
for (var i = 0; i < poses.Count; i++)
{
    if (poses[i] is { } p)
    {
        camObject.transform.position = p.pos;
        camObject.transform.rotation = Mathf.Euler(p.euler);
    }
    else
    {
        camObject.transform.position = welcome.position;
        camObject.transform.rotation = welcome.rotation;
    }
    for (var f = 0; f < 3; f++) game.Loop.Step(1 / 60f);
    var file = places ? Path.ChangeExtension(output, null) + $"-{names[i]}.png"
        : poses.Count == 1 ? output : Path.ChangeExtension(output, null) + $"-{i + 1}.png";
    window.SaveScreenshot(file);
    game.Loop.Step(1 / 60f);
    Console.WriteLine($"saved {file}");
}
return 0;

// Both round starts seen from behind their first point at eye height, both bomb sites seen from the side of the
// middle, and the middle between the two spawns looking along the line from team A's side towards team B's.
static IEnumerable<(string, (Vector3, Vector3))> Places(GameInstance game)
{
    const float eye = 1.7f;
    Vector3 Spot(string path) => game.Find(path)!.transform.position;
    var a = Spot("_ReferencePoints/SpawnPointsNormal/TeamANormal1");
    var b = Spot("_ReferencePoints/SpawnPointsNormal/TeamBNormal1");
    var mid = (a + b) / 2;
    (Vector3, Vector3) Look(Vector3 from, Vector3 at)
    {
        var d = at - from;
        var yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        var pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180 / MathF.PI;
        return (from, new Vector3(pitch, yaw, 0));
    }
    (Vector3, Vector3) Spawn(Vector3 at, Vector3 other)
    {
        var back = Vector3.Normalize((at - other) with { Y = 0 });
        var from = at + back * 3 + new Vector3(0, eye, 0);
        return Look(from, new Vector3(mid.X, from.Y - 0.6f, mid.Z));
    }
    yield return ("spawnA", Spawn(a, b));
    yield return ("spawnB", Spawn(b, a));
    var physics = PhysicsWorld.For(game);
    // the farthest free spot up to `reach` from `at` among sixteen headings (the preferred one first), short of walls
    Vector3 Back(Vector3 at, Vector3 preferred, float reach, float height)
    {
        var origin = at + new Vector3(0, height, 0);
        var best = origin;
        var bestFree = -1f;
        var baseYaw = MathF.Atan2(preferred.X, preferred.Z);
        for (var k = 0; k < 16; k++)
        {
            // try the preferred heading, then alternate either side of it
            var turn = (k + 1) / 2 * (k % 2 == 0 ? 1 : -1) * MathF.PI / 8;
            var dir = new Vector3(MathF.Sin(baseYaw + turn), 0, MathF.Cos(baseYaw + turn));
            var free = physics.Raycast(origin, dir, out var hit, reach) ? hit.distance - 0.8f : reach;
            if (free > bestFree + 1.5f)
            {
                bestFree = free;
                best = origin + dir * MathF.Max(0, free);
            }
        }
        return best;
    }
    foreach (var tag in new[] { "A", "B" })
    {
        var site = game.FindGameObjectsWithTag(tag).First(o => o.GetComponent<Collider>() is { isTrigger: true });
        var centre = site.transform.position with { Y = site.transform.position.Y - site.transform.lossyScale.Y / 2 };
        var towardsMid = Vector3.Normalize((mid - centre) with { Y = 0 });
        var reach = MathF.Max(site.transform.lossyScale.X, site.transform.lossyScale.Z) * 0.9f;
        yield return ("site" + tag, Look(Back(centre, towardsMid, reach, 4.5f), centre));
    }
    var along = Vector3.Normalize((b - a) with { Y = 0 });
    var eyeMid = Back(mid, -along, 9, 3.5f);
    yield return ("mid", Look(eyeMid, (mid + along * 10) with { Y = eyeMid.Y - 2f }));
}

static string FindContent()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "content", "maps"))) return Path.Combine(d.FullName, "content");
    return Path.Combine(AppContext.BaseDirectory, "content");
}
