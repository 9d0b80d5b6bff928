using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// "Leave the game?" — yes quits (the preferences are saved on the way out), cancel closes the dialog. The same
/// dialog asks before leaving a battle, with its own texts and its own "yes".
/// </summary>
public sealed class UIExitPanel : GUIControl
{
    public override string Name => UIManager.strExitPanel;
    public override ScreenLayer layer => ScreenLayer.Dialog;
    public override bool OnBack() { Cancel(); return true; }

    public Text? txtTitle;
    public Button? btnSure;
    public Button? btnCancle;

    [NonSerialized] private bool _bound;
    [NonSerialized] private bool _barWasShown;
    /// <summary>What "yes" does this time: null quits the game.</summary>
    [NonSerialized] private Action? _onSure;
    /// <summary>The menu's hero, put away while the dialog is up (its cap would show around the dialog's badge).</summary>
    [NonSerialized] private readonly List<GameObject> _hiddenHeroes = new();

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
        GameLauncher.backKeyPressed = BackKey.Handle;
    }

    protected override void OnDestroy()
    {
        if (GameLauncher.backKeyPressed == BackKey.Handle) GameLauncher.backKeyPressed = null;
        base.OnDestroy();
    }

    /// <summary>Asks whether to leave the game (Escape on the main menu).</summary>
    public static void AskToQuit() => Ask("keyExitTitle", "txtExitTip", null);

    /// <summary>Opens the dialog with the texts of <paramref name="titleKey"/> and <paramref name="tipKey"/>; yes runs <paramref name="onSure"/> (null: quit).</summary>
    public static void Ask(string titleKey, string tipKey, Action? onSure)
    {
        if (UIManager.IsShown(UIManager.strExitPanel)) return;
        var bar = UIController.FindUnderRoot("2DCanvas/UITopPanel");
        bool barShown = bar is not null && bar.activeSelf;
        var panel = UIManager.GetPanel<UIExitPanel>(UIManager.strExitPanel);
        // Without the dialog in the content there is no one to ask: a battle is still left when asked to.
        if (panel is null) { onSure?.Invoke(); return; }
        {
            panel._barWasShown = barShown;
            panel._onSure = onSure;
            panel.SetKey("bg/Title", titleKey);
            panel.SetKey("bg/Tip", tipKey);
        }
        // The 3D hero draws under the dimming shadow but shows through around the dialog: put it away meanwhile.
        panel._hiddenHeroes.Clear();
        foreach (var hero in Quorvel.Battle.CameraManager.instance.idShow3DDic.Values)
            if (hero && hero.activeSelf) panel._hiddenHeroes.Add(hero);
        foreach (var hero in panel._hiddenHeroes) hero.SetActive(false);
        // Leaving a battle is no menu page: the coin bar stays away.
        UIManager.Show(UIManager.strExitPanel, false);
        if (onSure is not null && !barShown) UIManager.HideTopUI(false);
    }

    private void SetKey(string path, string key)
    {
        if (transform.Find(path)?.GetComponent<Config.LanguageSetListener>() is not { } label) return;
        label.key = key;
        label.Refresh();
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
        UIManager._hide(Name);
        var action = _onSure;
        _onSure = null;
        if (action is not null)
        {
            if (!_barWasShown) UIManager.HideTopUI(false);
            action();
            return;
        }
        StoredPrefs.Save();
        DebugHelper.Log("leaving the game from the exit dialog");
        quit();
    }

    public void Cancel()
    {
        UIManager._hide(Name);
        _onSure = null;
        foreach (var hero in _hiddenHeroes) if (hero) hero.SetActive(true);
        _hiddenHeroes.Clear();
        // The dialog brings the coin bar with it; in a battle it must not stay on the battle screen.
        if (!_barWasShown) UIManager.HideTopUI(false);
    }
}
