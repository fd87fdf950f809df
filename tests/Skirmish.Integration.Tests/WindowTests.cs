namespace Skirmish.Integration.Tests;

[Collection("Display")]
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
            // Xvfb draws with Mesa's software OpenGL: found out before the window opened, multisampling left off
            Assert.Matches(@"OpenGL renderer: .+ \(software\); 4x multisampling off", r.stdout);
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

    [XvfbFact]
    public void Window_MenuScene_DrawsTheLitWorldUnderTheTitle()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"skirmish-menu-{Guid.NewGuid():N}.png");
        try
        {
            var r = AppRunner.Run(["--scene", "Menu", "--frames", "30", "--width", "960", "--height", "540", "--screenshot", shot], underXvfb: true);
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
            // a shader that does not compile or a failed draw is logged as an error
            Assert.DoesNotContain("ERROR", r.stdout + r.stderr);
            var (w, h, px) = PngReader.Read(shot);
            Assert.Equal((960, 540), (w, h));
            // lit, shaded shapes on fogged ground: the lower half runs through many colours
            var lower = new HashSet<int>();
            for (var y = h / 2; y < h; y++)
                for (var x = 0; x < w; x += 3)
                {
                    var i = (y * w + x) * 4;
                    lower.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
                }
            Assert.True(lower.Count > 100, $"the world shows {lower.Count} colours");
            // the crates stand in the middle, lit warm brown
            var crates = 0;
            for (var y = h / 3; y < h * 2 / 3; y++)
                for (var x = w / 3; x < w * 2 / 3; x++)
                {
                    var i = (y * w + x) * 4;
                    if (px[i] > 90 && px[i] > px[i + 1] + 20 && px[i + 1] > px[i + 2] + 15) crates++;
                }
            Assert.True(crates > 500, $"crate pixels: {crates}");
            // the title band at the top is darker than the world below it
            Assert.True(Luma(px, w, 700, 20) < Luma(px, w, 700, 400));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static double Luma(byte[] px, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return 0.3 * px[i] + 0.59 * px[i + 1] + 0.11 * px[i + 2];
    }

    private static bool IsAmber(byte[] px, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return px[i] > 120 && px[i] > px[i + 1] && px[i + 1] > px[i + 2];
    }

    private static int CountLines(string text, string word) =>
        text.Split('\n').Count(l => l.Contains(word, StringComparison.OrdinalIgnoreCase));
}
