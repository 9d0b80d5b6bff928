/*
 * Checks that the static Instance properties lead to the services held by one GameServices root,
 * and that this root goes when its host is disposed. The two using blocks are two host lifetimes
 * in a row; first is declared outside them so that objects of the first can be compared with those
 * of the second.
 */
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Flow;
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Flow;

[Collection("game")]
public sealed class GameServicesTests
{
    [Fact]
    public void TheServicesHangOffOneRootThatTheEnginesResetDrops()
    {
        GameServices first;
        using (var t = new GameTestHost())
        {
            // Asked before Boot through existing and HasInstance, which report on the services
            // without creating them.
            Assert.Null(GameServices.existing);
            Assert.False(GameManager.HasInstance);
            first = GameServices.Boot();
            Assert.Same(first, GameServices.root);
            Assert.Same(first.profile, UserDataManager.Instance);
            Assert.Same(first.tasks, TaskInfoController.Instance);
            Assert.Same(first.battleInfo, BattleInfoController.Instance);
            Assert.Same(first.generator, MapItemGenerator.Instance);
            Assert.Same(first.game, GameManager.Instance);
            Assert.True(GameManager.HasInstance);
            Assert.Same(first.pools, Quorvel.Core.PoolManager.Instance);
            Assert.Same(first.events, EventBus.Instance);
            // Marker values left behind on purpose: if the profile or battle info outlived the
            // host, the second block would find 12345 or 7.
            UserDataManager.Instance.m_userInfo.coinNum = 12345;
            BattleInfoController.Instance.m_killNum = 7;
        }
        Assert.Null(GameServices.existing);
        using (var t = new GameTestHost())
        {
            // Boot is not called this time; reading root is enough to get a new set of services.
            var second = GameServices.root;
            Assert.NotSame(first, second);
            Assert.NotSame(first.profile, second.profile);
            Assert.NotEqual(12345, UserDataManager.Instance.m_userInfo.coinNum);
            Assert.Equal(0, BattleInfoController.Instance.m_killNum);
        }
    }
}
