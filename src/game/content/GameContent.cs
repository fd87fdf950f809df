/*
 * Registers the game's scenes and content, and builds the splash and menu scenes object by object
 * in code. Register hands over the two scene builders as callbacks, then lets the match and map
 * content register themselves. The splash's fade component is given the menu's name as the level
 * to load, which links the two scenes. The menu builder sets fog and lights, stands props up
 * through Place and leaves the interface to MenuLayout, which gets the camera's transform.
 * MenuErrorLine works apart from this, choosing its message anew on each update.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Everything the game adds to an engine instance: scenes now; templates, maps and tables as they come.</summary>
public static class GameContent
{
    public const string SplashScene = "Splash";
    /// <summary>
    /// Used both to register the scene and as the splash's next level, so the two cannot drift
    /// apart.
    /// </summary>
    public const string MenuScene = "Menu";

    public static void Register(GameInstance game)
    {
        game.Scenes.Register(SplashScene, 0, BuildSplash);
        game.Scenes.Register(MenuScene, 1, BuildMenu);
        MatchContent.Register(game);
        MapContent.Register(game);
    }

    private static void BuildSplash(GameInstance game, Scene scene)
    {
        var canvasObj = game.CreateObject("SplashCanvas");
        canvasObj.AddComponent<OverlayCanvas>();
        var picture = game.CreateObject("SplashImage", canvasObj.transform);
        var image = picture.AddComponent<OverlayImage>(i =>
        {
            i.texture = SplashArt.Build(game);
            i.scaleMode = ImageScaleMode.Envelope;
        });
        image.Stretch();
        // Comes after the picture because the fade needs the finished image component.
        canvasObj.AddComponent<SplashFade>(s =>
        {
            s.splashImage = image;
            s.loadLevel = MenuScene;
        });
    }

    private static void BuildMenu(GameInstance game, Scene scene)
    {
        var settings = RenderSettings.Of(game);
        settings.ambientLight = new Color(0.32f, 0.34f, 0.4f);
        settings.fog = true;
        settings.fogColor = new Color(0.09f, 0.1f, 0.13f);
        settings.fogStartDistance = 12f;
        settings.fogEndDistance = 60f;

        var cam = game.CreateObject("MenuCamera");
        cam.AddComponent<Camera>(c =>
        {
            // Matches the fog, so distant things fade into the background instead of standing out
            // against it. The fog colour has to be set before this reads it.
            c.backgroundColor = settings.fogColor;
            c.fieldOfView = 50f;
        });
        cam.AddComponent<MenuBackdrop>();
        cam.AddComponent<AudioListener>();

        var sun = game.CreateObject("Sun");
        sun.transform.rotation = Mathf.Euler(42f, 130f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.type = LightType.Directional;
            l.color = new Color(1f, 0.86f, 0.68f);
            l.intensity = 1.1f;
        });
        // The light component must exist by now, as it is looked up on the object. The lamp below
        // is not entered in the settings.
        settings.sun = sun.GetComponent<Light>();

        var lamp = game.CreateObject("Lamp");
        lamp.transform.position = new Vector3(-3, 2.5f, 2);
        lamp.AddComponent<Light>(l =>
        {
            l.type = LightType.Point;
            l.color = new Color(1f, 0.55f, 0.2f);
            l.intensity = 1.6f;
            l.range = 9f;
        });

        var ground = game.CreateObject("Ground");
        MeshRenderer.Add(ground, Primitives.Plane(80, 80), new Material(new Color(0.2f, 0.21f, 0.2f)) { specular = 0.02f });

        // These materials are each passed to several props, so a change to one alters all that use
        // it.
        var crate = new Material(new Color(0.55f, 0.42f, 0.25f));
        var metal = new Material(new Color(0.42f, 0.46f, 0.5f)) { specular = 0.6f };
        var concrete = new Material(new Color(0.5f, 0.5f, 0.48f)) { specular = 0.05f };
        // Positions are the centres of the meshes: a 1.4 crate at y 0.7 stands on the ground at 0,
        // and the next one at 2.1 rests on top of it.
        Place(game, "CrateA", Primitives.Box(new Vector3(1.4f)), crate, new Vector3(1.5f, 0.7f, 0.5f), 12f);
        Place(game, "CrateB", Primitives.Box(new Vector3(1.4f)), crate, new Vector3(1.7f, 2.1f, 0.6f), -8f);
        Place(game, "CrateC", Primitives.Box(new Vector3(1.1f)), crate, new Vector3(3.2f, 0.55f, -0.6f), 35f);
        Place(game, "Barrel", Primitives.Cylinder(0.45f, 1.3f), metal, new Vector3(-1.2f, 0.65f, 1.2f), 0f);
        Place(game, "Barrel2", Primitives.Cylinder(0.45f, 1.3f), metal, new Vector3(-2.1f, 0.65f, 0.4f), 0f);
        Place(game, "Wall", Primitives.Box(new Vector3(8f, 3f, 0.5f)), concrete, new Vector3(0, 1.5f, -3.5f), 0f);
        Place(game, "Pillar", Primitives.Box(new Vector3(0.8f, 4f, 0.8f)), concrete, new Vector3(-4.5f, 2f, -3f), 0f);
        // Its lowest point, 1.8 - 0.5 = 1.3, is level with the tops of the two barrels it sits
        // between.
        Place(game, "Sphere", Primitives.Sphere(0.5f), metal, new Vector3(-1.6f, 1.8f, 0.8f), 0f);
        var sand = new Material(new Color(0.47f, 0.42f, 0.33f)) { specular = 0.02f };
        // The roll of 90 degrees lays the capsules on their sides, and y 0.3 is their radius, so
        // they touch the ground. They run from x -3.5 to 1.5 in steps of 1.25, less than their
        // length of 1.4, so neighbours overlap.
        for (var i = 0; i < 5; i++)
            Place(game, "Sandbag" + i, Primitives.Capsule(0.3f, 1.4f), sand, new Vector3(-3.5f + i * 1.25f, 0.3f, 4.2f), 0f, rollZ: 90f);
        Place(game, "CrateD", Primitives.Box(new Vector3(1.2f)), crate, new Vector3(5.5f, 0.6f, -2f), 50f);
        Place(game, "CrateE", Primitives.Box(new Vector3(1.2f)), crate, new Vector3(-6.2f, 0.6f, -1.5f), -20f);
        Place(game, "Wall2", Primitives.Box(new Vector3(0.5f, 3f, 6f)), concrete, new Vector3(-7.5f, 1.5f, -5f), 0f);

        MenuLayout.Build(game, cam.transform);
    }

    /// <summary>
    /// Adds a drawn object without a collider. Yaw turns it about the vertical and rollZ tips it
    /// sideways, both in degrees.
    /// </summary>
    private static void Place(GameInstance game, string name, Mesh mesh, Material material, Vector3 position, float yaw, float rollZ = 0f)
    {
        var go = game.CreateObject(name);
        go.transform.position = position;
        go.transform.rotation = Mathf.Euler(0, yaw, rollZ);
        MeshRenderer.Add(go, mesh, material);
    }
}

/// <summary>Shows the last connection or room error on the menu while the menu has no window of its own for it.</summary>
public sealed class MenuErrorLine : Component
{
    public OverlayText? line;
    /// <summary>
    /// May stay null; then no panel counts as showing the status, and the line shows whatever there
    /// is to say.
    /// </summary>
    public ConnectMenu? menu;

    private static readonly Color ErrorColor = new(1f, 0.42f, 0.36f);
    private static readonly Color StatusColor = new(0.93f, 0.9f, 0.8f);

    protected override void Update()
    {
        if (line == null) return;
        // An error takes precedence: the search for a QuickPlay runs just when this is empty, and
        // finding none gives an empty line.
        var error = GameSettings.Of(game).errorText;
        // a quick play on its way into a room says so until the map loads
        var joining = error == "" ? game.FindObjectOfType<QuickPlay>()?.statusText ?? "" : "";
        // a panel that shows the join's status line says it already
        var onPanel = menu is { loadingMap: true } && (menu.createroomPanel is { activeSelf: true } || menu.roomlistPanel is { activeSelf: true });
        // An open create-room or room-list panel blanks the line while the map loads, even if
        // there is an error. Since the text is set on each update, an old message goes away once
        // its source is empty.
        line.text = onPanel ? "" : error != "" ? error : joining;
        line.color = error != "" ? ErrorColor : StatusColor;
    }
}
