/*
 * Tests the game loop and what it drives: fixed steps, component hooks, routines and timed calls,
 * then the object tree, templates and scenes, and lastly the random source. Apart from the random
 * test, a test makes its own game through CoreTestKit, advances it by hand, and reads the outcome
 * from a Probe's log and counters, from the objects, or from a list of its own. Step takes the
 * length of one frame, while Run takes a total time and a frame length. As time is passed in this
 * way, the expected frame numbers and times can be worked out on paper.
 */
using System.Collections;
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class CoreLoopTests
{
    /// <summary>
    /// In the first row 0.016 makes no step, 0.032 makes one and carries 0.012, then 0.028, 0.024
    /// and 0.020 make one each, and the last frame starts again from nothing. In the third row a 1
    /// s frame would need 50 steps but gets 8.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.02f, new[] { 0, 1, 1, 1, 1, 0 })]   // 16 ms frames: 0.096 s makes 4 steps, remainder carried
    [InlineData(0.05f, 0.02f, new[] { 2, 3, 2, 3, 2 })]    // 50 ms frames: 2.5 steps on average
    [InlineData(1.0f, 0.02f, new[] { 8, 8, 8, 8, 8 })]     // a long frame is capped, the rest dropped
    public void FixedSteps_PerFrame(float frame, float step, int[] expected)
    {
        using var game = CoreTestKit.NewGame();
        game.Time.fixedDeltaTime = step;
        var counts = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            game.Loop.Step(frame);
            counts.Add(game.Time.fixedStepsLastFrame);
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void Lifecycle_AwakeAtAdd_StartBeforeFirstUpdate_DestroyAtEndOfFrame()
    {
        using var game = CoreTestKit.NewGame();
        var go = game.CreateObject("thing");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before there is a frame; Start and the first
        // Update both come with the first Step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.events);
        game.Loop.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, p.events);
        Assert.Equal(1, p.updates);

        // The object is destroyed from its own Update, and is gone when this frame ends. That
        // Update still counts as the second, and the Step after it adds no third.
        p.onUpdate = self => self.Destroy(self.gameObject);
        game.Loop.Step(0.02f);
        Assert.True(go.isDestroyed);
        Assert.Equal("OnDestroy", p.events[^1]);
        game.Loop.Step(0.02f);
        Assert.Equal(2, p.updates);
    }

    [Fact]
    public void Start_WaitsWhileDisabled_RunsOnceOnFirstEnabledFrame_AndAComponentAddedByStartStartsNextFrame()
    {
        using var game = CoreTestKit.NewGame();
        var go = game.CreateObject("thing");
        var p = go.AddComponent<Probe>();
        p.enabled = false;
        // Five frames pass without a Start, since the component is disabled throughout.
        game.Loop.Run(0.1f, 0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, p.events);

        // Flipping the flag gives one OnEnable or OnDisable per change, but the pending Start runs
        // once, in the frame after the flips.
        p.enabled = true;
        p.enabled = false;
        p.enabled = true;
        game.Loop.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable", "Start" }, p.events);
        p.enabled = false;
        p.enabled = true;
        game.Loop.Run(0.1f, 0.02f);
        // Switching a component off and on after it has started doesn't start it again.
        Assert.Single(p.events, "Start");

        // a component made during another's Start waits for the next start pass, as one made in Update does
        var later = game.CreateObject("later").AddComponent<StartsAnother>();
        // A single frame is enough for both: later gets its Start and makes a Probe, and by the
        // end of this same Step that Probe has had its own Start and one Update.
        game.Loop.Step(0.02f);
        Assert.NotNull(later.made);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, later.made!.events);
        Assert.Equal(1, later.made.updates);
    }

    private sealed class StartsAnother : Component
    {
        public Probe? made;
        protected override void Start() => made = gameObject.AddComponent<Probe>();
    }

    [Fact]
    public void InactiveObject_GetsNoUpdates_AndWakesWhenActivated()
    {
        using var game = CoreTestKit.NewGame();
        var parent = game.CreateObject("parent");
        parent.SetActive(false);
        var child = game.CreateObject("child", parent.transform);
        // An inactive parent holds back even Awake, so the log stays empty although the child
        // itself was not switched off. Activating the parent lets the hooks run in their usual
        // order.
        var p = child.AddComponent<Probe>();
        game.Loop.Step(0.1f);
        Assert.Empty(p.events);
        Assert.Equal(0, p.updates);
        parent.SetActive(true);
        game.Loop.Step(0.1f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, p.events);
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void TimeScale_ScalesGameTime_NotRealTime()
    {
        using var game = CoreTestKit.NewGame();
        game.Time.timeScale = 0.5f;
        // Ten frames of 0.1 s make 1 s of unscaled time but 0.5 s of game time; the frame count
        // ignores the scale.
        for (var i = 0; i < 10; i++) game.Loop.Step(0.1f);
        Assert.Equal(0.5, game.Time.timeAsDouble, 5);
        Assert.Equal(1.0, game.Time.unscaledTimeAsDouble, 5);
        Assert.Equal(10, game.Time.frameCount);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Logs the frame number or the game time at each point of resuming, so the log shows both the
    /// order of the waits and the moment each one ended.
    /// </summary>
    private static IEnumerator Script(List<string> log, Probe p)
    {
        log.Add($"start@{p.Time.frameCount}");
        yield return null;
        log.Add($"frame@{p.Time.frameCount}");
        yield return new WaitForSeconds(0.5f);
        log.Add($"seconds@{p.Time.time:0.00}");
        yield return Wait.EndOfFrame;
        log.Add($"end@{p.Time.frameCount}");
        yield return Wait.FixedStep;
        log.Add($"fixed@{p.Time.frameCount}");
    }

    [Fact]
    public void Routine_WaitsFrameSecondsEndOfFrameAndFixedStep()
    {
        using var game = CoreTestKit.NewGame();
        var p = game.CreateObject("r").AddComponent<Probe>();
        var log = new List<string>();
        p.StartRoutine("script", Script(log, p));
        Assert.Equal(new[] { "start@0" }, log);   // runs at once up to its first wait
        // With 0.1 s frames the null wait ends in frame 1 at 0.1 s, the 0.5 s wait ends at 0.6 s
        // in frame 6, the end-of-frame wait ends within that same frame, and the fixed step comes
        // in frame 7.
        for (var i = 0; i < 12; i++) game.Loop.Step(0.1f);
        Assert.Equal(new[] { "start@0", "frame@1", "seconds@0.60", "end@6", "fixed@7" }, log);
    }

    [Fact]
    public void RestartingNamedRoutine_StopsTheRunningOne()
    {
        using var game = CoreTestKit.NewGame();
        var p = game.CreateObject("r").AddComponent<Probe>();
        var fired = new List<int>();
        IEnumerator After(int id) { yield return new WaitForSeconds(1f); fired.Add(id); }
        p.StartRoutine("timer", After(1));
        game.Loop.Run(0.5f, 0.1f);
        // At 0.5 s this replaces the routine that was due at 1.0 s, so id 1 never fires. Ids 2 and
        // 3 come due at 1.5 s, well before the run ends at 2.5 s, and their different names let
        // them run side by side.
        p.StartRoutine("timer", After(2));
        p.StartRoutine("other", After(3));
        game.Loop.Run(2f, 0.1f);
        // Both sides are sorted, so the test doesn't depend on which of the two fires first.
        Assert.Equal(new[] { 3, 2 }.OrderBy(x => x), fired.OrderBy(x => x));
        Assert.DoesNotContain(1, fired);
    }

    [Fact]
    public void StopRoutine_AndDestroyingOwner_EndRoutines()
    {
        using var game = CoreTestKit.NewGame();
        var a = game.CreateObject("a").AddComponent<Probe>();
        var b = game.CreateObject("b").AddComponent<Probe>();
        var ticks = new int[2];
        // Counts once when started and once per frame after that, so both counts stand at 2 after
        // the first Step.
        IEnumerator Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        a.StartRoutine("t", Tick(0));
        b.StartRoutine("t", Tick(1));
        game.Loop.Step(0.1f);
        a.StopRoutine("t");
        game.Destroy(b.gameObject);
        // The copy is needed because the routines write to ticks itself; a second reference to the
        // array would match whatever happened.
        var before = ticks.ToArray();
        game.Loop.Run(0.5f, 0.1f);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void Invoke_RunsOnceAfterDelay_RepeatingKeepsItsRate_CancelStops()
    {
        using var game = CoreTestKit.NewGame();
        var p = game.CreateObject("i").AddComponent<Probe>();
        var repeats = 0;
        p.Invoke(nameof(Probe.Ping), 1f);
        // Ping is found by its name on the component, whereas this call takes a delegate and uses
        // the name as the key for IsInvoking and CancelInvoke.
        p.InvokeRepeating("count", () => repeats++, 0f, 3.5f);
        game.Loop.Run(0.9f, 0.1f);
        Assert.Equal(0, p.pings);
        game.Loop.Run(0.2f, 0.1f);
        Assert.Equal(1, p.pings);
        // This brings the total to 10.1 s. The next repeat would be due at 10.5 s, and Ping, which
        // is not repeated, stays at 1.
        game.Loop.Run(9f, 0.1f);           // 10 s in: calls at 0, 3.5, 7
        Assert.Equal(1, p.pings);
        Assert.Equal(3, repeats);
        Assert.True(p.IsInvoking("count"));
        p.CancelInvoke("count");
        // Without the cancel, these 10 s would bring further calls at 10.5, 14 and 17.5 s.
        game.Loop.Run(10f, 0.1f);
        Assert.Equal(3, repeats);
        Assert.False(p.IsInvoking("count"));
    }

    [Fact]
    public void Invoke_UnknownMethod_IsACallerError()
    {
        using var game = CoreTestKit.NewGame();
        var p = game.CreateObject("i").AddComponent<Probe>();
        // The name is checked when Invoke is called and not when the delay runs out, so no frame
        // is needed to get the exception.
        Assert.Throws<ArgumentException>(() => p.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void Routine_FollowsGameTimeScale()
    {
        using var game = CoreTestKit.NewGame();
        var p = game.CreateObject("r").AddComponent<Probe>();
        var done = false;
        IEnumerator W() { yield return new WaitForSeconds(1f); done = true; }
        game.Time.timeScale = 0.5f;
        p.StartRoutine(W());
        // At half speed 1.9 s of frames is 0.95 s of game time, just short of the wait; 0.2 s more
        // makes it 1.05 s.
        game.Loop.Run(1.9f, 0.1f);
        Assert.False(done);
        game.Loop.Run(0.2f, 0.1f);
        Assert.True(done);
    }
}

public class SceneGraphTests
{
    [Fact]
    public void Find_ByNamePathAndTag()
    {
        using var game = CoreTestKit.NewGame();
        var refs = game.CreateObject("_ReferencePoints");
        var spawns = game.CreateObject("SpawnPoints", refs.transform);
        var a1 = game.CreateObject("TeamASpawn1", spawns.transform);
        var a2 = game.CreateObject("TeamASpawn2", spawns.transform);
        a1.tag = "Counter";
        a2.tag = "Counter";
        var hidden = game.CreateObject("Hidden", refs.transform);
        hidden.tag = "Counter";
        hidden.SetActive(false);

        Assert.Same(a2, game.Find("_ReferencePoints/SpawnPoints/TeamASpawn2"));
        // A bare name is enough to reach an object two levels down when the search goes through
        // the game.
        Assert.Same(a1, game.Find("TeamASpawn1"));
        Assert.Same(spawns.transform, refs.transform.Find("SpawnPoints"));
        Assert.Null(refs.transform.Find("TeamASpawn1"));      // one name looks only at direct children
        Assert.Null(game.Find("_ReferencePoints/Missing"));
        Assert.Null(game.Find("Hidden"));                     // inactive objects are not found
        // Hidden carries the same tag but is inactive, so it is left out. The comparison also
        // checks the order of the result.
        Assert.Equal(new[] { a1, a2 }, game.FindGameObjectsWithTag("Counter"));
        Assert.Equal(new[] { "TeamASpawn1", "TeamASpawn2" }, spawns.transform.children.Select(c => c.name));
    }

    [Fact]
    public void WorldAndLocalPose_ComposeThroughParents()
    {
        using var game = CoreTestKit.NewGame();
        var parent = game.CreateObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Mathf.Euler(0, 90, 0);   // facing +X
        var child = game.CreateObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);  // 2 ahead of the parent
        // The parent's quarter turn carries local +Z to world +X, so the offset of 2 is added to
        // x: 10 + 2 = 12.
        AssertNear(new Vector3(12, 0, 0), child.transform.position);
        AssertNear(new Vector3(1, 0, 0), child.transform.forward);
        AssertNear(new Vector3(0, 0, -1), parent.transform.right);

        // Without a second argument SetParent keeps the world pose, so the local position has to
        // take over what the parent gave before.
        child.transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.transform.position);
        Assert.Null(child.transform.parent);
    }

    [Fact]
    public void WorldPose_ReadAgainAfterAnAncestorMovesOrTheParentChanges_IsNeverStale()
    {
        using var game = CoreTestKit.NewGame();
        var root = game.CreateObject("root");
        var arm = game.CreateObject("arm", root.transform);
        var hand = game.CreateObject("hand", arm.transform);
        arm.transform.localPosition = new Vector3(0, 1, 0);
        hand.transform.localPosition = new Vector3(0, 0, 1);
        // Reading the pose before the changes matters: a value kept from this read would show up
        // as a wrong answer further down.
        AssertNear(new Vector3(0, 1, 1), hand.transform.position);

        // a change two levels up, after the pose was read once
        root.transform.localScale = new Vector3(2, 2, 2);
        // The root's scale doubles both offsets below it, to y 2 and z 2; the quarter turn that
        // follows moves that z onto x.
        AssertNear(new Vector3(0, 2, 2), hand.transform.position);
        AssertNear(new Vector3(2, 2, 2), hand.transform.lossyScale);
        root.transform.rotation = Mathf.Euler(0, 90, 0);
        AssertNear(new Vector3(2, 2, 0), hand.transform.position);
        AssertNear(new Vector3(1, 0, 0), hand.transform.forward);
        AssertNear(new Vector3(2 + 2, 2, 0), hand.transform.TransformPoint(new Vector3(0, 0, 1)));

        // a new parent, then a change of the old one that must no longer count
        var other = game.CreateObject("other");
        other.transform.position = new Vector3(0, 0, 5);
        arm.transform.SetParent(other.transform, worldPositionStays: false);
        root.transform.position = new Vector3(100, 0, 0);
        // The local offsets were kept, so the hand is at (0, 0, 5) + (0, 1, 0) + (0, 0, 1). A
        // leftover link to the old root would show as an x near 100 or a scale of 2.
        AssertNear(new Vector3(0, 1, 6), hand.transform.position);
        AssertNear(Vector3.One, hand.transform.lossyScale);
    }

    [Fact]
    public void DelayedDestroy_HappensAfterItsDelay_AndDestroysChildren()
    {
        using var game = CoreTestKit.NewGame();
        var go = game.CreateObject("fx");
        var child = game.CreateObject("part", go.transform);
        var probe = child.AddComponent<Probe>();
        // The delay is set on the parent alone; the child goes with it and still gets its
        // OnDestroy.
        game.Destroy(go, 1f);
        game.Loop.Run(0.9f, 0.1f);
        Assert.False(go.isDestroyed);
        game.Loop.Run(0.2f, 0.1f);
        Assert.True(go.isDestroyed);
        Assert.True(child.isDestroyed);
        Assert.Contains("OnDestroy", probe.events);
        Assert.Null(game.Find("fx"));
    }

    [Fact]
    public void Templates_InstantiateAtPose_AwakeSeesFinalPosition()
    {
        using var game = CoreTestKit.NewGame();
        Vector3? seen = null;
        // The builder sets no pose, so Instantiate has to apply it before Awake runs. The callback
        // given to AddComponent also has to come before Awake, or PoseProbe would find no delegate
        // to call and seen would stay null.
        game.Templates.Register("marker", g =>
        {
            var o = g.CreateObject("marker");
            o.AddComponent<PoseProbe>(p => p.seen = v => seen = v);
            return o;
        });
        var m = game.Instantiate("marker", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), seen);
        Assert.Equal("marker", m.name);
        // An unknown template throws, unlike an unknown scene, for which LoadScene returns false.
        Assert.Throws<ArgumentException>(() => game.Instantiate("nope", Vector3.Zero, Quaternion.Identity));
    }

    private sealed class PoseProbe : Component
    {
        public Action<Vector3>? seen;
        protected override void Awake() => seen?.Invoke(transform.position);
    }

    [Fact]
    public void Scenes_LoadBetweenFrames_ByNameAndIndex_PersistentObjectsSurvive()
    {
        using var game = CoreTestKit.NewGame();
        var built = new List<string>();
        game.Scenes.Register("Splash", 0, (g, s) => { built.Add(s.name); g.CreateObject("splashThing"); });
        game.Scenes.Register("Menu", 1, (g, s) => { built.Add(s.name); g.CreateObject("menuThing"); });
        game.Scenes.LoadScene(0);
        Assert.Empty(built);                 // nothing happens until the next frame
        game.Loop.Step(0.1f);
        var keeper = game.CreateObject("keeper");
        // This mark is what separates keeper from splashThing: the load of Menu destroys the one
        // and spares the other.
        game.DontDestroyOnLoad(keeper);
        var doomed = game.Find("splashThing")!;
        game.Scenes.LoadScene("Menu");
        game.Loop.Step(0.1f);
        Assert.Equal(new[] { "Splash", "Menu" }, built);
        Assert.Equal(1, game.Scenes.active.buildIndex);
        Assert.True(doomed.isDestroyed);
        Assert.False(keeper.isDestroyed);
        Assert.NotNull(game.Find("keeper"));
        Assert.NotNull(game.Find("menuThing"));
        Assert.False(game.Scenes.LoadScene("NoSuchScene"));
    }

    [Fact]
    public void TwoGames_AreIndependent()
    {
        using var a = CoreTestKit.NewGame();
        using var b = CoreTestKit.NewGame();
        a.CreateObject("only-in-a");
        // A scale of zero freezes the game time of a, while a Step of the same length moves b on
        // by 1 s. Shared time or a shared object list would fail here.
        a.Time.timeScale = 0f;
        a.Loop.Step(1f);
        b.Loop.Step(1f);
        Assert.Null(b.Find("only-in-a"));
        Assert.Equal(0.0, a.Time.timeAsDouble);
        Assert.Equal(1.0, b.Time.timeAsDouble, 5);
    }

    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors that would fail an exact
    /// comparison.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class RandomTests
{
    [Fact]
    public void IntRange_ExcludesUpperBound_FloatRange_IncludesBoth()
    {
        // The fixed seed makes the draws repeatable. If the upper bound were included, a 3 would
        // turn up among 5000 draws and break the set.
        var r = new GameRandom(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // Equal bounds give that bound back, although an excluded upper bound leaves no value to
        // draw.
        Assert.Equal(5, r.Range(5, 5));
        for (var i = 0; i < 5000; i++)
        {
            var f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.Equal(2f, r.Range(2f, 2f));
    }
}
