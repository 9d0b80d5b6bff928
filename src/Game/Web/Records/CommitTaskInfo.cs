namespace WebAbout;

/// <summary>One task's progress as reported to the server.</summary>
public class CommitTaskInfo
{
    public int taskId;
    public int taskType;
    public int active;
    public int coinNum;
    public float currentNum;
    public bool isReward;
}
