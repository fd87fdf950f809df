namespace Skirmish.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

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
public sealed class GUIStyleState
{
    public Texture? background { get; set; }
    /// <summary>Colour of the background when no picture is given; clear draws nothing.</summary>
    public Color backgroundColor { get; set; } = Color.clear;
    public Color textColor { get; set; } = Color.white;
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
    }

    public string name { get; set; } = "";
    /// <summary>Font size in pixels; 0 uses the layer's default size.</summary>
    public int fontSize { get; set; }
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool richText { get; set; } = true;
    public bool wordWrap { get; set; }
    public bool clipping { get; set; } = true;
    public RectOffset padding { get; set; } = new();
    public RectOffset border { get; set; } = new();
    public GUIStyleState normal { get; set; } = new();
    public GUIStyleState hover { get; set; } = new();
    public GUIStyleState active { get; set; } = new();
    public GUIStyleState focused { get; set; } = new();
    public float fixedWidth { get; set; }
    public float fixedHeight { get; set; }

    private static GUIStyleState Copy(GUIStyleState s) => new() { background = s.background, backgroundColor = s.backgroundColor, textColor = s.textColor };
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
    public Dictionary<string, GUIStyle> customStyles { get; } = new(StringComparer.Ordinal);

    public GUIStyle? FindStyle(string styleName) => customStyles.GetValueOrDefault(styleName);
}
