/*
 * Checks that typed declarations add no bytes of their own to name-keyed values: a table filled
 * through NetProperty must serialise exactly like one filled with plain strings, and a read
 * succeeds only when the stored type matches. The static declarations are shared by the first two
 * tests, which fill a PropertyTable and compare typed reads or the output of Bytes. The last test
 * covers the constructors, which must throw ArgumentException for an argument type or a name they
 * do not accept.
 */
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Platform.Tests;

public class NetDeclarationTests
{
    private enum Status { Running = 0, Won = 1, Ended = 3 }

    private static readonly NetProperty<int> Score = new("Score");
    private static readonly NetProperty<float> Clock = new("Clock");
    private static readonly NetProperty<Status> State = new("State");
    private static readonly NetProperty<string> Name = new("Name");
    private static readonly NetProperty<PlayerRef> Winner = new("Winner");

    [Fact]
    public void Property_ReadsOnlyItsOwnType()
    {
        // The kinds are crossed: Score finds a float and Clock an int. Even 7, which converts to
        // float without loss, must count as missing, so the caller gets its fallback, or 0 without
        // one.
        var t = new PropertyTable { { "Score", 2.5f }, { "Clock", 7 } };
        Assert.False(Score.TryGet(t, out _));
        Assert.Equal(-1, t.Get(Score, -1));
        Assert.False(t.TryGet(Clock, out _));
        Assert.Equal(0, t.Get(Score));
        Assert.Equal(-1, Score.Get(null, -1));
    }

    [Fact]
    public void Property_WritesTheSameBytesAsTheBareValue()
    {
        var typed = new PropertyTable { { Score, 12 }, { Clock, 101.5f }, { State, Status.Ended }, { Name, " bob " }, { Winner, new PlayerRef(4) } };
        // State is the plain int 3 here, so equal bytes prove that an enum travels as its number.
        var bare = new PropertyTable { { "Score", 12 }, { "Clock", 101.5f }, { "State", 3 }, { "Name", " bob " }, { "Winner", new PlayerRef(4) } };
        Assert.Equal(Bytes(bare), Bytes(typed));

        Assert.Equal(Status.Ended, bare.Get(State));
        Assert.Equal(101.5f, bare.Get(Clock));
        Assert.Equal(" bob ", bare.Get(Name));
        Assert.Equal(new PlayerRef(4), bare.Get(Winner));
        // an enum value the game does not name still reads as its number
        Assert.Equal((Status)2, new PropertyTable { { "State", 2 } }.Get(State));
    }

    private static byte[] Bytes(PropertyTable t)
    {
        var w = new NetWriter(64);
        t.Write(w);
        return w.Span.ToArray();
    }

    [Fact]
    public void Declarations_RefuseTypesTheWireCannotCarry()
    {
        Assert.Throws<ArgumentException>(() => new NetProperty<long>("L"));
        Assert.Throws<ArgumentException>(() => new NetProperty<List<int>>("L"));
        Assert.Throws<ArgumentException>(() => new RemoteCall<int, Quaternion>("Turn"));
        Assert.Throws<ArgumentException>(() => new RemoteCall<object>("Any"));
        Assert.Throws<ArgumentException>(() => new RemoteCall(""));
        Assert.Equal(new[] { typeof(int[]), typeof(int) }, new RemoteCall<int[], int>("Hit").ArgTypes);
        _ = new RemoteCall<int, float, double, bool, string>("Five");
        _ = new RemoteCall<int[], Vector3, PlayerRef>("Three");
    }
}
