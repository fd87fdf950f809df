using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The match templates (controller, player) and a small test map, built in code.</summary>
public static class MatchContent
{
    public const string RoomControllerTemplate = TemplateNames.RoomController;
    public const string PlayerTemplate = TemplateNames.Player;
    public const string TestMapName = "TestMap";
    // the shipped maps take 2 and 3; the bare test map stays out of their way
    public const int TestMapBuildIndex = 9;

    public static void Register(GameInstance game)
    {
        game.Templates.Register(RoomControllerTemplate, BuildRoomController);
        game.Templates.Register(PlayerTemplate, Skirmish.Game.PlayerTemplate.Build);
        if (!game.HasTemplate(TemplateNames.C4Box)) game.Templates.Register(TemplateNames.C4Box, BuildDroppedBomb);
        GrenadeContent.Register(game);
        game.Scenes.Register(TestMapName, TestMapBuildIndex, (g, _) => BuildTestMap(g));
    }

    // the bomb a dead carrier drops: a small box that falls and rolls, with a pick-up volume around it
    private static GameObject BuildDroppedBomb(GameInstance game)
    {
        var root = game.CreateObject(TemplateNames.C4Box);
        root.AddComponent<BoxCollider>(b => b.size = new Vector3(0.26f, 0.09f, 0.17f));
        root.AddComponent<Rigidbody>(r => r.mass = 2f);
        MeshRenderer.Add(root, Primitives.Box(new Vector3(0.26f, 0.09f, 0.17f)), new Material(new Color(0.36f, 0.3f, 0.22f)) { name = "Bomb" });
        var zone = game.CreateObject("PickUp", root.transform);
        zone.tag = Tags.C4Box;
        zone.AddComponent<SphereCollider>(c => { c.radius = 0.8f; c.isTrigger = true; });
        RadarSystem.Marker(game, root.transform, Tags.RadarBomb);
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildRoomController(GameInstance game)
    {
        var root = game.CreateObject(ObjectNames.RoomController);
        root.AddComponent<NetworkView>();
        root.AddComponent<xmlReader>();
        root.AddComponent<OptionsSettings>();
        root.AddComponent<Scoreboard>();
        root.AddComponent<PauseWindow>();
        var cam = game.CreateObject(ObjectNames.WelcomeCamera, root.transform);
        // below every other camera: the player's view and any scene camera draw over it
        cam.AddComponent<Camera>(c => c.depth = -20f);
        cam.AddComponent<AudioListener>();
        cam.AddComponent<FPSMouseLook>(l => l.axes = FPSMouseLook.RotationAxes.MouseOrbit);
        cam.AddComponent<DesaturateEffect>();
        cam.AddComponent<DeathView>();
        root.AddComponent<AudioSource>();
        root.AddComponent<BuyMenu>(b => b.ClickSong = MatchSounds.Of(game).buy);
        root.AddComponent<RoomUI>();
        root.AddComponent<MultiplayerChat>();
        var announcer = game.CreateObject("Announcer", root.transform).AddComponent<AudioSource>();
        var sounds = MatchSounds.Of(game);
        root.AddComponent<RoomController>(rc =>
        {
            rc.playerPrefab = PlayerTemplate;
            rc.welcomeCamera = cam;
            rc.BrackmoorX = announcer;
            rc.cashRegisterSound = sounds.cashRegister;
            rc.buySound = sounds.buy;
            rc.KillNormalDie = sounds.killNormalDie;
            rc.ctWin = sounds.ctWin;
            rc.tWin = sounds.tWin;
            rc.Diffuse = sounds.defused;
            rc.headShot = sounds.Announcer(KillAnnouncement.HeadShot);
            rc.killingSpree = sounds.Announcer(KillAnnouncement.KillingSpree);
            rc.DoubleKill = sounds.Announcer(KillAnnouncement.DoubleKill);
            rc.Hattrick = sounds.Announcer(KillAnnouncement.Hattrick);
            rc.Unstoppable = sounds.Announcer(KillAnnouncement.Unstoppable);
            rc.MonsterKill = sounds.Announcer(KillAnnouncement.MonsterKill);
            rc.MegaKill = sounds.Announcer(KillAnnouncement.MegaKill);
            rc.UltraKill = sounds.Announcer(KillAnnouncement.UltraKill);
            rc.GodLike = sounds.Announcer(KillAnnouncement.GodLike);
        });
        return root;
    }

    /// <summary>The test map's one grenade spot, off the spawn and bomb-site areas.</summary>
    public static readonly Vector3 TestGrenadeSpot = new(-20f, 0f, 0f);

    /// <summary>The middle of the test map's bomb site "A" (a 6 m square, 3 m high, its floor on the ground).</summary>
    public static readonly Vector3 TestSiteA = new(18f, 0f, 0f);

    /// <summary>A flat square with every marker the level loader needs: 3 + 3 team spawns and 8 + 8 round-start points.</summary>
    internal static void BuildTestMap(GameInstance game)
    {
        // a slab whose top is the floor at height 0
        var ground = game.CreateObject("Ground");
        ground.transform.localScale = new Vector3(60f, 1f, 60f);
        ground.AddComponent<BoxCollider>(b => b.center = new Vector3(0f, -0.5f, 0f));

        var refs = game.CreateObject(ObjectNames.ReferencePoints);
        var welcome = game.CreateObject(ObjectNames.WelcomeCamera, refs.transform);
        welcome.transform.position = new Vector3(0f, 12f, -24f);
        welcome.transform.rotation = Mathf.Euler(25f, 0f, 0f);
        var spots = game.CreateObject(ObjectNames.Hegrenades, refs.transform);
        Marker(game, spots, "HeSpot1", TestGrenadeSpot, 0f);

        var spawns = game.CreateObject(ObjectNames.SpawnPoints, refs.transform);
        for (var i = 1; i <= 3; i++)
        {
            Marker(game, spawns, ObjectNames.TeamASpawn + i, new Vector3(-6f + 6f * (i - 1), 0f, -20f), 0f);
            Marker(game, spawns, ObjectNames.TeamBSpawn + i, new Vector3(-6f + 6f * (i - 1), 0f, 20f), 180f);
        }

        // bomb site A off to one side of the square, and the bomb's marker light (off until a bomb is planted)
        var site = game.CreateObject("SiteA");
        site.tag = Tags.SiteA;
        site.transform.position = TestSiteA;
        site.transform.localScale = new Vector3(6f, 3f, 6f);
        site.AddComponent<BoxCollider>(b => { b.center = new Vector3(0f, 0.5f, 0f); b.isTrigger = true; });
        var c4Point = game.CreateObject(ObjectNames.C4Point);
        c4Point.AddComponent<Light>(l => { l.color = new Color(1f, 0.15f, 0.1f); l.range = 3f; });
        c4Point.SetActive(false);
        MapLoader.BuildFlashObjects(game);

        var normal = game.CreateObject(ObjectNames.SpawnPointsNormal, refs.transform);
        for (var i = 1; i <= 8; i++)
        {
            Marker(game, normal, ObjectNames.TeamANormal + i, new Vector3(-14f + 4f * (i - 1), 0f, -24f), 0f);
            Marker(game, normal, ObjectNames.TeamBNormal + i, new Vector3(-14f + 4f * (i - 1), 0f, 24f), 180f);
        }
    }

    private static void Marker(GameInstance game, GameObject parent, string name, Vector3 position, float yaw)
    {
        var m = game.CreateObject(name, parent.transform);
        m.transform.position = position;
        m.transform.rotation = Mathf.Euler(0f, yaw, 0f);
    }
}
