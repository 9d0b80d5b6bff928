namespace Quorvel.Battle;

/// <summary>
/// Where the battle hands over to the screens and the ads: each panel installs its handler when it is
/// made. Unset handlers mean "not there": no skill panel, no video ready (so no revive offer), no ad.
/// </summary>
public static class BattleHooks
{
    /// <summary>The human player reached a battle level: open the skill cards for it.</summary>
    public static Action<int>? showSkillUI;
    /// <summary>The end sequence gives the settlement panel the profile's level and experience.</summary>
    public static Action? setSettlementUserData;
    /// <summary>Is a rewarded video ready to be offered.</summary>
    public static Func<bool>? isRewardVideoReady;
    /// <summary>Open the revive offer; it ends in <see cref="BattleSpawner.RebornPlayer"/> or <see cref="BattleEnding.ShowGameOverUI"/>.</summary>
    public static Action? openRebornOffer;
    /// <summary>The human player was hit by a fighter standing at the given world point.</summary>
    public static Action<System.Numerics.Vector3>? humanHitFrom;

    static BattleHooks()
    {
        Engine.Engine.resetHooks += () =>
        {
            showSkillUI = null;
            setSettlementUserData = null;
            isRewardVideoReady = null;
            openRebornOffer = null;
            humanHitFrom = null;
        };
    }
}
