using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), plays a "NORMAL" round of three on Sandport on the in-memory
/// service and saves the head-up display: in a fight (health lowered, a hit from the left, a head-shot kill and its
/// money), aimed through a sniper scope, while planting the bomb, with the bomb planted, and dead; first the
/// countdowns just after the spawn.
/// Usage: HudShots [--out DIR] [--width W] [--height H] [--map NAME]
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions().Text("--map"), (window, o) =>
            Shoot(window, o.outDir, o.Get("--map", "Sandport"), $"{o.width}x{o.height}"), msaa: false);

    private static List<string> Shoot(RaylibRenderer window, string outDir, string map, string size)
    {
        var result = new List<string>();
        using var cluster = new LocalCluster();
        var games = new List<GameInstance>();
        var options = new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 };
        foreach (var (name, team) in new[] { ("alice", GameSettings.TeamB), ("bob", GameSettings.TeamA), ("carol", GameSettings.TeamA) })
        {
            var g = cluster.AddGame(name, x =>
            {
                GameContent.Register(x);
                x.Prefs.SetInt("StartMoney", 1600);
                if (name == "alice") x.Renderer = window;
            });
            games.Add(g);
            QuickPlay.Start(g, map, GameSettings.ModeNormal, name, options);
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, 0.1f);
            GameSettings.Of(g).rc!.PrepareRespawn(team, true, false);
        }
        cluster.RunUntil(() => games.All(g => GameSettings.Of(g).rc!.ourPlayer is { playerKilled: false } && GameSettings.Of(g).C4Who != ""), 40f, 0.1f);
        var rc = GameSettings.Of(games[0]).rc!;
        var alice = rc.ourPlayer!;
        var bob = GameSettings.Of(games[1]).rc!.ourPlayer!;
        var carol = GameSettings.Of(games[2]).rc!.ourPlayer!;
        var sa = GameSettings.Of(games[0]);
        // just after the spawn: the shop icon, the buy window's and the spawn protection's countdowns
        Wait(cluster, 1f);
        result.Add(Save(window, outDir, $"hud-spawn-{size}.png"));
        // both run out before the fight, so the lines under the cross are the fight's own
        Wait(cluster, 10f);

        // the fight: alice kills carol with a head shot, then bob hits her from her left
        var home = alice.transform.position;
        var facing = Vector3.Transform(Vector3.UnitZ, alice.transform.rotation);
        var left = Vector3.Cross(facing, Vector3.UnitY);
        Move(carol, home + facing * 8f);
        Move(bob, home + left * 6f);
        Hold(alice, "AK47");
        Wait(cluster, 1.5f);
        Hit(cluster, games[0], alice, carol, "AWP", BodyPart.Head, DamageRules.DirectionFront);
        cluster.RunUntil(() => carol.playerKilled && rc.KilledAddTmp != "", 5f, 0.05f);
        Wait(cluster, 0.4f);
        Hit(cluster, games[1], bob, alice, "USP-45", BodyPart.Torso, DamageRules.DirectionLeft);
        cluster.RunUntil(() => rc.doingHitDetector, 5f, 1f / 60f);
        // the arc at its brightest: it fades within half a second
        cluster.Run(2f / 60f, 1f / 60f);
        Console.WriteLine($"fight: {rc.currentHP} HP, cash change '{rc.scoreToAddTmp}', word '{rc.KilledAddTmp}'");
        result.Add(Save(window, outDir, $"hud-fight-{size}.png"));

        // aimed through the scope
        Wait(cluster, 2f);
        Hold(alice, "AWP");
        Wait(cluster, 1.6f);
        sa.mobileAiming = true;
        Wait(cluster, 0.6f);
        result.Add(Save(window, outDir, $"hud-scope-{size}.png"));
        sa.mobileAiming = true;
        Wait(cluster, 0.4f);

        // planting at a site, then the planted bomb
        var site = SiteFloor(games[0]);
        Move(alice, site);
        Face(alice, OpenestDirection(games[0], site + Vector3.UnitY * 1.6f));
        alice.playerWeapons!.SwitchWeaponC4();
        Wait(cluster, 1f);
        rc.plantHeld = true;
        cluster.Run(2.6f, 0.1f);
        Console.WriteLine($"planting: {rc.plantProgress:0.00}");
        result.Add(Save(window, outDir, $"hud-planting-{size}.png"));
        cluster.RunUntil(() => sa.C4on, 8f, 0.1f);
        rc.plantHeld = false;
        Wait(cluster, 1f);
        // the indicator's red beat
        var hud = rc.GetComponent<RoomUI>()!;
        cluster.RunUntil(() => hud.roundBombIcon!.color == Color.red, 5f, 1f / 60f);
        result.Add(Save(window, outDir, $"hud-planted-{size}.png"));

        // dead: the player's own part goes, the shop stays open for the next life
        Move(bob, alice.transform.position + left * 4f);
        for (var i = 0; i < 8 && !alice.playerKilled; i++)
        {
            Hit(cluster, games[1], bob, alice, "AWP", BodyPart.Torso, DamageRules.DirectionLeft);
            Wait(cluster, 1.6f);
        }
        Wait(cluster, 0.5f);
        result.Add(Save(window, outDir, $"hud-dead-{size}.png"));
        return result;
    }

    /// <summary>Time passing where nothing is photographed: coarse frames, since the window draws every one in software.</summary>
    private static void Wait(LocalCluster cluster, float seconds) => cluster.Run(seconds, 0.1f);

    private static void Move(PlayerNetwork p, Vector3 at) => p.transform.position = at;

    /// <summary>A hit as the attacker's client sends it, on its copy of the victim's body.</summary>
    private static void Hit(LocalCluster cluster, GameInstance from, PlayerNetwork attacker, PlayerNetwork victim, string weapon, BodyPart part, int direction)
    {
        var session = NetSession.Of(from)!;
        var copy = from.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == victim.playerID && !p.isGone);
        var index = attacker.playerWeapons!.totalWeapons.FindIndex(w => w.entry?.name == weapon);
        copy.view!.RPC(Calls.DamageRemote, RpcTarget.All, new[] { index, (int)part, direction }, session.player.ActorNumber);
        cluster.Step(1f / 60f);
    }

    // the middle of a bomb site's volume, on its floor
    private static Vector3 SiteFloor(GameInstance game)
    {
        var site = game.FindGameObjectsWithTag(Tags.SiteA).Concat(game.FindGameObjectsWithTag(Tags.SiteB))
            .SelectMany(o => o.GetComponents<Collider>()).First(c => c.isTrigger);
        var c = site.bounds.center;
        var world = PhysicsWorld.For(game);
        return world.Raycast(c + Vector3.UnitY * 2f, -Vector3.UnitY, out var floor, 20f) ? floor.point + new Vector3(0, 0.05f, 0) : c;
    }

    private static void Face(PlayerNetwork p, Vector3 dir)
    {
        p.transform.rotation = Mathf.LookRotation(new Vector3(dir.X, 0, dir.Z));
        p.GetComponent<FPSMouseLook>()!.originalRotation = p.transform.localRotation;
        p.playerCamera!.localRotation = Quaternion.Identity;
    }

    // the way with the most room in front, so the picture shows the site rather than a wall
    private static Vector3 OpenestDirection(GameInstance game, Vector3 eye)
    {
        var world = PhysicsWorld.For(game);
        var best = Vector3.UnitZ;
        var room = -1f;
        for (var a = 0; a < 360; a += 10)
        {
            var d = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            var free = world.Raycast(eye, d, out var hit, 60f) ? hit.distance : 60f;
            if (free > room) (room, best) = (free, d);
        }
        return best;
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

    private static string Save(RaylibRenderer window, string dir, string name)
    {
        return ShotWindow.Save(window, Path.Combine(dir, name));
    }
}
