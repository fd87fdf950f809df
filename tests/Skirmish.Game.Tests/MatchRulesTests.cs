namespace Skirmish.Game.Tests;

public class MatchRulesTests
{
    [Theory]
    [InlineData(GameModes.Tdm, 3, 5, MatchStatus.TeamBWon)]
    [InlineData(GameModes.Tdm, 5, 3, MatchStatus.TeamAWon)]
    [InlineData(GameModes.Tdm, 4, 4, MatchStatus.Ended)] // a tie has no winner
    [InlineData(GameModes.Tdm, 0, 0, MatchStatus.Ended)]
    [InlineData(GameModes.Normal, 0, 9, MatchStatus.TeamAWon)] // the counter-terrorists held out; kills do not count
    [InlineData(GameModes.FreeForAll, 9, 0, MatchStatus.Ended)] // the winner is the leader, not a team
    public void TimeUp_Result(string mode, int a, int b, MatchStatus expected) =>
        Assert.Equal(expected, MatchRules.TimeUpResult(mode, a, b));

    [Theory]
    [InlineData(true, false, false, RoundWinner.TeamB)]
    [InlineData(true, false, true, RoundWinner.TeamB)] // the last counter-terrorist fell with the bomb live
    [InlineData(false, true, false, RoundWinner.TeamA)]
    [InlineData(true, true, false, RoundWinner.Draw)]
    [InlineData(true, true, true, RoundWinner.Draw)]
    public void Elimination_DecidesTheRound(bool allADead, bool allBDead, bool bombLive, RoundWinner expected) =>
        Assert.Equal(expected, MatchRules.EliminationWinner(allADead, allBDead, bombLive));

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)] // the terrorists fell but the bomb ticks: the counter-terrorists must defuse it
    public void Elimination_LeavesTheRoundRunning(bool allADead, bool allBDead, bool bombLive) =>
        Assert.Null(MatchRules.EliminationWinner(allADead, allBDead, bombLive));

    [Theory]
    [InlineData("", false, 0, 0, 7f, true)]
    [InlineData("", false, 0, 0, 6.9f, false)] // first round, too early: players may not have spawned yet
    [InlineData("", false, 0, 0, 3000f, true)] // however long the round is (an hour in "NORMAL")
    [InlineData("", false, 1, 0, 0.5f, true)] // a round was won already: no grace
    [InlineData("", false, 0, 1, 0.5f, true)]
    [InlineData("", true, 3, 3, 100f, false)] // the round is already over
    [InlineData(WinTeams.Counter, false, 3, 3, 100f, false)]
    [InlineData(WinTeams.Terorist, false, 3, 3, 100f, false)]
    public void Elimination_CountsOnlyAfterTheFirstRoundsGrace(string winTeam, bool timeOff, int a, int b, float elapsed, bool counts) =>
        Assert.Equal(counts, MatchRules.EliminationCounts(winTeam, timeOff, a, b, elapsed));

    [Theory]
    [InlineData(RoundWinner.TeamA, MatchStatus.TeamAWon)]
    [InlineData(RoundWinner.TeamB, MatchStatus.TeamBWon)]
    [InlineData(RoundWinner.Draw, MatchStatus.Ended)] // not Running: that would be no change at all
    public void RoundEnd_ShowsItsStatus(RoundWinner w, MatchStatus shown) => Assert.Equal(shown, MatchRules.StatusAfterRound(w));

    [Theory]
    [InlineData(WinTeams.Counter, RoundWinner.TeamA)]
    [InlineData(WinTeams.Terorist, RoundWinner.TeamB)]
    [InlineData("", null)]
    [InlineData("Spectators", null)]
    public void RoundWonCalls_NameTheirTeam(string winTeam, RoundWinner? expected) => Assert.Equal(expected, MatchRules.WinnerCalled(winTeam));

    [Theory]
    [InlineData(11, 11, false)]
    [InlineData(12, 0, true)]
    [InlineData(3, 12, true)]
    [InlineData(13, 0, true)] // scores past the mark (a late write) still end it
    public void NormalMatch_EndsAtTwelveRounds(int a, int b, bool over) => Assert.Equal(over, MatchRules.NormalMatchOver(a, b));

    [Theory]
    [InlineData(25, 25, 15.1f, true)]
    [InlineData(30, 25, 100f, true)]
    [InlineData(24, 25, 100f, false)]
    [InlineData(25, 25, 15f, false)] // not in the first 15 s
    [InlineData(0, 0, 100f, false)] // a limit of 0 or absent (-1) is none
    [InlineData(5, -1, 100f, false)]
    public void FreeForAll_EndsAtTheKillLimit(int leaderKills, int limit, float since, bool ends) =>
        Assert.Equal(ends, MatchRules.FreeForAllLimitReached(leaderKills, limit, since));

    [Theory]
    [InlineData(0.99f, 10f, 5f, true)]
    [InlineData(1f, 10f, 5f, false)]
    [InlineData(0.5f, 0f, 5f, false)] // no network clock yet
    [InlineData(0.5f, 10f, 0f, false)] // no reference time yet: the clock shows nothing, nothing ends
    public void Clock_RunsOutOnlyWithAReference(float left, float clock, float reference, bool up) =>
        Assert.Equal(up, MatchRules.TimeUp(left, clock, reference));
}
