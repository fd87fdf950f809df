namespace Skirmish.Game;

/// <summary>
/// The decisions of the match on plain values, apart from the controller so they can be tested: when a round or
/// a match is over and who took it. Only the master client acts on them; every client may ask.
/// </summary>
public static class MatchRules
{
    /// <summary>Round wins that take a "NORMAL" match.</summary>
    public const int RoundsToWin = 12;
    /// <summary>
    /// Seconds into a match's first round before eliminations count: players who have not spawned yet count as
    /// dead, so without it the round would end as the first player appears.
    /// </summary>
    public const float EliminationGrace = 7f;
    /// <summary>Seconds a finished "TDM" or "FREE FOR ALL" match stays on show before the next one.</summary>
    public const float EndCountdown = 5f;
    /// <summary>A "FREE FOR ALL" match cannot end by its kill limit in its first seconds.</summary>
    public const float FreeForAllGrace = 15f;

    /// <summary>
    /// The result when the clock runs out: "TDM" goes to the team with more kills (a tie ends it without a
    /// winner), "NORMAL" to the counter-terrorists who held out, "FREE FOR ALL" ends (its winner is the leader).
    /// </summary>
    public static MatchStatus TimeUpResult(string mode, int teamAScore, int teamBScore) => mode switch
    {
        GameModes.Tdm when teamAScore < teamBScore => MatchStatus.TeamBWon,
        GameModes.Tdm when teamBScore < teamAScore => MatchStatus.TeamAWon,
        GameModes.Normal => MatchStatus.TeamAWon,
        _ => MatchStatus.Ended,
    };

    /// <summary>
    /// Whether eliminations decide the running "NORMAL" round: not after the round was decided, and in a
    /// match's first round (no round won yet) only once its grace has passed since the round started.
    /// </summary>
    public static bool EliminationCounts(string winTeam, bool timeOff, int teamANormalScore, int teamBNormalScore, float roundElapsed) =>
        winTeam != WinTeams.Counter && winTeam != WinTeams.Terorist && !timeOff
        && (teamANormalScore > 0 || teamBNormalScore > 0 || roundElapsed >= EliminationGrace);

    /// <summary>
    /// Who takes a "NORMAL" round by elimination, or null while it goes on. A live bomb keeps the round running
    /// when the terrorists fall: the counter-terrorists must still defuse it.
    /// </summary>
    public static RoundWinner? EliminationWinner(bool allADead, bool allBDead, bool bombLive) => (allADead, allBDead) switch
    {
        (true, false) => RoundWinner.TeamB,
        (false, true) when !bombLive => RoundWinner.TeamA,
        (true, true) => RoundWinner.Draw,
        _ => null,
    };

    /// <summary>The round decided by the bomb or a round-won call (<see cref="GameSettings.WinTeam"/>), or null.</summary>
    public static RoundWinner? WinnerCalled(string winTeam) => winTeam switch
    {
        WinTeams.Counter => RoundWinner.TeamA,
        WinTeams.Terorist => RoundWinner.TeamB,
        _ => null,
    };

    /// <summary>
    /// The status a finished "NORMAL" round shows: the winner's, or the ended status for a draw (publishing the
    /// running status twice would change nothing and leave every client without a respawn).
    /// </summary>
    public static MatchStatus StatusAfterRound(RoundWinner winner) => winner switch
    {
        RoundWinner.TeamA => MatchStatus.TeamAWon,
        RoundWinner.TeamB => MatchStatus.TeamBWon,
        _ => MatchStatus.Ended,
    };

    /// <summary>A "NORMAL" match is over once a team has taken its twelfth round.</summary>
    public static bool NormalMatchOver(int teamANormalScore, int teamBNormalScore) =>
        teamANormalScore >= RoundsToWin || teamBNormalScore >= RoundsToWin;

    /// <summary>
    /// A "FREE FOR ALL" match ends when its leader reaches the kill limit, not in its first seconds; a room
    /// without a limit (absent, or not above 0) has none to reach.
    /// </summary>
    public static bool FreeForAllLimitReached(int leaderKills, int killLimit, float secondsSinceReference) =>
        killLimit > 0 && secondsSinceReference > FreeForAllGrace && leaderKills >= killLimit;

    /// <summary>Whether the finished match's countdown has run out, so the next one starts (not "NORMAL").</summary>
    public static bool EndCountdownOver(float currentRoundTime) => currentRoundTime < 1f;

    /// <summary>Whether the running clock has run out (the reference time known, the network clock running).</summary>
    public static bool TimeUp(float currentRoundTime, float clock, float referenceTime) =>
        currentRoundTime < 1f && clock > 0f && referenceTime > 0f;
}
