/*
 * Mixes decaying noise and a sine tone into a mono sample buffer when the private constructor
 * runs, which Of triggers through the game's cache.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The touch controls' one sound, synthesised once per game: the defuse kit coming out (two dry clicks).</summary>
public sealed class TouchSounds
{
    public const int Rate = 22050;

    public AudioClip diffuseTake { get; }

    private TouchSounds() => diffuseTake = Clicks();

    public static TouchSounds Of(GameInstance game) => game.GetOrAdd(() => new TouchSounds());

    private static AudioClip Clicks()
    {
        var rng = new GameRandom(2741);
        var n = (int)(Rate * 0.18f);
        var s = new float[n];
        foreach (var at in new[] { 0f, 0.09f })
        {
            var start = (int)(at * Rate);
            for (var i = start; i < n; i++)
            {
                var t = (i - start) / (float)Rate;
                var env = MathF.Exp(-t * 220f);
                // Reached after about 0.031 s (ln 1000 / 220), some 690 samples, so the first
                // click ends before the second starts at sample 1984.
                if (env < 0.001f) break;
                var noise = (float)(rng.NextDouble() * 2 - 1);
                // The weights sum to 1 and env starts at 1, so samples stay within ±0.5.
                s[i] += 0.5f * env * (0.6f * noise + 0.4f * MathF.Sin(2 * MathF.PI * 3100f * t));
            }
        }
        return AudioClip.Create("defuse take", s, 1, Rate);
    }
}
