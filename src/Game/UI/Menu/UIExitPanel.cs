using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>"Leave the game?" — yes quits (the preferences are saved on the way out), cancel closes the dialog.</summary>
public sealed class UIExitPanel : GUIControl
{
    public override string Name => UIManager.strExitPanel;

    public Text? txtTitle;
    public Button? btnSure;
    public Button? btnCancle;

    [NonSerialized] private bool _bound;
    [NonSerialized] private bool _barWasShown;

    /// <summary>What "yes" does on a desktop; a test swaps it.</summary>
    public static Action quit = Application.Quit;

    static UIExitPanel()
    {
        // A new world starts its frames at zero again: an edit that ended in the last one is not this one.
        Engine.Engine.resetHooks += () => { quit = Application.Quit; UIMain.nameEditEndedFrame = -1; };
    }

    protected override void Awake()
    {
        base.Awake();
        GameLaucher.backKeyPressed = OnBackKey;
    }

    protected override void OnDestroy()
    {
        if (GameLaucher.backKeyPressed == OnBackKey) GameLaucher.backKeyPressed = null;
        base.OnDestroy();
    }

    /// <summary>The back key (Escape) opens the dialog; while it is open the key does nothing more.</summary>
    public static void OnBackKey()
    {
        if (UIManager.IsShown(UIManager.strExitPanel)) return;
        // Escape that ended a name edit has done its job.
        if (UIMain.nameEditEndedFrame == Time.frameCount || UISystem.current.focusedField is not null) return;
        var bar = UIController.FindUnderRoot("2DCanvas/UITopPanel");
        bool barShown = bar is not null && bar.activeSelf;
        UIManager.Show(UIManager.strExitPanel, false);
        if (UIManager.GetPanel<UIExitPanel>(UIManager.strExitPanel) is { } panel) panel._barWasShown = barShown;
    }

    protected override void OnEnable()
    {
        if (_bound) return;
        _bound = true;
        txtTitle?.gameObject.SetActive(true);
        btnSure?.gameObject.SetActive(true);
        btnCancle?.gameObject.SetActive(true);
        MenuUi.Bind(btnSure, Sure);
        MenuUi.Bind(btnCancle, Cancel);
    }

    private void Sure()
    {
        gameObject.SetActive(false);
        PlayerPrefsManager.Save();
        DebugHelper.Log("leaving the game from the exit dialog");
        quit();
    }

    private void Cancel()
    {
        gameObject.SetActive(false);
        // The dialog brings the coin bar with it; in a battle it must not stay on the battle screen.
        if (!_barWasShown) UIManager.HideTopUI(false);
    }
}
