using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), joins a "NORMAL" room on the in-memory service with the start
/// money, opens the buy menu during the buy window and saves every section as a PNG, then one after a grenade
/// was bought, once per language.
/// Usage: BuyMenuShots [--out DIR] [--languages 0,6] [--money 1600] [--width W] [--height H]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var outDir = Path.GetTempPath();
        var languages = new[] { 0, 6 };
        int width = 1280, height = 720, money = 1600;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--out": outDir = args[i + 1]; break;
                case "--languages": languages = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--money": money = int.Parse(args[i + 1]); break;
                case "--width": width = int.Parse(args[i + 1]); break;
                case "--height": height = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        var log = new Log { WriteToConsole = true };
        var window = RaylibRenderer.Open(new RaylibRendererOptions
        {
            width = width, height = height, contentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            keepLastFrame = true, resizable = false, vsync = false,
        }, log, out var why);
        if (window == null)
        {
            Console.Error.WriteLine($"no window: {why}");
            return 1;
        }
        try
        {
            foreach (var lang in languages)
                foreach (var s in Shoot(window, lang, money, outDir)) Console.WriteLine(s);
        }
        finally
        {
            window.Dispose();
        }
        return 0;
    }

    private static List<string> Shoot(RaylibRenderer window, int language, int money, string outDir)
    {
        var result = new List<string>();
        using var cluster = new LocalCluster();
        var viewer = cluster.AddGame("Hawk", g =>
        {
            MatchContent.Register(g);
            g.Prefs.SetInt("StartMoney", money);
            g.Prefs.SetInt("SelectedLanguages", language);
            g.Renderer = window;
        });
        viewer.Scenes.sceneLoaded += _ => Backdrop(viewer);
        QuickPlay.Start(viewer, MatchContent.TestMapName, GameSettings.ModeNormal, "Hawk");
        cluster.RunUntil(() => GameSettings.Of(viewer).rc is { doneSetup: true });
        var rc = GameSettings.Of(viewer).rc!;
        rc.PrepareRespawn(GameSettings.TeamA, true, false);
        // alone in the teams: the body comes 5 s later, with the buy window open
        cluster.RunUntil(() => rc.ourPlayer != null && rc.timeToPurchase > 0, 15f);
        cluster.Run(0.3f);
        rc.OpenBuyMenu();
        var menu = rc.gameObject.GetComponent<BuyMenu>()!;
        var tag = language == 6 ? "arabic" : language == 0 ? "english" : "lang" + language;
        var k = Scoreboard.UiScale(window.width, window.height);
        for (var i = 0; i < BuyMenu.SectionButtons.Length; i++)
        {
            var section = BuyMenu.SectionButtons[i].section;
            // through its button, as a player does (the shown section's own button is off)
            var buttons = viewer.Gui.lastFrame.Where(c => c.kind == GuiControlKind.Button && c.owner == menu && MathF.Abs(c.rect.width - 120f * k) < 1f).ToList();
            if (i < buttons.Count && buttons[i].enabled) viewer.Gui.Click(buttons[i].center, 0.02f);
            cluster.Run(0.1f);
            if (menu.buySection != section) throw new InvalidOperationException($"the {section} button did not work");
            result.Add(Save(window, Path.Combine(outDir, $"buymenu-{section}-{tag}.png")));
        }
        // a grenade bought: the menu stays open, the row shows owned and the money has fallen
        menu.Buy(BuyMenu.TypeGrenade, WeaponTable.GrenadeIndex);
        cluster.Run(0.3f);
        result.Add(Save(window, Path.Combine(outDir, $"buymenu-grenade-bought-{tag}.png")));
        viewer.Renderer = new NullRenderer(window.width, window.height);
        return result;
    }

    private static string Save(RaylibRenderer window, string path)
    {
        if (!window.SaveScreenshot(path)) throw new InvalidOperationException($"could not save {path}");
        return path;
    }

    /// <summary>A lit yard behind the window.</summary>
    private static void Backdrop(GameInstance game)
    {
        var settings = RenderSettings.Of(game);
        settings.ambientLight = new Color(0.35f, 0.37f, 0.42f);
        settings.fog = true;
        settings.fogColor = new Color(0.5f, 0.56f, 0.62f);
        settings.fogStartDistance = 20f;
        settings.fogEndDistance = 90f;
        var cam = game.CreateObject("BackdropCamera");
        cam.transform.position = new Vector3(4f, 3f, -30f);
        cam.transform.rotation = Mathf.Euler(6f, -12f, 0f);
        cam.AddComponent<Camera>(c => { c.backgroundColor = settings.fogColor; c.depth = 10; c.fieldOfView = 60f; });
        var sun = game.CreateObject("Sun");
        sun.transform.rotation = Mathf.Euler(50f, 130f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.color = new Color(1f, 0.92f, 0.8f); l.intensity = 1.1f; });
        var ground = game.CreateObject("Yard");
        MeshRenderer.Add(ground, Primitives.Plane(120f, 120f), new Material(new Color(0.5f, 0.46f, 0.38f)));
        for (var k = 0; k < 6; k++)
        {
            var crate = game.CreateObject("Crate" + k);
            var s = 1.6f + 0.3f * k;
            crate.transform.position = new Vector3(-14f + 6f * k, s / 2, -8f + 5f * (k % 3));
            crate.transform.rotation = Mathf.Euler(0f, 17f * k, 0f);
            MeshRenderer.Add(crate, Primitives.Box(new Vector3(s, s, s)), new Material(new Color(0.5f, 0.35f, 0.2f)));
        }
    }
}
