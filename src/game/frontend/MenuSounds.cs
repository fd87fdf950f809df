using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The menu's sounds, synthesised at start-up: a short click and a calm looped theme.</summary>
public static class MenuSounds
{
    public const int Rate = 22050;

    /// <summary>A dry tick: a fast-decaying high sine with a touch of noise.</summary>
    public static AudioClip Click()
    {
        var n = Rate * 6 / 100;
        var s = new float[n];
        var rng = new GameRandom(7);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var env = MathF.Exp(-t * 90f);
            s[i] = env * (0.55f * MathF.Sin(2 * MathF.PI * 1900f * t) + 0.25f * (float)(rng.NextDouble() * 2 - 1));
        }
        return AudioClip.Create("MenuClick", s, 1, Rate);
    }

    /// <summary>Sixteen seconds of slow minor chords with a soft pulse, seamless when looped.</summary>
    private static readonly Lazy<float[]> ThemeSamples = new(BuildTheme);

    public static AudioClip Theme() => AudioClip.Create("MenuTheme", ThemeSamples.Value, 1, Rate);

    private static float[] BuildTheme()
    {
        const float bar = 4f;
        // A minor, F major, C major, G major: root frequencies and their triads
        float[][] chords =
        [
            [110f, 220f, 261.63f, 329.63f],
            [87.31f, 174.61f, 220f, 261.63f],
            [130.81f, 196f, 261.63f, 329.63f],
            [98f, 196f, 246.94f, 293.66f],
        ];
        var n = (int)(Rate * bar * chords.Length);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var c = (int)(t / bar) % chords.Length;
            var local = t - c * bar;
            // each chord swells in and out, so the joins (and the loop) never click
            var env = MathF.Sin(MathF.PI * local / bar);
            env *= env;
            var v = 0f;
            var notes = chords[c];
            for (var k = 0; k < notes.Length; k++)
            {
                var f = notes[k];
                v += MathF.Sin(2 * MathF.PI * f * t) * (k == 0 ? 0.32f : 0.16f);
                v += MathF.Sin(2 * MathF.PI * f * 2.003f * t) * 0.03f;
            }
            // a quiet pulse on every beat
            var beat = local % 0.5f;
            var pulse = MathF.Exp(-beat * 14f) * MathF.Sin(2 * MathF.PI * notes[0] * 2 * t) * 0.12f;
            s[i] = (v * env + pulse * env) * 0.5f;
        }
        return s;
    }
}
