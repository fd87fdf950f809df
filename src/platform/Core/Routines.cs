/*
 * Runs iterator bodies as cooperative routines and fires delayed or repeating calls. Start pushes
 * a body on the routine's stack and Advance runs it to its first wait, turning the yielded object
 * into a WaitKind plus the data that wait needs. The frame, fixed-step and end-of-frame passes
 * then resume the routines whose wait is over. Stopping or cancelling only sets a flag, which
 * keeps the lists intact while user code runs; the sweep at the end of a pass removes the entries.
 */
using System.Collections;

namespace Skirmish.Platform;

/// <summary>Wait for a number of game seconds (scaled by the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Wait for a number of real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume at the end of the frame, after rendering and the interface passes.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Shorthands for the yields of a routine. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float s) => new(s);
    public static WaitForSecondsRealtime Realtime(float s) => new(s);
    public static WaitForFixedUpdate FixedStep => WaitForFixedUpdate.Instance;
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
    public static object? Frame => null;
    public static WaitUntil Until(Func<bool> c) => new(c);
}

/// <summary>
/// Tells which fields of a Routine count: Frame uses StartedFrame, Seconds and Realtime use
/// ResumeAt, Until and Routine use the field that holds what they wait for.
/// </summary>
internal enum WaitKind { Frame, Seconds, Realtime, Fixed, EndOfFrame, Until, Routine }

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top. A yielded IEnumerator is pushed, a finished one popped,
    /// and the routine ends when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    /// <summary>
    /// Measured on the scaled clock for Seconds and on the unscaled clock for Realtime, so the two
    /// must not be compared.
    /// </summary>
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;
    /// <summary>
    /// Frame of the latest one-frame wait, not just of the start: Advance sets it again at such a
    /// yield.
    /// </summary>
    internal int StartedFrame;

    internal Routine(Component owner, string? name) { Owner = owner; Name = name; }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Takes effect at the next check: a body that stops itself still runs on to its next yield,
    /// whose value is then ignored.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Routines and timed calls of one game, advanced by the game loop on the game thread.</summary>
public sealed class RoutineScheduler
{
    private readonly GameInstance _game;
    private readonly List<Routine> _routines = new();
    private readonly List<TimedCall> _calls = new();
    /// <summary>
    /// Copy of the routine list that a pass walks, refilled by Snapshot and reused to avoid a new
    /// list per pass.
    /// </summary>
    private readonly List<Routine> _buffer = new();

    internal RoutineScheduler(GameInstance game) => _game = game;

    public int Count => _routines.Count(r => r.IsRunning);

    private sealed class TimedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Next;
        /// <summary>
        /// Negative runs the call once, a positive value is the interval in game seconds, and zero
        /// repeats about once a frame.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    public Routine Start(Component owner, string? name, IEnumerator body)
    {
        // A named routine replaces the one its owner already runs under that name; unnamed ones
        // run side by side.
        if (name != null) Stop(owner, name);
        var r = new Routine(owner, name) { StartedFrame = _game.Time.frameCount };
        r.Stack.Push(body);
        // Added before the first Advance, so the body can already be found and stopped by name
        // during its first stretch.
        _routines.Add(r);
        // a routine runs at once up to its first wait
        Advance(r);
        return r;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>
    /// Matches by game object, so it covers the routines of all its components, and cancels timed
    /// calls as well, which StopAll leaves alone.
    /// </summary>
    internal void StopAllOf(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner.gameObjectOrNull == go) r.IsRunning = false;
        foreach (var c in _calls)
            if (c.Owner.gameObjectOrNull == go) c.Cancelled = true;
    }

    public bool IsRunning(Component owner, string name) => _routines.Exists(r => r.IsRunning && r.Owner == owner && r.Name == name);

    public void Invoke(Component owner, string name, Action action, float delay, float rate)
    {
        // A negative delay counts as zero, and even then the action waits for the next
        // RunTimedCalls. Calls of the same name add up rather than replace each other.
        _calls.Add(new TimedCall { Owner = owner, Name = name, Action = action, Next = _game.Time.timeAsDouble + Math.Max(0f, delay), Rate = rate });
    }

    public void CancelInvoke(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string name) => _calls.Exists(c => !c.Cancelled && c.Owner == owner && c.Name == name);

    /// <summary>
    /// Slack for rounding in summed frame times: a wait due at 1.0 is met at 0.9999999 instead of
    /// costing another frame.
    /// </summary>
    private const double Epsilon = 1e-6;

