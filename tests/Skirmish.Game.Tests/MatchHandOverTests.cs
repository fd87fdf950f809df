/*
 * Tests MatchHandOver.Run on small scenes made in code, so that odd marker names and missing
 * markers can be tried without a map file. GameWithMap builds a game whose one scene holds the
 * reference root and a welcome camera, then lets the test add or remove markers. The tests then
 * run the hand-over on the active scene and look at the controller it returns, or at the null.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class MatchHandOverTests
{
    /// <summary>
    /// The callback runs after the camera is made, so a test can delete it again. The default build
    /// index, 2, is the lowest the hand-over accepts. The loop is stepped so the scene is built
    /// before the game is returned, and the caller disposes of the game.
    /// </summary>
    private static GameInstance GameWithMap(Action<GameInstance, GameObject> markers, int buildIndex = 2)
    {
        var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        MatchContent.Register(g);
        g.Scenes.Register("Markers", buildIndex, (game, _) =>
        {
            var refs = game.CreateObject("_ReferencePoints");
            var cam = game.CreateObject("WelcomeCamera", refs.transform);
            cam.transform.position = new Vector3(1f, 2f, 3f);
            markers(game, refs);
        });
        g.Scenes.LoadScene("Markers");
        g.Loop.Step(0.02f);
        return g;
    }

    /// <summary>
    /// Children are made in the order of the names, which is the order the hand-over is expected to
    /// keep.
    /// </summary>
    private static void Children(GameInstance g, GameObject refs, string parent, params string[] names)
    {
        var p = g.CreateObject(parent, refs.transform);
        foreach (var n in names) g.CreateObject(n, p.transform);
    }

    [Fact]
    public void HandOver_FillsTheSpawnListsByNamePrefix_InChildOrder()
    {
        using var g = GameWithMap((g, refs) =>
        {
            // "Other" and "TeamANormal1" must be passed over here, as "TeamBSpawn1" must be in the
            // other list: a name counts only under the parent meant for its prefix.
            Children(g, refs, "SpawnPoints", "TeamBSpawn2", "TeamASpawnNorth", "Other", "TeamBSpawn1", "TeamANormal1");
            Children(g, refs, "SpawnPointsNormal", "TeamANormal3", "TeamBSpawn1", "TeamBNormal8", "TeamANormal9", "TeamANormal12");
        });
        var rc = MatchHandOver.Run(g, g.Scenes.active, MatchContent.RoomControllerTemplate)!;
        Assert.Equal(new Vector3(1f, 2f, 3f), rc.transform.position);
        Assert.Equal(new[] { "TeamASpawnNorth" }, rc.teamASpawnPoints.Select(t => t.gameObject.name));
        Assert.Equal(new[] { "TeamBSpawn2", "TeamBSpawn1" }, rc.teamBSpawnPoints.Select(t => t.gameObject.name));
        // "TeamANormal12" starts with "TeamANormal1" (and with nothing else of the eight); "TeamANormal9" with none
        Assert.Equal(new[] { "TeamANormal3", "TeamANormal12" }, rc.teamANormalPoints.Select(t => t.gameObject.name));
        Assert.Equal(new[] { "TeamBNormal8" }, rc.teamBNormalPoints.Select(t => t.gameObject.name));
    }

    [Fact]
    public void HandOver_PlacesAGrenadeSpotAtEveryMarker_WithTheController()
    {
        using var g = GameWithMap((g, refs) =>
        {
            Children(g, refs, "Hegrenades", "HeSpot1", "HeSpot2");
            // Only the second spot is moved, so finding a GrenadeSpot at this position shows that
            // markers' positions are used.
            refs.transform.Find("Hegrenades")!.Find("HeSpot2")!.position = new Vector3(5f, 0f, -4f);
        });
        var rc = MatchHandOver.Run(g, g.Scenes.active, MatchContent.RoomControllerTemplate)!;
        var spots = g.FindObjectsOfType<GrenadeSpot>();
        Assert.Equal(2, spots.Count);
        Assert.All(spots, s => Assert.Same(rc, s.rc));
        Assert.Contains(spots, s => s.transform.position == new Vector3(5f, 0f, -4f));
        Assert.All(spots, s => Assert.True(s.go!.upGrenade));
    }

    [Fact]
    public void HandOver_DoesNothingBelowBuildIndexTwo_OrWithoutTheMarkers()
    {
        using var menu = GameWithMap((_, _) => { }, buildIndex: 1);
        Assert.Null(MatchHandOver.Run(menu, menu.Scenes.active, MatchContent.RoomControllerTemplate));
        // Beyond the null result, no controller may be left behind in the scene.
        Assert.Null(menu.FindObjectOfType<RoomController>());

        using var bare = GameWithMap((_, refs) => RemoveWelcomeCamera(refs));
        Assert.Null(MatchHandOver.Run(bare, bare.Scenes.active, MatchContent.RoomControllerTemplate));
        // Index 2 with no camera also gives null, but this time the log must name the missing
        // marker.
        Assert.True(bare.Log.Contains("WelcomeCamera"));
    }

    private static void RemoveWelcomeCamera(GameObject refs) => refs.game.DestroyNow(refs.transform.Find("WelcomeCamera")!.gameObject);
}
