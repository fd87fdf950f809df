using System.Diagnostics;
using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), plays a "NORMAL" round of two on Sandport on the in-memory
/// service and saves the effects: the bomb planted at site A, a grenade's blast, a flash's white-out with its blur,
/// and the drained colours a dead player watches in. With <c>--time</c> it also prints the frame time of the same
/// view without effects, with the white-out and blur, and with the desaturation.
/// Usage: EffectShots [--out DIR] [--width W] [--height H] [--time]
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        var outDir = Path.GetTempPath();
        int width = 1280, height = 720;
        var time = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--width" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w >= 64: width = w; i++; break;
                case "--height" when i + 1 < args.Length && int.TryParse(args[i + 1], out var h) && h >= 64: height = h; i++; break;
                case "--time": time = true; break;
                default: Console.Error.WriteLine($"bad option {args[i]}"); return 2;
            }
        }
        var log = new Log { WriteToConsole = true };
        var window = RaylibRenderer.Open(new RaylibRendererOptions
        {
            width = width, height = height, contentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            keepLastFrame = true, resizable = false, vsync = false, msaa = false,
        }, log, out var why);
        if (window == null)
        {
            Console.Error.WriteLine($"no window: {why}");
            return 1;
        }
        try
        {
            foreach (var s in Shoot(window, outDir, time)) Console.WriteLine(s);
        }
        finally
        {
            window.Dispose();
        }
        return 0;
    }

    private static List<string> Shoot(RaylibRenderer window, string outDir, bool time)
    {
        var result = new List<string>();
        using var cluster = new LocalCluster();
        var games = new List<GameInstance>();
        foreach (var (name, team) in new[] { ("alice", GameSettings.TeamB), ("bob", GameSettings.TeamA) })
        {
            var g = cluster.AddGame(name, x =>
            {
                GameContent.Register(x);
                x.Prefs.SetInt("StartMoney", 1600);
                if (name == "alice") x.Renderer = window;
            });
            games.Add(g);
            QuickPlay.Start(g, "Sandport", GameSettings.ModeNormal, name, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, 0.1f);
            GameSettings.Of(g).rc!.PrepareRespawn(team, true, false);
        }
        var a = games[0];
        cluster.RunUntil(() => games.All(g => GameSettings.Of(g).rc!.ourPlayer is { playerKilled: false }) && GameSettings.Of(a).C4Who != "", 40f, 0.1f);
        var rc = GameSettings.Of(a).rc!;
        var alice = rc.ourPlayer!;
        Wait(cluster, 0.5f);
        Console.WriteLine($"post frames before any effect: {window.postFrames}");

        // ---- the plant at site A ----
        var site = a.FindGameObjectsWithTag(Tags.SiteA).SelectMany(o => o.GetComponents<Collider>()).First(c => c.isTrigger).bounds;
        var world = PhysicsWorld.For(a);
        var spot = site.center;
        if (world.Raycast(new Vector3(spot.X, site.max.Y + 2f, spot.Z), -Vector3.UnitY, out var floor, site.size.Y + 6f)) spot = floor.point + new Vector3(0, 0.05f, 0);
        alice.transform.position = spot;
        Wait(cluster, 0.3f);
        rc.plantHeld = true;
        cluster.RunUntil(() => a.FindObjectOfType<C4>() != null, 10f, 0.1f);
        rc.plantHeld = false;
        var bomb = a.FindObjectOfType<C4>()!.transform.position;
        Console.WriteLine($"bomb planted in a site: {BombRules.InsideSite(a, bomb)}");
        var back = OpenDirection(world, bomb + Vector3.UnitY, 3f) ?? Vector3.UnitZ;
        alice.transform.position = bomb + back * 1.6f;
        Face(alice, -back, 42f);
        Wait(cluster, 1.0f);
        Frames(cluster, 2);
        result.Add(Save(window, Path.Combine(outDir, "effects-plant.png")));

        // ---- a grenade's blast on open ground ----
        // open from the knees up, so no low wall hides the blast
        var open = OpenDirection(world, alice.transform.position + Vector3.UnitY * 0.4f, 14f) ?? Vector3.UnitX;
        Face(alice, open, 4f);
        Wait(cluster, 0.5f);
        var at = alice.transform.position + open * 9f;
        if (world.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 8f)) at = ground.point;
        Frames(cluster, 2);
        result.Add(Save(window, Path.Combine(outDir, "effects-explosion-before.png")));
        Explosions.Of(a).Explode(at);
        Frames(cluster, 14);
        result.Add(Save(window, Path.Combine(outDir, "effects-explosion.png")));
        Wait(cluster, 5f);

        // ---- a flash: white-out and blur, turning so the blur shows ----
        Face(alice, open, 4f);
        Wait(cluster, 0.3f);
        var framesBefore = window.postFrames;
        alice.GetComponent<FlashbangEffectScript>()!.Blind();
        var look = alice.GetComponent<FPSMouseLook>()!;
        for (var i = 0; i < 150; i++)
        {
            alice.transform.rotation *= Mathf.Euler(0f, 0.6f, 0f);
            look.originalRotation = alice.transform.localRotation;
            cluster.Step(Dt);
        }
        Console.WriteLine($"post frames while blinded: {window.postFrames - framesBefore} of 150");
        result.Add(Save(window, Path.Combine(outDir, "effects-whiteout.png")));
        if (time)
        {
            Console.WriteLine($"frame ms, white-out and blur: {FrameMs(cluster, 60):F1}");
            var cam = alice.playerCamera!.gameObject.GetComponent<Camera>()!;
            var fx = alice.GetComponent<FlashbangEffectScript>()!;
            fx.enabled = false;
            Console.WriteLine($"frame ms, no effects: {FrameMs(cluster, 60):F1}");
            cam.effects.desaturate = 1f;
            Console.WriteLine($"frame ms, desaturation: {FrameMs(cluster, 60):F1}");
            cam.effects.desaturate = 0f;
            fx.enabled = true;
        }
        Wait(cluster, 11f);

        // ---- killed: the dead watch in drained colours ----
        var bob = GameSettings.Of(games[1]).rc!.ourPlayer!;
        var victim = games[1].FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == alice.playerID && !p.isGone);
        var sniper = victim.playerWeapons!.totalWeapons.FindIndex(w => w.entry?.name == "AWP");
        victim.view!.RPC(Calls.DamageRemote, RpcTarget.All, new[] { sniper, (int)BodyPart.Torso, DamageRules.DirectionFront }, NetSession.Of(games[1])!.player.ActorNumber);
        cluster.RunUntil(() => alice.playerKilled, 5f, Dt);
        Wait(cluster, 1.6f);
        Frames(cluster, 2);
        Console.WriteLine($"desaturation when dead: {RenderRegistry.Of(a).mainCamera?.effects.desaturate:F2}");
        result.Add(Save(window, Path.Combine(outDir, "effects-desaturation.png")));
        _ = bob;
        return result;
    }

    /// <summary>A level direction from <paramref name="from"/> with nothing in the way for <paramref name="clear"/> metres.</summary>
    private static Vector3? OpenDirection(PhysicsWorld world, Vector3 from, float clear)
    {
        for (var deg = 0; deg < 360; deg += 15)
        {
            var d = new Vector3(MathF.Sin(deg * Mathf.Deg2Rad), 0, MathF.Cos(deg * Mathf.Deg2Rad));
            if (!world.Raycast(from, d, out _, clear, ~(1 << Skirmish.Game.Layers.Player))) return d;
        }
        return null;
    }

    private static double FrameMs(LocalCluster cluster, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) cluster.Step(Dt);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>Time passing where nothing is photographed: coarse frames, since the window draws every one in software.</summary>
    private static void Wait(LocalCluster cluster, float seconds) => cluster.Run(seconds, 0.1f);

    private static void Frames(LocalCluster cluster, int n)
    {
        for (var i = 0; i < n; i++) cluster.Step(Dt);
    }

    private static void Face(PlayerNetwork p, Vector3 dir, float pitch)
    {
        p.transform.rotation = Mathf.LookRotation(new Vector3(dir.X, 0, dir.Z));
        p.GetComponent<FPSMouseLook>()!.originalRotation = p.transform.localRotation;
        p.playerCamera!.localRotation = Mathf.Euler(pitch, 0, 0);
        // the camera's own look turns it every frame from its pitch
        if (p.playerCamera.gameObject.GetComponent<FPSMouseLook>() is { } look)
        {
            look.originalRotation = Quaternion.Identity;
            look.rotationY = -pitch;
        }
    }

    private static string Save(RaylibRenderer window, string path)
    {
        if (!window.SaveScreenshot(path)) throw new InvalidOperationException($"could not save {path}");
        return path;
    }
}
