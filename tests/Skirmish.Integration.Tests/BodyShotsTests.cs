namespace Skirmish.Integration.Tests;

/// <summary>Other players' bodies in a real window under Xvfb: both teams side by side, a reload, a crouch, an aim up.</summary>
[Collection("Display")]
public class BodyShotsTests
{
    [XvfbFact]
    public void BothTeamsBodies_AndAReloadACrouchAndAnAimUp_AreDrawn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-bodies-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("BodyShots", ["--out", dir], timeoutSeconds: 240);
            Assert.True(code == 0, output);
            (int w, int h, byte[] px) Shot(string name) => PngReader.Read(Path.Combine(dir, name));
            var (w, h, teams) = Shot("body-teams.png");
            Assert.Equal((1280, 720), (w, h));
            // the counter-terrorist's blue uniform left of the middle; nothing on this map is that blue near the ground
            Assert.True(Pixels.Count(teams, w, 380, 300, 640, 700, (r, g, b) => b > r + 20 && b > g + 5 && b is > 40 and < 170) > 3000, "no blue body on the left");
            // where the terrorist stands, the picture differs from the next one, in which he has gone
            var (_, _, reload) = Shot("body-reloading.png");
            Assert.True(Pixels.Differing(teams, reload, w, 690, 320, 820, 500) > 5000, "no body on the right");
            foreach (var name in new[] { "body-crouching.png", "body-aiming-up.png" })
                Assert.True(Pixels.Differing(reload, Shot(name).px, w, 300, 250, 700, 700) > 2000, $"{name}: the body did not change its pose");
            Assert.Matches(@"draws: \d+", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
