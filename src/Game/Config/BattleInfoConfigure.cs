using Quorvel.Engine;

namespace Quorvel.Config;

/// <summary>The battle experience curve the bot difficulty bands and the new player's ramp.</summary>
public class BattleInfoConfigure : DataAsset
{
    public int ExpPerCake;
    public DefeatExpCfg[] defeatExpCfgs = Array.Empty<DefeatExpCfg>();
    public int DefaultDefeatExp;
    public BattleLevel[] battleLevelCfgs = Array.Empty<BattleLevel>();
    public int MaxHealthAdd;
    public int StartLevelExp;
    public float LevelExpParam;
    public AIAttackAbility[] aiConfig = Array.Empty<AIAttackAbility>();
    /// <summary>The new player's ramp: gentler bots in the first battles (none: the bands from the start).</summary>
    public BotRampStep[] botRamp = Array.Empty<BotRampStep>();
}
