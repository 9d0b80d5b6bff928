using Quorvel.Engine;
using Quorvel.Services;

namespace FSM;

/// <summary>
/// A small finite-state machine. A state's clock is the sum of the frame times it was driven with since it was
/// entered, paused time left out. It is summed from zero rather than taken as the difference of two moments of a
/// clock that runs from the machine's start: that difference rounds by how long the process has run, so a battle
/// entered after the menus turned its seconds over a frame apart from the same battle started directly.
/// </summary>
public sealed class StateManager
{
    public float currentTime;
    public StateBase? currentState;
    public bool paused;
    public Dictionary<StateType, StateBase?> stateMap = new();
    public StateType currentStateType = StateType.NONE;
    private float _stateTime;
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

    /// <summary>The current state's clock.</summary>
    public float stateTime => _stateTime;

    public void Update() => Update(Time.deltaTime);

    /// <summary>Drives one frame of <paramref name="frameTime"/> seconds.</summary>
    public void Update(float frameTime)
    {
        currentTime += frameTime;
        if (paused) return;
        _stateTime += frameTime;
        currentState?.StateUpdate(_stateTime);
    }

    public void FixedUpdate()
    {
        currentState?.StateFixedUpdate(_stateTime);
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
        currentState?.StateEnd(_stateTime);
        onChanged?.Invoke(currentStateType, nextState);
        _stateTime = 0f;
        currentState = next;
        currentStateType = nextState;
        return true;
    }

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    /// <summary>Back to a machine never driven, its states kept (a pooled copy taken again).</summary>
    public void Reset()
    {
        currentTime = 0f;
        _stateTime = 0f;
        paused = false;
    }

    public void Destroy()
    {
        currentState = null;
        currentStateType = StateType.NONE;
        paused = true;
        stateMap.Clear();
        _stateTime = 0f;
    }
}
