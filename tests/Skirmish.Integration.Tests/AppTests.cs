/*
 * Tests the program from its command line, at two levels. The option tests call AppOptions.Parse
 * in this process; the App tests start the built game through AppRunner and judge it by exit code,
 * printed text and the log in its own config folder. Code 0 is a normal end, 1 a missing or lost
 * server or a window that cannot open, and 2 arguments, a map or a scene that cannot be used.
 * Tests with several processes wait for printed lines, not fixed delays, before the next step.
 */
using System.Text.RegularExpressions;
using Skirmish.App;

namespace Skirmish.Integration.Tests;

public class AppTests
{
    /// <summary>
    /// The rows cover unknown, missing, malformed and out-of-range values, and options refused in
    /// combination. For example, port 70000 is above the limit of 65535, --quickplay with only a
    /// map lacks its mode, and --directory is refused here without --dedicated.
    /// </summary>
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
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:70000")]
    [InlineData("--port", "-3")]
    [InlineData("--quickplay", "TestMap")]
    [InlineData("--quickplay", "TestMap", "CTF")]
    [InlineData("--dedicated", "--quickplay", "TestMap", "TDM")]
    [InlineData("--name", "")]
    [InlineData("--directory", "redis://127.0.0.1:6379")]
    [InlineData("--dedicated", "--directory", "http://127.0.0.1:6379")]
    [InlineData("--dedicated", "--directory", "redis://127.0.0.1:99999")]
    [InlineData("--dedicated", "--directory", "redis://")]
    [InlineData("--dedicated", "--public-address", "10.0.0.5")]
    [InlineData("--dedicated", "--directory", "redis://h", "--public-address", "a b")]
    [InlineData("--lan-announce")]
    public void Options_BadArguments_GiveOneLineError(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error, out var usage));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
        // The usage text is filled in on failure too, so the caller can print it with the error.
        Assert.Contains("--headless", usage);
    }

    [Fact]
    public void Options_GoodArguments_AreApplied()
    {
        // A value may be the next argument or follow an equals sign, as in --seconds=2.5. A frame
        // rate of 0 is accepted, unlike --frames 0.
        var o = AppOptions.Parse(["--headless", "--frames", "12", "--seconds=2.5", "--width", "800", "--height", "600", "--fps", "0"], out var error, out _);
        Assert.Null(error);
        Assert.True(o!.headless);
        Assert.Equal(12, o.frames);
        Assert.Equal(2.5, o.seconds);
        Assert.Equal((800, 600), (o.width, o.height));
        Assert.Equal(0, o.fps);
    }

    [Theory]
    [InlineData("TDM", "TDM")]
    [InlineData("ffa", "FREE FOR ALL")]
    [InlineData("FREE FOR ALL", "FREE FOR ALL")]
    public void Options_QuickplayAndServer_AreApplied(string mode, string expected)
    {
        // The brackets keep the colons of the IPv6 address apart from the port, and are gone from
        // serverHost. The mode is stored in one spelling, so ffa becomes FREE FOR ALL.
        var o = AppOptions.Parse(["--quickplay", "TestMap", mode, "--server", "[::1]:27960", "--name", "Ayşe"], out var error, out _);
        Assert.Null(error);
        Assert.Equal(("TestMap", expected), (o!.quickplayMap, o.quickplayMode));
        Assert.Equal(("::1", 27960), (o.serverHost, o.serverPort));
        Assert.Equal("Ayşe", o.playerName);
    }

    [Fact]
    public void App_DedicatedServer_HostsTwoQuickPlayClients()
    {
        // Port 0 lets the system choose a free port, so runs side by side do not collide. The 120
        // seconds only bound the run if nothing stops it.
        var server = AppRunner.Start(["--dedicated", "--port", "0", "--seconds", "120"]);
        // This blocks until the server prints its port, so no client starts before it is
        // listening.
        var port = ServerPort(server);
        try
        {
            var alice = AppRunner.Start(["--headless", "--server", $"127.0.0.1:{port}", "--quickplay", "TestMap", "TDM", "--name", "alice", "--seconds", "120"]);
            var bobRun = AppRunner.Start(["--headless", "--server", $"127.0.0.1:{port}", "--quickplay", "TestMap", "TDM", "--name", "bob", "--seconds", "120"]);
            alice.WaitForLine(new Regex("Joined the room"));
            // Both joins are awaited before either client is stopped, so no interrupt arrives
            // before its client has joined.
            bobRun.WaitForLine(new Regex("Joined the room"));
            var bob = bobRun.Stop(30);
            var a = alice.Stop(30);
            Assert.True(bob.exitCode == 0, bob.stderr);
            Assert.True(a.exitCode == 0, a.stderr);
            Assert.Contains("Joined the room", bob.stdout);
            Assert.Contains("Joined the room", a.stdout);
        }
        finally
        {
            // The server is stopped in finally so that it does not outlive a failed client check.
            // Stop also waits for the output to end, so the closing line is there to test.
            var s = server.Stop();
            Assert.Contains($"listening on UDP port {port}", s.stdout);
            Assert.Contains("Room server stopped.", s.stdout);   // Ctrl-C stops it cleanly
            Assert.Equal(0, s.exitCode);
        }
    }

    [Theory]
    [InlineData("no map 'Atlantis'", "--quickplay", "Atlantis", "TDM")]
    // a map needs a room: without one it would be a black screen
    [InlineData("is a map", "--scene", "Sandport")]
    [InlineData("is a map", "--scene", "sandport")]
    public void App_AMapItCannotPlay_ExitsWithCode2_BeforeListening_WithTheUsageAndInTheLog(string reason, params string[] args)
    {
        var r = AppRunner.Run(["--headless", .. args, "--frames", "1"]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(reason, r.stderr);
        Assert.Contains("--quickplay MAP MODE", r.stderr);
        // The map has to be refused before a room is opened, so neither stream may show a
        // listening server.
        Assert.DoesNotContain("room server listening", r.stdout + r.stderr);
        Assert.Contains(reason, File.ReadAllText(Path.Combine(r.configFolder, "skirmish.log")));
    }

    [Fact]
    public void App_MapNamesAreNotCaseSensitive()
    {
        var r = AppRunner.Run(["--headless", "--quickplay", "testmap", "tdm", "--seconds", "4"]);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("Joined the room.", r.stdout);
    }

    [Fact]
    public void App_HeadlessQuickplay_NoServerThere_EndsWithCode1AndSaysSo()
    {
        var port = FreeUdpPort();
        var r = AppRunner.Run(["--headless", "--server", $"127.0.0.1:{port}", "--quickplay", "TestMap", "TDM", "--seconds", "40"], timeoutSeconds: 40);
        Assert.Equal(1, r.exitCode);
        Assert.Contains("Could not connect to the server.", r.stderr);
    }

    [Fact]
    public void App_HeadlessQuickplay_ServerStopsMidMatch_EndsWithCode1()
    {
        var server = AppRunner.Start(["--dedicated", "--port", "0", "--seconds", "120"]);
        var port = ServerPort(server);
        var alice = AppRunner.Start(["--headless", "--server", $"127.0.0.1:{port}", "--quickplay", "TestMap", "TDM", "--name", "alice", "--seconds", "120"]);
        alice.WaitForLine(new Regex("Joined the room"));
        Assert.Equal(0, server.Stop().exitCode);
        // Wait sends no signal, so alice has to notice the loss and end by herself, well before
        // her own limit of 120 seconds.
        var a = alice.Wait(30);
        Assert.Equal(1, a.exitCode);
        Assert.Contains("Joined the room", a.stdout);
        Assert.Contains("Not connected to the server.", a.stderr);
    }

    /// <summary>The port a server started on port 0 took, as it prints it.</summary>
    private static int ServerPort(AppRunner.Running server) =>
        int.Parse(server.WaitForLine(new Regex(@"listening on UDP port (\d+)")).Groups[1].Value);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket closes on return, so the
    /// caller gets a port where no server of its own is listening.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var u = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void App_BadArgument_ExitsWithCode2_ErrorLineAndUsage()
    {
        var r = AppRunner.Run(["--frames", "nope"]);
        Assert.Equal(2, r.exitCode);
        // Empty lines are dropped so that the first entry is the first line with text, which must
        // be the error.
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
        // Both streams are searched in any letter case, so a headless run that reports anything
        // about audio fails here.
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
        // The arguments are valid, so this is a failure to run and gives code 1, not 2. The
        // message also has to name --headless as the way to run without a window.
        var r = AppRunner.Run(["--frames", "5"], withoutDisplay: true);
        Assert.Equal(1, r.exitCode);
        Assert.Contains("cannot open a window", r.stderr);
        Assert.Contains("--headless", r.stderr);
    }
}
