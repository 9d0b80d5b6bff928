using System.Numerics;

namespace Quorvel.Engine.Tweening;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// A value that changes over time: a single tween or a sequence. Tweens start playing as soon as
/// they are made and run on scaled game time (time scale 0 freezes them) unless set to unscaled.
/// A tween whose target object is destroyed is killed quietly.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal Ease ease = Ease.Unset;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal bool unscaled;
    internal bool autoKill = true;
    internal Sequence? parent;
    internal bool started;
    // Time is summed in double so that n frames of 1/n s add up to a whole second.
    internal double delayLeft;
    internal double position;      // seconds played after the delay, across loops
    internal int loopIndex;
    /// <summary>Seconds into the current loop (what a linear sequence runs to).</summary>
    internal double currentLocal;
    internal bool paused;
    internal bool registered;

    internal Action? onComplete, onUpdate, onStart, onKill, onStepComplete;

    /// <summary>The object this tween belongs to: killed with it, and found by kill-by-target.</summary>
    public object? target { get; internal set; }
    /// <summary>False once killed (or finished with auto-kill).</summary>
    public bool isActive { get; internal set; } = true;
    public bool isComplete { get; internal set; }
    public bool isPlaying => isActive && !paused && !isComplete;
    public float Duration(bool includeLoops = true) => includeLoops && loops > 0 ? duration * loops : duration;
    public float Elapsed() => (float)position;
    public int CompletedLoops() => loopIndex;

    // ---------------------------------------------------------------- factory

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Register(new Tweener<float>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => b - a, static (a, d) => a + d));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int to, float duration) =>
        Register(new Tweener<int>(getter, setter, to, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t), static (a, b) => b - a, static (a, d) => a + d));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => b - a, static (a, d) => a + d));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Register(new Tweener<Vector3>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => b - a, static (a, d) => a + d));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Register(new Tweener<Color>(getter, setter, to, duration, static (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t),
            static (a, b) => new Color(b.r - a.r, b.g - a.g, b.b - a.b, b.a - a.a), static (a, d) => a + d));

    /// <summary>A tween that changes nothing: a timer with callbacks.</summary>
    public static Tweener<float> Delay(float seconds)
    {
        float x = 0;
        return To(() => x, v => x = v, 1f, seconds);
    }

    public static Sequence Sequence() => Register(new Sequence());

    internal static T Register<T>(T t) where T : Tween
    {
        TweenSystem.current.Add(t);
        return t;
    }

    // ---------------------------------------------------------------- control

    public void Pause() => paused = true;
    public void Play() => paused = false;
    public void TogglePause() => paused = !paused;

    /// <summary>Jumps to the end: final values, completion callbacks, then (with auto-kill) killed.</summary>
    public void Complete()
    {
        if (!isActive || isComplete) return;
        if (loops < 0) { loops = loopIndex + 1; }
        delayLeft = 0;
        if (!started) Begin();
        GotoPosition(Duration(true));
        Finish();
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) { Complete(); if (!isActive) return; }
        isActive = false;
        Invoke(onKill);
    }

    /// <summary>Back to the start values and playing again from the beginning (with its delay).</summary>
    public void Restart()
    {
        if (!isActive) return;
        if (started) Rewind();
        isComplete = false;
        position = 0;
        loopIndex = 0;
        delayLeft = delay;
        paused = false;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances by <paramref name="dt"/> seconds; false once finished or killed.</summary>
    internal bool Tick(float dt)
    {
        if (!isActive) return false;
        if (target is EngineObject eo && eo.IsDestroyed) { isActive = false; return false; }
        if (paused || isComplete) return isActive;
        double step = dt;
        if (delayLeft > 0)
        {
            delayLeft -= step;
            if (delayLeft > 0) return true;
            step = -delayLeft;
            delayLeft = 0;
        }
        if (!started) Begin();
        if (!isActive) return false;
        position += step;
        float total = Duration(true);
        if (loops > 0 && position >= total)
        {
            GotoPosition(total);
            Finish();
            return isActive;
        }
        GotoPosition(position);
        Invoke(onUpdate);
        return isActive;
    }

    internal void Begin()
    {
        started = true;
        delayLeft = 0;
        Startup();
        Invoke(onStart);
    }

    internal void Finish()
    {
        isComplete = true;
        Invoke(onUpdate);
        Invoke(onComplete);
        if (autoKill && parent is null && isActive) { isActive = false; Invoke(onKill); }
    }

    /// <summary>Places the tween at a time after its delay (loops included).</summary>
    internal void GotoPosition(double pos)
    {
        position = pos;
        if (duration <= 0f)
        {
            if (loopIndex < Math.Max(1, loops) - 1) loopIndex = Math.Max(1, loops) - 1;
            currentLocal = 0;
            ApplyAt(1f, Math.Max(0, loops - 1));
            return;
        }
        int idx = (int)Math.Floor(pos / duration);
        double local = pos - idx * (double)duration;
        if (loops > 0 && idx >= loops) { idx = loops - 1; local = duration; }
        currentLocal = local;
        while (loopIndex < idx)
        {
            // Finish the loop that ended, then start the next.
            currentLocal = duration;
            ApplyAt(1f, loopIndex);
            Invoke(onStepComplete);
            loopIndex++;
            NextLoop();
        }
        currentLocal = local;
        ApplyAt((float)(local / duration), loopIndex);
    }

    private void ApplyAt(float t, int loop)
    {
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = backwards ? Easing.Evaluate(ease, 1f - t) : Easing.Evaluate(ease, t);
        Apply(e, t >= 1f && !backwards, t >= 1f && backwards);
    }

    /// <summary>Reads the start values (once, when the tween begins after its delay).</summary>
    internal abstract void Startup();
    /// <summary>Writes the value at eased position <paramref name="e"/>; exact end/start values when told.</summary>
    internal abstract void Apply(float e, bool atEnd, bool atStart);
    internal virtual void NextLoop() { }
    /// <summary>Writes the start values back.</summary>
    internal virtual void Rewind() { loopIndex = 0; Apply(0f, false, true); }

    internal static void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillAll(object target, bool complete = false) => TweenSystem.current.KillTarget(target, complete);

    /// <summary>Completes every tween whose target is <paramref name="target"/>.</summary>
    public static int CompleteAll(object target) => TweenSystem.current.CompleteTarget(target);

    public static bool IsTweening(object target) => TweenSystem.current.HasTarget(target);
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _diff;
    private readonly Func<T, T, T> _add;
    private T _start = default!;
    private T _end;
    private readonly T _to;
    private bool _relative;
    private bool _from;
    private T _fromValue = default!;
    private bool _hasFromValue;

    internal Tweener(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, Func<T, T, T> diff, Func<T, T, T> add)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
        _end = to;
        _lerp = lerp;
        _diff = diff;
        _add = add;
        this.duration = MathF.Max(0f, duration);
    }

    public T startValue => _start;
    public T endValue => _end;

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Starts from <paramref name="from"/> instead of the current value (then goes to the end value).</summary>
    public Tweener<T> From(T from) { _fromValue = from; _hasFromValue = true; _from = false; return this; }

    /// <summary>Plays from the end value back to the current value.</summary>
    public Tweener<T> From() { _from = true; _hasFromValue = false; return this; }

    public Tweener<T> ChangeStartValue(T start) => From(start);

    internal override void Startup()
    {
        T current;
        try { current = _getter(); }
        catch (Exception e) { Log.Exception(e, "tween getter"); isActive = false; return; }
        if (_hasFromValue)
        {
            _start = _fromValue;
            _end = _relative ? _add(_start, _to) : _to;
            Set(_start);
        }
        else if (_from)
        {
            _end = current;
            _start = _relative ? _add(current, _to) : _to;
            Set(_start);
        }
        else
        {
            _start = current;
            _end = _relative ? _add(current, _to) : _to;
        }
    }

    internal override void Apply(float e, bool atEnd, bool atStart)
    {
        if (atEnd) Set(_end);
        else if (atStart) Set(_start);
        else Set(_lerp(_start, _end, e));
    }

    internal override void NextLoop()
    {
        if (loopType != LoopType.Incremental) return;
        var d = _diff(_start, _end);
        _start = _end;
        _end = _add(_end, d);
    }

    private void Set(T v)
    {
        try { _setter(v); }
        catch (Exception e) { Log.Exception(e, "tween setter"); isActive = false; }
    }
}

/// <summary>A shake of a vector value around its start that ends where it began.</summary>
public sealed class PunchTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        this.duration = MathF.Max(0f, duration);
        ease = Ease.OutQuad;
    }

    internal override void Startup() => _start = _getter();

    internal override void Apply(float e, bool atEnd, bool atStart)
    {
        if (atEnd || atStart || e <= 0f || e >= 1f) { _setter(_start); return; }
        _setter(_start + _punch * Shape(e));
    }

    /// <summary>A decaying wave: out to the full punch, back past the start by the elasticity, and so on.</summary>
    private float Shape(float t)
    {
        // Half-waves: the first goes out, the next comes back; n vibrations give n+1 half-waves.
        float halfWaves = _vibrato + 1f;
        float wave = PortableMath.Sin(t * MathF.PI * halfWaves);
        float v = wave * (1f - t) / MathF.Max(0.5f, 1f - 0.5f / halfWaves);
        if (v < 0) v *= _elasticity;
        return v;
    }
}
