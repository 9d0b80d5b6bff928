/*
 * Builds behaviour trees from small JSON texts, steps the engine with TestHost, and checks the
 * tree's status against the calls its tasks wrote to TaskLog. T writes the JSON for one
 * ScriptedTask and Run puts a finished tree on a new GameObject; a test then calls Step to let the
 * tree work. TaskLog is static, so the constructor clears it before each test, and a test that
 * builds a second tree may clear it again to count from zero.
 */
namespace Quorvel.Engine.Tests.AI;

// Inside the namespace, so TaskStatus means the tree's and not the framework's.
using Quorvel.Engine.AI;

/// <summary>
/// xunit does not run tests of one collection in parallel, which the static TaskLog and
/// Log.errorCount rely on.
/// </summary>
[Collection("engine")]
public sealed class BehaviourTreeTests : IDisposable
{
    private readonly TestHost _host = new();

    public BehaviourTreeTests()
    {
        // The JSON names task types such as "ScriptedTask" that live in this test assembly, so it
        // is registered before a tree is built.
        TypeRegistry.AddAssembly(typeof(ScriptedTask).Assembly);
        TaskLog.lines.Clear();
    }

    public void Dispose() => _host.Dispose();

    private static BehaviourTree Run(string json, bool restart = false)
    {
        var asset = BehaviourTreeAsset.FromJson(json);
        Assert.NotNull(asset);
        var go = new GameObject("Bot");
        // The object stays inactive while the component is added, so the tree and the restart flag
        // are set before the component is first enabled.
        go.SetActive(false);
        var bt = go.AddComponent<BehaviourTree>();
        bt.tree = asset;
        bt.restartWhenComplete = restart;
        go.SetActive(true);
        return bt;
    }

    /// <summary>
    /// With three dollar signs, triple braces insert a value and single braces stay plain JSON. A
    /// task with frames = N answers Running N times and gives its result on update N + 1.
    /// </summary>
    private static string T(string label, string result = "Success", int frames = 0) =>
        $$$"""{"type": "ScriptedTask", "label": "{{{label}}}", "result": "{{{result}}}", "frames": {{{frames}}}}""";

    [Fact]
    public void A_sequence_runs_its_children_in_order_and_stops_at_the_first_failure()
    {
        var ok = Run($$$"""{"root": {"type": "Sequence", "children": [{{{T("a")}}}, {{{T("b")}}}]}}""");
        _host.Step(1);
        Assert.Equal(TaskStatus.Success, ok.executionStatus);
        // Both Awake calls come before the first Start: the whole tree is woken up front, while a
        // child is started when the sequence reaches it. Both children finish within the single
        // step.
        Assert.Equal(new[] { "a:Awake", "b:Awake", "a:Start", "a:Update", "a:End", "b:Start", "b:Update", "b:End" }, TaskLog.lines);

        TaskLog.lines.Clear();
        var bad = Run($$$"""{"root": {"type": "Sequence", "children": [{{{T("c", "Failure")}}}, {{{T("d")}}}]}}""");
        _host.Step(1);
        Assert.Equal(TaskStatus.Failure, bad.executionStatus);
        Assert.Equal(0, TaskLog.Count("d:Start"));
    }

    [Fact]
    public void A_selector_takes_the_first_child_that_succeeds()
    {
        var bt = Run($$$"""{"root": {"type": "Selector", "children": [{{{T("a", "Failure")}}}, {{{T("b")}}}, {{{T("c")}}}]}}""");
        _host.Step(1);
        Assert.Equal(TaskStatus.Success, bt.executionStatus);
        Assert.Equal(1, TaskLog.Count("b:End"));
        Assert.Equal(0, TaskLog.Count("c:Start"));
    }

    [Fact]
    public void A_running_task_starts_once_updates_each_frame_and_ends_once()
    {
        var bt = Run($$$"""{"root": {"type": "Sequence", "children": [{{{T("walk", "Success", 3)}}}, {{{T("after")}}}]}}""");
        _host.Step(2);
        Assert.True(bt.isRunning);
        Assert.Equal(TaskStatus.Running, bt.executionStatus);
        _host.Step(5);
        Assert.Equal(1, TaskLog.Count("walk:Start"));
        // With frames = 3 the updates answer Running, Running, Running, Success. Two steps
        // therefore leave the tree running, and the next five include the last two updates and the
        // following task.
        Assert.Equal(4, TaskLog.Count("walk:Update"));
        Assert.Equal(1, TaskLog.Count("walk:End"));
        Assert.Equal(1, TaskLog.Count("after:End"));
        Assert.False(bt.isRunning);
    }

