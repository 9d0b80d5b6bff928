namespace WebAbout;

/// <summary>The task report: progress records and at most one opened chest.</summary>
public class CommitTaskAbout
{
    public List<CommitTaskInfo> taskList = new();
    // Never null: the server expects a chest of zeros when none was opened.
    public CommitTreasureInfo treasureInfo = new();
}
