using System.Numerics;
using System.Text;
using Skirmish.Net;
using Skirmish.Platform;
using Xunit.Abstractions;

namespace Skirmish.Game.Tests;

/// <summary>Bot brains in rooms on the in-memory server, every game stepped by one manual clock.</summary>
public class BotMatchTests(ITestOutputHelper output)
{
    internal const float Frame = 0.04f;

    internal static (LocalCluster cluster, List<BotBrain> bots) Match(string map, string mode, int players, int seed, BotSkill skill = BotSkill.Normal, float? roundSeconds = null)
    {
        var cluster = new LocalCluster(seed: seed, version: NetworkSetup.NetworkVersion);
        var bots = new List<BotBrain>();
        for (var i = 0; i < players; i++)
        {
            var name = $"bot{i + 1}";
            var g = cluster.AddGame(name, game =>
            {
                GameContent.Register(game);
                game.Prefs.SetInt("StartMoney", 1600);
                game.Loop.throwExceptions = true;
            });
            Assert.NotNull(QuickPlay.Start(g, map, mode, name, new QuickPlayOptions { RoundDuration = roundSeconds }));
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true }, 30f, Frame);
            bots.Add(BotBrain.Start(g, skill, seed * 100 + i, team: i % 2 == 0 ? GameSettings.TeamA : GameSettings.TeamB, chooseDelay: 0.5f));
        }
        return (cluster, bots);
    }

    private static RoomController Rc(GameInstance g) => GameSettings.Of(g).rc!;

    /// <summary>
    /// Plays rounds of "NORMAL" until <paramref name="rounds"/> have a winner (none with 0): the story of the match as
    /// text, and the state of every body <paramref name="checkpoint"/> seconds into the first round played.
    /// </summary>
    private (string story, string checkpoint) PlayRounds(int seed, int rounds, float roundSeconds, float checkpoint)
    {
        var (cluster, bots) = Match("Sandport", GameSettings.ModeNormal, 10, seed, roundSeconds: roundSeconds);
        using var _ = cluster;
        var master = cluster.Games[0];
        var story = new StringBuilder();
        // the first round ends at once for lack of players (the grace after the start); play from the next
        cluster.RunUntil(() => Rc(master).teamANormalScore + Rc(master).teamBNormalScore >= 1, 30f, Frame);
        cluster.Run(checkpoint, Frame);
        var state = new StringBuilder();
        foreach (var g in cluster.Games)
            foreach (var pn in g.FindObjectsOfType<PlayerNetwork>().OrderBy(p => p.playerID))
                state.Append(pn.playerID).Append(' ').Append(pn.transform.position.ToString("F3", null)).Append(' ').Append(pn.playerKilled).Append('\n');
        foreach (var b in bots) state.Append(b.activity).Append(' ').Append(b.goal).Append('\n');
        for (var r = 0; r < rounds; r++)
        {
            var before = (Rc(master).teamANormalScore, Rc(master).teamBNormalScore);
            var began = cluster.Clock.Now;
            var planted = false;
            // a round cannot outlast its clock, the bomb's fuse and the restart: any longer is a stuck round
            cluster.RunUntil(() =>
            {
                planted |= GameSettings.Of(master).C4on;
                return (Rc(master).teamANormalScore, Rc(master).teamBNormalScore) != before;
            }, roundSeconds + BombRules.FuseSeconds + 15f, Frame);
            var after = (Rc(master).teamANormalScore, Rc(master).teamBNormalScore);
            var winner = after.teamANormalScore > before.teamANormalScore ? "CT" : "T";
            story.Append($"round {r + 2}: {winner} after {cluster.Clock.Now - began:F1} s, bomb {(planted ? "planted" : "not planted")}\n");
        }
        foreach (var (b, i) in bots.Select((b, i) => (b, i)))
        {
            var p = NetSession.Of(cluster.Games[i])!.player;
            story.Append($"  bot{i + 1} team {b.chosenTeam} kills {p.CustomProperties.Get(PlayerProps.Kills)} deaths {p.CustomProperties.Get(PlayerProps.Deaths)} bought {b.lastBought} plants {b.plants} defuses {b.defuses} paths {b.pathsFound}/{b.pathsFailed}\n");
        }
        output.WriteLine(story.ToString());
        return (story.ToString(), state.ToString());
    }

    [Fact]
    public void FiveAgainstFive_EveryRoundEndsWithAWinner_TheSameForTheSameSeed()
    {
        var (story, at10) = PlayRounds(7, 1, 40f, 10f);
        // they played: somebody bought, somebody died by another's hand
        Assert.Matches(@"kills [1-9]", story);
        Assert.Matches(@"bought [A-Z]", story);
        // the same seed plays the same round: the same bodies in the same places ten seconds in
        var (_, again) = PlayRounds(7, 0, 40f, 10f);
        Assert.Equal(at10, again);
    }
}

