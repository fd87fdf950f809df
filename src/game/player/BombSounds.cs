/*
 * Computes the bomb's four mono clips from sine waves and filtered noise, so no audio files are
 * loaded. Of builds the set on its first call for a game and hands it out again later; C4.Start
 * takes from it whichever clips were not already assigned. Each builder fills a float array sample
 * by sample, with t the time in seconds.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The bomb's sounds, synthesised once per game: the fuse beep, the arming chirp, the defuse and the blast.</summary>
public sealed class BombSounds
{
    /// <summary>
    /// Lengths and pitches follow this rate, but the noise filters' factors apply per sample, so
    /// changing it alters the timbre of defused and explosion.
    /// </summary>
    public const int Rate = 22050;

    public AudioClip beep { get; }
    public AudioClip armed { get; }
    public AudioClip defused { get; }
    public AudioClip explosion { get; }

    private BombSounds()
    {
        beep = Beep();
        armed = Armed();
        defused = Defused();
        explosion = Explosion();
    }

    public static BombSounds Of(GameInstance game) => game.GetOrAdd(() => new BombSounds());

    /// <summary>A short square-ish electronic pip, hard enough to cut through gunfire.</summary>
    private static AudioClip Beep()
    {
        var n = (int)(Rate * 0.09f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Fades in over 2.5 ms and out over the last 5 ms, so neither end clicks.
            var env = Math.Clamp(t * 400f, 0f, 1f) * Math.Clamp((0.09f - t) * 200f, 0f, 1f);
            s[i] = 0.45f * MathF.Tanh(3f * MathF.Sin(2 * MathF.PI * 2700f * t)) * env;
        }
        return AudioClip.Create("c4 beep", s, 1, Rate);
    }

    /// <summary>Three rising pips: the bomb is armed.</summary>
    private static AudioClip Armed()
    {
        var n = (int)(Rate * 0.42f);
        var s = new float[n];
        ReadOnlySpan<float> tones = [1800f, 2400f, 3200f];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Each pip lasts 0.14 s: t = 0.2 gives k = 1, tk = 0.06 and 2400 Hz. Min keeps the
            // index within the three tones.
            var k = Math.Min(2, (int)(t / 0.14f));
            var tk = t - k * 0.14f;
            var env = Math.Clamp(tk * 300f, 0f, 1f) * MathF.Exp(-tk * 18f);
            s[i] = 0.4f * MathF.Tanh(2.5f * MathF.Sin(2 * MathF.PI * tones[k] * tk)) * env;
        }
        return AudioClip.Create("c4 armed", s, 1, Rate);
    }

    /// <summary>A wire snip and a falling two-tone: the fuse is dead.</summary>
    private static AudioClip Defused()
    {
        // The fixed seed gives the same noise in every game.
        var rng = new GameRandom(1366);
        var n = (int)(Rate * 0.6f);
        var s = new float[n];
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.6f;
            var snip = lp * MathF.Exp(-t * 120f);
            // The snip has faded to almost nothing by 0.08 s, when the tone enters.
            var tt = t - 0.08f;
            var tone = 0f;
            if (tt > 0f)
            {
                var f = tt < 0.22f ? 1600f : 900f;
                // Restarting the time at the change to 900 Hz gives the second note its own attack
                // and decay.
                var tk = tt < 0.22f ? tt : tt - 0.22f;
                tone = MathF.Sin(2 * MathF.PI * f * tk) * MathF.Exp(-tk * 9f) * Math.Clamp(tk * 300f, 0f, 1f);
            }
            s[i] = Math.Clamp(0.6f * snip + 0.35f * tone, -1f, 1f);
        }
        return AudioClip.Create("c4 defused", s, 1, Rate);
    }

    /// <summary>A noise burst over a low falling boom, with a long rumbling tail.</summary>
    private static AudioClip Explosion()
    {
        var rng = new GameRandom(4545);
        var n = (int)(Rate * 2.4f);
        var s = new float[n];
        float lp = 0f, lp2 = 0f, phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.5f;
            lp2 += (lp - lp2) * 0.03f;
            // The pitch falls from 108 towards 38 Hz, so phase is summed per sample; sin(2πft)
            // with a changing f would sound the wrong pitch.
            phase += 2 * MathF.PI * (38f + 70f * MathF.Exp(-t * 6f)) / Rate;
            var attack = 1f - MathF.Exp(-t * 1500f);
            var burst = lp * MathF.Exp(-t * 9f);
            var boom = MathF.Sin(phase) * MathF.Exp(-t * 2.2f);
            // The second filter leaves little amplitude, hence the gain of 4.
            var tail = lp2 * MathF.Exp(-t * 1.4f) * 4f;
            // Tanh squashes the loud sum smoothly, keeping samples within ±0.95.
            s[i] = MathF.Tanh(attack * (0.9f * burst + 1.1f * boom + 0.8f * tail) * 1.8f) * 0.95f;
        }
        return AudioClip.Create("c4 explosion", s, 1, Rate);
    }
}
