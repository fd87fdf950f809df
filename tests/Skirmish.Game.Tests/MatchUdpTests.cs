/*
 * Two complete games join a match through quick play over real UDP sockets, pick opposite teams
 * and are compared once each lists the other. The clients are dropped before the server.
 */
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
        // Port 0 lets the system choose a free port, so the clients must take the real number from
        // server.Port.
        using var server = NetworkSetup.StartServer(0, IPAddress.Loopback);
        // Created outside the try, so that games already in the list are disposed even when
        // joining or an assertion throws.
        var games = new List<GameInstance>();
        try
        {
            UdpMatch.JoinTdm(games, server.Port, "alice", "bob");

            MatchHarness.Choose(games[0], 1);
            MatchHarness.Choose(games[1], 2);
            UdpMatch.RunUntil(games, () => games.All(g => GameSettings.Of(g).rc!.otherPlayers.Count == 1), 60);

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
}
