using System.Numerics;

namespace Skirmish.Platform;

/// <summary>
/// Root of a retained 2D overlay, drawn over the 3D view after the cameras. Its descendants that carry
/// <see cref="OverlayElement"/>s are drawn in hierarchy order: a parent before its children, children in order,
/// so later siblings are on top. Canvases draw in increasing <see cref="sortingOrder"/>, before the immediate-mode
/// interface, except those <see cref="aboveInterface"/>, which draw after it.
/// </summary>
public sealed class OverlayCanvas : Component
{
    public int sortingOrder { get; set; }
    /// <summary>Drawn over everything of the frame, the immediate-mode interface included (a flash's white screen).</summary>
    public bool aboveInterface { get; set; }
    /// <summary>Multiplies every pixel size and position of the elements (1 = real pixels).</summary>
    public float scaleFactor { get; set; } = 1f;
    /// <summary>When set, <see cref="scaleFactor"/> follows the screen height against this reference height.</summary>
    public float referenceHeight { get; set; }
    /// <summary>When set (and no reference height is), the scale makes the longer screen side this many units.</summary>
    public float referenceLongerSide { get; set; }

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(game).canvases, this);
    protected override void OnDisable() => RenderRegistry.Of(game).canvases.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Of(game).canvases.Remove(this);

    public float effectiveScale =>
        referenceHeight > 0 ? Math.Max(0.01f, game.Renderer.height / referenceHeight)
        : referenceLongerSide > 0 ? Math.Max(0.01f, Math.Max(game.Renderer.width, game.Renderer.height) / referenceLongerSide)
        : Math.Max(0.01f, scaleFactor);

    /// <summary>The whole screen in overlay coordinates (bottom-left origin, y up, unscaled units).</summary>
    public Rect rootRect
    {
        get
        {
            var s = effectiveScale;
            return new Rect(0, 0, game.Renderer.width / s, game.Renderer.height / s);
        }
    }

    /// <summary>Draws every enabled canvas of a game onto a 2D canvas: those under the interface, or those above it.</summary>
    public static void DrawAll(GameInstance game, ICanvas canvas, bool aboveInterface = false)
    {
        var registry = RenderRegistry.Of(game);
        var list = registry.canvases;
        if (list.Count == 0) return;
        var order = registry.canvasDrawOrder;
        order.Clear();
        foreach (var c in list)
        {
            if (!c.isActiveAndEnabled || c.aboveInterface != aboveInterface) continue;
            // insertion keeps equal sorting orders in the order they were enabled
            var i = order.Count;
            while (i > 0 && order[i - 1].sortingOrder > c.sortingOrder) i--;
            order.Insert(i, c);
        }
        try
        {
            foreach (var c in order) c.Draw(canvas);
        }
        finally
        {
            order.Clear();
        }
    }

    public void Draw(ICanvas canvas)
    {
        var ctx = new OverlayDrawContext(canvas, effectiveScale, game.Renderer.height);
        DrawChildren(transform, rootRect, 1f, ctx);
    }

    private static void DrawChildren(Transform parent, Rect parentRect, float alpha, OverlayDrawContext ctx)
    {
        foreach (var child in parent.children)
        {
            if (!child.gameObject.activeSelf || child.gameObject.isDestroyed) continue;
            DrawNode(child, parentRect, alpha, ctx);
        }
    }

    private static void DrawNode(Transform node, Rect parentRect, float alpha, OverlayDrawContext ctx)
    {
        var rect = parentRect;
        var a = alpha;
        var clipped = false;
        foreach (var comp in node.gameObject.components)
        {
            if (comp is not OverlayElement el || el.isDestroyed) continue;
            rect = el.ComputeRect(parentRect);
            el.lastRect = rect;
            if (!el.enabled) continue;
            if (el is OverlayGroup g)
            {
                a *= Math.Clamp(g.alpha, 0f, 1f);
                if (g.clipChildren && !clipped) { ctx.canvas.PushClip(ctx.ToCanvas(rect)); clipped = true; }
                continue;
            }
            if (el is OverlayScrollList list)
            {
                list.LayoutRows();
                if (!clipped) { ctx.canvas.PushClip(ctx.ToCanvas(rect)); clipped = true; }
            }
            if (a > 0f) el.Draw(ctx, rect, a);
        }
        if (a > 0f) DrawChildren(node, rect, a, ctx);
        if (clipped) ctx.canvas.PopClip();
    }
}

