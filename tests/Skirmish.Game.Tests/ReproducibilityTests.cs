/*
 * Plays the same scripted match twice in one process and compares the final states as text.
 * RunMatch adds the bots one after another, lets them play for 25 seconds and writes down what
 * each client knows: scores, cash, clock, bodies and the room and player properties. Whatever goes
 * into that text must be in a fixed order and format, or two equal matches would look different.
 * The test also checks that there was something to compare, namely a full set of bodies and real
 * movement.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>A whole match run twice from the same seed with the same bot scripts ends in the same state: no hidden state leaks in.</summary>
public class ReproducibilityTests
{
    private static readonly (string name, string script, int team)[] Bots =
    [
        ("alice", "spawns", GameSettings.TeamA),
        ("bob", "walk 2; turn 90; jump; walk 1.5; watch 2; back 1", GameSettings.TeamB),
        ("carol", "turn -45; walk 3; crouch 1; right 1; jump; wait 1", GameSettings.TeamB),
    ];

    /// <summary>
    /// Returns the state text and the longest straight distance a bot's own body ended from its
    /// recorded start.
    /// </summary>
    private static (string state, float walked) RunMatch(int seed)
    {
        using var cluster = new LocalCluster(seed: seed, version: NetworkSetup.NetworkVersion);
        var starts = new Dictionary<GameInstance, System.Numerics.Vector3?>();
        foreach (var (name, script, team) in Bots)
        {
            var g = cluster.AddGame(name, game =>
            {
                GameContent.Register(game);
                game.Prefs.SetInt("StartMoney", 1600);
                game.Loop.throwExceptions = true;
            });
            Assert.NotNull(QuickPlay.Start(g, "Sandport", GameSettings.ModeTdm, name));
            // Each client finishes joining before the next is added, which keeps the order of
            // joining the same in both runs.
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
            BotWalker.Start(g, BotScript.Parse(script), team);
        }
        cluster.RunUntil(() => cluster.Games.All(g => GameSettings.Of(g).rc!.ourPlayer != null), 20f);
        // Starts are recorded when the last body has appeared, so steps taken before that don't
        // count as walked.
        foreach (var g in cluster.Games) starts[g] = GameSettings.Of(g).rc!.ourPlayer!.transform.position;
        cluster.Run(25f);

        var walked = 0f;
        var text = new StringBuilder();
        foreach (var g in cluster.Games)
        {
            var rc = GameSettings.Of(g).rc!;
            var net = NetSession.Of(g)!;
            text.Append(net.player.NickName).Append(": status ").Append(rc.currentGameStatus)
                .Append(" scores ").Append(rc.teamAScore).Append('/').Append(rc.teamBScore)
                .Append(" cash ").Append(rc.GetCash()).Append(" clock ").Append(rc.roundTimeString).Append('\n');
            // Sorted by player ID, because the order in which the search finds objects shouldn't
            // decide the result.
            foreach (var pn in g.FindObjectsOfType<PlayerNetwork>().OrderBy(p => p.playerID))
                text.Append("  body ").Append(pn.playerID).Append(' ').Append(Exact(pn.transform.position))
                    .Append(" killed ").Append(pn.playerKilled).Append(" state ").Append(pn.movementStateLocal).Append('\n');
            Props(text, "room", net.roomProperties);
            foreach (var p in net.playerList.OrderBy(p => p.ActorNumber)) Props(text, "player " + p.ActorNumber, p.CustomProperties);
            if (rc.ourPlayer is { } me && starts[g] is { } s)
                walked = MathF.Max(walked, System.Numerics.Vector3.Distance(s, me.transform.position));
        }
        return (text.ToString(), walked);
    }

    /// <summary>
    /// Writes the raw bits of each coordinate, so 1 becomes 3f800000 and a difference in the last
    /// bit shows, which rounded decimals could hide.
    /// </summary>
    private static string Exact(System.Numerics.Vector3 v) =>
        string.Join(",", new[] { v.X, v.Y, v.Z }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)));

    private static void Props(StringBuilder text, string what, PropertyTable table)
    {
        text.Append("  ").Append(what).Append(':');
        // Ordinal key order makes the line independent of both insertion order and culture.
        foreach (var k in table.Keys.Order(StringComparer.Ordinal)) text.Append(' ').Append(k).Append('=').Append(table[k]);
        text.Append('\n');
    }

    private static string Hash(string s) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    [Fact]
    public void SameSeedAndScripts_TwiceGiveTheSameFinalState()
    {
        var (first, walked) = RunMatch(41);
        var (second, _) = RunMatch(41);
        // the bots really played: bodies of every player on every client, and they moved
        Assert.Equal(Bots.Length * Bots.Length, first.Split('\n').Count(l => l.StartsWith("  body ", StringComparison.Ordinal)));
        // Three clients with three bodies each make nine body lines. The distance is the greatest
        // of the three, so one bot moving more than 2 units is enough; alice's script has no
        // walking.
        Assert.True(walked > 2f, first);
        // On failure both full texts are printed, since the hashes alone wouldn't show where the
        // runs parted.
        Assert.True(Hash(first) == Hash(second), $"first run:\n{first}\nsecond run:\n{second}");
    }
}
