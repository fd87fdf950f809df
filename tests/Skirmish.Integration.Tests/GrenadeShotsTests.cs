/*
 * Runs the GrenadeShots tool through ShotTool and judges it twice: by the lines it printed, then
 * by the pixels of the screenshots it saved in a temporary directory.
 */
namespace Skirmish.Integration.Tests;

/// <summary>Grenades in a real window under Xvfb: a spot, the grenade taken in hand, thrown, its blast, and a flash that blinds.</summary>
[Collection("Display")]
public class GrenadeShotsTests
{
    [XvfbFact]
    public void ASpotsGrenade_IsTakenThrownAndBlasts_AndAFlashFacedWhitesTheScreen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-grenades-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("GrenadeShots", ["--out", dir], timeoutSeconds: 240);
            Assert.True(code == 0, output);
            // These strings must match the tool's own output word for word, with "True" as C#
            // prints a bool.
            Assert.Contains("picked up: True", output);
            Assert.Contains("thrown: True, on the other client too: True", output);
            Assert.Contains("burst at the same point on both clients: True", output);
            Assert.Contains("blinded by the flash: True", output);
            foreach (var n in new[] { "grenades-spot.png", "grenades-hand.png" }) Assert.True(File.Exists(Path.Combine(dir, n)), n);

            var (w, h, flight) = PngReader.Read(Path.Combine(dir, "grenades-flight.png"));
            var (_, _, blast) = PngReader.Read(Path.Combine(dir, "grenades-blast.png"));
            // Strong red, middling green and low blue: (250, 180, 90) passes, while white fails on
            // green and blue.
            static bool Fire(int r, int g, int b) => r > 240 && g is > 100 and < 240 && b < 160;
            // Flame-coloured pixels already in the flight picture are subtracted, so the blast
            // itself has to bring more than 300.
            Assert.True(Pixels.Count(blast, w, h, Fire) > Pixels.Count(flight, w, h, Fire) + 300, "no fire where the grenade went off");
            var (_, _, white) = PngReader.Read(Path.Combine(dir, "grenades-flash.png"));
            // Testing the smallest channel demands that all three exceed 200, so a saturated
            // colour does not count as pale.
            var pale = Pixels.Count(white, w, h, (r, g, b) => Math.Min(r, Math.Min(g, b)) > 200);
            Assert.True(pale > w * h * 0.8, $"not whited out: {pale} pale pixels");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
