using System.Diagnostics;

namespace Skirmish.Platform;

/// <summary>
/// The frame of one game, on one thread: scene change, input, network dispatch, fixed steps (physics,
/// FixedUpdate), Update, routines and timed calls, LateUpdate, 3D render and overlay, immediate-mode
/// passes, end-of-frame routines, destruction.
/// </summary>
public sealed class GameLoop
{
    private readonly GameInstance _game;
    private double _accumulator;
    private readonly List<Component> _buffer = new();
    private readonly Action<GameInstance> _renderWorld = static g => g.Renderer.RenderWorld(g);

    internal GameLoop(GameInstance game) => _game = game;

    /// <summary>Runs at the start of each frame before any update; the room client polls here.</summary>
    public event Action? FrameStart;
    /// <summary>Runs in each fixed step after the physics step and before FixedUpdate.</summary>
    public event Action<float>? FixedStep;
    /// <summary>Runs before and after each immediate-mode pass, with the pass number.</summary>
    public event Action<int>? GuiPassBegin;
    public event Action<int>? GuiPassEnd;
    /// <summary>Immediate-mode passes per frame. One suffices: the interface reads input and draws in the same pass.</summary>
    public int guiPasses { get; set; } = 1;
    public int currentGuiPass { get; private set; } = -1;
    public bool inFrame { get; private set; }
    /// <summary>Exceptions from components are logged; tests may ask to have them thrown.</summary>
    public bool throwExceptions { get; set; }
    public int exceptionCount { get; private set; }
    public Exception? lastException { get; private set; }

    /// <summary>Advances the game by one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var t = _game.Time;
        inFrame = true;
        try
        {
            t.frameCount++;
            t.unscaledDeltaTime = dt;
            t.unscaledTimeAsDouble += dt;
            var scaled = dt * Math.Max(0f, t.timeScale);
            t.timeAsDouble += scaled;
            t.deltaTime = scaled;

            _game.Scenes.ApplyPending();
            _game.Input.BeginFrame(_game.Renderer.height);
            Guard(null, FrameStart);
            RunStarts();

            // fixed steps, bounded so a long frame cannot snowball
            _accumulator += scaled;
            var steps = 0;
            var fixedDt = Math.Max(1e-4f, t.fixedDeltaTime);
            var frameTime = t.timeAsDouble;
            while (_accumulator + 1e-7 >= fixedDt && steps < t.maximumFixedStepsPerFrame)
            {
                _accumulator -= fixedDt;
                steps++;
                t.fixedTimeAsDouble += fixedDt;
                t.inFixedTimeStep = true;
                t.deltaTime = fixedDt;
                t.timeAsDouble = t.fixedTimeAsDouble;
                try
                {
                    if (_game.Physics is { } physics)
                    {
                        try { physics.Step(fixedDt); }
                        catch (Exception e) { Report(null, e); }
                    }
                    Guard(null, FixedStep, fixedDt);
                    Each(_game.Objects.fixedUpdate, static c => c.FixedUpdate());
                    _game.Routines.RunFixedRoutines();
                }
                finally
                {
                    t.inFixedTimeStep = false;
                    t.timeAsDouble = frameTime;
                }
            }
            if (steps == t.maximumFixedStepsPerFrame && _accumulator >= fixedDt) _accumulator %= fixedDt;
            t.fixedStepsLastFrame = steps;
            t.deltaTime = scaled;

            RunStarts();
            Each(_game.Objects.update, static c => c.Update());
            _game.Routines.RunFrameRoutines();
            _game.ProcessDelayedDestroys();
            Each(_game.Objects.lateUpdate, static c => c.LateUpdate());

            var r = _game.Renderer;
            r.BeginFrame(_game);
            Guard(null, _renderWorld, _game);
            for (var pass = 0; pass < guiPasses; pass++)
            {
                currentGuiPass = pass;
                Guard(null, GuiPassBegin, pass);
                Each(_game.Objects.onGui, static c => c.RunOnGUI());
                Guard(null, GuiPassEnd, pass);
            }
            currentGuiPass = -1;
            r.EndFrame(_game);

            _game.Routines.RunEndOfFrameRoutines();
            _game.ProcessDestroyQueue();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Steps the loop for <paramref name="seconds"/> in frames of <paramref name="frameDt"/>.</summary>
    public void Run(float seconds, float frameDt)
    {
        var frames = (int)Math.Round(seconds / frameDt);
        for (var i = 0; i < frames; i++) Step(frameDt);
    }

    /// <summary>Runs frames on the wall clock until quit, the window closes or a limit is reached.</summary>
    public void RunRealtime(int? maxFrames = null, double? maxSeconds = null, int targetFps = 60)
    {
        var sw = Stopwatch.StartNew();
        var last = sw.Elapsed.TotalSeconds;
        var frames = 0;
        var frameBudget = targetFps > 0 ? 1.0 / targetFps : 0;
        while (!_game.QuitRequested && !_game.Renderer.shouldClose)
        {
            var now = sw.Elapsed.TotalSeconds;
            var dt = (float)Math.Min(now - last, 0.25);
            last = now;
            Step(dt);
            frames++;
            if (maxFrames is int mf && frames >= mf) break;
            if (maxSeconds is double ms && sw.Elapsed.TotalSeconds >= ms) break;
            // a headless game would spin; a window is paced by its swap
            if (_game.Renderer.isHeadless && frameBudget > 0)
            {
                var spare = frameBudget - (sw.Elapsed.TotalSeconds - now);
                if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
    }

    private void RunStarts()
    {
        // only components enabled since the last pass wait here; those enabled by a Start wait for the next pass
        var pending = _game.Objects.pendingStart;
        if (pending.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(pending);
        pending.Clear();
        foreach (var c in _buffer) c.queuedForStart = false;
        for (var i = 0; i < _buffer.Count; i++)
        {
            var c = _buffer[i];
            if (c.isDestroyed || c.started) continue;
            if (c.awoken && c.isActiveAndEnabled)
            {
                try { c.RunStart(); }
                catch (Exception e) { Report(c, e); }
            }
            else if (c.isEnabledNotified && !c.queuedForStart)
            {
                // enabled but its object not yet active: enabling again will not queue it, so it keeps its place
                c.queuedForStart = true;
                pending.Add(c);
            }
        }
        _buffer.Clear();
    }

    private void Each(List<Component> list, Action<Component> call)
    {
        var n = list.Count;
        if (n == 0) return;
        // a snapshot, since components may be added or destroyed while the list is walked
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c.isDestroyed || !c.started || !c.isActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception e) { Report(c, e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    internal void Guard(Component? c, Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Report(c, e); }
    }

    internal void Guard<T>(Component? c, Action<T>? a, T arg)
    {
        if (a == null) return;
        try { a(arg); }
        catch (Exception e) { Report(c, e); }
    }

    internal void ReportException(Component? c, Exception e) => Report(c, e);

    private void Report(Component? c, Exception e)
    {
        exceptionCount++;
        lastException = e;
        _game.Log.Error($"{(c != null ? c.ToString() : "Loop")}: {e.GetType().Name}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
        if (throwExceptions) throw new InvalidOperationException($"Exception in {c}", e);
    }
}
