/*
 * Steps registered tweens once per frame and lets callers kill, complete or look up top-level
 * tweens by target. Tweens enter through Add, are advanced by Update, and leave when Tick returns
 * false or a sequence takes them over. One list is walked during the update, while the other holds
 * tweens added during that walk. Slots emptied mid-walk become null, so indices stay valid until
 * Compact closes the gaps and merges the waiting tweens.
 */
namespace Quorvel.Engine.Tweening;

/// <summary>Ticks every running tween once per frame, after the behaviours' Update.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _active = new(256);
    private readonly List<Tween> _added = new(64);
    private bool _ticking;

    public static TweenSystem current => Engine.world.GetOrAddSystem<TweenSystem>();

    /// <summary>Top-level tweens still running (sequence members are counted by their sequence).</summary>
    public int activeCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.isActive && t.parent is null) n++;
            foreach (var t in _added) if (t.isActive && t.parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        if (t.registered) return;
        t.registered = true;
        // A tween added from inside a Tick waits in _added, so its first step comes with the next
        // Update and the list being walked does not grow.
        if (_ticking) _added.Add(t); else _active.Add(t);
    }

    /// <summary>A tween moved into a sequence is driven by it from now on.</summary>
    internal void Detach(Tween t)
    {
        t.registered = false;
        _added.Remove(t);
        int i = _active.IndexOf(t);
        // The slot is nulled, not removed, so a call made during Update's walk does not shift
        // later tweens down and make the loop skip one.
        if (i >= 0) _active[i] = null!;
    }

    public override void Update()
    {
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t is null || t.parent is not null) continue;
                // Clearing registered lets a later Add accept the same tween again.
                if (!t.Tick(t.unscaled ? unscaled : scaled)) { t.registered = false; _active[i] = null!; }
            }
        }
        finally { _ticking = false; }
        Compact();
    }

    private void Compact()
    {
        // Survivors slide down in order: [A, null, B] becomes [A, B, B] with w = 2, then the tail
        // is cut.
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t is null || !t.isActive || t.parent is not null) continue;
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
    }

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in Snapshot())
            if (t.isActive && t.parent is null && Equals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    internal int CompleteTarget(object target)
    {
        int n = 0;
        foreach (var t in Snapshot())
            if (t.isActive && t.parent is null && Equals(t.target, target)) { t.Complete(); n++; }
        return n;
    }

    internal bool HasTarget(object target)
    {
        foreach (var t in _active) if (t is not null && t.isActive && t.parent is null && Equals(t.target, target)) return true;
        foreach (var t in _added) if (t.isActive && t.parent is null && Equals(t.target, target)) return true;
        return false;
    }

    /// <summary>
    /// Copies both lists so that a Kill or Complete which leads to Add or Detach cannot invalidate
    /// the caller's foreach.
    /// </summary>
    private Tween[] Snapshot()
    {
        var list = new List<Tween>(_active.Count + _added.Count);
        foreach (var t in _active) if (t is not null) list.Add(t);
        list.AddRange(_added);
        return list.ToArray();
    }

    /// <summary>Kills every tween (scene tear-down in tests).</summary>
    public void KillAll()
    {
        foreach (var t in Snapshot()) t.Kill();
        _active.Clear();
        _added.Clear();
    }

    public override void OnShutdown()
    {
        _active.Clear();
        _added.Clear();
    }
}
