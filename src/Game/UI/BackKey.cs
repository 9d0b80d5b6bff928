using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services.Ads;
using Quorvel.Services.Store;

namespace Quorvel.UI;

/// <summary>
/// What Escape (and the pad's B) does: what stands over every screen takes it first (an ad, the store's own
/// dialog, a text edit); then the top screen of the stack decides — a pop-up closes, a battle pauses or
/// resumes, a page goes back, and the main menu asks to leave the game.
/// </summary>
public static class BackKey
{
    public static void Handle()
    {
        // A replay being watched has its own keys; Escape leaves it.
        if (Replays.ReplayPlayback.active) return;
        // Escape that ended a text edit has done its job.
        if (UIMain.nameEditEndedFrame == Time.frameCount || UISystem.current.focusedField is not null) return;
        // An ad on top is skipped, a video once it has paid; a video still playing would forfeit its reward.
        if (HouseAdNetwork.current.overlay is { } ad && ad && !ad.closed)
        {
            if (!ad.isRewarded || ad.playedToEnd) ad.Close();
            return;
        }
        if (TestStoreConfirm.current is { } purchase && purchase) { purchase.Cancel(); return; }
        UIManager.Back();
    }
}
