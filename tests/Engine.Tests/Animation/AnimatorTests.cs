/*
 * Drives an Animator through a fighter's states in host steps and checks the state it reports, its
 * progress through that state and the turn of the body parts. A typical test builds fighters with
 * FighterRig, sets parameters or triggers, steps the host so the animator can act on them, and
 * only then reads the result. Setting a parameter alone changes no state, so the step between
 * asking and asserting is essential. Deactivating the root is the exception, as it resets the
 * graph without a step.
 */
using System.Numerics;
using Quorvel.Engine.Animation;

namespace Quorvel.Engine.Tests.Animation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that
/// because Log and ContentLoader are static, and several tests compare Log counts before and after.
/// </summary>
[Collection("engine")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case inherits objects or
    /// elapsed steps from another through this field.
    /// </summary>
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Move_above_the_threshold_runs_and_back_to_zero_idles()
    {
        var (_, a) = FighterRig.Make();
        _host.Step(2);
        Assert.Equal("Idle", a.currentStateName);

        // Small but not zero: five steps at 0.05 must leave Idle alone, while 3.5 has to start the
        // run within a single step.
        a.SetFloat("Move", 0.05f);
        _host.Step(5);
        Assert.Equal("Idle", a.currentStateName);

        a.SetFloat("Move", 3.5f);
        _host.Step(1);
        Assert.Equal("Run", a.currentStateName);

        a.SetFloat("Move", 0f);
        _host.Step(1);
        Assert.Equal("Idle", a.currentStateName);
    }

    [Theory]
    [InlineData("shoot", "Throw")]
    [InlineData("hurt", "Hurt")]
    [InlineData("isDead", "Dead")]
    [InlineData("victory", "Victory")]
    [InlineData("defeat", "Defeat")]
    [InlineData("hello", "Hello")]
    public void Each_trigger_reaches_its_state_from_idle_and_from_running(string trigger, string state)
    {
        // The same trigger is tried from two starting states at once. Three steps let B reach Run
        // first, and the assert on B proves that the second start really differs from the first.
        var (_, idle) = FighterRig.Make("A");
        var (_, running) = FighterRig.Make("B");
        running.SetFloat("Move", 2f);
        _host.Step(3);
        Assert.Equal("Run", running.currentStateName);

        idle.SetTrigger(trigger);
        running.SetTrigger(trigger);
        _host.Step(1);
        Assert.Equal(state, idle.currentStateName);
        Assert.Equal(state, running.currentStateName);
    }

    [Fact]
    public void A_trigger_is_used_by_one_transition_only()
    {
        var (_, a) = FighterRig.Make();
        _host.Step(1);
        a.SetTrigger("shoot");
        // The trigger stays set until a step takes a transition with it, and that transition uses
        // it up. Both sides are checked, so a trigger that was never stored cannot pass for one
        // that was consumed.
        Assert.True(a.IsTriggerSet("shoot"));
        _host.Step(1);
        Assert.Equal("Throw", a.currentStateName);
        Assert.False(a.IsTriggerSet("shoot"));

        // The throw ends by itself and the fighter does not throw again.
        int throwFrames = 0;
        // The step that entered Throw came before this loop, so throwFrames counts only the steps
        // after it. A trigger that stayed set would start the throw again and push the count past
        // 30.
        for (int i = 0; i < 120; i++)
        {
            _host.Step(1);
            if (a.currentStateName == "Throw") throwFrames++;
        }
        Assert.Equal("Idle", a.currentStateName);
        Assert.InRange(throwFrames, 15, 30);
    }

    [Fact]
    public void A_second_shot_during_a_throw_restarts_it()
    {
        var (_, a) = FighterRig.Make();
        a.SetTrigger("shoot");
        _host.Step(10);
        // The state name is Throw before and after the second shot, so only the progress can show
        // a restart: after ten steps it has grown, and one step after a restart it must be lower
        // again.
        float before = a.GetCurrentAnimatorStateInfo().normalizedTime;
        a.SetTrigger("shoot");
        _host.Step(1);
        Assert.Equal("Throw", a.currentStateName);
        Assert.True(a.GetCurrentAnimatorStateInfo().normalizedTime < before);
    }

    [Fact]
    public void The_dead_fall_down_and_stay_down_whatever_fires_next()
    {
        var (root, a) = FighterRig.Make();
        var body = root.transform.Find("Body")!;
        a.SetTrigger("isDead");
        _host.Step(1);
        // The fall starts from the standing pose: no jump in the first frame.
        Assert.InRange(FighterRig.TurnOf(body), 0f, 30f);
        _host.Step(60);
        // All the other triggers and a running speed are set together, so one leftover transition
        // out of Dead would show up within the next 180 steps.
        foreach (var t in new[] { "hurt", "shoot", "victory", "defeat", "hello" }) a.SetTrigger(t);
        a.SetFloat("Move", 3f);
        _host.Step(180);

        Assert.Equal("Dead", a.currentStateName);
        // TurnOf gives an angle without a direction, so a fall forwards would pass this line too.
        // The check on up.Z settles the direction: 80 degrees straight back gives Z = -sin 80,
        // about -0.98, which is well under -0.9.
        Assert.InRange(FighterRig.TurnOf(body), 80f, 100f);
        // Toppled backwards: the body's up axis now points to the fighter's back.
        var up = Vector3.Transform(Vector3.UnitY, body.localRotation);
        Assert.True(up.Z < -0.9f, $"body up is {up}");
        // The body stands at 0.9, so turning it on the spot is not enough; it also has to sink
        // towards the ground.
        Assert.InRange(body.localPosition.Y, 0f, 0.4f);
    }

    [Fact]
    public void A_switched_off_animator_holds_its_pose_and_time()
    {
        var (root, a) = FighterRig.Make();
        var leg = root.transform.Find("LegL")!;
        a.SetFloat("Move", 2f);
        _host.Step(20);
        a.enabled = false;
        // Quaternion is a struct, so this is a copy that later changes to the leg cannot touch.
        // The comparisons below are exact, without tolerance, because a disabled animator must not
        // write to the part at all.
        var pose = leg.localRotation;
        float t = a.GetCurrentAnimatorStateInfo().normalizedTime;

        a.SetTrigger("hurt");
        _host.Step(30);
        Assert.Equal(pose, leg.localRotation);
        Assert.Equal(t, a.GetCurrentAnimatorStateInfo().normalizedTime);
        Assert.Equal("Run", a.currentStateName);

        // What was asked while frozen happens once it runs again.
        a.enabled = true;
        _host.Step(1);
        Assert.Equal("Hurt", a.currentStateName);
    }

    [Fact]
    public void Run_speed_follows_the_run_multiplier()
    {
        var (_, slow) = FighterRig.Make("Slow");
        var (_, fast) = FighterRig.Make("Fast");
        slow.SetFloat("Move", 2f);
        fast.SetFloat("Move", 2f);
        fast.SetFloat("runMultiplier", 2f);
        // Both fighters enter Run in this same step and so spend equal time in it. That makes the
        // ratio of their normalizedTime the ratio of their speeds: s = 0.2 would ask for f = 0.4,
        // to two decimals.
        _host.Step(1);
        _host.Step(12);
        float s = slow.GetCurrentAnimatorStateInfo().normalizedTime;
        float f = fast.GetCurrentAnimatorStateInfo().normalizedTime;
        Assert.Equal(2f * s, f, 2);
    }

    [Fact]
    public void Running_moves_the_legs_in_opposition_and_idle_brings_them_back()
    {
        var (root, a) = FighterRig.Make();
        var l = root.transform.Find("LegL")!;
        var r = root.transform.Find("LegR")!;
        a.SetFloat("Move", 2f);
        _host.Step(40);
        // A leg hangs along -Y, so the Z of that turned direction tells how far the foot swings
        // forwards or backwards; it is 0 at rest.
        float lx = Vector3.Transform(-Vector3.UnitY, l.localRotation).Z;
        float rx = Vector3.Transform(-Vector3.UnitY, r.localRotation).Z;
        // At least one leg must be visibly away from rest, since two still legs would give a
        // product of 0 and pass the opposition check below.
        Assert.True(MathF.Abs(lx) > 0.05f || MathF.Abs(rx) > 0.05f);
        Assert.True(lx * rx <= 0f, "one leg forward, the other back");

        a.SetFloat("Move", 0f);
        _host.Step(60);
        Assert.InRange(FighterRig.TurnOf(l), 0f, 1f);
    }

    [Fact]
    public void Deactivating_the_object_resets_the_graph_and_the_parts()
    {
        var (root, a) = FighterRig.Make();
        a.SetTrigger("isDead");
        _host.Step(60);
        Assert.Equal("Dead", a.currentStateName);

        // No step runs between switching off and on and the asserts, so the reset must be complete
        // by the time SetActive returns. The height 0.9 is the one FighterRig gives the body.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal("Idle", a.currentStateName);
        Assert.InRange(FighterRig.TurnOf(root.transform.Find("Body")!), 0f, 1f);
        Assert.Equal(0.9f, root.transform.Find("Body")!.localPosition.Y, 3);
    }

    [Fact]
    public void Rebind_brings_a_dead_fighter_back_to_idle()
    {
        var (_, a) = FighterRig.Make();
        a.SetTrigger("isDead");
        _host.Step(60);
        // Triggers and Move cannot lead out of Dead, as the test of the dead shows, so reaching
        // Idle here is the work of Rebind. The step after it also proves that no old isDead
        // trigger is still waiting.
        a.Rebind();
        _host.Step(1);
        Assert.Equal("Idle", a.currentStateName);
    }

    [Fact]
    public void Unknown_parameter_names_are_logged_once_and_change_nothing()
    {
        var (_, a) = FighterRig.Make();
        var lines = new List<string>();
        void Grab(LogLevel l, string m) { if (l == LogLevel.Warning) lines.Add(m); }
        Log.lineLogged += Grab;
        try
        {
            // Five identical mistakes must give one warning, which keeps a call made in every
            // frame from flooding the log. Assert.Single fails on zero matches as well as on two.
            for (int i = 0; i < 5; i++) a.SetTrigger("jump");
            // The name exists but its kind is wrong. That is reported like an unknown name, and it
            // must not fire the trigger, so the state stays Idle.
            a.SetFloat("shoot", 1f); // a trigger used as a float
            _host.Step(2);
        }
        finally { Log.lineLogged -= Grab; }
        Assert.Single(lines, l => l.Contains("'jump'"));
        Assert.Single(lines, l => l.Contains("'shoot'"));
        Assert.Equal("Idle", a.currentStateName);
    }

    [Fact]
    public void A_missing_controller_logs_and_the_animator_does_nothing()
    {
        // The count is static and carries over from earlier tests, so only its growth means
        // anything.
        int errors = Log.errorCount;
        var ctl = ContentLoader.Load<AnimatorController>("Animation/NoSuchController");
        Assert.Null(ctl);
        Assert.True(Log.errorCount > errors);

        var (root, a) = FighterRig.Make(withController: false);
        a.SetTrigger("shoot");
        _host.Step(3);
        // Without a controller the state name is an empty string, not null, and the trigger and
        // steps must pass without an exception or a moved part.
        Assert.Equal("", a.currentStateName);
        Assert.Equal(0.9f, root.transform.Find("Body")!.localPosition.Y, 4);
    }

    [Fact]
    public void Broken_transitions_are_dropped_with_a_log_line_and_the_rest_works()
    {
        // The first three transitions are each broken in one way: a target state that does not
        // exist, a parameter that is not declared, and a float named where the trigger form is
        // used. Only the fourth is valid.
        const string json = """
        {
          "parameters": {"go": "trigger", "speed": "float"},
          "states": {"A": {}, "B": {}},
          "transitions": [
            {"from": "A", "to": "Nowhere", "when": "go"},
            {"from": "A", "to": "B", "when": "jump"},
            {"from": "A", "to": "B", "when": "speed"},
            {"from": "A", "to": "B", "when": "go"}
          ]
        }
        """;
        int errors = Log.errorCount;
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var ctl = AnimationContent.Read(doc.RootElement, new ContentContext("test"), "Broken")!;
        // Each broken entry costs exactly one error, so 3 errors and 1 remaining transition
        // account for all four.
        Assert.Equal(3, Log.errorCount - errors);
        Assert.Single(ctl.transitions);

        var go = new GameObject("X");
        var a = go.AddComponent<Animator>();
        a.controller = ctl;
        // The first, dropped transition also listens to "go". Arriving in B shows that it neither
        // blocks the valid one nor uses up the trigger.
        a.SetTrigger("go");
        _host.Step(1);
        Assert.Equal("B", a.currentStateName);
    }
}
