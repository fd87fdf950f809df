namespace Skirmish.Platform;

/// <summary>Every live component of a game, with the lists the loop walks each frame.</summary>
public sealed class ObjectRegistry
{
    private readonly GameInstance _game;
    internal readonly List<Component> all = new();
    internal readonly List<Component> update = new();
    internal readonly List<Component> fixedUpdate = new();
    internal readonly List<Component> lateUpdate = new();
    internal readonly List<Component> onGui = new();
    internal readonly List<Component> pendingStart = new();
    private readonly List<Component> _deferredAwake = new();
    private int _deferDepth;

    internal ObjectRegistry(GameInstance game) => _game = game;

    public int ComponentCount => all.Count - CountDestroyed();

    private int CountDestroyed() { var n = 0; foreach (var c in all) if (c.isDestroyed) n++; return n; }

    internal void Register(Component c)
    {
        all.Add(c);
        if (c.hooks.update) update.Add(c);
        if (c.hooks.fixedUpdate) fixedUpdate.Add(c);
        if (c.hooks.lateUpdate) lateUpdate.Add(c);
        if (c.hooks.onGui) onGui.Add(c);
    }

    private int _removed;

    /// <summary>Destroyed components leave the lists in one sweep, so destroying a whole scene stays linear.</summary>
    internal void Unregister(Component c)
    {
        _removed++;
        if (_removed > 64 && _removed > all.Count / 4) Compact();
    }

    internal void Compact()
    {
        if (_removed == 0) return;
        _removed = 0;
        all.RemoveAll(Gone);
        update.RemoveAll(Gone);
        fixedUpdate.RemoveAll(Gone);
        lateUpdate.RemoveAll(Gone);
        onGui.RemoveAll(Gone);
        pendingStart.RemoveAll(Gone);
    }

    private static readonly Predicate<Component> Gone = static c => c.isDestroyed;

    /// <summary>While a template is being built, Awake waits until the object stands at its final pose.</summary>
    internal bool deferringAwake => _deferDepth > 0;

    internal void BeginDeferAwake() => _deferDepth++;

    internal void Defer(Component c) => _deferredAwake.Add(c);

    internal void EndDeferAwake()
    {
        if (--_deferDepth > 0) return;
        var list = _deferredAwake.ToArray();
        _deferredAwake.Clear();
        foreach (var c in list)
        {
            if (c.isDestroyed || c.gameObjectOrNull is not { activeInHierarchy: true }) continue;
            c.RunAwake();
            if (c.enabled) c.RunEnable();
        }
    }
}
