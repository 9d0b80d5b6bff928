namespace Quorvel.Engine.AI;

/// <summary>A node with ordered children.</summary>
public abstract class BtComposite : BtNode
{
    public AbortType abortType;
    internal BtNode[] children = Array.Empty<BtNode>();
    internal int current;

    public IReadOnlyList<BtNode> Children => children;

    internal override void ForEachTask(Action<BtTask> act)
    {
        for (int i = 0; i < children.Length; i++) children[i].ForEachTask(act);
    }

    internal override void Interrupt()
    {
        if (!running) return;
        running = false;
        for (int i = 0; i < children.Length; i++) children[i].Interrupt();
    }

    protected void Begin()
    {
        running = true;
        current = 0;
        // Results of an earlier run must not look like changes to the next one.
        for (int i = 0; i < children.Length; i++) children[i].lastStatus = TaskStatus.Inactive;
    }

    protected TaskStatus Finish(TaskStatus s)
    {
        running = false;
        lastStatus = s;
        return s;
    }

    protected bool halted => ownerTree is not null && ownerTree.haltRequested;

    /// <summary>Asks the condition again; its recorded result is left as it was.</summary>
    internal static TaskStatus Reevaluate(BtNode node)
    {
        var before = node.lastStatus;
        var s = node.Tick();
        node.lastStatus = before;
        return s;
    }

    /// <summary>Whether a condition this composite passed (or failed) in its last run now answers differently.</summary>
    internal bool ConditionsChanged(bool stopOnSuccess)
    {
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (c.lastStatus == TaskStatus.Inactive) break;
            if (!c.isConditional) continue;
            var s = Reevaluate(c);
            if (s == TaskStatus.Running) continue;
            if (s != c.lastStatus) return true;
            // Past a condition that still stops this composite, later ones do not matter.
            if (stopOnSuccess ? s == TaskStatus.Success : s == TaskStatus.Failure) break;
        }
        return false;
    }

    /// <summary>
    /// A sequence's or a selector's tick: children in order until one ends with <paramref name="decisive"/>
    /// (failure for a sequence, success for a selector), which is then the result; all done, the other one.
    /// A self-abort re-checks the conditions already passed; a lower-priority abort of an earlier sibling takes over.
    /// </summary>
    protected TaskStatus TickInOrder(TaskStatus decisive)
    {
        var otherwise = decisive == TaskStatus.Failure ? TaskStatus.Success : TaskStatus.Failure;
        if (!running) Begin();
        else
        {
            if ((abortType & AbortType.Self) != 0)
            {
                for (int j = 0; j < current; j++)
                {
                    var c = children[j];
                    if (!c.isConditional) continue;
                    if (Reevaluate(c) == decisive)
                    {
                        children[current].Interrupt();
                        c.lastStatus = decisive;
                        return Finish(decisive);
                    }
                }
            }
            int k = LowerPriorityTakeover();
            if (k >= 0) { children[current].Interrupt(); current = k; }
        }
        while (current < children.Length)
        {
            var s = children[current].Tick();
            if (halted) return TaskStatus.Failure;
            if (s == TaskStatus.Running) return lastStatus = TaskStatus.Running;
            if (s == decisive) return Finish(decisive);
            current++;
        }
        return Finish(otherwise);
    }

    /// <summary>An earlier sibling with a lower-priority abort whose conditions changed takes over: returns its index or -1.</summary>
    protected int LowerPriorityTakeover()
    {
        for (int k = 0; k < current; k++)
        {
            if (children[k] is not BtComposite c || (c.abortType & AbortType.LowerPriority) == 0) continue;
            if (c.ConditionsChanged(c is BtSelector)) return k;
        }
        return -1;
    }
}

/// <summary>Runs children in order until one fails (fails) or all succeed (succeeds).</summary>
public sealed class BtSequence : BtComposite
{
    internal override TaskStatus Tick() => TickInOrder(TaskStatus.Failure);
}

/// <summary>Runs children in order until one succeeds (succeeds) or all fail (fails).</summary>
public sealed class BtSelector : BtComposite
{
    internal override TaskStatus Tick() => TickInOrder(TaskStatus.Success);
}

