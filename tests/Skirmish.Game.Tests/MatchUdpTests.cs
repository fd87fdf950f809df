using System.Diagnostics;
using System.Net;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The quick-play road as the executable takes it: a real server on loopback, clients over UDP, wall-clock time.</summary>
[Collection("Udp")]
public class MatchUdpTests
{
    [Fact]
    public void TwoClientsOverUdp_QuickPlayTdm_ChooseTeams_AndSeeEachOther()
    {
        using var warnings = new Skirmish.Net.Tests.LibraryWarnings();
        using var server = NetworkSetup.StartServer(0, IPAddress.Loopback);
        var games = new List<GameInstance>();
        try
        {
            foreach (var name in new[] { "alice", "bob" })
            {
                var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
                MatchHarness.Prepare(g);
                g.Time.maximumFixedStepsPerFrame = 20;
                NetworkSetup.ConnectUdp(g, "127.0.0.1", server.Port, name);
                games.Add(g);
                Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, GameSettings.ModeTdm, name));
                RunUntil(games, () => GameSettings.Of(g).rc is { doneSetup: true }, 60);
            }

            MatchHarness.Choose(games[0], 1);
            MatchHarness.Choose(games[1], 2);
            RunUntil(games, () => games.All(g => GameSettings.Of(g).rc!.otherPlayers.Count == 1), 60);

            var ra = GameSettings.Of(games[0]).rc!;
            var rb = GameSettings.Of(games[1]).rc!;
            Assert.NotNull(ra.ourPlayer);
            Assert.NotNull(rb.ourPlayer);
            Assert.Equal(" bob ", ra.otherPlayers[0].MeName);
            Assert.Equal(2, ra.otherPlayers[0].playerTeam);
            Assert.Equal(ra.referenceTime, rb.referenceTime);
            Assert.True(NetSession.Of(games[0])!.isMasterClient);
        }
        finally
        {
            foreach (var g in games) g.Dispose();
        }
    }

    // real sockets and real time: the bounds are generous, a loaded machine only makes the wait longer
    private static void RunUntil(List<GameInstance> games, Func<bool> done, double limitSeconds)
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
