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

    /// <summary>The language key of the card's one-line effect: the name's key with "Effect" after it.</summary>
    public string effectKey => (txtLocalizeKey ?? "") + "Effect";

    /// <summary>The figure the effect line shows: a share as whole percent, a count or health as it is.</summary>
    public int effectFigure => skillType switch
    {
        SkillType.SkillWeaponEnlarge or SkillType.SkillWeaponSpeed or SkillType.SkillWeaponFar
            or SkillType.SkillReload or SkillType.SkillExpSpeed => (int)MathF.Round(param * 100f),
        _ => (int)param,
    };
}
