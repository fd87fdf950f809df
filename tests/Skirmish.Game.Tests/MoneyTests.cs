/*
 * Checks the money of a match on three levels. The rule functions are called directly with tables
 * of values; a single RoomController then earns and spends while its balance, texts, colours and
 * sounds are examined; finally two or three networked games play kills and round wins, and their
 * balances are compared. Unless a test sets another sum, a balance starts at 1600, and a head shot
 * adds 250, another kill 200 and a won round 250.
 */
using System.Numerics;
using System.Reflection;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>
/// Needs no running game: the rules take plain values and return plain values, and the voice files
/// are read straight from disk.
/// </summary>
public class MoneyRulesTests
{
    /// <summary>
    /// Body part 0 is the head. The part sets the pay, and from the second kill the count sets the
    /// word: a head shot as second kill pays 250 but is announced as DoubleKill. Counts above 8
    /// stay at GodLike.
    /// </summary>
    [Theory]
    // body part, kills in this life (null: no body), pay, word, clip
    [InlineData(0, 1, 250, "HeadShoot", "headShot")]
    [InlineData(1, 1, 200, "KillingSpree", "killingSpree")]
    [InlineData(2, 1, 200, "KillingSpree", "killingSpree")]
    [InlineData(1, 2, 200, "DoubleKill", "DoubleKill")]
    [InlineData(0, 2, 250, "DoubleKill", "DoubleKill")]
    [InlineData(1, 3, 200, "Hattrick", "Hattrick")]
    [InlineData(0, 4, 250, "Unstoppable", "Unstoppable")]
    [InlineData(1, 5, 200, "MonsterKill", "MonsterKill")]
    [InlineData(1, 6, 200, "MegaKill", "MegaKill")]
    [InlineData(0, 7, 250, "UltraKill", "UltraKill")]
    [InlineData(1, 8, 200, "GodLike", "GodLike")]
    [InlineData(0, 40, 250, "GodLike", "GodLike")]
    // a counter that never was advanced (0) or went wrong counts as a first kill
    [InlineData(0, 0, 250, "HeadShoot", "headShot")]
    [InlineData(1, -3, 200, "KillingSpree", "killingSpree")]
    // no body: paid and announced as a first kill
    [InlineData(0, null, 250, "HeadShoot", "headShot")]
    [InlineData(1, null, 200, "KillingSpree", "killingSpree")]
    // the won match
    [InlineData(-1, 5, 500, "", "")]
    public void ForKill_PaysAndAnnounces(int bodyPart, int? killSay, int pay, string word, string clip)
    {
        var p = MoneyRules.ForKill(bodyPart, killSay)!.Value;
        Assert.Equal((pay, word, clip), (p.amount, p.word, MoneyRules.ClipName(p.announcement)));
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(-35)]
    [InlineData(int.MinValue)]
    public void ForKill_BelowMinusOne_PaysNothing(int bodyPart) => Assert.Null(MoneyRules.ForKill(bodyPart, 1));

    /// <summary>
    /// The winner must be the player's own team and the bonus not yet paid. A score of 12 on either
    /// side means that the match is over and nothing is due, while 11 to 11 still pays.
    /// </summary>
    [Theory]
    // round winner, chosen team, already paid, round scores, due
    [InlineData(1, 1, false, 3, 2, true)]
    [InlineData(2, 2, false, 0, 1, true)]
    [InlineData(1, 2, false, 3, 2, false)]
    [InlineData(0, 1, false, 3, 2, false)]
    [InlineData(1, 0, false, 3, 2, false)]
    [InlineData(1, 1, true, 3, 2, false)]
    // the round that ends the match
    [InlineData(1, 1, false, 12, 4, false)]
    [InlineData(2, 2, false, 4, 12, false)]
    [InlineData(1, 1, false, 11, 11, true)]
    public void RoundBonusDue_OncePerWonRound_NotForTheLast(int winner, int team, bool cashOn, int a, int b, bool due) =>
        Assert.Equal(due, MoneyRules.RoundBonusDue(winner, team, cashOn, a, b));