/// <summary>What an element needs to draw itself: the 2D canvas and the conversion from overlay units to its pixels.</summary>
public readonly struct OverlayDrawContext(ICanvas canvas, float scale, int screenHeight)
{
    public ICanvas canvas { get; } = canvas;
    public float scale { get; } = scale;

    /// <summary>An overlay rectangle (bottom-left origin, y up) as canvas pixels (top-left origin, y down).</summary>
    public Rect ToCanvas(Rect r) => new(r.x * scale, screenHeight - (r.y + r.height) * scale, r.width * scale, r.height * scale);
}

/// <summary>
/// A rectangle placed in its parent element (or the screen) by anchors, pivot, position and size, all in overlay
/// units from the bottom-left corner with y up, like touch positions:
/// anchors 0..1 mark a point or a stretch of the parent; the pivot is the element's own point that sits at
/// <see cref="anchoredPosition"/> from the anchors; <see cref="sizeDelta"/> is the size (added to the stretch).
/// </summary>
public abstract class OverlayElement : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    /// <summary>Degrees counter-clockwise about the pivot; pictures turn with it (its children do not).</summary>
    public float rotation { get; set; }
    /// <summary>Where it was laid out in the last drawn frame (overlay units, bottom-left origin).</summary>
    public Rect lastRect { get; internal set; }

    /// <summary>Fills the parent, with an optional inset on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>Anchors at one point of the parent (0..1), with the pivot at the same relative point of the element.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    public Rect ComputeRect(Rect parent)
    {
        var aMin = new Vector2(parent.x + anchorMin.X * parent.width, parent.y + anchorMin.Y * parent.height);
        var aMax = new Vector2(parent.x + anchorMax.X * parent.width, parent.y + anchorMax.Y * parent.height);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotPos - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Draws the element into <paramref name="rect"/> (overlay units) with the inherited alpha.</summary>
    protected internal abstract void Draw(OverlayDrawContext ctx, Rect rect, float alpha);
}

/// <summary>Fades or clips a whole branch: its alpha multiplies every element below it.</summary>
public sealed class OverlayGroup : OverlayElement
{
    public OverlayGroup() => sizeDelta = Vector2.Zero;
    public float alpha { get; set; } = 1f;
    public bool clipChildren { get; set; }
    protected internal override void Draw(OverlayDrawContext ctx, Rect rect, float alpha) { }
}

/// <summary>An element with a colour and an opacity that can be cross-faded over game time.</summary>
public abstract class OverlayGraphic : OverlayElement
{
    private float _opacity = 1f;
    private float _fadeFrom, _fadeTo;
    private double _fadeStart, _fadeDuration = -1;
    private bool _fadeUnscaled;

    public Color color { get; set; } = Color.white;

    /// <summary>0..1, multiplied with the colour's alpha; setting it stops a running cross-fade.</summary>
    public float opacity
    {
        get
        {
            if (_fadeDuration < 0) return _opacity;
            var now = _fadeUnscaled ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
            var t = _fadeDuration <= 0 ? 1.0 : (now - _fadeStart) / _fadeDuration;
            if (t >= 1.0)
            {
                _opacity = _fadeTo;
                _fadeDuration = -1;
                return _opacity;
            }
            return _fadeFrom + (_fadeTo - _fadeFrom) * (float)Math.Max(0, t);
        }
        set
        {
            _fadeDuration = -1;
            _opacity = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool isFading
    {
        get
        {
            _ = opacity; // settles a finished fade
            return _fadeDuration >= 0;
        }
    }

    /// <summary>Fades the opacity from its current value to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale = false)
    {
        var from = opacity;
        _fadeFrom = from;
        _fadeTo = Math.Clamp(target, 0f, 1f);
        _fadeUnscaled = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
        _fadeDuration = Math.Max(0, duration);
        _opacity = from;
    }

    protected Color EffectiveColor(float inheritedAlpha) => color.WithAlpha(color.a * opacity * inheritedAlpha);
}
