using System.Text;

namespace Skirmish.Platform;

/// <summary>
/// Turns logical text into what a simple left-to-right glyph renderer must draw: Arabic letters replaced by their
/// isolated, initial, medial or final presentation forms (lam-alef joined into one ligature), and right-to-left runs
/// laid out in visual order. Latin, Cyrillic and digits inside Arabic text keep their own order.
/// </summary>
public static class ArabicShaper
{
    private enum Joining { None, Right, Dual, Causing, Transparent }

    // isolated presentation form (Arabic Presentation Forms-B) of U+0621..U+064A; 0 = no form
    private static readonly ushort[] Isolated =
    [
        0xFE80, 0xFE81, 0xFE83, 0xFE85, 0xFE87, 0xFE89, 0xFE8D, 0xFE8F, 0xFE93, 0xFE95, // 0621..062A
        0xFE99, 0xFE9D, 0xFEA1, 0xFEA5, 0xFEA9, 0xFEAB, 0xFEAD, 0xFEAF, 0xFEB1, 0xFEB5, // 062B..0634
        0xFEB9, 0xFEBD, 0xFEC1, 0xFEC5, 0xFEC9, 0xFECD, 0, 0, 0, 0, 0,                  // 0635..063F
        0, 0xFED1, 0xFED5, 0xFED9, 0xFEDD, 0xFEE1, 0xFEE5, 0xFEE9, 0xFEED, 0xFEEF, 0xFEF1, // 0640..064A
    ];

