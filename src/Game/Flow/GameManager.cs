using FSM;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>
/// Owns the game state machine and the (empty) camera machine, and runs the actions other threads
/// queue for the main thread. Plain object, created on first access, kept for the run.
/// </summary>
public sealed class GameManager
{
    public StateManager? gameStateManager;
    public StateType defaultStateType = StateType.GAME_STATE_LAUNCHER;
    public StateManager? cameraStateManager;
    /// <summary>First-in first-out; the queue object is also the (re-entrant) lock that guards it.</summary>
    public readonly Queue<Action> needDoInMainThread = new();

    internal GameManager() { }

    /// <summary>The game's, on <see cref="GameServices.root"/>.</summary>
    public static GameManager Instance => GameServices.root.game;
    public static bool HasInstance => GameServices.existing?.hasGame ?? false;

    public void Init(IEnumerable<StateBaseConfigure?>? gameStates, IEnumerable<StateBaseConfigure?>? cameraStates)
    {
        gameStateManager = new StateManager(gameStates) { onChanged = (from, to) => DebugHelper.Log(from == to ? $"game state {to} entered again" : $"game state {from} -> {to}") };
        gameStateManager.ChangeState(defaultStateType);
        cameraStateManager = new StateManager(cameraStates);
        cameraStateManager.Pause();
    }

    public void Update()
    {
        gameStateManager?.Update();
        cameraStateManager?.Update();
        DrainMainThreadQueue();
    }

    public void FixedUpdate()
    {
        if (gameStateManager?.currentState is not null) gameStateManager.FixedUpdate();
    }

    /// <summary>Runs every queued action, including ones queued by the actions themselves. A failing action is logged and the drain goes on.</summary>
    public void DrainMainThreadQueue()
    {
        // Nearly every frame has nothing queued: skip the lock then.
        if (Volatile.Read(ref _queued) == 0) return;
        lock (needDoInMainThread)
        {
            while (needDoInMainThread.Count > 0)
            {
                var action = needDoInMainThread.Dequeue();
                Interlocked.Decrement(ref _queued);
                try { action(); }
                catch (Exception e)
                {
                    DebugHelper.LogError("main-thread action failed: " + e.Message);
                    DebugHelper.LogException(e);
                }
            }
        }
    }

    /// <summary>Safe from any thread; the action runs on the main thread during a later update.</summary>
    public void AddActionDoInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (needDoInMainThread)
        {
            needDoInMainThread.Enqueue(action);
            Interlocked.Increment(ref _queued);
        }
    }

    private int _queued;

    public StateType CurrentStateType => gameStateManager?.currentStateType ?? StateType.NONE;
}
