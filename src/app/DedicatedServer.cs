using System.Diagnostics;
using Skirmish.Game;
using Skirmish.Net;

namespace Skirmish.App;

/// <summary>The dedicated room server: headless, no window or audio library touched, stops cleanly on Ctrl-C.</summary>
internal static class DedicatedServer
{
    public static int Run(int port, TextWriter output, CancellationToken external = default, TimeSpan? statusEvery = null, TimeSpan? runFor = null)
    {
        RoomServer server;
        try
        {
            server = NetworkSetup.StartServer(port);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            output.WriteLine($"Room server cannot listen on port {port}: {e.Message}");
            return 1;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(external);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        output.WriteLine($"Room server {NetworkSetup.NetworkVersion} listening on UDP port {server.Port}. Ctrl-C stops it.");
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
                output.WriteLine(StatusLine(server.Status));
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            server.Stop();
            server.Dispose();
            output.WriteLine("Room server stopped.");
        }
        return 0;
    }

    public static string StatusLine(ServerStatus s) =>
        $"{DateTime.UtcNow:HH:mm:ss} rooms {s.Rooms}, players {s.Players}, connections {s.Connections}, " +
        $"messages/s {s.ReceivedPerSecond:0} in {s.RelayedPerSecond:0} relayed, dropped {s.MessagesDropped}";
}
