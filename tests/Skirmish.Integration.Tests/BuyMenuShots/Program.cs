using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), joins a "NORMAL" room on the in-memory service with the start
/// money, opens the buy menu during the buy window and saves every section as a PNG, then after a flash grenade and
/// a primary weapon were bought and after a head-shot kill, once per language.
/// Usage: BuyMenuShots [--out DIR] [--languages 0,6] [--money 1600] [--map Sandport] [--width W] [--height H]
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions().IntList("--languages", 0, 255).Int("--money", 0, 1_000_000).Text("--map"), (window, o) =>
            o.Get("--languages", new[] { 0, 6 })
                .SelectMany(lang => Shoot(window, lang, o.Get("--money", 1600), o.Get("--map", "Sandport"), o.outDir)));

    private static List<string> Shoot(RaylibRenderer window, int language, int money, string map, string outDir)
    {
        var result = new List<string>();
        using var cluster = new LocalCluster();
        // an opponent in team 2 first: alone in the teams he starts at once, and the viewer, who chooses next,
        // comes in at the next round's start with everybody, as in a real match
        var bot = cluster.AddGame("Rook", g =>
        {
            MatchContent.Register(g);
            MapContent.Register(g);
            g.Prefs.SetInt("SelectedLanguages", language);
        });
        QuickPlay.Start(bot, map, GameSettings.ModeNormal, "Rook");
        cluster.RunUntil(() => GameSettings.Of(bot).rc is { doneSetup: true });
        GameSettings.Of(bot).rc!.PrepareRespawn(GameSettings.TeamB, true, false);
        var viewer = cluster.AddGame("Hawk", g =>
        {
            MatchContent.Register(g);
            MapContent.Register(g);
            g.Prefs.SetInt("StartMoney", money);
            g.Prefs.SetInt("SelectedLanguages", language);
            g.Renderer = window;
        });
        // the bare test map has nothing to look at: a yard stands behind the window there
        if (map == MatchContent.TestMapName) viewer.Scenes.sceneLoaded += _ => Backdrop(viewer);
        QuickPlay.Start(viewer, map, GameSettings.ModeNormal, "Hawk");
        cluster.RunUntil(() => GameSettings.Of(viewer).rc is { doneSetup: true });
        var rc = GameSettings.Of(viewer).rc!;
        rc.PrepareRespawn(GameSettings.TeamA, true, false);
        // the next round starts with both bodies and the buy window open
        viewer.Renderer = new NullRenderer(window.width, window.height);
        cluster.RunUntil(() => rc.ourPlayer != null && rc.timeToPurchase > 0 && GameSettings.Of(bot).rc!.ourPlayer is { playerKilled: false }, 40f);
        viewer.Renderer = window;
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
            result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"buymenu-{section}-{tag}.png")));
        }
        // a flash grenade bought: the menu stays open, the row shows owned and the money has fallen
        menu.Buy(BuyMenu.TypeFlash, WeaponTable.FlashIndex);
        cluster.Run(0.3f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"buymenu-flash-bought-{tag}.png")));
        // the rest of the money on the cheapest primary: the menu closes, the weapon is in hand
        var cheapest = Enumerable.Range(0, menu.primaryWeaponsTmp.Count).Where(i => menu.CanBuy(BuyMenu.TypePrimary, i))
            .OrderBy(i => menu.PriceOf(menu.primaryWeaponsTmp[i])).DefaultIfEmpty(-1).First();
        if (cheapest >= 0) menu.Buy(BuyMenu.TypePrimary, cheapest);
        cluster.Run(0.5f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"buymenu-bought-{tag}.png")));

        // the opponent, shot in the head: +250 and the announcement
        var botBody = GameSettings.Of(bot).rc!.ourPlayer!;
        PlayerNetwork? Copy() => NetSession.Of(viewer)!.Find(botBody.view!.viewID)?.GetComponent<PlayerNetwork>();
        cluster.RunUntil(() => Copy() != null, 10f);
        // past the spawn shield, without drawing every frame of the wait
        viewer.Renderer = new NullRenderer(window.width, window.height);
        cluster.Run(5.5f);
        viewer.Renderer = window;
        if (Copy() == null) throw new InvalidOperationException($"the opponent's body is gone: killed {botBody.playerKilled}, gone {botBody.isGone}, status {rc.currentGameStatus}, at {botBody.transform.position}");
        var head = Copy()!.headHitBoxes[0].gameObject.GetComponent<HitBox>()!;
        var weapon = rc.ourPlayer!.GetComponent<PlayerWeapons>()!.globalWeaponIndex;
        for (var i = 0; i < 20 && !botBody.playerKilled; i++)
        {
            head.Damage([weapon, 0, 0], head.transform.position + head.transform.forward);
            cluster.Run(0.15f);
        }
        cluster.Run(0.2f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"buymenu-kill-{tag}.png")));
        viewer.Renderer = new NullRenderer(window.width, window.height);
        return result;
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
