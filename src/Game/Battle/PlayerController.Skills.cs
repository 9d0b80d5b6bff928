/*
 * Keeps the count of takes left per skill and the running bonuses that taken skills add up to.
 * InitSkillUseRecord fills the counts at set-up, the two choosing methods read them without
 * changing them, and ApplySkillValue alone uses up a take. A bot chooses and applies in one go
 * through OnAILevelUp.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>Level-up skills: what this fighter may still be offered, and the bonuses it has taken.</summary>
public sealed partial class PlayerController
{
    /// <summary>Skill id → takes left (negative: no limit). Only skills with a non-zero limit are entries.</summary>
    public Dictionary<int, int> skillUseTimeRecord = new();
    /// <summary>
    /// These bonuses add up with each take. InitSkillUseRecord leaves them alone; Release sets them
    /// back to zero.
    /// </summary>
    public float m_flySpeedBySkill;
    public float m_enlargeBySkill;
    public int m_weaponNumBySkill;
    public int m_throwTimesBySkill;
    public float m_reloadBySkill;
    public float m_ExpSpeedBySkill;
    public float m_flyTimesBySkill;

    /// <summary>
    /// Starts a fresh record from the configuration, with separate limits for bots and the human
    /// player. Takes already used are forgotten.
    /// </summary>
    public void InitSkillUseRecord(bool forAi)
    {
        skillUseTimeRecord = new Dictionary<int, int>();
        var skills = battle.services.config.skillInfoConfig?.skillInfos;
        if (skills is null) return;
        foreach (var s in skills)
        {
            if (s is null) continue;
            int limit = forAi ? s.displayTimesForAI : s.displayTimes;
            if (limit != 0) skillUseTimeRecord[s.skillId] = limit;
        }
    }

    /// <summary>
    /// Counting entries is enough, because a skill is removed with its last take.
    /// </summary>
    public bool SkillItemEnable() => skillUseTimeRecord.Count > 0;

    /// <summary>
    /// Walks the dictionary to the drawn position, since its entries have no index. Each entry is
    /// equally likely, however many takes it has left.
    /// </summary>
    public int GetRandomSkillId()
    {
        int pick = Engine.GameRandom.Random.Range(0, skillUseTimeRecord.Count);
        int i = 0;
        foreach (var kv in skillUseTimeRecord)
        {
            if (i == pick) return kv.Key;
            i++;
        }
        return -1;
    }

    /// <summary>
    /// Up to <paramref name="count"/> different skills this fighter may still take, drawn at random into
    /// <paramref name="into"/> (cleared first); fewer only when fewer remain.
    /// </summary>
    public void ChooseDistinctSkills(int count, List<SkillInfo> into)
    {
        into.Clear();
        _drawIds.Clear();
        foreach (var kv in skillUseTimeRecord)
            if (kv.Value != 0 && battle.services.config.skillInfoDic.ContainsKey(kv.Key)) _drawIds.Add(kv.Key);
        // Each drawn id is overwritten by the last one and the list shortened, so none repeats:
        // drawing the first of 5, 7, 9 leaves 9, 7.
        for (int n = 0; n < count && _drawIds.Count > 0; n++)
        {
            int pick = Engine.GameRandom.Random.Range(0, _drawIds.Count);
            if (battle.services.config.skillInfoDic.GetValueOrDefault(_drawIds[pick]) is { } s) into.Add(s);
            _drawIds[pick] = _drawIds[^1];
            _drawIds.RemoveAt(_drawIds.Count - 1);
        }
    }

    /// <summary>
    /// Working list of ChooseDistinctSkills, kept between calls to avoid a new allocation; its
    /// contents mean nothing outside that method.
    /// </summary>
    private readonly List<int> _drawIds = new();

    public SkillInfo? ChooseRandomSkill()
    {
        // Leaves before the draw, which needs at least one entry.
        if (skillUseTimeRecord.Count == 0) return null;
        int id = GetRandomSkillId();
        if (!skillUseTimeRecord.TryGetValue(id, out int left) || left == 0) return null;
        return battle.services.config.skillInfoDic.GetValueOrDefault(id);
    }

    /// <summary>
    /// Adds the skill's parameter to its bonus, then uses up one take. Whole-number bonuses drop
    /// the fraction, so 1.9 adds 1.
    /// </summary>
    public void ApplySkillValue(int skillId)
    {
        if (!battle.services.config.skillInfoDic.TryGetValue(skillId, out var info) || info is null) return;
        float p = info.param;
        switch (info.skillType)
        {
            case SkillType.SkillWeaponEnlarge: m_enlargeBySkill += p; break;
            case SkillType.SkillWeaponSpeed: m_flySpeedBySkill += p; break;
            case SkillType.SkillWeaponFar: m_flyTimesBySkill += p; break;
            case SkillType.SkillHealth:
                // Healing is not stored as a bonus; it goes out once as an event under this
                // fighter's id.
                EventBus.Instance.Raise(new HealEvent(m_Id, (int)p));
                break;
            case SkillType.SkillAttackTimes: m_throwTimesBySkill += (int)p; break;
            case SkillType.SkillWeaponNum: m_weaponNumBySkill += (int)p; break;
            case SkillType.SkillReload: m_reloadBySkill += p; break;
            case SkillType.SkillExpSpeed: m_ExpSpeedBySkill += p; break;
        }
        // A limit of 2 goes to 1, and the next take removes the entry. A negative count matches
        // neither branch and so never runs out.
        if (skillUseTimeRecord.TryGetValue(skillId, out int left))
        {
            if (left > 1) skillUseTimeRecord[skillId] = left - 1;
            else if (left >= 0) skillUseTimeRecord.Remove(skillId);
        }
        else DebugHelper.LogError("no such skill to apply: " + skillId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A bot takes one random skill at once.</summary>
    public void OnAILevelUp()
    {
        // Null when no skill is left or the chosen id has no configuration; the bot then gains
        // nothing from this level.
        var s = ChooseRandomSkill();
        if (s is not null) ApplySkillValue(s.skillId);
    }
}
