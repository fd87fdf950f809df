namespace Skirmish.Integration.Tests;

/// <summary>The effects in a real window under Xvfb: the plant, a blast, a flash's white-out and blur, the dead's drained view.</summary>
[Collection("Display")]
public class EffectShotsTests
{
    [XvfbFact]
    public void Plant_Blast_WhiteOut_AndDesaturation_AreDrawn_AndNoEffectCostsNoPass()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-effects-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("EffectShots", ["--out", dir], timeoutSeconds: 240);
            Assert.True(code == 0, output);
            (int w, int h, byte[] px) Shot(string name) => PngReader.Read(Path.Combine(dir, name));
            // without an effect the scene goes straight to the window; blinded, every frame goes through the passes
            Assert.Contains("post frames before any effect: 0", output);
            Assert.Matches(@"post frames while blinded: 1(4\d|50) of 150", output);
            Assert.Contains("bomb planted in a site: True", output);
            Assert.True(File.Exists(Path.Combine(dir, "effects-plant.png")));

            var (w, h, before) = Shot("effects-explosion-before.png");
            Assert.Equal((1280, 720), (w, h));
            var (_, _, blast) = Shot("effects-explosion.png");
            static bool Fire(int r, int g, int b) => r > 245 && g is > 110 and < 235 && b < 150;
            var fireBefore = Pixels.Count(before, w, h, Fire);
            var fireAfter = Pixels.Count(blast, w, h, Fire);
            Assert.True(fireAfter > fireBefore + 1500, $"no fireball: {fireBefore} -> {fireAfter} fiery pixels");

            // a blast at arm's length: the engine's white-out over the whole scene for a moment
            var (_, _, glare) = Shot("effects-glare.png");
            var paleGlare = Pixels.Count(glare, w, h - 120, (r, g, b) => Math.Min(r, Math.Min(g, b)) > 150);
            var paleScene = Pixels.Count(before, w, h - 120, (r, g, b) => Math.Min(r, Math.Min(g, b)) > 150);
            Assert.True(paleGlare > paleScene + w * h / 5, $"no glare: {paleScene} -> {paleGlare} pale pixels");

            var (_, _, white) = Shot("effects-whiteout.png");
            // 2.5 s after the flash the white is still over half strength: the picture is pale throughout
            var pale = Pixels.Count(white, w, h, (r, g, b) => Math.Min(r, Math.Min(g, b)) > 150);
            var paleBefore = Pixels.Count(before, w, h, (r, g, b) => Math.Min(r, Math.Min(g, b)) > 150);
            Assert.True(pale > w * h * 0.85 && pale > paleBefore * 2, $"not washed out: {paleBefore} -> {pale} pale pixels");
            // the interface is under the white too: the radar's dark disc at the top left is washed like the world
            var darkRadar = Pixels.Count(white, w, 20, 20, 180, 170, (r, g, b) => Math.Min(r, Math.Min(g, b)) < 100);
            Assert.True(darkRadar == 0, $"the radar shows through the white: {darkRadar} dark pixels");

            // the dead's view: colour drained from the world (the money readout in the corner keeps its own)
            var (_, _, grey) = Shot("effects-desaturation.png");
            var coloured = Pixels.Count(grey, w, h - 80, (r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 45);
            var colouredBefore = Pixels.Count(before, w, h - 80, (r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 45);
            Assert.True(colouredBefore > w * h / 3, $"the live view has too little colour to compare: {colouredBefore}");
            Assert.True(coloured < w * h / 50, $"still coloured: {coloured} pixels");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void Ironworks_StormyNight_FlashesTheSkyAndTheYard()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-storm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("EffectShots", ["--out", dir, "--storm"], timeoutSeconds: 180);
            Assert.True(code == 0, output);
            var (w, h, dark) = PngReader.Read(Path.Combine(dir, "effects-storm-dark.png"));
            var (_, _, lit) = PngReader.Read(Path.Combine(dir, "effects-storm.png"));
            // sky (top third) and ground (below the middle) both brighter in the flash
            var skyDark = Mean(dark, w, 0, h / 3);
            var skyLit = Mean(lit, w, 0, h / 3);
            var groundDark = Mean(dark, w, h * 2 / 3, h);
            var groundLit = Mean(lit, w, h * 2 / 3, h);
            Assert.True(skyLit > skyDark + 40, $"sky {skyDark:F0} -> {skyLit:F0}");
            Assert.True(groundLit > groundDark + 30, $"ground {groundDark:F0} -> {groundLit:F0}");
            // the bolt: a streak of near-white in the sky
            Assert.True(Pixels.Count(lit, w, h / 2, (r, g, b) => r > 230 && g > 230 && b > 240) > Pixels.Count(dark, w, h / 2, (r, g, b) => r > 230 && g > 230 && b > 240) + 300, "no bolt");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double Mean(byte[] px, int w, int y0, int y1)
    {
        long sum = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                sum += px[i] + px[i + 1] + px[i + 2];
            }
        return sum / 3.0 / ((y1 - y0) * (double)w);
    }
}
