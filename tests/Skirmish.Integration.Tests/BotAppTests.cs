/*
 * Tests the bot options at two levels. The first three tests call AppOptions.Parse in-process and
 * look at the returned options or the error text. The last two start the headless app through
 * AppRunner, wait for a line that shows the awaited state, stop the app and only then judge its
 * exit code and collected output. Those two therefore depend on the exact wording of the log lines
 * they match.
 */
using System.Text.RegularExpressions;
using Skirmish.App;
using Skirmish.Game;

namespace Skirmish.Integration.Tests;

public class BotAppTests
{
    [Theory]
    [InlineData(new[] { "--bot", "-" }, "needs --quickplay")]
    [InlineData(new[] { "--quickplay", "Sandport", "TDM", "--team", "2" }, "needs --bot")]
    [InlineData(new[] { "--quickplay", "Sandport", "TDM", "--bot", "walk 1; fly 2" }, "--bot: 'fly 2': unknown step 'fly'")]
    [InlineData(new[] { "--quickplay", "Sandport", "TDM", "--bot", "-", "--team", "3" }, "--team: 3 is outside 1..2")]
    [InlineData(new[] { "--max-players", "0" }, "--max-players: 0 is outside")]
    [InlineData(new[] { "--bots", "3" }, "--bots fills a room; it needs --quickplay")]
    [InlineData(new[] { "--quickplay", "Sandport", "TDM", "--bots", "-1" }, "--bots: -1 is outside")]
    [InlineData(new[] { "--quickplay", "Sandport", "TDM", "--bots", "3", "--bot", "-" }, "a scripted --bot cannot also host them")]
    [InlineData(new[] { "--quickplay", "Sandport", "TDM", "--bots", "3", "--bot-skill", "godlike" }, "'godlike' is not easy, normal or hard")]
    [InlineData(new[] { "--dedicated", "--bot", "play" }, "--dedicated runs only a room server")]
    [InlineData(new[] { "--shots-every", "5" }, "needs --screenshot")]
    public void BadBotOptions_SayWhy(string[] args, string reason)
    {
        // A refused command line returns null options, and the reason is matched as a fragment, so
        // the text around it may change freely.
        Assert.Null(AppOptions.Parse(args, out var error, out _));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void BotOptions_Parse()
    {
        // The script is cut at the semicolon: "walk 2; jump" must give two steps, in that order.
        var o = AppOptions.Parse(["--headless", "--quickplay", "Railhaven", "TDM", "--bot", "walk 2; jump", "--team", "2", "--max-players", "16"], out var error, out _);
        Assert.Null(error);
        Assert.Equal([BotAction.Walk, BotAction.Jump], o!.bot!.Steps.Select(s => s.Action));
        Assert.Equal((2, 16), (o.botTeam, o.maxPlayers));
        // A lone "-" stands for a script of exactly one step, Spawns; Single would throw on none
        // or on several.
        Assert.Equal(BotAction.Spawns, AppOptions.Parse(["--quickplay", "Sandport", "TDM", "--bot", "-"], out _, out _)!.bot!.Steps.Single().Action);
        Assert.Equal("AK47", AppOptions.Parse(["--quickplay", "Sandport", "TDM", "--bot", "fire 2", "--weapon", "AK47"], out _, out _)!.botWeapon);
        Assert.Null(AppOptions.Parse(["--quickplay", "Sandport", "TDM", "--bot", "fire 2", "--weapon", "BFG"], out error, out _));
        Assert.Contains("unknown weapon 'BFG'", error);
    }

    [Fact]
    public void BotsOptions_Parse()
    {
        // The upper-case "HARD" must still be read as BotSkill.Hard. "--bot play" may go together
        // with --bots, whereas the script "-" is refused beside it above.
        var o = AppOptions.Parse(["--quickplay", "Sandport", "NORMAL", "--bots", "9", "--bot-skill", "HARD", "--bot", "play"], out var error, out _);
        Assert.Null(error);
        Assert.Equal((9, BotSkill.Hard, true), (o!.bots, o.botSkill, o.botPlays));
        // With --dedicated, --bots is accepted without --quickplay, which it needs otherwise.
        Assert.Equal(4, AppOptions.Parse(["--dedicated", "--bots", "4"], out _, out _)!.bots);
    }

    [Fact]
    public void HeadlessPlayer_WithBots_FillsItsRoom_OverUdp()
    {
        var app = AppRunner.Start(["--headless", "--quickplay", "Sandport", "NORMAL", "--name", "host", "--bots", "3", "--seconds", "240"]);
        // The app is stopped once Corin has joined, so the count of three below relies on the
        // other two having joined by then.
        app.WaitForLine(new Regex("Bot 'Corin' joins the room 'Sandport NORMAL'"), 200);
        var r = app.Stop(30);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal(3, Regex.Count(r.stdout, "joins the room"));
        // all three were in the room until the player quit, and then went with him
        Assert.Equal(3, Regex.Count(r.stdout, "leaves the room"));
        // A missing "Frames:" line gives -1 and fails here too, so this also requires that line to
        // be printed.
        Assert.True(r.stdout.LastIndexOf("joins the room", StringComparison.Ordinal) < r.stdout.IndexOf("Frames:", StringComparison.Ordinal), r.stdout);
        Assert.DoesNotContain("ERROR", r.stdout);
    }

    [Fact]
    public void HeadlessBot_JoinsATeam_WalksAndReportsItsTraffic()
    {
        // the bot runs until it has reached two spawn points, however long a busy machine makes that take
        var bot = AppRunner.Start(["--headless", "--quickplay", "Sandport", "TDM", "--name", "walker", "--bot", "-", "--team", "2", "--seconds", "240"]);
        // Matches 2 to 9 or any two digits, so 0 and 1 keep waiting while 2 or 10 ends the wait.
        bot.WaitForLine(new Regex(@"points reached ([2-9]|\d\d)"), 200);
        var r = bot.Stop(30);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("Bot: joined team 2.", r.stdout);
        Assert.Contains("Bot: driving the body", r.stdout);
        // the last progress line has spawn points behind it (a pistol in hand walks at 6.75)
        var reached = Regex.Matches(r.stdout, @"points reached (\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // Checked first because reached[^1] would throw on an empty list.
        Assert.NotEmpty(reached);
        Assert.True(reached[^1] >= 2, r.stdout);
        var net = Regex.Match(r.stdout, @"Network: sent (\d+) B/s, received (\d+) B/s");
        Assert.True(net.Success, r.stdout);
        // a walking body streams its state many times a second
        Assert.True(int.Parse(net.Groups[1].Value) > 100, net.Value);
    }
}
