using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Replays;

namespace Quorvel.UI;

/// <summary>The main menu's Replays button: opens the Replays page and shows how many replays are kept.</summary>
public sealed class ReplaysMenuButton : Behaviour
{
    [NonSerialized] private Text? _count;
    [NonSerialized] private bool _bound;

    /// <summary>Development (--page replays): the page opens the first time the menu shows.</summary>
    public static bool openOnMenu;

    protected override void OnEnable()
    {
        if (!_bound)
        {
            _bound = true;
            _count = transform.Find("Count")?.GetComponent<Text>();
            MenuUi.Bind(GetComponent<Button>(), Open);
        }
        if (_count is not null) _count.text = Kept().ToString(CultureInfo.InvariantCulture);
        if (openOnMenu)
        {
            openOnMenu = false;
            // After the menu's own showing has finished.
            Core.CoroutineManager.Instance.DoStartCoroutine(OpenNextFrame());
        }
    }

    private static System.Collections.IEnumerator OpenNextFrame()
    {
        // The menu's copy is active for a moment while it loads: wait for the menu itself.
        while (!(Flow.GameManager.HasInstance && Flow.GameManager.Instance.CurrentStateType == FSM.StateType.GAME_STATE_MAIN && UIManager.IsShown(UIManager.strUIMain)))
            yield return null;
        yield return null;
        Open();
    }

    private static int Kept()
    {
        try { return Directory.Exists(ReplayStore.Folder) ? Directory.GetFiles(ReplayStore.Folder, "*" + ReplayStore.Extension).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    public static void Open()
    {
        if (MenuUi.PanelMissing(UIReplaysPage.PanelName)) return;
        UIManager.ShowAndHide(UIReplaysPage.PanelName, UIManager.GetPanel<UIMain>(UIManager.strUIMain), false);
    }
}
