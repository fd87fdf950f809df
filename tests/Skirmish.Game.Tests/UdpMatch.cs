using System.Diagnostics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Clients of a real loopback server, stepped on wall-clock time as the executable steps them.</summary>
internal static class UdpMatch
{
    /// <summary>
    /// Connects one client a name to the server and plays quick-play TDM on the test map until its room is set up.
    /// The games are added to <paramref name="games"/> as they are made, so the caller disposes them even when one fails.
    /// </summary>
    public static void JoinTdm(List<GameInstance> games, int port, params string[] names)
    {
        foreach (var name in names)
        {
            var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
            games.Add(g);
            MatchHarness.Prepare(g);
            g.Time.maximumFixedStepsPerFrame = 20;
            NetworkSetup.ConnectUdp(g, "127.0.0.1", port, name);
            Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, GameSettings.ModeTdm, name));
            RunUntil(games, () => GameSettings.Of(g).rc is { doneSetup: true }, 60);
        }
    }

    // real sockets and real time: the bounds are generous, a loaded machine only makes the wait longer
    public static void RunUntil(List<GameInstance> games, Func<bool> done, double limitSeconds)
    {
        var sw = Stopwatch.StartNew();
        var last = sw.Elapsed.TotalSeconds;
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException($"Not reached in {limitSeconds} s.");
            Thread.Sleep(5);
            var now = sw.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            foreach (var g in games) g.Loop.Step(dt);
        }
    }
}
