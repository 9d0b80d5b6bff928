/*
 * Checks the order in which the world updates its systems, and that impossible orders are
 * rejected. Each Probe adds its type name to the static list s_ran when updated; OneFrame empties
 * the list, steps the host once and returns what ran. The last test uses the engine's own systems
 * instead and reads their order from world.systems without stepping.
 */
using Quorvel.Engine.Animation;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests.Core;

/// <summary>Systems run in the order they declare, whatever order they were installed in; contradictions are refused.</summary>
[Collection("engine")]
public sealed class SystemOrderTests : IDisposable
{
    private readonly TestHost _t = new();
    private static readonly List<string> s_ran = new();

    public void Dispose()
    {
        s_ran.Clear();
        _t.Dispose();
    }

    private abstract class Probe : EngineSystem
    {
        public override void Update() => s_ran.Add(GetType().Name);
    }
    private sealed class A : Probe { }
    /// <summary>
    /// B asks to follow C, and C asks to precede A. Together they put C before both, while A and B
    /// stay free towards each other and Loner towards all three.
    /// </summary>
    private sealed class B : Probe { public override Type[] runsAfter => new[] { typeof(C) }; }
    private sealed class C : Probe { public override Type[] runsBefore => new[] { typeof(A) }; }
    private sealed class Loner : Probe { }
    private sealed class Selfish : Probe { public override Type[] runsAfter => new[] { typeof(Selfish) }; }
    private sealed class X : Probe { public override Type[] runsAfter => new[] { typeof(Y) }; }
    private sealed class Y : Probe { public override Type[] runsAfter => new[] { typeof(X) }; }

    private List<string> OneFrame()
    {
        s_ran.Clear();
        _t.Step();
        // A copy is needed: the next call clears s_ran, and comparing two frames would otherwise
        // compare one list with itself.
        return s_ran.ToList();
    }

    [Theory]
    [InlineData("A B C Loner")]
    [InlineData("Loner C B A")]
    [InlineData("B Loner A C")]
    public void DeclaredOrderHoldsWhateverTheInstallOrder(string installOrder)
    {
        foreach (var name in installOrder.Split(' '))
            _t.world.AddSystem(name switch { "A" => new A(), "B" => new B(), "C" => new C(), _ => new Loner() });
        var ran = OneFrame();
        Assert.Equal(4, ran.Count);
        Assert.True(ran.IndexOf("C") < ran.IndexOf("A"), string.Join(" ", ran));
        Assert.True(ran.IndexOf("C") < ran.IndexOf("B"), string.Join(" ", ran));
        // The same installs give the same order every frame.
        Assert.Equal(ran, OneFrame());
    }

    [Fact]
    public void SystemsFreeToGoEitherWayKeepTheirInstallOrder()
    {
        _t.world.AddSystem(new Loner());
        _t.world.AddSystem(new A());
        Assert.Equal(new[] { "Loner", "A" }, OneFrame());
    }

    [Fact]
    public void ACircleOrASelfReferenceIsRefusedAtInstallAndLeavesTheWorldAsItWas()
    {
        _t.world.AddSystem(new X());
        // X was accepted although the Y it names was not installed. The circle closes only when Y
        // arrives, so this is the call that throws.
        var e = Assert.Throws<InvalidOperationException>(() => _t.world.AddSystem(new Y()));
        Assert.Contains("X", e.Message);
        Assert.Contains("Y", e.Message);
        Assert.Throws<InvalidOperationException>(() => _t.world.AddSystem(new Selfish()));
        // The refused systems must leave nothing behind: Y cannot be found and the next frame runs
        // X alone.
        Assert.Null(_t.world.FindSystem<Y>());
        Assert.Equal(new[] { "X" }, OneFrame());
    }

    [Fact]
    public void TheEnginesOwnSystemsRunTweensThenAgentsThenPoses()
    {
        // Added in the reverse of the expected order, so plain install order would fail the checks
        // below.
        var anim = _t.world.GetOrAddSystem<AnimationSystem>();
        var nav = _t.world.GetOrAddSystem<NavigationSystem>();
        var tween = _t.world.GetOrAddSystem<TweenSystem>();
        var order = _t.world.systems.ToList();
        Assert.True(order.IndexOf(tween) < order.IndexOf(nav));
        Assert.True(order.IndexOf(nav) < order.IndexOf(anim));
    }
}