    /// <summary>Resumes routines waiting for a frame, for seconds or for a condition, then runs due timed calls.</summary>
    internal void RunFrameRoutines()
    {
        var now = _game.Time.timeAsDouble;
        var realNow = _game.Time.unscaledTimeAsDouble;
        var frame = _game.Time.frameCount;
        // Resumed bodies may start routines, which changes _routines; walking the copy avoids that
        // and leaves the new ones for a later pass.
        Snapshot();
        foreach (var r in _buffer)
        {
            if (!Alive(r)) continue;
            switch (r.Kind)
            {
                // A body that yielded null in frame 10 resumes in frame 11, even if this pass runs
                // later in frame 10.
                case WaitKind.Frame when r.StartedFrame < frame:
                case WaitKind.Seconds when now + Epsilon >= r.ResumeAt:
                case WaitKind.Realtime when realNow + Epsilon >= r.ResumeAt:
                    Advance(r);
                    break;
                case WaitKind.Until when SafeCondition(r):
                    Advance(r);
                    break;
                // Stopped and finished count alike. If the awaited routine comes earlier in the
                // list and ends in this pass, the waiter goes on in the same frame; if it comes
                // later, one frame after.
                case WaitKind.Routine when r.WaitingFor is { IsRunning: false }:
                    Advance(r);
                    break;
            }
        }
        RunTimedCalls(now);
        Compact();
    }

    internal void RunFixedRoutines() => RunKind(WaitKind.Fixed);

    internal void RunEndOfFrameRoutines() => RunKind(WaitKind.EndOfFrame);

    private void RunKind(WaitKind kind)
    {
        Snapshot();
        // Each routine advances once per pass, so a body that yields the same wait again stays put
        // until the next pass.
        foreach (var r in _buffer)
            if (Alive(r) && r.Kind == kind) Advance(r);
        Compact();
    }

    private void RunTimedCalls(double now)
    {
        // calls added while running wait for the next frame
        var count = _calls.Count;
        // Entries are only flagged during the loop and removed after it, so the indexes stay valid
        // while actions add or cancel calls.
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            // A long frame makes up for missed intervals by running the action several times; the
            // guard caps that at 1000 runs per call and frame.
            var guard = 0;
            while (!c.Cancelled && now + Epsilon >= c.Next && guard++ < 1000)
            {
                if (c.Owner.isDestroyed) { c.Cancelled = true; break; }
                // Settled before the action runs: a one-time call no longer counts as invoking
                // inside its own action, which may therefore schedule the same name again.
                if (c.Rate < 0) c.Cancelled = true;
                else c.Next += c.Rate > 0 ? c.Rate : Math.Max(_game.Time.deltaTime, 1e-4);
                // An inactive owner skips the action, yet its time has already moved on: missed
                // runs are not made up, and a one-time call that falls due then is lost.
                if (c.Owner.gameObjectOrNull is { activeInHierarchy: true })
                    _game.Loop.Guard(c.Owner, c.Action);
            }
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    private bool SafeCondition(Routine r)
    {
        // A condition that throws ends its routine; otherwise it would throw and be logged again
        // every frame.
        try { return r.Until!(); }
        catch (Exception e) { _game.Log.Error($"Routine condition of {r.Owner} failed: {e}"); r.IsRunning = false; return false; }
    }

    private static bool Alive(Routine r)
    {
        if (!r.IsRunning) return false;
        // Inactivity ends a routine for good rather than pausing it, so switching the object back
        // on does not resume it.
        if (r.Owner.isDestroyed || r.Owner.gameObjectOrNull is not { activeInHierarchy: true }) { r.IsRunning = false; return false; }
        return true;
    }

    private void Snapshot()
    {
        _buffer.Clear();
        _buffer.AddRange(_routines);
    }

    private void Compact() => _routines.RemoveAll(r => !r.IsRunning);

    /// <summary>Runs the routine until its next wait or its end.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _game.Log.Error($"Routine '{r.Name ?? "(unnamed)"}' of {r.Owner} failed: {e}");
                r.IsRunning = false;
                return;
            }
            // The body may have stopped its own routine during MoveNext, so its yield must not set
            // up a new wait.
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                // The outer iterator goes on at once, with no frame lost between the end of the
                // nested one and its next statement.
                continue;
            }
            var y = top.Current;
            r.Until = null;
            r.WaitingFor = null;
            switch (y)
            {
                case null:
                    r.Kind = WaitKind.Frame;
                    r.StartedFrame = _game.Time.frameCount;
                    return;
                case WaitForSeconds s:
                    r.Kind = WaitKind.Seconds;
                    // Counts from the game clock, not from the previous due time, so repeated
                    // waits in a loop can drift by part of a frame.
                    r.ResumeAt = _game.Time.timeAsDouble + s.seconds;
                    return;
                case WaitForSecondsRealtime rs:
                    r.Kind = WaitKind.Realtime;
                    r.ResumeAt = _game.Time.unscaledTimeAsDouble + rs.seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.Fixed;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    r.Kind = WaitKind.Until;
                    r.Until = u.condition;
                    // A condition that already holds costs no frame: the loop carries on with the
                    // body.
                    if (SafeCondition(r)) continue;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Kind = WaitKind.Routine;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    // The nested body starts in this same call and runs up to its own first wait.
                    r.Stack.Push(nested);
                    continue;
                default:
                    // any other value waits one frame
                    r.Kind = WaitKind.Frame;
                    r.StartedFrame = _game.Time.frameCount;
                    return;
            }
        }
    }
}
