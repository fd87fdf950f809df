using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Inventories for tests that need a weapon in hand but no player body.</summary>
internal static class TestWeapons
{
    /// <summary>An inventory of the shipped table holding the first weapon of <paramref name="type"/>.</summary>
    public static PlayerWeapons Holding(GameInstance game, PlayerWeapons.FireType type)
    {
        var root = game.CreateObject("Weapons");
        var cam = game.CreateObject("Camera", root.transform).transform;
        var inv = WeaponRig.Build(game, root, cam, null);
        inv.QuickSetup(true);
        var rec = inv.totalWeapons.First(w => w.fireType == type && w.firstPersonWeapon != null);
        inv.SwitchWeapon(rec.firstPersonWeapon, true);
        // only the weapon in hand is asked for: no input handling of its own
        inv.enabled = false;
        return inv;
    }
}

/// <summary>Several headless clients quick-playing one room of the test map, with a player body on a flat floor.</summary>
internal sealed class PlayerRoom : IDisposable
{
    public readonly LocalCluster cluster = new();
    public readonly List<GameInstance> games = new();
    private readonly Dictionary<GameInstance, int> _teams = new();

    public PlayerRoom(string mode, params (string name, int team)[] players)
    {
        foreach (var (name, team) in players)
        {
            var g = cluster.AddGame(name, game =>
            {
                MatchContent.Register(game);
                RegisterPlayer(game);
                game.Prefs.SetInt("StartMoney", 1600);
                game.Loop.throwExceptions = true;
            });
            games.Add(g);
            _teams[g] = team;
            Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, mode, name));
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        }
        cluster.RunUntil(() => games.All(g => Net(g).playerList.Count == games.Count));
        cluster.Run(0.1f);
    }

    public static RoomController Rc(GameInstance g) => GameSettings.Of(g).rc!;

    /// <summary>Game <paramref name="i"/> chooses its team and waits for its body (5 s later) to exist on every client.</summary>
    public PlayerNetwork Spawn(int i)
    {
        var g = games[i];
        Rc(g).PrepareRespawn(_teams[g], true, false);
        cluster.RunUntil(() => Rc(g).ourPlayer != null);
        var pn = Rc(g).ourPlayer!;
        cluster.RunUntil(() => games.All(o => CopyOf(o, pn) != null));
        return pn;
    }

    public static NetSession Net(GameInstance g) => NetSession.Of(g)!;

    /// <summary>Creates the player of game <paramref name="i"/> and waits until every other game has its copy.</summary>
    public PlayerNetwork Spawn(int i, Vector3 at)
    {
        var go = Net(games[i]).Instantiate("Player", at, Quaternion.Identity)!;
        var pn = go.GetComponent<PlayerNetwork>()!;
        GameSettings.Of(games[i]).rc!.ourPlayer = pn;
        cluster.RunUntil(() => games.All(g => CopyOf(g, pn) != null));
        return pn;
    }

    /// <summary>Game <paramref name="i"/> gets its body at once, as at a round start, and every other game its copy.</summary>
    public PlayerNetwork SpawnNow(int i)
    {
        var g = games[i];
        Rc(g).SpawnPlayer(_teams[g]);
        var pn = Rc(g).ourPlayer!;
        cluster.RunUntil(() => games.All(o => CopyOf(o, pn) != null));
        return pn;
    }

    /// <summary>The copy of <paramref name="pn"/> living in game <paramref name="g"/>.</summary>
    public static PlayerNetwork? CopyOf(GameInstance g, PlayerNetwork pn) =>
        Net(g).Find(pn.view!.viewID)?.GetComponent<PlayerNetwork>();

    public static int HP(GameInstance g, PlayerNetwork pn) => pn.owner!.CustomProperties.GetInt("PlayerHP", int.MinValue);

    public void Run(float seconds) => cluster.Run(seconds);

    public static void RegisterPlayer(GameInstance g) => g.Templates.Register("Player", game =>
    {
        var root = game.CreateObject("Player");
        root.AddComponent<NetworkView>();
        root.AddComponent<FlatFloorBody>();
        var fpv = game.CreateObject("FirstPersonView", root.transform);
        fpv.transform.localPosition = new Vector3(0, 1.7f, 0);
        var cam = game.CreateObject("Camera", fpv.transform).transform;
        root.AddComponent<FPSController>(f =>
        {
            f.firstPersonView = fpv.transform;
            f.playerCamera = cam;
        });
        var body = game.CreateObject("Body", root.transform);
        // the hands' hold, before the chest as on the real body
        var hold = game.CreateObject("Hold", body.transform);
        hold.transform.localPosition = new Vector3(0.1f, 1.39f, 0.42f);
        var inv = WeaponRig.Build(game, root, cam, hold.transform);
        body.AddComponent<Animation>();
        var anim = body.AddComponent<SoldierAnimation>();
        Collider Box(string name, float y)
        {
            var o = game.CreateObject(name, body.transform);
            o.transform.localPosition = new Vector3(0, y, 0);
            return o.AddComponent<BoxCollider>();
        }
        var head = Box("HeadBox", 1.7f);
        var torso = Box("TorsoBox", 1.2f);
        var legs = Box("LegsBox", 0.5f);
        var c4 = game.CreateObject("WornBomb", body.transform);
        root.AddComponent<PlayerNetwork>(p =>
        {
            p.soldierAnimation = anim;
            p.playerWeapons = inv;
            p.firstPersonView = fpv;
            p.playerCamera = cam;
            p.C4Box = c4;
            p.headHitBoxes.Add(head);
            p.torsoHitBoxes.Add(torso);
            p.limbsHitBoxes.Add(legs);
        });
        return root;
    });

    public void Dispose() => cluster.Dispose();
}
