namespace Skirmish.Integration.Tests;

/// <summary>The selection and scoreboard windows in a real window under Xvfb, in English and Arabic.</summary>
[Collection("Display")]
public class ScoreboardShotsTests
{
    [XvfbFact]
    public void SelectionAndScoreboard_InEnglishAndArabic()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("ScoreboardShots", ["--out", dir, "--languages", "0,6"], timeoutSeconds: 120);
            Assert.True(code == 0, output);
            string Shot(string name) => Path.Combine(dir, name);

            foreach (var lang in new[] { "english", "arabic" })
            {
                var (w, h, sel) = PngReader.Read(Shot($"scoreboard-selection-{lang}.png"));
                Assert.Equal((1280, 720), (w, h));
                // the team-1 face is blue, the team-2 face yellow
                var (r1, g1, b1) = Pixel(sel, w, 460, 300);
                Assert.True(b1 > r1 + 40 && b1 > g1, $"team-1 face: {r1},{g1},{b1}");
                Assert.True(Pixels.Count(sel, w, 645, 210, 995, 456, (r, g, b) => r > 200 && g > 180 && b < 80) > 2000, "no yellow emblem");

                var (_, _, board) = PngReader.Read(Shot($"scoreboard-board-{lang}.png"));
                // a dark translucent panel over the lighter yard, with light text on it
                Assert.True(Luma(board, w, 640, 500) < 0.12, "the panel is not dark");
                // beside the clock at the top, which has a dark plate of its own, and right of the radar
                Assert.True(Luma(board, w, 300, 40) > 0.3, "the backdrop is not lighter than the panel");
                Assert.True(Pixels.Count(board, w, 230, 225, 1040, 420, (r, g, b) => r > 200 && g > 200 && b > 200) > 300, "no readable rows");
                // the red dead marks
                Assert.True(Pixels.Count(board, w, 636, 225, 680, 420, (r, g, b) => r > 150 && g < 110 && b < 120) > 10, "no dead marks");
            }

            // the leave button speaks the language; the literal column titles do not change
            var (_, _, en) = PngReader.Read(Shot("scoreboard-board-english.png"));
            var (_, _, ar) = PngReader.Read(Shot("scoreboard-board-arabic.png"));
            Assert.True(Pixels.Differing(en, ar, 1280, 712, 137, 798, 173) > 50, "the leave button reads the same in both languages");
            Assert.True(Pixels.Differing(en, ar, 1280, 470, 192, 610, 222) < 20, "the column titles changed");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }


    private static (int r, int g, int b) Pixel(byte[] px, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static double Luma(byte[] px, int w, int x, int y)
    {
        var (r, g, b) = Pixel(px, w, x, y);
        return (0.3 * r + 0.59 * g + 0.11 * b) / 255;
    }
}
