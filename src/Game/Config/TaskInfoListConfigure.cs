using Quorvel.Engine;

namespace Quorvel.Config;

/// <summary>The daily tasks and chest slots used when no server hands out a set.</summary>
public class TaskInfoListConfigure : DataAsset
{
    public List<TaskItem> TaskInfoList = new();
    public List<TreasureItem> treasureList = new();
}
