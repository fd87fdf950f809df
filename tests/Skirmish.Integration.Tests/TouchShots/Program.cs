using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

using Control = Skirmish.Game.TouchLayout.Control;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>) and plays a "NORMAL" round on the in-memory service as the bomb
/// carrier with the touch controls: every button on show (grenade, flash and bomb too), then two fingers on the
/// stick and the look, then the layout editor with a moved and enlarged fire button, then the left-handed mirror and the pause window;
/// the money of a kill is on show in the first and the left-handed pictures; the chat's on-screen keyboard.
/// Usage: TouchShots [--out DIR] [--map Sandport] [--width W] [--height H]
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions().Text("--map"), (window, o) => Shoot(window, o.Get("--map", "Sandport"), o.outDir));

    private static List<string> Shoot(RaylibRenderer window, string map, string outDir)
    {
        var result = new List<string>();
        var size = $"{window.width}x{window.height}";
        using var cluster = new LocalCluster();
        var fingers = new ScriptedTouches();
        // the viewer alone in team 2: he carries the bomb
        var viewer = cluster.AddGame("Hawk", g =>
        {
            MatchContent.Register(g);
            MapContent.Register(g);
            g.Renderer = new NullRenderer(window.width, window.height);
            g.Input.source = fingers;
            GameSettings.Of(g).touchControls = true;
        });
        QuickPlay.Start(viewer, map, GameSettings.ModeNormal, "Hawk");
        cluster.RunUntil(() => GameSettings.Of(viewer).rc is { doneSetup: true });
        var rc = GameSettings.Of(viewer).rc!;
        rc.PrepareRespawn(GameSettings.TeamB, true, false);
        cluster.RunUntil(() => rc.ourPlayer is { playerKilled: false } && GameSettings.Of(viewer).C4Who != "", 40f);
        cluster.Run(1f);
        var weapons = rc.ourPlayer!.playerWeapons!;
        weapons.selectedGrenade = WeaponTable.GrenadeIndex;
        weapons.selectedFlash = WeaponTable.FlashIndex;
        // the money of a kill shows its line above the money, among the buttons at the screen's foot
        rc.AddKillCash(0);
        viewer.Renderer = window;
        cluster.Run(0.3f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"touch-buttons-{size}.png")));

        // two fingers: the stick pushed up and right, the look dragged; positions in screen pixels, y up
        var k = RoomUI.OverlayScale(window.width, window.height);
        var ui = rc.GetComponent<RoomUI>()!;
        var knob = new TouchLayout().Place(Control.Stick, 1000f).square.center;
        fingers.Down(1, knob * k);
        fingers.Down(2, new Vector2(650f, 380f) * k);
        cluster.Run(0.05f);
        fingers.Move(1, (knob + new Vector2(45f, 70f)) * k);
        fingers.Move(2, new Vector2(662f, 384f) * k);
        cluster.Run(0.1f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"touch-fingers-{size}.png")));
        fingers.Up(1);
        fingers.Up(2);
        cluster.Run(0.1f);

        // the layout editor: the fire button moved left and made bigger
        ui.BeginTouchLayoutEdit();
        var fire = new TouchLayout().Place(Control.Fire, 1000f).square.center;
        fingers.Down(3, fire * k);
        cluster.Run(0.05f);
        for (var i = 1; i <= 8; i++)
        {
            fingers.Move(3, (fire + new Vector2(-10f * i, 6f * i)) * k);
            cluster.Run(0.02f);
        }
        fingers.Up(3);
        cluster.Run(0.05f);
        ui.ResizeSelectedTouchControl(0.3f);
        cluster.Run(0.1f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"touch-editor-{size}.png")));

        ui.MirrorTouchLayout();
        ui.EndTouchLayoutEdit(keep: true);
        // a round that ended meanwhile hides the bomb button: wait for the next
        viewer.Renderer = new NullRenderer(window.width, window.height);
        var s = GameSettings.Of(viewer);
        cluster.RunUntil(() => !s.TimeOff && s.C4Who != "" && rc.ourPlayer is { playerKilled: false }, 30f);
        rc.ourPlayer!.playerWeapons!.selectedGrenade = WeaponTable.GrenadeIndex;
        rc.ourPlayer.playerWeapons.selectedFlash = WeaponTable.FlashIndex;
        rc.AddKillCash(0);
        viewer.Renderer = window;
        cluster.Run(0.3f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"touch-lefthanded-{size}.png")));
        // the chat line open, with the on-screen keyboard and a few letters typed on it
        var chat = rc.GetComponent<MultiplayerChat>()!;
        chat.OpenChat(MultiplayerChat.ChatState.Public);
        cluster.Run(0.1f);
        foreach (var key in new[] { MultiplayerChat.KeyShift, "g", "g", MultiplayerChat.KeySpace, "w", "p" }) chat.PressKey(key);
        cluster.Run(0.2f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"touch-chat-{size}.png")));
        chat.CloseChat();
        cluster.Run(0.1f);
        // the pause window, where the controls are turned off and on and their layout is opened
        rc.showOptions = true;
        cluster.Run(0.2f);
        result.Add(ShotWindow.Save(window, Path.Combine(outDir, $"touch-pause-{size}.png")));
        if (!ui.c4Button.background!.enabled) throw new InvalidOperationException($"no bomb button: carrier '{s.C4Who}', round end pending {s.TimeOff}");
        viewer.Renderer = new NullRenderer(window.width, window.height);
        return result;
    }
}
