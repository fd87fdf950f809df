/*
 * Checks small helpers that work over time: the Noise generator, the camera shake, the timed
 * bullet removal and the object that dissolves its group. Time is advanced by hand, through Read's
 * argument or the game loop, so no test waits on a real clock. The random generators get fixed
 * seeds, which makes a failure repeatable.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class NoiseTests
{
    [Fact]
    public void AReadWithoutTimePassing_ReturnsTheLastValue_AndValuesStayInRangeAndChangeSmoothly()
    {
        var n = new Noise(2f, new GameRandom(5));
        var first = n.Read(1f / 60f);
        Assert.Equal(first, n.Read(0f));
        // Not-a-number is treated like a step of zero and must not spoil the stored value.
        Assert.Equal(first, n.Read(float.NaN));
        var last = first;
        // The two start at the opposite ends of the range, so the first sample replaces both.
        var min = 1f;
        var max = -1f;
        // 30000 steps of 1/600 s cover 50 seconds of noise, time enough to spread by more than
        // 0.6.
        for (var i = 0; i < 30000; i++)
        {
            var v = n.Read(1f / 600f);
            Assert.InRange(v, -1f, 1f);
            // a short step moves it only a little: no jumps at the lattice's cell borders
            Assert.True(MathF.Abs(v - last) < 0.03f, $"jump {last} -> {v}");
            last = v;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(max - min > 0.6f, "the noise hardly moves");
    }

    [Fact]
    public void CameraShake_WandersAboutItsStart_WithinItsRadii()
    {
        var game = new GameInstance(new GameOptions { Seed = 3 });
        var o = game.CreateObject("cam");
        o.transform.localPosition = new Vector3(1, 2, 3);
        var shake = o.AddComponent<CameraShake>();
        var far = 0f;
        for (var i = 0; i < 600; i++)
        {
            game.Loop.Step(1f / 60f);
            var d = o.transform.localPosition - new Vector3(1, 2, 3);
            Assert.Equal(0f, d.Z);
            // The two radii add up when both movements point the same way; 1e-4 leaves room for
            // float rounding.
            Assert.True(MathF.Abs(d.X) <= shake.bigRadius + shake.smallRadius + 1e-4f);
            far = MathF.Max(far, d.Length());
        }
        // Without this, a shake that never moves would pass the checks above.
        Assert.True(far > 0.5f);
    }
}

public class SceneHelperTests
{
    [Fact]
    public void ABullet_IsRemovedAfterItsTimeOut_NotBefore()
    {
        using var game = new GameInstance();
        var bullet = game.CreateObject("Bullet");
        bullet.AddComponent<BulletAutoDestroy>(b => b.timeOut = 2f);
        game.Loop.Run(1.9f, 0.05f);
        Assert.False(bullet.isDestroyed);
        // The total is now 1.9 + 0.2 = 2.1 s, just past the time-out of 2.
        game.Loop.Run(0.2f, 0.05f);
        Assert.True(bullet.isDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGroupingObject_HandsItsChildrenToItsParentOrTheTop_KeepingWhereTheyAre_AndGoes(bool nested)
    {
        using var game = new GameInstance();
        var outer = game.CreateObject("Outer");
        outer.transform.position = new Vector3(5, 0, 0);
        var group = game.CreateObject("Group", nested ? outer.transform : null);
        // This is a world position, so under the outer object at x = 5 the group's local x is -4.
        group.transform.position = new Vector3(1, 2, 3);
        var a = game.CreateObject("A", group.transform);
        a.transform.localPosition = new Vector3(0, 1, 0);
        var b = game.CreateObject("B", group.transform);
        group.AddComponent<DetachChildrenAndDestroy>();
        game.Loop.Step(0.02f);
        Assert.True(group.isDestroyed);
        Assert.False(a.isDestroyed || b.isDestroyed);
        Assert.Equal(nested ? outer.transform : null, a.transform.parent);
        Assert.Equal(nested ? outer.transform : null, b.transform.parent);
        // World position (1, 2, 3) plus the local (0, 1, 0). A child that kept its local position
        // instead would land elsewhere in both cases.
        Assert.Equal(new Vector3(1, 3, 3), a.transform.position);
    }
}
