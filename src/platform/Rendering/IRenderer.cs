using System.Numerics;

namespace Skirmish.Platform;

/// <summary>Pixels made in code or loaded from a file; row 0 is the top row.</summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public int width { get; }
    public int height { get; }
    public Color32[] pixels { get; }

    public Color32 GetPixel(int x, int y) => pixels[y * width + x];
    public void SetPixel(int x, int y, Color32 c) => pixels[y * width + x] = c;

    public void Fill(Color32 c) => Array.Fill(pixels, c);
}

/// <summary>A picture usable by the renderer. Headless renderers keep only the image.</summary>
public class Texture
{
    public Texture(int width, int height, Image? image = null)
    {
        this.width = width;
        this.height = height;
        this.image = image;
    }

    public int width { get; }
    public int height { get; }
    public Image? image { get; }
    public string name { get; set; } = "";
    /// <summary>Renderer-owned handle; null when no GPU copy exists.</summary>
    public object? handle { get; set; }
}

/// <summary>2D drawing in pixels from the top-left corner, used by the overlay and the immediate-mode interface.</summary>
public interface ICanvas
{
    int width { get; }
    int height { get; }
    void FillRect(Rect rect, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    /// <summary>Draws a picture into <paramref name="dest"/>; <paramref name="uv"/> selects a part of it in 0..1 coordinates.</summary>
    void DrawTexture(Texture texture, Rect dest, Color tint, Rect? uv = null);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);
    /// <summary>Text in the bold face of the family, where the canvas has one.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold) => DrawText(text, position, fontSize, color);
    Vector2 MeasureText(string text, float fontSize, bool bold) => MeasureText(text, fontSize);
    /// <summary>Text leaning right (an italic face, or the upright one slanted), where the canvas can.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold, bool italic) => DrawText(text, position, fontSize, color, bold);
    /// <summary>
    /// A picture, or a plain rectangle without one, turned about its point <paramref name="pivot"/> (0..1 of
    /// <paramref name="dest"/>, from its top-left) by <paramref name="degrees"/> clockwise on the screen.
    /// A canvas that cannot turn pictures draws quarter turns as the turned rectangle.
    /// </summary>
    void DrawTextureRotated(Texture? texture, Rect dest, Vector2 pivot, float degrees, Color tint)
    {
        var r = QuarterTurned(dest, pivot, degrees);
        if (texture == null) FillRect(r, tint);
        else DrawTexture(texture, r, tint);
    }

    /// <summary>The rectangle <paramref name="dest"/> turned about its pivot by the nearest quarter turn.</summary>
    static Rect QuarterTurned(Rect dest, Vector2 pivot, float degrees)
    {
        var quarters = ((int)MathF.Round(degrees / 90f) % 4 + 4) % 4;
        var px = dest.x + pivot.X * dest.width;
        var py = dest.y + pivot.Y * dest.height;
        Vector2 Turn(Vector2 p) => quarters switch
        {
            1 => new Vector2(px - (p.Y - py), py + (p.X - px)),
            2 => new Vector2(2 * px - p.X, 2 * py - p.Y),
            3 => new Vector2(px + (p.Y - py), py - (p.X - px)),
            _ => p,
        };
        var a = Turn(new Vector2(dest.x, dest.y));
        var b = Turn(new Vector2(dest.xMax, dest.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
    void PushClip(Rect rect);
    void PopClip();
    /// <summary>The interface reads right to left (Arabic): lines with Arabic in them are laid out from the right.</summary>
    bool rightToLeft { get => false; set { } }
}

/// <summary>Draws the world and the 2D layers. One per game; the null renderer opens nothing.</summary>
public interface IRenderer : IDisposable
{
    bool isHeadless { get; }
    /// <summary>The user asked to close the window.</summary>
    bool shouldClose { get; }
    int width { get; }
    int height { get; }
    ICanvas canvas { get; }
    void BeginFrame(GameInstance game);
    /// <summary>Renders the cameras of the scene by depth, then the retained overlay.</summary>
    void RenderWorld(GameInstance game);
    /// <summary>Presents the frame; a pending screenshot is taken here.</summary>
    void EndFrame(GameInstance game);
    /// <summary>Saves the last presented frame as PNG; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
    Texture CreateTexture(Image image);
    Texture? LoadTexture(string path);
    /// <summary>
    /// A picture drawn in code with the 2D canvas (text included), made once at start-up, e.g. a splash.
    /// A headless renderer returns a texture of the right size whose pixels are not drawn.
    /// </summary>
    Texture RenderToTexture(int width, int height, Action<ICanvas> draw) => new(width, height) { name = "rendered" };
    /// <summary>Window sizes the display offers, smallest first; a headless renderer offers its own size only.</summary>
    IReadOnlyList<(int width, int height)> resolutions => [(width, height)];
    /// <summary>Asks for a window size (windowed); a headless renderer ignores it.</summary>
    void SetResolution(int width, int height) { }
    bool fullScreen { get => false; set { } }
    /// <summary>Mesh draws the GPU was asked for in the last presented frame (0 without a window).</summary>
    int lastFrameDrawCalls => 0;
}
