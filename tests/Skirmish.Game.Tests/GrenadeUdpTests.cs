/*
 * Runs one server and two clients in a single process over loopback UDP and checks that a thrown
 * grenade bounces off a wall and bursts at the same point in both games. The clients join through
 * the server, pick opposite teams and are stepped together by RunUntil until a condition holds or
 * its limit runs out. The finally block disposes the games first; the server goes after them, when
 * its using scope ends.
 */
using System.Net;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>A grenade over real sockets: two clients whose frames never line up still see it burst at one point.</summary>
[Collection("Udp")]
public class GrenadeUdpTests
{
    [Fact]
    public void AThrowOverUdp_BouncesAndBurstsAtTheSamePointOnBothClients()
    {
        using var warnings = new Skirmish.Net.Tests.LibraryWarnings();
        using var server = NetworkSetup.StartServer(0, IPAddress.Loopback);
        var games = new List<GameInstance>();
        try
        {
            UdpMatch.JoinTdm(games, server.Port, "alice", "bob");
            MatchHarness.Choose(games[0], 1);
            MatchHarness.Choose(games[1], 2);
            UdpMatch.RunUntil(games, () => games.All(g => GameSettings.Of(g).rc is { ourPlayer: { playerKilled: false }, otherPlayers.Count: 1 }), 60);
            // The wall is built once in each game, 0.5 deep around z = 6, so its near face is at z
            // = 5.75.
            foreach (var g in games)
            {
                var wall = g.CreateObject("TestWall");
                wall.transform.position = new Vector3(0f, 1.5f, 6f);
                wall.AddComponent<BoxCollider>(b => b.size = new Vector3(6f, 3f, 0.5f));
            }
            var alice = GameSettings.Of(games[0]).rc!.ourPlayer!;
            alice.transform.position = Vector3.Zero;
            // Bob's copy of alice has to arrive at the origin before the throw, or the two games
            // would disagree about where she stands.
            UdpMatch.RunUntil(games, () => GameSettings.Of(games[1]).rc!.otherPlayers[0].transform.position.Length() < 0.1f, 30);

            var eye = GrenadeWorld.Of(games[0]).EyeOf(alice).eye;
            Assert.True(alice.ThrowGrenade(GrenadeRules.KindExplosive, eye + new Vector3(0f, 0f, 0.4f), new Vector3(1f, 4f, 12f)));
            UdpMatch.RunUntil(games, () => games.All(g => g.FindObjectOfType<Grenade>() is { hasBurst: true }), 30);
            var a = games[0].FindObjectOfType<Grenade>()!;
            var b = games[1].FindObjectOfType<Grenade>()!;
            Assert.True(a.flight!.bounces >= 1);
            // No tolerance here: the burst points must match exactly.
            Assert.Equal(a.burstPoint, b.burstPoint);
            Assert.True(a.burstPoint.Z < 6f, $"{a.burstPoint}");
        }
        finally
        {
            foreach (var g in games) g.Dispose();
        }
    }
}
