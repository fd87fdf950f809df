/*
 * Checks how tagged text is split into runs, and how labels place and size text on the canvas. The
 * parsing tests call RichText directly and compare plain strings, with Describe and Hex turning
 * each run into a short readable form. The drawing tests go through a GuiHost, step one frame and
 * inspect the recorded text calls. Their expected positions depend on the recording canvas, where
 * a character is half the font size wide and a line is as high as the font size.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class GuiRichTextTests
{
    // segments written as text|RRGGBBAA|flags, flags b = bold, s<N> = size; "-" = the style's colour
    [Theory]
    [InlineData("plain words", "plain words|-|")]
    [InlineData("<color=#348BE1>COUNTER</color>", "COUNTER|348BE1FF|")]
    [InlineData("<color=#FFEB04FF>TERORIST</color>", "TERORIST|FFEB04FF|")]
    [InlineData("<color=#FF000080>half</color>", "half|FF000080|")]
    [InlineData("a <color=#FF0000>b <color=#00FF00>c</color> d</color> e", "a |-|;b |FF0000FF|;c|00FF00FF|; d|FF0000FF|; e|-|")]
    [InlineData("<b>bold</b> <size=20>big</size>", "bold|-|b; |-|;big|-|s20")]
    [InlineData("<color=#FFFFFF>[T]</color> <color=#348BE1>Ann: </color><color=#FFFFFF>hi</color>", "[T]|FFFFFFFF|; |-|;Ann: |348BE1FF|;hi|FFFFFFFF|")]
    // broken or unknown tags stay as typed
    [InlineData("<color=#FF0000>never closed", "<color=#FF0000>never closed|-|")]
    [InlineData("closed </color> alone", "closed </color> alone|-|")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>|-|")]
    [InlineData("<color=#12345>short</color>", "<color=#12345>short</color>|-|")]
    [InlineData("<blink>x</blink>", "<blink>x</blink>|-|")]
    [InlineData("a < b > c", "a < b > c|-|")]
    [InlineData("<<b>x</b>", "<|-|;x|-|b")]
    [InlineData("<b>x<color=#FF0000>y</b></color>", "<b>x|-|;y</b>|FF0000FF|")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>|-|")]
    [InlineData("tail <", "tail <|-|")]
    public void Parses_tags_into_runs(string input, string expected)
    {
        // Runs are joined with ";" so one string checks their number, order and styling together.
        // Nested colours show the rule: after the inner tag closes, " d" goes back to FF0000FF,
        // and " e" to the style's own colour.
        var got = string.Join(";", RichText.Parse(input).Select(Describe));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Strip must agree with Parse about what counts as a tag: the unclosed colour tag stays in the
    /// output here, just as it stays in the run's text above.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Ann</color> killed <color=#00FF00>Bob</color>", "Ann killed Bob")]
    [InlineData("<b><color=#123456>x</color></b>", "x")]
    [InlineData("<color=#FF0000>open", "<color=#FF0000>open")]
    [InlineData("", "")]
    public void Strip_removes_only_the_tags_that_are_interpreted(string input, string expected) =>
        Assert.Equal(expected, RichText.Strip(input));

    [Fact]
    public void Label_draws_each_run_in_its_colour_side_by_side()
    {
        var host = new GuiHost(g => g.Label(new Rect(10, 10, 400, 30), "<color=#FF0000>Ann</color> kills"));
        using var _ = host;
        host.Frame();
        // One text call is expected per run, in reading order, so the indexes below match the
        // runs.
        var texts = host.calls.Where(c => c.op == "text").ToList();
        Assert.Equal(2, texts.Count);
        Assert.Equal("Ann", texts[0].text);
        Assert.Equal(new Color(1, 0, 0, 1), texts[0].color);
        Assert.Equal(" kills", texts[1].text);
        // "Ann" measures 3 * 16 * 0.5 = 24 px at font size 16; one pixel of slack is allowed for
        // rounding.
        Assert.True(texts[1].rect.x >= texts[0].rect.x + 3 * 16 * 0.5f - 1, "the second run starts after the first");
        // The control record holds the text without tags, which is what a test has to search for.
        Assert.Equal("Ann kills", host.gui.lastFrame[0].text);
    }

    [Fact]
    public void Style_without_rich_text_draws_tags_literally()
    {
        var style = new GUIStyle { richText = false };
        var host = new GuiHost(g => g.Label(new Rect(0, 0, 400, 30), "<b>x</b>", style));
        using var _ = host;
        host.Frame();
        // Single also proves the text was not split: with rich text on, the tags would be gone and
        // only "x" drawn.
        Assert.Equal("<b>x</b>", host.calls.Single(c => c.op == "text").text);
    }

    /// <summary>
    /// Writes a run in the form used by the test data. A null colour or size means the tag did not
    /// set one, so it becomes "-" or is left out.
    /// </summary>
    private static string Describe(RichSegment s)
    {
        var color = s.color is Color c ? Hex(c) : "-";
        var flags = (s.bold ? "b" : "") + (s.size is float z ? $"s{z}" : "");
        return $"{s.text}|{color}|{flags}";
    }

    private static string Hex(Color c)
    {
        // Converting to bytes lets the result be compared with the hex digits of the tag: 80 is
        // read as 128 / 255 and has to come back as 128.
        Color32 b = c;
        return $"{b.r:X2}{b.g:X2}{b.b:X2}{b.a:X2}";
    }
}

public class GuiTextDrawingTests
{
    [Fact]
    public void Word_wrap_breaks_at_blanks_and_lines_step_down()
    {
        var style = new GUIStyle { wordWrap = true, fontSize = 10 };
        var host = new GuiHost(g => g.Label(new Rect(0, 0, 60, 100), "aaaa bbbb cccc", style));
        using var _ = host;
        host.Frame();
        // 5 px per character: "aaaa bbbb" is 45 px, adding " cccc" would make 70
        var lines = host.calls.Where(c => c.op == "text").ToList();
        // The blank at the break belongs to neither line, so the second one starts at x 0 with a
        // letter.
        Assert.Equal(["aaaa bbbb", "cccc"], lines.Select(l => l.text));
        Assert.Equal(lines[0].rect.y + 10, lines[1].rect.y);
        Assert.Equal(0, lines[1].rect.x);
    }

    /// <summary>
    /// At size 10 "abcd" is 20 by 10, leaving 80 by 40 free in the rectangle. Centring uses half of
    /// that, (40, 20), and the lower right corner all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 20)]
    [InlineData(TextAnchor.LowerRight, 80, 40)]
    public void Alignment_places_the_text_in_its_rectangle(TextAnchor anchor, float x, float y)
    {
        var style = new GUIStyle { fontSize = 10, alignment = anchor };
        var host = new GuiHost(g => g.Label(new Rect(0, 0, 100, 50), "abcd", style));
        using var _ = host;
        host.Frame();
        var text = host.calls.Single(c => c.op == "text");
        Assert.Equal(new Vector2(x, y), new Vector2(text.rect.x, text.rect.y));
    }

    [Fact]
    public void Size_tag_scales_its_run()
    {
        // The scale applies to the tag's size as well as the style's: 10 becomes 20 and 20 becomes
        // 40. The tag replaces the style's size and does not multiply it.
        var host = new GuiHost(g => { g.SetScale(2); g.Label(new Rect(0, 0, 300, 60), "a<size=20>B</size>", new GUIStyle { fontSize = 10 }); });
        using var _ = host;
        host.Frame();
        var texts = host.calls.Where(c => c.op == "text").ToList();
        Assert.Equal(20, texts[0].size);
        Assert.Equal(40, texts[1].size);
    }
}
