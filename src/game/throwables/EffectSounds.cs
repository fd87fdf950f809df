using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Sounds of the effects, synthesised once per game: grenade blasts (three takes, one picked per blast), the flash
/// grenade's bang and the ringing of a blinded player, thunder, and the clinks of spent cases.
/// </summary>
public sealed class EffectSounds
{
    public const int Rate = 22050;

    public IReadOnlyList<AudioClip> explosions { get; }
    public AudioClip flashBang { get; }
    public AudioClip ringing { get; }
    public IReadOnlyList<AudioClip> thunder { get; }
    public IReadOnlyList<AudioClip> casings { get; }

    private EffectSounds()
    {
        explosions = [Blast(11, 1.3f, 52f), Blast(12, 1.5f, 44f), Blast(13, 1.2f, 60f)];
        flashBang = Bang();
        ringing = Ringing();
        thunder = [Thunder(21, 3.2f), Thunder(22, 4f)];
        casings = [Clink(4100f, 0.12f), Clink(5200f, 0.1f), Clink(3600f, 0.14f)];
    }

    public static EffectSounds Of(GameInstance game) => game.GetOrAdd(() => new EffectSounds());

    /// <summary>A sharp crack over a short falling boom: a hand grenade, shorter and higher than the bomb.</summary>
    private static AudioClip Blast(int seed, float seconds, float baseHz)
    {
        var rng = new GameRandom(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float lp = 0f, lp2 = 0f, phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.65f;
            lp2 += (lp - lp2) * 0.05f;
            phase += 2 * MathF.PI * (baseHz + 90f * MathF.Exp(-t * 9f)) / Rate;
            var attack = 1f - MathF.Exp(-t * 2500f);
            var crack = noise * MathF.Exp(-t * 40f);
            var burst = lp * MathF.Exp(-t * 12f);
            var boom = MathF.Sin(phase) * MathF.Exp(-t * 4f);
            var tail = lp2 * MathF.Exp(-t * 2.5f) * 3f;
            s[i] = MathF.Tanh(attack * (0.6f * crack + 0.8f * burst + 1f * boom + 0.7f * tail) * 1.8f) * 0.9f;
        }
        return AudioClip.Create("grenade blast", s, 1, Rate);
    }

    /// <summary>The flash grenade going off: a very short, hard bang with little body.</summary>
    private static AudioClip Bang()
    {
        var rng = new GameRandom(31);
        var n = (int)(Rate * 0.7f);
        var s = new float[n];
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.4f;
            var body = lp * MathF.Exp(-t * 14f) + noise * MathF.Exp(-t * 60f);
            s[i] = MathF.Tanh(body * 2.2f * (1f - MathF.Exp(-t * 3000f))) * 0.9f;
        }
        return AudioClip.Create("flash bang", s, 1, Rate);
    }

    /// <summary>The ears ringing after a flash: a high tone that wavers and dies away over seconds.</summary>
    private static AudioClip Ringing()
    {
        var n = (int)(Rate * 4f);
        var s = new float[n];
        float phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            phase += 2 * MathF.PI * (3800f + 25f * MathF.Sin(2 * MathF.PI * 5f * t)) / Rate;
            var env = Math.Clamp(t * 40f, 0f, 1f) * MathF.Exp(-t * 0.7f);
            s[i] = 0.35f * MathF.Sin(phase) * env;
        }
        return AudioClip.Create("flash ringing", s, 1, Rate);
    }

    /// <summary>A crack of thunder rolling into a long low rumble.</summary>
    private static AudioClip Thunder(int seed, float seconds)
    {
        var rng = new GameRandom(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float lp = 0f, lp2 = 0f, wobble = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.3f;
            lp2 += (lp - lp2) * 0.015f;
            // rolling: slow swells in the rumble's loudness
            wobble += ((float)rng.NextDouble() - wobble) * 0.0004f;
            var crack = lp * MathF.Exp(-t * 6f) * Math.Clamp(t * 80f, 0f, 1f);
            var rumble = lp2 * 9f * (0.5f + wobble) * MathF.Exp(-t * 0.9f) * Math.Clamp(t * 4f, 0f, 1f);
            s[i] = MathF.Tanh((0.7f * crack + rumble) * 1.6f) * 0.85f;
        }
        return AudioClip.Create("thunder", s, 1, Rate);
    }

    /// <summary>A small brass case hitting the floor.</summary>
    private static AudioClip Clink(float hz, float seconds)
    {
        var n = (int)(Rate * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 45f) * Math.Clamp(t * 3000f, 0f, 1f);
            s[i] = 0.35f * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.5f * MathF.Sin(2 * MathF.PI * hz * 2.76f * t));
        }
        return AudioClip.Create("casing", s, 1, Rate);
    }
}
