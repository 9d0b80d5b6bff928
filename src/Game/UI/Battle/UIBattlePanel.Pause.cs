/*
 * Handles the buttons of the pause page. Pausing means showing systemPage and setting the global
 * time scale to 0; continuing or leaving reverses both. Opening the exit question or the settings
 * leaves the time scale alone, so the battle stays frozen behind them.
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

namespace Quorvel.UI.Battle;

/// <summary>The pause page: continue, settings, leave the battle.</summary>
public sealed partial class UIBattlePanel
{
    private void OnPauseClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(true);
        Time.timeScale = 0f;
        DebugHelper.Log("battle paused");
    }

    private void OnContinueClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(false);
        Time.timeScale = 1f;
        DebugHelper.Log("battle resumed");
    }

    /// <summary>"Quit battle" asks first; the pause page stays behind the question.</summary>
    private void OnExitClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        UIExitPanel.Ask("keyLeaveBattleTitle", "keyLeaveBattleTip", LeaveBattle);
    }

    private void LeaveBattle()
    {
        systemPage?.SetActive(false);
        // The time scale is global and would stay at 0 after the battle, so it is restored before
        // the decision is submitted.
        Time.timeScale = 1f;
        PlayerInput.Submit(PlayerInput.Decision.LeaveBattle);
    }

    private void OnSetClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        // The settings panel is given this panel's name before it is shown, so the value is in
        // place when it opens.
        PanelFields.Set(UIManager.strSystemSet, "m_BackGroundPanel", UIManager.strUIBattlePanel);
        UIManager.Show(UIManager.strSystemSet);
    }
}
