using System.Diagnostics;
using Skirmish.Net;

namespace Skirmish.Bench.Net;

/// <summary>
/// "handover": three players in a room of a running server (127.0.0.1); the master's link dies without a word
/// (its client is simply no longer pumped) and the time until the others see a new master is measured.
/// <c>handover --port P [--runs 3] [--version v2.7.7]</c>
/// </summary>
internal static class HandOverScenario
{
    public static int Run(string[] args)
    {
        int port = int.Parse(NetCommands.Arg(args, "--port", "27960"));
        int runs = int.Parse(NetCommands.Arg(args, "--runs", "3"));
        string version = NetCommands.Arg(args, "--version", "v2.7.7");
        var udp = UdpSettings.Default with { ManualMode = true };
        for (int run = 0; run < runs; run++)
        {
            var clients = Enumerable.Range(0, 3).Select(i => new RoomClient(new UdpClientTransport("127.0.0.1", port, udp)) { NickName = " h" + i + " " }).ToList();
            void Pump(IEnumerable<RoomClient> cs, Func<bool> until, double limit)
            {
                var sw = Stopwatch.StartNew();
                while (!until() && sw.Elapsed.TotalSeconds < limit) { foreach (var c in cs) c.Poll(); Thread.Sleep(2); }
            }
            foreach (var c in clients) c.Connect(version);
            Pump(clients, () => clients.All(c => c.IsConnected), 5);
            string room = "handover-" + run + "-" + Environment.ProcessId;
            foreach (var c in clients) { c.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 4 }); Pump(clients, () => c.InRoom, 5); }
            Pump(clients, () => clients.All(c => c.PlayerList.Count == 3), 5);
            Pump(clients, () => false, 3);
            var master = clients.First(c => c.IsMasterClient);
            var others = clients.Where(c => c != master).ToList();
            var lost = Stopwatch.StartNew();
            Pump(others, () => others.All(c => c.MasterClient != null && c.MasterClient.ActorNumber != master.LocalPlayer.ActorNumber), 40);
            bool switched = others.All(c => c.MasterClient != null && c.MasterClient.ActorNumber != master.LocalPlayer.ActorNumber);
            Console.WriteLine(switched ? $"run {run + 1}: a new master {lost.Elapsed.TotalSeconds:F1} s after the old one fell silent" : $"run {run + 1}: no new master within 40 s");
            foreach (var c in clients) c.Dispose();
        }
        return 0;
    }
}
