/*
 * Holds listeners in the order they were added and calls them one by one, in one class without an
 * argument and in the other with a value. A handler added twice runs twice, and RemoveListener
 * takes out one of the two.
 */
namespace Quorvel.Engine.UI;

/// <summary>A list of handlers (button clicks, value changes). A throwing handler is logged and the rest still run.</summary>
[Serializable]
public sealed class UIEvent
{
    private readonly List<Action> _handlers = new();
    public int listenerCount => _handlers.Count;
    public void AddListener(Action a) { if (a is not null) _handlers.Add(a); }
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        if (_handlers.Count == 0) return;
        // Loops over a copy, because a handler that adds or removes listeners would otherwise
        // break the loop; such changes count from the next Invoke.
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, "UI event handler"); }
        }
    }
}

[Serializable]
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public int listenerCount => _handlers.Count;
    public void AddListener(Action<T> a) { if (a is not null) _handlers.Add(a); }
    public void RemoveListener(Action<T> a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        if (_handlers.Count == 0) return;
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { Log.Exception(e, "UI event handler"); }
        }
    }
}
