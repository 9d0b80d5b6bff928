namespace Quorvel.Config;

/// <summary>A first-run daily task; copied field by field into the stored task record.</summary>
public struct TaskItem
{
    public int taskId;
    public int taskType;
    public string? taskName;
    public int coinNum;
    public int active;
    public int targetNum;
    public int currentNum;
    public bool isReward;
}
