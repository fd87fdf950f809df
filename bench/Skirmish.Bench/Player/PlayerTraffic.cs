/*
 * Measures bandwidth per client in a simulated match. Run sets up one server and several games on
 * a shared manual clock, with a Counting wrapper between each client and its transport. The local
 * Step moves time, server and games forward together, and all waiting is done by calling it.
 * Players join one after another, spawn and settle; only then are the counters read, and the
 * difference after the walking phase is the result.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Bench.Player;

/// <summary>
/// "player-traffic": N headless clients quick-play one "TDM" room of a shipped map on the in-memory transport,
/// walk and turn for a while, and report the bytes each client sends and receives per second of game time.
/// </summary>
public static class PlayerTraffic
{
    /// <summary>
    /// Returns false, with code 0, when the first argument is another command, so the caller can go
    /// on looking; on true, code holds the exit code.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0 || args[0] != "player-traffic") return false;
        code = Run(int.Parse(Arg(args, "--players", "16")), float.Parse(Arg(args, "--seconds", "20"), System.Globalization.CultureInfo.InvariantCulture),
            Arg(args, "--map", "Sandport"));
        return true;
    }

    /// <summary>
    /// Returns the argument after the name. A name that is missing, or stands last with no value,
    /// gives the fallback.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Sits on both sides of the link: the client sees it as its transport, and the inner transport
    /// sees it as its handler. Only payload lengths are added up, without any header.
    /// </summary>
    private sealed class Counting(IClientTransport inner) : IClientTransport, IClientTransportHandler
    {
        public long sent, received;
        private IClientTransportHandler? _handler;
        public void Connect() => inner.Connect();
        public void Disconnect() => inner.Disconnect();
        /// <summary>
        /// The client's handler is stored before the inner call, because the inner transport may
        /// call back into this object while it is receiving.
        /// </summary>
        public int Receive(IClientTransportHandler handler) { _handler = handler; return inner.Receive(this); }
        public void Send(ReadOnlySpan<byte> data, Channel channel) { sent += data.Length; inner.Send(data, channel); }
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();
        public void OnConnected() => _handler!.OnConnected();
        public void OnData(ReadOnlySpan<byte> data, Channel channel) { received += data.Length; _handler!.OnData(data, channel); }
        public void OnDisconnected(ReadOnlySpan<byte> farewell) => _handler!.OnDisconnected(farewell);
    }

    /// <summary>The repository's content folder, found upwards from the program (the bench does not copy it).</summary>
    private static string? ContentRoot()
    {
        // Climbs one parent at a time until a folder holds content/maps; past the root the parent
        // is null and so is the result.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "maps"))) return Path.Combine(d.FullName, "content");
        return null;
    }

    private static int Run(int players, float seconds, string map)
    {
        const float dt = 0.02f;
        var clock = new ManualClock(1000);
        var net = new InMemoryNetwork(clock);
        using var server = new RoomServer(net.Listen(), clock, new RoomServerOptions { Version = NetworkSetup.NetworkVersion });
        var games = new List<(GameInstance game, Counting link)>();
        // Time moves first, then the server handles what is waiting, then the games run. A message
        // a game sends in this step is therefore polled by the server in the next one at the
        // earliest.
        void Step()
        {
            clock.Advance(dt);
            server.Poll();
            foreach (var (g, _) in games) g.Loop.Step(dt);
        }

        for (var i = 0; i < players; i++)
        {
            var g = new GameInstance(new GameOptions { Seed = i + 1, Log = new Log { WriteToConsole = false }, ContentRoot = ContentRoot() });
            GameContent.Register(g);
            g.Prefs.SetInt("StartMoney", 1600);
            var link = new Counting(net.CreateClient());
            NetSession.Attach(g, new RoomClient(link, clock));
            games.Add((g, link));
            if (QuickPlay.Start(g, map, GameSettings.ModeTdm, "p" + i, new QuickPlayOptions { MaxPlayers = Math.Max(players, 2) }) == null) return 1;
            // Waits up to 1000 steps, 20 s of game time, before adding the next player. The
            // pattern also holds while rc is still null, and the games already added keep running.
            for (var k = 0; k < 1000 && GameSettings.Of(g).rc is not { doneSetup: true }; k++) Step();
        }
        for (var i = 0; i < players; i++) GameSettings.Of(games[i].game).rc?.PrepareRespawn(i % 2 + 1, true, false);
        // Eight seconds to spawn and settle; the counters are read afterwards, so joining and
        // spawning do not enter the figures.
        for (var k = 0; k < 400; k++) Step();
        var alive = games.Count(x => GameSettings.Of(x.game).rc?.ourPlayer != null);

        long sent0 = games.Sum(x => x.link.sent), recv0 = games.Sum(x => x.link.received);
        // 20 s at 0.02 s a step gives 1000 frames.
        var frames = (int)(seconds / dt);
        for (var k = 0; k < frames; k++)
        {
            foreach (var (g, _) in games)
            {
                var s = GameSettings.Of(g);
                // The two periods differ, so the walking direction keeps changing, while the
                // constant look input keeps the players turning.
                s.moveDirection = new Vector2(MathF.Sin(k * 0.01f), MathF.Cos(k * 0.013f));
                s.lookDirection = new Vector2(0.5f, 0f);
            }
            Step();
        }
        // An average per client and second: 3,200,000 bytes over 16 players and 20 s is 10,000
        // B/s.
        var sent = (games.Sum(x => x.link.sent) - sent0) / (double)players / seconds;
        var recv = (games.Sum(x => x.link.received) - recv0) / (double)players / seconds;
        Console.WriteLine($"{map}, {players} players ({alive} with a body), {seconds} s of play: each client sends {sent:F0} B/s and receives {recv:F0} B/s (bytes handed to the transport)");
        foreach (var (g, _) in games) g.Dispose();
        return 0;
    }
}