/// <summary>One behaviour of the brain at a time, on the flat test map.</summary>
public class BotBehaviourTests
{
    [Theory]
    [InlineData(1600)]
    [InlineData(3100)]
    [InlineData(9000)]
    [InlineData(300)]
    public void Bot_BuysTheBestPrimaryItsMoneyCovers_AndPaysForIt(int money)
    {
        using var h = new MatchHarness(GameSettings.ModeNormal);
        var g = h.Cluster.AddGame("buyer", game =>
        {
            MatchContent.Register(game);
            game.Prefs.SetInt("StartMoney", money);
            game.Loop.throwExceptions = true;
        });
        Assert.NotNull(QuickPlay.Start(g, MatchContent.TestMapName, GameSettings.ModeNormal, "buyer"));
        h.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        var bot = BotBrain.Start(g, BotSkill.Normal, 5, GameSettings.TeamA, 0.2f);
        h.RunUntil(() => bot.body != null, 20f);
        h.Step(2f);
        var rc = MatchHarness.Rc(g);
        var menu = (BuyMenu)rc.bm!;
        // what a player could buy with that money from the rifles and machine pistols (no sniper at this level)
        var affordable = menu.primaryWeaponsTmp.Select((r, i) => (r, i))
            .Where(x => BuyMenu.Offered(BuyMenu.TypePrimary, x.i) && x.r.weaponCost > 0 && x.r.weaponCost <= money
                        && x.r.fireType is not (PlayerWeapons.FireType.SniperRifle or PlayerWeapons.FireType.SniperRifleAuto or PlayerWeapons.FireType.Shotgun or PlayerWeapons.FireType.m246))
            .ToList();
        var inv = bot.body!.playerWeapons!;
        // a grenade and a flash now and then with what is left
        var grenade = inv.selectedGrenade == WeaponTable.GrenadeIndex ? menu.grenadeTmp[WeaponTable.GrenadeIndex].weaponCost : 0;
        grenade += inv.selectedFlash == WeaponTable.FlashIndex ? menu.flashTmp[WeaponTable.FlashIndex].weaponCost : 0;
        if (affordable.Count == 0)
        {
            Assert.False(inv.ownsPrimary);
            Assert.Equal(money - grenade, rc.GetCash());
            return;
        }
        var best = affordable.MaxBy(x => x.r.weaponCost).r;
        Assert.Equal(best.weaponName, bot.lastBought);
        Assert.True(inv.ownsPrimary);
        Assert.Equal(best.weaponName, inv.primaryWeapons[inv.selectedPrimary].weaponName);
        Assert.Equal(menu.selectedGrenade, inv.selectedGrenade);
        Assert.Equal(money - best.weaponCost - grenade, rc.GetCash());
        Assert.False(rc.showBuyMenu);
        Assert.Equal(best.weaponName, inv.heldWeaponName);
    }

    private static (MatchHarness h, GameInstance botGame, BotBrain bot, GameInstance other) OneAgainstOne(string mode, bool holdFire = false)
    {
        var h = new MatchHarness(mode);
        var botGame = h.Join("bot");
        var other = h.Join("target");
        var bot = BotBrain.Start(botGame, BotSkill.Normal, 3, GameSettings.TeamA, 0.2f);
        bot.holdFire = holdFire;
        MatchHarness.Choose(other, GameSettings.TeamB);
        h.RunUntil(() => bot.body != null && MatchHarness.Rc(other).ourPlayer != null, 20f);
        return (h, botGame, bot, other);
    }

    /// <summary>Puts the other player's body somewhere and waits for the bot's copy of it to get there.</summary>
    private static void Place(MatchHarness h, GameInstance other, BotBrain bot, Vector3 at)
    {
        var body = MatchHarness.Rc(other).ourPlayer!;
        body.transform.position = at;
        h.RunUntil(() => MatchHarness.Rc(bot.game).otherPlayers.Any(p => Vector3.Distance(p.transform.position, at) < 0.5f), 5f);
    }

