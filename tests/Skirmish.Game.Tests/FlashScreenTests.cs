/*
 * Checks the full-screen effects a player sees when flashed or dead, and the ScreenEffects helpers
 * behind them. The match tests use TwoPlayers, which also returns the first game's copy of the
 * second player, because a flash may only touch the screen of the game that owns the player. White
 * is read from an overlay group, while blur and lost colour are read from the camera's effects.
 * Timing matters throughout, as the expected values follow from how many seconds have been
 * stepped.
 */
using System.Numerics;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class FlashScreenTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<AudioClip> played = [];
        public bool available => true;
        public IAudioVoice? CreateVoice(AudioClip clip) => null;
        public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => played.Add(clip);
        public void Dispose() { }
    }

    /// <summary>
    /// The copy is found in the first game by matching playerID with the second player's
    /// ActorNumber. Comparing ids is necessary because the two games hold separate objects for one
    /// player. The caller must dispose the harness.
    /// </summary>
    private static (MatchHarness h, PlayerNetwork alice, PlayerNetwork bobCopy) TwoPlayers()
    {
        var h = With(GameSettings.ModeTdm, 2);
        Choose(h[0], GameSettings.TeamA);
        Choose(h[1], GameSettings.TeamB);
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { playerKilled: false }), 20f);
        h.Step(0.5f);
        var bobId = Session(h[1]).player.ActorNumber;
        var copy = h[0].FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == bobId);
        return (h, Rc(h[0]).ourPlayer!, copy);
    }

    private static OverlayGroup White(GameInstance g) => g.Find(MapLoader.FlashBangName)!.GetComponent<OverlayGroup>()!;

    [Fact]
    public void ABlindedPlayer_SeesWhiteAndBlur_ThatFadeAtTheirRates_AndASecondFlashWithinTenSecondsChangesNothing()
    {
        var (h, alice, _) = TwoPlayers();
        using var _h = h;
        var ear = new RecordingDevice();
        AudioSystem.Of(h[0]).device = ear;
        var fx = alice.GetComponent<FlashbangEffectScript>()!;
        var cam = alice.playerCamera!.gameObject.GetComponent<Camera>()!;
        Assert.True(fx.enabled);
        Assert.Equal(0f, White(h[0]).alpha);
        Assert.False(cam.effects.active);

        ((IFlashbangEffect)fx).Blind();
        h.Step(1f / 30f);
        h.Step(1f / 30f);
        Assert.True(White(h[0]).alpha > 0.99f);
        Assert.InRange(cam.effects.motionBlur, 0.91f, 0.92f);
        // The predicate counts the ringing alone, so other sounds of the match do not disturb the
        // check.
        Assert.Single(ear.played, c => c == EffectSounds.Of(h[0]).ringing);

        h.Step(4f);
        // 0.15 and 0.05 per second
        Assert.InRange(White(h[0]).alpha, 1f - 0.15f * 4.1f, 1f - 0.15f * 3.9f);
        // Blur starts at 0.92 and loses 0.05 a second, so about 0.72 is left after four seconds;
        // white is then near 0.4. The margin of 0.1 second either way allows for the steps already
        // taken.
        Assert.InRange(cam.effects.motionBlur, 0.92f - 0.05f * 4.1f, 0.92f - 0.05f * 3.9f);
        var before = White(h[0]).alpha;
        fx.Blind();
        h.Step(0.5f);
        Assert.True(White(h[0]).alpha < before, "a second flash restarted the white-out");
        Assert.Single(ear.played, c => c == EffectSounds.Of(h[0]).ringing);

        // About 7.6 seconds after the flash. White needs 1 / 0.15, roughly 6.7 seconds, to vanish,
        // whereas blur would need 0.92 / 0.05, about 18.
        h.Step(3f);
        Assert.Equal(0f, White(h[0]).alpha);
        Assert.True(cam.effects.motionBlur > 0f, "the blur outlasts the white");
        // ten seconds after the first, a flash blinds again
        h.Step(3f);
        Assert.False(fx.isBlinded);
        fx.Blind();
        h.Step(0.1f);
        Assert.True(White(h[0]).alpha > 0.95f);
        // The first flash and this one rang; the one at four seconds was ignored and must not have
        // added a third.
        Assert.Equal(2, ear.played.Count(c => c == EffectSounds.Of(h[0]).ringing));
    }

    [Fact]
    public void Death_ClearsTheScreenAtOnce_AndACopyOfAnotherPlayerNeverTouchesIt()
    {
        var (h, alice, bobCopy) = TwoPlayers();
        using var _h = h;
        var cam = alice.playerCamera!.gameObject.GetComponent<Camera>()!;
        // only the owner's object runs the effect
        var copyFx = bobCopy.GetComponent<FlashbangEffectScript>()!;
        Assert.False(copyFx.enabled);
        // Called although the component is disabled, since a direct method call still runs then.
        // The white overlay of this game must stay clear even so.
        copyFx.Blind();
        h.Step(0.5f);
        Assert.Equal(0f, White(h[0]).alpha);

        alice.GetComponent<FlashbangEffectScript>()!.Blind();
        h.Step(0.2f);
        Assert.True(White(h[0]).alpha > 0.9f);
        h.Kill(h[0], h[1]);
        h.Step(0.1f);
        // Fading alone would leave about 0.95 after these 0.3 seconds, so a zero shows that death
        // cleared the screen.
        Assert.Equal(0f, White(h[0]).alpha);
        Assert.Equal(0f, cam.effects.motionBlur);
        Assert.False(alice.GetComponent<FlashbangEffectScript>()!.enabled);
    }

    [Fact]
    public void ADeadPlayer_WatchesDrainedOfColour_UntilHeLivesAgain()
    {
        var (h, alice, _) = TwoPlayers();
        using var _h = h;
        var g = h[0];
        Assert.Same(alice.playerCamera!.gameObject.GetComponent<Camera>(), RenderRegistry.Of(g).mainCamera);
        Assert.False(RenderRegistry.Of(g).mainCamera!.effects.active);
        h.Kill(g, h[1]);
        h.Step(0.3f);
        // Looked up again after the kill, because the main camera changes from the player's own to
        // the welcome camera.
        var watching = RenderRegistry.Of(g).mainCamera!;
        Assert.Same(Rc(g).welcomeCamera!.GetComponent<Camera>(), watching);
        // The colour drains gradually: partly gone after 0.3 seconds, at DeathView.Amount a second
        // later.
        Assert.InRange(watching.effects.desaturate, 0.1f, 0.6f);
        h.Step(1f);
        Assert.Equal(DeathView.Amount, watching.effects.desaturate, 3);
        h.RunUntil(() => Rc(g).ourPlayer is { playerKilled: false, isGone: false }, 10f);
        h.Step(0.1f);
        // The variable still holds the welcome camera, which must get its colour back too; the
        // next check looks up the current main camera afresh.
        Assert.Equal(0f, watching.effects.desaturate);
        Assert.False(RenderRegistry.Of(g).mainCamera!.effects.active);
    }

    /// <summary>
    /// Infinity counts as no effect, unlike 7, which is cut to 1, so a plain clamp would fail the
    /// last row. The active flag has to follow the amount used, not the one given: -2 leaves it
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void EffectAmounts_AreUsedWithin0To1_AndNotANumberIsNone(float given, float used)
    {
        Assert.Equal(used, ScreenEffects.Amount(given));
        var fx = new ScreenEffects { motionBlur = given };
        Assert.Equal(used > 0f, fx.active);
    }

    [Fact]
    public void TheRampPicture_RunsFromItsFirstStopToItsLast_ThroughTheMiddleOnes()
    {
        var ramp = ScreenEffects.MakeRamp(256, (0f, Color.black), (0.5f, new Color(1f, 0f, 0f)), (1f, Color.white));
        Assert.Equal((256, 1), (ramp.width, ramp.height));
        Assert.Equal(new Color32(0, 0, 0, 255), ramp.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), ramp.GetPixel(255, 0));
        // With 256 pixels from 0 to 1, pixel 128 sits at about 128 / 255 = 0.502, just past the
        // red stop, so a trace of green is allowed. Pixel 64 is about halfway from black to red,
        // hence a red value near 128.
        var mid = ramp.GetPixel(128, 0);
        Assert.True(mid.r > 250 && mid.g < 10, $"middle {mid}");
        var quarter = ramp.GetPixel(64, 0);
        Assert.InRange(quarter.r, 120, 136);
    }
}
