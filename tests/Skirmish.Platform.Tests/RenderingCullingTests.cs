using System.Numerics;

namespace Skirmish.Platform.Tests;

public class RenderingCullingTests
{
    /// <summary>Whether the renderer draws a box (local centre, half size) placed by a matrix, seen from a camera at the origin turned by yaw.</summary>
    private static bool Drawn(float yaw, Vector3 center, Vector3 extent, Matrix4x4? placed = null)
    {
        var viewProj = CameraMath.ViewProjection(Vector3.Zero, Mathf.Euler(0, yaw, 0), 60f, 16f / 9f, 0.1f, 250f);
        var planes = new Vector4[6];
        RaylibRenderer.FrustumPlanes(viewProj, planes);
        var (c, e) = RaylibRenderer.WorldBox(center, extent, placed ?? Matrix4x4.Identity);
        return RaylibRenderer.InFrustum(c, e, planes);
    }

    [Theory]
    // ahead, near and far
    [InlineData(0f, 0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, 0f, 240f, 0.5f, true)]
    // behind, beyond the far plane, wholly off to a side, wholly above
    [InlineData(0f, 0f, 0f, -10f, 0.5f, false)]
    [InlineData(0f, 0f, 0f, 260f, 0.5f, false)]
    [InlineData(0f, -30f, 0f, 10f, 0.5f, false)]
    [InlineData(0f, 30f, 0f, 10f, 0.5f, false)]
    [InlineData(0f, 0f, 12f, 10f, 0.5f, false)]
    // across the left edge of the view, and a big box around the eye
    [InlineData(0f, -12f, 0f, 10f, 2.5f, true)]
    [InlineData(0f, 0f, 0f, 0f, 50f, true)]
    // turned right: what was to the right is ahead, what was ahead is off to the left
    [InlineData(90f, 10f, 0f, 0f, 0.5f, true)]
    [InlineData(90f, 0f, 0f, 10f, 0.5f, false)]
    public void InFrustum_DrawsWhatTheCameraCanSee_AndLeavesOutTheRest(float yaw, float x, float y, float z, float half, bool drawn)
    {
        Assert.Equal(drawn, Drawn(yaw, new Vector3(x, y, z), new Vector3(half)));
    }

    [Fact]
    public void WorldBox_FollowsTheObjectsTurnAndScale()
    {
        // a thin rod along local X, 40 long, its middle 15 left of the view's edge (10 ahead the view is 20.5 wide):
        // its end reaches in; stood upright, or shrunk, it does not; grown, from farther off, it does again
        var rod = new Vector3(20f, 0.1f, 0.1f);
        var left = Matrix4x4.CreateTranslation(-25f, 0f, 10f);
        Assert.True(Drawn(0f, Vector3.Zero, rod, left));
        Assert.False(Drawn(0f, Vector3.Zero, rod, Matrix4x4.CreateRotationZ(MathF.PI / 2) * left));
        Assert.False(Drawn(0f, Vector3.Zero, rod, Matrix4x4.CreateScale(0.2f) * left));
        Assert.True(Drawn(0f, Vector3.Zero, rod, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(-45f, 0f, 10f)));
    }

    [Theory]
    // a grenade (radius 0.06) 20 m off spans about 1.9 pixels at 623 pixels a unit; at 40 m under one
    [InlineData(0.035f, 20f, 1f, false)]
    [InlineData(0.035f, 40f, 1f, true)]
    // the same at 40 m kept where the level asks for half a pixel; a body far off stays
    [InlineData(0.035f, 40f, 0.5f, false)]
    [InlineData(1.6f, 300f, 2f, false)]
    // the eye inside a box: never small, whatever the box
    [InlineData(0.01f, 0.005f, 2f, false)]
    public void SpansFewerPixels_LeavesOutOnlyWhatIsTooSmallToSee(float half, float distance, float pixels, bool leftOut)
    {
        Assert.Equal(leftOut, RaylibRenderer.SpansFewerPixels(new Vector3(0, 0, distance), new Vector3(half), Vector3.Zero, 623f, pixels));
    }
}