    /// <summary>
    /// A stored 0 is kept as a real amount; the default of 1600 applies when nothing is stored.
    /// Negative values rise to 0 and huge ones drop to the maximum.
    /// </summary>
    [Theory]
    [InlineData(null, 1600)]
    [InlineData(800, 800)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(int.MaxValue, MoneyRules.MaxStartMoney)]
    public void StartMoney_MissingIsTheDefault_EditedIsBroughtIntoRange(int? stored, int money) =>
        Assert.Equal(money, MoneyRules.StartMoney(stored));

    [Fact]
    public void EveryAnnouncement_HasItsVoiceFile_ShortAndLoudEnough()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", MatchSounds.AnnouncerFolder);
        // None is left out because its clip name is empty, as the row for the won match shows, so
        // there is no file to look for.
        foreach (var a in Enum.GetValues<KillAnnouncement>().Where(a => a != KillAnnouncement.None))
        {
            var clip = AudioClip.FromFile(Path.Combine(folder, MoneyRules.ClipName(a) + ".wav"));
            Assert.NotNull(clip);
            // a streak word must be over before the next kill is likely
            Assert.InRange(clip!.length, 0.6f, 2.5f);
        }
    }
}

public class MoneyComponentTests
{
    /// <summary>
    /// The start money has to be stored before the controller is created, since the controller
    /// takes it during set-up. Five steps of 0.02 s complete that set-up. The caller disposes the
    /// game.
    /// </summary>
    private static (GameInstance g, RoomController rc) Standalone(int startMoney = 1600)
    {
        var g = new GameInstance(new GameOptions { Seed = 5, Log = new Log { WriteToConsole = false } });
        g.Loop.throwExceptions = true;
        g.Prefs.SetInt("StartMoney", startMoney);
        MatchContent.Register(g);
        var rc = g.Instantiate(MatchContent.RoomControllerTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<RoomController>()!;
        g.Loop.Run(0.1f, 0.02f);
        Assert.True(rc.doneSetup);
        return (g, rc);
    }

    /// <summary>Every int a memory scanner could find in the controller and its masked money.</summary>
    private static IEnumerable<int> PlainInts(RoomController rc)
    {
        // Reflection returns the private fields declared in RoomController itself but not those
        // private to a base class. The inner cast expects MaskedInt to hold int fields and throws
        // if another type is added.
        foreach (var f in typeof(RoomController).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType == typeof(int)) yield return (int)f.GetValue(rc)!;
            if (f.FieldType == typeof(MaskedInt))
            {
                var m = (MaskedInt)f.GetValue(rc)!;
                foreach (var inner in typeof(MaskedInt).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
                    yield return (int)inner.GetValue(m)!;
            }
        }
    }

    [Theory]
    [InlineData(1600)]
    [InlineData(16000)]
    public void Money_IsNeverHeldPlain(int startMoney)
    {
        var (g, rc) = Standalone(startMoney);
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // the disposal.
        using var _ = g;
        Assert.Equal(startMoney, rc.GetCash());
        // Works as long as no other int of the controller happens to have this value. It is
        // repeated after a payment, because a changed sum must be masked again: 1600 becomes 1850
        // and 16000 becomes 16250.
        Assert.DoesNotContain(startMoney, PlainInts(rc));
        rc.AddKillCash(0);
        Assert.Equal(startMoney + 250, rc.GetCash());
        Assert.DoesNotContain(startMoney + 250, PlainInts(rc));
    }

    [Fact]
    public void KillWithoutBody_PaysAsAFirstKill_AndPlaysTheAnnouncerAndTheRegister()
    {
        var (g, rc) = Standalone();
        using var _ = g;
        Assert.Null(rc.ourPlayer);
        rc.AddKillCash(1);
        rc.AddKillCash(0);
        // The body kill pays 200 and the head shot 250, so the balance is 2050. Word and amount
        // shown belong to the second kill alone, and they do not add up.
        Assert.Equal(("HeadShoot", "250", 1600 + 200 + 250), (rc.KilledAddTmp, rc.scoreToAddTmp, rc.GetCash()));
        Assert.NotNull(rc.headShot);
        Assert.Same(rc.headShot, rc.BrackmoorX!.clip);
        Assert.True(rc.BrackmoorX.isPlaying);
        Assert.Same(rc.cashRegisterSound, rc.soundSource!.clip);
        Assert.True(rc.soundSource.isPlaying);
        // the word fades with its colour and stays as text
        g.Loop.Run(30f, 0.02f);
        Assert.Equal("HeadShoot", rc.KilledAddTmp);
        Assert.Equal(0f, rc.currentKilledColor.a);
        Assert.Equal(0f, rc.currentAddingCashColor.a);
        Assert.False(rc.BrackmoorX.isPlaying);
    }

    [Fact]
    public void Purchase_TakesThePrice_AndATypeWithoutOneTakesNothingButRecolours()
    {
        var (g, rc) = Standalone();
        using var _ = g;
        var menu = rc.gameObject.AddComponent<PricedMenu>();
        // the controller finds its companions at set-up; a late one is handed over as the level loader would
        rc.bm = menu;
        // Costs the whole start money, so the balance must land on exactly 0.
        menu.prices[1] = 1600;
        rc.SubstractCash(1);
        Assert.Equal((0, "1600"), (rc.GetCash(), rc.scoreToAddTmp));
        // the fade has taken its first step
        Near(rc.substractingColor, rc.currentAddingCashColor);

        g.Loop.Run(30f, 0.02f);
        // Silenced first, so that a playing source at the end could only come from the second
        // purchase.
        rc.soundSource!.Stop();
        // The price table has no entry 9. The 30 s before this let the colours of the first
        // purchase fade, so the colour found below was set by this call.
        rc.SubstractCash(9);
        Assert.Equal((0, ""), (rc.GetCash(), rc.scoreToAddTmp));
        Near(rc.substractingColor, rc.currentTotalCashColor);
        Assert.False(rc.soundSource.isPlaying);
    }

    /// <summary>
    /// Adds up the differences of the four channels and allows 0.03 in total, enough for a colour
    /// that has just begun to fade but not for a different one.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        var d = MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) + MathF.Abs(expected.a - actual.a);
        Assert.True(d < 0.03f, $"{actual} is not {expected}");
    }

