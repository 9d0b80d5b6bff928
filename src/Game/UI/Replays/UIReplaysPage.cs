/*
 * Lists the replays that ReplayLibrary reads from disk and lets the player watch or delete them or
 * reach their folder. Each real show looks up the widgets if needed, closes both popups and calls
 * Refresh, which reuses the rows already made. Rows call back into Watch and AskDelete; a deletion
 * is held in a field until the confirm box is answered. Opening the folder may finish on another
 * thread, so its result is brought back to the main thread before any widget is touched.
 */
using System.Globalization;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Replays;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// The Replays page (from the main menu): the kept replays newest first, each with its date, mode, map, place,
/// kills and length, to watch or delete (asked first); a file that cannot be played here says so on its line.
/// "Open the folder" shows the replays folder in the desktop's file manager, or its path to copy.
/// </summary>
public sealed class UIReplaysPage : GUIControl
{
    public const string PanelName = "UIReplaysPage";
    public override string Name => PanelName;
    public override bool OnBack() { Back(); return true; }

    [NonSerialized] private Transform? _grid;
    [NonSerialized] private GameObject? _template, _empty, _confirm, _pathPopup;
    [NonSerialized] private Text? _count, _which, _path, _copyLabel;
    [NonSerialized] private ScrollRect? _scroll;
    [NonSerialized] private readonly List<ReplayRow> _rows = new();
    [NonSerialized] private List<ReplayLibrary.Entry> _entries = new();
    /// <summary>
    /// Set only while the delete question is open; both answers clear it.
    /// </summary>
    [NonSerialized] private ReplayLibrary.Entry? _toDelete;
    [NonSerialized] private bool _found;
    [NonSerialized] private bool _creationPass = true;

    /// <summary>The entries shown (newest first).</summary>
    public IReadOnlyList<ReplayLibrary.Entry> entries => _entries;

    /// <summary>
    /// Called from OnEnable and from Refresh, which is public and may come first. The flag keeps
    /// the buttons from being bound twice.
    /// </summary>
    private void FindWidgets()
    {
        if (_found) return;
        _found = true;
        _grid = MenuUi.Find<Transform>(this, "ListBg/Grid");
        _scroll = MenuUi.Find<ScrollRect>(this, "ListBg");
        _template = MenuUi.FindObject(this, "ListBg/Grid/RowTemplate");
        // The template lives inside the grid, so it is hidden to keep it from showing as a row;
        // Refresh switches the copies on one by one.
        _template?.SetActive(false);
        _empty = MenuUi.FindObject(this, "Empty");
        _count = MenuUi.Find<Text>(this, "CountBg/Count");
        _confirm = MenuUi.FindObject(this, "Confirm");
        _which = MenuUi.Find<Text>(this, "Confirm/Box/Which");
        _pathPopup = MenuUi.FindObject(this, "PathPopup");
        _path = MenuUi.Find<Text>(this, "PathPopup/Box/PathBg/Path");
        _copyLabel = MenuUi.Find<Text>(this, "PathPopup/Box/BtnCopy/Label");
        MenuUi.Bind(MenuUi.Find<Button>(this, "BtnBack"), Back);
        MenuUi.Bind(MenuUi.Find<Button>(this, "BtnFolder"), OpenFolder);
        MenuUi.Bind(MenuUi.Find<Button>(this, "Confirm/Box/BtnYes"), ConfirmDelete);
        MenuUi.Bind(MenuUi.Find<Button>(this, "Confirm/Box/BtnNo"), CancelDelete);
        MenuUi.Bind(MenuUi.Find<Button>(this, "PathPopup/Box/BtnCopy"), CopyPath);
        MenuUi.Bind(MenuUi.Find<Button>(this, "PathPopup/Box/BtnClose"), ClosePath);
    }

    protected override void OnEnable()
    {
        // The copy is active for a moment when it is loaded; the list waits for the first real show.
        if (_creationPass) { _creationPass = false; return; }
        FindWidgets();
        // The menu's hero stands in the middle of the screen, behind the list; the menu shows it again on return.
        Quorvel.Battle.CameraManager.instance.HideAll3D();
        _confirm?.SetActive(false);
        _pathPopup?.SetActive(false);
        Refresh();
    }

