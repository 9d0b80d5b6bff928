namespace Quorvel.Config;

/// <summary>One level-up skill with its limits per battle life.</summary>
public class SkillInfo
{
    public int skillId;
    public SkillType skillType;
    /// <summary>Takes allowed to the human player; 0 keeps it out, negative means no limit.</summary>
    public int displayTimes;
    public int displayTimesForAI;
    public string? desc;
    public string? txtLocalizeKey;
    public string? skillIcon;
    public float param;
}
