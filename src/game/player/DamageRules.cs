using System.Numerics;

namespace Skirmish.Game;

/// <summary>The four explosion operations: grenade and bomb, inner and outer radius.</summary>
public enum ExplosionKind { BombDmg, BombDmgLong, C4Dmg, C4DmgLong }

/// <summary>Body-part codes, hit directions and the damage of hits, explosions and falls.</summary>
public static class DamageRules
{
    /// <summary>Half-width of the strip in front of and behind a player that counts as a frontal or back hit.</summary>
    public const float SideLimit = 0.14f;
    public const int FallDamagePerUnit = 3;

    public const int DirectionNone = 0, DirectionFront = 1, DirectionBack = 2, DirectionLeft = 3, DirectionRight = 4, DirectionFall = -1;

    /// <summary>Direction code of a hit at <paramref name="local"/> in the victim's own frame (x right, z front).</summary>
    public static int HitDirection(Vector3 local)
    {
        if (local.X > -SideLimit && local.X < SideLimit) return local.Z > 0f ? DirectionFront : DirectionBack;
        if (local.X < -SideLimit) return DirectionLeft;
        if (local.X > SideLimit) return DirectionRight;
        // exactly on the edge of the strip: no side found
        return DirectionNone;
    }

    /// <summary>Damage of one hit: a weapon's number for the body part, or the raw amount of a negative index.</summary>
    public static int GetDMG(IReadOnlyList<PlayerWeapons.WeaponSet>? records, int weaponIndex, BodyPart bodyPart)
    {
        var count = records?.Count ?? 0;
        // the magnitude of int.MinValue does not fit an int: no damage rather than an overflow
        if (weaponIndex == int.MinValue) return 0;
        if (weaponIndex < 0 || weaponIndex >= count) return Math.Abs(weaponIndex);
        var w = records![weaponIndex];
        var b = w.DamageFor(bodyPart);
        // every pellet of a shotgun is its own hit
        return w.fireType == PlayerWeapons.FireType.Shotgun ? b / 6 : b;
    }

    /// <summary>The damage array of a fall: 3 per whole unit fallen, the fall code, all four indicators.</summary>
    public static int[] FallDamageValues(float fallDistance) =>
        [-FallDamagePerUnit * (int)MathF.Truncate(fallDistance), (int)BodyPart.Fall, DirectionFall];

    public static int ExplosionAmount(ExplosionKind k) => k is ExplosionKind.BombDmg or ExplosionKind.C4Dmg ? 101 : 33;

    /// <summary>Health written when the victim's health is not known yet.</summary>
    public static int ExplosionHpWhenAbsent(ExplosionKind k) => k is ExplosionKind.BombDmg or ExplosionKind.C4Dmg ? -1 : 67;

    public static string ExplosionCause(ExplosionKind k) => k is ExplosionKind.BombDmg or ExplosionKind.BombDmgLong ? "GRENADE" : "C4";

    public static int HpAfterExplosion(ExplosionKind k, int? hp) => hp is { } h ? h - ExplosionAmount(k) : ExplosionHpWhenAbsent(k);

    /// <summary>What the killer's client puts into the kill feed.</summary>
    public static (string killedName, string weaponText, int killedTeam) KillReport(string lastWeaponName, BodyPart lastBodyPart,
        bool killedHimself, string victimName, int victimTeam)
    {
        var weaponText = new string(' ', 15) + "[" + lastWeaponName + "]";
        var team = victimTeam;
        if (lastBodyPart == BodyPart.Head) weaponText += "Hd";
        if (lastBodyPart == BodyPart.Fall)
        {
            weaponText = new string(' ', 22) + "[SK]";
            team = 0;
        }
        return (killedHimself ? "  " : victimName, weaponText, team);
    }
}
