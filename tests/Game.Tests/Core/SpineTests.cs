/*
 * Exercises four pieces of shared plumbing on a headless host: GameManager's main-thread action
 * queue, the CoroutineManager singleton, SceneLoadManager's asynchronous load and the hierarchy
 * helpers in IOGame.Utils. A test gets its host from NewHost and disposes it on leaving, because
 * the managers it then reaches are static. Time moves only when a test calls gm.Update, h.Step or
 * h.RunUntil, so what is asserted between those calls is the state before the next frame. The
 * "game" collection keeps xUnit from running these tests in parallel with others that touch the
 * same statics.
 */
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Core;

[Collection("game")]
public class SpineTests
{
    private static HeadlessHost NewHost()
    {
        // The GUID in the path gives this host a data directory of its own, so nothing saved by
        // one test can be read by another.
        var h = new HeadlessHost(new HostOptions { seed = 5, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N")) });
        TypeRegistry.AddAssembly(typeof(GameManager).Assembly);
        return h;
    }

    [Fact]
    public void ActionsQueuedFromAnotherThreadRunInOrderOnTheMainThreadAfterTheMachines()
    {
        using var h = NewHost();
        var gm = GameManager.Instance;
        gm.Init(null, null);
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int order, int thread)>();
        var t = new Thread(() =>
        {
            gm.AddActionDoInMainThread(() => ran.Add((1, Environment.CurrentManagedThreadId)));
            gm.AddActionDoInMainThread(() =>
            {
                ran.Add((2, Environment.CurrentManagedThreadId));
                gm.AddActionDoInMainThread(() => ran.Add((4, Environment.CurrentManagedThreadId))); // same drain
            });
            // Sits ahead of the action that records 3, so 3 shows up only if the exception is
            // caught per action and not around the whole drain.
            gm.AddActionDoInMainThread(() => throw new InvalidOperationException("boom"));
            gm.AddActionDoInMainThread(() => ran.Add((3, Environment.CurrentManagedThreadId)));
        });
        t.Start();
        // Joining first means the queue is complete and nothing else touches the list, so the
        // empty list below proves that queueing alone runs nothing.
        t.Join();
        Assert.Empty(ran);
        int errors = Log.errorCount;
        gm.Update();
        // 4 comes last because action 2 queues it while the throwing action and 3 are already
        // waiting.
        Assert.Equal(new[] { 1, 2, 3, 4 }, ran.Select(r => r.order));
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        Assert.True(Log.errorCount > errors); // the failing action was logged, the drain went on
    }

    [Fact]
    public void TheDeferredTaskHostIsOnePersistentObjectAndSurvivesSceneLoads()
    {
        using var h = NewHost();
        var a = CoroutineManager.Instance;
        Assert.Equal("Persistent:Quorvel.Core.CoroutineManager", a.gameObject.name);
        int ticks = 0;
        a.DoStartCoroutine(Count());
        // Loops without end, one tick per resume, so a count that keeps up with the three steps
        // after the load shows the coroutine outlived the old scene.
        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }
        SceneManager.LoadScene("EngineTest");
        h.Step(3);
        Assert.Same(a, CoroutineManager.Instance);
        Assert.True(ticks >= 3);
    }

    [Fact]
    public void SceneLoadsCallStartAtOnceEndAfterActivationAndDropASecondRequest()
    {
        using var h = NewHost();
        var events = new List<string>();
        SceneLoadManager.LoadSceneAsync("EngineTest", n => events.Add("start " + n), n => events.Add("end " + n));
        // No frame has been stepped yet, so the start callback must have run inside LoadSceneAsync
        // itself.
        Assert.Equal(new[] { "start EngineTest" }, events);
        Assert.NotNull(SceneLoadManager.async_operation);
        // Asked for while the first load is pending: nextSceneName takes the new name, yet neither
        // "main" callback runs and EngineTest is the scene that becomes active.
        SceneLoadManager.LoadSceneAsync("main", n => events.Add("start " + n), n => events.Add("end " + n));
        Assert.Equal("main", SceneLoadManager.nextSceneName);
        Assert.True(SceneLoadManager.GetLoadingProgress() < 1f);
        Assert.True(h.RunUntil(() => SceneLoadManager.async_operation is null, 5f));
        Assert.Equal(new[] { "start EngineTest", "end EngineTest" }, events);
        Assert.Equal("EngineTest", SceneManager.activeSceneName);
        Assert.Equal(1f, SceneLoadManager.GetLoadingProgress());
    }

    [Fact]
    public void FindHideChildSearchesInactiveObjectsPreOrderAndMatchesTheParent()
    {
        using var h = NewHost();
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var deep = new GameObject("target"); deep.transform.SetParent(a.transform);
        var b = new GameObject("target"); b.transform.SetParent(root.transform);
        a.SetActive(false);
        // Two objects are named "target". Pre-order visits root, a, deep, then b, so deep wins
        // although its parent is inactive; a breadth-first search, or one that skips inactive
        // objects, would return b.
        Assert.Same(deep, IOGame.Utils.FindHideChild(root, "target"));
        Assert.Same(root, IOGame.Utils.FindHideChild(root, "root"));
        Assert.Null(IOGame.Utils.FindHideChild(root, "nope"));
        IOGame.Utils.SetLayerRecursively(root, 13);
        Assert.Equal(13, deep.layer);
    }
}
