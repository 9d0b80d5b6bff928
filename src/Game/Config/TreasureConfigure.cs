/*
 * Holds the chest slots' outcome lists as an asset, empty by default.
 */
using Quorvel.Engine;

namespace Quorvel.Config;

public class TreasureConfigure : DataAsset
{
    public List<TreasureDataBaseInfo> treasureDataBaseInfos = new();
}
