using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Core;

/// <summary>
/// The game's publish/subscribe bus. Listeners run in registration order with the same payload;
/// a dispatch runs over the listeners it started with; listeners whose owner object was destroyed are skipped.
/// </summary>
public sealed class MessageEventManager : Behaviour
{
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
        internal readonly List<Action<object?[]>> listeners = new();
        private Action<object?[]>[] _snapshot = Array.Empty<Action<object?[]>>();
        private bool _changed = true;

        public int listenerCount => listeners.Count;

        internal void Add(Action<object?[]> l) { listeners.Add(l); _changed = true; }

        internal void RemoveAll(Action<object?[]> l)
        {
            // Panels unsubscribe on every hide: no closure per removal.
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                if (!listeners[i].Equals(l)) continue;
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
            var snap = _snapshot;
            for (int i = 0; i < snap.Length; i++)
            {
                var l = snap[i];
                if (l.Target is EngineObject owner && owner.IsDestroyed) continue;
                try { l(args); }
                catch (Exception e) { DebugHelper.LogException(e); }
            }
        }
    }

    public static MessageEventManager? manager;
    public Dictionary<EventType, IOEvent>? eventDic;
    private static readonly object?[] s_empty = Array.Empty<object?>();

    static MessageEventManager()
    {
        Engine.Engine.resetHooks += () => manager = null;
    }

    public static MessageEventManager Instance
    {
        get
        {
            if (manager is not null && !manager.IsDestroyed) return manager;
            var go = new GameObject("MessageEventManager");
            go.AddComponent<MessageEventManager>();
            return manager!;
        }
    }

    protected override void Awake()
    {
        manager = this;
        eventDic ??= new Dictionary<EventType, IOEvent>();
        DontDestroyOnLoad(gameObject);
    }

    public void RegisterListener(EventType type, Action<object?[]> listener)
    {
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
        if (IsDestroyed || eventDic is null) return;
        if (eventDic.TryGetValue(type, out var ev)) ev.RemoveAll(listener);
    }

    /// <summary>Removes a listener if the bus still exists (safe at application exit).</summary>
    public static void SafeRemove(EventType type, Action<object?[]> listener)
    {
        if (manager is null || manager.IsDestroyed) return;
        manager.RemoveListener(type, listener);
    }

    public void TriggerEvent(EventType type, params object?[] args)
    {
        if (eventDic is null || !eventDic.TryGetValue(type, out var ev)) return;
        ev.Invoke(args ?? s_empty);
    }

    public int ListenerCount(EventType type) => eventDic is not null && eventDic.TryGetValue(type, out var ev) ? ev.listenerCount : 0;
}
