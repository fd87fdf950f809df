/*
 * Keeps an object's components and turns changes of its active state into their wake, enable and
 * disable calls. Each object stores only its own flag; the effective state also depends on its
 * parents. AddComponent attaches and registers a component, then wakes it at once or deferred if
 * the object is active. Otherwise waking falls to ActivateComponents, reached through
 * PropagateActivation. GameInstance does the destroying and marks its progress in isDestroyed and
 * destroyPending.
 */
namespace Skirmish.Platform;

/// <summary>A scene object: name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _awakened;

    internal GameObject(GameInstance game, string name)
    {
        this.game = game;
        this.name = name;
        transform = new Transform(this);
    }

    public GameInstance game { get; }
    public string name { get; set; }
    private string _tag = "Untagged";
    public string tag
    {
        get => _tag;
        set
        {
            // Null counts as "Untagged", so setting null on a new object stops at the equality
            // test and never reaches Retag.
            value ??= "Untagged";
            if (_tag == value) return;
            var before = _tag;
            _tag = value;
            game.Tags.Retag(this, before, value);
        }
    }
    /// <summary>Layer number 0..31.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Worked out up the parent chain at each read: if A is off and its child B is on, B gives true
    /// &amp;&amp; false, so it is inactive. A root has no parent and depends on its own state.
    /// </summary>
    public bool activeInHierarchy => _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true) && !isDestroyed;
    public bool isDestroyed { get; internal set; }
    /// <summary>
    /// Set by GameInstance.Destroy during a frame. The object stays active until the destroy queue
    /// runs at the frame's end, but searches such as AllObjects skip it.
    /// </summary>
    internal bool destroyPending { get; set; }
    /// <summary>Root objects of a scene; children follow their root.</summary>
    public Scene? scene => transform.parent == null ? _scene : transform.root.gameObject._scene;
    /// <summary>
    /// Read only on a root, since scene climbs there first for a child.
    /// </summary>
    internal Scene? _scene;
    public ListView<Component> components => new(_components);

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException($"Object '{name}' is destroyed.");
        if (c.gameObjectOrNull != null) throw new InvalidOperationException("Component is already attached.");
        c.Attach(this);
        _components.Add(c);
        game.Objects.Register(c);
        if (activeInHierarchy)
        {
            _awakened = true;
            // Instantiate defers waking so that Awake sees the final parent, position and
            // rotation.
            if (game.Objects.deferringAwake) game.Objects.Defer(c);
            else
            {
                c.RunAwake();
                if (c.enabled) c.RunEnable();
            }
        }
        return c;
    }

    /// <summary>Adds a component and lets the caller set its fields before it wakes, as content set in a scene would be.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        // Runs before Attach, so the callback cannot rely on an owning object yet.
        configure(c);
        return (T)AddComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. Destroy marks a component before removing it from this
        // list, hence the isDestroyed test.
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in transform.DescendantsAndSelf())
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var t in transform.DescendantsAndSelf())
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            list.AddRange(t.gameObject.GetComponents<T>());
        }
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Compared before and after, because under an inactive parent the flag can flip while the
        // effective state stays false, and then no callbacks are due.
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    internal void OnParentChanged()
    {
        // reparenting under an inactive parent deactivates; the reverse wakes
        if (activeInHierarchy) PropagateActivation(true);
    }

    private void PropagateActivation(bool nowActive)
    {
        foreach (var t in transform.DescendantsAndSelf())
        {
            var go = t.gameObject;
            // A descendant switched off itself, or below one that is, stays asleep when an
            // ancestor wakes.
            if (nowActive && !go.activeInHierarchy) continue;
            go.ActivateComponents(nowActive);
        }
    }

    private void ActivateComponents(bool active)
    {
        // Walks a copy, since callbacks may add or remove components and a changed list would
        // break the enumeration.
        foreach (var c in _components.ToArray())
        {
            if (c.isDestroyed) continue;
            if (active)
            {
                if (!_awakened || !c.awoken) c.RunAwake();
                if (c.enabled) c.RunEnable();
            }
            else if (c.enabled) c.RunDisable();
        }
        if (active) _awakened = true;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => $"{name} ({tag})";
}