/// <summary>Ticks every child each tick: fails as soon as one fails, succeeds when all have succeeded.</summary>
public sealed class BtParallel : BtComposite
{
    internal override TaskStatus Tick()
    {
        if (!running) Begin();
        bool anyRunning = false;
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (c.lastStatus == TaskStatus.Success) continue;
            var s = c.Tick();
            if (halted) return TaskStatus.Failure;
            if (s == TaskStatus.Failure)
            {
                for (int j = 0; j < children.Length; j++) children[j].Interrupt();
                return Finish(TaskStatus.Failure);
            }
            if (s == TaskStatus.Running) anyRunning = true;
        }
        return anyRunning ? lastStatus = TaskStatus.Running : Finish(TaskStatus.Success);
    }
}

/// <summary>A node with one child that changes how its result counts.</summary>
public abstract class BtDecorator : BtNode
{
    internal BtNode child = null!;

    internal override void ForEachTask(Action<BtTask> act) => child.ForEachTask(act);

    internal override void Interrupt()
    {
        if (!running) return;
        running = false;
        child.Interrupt();
    }

    protected TaskStatus Finish(TaskStatus s)
    {
        running = false;
        lastStatus = s;
        return s;
    }
}

/// <summary>Success becomes failure and failure success.</summary>
public sealed class BtInverter : BtDecorator
{
    internal override bool isConditional => child.isConditional;

    internal override TaskStatus Tick()
    {
        running = true;
        var s = child.Tick();
        if (s == TaskStatus.Running) return lastStatus = s;
        return Finish(s == TaskStatus.Success ? TaskStatus.Failure : TaskStatus.Success);
    }
}

/// <summary>Succeeds whatever its child answers (once it has finished).</summary>
public sealed class BtSucceeder : BtDecorator
{
    internal override TaskStatus Tick()
    {
        running = true;
        var s = child.Tick();
        return s == TaskStatus.Running ? lastStatus = s : Finish(TaskStatus.Success);
    }
}

/// <summary>Runs its child <see cref="count"/> times (or for ever), starting it again on the tick after it finishes.</summary>
public sealed class BtRepeater : BtDecorator
{
    public int count = 1;
    public bool repeatForever;
    public bool endOnFailure;
    private int _done;

    internal override TaskStatus Tick()
    {
        if (!running) { running = true; _done = 0; }
        var s = child.Tick();
        if (s == TaskStatus.Running) return lastStatus = s;
        if (endOnFailure && s == TaskStatus.Failure) return Finish(TaskStatus.Failure);
        _done++;
        if (!repeatForever && _done >= count) return Finish(TaskStatus.Success);
        return lastStatus = TaskStatus.Running;
    }
}

/// <summary>Starts its child again after each success; fails when the child fails.</summary>
public sealed class BtUntilFailure : BtDecorator
{
    internal override TaskStatus Tick()
    {
        running = true;
        var s = child.Tick();
        return s == TaskStatus.Failure ? Finish(TaskStatus.Failure) : lastStatus = TaskStatus.Running;
    }
}

/// <summary>Starts its child again after each failure; succeeds when the child succeeds.</summary>
public sealed class BtUntilSuccess : BtDecorator
{
    internal override TaskStatus Tick()
    {
        running = true;
        var s = child.Tick();
        return s == TaskStatus.Success ? Finish(TaskStatus.Success) : lastStatus = TaskStatus.Running;
    }
}

/// <summary>Runs for <see cref="waitTime"/> seconds of game time (plus up to <see cref="randomExtra"/>), then succeeds.</summary>
public sealed class BtWait : BtAction
{
    public float waitTime = 1f;
    public float randomExtra;
    private float _until;

    public override void OnStart() => _until = Time.time + waitTime + (randomExtra > 0f ? GameRandom.Random.Range(0f, randomExtra) : 0f);
    public override TaskStatus OnUpdate() => Time.time >= _until ? TaskStatus.Success : TaskStatus.Running;
}

/// <summary>Runs for ever and does nothing (holds a branch).</summary>
public sealed class BtIdle : BtAction
{
    public override TaskStatus OnUpdate() => TaskStatus.Running;
}
