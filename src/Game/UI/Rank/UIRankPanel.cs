using System.Numerics;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;
using WebAbout;

namespace Quorvel.UI;

/// <summary>
/// The server's leaderboards: four rankings (left toggles) over three periods (top toggles), the rows from the
/// "PlayerRankItem" pool and the player's own row. Only the answer to the latest choice is shown.
/// </summary>
public sealed class UIRankPanel : GUIControl
{
    public override string Name => UIManager.strRankPanel;
    public override bool OnBack() { UIManager.ShowAndHide(UIManager.strUIMain, this, false); return true; }

    private static readonly Color LabelColor = new(0x2b / 255f, 0x3a / 255f, 0x55 / 255f, 1f);

    /// <summary>Set in the template: the loading mark and the no-network mark.</summary>
    public GameObject? loading, NoneWifi;

    [NonSerialized] public Transform? rankParentGo;
    [NonSerialized] public Vector3 orgionPos;
    [NonSerialized] public Button? btnBack;
    [NonSerialized] public Toggle? totalKillTgle, averageKillTgle, HighScoreTgle, playerLevelTgle;
    [NonSerialized] public Toggle? todayTgle, weekTgle, historyTgle;
    [NonSerialized] public List<Toggle?> leftToggleObjects = new(), topToggleObjects = new();
    /// <summary>
    /// Both types count from 1, the toggle's place in its group plus one: the third left toggle,
    /// HighScore, gives rankType 3, and the second top toggle, Week, gives timeType 2.
    /// </summary>
    [NonSerialized] public int rankType = 1, timeType = 1, userId;
    /// <summary>
    /// The last toggle OnToggle accepted, from either group; null until the first accepted tap.
    /// </summary>
    [NonSerialized] public Toggle? isGo;
    [NonSerialized] public PlayerRankItem? myItem;
    [NonSerialized] public List<PoolObject> rankItemList = new();
    /// <summary>Said when a board has no rows yet (a new server, a new day), so an empty list does not look broken.</summary>
    [NonSerialized] public GameObject? noEntries;
    [NonSerialized] private bool _started;

    protected override void Start()
    {
        rankParentGo = MenuUi.Find<Transform>(this, "TaskBg/Grid");
        btnBack = MenuUi.Find<Button>(this, "BtnBack");
        MenuUi.Bind(btnBack, () => UIManager.ShowAndHide(UIManager.strUIMain, this, false));
        totalKillTgle = MenuUi.Find<Toggle>(this, "LeftGroup/TotalKill");
        averageKillTgle = MenuUi.Find<Toggle>(this, "LeftGroup/AverageKill");
        HighScoreTgle = MenuUi.Find<Toggle>(this, "LeftGroup/HighScore");
        playerLevelTgle = MenuUi.Find<Toggle>(this, "LeftGroup/PlayerLevel");
        todayTgle = MenuUi.Find<Toggle>(this, "TopGroup/Today");
        weekTgle = MenuUi.Find<Toggle>(this, "TopGroup/Week");
        historyTgle = MenuUi.Find<Toggle>(this, "TopGroup/History");
        leftToggleObjects = new List<Toggle?> { totalKillTgle, averageKillTgle, HighScoreTgle, playerLevelTgle };
        topToggleObjects = new List<Toggle?> { todayTgle, weekTgle, historyTgle };
        myItem = MenuUi.Find<PlayerRankItem>(this, "PlayerRankItem");
        noEntries = transform.Find("NoEntries")?.gameObject;
        Bind(leftToggleObjects, i => rankType = i + 1);
        Bind(topToggleObjects, i => timeType = i + 1);
        // Marks the starting choices without raising the events bound just above, so opening the
        // panel sends the one request at the end of Start.
        ShowChoice(leftToggleObjects, rankType - 1);
        ShowChoice(topToggleObjects, timeType - 1);

        userId = WebManager.CurrentUserId;
        // The grid's starting place, which FillRows restores so that each new board is shown from
        // there and not from where the last one was left.
        if (rankParentGo is not null) orgionPos = rankParentGo.localPosition;
        _started = true;
        RequestRankInfo();
    }

    protected override void OnEnable()
    {
        // The menu's hero stands in the middle of the screen, behind the list; the menu shows it again on return.
        CameraManager.instance.HideAll3D();
        // Reopened after a battle: the boards have moved on, so ask again (the first opening asks from Start).
        if (_started) RequestRankInfo();
    }

    private void Bind(List<Toggle?> group, Action<int> choose)
    {
        for (int i = 0; i < group.Count; i++)
        {
            var toggle = group[i];
            if (toggle is null) continue;
            // A copy for each turn: the listener runs long after the loop, when a captured i would
            // equal group.Count for all toggles.
            int index = i;
            toggle.onValueChanged.AddListener(on => OnToggle(group, index, on, choose));
        }
    }

