namespace Quorvel.Config;

/// <summary>Battle experience for defeating an enemy of a battle level; a negative amount means the default.</summary>
public class DefeatExpCfg
{
    public int eneLevel;
    public int expGet;
}
