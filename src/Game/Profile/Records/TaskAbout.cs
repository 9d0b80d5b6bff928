namespace Quorvel.Profile;

/// <summary>The daily tasks and chests as the server hands them out (also the in-memory copy).</summary>
public class TaskAbout
{
    public List<TaskInfo> taskList = new();
    public List<TreasureInfo> treasureList = new();
}
