namespace Skirmish.Platform;

/// <summary>A loaded scene: its name, build index and root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public IReadOnlyList<GameObject> rootObjects => roots;
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
}

/// <summary>How a scene is built: by code, or from a map file by the game's loader.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<GameInstance, Scene> Build);

/// <summary>Scenes by name and by build index (0 splash, 1 menu, maps from 2); loads happen between frames.</summary>
public sealed class SceneManager
{
    private readonly GameInstance _game;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private SceneDefinition? _pending;

    internal SceneManager(GameInstance game)
    {
        _game = game;
        active = new Scene("(empty)", -1);
        persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene active { get; private set; }
    /// <summary>Objects that survive scene changes.</summary>
    public Scene persistent { get; }
    /// <summary>Raised after a scene is built, before its first frame.</summary>
    public event Action<Scene>? sceneLoaded;
    public int loadCount { get; private set; }
    public string? pendingSceneName => _pending?.Name;
    public IEnumerable<SceneDefinition> definitions => _byIndex.Values.OrderBy(d => d.BuildIndex);

    public void Register(string name, int buildIndex, Action<GameInstance, Scene> build)
    {
        var def = new SceneDefinition(name, buildIndex, build);
        if (_byIndex.TryGetValue(buildIndex, out var old)) _byName.Remove(old.Name);
        _byName[name] = def;
        _byIndex[buildIndex] = def;
    }

    public bool Exists(string name) => _byName.ContainsKey(name);
    public bool Exists(int buildIndex) => _byIndex.ContainsKey(buildIndex);

    /// <summary>Requests a scene load; it happens at the start of the next frame. An unknown name is logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        if (!_byName.TryGetValue(name, out var def))
        {
            _game.Log.Error($"Scene '{name}' does not exist.");
            return false;
        }
        _pending = def;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var def))
        {
            _game.Log.Error($"Scene with build index {buildIndex} does not exist.");
            return false;
        }
        _pending = def;
        return true;
    }

    internal void ApplyPending()
    {
        if (_pending is not { } def) return;
        _pending = null;
        foreach (var root in active.roots.ToArray()) _game.DestroyNow(root);
        active.roots.Clear();
        _game.Objects.Compact();
        var scene = new Scene(def.Name, def.BuildIndex);
        active = scene;
        loadCount++;
        try
        {
            def.Build(_game, scene);
        }
        catch (Exception e)
        {
            _game.Log.Error($"Scene '{def.Name}' failed to load: {e.Message}");
            _game.Log.Write(LogLevel.Error, e.ToString());
        }
        sceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root._scene == persistent) return;
        root._scene?.roots.Remove(root);
        root._scene = persistent;
        persistent.roots.Add(root);
    }
}
