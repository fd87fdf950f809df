using Skirmish.App;

namespace Skirmish.Integration.Tests;

public class AppTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--width", "abc")]
    [InlineData("--height", "99999")]
    [InlineData("--screenshot")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("stray")]
    [InlineData("--scene")]
    public void Options_BadArguments_GiveOneLineError(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error, out var usage));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
        Assert.Contains("--headless", usage);
    }

    [Fact]
    public void Options_GoodArguments_AreApplied()
    {
        var o = AppOptions.Parse(["--headless", "--frames", "12", "--seconds=2.5", "--width", "800", "--height", "600", "--fps", "0"], out var error, out _);
        Assert.Null(error);
        Assert.True(o!.headless);
        Assert.Equal(12, o.frames);
        Assert.Equal(2.5, o.seconds);
        Assert.Equal((800, 600), (o.width, o.height));
        Assert.Equal(0, o.fps);
    }

    [Fact]
    public void App_BadArgument_ExitsWithCode2_ErrorLineAndUsage()
    {
        var r = AppRunner.Run(["--frames", "nope"]);
        Assert.Equal(2, r.exitCode);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Skirmish: --frames:", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("usage:"));
    }

    [Fact]
    public void App_Headless_RunsWithoutADisplay_AndWritesItsLog()
    {
        // with no display at all, touching the window library would crash the process
        var r = AppRunner.Run(["--headless", "--frames", "20", "--fps", "0"], withoutDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("(headless)", r.stdout);
        Assert.DoesNotContain("audio", r.stdout + r.stderr, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("(headless)", File.ReadAllText(Path.Combine(r.configFolder, "skirmish.log")));
    }

    [Fact]
    public void App_UnknownScene_ExitsWithCode2()
    {
        var r = AppRunner.Run(["--headless", "--scene", "Nowhere", "--frames", "1"]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("no scene 'Nowhere'", r.stderr);
    }

    [Fact]
    public void App_Windowed_WithoutADisplay_ExplainsAndFailsCleanly()
    {
        var r = AppRunner.Run(["--frames", "5"], withoutDisplay: true);
        Assert.Equal(1, r.exitCode);
        Assert.Contains("cannot open a window", r.stderr);
        Assert.Contains("--headless", r.stderr);
    }
}
