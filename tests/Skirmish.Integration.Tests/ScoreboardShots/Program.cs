using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), plays a "TDM" room of two teams on the in-memory
/// service, and saves the selection window and the scoreboard window as PNGs, once per language.
/// Usage: ScoreboardShots [--out DIR] [--languages 0,6] [--width W] [--height H]
/// </summary>
public static class Program
{
    private const float Dt = 0.02f;

    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions().IntList("--languages", 0, 255), (window, o) =>
            o.Get("--languages", new[] { 0, 6 }).SelectMany(lang => Shoot(window, lang, o.outDir)));

    private static readonly (string name, int team)[] Bots =
        [("Viper", 1), ("Nomad", 2), ("Ghost", 1), ("Falcon", 2), ("Rook", 0)];

    private static List<string> Shoot(RaylibRenderer window, int language, string outDir)
    {
        var result = new List<string>();
        using var cluster = new LocalCluster();
        foreach (var (name, team) in Bots)
        {
            var g = cluster.AddGame(name, x => Prepare(x, language));
            QuickPlay.Start(g, MatchContent.TestMapName, GameSettings.ModeTdm, name);
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
            if (team != 0) GameSettings.Of(g).rc!.PrepareRespawn(team, true, false);
            cluster.Run(0.2f);
        }

        var viewer = cluster.AddGame("Hawk", x =>
        {
            Prepare(x, language);
            x.Renderer = window;
        });
        viewer.Scenes.sceneLoaded += _ => Backdrop(viewer);
        QuickPlay.Start(viewer, MatchContent.TestMapName, GameSettings.ModeTdm, "Hawk");
        cluster.RunUntil(() => GameSettings.Of(viewer).rc is { doneSetup: true });
        cluster.Run(1f);

        var tag = language == 6 ? "arabic" : language == 0 ? "english" : "lang" + language;
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"scoreboard-selection-{tag}.png")));

        // the viewer joins team 1 through the selection window, like a player
        var rc = GameSettings.Of(viewer).rc!;
        var face = viewer.Gui.FindAll(GuiControlKind.Button).First(r => r.image != null && r.owner is Scoreboard);
        viewer.Gui.QueueClick(face.center);
        cluster.Run(0.1f);
        cluster.RunUntil(() => rc.ourPlayer != null, 10f);

        // a match under way: counts, pings and two dead players
        var master = cluster.Games.First(x => NetSession.Of(x)!.isMasterClient);
        var net = NetSession.Of(master)!;
        int[] kills = [7, 4, 9, 2, 0, 5], deaths = [3, 6, 2, 8, 0, 4], pings = [34, 61, 48, 92, 55, 27];
        var i = 0;
        foreach (var p in net.playerList)
        {
            if (i >= kills.Length) break;
            var props = new PropertyTable { { "Kills", kills[i] }, { "Deaths", deaths[i] }, { "Ping", pings[i] } };
            if (i is 1 or 3) props["PlayerHP"] = 0;
            p.SetCustomProperties(props);
            i++;
        }
        net.room!.SetCustomProperties(new PropertyTable { { "TeamAScore", 21 }, { "TeamBScore", 18 } });
        cluster.Run(0.2f);
        rc.ShowScoreboard();
        // the pings are published again every few seconds; take the picture before that
        cluster.Run(0.5f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"scoreboard-board-{tag}.png")));

        // the leave button: the notice shows while the room is left (this tool has no menu scene to go to)
        var leave = viewer.Gui.FindAll(GuiControlKind.Button).First(r => r.rect.x > window.width / 2f && r.rect.x < window.width / 2f + 100 && r.rect.y < window.height / 3f);
        viewer.Gui.QueueClick(leave.center);
        cluster.Run(0.3f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"scoreboard-leaving-{tag}.png")));

        // the window stays open for the next language
        viewer.Renderer = new NullRenderer(window.width, window.height);
        return result;
    }

    private static void Prepare(GameInstance g, int language)
    {
        MatchContent.Register(g);
        g.Prefs.SetInt("StartMoney", 1600);
        g.Prefs.SetInt("SelectedLanguages", language);
    }

    /// <summary>Something to look at behind the windows: a lit yard with a few crates.</summary>
    private static void Backdrop(GameInstance game)
    {
        var settings = RenderSettings.Of(game);
        settings.ambientLight = new Color(0.35f, 0.37f, 0.42f);
        settings.fog = true;
        settings.fogColor = new Color(0.42f, 0.5f, 0.6f);
        settings.fogStartDistance = 20f;
        settings.fogEndDistance = 90f;

        var cam = game.CreateObject("BackdropCamera");
        cam.transform.position = new Vector3(0f, 7f, -26f);
        cam.transform.rotation = Mathf.Euler(14f, 8f, 0f);
        // over the spawned player's own view: the shots show the windows over the yard
        cam.AddComponent<Camera>(c => { c.backgroundColor = settings.fogColor; c.depth = 10; c.fieldOfView = 60f; });

        var sun = game.CreateObject("Sun");
        sun.transform.rotation = Mathf.Euler(48f, 140f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.color = new Color(1f, 0.9f, 0.75f); l.intensity = 1.1f; });

        var ground = game.CreateObject("Yard");
        MeshRenderer.Add(ground, Primitives.Plane(120f, 120f), new Material(new Color(0.55f, 0.5f, 0.42f)));
        var rnd = new Random(4);
        for (var k = 0; k < 14; k++)
        {
            var crate = game.CreateObject("Crate" + k);
            var s = 1.5f + (float)rnd.NextDouble() * 1.5f;
            crate.transform.position = new Vector3(-18f + (float)rnd.NextDouble() * 36f, s / 2, -6f + (float)rnd.NextDouble() * 30f);
            crate.transform.rotation = Mathf.Euler(0f, (float)rnd.NextDouble() * 90f, 0f);
            MeshRenderer.Add(crate, Primitives.Box(new Vector3(s, s, s)), new Material(new Color(0.52f, 0.36f, 0.2f)));
        }
        for (var k = 0; k < 3; k++)
        {
            var wall = game.CreateObject("Wall" + k);
            wall.transform.position = new Vector3(-30f + k * 30f, 3f, 34f);
            MeshRenderer.Add(wall, Primitives.Box(new Vector3(26f, 6f, 1.5f)), new Material(new Color(0.62f, 0.6f, 0.56f)));
        }
    }
}
