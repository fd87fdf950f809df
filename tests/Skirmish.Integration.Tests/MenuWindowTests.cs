
/*
 * Drives the app's menu by running a click script and judges each run by its exit code and the
 * text it printed. Both tests go through ClickThrough, which repeats a run only when the display
 * was lost, and each attempt gets its own config directory. The join test first starts a server
 * and a headless host on a free port, then passes the same port to the script.
 */
namespace Skirmish.Integration.Tests;

/// <summary>The menu of a real window under Xvfb, played with the mouse (xdotool) as a player would.</summary>
[Collection("Display")]
public class MenuWindowTests
{
    private static bool HasXdotool => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    private static (int code, string output) ClickThrough(params string[] args)
    {
        // At most three attempts: a success, the third result, or a failure with the display
        // intact is returned at once, so a genuine failure is not hidden by a retry.
        for (int attempt = 1; ; attempt++)
        {
            var r = ClickThroughOnce(args);
            if (r.code == 0 || attempt == 3 || !AppRunner.LostItsDisplay(r.output)) return r;
        }
    }

    private static (int code, string output) ClickThroughOnce(string[] args)
    {
        var config = Path.Combine(Path.GetTempPath(), "skirmish-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        try
        {
            var script = Path.Combine(AppContext.BaseDirectory, "MenuClickThrough.sh");
            // The script takes the mode first, then the app and config paths, then whatever
            // followed the mode, such as the server to join.
            return AppRunner.RunScript(script, [args[0], AppRunner.AppDll, config, .. args[1..]], timeoutSeconds: 420);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [XvfbFact]
    public void Clicks_FromTheMenu_ThroughCreateRoom_IntoASpawnedPlayer()
    {
        Assert.True(HasXdotool, "xdotool is missing (.ci/run installs it)");
        var (code, output) = ClickThrough("create");
        Assert.True(code == 0 && output.Contains("SPAWNED"), output);
    }

    [XvfbFact]
    public void Clicks_JoinOnTheRoomListRow_OfARoomAHeadlessPlayerCreated()
    {
        Assert.True(HasXdotool, "xdotool is missing (.ci/run installs it)");
        var port = FreeUdpPort();
        var server = AppRunner.Start(["--dedicated", "--port", port.ToString(), "--seconds", "400"]);
        var host = AppRunner.Start(["--headless", "--server", "127.0.0.1:" + port, "--quickplay", "TestMap", "TDM", "--name", "host", "--seconds", "400"]);
        try
        {
            var (code, output) = ClickThrough("join", "127.0.0.1:" + port);
            Assert.True(code == 0 && output.Contains("JOINED"), output);
            // the room the headless player made, not one of its own
            Assert.Contains("Player spawned in room 'TestMap TDM'", output);
        }
        finally
        {
            host.Stop();
            server.Stop();
        }
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose an unused port; disposing the socket on return releases it
        // for the server to bind.
        using var u = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}
