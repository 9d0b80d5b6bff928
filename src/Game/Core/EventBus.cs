using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Core;

/// <summary>
/// The game's publish/subscribe bus, keyed by the payload's type: <c>Subscribe&lt;KillEvent&gt;(h)</c>,
/// <c>Raise(new KillEvent(...))</c>. Handlers run in subscription order with the same payload; a raise runs over the
/// handlers subscribed when it began (one subscribed or removed meanwhile counts from the next raise); a handler whose
/// owner object was destroyed is skipped; a handler that throws is logged and the others still run. A battle event
/// (<see cref="IBattleEvent"/>) may be heard with an <see cref="IEventAddress"/>: then only the events that concern
/// the address's id reach it. Payloads are structs and nothing is allocated per raise.
/// </summary>
public sealed class EventBus
{
    // Every payload type gets a process-wide slot number once; each bus keeps its handlers in an array by that number,
    // so a raise is an index and a type check, with no dictionary and no boxing.
    private static int s_slotCount;

    private static class Slot<T> where T : struct
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }

    private static EventBus? s_instance;

    static EventBus()
    {
        Engine.Engine.resetHooks += () => s_instance = null;
    }

    /// <summary>The bus of the running game (made on first use; the engine's reset starts a new one).</summary>
    public static EventBus Instance => s_instance ??= new EventBus();

    private IHandlers?[] _slots = new IHandlers?[32];

    /// <summary>Hears every <typeparamref name="T"/> raised on this bus.</summary>
    public void Subscribe<T>(Action<T> handler) where T : struct
        => HandlersOf<T>().Add(handler, null, null);

    /// <summary>Hears only the <typeparamref name="T"/> that concern <paramref name="address"/>'s id, read at every raise.</summary>
    public void Subscribe<T>(Action<T> handler, IEventAddress address) where T : struct, IBattleEvent
        => HandlersOf<T>().Add(handler, address, AddressFilter<T>.Concerns);

    /// <summary>Removes every subscription of <paramref name="handler"/> (an equal delegate will do); none is no error.</summary>
    public void Unsubscribe<T>(Action<T> handler) where T : struct
    {
        int i = Slot<T>.Index;
        if (i < _slots.Length && _slots[i] is Handlers<T> h) h.RemoveAll(handler);
    }

    /// <summary>Unsubscribes from the running game's bus if there is one (so leaving at exit or after a reset makes none).</summary>
    public static void UnsubscribeGlobal<T>(Action<T> handler) where T : struct
        => s_instance?.Unsubscribe(handler);

    /// <summary>Hands <paramref name="payload"/> to every handler of its type.</summary>
    public void Raise<T>(T payload) where T : struct
    {
        int i = Slot<T>.Index;
        if (i < _slots.Length && _slots[i] is Handlers<T> h) h.Invoke(payload);
    }

    /// <summary>How many subscriptions of <typeparamref name="T"/> the bus holds.</summary>
    public int HandlerCount<T>() where T : struct
    {
        int i = Slot<T>.Index;
        return i < _slots.Length && _slots[i] is Handlers<T> h ? h.Count : 0;
    }

    private Handlers<T> HandlersOf<T>() where T : struct
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        return (Handlers<T>)(_slots[i] ??= new Handlers<T>());
    }

    private interface IHandlers;

    private static class AddressFilter<T> where T : struct, IBattleEvent
    {
        public static readonly Func<T, string?, bool> Concerns = static (e, id) => e.Concerns(id);
    }

    private readonly record struct Entry<T>(Action<T> Handler, IEventAddress? Address, Func<T, string?, bool>? Concerns);

    /// <summary>The handlers of one payload type.</summary>
    private sealed class Handlers<T> : IHandlers
    {
        private readonly List<Entry<T>> _list = new();
        private Entry<T>[] _snapshot = Array.Empty<Entry<T>>();
        private int _snapshotCount;
        private int _depth;
        private bool _changed = true;

        public int Count => _list.Count;

        public void Add(Action<T> handler, IEventAddress? address, Func<T, string?, bool>? concerns)
        {
            _list.Add(new Entry<T>(handler, address, concerns));
            _changed = true;
        }

        // Panels unsubscribe on every hide and weapon copies come and go all battle: no closure per removal.
        public void RemoveAll(Action<T> handler)
        {
            for (int i = _list.Count - 1; i >= 0; i--)
            {
                if (!_list[i].Handler.Equals(handler)) continue;
                _list.RemoveAt(i);
                _changed = true;
            }
        }

        public void Invoke(T payload)
        {
            if (_changed) TakeSnapshot();
            var snap = _snapshot;
            int n = _snapshotCount;
            _depth++;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var (handler, address, concerns) = snap[i];
                    if (address is not null && concerns is not null && !concerns(payload, address.eventAddress)) continue;
                    if (handler.Target is EngineObject owner && owner.IsDestroyed) continue;
                    try { handler(payload); }
                    catch (Exception e) { DebugHelper.LogException(e); }
                }
            }
            finally { _depth--; }
        }

        // Outside a raise the copy reuses its array; inside one (a handler subscribing or leaving) the running raise
        // keeps the array it walks and the copy gets a new one.
        private void TakeSnapshot()
        {
            int count = _list.Count;
            if (_depth > 0) _snapshot = new Entry<T>[Math.Max(count, _snapshot.Length)];
            else if (_snapshot.Length < count) _snapshot = new Entry<T>[Math.Max(count, _snapshot.Length * 2)];
            else if (_snapshotCount > count) Array.Clear(_snapshot, count, _snapshotCount - count);
            _list.CopyTo(_snapshot);
            _snapshotCount = count;
            _changed = false;
        }
    }
}
