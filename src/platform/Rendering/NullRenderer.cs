using System.Numerics;

namespace Skirmish.Platform;

/// <summary>Renderer for tests, servers and bots: keeps sizes, draws nothing, never touches a window.</summary>
public sealed class NullRenderer : IRenderer
{
    private readonly NullCanvas _canvas;

    public NullRenderer(int width = 1280, int height = 720)
    {
        this.width = width;
        this.height = height;
        _canvas = new NullCanvas(this);
    }

    public bool isHeadless => true;
    public bool shouldClose => false;
    public int width { get; set; }
    public int height { get; set; }
    public ICanvas canvas => _canvas;
    public int framesRendered { get; private set; }

    public void BeginFrame(GameInstance game) { }
    // the overlay is laid out as in a window, so element rectangles are right in headless tests
    public void RenderWorld(GameInstance game) => OverlayCanvas.DrawAll(game, _canvas);
    public void EndFrame(GameInstance game)
    {
        OverlayCanvas.DrawAll(game, _canvas, aboveInterface: true);
        framesRendered++;
    }
    public bool SaveScreenshot(string path) => false;
    public Texture CreateTexture(Image image) => new(image.width, image.height, image);

    /// <summary>A placeholder with the picture's size (read from a PNG header), without pixels.</summary>
    public Texture? LoadTexture(string path)
    {
        if (!File.Exists(path)) return null;
        var (w, h) = PngSize(path);
        return new Texture(w, h) { name = Path.GetFileNameWithoutExtension(path) };
    }

    private static (int, int) PngSize(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[12] == (byte)'I' && head[13] == (byte)'H')
            {
                var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
                var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
                if (w > 0 && h > 0) return (w, h);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (1, 1);
    }

    public void Dispose() { }

    private sealed class NullCanvas(NullRenderer owner) : ICanvas
    {
        public int width => owner.width;
        public int height => owner.height;
        public void FillRect(Rect rect, Color color) { }
        public void DrawRectLines(Rect rect, float thickness, Color color) { }
        public void DrawTexture(Texture texture, Rect dest, Color tint, Rect? uv = null) { }
        public void DrawText(string text, Vector2 position, float fontSize, Color color) { }
        // a rough width so layouts behave sensibly without a font
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }
}
