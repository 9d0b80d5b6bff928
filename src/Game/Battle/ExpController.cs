/*
 * Marks a BaseMapItem as experience; its behaviour is all inherited.
 */
namespace Quorvel.Battle;

/// <summary>An experience orb.</summary>
public sealed class ExpController : BaseMapItem
{
    public ExpController() { m_ItemType = MapItemGenerator.MapItemType.Exp; }
}
