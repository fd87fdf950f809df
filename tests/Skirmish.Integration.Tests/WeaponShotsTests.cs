namespace Skirmish.Integration.Tests;

/// <summary>The weapons in a real window under Xvfb: rifle and flash, bullet holes, the scope, another player firing.</summary>
[Collection("Display")]
public class WeaponShotsTests
{
    [XvfbFact]
    public void Rifle_Holes_Scope_AndARemoteShooter_AreDrawn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-weapons-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("WeaponShots", ["--out", dir], timeoutSeconds: 180);
            Assert.True(code == 0, output);
            (int w, int h, byte[] px) Shot(string name) => PngReader.Read(Path.Combine(dir, name));

            var (w, h, rifle) = Shot("weapon-rifle-flash.png");
            Assert.Equal((1280, 720), (w, h));
            // the gun is dark in the lower right; the flash burns near-white over its muzzle
            Assert.True(Pixels.Count(rifle, w, 800, 500, 1280, 720, (r, g, b) => r + g + b < 120) > 20000, "no gun in the lower right");
            Assert.True(Pixels.Count(rifle, w, 560, 300, 900, 560, (r, g, b) => r > 240 && g > 200 && b > 120) > 40, "no muzzle flash");

            Assert.Contains("holes: ", output);
            var (_, _, holes) = Shot("weapon-bullet-holes.png");
            // dark marks on the wall around the cross
            Assert.True(Pixels.Count(holes, w, 560, 280, 720, 440, (r, g, b) => r + g + b < 110) > 30, "no bullet holes around the cross");

            var (_, _, scope) = Shot("weapon-sniper-scope.png");
            // black beyond the scope's circle, the world inside it (the radar and the text rows stay over the top left)
            Assert.True(Pixels.Count(scope, w, 0, 340, 250, 720, (r, g, b) => r + g + b < 10) > 250 * 360, "the sides are not black");
            Assert.True(Pixels.Count(scope, w, 420, 150, 860, 300, (r, g, b) => r + g + b > 90) > 10000, "nothing to see through the scope");

            var (_, _, remote) = Shot("weapon-remote-firing.png");
            Assert.True(Pixels.Count(remote, w, 0, 0, 1280, 560, (r, g, b) => r > 245 && g > 210 && b > 150) > 15, "no flash from the other player");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
