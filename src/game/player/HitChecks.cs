using System.Numerics;

namespace Skirmish.Game;

/// <summary>
/// What the master client checks of a claimed hit before it lowers anyone's health. It cannot see the shot itself
/// (the ray is cast on the attacker's client), so it checks what any honest hit must satisfy.
/// </summary>
public static class HitChecks
{
    /// <summary>A raw amount (a fall) above this is not a fall.</summary>
    public const int MaxRawDamage = 1000;
    /// <summary>How far two bodies may seem further apart than the weapon reaches: both copies lag by the stream's delay.</summary>
    public const float RangeSlack = 3f;
    /// <summary>Shots' worth of hits one attacker may land at once beyond his weapon's pace (frames and network bunch them).</summary>
    public const float ShotsOfSlack = 3f;

    /// <summary>Why the values of a hit cannot be honest, or null when they can be. Ranges only: who and where come later.</summary>
    public static string? CheckValues(int[] values, bool selfInflicted, IReadOnlyList<PlayerWeapons.WeaponSet>? records)
    {
        if (values.Length != 3) return "argument count";
        if (values[2] is < DamageRules.DirectionFall or > DamageRules.DirectionRight) return "direction";
        var part = (BodyPart)values[1];
        if (values[0] < 0)
            // a raw amount is a fall's, and a fall is the faller's own
            return selfInflicted && part == BodyPart.Fall && values[0] >= -MaxRawDamage ? null : "raw amount";
        if (part is not (BodyPart.Head or BodyPart.Torso or BodyPart.Limbs)) return "body part";
        // an index past the inventory would be read as a raw amount
        if (records == null || values[0] >= records.Count) return "weapon index";
        // grenades and the bomb hurt through their blast on every member, never through a claimed hit
        if (FPSWeapon.IsThrowOrPlant(records[values[0]].fireType)) return "thrown weapon";
        return null;
    }

    /// <summary>Why the attacker could not have landed this hit from where he is, or null.</summary>
    public static string? CheckReach(PlayerWeapons.WeaponSet weapon, Vector3 attacker, Vector3 victim)
    {
        float range = weapon.entry?.range ?? FPSWeapon.BulletRange;
        return Vector3.Distance(attacker, victim) > range + RangeSlack ? "out of range" : null;
    }
}

/// <summary>The master's count of each attacker's recent hits, against the pace his weapon fires at.</summary>
public sealed class HitPace
{
    private readonly Dictionary<int, (double Tokens, double At)> _attackers = new();

    /// <summary>True when one more hit by <paramref name="attacker"/> at <paramref name="now"/> keeps to the weapon's pace.</summary>
    public bool Take(int attacker, PlayerWeapons.WeaponSet weapon, double now)
    {
        int rays = Math.Max(1, weapon.entry?.raysPerShot ?? 1);
        double perSecond = rays / Math.Max(0.01, weapon.fireRate);
        double burst = rays * HitChecks.ShotsOfSlack;
        var (tokens, at) = _attackers.TryGetValue(attacker, out var t) ? t : (burst, now);
        tokens = Math.Min(burst, tokens + Math.Max(0, now - at) * perSecond);
        if (_attackers.Count > 256) _attackers.Clear();
        if (tokens < 1) { _attackers[attacker] = (tokens, now); return false; }
        _attackers[attacker] = (tokens - 1, now);
        return true;
    }
}
