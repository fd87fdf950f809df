using System.Numerics;
using System.Text;

namespace Skirmish.Platform;

/// <summary>Breaks interface text into lines of coloured runs and places them in a rectangle, all in screen pixels.</summary>
internal static class GuiText
{
    internal readonly record struct Run(string text, Color? color, bool bold, float size, float width);

    internal sealed class Line
    {
        public readonly List<Run> runs = new();
        public float width;
        public float height;
    }

    /// <summary>Lines of <paramref name="text"/>; wraps at blanks when <paramref name="wrapWidth"/> is positive.
    /// <paramref name="fontSize"/> is in screen pixels; a size tag is in interface pixels and is multiplied by <paramref name="scale"/>.</summary>
    public static List<Line> Layout(ICanvas canvas, string text, bool rich, float fontSize, float scale, float wrapWidth)
    {
        var lines = new List<Line>();
        var line = new Line();
        lines.Add(line);
        var segments = rich ? RichText.Parse(text) : [new RichSegment(text)];
        foreach (var seg in segments)
        {
            var size = seg.size is float s ? s * scale : fontSize;
            var pieces = seg.text.Split('\n');
            for (var p = 0; p < pieces.Length; p++)
            {
                if (p > 0) { line = new Line(); lines.Add(line); }
                var piece = pieces[p].Replace("\r", "");
                if (piece.Length == 0) { line.height = Math.Max(line.height, size); continue; }
                if (wrapWidth <= 0)
                {
                    Add(canvas, line, piece, seg, size);
                    continue;
                }
                var run = new StringBuilder();
                var runWidth = 0f;
                foreach (var word in Words(piece))
                {
                    var w = canvas.MeasureText(word, size).X;
                    if (line.width + runWidth + w > wrapWidth && (line.width + runWidth) > 0 && word.Trim().Length > 0)
                    {
                        if (run.Length > 0) Add(line, run.ToString(), seg, size, runWidth, canvas);
                        run.Clear();
                        runWidth = 0;
                        line = new Line();
                        lines.Add(line);
                        var trimmed = word.TrimStart(' ');
                        run.Append(trimmed);
                        runWidth += trimmed.Length == word.Length ? w : canvas.MeasureText(trimmed, size).X;
                        continue;
                    }
                    run.Append(word);
                    runWidth += w;
                }
                if (run.Length > 0) Add(line, run.ToString(), seg, size, runWidth, canvas);
            }
        }
        foreach (var l in lines)
            if (l.height <= 0) l.height = canvas.MeasureText("Ag", fontSize).Y is var h && h > 0 ? h : fontSize;
        // a right-to-left line of coloured runs reads from the right: its first run goes rightmost
        if (canvas.rightToLeft)
            foreach (var l in lines)
                if (l.runs.Count > 1 && l.runs.Any(r => ArabicShaper.NeedsShaping(r.text))) l.runs.Reverse();
        return lines;
    }

    public static Vector2 Measure(List<Line> lines)
    {
        float w = 0, h = 0;
        foreach (var l in lines) { w = Math.Max(w, l.width); h += l.height; }
        return new Vector2(w, h);
    }

    /// <summary>Top-left corner of each line for the anchor; y steps by the line heights.</summary>
    public static Vector2 Origin(Rect area, TextAnchor anchor, float totalHeight)
    {
        var y = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => area.y + (area.height - totalHeight) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => area.yMax - totalHeight,
            _ => area.y,
        };
        return new Vector2(area.x, y);
    }

    public static float LineX(Rect area, TextAnchor anchor, float lineWidth) => anchor switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => area.x + (area.width - lineWidth) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => area.xMax - lineWidth,
        _ => area.x,
    };

    private static IEnumerable<string> Words(string s)
    {
        var start = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // a word keeps the blanks in front of it, so a wrapped line starts without them
            if (s[i] == ' ' && s[i - 1] != ' ')
            {
                yield return s[start..i];
                start = i;
            }
        }
        yield return s[start..];
    }

    private static void Add(ICanvas canvas, Line line, string text, RichSegment seg, float size) =>
        Add(line, text, seg, size, canvas.MeasureText(text, size).X, canvas);

    private static void Add(Line line, string text, RichSegment seg, float size, float width, ICanvas canvas)
    {
        if (seg.bold) width += 1;
        line.runs.Add(new Run(text, seg.color, seg.bold, size, width));
        line.width += width;
        var h = canvas.MeasureText(text, size).Y;
        line.height = Math.Max(line.height, h > 0 ? h : size);
    }
}

/// <summary>
/// Laid-out texts kept from one frame to the next: interface texts rarely change between frames, so parsing
/// tags and measuring runs happens once per distinct text, size and width. Entries unused for a frame are dropped.
/// </summary>
internal sealed class GuiTextCache
{
    private readonly record struct Key(string text, bool rich, float size, float scale, float wrap, bool rtl);

    private Dictionary<Key, List<GuiText.Line>> _prev = new();
    private Dictionary<Key, List<GuiText.Line>> _next = new();
    private Dictionary<string, string> _stripPrev = new(StringComparer.Ordinal);
    private Dictionary<string, string> _stripNext = new(StringComparer.Ordinal);
    private ICanvas? _canvas;

    public List<GuiText.Line> Layout(ICanvas canvas, string text, bool rich, float fontSize, float scale, float wrapWidth)
    {
        if (!ReferenceEquals(canvas, _canvas)) { _prev.Clear(); _next.Clear(); _canvas = canvas; }
        var key = new Key(text, rich, fontSize, scale, wrapWidth, canvas.rightToLeft);
        if (_next.TryGetValue(key, out var lines)) return lines;
        if (!_prev.Remove(key, out lines)) lines = GuiText.Layout(canvas, text, rich, fontSize, scale, wrapWidth);
        _next[key] = lines;
        return lines;
    }

    public string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        if (_stripNext.TryGetValue(text, out var s)) return s;
        if (!_stripPrev.Remove(text, out s)) s = RichText.Strip(text);
        _stripNext[text] = s;
        return s;
    }

    public void EndFrame()
    {
        (_prev, _next) = (_next, _prev);
        _next.Clear();
        (_stripPrev, _stripNext) = (_stripNext, _stripPrev);
        _stripNext.Clear();
    }
}
