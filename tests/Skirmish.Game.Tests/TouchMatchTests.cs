using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

using static Skirmish.Game.Tests.MatchHarness;
using Control = Skirmish.Game.TouchLayout.Control;

namespace Skirmish.Game.Tests;

// the touch controls in real matches on the in-memory transport: fingers by script, one manual clock
public class TouchMatchTests
{
    /// <summary>Fingers on one client's screen, placed in overlay pixels (the longer screen side is 1000).</summary>
    private sealed class Hand
    {
        public readonly ScriptedTouches fingers = new();
        private readonly GameInstance _game;
        private readonly float _scale;

        public Hand(GameInstance game)
        {
            _game = game;
            game.Input.source = fingers;
            GameSettings.Of(game).touchControls = true;
            _scale = RoomUI.OverlayScale(game.Renderer.width, game.Renderer.height);
        }

        public RoomUI ui => Rc(_game).GetComponent<RoomUI>()!;

        public void Down(int finger, Vector2 at) => fingers.Down(finger, at * _scale);
        public void Move(int finger, Vector2 at) => fingers.Move(finger, at * _scale);
        public void Up(int finger) => fingers.Up(finger);

        public Vector2 Centre(Control c) => new TouchLayout().Place(c, 1000f).square.center;
    }

    private static PlayerNetwork Body(GameInstance g) => Rc(g).ourPlayer!;

