namespace Quorvel.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> after what is there, <see cref="Join"/>
/// alongside the last appended, <see cref="Insert"/> at a time. Entries starting at the same time
/// run in the order they were added; a tween that ends where a callback stands finishes first.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public float at;
        public Tween? tween;
        public Action? callback;
        public bool done;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;

    internal Sequence() { ease = Ease.Linear; }

    private float Length(Tween t) => t.delay + t.Duration(true);

    private Sequence Add(float at, Tween t)
    {
        if (t.parent is not null || ReferenceEquals(t, this)) { Log.Error("a tween can be in one sequence only"); return this; }
        if (started) { Log.Error("a sequence cannot change once it has started"); return this; }
        TweenSystem.current.Detach(t);
        t.parent = this;
        if (t.loops < 0) t.loops = 1;
        t.delayLeft = 0;
        var e = new Entry { at = at, tween = t };
        // Stable by start time: later entries at the same time go after earlier ones.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].at > at) i--;
        _entries.Insert(i, e);
        duration = MathF.Max(duration, at + Length(t));
        return this;
    }

    public Sequence Append(Tween t)
    {
        _lastStart = duration;
        return Add(duration, t);
    }

    public Sequence Join(Tween t) => Add(_lastStart, t);

    public Sequence Insert(float atPosition, Tween t)
    {
        _lastStart = atPosition;
        return Add(MathF.Max(0f, atPosition), t);
    }

    public Sequence AppendPause(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (started) { Log.Error("a sequence cannot change once it has started"); return this; }
        var e = new Entry { at = MathF.Max(0f, atPosition), callback = callback };
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].at > e.at) i--;
        _entries.Insert(i, e);
        duration = MathF.Max(duration, e.at);
        return this;
    }

    internal override void Startup() { }

    internal override void Apply(float e, bool atEnd, bool atStart)
    {
        // A sequence is linear in time unless an ease is set on purpose.
        RunTo(atEnd ? duration : atStart ? 0.0 : ease == Ease.Linear ? currentLocal : e * (double)duration);
    }

    internal void RunTo(double local)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (!isActive) return;
            var en = _entries[i];
            if (en.done || local < en.at) continue;
            if (en.callback is not null)
            {
                en.done = true;
                Invoke(en.callback);
                continue;
            }
            var t = en.tween!;
            if (!t.isActive) { en.done = true; continue; }
            double inner = (double)local - en.at - t.delay;
            if (inner < 0) continue;
            if (!t.started) t.Begin();
            if (!t.isActive) { en.done = true; continue; }
            float len = t.Duration(true);
            if (inner >= len)
            {
                t.GotoPosition(len);
                en.done = true;
                t.Finish();
            }
            else
            {
                t.GotoPosition(inner);
                Invoke(t.onUpdate);
            }
        }
    }

    internal override void NextLoop()
    {
        // Back to the start values, last entry first, then play again.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var en = _entries[i];
            en.done = false;
            if (en.tween is { started: true } t)
            {
                t.isComplete = false;
                t.Rewind();
                t.position = 0;
            }
        }
    }

    internal override void Rewind()
    {
        NextLoop();
        loopIndex = 0;
    }
}