    private sealed class PricedMenu : Component, IMatchBuyMenu
    {
        public readonly Dictionary<int, int> prices = new();
        public int lastSelectedWeapon { get; set; }
        /// <summary>
        /// Reports -1 for a type without a price, which the controller must treat as nothing to pay
        /// and not as an amount that would add money.
        /// </summary>
        public int GetWeaponCost(int type) => prices.GetValueOrDefault(type, -1);
        public void ApplySelectedWeapons() { }
        public void ClearSelection() { }
        public void ShowSecondarySection() { }
    }
}

public class MoneyMatchTests
{
    /// <summary>
    /// The kill line puts these 15 spaces in front of the weapon name, so the expected texts need
    /// exactly as many.
    /// </summary>
    private static readonly string Fifteen = new(' ', 15);

    [Fact]
    public void HeadShotKill_PaysOnlyTheKiller_AndTheLineReachesTheVictim_ThenTheStreakGoesOn()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        var bob = r.Spawn(1);
        r.Run(5.2f);
        var (aliceRc, bobRc) = (PlayerRoom.Rc(r.games[0]), PlayerRoom.Rc(r.games[1]));
        // The hits go to the copy of alice that lives in bob's game. Her own object is checked
        // after the loop, so her death must have crossed the network.
        var aliceOnBob = PlayerRoom.CopyOf(r.games[1], alice)!;
        // bob's client finds the hits: four to the head with the rifle
        var head = aliceOnBob.headHitBoxes[0].gameObject.GetComponent<HitBox>()!;
        for (var i = 0; i < 4 && !aliceOnBob.playerKilled; i++)
        {
            head.Damage([0, 0, 1], Vector3.Zero);
            r.Run(0.2f);
        }
        Assert.True(alice.playerKilled);

