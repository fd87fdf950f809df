namespace Skirmish.Game;

/// <summary>The nine kill announcements: the word the head-up display shows and the clip the announcer plays.</summary>
public enum KillAnnouncement
{
    None,
    HeadShot,
    KillingSpree,
    DoubleKill,
    Hattrick,
    Unstoppable,
    MonsterKill,
    MegaKill,
    UltraKill,
    GodLike,
}

/// <summary>What one call of the kill payment gives: the amount, the word shown and its announcement.</summary>
public readonly record struct KillPay(int amount, KillAnnouncement announcement)
{
    public string word => MoneyRules.Word(announcement);
}

/// <summary>
/// The money rules on their own: what a kill, a won round or a won match pays and which word announces a kill.
/// Money is each client's own business: none of this is ever sent.
/// </summary>
public static class MoneyRules
{
    public const int BodyKillPay = 200;
    public const int HeadShotPay = 250;
    public const int RoundWinPay = 250;
    public const int MatchWinPay = 500;
    /// <summary>The body-part code that stands for the won-match payment instead of a kill.</summary>
    public const int MatchWinCode = -1;
    public const int HeadCode = 0;
    private const int RoundsToWin = RoomController.RoundsToWin;
    /// <summary>The start money when the stored preference is missing (a quick play that never passed the menu).</summary>
    public const int DefaultStartMoney = 1600;
    /// <summary>More than anything costs many times over; a larger stored value is an edited file.</summary>
    public const int MaxStartMoney = 100000;

    /// <summary>The start money from the stored preference: missing is the default, out of range is brought into it.</summary>
    public static int StartMoney(int? stored) => stored is { } v ? Math.Clamp(v, 0, MaxStartMoney) : DefaultStartMoney;

    /// <summary>
    /// The payment for <see cref="RoomController.AddKillCash"/>: -1 the won match, 0 a head shot, anything above a
    /// body shot; null (nothing happens) below -1. <paramref name="killSay"/> is the killer's kills in his current
    /// life counting from 1; a kill credited while he has no body (his grenade after he died or left his team) has
    /// no counter and is paid and announced as the first kill of a life.
    /// </summary>
    public static KillPay? ForKill(int bodyPart, int? killSay)
    {
        if (bodyPart < MatchWinCode) return null;
        if (bodyPart == MatchWinCode) return new KillPay(MatchWinPay, KillAnnouncement.None);
        var head = bodyPart == HeadCode;
        return new KillPay(head ? HeadShotPay : BodyKillPay, Announce(killSay ?? 1, head));
    }

    /// <summary>The streak word: 2 to 7 kills in a life have their own, 8 and more are "GodLike"; a first kill tells the head shot apart.</summary>
    public static KillAnnouncement Announce(int killSay, bool headShot) => killSay switch
    {
        2 => KillAnnouncement.DoubleKill,
        3 => KillAnnouncement.Hattrick,
        4 => KillAnnouncement.Unstoppable,
        5 => KillAnnouncement.MonsterKill,
        6 => KillAnnouncement.MegaKill,
        7 => KillAnnouncement.UltraKill,
        >= 8 => KillAnnouncement.GodLike,
        _ => headShot ? KillAnnouncement.HeadShot : KillAnnouncement.KillingSpree,
    };

    /// <summary>The word shown on the head-up display ("" for none).</summary>
    public static string Word(KillAnnouncement a) => a switch
    {
        KillAnnouncement.None => "",
        KillAnnouncement.HeadShot => "HeadShoot",
        _ => a.ToString(),
    };

    /// <summary>The announcer clip's name, also the sound file's name under content/sounds/announcer.</summary>
    public static string ClipName(KillAnnouncement a) => a switch
    {
        KillAnnouncement.None => "",
        KillAnnouncement.HeadShot => "headShot",
        KillAnnouncement.KillingSpree => "killingSpree",
        _ => a.ToString(),
    };

    /// <summary>
    /// "NORMAL": the local player's chosen team won the round and has not been paid for it yet. The round that ends
    /// the match pays nothing: the money goes back to the start amount two seconds later anyway.
    /// </summary>
    /// <param name="roundWinner">The team that won the round (1 or 2), 0 while none has.</param>
    public static bool RoundBonusDue(int roundWinner, int meTeam, bool cashOn, int teamANormalScore, int teamBNormalScore)
    {
        if (cashOn || teamANormalScore == RoundsToWin || teamBNormalScore == RoundsToWin) return false;
        return roundWinner is GameSettings.TeamA or GameSettings.TeamB && meTeam == roundWinner;
    }

    /// <summary>What a purchase takes: a negative price (a type without one) takes nothing.</summary>
    public static int Charge(int cost) => cost >= 0 ? cost : 0;
}
