using System.Diagnostics;
using System.Globalization;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>
/// "window16": the full room of "room16" with the first player's game drawn in a real window (run it under Xvfb).
/// All games step on one manual clock, so every run draws the same frames and two builds compare frame by frame.
/// Every 30th measured frame is recorded and replayed bare (<see cref="RaylibRenderer.ReplayRecorded"/>) right
/// after it: the ratio of the frame to its own replay is the renderer's overhead over the draws themselves.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Skirmish.Bench -- window16 [--map Sandport] [--players 16] [--warmup 20] [--seconds 20] [--quality 1] [--msaa|--no-msaa] [--width 1280 --height 720] [--raylib-draws | --alternate [raylib-draws|unlit-through-lit|lights-per-view|unsorted|trilinear|small-ones|all|no-lightmap]] [--pieces 1000] [--content DIR] [--screenshot PATH]</code>
/// </summary>
public static class WindowRoom
{
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0 || args[0] != "window16") return false;
        code = Run(args[1..]);
        return true;
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>Draws through the window only while <see cref="drawing"/>; otherwise as a headless game.</summary>
    private sealed class Switchable(RaylibRenderer window) : IRenderer
    {
        private readonly NullRenderer _off = new(window.width, window.height);
        public bool drawing;
        public double renderMs, submitMs;
        private long _start;
        public bool isHeadless => false;
        public bool shouldClose => false;
        public int width => window.width;
        public int height => window.height;
        public ICanvas canvas => drawing ? window.canvas : _off.canvas;
        public void BeginFrame(GameInstance game)
        {
            _start = Stopwatch.GetTimestamp();
            if (drawing) window.BeginFrame(game); else _off.BeginFrame(game);
        }
        public void RenderWorld(GameInstance game)
        {
            if (drawing) window.RenderWorld(game); else _off.RenderWorld(game);
            submitMs = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        }
        public void EndFrame(GameInstance game)
        {
            if (drawing) window.EndFrame(game); else _off.EndFrame(game);
            renderMs = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        }
        public bool SaveScreenshot(string path) => window.SaveScreenshot(path);
        public Texture CreateTexture(Image image) => window.CreateTexture(image);
        public Texture? LoadTexture(string path) => window.LoadTexture(path);
        public Texture RenderToTexture(int width, int height, Action<ICanvas> draw) => window.RenderToTexture(width, height, draw);
        public void Dispose() => window.Dispose();
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    private static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var s = v.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }

    public static int Run(string[] args)
    {
        var map = Arg(args, "--map", "Sandport");
        var players = int.Parse(Arg(args, "--players", "16"), CultureInfo.InvariantCulture);
        var warmup = float.Parse(Arg(args, "--warmup", "20"), CultureInfo.InvariantCulture);
        var seconds = float.Parse(Arg(args, "--seconds", "20"), CultureInfo.InvariantCulture);
        var quality = int.Parse(Arg(args, "--quality", QualitySettings.DefaultLevel.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        var shot = Arg(args, "--screenshot", "");
        var width = int.Parse(Arg(args, "--width", "1280"), CultureInfo.InvariantCulture);
        var height = int.Parse(Arg(args, "--height", "720"), CultureInfo.InvariantCulture);
        bool? msaa = args.Contains("--msaa") ? true : args.Contains("--no-msaa") ? false : null;
        const float dt = 1f / 60f;
        // --content DIR: another content folder, e.g. one whose map has its baked light taken out
        var content = Arg(args, "--content", "") is { Length: > 0 } dir ? dir : LoadRoom.FindContent();
        var log = new Log { WriteToConsole = false };

        var window = RaylibRenderer.Open(new RaylibRendererOptions
        {
            width = width, height = height, resizable = false, vsync = false, msaa = msaa, qualityLevel = quality, contentRoot = content,
        }, log, out var why);
        if (window == null)
        {
            Console.Error.WriteLine($"window16: no window: {why} (run it under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }
        // A/B switches in one build: raylib's own DrawMesh for every world draw, another size of the map's pieces
        window.leanDrawsOff = args.Contains("--raylib-draws");
        if (args.Contains("--pieces")) MapChunks.maxTriangles = int.Parse(Arg(args, "--pieces", "1000"), CultureInfo.InvariantCulture);
        var screen = new Switchable(window);
        Console.WriteLine($"window16: OpenGL {window.glRenderer}; multisampling {(window.multisampled ? "on" : "off")}; quality {QualitySettings.names[Math.Clamp(quality, 0, 2)]}");

        using var cluster = new LocalCluster(version: NetworkSetup.NetworkVersion);
        for (var i = 0; i < players; i++)
        {
            var game = new GameInstance(new GameOptions
            {
                Seed = 100 + i, Log = i == 0 ? log : new Log { WriteToConsole = false }, ContentRoot = content,
                Renderer = i == 0 ? screen : null,
            });
            GameContent.Register(game);
            game.Gui.recordControls = false;
            if (i == 0) QualitySettings.Of(game).SetQualityLevel(quality);
            var client = new RoomClient(cluster.Network.CreateClient(), cluster.Clock) { NickName = $" bot{i + 1} " };
            NetSession.Attach(game, client);
            cluster.Games.Add(game);
            client.Connect(cluster.Version);
            if (QuickPlay.Start(game, map, GameSettings.ModeTdm, $"bot{i + 1}", new QuickPlayOptions { MaxPlayers = players }) == null)
            {
                Console.Error.WriteLine($"window16: no map '{map}'");
                return 2;
            }
            // the watched player looks at the others and walks the spawn points, as the window of LoadRoom16.sh
            BotWalker.Start(game, BotScript.Parse(i == 0 ? "watch 20; spawns" : BotScript.DefaultText));
            cluster.RunUntil(() => GameSettings.Of(game).rc is { doneSetup: true }, 30f, dt);
        }
        cluster.Run(warmup, dt);

        screen.drawing = true;
        var frames = (int)Math.Round(seconds / dt);
        var render = new List<double>();
        var frame = new List<double>();
        var recordedFrames = new List<double>();
        var replays = new List<double>();
        var ratios = new List<double>();
        var draws = new List<double>();
        var tris = new List<double>();
        var watched = cluster.Games[0];
        // --alternate [SWITCH]: every other frame with one of the renderer's switches flipped, for a side-by-side
        // figure under any load: raylib-draws (default), unlit-through-lit, lights-per-view, unsorted, trilinear,
        // small-ones, all, no-lightmap (a white texel instead of the map's light map: what reading baked light costs)
        var alternate = args.Contains("--alternate");
        var flip = Arg(args, "--alternate", "raylib-draws") is { } a && !a.StartsWith("--", StringComparison.Ordinal) ? a : "raylib-draws";
        Action<bool>? setFlip = flip switch
        {
            "raylib-draws" => on => window.leanDrawsOff = on,
            "unlit-through-lit" => on => window.unlitThroughLit = on,
            "lights-per-view" => on => window.lightsPerViewOnly = on,
            "unsorted" => on => window.unsortedOpaque = on,
            "trilinear" => on => window.trilinearAlways = on,
            "small-ones" => on => window.smallOnesKept = on,
            // every switch above but the draw path at once: the frame as it was drawn before them
            "all" => on =>
            {
                window.unlitThroughLit = window.lightsPerViewOnly = window.unsortedOpaque = on;
                window.trilinearAlways = window.smallOnesKept = on;
            },
            "no-lightmap" => on => window.lightmapsOff = on,
            _ => null,
        };
        if (alternate && setFlip == null)
        {
            Console.Error.WriteLine($"window16: no switch '{flip}' for --alternate");
            return 2;
        }
        var odd = new List<double>();
        var submit = new List<double>();
        for (var k = 0; k < frames + 30; k++)
        {
            var record = k >= 30 && k % 30 == 15;
            if (alternate) setFlip!(k % 2 == 1);
            if (record) window.RecordNextFrame();
            cluster.Clock.Advance(dt);
            cluster.Server.Poll();
            for (var g = 1; g < cluster.Games.Count; g++) cluster.Games[g].Loop.Step(dt);
            var t = Stopwatch.GetTimestamp();
            watched.Loop.Step(dt);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // the first frames upload meshes and textures
            if (k < 30) continue;
            frame.Add(ms);
            if (alternate && k % 2 == 1) odd.Add(screen.renderMs);
            else
            {
                render.Add(screen.renderMs);
                submit.Add(screen.submitMs);
            }
            draws.Add(window.drawCalls);
            tris.Add(window.trianglesDrawn);
            if (!record) continue;
            var bare = window.ReplayRecorded(3).ToList();
            var b = Median(bare);
            replays.Add(b);
            recordedFrames.Add(screen.renderMs);
            ratios.Add(screen.renderMs / b);
        }
        if (shot.Length > 0)
        {
            window.SaveScreenshot(shot);
            cluster.Step(dt);
            Console.WriteLine(window.lastScreenshotSaved ? $"last frame saved to {shot}" : $"screenshot {shot} not saved");
        }
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        Console.WriteLine($"{frames} frames of the watched player on '{map}' with {players} players (load average {load}):");
        Console.WriteLine($"  frame (game + draw):  median {Median(frame):F2} ms, 95th percentile {Percentile(frame, 0.95):F2} ms ({1000 / Median(frame):F0} fps)");
        Console.WriteLine($"  draw (3D, overlay, GUI, swap): median {Median(render):F2} ms, 95th percentile {Percentile(render, 0.95):F2} ms; of it handing the 3D pass and overlay to OpenGL (software OpenGL shades the vertices then) median {Median(submit):F2} ms, the rest (GUI, swap: the pixels) {Median(render) - Median(submit):F2} ms");
        if (alternate) Console.WriteLine($"  draw with {flip} (odd frames): median {Median(odd):F2} ms; as built / {flip} {Median(render) / Median(odd):F3}");
        Console.WriteLine($"  3D draw calls median {Median(draws):F0}, triangles median {Median(tris):F0}");
        Console.WriteLine($"  bare replay of {replays.Count} recorded frames: median {Median(replays):F2} ms against {Median(recordedFrames):F2} ms drawn; frame / replay median {Median(ratios):F3}");
        return 0;
    }
}
