using System.Collections;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class RoomController
{
    public const float ReportSeconds = 15f;

    // ---- activity lines and kill feed ----

    /// <summary>Adds an activity line (joins, leaves, team choices); handler of the activity call and called directly for local lines.</summary>
    public void PostActivityRemote(string leftText, string middleText, string rightText, int leftColorRef, int rightColorRef)
    {
        var s = S;
        Append(actionReports, s.actionReportsLimit, leftText, middleText, rightText, leftColorRef, rightColorRef);
        s.updateActionReports = true;
    }

    /// <summary>Adds a kill-feed line; handler of the kill-feed call.</summary>
    public void PostActivityRemoteWeapons(string leftText, string middleText, string rightText, int leftColorRef, int rightColorRef)
    {
        var s = S;
        Append(actionWeaponsReports, s.actionWeaponReportsLimit, leftText, middleText, rightText, leftColorRef, rightColorRef);
        s.updateWeaponActionReports = true;
    }

    // the killer's own client posts the line, so its left name is whoever the server says sent it
    private void OnKillFeedLine(string leftText, string middleText, string rightText, int leftColorRef, int rightColorRef, RpcInfo info)
    {
        if (info.sender is not { } sender) return;
        PostActivityRemoteWeapons(sender.NickName, middleText, rightText, leftColorRef, rightColorRef);
    }

    /// <summary>Publishes a kill-feed line; called by the killer's client.</summary>
    public void ReportKill(string killedName, string weaponName, int killedTeam) =>
        _view?.RPC(Calls.PostActivityRemoteWeapons, RpcTarget.All, LocalName, weaponName, killedName, ourTeam, killedTeam);

    private void Append(List<ActionReport> list, int limit, string lt, string mt, string rt, int lc, int rc)
    {
        // any member sends these: a line stays a line however long the texts it was sent
        list.Add(new ActionReport(Clip(lt), Clip(mt), Clip(rt), ColorOf(lc), ColorOf(rc), ReportSeconds));
        if (list.Count > limit) list.RemoveAt(0);
    }

    public const int ReportTextLimit = 96;

    private static string Clip(string text) => text.Length <= ReportTextLimit ? text : text[..ReportTextLimit];

    private Color ColorOf(int colorRef)
    {
        var s = S;
        return colorRef switch { 1 => s.teamAColor, 2 => s.teamBColor, _ => s.HUDColor };
    }

    /// <summary>Every physics step: lines lose the step's time; a spent line goes (the one moving into its place waits a step).</summary>
    private void AgeReports(float dt)
    {
        var s = S;
        if (Age(actionReports, dt)) s.updateActionReports = true;
        if (Age(actionWeaponsReports, dt)) s.updateWeaponActionReports = true;
    }

    private static bool Age(List<ActionReport> list, float dt)
    {
        var removed = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].timer > 0f) list[i].timer -= dt;
            else
            {
                list.RemoveAt(i);
                removed = true;
            }
        }
        return removed;
    }

    // ---- money ----

    /// <summary>The local player's money in plain numbers.</summary>
    public int GetCash() => totalCash.Get(S);

    /// <summary>Pays a kill by the victim's body part (0 head) or, with -1, the winner of a match; announces kill streaks.</summary>
    public void AddKillCash(int bodyPart)
    {
        var body = ourPlayer != null && !ourPlayer.isGone ? ourPlayer : null;
        if (MoneyRules.ForKill(bodyPart, body?.KillSay) is not { } pay) return;
        scoreToAddTmp = "";
        KilledAddTmp = "";
        totalCash.Add(S, pay.amount);
        scoreToAddTmp = pay.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pay.announcement != KillAnnouncement.None)
        {
            Play(BrackmoorX, AnnouncerClip(pay.announcement));
            KilledAddTmp = pay.word;
            if (body != null) body.KillSay++;
        }
        currentAddingCashColor = currentTotalCashColor = addingColor;
        currentKilledColor = KillingSpreeColor;
        currentKilledOutColor = HeadShotOut;
        Play(soundSource, cashRegisterSound);
        if (!addingKillCash && scoreToAddTmp != "") StartMoneyFade();
    }

    /// <summary>Pays for a purchase of the buy menu's weapon type; a type without a price changes no money but still recolours.</summary>
    public void SubstractCash(int type)
    {
        scoreToAddTmp = "";
        var cost = BuyMenu?.GetWeaponCost(type) ?? -1;
        if (cost >= 0)
        {
            scoreToAddTmp = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            totalCash.Add(S, -MoneyRules.Charge(cost));
            Play(soundSource, cashRegisterSound);
        }
        currentAddingCashColor = currentTotalCashColor = substractingColor;
        if (!addingKillCash) StartMoneyFade();
    }

    /// <summary>The clip of an announcement, as set on the controller.</summary>
    public AudioClip? AnnouncerClip(KillAnnouncement a) => a switch
    {
        KillAnnouncement.HeadShot => headShot,
        KillAnnouncement.KillingSpree => killingSpree,
        KillAnnouncement.DoubleKill => DoubleKill,
        KillAnnouncement.Hattrick => Hattrick,
        KillAnnouncement.Unstoppable => Unstoppable,
        KillAnnouncement.MonsterKill => MonsterKill,
        KillAnnouncement.MegaKill => MegaKill,
        KillAnnouncement.UltraKill => UltraKill,
        KillAnnouncement.GodLike => GodLike,
        _ => null,
    };

    /// <summary>Plays a clip on a source from its start, cutting off what it played.</summary>
    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.Stop();
        source.clip = clip;
        source.Play();
    }

    private int StartMoney() =>
        MoneyRules.StartMoney(game.Prefs.HasKey(startMoneyPrefsName) ? game.Prefs.GetInt(startMoneyPrefsName, MoneyRules.DefaultStartMoney) : null);

    private void StartMoneyFade() => StartRoutine(nameof(AddKIllCashCoroutine), AddKIllCashCoroutine());

    // ---- hit indicator ----

    /// <summary>Flashes the hit indicator from a direction (1 front, 2 back, 3 left, 4 right; anything else lights all four).</summary>
    public void DoHitDetector(int direction)
    {
        switch (direction)
        {
            case 1: hitTopFade = 1f; break;
            case 2: hitBottomFade = 1f; break;
            case 3: hitLeftFade = 1f; break;
            case 4: hitRightFade = 1f; break;
            default: hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 1f; break;
        }
        redScreenFade = 1f;
        if (!doingHitDetector) StartRoutine(nameof(DoHitDetectorCoroutine), DoHitDetectorCoroutine());
    }

    private IEnumerator DoHitDetectorCoroutine()
    {
        doingHitDetector = true;
        while (redScreenFade > 0.01f)
        {
            var f = Time.deltaTime * 5f;
            redScreenFade = Mathf.Lerp(redScreenFade, 0f, f);
            hitTopFade = Mathf.Lerp(hitTopFade, 0f, f);
            hitBottomFade = Mathf.Lerp(hitBottomFade, 0f, f);
            hitLeftFade = Mathf.Lerp(hitLeftFade, 0f, f);
            hitRightFade = Mathf.Lerp(hitRightFade, 0f, f);
            yield return null;
        }
        redScreenFade = hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 0f;
        doingHitDetector = false;
    }

    /// <summary>"NORMAL": every member of the round's winning team gets 250 once, except for the round that ends the match.</summary>
    private void RoundWinBonus()
    {
        var s = S;
        var winner = WinTeams.TeamOf(s.WinTeam);
        if (!MoneyRules.RoundBonusDue(winner, meTeam, CashOn, teamANormalScore, teamBNormalScore)) return;
        CashOn = true;
        currentAddingCashColor = currentTotalCashColor = addingColor;
        totalCash.Add(s, MoneyRules.RoundWinPay);
        scoreToAddTmp = MoneyRules.RoundWinPay.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Play(soundSource, cashRegisterSound);
        if (!addingKillCash) StartMoneyFade();
    }

    /// <summary>The winner of a "FREE FOR ALL" match is paid 0.35 s after the end shows.</summary>
    private IEnumerator AddCashDelayed()
    {
        yield return Wait.Seconds(0.35f);
        AddKillCash(-1);
    }

    /// <summary>Back to the start money 2 s after a "NORMAL" match ended.</summary>
    private IEnumerator CashZero()
    {
        yield return Wait.Seconds(2f);
        totalCash.Set(S, StartMoney());
    }

    /// <summary>Fades the money colours back to the display colour.</summary>
    private IEnumerator AddKIllCashCoroutine()
    {
        var s = S;
        addingKillCash = true;
        addingColorFadeTo = currentAddingCashColor with { a = 0f };
        addingColorKillTo = currentKilledColor with { a = 0f };
        while (MathF.Abs(Length(s.HUDColor) - Length(currentTotalCashColor)) > 0.01f)
        {
            var f = Time.deltaTime * 0.5f;
            currentTotalCashColor = Color.Lerp(currentTotalCashColor, s.HUDColor, f);
            currentAddingCashColor = Color.Lerp(currentAddingCashColor, addingColorFadeTo, f);
            if (KilledAddTmp != "") currentKilledColor = Color.Lerp(currentKilledColor, addingColorKillTo, f);
            yield return null;
        }
        currentAddingCashColor = addingColorFadeTo;
        currentKilledColor = addingColorKillTo;
        currentTotalCashColor = s.HUDColor;
        addingKillCash = false;
    }

    private static float Length(Color c) => MathF.Sqrt(c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a);
}
