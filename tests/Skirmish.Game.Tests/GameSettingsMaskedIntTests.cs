/*
 * Checks that an int kept in masked form reads back as the plain value through the GameSettings
 * whose constant masked it. The tests build settings with a chosen constant, mask an amount with
 * MaskedInt.Of, then go through Get, Set, Add, Is or equality. A masked value carries no settings
 * of its own, so the caller must pass the same settings to each call.
 */
namespace Skirmish.Game.Tests;

public class GameSettingsMaskedIntTests
{
    public static TheoryData<int, int> Pairs()
    {
        // Seven constants by eight values make 56 rows, with sign bits and both int limits on
        // either side. Zero is no constant here, because the GameSettings constructor throws on
        // it.
        var data = new TheoryData<int, int>();
        foreach (var c in new[] { 1, -1, 7, int.MinValue, int.MaxValue, 0x5A5A5A5A, 1 << 7 })
            foreach (var v in new[] { 0, 1, -1, 200, 1600, 16000, int.MaxValue, int.MinValue })
                data.Add(c, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Set_ThenGet_GivesThePlainValueBack(int cnst, int value)
    {
        var s = new GameSettings(cnst);
        var m = MaskedInt.Of(s, value);
        Assert.Equal(value, m.Get(s));
        Assert.True(m.Is(s, value));
        m.Set(s, value ^ 0x55);
        Assert.Equal(value ^ 0x55, m.Get(s));
    }

    [Fact]
    public void MaskedForm_HidesTheAmountAndDependsOnTheConstant()
    {
        var s1 = new GameSettings(0x1234567);
        var s2 = new GameSettings(-0x7654321);
        foreach (var v in new[] { 1, 250, 1600, 16000 })
        {
            var a = MaskedInt.Of(s1, v);
            var b = MaskedInt.Of(s2, v);
            Assert.NotEqual(v, a.masked);
            Assert.NotEqual(v, b.masked);
            Assert.NotEqual(a.masked, b.masked);
            // Unmasking with the other game's constant must not give the amount back either.
            Assert.NotEqual(v, a.Get(s2));
        }
    }

    [Fact]
    public void Add_WorksInPlainAmounts()
    {
        var s = new GameSettings(-912367);
        var cash = MaskedInt.Of(s, 800);
        Assert.Equal(1000, cash.Add(s, 200));
        Assert.Equal(1000, cash.Get(s));
        Assert.Equal(0, cash.Add(s, -1000));
        Assert.Equal(-5, cash.Add(s, -5));

        // Elements of a new array are default values, usable without a first Of; Set and Add
        // change the element in place.
        var ammo = new MaskedInt[2];
        ammo[1].Set(s, 30);
        ammo[1].Add(s, -1);
        Assert.Equal(29, ammo[1].Get(s));

        // Add wraps on overflow instead of throwing: int.MaxValue + 1 gives int.MinValue.
        var big = MaskedInt.Of(s, int.MaxValue);
        Assert.Equal(int.MinValue, big.Add(s, 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-123456789)]
    [InlineData(int.MinValue)]
    public void Default_ReadsAsZero(int cnst)
    {
        var s = new GameSettings(cnst);
        MaskedInt m = default;
        Assert.Equal(0, m.Get(s));
        Assert.Equal(MaskedInt.Of(s, 0), m);
    }

    [Fact]
    public void Equality_FollowsPlainValues()
    {
        var s = new GameSettings(424242);
        Assert.Equal(MaskedInt.Of(s, 5), MaskedInt.Of(s, 5));
        Assert.True(MaskedInt.Of(s, 5) == MaskedInt.Of(s, 5));
        Assert.True(MaskedInt.Of(s, 5) != MaskedInt.Of(s, 6));
        Assert.False(MaskedInt.Of(s, 5).Is(s, 6));
    }

    [Fact]
    public void ToString_RevealsNothing()
    {
        var s = new GameSettings(99991);
        var m = MaskedInt.Of(s, 1600);
        Assert.Equal("MaskedInt", m.ToString());
        Assert.Equal("MaskedInt", $"{m}");
    }
}
