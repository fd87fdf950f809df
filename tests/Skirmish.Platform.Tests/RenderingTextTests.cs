namespace Skirmish.Platform.Tests;

public class ArabicShaperTests
{
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    // salaam: seen initial, lam-alef final ligature, meem isolated (alef does not join forwards)
    [InlineData("سلام", "FEB3 FEFC FEE1")]
    // muhammad: meem initial, hah medial, meem medial, dal final
    [InlineData("محمد", "FEE3 FEA4 FEE4 FEAA")]
    // la: lam-alef isolated
    [InlineData("لا", "FEFB")]
    // ahmad: alef isolated (hamza above), hah initial, meem medial, dal final
    [InlineData("أحمد", "FE83 FEA3 FEE4 FEAA")]
    // a mark between letters does not break the join
    [InlineData("بَب", "FE91 064E FE90")]
    // hamza never joins
    [InlineData("ءب", "FE80 FE8F")]
    public void Shape_PicksJoinedForms(string word, string expected) => Assert.Equal(expected, Hex(ArabicShaper.Shape(word)));

    [Fact]
    public void ToVisual_ReversesArabic_KeepsNumbersAndLatinInOrder()
    {
        // visual order of salaam is meem, lam-alef, seen
        Assert.Equal("FEE1 FEFC FEB3", Hex(ArabicShaper.ToVisual("سلام")));
        // an Arabic paragraph with a number: the number keeps its digit order and sits at the visual left
        var v = ArabicShaper.ToVisual("لا 123");
        Assert.Equal("123 \uFEFB", v);
        // a Latin paragraph with an Arabic word: the word is reversed in place
        Assert.Equal("Hi \uFEE1\uFEFC\uFEB3 ok", ArabicShaper.ToVisual("Hi سلام ok"));
        // Arabic-Indic digits keep their order too; lines are laid out one by one
        Assert.Equal("\u0661\u0662 \uFEFB", ArabicShaper.ToVisual("لا \u0661\u0662"));
        Assert.Equal("\uFEFB\n\uFEE1\uFEFC\uFEB3", ArabicShaper.ToVisual("لا\nسلام"));
        // two Arabic words in a Latin line keep their order from right to left as one run
        Assert.Equal("x \uFEFB \uFEE1\uFEFC\uFEB3 y", ArabicShaper.ToVisual("x سلام لا y"));
    }

    [Theory]
    // tanween on the last letter: the mark follows raa, not the letter before it
    [InlineData("جارٍ", "FEAD 064D FE8E FE9F")]
    // kaf initial, alef final, faa isolated with its kasratan
    [InlineData("كافٍ", "FED1 064D FE8E FEDB")]
    // shadda and fatha on the middle letter stay with it, in their order
    [InlineData("محّمد", "FEAA FEE4 FEA4 0651 FEE3")]
    public void ToVisual_KeepsMarksAfterTheLetterTheySitOn(string word, string expected) => Assert.Equal(expected, Hex(ArabicShaper.ToVisual(word)));

    [Fact]
    public void ToVisual_InARightToLeftInterface_ALineBeginningWithALatinName_ReadsFromTheRight()
    {
        var line = " Bob سلام";
        // on its own the line starts with a Latin letter and reads left to right
        Assert.StartsWith(" Bob", ArabicShaper.ToVisual(line));
        // in the Arabic interface the name comes first from the right: it is the visual end of the line
        var rtl = ArabicShaper.ToVisual(line, rightToLeftInterface: true);
        Assert.EndsWith("Bob ", rtl);
        Assert.StartsWith("\uFEE1\uFEFC\uFEB3", rtl);
        // a line without Arabic is never touched
        Assert.Equal("Bob 12", ArabicShaper.ToVisual("Bob 12", rightToLeftInterface: true));
    }

    [Fact]
    public void ColouredRuns_OfAnArabicLine_AreOrderedFromTheRight_InARightToLeftInterface()
    {
        var canvas = new RecordingCanvas(800, 600);
        const string line = "<color=#ff0000> Bob </color>قتل <color=#00ff00> Ali </color>";
        string Order() => string.Join("|", GuiText.Layout(canvas, line, true, 20, 1, 0)[0].runs.Select(r => r.text.Trim()));
        Assert.Equal("Bob|قتل|Ali", Order());
        canvas.rightToLeft = true;
        Assert.Equal("Ali|قتل|Bob", Order());
        // a Latin line keeps its order in any interface
        Assert.Equal("a|b", string.Join("|", GuiText.Layout(canvas, "<color=#ff0000>a</color> b", true, 20, 1, 0)[0].runs.Select(r => r.text.Trim())));
    }

    [Theory]
    // numbers and Latin between Arabic words keep their own order, the blanks and dots between them included
    [InlineData("الجولة 3 . 10 جاهزة", "3 . 10")]
    [InlineData("النتيجة 3:10", "3:10")]
    [InlineData("ذهب Bob و Ali معا", "Ali")]
    public void ToVisual_KeepsLatinAndNumberRunsInsideAnArabicLineInOrder(string line, string run)
    {
        foreach (var rtl in new[] { false, true })
            Assert.Contains(run, ArabicShaper.ToVisual(line, rtl));
        Assert.DoesNotContain("10 . 3", ArabicShaper.ToVisual(line, true));
    }

    [Theory]
    [InlineData("Hello, world")]
    [InlineData("Привет, мир")]
    [InlineData("")]
    public void ToVisual_LeavesOtherScriptsAlone(string text) => Assert.Same(text, ArabicShaper.ToVisual(text));

    [Fact]
    public void FontCodepoints_CoverOurScripts_AndTheTextsFile()
    {
        var cps = FontCodepoints.Collect("Ω ✓ 😀");
        foreach (var c in new[] { 'A', 'é', 'Ł', 'Ж', 'ب', '\uFEFB', 'Ω', '✓' }) Assert.Contains((int)c, cps);
        Assert.Contains(0x1F600, cps);
        Assert.DoesNotContain(0x0A, cps);
        Assert.Equal(cps.Distinct().OrderBy(x => x), cps);
    }
}
