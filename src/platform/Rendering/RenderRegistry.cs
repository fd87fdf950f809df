namespace Skirmish.Platform;

/// <summary>
/// What one game has to draw and hear: cameras, lights, mesh renderers, overlay canvases, audio sources.
/// Components enter on enable and leave on disable, so the renderer never walks the whole scene.
/// </summary>
public sealed class RenderRegistry
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<SkinnedMeshRenderer> skinned = new();
    internal readonly List<OverlayCanvas> canvases = new();
    internal readonly List<AudioSource> audioSources = new();
    internal readonly List<AudioListener> listeners = new();
    /// <summary>Scratch list of the canvases drawn this frame, kept to spare a list per frame.</summary>
    internal readonly List<OverlayCanvas> canvasDrawOrder = new();
    internal readonly List<EffectRenderer> effects = new();

    public IReadOnlyList<Camera> allCameras => cameras;
    public IReadOnlyList<Light> allLights => lights;
    public IReadOnlyList<MeshRenderer> allRenderers => renderers;
    public IReadOnlyList<SkinnedMeshRenderer> allSkinned => skinned;
    public IReadOnlyList<OverlayCanvas> allCanvases => canvases;
    public IReadOnlyList<AudioSource> allAudioSources => audioSources;
    public IReadOnlyList<EffectRenderer> allEffects => effects;

    public static RenderRegistry Of(GameInstance game) => game.GetOrAdd(() => new RenderRegistry());

    /// <summary>Enabled cameras ordered by depth (drawn in this order; the last one is on top).</summary>
    public List<Camera> CamerasByDepth()
    {
        var list = new List<Camera>(cameras.Count);
        foreach (var c in cameras)
            if (c.isActiveAndEnabled) list.Add(c);
        // stable: equal depths keep the order in which they were enabled
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>The camera drawn last: the one the player looks through.</summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (c.isActiveAndEnabled && !c.overlayPass && (best == null || c.depth >= best.depth)) best = c;
            return best;
        }
    }

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
