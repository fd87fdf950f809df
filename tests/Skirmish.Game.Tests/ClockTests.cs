/*
 * Pins the arithmetic of three static RoomController helpers through tables of inputs and expected
 * results, with no game instance or harness involved.
 */
namespace Skirmish.Game.Tests;

public class ClockTests
{
    /// <summary>
    /// The part second is rounded up before the split into minutes, so 59.2 becomes 60 and reads
    /// 01:00 rather than 00:60.
    /// </summary>
    [Theory]
    [InlineData(59.2f, "01:00", 1, 0)]
    [InlineData(0.4f, "00:01", 0, 1)]
    [InlineData(3600f, "00:00", 0, 0)]   // minutes are taken modulo 60
    [InlineData(307f, "05:07", 5, 7)]
    [InlineData(600f, "10:00", 10, 0)]
    [InlineData(0f, "00:00", 0, 0)]
    [InlineData(-0.5f, "00:00", 0, 0)]
    public void ClockText_RoundsSecondsUp(float remaining, string text, int minutes, int seconds)
    {
        Assert.Equal(text, RoomController.ClockText(remaining, out var m, out var s));
        Assert.Equal((minutes, seconds), (m, s));
    }

    [Theory]
    [InlineData(1000.25f, 1000f, 2f)]     // 2.5 tenths: halves go to the even neighbour
    [InlineData(1000.75f, 1000f, 8f)]     // 7.5
    [InlineData(1012.5f, 1000f, 125f)]
    [InlineData(1000f, 1000.25f, -2f)]
    public void ElapsedTenths_RoundsHalfToEven(float clock, float reference, float tenths) =>
        Assert.Equal(tenths, RoomController.ElapsedTenths(clock, reference));

    /// <summary>
    /// A negative index counts back from the end, which a plain C# remainder would not give: -1 % 3
    /// is -1, not 2. An empty list yields 0, so that result does not prove there is an element to
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)]     // past the end after the list shrank: wraps to a living team mate
    [InlineData(7, 3, 1)]
    [InlineData(-1, 3, 2)]
    [InlineData(4, 0, 0)]
    public void FollowIndex_WrapsAroundTheList(int index, int count, int expected) =>
        Assert.Equal(expected, RoomController.FollowIndex(index, count));
}
