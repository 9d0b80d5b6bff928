/*
 * Holds the level-up skills as an asset, starting empty rather than null.
 */
using Quorvel.Engine;

namespace Quorvel.Config;

public class SkillInfoConfigure : DataAsset
{
    public SkillInfo[] skillInfos = Array.Empty<SkillInfo>();
}
