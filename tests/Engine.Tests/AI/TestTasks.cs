namespace Quorvel.Engine.Tests.AI;

// Inside the namespace, so TaskStatus means the tree's and not the framework's.
using Quorvel.Engine.AI;

/// <summary>Every call of the test tasks, in order, as "name:Step".</summary>
public static class TaskLog
{
    public static readonly List<string> lines = new();
    public static int Count(string line) => lines.Count(l => l == line);
}

/// <summary>Answers <see cref="result"/> after running <see cref="frames"/> ticks (0 = at once).</summary>
public sealed class ScriptedTask : BtAction
{
    public string label = "task";
    public TaskStatus result = TaskStatus.Success;
    public int frames;
    public bool throwOnUpdate;
    private int _ticks;

    public override void OnAwake() => TaskLog.lines.Add(label + ":Awake");
    public override void OnStart() { _ticks = 0; TaskLog.lines.Add(label + ":Start"); }
    public override TaskStatus OnUpdate()
    {
        TaskLog.lines.Add(label + ":Update");
        if (throwOnUpdate) throw new InvalidOperationException("boom");
        return ++_ticks > frames ? result : TaskStatus.Running;
    }
    public override void OnEnd() => TaskLog.lines.Add(label + ":End");
}

/// <summary>Succeeds while its shared flag is set.</summary>
public sealed class FlagSet : BtConditional
{
    public SharedBool flag = new();
    public override TaskStatus OnUpdate() => flag.value ? TaskStatus.Success : TaskStatus.Failure;
}

/// <summary>Writes its own object into a shared transform and a number into a shared float.</summary>
public sealed class Spot : BtAction
{
    public SharedTransform target = new();
    public SharedFloat reach = new();
    public float write = 9f;
    public override TaskStatus OnUpdate()
    {
        target.value = transform;
        reach.value = write;
        return TaskStatus.Success;
    }
}

/// <summary>Reads what <see cref="Spot"/> wrote.</summary>
public sealed class Look : BtAction
{
    public SharedTransform target = new();
    public SharedFloat reach = new();
    public Transform? seen;
    public float seenReach;
    public override TaskStatus OnUpdate()
    {
        seen = target.value;
        seenReach = reach.value;
        return TaskStatus.Success;
    }
}
