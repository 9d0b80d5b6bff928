/*
 * Handles the four buttons InitUI wires up for pausing. Opening the page sets Time.timeScale to 0,
 * and continuing or leaving sets it back to 1, so page and time scale must change together.
 * ClearAllBattleInfo does the same if the page is still open when a battle is cleared.
 */
using System.Globalization;
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;
using static Quorvel.Core.MessageEventManager;

namespace Quorvel.UI.Battle;

/// <summary>The pause page: continue, settings, leave the battle.</summary>
public sealed partial class UIBattlePanel
{
    private void OnPauseClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(true);
        Time.timeScale = 0f;
        DebugHelper.Log("battle: paused");
    }

    private void OnContinueClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(false);
        Time.timeScale = 1f;
        DebugHelper.Log("battle: resumed");
    }

    private void OnExitClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(false);
        // Time runs again before KillUser starts the player's death.
        Time.timeScale = 1f;
        MapItemGenerator.Instance.KillUser();
    }

    private void OnSetClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        // Names this HUD as the panel behind the settings before they open; the pause page stays
        // up and time stays stopped.
        PanelFields.Set(UIManager.strSystemSet, "m_BackGroundPanel", UIManager.strUIBattlePanel);
        UIManager.Show(UIManager.strSystemSet);
    }
}
