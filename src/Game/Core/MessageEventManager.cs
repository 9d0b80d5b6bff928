/*
 * Routes events from the code that raises them to the listeners registered under an EventType,
 * through one object kept across scenes and created on demand. The table s_payloads splits the
 * events in two kinds: those it lists go through the TypedListeners held in an IOEvent, the others
 * through the IOEvent's own list of argument-list delegates. Registering creates the entry in
 * eventDic; raising only looks it up, so an event nobody registered for costs a lookup and ends
 * there. Both kinds copy their list into a snapshot only after it changed and dispatch over that
 * copy, and a listener that throws is logged without stopping the rest.
 */
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Core;

/// <summary>
/// The game's publish/subscribe bus. Listeners run in registration order with the same payload;
/// a dispatch runs over the listeners it started with; listeners whose owner object was destroyed are skipped.
/// The battle's events carry a typed payload (<see cref="IBattleEvent"/>, in Battle/Events); a listener given
/// an <see cref="IEventAddress"/> hears only the events that concern its id. The others carry an argument list.
/// </summary>
public sealed class MessageEventManager : Behaviour
{
    /// <summary>
    /// A member listed in s_payloads must be heard and raised with that payload struct. A new
    /// member without an entry there is an argument-list event.
    /// </summary>
    public enum EventType
    {
        USER_INFO = 0,
        UPDATE_GOLD = 1,
        UPDATE_EXP = 2,
        UNLOCK_HERO = 3,
        UNLOCK_WEAPON = 4,
        SELECT_WEAPON = 5,
        SELECT_HERO = 6,
        BATTLE_KILLED = 100,
        BATTLE_UPDATE_SCORE = 101,
        BATTLE_UPDATE_EXP = 102,
        BATTLE_UPDATE_RANK = 103,
        BATTLE_UPDATE_HP = 104,
        BATTLE_UPDATE_PLAYER_SCALE = 105,
        BATTLE_GAME_FINISH = 106,
        BATTLE_LEVEL_UP = 107,
        BATTLE_CHOOSE_SKILL = 108,
        BATTLE_SKILL_ADD_HEALTH = 109,
        BATTLE_PLAYER_MOVE = 110,
        SKILLCD_CHANGE = 112,
        BATTLE_TUTORIAL_OVER = 113,
        BATTLE_END = 199,
        IAP_VIDEO_FINISH = 201,
        IAP_VIDEO_CLOSE = 202,
        IAP_VIDEO_LOADED = 203,
        IAP_VIDEO_SHOW = 204,
        IAP_PURCHASE_SUCCESS = 205,
        IAP_PURCHASE_FAIL = 206,
        TUTORIAL_TRIGGER_MOVE = 301,
        TUTORIAL_TRIGGER_ATTACK = 302,
        TASKINFO_UPDATE = 401,
        TASKINFO_COMPLETE_PROCESS = 402,
    }

    /// <summary>An event with one argument, the payload list; listeners in registration order.</summary>
    public sealed class IOEvent
    {
        /// <summary>
        /// Duplicates are kept: a listener added twice runs twice per event, and one RemoveAll
        /// drops both.
        /// </summary>
        internal readonly List<Action<object?[]>> listeners = new();
        /// <summary>
        /// Replaced as a whole and never written in place, so a dispatch still walking the old
        /// array is not disturbed.
        /// </summary>
        private Action<object?[]>[] _snapshot = Array.Empty<Action<object?[]>>();
        private bool _changed = true;
        /// <summary>The typed listeners (<see cref="TypedListeners{T}"/>) of a battle event.</summary>
        internal ITypedListeners? typed;

        /// <summary>
        /// Counts listeners whose owner was destroyed too, since a dispatch skips them but does not
        /// remove them.
        /// </summary>
        public int listenerCount => listeners.Count + (typed?.count ?? 0);

        internal void Add(Action<object?[]> l) { listeners.Add(l); _changed = true; }

        internal void RemoveAll(Action<object?[]> l)
        {
            // Panels unsubscribe on every hide: no closure per removal.
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                // Delegates are equal when target and method match, so a new delegate made from
                // the same method finds the registered one.
                if (!listeners[i].Equals(l)) continue;
                // Walking from the end means RemoveAt shifts only entries that were already
                // checked.
                listeners.RemoveAt(i);
                _changed = true;
            }
        }

