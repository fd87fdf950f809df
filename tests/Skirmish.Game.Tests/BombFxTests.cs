/*
 * Plays one planted bomb through to its explosion in a two-player match and checks what each
 * player hears and sees. Each game's audio device is replaced by a recorder before the plant, so
 * the recorded calls can be compared with the bomb's own beep counter and between the planter and
 * a listener 25 m away. The same run then inspects the synthesised clips and the fire, smoke and
 * flash effects. Steps share one match and depend on their order: spawn, recorders, positions,
 * plant, shortened fuse, blast.
 */
using System.Numerics;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class BombFxTests
{
    /// <summary>A sound card that only writes down what it was asked to play.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<(AudioClip clip, float volume)> played = [];
        public bool available => true;
        /// <summary>
        /// With no voice to hand out, only sounds played through PlayOneShot reach the list.
        /// </summary>
        public IAudioVoice? CreateVoice(AudioClip clip) => null;
        public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => played.Add((clip, volume));
        public void Dispose() { }
        /// <summary>
        /// Clips are matched by reference, so a clip must come from the same game's BombSounds as
        /// the sound being counted.
        /// </summary>
        public int Count(AudioClip clip) => played.Count(p => ReferenceEquals(p.clip, clip));
    }

    /// <summary>
    /// Largest absolute sample, so a negative swing counts as much as a positive one; the clip must
    /// have its samples loaded.
    /// </summary>
    private static float Peak(AudioClip c) => c.samples!.Max(MathF.Abs);

    [Fact]
    public void TheBombBeepsArmsAndExplodes_WithSynthesisedClips_TheBlastHeardFarAndShown()
    {
        using var h = With(GameSettings.ModeNormal, 2, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        var (t, ct) = (h[0], h[1]);
        Choose(t, GameSettings.TeamB);
        Choose(ct, GameSettings.TeamA);
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false } && GameSettings.Of(g).C4Who != ""), 20f);
        h.Step(1f);
        // Installed after spawning and before planting: later, and the arming sound or early beeps
        // would be missing from the counts below.
        var ears = h.Games.ToDictionary(g => g, g => new RecordingDevice());
        foreach (var (g, ear) in ears) AudioSystem.Of(g).device = ear;

        Rc(ct).ourPlayer!.transform.position = MatchContent.TestSiteA + new Vector3(0f, 0f, -25f);
        Rc(t).ourPlayer!.transform.position = MatchContent.TestSiteA;
        h.Step(0.5f);
        Rc(t).plantHeld = true;
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<C4>() != null), 8f);
        Rc(t).plantHeld = false;
        // near the end of the fuse, where the beeps come fast
        foreach (var g in h.Games) g.FindObjectOfType<C4>()!.bombTime = 0.15f;
        h.RunUntil(() => h.Games.All(g => BombEffects.Of(g).explosions > 0), 10f);

        var sounds = BombSounds.Of(t);
        foreach (var clip in new[] { sounds.beep, sounds.armed, sounds.explosion, sounds.defused })
        {
            Assert.True(clip.length > 0.05f, clip.name);
            Assert.InRange(Peak(clip), 0.2f, 1f);
        }
        Assert.True(Peak(sounds.explosion) > Peak(sounds.beep));
        Assert.True(sounds.explosion.length > 1f);

        // the planter on the bomb hears the arming, every beep and the blast
        var bomb = t.FindObjectOfType<C4>()!;
        Assert.True(bomb.exploded);
        Assert.True(bomb.beepsPlayed >= 5);
        Assert.Equal(1, ears[t].Count(sounds.armed));
        // Ties the bomb's counter to real playback: a beep counted but not played, or played
        // twice, breaks the equality.
        Assert.Equal(bomb.beepsPlayed, ears[t].Count(sounds.beep));
        Assert.Equal(1, ears[t].Count(sounds.explosion));
        // 25 m off: fainter beeps, the blast quieter but heard
        var far = ears[ct];
        var farSounds = BombSounds.Of(ct);
        Assert.True(far.Count(farSounds.beep) > 0);
        Assert.All(far.played.Where(p => p.clip == farSounds.beep), p => Assert.InRange(p.volume, 0.001f, 0.2f));
        Assert.Equal(1, far.Count(farSounds.explosion));
        // Single also fails on a second blast; the upper bound keeps the far volume at least 0.05
        // below the planter's.
        Assert.InRange(far.played.Single(p => p.clip == farSounds.explosion).volume, 0.01f,
            ears[t].played.Single(p => p.clip == sounds.explosion).volume - 0.05f);

        Assert.All(h.Games, g =>
        {
            var fx = BombEffects.Of(g);
            Assert.Equal(1, fx.explosions);
            Assert.True(fx.fire!.alive > 0);
            Assert.True(fx.smoke!.alive > 0);
            Assert.True(fx.flash is { enabled: true, intensity: > 0f });
        });
        // The flash and fire must be over one second after the checks above; smoke is left out
        // because only those two are required to end by then.
        h.Step(1f);
        Assert.All(h.Games, g => Assert.False(BombEffects.Of(g).flash!.enabled));
        Assert.All(h.Games, g => Assert.Equal(0, BombEffects.Of(g).fire!.alive));
    }
}
