namespace Skirmish.Platform;

/// <summary>
/// Every object of a game by its tag, kept up to date as tags change and objects go, so finding the objects of a
/// tag costs their number rather than a walk over the whole scene.
/// </summary>
public sealed class TagRegistry
{
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    internal void Retag(GameObject o, string before, string now)
    {
        if (_byTag.TryGetValue(before, out var old)) old.Remove(o);
        if (o.isDestroyed || now == "Untagged") return;
        if (!_byTag.TryGetValue(now, out var list)) _byTag[now] = list = new List<GameObject>();
        list.Add(o);
    }

    internal void Remove(GameObject o)
    {
        if (_byTag.TryGetValue(o.tag, out var list)) list.Remove(o);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the active objects tagged <paramref name="tag"/>: the same set as
    /// <see cref="GameInstance.FindGameObjectsWithTag"/>, without making a list.
    /// </summary>
    public void Collect(string tag, List<GameObject> into)
    {
        into.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (o.activeInHierarchy && !o.destroyPending && o.scene != null) into.Add(o);
    }

    /// <summary>Objects holding <paramref name="tag"/>, active or not.</summary>
    public int Count(string tag) => _byTag.TryGetValue(tag, out var list) ? list.Count : 0;
}
