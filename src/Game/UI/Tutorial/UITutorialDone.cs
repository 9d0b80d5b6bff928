using Quorvel.Engine.UI;
using Quorvel.Services;
using Quorvel.UI.Battle;

namespace Quorvel.UI;

/// <summary>
/// The tutorial's wrap-up: "You finished the tutorial!" with what the battles hold (coins, orbs and skill cards,
/// levels, the revive), between the tutorial and the first real battle. Its button (or Escape) goes on.
/// </summary>
public sealed class UITutorialDone : GUIControl
{
    public const string PanelName = "UITutorialDone";
    public override string Name => PanelName;
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack() { Continue(); return true; }

    // Set in the template.
    public Button? btnGo;

    [NonSerialized] private Action? _then;
    [NonSerialized] private bool _bound;

    /// <summary>Shows the wrap-up and runs <paramref name="then"/> once it is closed; without the panel, at once.</summary>
    public static void Open(Action then)
    {
        var panel = UIManager.GetPanel<UITutorialDone>(PanelName);
        if (panel is null) { then(); return; }
        panel.Bind();
        panel._then = then;
        UIManager._show(PanelName);
        DebugHelper.Log("tutorial: wrap-up shown");
        BattleScreens.PressLater(panel.btnGo);
    }

    /// <summary>Whether the wrap-up stands on screen (tests, Escape).</summary>
    public static bool open => UIManager.IsShown(PanelName);

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnGo?.onClick.AddListener(Continue);
    }

    /// <summary>The button, or Escape: the wrap-up closes and the first battle loads.</summary>
    public void Continue()
    {
        if (!gameObject.activeSelf) return;
        SoundManager.PlayEffAudio("BtnSound");
        UIManager._hide(PanelName);
        var then = _then;
        _then = null;
        then?.Invoke();
    }
}
