/*
 * Runs match set-up end to end with headless clients: what the master publishes, what a later
 * member reads, and how quick play makes, fills or refuses a room. With joins the clients one
 * after another, and each join returns only when that client's set-up is done; the tests then
 * compare room properties, player properties and the RoomController of each client. Tests that
 * need a client with no finished match call AddGame directly, because Join asserts a started quick
 * play and waits for its controller. Time moves only through Step and RunUntil, so a write needs a
 * step before its effect is checked on another client.
 */
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class MatchSetupTests
{
    [Fact]
    public void Setup_MasterPublishesMatchState_OthersReadIt()
    {
        using var h = With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        Assert.True(Session(a).isMasterClient);

        var room = RoomProps(b);
        Assert.True(room.TryGetFloat("ReferenceTime", out var refTime) && refTime > 0f);
        // TryGetInt is used so that an absent key fails, where a plain read could pass it off as
        // 0; the key is the failure message.
        foreach (var key in new[] { "GameStatus", "TeamAScore", "TeamBScore", "TeamANormalScore", "TeamBNormalScore", "HowPlayer" })
            Assert.True(room.TryGetInt(key, out var v) && v == 0, key);
        Assert.Equal("", room.GetString("C4Who"));

        foreach (var g in new[] { a, b })
        {
            var rc = Rc(g);
            Assert.Equal(100, rc.View!.viewID);
            Assert.Equal(refTime, rc.referenceTime);
            Assert.Equal("TDM", rc.currentGameMode);
            Assert.Equal("TDM", GameSettings.Of(g).currentGameMode);
            Assert.Equal(600f, rc.roundDuration);
            Assert.Equal(-1, rc.currentKillLimit);
            Assert.True(rc.showScoreBoard);
            Assert.Equal(1600, rc.GetCash());
            var me = Props(g);
            // The fallback 99 differs from the expected 0, so a missing Team cannot pass as "no
            // team".
            Assert.Equal(0, me.GetInt("Team", 99));
            Assert.Equal(-1, me.GetInt("PlayerHP"));
            Assert.True(me.ContainsKey("Kills") && me.ContainsKey("Deaths") && me.ContainsKey("Ping"));
            // nobody has a team yet: everybody is listed as a spectator
            Assert.Empty(rc.teamAPlayers);
            // Quick play pads each name with a space on both sides, so joining " alice " and " bob
            // " with a comma and a space leaves two spaces after the comma.
            Assert.Equal(" alice ,  bob ", rc.spectatorNames);
        }

        // bob's own join line on his client, and alice sees bob arrive
        Assert.Contains(Rc(b).actionReports, r => r.middleText == " bob joined the room");
        Assert.Contains(Rc(a).actionReports, r => r.middleText == " bob joined the room");
        Assert.Equal(" bob ", b.Prefs.GetString("JoinPlayerName"));

        // the clock runs from the master's reference on both
        h.Step(2f);
        // Of 600 s a little over 2 s are gone, and "09:5" accepts any remainder from 590 to 599 s,
        // so the set-up time does not matter.
        Assert.StartsWith("09:5", Rc(a).roundTimeString);
        Assert.Equal(Rc(a).roundTimeString, Rc(b).roundTimeString);
    }

    [Fact]
    public void Setup_BeforeTheMasterPublished_WaitsWithoutAClock_ThenReadsTheFirstChange()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        // a master that has not got as far as publishing: in the room, no controller yet
        var m = h.Cluster.AddGame("slow", Prepare);
        // The name is the one quick play asks for with this map and mode, so bob lands in this
        // room. The properties lack ReferenceTime and GameStatus, which is the state bob has to
        // wait in.
        Session(m).Client.JoinOrCreateRoom("TestMap TDM", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new PropertyTable { { "MapName", "TestMap" }, { "GameMode", "TDM" }, { "RoundDuration", 600f } },
        });
        h.RunUntil(() => Session(m).inRoom);

        var b = h.Join("bob");
        var rc = Rc(b);
        Assert.False(Session(b).isMasterClient);
        Assert.False(rc.hasMatchState);
        h.Step(3f);
        // Without a reference the clock reads zero, yet the status must stay Running: an empty
        // clock is not a time-up.
        Assert.Equal("00:00", rc.roundTimeString);
        Assert.Equal(MatchStatus.Running, rc.currentGameStatus);

        // The reference is the session's present time, so one second later 600 - 1 = 599 s remain,
        // shown as 09:59.
        var now = (float)Session(m).time;
        Session(m).room!.SetCustomProperties(new PropertyTable { { "ReferenceTime", now }, { "GameStatus", 0 }, { "HowPlayer", 0 } });
        h.Step(1f);
        Assert.True(rc.hasMatchState);
        Assert.Equal(now, rc.referenceTime);
        Assert.Equal("09:59", rc.roundTimeString);
    }

    [Theory]
    [InlineData("TDM", 600f, false)]
    [InlineData("NORMAL", 3600f, false)]
    [InlineData("FREE FOR ALL", 25200f, true)]
    public void QuickPlay_CreatesTheRoomWithTheModesProperties(string mode, float duration, bool killLimit)
    {
        using var h = With(mode, 1);
        var room = Session(h[0]).room!;
        var p = room.CustomProperties;
        Assert.Equal("TestMap", p.GetString("MapName"));
        Assert.Equal(mode, p.GetString("GameMode"));
        Assert.Equal("CLOSE", p.GetString("SpecMode"));
        Assert.True(p.TryGetFloat("RoundDuration", out var d) && d == duration);
        Assert.Equal(killLimit, p.TryGetInt("KillLimit", out var limit));
        var lobby = new List<string> { "MapName", "GameMode", "SpecMode", "RoundDuration" };
        if (killLimit)
        {
            Assert.Equal(50, limit);
            Assert.Equal(50, Rc(h[0]).currentKillLimit);
            lobby.Add("KillLimit");
        }
        // The lists are compared in order, so KillLimit has to come last.
        Assert.Equal(lobby, room.PropertiesListedInLobby);
        Assert.Equal(" alice ", Session(h[0]).player.NickName);
        Assert.Equal(10, room.MaxPlayers);
        // the hand-over gave the controller the map's points and removed itself
        var rc = Rc(h[0]);
        Assert.Equal((3, 3, 8, 8), (rc.teamASpawnPoints.Count, rc.teamBSpawnPoints.Count, rc.teamANormalPoints.Count, rc.teamBNormalPoints.Count));
        Assert.Null(h[0].FindObjectOfType<QuickPlay>());
    }

    [Fact]
    public void QuickPlay_RefusesAnUnknownModeOrMap()
    {
        using var c = new LocalCluster();
        var g = c.AddGame("x", Prepare);
        // Both refusals come back as null at once, with no step of the clock.
        Assert.Null(QuickPlay.Start(g, "TestMap", "CTF", "x"));
        Assert.Null(QuickPlay.Start(g, "Nowhere", "TDM", "x"));
        Assert.NotEqual("", GameSettings.Of(g).errorText);
    }

    [Fact]
    public void QuickPlay_IntoAFullRoom_ShowsTheRoomError_AndLoadsNoMap()
    {
        using var h = With(GameSettings.ModeTdm, 1, new QuickPlayOptions { MaxPlayers = 1 });
        var b = h.Cluster.AddGame("bob", Prepare);
        // no other room to go on to
        var qp = QuickPlay.Start(b, MatchContent.TestMapName, GameSettings.ModeTdm, "bob", new QuickPlayOptions { MaxPlayers = 1, MaxRoomTries = 1 })!;
        h.Step(2f);
        Assert.Equal("Could not create or join the room. The room is full.", GameSettings.Of(b).errorText);
        Assert.True(qp.loadingMap);
        Assert.False(Session(b).inRoom);
        Assert.Null(GameSettings.Of(b).rc);
        Assert.Equal(-1, b.Scenes.active.buildIndex);
    }

    [Fact]
    public void LateJoiner_SeesBodiesMadeBeforeHeJoined_AsRemotePlayers()
    {
        using var h = With(GameSettings.ModeTdm, 1);
        var a = h[0];
        Choose(a, 1);
        // The body must exist before bob joins; otherwise he would see it made live and the
        // late-join path would go untested.
        h.Step(5.5f);
        Assert.NotNull(Rc(a).ourPlayer);

        var b = h.Join("bob");
        var other = Assert.Single(Rc(b).otherPlayers);
        Assert.Equal(" alice ", other.MeName);
        Assert.Equal(1, other.playerTeam);
        Assert.False(other.isGone);
    }
}
