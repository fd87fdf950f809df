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
        game.Scenes.Register(TestMapName, TestMapBuildIndex, (g, _) => BuildTestMap(g));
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
        root.AddComponent<AudioSource>();
        root.AddComponent<BuyMenu>(b => b.ClickSong = MatchSounds.Of(game).buy);
        root.AddComponent<MoneyReadout>();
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

    /// <summary>A flat square with every marker the level loader needs: 3 + 3 team spawns and 8 + 8 round-start points.</summary>
    private static void BuildTestMap(GameInstance game)
    {
        // a slab whose top is the floor at height 0
        var ground = game.CreateObject("Ground");
        ground.transform.localScale = new Vector3(60f, 1f, 60f);
        ground.AddComponent<BoxCollider>(b => b.center = new Vector3(0f, -0.5f, 0f));

        var refs = game.CreateObject(ObjectNames.ReferencePoints);
        var welcome = game.CreateObject(ObjectNames.WelcomeCamera, refs.transform);
        welcome.transform.position = new Vector3(0f, 12f, -24f);
        welcome.transform.rotation = Mathf.Euler(25f, 0f, 0f);
        game.CreateObject(ObjectNames.Hegrenades, refs.transform);

        var spawns = game.CreateObject(ObjectNames.SpawnPoints, refs.transform);
        for (var i = 1; i <= 3; i++)
        {
            Marker(game, spawns, ObjectNames.TeamASpawn + i, new Vector3(-6f + 6f * (i - 1), 0f, -20f), 0f);
            Marker(game, spawns, ObjectNames.TeamBSpawn + i, new Vector3(-6f + 6f * (i - 1), 0f, 20f), 180f);
        }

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
