using FSM;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Services.Ads;
using Quorvel.Services.Store;
using Quorvel.UI.Battle;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;

namespace Quorvel.UI;

/// <summary>
/// What Escape does: it closes the top-most pop-up, resumes a paused battle (or pauses a running one) and
/// goes back from a menu page; only on the main menu itself does it ask to leave the game.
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
        if (UIManager.GetPanel<UIExitPanel>(UIManager.strExitPanel) is { } exit && exit.gameObject.activeSelf) { exit.Cancel(); return; }
        if (Shown<UISystemSetPage>(UIManager.strSystemSet) is { } settings) { if (!settings.ownsBackKey) settings.Close(); return; }
        if (Shown<UISettlementPanel>(UIManager.strSettlementPanel) is { } levelUp) { levelUp.Close(); return; }
        if (Shown<UITutorialDone>(UITutorialDone.PanelName) is { } wrapUp) { wrapUp.Continue(); return; }
        if (Shown<UIReborn>(UIManager.strUIReborn) is { } revive) { revive.btnClose?.Press(); return; }
        if (Shown<UIFreeSkill>(UIManager.strUIFreeSkill) is { } freeSkill) { freeSkill.btnNo?.Press(); return; }
        if (UIManager.IsShown(UIManager.strRewardPanel)) { UIManager._hide(UIManager.strRewardPanel); return; }
        if (Shown<UIShopPage>(UIManager.strShopPanel) is { } shop) { shop.Close(); return; }
        if (Shown<UIDailyRewardPanel>(UIManager.strDailyRewardPanel) is { } daily) { daily.OnClose(); return; }

        var state = GameManager.Instance.CurrentStateType;
        if (state is StateType.GAME_STATE_BATTLE or StateType.GAME_STATE_TUTORIAL)
        {
            if (Shown<UIBattlePanel>(UIManager.strUIBattlePanel) is not { } hud) return;
            if (hud.systemPage is { } pause && pause.activeSelf) hud.btnContinue?.Press();
            else if (hud.levelSkillPanel is not { activeSelf: true }) hud.btnReset?.Press();
            return;
        }

        if (Shown<UICharacterPage>(UIManager.strUICharacterPage) is { } heroes) { heroes.Back(); return; }
        if (Shown<UIWeaponPage>(UIManager.strUIWeaponPage) is { } weapons) { weapons.Back(); return; }
        if (Shown<UIChooseMode>(UIManager.strUIModeChoose) is { } modes) { modes.Back(); return; }
        if (Shown<UITaskPanel>(UIManager.strTaskPanel) is { } tasks) { if (!tasks.ClosePopup()) tasks.Back(); return; }
        if (Shown<UIRankPanel>(UIManager.strRankPanel) is { } rank) { UIManager.ShowAndHide(UIManager.strUIMain, rank, false); return; }
        if (Shown<UIReplaysPage>(UIReplaysPage.PanelName) is { } replays) { replays.Back(); return; }
        if (state == StateType.GAME_STATE_MAIN && UIManager.IsShown(UIManager.strUIMain)) UIExitPanel.AskToQuit();
    }

    private static T? Shown<T>(string name) where T : GUIControl
        => UIManager.GetPanel<T>(name) is { } p && p.gameObject.activeSelf ? p : null;
}
