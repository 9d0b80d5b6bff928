namespace Quorvel.Config;

/// <summary>Carried in the battle table for reference; nothing reads it.</summary>
public class BattleLevel
{
    public int level;
    public int exp;
    public int maxHealthAdd;
}