    [Fact]
    public void Seeing_an_enemy_interrupts_wandering_and_the_wander_gets_its_end()
    {
        // The flag is false at first, so the sequence fails and the selector falls through to
        // wander. LowerPriority keeps the sequence's condition under watch while wander, a later
        // sibling, is running.
        var bt = Run($$$"""
        {"variables": {"seen": false},
         "root": {"type": "Selector", "children": [
           {"type": "Sequence", "abort": "LowerPriority", "children": [
              {"type": "FlagSet", "flag": {"shared": "seen"}}, {{{T("attack", "Success", 100)}}}]},
           {{{T("wander", "Success", 100)}}}]}}
        """);
        _host.Step(5);
        Assert.Equal(1, TaskLog.Count("wander:Start"));
        Assert.Equal(0, TaskLog.Count("wander:End"));

        bt.SetVariableValue("seen", true);
        // One step must do it all: notice the flag, end wander, then start attack. The order
        // matters because two branches must not be active at once.
        _host.Step(1);
        Assert.Equal(1, TaskLog.Count("wander:End"));
        Assert.Equal(1, TaskLog.Count("attack:Start"));
        Assert.True(TaskLog.lines.IndexOf("wander:End") < TaskLog.lines.IndexOf("attack:Start"));

        // While the condition keeps its answer nothing is restarted.
        _host.Step(10);
        // Attack needs 101 updates, so it is still running after these steps. A second Start would
        // mean that an unchanged condition had triggered the abort again.
        Assert.Equal(1, TaskLog.Count("attack:Start"));
        Assert.Equal(1, TaskLog.Count("wander:Start"));
    }

    [Fact]
    public void A_self_abort_drops_the_running_branch_when_its_condition_fails()
    {
        var bt = Run($$$"""
        {"variables": {"seen": true},
         "root": {"type": "Selector", "children": [
           {"type": "Sequence", "abort": "Self", "children": [{"type": "FlagSet", "flag": {"shared": "seen"}}, {{{T("chase", "Success", 100)}}}]},
           {{{T("idle", "Success", 100)}}}]}}
        """);
        _host.Step(3);
        bt.SetVariableValue("seen", false);
        // Self watches the sequence's own condition while chase runs. Once it fails, chase gets
        // its End and the selector moves on to idle in the same step.
        _host.Step(1);
        Assert.Equal(1, TaskLog.Count("chase:End"));
        Assert.Equal(1, TaskLog.Count("idle:Start"));
    }

    [Fact]
    public void Stop_and_switching_the_component_off_end_the_running_tasks()
    {
        // Parallel has both children running at once, so stopping must end two tasks and not just
        // one.
        var bt = Run($$$"""{"root": {"type": "Parallel", "children": [{{{T("a", "Success", 100)}}}, {{{T("b", "Success", 100)}}}]}}""");
        _host.Step(2);
        bt.Stop();
        Assert.Equal(1, TaskLog.Count("a:End"));
        Assert.Equal(1, TaskLog.Count("b:End"));
        _host.Step(3);
        // The two updates come from the steps before Stop; the three steps after it add none.
        Assert.Equal(2, TaskLog.Count("a:Update"));

        bt.Start(false);
        _host.Step(1);
        Assert.Equal(2, TaskLog.Count("a:Start"));
        bt.enabled = false;
        // Checked without a further Step: disabling the component ends its tasks at once.
        Assert.Equal(2, TaskLog.Count("a:End"));
        Assert.False(bt.isRunning);
    }

    [Fact]
    public void Shared_variables_are_one_object_for_every_task_and_reset_on_start_with_reset()
    {
        var bt = Run("""
        {"variables": {"attackTarget": {"type": "Transform"}, "reachDis": {"type": "Float", "value": 1.5}},
         "root": {"type": "Sequence", "children": [
           {"type": "Look", "target": {"shared": "attackTarget"}, "reach": {"shared": "reachDis"}},
           {"type": "Spot", "target": {"shared": "attackTarget"}, "reach": {"shared": "reachDis"}, "write": 4},
           {"type": "Look", "target": {"shared": "attackTarget"}, "reach": {"shared": "reachDis"}}]}}
        """);
        _host.Step(1);
        var looks = bt.tasks.OfType<Look>().ToArray();
        // The first Look runs before Spot and sees the starting values, null and 1.5. The second
        // runs after it and sees Spot's transform and 4.
        Assert.Null(looks[0].seen);
        Assert.Equal(1.5f, looks[0].seenReach);
        Assert.Same(bt.transform, looks[1].seen);
        Assert.Equal(4f, looks[1].seenReach);
        // These compare references, because equal values could also come from separate copies.
        Assert.Same(looks[0].target, looks[1].target);
        Assert.Same(bt.GetVariable("attackTarget"), looks[0].target);

        // Start(false) keeps the 4 that Spot wrote, while Start(true) brings back 1.5 and null
        // from the tree's JSON. No Step comes between, since Spot would then write its values
        // again.
        bt.Start(false);
        Assert.Equal(4f, bt.GetVariable<SharedFloat>("reachDis")!.value);
        bt.Start(true);
        Assert.Equal(1.5f, bt.GetVariable<SharedFloat>("reachDis")!.value);
        Assert.Null(bt.GetVariable<SharedTransform>("attackTarget")!.value);
    }

