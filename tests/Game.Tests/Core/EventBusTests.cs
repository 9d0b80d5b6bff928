/*
 * Pins down how EventBus delivers typed events: which handlers a raise reaches, in what order, and
 * what happens when handlers change during a raise, throw, or lose their owner. The tests
 * subscribe handlers that write to a list or counter, raise events and compare the record, so a
 * wrong order fails as surely as a missing call. Tests that need engine objects or the log first
 * create a HeadlessHost through NewHost and dispose it at the end.
 */
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Core;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because these tests
/// touch process-wide state such as Log.errorCount and EventBus.Instance.
/// </summary>
[Collection("game")]
public class EventBusTests
{
    /// <summary>
    /// Each host gets a new GUID-named data folder, so data saved by one test cannot reach another.
    /// The caller must dispose the host.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var h = new HeadlessHost(new HostOptions { seed = 5, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N")) });
        TypeRegistry.AddAssembly(typeof(GameManager).Assembly);
        return h;
    }

    /// <summary>
    /// A Behaviour rather than a plain class, so that its handlers belong to an engine object a
    /// test can destroy.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public readonly List<string> calls = new();
        public void OnTasks(TasksChangedEvent e) => calls.Add("tasks");
        public void OnCoins(CoinsChangedEvent e) => calls.Add($"coins {e.before}->{e.after}");
        public void OnCooldown(SkillCooldownEvent e) => calls.Add("cd " + e.seconds);
    }

    /// <summary>A handler answering to one fighter id.</summary>
    private sealed class Fighter(string id) : IEventAddress
    {
        public string? eventAddress { get; set; } = id;
    }

    [Fact]
    public void EachPayloadTypeReachesOnlyItsOwnHandlersAndEachBusOnlyItsOwn()
    {
        var bus = new EventBus();
        var other = new EventBus();
        var heard = new List<string>();
        bus.Subscribe((CoinsChangedEvent e) => heard.Add($"coins {e.before}->{e.after}"));
        bus.Subscribe((HeroSelectedEvent e) => heard.Add("hero " + e.heroId));
        bus.Subscribe((WeaponSelectedEvent e) => heard.Add("weapon " + e.weaponId));
        // Same payload type on a second bus: if buses shared handlers, the raise of 10 to 25 would
        // also record "other bus".
        other.Subscribe((CoinsChangedEvent e) => heard.Add("other bus"));
        bus.Raise(new CoinsChangedEvent(10, 25));
        bus.Raise(new WeaponSelectedEvent(1003));
        bus.Raise(new TasksChangedEvent()); // nobody listens: nothing happens
        Assert.Equal(new[] { "coins 10->25", "weapon 1003" }, heard);
        Assert.Equal(1, bus.HandlerCount<CoinsChangedEvent>());
        Assert.Equal(0, bus.HandlerCount<TasksChangedEvent>());
    }

    [Fact]
    public void HandlersAreEqualByTargetAndMethodAndSubscribingTwiceRunsTwice()
    {
        using var h = NewHost();
        var bus = new EventBus();
        var o = new GameObject("o").AddComponent<Owner>();
        bus.Subscribe<TasksChangedEvent>(o.OnTasks);
        bus.Subscribe<TasksChangedEvent>(o.OnTasks);
        bus.Raise(new TasksChangedEvent());
        Assert.Equal(new[] { "tasks", "tasks" }, o.calls);
        bus.Unsubscribe(new Action<TasksChangedEvent>(o.OnTasks)); // a separately made delegate takes both
        bus.Raise(new TasksChangedEvent());
        // Still 2 from the first raise; had just one of the equal subscriptions been removed, the
        // second raise would have made it 3.
        Assert.Equal(2, o.calls.Count);
        bus.Unsubscribe<CoinsChangedEvent>(o.OnCoins); // never subscribed: nothing happens
        EventBus.UnsubscribeGlobal<CoinsChangedEvent>(o.OnCoins);
    }

    [Fact]
    public void ARaiseRunsOverTheHandlersItStartedWith()
    {
        var bus = new EventBus();
        var calls = new List<string>();
        Action<KillEvent>? self = null;
        Action<KillEvent> late = _ => calls.Add("late");
        self = _ =>
        {
            calls.Add("self");
            bus.Unsubscribe(self!);
            bus.Subscribe(late);
        };
        bus.Subscribe(self);
        bus.Subscribe((KillEvent _) => calls.Add("second"));
        bus.Raise(new KillEvent("killer", "victim", null, 1001));
        Assert.Equal(new[] { "self", "second" }, calls);
        bus.Raise(new KillEvent("killer", "victim", null, 1001));
        // The second raise adds "second" and then "late": self has removed itself, and late was
        // appended behind the handler already there.
        Assert.Equal(new[] { "self", "second", "second", "late" }, calls);
    }

    [Fact]
    public void ANestedRaiseAfterAChangeLeavesTheOuterOneItsHandlersAndALaterOneSeesTheChange()
    {
        var bus = new EventBus();
        var calls = new List<string>();
        Action<RankEvent> b = _ => calls.Add("b"), c = _ => calls.Add("c");
        bool nested = false;
        Action<RankEvent> a = _ =>
        {
            calls.Add("a");
            // Stops the recursion: the nested raise calls this handler again, which then just
            // records "a".
            if (nested) return;
            nested = true;
            bus.Unsubscribe(c);
            bus.Raise(new RankEvent());
        };
        bus.Subscribe(a);
        bus.Subscribe(b);
        bus.Subscribe(c);
        bus.Raise(new RankEvent());
        // The outer raise gives a, the nested one without c gives a and b, then the outer one goes
        // on with b and c from the handlers it began with.
        Assert.Equal(new[] { "a", "a", "b", "b", "c" }, calls);
        calls.Clear();
        bus.Unsubscribe(b);
        bus.Raise(new RankEvent());
        Assert.Equal(new[] { "a" }, calls);
        bus.Subscribe(c);
        calls.Clear();
        bus.Raise(new RankEvent());
        Assert.Equal(new[] { "a", "c" }, calls);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        using var h = NewHost();
        var bus = new EventBus();
        var heard = new List<int>();
        bus.Subscribe((CoinsChangedEvent e) => heard.Add(1));
        bus.Subscribe((CoinsChangedEvent e) => throw new InvalidOperationException("boom"));
        bus.Subscribe((CoinsChangedEvent e) => heard.Add(3));
        // Compared as a difference, since earlier errors may already be counted. The throwing
        // handler stays subscribed, so two raises add two errors.
        int errors = Log.errorCount;
        bus.Raise(new CoinsChangedEvent(0, 5));
        bus.Raise(new CoinsChangedEvent(5, 9));
        Assert.Equal(new[] { 1, 3, 1, 3 }, heard);
        Assert.Equal(errors + 2, Log.errorCount);
    }

    [Fact]
    public void AHandlerWhoseOwnerWasDestroyedIsSkipped()
    {
        using var h = NewHost();
        var bus = EventBus.Instance;
        var o = new GameObject("o").AddComponent<Owner>();
        bus.Subscribe<SkillCooldownEvent>(o.OnCooldown);
        bus.Subscribe<TasksChangedEvent>(o.OnTasks);
        EngineObject.Destroy(o.gameObject);
        // A step lets the destruction take effect before the raises. Nothing is unsubscribed, so
        // the empty list depends on the bus skipping a destroyed owner.
        h.Step(1);
        bus.Raise(new SkillCooldownEvent(1.5f));
        bus.Raise(new TasksChangedEvent());
        Assert.Empty(o.calls);
    }

    [Fact]
    public void AKillReachesTheAddressedHandlersOfItsKillerAndVictimOnlyInSubscriptionOrder()
    {
        var bus = new EventBus();
        var order = new List<string>();
        var fighters = new[] { new Fighter("a"), new Fighter("b"), new Fighter("c"), new Fighter("d") };
        foreach (var f in fighters)
            bus.Subscribe((KillEvent e) => order.Add(f.eventAddress!), f);
        var everyone = new List<KillEvent>();
        bus.Subscribe((KillEvent e) => everyone.Add(e));
        var kill = new KillEvent("d", "b", null, 1001);
        bus.Raise(kill);
        // Victim b comes before killer d because b subscribed earlier; the order of the ids in the
        // event plays no part.
        Assert.Equal(new[] { "b", "d" }, order);
        Assert.Equal(new[] { kill }, everyone);
        bus.Raise(new KillEvent(PlayerController.KILLER_POISON, "c", null, -1));
        Assert.Equal(new[] { "b", "d", "c" }, order);
        // The address is read at every raise: a pooled copy taken by another owner needs no new subscription.
        fighters[0].eventAddress = "c";
        bus.Raise(new KillEvent("x", "c", null, 1001));
        // Fighters 0 and 2 both answer to c by now, so this one kill adds two entries.
        Assert.Equal(new[] { "b", "d", "c", "c", "c" }, order);
        Assert.Equal(5, bus.HandlerCount<KillEvent>());
    }

    [Fact]
    public void RaisingAndTheSubscriptionChurnOfABattleAllocateNothing()
    {
        var bus = new EventBus();
        var fighters = Enumerable.Range(0, 30).Select(i => new Fighter("f" + i)).ToArray();
        int heard = 0;
        // The delegates are made before measuring, so the churn below subscribes existing objects
        // and adds no allocation of its own.
        var handlers = fighters.Select(f => (Action<KillEvent>)(_ => heard++)).ToArray();
        for (int i = 0; i < fighters.Length; i++) bus.Subscribe(handlers[i], fighters[i]);
        Action<KillEvent> hud = _ => heard++;
        Action<HealthEvent> hp = _ => heard++;
        bus.Subscribe(hud);
        bus.Subscribe(hp);
        var kill = new KillEvent("f1", "f2", null, 1001);
        void Frame(int i)
        {
            // a weapon copy leaves and comes back, as pooled copies do all battle
            bus.Unsubscribe(handlers[i % 30]);
            bus.Subscribe(handlers[i % 30], fighters[i % 30]);
            bus.Raise(kill);
            bus.Raise(new HealthEvent("f3", 100, 90, 100, default));
            bus.Raise(new RankEvent()); // no handlers
        }
        // Warm-up: one-time costs such as list growth are paid here, and 100 frames take each of
        // the 30 handlers through the churn at least three times.
        for (int i = 0; i < 100; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a zero that comes from delivering nothing: each frame should count four
        // calls, from f1, f2, hud and hp.
        Assert.True(heard > 0);
    }
}
