/*
 * Exercises a room controller that has no network room around it: its activity and kill feeds,
 * kill money, hit indicator, keys and crosshair gap. Each test takes a game from Standalone with
 * the set-up already finished, then calls the controller directly and reads its fields. Time
 * passes only through Loop.Run and Loop.Step, so expiries and fades are measured in simulated
 * seconds. The test owns the returned game and disposes it through its using line.
 */
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class RoomReportsTests
{
    /// <summary>A controller on its own (no room): set-up runs through, reports and money work locally.</summary>
    private static (GameInstance g, RoomController rc) Standalone()
    {
        var g = new GameInstance(new GameOptions { Seed = 3, Log = new Log { WriteToConsole = false } });
        g.Loop.throwExceptions = true;
        // Stored before the controller is created, so that its set-up finds the value; the cash
        // test starts from this 1600.
        g.Prefs.SetInt("StartMoney", 1600);
        var rc = g.CreateObject("RoomController").AddComponent<RoomController>();
        g.Loop.Run(0.1f, 0.02f);
        Assert.True(rc.doneSetup);
        return (g, rc);
    }

    [Fact]
    public void ActivityLines_KeepTheLastThree_KillFeedTheLastFive_WithTeamColours()
    {
        var (g, rc) = Standalone();
        using var _ = g;
        var s = GameSettings.Of(g);
        s.teamAColor = new Color(0f, 0f, 1f);
        s.teamBColor = new Color(1f, 0f, 0f);
        for (var i = 0; i < 7; i++) rc.PostActivityRemote("", $"line{i}", "", i % 3, 2);
        Assert.Equal(new[] { "line4", "line5", "line6" }, rc.actionReports.Select(r => r.middleText));
        Assert.Equal(new[] { s.teamAColor, s.teamBColor, s.HUDColor }, rc.actionReports.Select(r => r.leftTextColor));
        Assert.All(rc.actionReports, r => Assert.Equal(s.teamBColor, r.rightTextColor));
        Assert.True(s.updateActionReports);

        for (var i = 0; i < 7; i++) rc.PostActivityRemoteWeapons(" a ", "[AK47]", " b ", 1, 2);
        Assert.Equal(5, rc.actionWeaponsReports.Count);
        Assert.True(s.updateWeaponActionReports);
    }

    [Fact]
    public void Lines_GoAfterFifteenSeconds()
    {
        var (g, rc) = Standalone();
        using var _ = g;
        rc.PostActivityRemote("", "first", "", 0, 0);
        g.Loop.Run(5f, 0.02f);
        rc.PostActivityRemote("", "second", "", 0, 0);
        // Five of its fifteen seconds are used up, so about ten remain.
        Assert.True(rc.actionReports[0].timer is > 9.9f and < 10.1f);
        // The first line is now 15.2 s old and gone, the second only 10.2 s; the next 5.1 s take
        // that one past fifteen too.
        g.Loop.Run(10.2f, 0.02f);
        Assert.Equal(new[] { "second" }, rc.actionReports.Select(r => r.middleText));
        g.Loop.Run(5.1f, 0.02f);
        Assert.Empty(rc.actionReports);
    }

    [Fact]
    public void KillCash_AnnouncesStreaks_AndPaysHeadShotsMore()
    {
        var (g, rc) = Standalone();
        using var _ = g;
        Assert.Equal(1600, rc.GetCash());
        rc.AddKillCash(0);
        // The cash rises with the call itself, without a step: 1600 + 250 = 1850, then 500 more
        // makes 2350, and -2 adds nothing.
        Assert.Equal(("HeadShoot", "250", 1850), (rc.KilledAddTmp, rc.scoreToAddTmp, rc.GetCash()));
        rc.AddKillCash(-1);
        Assert.Equal(("", "500", 2350), (rc.KilledAddTmp, rc.scoreToAddTmp, rc.GetCash()));
        rc.AddKillCash(-2);
        Assert.Equal(2350, rc.GetCash());
        Assert.True(rc.addingKillCash);
        g.Loop.Run(30f, 0.02f);
        Assert.False(rc.addingKillCash);
        Assert.Equal(GameSettings.Of(g).HUDColor, rc.currentTotalCashColor);
    }

    [Theory]
    [InlineData(0, 1f, 1f, 1f, 1f)]
    [InlineData(3, 0f, 0f, 1f, 0f)]
    public void HitIndicator_LightsTheSideHit_AndFadesOut(int direction, float top, float bottom, float left, float right)
    {
        var (g, rc) = Standalone();
        using var _ = g;
        rc.DoHitDetector(direction);
        // the fade takes its first step at once
        Assert.InRange(rc.redScreenFade, 0.85f, 1f);
        var sides = new[] { rc.hitTopFade, rc.hitBottomFade, rc.hitLeftFade, rc.hitRightFade };
        // A lit side has already lost a little to the first fade step, so anything above 0.85
        // counts as 1. Other values stay as they are, so an unlit side must be exactly 0.
        Assert.Equal(new[] { top, bottom, left, right }, sides.Select(v => v > 0.85f ? 1f : v));
        Assert.True(rc.doingHitDetector);
        g.Loop.Run(3f, 0.02f);
        Assert.False(rc.doingHitDetector);
        Assert.Equal(0f, rc.redScreenFade + rc.hitTopFade + rc.hitBottomFade + rc.hitLeftFade + rc.hitRightFade);
    }

    [Fact]
    public void Housekeeping_TabTogglesTheScoreboard_AndTheCrosshairGapEasesBack()
    {
        var (g, rc) = Standalone();
        using var _ = g;
        Assert.True(rc.showScoreBoard);
        Assert.True(GameSettings.Of(g).menuOpened);
        g.Input.scriptedKeys.Add(KeyCode.Tab);
        g.Loop.Step(0.02f);
        // One step with the key and one without make a single press; the board, open at the start,
        // is toggled once.
        g.Input.scriptedKeys.Clear();
        g.Loop.Step(0.02f);
        Assert.False(rc.showScoreBoard);
        Assert.False(GameSettings.Of(g).menuOpened);

        // without a body the buy key opens the buy menu
        g.Input.scriptedKeys.Add(KeyCode.B);
        g.Loop.Step(0.02f);
        g.Input.scriptedKeys.Clear();
        Assert.True(rc.showBuyMenu);

        // Starts 10.5 above the resting gap of 5; after one second at most 0.01 of that may be
        // left.
        rc.distance = 15.5f;
        g.Loop.Run(1f, 0.02f);
        Assert.InRange(rc.distance, 5f, 5.01f);
    }
}
