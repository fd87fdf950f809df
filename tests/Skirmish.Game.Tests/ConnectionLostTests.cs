/*
 * Checks what the menu's message line tells the player after a lost connection, when nothing has
 * failed, and while a quick join is running. Two tests join through QuickPlay on a MatchHarness
 * cluster; the third steps a lone GameInstance by hand. Failure text sits in
 * GameSettings.errorText and reaches the overlay during a loop step, so the tests step between a
 * change and reading the line.
 */
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class ConnectionLostTests
{
    private static string MenuErrorLine(GameInstance g) => g.Find("MenuCanvas/ErrorLine")!.GetComponent<OverlayText>()!.text;

    [Fact]
    public void ServerGoingAway_MidMatch_LandsOnTheMenu_WhichSaysWhy()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var g = h.Cluster.AddGame("alice", x =>
        {
            GameContent.Register(x);
            x.Loop.throwExceptions = true;
        });
        Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, h.Mode, "alice"));
        h.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        MatchHarness.Choose(g, GameSettings.TeamA);
        h.Step(6f);
        Assert.Equal("", GameSettings.Of(g).errorText);

        // Nothing after this call loads a scene, so the return to the menu has to come from the
        // game noticing the loss by itself.
        h.Cluster.Server.Stop();
        h.RunUntil(() => g.Scenes.active.name == GameContent.MenuScene, 15f);
        h.Step(0.1f);
        Assert.Equal("Not connected to the server.", GameSettings.Of(g).errorText);
        Assert.Equal("Not connected to the server.", MenuErrorLine(g));
    }

    [Fact]
    public void Menu_ShowsNoErrorLine_WhenNothingFailed()
    {
        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        GameContent.Register(g);
        g.Scenes.LoadScene(GameContent.MenuScene);
        g.Loop.Step(0.02f);
        g.Loop.Step(0.02f);
        Assert.Equal("", MenuErrorLine(g));
        // Set while the menu is already open, so the next step must pick up the change; a text
        // read just once on loading would fail here.
        GameSettings.Of(g).errorText = "Could not connect to the server.";
        g.Loop.Step(0.02f);
        Assert.Equal("Could not connect to the server.", MenuErrorLine(g));
    }

    [Fact]
    public void QuickPlay_OnTheMenu_SaysItIsJoining_UntilTheMapLoads()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var g = h.Cluster.AddGame("alice", x =>
        {
            GameContent.Register(x);
            x.Loop.throwExceptions = true;
        });
        g.Scenes.LoadScene(GameContent.MenuScene);
        h.Step(0.02f);
        Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, h.Mode, "alice"));
        h.Step(0.02f);
        h.Step(0.02f);
        Assert.Equal("Joining the room...", MenuErrorLine(g));
        h.RunUntil(() => g.Scenes.active.name == MatchContent.TestMapName);
        h.Step(0.1f);
        // The joining object must not outlive the join, or it would linger in the running match.
        Assert.Null(g.FindObjectOfType<QuickPlay>());
    }
}
