using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>A spawn area: how many things it holds. Its sphere collider's radius is the area's radius.</summary>
public sealed class MapItemNum : Behaviour
{
    public int itemNum;
}
