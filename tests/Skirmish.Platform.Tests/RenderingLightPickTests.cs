using System.Numerics;

namespace Skirmish.Platform.Tests;

public class RenderingLightPickTests
{
    // a box 2 wide, 2 high, 2 deep around the origin
    private static readonly Vector3 Center = Vector3.Zero;
    private static readonly Vector3 Extent = Vector3.One;

    private static int[] Pick(Vector3[] positions, float[] ranges, int room = 4)
    {
        var chosen = new int[room];
        var n = RaylibRenderer.PickLights(Center, Extent, positions, ranges, chosen);
        return chosen[..n];
    }

    [Theory]
    // inside the box; beside a face within reach; at a corner, the distance to the corner counts (1.73 > 1.5)
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(4f, 0f, 0f, 3.5f, true)]
    [InlineData(4f, 0f, 0f, 2.5f, false)]
    [InlineData(2f, 2f, 2f, 1.8f, true)]
    [InlineData(2f, 2f, 2f, 1.5f, false)]
    // far along one axis although close along the others
    [InlineData(0.5f, 30f, 0.5f, 10f, false)]
    public void PickLights_TakesOnlyTheLightsThatReachTheBox(float x, float y, float z, float range, bool taken)
    {
        Assert.Equal(taken, Pick([new Vector3(x, y, z)], [range]).Length == 1);
    }

    [Fact]
    public void PickLights_FullRoom_KeepsTheLightsReachingDeepest_DeepestFirst()
    {
        // reach past the box's nearest point: 0: 1, 1: 6, 2: none, 3: 4, 4: 3, 5: 2, 6: 5
        Vector3[] at = [new(5, 0, 0), new(0, 5, 0), new(0, 0, 30), new(-5, 0, 0), new(0, -5, 0), new(0, 0, 5), new(0, 0, -5)];
        float[] ranges = [5, 10, 5, 8, 7, 6, 9];
        Assert.Equal([1, 6, 3, 4], Pick(at, ranges));
        Assert.Equal([1, 6], Pick(at, ranges, room: 2));
        Assert.Empty(Pick(at[2..3], ranges[2..3]));
    }
}
