using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), plays three players on Sandport on the in-memory service and
/// saves how the others' bodies look to the first: a counter-terrorist and a masked terrorist side by side, and the
/// counter-terrorist reloading, crouching and aiming up. Prints the mesh draws of the side-by-side frame.
/// Usage: BodyShots [--out DIR] [--width W] [--height H]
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
        foreach (var (name, team, mask) in new[] { ("alice", 1, 0), ("bob", 1, 0), ("carol", 2, 14) })
        {
            var g = cluster.AddGame(name, x =>
            {
                GameContent.Register(x);
                x.Prefs.SetInt("StartMoney", 1600);
                if (mask > 0) x.Prefs.SetInt("MASK" + mask + "CHOOSEN", 1);
                if (name == "alice") x.Renderer = window;
            });
            games.Add(g);
            QuickPlay.Start(g, "Sandport", GameSettings.ModeTdm, name);
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, 0.1f);
            GameSettings.Of(g).rc!.PrepareRespawn(team, true, false);
        }
        cluster.RunUntil(() => games.All(g => GameSettings.Of(g).rc!.ourPlayer != null), 30f, 0.1f);
        var alice = GameSettings.Of(games[0]).rc!.ourPlayer!;
        var bob = GameSettings.Of(games[1]).rc!.ourPlayer!;
        var carol = GameSettings.Of(games[2]).rc!.ourPlayer!;
        Wait(cluster, 0.5f);

        // open, flat ground ahead of alice's spawn
        var world = PhysicsWorld.For(games[0]);
        var home = alice.transform.position;
        var eye = alice.playerCamera!.position - home;
        var dir = Vector3.UnitZ;
        var best = 0f;
        for (var a = 0; a < 360; a += 10)
        {
            var d = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            var free = world.Raycast(home + eye, d, out var hit, 30f) ? hit.distance : 30f;
            if (free > best + 0.5f) (best, dir) = (free, d);
        }
        var side = Vector3.Cross(Vector3.UnitY, dir);
        Vector3 Ground(Vector3 p) => world.Raycast(p + Vector3.UnitY * 3f, -Vector3.UnitY, out var g, 8f) ? g.point + new Vector3(0, 0.05f, 0) : p;
        Face(alice, dir, 6f);
        // the knife in alice's hand hides least of the view
        Hold(alice, "KNIFE");

        // both teams side by side, turned a little towards alice
        Place(bob, Ground(home + dir * 3.6f - side * 0.7f), -dir + side * 0.35f);
        Place(carol, Ground(home + dir * 3.6f + side * 0.7f), -dir - side * 0.35f);
        Hold(bob, "AK47");
        Hold(carol, "AK47");
        Wait(cluster, 1.5f);
        Settle(cluster);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "body-teams.png")));
        Console.WriteLine($"draws: {window.lastFrameDrawCalls}");

        // bob alone, seen from his left side: the reload, the crouch, the aim up
        carol.transform.position = Ground(home - dir * 12f);
        Place(bob, Ground(home + dir * 3.4f - side * 0.9f), side);
        Hold(bob, "M4A1");
        Wait(cluster, 1.2f);
        // a full magazine is not reloaded: a few shots first, along the wall
        var gun = bob.playerWeapons!.currentSelectedWeapon!;
        for (var i = 0; i < 3; i++)
        {
            gun.FireOneShot();
            Wait(cluster, 0.2f);
        }
        Wait(cluster, 0.5f);
        gun.ReloadRemote();
        // the free hand is at the belt a little before the middle of the reload
        Wait(cluster, bob.playerWeapons.heldRecord!.reloadTime * 0.38f);
        Settle(cluster);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "body-reloading.png")));
        Wait(cluster, 3f);

        GameSettings.Of(games[1]).mobileCrounch = true;
        Wait(cluster, 1.2f);
        Settle(cluster);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "body-crouching.png")));
        GameSettings.Of(games[1]).mobileCrounch = true;
        Wait(cluster, 1f);

        bob.playerCamera!.gameObject.GetComponent<FPSMouseLook>()!.rotationY = 55f;
        Wait(cluster, 1.2f);
        Settle(cluster);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "body-aiming-up.png")));
        return result;
    }

    /// <summary>Time passing where nothing is photographed: coarse frames, since the window draws every one in software.</summary>
    private static void Wait(LocalCluster cluster, float seconds) => cluster.Run(seconds, 0.1f);

    /// <summary>A few fine frames before a picture, so blends and the copies' smoothing are where they would be.</summary>
    private static void Settle(LocalCluster cluster)
    {
        for (var i = 0; i < 6; i++) cluster.Step(Dt);
    }

    private static void Face(PlayerNetwork p, Vector3 dir, float pitch)
    {
        p.transform.rotation = Mathf.LookRotation(new Vector3(dir.X, 0, dir.Z));
        p.GetComponent<FPSMouseLook>()!.originalRotation = p.transform.localRotation;
        p.playerCamera!.localRotation = Mathf.Euler(pitch, 0, 0);
    }

    private static void Place(PlayerNetwork p, Vector3 at, Vector3 facing)
    {
        p.transform.SetPositionAndRotation(at, Mathf.LookRotation(new Vector3(facing.X, 0, facing.Z)));
        p.GetComponent<FPSMouseLook>()!.originalRotation = p.transform.localRotation;
    }

    private static void Hold(PlayerNetwork p, string weapon)
    {
        var inv = p.playerWeapons!;
        var i = WeaponTable.Of(p.game).IndexOf(weapon);
        if (i < inv.primaryWeapons.Count)
        {
            inv.selectedPrimary = i;
            inv.GetWeaponToSelect(1);
        }
        else inv.SwitchWeapon(inv.totalWeapons[i].firstPersonWeapon, true);
    }
}
