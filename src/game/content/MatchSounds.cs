using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The match controller's sounds: the announcer's voice lines shipped as WAV files under
/// content/sounds/announcer (made by tools/Announcer), the money and death sounds synthesised here once per game.
/// A missing voice file leaves that announcement silent.
/// </summary>
public sealed class MatchSounds
{
    public const int Rate = 22050;
    public const string AnnouncerFolder = "sounds/announcer";

    private readonly Dictionary<KillAnnouncement, AudioClip> _announcer = new();

    public AudioClip cashRegister { get; }
    public AudioClip buy { get; }
    public AudioClip killNormalDie { get; }
    /// <summary>The round calls: team 1 won, team 2 won, the bomb defused; null when the file is missing.</summary>
    public AudioClip? ctWin { get; }
    public AudioClip? tWin { get; }
    public AudioClip? defused { get; }

    private static AudioClip? Voice(string contentRoot, string name)
    {
        var clip = AudioClip.FromFile(Path.Combine(contentRoot, AnnouncerFolder, name + ".wav"));
        return clip is { length: > 0f } ? clip : null;
    }

    private MatchSounds(string contentRoot)
    {
        foreach (var a in Enum.GetValues<KillAnnouncement>())
        {
            if (a == KillAnnouncement.None) continue;
            var clip = AudioClip.FromFile(Path.Combine(contentRoot, AnnouncerFolder, MoneyRules.ClipName(a) + ".wav"));
            if (clip != null && clip.length > 0f) _announcer[a] = clip;
        }
        ctWin = Voice(contentRoot, "ctWin");
        tWin = Voice(contentRoot, "tWin");
        defused = Voice(contentRoot, "Diffuse");
        cashRegister = CashRegister();
        buy = Buy();
        killNormalDie = Death();
    }

    public static MatchSounds Of(GameInstance game) => game.GetOrAdd(static g => new MatchSounds(g.ContentRoot));

    public AudioClip? Announcer(KillAnnouncement a) => _announcer.GetValueOrDefault(a);

    /// <summary>A drawer's clack and a bright two-bell ring.</summary>
    private static AudioClip CashRegister()
    {
        var seed = 0x2545F491u;
        var n = (int)(Rate * 0.55f);
        var s = new float[n];
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // xorshift: the same rattle every time
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            var noise = seed / (float)uint.MaxValue * 2f - 1f;
            lp += (noise - lp) * 0.35f;
            var clack = lp * MathF.Exp(-t * 70f) + 0.6f * lp * MathF.Exp(-MathF.Abs(t - 0.06f) * 180f);
            var bell = 0f;
            var tb = t - 0.08f;
            if (tb > 0f)
            {
                bell += Bell(2093f, tb) + 0.8f * Bell(2637f, tb);
                var tc = tb - 0.07f;
                if (tc > 0f) bell += 0.7f * Bell(3136f, tc);
            }
            s[i] = Math.Clamp(0.45f * clack + 0.28f * bell, -1f, 1f);
        }
        return AudioClip.Create("cashRegister", s, 1, Rate);
    }

    private static float Bell(float f, float t) =>
        (MathF.Sin(2 * MathF.PI * f * t) + 0.4f * MathF.Sin(2 * MathF.PI * f * 2.76f * t) * MathF.Exp(-t * 12f)) * MathF.Exp(-t * 7f);

    /// <summary>A short soft click for menu buttons and purchases.</summary>
    private static AudioClip Buy()
    {
        var n = (int)(Rate * 0.07f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            s[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1250f * t) * MathF.Exp(-t * 70f);
        }
        return AudioClip.Create("buy", s, 1, Rate);
    }

    /// <summary>A low falling sting when the local player dies.</summary>
    private static AudioClip Death()
    {
        var n = (int)(Rate * 1.1f);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = 196f * MathF.Pow(0.5f, t * 0.9f);
            phase += 2 * MathF.PI * f / Rate;
            var env = (1f - MathF.Exp(-t * 60f)) * MathF.Exp(-t * 2.6f);
            var v = MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase) + 0.15f * MathF.Sin(3.01f * phase);
            s[i] = Math.Clamp(0.42f * v * env, -1f, 1f);
        }
        return AudioClip.Create("killNormalDie", s, 1, Rate);
    }
}
