/*
 * Checks how a leaderboard row turns server data into a score text, a one-line name and a weapon
 * icon; only the icon test needs a host and the config.
 */
using Quorvel.Config;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Rank;

[Collection("game")]
public class PlayerRankItemTests
{
    /// <summary>
    /// 12.5 must give 13: the default Math.Round rounds halves to even and would give 12.
    /// </summary>
    [Theory]
    [InlineData(12.6f, "13")]
    [InlineData(12.4f, "12")]
    [InlineData(12.5f, "13")]
    [InlineData(0f, "0")]
    [InlineData(float.NaN, "0")]
    public void ScoresShowAsWholeNumbers(float value, string shown) => Assert.Equal(shown, PlayerRankItem.FormatValue(value));

    /// <summary>
    /// Only the angle brackets go; the tag's letters stay. Sixteen characters fit whole, and longer
    /// names keep sixteen plus an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("<b>Bold</b>", "bBold/b")]
    [InlineData("line\nbreak\ttab", "line break tab")]
    [InlineData("Ev\u202Eil\u200B", "Evil")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP…")]
    [InlineData("一二三四五六七八九十一二三四五六", "一二三四五六七八九十一二三四五六")]
    [InlineData(null, "")]
    public void NamesFromTheServerAreOneShortLineWithoutMarkup(string? name, string shown) => Assert.Equal(shown, PlayerRankItem.NameForLabel(name));

    [Fact]
    public void ARowWithoutAWeaponNumberShowsAWeaponTheGameHasAndAnUnknownNumberShowsNone()
    {
        using var h = new GameTestHost();
        var cfg = h.LoadConfig();
        var icons = cfg.weaponInfos.Where(w => w.id != ConfigManager.FAKE_WEAPON_ID).Select(w => cfg.GetWeaponIconById(w.id)).ToHashSet();
        // The icon is drawn at random, so one call would prove little.
        for (int i = 0; i < 200; i++)
        {
            var sprite = PlayerRankItem.IconFor("Banana");
            Assert.NotNull(sprite);
            Assert.Contains(sprite, icons);
        }
        Assert.Same(cfg.GetWeaponIconById(1003), PlayerRankItem.IconFor("1003"));
        // 1042 is a number but no weapon's id, so nothing is drawn in its place.
        Assert.Null(PlayerRankItem.IconFor("1042"));
    }
}
