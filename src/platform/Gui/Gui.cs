using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skirmish.Platform;

/// <summary>A canvas that can also draw turned pictures (the radar's compass); others get them upright.</summary>
public interface IRotatingCanvas
{
    /// <summary>Draws <paramref name="texture"/> into <paramref name="dest"/> turned by <paramref name="degrees"/> (clockwise on screen) about its centre.</summary>
    void DrawTextureRotated(Texture texture, Rect dest, float degrees, Color tint, Rect? uv = null);
}

/// <summary>
/// The immediate-mode interface of one game: windows, boxes, buttons, labels, text fields, toggles, scroll
/// views, pictures, tint colours, styles and a skin, reached by components as <c>GUI</c> from their OnGUI.
/// Rectangles are interface pixels from the top-left, y down; <see cref="matrix"/> maps them to the screen.
/// <para>
/// Passes: the game runs one pass per frame (<see cref="GameLoop.guiPasses"/> = 1). In it every control reads
/// the pointer and keys and queues its drawing; the queue reaches the canvas when the pass ends, ordered by
/// <see cref="depth"/> with windows above everything else. Automatic layout (<see cref="Layout"/>) needs no
/// separate measuring pass: groups are placed as they are written, their backgrounds are filled in and later
/// siblings moved when a group closes, and what a flexible space will take is remembered from the last frame.
/// If more passes are configured, only the last one reads input and draws; the others return neutral results.
/// </para>
/// <para>
/// A button clicks when the pointer goes down and up again inside it (mouse, or a touch, whose y is turned
/// from bottom-up to top-down). A window covering the pointer (as drawn last frame) keeps it from what lies below.
/// </para>
/// </summary>
public sealed partial class Gui
{
    internal enum CmdKind : byte { Nop, Fill, Lines, Texture, Text, PushClip, PopClip, Sliced }

    internal struct Cmd
    {
        public CmdKind kind;
        public Rect rect;
        public Color color;
        public Texture? texture;
        public Rect? uv;
        public string? text;
        public float size;
        public float angle;
        /// <summary>Sliced pictures: the borders (left, right, top, bottom) in picture pixels; <see cref="size"/> is the scale.</summary>
        public Vector4 slice;
    }

    internal sealed class Layer
    {
        public readonly List<Cmd> cmds = new();
        public int depth;
        public int order;
        public int windowKey;
        public Rect screenRect;
    }

    private struct Space
    {
        public Vector2 origin;
        public Rect? clip;
        public int pushedClips;
    }

    private sealed class Scope
    {
        public object? owner;
        public int key;
        public int counter;
        public int groupCounter;
        public Layer layer = null!;
        public int windowKey;
        public Space space;
        public readonly Stack<Space> spaces = new();
        public readonly Stack<ScrollState> scrolls = new();
        public readonly Stack<GuiLayout.Group> layout = new();
        public Vector2 windowMove;
        public int windowId = -1;
        public Rect windowRect;
        public GUIStyle? windowStyle;
    }

    private readonly record struct ScrollState(int id, Rect client, Vector2 viewSize, bool layout);

    private readonly GameInstance _game;
    private readonly List<Layer> _layers = new();
    private readonly Stack<Layer> _layerPool = new();
    private readonly List<(int key, Rect rect)> _windowsLastFrame = new();
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _namesById = new();
    private Scope _scope;
    private Scope? _scopeStore;
    private bool _inPass;
    private bool _inputPass;
    private int _layerOrder;
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private bool _rotated;
    private string? _nextName;
    private string? _pendingFocus;
    private int _activeId;
    private bool _activeSeen;
    private int _keyboardId;
    private float _backspaceHeldSince = -1;
    private float _backspaceRepeatAt;
    private GUISkin? _skin;
    private readonly GuiTextCache _texts = new();

    internal Gui(GameInstance game)
    {
        _game = game;
        _scope = NewScope(null);
        Layout = new GuiLayout(this);
        game.Loop.GuiPassBegin += OnPassBegin;
        game.Loop.GuiPassEnd += OnPassEnd;
    }

    /// <summary>Automatic layout: vertical and horizontal groups, labels, buttons, spaces, scroll views.</summary>
    public GuiLayout Layout { get; }

    // ---- state, reset before each component's OnGUI ----

