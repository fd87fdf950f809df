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
        SortCamerasByDepth(list);
        return list;
    }

    /// <summary>The enabled cameras by depth into <paramref name="into"/> (cleared first): the renderer's list, kept from frame to frame.</summary>
    internal void SortCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            // insertion, stable: equal depths keep the order in which they were enabled
            var i = into.Count;
            while (i > 0 && into[i - 1].depth > c.depth) i--;
            into.Insert(i, c);
        }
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
