using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>A fixed fighter position of the tutorial yard.</summary>
[Serializable]
public sealed class PlayerPosition
{
    public bool isPlayer;
    public Transform? playerPos;
}
