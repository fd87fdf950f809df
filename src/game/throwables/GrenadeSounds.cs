/*
 * Computes two short mono clips sample by sample from decaying waveforms; callers get the pair
 * through Of, since the constructor is private.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The grenades' own sounds, synthesised once per game: the pin and the pick-up.</summary>
public sealed class GrenadeSounds
{
    public const int Rate = 22050;

    public AudioClip pin { get; }
    public AudioClip pickUp { get; }

    private GrenadeSounds()
    {
        pin = Make("grenade pin", 0.12f, (t, r) =>
            0.5f * MathF.Sin(2 * MathF.PI * 3900f * t) * MathF.Exp(-t * 60f) + 0.35f * Noise(r) * MathF.Exp(-t * 120f));
        // The phase is (600 + 900t)t turns, so the pitch heard is 600 + 1800t: 600 Hz rising to
        // 1050 Hz at 0.25 s.
        pickUp = Make("grenade pick-up", 0.25f, (t, _) =>
            0.4f * MathF.Sin(2 * MathF.PI * (600f + 900f * t) * t) * MathF.Exp(-t * 12f));
    }

    public static GrenadeSounds Of(GameInstance game) => game.GetOrAdd(() => new GrenadeSounds());

    private static float Noise(GameRandom r) => (float)(r.NextDouble() * 2.0 - 1.0);

    private static AudioClip Make(string name, float seconds, Func<float, GameRandom, float> wave)
    {
        // a fixed seed: the same sound in every run
        var r = new GameRandom(name.Length * 7919);
        // Rounds down: 0.25 s gives 5512 samples.
        var n = (int)(Rate * seconds);
        var s = new float[n];
        // Noise draws from r once per sample, so this order shapes the pin's sound.
        for (var i = 0; i < n; i++) s[i] = Math.Clamp(wave(i / (float)Rate, r), -1f, 1f);
        return AudioClip.Create(name, s, 1, Rate);
    }
}
