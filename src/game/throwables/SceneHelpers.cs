using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>A short-lived object (a bullet, a shell in flight): removed <see cref="timeOut"/> seconds after it is made.</summary>
public sealed class BulletAutoDestroy : Component
{
    public float timeOut = 5f;

    protected override void Start() => game.Destroy(gameObject, float.IsFinite(timeOut) ? Math.Max(0f, timeOut) : 0f);
}

/// <summary>
/// A grouping object that only carries its children into place: at start its children move up to its own parent
/// (or become top-level objects) and it removes itself.
/// </summary>
public sealed class DetachChildrenAndDestroy : Component
{
    protected override void Start()
    {
        var parent = transform.parent;
        // the list changes as children leave
        var children = transform.children.ToArray();
        foreach (var c in children) c.SetParent(parent, worldPositionStays: true);
        game.Destroy(gameObject);
    }
}
