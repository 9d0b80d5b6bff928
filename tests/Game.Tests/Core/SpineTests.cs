/*
 * Covers the plumbing shared by the game: the event bus, the main-thread action queue, the
 * coroutine host, scene loading and the search through child objects. Each test starts a headless
 * host through NewHost before touching a singleton and disposes it at the end. The bus tests
 * register delegates that write to a list, trigger an event and compare the list, so they pin the
 * order of calls as well as who is called. Owner serves as a listener tied to an engine object's
 * life, Fighter as one that hears only events addressed to its id.
 */
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Core;

[Collection("game")]
public class SpineTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The game assembly is registered once
    /// the host exists, before a test creates components.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var h = new HeadlessHost(new HostOptions { seed = 5, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N")) });
        TypeRegistry.AddAssembly(typeof(GameManager).Assembly);
        return h;
    }

    /// <summary>
    /// Derives from Behaviour so that destroying its game object gives the bus a dead owner to
    /// detect.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Records the argument count, so a trigger without arguments is written as "A0".
        /// </summary>
        public void OnA(object?[] args) => calls.Add("A" + args.Length);
        public void OnB(object?[] args) => calls.Add("B");
        public void OnCooldown(SkillCooldownEvent e) => calls.Add("cd " + e.seconds);
    }

    /// <summary>A listener answering to one fighter id.</summary>
    private sealed class Fighter(string id) : IEventAddress
    {
        /// <summary>
        /// Kept per fighter, so a test can show that an uninvolved one received nothing.
        /// </summary>
        public readonly List<KillEvent> heard = new();
        public string? eventAddress => id;
        public void OnKill(KillEvent e) => heard.Add(e);
    }

    [Fact]
    public void ListenersAreEqualByOwnerAndHandlerAndRegisteringTwiceRunsTwice()
    {
        using var h = NewHost();
        var bus = MessageEventManager.Instance;
        var o = new GameObject("o").AddComponent<Owner>();
        bus.RegisterListener(MessageEventManager.EventType.TASKINFO_UPDATE, o.OnA);
        bus.RegisterListener(MessageEventManager.EventType.TASKINFO_UPDATE, o.OnA);
        bus.TriggerEvent(MessageEventManager.EventType.TASKINFO_UPDATE);
        // The bus does not merge equal registrations: one trigger runs the handler twice.
        Assert.Equal(new[] { "A0", "A0" }, o.calls);
        bus.RemoveListener(MessageEventManager.EventType.TASKINFO_UPDATE, new Action<object?[]>(o.OnA)); // a separately made delegate
        bus.TriggerEvent(MessageEventManager.EventType.TASKINFO_UPDATE);
        // The count stays at 2, so the single removal took out both registrations. It matched them
        // by target and method, as the delegate passed in was a new object.
        Assert.Equal(2, o.calls.Count);
        bus.RemoveListener(MessageEventManager.EventType.UPDATE_GOLD, o.OnB); // never registered: nothing happens
    }

    [Fact]
    public void ADispatchRunsOverTheListenersItStartedWith()
    {
        using var h = NewHost();
        var bus = MessageEventManager.Instance;
        var calls = new List<string>();
        var type = MessageEventManager.EventType.BATTLE_KILLED;
        // Both variables are declared before the lambdas are assigned, because self has to name
        // itself and late inside its own body.
        Action<KillEvent>? self = null, late = null;
        late = _ => calls.Add("late");
        self = _ =>
        {
            calls.Add("self");
            // Changes the listener list while it is being dispatched, which must neither skip the
            // next listener nor reach the new one in this round.
            bus.RemoveListener(type, self!);
            bus.RegisterListener(type, late);
        };
        bus.RegisterListener(type, self);
        bus.RegisterListener(type, (KillEvent _) => calls.Add("second"));
        bus.TriggerEvent(type, new KillEvent("killer", "victim", null, 1001));
        // The first round still runs over self and second, the listeners present when it began.
        Assert.Equal(new[] { "self", "second" }, calls);
        bus.TriggerEvent(type, new KillEvent("killer", "victim", null, 1001));
        // The second round sees the edited list: self is gone and late, registered last, runs
        // last.
        Assert.Equal(new[] { "self", "second", "second", "late" }, calls);
    }

    [Fact]
    public void AListenerWhoseOwnerWasDestroyedIsSkipped()
    {
        using var h = NewHost();
        var bus = MessageEventManager.Instance;
        var o = new GameObject("o").AddComponent<Owner>();
        // The cast turns the method group into a typed delegate, which selects the overload for
        // events with a payload.
        bus.RegisterListener(MessageEventManager.EventType.SKILLCD_CHANGE, (Action<SkillCooldownEvent>)o.OnCooldown);
        bus.RegisterListener(MessageEventManager.EventType.TASKINFO_UPDATE, o.OnB);
        EngineObject.Destroy(o.gameObject);
        h.Step(1);
        // Nobody removed these listeners from the bus, so the dispatch itself has to notice the
        // dead owner, for payload and argument-array handlers alike.
        bus.TriggerEvent(MessageEventManager.EventType.SKILLCD_CHANGE, new SkillCooldownEvent(1.5f));
        bus.TriggerEvent(MessageEventManager.EventType.TASKINFO_UPDATE);
        Assert.Empty(o.calls);
    }

    [Fact]
    public void AKillReachesTheAddressedListenersOfItsKillerAndVictimOnlyInRegistrationOrder()
    {
        using var h = NewHost();
        var bus = MessageEventManager.Instance;
        var type = MessageEventManager.EventType.BATTLE_KILLED;
        var order = new List<string>();
        var fighters = new[] { new Fighter("a"), new Fighter("b"), new Fighter("c"), new Fighter("d") };
        // The last argument is the address. The lambda's target is a closure and not the fighter,
        // so the address must be passed separately.
        foreach (var f in fighters)
            bus.RegisterListener(type, (KillEvent e) => { f.OnKill(e); order.Add(f.eventAddress!); }, f);
        var everyone = new List<KillEvent>();
        // Registered without an address, so it hears a kill whoever is involved.
        bus.RegisterListener(type, (KillEvent e) => everyone.Add(e));
        var kill = new KillEvent("d", "b", null, 1001);
        bus.TriggerEvent(type, kill);
        // The killer is d and the victim b, yet b runs first because it was registered first; the
        // roles in the event do not set the order.
        Assert.Equal(new[] { "b", "d" }, order);
        Assert.Equal(new[] { kill }, everyone);
        Assert.Empty(fighters[0].heard);
        Assert.Empty(fighters[2].heard);
        // The poison killer matches none of the four ids, so only the victim c is added to the
        // order.
        bus.TriggerEvent(type, new KillEvent(PlayerController.KILLER_POISON, "c", null, -1));
        Assert.Equal(new[] { "b", "d", "c" }, order);
        // Four addressed listeners and one without an address make 5; dispatching does not consume
        // registrations.
        Assert.Equal(5, bus.ListenerCount(type));
    }

    [Fact]
    public void ANestedDispatchAfterAChangeLeavesTheOuterOneItsListenersAndALaterOneSeesTheChange()
    {
        using var h = NewHost();
        var bus = MessageEventManager.Instance;
        var type = MessageEventManager.EventType.BATTLE_UPDATE_RANK;
        var calls = new List<string>();
        Action<RankEvent> b = _ => calls.Add("b"), c = _ => calls.Add("c");
        bool nested = false;
        Action<RankEvent> a = _ =>
        {
            calls.Add("a");
            // Stops the recursion: the nested trigger calls a again, which then only records
            // itself.
            if (nested) return;
            nested = true;
            // Removing c before the nested trigger makes the two rounds differ: the inner one runs
            // over a and b, the outer one over a, b and c.
            bus.RemoveListener(type, c);
            bus.TriggerEvent(type, new RankEvent());
        };
        bus.RegisterListener(type, a);
        bus.RegisterListener(type, b);
        bus.RegisterListener(type, c);
        bus.TriggerEvent(type, new RankEvent());
        // The outer a comes first, then the inner a and b, and then the outer round finishes with
        // b and c even though c has been removed.
        Assert.Equal(new[] { "a", "a", "b", "b", "c" }, calls);
        calls.Clear();
        bus.RemoveListener(type, b);
        bus.TriggerEvent(type, new RankEvent());
        Assert.Equal(new[] { "a" }, calls);
        bus.RegisterListener(type, c);
        calls.Clear();
        bus.TriggerEvent(type, new RankEvent());
        // Registering c again puts it at the end, and the next dispatch picks it up.
        Assert.Equal(new[] { "a", "c" }, calls);
    }

    [Fact]
    public void ABattleEventTakesOnlyItsOwnPayload()
    {
        using var h = NewHost();
        var bus = MessageEventManager.Instance;
        // Three mismatches must throw at registration: an argument-array handler on a payload
        // event, the wrong payload type, and a payload handler on an event that carries none.
        Assert.Throws<InvalidOperationException>(() => bus.RegisterListener(MessageEventManager.EventType.BATTLE_KILLED, _ => { }));
        Assert.Throws<InvalidOperationException>(() => bus.RegisterListener(MessageEventManager.EventType.BATTLE_KILLED, (ExpEvent _) => { }));
        Assert.Throws<InvalidOperationException>(() => bus.RegisterListener(MessageEventManager.EventType.IAP_VIDEO_FINISH, (KillEvent _) => { }));
        int heard = 0;
        bus.RegisterListener(MessageEventManager.EventType.BATTLE_KILLED, (KillEvent _) => heard++);
        bus.TriggerEvent(MessageEventManager.EventType.BATTLE_KILLED, "killer", "victim"); // logged as an error, heard by nobody
        Assert.Equal(0, heard);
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
                // Queued while the queue is being drained, it goes behind the actions already
                // waiting and so runs after number 3.
                gm.AddActionDoInMainThread(() => ran.Add((4, Environment.CurrentManagedThreadId))); // same drain
            });
            // Sits between two recorded actions to show that an exception does not stop those
            // behind it.
            gm.AddActionDoInMainThread(() => throw new InvalidOperationException("boom"));
            gm.AddActionDoInMainThread(() => ran.Add((3, Environment.CurrentManagedThreadId)));
        });
        t.Start();
        // Waiting for the thread guarantees that its actions are all queued before Update runs,
        // which makes the order repeatable.
        t.Join();
        // Queueing alone must run nothing, least of all on the calling thread.
        Assert.Empty(ran);
        // The error count is cumulative, so the test compares it with its value before the drain.
        int errors = Log.errorCount;
        gm.Update();
        Assert.Equal(new[] { 1, 2, 3, 4 }, ran.Select(r => r.order));
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        Assert.True(Log.errorCount > errors); // the failing action was logged, the drain went on
    }

    [Fact]
    public void TheDeferredTaskHostIsOnePersistentObjectAndSurvivesSceneLoads()
    {
        using var h = NewHost();
        var a = CoroutineManager.Instance;
        Assert.Equal("Mono Singleton:Quorvel.Core.CoroutineManager", a.gameObject.name);
        int ticks = 0;
        a.DoStartCoroutine(Count());
        // Counts once per resume and never ends, so the count shows whether the coroutine is still
        // being run.
        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }
        SceneManager.LoadScene("EngineTest");
        h.Step(3);
        Assert.Same(a, CoroutineManager.Instance);
        // The three steps follow the scene load, so three ticks mean the host and its coroutine
        // outlived the old scene.
        Assert.True(ticks >= 3);
    }

    [Fact]
    public void SceneLoadsCallStartAtOnceEndAfterActivationAndDropASecondRequest()
    {
        using var h = NewHost();
        var events = new List<string>();
        SceneLoadManager.LoadSceneAsync("EngineTest", n => events.Add("start " + n), n => events.Add("end " + n));
        // The start callback has already run when the call returns, while the end callback has
        // not.
        Assert.Equal(new[] { "start EngineTest" }, events);
        Assert.NotNull(SceneLoadManager.async_operation);
        SceneLoadManager.LoadSceneAsync("main", n => events.Add("start " + n), n => events.Add("end " + n));
        // The dropped request still overwrites the next scene name, so this field does not tell
        // which scene is loading.
        Assert.Equal("main", SceneLoadManager.nextSceneName);
        Assert.True(SceneLoadManager.GetLoadingProgress() < 1f);
        // The operation becoming null marks the end of the load; the limit keeps a stuck load from
        // hanging the test.
        Assert.True(h.RunUntil(() => SceneLoadManager.async_operation is null, 5f));
        // Neither callback of the second request was ever called, and the first scene is the one
        // that became active.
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
        // Makes the nested target inactive in the hierarchy, so a search limited to active objects
        // would miss it.
        a.SetActive(false);
        // Pre-order goes down through a before it reaches b, so the deeper target wins; a
        // level-by-level search would return b.
        Assert.Same(deep, IOGame.Utils.FindHideChild(root, "target"));
        Assert.Same(root, IOGame.Utils.FindHideChild(root, "root"));
        Assert.Null(IOGame.Utils.FindHideChild(root, "nope"));
        IOGame.Utils.SetLayerRecursively(root, 13);
        // The layer reaches a grandchild below an inactive parent.
        Assert.Equal(13, deep.layer);
    }
}
