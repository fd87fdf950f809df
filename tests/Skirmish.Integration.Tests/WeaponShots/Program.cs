/*
 * Stages weapon scenes for two players in one in-process cluster and saves a picture of each.
 * `Main` hands `Shoot` to `ShotWindow.Run`; `Shoot` starts both games, searches the map with ray
 * casts for a wall and an open heading, then poses the players through `Face` and `Hold`. The
 * scenes share the same players and clock, so each one starts from the positions, weapons and
 * input flags the scene before it left behind. Time moves only when the cluster is stepped:
 * coarsely through `Wait`, finely where a muzzle flash must be caught.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), plays two players on Sandport on the in-memory service and
/// saves what the weapons look like: a rifle with its muzzle flash, bullet holes on a wall, the sniper scope, and
/// the other player firing as this one sees him.
/// Usage: WeaponShots [--out DIR] [--width W] [--height H]
/// </summary>
public static class Program
{
    /// <summary>
    /// The fine step, used just before a picture that must show a flash; the 0.1 s steps of `Wait`
    /// could jump over it.
    /// </summary>
    private const float Dt = 1f / 60f;

    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions(), (window, o) => Shoot(window, o.outDir), msaa: false);

    private static List<string> Shoot(RaylibRenderer window, string outDir)
    {
        var result = new List<string>();
        using var cluster = new LocalCluster();
        var games = new List<GameInstance>();
        // alice comes first, so `games[0]` is the game that draws to the window and the pictures
        // show her view. Each game must report `doneSetup` before `PrepareRespawn` is called on
        // its `rc`.
        foreach (var (name, team) in new[] { ("alice", 1), ("bob", 2) })
        {
            var g = cluster.AddGame(name, x =>
            {
                GameContent.Register(x);
                x.Prefs.SetInt("StartMoney", 1600);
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
        var sa = GameSettings.Of(games[0]);
        Wait(cluster, 0.5f);

        // a wall that takes marks 3.5 to 8 m from a spawn point for the holes, open ground for the duel
        var world = PhysicsWorld.For(games[0]);
        var rc = GameSettings.Of(games[0]).rc!;
        var home = alice.transform.position;
        var spawns = rc.teamASpawnPoints.Concat(rc.teamBSpawnPoints).Concat(rc.teamANormalPoints).Concat(rc.teamBNormalPoints).Where(t => t != null).Select(t => t.position);
        // The camera's offset from the player's feet; added to any candidate position it gives the
        // eye height there without moving the player.
        var eye = alice.playerCamera!.position - home;
        Vector3? wallDir = null, openDir = null, wallFrom = null;
        // the spawn points first, then a grid over the map at floor level
        var grid = new List<Vector3>();
        // Rays fall from y = 30 to y = -10 every 6 m. A hit counts as floor if its normal is
        // within about 26 degrees of upright and it lies less than 0.5 m above alice's spawn,
        // which drops roofs and upper storeys.
        for (var gx = -90f; gx <= 90f; gx += 6f)
            for (var gz = -90f; gz <= 90f; gz += 6f)
                if (world.Raycast(new Vector3(gx, 30f, gz), -Vector3.UnitY, out var floor, 40f) && floor.normal.Y > 0.9f && floor.point.Y < home.Y + 0.5f)
                    grid.Add(floor.point + new Vector3(0, 0.05f, 0));
        // The order is the preference: the first wall that fits is kept, so a grid point is used
        // only if neither alice's own position nor a spawn point offers one.
        foreach (var from in new[] { home }.Concat(spawns).Concat(grid))
            for (var a = 0; a < 360; a += 5)
            {
                // Heading 0 looks along +Z and 90 along +X, in 72 steps of 5 degrees.
                var d = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
                // A ray that meets nothing within 14 m marks an open heading, but this counts only
                // from alice's own position, because the duel is staged there.
                if (world.Raycast(from + eye, d, out var hit, 14f, ~(1 << FPSWeapon.ShotIgnoreLayer), includeTriggers: true))
                {
                    // a broad face: rays a metre to either side meet the same collider
                    var side = Vector3.Cross(Vector3.UnitY, d);
                    // The shifted rays run parallel to the first, so nearly equal distances mean
                    // the face is at least 2 m wide and seen almost square on.
                    bool Same(float o) => world.Raycast(from + eye + side * o, d, out var h2, 14f, ~(1 << FPSWeapon.ShotIgnoreLayer), includeTriggers: true)
                        && h2.collider == hit.collider && MathF.Abs(h2.distance - hit.distance) < 0.3f;
                    // The wall must be between 2.5 and 6 m from the eye and face it within about
                    // 26 degrees. Tags that take no marks are passed over, and so is metal.
                    if (wallDir == null && hit.distance is > 2.5f and < 6f && Vector3.Dot(hit.normal, -d) > 0.9f
                        && !FPSWeapon.Unmarked(hit.collider.gameObject.tag) && hit.collider.gameObject.tag != Tags.Metal && Same(-1f) && Same(1f))
                    {
                        wallDir = d;
                        wallFrom = from;
                    }
                }
                else if (from == home) openDir ??= d;
            }

        Face(alice, openDir ?? Vector3.UnitZ, 0f);
        Hold(alice, "AK47");
        Wait(cluster, 1.3f);
        // One shot and a single 1/60 s step, so that the picture is taken while the flash is still
        // lit.
        alice.playerWeapons!.currentSelectedWeapon!.FireOneShot();
        cluster.Step(Dt);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "weapon-rifle-flash.png")));

        // Without a wall this picture is left out and the later scenes still run.
        if (wallDir is { } wd)
        {
            alice.transform.position = wallFrom!.Value;
            Face(alice, wd, 4f);
            Wait(cluster, 0.3f);
            // The fire input is held for 1.4 s in steps of 1/30 s, then released, and 1.2 s pass
            // before the picture.
            sa.mobileFiring = true;
            cluster.Run(1.4f, 1f / 30f);
            sa.mobileFiring = false;
            Wait(cluster, 1.2f);
            result.Add(ShotWindow.Save(window, Path.Combine(outDir, "weapon-bullet-holes.png")));
            var fx = WeaponEffects.Of(games[0]);
            // `WeaponShotsTests` looks for the text "holes: " in the output, so keep this wording.
            Console.WriteLine($"holes: {fx.holes?.count ?? 0}");
        }
        else Console.Error.WriteLine("no wall near the spawn: no bullet-hole picture");

        alice.transform.position = home;
        Face(alice, openDir ?? Vector3.UnitZ, 0f);
        Hold(alice, "AWP");
        Wait(cluster, 1.6f);
        sa.mobileAiming = true;
        Wait(cluster, 0.6f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "weapon-sniper-scope.png")));
        sa.mobileAiming = true;
        Wait(cluster, 0.4f);

        // bob 9 m away fires his rifle past alice's shoulder
        var od = openDir ?? Vector3.UnitZ;
        var spot = alice.transform.position + od * 9f;
        // The ray starts 3 m above the spot and reaches 5 m below it, to put bob on the ground
        // where it slopes; if it misses, he stays at alice's height.
        if (world.Raycast(spot + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 8f)) spot = ground.point + new Vector3(0, 0.05f, 0);
        // The aim point is 1.6 m to alice's side. With `od` = +Z and alice at the origin, bob
        // stands at (0, 0, 9) and looks towards (1.6, 0, 0), about 10 degrees off her.
        var past = alice.transform.position + Vector3.Cross(Vector3.UnitY, od) * 1.6f;
        bob.transform.SetPositionAndRotation(spot, Mathf.LookRotation(new Vector3(past.X - spot.X, 0, past.Z - spot.Z)));
        bob.GetComponent<FPSMouseLook>()!.originalRotation = bob.transform.localRotation;
        Hold(bob, "AK47");
        Hold(alice, "USP-45");
        Face(alice, od, 0f);
        Wait(cluster, PlayerNetwork.ShieldSeconds);
        var sb = GameSettings.Of(games[1]);
        sb.mobileFiring = true;
        // The window draws alice's game, so the flash has to be watched on her copy of bob, found
        // by his view ID, and not on the object in bob's own game.
        var copy = NetSession.Of(games[0])!.Find(bob.view!.viewID)!.GetComponent<PlayerNetwork>()!;
        var seen = false;
        // Runs for at most 2 s. Flashes in the first 21 steps are ignored; after that the loop
        // stops on the very step that shows one, so the picture catches it. If none is seen, the
        // picture is saved all the same.
        for (var i = 0; i < 120 && !seen; i++)
        {
            cluster.Step(Dt);
            seen = i > 20 && copy.playerWeapons!.currentSelectedWeapon?.muzzleFlash is { gameObject.activeSelf: true };
        }
        sb.mobileFiring = false;
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, "weapon-remote-firing.png")));
        return result;
    }

    /// <summary>Time passing where nothing is photographed: coarse frames, since the window draws every one in software.</summary>
    private static void Wait(LocalCluster cluster, float seconds) => cluster.Run(seconds, 0.1f);

    /// <summary>
    /// Yaw goes to the body and pitch to the camera. `originalRotation` is set along with the body
    /// so that the mouse look holds the same heading. `dir` needs a horizontal part, since its
    /// height is dropped.
    /// </summary>
    private static void Face(PlayerNetwork p, Vector3 dir, float pitch)
    {
        p.transform.rotation = Mathf.LookRotation(new Vector3(dir.X, 0, dir.Z));
        p.GetComponent<FPSMouseLook>()!.originalRotation = p.transform.localRotation;
        p.playerCamera!.localRotation = Mathf.Euler(pitch, 0, 0);
    }

    /// <summary>
    /// Relies on the weapon table and `totalWeapons` sharing one order with the primary weapons at
    /// the front: an index below `primaryWeapons.Count` is selected as a primary, a higher one is
    /// switched to directly.
    /// </summary>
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
