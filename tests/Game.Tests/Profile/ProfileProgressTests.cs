/*
 * Checks that unlock progress is a pair of owned and offered counts, taken from a hand-built
 * profile and the shipped configuration.
 */
using Quorvel.Config;
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Profile;

[Collection("game")]
public sealed class ProfileProgressTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void UnlockCountsAreOwnedOfWhatIsOnOfferWithoutTheComingSoonEntry()
    {
        var cfg = _host.LoadConfig();
        var user = new UserInfo { characterList = { 9025, 9026 }, weaponList = { 1001, 1002, 1003 } };
        int weaponsOnOffer = cfg.weaponInfos.Count(w => w.id != ConfigManager.FAKE_WEAPON_ID);
        // Guards the weapon check below: without a coming-soon entry both totals would agree and
        // leaving it out would go untested.
        Assert.True(weaponsOnOffer < cfg.weaponInfos.Count, "the shipped weapons include the coming-soon entry");
        Assert.Equal((2, cfg.heroInfos.Count), ProfileProgress.Heroes(user, cfg));
        Assert.Equal((3, weaponsOnOffer), ProfileProgress.Weapons(user, cfg));
    }
}
