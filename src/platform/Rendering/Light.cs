using System.Numerics;

namespace Skirmish.Platform;

public enum LightType { Directional, Point }

/// <summary>A light: directional (shines along the object's forward) or a point light with a range.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float range { get; set; } = 10f;

    public Vector3 direction => transform.forward;

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(game).lights, this);
    protected override void OnDisable() => RenderRegistry.Of(game).lights.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Of(game).lights.Remove(this);
}

public enum FogMode { Linear, Exponential }

/// <summary>Lighting and fog of one game's world, reachable with <see cref="Of"/>.</summary>
public sealed class RenderSettings
{
    public Color ambientLight { get; set; } = new(0.35f, 0.37f, 0.42f);
    public bool fog { get; set; }
    public FogMode fogMode { get; set; } = FogMode.Linear;
    public Color fogColor { get; set; } = new(0.5f, 0.55f, 0.6f);
    public float fogStartDistance { get; set; } = 20f;
    public float fogEndDistance { get; set; } = 150f;
    public float fogDensity { get; set; } = 0.01f;
    /// <summary>
    /// Colour of the lamp light baked into the static geometry (its vertex colours' blue, stored inverted so a mesh
    /// without colours gets none); black when the map bakes no lamps.
    /// </summary>
    public Color bakedLampColor { get; set; } = new(0f, 0f, 0f);
    /// <summary>The sun; when null the brightest enabled directional light is used.</summary>
    public Light? sun { get; set; }

    public static RenderSettings Of(GameInstance game) => game.GetOrAdd(() => new RenderSettings());

    /// <summary>The directional light that lights the world, if any.</summary>
    public Light? ResolveSun(RenderRegistry registry)
    {
        if (sun is { isActiveAndEnabled: true }) return sun;
        Light? best = null;
        foreach (var l in registry.lights)
            if (l.isActiveAndEnabled && l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
        return best;
    }
}