    [Fact]
    public void Bot_SeesAnEnemyInTheOpenAndInItsView_NotBehindAWallOrItsBack()
    {
        var (h, botGame, bot, other) = OneAgainstOne(GameSettings.ModeTdm);
        using var _ = h;
        // the brain rests while the scene is set; its eyes are asked directly
        var me = bot.body!;
        bot.enabled = false;
        var fwd = me.transform.forward with { Y = 0f };
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var yaw = BotBrain.HeadingTo(Vector3.Zero, fwd);
        var front = me.transform.position + fwd * 12f;
        PlayerNetwork Copy() => MatchHarness.Rc(botGame).otherPlayers.Single();

        Place(h, other, bot, me.transform.position - fwd * 10f);
        Assert.False(bot.Sees(me, Copy()), "behind its back");
        Place(h, other, bot, me.transform.position + right * 9f + fwd * 2f);
        Assert.False(bot.Sees(me, Copy()), "far out to the side");
        Place(h, other, bot, front);
        Assert.True(bot.Sees(me, Copy()), "in the open ahead");

        var wall = botGame.CreateObject("TestWall");
        wall.transform.position = me.transform.position + fwd * 6f + new Vector3(0f, 1.5f, 0f);
        wall.transform.rotation = Mathf.Euler(0f, yaw, 0f);
        wall.transform.localScale = new Vector3(8f, 3f, 0.5f);
        wall.AddComponent<BoxCollider>();
        h.Step(0.1f);
        Assert.False(bot.Sees(me, Copy()), "behind a wall");

        // over a low wall the head shows
        wall.transform.position = me.transform.position + fwd * 6f + new Vector3(0f, 0.4f, 0f);
        wall.transform.localScale = new Vector3(8f, 0.8f, 0.5f);
        h.Step(0.1f);
        Assert.True(bot.Sees(me, Copy()), "over a low wall");
        botGame.Destroy(wall);

        // and the brain takes it as its target after a moment's reaction, not at once
        bot.enabled = true;
        h.Cluster.Step();
        Assert.Same(Copy(), bot.target);
        Assert.True(bot.reacting);
        h.Step(1f);
        Assert.False(bot.reacting);
        Assert.Same(Copy(), bot.target);
    }

    [Fact]
    public void Terrorist_PlantsAtTheSite_AndTheCounterTerroristDefuses_WinningTheRound()
    {
        using var h = new MatchHarness(GameSettings.ModeNormal);
        var ctGame = h.Join("ct");
        var tGame = h.Join("t");
        var ct = BotBrain.Start(ctGame, BotSkill.Normal, 11, GameSettings.TeamA, 0.2f);
        var t = BotBrain.Start(tGame, BotSkill.Normal, 12, GameSettings.TeamB, 0.2f);
        // neither fires: the objective alone decides
        ct.holdFire = t.holdFire = true;
        var s = GameSettings.Of(ctGame);
        h.RunUntil(() => s.C4on, 60f);
        Assert.Equal(1, t.plants);
        var bomb = ctGame.Find(ObjectNames.PlantedBomb)!.transform.position;
        Assert.True(BombRules.InsideSite(ctGame, bomb), $"planted at {bomb}");
        Assert.Equal(0, MatchHarness.Rc(ctGame).teamANormalScore);

        h.RunUntil(() => MatchHarness.Rc(ctGame).teamANormalScore == 1, BombRules.FuseSeconds);
        Assert.Equal(1, ct.defuses);
        Assert.Equal(0, MatchHarness.Rc(ctGame).teamBNormalScore);
    }

    [Fact]
    public void Bot_ThrowsAGrenadeAtTwoEnemiesTogether_WhereItsBlastReachesThem()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var botGame = h.Cluster.AddGame("bot", game =>
        {
            MatchContent.Register(game);
            game.Prefs.SetInt("StartMoney", 16000);
            game.Loop.throwExceptions = true;
        });
        Assert.NotNull(QuickPlay.Start(botGame, MatchContent.TestMapName, GameSettings.ModeTdm, "bot"));
        h.RunUntil(() => GameSettings.Of(botGame).rc is { doneSetup: true });
        var a = h.Join("a");
        var b = h.Join("b");
        MatchHarness.Choose(a, GameSettings.TeamB);
        MatchHarness.Choose(b, GameSettings.TeamB);
        // the hard level buys a grenade most of the time; this seed does
        var bot = BotBrain.Start(botGame, BotSkill.Hard, 21, GameSettings.TeamA, 0.2f);
        h.RunUntil(() => bot.body != null && MatchHarness.Rc(a).ourPlayer != null && MatchHarness.Rc(b).ourPlayer != null, 20f);
        h.Step(1f);
        Assert.Equal(WeaponTable.GrenadeIndex, bot.body!.playerWeapons!.selectedGrenade);
        var me = bot.body.transform.position;
        var fwd = Vector3.Normalize(bot.body.transform.forward with { Y = 0f });
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        // on flat ground a grenade thrown as far as it goes rolls well past them: the bot has to lob it short
        var group = me + fwd * 16f;
        MatchHarness.Rc(a).ourPlayer!.transform.position = group + right;
        MatchHarness.Rc(b).ourPlayer!.transform.position = group - right;
        h.RunUntil(() => bot.grenadesThrown > 0, 10f);
        // the grenade leaves the hand and goes off among them, on the other clients too
        Grenade? grenade = null;
        h.RunUntil(() => (grenade = a.FindObjectsOfType<Grenade>().FirstOrDefault(g => g.hasBurst)) != null, 5f);
        var blast = grenade!.burstPoint;
        Assert.True(GrenadeRules.DistanceToBody(blast, group + right) < GrenadeRules.NearRadius && GrenadeRules.DistanceToBody(blast, group - right) < GrenadeRules.NearRadius,
            $"blast at {blast}, group at {group}");
    }
}
