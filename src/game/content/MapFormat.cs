using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skirmish.Game;

/// <summary>
/// A map file as written on disk (content/maps/*.json; content/maps/README.md describes it).
/// Plain data only: <see cref="MapParser"/> reads and checks it, <see cref="MapLoader"/> builds the scene from it.
/// </summary>
public sealed class MapFile
{
    public int format { get; set; }
    public string? name { get; set; }
    public MapEnvironment? environment { get; set; }
    public Dictionary<string, MapMaterialDef>? materials { get; set; }
    public List<MapObjectDef>? objects { get; set; }
}

/// <summary>Light, sky and fog of the whole map.</summary>
public sealed class MapEnvironment
{
    public float[]? ambient { get; set; }
    public float[]? skyTop { get; set; }
    public float[]? skyHorizon { get; set; }
    public MapSunDef? sun { get; set; }
    public MapFogDef? fog { get; set; }
    /// <summary>Share of the sky under clouds, 0..1; null is a fair day's 0.45.</summary>
    public float? clouds { get; set; }
    /// <summary>A night sky: the sun is drawn as the moon, and stars come out.</summary>
    public bool night { get; set; }
    /// <summary>A storm: lightning now and then lights the map from the sky, and thunder follows.</summary>
    public bool storm { get; set; }
    /// <summary>Colour of the baked lamps' light; null is a warm white.</summary>
    public float[]? lampColor { get; set; }
}

public sealed class MapSunDef
{
    /// <summary>Euler degrees; the sun shines along the rotated forward axis.</summary>
    public float[]? rotation { get; set; }
    public float[]? color { get; set; }
    public float intensity { get; set; } = 1f;
}

public sealed class MapFogDef
{
    /// <summary>"linear" or "exponential".</summary>
    public string mode { get; set; } = "linear";
    public float[]? color { get; set; }
    public float start { get; set; } = 40f;
    public float end { get; set; } = 250f;
    public float density { get; set; } = 0.01f;
}

public sealed class MapMaterialDef
{
    /// <summary>Name of a procedural texture (<see cref="MapTextures.Names"/>), or null for a plain colour.</summary>
    public string? texture { get; set; }
    public float[]? color { get; set; }
    /// <summary>World units covered by one repeat of the texture.</summary>
    public float tile { get; set; } = 4f;
    /// <summary>Each box face shows the texture exactly once (crates, signs) instead of tiling in world units.</summary>
    public bool fit { get; set; }
    public bool metal { get; set; }
    public float? specular { get; set; }
    public float[]? emission { get; set; }
    public bool transparent { get; set; }
    public bool doubleSided { get; set; }
    public bool unlit { get; set; }
}

public sealed class MapObjectDef
{
    public string? name { get; set; }
    public string? tag { get; set; }
    public int layer { get; set; }
    /// <summary>Name of an object defined earlier in the file; null for a top-level object.</summary>
    public string? parent { get; set; }
    public bool active { get; set; } = true;
    /// <summary>Static objects never move: their drawing is merged with the rest of their material.</summary>
    [JsonPropertyName("static")]
    public bool isStatic { get; set; } = true;
    public float[]? position { get; set; }
    public float[]? rotation { get; set; }
    public float[]? scale { get; set; }
    /// <summary>"box", "sphere", "cylinder", "capsule", "plane" or "none" (markers, groups).</summary>
    public string? shape { get; set; }
    /// <summary>Key into the file's materials; null draws nothing.</summary>
    public string? material { get; set; }
    /// <summary>"solid", "trigger" or "none".</summary>
    public string? collider { get; set; }
    public MapLightDef? light { get; set; }
    /// <summary>Present on ladders: adds a <see cref="LadderScript"/>.</summary>
    public MapLadderDef? ladder { get; set; }
    /// <summary>
    /// Light baked by the map tool, base64: two bytes per vertex of the shape split into cells of
    /// <see cref="MapFormat.BakeCell"/> (sunlight reaching it, open sky around it, 0..255 each). Null: lit unshadowed.
    /// </summary>
    public string? bake { get; set; }
    /// <summary>
    /// Which faces the baked light splits into cells: a digit per face (a box's six in the order +X, -X, +Z, -Z, +Y,
    /// -Y; a plane's or cylinder side's one): 0 whole, 1 split across, 2 split along its height or depth, 3 both.
    /// Null splits every face both ways.
    /// </summary>
    public string? bakeSplit { get; set; }
    /// <summary>Cell size of the baked light; null is <see cref="MapFormat.BakeCell"/> (scenery far out bakes coarser).</summary>
    public float? bakeCell { get; set; }
    /// <summary>With <see cref="bake"/>: the baked lamps' light per vertex, base64, one byte each (0..255 = none..twice full).</summary>
    public string? bakeLamp { get; set; }

