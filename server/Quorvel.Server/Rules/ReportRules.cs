/*
 * Holds the figures a client reports against the limits in ServerOptions. Both checks are pure
 * functions that stop at the first broken rule, so the order of the tests decides which reason is
 * returned.
 */
using Quorvel.Server.Wire;

namespace Quorvel.Server.Rules;

/// <summary>What a report may claim. Each check returns why it is refused, or null when it may be taken.</summary>
public static class ReportRules
{
    public static string? CheckBattle(CommitBattleInfo b, ServerOptions o)
    {
        // NaN has to be refused first: every > or < comparison with it is false, so no limit below
        // would catch it.
        if (!double.IsFinite(b.gameTime) || b.gameTime < 0) return "battle time is not a real non-negative number";
        if (b.gameKills < 0 || b.level < 0 || b.rewardCoin < 0 || b.rewardExp < 0) return "negative figures";
        if (b.gameTime > o.MaxBattleSeconds) return "battle longer than any battle lasts";
        if (b.level > o.MaxBattleLevel) return "battle level beyond the highest";
        // With the default options a 60-second battle allows 3 + 0.5 * 60 = 33 kills.
        if (b.gameKills > o.MaxKillsBase + o.MaxKillsPerSecond * b.gameTime) return "more kills than a battle of that length can give";
        // The cast keeps the product from overflowing int. By default, 10 kills in 60 seconds
        // allow 2 * (200 + 200 + 300) = 1400 coins.
        double coins = o.RewardFactor * (o.CoinBase + o.CoinPerKill * (double)b.gameKills + o.CoinPerSecond * b.gameTime);
        if (b.rewardCoin > coins) return "more coins than a battle of that length can give";
        double exp = o.RewardFactor * (o.ExpBase + o.ExpPerKill * (double)b.gameKills + o.ExpPerSecond * b.gameTime);
        if (b.rewardExp > exp) return "more experience than a battle of that length can give";
        return null;
    }

    public static string? CheckProfile(CommitGameInfo g, ServerOptions o)
    {
        if (g.coinNum < 0 || g.expNum < 0 || g.level < 0) return "negative figures";
        if (g.level > o.MaxPlayerLevel) return "player level beyond the highest";
        if ((g.weaponList?.Length ?? 0) > o.MaxListEntries || (g.characterList?.Length ?? 0) > o.MaxListEntries) return "lists too long";
        // A null list makes Any yield null, which is not true, so it passes.
        if (g.weaponList?.Any(w => w < 0) == true || g.characterList?.Any(c => c < 0) == true) return "negative ids";
        return null;
    }
}
