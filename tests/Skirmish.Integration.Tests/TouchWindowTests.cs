using System.Globalization;

namespace Skirmish.Integration.Tests;

/// <summary>The touch controls and quick taps in a real window under Xvfb.</summary>
[Collection("Display")]
public class TouchWindowTests
{
    /// <summary>
    /// Screenshots go to $SKIRMISH_TOUCH_SHOTS when it names a folder (to look at them), else to a temporary file
    /// removed afterwards.
    /// </summary>
    private static string ShotPath(int w, int h)
    {
        var keep = Environment.GetEnvironmentVariable("SKIRMISH_TOUCH_SHOTS");
        return string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), $"skirmish-touch-{Guid.NewGuid():N}.png") : Path.Combine(keep, $"touch-{w}x{h}.png");
    }

    [XvfbTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    // the window runs for 20 s of wall-clock time: a loaded machine takes half of it to reach the spawn
    public void WithTouch_AMatchShowsTheStickAndTheButtons_ScaledToTheScreen(int w, int h)
    {
        var shot = ShotPath(w, h);
        try
        {
            var r = AppRunner.Run(["--quickplay", "TestMap", "TDM", "--touch", "--bot", "wait 60", "--width", w.ToString(CultureInfo.InvariantCulture),
                "--height", h.ToString(CultureInfo.InvariantCulture), "--no-msaa", "--seconds", "20", "--screenshot", shot], underXvfb: true, timeoutSeconds: 150);
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
            Assert.Contains("Player spawned", r.stdout);
            var (pw, ph, px) = PngReader.Read(shot);
            Assert.Equal((w, h), (pw, ph));
            // overlay pixels: the longer side is 1000; y counts from the bottom
            var k = w / 1000f;
            (int r, int g, int b) At(float x, float y)
            {
                var i = ((h - 1 - (int)(y * k)) * w + (int)(x * k)) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }
            // the fire button's cartridge (white) at the centre of its symbol, and the stick's light knob
            var cartridge = At(710.5f, 144.5f);
            Assert.True(cartridge is { r: > 215, g: > 215, b: > 215 }, $"fire symbol {cartridge}");
            var knob = At(153.75f, 167.5f);
            Assert.True(knob.r > 140 && Math.Abs(knob.r - knob.b) < 30, $"knob {knob}");
            // the ring's rim, just inside its edge on the left
            var rim = At(48.75f + 210f * 0.03f, 167.5f);
            Assert.True(rim is { r: > 170, g: > 170, b: > 170 }, $"ring rim {rim}");
        }
        finally
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SKIRMISH_TOUCH_SHOTS"))) File.Delete(shot);
        }
    }

    [XvfbFact]
    public void TouchShots_EveryButton_TheEditorsMove_AndTheLeftHandedMirror()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-touchshots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = ShotTool.Run("TouchShots", ["--out", dir, "--map", "TestMap", "--width", "1280", "--height", "720"], timeoutSeconds: 240);
            Assert.True(code == 0, output);
            (int r, int g, int b) At(byte[] px, float x, float y)
            {
                var i = ((719 - (int)(y * 1.28f)) * 1280 + (int)(x * 1.28f)) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }
            // the carrier's bomb button: a white symbol on a red face, right of the switch button
            var (_, _, all) = PngReader.Read(Path.Combine(dir, "touch-buttons-1280x720.png"));
            var face = At(all, 744.1f, 14f);
            Assert.True(face.r > face.g + 25, $"bomb button face {face}");
            // the fire button dragged 80 left and 48 up and made 1.3 times as big: its symbol is lit while chosen
            var (_, _, edit) = PngReader.Read(Path.Combine(dir, "touch-editor-1280x720.png"));
            var chosen = At(edit, 630.6f, 190.4f);
            Assert.True(chosen.r > 200 && chosen.g > 160 && chosen.b < 110, $"chosen fire symbol {chosen}");
            // mirrored, and white again once the editing is done
            var (_, _, left) = PngReader.Read(Path.Combine(dir, "touch-lefthanded-1280x720.png"));
            var mirrored = At(left, 1000f - 630.6f, 190.4f);
            Assert.True(mirrored is { r: > 215, g: > 215, b: > 215 }, $"mirrored fire symbol {mirrored}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void TapsShorterThanAFrame_ClickThroughTheMenu()
    {
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is missing (.ci/run installs it)");
        var config = Path.Combine(Path.GetTempPath(), "skirmish-tap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        try
        {
            var script = Path.Combine(AppContext.BaseDirectory, "QuickClick.sh");
            for (var attempt = 1; ; attempt++)
            {
                var (code, output) = AppRunner.RunScript(script, [AppRunner.AppDll, config], timeoutSeconds: 300);
                // another virtual display took the same number: the machine's fault, not the game's
                if (attempt < 3 && code != 0 && AppRunner.LostItsDisplay(output)) continue;
                Assert.True(code == 0 && output.Contains("JOINING", StringComparison.Ordinal), output);
                break;
            }
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }
}
