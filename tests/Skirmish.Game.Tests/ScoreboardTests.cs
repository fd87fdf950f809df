/*
 * Checks the team selection and scoreboard windows, from the bare join rules up to the drawn
 * controls. The rule tests call static methods of Scoreboard; the others build a match with
 * MatchHarness, step it so that the clients draw, and then search or click the recorded controls.
 * ShowFirst decides which window is drawn: choosing a team sets it to 1, which brings the
 * scoreboard window, and some tests set it by hand to get there directly. Because the searches
 * read recorded controls, a step normally stands between changing the state and checking the
 * picture.
 */
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class ScoreboardTests
{
    // team, own team, players in team 1, players in team 2, respawn countdown, enabled
    [Theory]
    [InlineData(1, 0, 3, 2, -1, false)] // 3 against 2, no team: only team 2
    [InlineData(2, 0, 3, 2, -1, true)]
    [InlineData(1, 0, 2, 2, -1, true)]  // even and without a team: either
    [InlineData(2, 0, 2, 2, -1, true)]
    [InlineData(2, 1, 3, 2, -1, true)]  // a team-1 player in a 3-to-2 room may switch
    [InlineData(1, 2, 3, 2, -1, false)] // a team-2 player there may not
    [InlineData(1, 1, 3, 2, -1, false)] // never into his own team
    [InlineData(2, 2, 2, 3, -1, false)]
    [InlineData(1, 2, 2, 2, -1, false)] // even teams: switching would unbalance them
    [InlineData(2, 1, 2, 2, -1, false)]
    [InlineData(1, 0, 0, 0, -1, true)]  // an empty room
    [InlineData(1, 0, 1, 2, 3, false)]  // the countdown runs: every team button is off
    [InlineData(2, 0, 2, 1, 5, false)]
    [InlineData(1, 0, 2, 2, 0, false)]
    [InlineData(0, 0, 2, 2, -1, false)] // no such team
    public void BalanceRules(int team, int ourTeam, int a, int b, int respawn, bool enabled)
    {
        // Switching moves one player across: 3 against 2 becomes 2 against 3, which is allowed,
        // while 2 against 2 would become 1 against 3. Only -1 means that no countdown runs; a
        // countdown of 0 still blocks.
        Assert.Equal(enabled, Scoreboard.CanJoinTeam(team, ourTeam, a, b, respawn));
    }

    [Theory]
    [InlineData(0, 2, 2, -1, true)]
    [InlineData(0, 3, 2, -1, true)]
    [InlineData(0, 2, 3, -1, false)] // not into the bigger team either
    [InlineData(1, 3, 2, -1, false)] // only for players without a team
    [InlineData(0, 2, 2, 4, false)]
    public void ExtraTeamBButton_WantsNoTeamAndBalance(int ourTeam, int a, int b, int respawn, bool enabled)
    {
        // The counts matter only here: with 2 against 3 the extra button is off, while
        // CanJoinWithoutTeam, which is not given the counts, still says yes.
        Assert.Equal(enabled, Scoreboard.CanJoinTeamBExtra(ourTeam, a, b, respawn));
        Assert.Equal(ourTeam == 0 && respawn == -1, Scoreboard.CanJoinWithoutTeam(ourTeam, respawn));
    }

    /// <summary>
    /// The controller holds its board under another type, hence the cast. A null board passes the
    /// cast and fails only where the caller uses it.
    /// </summary>
    private static Scoreboard Board(GameInstance g) => (Scoreboard)Rc(g).sb!;

    /// <summary>
    /// Finds a team button by its picture, since it is looked up without a caption. The null check
    /// keeps a missing texture from matching buttons that have no picture, and Single fails the
    /// test if the face is drawn twice or not at all.
    /// </summary>
    private static GuiControlRecord FaceButton(GameInstance g, Func<Scoreboard, Texture?> face) =>
        g.Gui.FindAll(GuiControlKind.Button).Single(r => r.image != null && r.image == face(Board(g)));

    [Fact]
    public void SelectionWindow_IsShownAtStart_AndFollowsTheBalance()
    {
        using var h = With(GameSettings.ModeTdm, 3);
        var (a, b, c) = (h[0], h[1], h[2]);
        var win = c.Gui.FindAll(GuiControlKind.Window).Single();
        // The window is centred on a 1280 x 720 screen, whose middle is 640, 360: half of 710 is
        // 355 and half of 300 is 150.
        Assert.Equal(new Rect(640 - 355, 360 - 150, 710, 300), win.rect);
        Assert.NotNull(c.Gui.Find(GuiControlKind.Label, "COUNTER"));
        // Find matches the text without its colour tags; rawText still has them.
        Assert.Equal("<color=#FFEB04FF>TERORIST</color>", c.Gui.Find(GuiControlKind.Label, "TERORIST")!.rawText);
        Assert.True(FaceButton(c, s => s.CounterText).enabled && FaceButton(c, s => s.TerorText).enabled);

        Choose(a, 1);
        // Gives the choice time to reach the third client through the room and its window time to
        // be drawn again with the new counts.
        h.Step(0.2f);
        // 1 against 0: the newcomer may only join team 2
        Assert.False(FaceButton(c, s => s.CounterText).enabled);
        Assert.True(FaceButton(c, s => s.TerorText).enabled);
        Choose(b, 2);
        h.Step(0.2f);
        Assert.True(FaceButton(c, s => s.CounterText).enabled && FaceButton(c, s => s.TerorText).enabled);
    }

    [Theory]
    [InlineData(GameSettings.ModeTdm, 1)]
    [InlineData(GameSettings.ModeTdm, 2)]
    [InlineData(GameSettings.ModeNormal, 2)]
    public void ChoosingATeamInTheSelectionWindow_Spawns(string mode, int team)
    {
        using var h = With(mode, 1);
        var g = h[0];
        var rc = Rc(g);
        // The record is taken from the frame already drawn, so its centre is where the button
        // stands when the click lands.
        var button = FaceButton(g, s => team == 1 ? s.CounterText : s.TerorText);
        Assert.True(g.Gui.Click(button.center));

        // These hold straight after the click, before any step. The room property, the countdown
        // and the vanished window are checked only after time has passed.
        Assert.Equal(team, rc.meTeam);
        Assert.Equal(1, Board(g).ShowFirst);
        Assert.False(rc.showScoreBoard);
        Assert.Null(rc.ourPlayer);
        h.Step(0.2f);
        Assert.Equal(team, Props(g).GetInt("Team"));
        Assert.InRange(rc.currentRespawnTime, 1, 6);
        Assert.DoesNotContain(g.Gui.lastFrame, r => r.kind == GuiControlKind.Window);

        // The countdown was between 1 and 6 just before, so six seconds are enough for the body to
        // appear; -1 then marks the countdown as over.
        h.RunUntil(() => rc.ourPlayer != null, 6f);
        Assert.Equal(-1, rc.currentRespawnTime);

        // opened again, the board is the scoreboard window now, and the countdown no longer blocks switching
        rc.ShowScoreboard();
        h.Step(0.1f);
        var win = g.Gui.FindAll(GuiControlKind.Window).Single();
        Assert.Equal(new Rect(640 - 425, 360 - 250, 850, 500), win.rect);
    }

    [Fact]
    public void ScoreboardWindow_ListsBothTeams_WithDeadMarksPingsAndCounts()
    {
        using var h = With(GameSettings.ModeTdm, 4);
        var (a, b, c, d) = (h[0], h[1], h[2], h[3]);
        Choose(a, 1);
        Choose(b, 2);
        Choose(c, 1);
        // A body on each player's own client is not enough: the health must also have arrived at
        // alice's client, because her board is the one being read.
        h.RunUntil(() => new[] { a, b, c }.All(x => Rc(x).ourPlayer != null) && HpOf(a, b) > 0 && HpOf(a, c) > 0, 10f);
        // The first argument dies and the second gets the kill, so carol ends with one death and
        // bob with one kill.
        h.Kill(c, b);
        h.Step(0.5f);

        Board(a).ShowFirst = 1;
        Rc(a).ShowScoreboard();
        // Writes a known ping into bob's properties, so the row can be compared with an exact
        // text.
        h.SetAsMaster(b, new PropertyTable { { "Ping", 87 } });
        h.Step(0.1f);
        var gui = a.Gui;
        // A copy of one frame, so that rows, column titles and the star are all read from the same
        // picture.
        var frame = gui.lastFrame.ToList();

        // The 4 counts dave as well, who is in the room without a team.
        Assert.NotNull(gui.Find(GuiControlKind.Label, "TestMap TDM - 4/10 - TDM"));
        Assert.NotNull(gui.Find(GuiControlKind.Label, "The GAME Score: 0"));
        Assert.NotNull(gui.Find(GuiControlKind.Label, "Terorist Score: 1"));

        var rows = Rows(frame);
        // Three rows for four players: dave has no team, so he gets a name label but no ping,
        // kills or deaths.
        Assert.Equal(3, rows.Count);
        var alice = rows.Single(r => r.name == " alice ");
        var bob = rows.Single(r => r.name == " bob ");
        var carol = rows.Single(r => r.name == " carol ");
        Assert.False(alice.dead);
        Assert.False(bob.dead);
        Assert.True(carol.dead);
        Assert.Equal("Ping: 87", bob.ping);
        Assert.Equal(("1", "0"), (bob.kills, bob.deaths));
        Assert.Equal(("0", "1"), (carol.kills, carol.deaths));
        // team 1 on the left, team 2 on the right, counts under their column titles
        Assert.True(alice.x < 640 && carol.x < 640 && bob.x > 640);
        // Titles come in drawing order, the left table first, so index 0 belongs to alice's side
        // and index 1 to bob's.
        var killsTitles = frame.Where(r => r.kind == GuiControlKind.Label && r.text == "Kills").Select(r => r.rect.x).ToList();
        Assert.Equal(2, killsTitles.Count);
        Assert.InRange(alice.killsX - killsTitles[0], -3f, 3f);
        Assert.InRange(bob.killsX - killsTitles[1], -3f, 3f);
        // the star is drawn in the shared red
        var star = frame.First(r => r.kind == GuiControlKind.Label && r.text == "*");
        Assert.Equal("<color=#" + GameSettings.ColorToHex(GameSettings.Of(a).customRedColor) + ">*</color>", star.rawText);
        // dave has no team yet
        Assert.NotNull(gui.Find(GuiControlKind.Label, " dave "));
    }

    /// <summary>
    /// Reads one player's health as another client knows it, by looking up the actor number in the
    /// viewer's own list. First throws if the viewer does not have that player yet.
    /// </summary>
    private static int HpOf(GameInstance viewer, GameInstance who) =>
        Session(viewer).playerList.First(p => p.ActorNumber == Session(who).player.ActorNumber).CustomProperties.GetInt("PlayerHP");

    /// <summary>
    /// x is the left edge of the name label, which tells the side of the board; killsX is that of
    /// the kills number, for comparing with its column title.
    /// </summary>
    private sealed record Row(string name, bool dead, string ping, string kills, string deaths, float x, float killsX);

    // a row: optional "*", the name, "Ping: …", kills, deaths
    private static List<Row> Rows(List<GuiControlRecord> frame)
    {
        var rows = new List<Row>();
        // A row needs four records in succession, so the loop stops while i + 3 is still a valid
        // index.
        for (var i = 0; i + 3 < frame.Count; i++)
        {
            // A name is recognised by the ping label right after it. For "*", " carol ", "Ping:
            // …", "0", "1" the star at i = 0 is skipped, and i = 1 yields a dead carol with 0
            // kills and 1 death.
            if (frame[i].kind != GuiControlKind.Label || !frame[i + 1].text.StartsWith("Ping: ", StringComparison.Ordinal)) continue;
            var dead = i > 0 && frame[i - 1].text == "*";
            rows.Add(new Row(frame[i].text, dead, frame[i + 1].text, frame[i + 2].text, frame[i + 3].text, frame[i].rect.x, frame[i + 2].rect.x));
        }
        return rows;
    }

    [Fact]
    public void TeamButtons_OfTheScoreboardWindow_SwitchTeams()
    {
        using var h = With(GameSettings.ModeTdm, 3);
        var (a, b, c) = (h[0], h[1], h[2]);
        Choose(a, 1);
        Choose(b, 1);
        Choose(c, 2);
        // Switching is blocked while a countdown runs, so the body has to be there first. The
        // teams stand 2 against 1, which lets alice move to team 2.
        h.RunUntil(() => Rc(a).ourPlayer != null, 7f);
        Board(a).ShowFirst = 1;
        Rc(a).ShowScoreboard();
        h.Step(0.1f);
        // Her own team's button is off, and so is the extra one, which is only for players without
        // a team.
        Assert.False(a.Gui.Find(GuiControlKind.Button, "The GAME")!.enabled);
        Assert.False(a.Gui.Find(GuiControlKind.Button, "Join T")!.enabled);
        Assert.True(a.Gui.ClickButton("Terorist"));
        Assert.Equal(2, Rc(a).meTeam);
        // The old body is gone at once, without a step.
        Assert.Null(Rc(a).ourPlayer);
        Assert.False(Rc(a).showScoreBoard);
    }

    [Fact]
    public void FreeForAll_HasOneJoinButton_AndTheKillLimitLine()
    {
        using var h = With(GameSettings.ModeFreeForAll, 1);
        var g = h[0];
        var gui = g.Gui;
        Assert.Null(gui.Find(GuiControlKind.Button, "Join T"));
        Assert.NotNull(gui.Find(GuiControlKind.Label, "First to 50 kills wins!"));
        // Filtered by owner, so that a box drawn by another component cannot be taken for the
        // board's.
        Assert.Equal("Waiting for players...", gui.FindAll(GuiControlKind.Box).Single(b => b.owner is Scoreboard).text);
        Assert.True(gui.ClickButton("Join Game"));
        h.Step(0.1f);
        // Free-for-all has no sides; joining puts the player in team 1.
        Assert.Equal(1, Props(g).GetInt("Team"));

        h.RunUntil(() => Rc(g).ourPlayer != null, 7f);
        Rc(g).ShowScoreboard();
        h.Step(0.1f);
        // The only join button goes off once the player has joined.
        Assert.False(gui.Find(GuiControlKind.Button, "Join Game")!.enabled);
        Assert.NotNull(gui.Find(GuiControlKind.Label, " alice "));
    }

    [Fact]
    public void PlayerNames_AreShownAsTyped_NotAsMarkup()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var g = h.Join("<color=#FF0000>Neo</color>");
        h.Join("bob");
        Choose(g, 1);
        Board(g).ShowFirst = 1;
        h.RunUntil(() => Rc(g).ourPlayer != null, 7f);
        Rc(g).ShowScoreboard();
        h.Step(0.1f);
        // Found by the text without markup, so the tags must count as ordinary characters of the
        // name. Had they been read as markup, the label would be " Neo ", which is ruled out
        // below.
        Assert.NotNull(g.Gui.Find(GuiControlKind.Label, " <color=#FF0000>Neo</color> "));
        // the spectator line too
        Assert.NotNull(g.Gui.Find(GuiControlKind.Label, " bob "));
        Assert.Null(g.Gui.Find(GuiControlKind.Label, " Neo "));
    }

    [Fact]
    public void CloseButton_ClosesTheBoard()
    {
        using var h = With(GameSettings.ModeFreeForAll, 1);
        var g = h[0];
        Assert.True(g.Gui.ClickButton("x"));
        Assert.False(Rc(g).showScoreBoard);
        // The flag falls with the click, but the window leaves the recorded controls only when the
        // next frame is drawn.
        h.Step(0.1f);
        Assert.Empty(g.Gui.FindAll(GuiControlKind.Window));
        // Pressed for one step and released for the next, so that Tab opens the board once.
        g.Input.scriptedKeys.Add(KeyCode.Tab);
        h.Step(0.05f);
        g.Input.scriptedKeys.Remove(KeyCode.Tab);
        h.Step(0.05f);
        Assert.NotEmpty(g.Gui.FindAll(GuiControlKind.Window));
    }

    [Fact]
    public void LeaveButton_ShowsTheNotice_LeavesTheRoom_AndLoadsTheMenu()
    {
        using var h = With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        // The menu is registered as build index 1 on the leaving client only; the other one stays
        // in the room.
        a.Scenes.Register("Menu", 1, (g, _) => g.CreateObject("MenuObject"));
        Board(a).ShowFirst = 1;
        h.Step(0.1f);

        Assert.True(a.Gui.ClickButton("Leave"));
        Assert.True(Rc(a).leavingRoom);
        Assert.Equal(Scoreboard.CurrentWindow.LeaveRoom, Board(a).currentWindow);
        // The notice is already among the recorded controls after the click, with no step in
        // between.
        var notice = a.Gui.FindAll(GuiControlKind.Box).Single(r => r.text == "Leaving the room...");
        Assert.Equal(new Rect(640 - 150, 360 - 15, 375, 30), notice.rect);

        h.RunUntil(() => a.Scenes.active.buildIndex == 1, 5f);
        Assert.NotNull(a.Find("MenuObject"));
        Assert.False(Session(a).inRoom);
        // The other client learns of the departure through the room, so it gets its own wait.
        h.RunUntil(() => Session(b).playerList.Count == 1, 5f);
    }

    [Fact]
    public void Arabic_TextsComeFromTheChosenLanguage()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        // The language has to be in the preferences before the game starts, so this client is
        // added by hand instead of through With. Prepare runs first and the language is set on top
        // of it.
        var g = h.Cluster.AddGame("alice", x => { Prepare(x); x.Prefs.SetInt("SelectedLanguages", 6); });
        Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, h.Mode, "alice"));
        // The pattern also covers the time before the controller exists, when rc is still null.
        h.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        Board(g).ShowFirst = 1;
        h.Step(0.1f);
        Assert.NotNull(g.Gui.Find(GuiControlKind.Button, "مغادرة"));
    }

    [Fact]
    public void WindowsScaleWithTheScreen()
    {
        Assert.Equal(1f, Scoreboard.UiScale(1280, 720));
        Assert.Equal(1.5f, Scoreboard.UiScale(1920, 1080));
        // 800 / 1280 = 0.625 is used, not 600 / 720 = 0.83, so a window still fits across the
        // narrower screen.
        Assert.Equal(0.625f, Scoreboard.UiScale(800, 600));
        using var h = With(GameSettings.ModeTdm, 1);
        var g = h[0];
        ((NullRenderer)g.Renderer).width = 1920;
        ((NullRenderer)g.Renderer).height = 1080;
        h.Step(0.1f);
        var win = g.Gui.FindAll(GuiControlKind.Window).Single();
        // The middle moves to 960, 540 and the size grows by 1.5, giving a window of 1065 x 450 at
        // 427.5, 315.
        Assert.Equal(new Rect(960 - 355 * 1.5f, 540 - 150 * 1.5f, 710 * 1.5f, 300 * 1.5f), win.rect);
        // presses land on the scaled buttons: just inside the team-2 face's bottom-right corner
        var face = FaceButton(g, s => s.TerorText);
        // Three pixels inside the scaled corner; a hit area left at its unscaled size would end
        // before this point.
        Assert.True(g.Gui.Click(new System.Numerics.Vector2(face.rect.xMax - 3, face.rect.yMax - 3)));
        Assert.Equal(2, Rc(g).meTeam);
    }
}
