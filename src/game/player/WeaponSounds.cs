/*
 * Computes the weapon sounds as sample arrays instead of loading them. For looks up the set of a
 * kind and, on the first request, takes four numbers from Shape, renders one shot and four clicks,
 * and caches them. Shot and Click filter noise and add decaying sine tones, sample by sample.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The weapons' sounds, synthesised once per game and model family: a shot (crack, body and tail shaped per family),
/// the three reload steps and the draw.
/// </summary>
public sealed class WeaponSounds
{
    public const int Rate = 22050;

    public sealed record Set(AudioClip fire, AudioClip clipOut, AudioClip clipIn, AudioClip clipPull, AudioClip takeIn);

    private readonly Dictionary<WeaponModelKind, Set> _sets = new();

    public static WeaponSounds Of(GameInstance game) => game.GetOrAdd(() => new WeaponSounds());

    public Set For(WeaponModelKind kind)
    {
        if (_sets.TryGetValue(kind, out var s)) return s;
        // A fixed seed per kind gives the same sounds on each run. The five calls below draw from
        // this one generator in order, so reordering them or changing a length alters the noise of
        // those that follow.
        var rng = new GameRandom(100 + (int)kind);
        var (crack, body, tail, boom) = Shape(kind);
        s = new Set(
            Shot($"{kind} fire", rng, crack, body, tail, boom),
            Click($"{kind} clip out", rng, 900f, 0.09f, 0.5f),
            Click($"{kind} clip in", rng, 1400f, 0.07f, 0.8f),
            Click($"{kind} clip pull", rng, 2100f, 0.12f, 0.7f),
            Click($"{kind} draw", rng, 1700f, 0.15f, 0.35f));
        _sets[kind] = s;
        return s;
    }

    /// <summary>Per family: crack brightness (noise cut-off), body tone (Hz), tail length (s), low boom strength.</summary>
    private static (float crack, float body, float tail, float boom) Shape(WeaponModelKind k) => k switch
    {
        WeaponModelKind.Pistol => (0.55f, 210f, 0.18f, 0.35f),
        WeaponModelKind.DualPistols => (0.6f, 230f, 0.16f, 0.3f),
        WeaponModelKind.Smg => (0.7f, 260f, 0.12f, 0.25f),
        WeaponModelKind.Rifle => (0.45f, 150f, 0.3f, 0.6f),
        WeaponModelKind.Bullpup => (0.5f, 170f, 0.26f, 0.5f),
        WeaponModelKind.Shotgun => (0.25f, 90f, 0.45f, 1f),
        WeaponModelKind.Lmg => (0.4f, 130f, 0.28f, 0.7f),
        WeaponModelKind.Sniper => (0.3f, 80f, 0.7f, 1f),
        WeaponModelKind.Knife => (0.9f, 0f, 0.2f, 0f),
        _ => (0.5f, 0f, 0.1f, 0f),
    };

    private static AudioClip Shot(string name, GameRandom rng, float crack, float body, float tail, float boom)
    {
        // The tail plus 80 ms of room to fade: a pistol's 0.18 s gives 0.26 s, about 5,733
        // samples.
        var n = (int)(Rate * (tail + 0.08f));
        var s = new float[n];
        float lp = 0f, lp2 = 0f, phase = 0f;
        // A body tone of zero selects the swish, which covers the knife and the kinds Shape does
        // not name.
        var knife = body <= 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // A one-pole low-pass: crack is the share of the gap closed per sample, not a
            // frequency, so nearer 1 is brighter.
            lp += (noise - lp) * crack;
            lp2 += (lp - lp2) * 0.08f;
            float v;
            if (knife)
            {
                // a swish: band noise swelling and fading
                var env = MathF.Sin(MathF.PI * Math.Clamp(t / tail, 0f, 1f));
                // Subtracting the slower filter leaves the middle band. The envelope is zero at
                // the start and from the tail's end on, so the swish has no click.
                v = (lp - lp2) * env * 0.8f;
            }
            else
            {
                // The pitch starts at 2.5 times the body tone and drops quickly towards it; a
                // rifle goes from 375 Hz to 150. The phase is summed per sample because
                // multiplying a changing frequency by time would give the wrong pitch.
                phase += 2 * MathF.PI * body * (1f + 1.5f * MathF.Exp(-t * 30f)) / Rate;
                // Rises from zero within about a millisecond, so the shot does not begin with a
                // jump.
                var attack = 1f - MathF.Exp(-t * 2500f);
                var snap = lp * MathF.Exp(-t * 60f);
                var rumble = lp2 * MathF.Exp(-t * 4f / tail) * 2.2f;
                var thump = MathF.Sin(phase) * MathF.Exp(-t * 10f / tail) * boom;
                v = attack * (0.9f * snap + 0.6f * rumble + 0.7f * thump);
            }
            // Tanh rounds off loud peaks and keeps samples within 0.9 either way.
            s[i] = MathF.Tanh(v * 1.6f) * 0.9f;
        }
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>A mechanical click: a short ringing tick over a scrape.</summary>
    private static AudioClip Click(string name, GameRandom rng, float f0, float length, float scrape)
    {
        var n = (int)(Rate * length);
        var s = new float[n];
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.35f;
            // The tick dies three times as fast as the scrape, so the click ends in noise, not in
            // a tone.
            var tick = MathF.Sin(2 * MathF.PI * f0 * t) * MathF.Exp(-t * 90f);
            var scr = lp * MathF.Exp(-t * 30f) * scrape;
            // At the loudest scrape used, 0.8, the sum reaches at most 0.6 + 0.4 = 1, so the clamp
            // starts to cut beyond that.
            s[i] = Math.Clamp(0.6f * tick + 0.5f * scr, -1f, 1f) * 0.7f;
        }
        return AudioClip.Create(name, s, 1, Rate);
    }
}