    [Fact]
    public void A_literal_field_value_gives_a_task_its_own_variable()
    {
        var bt = Run("""
        {"variables": {"reachDis": 2},
         "root": {"type": "Sequence", "children": [{"type": "Spot", "reach": 7, "write": 3}, {"type": "Look", "reach": {"shared": "reachDis"}}]}}
        """);
        _host.Step(1);
        // The literal 7 gives Spot a variable of its own, so its write of 3 lands there and the
        // tree's reachDis stays 2 for Look.
        Assert.Equal(3f, bt.tasks.OfType<Spot>().Single().reach.value);
        Assert.Equal(2f, bt.tasks.OfType<Look>().Single().seenReach);
    }

    [Fact]
    public void Load_steps_run_once_per_body_and_restarting_trees_start_again_each_completion()
    {
        var bt = Run($$$"""{"root": {{{T("tick")}}}}""", restart: true);
        _host.Step(4);
        Assert.Equal(1, TaskLog.Count("tick:Awake"));
        // The task completes within its step and the tree starts again in the next one, so four
        // steps give four Starts and not an endless loop inside one frame.
        Assert.Equal(4, TaskLog.Count("tick:Start"));
        bt.Start(true);
        _host.Step(1);
        // Even a start with reset does not wake the tasks again.
        Assert.Equal(1, TaskLog.Count("tick:Awake"));
    }

    [Fact]
    public void Decorators_change_results_and_repeat()
    {
        var inv = Run($$$"""{"root": {"type": "Inverter", "child": {{{T("x", "Success")}}}}}""");
        var rep = Run($$$"""{"root": {"type": "Repeater", "count": 3, "child": {{{T("r")}}}}}""");
        // FlagSet is given no flag here, so it fails on its own default variable and ends the loop
        // on that pass.
        var until = Run($$$"""{"root": {"type": "UntilFailure", "child": {"type": "Sequence", "children": [{{{T("u")}}}, {"type": "FlagSet"}]} } }""");
        var ok = Run($$$"""{"root": {"type": "Succeeder", "child": {{{T("s", "Failure")}}}}}""");
        _host.Step(5);
        Assert.Equal(TaskStatus.Failure, inv.executionStatus);
        Assert.Equal(TaskStatus.Success, rep.executionStatus);
        // Five steps leave room for one repeat per frame; the child gets a full Start for each of
        // its three runs.
        Assert.Equal(3, TaskLog.Count("r:Start"));
        Assert.Equal(TaskStatus.Failure, until.executionStatus);
        Assert.Equal(TaskStatus.Success, ok.executionStatus);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_fails_and_the_tree_goes_on()
    {
        // The counter is shared by the whole process, so it is compared with its value before the
        // test.
        int errors = Log.errorCount;
        var bt = Run($$$"""{"root": {"type": "Selector", "children": [{"type": "ScriptedTask", "label": "bad", "throwOnUpdate": true}, {{{T("fallback")}}}]}}""");
        _host.Step(1);
        Assert.True(Log.errorCount > errors);
        // The throwing task still gets its End, and the selector treats the exception as a failure
        // and tries the fallback.
        Assert.Equal(1, TaskLog.Count("bad:End"));
        Assert.Equal(TaskStatus.Success, bt.executionStatus);
    }

    [Fact]
    public void Broken_tree_files_log_and_build_what_they_can()
    {
        int errors = Log.errorCount;
        Assert.Null(BehaviourTreeAsset.FromJson("""{"nodes": []}"""));
        Assert.Null(BehaviourTreeAsset.FromJson("""{"root": """));
        Assert.Null(ContentLoader.Load<BehaviourTreeAsset>("AI/NoSuchTree"));
        var bt = Run($$$"""{"root": {"type": "Sequence", "children": [{"type": "NoSuchTask"}, {{{T("kept")}}}]}}""");
        _host.Step(1);
        // Four problems must each be logged: no root, JSON cut short, a missing asset and an
        // unknown task type. The unknown task is left out of the sequence; as a failing child it
        // would have kept the next one from running.
        Assert.True(Log.errorCount >= errors + 4);
        Assert.Equal(1, TaskLog.Count("kept:End"));
    }
}
