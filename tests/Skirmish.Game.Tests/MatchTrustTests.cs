/*
 * Checks that a member's writes to match state leave the other clients' tables as they were, that
 * kills close together are each counted, and that quick play moves on from a full room. The
 * refusal test takes a snapshot of the room and player properties, lets the third client write
 * through its own session, steps the clock and compares. The kill test works on the master's
 * copies of the bodies, since the counting is done there.
 */
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

/// <summary>Only the master keeps the match: what another member writes of it is turned away, and the master's counts hold.</summary>
public class MatchTrustTests
{
    public enum Forgery { EndTheMatch, KillEnemies, ResetTheMatch, MoveAnotherPlayer, OwnKills }

    [Theory]
    [InlineData(Forgery.EndTheMatch, GameSettings.ModeTdm)]
    [InlineData(Forgery.KillEnemies, GameSettings.ModeNormal)]
    [InlineData(Forgery.ResetTheMatch, GameSettings.ModeTdm)]
    [InlineData(Forgery.MoveAnotherPlayer, GameSettings.ModeTdm)]
    [InlineData(Forgery.OwnKills, GameSettings.ModeFreeForAll)]
    public void AMembersWritesOfWhatTheMasterKeeps_ChangeNothingAnywhere(Forgery forgery, string mode)
    {
        using var h = With(mode, 3, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 20 });
        var (master, honest, cheat) = (h[0], h[1], h[2]);
        Choose(master, 1);
        Choose(honest, 1);
        Choose(cheat, 2);
        h.Step(6f);
        // Kept as text, because a live table held here could change together with the room and
        // then match itself. The 6 s before it let the spawn writes settle, so they do not show up
        // as differences.
        var before = h.Games.Select(g => (RoomProps(g).ToString(), Session(g).playerList.Select(p => p.CustomProperties.ToString()).ToArray())).ToList();

        var net = Session(cheat);
        // Looks the target up in the cheat's session, so the write is sent by the cheat;
        // SetAsMaster would send it from the master.
        Player On(GameInstance g) => net.GetPlayer(Session(g).player.ActorNumber)!;
        switch (forgery)
        {
            case Forgery.EndTheMatch:
                // Would put team 2 far ahead and move the start of the round clock in one write.
                net.SetRoomProperties(new PropertyTable { { "TeamBScore", 99 }, { "ReferenceTime", 1.5f } });
                break;
            case Forgery.KillEnemies:
                On(master).SetCustomProperties(new PropertyTable { { "PlayerHP", 0 } });
                On(honest).SetCustomProperties(new PropertyTable { { "PlayerHP", 0 } });
                break;
            case Forgery.ResetTheMatch:
                net.SetRoomProperties(new PropertyTable { { "GameStatus", 1 } });
                break;
            case Forgery.MoveAnotherPlayer:
                On(honest).SetCustomProperties(new PropertyTable { { "Team", 2 } });
                break;
            case Forgery.OwnKills:
                // Even a member's own kill count belongs to the master, since in free-for-all it
                // decides the match: 1000 is far past the limit of 20.
                net.player.SetCustomProperties(new PropertyTable { { "Kills", 1000 } });
                break;
        }
        h.Step(2f);

        // nothing of the room or of any player changed on the master or the honest member
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(before[i].Item1, RoomProps(h[i]).ToString());
            Assert.Equal(before[i].Item2, Session(h[i]).playerList.Select(p => p.CustomProperties.ToString()).ToArray());
        }
        Assert.Equal(0, Status(master));
        // The refusal has to be reported to the client that wrote, so unchanged tables cannot be
        // explained by a write that was never sent.
        Assert.Contains(cheat.Log.Recent, r => r.message.Contains("was refused"));
    }

    [Fact]
    public void TwoKillsInOneRoundTrip_CountTwice()
    {
        // one grenade, two victims: both deaths are counted before the room echoes the first count
        using var h = With(GameSettings.ModeTdm, 3, new QuickPlayOptions { RoundDuration = 600f });
        var (master, v1, v2) = (h[0], h[1], h[2]);
        Choose(master, 1);
        Choose(v1, 2);
        Choose(v2, 2);
        h.Step(6f);
        var killer = Session(master).player.ActorNumber;
        foreach (var victim in new[] { v1, v2 })
        {
            var body = master.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == Session(victim).player.ActorNumber);
            // Called directly, because MatchHarness.Kill runs the clock until the death is seen
            // and would let the first count arrive. Here both deaths meet a room still at 0, and
            // adding to that value twice would give 1, not 2.
            body.KillPlayer(killer);
        }
        h.Step(0.5f);
        foreach (var g in h.Games)
        {
            Assert.Equal(2, Session(g).GetPlayer(killer)!.CustomProperties.GetInt("Kills"));
            Assert.Equal(2, RoomProps(g).GetInt("TeamAScore"));
        }
    }
}

public class QuickPlayFullRoomTests
{
    [Fact]
    public void AFullRoom_SendsQuickPlayOnToANewRoom()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm, new QuickPlayOptions { MaxPlayers = 1 });
        var a = h.Join("alice");
        // Join waits for the finished set-up, so bob has to complete the whole path in the second
        // room, not merely be turned away from the first.
        var b = h.Join("bob");
        Assert.Equal("TestMap TDM", MatchHarness.Session(a).room!.Name);
        Assert.Equal("TestMap TDM 2", MatchHarness.Session(b).room!.Name);
        Assert.Contains(b.Log.Recent, l => l.message.Contains("'TestMap TDM' is full"));
    }
}