        internal void Invoke(object?[] args)
        {
            if (_changed)
            {
                _snapshot = listeners.ToArray();
                _changed = false;
            }
            // The local keeps this dispatch on its own array if a listener changes the list and
            // raises the event again. A listener removed meanwhile is still called in this round;
            // an added one waits for the next raise.
            var snap = _snapshot;
            for (int i = 0; i < snap.Length; i++)
            {
                var l = snap[i];
                // Works only when the delegate's target is the engine object itself. A static
                // method, or a lambda that captures locals, has another target or none, so it goes
                // on being called until it is removed.
                if (l.Target is EngineObject owner && owner.IsDestroyed) continue;
                try { l(args); }
                catch (Exception e) { DebugHelper.LogException(e); }
            }
        }
    }

    /// <summary>
    /// Lets the non-generic IOEvent hold and count typed listeners without knowing T.
    /// </summary>
    internal interface ITypedListeners
    {
        int count { get; }
    }

    /// <summary>One battle event's typed listeners, each with the address it answers to (none: every event).</summary>
    internal sealed class TypedListeners<T> : ITypedListeners where T : struct, IBattleEvent
    {
        private readonly List<(Action<T> listener, IEventAddress? address)> _list = new();
        /// <summary>
        /// May be longer than needed: only the first _snapshotCount entries belong to the current
        /// copy.
        /// </summary>
        private (Action<T> listener, IEventAddress? address)[] _snapshot = Array.Empty<(Action<T>, IEventAddress?)>();
        private int _snapshotCount;
        /// <summary>
        /// How many dispatches of this list are running now, one inside another; above zero, the
        /// snapshot array is in use and must not be overwritten.
        /// </summary>
        private int _depth;
        private bool _changed = true;

        public int count => _list.Count;

        /// <summary>
        /// The address object is stored, and its id is read at each dispatch rather than fixed
        /// here.
        /// </summary>
        public void Add(Action<T> l, IEventAddress? address) { _list.Add((l, address)); _changed = true; }

        /// <summary>
        /// Matches on the listener alone, so a listener registered under several addresses loses
        /// all of those registrations.
        /// </summary>
        public void RemoveAll(Action<T> l)
        {
            for (int i = _list.Count - 1; i >= 0; i--)
            {
                if (!_list[i].listener.Equals(l)) continue;
                _list.RemoveAt(i);
                _changed = true;
            }
        }

        public void Invoke(in T payload)
        {
            // Must come before _depth is raised: the outermost dispatch then sees depth 0 and can
            // reuse the array.
            if (_changed) TakeSnapshot();
            var snap = _snapshot;
            // Taken together with the array, because a nested dispatch may replace both fields
            // while this loop runs.
            int n = _snapshotCount;
            _depth++;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var (l, address) = snap[i];
                    if (address is not null && !payload.Concerns(address.eventAddress)) continue;
                    if (l.Target is EngineObject owner && owner.IsDestroyed) continue;
                    try { l(payload); }
                    catch (Exception e) { DebugHelper.LogException(e); }
                }
            }
            finally { _depth--; }
        }

        // Fighters and weapon copies come and go all battle: outside a dispatch the copy reuses its array.
        private void TakeSnapshot()
        {
            int count = _list.Count;
            // Inside a dispatch a new array is made, as the outer loop still reads the old one.
            // Outside, the array grows at least twofold: length 4 with 5 listeners gives 8. When
            // the list shrank from 5 to 3, slots 3 and 4 are cleared so the array does not keep
            // removed listeners alive.
            if (_depth > 0) _snapshot = new (Action<T>, IEventAddress?)[Math.Max(count, _snapshot.Length)];
            else if (_snapshot.Length < count) _snapshot = new (Action<T>, IEventAddress?)[Math.Max(count, _snapshot.Length * 2)];
            else if (_snapshotCount > count)
                Array.Clear(_snapshot, count, _snapshotCount - count);
            _list.CopyTo(_snapshot);
            _snapshotCount = count;
            _changed = false;
        }
    }

    /// <summary>The battle's events and their payloads; the others carry an argument list.</summary>
    private static readonly Dictionary<EventType, Type> s_payloads = new()
    {
        [EventType.BATTLE_KILLED] = typeof(Battle.KillEvent),
        [EventType.BATTLE_UPDATE_HP] = typeof(Battle.HealthEvent),
        [EventType.BATTLE_SKILL_ADD_HEALTH] = typeof(Battle.HealEvent),
        [EventType.BATTLE_UPDATE_EXP] = typeof(Battle.ExpEvent),
        [EventType.BATTLE_UPDATE_RANK] = typeof(Battle.RankEvent),
        [EventType.BATTLE_GAME_FINISH] = typeof(Battle.FinishEvent),
        [EventType.BATTLE_TUTORIAL_OVER] = typeof(Battle.TutorialOverEvent),
        [EventType.BATTLE_CHOOSE_SKILL] = typeof(Battle.LevelUpEvent),
        [EventType.SKILLCD_CHANGE] = typeof(Battle.SkillCooldownEvent),
        [EventType.TASKINFO_COMPLETE_PROCESS] = typeof(Battle.TaskProgressEvent),
    };

    /// <summary>The payload type of a battle event; null for an event with an argument list.</summary>
    public static Type? PayloadOf(EventType type) => s_payloads.GetValueOrDefault(type);

    public static MessageEventManager? manager;
    /// <summary>
    /// Filled by registration; removing the last listener of an event leaves its empty entry in
    /// place.
    /// </summary>
    public Dictionary<EventType, IOEvent>? eventDic;
    private static readonly object?[] s_empty = Array.Empty<object?>();

    static MessageEventManager()
    {
        // Drops the static reference when the engine's reset hooks run, so the next use of
        // Instance builds a new bus.
        Engine.Engine.resetHooks += () => manager = null;
    }

    public static MessageEventManager Instance
    {
        get
        {
            if (manager is not null && !manager.IsDestroyed) return manager;
            var go = new GameObject("MessageEventManager");
            // Awake sets manager, so it has to run within AddComponent for the return below to
            // hold a bus.
            go.AddComponent<MessageEventManager>();
            return manager!;
        }
    }

    protected override void Awake()
    {
        // The latest component to awake becomes the bus; listeners of an earlier one are not
        // carried over.
        manager = this;
        eventDic ??= new Dictionary<EventType, IOEvent>();
        DontDestroyOnLoad(gameObject);
    }

    public void RegisterListener(EventType type, Action<object?[]> listener)
    {
        // Fails at registration, because an argument-list listener on a payload event would never
        // be called.
        if (PayloadOf(type) is { } payload)
            throw new InvalidOperationException($"{type} carries a {payload.Name}: listen with Action<{payload.Name}>");
        eventDic ??= new Dictionary<EventType, IOEvent>();
        if (!eventDic.TryGetValue(type, out var ev))
        {
            ev = new IOEvent();
            eventDic[type] = ev;
        }
        ev.Add(listener);
    }

    public void RemoveListener(EventType type, Action<object?[]> listener)
    {
        // Removing from a destroyed bus, or for an event or listener it does not know, does
        // nothing.
        if (IsDestroyed || eventDic is null) return;
        if (eventDic.TryGetValue(type, out var ev)) ev.RemoveAll(listener);
    }

    /// <summary>Removes a listener if the bus still exists (safe at application exit).</summary>
    public static void SafeRemove(EventType type, Action<object?[]> listener)
    {
        // Reads the field and not Instance, which would build a new bus merely to remove from it.
        if (manager is null || manager.IsDestroyed) return;
        manager.RemoveListener(type, listener);
    }

    private TypedListeners<T> Typed<T>(EventType type) where T : struct, IBattleEvent
    {
        eventDic ??= new Dictionary<EventType, IOEvent>();
        if (!eventDic.TryGetValue(type, out var ev))
        {
            ev = new IOEvent();
            eventDic[type] = ev;
        }
        // Guards the cast below: only the T named in s_payloads can create or reach ev.typed. An
        // Action<HealEvent> on BATTLE_KILLED throws, and so does any T on an argument-list event,
        // whose payload type is null.
        if (PayloadOf(type) != typeof(T))
            throw new InvalidOperationException($"{type} carries {PayloadOf(type)?.Name ?? "an argument list"}, not a {typeof(T).Name}");
        ev.typed ??= new TypedListeners<T>();
        return (TypedListeners<T>)ev.typed;
    }

    /// <summary>A battle event's listener; with an address it hears only the events that concern the address's id.</summary>
    public void RegisterListener<T>(EventType type, Action<T> listener, IEventAddress? address = null) where T : struct, IBattleEvent
        => Typed<T>(type).Add(listener, address);

    public void RemoveListener<T>(EventType type, Action<T> listener) where T : struct, IBattleEvent
    {
        if (IsDestroyed || eventDic is null) return;
        // A T that does not match the event's payload finds nothing to remove and is ignored,
        // unlike in registration, which throws.
        if (eventDic.TryGetValue(type, out var ev) && ev.typed is TypedListeners<T> t) t.RemoveAll(listener);
    }

    public static void SafeRemove<T>(EventType type, Action<T> listener) where T : struct, IBattleEvent
    {
        if (manager is null || manager.IsDestroyed) return;
        manager.RemoveListener(type, listener);
    }

    /// <summary>Raises a battle event with its payload (nothing allocated).</summary>
    public void TriggerEvent<T>(EventType type, T payload) where T : struct, IBattleEvent
    {
        // With no typed listener ever registered this returns before the payload type is looked
        // at, so a mismatch is logged only once there is one.
        if (eventDic is null || !eventDic.TryGetValue(type, out var ev) || ev.typed is null) return;
        if (ev.typed is TypedListeners<T> t) t.Invoke(payload);
        else DebugHelper.LogError($"{type} raised with a {typeof(T).Name}; it carries a {PayloadOf(type)?.Name}");
    }

    public void TriggerEvent(EventType type, params object?[] args)
    {
        // A payload event raised this way is logged and dropped; it does not throw into the
        // caller.
        if (PayloadOf(type) is { } payload)
        {
            DebugHelper.LogError($"{type} raised with an argument list; it carries a {payload.Name}");
            return;
        }
        if (eventDic is null || !eventDic.TryGetValue(type, out var ev)) return;
        // A bare null passed as the arguments arrives as a null array; listeners get an empty one
        // instead.
        ev.Invoke(args ?? s_empty);
    }

    public int ListenerCount(EventType type) => eventDic is not null && eventDic.TryGetValue(type, out var ev) ? ev.listenerCount : 0;
}
