using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Skirmish.Platform;

/// <summary>How the window is opened.</summary>
public sealed class RaylibRendererOptions
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public string title { get; set; } = "Skirmish";
    public bool resizable { get; set; } = true;
    /// <summary>4x multisampling: true or false as asked, null = by <see cref="qualityLevel"/> and whether OpenGL is software.</summary>
    public bool? msaa { get; set; }
    /// <summary>Quality level (see <see cref="QualitySettings"/>) the window is opened for.</summary>
    public int qualityLevel { get; set; } = QualitySettings.DefaultLevel;
    public bool vsync { get; set; } = true;
    /// <summary>Frames per second at most (0 = as fast as the swap allows).</summary>
    public int fpsCap { get; set; }
    /// <summary>Folder with fonts/ and lang/ (for the characters the font must hold).</summary>
    public string contentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Copies every presented frame to memory so a screenshot can be saved after the last one.</summary>
    public bool keepLastFrame { get; set; }
}

/// <summary>
/// The desktop renderer: one raylib window with OpenGL 3.3. Only this class (and the raylib input and audio
/// devices) call into the native library, and only after <see cref="Open"/> succeeded.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer
{
    private readonly RaylibRendererOptions _options;
    private readonly Log _log;
    private readonly List<Texture> _textures = new();
    private RlImage? _lastFrame;
    private string? _pendingScreenshot;
    private bool _open;
    private bool _inFrame;

    private RaylibRenderer(RaylibRendererOptions options, Log log)
    {
        _options = options;
        _log = log;
        _canvas = new RaylibCanvas(this);
    }

    /// <summary>Opens the window, or returns null with the reason (no display, no OpenGL 3.3) without crashing.</summary>
    public static RaylibRenderer? Open(RaylibRendererOptions options, Log log, out string? error)
    {
        error = DisplayProbe.WhyNoDisplay();
        if (error != null) return null;
        var r = new RaylibRenderer(options, log);
        try
        {
            r.Init();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the raylib native library cannot be loaded: {e.Message}";
            return null;
        }
        if (!r._open)
        {
            error = "the window could not be opened (an OpenGL 3.3 display is needed)";
            return null;
        }
        return r;
    }

    private void Init()
    {
        // keep raylib's own chatter out of the console; real trouble still shows
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling is chosen before the window opens, so the X11 display's OpenGL is asked first who draws
        var probed = GlRenderer.ProbeX11(out var probeFailure);
        // a display that has only just started can refuse the probe once; without the answer a software renderer
        // would be opened with multisampling it cannot afford
        for (var retry = 0; retry < 2 && probed.Length == 0 && probeFailure.Length > 0; retry++)
        {
            Thread.Sleep(100);
            probed = GlRenderer.ProbeX11(out probeFailure);
        }
        if (probed.Length == 0 && probeFailure.Length > 0) _log.Info($"The display's OpenGL could not be asked before the window opened ({probeFailure}).");
        var msaa = _options.msaa ?? QualitySettings.MultisampleAt(_options.qualityLevel, GlRenderer.IsSoftware(probed));
        if (!OpenWindow(msaa)) return;
        glRenderer = GlRenderer.Name();
        if (glRenderer.Length == 0) glRenderer = probed;
        isSoftwareRenderer = GlRenderer.IsSoftware(glRenderer);
        _log.Info($"OpenGL renderer: {glRenderer}{(isSoftwareRenderer ? " (software)" : "")}; 4x multisampling {(multisampled ? "on" : "off")}.");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, _options.fpsCap));
        Raylib.SetWindowMinSize(320, 200);
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
        InitWorld();
        LoadFonts(FontCodepoints.ForContent(_options.contentRoot));
    }

    private bool OpenWindow(bool msaa)
    {
        ConfigFlags flags = 0;
        if (_options.resizable) flags |= ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, _options.width), Math.Max(64, _options.height), _options.title);
        multisampled = msaa;
        return Raylib.IsWindowReady();
    }

    /// <summary>The OpenGL renderer string ("llvmpipe (LLVM 15.0.6, 256 bits)", a graphics card's name, ...).</summary>
    public string glRenderer { get; private set; } = "";
    /// <summary>Mesa's llvmpipe or softpipe and the like: every pixel is shaded by the processor.</summary>
    public bool isSoftwareRenderer { get; private set; }
    public bool multisampled { get; private set; }

    public bool isHeadless => false;
    public bool shouldClose { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public ICanvas canvas => _canvas;
    public int framesRendered { get; private set; }
    public int lastFrameDrawCalls => drawCalls;
    public bool keepLastFrame { get => _options.keepLastFrame; set => _options.keepLastFrame = value; }

    public IReadOnlyList<(int width, int height)> resolutions
    {
        get
        {
            var list = new List<(int, int)> { (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };
            if (!_open) return list;
            var m = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(m);
            var mh = Raylib.GetMonitorHeight(m);
            // sizes larger than the monitor are of no use; the current size is always offered
            if (mw > 0 && mh > 0) list.RemoveAll(r => r.Item1 > mw || r.Item2 > mh);
            if (!list.Contains((width, height))) list.Add((width, height));
            return list.OrderBy(r => r.Item1 * r.Item2).ToList();
        }
    }

    public void SetResolution(int width, int height)
    {
        if (!_open || width < 64 || height < 64) return;
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(width, height);
    }

    public bool fullScreen
    {
        get => _open && Raylib.IsWindowFullscreen();
        set
        {
            if (_open && value != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        }
    }

    public void BeginFrame(GameInstance game)
    {
        if (!_open) return;
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        _inFrame = true;
        Raylib.ClearBackground(RlColor.Black);
    }

    public void RenderWorld(GameInstance game)
    {
        if (!_inFrame) return;
        if (PendingEffects(game) is { } fx) DrawCamerasWithEffects(game, fx);
        else
        {
            DrawCameras(game);
            // a blur that starts again starts from the frame it starts on, not from an old one
            _blurValid = false;
        }
        _canvas.ResetClip();
        OverlayCanvas.DrawAll(game, _canvas);
        _canvas.ResetClip();
    }

    public void EndFrame(GameInstance game)
    {
        if (!_inFrame) return;
        _canvas.ResetClip();
        OverlayCanvas.DrawAll(game, _canvas, aboveInterface: true);
        _canvas.ResetClip();
        DrawWhiteOut(game);
        if (_options.keepLastFrame || _pendingScreenshot != null)
        {
            // read the back buffer before the swap: afterwards its contents are undefined
            Rlgl.DrawRenderBatchActive();
            if (_lastFrame is { } old) Raylib.UnloadImage(old);
            _lastFrame = Raylib.LoadImageFromScreen();
            if (_pendingScreenshot != null)
            {
                lastScreenshotSaved = Export(_lastFrame.Value, _pendingScreenshot);
                _pendingScreenshot = null;
            }
        }
        Raylib.EndDrawing();
        _inFrame = false;
        framesRendered++;
        CountFrame();
        EvictMeshes();
        shouldClose = Raylib.WindowShouldClose();
    }

    /// <summary>A screenshot waits for the next presented frame.</summary>
    public bool screenshotPending => _pendingScreenshot != null;
    /// <summary>Whether the last screenshot taken from a presented frame was written.</summary>
    public bool lastScreenshotSaved { get; private set; }

    public bool SaveScreenshot(string path)
    {
        if (!_open) return false;
        // a frame kept for every frame is the newest; one kept for an earlier screenshot is stale
        if (_options.keepLastFrame && _lastFrame is { } img) return Export(img, path);
        // not kept: the next presented frame is saved
        _pendingScreenshot = path;
        return false;
    }

    private bool Export(RlImage img, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Screenshot folder for '{path}' cannot be made: {e.Message}");
            return false;
        }
        // raylib picks the format by extension
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path += ".png";
        var ok = (bool)Raylib.ExportImage(img, path);
        if (!ok) _log.Warning($"Screenshot '{path}' could not be written.");
        return ok;
    }

    public unsafe Texture CreateTexture(Image image)
    {
        var tex = new Texture(image.width, image.height, image);
        if (!_open) return tex;
        fixed (Color32* p = image.pixels)
        {
            var img = new RlImage { Data = p, Width = image.width, Height = image.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex.handle = Upload(Raylib.LoadTextureFromImage(img));
        }
        _textures.Add(tex);
        return tex;
    }

    public Texture? LoadTexture(string path)
    {
        if (!File.Exists(path)) return null;
        if (!_open) return null;
        var img = Raylib.LoadImage(path);
        if (img.Width <= 0 || img.Height <= 0)
        {
            _log.Warning($"Picture '{path}' cannot be read.");
            return null;
        }
        var handle = Upload(Raylib.LoadTextureFromImage(img));
        var tex = new Texture(img.Width, img.Height) { name = Path.GetFileNameWithoutExtension(path), handle = handle };
        Raylib.UnloadImage(img);
        _textures.Add(tex);
        return tex;
    }

    public Texture RenderToTexture(int width, int height, Action<ICanvas> draw)
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        if (!_open) return new Texture(w, h) { name = "rendered" };
        var rt = Raylib.LoadRenderTexture(w, h);
        var wasInFrame = _inFrame;
        if (wasInFrame) Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        _canvas.BeginTarget(w, h);
        try
        {
            draw(_canvas);
        }
        finally
        {
            _canvas.ResetClip();
            _canvas.EndTarget();
            Raylib.EndTextureMode();
        }
        var t = rt.Texture;
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        var tex = new Texture(w, h) { name = "rendered", handle = new GpuTexture(t, flipY: true, rt) };
        _textures.Add(tex);
        return tex;
    }

    private static GpuTexture Upload(Texture2D t)
    {
        if (t.Id != 0)
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        }
        return new GpuTexture(t, flipY: false, null);
    }

    /// <summary>
    /// Surfaces in the world are seen small and slanted and need mipmaps; interface pictures are drawn near their size
    /// and do without (making them costs a lot on software OpenGL).
    /// </summary>
    private void EnsureMipmaps(GpuTexture g)
    {
        if (g.mipmapped || g.texture.Id == 0) return;
        // making mipmaps binds the texture and unbinds it after
        _boundTexture = uint.MaxValue;
        var t = g.texture;
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, _trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        g.texture = t;
        g.mipmapped = true;
    }

    // blending two mipmap levels reads twice the texels for every pixel, which software OpenGL pays in full: below
    // the highest quality a surface reads the one level nearest its size
    private bool _trilinear;

    /// <summary>Test and bench switch: mipmapped surfaces blend two levels at any quality.</summary>
    public bool trilinearAlways { get; set; }

    private void SetMipmapBlend(bool trilinear)
    {
        if (trilinear == _trilinear) return;
        _trilinear = trilinear;
        _boundTexture = uint.MaxValue;
        foreach (var t in _textures)
            if (t.handle is GpuTexture { mipmapped: true } g)
                Raylib.SetTextureFilter(g.texture, trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    /// <summary>The GPU copy of a texture; made on first use for textures created before the window opened.</summary>
    private unsafe GpuTexture? Gpu(Texture t)
    {
        if (t.handle is GpuTexture g) return g;
        if (t.image == null || !_open) return null;
        _boundTexture = uint.MaxValue;
        fixed (Color32* p = t.image.pixels)
        {
            var img = new RlImage { Data = p, Width = t.image.width, Height = t.image.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g = Upload(Raylib.LoadTextureFromImage(img));
        }
        t.handle = g;
        _textures.Add(t);
        return g;
    }

    internal sealed class GpuTexture(Texture2D texture, bool flipY, RenderTexture2D? target)
    {
        public Texture2D texture = texture;
        public readonly bool flipY = flipY;
        public readonly RenderTexture2D? target = target;
        public bool mipmapped, clamped;
    }

    internal static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (!_open) return;
        if (_inFrame) { Raylib.EndDrawing(); _inFrame = false; }
        if (_lastFrame is { } img) Raylib.UnloadImage(img);
        _lastFrame = null;
        foreach (var t in _textures)
        {
            if (t.handle is not GpuTexture g) continue;
            if (g.target is { } rt) Raylib.UnloadRenderTexture(rt);
            else Raylib.UnloadTexture(g.texture);
            t.handle = null;
        }
        _textures.Clear();
        DisposePost();
        DisposeWorld();
        UnloadFonts();
        Raylib.CloseWindow();
        _open = false;
    }
}
