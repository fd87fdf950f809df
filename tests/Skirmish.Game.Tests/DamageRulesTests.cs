/*
 * Pins the damage arithmetic, the hit direction codes and the kill report texts that DamageRules
 * produces, plus the way HitBox feeds a world position into them. Most tests are tables over
 * static methods and need no game. The HitBox tests build a small victim in a bare GameInstance
 * and read the direction back from slot 2 of the values array, which Damage fills in place.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class DamageRulesTests
{
    /// <summary>
    /// Sets the three damage values and the fire type; whatever else the constructor fills in stays
    /// at its default.
    /// </summary>
    private static PlayerWeapons.WeaponSet Record(int head, int torso, int limbs, PlayerWeapons.FireType type) =>
        new(null) { headDamage = head, torsoDamage = torso, limbsDamage = limbs, fireType = type };

    /// <summary>
    /// The weapon numbers in the tables are positions in this list. Entry 0 keeps the constructor's
    /// own damage, which the table shows to be 30, 15 and 10, and 3 is the first index past the
    /// end.
    /// </summary>
    private static readonly List<PlayerWeapons.WeaponSet> Weapons =
    [
        new(null),
        Record(30, 50, 10, PlayerWeapons.FireType.Shotgun),
        Record(110, 40, 25, PlayerWeapons.FireType.SniperRifle),
    ];

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 1, 15)]
    [InlineData(0, 2, 10)]
    [InlineData(0, 7, 10)] // any other body part counts as limbs
    [InlineData(1, 1, 8)] // a shotgun pellet: 50 / 6 truncated
    [InlineData(1, 0, 5)]
    [InlineData(2, 0, 110)]
    [InlineData(-36, -35, 36)] // a fall: raw damage
    [InlineData(3, 0, 3)] // outside the inventory: its absolute value
    [InlineData(-101, 2, 101)]
    [InlineData(int.MinValue, 0, 0)] // a hostile index whose magnitude does not fit
    public void GetDMG_Table(int weapon, int bodyPart, int expected) =>
        Assert.Equal(expected, DamageRules.GetDMG(Weapons, weapon, (BodyPart)bodyPart));

    [Fact]
    public void GetDMG_WithoutInventory_IsRawDamage() => Assert.Equal(5, DamageRules.GetDMG(null, 5, 0));

    /// <summary>
    /// Sideways offset is tested before depth. With x strictly within 0.14 of the centre, z decides
    /// between front (1) and behind (2); beyond that, negative x is left (3) and positive x is
    /// right (4), whatever z is. Both comparisons are strict, which is why 0.14 itself matches
    /// neither and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.1399f, 1f, 1)]
    [InlineData(-0.1399f, -1f, 2)]
    [InlineData(0f, 0f, 2)] // dead centre counts as behind
    [InlineData(-0.5f, 1f, 3)]
    [InlineData(0.5f, -1f, 4)]
    [InlineData(0.14f, 1f, 0)] // exactly on the edge: no side
    [InlineData(-0.14f, -1f, 0)]
    public void HitDirection_Codes(float x, float z, int expected) =>
        Assert.Equal(expected, DamageRules.HitDirection(new Vector3(x, 1.5f, z)));

    [Fact]
    public void HitBox_TurnsTheHitIntoTheVictimsFrame()
    {
        using var g = new GameInstance();
        var body = g.CreateObject("Victim");
        var pn = body.AddComponent<PlayerNetwork>();
        // facing +X: a hit from +X is in front of him, from +Z on his left
        body.transform.position = new Vector3(10, 0, 5);
        body.transform.rotation = Mathf.Euler(0, 90, 0);
        var box = g.CreateObject("Head", body.transform).AddComponent<HitBox>();
        box.AssignVariables(pn, BodyPart.Head);

        // Starts from a fresh array on each call, so a direction left by an earlier hit cannot
        // make a later check pass.
        int[] Hit(Vector3 at)
        {
            var v = new[] { 0, 0, 0 };
            box.Damage(v, at);
            return v;
        }
        Assert.Equal(1, Hit(new Vector3(11, 1.7f, 5))[2]);
        Assert.Equal(2, Hit(new Vector3(9, 1.7f, 5))[2]);
        Assert.Equal(3, Hit(new Vector3(10, 1.7f, 6))[2]);
        Assert.Equal(4, Hit(new Vector3(10, 1.7f, 4))[2]);
        // This describes the last hit, not the first. (10, 1.7, 4) lies one unit towards -Z of the
        // victim, which is his right when he faces +X, so his own frame has x = 1 and z = 0.
        Assert.Equal(new Vector3(1, 1.7f, 0), box.cameraRelative, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void HitBox_ExactlyOnTheEdge_KeepsZero()
    {
        using var g = new GameInstance();
        var body = g.CreateObject("Victim");
        var pn = body.AddComponent<PlayerNetwork>();
        var box = g.CreateObject("Torso", body.transform).AddComponent<HitBox>();
        box.AssignVariables(pn, BodyPart.Torso);
        var v = new[] { 0, 1, 0 };
        box.Damage(v, new Vector3(0.14f, 1.2f, 0.3f));
        Assert.Equal(0, v[2]);
        box.Damage(v, new Vector3(-0.14f, 1.2f, -0.3f));
        Assert.Equal(0, v[2]);
    }

    /// <summary>
    /// The distance is cut to whole units before multiplying: 12.9 gives 12 * 3 = 36, where
    /// multiplying first would give 38. The amount travels negated in the weapon slot, and GetDMG
    /// turns it back because an index outside the inventory yields its magnitude.
    /// </summary>
    [Theory]
    [InlineData(12.9f, -36)]
    [InlineData(10.5f, -30)]
    [InlineData(11f, -33)]
    [InlineData(40.99f, -120)]
    public void FallDamage_ThreePerWholeUnit(float distance, int first)
    {
        Assert.Equal(new[] { first, (int)BodyPart.Fall, -1 }, DamageRules.FallDamageValues(distance));
        Assert.Equal(-first, DamageRules.GetDMG(Weapons, first, BodyPart.Fall));
    }

    /// <summary>
    /// The rows show a loss of 101 for the two short kinds and 33 for the two Long ones. The result
    /// is not held at zero, so 20 - 33 stays -13 and callers have to treat negative health as
    /// possible.
    /// </summary>
    [Theory]
    [InlineData(ExplosionKind.BombDmg, 100, -1)]
    [InlineData(ExplosionKind.BombDmgLong, 100, 67)]
    [InlineData(ExplosionKind.BombDmgLong, 40, 7)]
    [InlineData(ExplosionKind.C4Dmg, 30, -71)]
    [InlineData(ExplosionKind.C4DmgLong, 20, -13)]
    public void Explosion_SubtractsItsAmount(ExplosionKind kind, int hp, int left) =>
        Assert.Equal(left, DamageRules.HpAfterExplosion(kind, hp));

    /// <summary>
    /// With null health the result equals that of a player on 100: 100 - 101 = -1 and 100 - 33 =
    /// 67.
    /// </summary>
    [Theory]
    [InlineData(ExplosionKind.BombDmg, -1, "GRENADE")]
    [InlineData(ExplosionKind.BombDmgLong, 67, "GRENADE")]
    [InlineData(ExplosionKind.C4Dmg, -1, "C4")]
    [InlineData(ExplosionKind.C4DmgLong, 67, "C4")]
    public void Explosion_WithoutKnownHealth_WritesItsFixedValue(ExplosionKind kind, int written, string cause)
    {
        Assert.Equal(written, DamageRules.HpAfterExplosion(kind, null));
        Assert.Equal(cause, DamageRules.ExplosionCause(kind));
    }

    /// <summary>
    /// The tuple holds the name, the padded cause and the team. A head hit adds "Hd" after the
    /// bracket. The true flag blanks the name but keeps the team when a cause is given; an empty
    /// cause also changes the padding from 15 to 22 blanks and sets the team to 0.
    /// </summary>
    [Fact]
    public void KillReport_Texts()
    {
        Assert.Equal((" Bob ", new string(' ', 15) + "[AK47]Hd", 2), DamageRules.KillReport("AK47", BodyPart.Head, false, " Bob ", 2));
        Assert.Equal((" Bob ", new string(' ', 15) + "[AWP]", 1), DamageRules.KillReport("AWP", BodyPart.Torso, false, " Bob ", 1));
        // a fall: two blanks for the name, "[SK]" and no team
        Assert.Equal(("  ", new string(' ', 22) + "[SK]", 0), DamageRules.KillReport("", BodyPart.Fall, true, " Bob ", 2));
        // his own grenade
        Assert.Equal(("  ", new string(' ', 15) + "[GRENADE]", 1), DamageRules.KillReport("GRENADE", BodyPart.Limbs, true, " Bob ", 1));
    }
}
