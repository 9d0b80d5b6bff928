/*
 * Pins down the order of engine callbacks and the lives of coroutines, destroyed objects and
 * copies. Recorder writes its callbacks to a static list and CoroutineUser notes how far its
 * routines have come; the tests step a TestHost and compare these traces. A test that reads
 * Recorder.log must clear it first, because entries outlive the test that made them. Each test
 * creates its own host and disposes it at the end.
 */
using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> log = new();
    public string tagName = "r";
    protected internal override void Awake() => log.Add(tagName + ".Awake");
    protected internal override void OnEnable() => log.Add(tagName + ".OnEnable");
    protected internal override void Start() => log.Add(tagName + ".Start");
    protected internal override void Update() => log.Add(tagName + ".Update");
    protected internal override void FixedUpdate() => log.Add(tagName + ".FixedUpdate");
    protected internal override void LateUpdate() => log.Add(tagName + ".LateUpdate");
    protected internal override void OnDisable() => log.Add(tagName + ".OnDisable");
    protected internal override void OnDestroy() => log.Add(tagName + ".OnDestroy");
}

public sealed class CoroutineUser : Behaviour
{
    public readonly List<string> steps = new();
    /// <summary>
    /// Passes through the kinds of wait one after another: a frame, scaled time, a condition and a
    /// nested coroutine. The last entry in steps tells which wait it is held by.
    /// </summary>
    public IEnumerator Waits()
    {
        steps.Add("start");
        yield return null;
        steps.Add("after-frame");
        yield return new WaitForSeconds(0.5f);
        steps.Add("after-0.5s");
        yield return new WaitUntil(() => flag);
        steps.Add("after-flag");
        yield return StartCoroutine(Child());
        steps.Add("after-child");
    }
    public bool flag;
    private IEnumerator Child()
    {
        steps.Add("child");
        yield return null;
        steps.Add("child-done");
    }
    public IEnumerator Forever()
    {
        // Ticks once inside StartCoroutine and then once a frame. It has no end of its own, so a
        // count that stops growing proves that something outside ended it.
        while (true) { steps.Add("tick"); yield return null; }
    }
}

