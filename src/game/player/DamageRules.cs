using System.Numerics;

namespace Skirmish.Game;

/// <summary>Behaviour class of a weapon record; the numbers travel nowhere but are fixed for every client.</summary>
public enum WeaponFireType
{
    MachineGun = 0, Pistol = 1, Shotgun = 2, SniperRifle = 3, Knife = 4, GRENADE_LAUNCHER = 5,
    MachinePistol = 6, SniperRifleAuto = 7, Dual = 8, m246 = 9, C4 = 10, FlashBang = 11,
}

/// <summary>The damage numbers of one weapon record.</summary>
public readonly record struct WeaponDamage(int headDamage, int torsoDamage, int limbsDamage, WeaponFireType fireType = WeaponFireType.MachineGun)
{
    /// <summary>The numbers of a new record: 30 head, 15 torso, 10 limbs.</summary>
    public static readonly WeaponDamage Default = new(30, 15, 10);
}

/// <summary>The weapon records of an inventory, in the same order on every client.</summary>
public interface IWeaponTable
{
    int weaponCount { get; }
    WeaponDamage DamageOf(int weaponIndex);
}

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
    public static int GetDMG(IWeaponTable? weapons, int weaponIndex, BodyPart bodyPart)
    {
        var count = weapons?.weaponCount ?? 0;
        if (weaponIndex < 0 || weaponIndex >= count) return Math.Abs(weaponIndex);
        var w = weapons!.DamageOf(weaponIndex);
        var b = bodyPart switch { BodyPart.Head => w.headDamage, BodyPart.Torso => w.torsoDamage, _ => w.limbsDamage };
        // every pellet of a shotgun is its own hit
        return w.fireType == WeaponFireType.Shotgun ? b / 6 : b;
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
