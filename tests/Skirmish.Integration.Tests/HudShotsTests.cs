namespace Skirmish.Integration.Tests;

/// <summary>The head-up display in a real window under Xvfb at 1920 x 1080: a spawn, a fight, the scope, planting, the planted bomb, dead.</summary>
[Collection("Display")]
public class HudShotsTests
{
    private const int W = 1920, H = 1080;

    [XvfbFact]
    public void Spawn_Fight_Scope_Planting_PlantedBomb_AndDeath_AreDrawnWhereTheLayoutPutsThem()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-hud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("HudShots", ["--out", dir, "--width", W.ToString(), "--height", H.ToString()], timeoutSeconds: 240);
            Assert.True(code == 0, output);
            byte[] Shot(string name)
            {
                var (w, h, px) = PngReader.Read(Path.Combine(dir, $"hud-{name}-{W}x{H}.png"));
                Assert.Equal((W, H), (w, h));
                return px;
            }
            // the layout's units are 1.92 pixels here; rectangles below are in pixels from the top-left

            var spawn = Shot("spawn");
            // the shop icon's green ring over the buy window's line, the shield's countdown in light blue under it
            Assert.True(Pixels.Count(spawn, W, 874, 602, 1046, 775, (r, g, b) => g > 150 && r < 140 && b < 120) > 300, "no shop icon");
            Assert.True(Pixels.Count(spawn, W, 576, 917, 1344, 1013, (r, g, b) => b > 180 && r < 150 && g > 120) > 100, "no shield countdown");

            var fight = Shot("fight");
            Assert.Contains("75 HP", output);
            Assert.True(Pixels.Count(fight, W, 96, 965, 290, 1062, (r, g, b) => r > 220 && g > 190 && b < 150) > 150, "no yellow health line");
            Assert.True(Pixels.Count(fight, W, 528, 915, 912, 1014, (r, g, b) => g > 150 && r < 120 && b < 120) > 100, "no green money change");
            Assert.True(Pixels.Count(fight, W, 480, 160, 1440, 292, (r, g, b) => r > 110 && g < 70 && b < 70) > 500, "no kill word");
            // the arc of a hit from the left, white beside the cross
            // near white under the red screen's tint
            static bool White(int r, int g, int b) => r > 210 && g > 170 && b > 170 && Math.Abs(g - b) < 25;
            Assert.True(Pixels.Count(fight, W, 598, 415, 664, 666, White) > 300, "no hit arc on the left");
            Assert.True(Pixels.Count(fight, W, 1256, 415, 1322, 666, White) < 100, "an arc on the right as well");

            var scope = Shot("scope");
            // below the radar and the text rows of the top left
            Assert.True(Pixels.Count(scope, W, 0, 500, 380, H, (r, g, b) => r + g + b < 10) > 380 * (H - 530), "the sides are not black");

            var planting = Shot("planting");
            Assert.True(Pixels.Count(planting, W, 692, 684, 900, 697, (r, g, b) => r > 190 && g > 170 && b < 90) > 1500, "no planting bar");
            Assert.True(Pixels.Count(planting, W, 1080, 684, 1230, 697, (r, g, b) => r > 190 && g > 170 && b < 90) < 100, "the bar is fuller than the progress");

            var planted = Shot("planted");
            Assert.True(Pixels.Count(planted, W, 869, 58, 994, 155, (r, g, b) => r > 170 && g < 70 && b < 70) > 800, "no red bomb indicator");
            Assert.True(Pixels.Count(planted, W, 692, 684, 900, 697, (r, g, b) => r > 190 && g > 170 && b < 90) < 200, "the planting bar stayed");

            var dead = Shot("dead");
            Assert.True(Pixels.Count(dead, W, 110, 965, 290, 1062, (r, g, b) => r > 220 && g > 190 && b < 150) < 30, "a health line while dead");
            Assert.True(Pixels.Count(dead, W, 874, 602, 1046, 775, (r, g, b) => g > 150 && r < 140 && b < 120) > 300, "no shop icon while dead");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