[Collection("engine")]
public class LifecycleTests
{
    [Fact]
    public void ObjectCreatedActiveRunsAwakeAndOnEnableAtOnceAndStartBeforeFirstUpdate()
    {
        using var t = new TestHost();
        Recorder.log.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.log);
        t.Step(1);
        // 1/60 s is below one fixed step: no FixedUpdate yet.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.log);
        // Two frames add up to 0.033 s, which passes the fixed step of 0.02 s, so the first
        // FixedUpdate falls in this frame.
        t.Step(1);
        Assert.Contains("r.FixedUpdate", Recorder.log);
        int fixedIdx = Recorder.log.LastIndexOf("r.FixedUpdate");
        int updIdx = Recorder.log.LastIndexOf("r.Update");
        Assert.True(fixedIdx < updIdx, "fixed steps run before Update");
    }

    public sealed class BuildsUnderChild : Behaviour
    {
        public Recorder? built;
        protected internal override void Awake()
        {
            var kid = transform.Find("Kid")!;
            var made = new GameObject("made");
            made.transform.SetParent(kid, false);
            built = made.AddComponent<Recorder>();
            // Set only after AddComponent has returned. Awake and OnEnable have run by then under
            // the default name, so the test expects "r.Awake"; a delayed callback would show up as
            // "made.Awake".
            built.tagName = "made";
        }
    }

    [Fact]
    public void AnActivatingSubtreeIsActiveBeforeItsCallbacksRun()
    {
        using var t = new TestHost();
        Recorder.log.Clear();
        var root = new GameObject("root");
        root.SetActive(false);
        var kid = new GameObject("Kid");
        kid.transform.SetParent(root.transform, false);
        var b = root.AddComponent<BuildsUnderChild>();
        root.SetActive(true);
        Assert.True(kid.activeInHierarchy);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.log); // awake at once, inside the parent's Awake
        Assert.NotNull(b.built);
    }

    [Fact]
    public void FixedStepsAreCappedAtFivePerFrame()
    {
        using var t = new TestHost();
        Recorder.log.Clear();
        new GameObject("a").AddComponent<Recorder>();
        // Calls RunFrame directly because Step cannot express one long frame.
        t.host.RunFrame(1.0f); // a long hitch: 50 steps are due, at most 5 run
        Assert.Equal(5, Recorder.log.Count(s => s == "r.FixedUpdate"));
    }

    [Fact]
    public void DeactivationRunsOnDisableStopsCoroutinesAndInactiveChildrenGetNoCallbacks()
    {
        using var t = new TestHost();
        Recorder.log.Clear();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        var r = child.AddComponent<Recorder>();
        r.tagName = "c";
        var cu = child.AddComponent<CoroutineUser>();
        cu.StartCoroutine(cu.Forever());
        t.Step(2);
        int ticks = cu.steps.Count;
        parent.SetActive(false);
        Assert.Contains("c.OnDisable", Recorder.log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        // Cleared after OnDisable has been checked, so the empty log below covers just the three
        // frames spent inactive.
        Recorder.log.Clear();
        t.Step(3);
        Assert.Empty(Recorder.log);
        Assert.Equal(ticks, cu.steps.Count);
        parent.SetActive(true);
        // Switching back on gives OnEnable alone: Awake and Start have already run for this
        // component and are not repeated.
        Assert.Equal(new[] { "c.OnEnable" }, Recorder.log);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndReferencesThenReadAsGone()
    {
        using var t = new TestHost();
        Recorder.log.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var killer = new GameObject("k").AddComponent<DestroyOnUpdate>();
        killer.target = go;
        t.Step(1);
        // These variables are never reassigned and still hold their objects, so the engine's own
        // comparison and bool conversion must report them as gone. The child goes with its parent.
        Assert.True(go == null);
        Assert.True(child == null);
        Assert.False(r);
        Assert.Contains("r.Update", Recorder.log); // still updated in the frame it was destroyed
        Assert.Equal("r.OnDestroy", Recorder.log[^1]);
        Assert.Null(GameObject.Find("a"));
    }

    private sealed class DestroyOnUpdate : Behaviour
    {
        public GameObject? target;
        /// <summary>
        /// Clearing the target afterwards keeps Destroy to a single call, even if more frames
        /// follow.
        /// </summary>
        protected internal override void Update() { if (target is not null) EngineObject.Destroy(target); target = null; }
    }

    [Fact]
    public void CoroutinesRunToTheFirstWaitThenResumeAfterUpdateOnScaledTime()
    {
        using var t = new TestHost();
        var cu = new GameObject("a").AddComponent<CoroutineUser>();
        cu.StartCoroutine(cu.Waits());
        Assert.Equal(new[] { "start" }, cu.steps);
        t.Step(1);
        Assert.Equal("after-frame", cu.steps[^1]);
        Time.timeScale = 0f;
        // At normal speed 120 frames would be 2 s, four times the wait, so staying put shows that
        // WaitForSeconds follows timeScale.
        t.Step(120);
        Assert.Equal("after-frame", cu.steps[^1]); // scaled wait frozen
        Time.timeScale = 1f;
        // 30 frames come to exactly 0.5 s, where rounding could tip the result; one more frame
        // clears the limit.
        t.Step(31);
        Assert.Equal("after-0.5s", cu.steps[^1]);
        t.Step(5);
        Assert.Equal("after-0.5s", cu.steps[^1]);
        cu.flag = true;
        t.Step(1);
        // The child's first entry appears in the same frame as "after-flag", because a nested
        // coroutine also runs at once up to its first yield.
        Assert.Equal(new[] { "start", "after-frame", "after-0.5s", "after-flag", "child" }, cu.steps);
        t.Step(2);
        Assert.Equal("after-child", cu.steps[^1]);
    }

    [Fact]
    public void StoppedOrOwnerDestroyedCoroutinesNeverResume()
    {
        using var t = new TestHost();
        var a = new GameObject("a").AddComponent<CoroutineUser>();
        var b = new GameObject("b").AddComponent<CoroutineUser>();
        var ca = a.StartCoroutine(a.Forever());
        b.StartCoroutine(b.Forever());
        t.Step(1);
        a.StopCoroutine(ca);
        EngineObject.Destroy(b.gameObject);
        // Destroy takes effect only at the end of a frame, so this step has to pass before the
        // counts are taken.
        t.Step(1);
        int na = a.steps.Count, nb = b.steps.Count;
        t.Step(5);
        Assert.Equal(na, a.steps.Count);
        Assert.Equal(nb, b.steps.Count);
        Assert.True(ca.isDone);
    }

    [Fact]
    public void InstantiateCopiesPublicFieldsAndRemapsReferencesInsideTheCopy()
    {
        using var t = new TestHost();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        var holder = root.AddComponent<RefHolder>();
        // A reference to an object inside the copied tree must lead to the copy's own child. The
        // list, by contrast, must be a new list with equal contents, or a change in one object
        // would show in the other.
        holder.target = child;
        holder.numbers.Add(7);
        var copy = EngineObject.Instantiate(root);
        var h2 = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(holder, h2);
        Assert.Same(copy.transform.Find("child")!.gameObject, h2.target);
        Assert.NotSame(holder.numbers, h2.numbers);
        Assert.Equal(new[] { 7 }, h2.numbers);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.transform.Find("child")!.localPosition);
    }

    public sealed class RefHolder : Behaviour
    {
        public GameObject? target;
        public List<int> numbers = new();
    }
}