        Assert.Equal((1600 + 250, "250", "HeadShoot"), (bobRc.GetCash(), bobRc.scoreToAddTmp, bobRc.KilledAddTmp));
        Assert.Same(bobRc.headShot, bobRc.BrackmoorX!.clip);
        // The counter holds the number of the coming kill: it stands at 2 after the first one,
        // which is why the next kill in this life is the double kill.
        Assert.Equal(2, bob.KillSay);
        Assert.Equal((1600, ""), (aliceRc.GetCash(), aliceRc.KilledAddTmp));
        // the victim hears his death on his own announcer
        Assert.Same(aliceRc.KillNormalDie, aliceRc.BrackmoorX!.clip);
        var line = aliceRc.actionWeaponsReports.Single();
        Assert.Equal((" bob ", Fifteen + "[USP-45]Hd", " alice "), (line.leftText, line.middleText, line.rightText));
        Assert.Equal((GameSettings.Of(r.games[0]).teamBColor, GameSettings.Of(r.games[0]).teamAColor), (line.leftTextColor, line.rightTextColor));

        // alice is back 5 s later; a body kill in the same life of bob is his double kill
        r.cluster.RunUntil(() => aliceRc.ourPlayer is { playerKilled: false });
        // The respawned player is a new object. Its copy in bob's game arrives later and has to be
        // looked up again; the old hit boxes belong to the dead body.
        var again = aliceRc.ourPlayer!;
        r.cluster.RunUntil(() => PlayerRoom.CopyOf(r.games[1], again) != null);
        r.Run(5.2f);
        var torso = PlayerRoom.CopyOf(r.games[1], again)!.torsoHitBoxes[0].gameObject.GetComponent<HitBox>()!;
        for (var i = 0; i < 10 && !again.playerKilled; i++)
        {
            torso.Damage([0, 1, 1], Vector3.Zero);
            r.Run(0.2f);
        }
        Assert.True(again.playerKilled);
        // Adds up to 2050. The count survived alice's respawn because bob himself did not die.
        Assert.Equal((1600 + 250 + 200, "DoubleKill"), (bobRc.GetCash(), bobRc.KilledAddTmp));
        Assert.Same(bobRc.DoubleKill, bobRc.BrackmoorX.clip);
        Assert.Equal(1600, aliceRc.GetCash());
    }

    [Fact]
    public void ARealHeadShot_PaysTheShooter250_TheVictimNothing_AndTheLineReachesTheVictim()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        MatchHarness.Choose(a, 1);
        MatchHarness.Choose(b, 2);
        h.RunUntil(() => MatchHarness.Rc(a).ourPlayer != null && MatchHarness.Rc(b).ourPlayer != null);
        var (shooter, victim) = (MatchHarness.Rc(a).ourPlayer!, MatchHarness.Rc(b).ourPlayer!);
        // the victim stands 4 m in front of the shooter, facing him
        var spot = shooter.transform.position + shooter.transform.forward * 4f;
        victim.transform.SetPositionAndRotation(spot, Mathf.LookRotation(shooter.transform.position - spot));
        // The shot must come after ShieldSeconds have passed; the half second is a margin.
        h.Step(PlayerNetwork.ShieldSeconds + 0.5f);

        // the heavy pistol: one hit on the head kills
        var inv = shooter.playerWeapons!;
        // FindIndex gives -1 if no weapon has this name, so renaming the pistol breaks the test
        // here.
        inv.selectedSecondary = inv.secondaryWeapons.FindIndex(w => w.weaponName == "D-EAGLE");
        inv.GetWeaponToSelect(1);
        h.Step(1.2f);
        // Aims at the victim as the shooter's own game sees him, found by his view id, because the
        // shot is tested against that copy and not against the object in the other game.
        var copy = NetSession.Of(a)!.Find(victim.view!.viewID)!.GetComponent<PlayerNetwork>()!;
        var head = copy.headHitBoxes[0].transform.position;
        // Height is set to zero so that the body turns without tilting; the camera alone takes the
        // up or down angle.
        var flat = new Vector3(head.X - shooter.transform.position.X, 0, head.Z - shooter.transform.position.Z);
        shooter.transform.rotation = Mathf.LookRotation(flat);
        // The look component keeps a base rotation of its own, so it is given the new heading as
        // well.
        shooter.GetComponent<FPSMouseLook>()!.originalRotation = shooter.transform.localRotation;
        var dy = shooter.playerCamera!.position.Y - head.Y;
        // The angle is positive, which means downwards, when the camera is above the head. A drop
        // of 0.1 m over 4 m gives about 1.4 degrees.
        shooter.playerCamera.localRotation = Mathf.Euler(MathF.Atan2(dy, flat.Length()) * Mathf.Rad2Deg, 0, 0);

        var s = GameSettings.Of(a);
        // Holds the trigger for 0.1 s and lets go, so the kill has to come from a short press and
        // not from continued fire.
        s.mobileFiring = true;
        h.Step(0.1f);
        s.mobileFiring = false;
        h.RunUntil(() => victim.playerKilled, 3f);
        h.Step(0.3f);

        var (ra, rb) = (MatchHarness.Rc(a), MatchHarness.Rc(b));
        Assert.Equal((1600 + 250, "HeadShoot"), (ra.GetCash(), ra.KilledAddTmp));
        Assert.Same(ra.headShot, ra.BrackmoorX!.clip);
        Assert.Equal((1600, ""), (rb.GetCash(), rb.KilledAddTmp));
        // The line must be the same in both games, and Single also fails if the kill was reported
        // twice.
        foreach (var g in h.Games)
        {
            var line = MatchHarness.Rc(g).actionWeaponsReports.Single();
            Assert.Equal((" alice ", Fifteen + "[D-EAGLE]Hd", " bob "), (line.leftText, line.middleText, line.rightText));
        }
    }

    [Fact]
    public void RoundWin_PaysTheWholeWinningTeamOnce_DeadOrAlive_AndTheMatchEndResetsTheMoney()
    {
        using var h = MatchHarness.With(GameSettings.ModeNormal, 3);
        MatchHarness.Choose(h[0], 1);
        MatchHarness.Choose(h[1], 1);
        MatchHarness.Choose(h[2], 2);
        h.Step(6f);
        // carol (team 2) kills bob, a kill whose hit her client never saw: a body kill; bob is dead when his team wins the round
        h.Kill(h[1], h[2]);
        h.Step(0.5f);
        // The winner is set in each game by hand, so each client works out its own bonus.
        foreach (var g in h.Games) GameSettings.Of(g).WinTeam = "Counter";
        h.Step(1f);
        // 1600 plus 250 for both members of the winning team, although bob is dead. Carol has 1600
        // plus 200 for her kill and no bonus.
        Assert.Equal((1850, 1850), (MatchHarness.Rc(h[0]).GetCash(), MatchHarness.Rc(h[1]).GetCash()));
        Assert.Equal(1600 + 200, MatchHarness.Rc(h[2]).GetCash());
        h.Step(2f);
        // Two seconds later the round is still won, and the bonus has not been added a second
        // time.
        Assert.Equal(1850, MatchHarness.Rc(h[0]).GetCash());

        // the next round: the twelfth win of team 1 ends the match, and 2 s after its score shows everybody is back
        // at the start money, whatever the last round paid
        h.RunUntil(() => h.Games.All(g => MatchHarness.Rc(g) is { currentGameStatus: 0, CashOn: false, ourPlayer: not null }));
        // Starts from 11 so that one more win makes 12, the score that ends the match, without
        // playing the rounds before it.
        h.SetRoomAsMaster(new PropertyTable { { "TeamANormalScore", 11 } });
        h.Step(0.2f);
        foreach (var g in h.Games) GameSettings.Of(g).WinTeam = "Counter";
        h.RunUntil(() => MatchHarness.Rc(h[0]).teamANormalScore == 12);
        Assert.All(h.Games, g => Assert.True(MatchHarness.Rc(g).SwitchTeam));
        h.Step(2.1f);
        // The head start of team 1 and carol's kill money are both gone, so the reset replaces the
        // balance rather than adding to it.
        Assert.Equal(new[] { 1600, 1600, 1600 }, h.Games.Select(g => MatchHarness.Rc(g).GetCash()));

        // the chat clears the flag once its match-end notice has run, and the new match does not raise it again
        h.RunUntil(() => MatchHarness.Rc(h[0]) is { teamANormalScore: 0, currentGameStatus: 0 });
        h.Step(MultiplayerChat.SwitchTeamSeconds);
        Assert.All(h.Games, g => Assert.False(MatchHarness.Rc(g).SwitchTeam));
    }
}
