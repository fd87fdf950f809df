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
    public void RenderWorld(GameInstance game) { }
    public void EndFrame(GameInstance game) => framesRendered++;
    public bool SaveScreenshot(string path) => false;
    public Texture CreateTexture(Image image) => new(image.width, image.height, image);

    public Texture? LoadTexture(string path) => File.Exists(path) ? new Texture(1, 1) { name = Path.GetFileNameWithoutExtension(path) } : null;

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
