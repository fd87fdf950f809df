/*
 * Loads maps into a fresh game, builds a NavGraph from the loaded scene and checks what can be
 * walked. The theory runs once per map name, floods the graph from each spawn and gathers the
 * failures in one list, so a single run shows several broken places. The second test writes a
 * small map with a wall to a temporary file and follows one route around it. Both step the game
 * once between loading and building the graph.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>The walking graph of every shipped map: every spawn gets to both bomb sites and to the other side's spawns.</summary>
public class NavGraphTests
{
    public static TheoryData<string> Maps => new(MapContent.Maps.Select(m => m.sceneName));

    /// <summary>
    /// Scripts that throw fail the test here, because the loop is told to pass exceptions on. The
    /// caller owns the returned game and must dispose it.
    /// </summary>
    internal static GameInstance LoadMap(string scene)
    {
        var game = MapFixtures.NewGame();
        game.Loop.throwExceptions = true;
        MapContent.Register(game);
        Assert.True(game.Scenes.LoadScene(scene));
        game.Loop.Step(0.02f);
        Assert.True(MapContent.LastLoad(game)!.ok);
        return game;
    }

    /// <summary>
    /// The group must exist in the map: a missing one ends in a null reference, while a prefix that
    /// matches nothing only gives an empty list.
    /// </summary>
    private static List<Vector3> Points(GameInstance game, string group, string prefix) =>
        game.Find($"{MapFormat.ReferencePoints}/{group}")!.transform.children
            .Where(c => c.name.StartsWith(prefix, StringComparison.Ordinal)).Select(c => c.position).ToList();

    [Theory]
    [MemberData(nameof(Maps))]
    public void EverySpawn_ReachesBothSites_AndTheOtherSidesSpawns(string scene)
    {
        using var game = LoadMap(scene);
        var graph = NavGraph.Build(game);
        Assert.True(graph.count > 200, $"{graph.count} points");

        // Single throws when a map has no object with the tag or more than one. The order of the
        // array matters, as index 0 is reported as A below.
        var sites = new[] { Tags.SiteA, Tags.SiteB }.Select(tag => game.FindGameObjectsWithTag(tag).Single().GetComponent<Collider>()!.bounds).ToList();
        var teamA = Points(game, MapFormat.SpawnPoints, "TeamASpawn").Concat(Points(game, MapFormat.SpawnPointsNormal, "TeamANormal")).ToList();
        var teamB = Points(game, MapFormat.SpawnPoints, "TeamBSpawn").Concat(Points(game, MapFormat.SpawnPointsNormal, "TeamBNormal")).ToList();
        var faults = new List<string>();
        foreach (var (own, other) in new[] { (teamA, teamB), (teamB, teamA) })
            foreach (var spawn in own)
            {
                // A negative index means that no graph point lies within 3 units, so there is
                // nothing to flood from.
                var from = graph.Nearest(spawn, 3f);
                if (from < 0)
                {
                    faults.Add($"no point near spawn {spawn}");
                    continue;
                }
                var seen = graph.ReachableFrom(from);
                for (var s = 0; s < sites.Count; s++)
                    if (!Enumerable.Range(0, graph.count).Any(i => seen[i] && Inside(sites[s], graph[i])))
                        faults.Add($"spawn {spawn} does not reach site {(s == 0 ? "A" : "B")}");
                // The "is var to" pattern matches whatever Nearest returns; it only names the
                // index so that the bracket can test it.
                foreach (var o in other)
                    if (graph.Nearest(o, 3f) is var to && (to < 0 || !seen[to])) faults.Add($"spawn {spawn} does not reach {o}");
            }
        Assert.True(faults.Count == 0, $"{graph.count} points, {graph.linkCount} links:\n" + string.Join("\n", faults.Distinct().Take(20)));
    }

    /// <summary>
    /// The floor is lowered by 1 but the top is not raised: with min.Y = 0, a point at -0.8 still
    /// counts.
    /// </summary>
    private static bool Inside(Bounds site, Vector3 p) =>
        p.X >= site.min.X && p.X <= site.max.X && p.Z >= site.min.Z && p.Z <= site.max.Z && p.Y >= site.min.Y - 1f && p.Y <= site.max.Y;

    [Fact]
    public void Path_GoesAroundAWall_OverLinkedPoints()
    {
        var map = MapFixtures.MinimalMap();
        // a wall across the middle, open only past x = 12
        map["objects"]!.AsArray().Add(MapFixtures.Obj("Wall", position: [-4, 2, 0], scale: [32, 4, 0.5f], shape: "box", material: "concrete", collider: "solid"));
        using var game = MapFixtures.NewGame();
        game.Loop.throwExceptions = true;
        // The process id keeps test runs going on side by side from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"navfix-{Environment.ProcessId}.json");
        File.WriteAllText(path, map.ToJsonString());
        try
        {
            Assert.True(MapLoader.LoadFile(game, path).ok);
        }
        finally
        {
            File.Delete(path);
        }
        game.Loop.Step(0.02f);
        var graph = NavGraph.Build(game);
        var a = graph.Nearest(new Vector3(0f, 0f, -12f));
        var b = graph.Nearest(new Vector3(0f, 0f, 12f));
        var route = new List<int>();
        Assert.True(graph.FindPath(a, b, route));
        Assert.Equal(a, route[0]);
        Assert.Equal(b, route[^1]);
        // consecutive points are linked, and the way crosses the wall's line only beyond its end
        for (var k = 1; k < route.Count; k++) Assert.Contains(graph.LinksOf(route[k - 1]), l => l.to == route[k]);
        // Single demands exactly one change of side, so a route that weaves back over z = 0 fails
        // too.
        var crossing = Enumerable.Range(1, route.Count - 1).Single(k => graph[route[k - 1]].Z < 0f != graph[route[k]].Z < 0f);
        // The wall is 32 wide about x = -4, so it runs from -20 to 12.
        Assert.True(graph[route[crossing]].X > 12f, $"crossed at {graph[route[crossing]]}");
        // nobody stands inside the wall or on the crate's sides
        Assert.DoesNotContain(Enumerable.Range(0, graph.count), i => MathF.Abs(graph[i].Z) < 0.5f && graph[i].X < 11.5f && graph[i].Y < 3f);
    }
}
