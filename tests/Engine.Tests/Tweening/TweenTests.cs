/*
 * Checks the tween system by stepping a headless host frame by frame and reading the tweened
 * variables between steps. Seconds turns a time into whole frames at 60 per second, rounding so
 * that float error cannot drop a frame. xUnit makes a new instance of the class for a test, so a
 * test has its own TestHost, and Dispose tears it down and resets the engine. Values read midway
 * are compared with a tolerance, while end values are mostly compared exactly, since a finished
 * tween must land on its target.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Tweening;

[Collection("engine")]
public sealed class TweenTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    // 60 frames of 1/60 s make one second of game time.
    private void Seconds(float s) => _host.Step((int)MathF.Round(s * 60f));

    [Fact]
    public void Value_reaches_its_end_on_time_after_its_delay()
    {
        float x = 2f;
        bool done = false;
        // Timeline: waiting until 0.5 s, then 2 to 10 in one second, so it ends at 1.5 s or frame
        // 90.
        var t = Tween.To(() => x, v => x = v, 10f, 1f).WithEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done = true);
        Seconds(0.5f);
        Assert.Equal(2f, x, 4);
        Seconds(0.5f);
        // One second in, half of the tween has run: 2 + 8 * 0.5 = 6.
        Assert.Equal(6f, x, 3);
        Assert.True(t.isPlaying);
        // Frame 89, one short of the end. The single step after it must finish the tween, which
        // pins the end to the exact frame.
        _host.Step(29);
        Assert.False(done);
        _host.Step();
        Assert.Equal(10f, x);
        Assert.True(done);
        Assert.False(t.isActive);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InElastic)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.Unset)]
    public void Every_ease_starts_at_the_start_and_ends_exactly_at_the_end(Ease ease)
    {
        // Compared without tolerance: a curve ending at 0.9999 would leave a tweened value short
        // of its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        var v = new Vector3(1, 2, 3);
        Tween.To(() => v, x => v = x, new Vector3(-7.3f, 0.1f, 9.9f), 0.5f).WithEase(ease);
        // 36 frames for a tween of 30, so the value must also stay on its target after the end and
        // not run past it.
        Seconds(0.6f);
        Assert.Equal(new Vector3(-7.3f, 0.1f, 9.9f), v);
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Unset, 0.75f)]        // the default is out-quad
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Eases_have_their_shape_at_half_time(Ease ease, float expected)
    {
        // The quads and cubics follow by hand: 0.5² = 0.25, 1 - 0.5² = 0.75 and 0.5³ = 0.125. At
        // half time the bounce curve is on its second arc, just above that arc's low point of
        // 0.75.
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Back_and_elastic_overshoot_on_the_way()
    {
        // In-back dips below the start before it sets off, and the two out curves pass the end
        // before they settle. Code fed by these eases must therefore stand values outside 0 to 1.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void Sequence_runs_appends_in_order_joins_together_and_callbacks_between()
    {
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        // Timeline: a runs 0 to 1 s and b, joined to it, 0 to 0.5 s; the callback sits at 1 s, the
        // pause fills 1 to 1.5 s and c runs 1.5 to 2.5 s. A join starts with the step appended
        // before it and does not lengthen the sequence unless it outlasts that step.
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 1f).WithEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(Tween.To(() => b, v => b = v, 1f, 0.5f).WithEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("cb"))
            .AppendPause(0.5f)
            .Append(Tween.To(() => c, v => c = v, 1f, 1f).WithEase(Ease.Linear).OnStart(() => log.Add("c starts")))
            .OnComplete(() => log.Add("seq"));
        Assert.Equal(2.5f, seq.Duration());
        Seconds(0.5f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1f, b);
        Assert.Equal(new[] { "b" }, log);
        Seconds(0.5f);
        // Both a's end and the callback fall on 1 s. The tween has to complete first, so that a
        // callback finds the step before it finished.
        Assert.Equal(new[] { "b", "a", "cb" }, log);
        Seconds(0.5f);
        // This frame lies on the border between the pause and c, so only the value is checked
        // here; the start of c is checked in the final log.
        Assert.Equal(0f, c, 4);
        Seconds(1f);
        Assert.Equal(1f, c);
        Assert.Equal(new[] { "b", "a", "cb", "c starts", "seq" }, log);
    }

    [Fact]
    public void From_value_starts_there_and_from_plays_back_to_the_current_value()
    {
        float a = 5f, b = 5f;
        // From(1) replaces the start, so a runs 1 to 0 and its current 5 plays no part. From()
        // without a value swaps the ends: b jumps to 2 and runs back to 5, which makes 3.5 at half
        // time.
        Tween.To(() => a, v => a = v, 0f, 1f).From(1f).WithEase(Ease.Linear);
        Tween.To(() => b, v => b = v, 2f, 1f).From().WithEase(Ease.Linear);
        Seconds(0.5f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(3.5f, b, 3);
        Seconds(0.6f);
        Assert.Equal(0f, a);
        Assert.Equal(5f, b);
    }

    [Fact]
    public void Insert_places_a_tween_at_a_time()
    {
        float x = 0;
        // The tween runs from 1 to 1.5 s, inside the pause. At 1.25 s it is halfway, so x is 2;
        // had it been appended after the pause, x would still be 0.
        Tween.Sequence().AppendPause(2f).Insert(1f, Tween.To(() => x, v => x = v, 4f, 0.5f).WithEase(Ease.Linear));
        Seconds(1.25f);
        Assert.Equal(2f, x, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        float scaled = 0, real = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).WithEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 1f).WithEase(Ease.Linear).SetUpdate(true);
        Seconds(0.5f);
        Time.timeScale = 0f;
        // Frames go on while the time scale is 0. Only the tween with SetUpdate(true) gains these
        // 0.25 s, going from 0.5 to 0.75.
        Seconds(0.25f);
        Assert.Equal(0.5f, scaled, 3);
        Assert.Equal(0.75f, real, 3);
        Time.timeScale = 1f;
        // The frozen tween goes on from 0.5 and does not catch up on the time it missed.
        Seconds(0.25f);
        Assert.Equal(0.75f, scaled, 3);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end()
    {
        float x = 0, y = 0, z = 0;
        int completes = 0;
        var t1 = Tween.To(() => x, v => x = v, 1f, 1f).WithEase(Ease.Linear).OnComplete(() => completes++);
        var t2 = Tween.To(() => y, v => y = v, 1f, 1f).OnComplete(() => completes++);
        var t3 = Tween.To(() => z, v => z = v, 1f, 1f).OnComplete(() => completes++);
        Seconds(0.5f);
        // A plain Kill leaves x where it is and skips OnComplete. Complete and Kill(complete:
        // true) both jump to the end and run it, hence the count of 2.
        t1.Kill();
        t2.Complete();
        t3.Kill(complete: true);
        // More than the time the tweens had left, so one that was still alive would move x or
        // raise the count again.
        Seconds(1f);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(1f, y);
        Assert.Equal(1f, z);
        Assert.Equal(2, completes);
        Assert.False(t1.isActive || t2.isActive || t3.isActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_every_remaining_step_in_order()
    {
        var log = new List<string>();
        float a = 0;
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 3f, 1f))
            .AppendCallback(() => log.Add("swap"))
            .Append(Tween.To(() => a, v => a = v, 5f, 1f).OnComplete(() => log.Add("second")));
        // One frame, so that the sequence is completed while its first step is under way.
        _host.Step();
        seq.Complete();
        // Both tweens write a. Ending on 5 and not 3 shows that the later step was applied last.
        Assert.Equal(5f, a);
        Assert.Equal(new[] { "swap", "second" }, log);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_die_with_it_and_can_be_killed_by_target()
    {
        var go = UIObject.Create("img");
        var img = go.AddComponent<Image>();
        var t = img.FadeTo(0f, 1f);
        var move = go.transform.LocalMoveXTo(100f, 1f);
        Seconds(0.25f);
        // The count is 1 because the fade belongs to the Image and not to the transform, though
        // both sit on the same object. The fade is left for the destroy below to end.
        Assert.Equal(1, go.transform.KillTweens());
        Assert.False(move.isActive);
        EngineObject.Destroy(go);
        Seconds(0.25f);
        // Only 0.5 s of the fade's one second has passed, so it was the destroyed target that
        // ended it.
        Assert.False(t.isActive);
        Assert.Equal(0, TweenSystem.current.activeCount);
    }

    [Fact]
    public void Loops_restart_yoyo_and_punch_returns_home()
    {
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 1f, 0.5f).WithEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        Seconds(0.75f);
        Assert.Equal(0.5f, x, 3);   // on the way back
        Seconds(0.75f);
        Assert.Equal(1f, x);        // three half-second legs end at the far side
        Assert.False(t.isActive);

        var go = new GameObject("chest");
        go.transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 1, 1f);
        var peak = 1f;
        // 12 frames are the punch's full 0.2 s. The peak is gathered frame by frame because the
        // scale is home again at the end, exactly at one.
        for (int i = 0; i < 12; i++) { _host.Step(); peak = MathF.Max(peak, go.transform.localScale.X); }
        Assert.InRange(peak, 1.05f, 1.12f);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void Slider_and_group_shortcuts_drive_their_values()
    {
        var go = UIObject.Create("slider");
        var s = go.AddComponent<Slider>();
        var g = go.AddComponent<CanvasGroup>();
        // The slider starts at 0 and the group at alpha 1. After 0.25 s the one-second tween is a
        // quarter through and the half-second one is halfway.
        s.ValueTo(1f, 1f).WithEase(Ease.Linear);
        g.FadeTo(0f, 0.5f).WithEase(Ease.Linear);
        Seconds(0.25f);
        Assert.Equal(0.25f, s.value, 3);
        Assert.Equal(0.5f, g.alpha, 3);
        Seconds(1f);
        Assert.Equal(1f, s.value);
        Assert.Equal(0f, g.alpha);
    }
}
