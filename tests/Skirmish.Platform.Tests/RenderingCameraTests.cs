/*
 * Checks the camera's conversions between world, screen and viewport space, and the order in which
 * cameras draw. NewCamera fixes the screen at 1280 x 720 with a 60 degree vertical view, so
 * expected pixels can be worked out by hand. Screen y runs up from the bottom, and the third
 * component is the depth in front of the camera. The ordering test goes through RenderRegistry,
 * which follows cameras as they are added, deactivated and destroyed.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class RenderingCameraTests
{
    /// <summary>
    /// The game is handed back with the camera because the caller must dispose it. Without a rect
    /// the camera keeps its default one.
    /// </summary>
    private static (GameInstance game, Camera cam) NewCamera(Vector3 position, Quaternion rotation, Rect? rect = null)
    {
        var game = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false }, Renderer = new NullRenderer(1280, 720) });
        var go = game.CreateObject("Camera");
        go.transform.SetPositionAndRotation(position, rotation);
        var cam = go.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60;
            if (rect is { } r) c.rect = r;
        });
        return (game, cam);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void WorldToScreenPoint_CameraRightIsScreenRight_UpIsUp_NotMirrored(float yaw)
    {
        var (game, cam) = NewCamera(new Vector3(3, 1, -2), Mathf.Euler(10, yaw, 0));
        using var _ = game;
        var t = cam.transform;
        var ahead = t.position + t.forward * 10;
        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);

        // At depth 10 half the view is 10 × tan 30° = 5.77 units for 360 pixels, about 62 a unit.
        // Two units right therefore land near x = 765, and two up near y = 485.
        var right = cam.WorldToScreenPoint(ahead + t.right * 2);
        Assert.True(right.X > 700, $"a point to the camera's right landed at x={right.X}");
        Assert.Equal(360, right.Y, 1);
        var up = cam.WorldToScreenPoint(ahead + t.up * 2);
        Assert.True(up.Y > 400, $"a point above landed at y={up.Y} (y runs up from the bottom)");
        Assert.Equal(640, up.X, 1);
    }

    [Fact]
    public void WorldToScreenPoint_MatchesThePinholeModel_AndBehindHasNegativeDepth()
    {
        var (game, cam) = NewCamera(Vector3.Zero, Quaternion.Identity);
        using var _ = game;
        // at 60 degrees vertical, a point 1 up at distance sqrt(3) is on the top edge
        var top = cam.WorldToScreenPoint(new Vector3(0, 1, MathF.Sqrt(3)));
        Assert.Equal(720, top.Y, 1);
        var aspect = 1280f / 720f;
        // The half width at this depth is the aspect ratio, 1.78, so this point falls on the right
        // edge.
        var edge = cam.WorldToScreenPoint(new Vector3(aspect, 0, MathF.Sqrt(3)));
        Assert.Equal(1280, edge.X, 1);
        // +X is right in world space too: yaw turns +Z toward +X
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 0, 5)).X > 0.5f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void Viewport_MapsIntoTheCamerasPartOfTheScreen()
    {
        var (game, cam) = NewCamera(Vector3.Zero, Quaternion.Identity, new Rect(0.5f, 0f, 0.5f, 0.5f));
        using var _ = game;
        Assert.Equal(new Rect(640, 0, 640, 360), cam.pixelRect);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 4));
        // The camera owns the bottom-right quarter, so its centre is 640 + 320 = 960 across and
        // 180 up.
        Assert.Equal(960, p.X, 2);
        Assert.Equal(180, p.Y, 2);
        var v = cam.WorldToViewportPoint(new Vector3(0, 0, 4));
        // Viewport coordinates are relative to the camera's own rect, so the centre stays 0.5 and
        // does not become 0.75.
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
    }

    [Theory]
    [InlineData(100f, 50f)]
    [InlineData(1200f, 700f)]
    [InlineData(640f, 360f)]
    public void ScreenPointToRay_PassesThroughThePointItCameFrom(float x, float y)
    {
        var (game, cam) = NewCamera(new Vector3(1, 2, 3), Mathf.Euler(-20, 35, 0));
        using var _ = game;
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        Assert.Equal(1f, ray.direction.Length(), 4);
        // The direction has unit length, so 7 is a distance along the ray, not a depth; only x and
        // y are compared afterwards.
        var world = ray.GetPoint(7f);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        // Here the 5 is a depth, the same measure WorldToScreenPoint gives back as Z.
        var w = cam.ScreenToWorldPoint(new Vector3(x, y, 5));
        Assert.Equal(5f, cam.WorldToScreenPoint(w).Z, 3);
    }

    [Fact]
    public void Cameras_DrawInDepthOrder_AndOnlyWhileEnabled()
    {
        using var game = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        var a = game.CreateObject("A").AddComponent<Camera>(c => c.depth = 5);
        var b = game.CreateObject("B").AddComponent<Camera>(c => c.depth = -1);
        var c = game.CreateObject("C").AddComponent<Camera>(c => c.depth = 2);
        // an equal depth draws after the camera enabled before it
        var d = game.CreateObject("D").AddComponent<Camera>(c => c.depth = 2);
        var reg = RenderRegistry.Of(game);
        Assert.Equal(new[] { b, c, d, a }, reg.CamerasByDepth());
        Assert.Same(a, reg.mainCamera);
        a.gameObject.SetActive(false);
        // the main camera is the one drawn last
        Assert.Same(d, reg.mainCamera);
        // DestroyNow must take the camera off the list at once, since no loop step runs before the
        // check.
        game.DestroyNow(c.gameObject);
        Assert.Equal(new[] { b, d }, reg.CamerasByDepth());
    }
}
