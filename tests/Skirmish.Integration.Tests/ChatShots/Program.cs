/*
 * Stages two kinds of scene for pictures, each in its own LocalCluster with the viewer as the one
 * player who draws into the shared window. Join brings the players in one at a time, the viewer
 * last. The scenes then set game state directly (chat text, kill reports, positions, held buttons)
 * and run the cluster so the change reaches the viewer before ShotWindow.Save. Each scene ends by
 * giving the viewer a NullRenderer, so the window is free for the next one.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>) and saves, as PNGs: a chat exchange once per language, the kill
/// feed after three kills with different weapons and a head shot, and the radar of a counter-terrorist with his
/// mates, a terrorist who just fired and the planted bomb. The players play on the in-memory service.
/// Usage: ChatShots [--out DIR] [--languages 0,6] [--width W] [--height H]
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions().IntList("--languages", 0, 255), (window, o) => Shots(window, o));

    private static IEnumerable<string> Shots(RaylibRenderer window, ShotOptions o)
    {
        // As an iterator this does nothing until the caller enumerates it, and one language's
        // cluster is disposed before the next scene starts.
        foreach (var lang in o.Get("--languages", new[] { 0, 6 })) yield return ChatExchange(window, lang, o.outDir);
        // Both pictures are taken in this one call, so the radar's file already exists when the
        // feed's path is handed out.
        yield return KillFeedAndRadar(window, o.outDir, out var radar);
        yield return radar;
    }

    /// <summary>
    /// Keeps each language's picture under its own file name: 6 gives "arabic", 0 "english" and 9
    /// "lang9".
    /// </summary>
    private static string Tag(int language) => language == 6 ? "arabic" : language == 0 ? "english" : "lang" + language;

    /// <summary>Four players talk; the viewer has typed half a line into the open field.</summary>
    private static string ChatExchange(RaylibRenderer window, int language, string outDir)
    {
        using var cluster = new LocalCluster();
        var arabic = language == 6;
        string[] names = arabic ? ["سامي", "Viper", "ليلى"] : ["Viper", "Nomad", "Ghost"];
        var bots = new List<GameInstance>();
        // The count is read before the new bot is added, so the three get teams 1, 2 and 1.
        foreach (var name in names) bots.Add(Join(cluster, name, language, team: bots.Count % 2 + 1));
        var viewer = Join(cluster, "Hawk", language, team: 1, window);
        cluster.Run(1f);

        var lines = arabic
            ? new[] { (0, "مرحبا يا أصدقاء"), (1, "سلام عليكم"), (2, "الجولة 3 . 10 جاهزة") }
            : new[] { (0, "rush B, no stopping"), (1, "<b>nice</b> try, Viper"), (2, "3 . 10 on the clock") };
        // The number is an index into bots: 1 is Nomad in the English exchange and Viper in the
        // Arabic one.
        foreach (var (who, text) in lines)
        {
            // Sent from the speaker's own game, so the viewer gets the line over the service like
            // any other player; the pause lets it arrive before the next.
            Chat(bots[who]).SendChat(NetSession.Of(bots[who])!.player.NickName, text, 0, false);
            cluster.Run(0.3f);
        }
        var chat = Chat(viewer);
        chat.OpenChat(MultiplayerChat.ChatState.Public);
        cluster.Run(0.1f);
        // Set only after the field has had 0.1 s to open, and never sent, so the picture shows it
        // as text still being typed.
        chat.chatInput = arabic ? "أنا قادم" : "on my way";
        cluster.Run(0.3f);
        var path = ShotWindow.Save(window, Path.Combine(outDir, $"chat-{Tag(language)}.png"));
        viewer.Renderer = new NullRenderer(window.width, window.height);
        return path;
    }

    /// <summary>Three kills by three weapons, one through the head; then the radar of a counter-terrorist in "NORMAL".</summary>
    private static string KillFeedAndRadar(RaylibRenderer window, string outDir, out string radarPath)
    {
        using var cluster = new LocalCluster();
        var t1 = Join(cluster, "Viper", 0, team: 2, mode: GameSettings.ModeNormal);
        var ct1 = Join(cluster, "Nomad", 0, team: 1, mode: GameSettings.ModeNormal);
        var ct2 = Join(cluster, "Ghost", 0, team: 1, mode: GameSettings.ModeNormal);
        var t2 = Join(cluster, "Falcon", 0, team: 2, mode: GameSettings.ModeNormal);
        var viewer = Join(cluster, "Hawk", 0, team: 1, window, GameSettings.ModeNormal);
        // In this mode a player who joins late may get his body only when the next round starts,
        // so wait until all five are alive; Body relies on that.
        cluster.RunUntil(() => cluster.Games.All(g => GameSettings.Of(g).rc!.ourPlayer is { isGone: false, playerKilled: false }), 20f);
        cluster.Run(1f);

        // the killers' clients post the lines as a kill makes them
        (GameInstance killer, GameInstance victim, string weapon, BodyPart part)[] kills =
            [(ct1, t1, "AK47", BodyPart.Torso), (t2, ct2, "AWP", BodyPart.Head), (ct1, t2, "M4A1", BodyPart.Limbs)];
        // Only the reports are made, by the killer's client; no damage is dealt here, because the
        // same bodies are needed for the radar below.
        foreach (var (killer, victim, weapon, part) in kills)
        {
            var victimNet = NetSession.Of(victim)!.player;
            var (killed, text, team) = DamageRules.KillReport(weapon, part, false, victimNet.NickName, victimNet.TeamOf());
            GameSettings.Of(killer).rc!.ReportKill(killed, text, team);
            cluster.Run(0.4f);
        }
        var feed = ShotWindow.Save(window, Path.Combine(outDir, "killfeed-english.png"));

        // the radar: mates beside the viewer, a terrorist who just fired, the bomb planted at site A
        var carrierName = GameSettings.Of(viewer).C4Who;
        // Found by nickname, so the names in the room must differ; First throws if nobody carries
        // the bomb.
        var carrier = cluster.Games.First(g => NetSession.Of(g)!.player.NickName == carrierName);
        // The other terrorist: if t1 carries the bomb t2 shoots, otherwise t1.
        var shooter = carrier == t1 ? t2 : t1;
        Body(carrier).transform.position = MatchContent.TestSiteA;
        cluster.Run(0.5f);
        Rc(carrier).plantHeld = true;
        // The button stays held until the planted bomb exists in the viewer's own game, since that
        // is the game the picture is taken from.
        cluster.RunUntil(() => viewer.FindObjectOfType<C4>() != null, 10f);
        Rc(carrier).plantHeld = false;
        Body(carrier).transform.position = MatchContent.TestSiteA + new Vector3(0f, 0f, -30f);

        // Seen from the viewer the bomb lies at (14, 8), about 60 degrees from +Z towards +X,
        // which is the yaw he gets. The mates end up about 8.5 and 10 units from him, the shooter
        // about 18 and the carrier about 26.
        Body(viewer).transform.SetPositionAndRotation(MatchContent.TestSiteA + new Vector3(-14f, 0f, -8f), Mathf.Euler(0f, 60f, 0f));
        Body(ct1).transform.position = MatchContent.TestSiteA + new Vector3(-20f, 0f, -2f);
        Body(ct2).transform.position = MatchContent.TestSiteA + new Vector3(-8f, 0f, -16f);
        Body(shooter).transform.position = MatchContent.TestSiteA + new Vector3(-26f, 0f, 6f);
        // Aims him steeply upwards, so the burst does not go level into the others.
        Body(shooter).playerCamera!.localRotation = Mathf.Euler(-80f, 0f, 0f);
        cluster.Run(0.3f);
        GameSettings.Of(shooter).mobileFiring = true;
        cluster.Run(0.3f);
        GameSettings.Of(shooter).mobileFiring = false;
        // The picture is taken half a second after the trigger is released, so it needs a radar
        // that still marks the shooter by then.
        cluster.Run(0.5f);
        radarPath = ShotWindow.Save(window, Path.Combine(outDir, "radar-english.png"));
        viewer.Renderer = new NullRenderer(window.width, window.height);
        return feed;
    }

    /// <summary>
    /// Adds a player, starts the map and picks his team once the room is set up. It does not wait
    /// for a body, so callers must do that before using Body.
    /// </summary>
    private static GameInstance Join(LocalCluster cluster, string name, int language, int team, RaylibRenderer? window = null,
        string mode = GameSettings.ModeTdm)
    {
        var g = cluster.AddGame(name, x =>
        {
            MatchContent.Register(x);
            x.Prefs.SetInt("StartMoney", 1600);
            x.Prefs.SetInt("SelectedLanguages", language);
            if (window != null) x.Renderer = window;
        });
        // Subscribed before QuickPlay.Start, so the load of the map is not missed.
        if (window != null) g.Scenes.sceneLoaded += _ => Backdrop(g);
        QuickPlay.Start(g, MatchContent.TestMapName, mode, name, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        // The pattern is simply false while rc is still null, so this waits for both the
        // controller and its setup.
        cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        GameSettings.Of(g).rc!.PrepareRespawn(team, true, false);
        cluster.Run(0.2f);
        return g;
    }

    private static RoomController Rc(GameInstance g) => GameSettings.Of(g).rc!;
    /// <summary>
    /// Valid only once the player has spawned; the "!" silences the compiler and checks nothing at
    /// run time.
    /// </summary>
    private static PlayerNetwork Body(GameInstance g) => Rc(g).ourPlayer!;
    private static MultiplayerChat Chat(GameInstance g) => g.FindObjectOfType<MultiplayerChat>()!;

    /// <summary>Something to look at behind the lines: a lit yard with a few crates.</summary>
    private static void Backdrop(GameInstance game)
    {
        var settings = RenderSettings.Of(game);
        settings.ambientLight = new Color(0.35f, 0.37f, 0.42f);
        settings.fog = true;
        // Also the camera's background colour below, so the far ground fades into the sky without
        // a visible edge.
        settings.fogColor = new Color(0.42f, 0.5f, 0.6f);
        settings.fogStartDistance = 20f;
        settings.fogEndDistance = 90f;

        var cam = game.CreateObject("BackdropCamera");
        cam.transform.position = new Vector3(0f, 7f, -26f);
        cam.transform.rotation = Mathf.Euler(14f, 8f, 0f);
        cam.AddComponent<Camera>(c => { c.backgroundColor = settings.fogColor; c.depth = 10; c.fieldOfView = 60f; });

        var sun = game.CreateObject("Sun");
        sun.transform.rotation = Mathf.Euler(48f, 140f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.color = new Color(1f, 0.9f, 0.75f); l.intensity = 1.1f; });

        var ground = game.CreateObject("Yard");
        MeshRenderer.Add(ground, Primitives.Plane(120f, 120f), new Material(new Color(0.55f, 0.5f, 0.42f)));
        // A fixed seed puts the crates in the same places on every run. Each crate draws size, x,
        // z and turn in that order, so an extra draw would move all that follow.
        var rnd = new GameRandom(4);
        for (var k = 0; k < 14; k++)
        {
            var crate = game.CreateObject("Crate" + k);
            // Sizes run from 1.5 to 3, and half the size as height rests the crate on the ground:
            // a draw of 0.5 gives 2.25 and a centre at 1.125.
            var s = 1.5f + (float)rnd.NextDouble() * 1.5f;
            crate.transform.position = new Vector3(-18f + (float)rnd.NextDouble() * 36f, s / 2, -6f + (float)rnd.NextDouble() * 30f);
            crate.transform.rotation = Mathf.Euler(0f, (float)rnd.NextDouble() * 90f, 0f);
            MeshRenderer.Add(crate, Primitives.Box(new Vector3(s, s, s)), new Material(new Color(0.52f, 0.36f, 0.2f)));
        }
    }
}
