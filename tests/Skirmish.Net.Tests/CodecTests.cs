/*
 * Checks the wire format: values and property tables must come back with the kind they were
 * written with, malformed bytes must set the reader's `Failed` flag, and times sent as 32-bit
 * milliseconds must be restored near a reference. The tests write into a `NetWriter` and read its
 * span back through a `NetReader`; the malformed cases feed raw bytes to the reader instead.
 */
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// Edge values of each kind: integer limits, empty string and array, text outside ASCII, no
    /// player and null. NaN passes the final comparison only while `NetValue` equality treats NaN
    /// as equal to itself, which the `==` operator on floats does not.
    /// </summary>
    public static TheoryData<NetValue> Values => new()
    {
        NetValue.FromInt(0), NetValue.FromInt(int.MinValue), NetValue.FromInt(int.MaxValue), NetValue.FromInt(-35),
        NetValue.FromFloat(3600f), NetValue.FromFloat(-0.5f), NetValue.FromFloat(float.NaN),
        NetValue.FromDouble(1234.5678901234), NetValue.FromString(""), NetValue.FromString(" Gamer12345 "),
        NetValue.FromString("مرحبا Привет"), NetValue.FromBool(true), NetValue.FromBool(false),
        NetValue.FromIntArray([]), NetValue.FromIntArray([3, -35, 2]), NetValue.FromVector3(new Vector3(1.5f, -2, 1e6f)),
        NetValue.FromPlayer(new PlayerRef(7)), NetValue.FromPlayer(PlayerRef.None), NetValue.Null,
    };

    [Theory, MemberData(nameof(Values))]
    public void Value_RoundTripsWithExactKind(NetValue v)
    {
        // `AtEnd` matters as much as the value: a reader that left a byte behind would misread
        // whatever follows in a longer message.
        var w = new NetWriter();
        v.Write(w);
        var r = new NetReader(w.Span);
        var back = NetValue.Read(ref r, NetLimits.Default);
        Assert.False(r.Failed);
        Assert.True(r.AtEnd);
        Assert.Equal(v.Kind, back.Kind);
        Assert.Equal(v, back);
    }

    /// <summary>
    /// A getter answers only for the exact stored kind and converts nothing: 600f is refused as an
    /// int, 50 as a float, and the double 12.5 as a float.
    /// </summary>
    [Fact]
    public void Table_KeepsTypesSoFloatIsNeverReadAsInt()
    {
        var t = new PropertyTable { { "RoundDuration", 600f }, { "KillLimit", 50 }, { "Ref", 12.5 } };
        var w = new NetWriter();
        t.Write(w);
        var r = new NetReader(w.Span);
        var back = PropertyTable.Read(ref r, NetLimits.Default, 64);
        Assert.True(back.TryGetFloat("RoundDuration", out float d) && d == 600f);
        Assert.False(back.TryGetInt("RoundDuration", out _));
        Assert.False(back.TryGetFloat("KillLimit", out _));
        Assert.Equal(50, back.GetInt("KillLimit"));
        Assert.False(back.TryGetFloat("Ref", out _));
        Assert.True(back.TryGetDouble("Ref", out double x) && x == 12.5);
    }

    [Fact]
    public void Merge_ReportsOnlyChangedKeysAndNullRemoves()
    {
        var t = new PropertyTable { { "a", 1 }, { "b", "x" } };
        // "a" keeps its value and "d" is a removal of a key that was not there, so neither is
        // reported; "b" has a new value and "c" is a new key.
        var changed = t.Merge(new PropertyTable { { "a", 1 }, { "b", "y" }, { "c", true }, { "d", NetValue.Null } });
        Assert.Equal(["b", "c"], changed.Keys.OrderBy(k => k));
        // A removal that takes effect is reported under its key, so whoever receives the changes
        // can learn of it.
        changed = t.Merge(new PropertyTable { { "a", NetValue.Null } });
        Assert.False(t.ContainsKey("a"));
        Assert.True(changed.ContainsKey("a"));
    }

    [Theory]
    [InlineData(new byte[] { 4, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]          // string longer than the message
    [InlineData(new byte[] { 4, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]    // over-long varint
    [InlineData(new byte[] { 6, 0xE8, 0x07 })]                           // int array count above the bound
    [InlineData(new byte[] { 4, 2, 0xC3, 0x28 })]                        // invalid UTF-8
    [InlineData(new byte[] { 5, 2 })]                                    // bool that is neither 0 nor 1
    [InlineData(new byte[] { 99 })]                                      // unknown kind
    [InlineData(new byte[] { 7, 0, 0 })]                                 // truncated vector
    public void Reader_RefusesBadInputWithoutThrowing(byte[] bytes)
    {
        // `Read` and `Skip` are both tried on the same bytes, each with a fresh reader, because a
        // value that is passed over must be refused just like one that is used.
        var r = new NetReader(bytes);
        NetValue.Read(ref r, NetLimits.Default);
        Assert.True(r.Failed);
        var s = new NetReader(bytes);
        NetValue.Skip(ref s, NetLimits.Default);
        Assert.True(s.Failed);
    }

    /// <summary>
    /// The counter wraps after 2^32 ms, which is 4294967.296 s. So 4294967.4 s travels as about 104
    /// ms, and the reference 4294967.0 puts it back after the wrap; in the last case the reference
    /// is already past the wrap and the time must land before it.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(12345.678, 12345.0)]
    [InlineData(4294967.4, 4294967.0)]      // past the 32-bit millisecond wrap
    [InlineData(4294967.2, 4294967.4)]      // reference on the other side of the wrap
    public void WireMs_UnwrapsNearReference(double t, double reference)
    {
        double back = Wire.FromWireMs(Wire.ToWireMs(t), reference);
        // The range leans downwards, since cutting to whole milliseconds may lose up to 1 ms.
        Assert.InRange(back, t - 0.0011, t + 0.0001);
    }
}