    /// <summary>The skin of the controls that name no style; reset to <see cref="defaultSkin"/> before each OnGUI.</summary>
    public GUISkin skin { get => _skin ?? defaultSkin; set => _skin = value; }
    public GUISkin defaultSkin { get; set; } = GUISkin.CreateDefault();
    /// <summary>Tint multiplied into everything drawn afterwards, backgrounds and text alike.</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Tint of backgrounds only.</summary>
    public Color backgroundColor { get; set; } = Color.white;
    /// <summary>Tint of text and pictures only.</summary>
    public Color contentColor { get; set; } = Color.white;
    /// <summary>Controls drawn while false are dimmed and ignore the pointer and keys.</summary>
    public bool enabled { get; set; } = true;
    /// <summary>Set when a control changed its value (text typed, toggle flipped, scroll moved) since it was cleared.</summary>
    public bool changed { get; set; }
    /// <summary>Drawing order of the current component: lower depth is drawn on top.</summary>
    public int depth { get; set; }
    /// <summary>Font size of styles that set none, in interface pixels.</summary>
    public float defaultFontSize { get; set; } = 16f;
    /// <summary>Pixels scrolled per notch of the mouse wheel.</summary>
    public float wheelStep { get; set; } = 30f;

    /// <summary>Maps interface pixels to screen pixels. Scale and translation are exact; a rotation turns positions and pictures.</summary>
    public Matrix3x2 matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            if (!Matrix3x2.Invert(value, out _inverse)) { _matrix = Matrix3x2.Identity; _inverse = Matrix3x2.Identity; }
            _rotated = Math.Abs(_matrix.M12) > 1e-6f || Math.Abs(_matrix.M21) > 1e-6f;
        }
    }

    /// <summary>Sets <see cref="matrix"/> to a uniform scale, e.g. screen height / designed height.</summary>
    public void SetScale(float scale) => matrix = Matrix3x2.CreateScale(scale > 0 && float.IsFinite(scale) ? scale : 1f);

    /// <summary>Turns what is drawn afterwards about <paramref name="pivot"/> (interface pixels) by <paramref name="degrees"/>, clockwise on screen.</summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        var p = _scope.space.origin + pivot;
        matrix = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, p) * _matrix;
    }

    public void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        var p = _scope.space.origin + pivot;
        matrix = Matrix3x2.CreateScale(scale, p) * _matrix;
    }

    /// <summary>Screen size in interface pixels (the canvas divided by the scale).</summary>
    public float screenWidth => _game.Renderer.canvas.width / Math.Max(1e-6f, ScaleX);
    public float screenHeight => _game.Renderer.canvas.height / Math.Max(1e-6f, ScaleY);

    /// <summary>True in the pass that reads input and draws.</summary>
    public bool isDrawingPass => _inPass && _inputPass;

    /// <summary>Id of the control that has the keys (a focused text field), 0 for none.</summary>
    public int keyboardControl { get => _keyboardId; set => _keyboardId = value; }
    /// <summary>Id of the control the pointer is holding, 0 for none.</summary>
    public int hotControl => _activeId;

    private float ScaleX => MathF.Sqrt(_matrix.M11 * _matrix.M11 + _matrix.M12 * _matrix.M12);
    private float ScaleY => MathF.Sqrt(_matrix.M21 * _matrix.M21 + _matrix.M22 * _matrix.M22);

    /// <summary>A style of the current skin by name ("box", "button", … or a custom one); the label style when unknown.</summary>
    public GUIStyle Style(string? styleName) => skin.GetStyle(styleName);

    // ---- passes ----

    private void OnPassBegin(int pass)
    {
        _inPass = true;
        _inputPass = pass >= _game.Loop.guiPasses - 1;
        ClearLayers();
        _names.Clear();
        _namesById.Clear();
        BeginRecording();
        if (_inputPass) ReadPointer();
        _activeSeen = false;
        _scope = NewScope(null);
    }

    private void OnPassEnd(int pass)
    {
        EndScope();
        if (_inputPass)
        {
            Flush(_game.Renderer.canvas);
            if (_pointer.up || _pointer.cancel || (_activeId != 0 && !_activeSeen)) _activeId = 0;
            if (_pointer.down && !_downUsed) _keyboardId = 0;
            _windowsLastFrame.Clear();
            foreach (var l in OrderedLayers())
                if (l.windowKey != 0) _windowsLastFrame.Add((l.windowKey, l.screenRect));
            EndRecording();
            Layout.SwapMemory();
            _texts.EndFrame();
        }
        _inPass = false;
        _inputPass = false;
        _scope = NewScope(null);
    }

    /// <summary>Runs one component's OnGUI with fresh tint, skin and matrix; whatever it leaves open is closed.</summary>
    internal void RunScope(Component owner, Action body)
    {
        _scope = NewScope(owner);
        try { body(); }
        finally { EndScope(); }
    }

    private Scope NewScope(object? owner)
    {
        _skin = null;
        color = backgroundColor = contentColor = Color.white;
        enabled = true;
        depth = 0;
        matrix = Matrix3x2.Identity;
        _nextName = null;
        // scopes follow one another and never nest, so one object serves them all
        var s = _scopeStore ??= new Scope();
        s.owner = owner;
        s.key = owner == null ? 1 : RuntimeHelpers.GetHashCode(owner);
        s.counter = 0;
        s.groupCounter = 0;
        s.windowKey = 0;
        s.space = default;
        s.spaces.Clear();
        s.scrolls.Clear();
        s.layout.Clear();
        s.windowMove = default;
        s.windowId = -1;
        s.windowRect = default;
        s.windowStyle = null;
        s.layer = RentLayer(0);
        return s;
    }

    private void EndScope()
    {
        var s = _scope;
        while (s.layout.Count > 0) Layout.EndGroupInternal(unbalanced: true);
        while (s.scrolls.Count > 0) EndScrollView();
        while (s.spaces.Count > 0) PopSpace();
        s.layer.depth = depth;
    }

    private Layer RentLayer(int windowKey)
    {
        var l = _layerPool.Count > 0 ? _layerPool.Pop() : new Layer();
        l.cmds.Clear();
        l.windowKey = windowKey;
        l.order = _layerOrder++;
        l.depth = depth;
        _layers.Add(l);
        return l;
    }

    private void ClearLayers()
    {
        foreach (var l in _layers) _layerPool.Push(l);
        _layers.Clear();
        _layerOrder = 0;
    }

    private readonly List<Layer> _ordered = new();

    // screen layers first, then windows; within each, higher depth first, then in call order
    private static readonly Comparison<Layer> DrawOrder = (a, b) =>
    {
        var w = (a.windowKey != 0).CompareTo(b.windowKey != 0);
        if (w != 0) return w;
        var d = b.depth.CompareTo(a.depth);
        return d != 0 ? d : a.order.CompareTo(b.order);
    };

    private List<Layer> OrderedLayers()
    {
        _ordered.Clear();
        _ordered.AddRange(_layers);
        _ordered.Sort(DrawOrder);
        return _ordered;
    }

    private void Flush(ICanvas canvas)
    {
        var rotating = canvas as IRotatingCanvas;
        foreach (var layer in OrderedLayers())
        {
            var open = 0;
            foreach (var c in layer.cmds)
            {
                switch (c.kind)
                {
                    case CmdKind.Fill: canvas.FillRect(c.rect, c.color); break;
                    case CmdKind.Lines: canvas.DrawRectLines(c.rect, c.size, c.color); break;
                    case CmdKind.Texture:
                        if (c.angle != 0 && rotating != null) rotating.DrawTextureRotated(c.texture!, c.rect, c.angle, c.color, c.uv);
                        else canvas.DrawTexture(c.texture!, c.rect, c.color, c.uv);
                        break;
                    case CmdKind.Text: canvas.DrawText(c.text!, new Vector2(c.rect.x, c.rect.y), c.size, c.color); break;
                    case CmdKind.Sliced: DrawSliced(canvas, c); break;
                    case CmdKind.PushClip: canvas.PushClip(c.rect); open++; break;
                    case CmdKind.PopClip: if (open > 0) { canvas.PopClip(); open--; } break;
                }
            }
            while (open-- > 0) canvas.PopClip();
        }
    }

    // corners keep their size, edges stretch one way, the middle both; borders shrink when the rectangle is smaller
    private static void DrawSliced(ICanvas canvas, in Cmd c)
    {
        var t = c.texture!;
        float tw = Math.Max(1, t.width), th = Math.Max(1, t.height);
        float l = c.slice.X, r = c.slice.Y, top = c.slice.Z, b = c.slice.W;
        var k = c.size > 0 ? c.size : 1f;
        float dl = l * k, dr = r * k, dt = top * k, db = b * k;
        if (dl + dr > c.rect.width && dl + dr > 0) { var f = c.rect.width / (dl + dr); dl *= f; dr *= f; }
        if (dt + db > c.rect.height && dt + db > 0) { var f = c.rect.height / (dt + db); dt *= f; db *= f; }
        Span<float> xs = [c.rect.x, c.rect.x + dl, c.rect.xMax - dr, c.rect.xMax];
        Span<float> ys = [c.rect.y, c.rect.y + dt, c.rect.yMax - db, c.rect.yMax];
        Span<float> us = [0, l / tw, 1 - r / tw, 1];
        Span<float> vs = [0, top / th, 1 - b / th, 1];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var w = xs[i + 1] - xs[i];
            var h = ys[j + 1] - ys[j];
            if (w <= 0.01f || h <= 0.01f) continue;
            canvas.DrawTexture(t, new Rect(xs[i], ys[j], w, h), c.color, new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
        }
    }

    // ---- coordinates ----

    internal Vector2 origin => _scope.space.origin;

    internal Rect ToScreen(Rect r)
    {
        var p = _scope.space.origin + new Vector2(r.x, r.y);
        if (!_rotated)
            return new Rect(p.X * _matrix.M11 + _matrix.M31, p.Y * _matrix.M22 + _matrix.M32, r.width * _matrix.M11, r.height * _matrix.M22);
        var c = Vector2.Transform(p + new Vector2(r.width / 2, r.height / 2), _matrix);
        var w = r.width * ScaleX;
        var h = r.height * ScaleY;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }

    internal Vector2 ToScreenVector(Vector2 v) => Vector2.TransformNormal(v, _matrix);

    private Vector2 ToLocal(Vector2 screen) => Vector2.Transform(screen, _inverse) - _scope.space.origin;

    private float RotationDegrees => _rotated ? MathF.Atan2(_matrix.M12, _matrix.M11) * 180f / MathF.PI : 0f;

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.x, b.x);
        var y0 = Math.Max(a.y, b.y);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void PushSpace(Vector2 originDelta, Rect? clipLocal)
    {
        var s = _scope;
        s.spaces.Push(s.space);
        var next = s.space;
        next.pushedClips = 0;
        if (clipLocal is Rect cl)
        {
            var sc = ToScreen(cl);
            next.clip = s.space.clip is Rect outer ? Intersect(outer, sc) : sc;
            Emit(new Cmd { kind = CmdKind.PushClip, rect = next.clip.Value });
            next.pushedClips = 1;
        }
        next.origin += originDelta;
        s.space = next;
    }

    private void PopSpace()
    {
        var s = _scope;
        if (s.spaces.Count == 0) return;
        for (var i = 0; i < s.space.pushedClips; i++) Emit(new Cmd { kind = CmdKind.PopClip });
        s.space = s.spaces.Pop();
    }

    internal void Emit(Cmd c)
    {
        if (!_inputPass) return;
        _scope.layer.cmds.Add(c);
    }

    internal int commandCount => _scope.layer.cmds.Count;
    internal object CurrentLayer => _scope.layer;
    internal Stack<GuiLayout.Group> LayoutStack => _scope.layout;
    internal Rect CurrentScrollClient => _scope.scrolls.Count > 0 ? _scope.scrolls.Peek().client : default;

    /// <summary>Where automatic layout starts: inside a window its padding, elsewhere the whole screen.</summary>
    internal Rect LayoutRootArea
    {
        get
        {
            var s = _scope;
            if (s.windowKey != 0 && s.windowStyle != null)
            {
                var pad = s.windowStyle.padding;
                return new Rect(pad.left, pad.top, Math.Max(0, s.windowRect.width - pad.horizontal), Math.Max(0, s.windowRect.height - pad.vertical));
            }
            return new Rect(0, 0, screenWidth, screenHeight);
        }
    }
    internal List<Cmd> commands => _scope.layer.cmds;

    // ---- control ids and names ----

    internal int PeekId() => HashCode.Combine(_scope.key, _scope.windowKey, _scope.counter + 1);

    /// <summary>Next control id. Only controls that can take the pointer or the keys take a pending name,
    /// so a label between <see cref="SetNextControlName"/> and its text field does not steal it.</summary>
    internal int NextId(bool interactive = false)
    {
        _scope.counter++;
        var id = HashCode.Combine(_scope.key, _scope.windowKey, _scope.counter);
        if (id == 0) id = 1;
        if (interactive && _nextName != null)
        {
            _names[_nextName] = id;
            _namesById[id] = _nextName;
            if (_pendingFocus == _nextName) { _keyboardId = id; _pendingFocus = null; }
            _nextName = null;
        }
        return id;
    }

    internal int NextGroupKey()
    {
        _scope.groupCounter++;
        return HashCode.Combine(_scope.key, _scope.windowKey, _scope.groupCounter, 7);
    }

    /// <summary>Names the next control, for <see cref="FocusControl"/>.</summary>
    public void SetNextControlName(string name) => _nextName = name;

    /// <summary>Gives the keys to the named control; null or "" takes them from every control.</summary>
    public void FocusControl(string? name)
    {
        if (string.IsNullOrEmpty(name)) { _keyboardId = 0; _pendingFocus = null; return; }
        if (_names.TryGetValue(name, out var id)) _keyboardId = id;
        else _pendingFocus = name;
    }

    public string GetNameOfFocusedControl() => _keyboardId != 0 && _namesById.TryGetValue(_keyboardId, out var n) ? n : "";

    // ---- colours ----

    private float Dim => enabled ? 1f : 0.5f;
    private Color BackTint => (color * backgroundColor).WithAlpha(color.a * backgroundColor.a * Dim);
    private Color ContentTint => (color * contentColor).WithAlpha(color.a * contentColor.a * Dim);
}
