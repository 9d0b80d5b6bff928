using Quorvel.Engine;

namespace Quorvel.Battle;

public sealed partial class MapItemGenerator
{
    public enum MapItemType
    {
        Player = 0,
        Gold = 1,
        Exp = 2,
    }

    /// <summary>One spawn area as the battle manager sees it.</summary>
    public sealed class MapItemConfig
    {
        public Transform? itemTransform;
        public int num;
        public float radius;
    }

    /// <summary>One spawned thing and its slot.</summary>
    public sealed class MapItemRecord
    {
        public string id = "";
        public string name = "";
        public MapItemType itemType;
        public int configIndex;
        public PlayerController? player;
        public BaseMapItem? itemControl;
        /// <summary>The pending respawn, if one is running.</summary>
        public Coroutine? refreshTask;
    }
}
