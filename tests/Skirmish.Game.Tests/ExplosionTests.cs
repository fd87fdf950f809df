/*
 * Runs real blasts in a one-player match and checks what they leave in the scene: particles,
 * light, scorch marks, sound, camera shake and white-out. OnePlayer supplies a spawned player, and
 * Explosions.Of returns the effect object on which the tests call Explode before stepping the loop
 * and reading its state. Camera tests place the blast relative to the main camera, since distance
 * from the view decides how strong the effect is.
 */
using System.Numerics;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class ExplosionTests
{
    /// <summary>
    /// Keeps the one-shot sounds in a list instead of playing them. CreateVoice returns null, so
    /// sounds that need a voice leave no trace in the list.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<(AudioClip clip, float volume)> played = [];
        public bool available => true;
        public IAudioVoice? CreateVoice(AudioClip clip) => null;
        public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => played.Add((clip, volume));
        public void Dispose() { }
    }

    /// <summary>
    /// Waits until the player has spawned alive, then half a second more. The caller owns the
    /// returned harness and must dispose it; the tests do so through a second using variable,
    /// because a deconstructed one cannot be declared with using.
    /// </summary>
    private static (MatchHarness h, PlayerNetwork alice) OnePlayer()
    {
        var h = With(GameSettings.ModeTdm, 1);
        Choose(h[0], GameSettings.TeamA);
        h.RunUntil(() => Rc(h[0]).ourPlayer is { playerKilled: false }, 20f);
        h.Step(0.5f);
        return (h, Rc(h[0]).ourPlayer!);
    }

    [Fact]
    public void ABlast_ShowsFireSmokeDebrisLightAndScorch_PlaysOneSound_AndIsGoneAfterwards()
    {
        var (h, alice) = OnePlayer();
        using var _h = h;
        var g = h[0];
        var ear = new RecordingDevice();
        // Installed after the spawn, so sounds from joining are not in the list when the single
        // blast is counted.
        AudioSystem.Of(g).device = ear;
        var at = alice.transform.position + alice.transform.forward * 5f;
        var fx = Explosions.Of(g);
        fx.Explode(at);
        h.Step(1f / 60f);
        Assert.True(fx.fire!.alive > 0 && fx.smoke!.alive > 0 && fx.debris!.alive > 0 && fx.sparks!.alive > 0);
        Assert.True(fx.last!.lightFlash is { enabled: true, intensity: > 0f });
        Assert.Equal(1, fx.scorches!.count);
        Assert.Single(ear.played);
        Assert.Contains(ear.played[0].clip, EffectSounds.Of(g).explosions);

        // The parts end at different times: light and fire must be gone after about 1.5 seconds,
        // while smoke is given until about 6.5.
        h.Step(1.5f);
        Assert.False(fx.last!.lightFlash!.enabled);
        Assert.Equal(0, fx.fire.alive);
        h.Step(5f);
        Assert.Equal(0, fx.smoke.alive);
        // the scorch stays on the ground
        Assert.Equal(1, fx.scorches.count);
    }

    [Fact]
    public void ManyBlasts_ReuseTheSameObjects_AndBadPositionsAreIgnored()
    {
        var (h, alice) = OnePlayer();
        using var _h = h;
        var g = h[0];
        var fx = Explosions.Of(g);
        fx.Explode(alice.transform.position + new Vector3(30, 0, 0));
        // Counted after the first blast, when the whole pool of Explosions.Slots objects already
        // exists. The 20 further blasts must take their objects from it.
        var objects = g.FindObjectsOfType<ExplosionScript>().Count;
        for (var i = 0; i < 20; i++)
        {
            fx.Explode(alice.transform.position + new Vector3(30, 0, i));
            h.Step(0.05f);
        }
        Assert.Equal(objects, g.FindObjectsOfType<ExplosionScript>().Count);
        Assert.Equal(Explosions.Slots, objects);
        fx.Explode(new Vector3(float.NaN, 0, 0));
        fx.Explode(new Vector3(0, float.PositiveInfinity, 0));
        fx.FlashBurst(new Vector3(0, float.NaN, 0));
        // One blast before the loop plus 20 inside it. The two with a NaN or infinite coordinate
        // must not be counted, and neither must the flash.
        Assert.Equal(21, fx.explosions);
        Assert.Equal(0, fx.flashes);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(12f, true)]
    [InlineData(Explosions.GrenadeRadius * Explosions.ShakeReach + 2f, false)]
    public void TheView_ShakesOnlyWithinReach_HarderNearer_AndSettles(float distance, bool shakes)
    {
        var (h, alice) = OnePlayer();
        using var _h = h;
        var g = h[0];
        var cam = RenderRegistry.Of(g).mainCamera!;
        var fx = Explosions.Of(g);
        fx.Prepare();
        h.Step(0.1f);
        fx.Explode(cam.transform.position + alice.transform.forward * distance);
        var moved = 0f;
        // Keeps the largest angle over 20 frames, a third of a second, so one frame in which the
        // shake happens to be near zero cannot decide the result.
        for (var i = 0; i < 20; i++)
        {
            h.Step(1f / 60f);
            moved = Math.Max(moved, cam.shakeAngles.Length());
        }
        Assert.Equal(shakes, moved > 0.01f);
        if (shakes) Assert.True(fx.shake!.amplitude > 0f);
        h.Step(3f);
        // Compared exactly: the shake has to come to a full stop, or the view would stay slightly
        // turned or shifted.
        Assert.Equal(Vector3.Zero, cam.shakeAngles);
        Assert.Equal(Vector3.Zero, cam.shakeOffset);
    }

    [Fact]
    public void ABlastWithinItsRadius_WashesTheViewWhiteForAMoment_OneFartherDoesNot()
    {
        var (h, alice) = OnePlayer();
        using var _h = h;
        var cam = RenderRegistry.Of(h[0]).mainCamera!;
        var fx = Explosions.Of(h[0]);
        fx.Explode(cam.transform.position + alice.transform.forward * (Explosions.GrenadeRadius + 1f));
        h.Step(1f / 60f);
        Assert.Equal(0f, cam.effects.whiteOut);
        // Lets the first blast die down, so that the white measured next comes from the near one
        // alone.
        h.Step(2f);
        fx.Explode(cam.transform.position + alice.transform.forward * 1.5f);
        h.Step(1f / 60f);
        Assert.InRange(cam.effects.whiteOut, 0.3f, 0.7f);
        Assert.True(cam.effects.active);
        h.Step(0.5f);
        Assert.Equal(0f, cam.effects.whiteOut);
        Assert.False(cam.effects.active);
    }

    [Fact]
    public void ANearerBlast_ShakesHarderThanAFartherOne()
    {
        var (h, alice) = OnePlayer();
        using var _h = h;
        var cam = RenderRegistry.Of(h[0]).mainCamera!;
        var fx = Explosions.Of(h[0]);
        fx.Explode(cam.transform.position + alice.transform.forward * 14f);
        // Read without a step in between, so Explode itself has to set the amplitude. The copy is
        // needed because the same shake object serves the second blast.
        var far = fx.shake!.amplitude;
        // Long enough for the shake to settle; otherwise a remainder could add to the nearer blast
        // and blur the comparison.
        h.Step(3f);
        fx.Explode(cam.transform.position + alice.transform.forward * 3f);
        Assert.True(fx.shake.amplitude > far + 0.2f);
    }
}