    private void OnToggle(List<Toggle?> group, int index, bool on, Action<int> choose)
    {
        var toggle = group[index];
        // Switch-off events are dropped here, so moving from one toggle to another leads to one
        // request, not two; a repeat from the toggle accepted last is dropped as well.
        if (!on || toggle is null || ReferenceEquals(toggle, isGo)) return;
        SoundManager.PlayEffAudio("BtnSound");
        // Stores the new rankType or timeType, which RequestRankInfo reads below, so it has to
        // come first.
        choose(index);
        isGo = toggle;
        ShowChoice(group, index);
        RequestRankInfo();
    }

    /// <summary>The chosen toggle is on and cannot be tapped again; the rest of its group are off and can be.</summary>
    private static void ShowChoice(List<Toggle?> group, int chosen)
    {
        for (int i = 0; i < group.Count; i++)
        {
            if (group[i] is not { } t) continue;
            t.SetQuietly(i == chosen);
            t.interactable = i != chosen;
            // White on the chosen (blue) toggle, dark on the others.
            var label = t.transform.Find("Label")?.GetComponent<Text>();
            if (label is not null) label.color = i == chosen ? Color.white : LabelColor;
            var icon = t.transform.Find("Icon")?.GetComponent<Image>();
            if (icon is not null) icon.color = i == chosen ? Color.white : LabelColor;
        }
    }

    /// <summary>
    /// Asks for the board of the current choice. Rows already on screen stay until an answer
    /// replaces or clears them; only the marks are reset here.
    /// </summary>
    public void RequestRankInfo()
    {
        loading?.SetActive(true);
        NoneWifi?.SetActive(false);
        noEntries?.SetActive(false);
        WebManager._instance.RequestRankInfo(rankType, timeType, OnGetRankInfoBack);
    }

    public void OnGetRankInfoBack(WebTransfer response)
    {
        DebugHelper.Log("OnGetRankInfoBack 1");
        if (response.isNetworkError)
        {
            myItem?.gameObject.SetActive(false);
            loading?.SetActive(false);
            NoneWifi?.SetActive(true);
            ClearRows();
            return;
        }
        myItem?.gameObject.SetActive(false);
        NoneWifi?.SetActive(false);
        loading?.SetActive(false);
        DebugHelper.Log("rank answer: " + WebManager.ForLog(response.text));
        var outcome = WebAnswer.Read<GetRankInfo>(response, out var answer);
        if (outcome == WebOutcome.Success)
        {
            // Closed meanwhile: nothing is shown or stored.
            if (!gameObject.activeInHierarchy) return;
            FillRows(answer!.d!);
            UserDataManager.Instance.SaveObjectInKey(StoredPrefs.RANKINFO, answer.d);
            return;
        }
        if (!gameObject.activeInHierarchy) return;
        UIManager.PopupMsg(outcome is WebOutcome.Refused or WebOutcome.Unreadable
            ? MenuUi.Lang("keyRankNotFound", "Not Found!")
            : MenuUi.Lang("keyRankTimeout", "request timeout!"), transform);
    }

    public void FillRows(RankInfo info)
    {
        ClearRows();
        info.rankList ??= new List<UserRankInfo>();
        info.rankList.RemoveAll(r => r is null);
        NoneWifi?.SetActive(false);
        noEntries?.SetActive(info.rankList.Count == 0);
        info.rankList.Sort((a, b) => a.index.CompareTo(b.index));
        loading?.SetActive(true);
        // A battle the server is still checking counts once verified: the own row says so meanwhile.
        if (info.userRank is { } own && (own.index != 0 || own.pending > 0) && myItem is not null)
        {
            myItem.gameObject.SetActive(true);
            myItem.SetInfo(new UserRankInfo
            {
                index = own.index,
                value = own.value,
                username = UserDataManager.Instance.m_userInfo?.username,
                curWeaponName = UserDataManager.Instance.GetWeaponUse().ToString(System.Globalization.CultureInfo.InvariantCulture),
                online = 1,
            }, own.pending > 0 ? MenuUi.Lang("keyRankChecking", "checking…") : null);
        }
        else myItem?.gameObject.SetActive(false);
        loading?.SetActive(false);
        if (rankParentGo is null) return;
        rankParentGo.localPosition = orgionPos;
        foreach (var entry in info.rankList)
        {
            var row = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyPlayerRankItem, rankParentGo);
            if (row is null) break;
            row.transform.localScale = Vector3.One;
            row.transform.localPosition = Vector3.Zero;
            row.transform.SetAsLastSibling();
            row.GetComponent<PlayerRankItem>()?.SetInfo(entry);
            rankItemList.Add(row);
        }
    }

    /// <summary>
    /// Blanks the borrowed rows and returns them to the pool. The list is emptied last, so a second
    /// call finds nothing and cannot return a row twice.
    /// </summary>
    public void ClearRows()
    {
        foreach (var row in rankItemList)
        {
            // A row destroyed in the meantime must not go back to the pool, where it could be
            // handed out again.
            if (!row || row.IsDestroyed) continue;
            row.GetComponent<PlayerRankItem>()?.ClearInfo();
            PoolManager.Instance.ReturnObjectToPool(row);
        }
        rankItemList.Clear();
    }
}