    /// <summary>Reads the folder again and fills the list.</summary>
    public void Refresh()
    {
        FindWidgets();
        // The order is taken as the library returns it; nothing here sorts.
        _entries = ReplayLibrary.Read();
        // Rows are added when short and never destroyed here. With 5 rows and 8 entries, Row_5 to
        // Row_7 are made; if 3 entries remain later, the loop below hides the last five. Without a
        // template or grid no row is made, but the count is still updated.
        while (_rows.Count < _entries.Count && _template is not null && _grid is not null)
        {
            var go = EngineObject.Instantiate(_template, _grid, false);
            go.name = "Row_" + _rows.Count.ToString(CultureInfo.InvariantCulture);
            var row = go.GetComponent<ReplayRow>() ?? go.AddComponent<ReplayRow>();
            // Bound once per row, at creation, so reusing a row does not stack click handlers.
            row.Bind(this);
            _rows.Add(row);
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            bool used = i < _entries.Count;
            _rows[i].gameObject.SetActive(used);
            if (used) _rows[i].Show(_entries[i]);
        }
        _grid?.GetComponent<GridLayoutGroup>()?.SetLayoutDirty();
        _empty?.SetActive(_entries.Count == 0);
        if (_count is not null)
        {
            // The count's parent holds its background, so the whole badge disappears when the list
            // is empty.
            _count.transform.parent?.gameObject.SetActive(_entries.Count > 0);
            _count.text = LanguageManager._instance.FormatByKey("keyReplaysCount", _entries.Count.ToString(CultureInfo.InvariantCulture), ReplayStore.Keep.ToString(CultureInfo.InvariantCulture));
        }
        DebugHelper.Log($"replays page: {_entries.Count} replays listed ({_entries.Count(e => !e.playable)} not playable here)");
    }

    /// <summary>
    /// Closes one layer at a time: the delete question first, then the path popup, and only with
    /// both closed does it leave for the main menu. The back button and OnBack share it.
    /// </summary>
    public void Back()
    {
        if (_confirm is not null && _confirm.activeSelf) { CancelDelete(); return; }
        if (_pathPopup is not null && _pathPopup.activeSelf) { ClosePath(); return; }
        UIManager.ShowAndHide(UIManager.strUIMain, this, false);
    }

    // ---------------------------------------------------------------- watching

    public void Watch(ReplayLibrary.Entry entry)
    {
        if (!entry.playable) return;
        DebugHelper.Log($"replays page: watch {entry.fileName}");
        // The callback may come after the page was destroyed or hidden, so the list is read again
        // only if the page still exists and is active. A null failure means there is nothing to
        // report.
        ReplayWatch.Watch(entry.path, failure =>
        {
            if (failure is not null) UIManager.PopupMsg(LanguageManager._instance.FormatByKey("keyReplaysCannotWatch", failure));
            if (this && gameObject.activeSelf) Refresh();
        });
    }

    // ---------------------------------------------------------------- deleting

    public void AskDelete(ReplayLibrary.Entry entry)
    {
        // Nothing is deleted yet; ConfirmDelete acts on this entry, even if the rows are refilled
        // in between.
        _toDelete = entry;
        if (_which is not null) _which.text = ReplayRow.Describe(entry);
        _confirm?.SetActive(true);
    }

    private void ConfirmDelete()
    {
        _confirm?.SetActive(false);
        if (_toDelete is { } e && !ReplayLibrary.Delete(e))
            UIManager.PopupMsg(LanguageManager._instance.GetTextByKey("keyReplaysCannotDelete") ?? "");
        _toDelete = null;
        // Runs whether or not the deletion worked, so the list matches what is on disk.
        Refresh();
    }

    private void CancelDelete()
    {
        _toDelete = null;
        _confirm?.SetActive(false);
    }

    // ---------------------------------------------------------------- the folder

    private void OpenFolder()
    {
        var folder = ReplayStore.Folder;
        // Does nothing if the folder exists. A failure is only logged, and opening is still tried,
        // so the player at least gets the path to copy if that fails too.
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugHelper.LogWarning($"replays: cannot make {folder}: {e.Message}"); }
        var opening = Application.OpenFolderAsync(folder);
        // An answer that is already there is handled at once, on the calling thread.
        if (opening.IsCompletedSuccessfully) { FolderOpened(folder, opening.Result.opened, opening.Result.why); return; }
        // This continuation runs on the default scheduler, not the main thread, so it only unpacks
        // the result and queues FolderOpened.
        opening.ContinueWith(t =>
        {
            // A cancelled task carries no exception, hence the fixed word as the last resort.
            var (opened, why) = t.IsCompletedSuccessfully ? t.Result : (false, t.Exception?.GetBaseException().Message ?? "failed");
            Flow.GameManager.Instance.AddActionDoInMainThread(() => FolderOpened(folder, opened, why));
        }, TaskScheduler.Default);
    }

    private void FolderOpened(string folder, bool opened, string why)
    {
        if (opened) { DebugHelper.Log("replays: folder opened in the file manager"); return; }
        DebugHelper.LogWarning($"replays: folder not opened ({why}); its path is shown to copy");
        if (!this || _pathPopup is null) return;
        if (_path is not null) _path.text = folder;
        // Put back on each opening, because CopyPath leaves the label reading "Copied".
        if (_copyLabel is not null) _copyLabel.text = MenuUi.Lang("txtCopyAddress", "Copy");
        _pathPopup.SetActive(true);
    }

    private void CopyPath()
    {
        Application.clipboard = _path?.text ?? "";
        if (_copyLabel is not null) _copyLabel.text = MenuUi.Lang("txtAddressCopied", "Copied");
    }

    private void ClosePath() => _pathPopup?.SetActive(false);

    /// <summary>Scrolls the list back to its top (a refilled list starts there).</summary>
    public void ScrollToTop() { if (_scroll is not null) _scroll.verticalNormalizedPosition = 1f; }
}
