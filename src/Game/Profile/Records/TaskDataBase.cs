namespace Quorvel.Profile;

/// <summary>The daily tasks and chests as stored under "TASKINFOLIST".</summary>
public class TaskDataBase
{
    public List<TaskInfo> taskList = new();
    public List<TreasureInfo> treasureList = new();
}