    internal float bakeCellOrDefault => bakeCell ?? MapFormat.BakeCell;
}

public sealed class MapLightDef
{
    /// <summary>"point" or "directional".</summary>
    public string type { get; set; } = "point";
    public float[]? color { get; set; }
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public bool enabled { get; set; } = true;
    /// <summary>
    /// Baked into the static geometry by the map tool (with shadows) instead of lighting at run time: a night map's
    /// lamps. Baked lamps share the environment's <see cref="MapEnvironment.lampColor"/>.
    /// </summary>
    public bool baked { get; set; }
}

/// <summary>Ladder settings; the ladder's own axes are its frame of climbing (up = climbing direction, forward = into the wall).</summary>
public sealed class MapLadderDef
{
}

/// <summary>Names, tags and limits every map shares.</summary>
public static class MapFormat
{
    public const int Version = 1;
    public const int MaxObjects = 4096;
    public const int MaxMaterials = 64;
    public const int MaxNameLength = 64;
    public const long MaxFileBytes = 8 * 1024 * 1024;
    /// <summary>Coordinates beyond this are certainly an authoring slip.</summary>
    public const float MaxCoordinate = 10000f;

    /// <summary>Size of the cells faces are split into when they carry baked light.</summary>
    public const float BakeCell = 1f;
    public const float MinBakeCell = 0.25f, MaxBakeCell = 64f;
    /// <summary>Bytes per vertex of baked light.</summary>
    public const int BakeBytesPerVertex = 2;

    public static readonly IReadOnlyList<string> Shapes = ["box", "sphere", "cylinder", "capsule", "plane", "none"];
    public static readonly IReadOnlyList<string> Colliders = ["solid", "trigger", "none"];

    public const string ReferencePoints = ObjectNames.ReferencePoints;
    public const string WelcomeCamera = ObjectNames.WelcomeCamera;
    public const string Hegrenades = ObjectNames.Hegrenades;
    public const string SpawnPoints = ObjectNames.SpawnPoints;
    public const string SpawnPointsNormal = ObjectNames.SpawnPointsNormal;
    public const string C4Point = ObjectNames.C4Point;
    public const string TeamASpawn = ObjectNames.TeamASpawn;
    public const string TeamBSpawn = ObjectNames.TeamBSpawn;
    public const string TeamANormal = ObjectNames.TeamANormal;
    public const string TeamBNormal = ObjectNames.TeamBNormal;
    public const int NormalPointsPerTeam = 8;

    public const string TagLadder = Tags.Ladder;
    public const string TagSea = Tags.Sea;
    public const string TagMetal = Tags.Metal;
    public const string TagWalo = Tags.Walo;
    public const string TagSiteA = Tags.SiteA;
    public const string TagSiteB = Tags.SiteB;

    /// <summary>Layer 2 is skipped by shot rays, so ladder volumes there make no impact marks in mid-air.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Names the match looks up; each may appear once.</summary>
    public static readonly IReadOnlyList<string> ReservedNames = [ReferencePoints, WelcomeCamera, Hegrenades, SpawnPoints, SpawnPointsNormal, C4Point];

    internal static readonly JsonSerializerOptions Json = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // "NaN" in a file is read, then refused by the checks with the object's name in the message
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };
}
