/*
 * Advances IEnumerator sequences by hand, one MoveNext at a time. Start puts a Coroutine in the
 * active list and runs Step at once; Step turns the yielded value into wait state on the handle
 * (waitingOn, waitFrame, resumeAt). Tick then asks Ready about each handle and steps those whose
 * wait is over, while end-of-frame waits sit in a second list that only TickEndOfFrame resumes.
 * Ending a sequence only marks its handle through Finish, and the entry stays listed until Tick
 * compacts, so sequences can be stopped while a pass is running.
 */
using System.Collections;

namespace Quorvel.Engine;

/// <summary>
/// Runs IEnumerator sequences. A sequence runs at once up to its first wait; afterwards it is resumed
/// once per frame after Update. Owner-bound sequences stop when their object goes inactive or is destroyed.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _active = new(256);
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly Stack<Coroutine> _free = new();
    /// <summary>
    /// Acts as the clock for WaitForFixedUpdate, whose waitFrame holds this count instead of a
    /// frame number.
    /// </summary>
    private int _fixedStepsSeen;

    /// <summary>
    /// Includes finished sequences until the next Tick compacts the list.
    /// </summary>
    public int count => _active.Count;

    /// <summary>Starts a sequence not bound to any object (it survives scene loads).</summary>
    public Coroutine StartGlobal(IEnumerator routine) => Start(routine, null);

    internal Coroutine Start(IEnumerator routine, Behaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine { routine = routine, owner = owner, ownerBound = owner is not null };
        if (owner is not null && !owner.gameObject.activeInHierarchy)
        {
            Log.Warn($"coroutine not started: '{owner.name}' is inactive");
            // The handle comes back already done, so a coroutine that yields on it is not held up.
            c.isDone = true;
            return c;
        }
        c.running = true;
        // Added before the first step, so a parent is listed ahead of a nested sequence it starts.
        // If the child ends during a Tick, the parent was already checked in that pass and resumes
        // in the next one.
        _active.Add(c);
        Step(c);
        return c;
    }

    public void Stop(Coroutine? c)
    {
        if (c is null || c.isDone) return;
        Finish(c);
    }

    internal void StopAllOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            // Finish leaves the list untouched, so the index loop stays valid and may run inside a
            // Tick.
            if (c.ownerBound && ReferenceEquals(c.owner, owner) && !c.isDone) Finish(c);
        }
    }

    internal void StopAllOwnedBy(GameObject go)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.ownerBound && c.owner is not null && !c.isDone && ReferenceEquals(c.owner.owner, go)) Finish(c);
        }
    }

    internal void StopAll()
    {
        // Handles are marked before the list is cleared, because code elsewhere may still hold
        // them and poll isDone.
        foreach (var c in _active) if (!c.isDone) { c.isDone = true; c.running = false; c.routine = null; }
        _active.Clear();
        _endOfFrame.Clear();
    }

    private static void Finish(Coroutine c)
    {
        c.isDone = true;
        c.running = false;
        c.routine = null;
        c.waitingOn = null;
    }

    internal void NoteFixedStep() => _fixedStepsSeen++;

    /// <summary>Resumes every sequence whose wait is over; sequences started during the pass wait for the next.</summary>
    internal void Tick()
    {
        int n = _active.Count;
        // The count taken beforehand leaves out sequences added by a step; the second bound covers
        // a step that calls StopAll and empties the list.
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.isDone || !Ready(c)) continue;
            Step(c);
        }
        // Compact finished entries without allocating.
        int w = 0;
        // Live entries slide down in order: A, finished B, C becomes A, C with w = 2, and the one
        // leftover tail slot is removed.
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (!c.isDone) _active[w++] = c;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    internal void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // The batch is copied and the list cleared first, because a step may yield
        // WaitForEndOfFrame again; that new wait belongs to the next call.
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var c in batch)
        {
            if (c.isDone) continue;
            c.waitingOn = null;
            Step(c);
        }
    }

    private bool Ready(Coroutine c)
    {
        switch (c.waitingOn)
        {
            case null:
                // A null yielded in frame 10 is ready from frame 11, so a start during Update is
                // not resumed by the same frame's Tick.
                return Time.frameCount > c.waitFrame;
            case WaitForSeconds:
                return Time.timeAsDouble >= c.resumeAt;
            case WaitForRealSeconds:
                return Time.state.unscaledTime >= c.resumeAt;
            case WaitUntil wu:
                return SafePredicate(c, wu.predicate, true);
            case WaitWhile ww:
                return !SafePredicate(c, ww.predicate, false);
            case WaitForFixedUpdate:
                return _fixedStepsSeen > c.waitFrame;
            case WaitForEndOfFrame:
                return false;
            case IAsyncWait aw:
                return aw.isDone;
            case Task t:
                // A task that failed or was cancelled also counts as completed, and its exception
                // is not rethrown here.
                return t.IsCompleted;
            default:
                return Time.frameCount > c.waitFrame;
        }
    }

    /// <summary>
    /// On an exception the sequence is finished and onError is chosen so that Ready returns true
    /// for both wait kinds; Step then finds no routine and returns.
    /// </summary>
    private bool SafePredicate(Coroutine c, Func<bool> p, bool onError)
    {
        try { return p(); }
        catch (Exception e)
        {
            Log.Exception(e, "coroutine wait condition failed");
            Finish(c);
            return onError;
        }
    }

    private void Step(Coroutine c)
    {
        var routine = c.routine;
        if (routine is null) { Finish(c); return; }
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, "coroutine failed");
            Finish(c);
            return;
        }
        if (c.isDone) return; // stopped from inside its own step
        if (!more) { Finish(c); return; }
        var y = routine.Current;
        c.waitFrame = Time.frameCount;
        switch (y)
        {
            case WaitForSeconds ws:
                // The deadline is fixed at the yield: 0.5 seconds yielded at time 12 resumes in
                // the first Tick at 12.5 or later.
                c.resumeAt = Time.timeAsDouble + ws.seconds;
                c.waitingOn = y;
                break;
            case WaitForRealSeconds wr:
                c.resumeAt = Time.state.unscaledTime + wr.seconds;
                c.waitingOn = y;
                break;
            case WaitForFixedUpdate:
                c.waitFrame = _fixedStepsSeen;
                c.waitingOn = y;
                break;
            case WaitForEndOfFrame:
                c.waitingOn = y;
                _endOfFrame.Add(c);
                break;
            case IEnumerator nested:
                // The nested sequence runs to its first wait right here, under the same owner, and
                // the parent waits on its handle.
                c.waitingOn = Start(nested, c.owner);
                break;
            default:
                // Null, predicates, tasks, other handles and unknown values are stored as they
                // are; Ready decides what each one means.
                c.waitingOn = y;
                break;
        }
    }
}
