using System.Numerics;

namespace Skirmish.Platform;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>A ray with a normalised direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective view of the world. Screen points are pixels from the bottom-left corner of the window (y up) with
/// z the distance in front of the camera; viewport points are 0..1 inside the camera's own viewport.
/// The image is not mirrored: the camera's local +X is screen right, +Y screen up, +Z into the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Cameras draw in increasing depth; a higher one draws over a lower one.</summary>
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Part of the screen drawn into, normalised, from the bottom-left corner: (x, y, width, height).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Objects on layers whose bit is set are drawn.</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>
    /// Draws over another camera's picture (a held weapon in its own depth and field of view) and is never the
    /// camera the player looks through.
    /// </summary>
    public bool overlayPass { get; set; }
    /// <summary>White-out, motion blur and desaturation of this camera's picture (see <see cref="ScreenEffects"/>).</summary>
    public ScreenEffects effects { get; } = new();
    /// <summary>Drawing only: the picture is taken from this far off the camera's place, in its own axes (a shaken view).</summary>
    public Vector3 shakeOffset { get; set; }
    /// <summary>Drawing only: pitch, yaw and roll in degrees added to the camera's turn for the picture.</summary>
    public Vector3 shakeAngles { get; set; }

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(game).cameras, this);
    protected override void OnDisable() => RenderRegistry.Of(game).cameras.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Of(game).cameras.Remove(this);

    private Vector2 screenSize => new(Math.Max(1, game.Renderer.width), Math.Max(1, game.Renderer.height));

    /// <summary>The viewport in pixels from the bottom-left corner of the screen.</summary>
    public Rect pixelRect => CameraMath.PixelRect(rect, screenSize);
    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);
    public float aspect => pixelRect.height <= 0 ? 1f : pixelRect.width / pixelRect.height;

    /// <summary>World to camera space (camera looks along +Z), row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.WorldToCamera(transform.position, transform.rotation);
    /// <summary>World to clip space as the renderer uses it (OpenGL clip space).</summary>
    public Matrix4x4 viewProjectionMatrix => CameraMath.ViewProjection(transform.position, transform.rotation, fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToViewportPoint(Vector3 world) =>
        CameraMath.WorldToViewport(world, transform.position, transform.rotation, fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width <= 0 ? 0 : (s.X - r.x) / r.width, r.height <= 0 ? 0 : (s.Y - r.y) / r.height, s.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport) =>
        CameraMath.ViewportRay(new Vector2(viewport.X, viewport.Y), transform.position, transform.rotation, fieldOfView, aspect, nearClipPlane);

    /// <summary>A world point at distance z in front of the camera under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        var along = Vector3.Dot(ray.direction, transform.forward);
        return transform.position + ray.direction * (along <= 1e-6f ? screen.Z : screen.Z / along);
    }
}

/// <summary>Projection arithmetic shared by the camera component and the renderer, so what is drawn is what is picked.</summary>
public static class CameraMath
{
    public static Rect PixelRect(Rect normalized, Vector2 screen)
    {
        var x0 = Math.Clamp(normalized.x, 0f, 1f);
        var y0 = Math.Clamp(normalized.y, 0f, 1f);
        var x1 = Math.Clamp(normalized.x + normalized.width, 0f, 1f);
        var y1 = Math.Clamp(normalized.y + normalized.height, 0f, 1f);
        return new Rect(x0 * screen.X, y0 * screen.Y, Math.Max(0, x1 - x0) * screen.X, Math.Max(0, y1 - y0) * screen.Y);
    }

    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)));

    /// <summary>Our camera space (+Z forward) to OpenGL eye space (-Z forward): a mirror in Z, so front faces wind the other way on screen.</summary>
    public static readonly Matrix4x4 CameraToEye = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective projection (depth -1..1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(1e-4f, near);
        far = MathF.Max(near * 1.001f, far);
        var f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 0.01f, 179f) * Mathf.Deg2Rad / 2f);
        var m = new Matrix4x4
        {
            M11 = f / MathF.Max(1e-6f, aspect),
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    public static Matrix4x4 View(Vector3 position, Quaternion rotation) => WorldToCamera(position, rotation) * CameraToEye;

    public static Matrix4x4 ViewProjection(Vector3 position, Quaternion rotation, float fov, float aspect, float near, float far) =>
        View(position, rotation) * Perspective(fov, aspect, near, far);

    public static Vector3 WorldToViewport(Vector3 world, Vector3 position, Quaternion rotation, float fov, float aspect, float near, float far)
    {
        var local = Vector3.Transform(world, WorldToCamera(position, rotation));
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(position, rotation, fov, aspect, near, far));
        var w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, local.Z);
    }

    public static Ray ViewportRay(Vector2 viewport, Vector3 position, Quaternion rotation, float fov, float aspect, float near)
    {
        var tan = MathF.Tan(Math.Clamp(fov, 0.01f, 179f) * Mathf.Deg2Rad / 2f);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, rotation));
        var origin = position + Vector3.Transform(local * near, rotation);
        return new Ray(origin, dir);
    }
}
