using System.Diagnostics;
using Skirmish.Game;
using Skirmish.Net;

namespace Skirmish.App;

/// <summary>The dedicated room server: headless, no window or audio library touched, stops cleanly on Ctrl-C.</summary>
internal static class DedicatedServer
{
    /// <param name="directory">The deployment's store (redis://HOST:PORT); null: the server is alone.</param>
    public static int Run(int port, TextWriter output, TimeSpan? statusEvery = null, TimeSpan? runFor = null,
        string? directory = null, string? publicAddress = null, bool lanAnnounce = false, int bots = 0, BotSkill botSkill = BotSkill.Normal,
        CancellationToken external = default)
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
        ServerBots? serverBots = null;
        if (bots > 0)
        {
            var log = new Skirmish.Platform.Log { WriteToConsole = false };
            var botPort = server.Port;
            var botNumber = 0;
            serverBots = new ServerBots(new RoomClient(new UdpClientTransport("127.0.0.1", botPort)), NetworkSetup.NetworkVersion,
                _ => new RoomClient(new UdpClientTransport("127.0.0.1", botPort, NetworkSetup.BotUdp(botNumber++))), bots, log)
            {
                skill = botSkill,
                contentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            };
            output.WriteLine($"Up to {bots} bots ({botSkill}) fill every room people play in.");
        }
        try
        {
            var nextStatus = interval;
            while (!stop.IsCancellationRequested)
            {
                if (runFor is { } limit && sw.Elapsed >= limit) break;
                // with bots the server runs their games at 60 frames a second; without, it only wakes for the status line
                var wait = serverBots != null ? TimeSpan.FromSeconds(1.0 / 60) : nextStatus - sw.Elapsed;
                if (runFor is { } l && l - sw.Elapsed < wait) wait = l - sw.Elapsed;
                if (wait > TimeSpan.Zero && stop.Token.WaitHandle.WaitOne(wait)) break;
                serverBots?.Step(1f / 60f);
                if (sw.Elapsed >= nextStatus)
                {
                    nextStatus += interval;
                    output.WriteLine(StatusLine(server.Status, shared?.View, server.Redirects) + (serverBots != null ? $", bots {serverBots.botCount}" : ""));
                }
            }
        }
        finally
        {
            serverBots?.Dispose();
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
