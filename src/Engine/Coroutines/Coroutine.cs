using System.Collections;

namespace Quorvel.Engine;

/// <summary>Something a coroutine can wait on (a scene load, a web transfer).</summary>
public interface IAsyncWait
{
    bool isDone { get; }
}

/// <summary>Handle of a running sequence; itself awaitable from another coroutine.</summary>
public sealed class Coroutine : IAsyncWait
{
    internal IEnumerator? routine;
    internal Behaviour? owner;
    internal bool ownerBound;
    internal object? waitingOn;
    internal int waitFrame;
    internal double resumeAt;
    internal bool running;
    public bool isDone { get; internal set; }

    internal Coroutine() { }
}

public sealed class WaitForSeconds
{
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForRealSeconds
{
    public float seconds;
    public WaitForRealSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class WaitUntil
{
    internal readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}

public sealed class WaitWhile
{
    internal readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Resumes at the end of the current frame, after late updates.</summary>
public sealed class WaitForEndOfFrame { }
