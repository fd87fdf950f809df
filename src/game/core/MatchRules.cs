namespace Skirmish.Game;

/// <summary>The decisions of the match, apart from the controller so they can be tested on plain values.</summary>
public static class MatchRules
{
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
}
