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
        Assert.Equal(first, n.Read(float.NaN));
        var last = first;
        var min = 1f;
        var max = -1f;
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
            Assert.True(MathF.Abs(d.X) <= shake.bigRadius + shake.smallRadius + 1e-4f);
            far = MathF.Max(far, d.Length());
        }
        Assert.True(far > 0.5f);
    }
}
