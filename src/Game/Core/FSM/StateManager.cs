using Quorvel.Engine;
using Quorvel.Services;

namespace FSM;

/// <summary>
/// A small finite-state machine. Its clock is the sum of the frame times it was driven with;
/// a state's clock is that minus the moment it was entered, less the time spent paused.
/// </summary>
public sealed class StateManager
{
    public float currentTime;
    public StateBase? currentState;
    public bool paused;
    public Dictionary<StateType, StateBase?> stateMap = new();
    public StateType currentStateType = StateType.NONE;
    public float lastStateStartTime;
    public float pauseTime;
    /// <summary>Told of every change (old type, new type) before the new state is entered.</summary>
    public Action<StateType, StateType>? onChanged;

    public StateManager(IEnumerable<StateBaseConfigure?>? list)
    {
        if (list is null) return;
        foreach (var asset in list)
        {
            if (asset is null) continue;
            if (stateMap.ContainsKey(asset.stateType))
            {
                DebugHelper.LogError("two states of one type on one object: " + asset.stateType);
                continue;
            }
            stateMap[asset.stateType] = StateFactory.CreateState(this, asset);
        }
    }

    private float StateClock => currentTime - lastStateStartTime;

    public void Update() => Update(Time.deltaTime);

    /// <summary>Drives one frame of <paramref name="frameTime"/> seconds.</summary>
    public void Update(float frameTime)
    {
        currentTime += frameTime;
        if (paused) return;
        currentState?.StateUpdate(StateClock);
    }

    public void FixedUpdate()
    {
        currentState?.StateFixedUpdate(StateClock);
    }

    public StateBase? GetCurrentState() => currentState;

    public void ChangeState(StateType nextState, params object?[] objs)
    {
        if (currentState is not null && nextState == currentStateType) return;
        ForceChangeState(nextState, objs);
    }

    public void ForceChangeState(StateType nextState, params object?[] objs)
    {
        if (!stateMap.TryGetValue(nextState, out var next)) return;
        currentState?.StateEnd(StateClock);
        onChanged?.Invoke(currentStateType, nextState);
        lastStateStartTime = currentTime;
        currentState = next;
        currentStateType = nextState;
        next?.StateEnter(objs ?? Array.Empty<object?>());
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        pauseTime = currentTime;
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        lastStateStartTime += currentTime - pauseTime;
    }

    public void Destroy()
    {
        currentState = null;
        currentStateType = StateType.NONE;
        if (!paused)
        {
            paused = true;
            pauseTime = currentTime;
        }
        stateMap.Clear();
        lastStateStartTime = 0;
        pauseTime = 0;
    }
}