    private static Joining TypeOf(char c)
    {
        if (c == '\u0640') return Joining.Causing; // tatweel
        if (c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED') return Joining.Transparent;
        if (c is < '\u0621' or > '\u064A') return Joining.None;
        if (Isolated[c - 0x0621] == 0) return Joining.None;
        return c switch
        {
            '\u0621' => Joining.None,
            '\u0622' or '\u0623' or '\u0624' or '\u0625' or '\u0627' or '\u0629' or '\u062F' or '\u0630' or '\u0631'
                or '\u0632' or '\u0648' or '\u0649' => Joining.Right,
            _ => Joining.Dual,
        };
    }

    private static bool JoinsForward(Joining j) => j is Joining.Dual or Joining.Causing;
    private static bool JoinsBackward(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    public static bool IsRtl(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    private static bool IsLtrStrong(char c) => char.IsLetter(c) && !IsRtl(c);

    public static bool NeedsShaping(string text)
    {
        foreach (var c in text)
            if (IsRtl(c)) return true;
        return false;
    }

    /// <summary>Replaces Arabic letters by their joined presentation forms, in logical order.</summary>
    public static string Shape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var type = TypeOf(c);
            if (type is Joining.None or Joining.Transparent or Joining.Causing)
            {
                sb.Append(c == '\u0621' ? '\uFE80' : c);
                continue;
            }
            var prev = PreviousJoining(text, i);
            var joinPrev = JoinsForward(prev);
            // lam followed by an alef becomes one ligature
            if (c == '\u0644' && NextIndex(text, i) is var ni && ni >= 0 && LamAlef(text[ni]) is var lig && lig != 0)
            {
                sb.Append((char)(lig + (joinPrev ? 1 : 0)));
                // keep marks that sat between lam and alef
                for (var k = i + 1; k < ni; k++) sb.Append(text[k]);
                i = ni;
                continue;
            }
            var next = NextJoining(text, i);
            var joinNext = type == Joining.Dual && JoinsBackward(next);
            var iso = Isolated[c - 0x0621];
            int form;
            if (type == Joining.Right) form = joinPrev ? 1 : 0;
            else form = joinPrev && joinNext ? 3 : joinPrev ? 1 : joinNext ? 2 : 0;
            sb.Append((char)(iso + form));
        }
        return sb.ToString();
    }

    private static int LamAlef(char alef) => alef switch
    {
        '\u0622' => 0xFEF5,
        '\u0623' => 0xFEF7,
        '\u0625' => 0xFEF9,
        '\u0627' => 0xFEFB,
        _ => 0,
    };

    private static int NextIndex(string s, int i)
    {
        for (var k = i + 1; k < s.Length; k++)
            if (TypeOf(s[k]) != Joining.Transparent) return k;
        return -1;
    }

    private static Joining PreviousJoining(string s, int i)
    {
        for (var k = i - 1; k >= 0; k--)
        {
            var t = TypeOf(s[k]);
            if (t != Joining.Transparent) return t;
        }
        return Joining.None;
    }

    private static Joining NextJoining(string s, int i)
    {
        var k = NextIndex(s, i);
        return k < 0 ? Joining.None : TypeOf(s[k]);
    }

    /// <summary>
    /// Shapes and reorders for drawing left to right. The paragraph direction follows the first strong character;
    /// neutral characters between two runs of the same direction join them, otherwise they follow the paragraph.
    /// </summary>
    public static string ToVisual(string text) => ToVisual(text, rightToLeftInterface: false);

    /// <summary>
    /// As <see cref="ToVisual(string)"/>; in a right-to-left interface (<paramref name="rightToLeftInterface"/>)
    /// every line with Arabic in it reads from the right, even one that begins with a Latin name.
    /// </summary>
    public static string ToVisual(string text, bool rightToLeftInterface)
    {
        if (!NeedsShaping(text)) return text;
        // each line is its own paragraph
        if (text.Contains('\n')) return string.Join('\n', text.Split('\n').Select(l => ToVisual(l, rightToLeftInterface)));
        var shaped = Shape(text);
        var rtlBase = true;
        if (!rightToLeftInterface)
        {
            foreach (var c in shaped)
            {
                if (char.IsDigit(c)) continue;
                if (IsRtl(c)) { rtlBase = true; break; }
                if (IsLtrStrong(c)) { rtlBase = false; break; }
            }
        }
        // direction of each character: true = right to left
        var dir = new bool[shaped.Length];
        var known = new bool[shaped.Length];
        for (var i = 0; i < shaped.Length; i++)
        {
            var c = shaped[i];
            // numbers read left to right in any script, Arabic-Indic digits included
            if (char.IsDigit(c)) { dir[i] = false; known[i] = true; }
            else if (IsRtl(c)) { dir[i] = true; known[i] = true; }
            else if (IsLtrStrong(c)) { dir[i] = false; known[i] = true; }
        }
        for (var i = 0; i < shaped.Length; i++)
        {
            if (known[i]) continue;
            var j = i;
            while (j < shaped.Length && !known[j]) j++;
            bool? before = i > 0 ? dir[i - 1] : null;
            bool? after = j < shaped.Length ? dir[j] : null;
            var d = before == after && before.HasValue ? before.Value : rtlBase;
            for (var k = i; k < j; k++) { dir[k] = d; known[k] = true; }
            i = j - 1;
        }
        // runs in logical order; in a right-to-left paragraph the run order flips, and so do the characters of right-to-left runs
        var runs = new List<(int start, int length, bool rtl)>();
        for (var i = 0; i < shaped.Length;)
        {
            var j = i;
            while (j < shaped.Length && dir[j] == dir[i]) j++;
            runs.Add((i, j - i, dir[i]));
            i = j;
        }
        if (rtlBase) runs.Reverse();
        var sb = new StringBuilder(shaped.Length);
        foreach (var (start, length, rtl) in runs)
        {
            if (!rtl)
            {
                sb.Append(shaped, start, length);
                continue;
            }
            // letters go right to left, but a mark stays after the letter it sits on
            var end = start + length;
            for (var k = end - 1; k >= start; k--)
            {
                if (IsMark(shaped[k])) continue;
                sb.Append(Mirror(shaped[k]));
                for (var m = k + 1; m < end && IsMark(shaped[m]); m++) sb.Append(shaped[m]);
            }
            // marks at the very start of a run have no letter to sit on
            for (var m = start; m < end && IsMark(shaped[m]); m++) sb.Append(shaped[m]);
        }
        return sb.ToString();
    }

    /// <summary>A combining mark drawn over or under the letter before it (harakat, tanween, shadda).</summary>
    public static bool IsMark(char c) => System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    public static bool HasMarks(string text)
    {
        foreach (var c in text)
            if (IsMark(c)) return true;
        return false;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };
}
