using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Bots with flash and explosive grenades, on the test map with a wall before its bomb site.</summary>
public class BotGrenadeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Yard = "FlashYard";
    private const float Frame = 0.04f;

    /// <summary>The test map with a wall across the way in to site A: the site cannot be seen from the terrorists' side.</summary>
    private static void BuildYard(GameInstance game)
    {
        MatchContent.BuildTestMap(game);
        var wall = game.CreateObject("YardWall");
        wall.transform.position = new Vector3(17f, 1.75f, 7f);
        wall.transform.localScale = new Vector3(18f, 3.5f, 0.4f);
        wall.AddComponent<BoxCollider>();
    }

    private static GameInstance Join(MatchHarness h, string name, int money = 1600)
    {
        var g = h.Cluster.AddGame(name, game =>
        {
            MatchContent.Register(game);
            game.Scenes.Register(Yard, 11, (x, _) => BuildYard(x));
            game.Prefs.SetInt("StartMoney", money);
            game.Loop.throwExceptions = true;
        });
        Assert.NotNull(QuickPlay.Start(g, Yard, h.Mode, name));
        h.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        return g;
    }

    /// <summary>Keeps a player's body standing at <paramref name="at"/>, looking along <paramref name="yaw"/>.</summary>
    private static void Hold(GameInstance g, Vector3 at, float yaw)
    {
        if (MatchHarness.Rc(g).ourPlayer is not { isGone: false } body) return;
        body.transform.position = at;
        body.transform.rotation = Mathf.Euler(0f, yaw, 0f);
    }

    private static FlashbangEffectScript Eyes(GameInstance g) => MatchHarness.Rc(g).ourPlayer!.GetComponent<FlashbangEffectScript>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Terrorist_FlashesTheSiteBehindTheWall_ButNotWhereAMateWouldSeeIt(bool mateAhead)
    {
        using var h = new MatchHarness(GameSettings.ModeNormal);
        var ct = Join(h, "ct");
        var tGame = Join(h, "t", 16000);
        var mate = mateAhead ? Join(h, "mate") : null;
        // all choose at once: in "NORMAL" a late chooser waits for the next round
        var bot = BotBrain.Start(tGame, BotSkill.Hard, 31, GameSettings.TeamB, 0f);
        h.Cluster.Step(Frame);
        MatchHarness.Choose(ct, GameSettings.TeamA);
        if (mate != null) MatchHarness.Choose(mate, GameSettings.TeamB);
        // the defender waits in the site looking towards the end of the wall the attack comes round
        var guard = new Vector3(18f, 0f, -1f);
        var guardYaw = BotBrain.HeadingTo(guard, new Vector3(7f, 0f, 7f));
        // a mate gone in ahead, looking out the way the attack comes: a flash in there or over the corner would be in his face
        var mateAt = new Vector3(15f, 0f, 2f);
        var mateYaw = BotBrain.HeadingTo(mateAt, new Vector3(7f, 0f, 7f));
        void HoldAll()
        {
            Hold(ct, guard, guardYaw);
            if (mate != null) Hold(mate, mateAt, mateYaw);
        }
        h.Cluster.RunUntil(() =>
        {
            HoldAll();
            return bot.body != null && MatchHarness.Rc(ct).ourPlayer != null && (mate == null || MatchHarness.Rc(mate).ourPlayer != null);
        }, 40f, Frame);
        // a flash in the pocket, as from the buy menu
        bot.body!.playerWeapons!.selectedFlash = WeaponTable.FlashIndex;

        h.Cluster.RunUntil(() =>
        {
            HoldAll();
            return bot.flashesThrown > 0 || bot.target != null;
        }, 40f, Frame);
        if (mate != null)
        {
            // a mate who would have been blinded: the bot came round the corner with the flash still in its pocket
            Assert.Equal(0, bot.flashesThrown);
            Assert.Equal(WeaponTable.FlashIndex, bot.body!.playerWeapons!.selectedFlash);
            h.Step(3f);
            Assert.Equal(0, Eyes(mate).blindings);
            return;
        }
        Assert.Null(bot.target);
        FlashBang? flash = null;
        h.Cluster.RunUntil(() =>
        {
            Hold(ct, guard, guardYaw);
            flash = ct.FindObjectsOfType<FlashBang>().FirstOrDefault(f => f.hasBurst);
            return flash != null;
        }, 4f, Frame);
        Assert.NotNull(flash);
        // it burst about where the bot meant it to (the view still settles between the last check and the throw),
        // out of the bot's sight behind the wall, and blinded the defender, not the bot with its back turned
        Assert.True(Vector3.Distance(flash!.burstPoint, bot.lastFlashBurst) < 2f, $"burst {flash.burstPoint}, meant {bot.lastFlashBurst}");
        output.WriteLine($"burst {flash.burstPoint}");
        h.Step(0.5f);
        Assert.Equal(1, Eyes(ct).blindings);
        Assert.Equal(0, Eyes(tGame).blindings);
        Assert.Equal(0, bot.body!.playerWeapons!.selectedFlash);
    }
}
