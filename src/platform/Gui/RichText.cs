/*
 * Turns a marked-up string into a flat list of runs, each with its text and look, for GuiText to
 * measure and place. Parse has Tokenize cut the string into plain text and well-formed tags, pairs
 * closing tags with opening ones, then walks the tokens again with a stack of open tags and starts
 * a new run when the look changes. Strip joins the runs of Parse, so the plain text it returns
 * agrees with what layout receives. Working state lives in locals, so calls need no order;
 * GuiTextCache keeps results between frames.
 */
using System.Globalization;
using System.Text;

namespace Skirmish.Platform;

/// <summary>A run of text drawn in one look. Null fields keep the style's own values.</summary>
public readonly record struct RichSegment(string text, Color? color = null, bool bold = false, bool italic = false, float? size = null);

/// <summary>
/// Markup of interface texts: &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt; (or a colour name) … &lt;/color&gt;,
/// &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt;, nested. A tag without its partner, an unknown tag or a tag with a bad
/// value stays in the text as typed, so player names and chat lines can never break a label.
/// </summary>
public static class RichText
{
    private enum TagKind { Color, Bold, Italic, Size }

    /// <summary>
    /// start and length point into the source string, so a rejected tag can be copied back exactly
    /// as typed. Plain text carries the default kind, which equals Color, so isTag has to be
    /// checked before kind.
    /// </summary>
    private readonly record struct Token(int start, int length, bool isTag, bool closing, TagKind kind, Color color, float size);

    /// <summary>Splits <paramref name="text"/> into runs; adjacent runs of the same look are merged.</summary>
    public static List<RichSegment> Parse(string? text)
    {
        var result = new List<RichSegment>();
        if (string.IsNullOrEmpty(text)) return result;
        if (text.IndexOf('<') < 0)
        {
            result.Add(new RichSegment(text));
            return result;
        }

        var tokens = Tokenize(text);
        // Pairing is finished before any run is built, because an opening tag counts as markup
        // only if its partner turns up later.
        var matched = new bool[tokens.Count];
        // Indexes of opening tags still waiting for a partner, innermost last. Only the last one
        // is compared, so an italic tag left open inside a bold pair blocks the bold closing tag,
        // and all three stay in the text.
        var open = new List<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.isTag) continue;
            if (!t.closing) { open.Add(i); continue; }
            // a closing tag pairs only with the innermost open tag of its kind; anything else stays literal
            if (open.Count > 0 && tokens[open[^1]].kind == t.kind)
            {
                matched[open[^1]] = true;
                matched[i] = true;
                open.RemoveAt(open.Count - 1);
            }
        }

        var stack = new List<Token>();
        var sb = new StringBuilder();
        RichSegment current = default;
        var haveStyle = false;
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.isTag && matched[i])
            {
                // Matched pairs are properly nested, so the top of the stack is this tag's own
                // partner and the stack cannot be empty here.
                if (t.closing) stack.RemoveAt(stack.Count - 1);
                else stack.Add(t);
                continue;
            }
            var look = LookOf(stack);
            if (!haveStyle || !SameLook(current, look))
            {
                // The buffered text belongs to the old look, so it goes out before current
                // changes. On the first pass the buffer is empty, so the default look is never
                // emitted.
                Flush(result, sb, current);
                current = look;
                haveStyle = true;
            }
            // Unmatched tags arrive here too and are copied with their brackets, in the look
            // around them.
            sb.Append(text, t.start, t.length);
        }
        Flush(result, sb, current);
        return result;
    }

    /// <summary>The text as drawn: interpreted tags removed, broken ones kept.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var s in Parse(text)) sb.Append(s.text);
        return sb.ToString();
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (or a few colour names) to a colour.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        var v = value.Trim().Trim('"', '\'');
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v.AsSpan(1);
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n)) return false;
            // Six digits get full alpha in the low byte: FF8000 becomes FF8000FF, read below as
            // red 255, green 128, blue 0, alpha 255.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        switch (v.ToLowerInvariant())
        {
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "red": color = Color.red; return true;
            // Half intensity, as in the web colour names; full green goes by lime.
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "lime": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "cyan": color = new Color(0, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1); return true;
            case "grey": case "gray": color = Color.gray; return true;
            case "orange": color = new Color(1, 0.65f, 0); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Returns tokens that cover the string in order without gaps. A bold tag around c after a
    /// leading a gives a at 0, the opening tag at 1 with length 3, c at 4 and the closing tag at 5
    /// with length 4.
    /// </summary>
    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var textStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<') { i++; continue; }
            var end = text.IndexOf('>', i + 1);
            // With no closing bracket ahead no further tag can exist, so the rest becomes plain
            // text after the loop.
            if (end < 0) break;
            var nextOpen = text.IndexOf('<', i + 1, end - i - 1);
            // Another opening bracket comes before the closing one, so this one is plain text and
            // scanning restarts at the later one. That way a lone less-than sign does not swallow
            // a real tag after it.
            if (nextOpen >= 0) { i = nextOpen; continue; }
            if (TryReadTag(text.AsSpan(i + 1, end - i - 1), out var closing, out var kind, out var color, out var size))
            {
                if (i > textStart) tokens.Add(new Token(textStart, i - textStart, false, false, default, default, 0));
                tokens.Add(new Token(i, end - i + 1, true, closing, kind, color, size));
                textStart = end + 1;
            }
            // After a rejected tag textStart has not moved, so the tag joins the surrounding plain
            // text.
            i = end + 1;
        }
        if (textStart < text.Length) tokens.Add(new Token(textStart, text.Length - textStart, false, false, default, default, 0));
        return tokens;
    }

    /// <summary>
    /// Reads what stands between the brackets, ignoring case but allowing no blanks around the tag
    /// name. The out values count only when it returns true.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out bool closing, out TagKind kind, out Color color, out float size)
    {
        closing = false; kind = default; color = default; size = 0;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            closing = true;
            var name = body[1..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Color; return true; }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Italic; return true; }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Size; return true; }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Italic; return true; }
        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body[..eq];
        var value = body[(eq + 1)..].ToString();
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
            return TryParseColor(value, out color);
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
            // The bounds reject zero, negative and oversized values, and also NaN and infinity,
            // which the parser can accept as numbers.
            return float.TryParse(value.Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size <= 500;
        }
        return false;
    }

    private static RichSegment LookOf(List<Token> stack)
    {
        Color? color = null;
        float? size = null;
        bool bold = false, italic = false;
        // Runs from outermost to innermost, so an inner colour or size replaces the outer one, and
        // the outer one returns once the inner tag is popped. Sizes do not multiply, and bold and
        // italic add up.
        foreach (var t in stack)
        {
            switch (t.kind)
            {
                case TagKind.Color: color = t.color; break;
                case TagKind.Size: size = t.size; break;
                case TagKind.Bold: bold = true; break;
                case TagKind.Italic: italic = true; break;
            }
        }
        return new RichSegment("", color, bold, italic, size);
    }

    private static bool SameLook(RichSegment a, RichSegment b) => a.color == b.color && a.bold == b.bold && a.italic == b.italic && a.size == b.size;

    private static void Flush(List<RichSegment> into, StringBuilder sb, RichSegment look)
    {
        // Skipping an empty buffer keeps runs without text out of the result, so a tag pair around
        // nothing yields none.
        if (sb.Length == 0) return;
        into.Add(look with { text = sb.ToString() });
        sb.Clear();
    }
}
