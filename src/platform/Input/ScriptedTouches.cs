using System.Numerics;

namespace Skirmish.Platform;

/// <summary>
/// Fingers put down, moved and lifted by code (tests, bots, tools), reported with their phases at the next poll as a
/// touch screen reports them. A finger put down and lifted before a poll still begins in one poll and ends in the next.
/// Positions in pixels from the bottom-left corner, y up.
/// </summary>
public sealed class ScriptedTouches : IInputSource
{
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly Dictionary<int, Vector2> _reported = new();
    private readonly Dictionary<int, Vector2> _now = new();
    private readonly HashSet<int> _cancelled = new();
    private readonly HashSet<int> _tapped = new();

    /// <summary>Keys held by the script, reported with the touches.</summary>
    public readonly HashSet<KeyCode> keys = new();
    public bool pointerCaptured { get; set; }

    public IReadOnlyDictionary<int, Vector2> fingers => _down;

    public void Down(int finger, Vector2 position) => _down[finger] = position;

    public void Move(int finger, Vector2 position)
    {
        if (_down.ContainsKey(finger)) _down[finger] = position;
    }

    public void Up(int finger)
    {
        // a finger lifted before any poll saw it is still shown for one poll
        if (_down.Remove(finger, out var at) && !_reported.ContainsKey(finger)) _tapped.Add(finger);
        if (_tapped.Contains(finger)) _now[finger] = at;
    }

    /// <summary>The device gives the finger up (a call, a system gesture): it ends as cancelled.</summary>
    public void Cancel(int finger)
    {
        if (_down.Remove(finger)) _cancelled.Add(finger);
    }

    public void Poll(InputSnapshot into)
    {
        into.keysHeld.UnionWith(keys);
        var seen = new Dictionary<int, Vector2>(_down);
        foreach (var f in _tapped)
            if (_now.TryGetValue(f, out var p)) seen[f] = p;
        _tapped.Clear();
        _now.Clear();
        var before = into.touches.Count;
        TouchTracker.Phases(_reported, seen, into.touches);
        for (var i = before; i < into.touches.Count; i++)
            if (into.touches[i] is { phase: TouchPhase.Ended } t && _cancelled.Remove(t.fingerId))
                into.touches[i] = t with { phase = TouchPhase.Canceled };
        _cancelled.Clear();
    }
}

/// <summary>Turns each poll's finger positions into touches with phases, against the previous poll's.</summary>
public static class TouchTracker
{
    public static void Phases(Dictionary<int, Vector2> previous, Dictionary<int, Vector2> now, List<Touch> into, bool cancelled = false)
    {
        foreach (var (id, pos) in now)
        {
            if (!previous.TryGetValue(id, out var before)) into.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else
            {
                var delta = pos - before;
                into.Add(new Touch(id, pos, delta, delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary));
            }
        }
        foreach (var (id, pos) in previous)
            if (!now.ContainsKey(id)) into.Add(new Touch(id, pos, Vector2.Zero, cancelled ? TouchPhase.Canceled : TouchPhase.Ended));
        previous.Clear();
        foreach (var (id, pos) in now) previous[id] = pos;
    }
}
