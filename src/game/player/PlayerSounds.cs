/*
 * Computes each clip sample by sample from sines, noise and exponential fades, so no audio has to
 * be loaded. The constructor runs the three generators on one seeded random source.
 * PlayerTemplate.Build fetches the set through Of and hands the arrays to PlayerNetwork, which
 * picks a step or rung clip by movement state.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The player's sounds, synthesised once per game: footsteps on hard ground, ladder rungs, being hit.</summary>
public sealed class PlayerSounds
{
    public const int Rate = 22050;

    public AudioClip[] footsteps { get; }
    public AudioClip[] ladder { get; }
    public AudioClip hit { get; }

    private PlayerSounds(int seed)
    {
        // All clips draw from this one sequence, so adding, removing or reordering a generator
        // changes the noise in the clips made after it.
        var rng = new GameRandom(seed);
        footsteps = Enumerable.Range(0, 4).Select(i => Footstep($"step{i + 1}", rng, 0.85f + 0.1f * i)).ToArray();
        ladder = Enumerable.Range(0, 3).Select(i => Rung($"ladder{i + 1}", rng, 520f + 90f * i)).ToArray();
        hit = Hit(rng);
    }

    public static PlayerSounds Of(GameInstance game) => game.GetOrAdd(() => new PlayerSounds(7));

    /// <summary>A soft heel thump and a gritty scuff of filtered noise.</summary>
    private static AudioClip Footstep(string name, GameRandom rng, float tone)
    {
        var n = (int)(Rate * 0.16f);
        var s = new float[n];
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // One-pole low-pass: lp moves 15 to 21 % of the way to each new noise value, so a
            // higher tone gives a brighter scuff.
            lp += (noise - lp) * 0.18f * tone;
            var thump = MathF.Sin(2 * MathF.PI * 85f * tone * t) * MathF.Exp(-t * 45f);
            var scuff = lp * MathF.Exp(-t * 28f) * (1f - MathF.Exp(-t * 400f));
            s[i] = Math.Clamp(0.55f * thump + 0.6f * scuff, -1f, 1f) * 0.8f;
        }
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>A metal rung: a few inharmonic partials that ring and fade.</summary>
    private static AudioClip Rung(string name, GameRandom rng, float f0)
    {
        var n = (int)(Rate * 0.35f);
        var s = new float[n];
        float[] ratios = [1f, 2.76f, 5.4f, 8.93f];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = 0f;
            // Partial k has amplitude 1/(k+1) and fades at rate 9 + 7k, so high partials die
            // first. The highest, 8.93 × 700 Hz ≈ 6.3 kHz, stays below half of Rate, beyond which
            // it would alias.
            for (var k = 0; k < ratios.Length; k++)
                v += MathF.Sin(2 * MathF.PI * f0 * ratios[k] * t) * MathF.Exp(-t * (9f + 7f * k)) / (k + 1);
            var click = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 300f);
            s[i] = Math.Clamp(0.45f * v + 0.3f * click, -1f, 1f);
        }
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>A dull body hit: a falling low tone under a short burst.</summary>
    private static AudioClip Hit(GameRandom rng)
    {
        var n = (int)(Rate * 0.22f);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = 140f * MathF.Exp(-t * 6f) + 45f;
            // The pitch falls from 185 Hz to about 82 Hz, so phase is summed per sample; sin(2πft)
            // with a changing f would give the wrong pitch.
            phase += 2 * MathF.PI * f / Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 60f);
            s[i] = Math.Clamp((0.8f * MathF.Sin(phase) + 0.4f * noise) * MathF.Exp(-t * 14f), -1f, 1f);
        }
        return AudioClip.Create("hit", s, 1, Rate);
    }
}
