using System.Numerics;

namespace Skirmish.Platform;

/// <summary>A physics world stepped by the game loop before FixedUpdate; filled in by the physics layer.</summary>
public interface IPhysicsWorld
{
    void Step(float dt);
}

/// <summary>
/// Everything one running game owns: time, random source, preferences, log, scenes, templates, objects,
/// routines, renderer, input and slots for the room client and the physics world.
/// A player's process has one; a test process may hold several side by side.
/// </summary>
public sealed class GameInstance : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<(GameObject obj, double at)> _delayedDestroy = new();
    private readonly List<GameObject> _destroyQueue = new();
    /// <summary>Bumped by every transform change; see <see cref="Transform.hierarchyChangeStamp"/>.</summary>
    internal long transformChangeStamp;
    /// <summary>Raised whenever an object changes parent: physics checks which tree its colliders are in only then.</summary>
    internal long parentChangeStamp;

    public GameInstance(GameOptions? options = null)
    {
        options ??= new GameOptions();
        Time = new Time();
        Random = new GameRandom(options.Seed);
        Log = options.Log ?? new Log();
        Prefs = options.Prefs ?? new MemoryPreferences();
        Renderer = options.Renderer ?? new NullRenderer();
        Input = new Input { source = options.InputSource };
        Objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Loop = new GameLoop(this);
        Gui = new Gui(this);
        ContentRoot = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
    }

    public Time Time { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public IPreferences Prefs { get; set; }
    public IRenderer Renderer { get; set; }
    public Input Input { get; }
    public ObjectRegistry Objects { get; }
    /// <summary>Objects by tag (the radar's markers, the sites).</summary>
    public TagRegistry Tags { get; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public GameLoop Loop { get; }
    /// <summary>The immediate-mode interface, drawn in the loop's interface passes.</summary>
    public Gui Gui { get; }
    /// <summary>Folder of the data files: maps, texts, fonts.</summary>
    public string ContentRoot { get; set; }
    public IPhysicsWorld? Physics { get; set; }
    /// <summary>The room-service connection of this game, once one is attached (<see cref="NetSession.Attach"/>).</summary>
    public NetSession? Net { get; internal set; }
    /// <summary>Set when the game should stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---- game-wide services (the game's shared settings, the localisation table, ...) ----
    public T Get<T>() where T : class => (T)(_services.GetValueOrDefault(typeof(T)) ?? throw new InvalidOperationException($"No {typeof(T).Name} in this game."));
    public T? TryGet<T>() where T : class => _services.GetValueOrDefault(typeof(T)) as T;
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> from this game on first use (a static lambda allocates nothing per call).</summary>
    public T GetOrAdd<T>(Func<GameInstance, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var v = create(this);
        _services[typeof(T)] = v;
        return v;
    }

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var v = create();
        _services[typeof(T)] = v;
        return v;
    }

    // ---- objects ----
    /// <summary>Creates an empty object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.transform.SetParent(parent, false);
        else
        {
            go._scene = Scenes.active;
            Scenes.active.roots.Add(go);
        }
        return go;
    }

    /// <summary>Builds a template at a position and rotation. Its components wake once it stands there (after <paramref name="beforeAwake"/>).</summary>
    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? beforeAwake = null)
    {
        var build = Templates.Get(template) ?? throw new ArgumentException($"Template '{template}' does not exist.", nameof(template));
        Objects.BeginDeferAwake();
        GameObject go;
        try
        {
            go = build(this);
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.position = position;
            go.transform.rotation = rotation;
            beforeAwake?.Invoke(go);
        }
        finally
        {
            Objects.EndDeferAwake();
        }
        return go;
    }

    public bool HasTemplate(string template) => Templates.Contains(template);

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.isDestroyed) return;
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        if (!Loop.inFrame) { DestroyNow(obj); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.isDestroyed) return;
        c.isDestroyed = true;
        c.RunDestroy();
        Routines.StopAll(c);
        Routines.CancelInvoke(c, null);
        Objects.Unregister(c);
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its children at once (children first).</summary>
    public void DestroyNow(GameObject obj)
    {
        if (obj.isDestroyed) return;
        foreach (var child in obj.transform.children.ToArray()) DestroyNow(child.gameObject);
        Routines.StopAllOf(obj);
        foreach (var c in obj.components.ToArray())
        {
            if (c.isDestroyed) continue;
            c.isDestroyed = true;
            if (c.awoken) c.RunDestroy();
            Objects.Unregister(c);
        }
        obj.isDestroyed = true;
        Tags.Remove(obj);
        obj.transform.DetachFromParentList();
        obj.transform.ClearParent();
        obj._scene?.roots.Remove(obj);
        obj._scene = null;
    }

    /// <summary>The object and its children survive scene changes.</summary>
    public void DontDestroyOnLoad(GameObject obj) => Scenes.MoveToPersistent(obj);

    internal void ProcessDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        var now = Time.timeAsDouble;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].at <= now + 1e-6)
            {
                var o = _delayedDestroy[i].obj;
                _delayedDestroy.RemoveAt(i);
                Destroy(o);
            }
        }
    }

    internal void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var list = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in list) DestroyNow(o);
        }
        Objects.Compact();
    }

    public IEnumerable<GameObject> RootObjects => Scenes.active.roots.Concat(Scenes.persistent.roots);

    /// <summary>All live objects of the loaded scenes, depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in RootObjects.ToArray())
            foreach (var t in r.transform.DescendantsAndSelf())
                if (!t.gameObject.isDestroyed && !t.gameObject.destroyPending) yield return t.gameObject;
    }

    /// <summary>An active object by name, or by path "A/B/C" from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in RootObjects)
            {
                if (r.name != rootName || !r.activeInHierarchy || r.destroyPending) continue;
                var t = slash < 0 ? r.transform : r.transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.name == nameOrPath && o.activeInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects())
            if (o.tag == tag && o.activeInHierarchy) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in Objects.all)
            if (c is T t && c.isActiveAndEnabled && !c.gameObject.destroyPending) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class => FindObjectsOfType(new List<T>());

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live components of a type, allocating nothing once it is big enough.</summary>
    public List<T> FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in Objects.all)
            if (c is T t && c.isActiveAndEnabled && !c.gameObject.destroyPending) into.Add(t);
        return into;
    }

    public void Dispose()
    {
        foreach (var r in RootObjects.ToArray()) DestroyNow(r);
        foreach (var s in _services.Values)
            if (s is IDisposable d && !ReferenceEquals(s, this)) d.Dispose();
        // the connection goes with its game: the room sees the player leave
        Net?.Dispose();
        (Physics as IDisposable)?.Dispose();
        Renderer.Dispose();
        Log.Dispose();
    }
}

/// <summary>How a game is set up; anything left null gets the headless default.</summary>
public sealed class GameOptions
{
    public int? Seed { get; set; }
    public Log? Log { get; set; }
    public IPreferences? Prefs { get; set; }
    public IRenderer? Renderer { get; set; }
    public IInputSource? InputSource { get; set; }
    public string? ContentRoot { get; set; }
}
