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

    /// <summary>Enters <paramref name="nextState"/> unless it is current already.</summary>
    public void ChangeState(StateType nextState)
    {
        if (currentState is not null && nextState == currentStateType) return;
        ForceChangeState(nextState);
    }

    /// <summary>Enters <paramref name="nextState"/> with <paramref name="request"/> unless it is current already.</summary>
    public void ChangeState<TRequest>(StateType nextState, TRequest request) where TRequest : struct
    {
        if (currentState is not null && nextState == currentStateType) return;
        ForceChangeState(nextState, request);
    }

    /// <summary>Ends the current state and enters <paramref name="nextState"/> (again, if it is current).</summary>
    public void ForceChangeState(StateType nextState)
    {
        if (Switch(nextState, out var next)) next?.StateEnter();
    }

    /// <summary>
    /// Ends the current state and enters <paramref name="nextState"/> with <paramref name="request"/>; a state that takes
    /// no such request is logged and entered without one. Nothing is boxed: a weapon copy changes state at every throw.
    /// </summary>
    public void ForceChangeState<TRequest>(StateType nextState, TRequest request) where TRequest : struct
    {
        if (!Switch(nextState, out var next) || next is null) return;
        if (next is IRequestState<TRequest> taker) taker.StateEnter(request);
        else
        {
            DebugHelper.LogError($"{nextState} takes no {typeof(TRequest).Name}");
            next.StateEnter();
        }
    }

    private bool Switch(StateType nextState, out StateBase? next)
    {
        if (!stateMap.TryGetValue(nextState, out next)) return false;
        currentState?.StateEnd(StateClock);
        onChanged?.Invoke(currentStateType, nextState);
        lastStateStartTime = currentTime;
        currentState = next;
        currentStateType = nextState;
        return true;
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
