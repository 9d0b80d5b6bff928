/*
 * Holds the numbers from which ConfigManager computes its battle experience curve and picks bot
 * bands.
 */
using Quorvel.Engine;

namespace Quorvel.Config;

/// <summary>The battle experience curve and the bot difficulty bands.</summary>
public class BattleInfoConfigure : DataAsset
{
    public int ExpPerCake;
    public DefeatExpCfg[] defeatExpCfgs = Array.Empty<DefeatExpCfg>();
    public int DefaultDefeatExp;
    public BattleLevel[] battleLevelCfgs = Array.Empty<BattleLevel>();
    public int MaxHealthAdd;
    public int StartLevelExp;
    public float LevelExpParam;
    /// <summary>
    /// GetAIAttackAbility takes the first band whose inclusive level range holds the player's
    /// level.
    /// </summary>
    public AIAttackAbility[] aiConfig = Array.Empty<AIAttackAbility>();
}