    private static MatchHarness Spawned(string mode, int players, Action<MatchHarness> choose)
    {
        var h = With(mode, players, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        choose(h);
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false }
                                         && (mode != GameSettings.ModeNormal || GameSettings.Of(g).C4Who != "")), 20f);
        h.Step(1f);
        return h;
    }

    [Fact]
    public void FireButton_FiresWhileHeld_AndLooksWhenDragged_AFlashLeavesTheHandOnRelease()
    {
        using var h = Spawned(GameSettings.ModeTdm, 1, m => Choose(m[0], GameSettings.TeamA));
        var g = h[0];
        var s = GameSettings.Of(g);
        var hand = new Hand(g);
        var weapons = Body(g).playerWeapons!;
        h.Step(0.5f);
        var ammo = weapons.heldRecord!.bulletsPerClip;

        var fire = hand.Centre(Control.Fire);
        hand.Down(1, fire);
        h.Step(0.05f);
        Assert.True(s.mobileFiring);
        Assert.Equal(1, hand.ui.fpsLookTouch.touchID);
        var yaw = Body(g).transform.forward;
        for (var i = 1; i <= 10; i++)
        {
            hand.Move(1, fire + new Vector2(-8f * i, 0f));
            h.Step(0.02f);
        }
        Assert.True(Vector3.Dot(yaw, Body(g).transform.forward) < 0.99f, "dragging the fire finger turns the view");
        Assert.True(weapons.heldRecord!.bulletsPerClip < ammo, "the held fire button fires");
        hand.Up(1);
        h.Step(0.05f);
        Assert.False(s.mobileFiring);

        // a flash grenade: its button appears, takes it in hand; the fire button primes it and lifting throws it
        weapons.selectedFlash = WeaponTable.FlashIndex;
        h.Step(0.05f);
        Assert.True(hand.ui.FlashButton.background!.enabled);
        Assert.False(hand.ui.GrenadeButton.background!.enabled);
        hand.Down(2, hand.Centre(Control.Flash));
        h.Step(0.05f);
        hand.Up(2);
        h.Step(1.5f);
        Assert.Equal(PlayerWeapons.FireType.FlashBang, weapons.heldFireType);
        hand.Down(3, fire);
        h.Step(0.3f);
        // the pin pull takes the fire flag, so one press pulls it once
        Assert.False(s.mobileFiring);
        Assert.Equal(1, weapons.currentSelectedWeapon!.pinPulls);
        hand.Up(3);
        h.Cluster.Step();
        h.Step(0.2f);
        Assert.Equal(0, weapons.selectedFlash);
    }

    [Fact]
    public void ShopIcon_OpensTheBuyMenu_OnlyInTheBuyWindow_AndNotOverAnOpenMenu()
    {
        using var h = Spawned(GameSettings.ModeTdm, 1, m => Choose(m[0], GameSettings.TeamA));
        var g = h[0];
        var hand = new Hand(g);
        var shop = new Vector2(500f, RoomUI.ShopIconY + 45f);
        Assert.True(Rc(g).timeToPurchase > 0);
        hand.Down(1, shop);
        h.Step(0.05f);
        hand.Up(1);
        h.Step(0.05f);
        // the finger that opened it did not also press what the menu drew under it
        Assert.True(Rc(g).showBuyMenu);
        Assert.True(GameSettings.Of(g).menuOpened);

        // under another open window the icon does nothing
        Rc(g).showBuyMenu = false;
        Rc(g).showScoreBoard = true;
        h.Step(0.05f);
        hand.Down(2, shop);
        h.Step(0.05f);
        hand.Up(2);
        h.Step(0.05f);
        Assert.False(Rc(g).showBuyMenu);

        Rc(g).showScoreBoard = false;
        h.RunUntil(() => Rc(g).timeToPurchase <= 0, 15f);
        h.Step(0.1f);
        hand.Down(3, shop);
        h.Step(0.05f);
        Assert.False(Rc(g).showBuyMenu);
    }

    [Fact]
    public void PlantButton_OutsideASite_RaisesTheNotice_InsideFillsWhileHeld_ReleasedEarlyStartsOver_ThenDefused()
    {
        using var h = Spawned(GameSettings.ModeNormal, 2, m =>
        {
            Choose(m[0], GameSettings.TeamB);
            Choose(m[1], GameSettings.TeamA);
        });
        var (t, ct) = (h[0], h[1]);
        var hand = new Hand(t);
        var s = GameSettings.Of(t);
        h.Step(0.05f);
        Assert.True(hand.ui.c4Button.background!.enabled, "the carrier sees the plant button");
        Assert.False(hand.ui.DiffuseButton.background!.enabled);

        Body(t).transform.position = Vector3.Zero;
        h.Step(0.3f);
        hand.Down(1, hand.Centre(Control.Plant));
        h.Step(0.5f);
        Assert.True(s.AB, "outside a site the press asks for A or B");
        Assert.Equal(PlayerWeapons.FireType.C4, Body(t).playerWeapons!.heldFireType);
        Assert.Equal(0f, Rc(t).plantProgress);
        hand.Up(1);
        h.Step(0.2f);
        Assert.False(Rc(t).plantHeld);

        Body(t).transform.position = MatchContent.TestSiteA;
        // inside the site the bomb symbol blinks green and white
        var colours = new HashSet<Color>();
        for (var i = 0; i < 25; i++)
        {
            h.Step(0.02f);
            colours.Add(hand.ui.c4Button.icon!.color);
        }
        Assert.Equal(2, colours.Count);
        Assert.Contains(new Color(0f, 1f, 0f, 1f), colours);
        hand.Down(2, hand.Centre(Control.Plant));
        h.Step(2.5f);
        Assert.InRange(Rc(t).plantProgress, 0.4f, 0.6f);
        hand.Up(2);
        h.Step(0.1f);
        Assert.Equal(0f, Rc(t).plantProgress);
        Assert.All(h.Games, g => Assert.False(GameSettings.Of(g).C4on));

        hand.Down(3, hand.Centre(Control.Plant));
        h.RunUntil(() => h.Games.All(g => GameSettings.Of(g).C4on), 8f);
        hand.Up(3);
        h.Step(0.3f);
        Assert.False(hand.ui.c4Button.background!.enabled, "no plant button once the bomb is live");

        // the counter-terrorist at the bomb: his defuse button shows, and holding it defuses
        var defuser = new Hand(ct);
        Body(ct).transform.position = MatchContent.TestSiteA + new Vector3(0.5f, 0f, 0f);
        h.RunUntil(() => Rc(ct).DiffuseTag, 3f);
        h.Step(0.1f);
        Assert.True(defuser.ui.DiffuseButton.background!.enabled);
        defuser.Down(4, defuser.Centre(Control.Defuse));
        h.Step(3f);
        Assert.True(Rc(ct).defuseProgress > 0.2f);
        h.RunUntil(() => h.Games.All(g => GameSettings.Of(g).WinTeam == WinTeams.Counter), 8f);
        defuser.Up(4);
    }

    [Fact]
    public void AShortMatchPlayedWithFingers_WalksTurnsAndShootsABotDead()
    {
        using var h = Spawned(GameSettings.ModeTdm, 2, m =>
        {
            Choose(m[0], GameSettings.TeamA);
            Choose(m[1], GameSettings.TeamB);
        });
        var (alice, bot) = (h[0], h[1]);
        BotWalker.Start(bot, BotScript.Parse("wait 60"));
        var hand = new Hand(alice);
        var me = Body(alice);
        var start = me.transform.position;

        // the stick pushed up: she walks where she faces
        var knob = hand.Centre(Control.Stick);
        hand.Down(1, knob);
        h.Step(0.05f);
        hand.Move(1, knob + new Vector2(0f, 80f));
        h.Step(2f);
        hand.Up(1);
        h.Step(0.5f);
        var walked = me.transform.position - start;
        Assert.True(Vector3.Dot(walked, Vector3.UnitZ) > 4f, $"walked {walked}");

        // the bot stands well off her line of sight: she must turn to it
        Body(bot).transform.position = me.transform.position + new Vector3(9f, 0f, 9f);
        h.Step(1f);
        var camera = me.playerWeapons!.playerCamera!;
        float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float Pitch(Vector3 d) => MathF.Asin(Math.Clamp(d.Y / d.Length(), -1f, 1f)) * Mathf.Rad2Deg;
        var startYaw = Yaw(camera.forward);

        // the look finger drags until the sights are on the bot's chest
        var finger = new Vector2(700f, 300f);
        hand.Down(2, finger);
        h.Step(0.05f);
        for (var i = 0; i < 400; i++)
        {
            // the copy of the bot on her screen is what she aims at
            var copy = alice.FindObjectsOfType<PlayerNetwork>().First(p => !p.isMine && !p.isGone);
            var want = copy.transform.position + new Vector3(0f, 1.25f, 0f) - camera.position;
            var dYaw = DeltaAngle(Yaw(camera.forward), Yaw(want));
            var dPitch = Pitch(want) - Pitch(camera.forward);
            if (MathF.Abs(dYaw) < 0.4f && MathF.Abs(dPitch) < 0.4f) break;
            // one look unit per 5.5 pixels, turned by the sensitivity in degrees
            var step = new Vector2(dYaw, dPitch) / GameSettings.Of(alice).mouseSensitivity * 5.5f;
            finger += Vector2.Clamp(step * 0.7f, new Vector2(-20f), new Vector2(20f));
            hand.Move(2, finger);
            h.Step(0.02f);
        }
        Assert.True(MathF.Abs(DeltaAngle(startYaw, Yaw(camera.forward))) > 30f, "she turned towards the bot");
        hand.Up(2);
        h.Step(0.1f);

        hand.Down(3, hand.Centre(Control.Fire));
        var botId = Session(bot).player.ActorNumber;
        h.RunUntil(() => h.Games.All(g => g.FindObjectsOfType<PlayerNetwork>().Any(p => p.playerID == botId && p.playerKilled)), 10f);
        hand.Up(3);
        h.RunUntil(() => Props(alice).GetInt("Kills") == 1, 3f);
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    [Fact]
    public void ChatKeyboard_TypesTheLine_SendsIt_AndItsKeysNeverPressTheButtonsUnder()
    {
        using var h = Spawned(GameSettings.ModeTdm, 2, m =>
        {
            Choose(m[0], GameSettings.TeamA);
            Choose(m[1], GameSettings.TeamB);
        });
        var (g, other) = (h[0], h[1]);
        var s = GameSettings.Of(g);
        var hand = new Hand(g);
        var chat = g.FindObjectOfType<MultiplayerChat>()!;
        var weapons = Body(g).playerWeapons!;
        var ammo = weapons.heldRecord!.bulletsPerClip;
        var slot = s.switchWeaponIndex;
        h.Step(0.2f);
        Assert.DoesNotContain(g.Gui.FindAll(GuiControlKind.Button), b => b.text == "q");

        chat.OpenChat(MultiplayerChat.ChatState.Public);
        h.Step(0.1f);
        Assert.True(chat.touchKeyboardShown);
        var screenH = g.Renderer.height;
        // a tap on a key as it was drawn last frame (pixels, top-left), as a finger gives it (y up)
        void Tap(string key)
        {
            // the keyboard draws after the line's own Send button
            var b = g.Gui.FindAll(GuiControlKind.Button).LastOrDefault(r => r.owner == chat && r.text == key)
                ?? throw new Xunit.Sdk.XunitException($"no key {key}: {string.Join(",", g.Gui.FindAll(GuiControlKind.Button).Select(r => r.text))} shift {chat.keyboardShift} input '{chat.chatInput}'");
            hand.fingers.Down(7, new Vector2(b.rect.center.X, screenH - b.rect.center.Y));
            h.Cluster.Step(0.02f);
            hand.fingers.Up(7);
            // the click lands on the lift; the frame after draws the keys as it left them
            h.Cluster.Step(0.02f);
            h.Cluster.Step(0.02f);
        }
        foreach (var key in new[] { MultiplayerChat.KeyShift, "H", "i", MultiplayerChat.KeySpace, "1", MultiplayerChat.KeyBackspace, "2" }) Tap(key);
        Assert.Equal("Hi 2", chat.chatInput);

        // every key, the ones over the fire, reload and switch buttons too: the line stops at the chat's limit
        foreach (var (key, _) in chat.keyboardKeys.Where(k => k.key.Length == 1).ToList()) Tap(key);
        Assert.Equal(ChatRules.MaxLength, chat.chatInput.Length);
        for (var i = 0; i < ChatRules.MaxLength - 4; i++) Tap(MultiplayerChat.KeyBackspace);
        Assert.Equal("Hi 2", chat.chatInput);

        // a finger between the keys, on the switch button under them, is the keyboard's too
        var k = RoomUI.OverlayScale(g.Renderer.width, g.Renderer.height);
        var sq = hand.ui.touchLayout.Place(Control.SwitchWeapon, hand.ui.cw).square;
        Vector2? gap = null;
        for (var y = sq.y + 2f; y < sq.yMax && gap == null; y += 2f)
            for (var x = sq.x + 2f; x < sq.xMax && gap == null; x += 2f)
                if (!g.Gui.IsOverControl(new Vector2(x * k, screenH - y * k))) gap = new Vector2(x, y);
        Assert.NotNull(gap);
        hand.Down(8, gap!.Value);
        h.Cluster.Step(0.02f);
        hand.Up(8);
        h.Cluster.Step(0.02f);
        Assert.Equal(slot, s.switchWeaponIndex);

        Tap(MultiplayerChat.SendText);
        h.Step(0.3f);
        Assert.Equal(MultiplayerChat.ChatState.None, chat.chatState);
        Assert.Equal("Hi 2", other.FindObjectOfType<MultiplayerChat>()!.messages[0].text);
        h.Step(0.5f);
        Assert.False(chat.touchKeyboardShown);
        Assert.DoesNotContain(g.Gui.FindAll(GuiControlKind.Button), b => b.text == "q");
        // none of the taps fired, reloaded or switched the weapon once the line was gone
        Assert.Equal(ammo, weapons.heldRecord!.bulletsPerClip);
        Assert.False(weapons.currentSelectedWeapon!.isReloading);
        Assert.Equal(slot, s.switchWeaponIndex);

        // Close drops the line
        chat.OpenChat(MultiplayerChat.ChatState.Public);
        h.Step(0.1f);
        Tap("x");
        Tap(MultiplayerChat.KeyClose);
        h.Step(0.3f);
        Assert.Equal(MultiplayerChat.ChatState.None, chat.chatState);
        Assert.Single(other.FindObjectOfType<MultiplayerChat>()!.messages);
    }
}
