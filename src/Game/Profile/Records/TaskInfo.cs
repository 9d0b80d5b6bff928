namespace Quorvel.Profile;

/// <summary>One daily task with its progress.</summary>
public class TaskInfo
{
    public int taskId;
    public int taskType;
    public string? taskName;
    public int coinNum;
    public int active;
    public int targetNum;
    public float currentNum;
    public bool isReward;
}
