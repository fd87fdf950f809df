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
/// With <c>--storm</c> it saves Ironworks' stormy night instead, dark and in a lightning flash.
/// With <c>--load N</c> it plays N players in one "TDM" room instead and prints the windowed client's frame times
/// without effects and while three grenades blast and a flash blinds every two seconds.
/// Usage: EffectShots [--out DIR] [--width W] [--height H] [--time] [--storm] [--load N]
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions().Flag("--time").Flag("--storm").Int("--load", 1, 32), (window, o) => Shots(window, o), msaa: false);

    private static List<string> Shots(RaylibRenderer window, ShotOptions o)
    {
        // a game closes its window when it is disposed, so the storm is a run of its own
        if (o.Get("--load", 0) > 0)
        {
            Load(window, o.Get("--load", 0));
            return [];
        }
        if (o.Has("--storm")) return [Storm(window, o.outDir)];
        return Shoot(window, o.outDir, o.Has("--time"));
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
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "effects-plant.png")));

        // ---- a grenade's blast on open ground ----
        // open from the knees up, so no low wall hides the blast
        var open = OpenDirection(world, alice.transform.position + Vector3.UnitY * 0.4f, 14f) ?? Vector3.UnitX;
        Face(alice, open, 4f);
        Wait(cluster, 0.5f);
        var at = alice.transform.position + open * 9f;
        if (world.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 8f)) at = ground.point;
        Frames(cluster, 2);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "effects-explosion-before.png")));
        Explosions.Of(a).Explode(at);
        Frames(cluster, 14);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "effects-explosion.png")));
        Wait(cluster, 5f);
        // one at arm's length: its light washes the view for a moment
        Explosions.Of(a).Explode(alice.transform.position + open * 2f);
        Frames(cluster, 1);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "effects-glare.png")));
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
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "effects-whiteout.png")));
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
            // the blur's picture at half and at full size, in alternating turns so both meet the same load
            cam.effects.motionBlur = 0.9f;
            double half = 0, whole = 0;
            for (var turn = 0; turn < 6; turn++)
            {
                window.blurAtHalfSize = turn % 2 == 0;
                FrameMs(cluster, 5);
                if (turn % 2 == 0) half += FrameMs(cluster, 40); else whole += FrameMs(cluster, 40);
            }
            window.blurAtHalfSize = true;
            Console.WriteLine($"frame ms, motion blur (half-size picture): {half / 3:F1}; (full size): {whole / 3:F1}; ratio {half / whole:F2}");
            cam.effects.motionBlur = 0f;
            Console.WriteLine($"frame ms, no effects again: {FrameMs(cluster, 60):F1}");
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
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "effects-desaturation.png")));
        _ = bob;
        return result;
    }

    /// <summary>
    /// A full room on Sandport: the windowed player faces the others; his own frames (update and drawing, the headless
    /// clients stepped apart) are timed for 8 s without effects and 8 s with blasts and flashes, alternating in 2 s
    /// turns so both see the same machine load.
    /// </summary>
    private static void Load(RaylibRenderer window, int players)
    {
        using var cluster = new LocalCluster();
        var games = new List<GameInstance>();
        for (var i = 0; i < players; i++)
        {
            var name = i == 0 ? "watcher" : "p" + i;
            var g = cluster.AddGame(name, x =>
            {
                GameContent.Register(x);
                if (i == 0) x.Renderer = window;
            });
            games.Add(g);
            QuickPlay.Start(g, "Sandport", GameSettings.ModeTdm, name, new QuickPlayOptions { MaxPlayers = players, RoundDuration = 600f, KillLimit = 500 });
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, 0.1f);
            GameSettings.Of(g).rc!.PrepareRespawn(i % 2 == 0 ? GameSettings.TeamA : GameSettings.TeamB, true, false);
        }
        cluster.RunUntil(() => games.All(g => GameSettings.Of(g).rc!.ourPlayer is { playerKilled: false }), 60f, 0.1f);
        var a = games[0];
        var me = GameSettings.Of(a).rc!.ourPlayer!;
        var others = games.Skip(1).Select(g => GameSettings.Of(g).rc!.ourPlayer!).ToList();
        // the others stand in a fan 8 to 20 m in front of the watcher
        var open = OpenDirection(PhysicsWorld.For(a), me.transform.position + Vector3.UnitY * 0.4f, 20f) ?? Vector3.UnitX;
        var side = Vector3.Cross(Vector3.UnitY, open);
        for (var i = 0; i < others.Count; i++)
        {
            var spot = me.transform.position + open * (8f + i % 4 * 4f) + side * ((i / 4 - 1.5f) * 3f);
            others[i].transform.position = spot;
        }
        Face(me, open, 3f);
        Wait(cluster, PlayerNetwork.ShieldSeconds + 1f);
        Frames(cluster, 60);
        var plain = new List<double>();
        var busy = new List<double>();
        var fx = Explosions.Of(a);
        var blindedFrames = 0;
        for (var turn = 0; turn < 8; turn++)
        {
            var withEffects = turn % 2 == 1;
            for (var f = 0; f < 120; f++)
            {
                var fb = me.GetComponent<FlashbangEffectScript>()!;
                if (withEffects && f == 0)
                {
                    for (var k = 0; k < 3; k++) fx.Explode(me.transform.position + open * (9f + 3f * k) + side * ((k - 1) * 4f));
                    fx.FlashBurst(me.transform.position + open * 7f + Vector3.UnitY);
                    // every turn's flash blinds afresh (in play a second one within 10 s would not)
                    fb.StopRoutine(nameof(FlashbangEffectScript.FlashbangEffect));
                    fb.isBlinded = fb.routineStarted = false;
                    fb.enabled = true;
                    fb.Blind();
                }
                // the white and the blur of the last turn are cleared: this turn measures none of it
                if (!withEffects && f == 0) fb.enabled = false;
                cluster.Clock.Advance(Dt);
                cluster.Server.Poll();
                var sw = Stopwatch.StartNew();
                a.Loop.Step(Dt);
                var ms = sw.Elapsed.TotalMilliseconds;
                foreach (var g in games.Skip(1)) g.Loop.Step(Dt);
                (withEffects ? busy : plain).Add(ms);
                if (withEffects && RenderRegistry.Of(a).mainCamera?.effects.active == true) blindedFrames++;
            }
        }
        static string Stats(List<double> l)
        {
            var s = l.OrderBy(x => x).ToList();
            return $"median {s[s.Count / 2]:F1} ms, p95 {s[(int)(s.Count * 0.95)]:F1} ms over {s.Count} frames";
        }
        Console.WriteLine($"{players} players, Sandport, {window.width}x{window.height}, renderer {window.glRenderer}");
        Console.WriteLine($"watcher frame, no effects:            {Stats(plain)}");
        Console.WriteLine($"watcher frame, 3 blasts + flash / 2 s: {Stats(busy)} ({blindedFrames} through the screen passes)");
        var sp = plain.OrderBy(x => x).ToList();
        var sb = busy.OrderBy(x => x).ToList();
        Console.WriteLine($"ratio of medians: {sb[sb.Count / 2] / sp[sp.Count / 2]:F2}");
    }

    /// <summary>Ironworks' stormy night: the view at the moment a lightning flash lights it.</summary>
    private static string Storm(RaylibRenderer window, string outDir)
    {
        using var cluster = new LocalCluster();
        var g = cluster.AddGame("alice", x =>
        {
            GameContent.Register(x);
            x.Renderer = window;
        });
        QuickPlay.Start(g, "Ironworks", GameSettings.ModeTdm, "alice");
        cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, 0.1f);
        GameSettings.Of(g).rc!.PrepareRespawn(GameSettings.TeamA, true, false);
        cluster.RunUntil(() => GameSettings.Of(g).rc!.ourPlayer != null, 30f, 0.1f);
        var alice = GameSettings.Of(g).rc!.ourPlayer!;
        // toward the hall, over the yard
        Face(alice, new Vector3(0.3f, 0f, -1f), -8f);
        var storm = g.FindObjectOfType<LightningScript>() ?? throw new InvalidOperationException("no storm on Ironworks");
        // the first pair of flashes comes at once; the picture between pairs is the plain night
        cluster.RunUntil(() => storm.flashes >= 2 && !storm.lit, 20f, Dt);
        Frames(cluster, 3);
        ShotWindow.Save(window, Path.Combine(outDir, "effects-storm-dark.png"));
        cluster.RunUntil(() => storm.lit, 20f, Dt);
        Console.WriteLine($"lightning flashes: {storm.flashes}");
        return ShotWindow.Save(window, Path.Combine(outDir, "effects-storm.png"));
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
}
