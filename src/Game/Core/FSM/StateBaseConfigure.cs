using Quorvel.Engine;

namespace FSM;

/// <summary>A configuration asset naming one state a machine may hold; the machine looks at the type alone.</summary>
public class StateBaseConfigure : DataAsset
{
    public StateType stateType;
}

public sealed class GameStateConfigure : StateBaseConfigure { }
public sealed class PlayerStateConfigure : StateBaseConfigure { }
public sealed class WeaponStateConfigure : StateBaseConfigure { }
public sealed class CameraStateConfigure : StateBaseConfigure { }
