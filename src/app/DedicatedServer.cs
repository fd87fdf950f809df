using System.Diagnostics;
using Skirmish.Game;
using Skirmish.Net;

namespace Skirmish.App;

/// <summary>The dedicated room server: headless, no window or audio library touched, stops cleanly on Ctrl-C.</summary>
internal static class DedicatedServer
{
    /// <param name="directory">The deployment's store (redis://HOST:PORT); null: the server is alone.</param>
    public static int Run(int port, TextWriter output, TimeSpan? statusEvery = null, TimeSpan? runFor = null,
        string? directory = null, string? publicAddress = null, bool lanAnnounce = false, CancellationToken external = default)
    {
        RoomServer server;
        IRoomDirectory? shared = null;
        string? address = null;
        try
        {
            // the address given to other servers' clients names the port, so it must be known before listening
            if (directory != null && port == 0) port = FreeUdpPort();
            if (directory != null) shared = DeploymentSetup.Join(directory, publicAddress, port, output, out address);
            server = NetworkSetup.StartServer(port, directory: shared);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            shared?.Dispose();
            output.WriteLine($"Room server cannot listen on port {port}: {e.Message}");
            return 1;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(external);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        output.WriteLine($"Room server {NetworkSetup.NetworkVersion} listening on UDP port {server.Port}. Ctrl-C stops it.");
        if (shared != null)
            output.WriteLine($"In the deployment of {DeploymentSetup.Redact(directory!)}; clients are sent here at {address}.");
        LanResponder? lan = null;
        if (lanAnnounce)
        {
            try
            {
                lan = new LanResponder(Environment.MachineName, server.Port, NetworkSetup.NetworkVersion) { answerOtherMachines = true };
                output.WriteLine($"Answering LAN searches on UDP port {lan.discoveryPort}.");
            }
            catch (InvalidOperationException e)
            {
                output.WriteLine(e.Message);
            }
        }
        using var lanLifetime = lan;
        var interval = statusEvery ?? TimeSpan.FromSeconds(30);
        var sw = Stopwatch.StartNew();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var wait = interval;
                if (runFor is { } limit)
                {
                    var left = limit - sw.Elapsed;
                    if (left <= TimeSpan.Zero) break;
                    if (left < wait) wait = left;
                }
                if (stop.Token.WaitHandle.WaitOne(wait)) break;
                output.WriteLine(StatusLine(server.Status, shared?.View, server.Redirects));
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            server.Stop();
            server.Dispose();
            // after the server: its rooms are closed, so leaving removes them from the directory at once
            shared?.Dispose();
            output.WriteLine("Room server stopped.");
        }
        return 0;
    }

    public static string StatusLine(ServerStatus s, DirectoryView? deployment = null, long redirects = 0) =>
        $"{DateTime.UtcNow:HH:mm:ss} rooms {s.Rooms}, players {s.Players}, connections {s.Connections}, " +
        $"messages/s {s.ReceivedPerSecond:0} in {s.RelayedPerSecond:0} relayed, dropped {s.MessagesDropped}" +
        (deployment == null ? "" : deployment.Online
            ? $"; deployment: {Count(deployment.Servers.Count, "other server")}, {Count(deployment.Rooms.Count, "room")} there, {Count((int)redirects, "client")} sent on"
            : "; deployment: directory unreachable, own rooms only");

    private static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";

    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
