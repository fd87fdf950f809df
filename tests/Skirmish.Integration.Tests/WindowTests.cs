namespace Skirmish.Integration.Tests;

public class WindowTests
{
    [XvfbFact]
    public void Window_ThreeSeconds_ScreenshotShowsTheSplash()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"skirmish-splash-{Guid.NewGuid():N}.png");
        try
        {
            var r = AppRunner.Run(["--seconds", "3", "--screenshot", shot], underXvfb: true);
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
            Assert.Contains("(windowed)", r.stdout);
            // one warning about sound at most
            Assert.True(CountLines(r.stdout + r.stderr, "sound") <= 1);

            var (w, h, px) = PngReader.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            int bright = 0, amber = 0, dark = 0;
            var colours = new HashSet<int>();
            for (var i = 0; i < w * h; i++)
            {
                int r8 = px[i * 4], g8 = px[i * 4 + 1], b8 = px[i * 4 + 2];
                colours.Add(r8 << 16 | g8 << 8 | b8);
                var lum = (0.3 * r8 + 0.59 * g8 + 0.11 * b8) / 255;
                if (lum > 0.6) bright++;
                if (lum < 0.15) dark++;
                if (r8 > 120 && r8 > g8 + 25 && g8 > b8 + 25) amber++;
            }
            // a dark field with a pale title and an amber emblem, not a blank or flat frame
            Assert.True(colours.Count > 500, $"only {colours.Count} colours");
            Assert.True(dark > w * h / 2, $"dark pixels: {dark}");
            Assert.True(bright > w * h / 200, $"bright pixels: {bright}");
            Assert.True(amber > w * h / 100, $"amber pixels: {amber}");
            // the emblem's star sits in the upper middle
            Assert.True(IsAmber(px, w, 640, 233), "no emblem above the centre");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static bool IsAmber(byte[] px, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return px[i] > 120 && px[i] > px[i + 1] && px[i + 1] > px[i + 2];
    }

    private static int CountLines(string text, string word) =>
        text.Split('\n').Count(l => l.Contains(word, StringComparison.OrdinalIgnoreCase));
}
