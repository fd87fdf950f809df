namespace Skirmish.Integration.Tests;

/// <summary>The chat, the kill feed and the radar in a real window under Xvfb.</summary>
[Collection("Display")]
public class ChatShotsTests
{
    [XvfbFact]
    public void ChatKillFeedAndRadar_AreDrawn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-chat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("ChatShots", ["--out", dir, "--languages", "0,6"], timeoutSeconds: 180);
            Assert.True(code == 0, output);
            string Shot(string name) => Path.Combine(dir, name);

            var (w, h, en) = PngReader.Read(Shot("chat-english.png"));
            Assert.Equal((1280, 720), (w, h));
            var (_, _, ar) = PngReader.Read(Shot("chat-arabic.png"));
            // three chat rows of light text over their boxes, and the open input line
            foreach (var px in new[] { en, ar })
            {
                Assert.True(Pixels.Count(px, w, 0, 245, 300, 317, (r, g, b) => r > 140 && g > 140 && b > 140) > 150, "no chat rows");
                Assert.True(Pixels.Count(px, w, 45, 396, 250, 430, (r, g, b) => r > 200 && g > 150 && b < 110) > 100, "no input field frame");
            }
            Assert.True(Pixels.Differing(en, ar, w, 0, 245, 300, 317) > 200, "the Arabic rows read like the English ones");

            // the kill feed: white weapon icons and the red mark of the head shot, top right
            var (_, _, feed) = PngReader.Read(Shot("killfeed-english.png"));
            Assert.True(Pixels.Count(feed, w, 1080, 45, 1200, 122, (r, g, b) => r > 225 && g > 225 && b > 225) > 150, "no weapon icons");
            Assert.True(Pixels.Count(feed, w, 1150, 70, 1190, 98, (r, g, b) => r > 180 && g < 60 && b < 60) > 5, "no head-shot marker");

            // the radar: green mates, a red shooter and the red planted bomb, the white arrow in the middle
            var (_, _, radar) = PngReader.Read(Shot("radar-english.png"));
            Assert.True(Pixels.Count(radar, w, 15, 2, 185, 172, (r, g, b) => g > 180 && r < 120 && b < 130) > 40, "no mates");
            Assert.True(Pixels.Count(radar, w, 15, 2, 185, 172, (r, g, b) => r > 200 && g < 80 && b < 80) > 80, "no shooter or bomb");
            Assert.True(Pixels.Count(radar, w, 90, 77, 110, 97, (r, g, b) => r > 220 && g > 220 && b > 220) > 20, "no arrow");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
