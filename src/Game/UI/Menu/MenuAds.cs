using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Services;
using Quorvel.Services.Ads;

namespace Quorvel.UI;

/// <summary>
/// How the menus reach the rewarded videos: the ads front, unless a test installs its own handlers. The result
/// comes back on the event bus (VideoRewardedEvent / VideoClosedEvent naming the requester), which is what
/// the pages listen to.
/// </summary>
public static class MenuAds
{
    public const string PlacementMain = "Panel_Main";
    public const string PlacementHero = "Panel_Hero";
    public const string PlacementWeapon = "Panel_Weapon";

    /// <summary>Is a rewarded video ready; unset asks the ads front.</summary>
    public static Func<bool>? isRewardVideoReady;
    /// <summary>Show a rewarded video for a placement (the transform names the requester in the answer events); unset uses the ads front.</summary>
    public static Action<string, Transform>? showRewardedVideo;

    static MenuAds()
    {
        Engine.Engine.resetHooks += () => { isRewardVideoReady = null; showRewardedVideo = null; };
    }

    public static bool IsReady()
    {
        var ready = isRewardVideoReady ?? BattleHooks.isRewardVideoReady;
        if (ready is null) return false;
        try { return ready(); }
        catch (Exception e) { DebugHelper.LogException(e); return false; }
    }

    /// <summary>Asks for a video; false when nothing can show one.</summary>
    public static bool Show(string placement, Transform requester)
    {
        if (showRewardedVideo is not null)
        {
            showRewardedVideo(placement, requester);
            return true;
        }
        if (AdsListener.HasInstance && AdsListener.Instance.ShowVideo(placement, requester)) return true;
        DebugHelper.LogWarning($"no rewarded video to show for {placement}");
        return false;
    }
}
