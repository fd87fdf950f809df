/*
 * Checks when a player gets a body, what the other clients see of it, and which spawn point is
 * picked. The match tests choose teams through MatchHarness, step simulated time, and read both
 * the player's own client and the copies on others, since the state travels through the room. In
 * team deathmatch and free-for-all a body comes about five seconds after the choice; in normal
 * mode a later joiner waits for the next round. The last tests call RoomController.ChooseSpawn
 * directly and hand it the random function, so ranges and results can be checked without a match.
 */
using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class SpawnTests
{
    [Theory]
    [InlineData("TDM", 2)]
    [InlineData("FREE FOR ALL", 1)]
    public void ChosenTeam_SpawnsFiveSecondsLater_AndIsSeenByTheOthers(string mode, int team)
    {
        using var h = With(mode, 2);
        var (a, b) = (h[0], h[1]);
        Choose(b, team);
        var rc = Rc(b);
        Assert.False(rc.showScoreBoard);
        Assert.Equal(team, rc.meTeam);

        // 4.9 s without a body and 5.1 s with one put the spawn close to five seconds.
        h.Step(4.9f);
        Assert.Null(rc.ourPlayer);
        Assert.True(rc.currentRespawnTime is >= 1 and <= 2);
        h.Step(0.2f);
        Assert.NotNull(rc.ourPlayer);
        Assert.Equal(-1, rc.currentRespawnTime);
        Assert.False(rc.welcomeCamera!.activeSelf);
        // Both counters start with the new body and run down by themselves; the ten seconds
        // stepped at the end bring them to 0.
        Assert.Equal(10, rc.timeToPurchase);
        Assert.Equal(5, rc.timeToShield);

        // Team and health reach the properties through the room, so they are read a little after
        // the body appears.
        h.Step(0.3f);
        Assert.Equal(team, Props(b).GetInt("Team"));
        // the master gives every new body its health
        Assert.Equal(100, Props(b).GetInt("PlayerHP"));
        var copy = Assert.Single(Rc(a).otherPlayers);
        Assert.Equal(" bob ", copy.MeName);
        Assert.Equal(team, copy.playerTeam);
        // The first player has not chosen a team, so the copy of bob must be the only entry in the
        // two lists together.
        Assert.Single(Rc(a).teamAPlayers.Concat(Rc(a).teamBPlayers));
        // the team choice was announced to everybody
        var teamName = GameSettings.Of(a).TeamName(team);
        Assert.Contains(Rc(a).actionReports, r => r.rightText == teamName && r.middleText.StartsWith(" bob "));

        h.Step(10f);
        Assert.Equal(0, rc.timeToPurchase);
        Assert.Equal(0, rc.timeToShield);
    }

    [Fact]
    public void Normal_ChosenTeamSpawnsAtOnceWhenAlone_OtherwiseAtTheNextRound()
    {
        using var h = With(GameSettings.ModeNormal, 2);
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        // Alone in the room, the first player gets his body after the usual five seconds and need
        // not wait for a round.
        h.Step(5.2f);
        Assert.NotNull(Rc(a).ourPlayer);

        Choose(b, 2);
        // within the first round's opening seconds, so that his waiting does not end the round on its own
        h.Step(1f);
        var rb = Rc(b);
        Assert.Null(rb.ourPlayer);
        // Waiting shows in three places: no body, the follow camera switched on, and a health of
        // -1 in the properties.
        Assert.True(rb.StartFollow);
        Assert.Equal(-1, Props(b).GetInt("PlayerHP"));
        // waiting, he watches his living team mates: none, since he is alone in team 2; never himself
        Assert.Empty(rb.FollowCam);
        Assert.Equal(0, Status(a));

        // the counter-terrorists win the round (as after a defuse); the next round brings everybody in
        GameSettings.Of(a).WinTeam = "Counter";
        // Status is 0 while a round is played and 1 between rounds. Waiting for 1 and then 0 makes
        // sure that a new round has begun, not that the old one is still running.
        h.RunUntil(() => Status(b) == 1, 10f);
        Assert.Null(Rc(a).ourPlayer);
        h.RunUntil(() => Status(b) == 0, 10f);
        h.Step(0.5f);
        Assert.NotNull(rb.ourPlayer);
        Assert.NotNull(Rc(a).ourPlayer);
        // standing on the floor where a round-start point is
        var at = rb.ourPlayer!.transform.position;
        // Matched by distance, since the order of the points is not fixed; 5 cm leaves room for
        // settling on the floor.
        Assert.Contains(Rc(b).teamBNormalPoints, p => Vector3.Distance(p.position, at) < 0.05f);
        Assert.False(rb.StartFollow);
        // The result and the stopped clock must be reset by now, or the old win would carry over
        // into the new round.
        Assert.Equal("", GameSettings.Of(a).WinTeam);
        Assert.False(GameSettings.Of(a).TimeOff);
    }

    [Fact]
    public void Tdm_DeadPlayerFollowsHisKiller_AndRespawns()
    {
        using var h = With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        Choose(b, 2);
        h.Step(5.5f);
        h.Kill(b, a);
        h.Step(0.3f);
        var rb = Rc(b);
        // The dead body stays as ourPlayer, marked as killed, until the respawn; it does not
        // become null here.
        Assert.True(rb.ourPlayer!.playerKilled);
        Assert.True(rb.welcomeCamera!.activeSelf);
        var killerCopy = rb.otherPlayers.Single(p => p.MeName == " alice ");
        // The camera follows the killer's copy on the victim's own client, not the object on the
        // killer's client.
        Assert.Same(killerCopy.soundSource, rb.cameraTarget);
        Assert.Equal(1, RoomProps(a).GetInt("TeamAScore"));

        h.Step(5f);
        Assert.False(rb.ourPlayer!.playerKilled);
        Assert.False(rb.welcomeCamera.activeSelf);
        Assert.Equal(100, Props(b).GetInt("PlayerHP"));
    }

    [Fact]
    public void Tdm_EveryRespawn_ReplacesTheCopyInTheListOfOthers()
    {
        // a long match makes a new copy of a remote player at every life; the old ones must not pile up
        using var h = With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        Choose(b, 2);
        h.Step(5.5f);
        // Keeps each life's copy by reference, so that the old ones can be checked after the list
        // has dropped them.
        var copies = new List<PlayerNetwork>();
        for (var life = 0; life < 3; life++)
        {
            copies.Add(Rc(a).otherPlayers.Single(p => !p.isGone));
            h.Kill(b, a);
            // Both clients must have moved on: a living body for the victim, and on the other side
            // a copy not seen before. With the first condition alone, the next round of the loop
            // could pick up the old copy again.
            h.RunUntil(() => Rc(b).ourPlayer is { playerKilled: false, isGone: false } && Rc(a).otherPlayers.Any(p => !p.isGone && !copies.Contains(p)), 15f);
            h.Step(0.5f);
        }
        var others = Rc(a).otherPlayers;
        Assert.All(copies, c => Assert.True(c.isGone));
        // After three deaths the list holds one entry, not four.
        var live = Assert.Single(others);
        Assert.False(live.isGone);
        Assert.Equal(Session(b).player.ActorNumber, live.playerID);
    }

    [Fact]
    public void KillPlayer_FromAnyoneButTheMaster_IsIgnored()
    {
        using var h = With(GameSettings.ModeTdm, 3);
        var (b, c) = (h[1], h[2]);
        Choose(b, 1);
        h.Step(5.5f);
        var victimOnC = Rc(c).otherPlayers.Single(p => p.MeName == " bob ");
        // A client that is not the master makes the call on its copy of bob. The result is true,
        // so the call was sent and it is the receivers that must ignore it.
        Assert.True(victimOnC.view!.RPC(Calls.KillPlayer, RpcTarget.Others, Session(c).player.ActorNumber));
        h.Step(0.5f);
        Assert.False(Rc(b).ourPlayer!.playerKilled);
        // The master's copy is checked too; only bob has chosen a team, so it is the single body
        // there.
        Assert.False(h[0].FindObjectsOfType<PlayerNetwork>().Single().playerKilled);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void ChooseSpawn_TdmAndNormal_NeverTakeTheLastPoint(int count)
    {
        var rng = new GameRandom(7);
        foreach (var mode in new[] { "TDM", "NORMAL" })
        {
            var seen = new HashSet<int>();
            for (var i = 0; i < 2000; i++)
            {
                // Team 2 draws from the second list, which has count points; the first list has
                // just one.
                var c = RoomController.ChooseSpawn(mode, 2, 1, count, rng.Range)!.Value;
                Assert.True(c.teamBList);
                seen.Add(c.index);
            }
            // With 2000 draws every reachable index turns up: 0 and 1 for three points, 0 to 3 for
            // five.
            Assert.Equal(Enumerable.Range(0, count - 1), seen.Order());
        }
    }

    [Fact]
    public void ChooseSpawn_FreeForAll_TwoAndTwo_NeverYieldsIndexThree()
    {
        var rng = new GameRandom(11);
        var bounds = (0, 0);
        // Records the range that is asked for and returns its lower end; two points in each list
        // give -2 to 2.
        RoomController.ChooseSpawn("FREE FOR ALL", 1, 2, 2, (lo, hi) => { bounds = (lo, hi); return lo; });
        Assert.Equal((-2, 2), bounds);

        var seen = new HashSet<(bool, int)>();
        // The var pattern matches any value, so the default branch is never taken; it only gives
        // the result a name.
        for (var i = 0; i < 2000; i++) seen.Add(RoomController.ChooseSpawn("FREE FOR ALL", 1, 2, 2, rng.Range)!.Value is var c ? (c.teamBList, c.index) : default);
        // Counted as one row, the first list before the second, these are indexes 0, 1 and 2.
        // Index 3, the second point of team B's list, never comes up.
        Assert.Equal(new HashSet<(bool, int)> { (false, 0), (false, 1), (true, 0) }, seen);
    }

    [Theory]
    [InlineData("TDM", 1, 1, 0, false, 0)]     // a one-point list gives its point
    [InlineData("NORMAL", 2, 4, 1, true, 0)]
    [InlineData("FREE FOR ALL", 1, 1, 1, false, 0)]
    public void ChooseSpawn_SmallLists(string mode, int team, int a, int b, bool teamB, int index) =>
        Assert.Equal(new SpawnChoice(teamB, index), RoomController.ChooseSpawn(mode, team, a, b, new GameRandom(1).Range));

    /// <summary>
    /// No usable point gives null, not an exception. Team 1 with an empty list does not borrow from
    /// the other team's three points, and team 0 has no list at all.
    /// </summary>
    [Theory]
    [InlineData("TDM", 1, 0, 3)]
    [InlineData("NORMAL", 2, 3, 0)]
    [InlineData("FREE FOR ALL", 1, 0, 0)]
    [InlineData("FREE FOR ALL", 1, 1, 0)]     // r is drawn from an empty range and lands past the only point
    [InlineData("TDM", 0, 3, 3)]
    public void ChooseSpawn_WithoutAUsablePoint_GivesNone(string mode, int team, int a, int b) =>
        Assert.Null(RoomController.ChooseSpawn(mode, team, a, b, new GameRandom(1).Range));
}
