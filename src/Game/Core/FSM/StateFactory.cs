/*
 * Builds weapon and game-flow state objects for a state machine from configuration assets.
 * CreateState picks the class from stateType alone, hands the machine to the constructor and then
 * attaches the asset, returning a fresh object for each supported type.
 */
using Quorvel.Battle;
using Quorvel.Flow;

namespace FSM;

/// <summary>Turns a state type into its state object; types without a class give none.</summary>
public static class StateFactory
{
    public static StateBase? CreateState(StateManager stateManager, StateBaseConfigure? baseConfigure)
    {
        if (baseConfigure is null) return null;
        // A type missing from this list gives null rather than an exception, so a new state class
        // needs its own arm here and callers must handle null.
        StateBase? s = baseConfigure.stateType switch
        {
            StateType.WEAPON_STATE_HOLD => new WeaponStateHold(stateManager),
            StateType.WEAPON_STATE_FLY => new WeaponStateFly(stateManager),
            StateType.WEAPON_STATE_HIT => new WeaponStateHit(stateManager),
            StateType.WEAPON_STATE_DROP => new WeaponStateDrop(stateManager),
            StateType.GAME_STATE_LAUNCHER => new GameStateLauncher(stateManager),
            StateType.GAME_STATE_WEB_LOGIN => new GameStateWebLogin(stateManager),
            StateType.GAME_STATE_GET_USER_INFO => new GameStateGetUserInfo(stateManager),
            StateType.GAME_STATE_LOADING => new GameStateLoading(stateManager),
            StateType.GAME_STATE_MAIN => new GameStateMain(stateManager),
            StateType.GAME_STATE_BATTLE => new GameStateBattle(stateManager),
            StateType.GAME_STATE_BATTLE_OVER => new GameStateBattleOver(stateManager),
            StateType.GAME_STATE_TUTORIAL => new GameStateTutorial(stateManager),
            StateType.GAME_STATE_BATTLE_MODE => new GameStateBattleMode(stateManager),
            _ => null,
        };
        // Set only after construction, so a state's constructor can't read stateConfigure yet.
        if (s is not null) s.stateConfigure = baseConfigure;
        return s;
    }
}
