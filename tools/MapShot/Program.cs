using System.Globalization;
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

// Screenshots of a map: dotnet run --project tools/MapShot -- <scene> <out.png> [x y z pitch yaw] ...
// With no pose the welcome camera's is used; several poses give several pictures (out-1.png, out-2.png ...).
// dotnet run --project tools/MapShot -- --time: how long loading each map takes without a window.
if (args is ["--time"])
{
    foreach (var entry in MapContent.Maps)
    {
        var times = new List<double>();
        MapLoadResult? last = null;
        for (var i = 0; i < 11; i++)
        {
            using var headless = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false }, ContentRoot = FindContent() });
            var sw = System.Diagnostics.Stopwatch.StartNew();
            last = MapLoader.LoadFile(headless, MapContent.PathOf(headless, entry));
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"{entry.sceneName}: headless load median {times[times.Count / 2]:F1} ms (range {times[0]:F1}..{times[^1]:F1}), " +
            $"{last!.objectCount} objects -> {last.staticMeshCount} merged meshes, {last.staticVertexCount} vertices, {last.colliderCount} colliders");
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
for (var i = 2; i + 5 <= args.Length; i += 5)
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
Console.WriteLine($"{scene}: {result.objectCount} objects, {result.staticMeshCount} merged meshes ({result.staticVertexCount} vertices, {result.staticTriangleCount} triangles), {result.colliderCount} colliders, {result.lightCount} lights");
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
    var file = poses.Count == 1 ? output : Path.ChangeExtension(output, null) + $"-{i + 1}.png";
    window.SaveScreenshot(file);
    game.Loop.Step(1 / 60f);
    Console.WriteLine($"saved {file}");
}
return 0;

static string FindContent()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "content", "maps"))) return Path.Combine(d.FullName, "content");
    return Path.Combine(AppContext.BaseDirectory, "content");
}
