using System.Collections;
using System.Reflection;

namespace Skirmish.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake when attached to an active object,
/// OnEnable, Start before its first Update, then Update / FixedUpdate / LateUpdate / OnGUI every frame, OnDestroy.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    internal GameObject? gameObjectOrNull => _gameObject;
    public Transform transform => gameObject.transform;
    public GameInstance game => gameObject.game;
    public Time Time => game.Time;
    public GameRandom Random => game.Random;
    /// <summary>The immediate-mode interface, for OnGUI: <c>GUI.Button(rect, text)</c>.</summary>
    public Gui GUI => game.Gui;
    /// <summary>Automatic layout of the immediate-mode interface.</summary>
    public GuiLayout GUILayout => game.Gui.Layout;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool isDestroyed { get; internal set; }
    internal bool awoken { get; private set; }
    internal bool started { get; set; }
    internal bool queuedForStart;
    internal bool isEnabledNotified { get; private set; }
    internal ComponentHooks hooks { get; private set; }

    /// <summary>A disabled component gets no Update, FixedUpdate, LateUpdate or OnGUI; its routines keep running.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null || !_gameObject.activeInHierarchy || !awoken) return;
            if (value) RunEnable(); else RunDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy && !isDestroyed;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        hooks = ComponentHooks.For(GetType());
    }

    internal void RunAwake()
    {
        if (awoken) return;
        awoken = true;
        game.Loop.Guard(this, Awake);
    }

    internal void RunEnable()
    {
        if (isEnabledNotified) return;
        isEnabledNotified = true;
        // Start waits for the first frame the component is enabled on an active object
        if (!started && !queuedForStart)
        {
            queuedForStart = true;
            game.Objects.pendingStart.Add(this);
        }
        // a cached static call, not a new delegate: objects are switched on and off every shot
        game.Loop.Guard(this, static c => c.OnEnable(), this);
    }

    internal void RunDisable()
    {
        if (!isEnabledNotified) return;
        isEnabledNotified = false;
        game.Loop.Guard(this, static c => c.OnDisable(), this);
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Immediate-mode interface pass; may run more than once per frame (layout, then input and drawing).</summary>
    protected internal virtual void OnGUI() { }
    /// <summary>A trigger volume was entered: on the trigger's side and on the entering collider's side.</summary>
    protected internal virtual void OnTriggerEnter(object other) { }
    protected internal virtual void OnTriggerExit(object other) { }
    protected internal virtual void OnTriggerStay(object other) { }
    protected internal virtual void OnCollisionEnter(object collision) { }

    private Action? _onGui;

    internal void RunOnGUI() => game.Gui.RunScope(this, _onGui ??= OnGUI);

    internal void RunStart()
    {
        started = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (isEnabledNotified) RunDisable();
        game.Loop.Guard(this, OnDestroy);
    }

    // ---- finding objects ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    // ---- routines ----
    /// <summary>Starts a named routine; a running routine of the same name on this component is stopped first.</summary>
    public Routine StartRoutine(string routineName, IEnumerator body) => game.Routines.Start(this, routineName, body);

    /// <summary>Starts an unnamed routine.</summary>
    public Routine StartRoutine(IEnumerator body) => game.Routines.Start(this, null, body);

    public void StopRoutine(string routineName) => game.Routines.Stop(this, routineName);
    public void StopRoutine(Routine routine) => routine.Stop();
    public void StopAllRoutines() => game.Routines.StopAll(this);
    public bool IsRoutineRunning(string routineName) => game.Routines.IsRunning(this, routineName);

    // ---- timed calls ----
    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => game.Routines.Invoke(this, methodName, ResolveMethod(methodName), delay, -1f);
    public void Invoke(string callName, Action action, float delay) => game.Routines.Invoke(this, callName, action, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => game.Routines.Invoke(this, methodName, ResolveMethod(methodName), delay, rate);
    public void InvokeRepeating(string callName, Action action, float delay, float rate) => game.Routines.Invoke(this, callName, action, delay, rate);
    public void CancelInvoke(string callName) => game.Routines.CancelInvoke(this, callName);
    public void CancelInvoke() => game.Routines.CancelInvoke(this, null);
    public bool IsInvoking(string callName) => game.Routines.IsInvoking(this, callName);

    private Action ResolveMethod(string methodName)
    {
        var m = ComponentHooks.FindMethod(GetType(), methodName)
                ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'.", nameof(methodName));
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    // ---- objects ----
    public GameObject Instantiate(string template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        game.Instantiate(template, position, rotation);

    public void Destroy(GameObject obj, float delay = 0f) => game.Destroy(obj, delay);
    public void Destroy(Component component) => game.Destroy(component);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.name ?? "(detached)"}";
}

/// <summary>Which per-frame hooks a component type overrides, found once per type so idle components cost nothing per frame.</summary>
internal readonly record struct ComponentHooks(bool update, bool fixedUpdate, bool lateUpdate, bool onGui, bool triggerStay)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, static type => new ComponentHooks(
        Overrides(type, nameof(Component.Update)),
        Overrides(type, nameof(Component.FixedUpdate)),
        Overrides(type, nameof(Component.LateUpdate)),
        Overrides(type, nameof(Component.OnGUI)),
        type.GetMethod(nameof(Component.OnTriggerStay), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(object)])?.DeclaringType != typeof(Component)));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
