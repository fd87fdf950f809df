namespace Skirmish.Integration.Tests;

/// <summary>The buy menu's sections in a real window under Xvfb, in English and Arabic.</summary>
[Collection("Display")]
public class BuyMenuShotsTests
{
    private static readonly string[] Sections = ["Secondary", "HalfPrimary", "Primary", "ShotGuns", "Sniper", "Special"];

    [XvfbFact]
    public void EverySection_InEnglishAndArabic_ShowsPricesAndWhatTheMoneyDoesNotCover()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-buy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // the bare test map behind a drawn yard: a shipped map takes minutes on software OpenGL
            var (code, output) = ShotTool.Run("BuyMenuShots", ["--out", dir, "--languages", "0,6", "--money", "1600", "--map", "TestMap"], timeoutSeconds: 240);
            Assert.True(code == 0, output);
            foreach (var lang in new[] { "english", "arabic" })
            {
                foreach (var section in Sections)
                {
                    var (w, h, px) = PngReader.Read(Path.Combine(dir, $"buymenu-{section}-{lang}.png"));
                    Assert.Equal((1280, 720), (w, h));
                    // the dark window over the lighter yard
                    Assert.True(Luma(px, w, 640, 580) < 0.15, $"{section}: no window");
                    Assert.True(Luma(px, w, 100, 100) > 0.3, $"{section}: no backdrop");
                }
                // with 1600 $ the snipers' prices are red (too dear), the pistols' green
                var (_, _, snipers) = PngReader.Read(Path.Combine(dir, $"buymenu-Sniper-{lang}.png"));
                Assert.True(Pixels.Count(snipers, 1280, 765, 220, 845, 570, (r, g, b) => r > 170 && g < 120 && b < 130) > 50, "no red prices");
                var (_, _, pistols) = PngReader.Read(Path.Combine(dir, $"buymenu-Secondary-{lang}.png"));
                Assert.True(Pixels.Count(pistols, 1280, 765, 290, 845, 570, (r, g, b) => g > 170 && r < 120 && b < 140) > 50, "no green prices");
            }
            // after the purchases (0 $ left) a head shot pays: the display's amount (lower left) is green, the word dark red
            var (_, _, kill) = PngReader.Read(Path.Combine(dir, "buymenu-kill-english.png"));
            Assert.True(Pixels.Count(kill, 1280, 352, 650, 608, 707, (r, g, b) => g > 170 && r < 120) > 30, "no green money after the kill");
            Assert.True(Pixels.Count(kill, 1280, 320, 105, 960, 200, (r, g, b) => r > 120 && g < 60 && b < 60) > 80, "no kill word");

            var (_, _, en) = PngReader.Read(Path.Combine(dir, "buymenu-Secondary-english.png"));
            var (_, _, ar) = PngReader.Read(Path.Combine(dir, "buymenu-Secondary-arabic.png"));
            Assert.True(Pixels.Differing(en, ar, 1280, 435, 220, 555, 572) > 200, "the section buttons read the same in both languages");
            // the weapon rows (names, pictures, prices) do not depend on the language
            Assert.True(Pixels.Differing(en, ar, 1280, 596, 292, 845, 568) < 40, "the weapon rows changed with the language");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }


    private static double Luma(byte[] px, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (0.3 * px[i] + 0.59 * px[i + 1] + 0.11 * px[i + 2]) / 255;
    }
}
