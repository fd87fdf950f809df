/*
 * Plays whole matches and rounds on several clients and checks how they end, what is paid, and how
 * the next one starts. A test joins clients, lets them choose teams, steps about 5.5 s until the
 * bodies are there, then brings about an end by a kill, by the clock, by properties written as the
 * master, or by setting WinTeam on the master's client. It then waits for GameStatus to leave 0
 * and to return to 0, which frames the break between rounds. The status is mostly read on a client
 * other than the master, so a pass also shows that the result travelled through the room. Status 1
 * is a win for team 1, 2 a win for team 2, and 3 an end without a winning team.
 */
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class MatchStatusTests
{
    /// <summary>
    /// A kill limit reaches the room only in free-for-all, so the default of 50 has no effect in
    /// the other modes.
    /// </summary>
    private static QuickPlayOptions Short(float seconds, int killLimit = 50) => new() { RoundDuration = seconds, KillLimit = killLimit };

    /// <summary>
    /// Checks each client's own player, which must exist and not be gone. A client taken out of
    /// Games is not looked at, so this also works after a member has left.
    /// </summary>
    private static void AllHaveBodies(MatchHarness h)
    {
        foreach (var g in h.Games) Assert.True(Rc(g).ourPlayer is { isGone: false }, $"{Session(g).player.NickName} has no body");
    }

    /// <summary>
    /// The columns are team 1's kills, team 2's kills and the expected status; 0:0 and 1:1 both
    /// have to give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(1, 1, 3)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 2, 2)]
    public void Tdm_TimeUp_MoreKillsWin_EqualIsATie_AndANewMatchStartsFiveSecondsLater(int aKills, int bKills, int status)
    {
        using var h = With(GameSettings.ModeTdm, 2, Short(30f));
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        Choose(b, 2);
        h.Step(5.5f);
        // Kill needs a victim's body that is not gone, so each kill is followed by 5.5 s for the
        // respawn. The longest case takes about 5.5 + 2 × 5.5 = 16.5 s, which leaves the 30 s
        // round still open when the scores are read.
        for (var i = 0; i < aKills; i++) { h.Kill(b, a); h.Step(5.5f); }
        for (var i = 0; i < bKills; i++) { h.Kill(a, b); h.Step(5.5f); }
        AllHaveBodies(h);
        Assert.Equal((aKills, bKills), (RoomProps(a).GetInt("TeamAScore"), RoomProps(a).GetInt("TeamBScore")));

        h.RunUntil(() => Status(b) != 0, 40f);
        h.Step(0.1f);
        Assert.Equal(status, Status(b));
        // The key has to be present and hold "none": a team mode names no single winner, even when
        // a team has won.
        Assert.True(RoomProps(b).TryGetPlayer("WinningPlayer", out var wp) && wp.IsNone);
        foreach (var g in h.Games)
        {
            var rc = Rc(g);
            Assert.Null(rc.ourPlayer);
            Assert.True(rc.welcomeCamera!.activeSelf);
            Assert.False(rc.showScoreBoard);
            Assert.Equal("00:00", rc.roundTimeString);
        }

        // Taken at least 0.1 s after the end, because of the step above; that is why the lower
        // bound is 3.9 and not 4.
        var ended = Session(a).time;
        h.RunUntil(() => Status(b) == 0, 10f);
        // the countdown shows 5 … 1 and the new match begins as it drops below 1
        Assert.InRange(Session(a).time - ended, 3.9, 4.3);
        h.Step(0.5f);
        Assert.Equal((0, 0), (RoomProps(b).GetInt("TeamAScore"), RoomProps(b).GetInt("TeamBScore")));
        foreach (var g in h.Games)
        {
            Assert.Equal(0, Props(g).GetInt("Kills", -1));
            Assert.Equal(0, Props(g).GetInt("Deaths", -1));
        }
        // everybody with a team is back at once
        AllHaveBodies(h);
        // About half a second of the new 30 s has passed. A clock still counting from the old
        // reference would be at or below zero.
        Assert.InRange(Rc(b).currentRoundTime, 28f, 30f);
    }

    [Fact]
    public void FreeForAll_LeaderReachingTheKillLimit_EndsTheMatch_NotInItsFirstFifteenSeconds()
    {
        using var h = With(GameSettings.ModeFreeForAll, 2, Short(25200f, killLimit: 3));
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        Choose(b, 1);
        h.Step(5.5f);
        Assert.True(Rc(a).currentKillLimit == 3 && Rc(b).currentKillLimit == 3);

        // About 6.5 s into the match bob already has the 3 kills, so only the 15 s rule keeps the
        // status at 0. The further 10 s bring it to about 16.5 s, and after the next property
        // change the same 3 kills must end the match.
        h.SetAsMaster(b, new PropertyTable { { "Kills", 3 } });
        h.Step(1f);
        Assert.Equal(0, Status(a));
        Assert.Equal(" bob ", Rc(a).teamAPlayers[0].NickName);

        h.Step(10f);
        h.SetAsMaster(a, new PropertyTable { { "Deaths", 1 } });
        h.Step(0.2f);
        Assert.Equal(3, Status(b));
        Assert.True(RoomProps(b).TryGetPlayer("WinningPlayer", out var wp));
        Assert.Equal(Session(b).player.ActorNumber, wp.ActorNumber);
        // The actor number in the room property has to resolve to bob's own Player object, not to
        // a second object with the same number.
        Assert.Same(Session(b).player, Rc(b).winningPlayer);

        // the winner alone is paid 500
        h.Step(0.5f);
        Assert.Equal(2100, Rc(b).GetCash());
        Assert.Equal(1600, Rc(a).GetCash());

        h.RunUntil(() => Status(a) == 0, 8f);
        h.Step(0.5f);
        Assert.Equal(0, Props(b).GetInt("Kills", -1));
        AllHaveBodies(h);
    }

    [Fact]
    public void Normal_EliminationEndsTheFirstRoundOnlyAfterItsFirstSeconds_LaterRoundsAtOnce()
    {
        // the real round length: an hour, so a grace counted from the round's end would keep bob out for 56 minutes
        using var h = With(GameSettings.ModeNormal, 2, Short(3600f));
        var (a, b) = (h[0], h[1]);
        // Time into the round on the master's clock, worked out anew at each call, so it can serve
        // as a RunUntil condition.
        float Elapsed() => Rc(a).roundDuration - Rc(a).currentRoundTime;
        Choose(a, 1);
        h.RunUntil(() => Rc(a).ourPlayer is { isGone: false }, 8f);
        // bob waits for the next round with no health: team 2 counts as eliminated, but not in the round's first seconds
        Choose(b, 2);
        h.Step(0.2f);
        Assert.Contains("next round", Rc(b).waitingNotice);
        Assert.Equal("", Rc(a).waitingNotice);
        Assert.True(Elapsed() < RoomController.EliminationGrace, $"{Elapsed()} s into the round");
        // Stops 0.3 s short of the grace and expects nothing decided, so an elimination counted
        // too early is caught here.
        h.RunUntil(() => Elapsed() >= RoomController.EliminationGrace - 0.3f, 10f);
        Assert.Equal(0, Status(a));
        Assert.False(GameSettings.Of(a).TimeOff);

        // The round is marked over first, with the clock at zero, and the status and score are
        // allowed to follow within 4 s.
        h.RunUntil(() => GameSettings.Of(a).TimeOff, 2f);
        Assert.Equal("00:00", Rc(a).roundTimeString);
        h.RunUntil(() => Status(b) == 1, 4f);
        Assert.Equal(1, RoomProps(b).GetInt("TeamANormalScore"));
        Assert.Equal("Counter", GameSettings.Of(b).WinTeam);

        h.RunUntil(() => Status(b) == 0, 6f);
        h.Step(0.5f);
        AllHaveBodies(h);
        Assert.Equal("", Rc(b).waitingNotice);
        Assert.Equal(100, Props(b).GetInt("PlayerHP"));
        // Bob is the only member of team 2, so the choice of carrier has one possible outcome. The
        // room property and bob's own settings must agree on it.
        Assert.Equal(" bob ", RoomProps(a).GetString("C4Who"));
        Assert.Equal(" bob ", GameSettings.Of(b).C4Who);

        // after a won round an elimination ends the round whatever the clock shows
        Assert.True(Elapsed() < RoomController.EliminationGrace);
        h.Kill(b, a);
        h.Step(3.5f);
        Assert.Equal(1, Status(b));
        Assert.Equal(2, RoomProps(b).GetInt("TeamANormalScore"));
    }

    [Fact]
    public void Normal_TimeUpIsATeamOneWin_AndTheClockStandsStillWhileTheBombIsLive()
    {
        using var h = With(GameSettings.ModeNormal, 1, Short(20f));
        var a = h[0];
        var s = GameSettings.Of(a);
        var rc = Rc(a);
        Choose(a, 1);
        h.Step(8f);

        s.C4on = true;
        h.Step(0.1f);
        var frozen = (rc.currentRoundTime, rc.roundTimeString);
        // Without the freeze this step would carry the round to about 28 s, well past its 20 s.
        h.Step(20f);
        Assert.Equal(frozen, (rc.currentRoundTime, rc.roundTimeString));
        Assert.Equal(0, Status(a));

        s.C4on = false;
        // The remaining time is worked out from the reference, not counted down, so the frozen
        // seconds are not given back: 20 - 28 is about -8, and the round is over as soon as the
        // clock runs again.
        h.Step(0.1f);
        Assert.True(rc.currentRoundTime < 0f);
        h.RunUntil(() => Status(a) == 1, 2f);
        Assert.Equal(1, RoomProps(a).GetInt("TeamANormalScore"));
        Assert.Equal(0, RoomProps(a).GetInt("TeamBNormalScore"));
        Assert.Equal("Counter", s.WinTeam);
        h.Step(0.1f);
        // the winning team is paid its round bonus
        Assert.Equal(1850, rc.GetCash());
        Assert.True(rc.CashOn);
    }

    [Fact]
    public void Normal_TwelfthRoundWinEndsTheMatch_AndTheNextRoundResetsScores()
    {
        using var h = With(GameSettings.ModeNormal, 2, Short(600f));
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        Choose(b, 2);
        h.Step(5.5f);
        // Puts team 1 one win short of the twelve that end a match. The kill scores and bob's
        // counts are there so that the reset to 0 has something to clear.
        h.SetRoomAsMaster(new PropertyTable { { "TeamANormalScore", 11 }, { "TeamBNormalScore", 5 }, { "TeamAScore", 30 }, { "TeamBScore", 20 } });
        h.SetAsMaster(b, new PropertyTable { { "Kills", 4 }, { "Deaths", 9 } });
        // Raises the cash by 200 to 1800, so the later return to 1600 is a visible change.
        Rc(a).AddKillCash(1);
        h.Step(0.5f);
        Assert.Equal(1800, Rc(a).GetCash());

        // Setting WinTeam on the master's client calls the round for a team without a kill:
        // "Counter" stands for team 1, "Terorist" for team 2.
        GameSettings.Of(a).WinTeam = "Counter";
        h.RunUntil(() => Status(b) == 1, 5f);
        h.Step(0.1f);
        Assert.Equal(12, Rc(b).teamANormalScore);
        Assert.True(Rc(a).SwitchTeam);
        Assert.True(Rc(b).SwitchTeam);
        // the money goes back to the start money once the match is over
        h.Step(2.5f);
        Assert.Equal(1600, Rc(a).GetCash());

        h.RunUntil(() => Status(b) == 0, 5f);
        h.Step(0.5f);
        foreach (var key in new[] { "TeamANormalScore", "TeamBNormalScore", "TeamAScore", "TeamBScore" })
            Assert.Equal(0, RoomProps(a).GetInt(key, -1));
        Assert.Equal(0, Props(b).GetInt("Kills", -1));
        Assert.Equal(0, Props(b).GetInt("Deaths", -1));
        Assert.Equal(" bob ", RoomProps(a).GetString("C4Who"));
        AllHaveBodies(h);
    }

    [Fact]
    public void Normal_BothTeamsFallingAtOnce_IsADrawnRound_AndTheNextRoundStarts()
    {
        using var h = With(GameSettings.ModeNormal, 2, Short(600f));
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        Choose(b, 2);
        h.Step(5.5f);
        // One round is won first, because with a score of 0:0 the first round's grace could hide
        // the elimination tested below.
        GameSettings.Of(a).WinTeam = "Counter";
        h.RunUntil(() => Status(b) == 1, 5f);
        h.RunUntil(() => Status(b) == 0, 6f);
        h.Step(0.5f);
        AllHaveBodies(h);

        // The clock is not stepped between the two writes, so neither team is left standing alone
        // for a while and given the round.
        h.SetAsMaster(a, new PropertyTable { { "PlayerHP", 0 } });
        h.SetAsMaster(b, new PropertyTable { { "PlayerHP", 0 } });
        h.Step(0.1f);
        h.SetRoomAsMaster(new PropertyTable { { "TeamAScore", 1 } });
        h.RunUntil(() => Status(b) != 0, 5f);
        // A draw has a status of its own, since 0 would be no change and no break would begin.
        // Neither round score moves, so it stays 1:0.
        Assert.Equal(3, Status(b));
        Assert.Equal((1, 0), (RoomProps(b).GetInt("TeamANormalScore"), RoomProps(b).GetInt("TeamBNormalScore")));
        Assert.Null(Rc(a).ourPlayer);

        h.RunUntil(() => Status(b) == 0, 6f);
        h.Step(0.5f);
        AllHaveBodies(h);
        // A TimeOff left at true would keep later eliminations from counting.
        Assert.False(GameSettings.Of(a).TimeOff);
        // and the round can be decided again
        GameSettings.Of(a).WinTeam = "Terorist";
        h.RunUntil(() => Status(b) == 2, 5f);
        Assert.Equal(1, RoomProps(b).GetInt("TeamBNormalScore"));
    }

    [Fact]
    public void Normal_MasterLeavingDuringTheRoundBreak_TheNextMemberStartsTheNextRound()
    {
        using var h = With(GameSettings.ModeNormal, 3, Short(600f));
        var (a, b, c) = (h[0], h[1], h[2]);
        Choose(a, 1);
        h.Step(5.5f);
        Choose(b, 1);
        Choose(c, 2);
        h.Step(6f);
        Assert.Null(Rc(b).ourPlayer);
        // waiting bob watches alice, his living team mate
        Assert.Equal(new[] { " alice " }, Rc(b).FollowCam);
        Assert.True(Rc(b).FollowCamera);

        GameSettings.Of(a).WinTeam = "Counter";
        h.RunUntil(() => Status(b) == 1, 5f);
        h.Step(1f);
        // Games is the list that Master, Kill and AllHaveBodies go through, so alice has to leave
        // it before her client is disposed.
        h.Games.Remove(a);
        a.Dispose();

        h.RunUntil(() => Session(b).isMasterClient, 5f);
        // The break began under alice, so bob has to finish it as the new master, without a fresh
        // round end to start from.
        h.RunUntil(() => Status(c) == 0, 8f);
        h.Step(0.5f);
        AllHaveBodies(h);
        Assert.Equal(" carol ", RoomProps(c).GetString("C4Who"));
        Assert.DoesNotContain(Rc(c).teamAPlayers, p => p.NickName == " alice ");

        // the new master decides the next round
        h.Kill(c, b);
        h.RunUntil(() => Status(c) == 1, 5f);
        // One win from before alice left and one from this kill: the score lives in the room and
        // outlasts its master.
        Assert.Equal(2, RoomProps(c).GetInt("TeamANormalScore"));
        h.RunUntil(() => Status(c) == 0, 6f);
        h.Step(0.5f);
        AllHaveBodies(h);
    }

    [Fact]
    public void Normal_AMasterWithoutATeam_DecidesEveryRound()
    {
        using var h = With(GameSettings.ModeNormal, 3, Short(600f));
        var (a, b, c) = (h[0], h[1], h[2]);
        Choose(b, 1);
        Choose(c, 2);
        h.Step(5.5f);
        GameSettings.Of(a).WinTeam = "Counter";
        h.RunUntil(() => Status(c) == 1, 5f);
        h.RunUntil(() => Status(c) == 0, 6f);
        h.Step(0.5f);
        // Alice never chose a team, so she gets no body, yet as master she still has to clear
        // TimeOff and judge the kill that follows.
        Assert.Null(Rc(a).ourPlayer);
        Assert.False(GameSettings.Of(a).TimeOff);

        h.Kill(c, b);
        h.RunUntil(() => Status(c) == 1, 5f);
        Assert.Equal(2, RoomProps(c).GetInt("TeamANormalScore"));
    }

    [Fact]
    public void Tdm_MasterLeavingMidMatch_TheNextMemberEndsAndRestartsIt()
    {
        using var h = With(GameSettings.ModeTdm, 3, Short(20f));
        var (a, b, c) = (h[0], h[1], h[2]);
        Choose(b, 1);
        Choose(c, 2);
        h.Step(6f);
        // Gives team 1 a 1:0 lead while alice is master. About 13 of the 20 s are then left, so
        // the time-up falls to the next master, who must judge it from the score in the room.
        h.Kill(c, b);
        h.Step(1f);
        h.Games.Remove(a);
        a.Dispose();

        h.RunUntil(() => Status(c) != 0, 30f);
        Assert.Equal(1, Status(c));
        h.RunUntil(() => Status(c) == 0, 8f);
        h.Step(0.5f);
        AllHaveBodies(h);
        Assert.Equal(0, RoomProps(c).GetInt("TeamAScore", -1));
    }

    [Fact]
    public void ReferenceTimeMissing_IsRepairedAndLogged_AsIsAMissingCarrier()
    {
        using var h = With(GameSettings.ModeNormal, 2, Short(600f));
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        Choose(b, 2);
        h.Step(5.5f);
        // A reference of 0 counts as no clock at all and an empty C4Who as no carrier; both have
        // to be filled again within half a second.
        h.SetRoomAsMaster(new PropertyTable { { "ReferenceTime", 0f }, { "C4Who", "" } });
        h.Step(0.5f);
        Assert.True(RoomProps(b).GetFloat("ReferenceTime") > 1f);
        Assert.Equal(" bob ", RoomProps(b).GetString("C4Who"));
        Assert.True(a.Log.Contains("Reference time missing, setting it again"));
        Assert.True(a.Log.Contains("C4 Who missing, setting it again"));
        // Bob receives the same broken properties but must not log a repair, which is the master's
        // task alone.
        Assert.False(b.Log.Contains("Reference time missing"));
    }
}
