namespace Skirmish.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>How a picture fills its rectangle.</summary>
public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>
/// A font face chosen by name. The interface draws with the renderer's one font family, so the face only
/// carries its name for now; styles copy it along.
/// </summary>
public sealed class Font
{
    public Font(string name) => this.name = name;
    public string name { get; }
    public override string ToString() => name;
}

/// <summary>What a control shows: text, a picture, or both.</summary>
public sealed class GUIContent
{
    public GUIContent() { }
    public GUIContent(string? text) => this.text = text ?? "";
    public GUIContent(Texture? image) => this.image = image;
    public GUIContent(string? text, Texture? image) { this.text = text ?? ""; this.image = image; }
    public string text { get; set; } = "";
    public Texture? image { get; set; }
    public string tooltip { get; set; } = "";
}

/// <summary>Padding or margin in pixels.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Look of one control state: background picture and text colour.</summary>
/// <remarks>A hover, active or focused state that was never given a text colour or a background borrows the normal state's.</remarks>
public sealed class GUIStyleState
{
    private Color _textColor = Color.white;

    public Texture? background { get; set; }
    /// <summary>Colour of the background when no picture is given; clear draws nothing.</summary>
    public Color backgroundColor { get; set; } = Color.clear;
    public Color textColor { get => _textColor; set { _textColor = value; textColorSet = true; } }
    internal bool textColorSet { get; private set; }
    internal bool hasBackground => background != null || backgroundColor.a > 0f;
}

/// <summary>Text style of the immediate-mode interface: font size, alignment, colour, rich text, backgrounds per state.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        name = other.name;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        richText = other.richText;
        wordWrap = other.wordWrap;
        clipping = other.clipping;
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        border = new RectOffset(other.border.left, other.border.right, other.border.top, other.border.bottom);
        normal = Copy(other.normal);
        hover = Copy(other.hover);
        active = Copy(other.active);
        focused = Copy(other.focused);
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        margin = new RectOffset(other.margin.left, other.margin.right, other.margin.top, other.margin.bottom);
        font = other.font;
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
        onNormal = Copy(other.onNormal);
        contentOffset = other.contentOffset;
    }

    /// <summary>A style that draws no background and plain text.</summary>
    public static GUIStyle none => new() { name = "none" };

    public string name { get; set; } = "";
    /// <summary>Font size in pixels; 0 uses the layer's default size.</summary>
    public int fontSize { get; set; }
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool richText { get; set; } = true;
    public bool wordWrap { get; set; }
    /// <summary>Text that does not fit is cut at the control's edges; otherwise it runs over them.</summary>
    public bool clipping { get; set; }
    public RectOffset padding { get; set; } = new();
    public RectOffset border { get; set; } = new();
    public GUIStyleState normal { get; set; } = new();
    public GUIStyleState hover { get; set; } = new();
    public GUIStyleState active { get; set; } = new();
    public GUIStyleState focused { get; set; } = new();
    public float fixedWidth { get; set; }
    public float fixedHeight { get; set; }
    /// <summary>Space kept around the control by automatic layout.</summary>
    public RectOffset margin { get; set; } = new();
    public Font? font { get; set; }
    /// <summary>Automatic layout widens the control to the free width of a vertical group.</summary>
    public bool stretchWidth { get; set; } = true;
    public bool stretchHeight { get; set; }
    /// <summary>Look of a toggle that is on.</summary>
    public GUIStyleState onNormal { get; set; } = new();
    public System.Numerics.Vector2 contentOffset { get; set; }

    /// <summary>Font size used for drawing: the style's own, or <paramref name="fallback"/> when it has none.</summary>
    public float EffectiveFontSize(float fallback) => fontSize > 0 ? fontSize : fallback;

    public override string ToString() => string.IsNullOrEmpty(name) ? "GUIStyle" : name;

    internal static GUIStyleState Copy(GUIStyleState s)
    {
        var c = new GUIStyleState { background = s.background, backgroundColor = s.backgroundColor };
        if (s.textColorSet) c.textColor = s.textColor;
        return c;
    }
}

