using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The shipped maps as scenes. Scene names are what rooms carry as their map name (<see cref="RoomProps.MapName"/>).</summary>
public static class MapContent
{
    public sealed record MapEntry(string sceneName, int buildIndex, string file);

    public static readonly IReadOnlyList<MapEntry> Maps =
    [
        new("Sandport", 2, "sandport.json"),
        new("Railhaven", 3, "railhaven.json"),
        new("Ironworks", 4, "ironworks.json"),
    ];

    public static string PathOf(GameInstance game, MapEntry entry) => Path.Combine(game.ContentRoot, "maps", entry.file);

    public static void Register(GameInstance game)
    {
        foreach (var entry in Maps)
            game.Scenes.Register(entry.sceneName, entry.buildIndex, (g, _) => Build(g, entry));
    }

    /// <summary>The outcome of the last map load of this game, for the front end to show a failure.</summary>
    public static MapLoadResult? LastLoad(GameInstance game) => game.TryGet<LastLoadHolder>()?.result;

    private static void Build(GameInstance game, MapEntry entry)
    {
        var result = MapLoader.LoadFile(game, PathOf(game, entry));
        game.GetOrAdd(() => new LastLoadHolder()).result = result;
        if (result.ok)
            game.Log.Info($"Map '{entry.sceneName}' loaded: {result.objectCount} objects, {result.staticMeshCount} merged meshes in {result.staticPieceCount} pieces, {result.colliderCount} colliders.");
    }

    private sealed class LastLoadHolder
    {
        public MapLoadResult? result;
    }
}
