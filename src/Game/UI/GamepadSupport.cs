using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>
/// Desktop habits in a fight: the battle pauses itself when the window loses focus (the player resumes it from
/// the pause page), the pad's Start button pauses and resumes, and while the fight runs the pad's focus stays
/// off the battle screen's buttons (the D-pad moves the fighter) except for the level-up cards.
/// </summary>
public sealed class GamepadSupport : Behaviour
{
    public static void Install()
    {
        UISystem.navigationSkips = SkippedInFight;
        var go = new GameObject("GamepadSupport");
        EngineObject.KeepAcrossScenes(go);
        go.AddComponent<GamepadSupport>();
    }

    private static Transform? BattlePanel() => UIManager.IsShown(UIManager.strUIBattlePanel) ? UIManager.GetUI(UIManager.strUIBattlePanel)?.transform : null;

    /// <summary>The fight runs: the battle screen is up, time goes on and its pause page is closed.</summary>
    public static bool FightRunning()
    {
        var panel = BattlePanel();
        if (panel is null || Time.timeScale <= 0f) return false;
        var page = panel.Find("SystemPage");
        return page is null || !page.gameObject.activeSelf;
    }

    private static bool SkippedInFight(Selectable s)
    {
        var panel = BattlePanel();
        if (panel is null || !s.transform.IsChildOf(panel) || !FightRunning()) return false;
        var cards = panel.Find("LevelSkillPanel");
        return cards is null || !cards.gameObject.activeInHierarchy || !s.transform.IsChildOf(cards);
    }

    private static void PressOnBattlePanel(string path)
    {
        var b = BattlePanel()?.Find(path)?.GetComponent<Button>();
        if (b is not null && b.isActiveAndEnabled) b.Press();
    }

    protected override void Update()
    {
        if (!Input.GetPadButtonDown(GamepadButton.Start) || BattlePanel() is null || Replays.ReplayPlayback.active) return;
        if (FightRunning()) PressOnBattlePanel("btnReset");
        else if (BattlePanel()?.Find("SystemPage") is { } page && page.gameObject.activeSelf) PressOnBattlePanel("SystemPage/BtnContinue");
    }

    protected override void OnApplicationFocus(bool focus)
    {
        // Only the fight stops: menus have nothing running against the player.
        if (!focus && FightRunning() && !Replays.ReplayPlayback.active)
        {
            Log.Info("the window lost focus: the battle is paused");
            PressOnBattlePanel("btnReset");
        }
    }
}