/// <summary>A set of styles for the standard controls, plus named custom styles.</summary>
public sealed class GUISkin
{
    public string name { get; set; } = "";
    public GUIStyle box { get; set; } = new() { name = "box" };
    public GUIStyle button { get; set; } = new() { name = "button", alignment = TextAnchor.MiddleCenter };
    public GUIStyle label { get; set; } = new() { name = "label" };
    public GUIStyle textField { get; set; } = new() { name = "textfield" };
    public GUIStyle window { get; set; } = new() { name = "window", alignment = TextAnchor.UpperCenter };
    public GUIStyle scrollView { get; set; } = new() { name = "scrollview" };
    public GUIStyle verticalScrollbar { get; set; } = new() { name = "verticalscrollbar" };
    public GUIStyle verticalScrollbarThumb { get; set; } = new() { name = "verticalscrollbarthumb" };
    public GUIStyle horizontalScrollbar { get; set; } = new() { name = "horizontalscrollbar" };
    public GUIStyle horizontalScrollbarThumb { get; set; } = new() { name = "horizontalscrollbarthumb" };
    public GUIStyle toggle { get; set; } = new() { name = "toggle", alignment = TextAnchor.MiddleLeft };
    public Font? font { get; set; }
    public Dictionary<string, GUIStyle> customStyles { get; } = new(StringComparer.Ordinal);

    public GUIStyle? FindStyle(string styleName) => customStyles.GetValueOrDefault(styleName);

    /// <summary>A standard style by name ("box", "button", "label", "textfield", "window", "toggle", "scrollview") or a custom one; the label style when unknown.</summary>
    public GUIStyle GetStyle(string? styleName) => styleName?.ToLowerInvariant() switch
    {
        null or "" or "label" => label,
        "box" => box,
        "button" => button,
        "textfield" => textField,
        "window" => window,
        "toggle" => toggle,
        "scrollview" => scrollView,
        _ => FindStyle(styleName) ?? label,
    };

    /// <summary>The look of the game's windows when no skin has been set: dark panels, light text.</summary>
    public static GUISkin CreateDefault()
    {
        var panel = new Color(0.08f, 0.09f, 0.11f, 0.86f);
        var skin = new GUISkin { name = "default" };
        Pad(skin.box, 4, panel); skin.box.alignment = TextAnchor.UpperCenter;
        skin.box.margin = new RectOffset(4, 4, 4, 4);
        skin.label.padding = new RectOffset(2, 2, 2, 2);
        skin.label.normal.textColor = new Color(0.92f, 0.92f, 0.92f);
        var b = skin.button;
        Pad(b, 6, new Color(0.22f, 0.24f, 0.28f, 0.95f));
        b.margin = new RectOffset(4, 4, 4, 4);
        b.stretchWidth = true;
        b.hover.backgroundColor = new Color(0.30f, 0.33f, 0.38f, 0.98f);
        b.hover.textColor = Color.white;
        b.active.backgroundColor = new Color(0.14f, 0.15f, 0.18f, 1f);
        b.active.textColor = new Color(1f, 0.85f, 0.35f);
        Pad(skin.textField, 4, new Color(0.03f, 0.03f, 0.04f, 0.9f));
        skin.textField.alignment = TextAnchor.MiddleLeft;
        skin.textField.focused.backgroundColor = new Color(0.05f, 0.05f, 0.07f, 0.95f);
        skin.textField.stretchWidth = true;
        skin.textField.clipping = true;
        Pad(skin.window, 8, panel);
        skin.window.padding = new RectOffset(8, 8, 24, 8);
        skin.toggle.padding = new RectOffset(20, 2, 2, 2);
        skin.toggle.normal.backgroundColor = new Color(0.22f, 0.24f, 0.28f, 0.95f);
        skin.toggle.onNormal.backgroundColor = new Color(0.95f, 0.75f, 0.2f, 1f);
        skin.scrollView.normal.backgroundColor = Color.clear;
        foreach (var bar in new[] { skin.verticalScrollbar, skin.horizontalScrollbar })
        {
            bar.normal.backgroundColor = new Color(0f, 0f, 0f, 0.45f);
            bar.fixedWidth = bar == skin.verticalScrollbar ? 14 : 0;
            bar.fixedHeight = bar == skin.horizontalScrollbar ? 14 : 0;
        }
        foreach (var thumb in new[] { skin.verticalScrollbarThumb, skin.horizontalScrollbarThumb })
        {
            thumb.normal.backgroundColor = new Color(0.55f, 0.57f, 0.62f, 0.9f);
            thumb.hover.backgroundColor = new Color(0.7f, 0.72f, 0.77f, 0.95f);
            thumb.active.backgroundColor = new Color(0.95f, 0.75f, 0.2f, 1f);
        }
        return skin;
    }

    private static void Pad(GUIStyle s, int p, Color bg)
    {
        s.padding = new RectOffset(p, p, p, p);
        s.normal.backgroundColor = bg;
        s.normal.textColor = new Color(0.92f, 0.92f, 0.92f);
    }
}
