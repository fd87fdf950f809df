using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>) and plays grenades on Sandport with two players on the in-memory
/// service: a grenade spot, the grenade taken from it in hand, the grenade in flight, its blast, and a flash the
/// other player throws that blinds the window's player because he faces it. Everything goes through the game's own
/// paths (walking onto the spot, the fire button, the throw call); it prints what the game decided.
/// Usage: GrenadeShots [--out DIR]
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions(), (window, o) => Shoot(window, o.outDir), msaa: false);

    private static List<string> Shoot(RaylibRenderer window, string outDir)
    {
        var result = new List<string>();
        using var cluster = new LocalCluster();
        var games = new List<GameInstance>();
        foreach (var (name, team) in new[] { ("alice", GameSettings.TeamA), ("bob", GameSettings.TeamB) })
        {
            var g = cluster.AddGame(name, x =>
            {
                GameContent.Register(x);
                x.Prefs.SetInt("StartMoney", 1600);
                if (name == "alice") x.Renderer = window;
            });
            games.Add(g);
            QuickPlay.Start(g, "Sandport", GameSettings.ModeTdm, name, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, 0.1f);
            GameSettings.Of(g).rc!.PrepareRespawn(team, true, false);
        }
        var (a, b) = (games[0], games[1]);
        cluster.RunUntil(() => games.All(g => GameSettings.Of(g).rc!.ourPlayer is { playerKilled: false }), 40f, 0.1f);
        var alice = GameSettings.Of(a).rc!.ourPlayer!;
        var bob = GameSettings.Of(b).rc!.ourPlayer!;
        var world = PhysicsWorld.For(a);
        // the spawn shields and the movement hold pass
        Wait(cluster, 6f);

        // ---- a grenade spot, seen from a few steps away ----
        var spots = a.FindObjectsOfType<GrenadeSpot>();
        Console.WriteLine($"grenade spots on the map: {spots.Count}");
        var spot = spots[0].transform.position;
        var away = OpenDirection(world, spot + Vector3.UnitY, 4f) ?? Vector3.UnitZ;
        alice.transform.position = Ground(world, spot + away * 3f);
        Face(alice, -away, 22f);
        Wait(cluster, 0.5f);
        Frames(cluster, 2);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "grenades-spot.png")));

        // ---- walking onto it: the grenade is his, and in hand ----
        alice.transform.position = Ground(world, spot + away * 0.8f);
        Wait(cluster, 0.5f);
        var inv = alice.playerWeapons!;
        Console.WriteLine($"picked up: {inv.selectedGrenade == WeaponTable.GrenadeIndex}");
        var open = OpenDirection(world, alice.transform.position + Vector3.UnitY * 1.2f, 14f) ?? Vector3.UnitX;
        Face(alice, open, -8f);
        inv.SwitchWeaponGrenade();
        Wait(cluster, 1f);
        Frames(cluster, 2);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "grenades-hand.png")));

        // ---- the throw: pin on the press, away on the release ----
        var s = GameSettings.Of(a);
        s.mobileFiring = true;
        Frames(cluster, 6);
        s.grenadeShoot = true;
        Frames(cluster, 30);
        var grenade = a.FindObjectOfType<Grenade>();
        Console.WriteLine($"thrown: {grenade != null}, on the other client too: {b.FindObjectOfType<Grenade>() != null}");
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "grenades-flight.png")));
        cluster.RunUntil(() => grenade is { hasBurst: true }, 5f, Dt);
        Frames(cluster, 12);
        var other = b.FindObjectOfType<Grenade>();
        Console.WriteLine($"burst at the same point on both clients: {other != null && other.burstPoint == grenade!.burstPoint}");
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "grenades-blast.png")));
        Wait(cluster, 4f);

        // ---- bob's flash lands before alice, who looks its way ----
        var bobAt = Ground(world, alice.transform.position + open * 6f);
        bob.transform.position = bobAt;
        Face(alice, open, 0f);
        Wait(cluster, 1.5f);
        var eye = GrenadeWorld.Of(b).EyeOf(bob).eye;
        bob.ThrowGrenade(GrenadeRules.KindFlash, eye - open * 1.5f, -open * 1.5f + Vector3.UnitY * 2f);
        cluster.RunUntil(() => a.FindObjectOfType<FlashBang>() is { hasBurst: true }, 5f, Dt);
        Frames(cluster, 20);
        var blind = alice.GetComponent<FlashbangEffectScript>()!;
        Console.WriteLine($"blinded by the flash: {blind.isBlinded}");
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "grenades-flash.png")));
        return result;
    }

    private static Vector3 Ground(PhysicsWorld world, Vector3 at) =>
        world.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 6f) ? hit.point + new Vector3(0f, 0.05f, 0f) : at;

    private static Vector3? OpenDirection(PhysicsWorld world, Vector3 from, float clear)
    {
        for (var deg = 0; deg < 360; deg += 15)
        {
            var d = new Vector3(MathF.Sin(deg * Mathf.Deg2Rad), 0, MathF.Cos(deg * Mathf.Deg2Rad));
            if (!world.Raycast(from, d, out _, clear, ~(1 << Skirmish.Game.Layers.Player))) return d;
        }
        return null;
    }

    private static void Wait(LocalCluster cluster, float seconds) => cluster.Run(seconds, 0.1f);

    private static void Frames(LocalCluster cluster, int n)
    {
        for (var i = 0; i < n; i++) cluster.Step(Dt);
    }

    private static void Face(PlayerNetwork p, Vector3 dir, float pitch)
    {
        p.transform.rotation = Mathf.LookRotation(new Vector3(dir.X, 0, dir.Z));
        var body = p.GetComponent<FPSMouseLook>()!;
        body.originalRotation = p.transform.localRotation;
        body.rotationX = 0f;
        p.playerCamera!.localRotation = Mathf.Euler(pitch, 0, 0);
        if (p.playerCamera.gameObject.GetComponent<FPSMouseLook>() is { } look)
        {
            look.originalRotation = Quaternion.Identity;
            look.rotationY = -pitch;
        }
    }
}
