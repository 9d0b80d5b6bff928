using System.Collections;

namespace Quorvel.Engine.AI;

/// <summary>A node of a running tree: a task (leaf), a composite or a decorator.</summary>
public abstract class BtNode
{
    /// <summary>The node's label in the tree file (for log lines).</summary>
    public string friendlyName = "";
    internal BehaviourTree? ownerTree;
    internal bool running;
    /// <summary>Result of the node's last finished run in the current run of its parent (Inactive when not run).</summary>
    internal TaskStatus lastStatus = TaskStatus.Inactive;

    public bool isRunning => running;
    public TaskStatus status => lastStatus;

    internal abstract TaskStatus Tick();

    /// <summary>Ends whatever runs below this node; tasks that were running get OnEnd.</summary>
    internal abstract void Interrupt();

    /// <summary>Whether the node answers at once from conditions only (a conditional, or a decorator over one).</summary>
    internal virtual bool isConditional => false;

    internal virtual void ForEachTask(Action<BtTask> act) { }

    internal string Label => friendlyName.Length > 0 ? friendlyName : GetType().Name;
}

/// <summary>
/// A leaf of a behaviour tree. The runtime calls <see cref="OnAwake"/> once when the tree loads on a body,
/// <see cref="OnStart"/> each time the task begins, <see cref="OnUpdate"/> every tick while it runs, and
/// <see cref="OnEnd"/> when it finishes or is interrupted.
/// </summary>
public abstract class BtTask : BtNode
{
    public BehaviourTree owner => ownerTree!;
    public GameObject gameObject => ownerTree!.gameObject;
    public Transform transform => ownerTree!.transform;

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual TaskStatus OnUpdate() => TaskStatus.Success;
    public virtual void OnEnd() { }

    public T? GetComponent<T>() where T : class => ownerTree!.GetComponent<T>();

    /// <summary>Runs a timed sequence on the tree's component (it stops with the body's object).</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => ownerTree!.StartCoroutine(routine);
    public void StopCoroutine(Coroutine? routine) => ownerTree!.StopCoroutine(routine);

    internal override void ForEachTask(Action<BtTask> act) => act(this);

    internal override TaskStatus Tick()
    {
        if (!running)
        {
            running = true;
            if (!Guard(static t => t.OnStart(), "OnStart")) { running = false; Guard(static t => t.OnEnd(), "OnEnd"); return lastStatus = TaskStatus.Failure; }
        }
        TaskStatus s;
        try { s = OnUpdate(); }
        catch (Exception e)
        {
            Log.Exception(e, $"behaviour task {Label} on '{ownerTree?.name}'");
            s = TaskStatus.Failure;
        }
        if (s == TaskStatus.Inactive) s = TaskStatus.Failure;
        // Interrupted from inside its own update (the tree was stopped): OnEnd has already run.
        if (!running) return lastStatus = s;
        if (s != TaskStatus.Running)
        {
            running = false;
            Guard(static t => t.OnEnd(), "OnEnd");
        }
        lastStatus = s;
        return s;
    }

    internal override void Interrupt()
    {
        if (!running) return;
        running = false;
        Guard(static t => t.OnEnd(), "OnEnd");
    }

    internal bool Guard(Action<BtTask> call, string what)
    {
        try { call(this); return true; }
        catch (Exception e)
        {
            Log.Exception(e, $"behaviour task {Label}.{what} on '{ownerTree?.name}'");
            return false;
        }
    }
}

/// <summary>A task that may run over several ticks.</summary>
public abstract class BtAction : BtTask { }

/// <summary>A task that answers at once (success or failure) from what it sees.</summary>
public abstract class BtConditional : BtTask
{
    internal override bool isConditional => true;
}
