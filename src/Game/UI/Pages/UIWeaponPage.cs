/*
 * Shows the weapons, puts the picked one in use if it is owned, and offers a locked one for coins
 * or watched videos. UpdateInfo fills the list and ends in SelectWeapon, which selection events,
 * purchases and rewarded videos also reach; it sets m_curWeaponInfo for the offer, buy and video
 * code. The page builds its own 3D previews: InitialShow3D makes an inactive copy for a weapon and
 * keeps it in idShow3DDic, and SelectWeapon hides them all before showing one. The FAKE_WEAPON_ID
 * entry can be selected, but it is not put in use here and shows no stats.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;
using WebAbout;

namespace Quorvel.UI;

/// <summary>The weapons: a list by sort order, the selected weapon's stats and turning 3D model, and its unlock by coins or two videos.</summary>
public sealed class UIWeaponPage : GUIControl
{
    public const float EffectSeconds = 1.2f;
    /// <summary>Our "coming soon" box is built at weapon size, so it needs no blowing up to be seen.</summary>
    public const float FakeWeaponPreviewScale = 1.6f;

    public override string Name => UIManager.strUIWeaponPage;
    public override bool OnBack() { Back(); return true; }

    /// <summary>The six stat rows (each with a "Num" text; the sixth also "Desc").</summary>
    public GameObject[] WeaponGo = Array.Empty<GameObject>();
    public GameObject? weaponItemPre;
    public Button? btnBuy;
    public Text? txtBuyPrice;
    public Button? btnVideo;
    public Text? txtVideoNum;

    /// <summary>
    /// Keyed by weapon id. SelectWeapon and ShowUnlocked use it to reach the list entries.
    /// </summary>
    [NonSerialized] public Dictionary<int, WeaponItem> m_itemDic = new();
    [NonSerialized] public List<WeaponInfoConfigure> WeaponConfigs = new();
    /// <summary>
    /// Null until SelectWeapon first finds a config entry; the buy, offer and video code return
    /// early while it is.
    /// </summary>
    [NonSerialized] public WeaponInfoConfigure? m_curWeaponInfo;
    /// <summary>
    /// Where UpdateInfo puts the list. It starts as the grid's first position, and SelectWeapon
    /// moves it to the current scroll position when a weapon is put in use, so the list reopens
    /// there.
    /// </summary>
    [NonSerialized] public Vector3 orgionGridPos;
    [NonSerialized] public UserInfo? userInfo;
    [NonSerialized] public bool m_InitUI;
    /// <summary>
    /// Previews by weapon id, kept for reuse. An entry can outlive its object, so readers test the
    /// object as well as the key.
    /// </summary>
    [NonSerialized] public Dictionary<int, GameObject> idShow3DDic = new();

    [NonSerialized] public Button? btnBack;
    [NonSerialized] public Text? weaponNum, weaponTotalNum, weaponName, weaponQuality, openCondition;
    [NonSerialized] public GameObject? weaponInfoArea, statBlock, notOpenMark, buyArea, useMark, magicBuff, smoke;
    [NonSerialized] public Transform? grid;
    /// <summary>
    /// Set by the first OnEnable, which does nothing else; OnDisable reads it too.
    /// </summary>
    [NonSerialized] private bool _created;

    protected override void Awake()
    {
        base.Awake();
        InitUI();
        EventBus.Instance.Subscribe<WeaponSelectedEvent>(OnSelectWeapon);
        EventBus.Instance.Subscribe<VideoRewardedEvent>(OnVideoFinish);
        EventBus.Instance.Subscribe<VideoClosedEvent>(OnVideoClose);
    }

    /// <summary>
    /// Undoes the subscriptions made in Awake, so that the bus does not call a destroyed page.
    /// </summary>
    protected override void OnDestroy()
    {
        EventBus.UnsubscribeGlobal<WeaponSelectedEvent>(OnSelectWeapon);
        EventBus.UnsubscribeGlobal<VideoRewardedEvent>(OnVideoFinish);
        EventBus.UnsubscribeGlobal<VideoClosedEvent>(OnVideoClose);
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        // The first enable returns here, before the ad event is logged and before the camera is
        // framed for weapons.
        if (!_created) { _created = true; return; }
        EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Weapon" + (MenuAds.IsReady() ? 1 : 0));
        // A weapon is small beside a hero: the camera comes closer while the page is open.
        SpinWithMouse.Frame(SpinWithMouse.WeaponHalfHeight);
    }

    protected override void OnDisable()
    {
        // The camera is shared with the hero page, which sets no framing of its own; without this
        // the heroes would be viewed from weapon distance.
        if (_created) SpinWithMouse.Frame(SpinWithMouse.HeroHalfHeight);
    }

    private void InitUI()
    {
        // Runs once: a repeat would bind the buttons twice and overwrite the stored grid position.
        if (m_InitUI) return;
        m_InitUI = true;
        btnBack = MenuUi.Find<Button>(this, "BtnBack");
        weaponNum = MenuUi.Find<Text>(this, "WeaponNum");
        weaponTotalNum = MenuUi.Find<Text>(this, "WeaponTotalNum");
        weaponInfoArea = MenuUi.FindObject(this, "WeaponInfoArea");
        weaponName = transform.Find("WeaponInfoArea/WeaponName")?.GetComponent<Text>();
        weaponQuality = transform.Find("WeaponInfoArea/WeaponQuality")?.GetComponent<Text>();
        grid = MenuUi.Find<Transform>(this, "WeaponList/Grid");
        notOpenMark = MenuUi.FindObject(this, "BuyArea/NotOpenMark");
        openCondition = MenuUi.Find<Text>(this, "BuyArea/NotOpenMark/OpenCondition");
        buyArea = btnBuy?.transform.parent?.gameObject;
        useMark = transform.Find("UseMark")?.gameObject;
        magicBuff = MenuUi.FindObject(this, "Show3D/MagicBuffBlue");
        smoke = MenuUi.FindObject(this, "Show3D/SmokeExplosionWhite");
        magicBuff?.SetActive(false);
        smoke?.SetActive(false);
        weaponItemPre?.SetActive(false);
        // The block is the first row's parent, so one switch hides the rows that share it. With no
        // rows, or an unset first row, it is null and nothing is switched.
        statBlock = WeaponGo.Length > 0 && WeaponGo[0] ? WeaponGo[0].transform.parent?.gameObject : null;
        if (grid is not null) orgionGridPos = grid.localPosition;

        MenuUi.Bind(btnBack, Back);
        MenuUi.Bind(btnBuy, Buy);
        MenuUi.Bind(btnVideo, WatchVideo);
        if (transform.Find("BtnAddCoin")?.GetComponent<Button>() is { } addCoin) MenuUi.Bind(addCoin, OpenShop);
    }

    /// <summary>Fills the page and selects the weapon in use.</summary>
    public void UpdateInfo()
    {
        // Makes sure the widgets are there if this is called before Awake.
        InitUI();
        if (grid is not null) grid.localPosition = orgionGridPos;
        userInfo = UserDataManager.Instance.m_userInfo;
        int inUse = UserDataManager.Instance.GetWeaponUse();
        InitialShow3D(inUse);

        // A sorted copy: the shared table's order feeds seeded draws elsewhere.
        WeaponConfigs = ConfigManager.Instance.weaponInfos.Where(w => w is not null).OrderBy(w => w.sortOder).ToList();
        if (weaponNum is not null) weaponNum.text = userInfo.weaponList.Count.ToString(CultureInfo.InvariantCulture);
        // What counts towards the total is decided by UnlockRules, not by the plain length of the
        // list.
        if (weaponTotalNum is not null) weaponTotalNum.text = UnlockRules.WeaponTotal(WeaponConfigs).ToString(CultureInfo.InvariantCulture);

        MenuUi.FillList(m_itemDic, WeaponConfigs, w => w.id, weaponItemPre, grid, "Weapon", static (item, info) => item.UpdateInfo(info));

        // If the weapon in use has no config entry, the first in sort order is selected instead.
        // With no weapons at all the unknown id is passed on, and SelectWeapon ignores it.
        SelectWeapon(ConfigManager.Instance.GetWeaponById(inUse) is null && WeaponConfigs.Count > 0 ? WeaponConfigs[0].id : inUse);
    }

    private void OnSelectWeapon(WeaponSelectedEvent e) => SelectWeapon(e.weaponId);

    /// <summary>
    /// Works for locked weapons too, which are shown with their offer but not put in use. An id
    /// without a config entry leaves the page as it was.
    /// </summary>
    public void SelectWeapon(int id)
    {
        var info = ConfigManager.Instance.GetWeaponById(id);
        if (info is null) return;
        m_curWeaponInfo = info;
        userInfo = UserDataManager.Instance.m_userInfo;
        foreach (var item in m_itemDic.Values) item.UpdateSelectState(id);
        // Needs m_curWeaponInfo, so it must come after the assignment above. The price and its
        // colour are set in this method, not there.
        RefreshOffer();
        if (txtBuyPrice is not null) txtBuyPrice.color = UnlockRules.PriceRed(userInfo.coinNum, info.m_NeedCoinNum) ? MenuColors.Bad : Color.white;
        InitWeaponInfo(info);

        bool owned = UserDataManager.Instance.CheckWeaponUnlock(id);
        if (owned)
        {
            UICharacterPage.HideLockTip();
            buyArea?.SetActive(false);
            // The "coming soon" entry may pass the ownership check, but it must not become the
            // weapon the player fights with.
            if (id != ConfigManager.FAKE_WEAPON_ID)
            {
                UserDataManager.Instance.SetWeaponUse(id);
                StoredPrefs.Save();
                // Remembers how far the list is scrolled, so the next UpdateInfo opens it at the
                // weapon just chosen.
                if (grid is not null) orgionGridPos = grid.localPosition;
            }
        }
        else
        {
            // One state, one text: below the level the page says what unlocks it; from the level on the price is the offer.
            if (userInfo.level < info.m_UnlockLevel) UIManager.ShowWorldMsg(MenuUi.Lang("NotOpen", "Not unlocked yet"), true);
            else UICharacterPage.HideLockTip();
            buyArea?.SetActive(true);
            if (txtBuyPrice is not null) txtBuyPrice.text = MenuUi.Coins(info.m_NeedCoinNum);
        }
        // An owned weapon has just been put in use, so owned is enough, except for the fake entry,
        // which was skipped above.
        useMark?.SetActive(owned && id != ConfigManager.FAKE_WEAPON_ID);

        // The order matters: build the copy if there is none yet, hide every preview, then show
        // this one. Without the hiding, the model selected before would stay in view.
        InitialShow3D(id);
        HideAll3D();
        // If no preview could be built, because the weapon has no prefab for example, nothing is
        // shown and the page still works.
        if (idShow3DDic.TryGetValue(id, out var model) && model) model.SetActive(true);
        MenuUi.ShowFor(smoke, EffectSeconds);
    }

    private void RefreshOffer()
    {
        // Also called when a video closes, so it only updates the offer and leaves the selection,
        // the save and the preview alone.
        var info = m_curWeaponInfo;
        if (info is null) return;
        var user = UserDataManager.Instance.m_userInfo;
        if (openCondition is not null) openCondition.text = UnlockTexts.Condition(info.m_UnlockLevel);
        // Level and ad readiness together decide the texts and buttons, by the same rule as on the
        // hero page.
        var offer = UnlockRules.OfferFor(user.level, info.m_UnlockLevel, MenuAds.IsReady());
        notOpenMark?.SetActive(offer.conditionRed);
        if (openCondition is not null) openCondition.color = offer.conditionRed ? MenuColors.NoteOnDark : Color.white;
        btnBuy?.gameObject.SetActive(offer.showBuy);
        btnVideo?.gameObject.SetActive(offer.showVideo);
        if (txtVideoNum is not null) txtVideoNum.text = UnlockTexts.VideoCounter(StoredPrefs.GetInt(StoredPrefs.VideoWatchedWeaponKey(info.id)));
    }

    /// <summary>The six stat rows; the "coming soon" entry has none.</summary>
    public void InitWeaponInfo(WeaponInfoConfigure info)
    {
        if (weaponName is not null) weaponName.text = MenuUi.Lang(info.weaponName ?? "", info.weaponName ?? "");
        if (weaponQuality is not null) weaponQuality.text = info.id == ConfigManager.FAKE_WEAPON_ID ? "" : ConfigManager.GetDisplayNameByQuality(info.QualityValue);
        if (info.id == ConfigManager.FAKE_WEAPON_ID)
        {
            // Hidden before the return, or the rows would still show the stats of the weapon
            // viewed before.
            statBlock?.SetActive(false);
            return;
        }
        // Switched on again each time, since a visit to the fake entry leaves the block off.
        statBlock?.SetActive(true);
        var rows = ItemStats.WeaponRows(info);
        // Stops at the shorter of the two: with 6 row objects and 5 texts, rows 0 to 4 are filled
        // and the last keeps its text.
        for (int i = 0; i < WeaponGo.Length && i < rows.Length; i++)
        {
            // An unset slot is skipped without shifting the rest, so row i still gets text i.
            if (!WeaponGo[i]) continue;
            var num = WeaponGo[i].transform.Find("Num")?.GetComponent<Text>();
            if (num is not null) num.text = rows[i];
        }
        // Index 5 is the sixth row, the one with a "Desc" label besides its number.
        if (WeaponGo.Length >= 6 && WeaponGo[5] && WeaponGo[5].transform.Find("Desc")?.GetComponent<Text>() is { } desc)
        {
            var key = ItemStats.WeaponPatternKey(info);
            // An empty key clears the label, so the text of the weapon viewed before does not
            // linger.
            desc.text = key.Length > 0 ? MenuUi.Lang(key, "") : "";
        }
    }

    // ---------------------------------------------------------------- the 3D previews

    /// <summary>Height of a weapon preview above the spot, by the model's name (axes sit low, stars and the long knives high).</summary>
    public static float PreviewHeight(string modelName)
    {
        // Lower case makes the match ignore case, and the first match wins. "Knife07" gives 0.2
        // because it is tested before the general knife rule, "Knife03" gives -0.06 and
        // "BattleAxe" gives -0.12.
        var n = modelName.ToLowerInvariant();
        if (n.Contains("axe", StringComparison.Ordinal)) return -0.12f;
        if (n.Contains("star", StringComparison.Ordinal) || n.Contains("knife07", StringComparison.Ordinal) || n.Contains("knife08", StringComparison.Ordinal)) return 0.2f;
        if (n.Contains("knife", StringComparison.Ordinal)) return -0.06f;
        return 0.2f;
    }

    /// <summary>
    /// Builds the preview for a weapon once and leaves it inactive; SelectWeapon decides when it is
    /// seen. A negative id, or one without config or prefab, builds nothing.
    /// </summary>
    public void InitialShow3D(int id)
    {
        if (id < 0) return;
        if (idShow3DDic.TryGetValue(id, out var known) && known) return;
        // Reached with an entry only when its object has been destroyed; the stale entry goes and
        // a new copy is built below.
        idShow3DDic.Remove(id);
        var info = ConfigManager.Instance.GetWeaponById(id);
        if (info is null) return;
        var template = ConfigManager.Instance.GetWeaponPrefabById(id);
        if (template is null) return;
        var parent = UIController.FindUnderRoot(CameraManager.Show3DParentName)?.transform;
        var copy = Instantiate(template);
        copy.name = template.name + "_Preview";
        // A preview is looked at, never hit or thrown: no physics, no weapon logic.
        foreach (var body in copy.GetComponentsInChildren<Rigidbody>(true)) { body.isKinematic = true; body.useGravity = false; }
        // Passing true includes inactive children, which could otherwise be switched on later with
        // a working collider.
        foreach (var col in copy.GetComponentsInChildren<Collider>(true)) col.enabled = false;
        // Only the behaviours on the root are switched off, and a mesh renderer there is spared or
        // the model would vanish.
        foreach (var b in copy.GetComponents<Behaviour>()) if (b is not Engine.Rendering.MeshRenderer) b.enabled = false;
        // Set on the whole tree, because the meshes may sit on child nodes.
        IOGame.Utils.SetLayerRecursively(copy, LayerMask.NameToLayer(CameraManager.LayerNameShow3D));
        copy.transform.SetParent(parent, false);

        // Two nodes share the work where possible: the root holds the place, tilt and size, and
        // the child with the meshes does the turning. If no child has a mesh, the root does both.
        var spinner = FirstModelNode(copy.transform) ?? copy.transform;
        // Must come after the loop that disables the root's behaviours, as it would be switched
        // off too when the spinner is the root.
        spinner.gameObject.AddComponent<SpinWithMouse>();
        // Clears the model node's own scale, so that for ordinary weapons the size comes from the
        // root's scale set below.
        spinner.localScale = Vector3.One;
        if (id == ConfigManager.FAKE_WEAPON_ID)
        {
            spinner.localScale = new Vector3(FakeWeaponPreviewScale);
            copy.transform.localPosition = Vector3.Zero;
        }
        else
        {
            // A display scale of 1.5 becomes 1.5 * 1.2 = 1.8, applied evenly on all three axes.
            float s = info.m_ModelDisplayScale * 1.2f;
            copy.transform.localScale = new Vector3(s);
            copy.transform.localRotation = MathX.Euler(0f, 0f, -60f);
            copy.transform.localPosition = new Vector3(0f, PreviewHeight(template.name), 0f);
        }
        // Keeps a preview built ahead of its selection from appearing beside the one on show.
        copy.SetActive(false);
        idShow3DDic[id] = copy;
    }

    /// <summary>The node that holds the model's meshes (our weapons are built of many parts under one node).</summary>
    private static Transform? FirstModelNode(Transform root)
    {
        // Tries the direct children in order and searches each to its full depth, inactive nodes
        // included. A renderer on the root itself does not count, so the result can be null.
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.GetComponentInChildren<Engine.Rendering.MeshRenderer>(true) is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// The copies are only switched off, not destroyed, so selecting a weapon again needs no new
    /// build.
    /// </summary>
    public void HideAll3D()
    {
        foreach (var model in idShow3DDic.Values)
            if (model) model.SetActive(false);
    }

    // ---------------------------------------------------------------- unlocking

    public void Buy()
    {
        var info = m_curWeaponInfo;
        if (info is null) return;
        var outcome = UserDataManager.Instance.BuyWeapon(info);
        userInfo = UserDataManager.Instance.m_userInfo;
        // ShowUnlocked runs only when ShowOutcome returns true, so a refused purchase leaves the
        // page on the same offer.
        if (MenuUi.ShowOutcome(outcome, txtBuyPrice)) ShowUnlocked();
    }

    /// <summary>Bought or unlocked by video: the page shows it owned and selected.</summary>
    public void ShowUnlocked()
    {
        // Call it once the weapon is unlocked in the user data; SelectWeapon then takes the owned
        // branch and puts it in use.
        var info = m_curWeaponInfo;
        if (info is null) return;
        // The owned count follows at once.
        if (weaponNum is not null) weaponNum.text = Math.Min(UserDataManager.Instance.m_userInfo.weaponList.Count, WeaponConfigs.Count).ToString(CultureInfo.InvariantCulture);
        MenuUi.ShowFor(magicBuff, EffectSeconds);
        SelectWeapon(info.id);
        // SelectWeapon does not refresh the lock on the list entry, so the entry is filled again
        // here.
        if (m_itemDic.TryGetValue(info.id, out var item)) item.UpdateInfo(info);
    }

    private void WatchVideo() => MenuUi.WatchVideo(MenuAds.PlacementWeapon, btnVideo);

    private void OnVideoFinish(VideoRewardedEvent e)
    {
        // Rewards for other buttons arrive on the same bus and are dropped here.
        if (!e.IsFor(btnVideo?.transform) || m_curWeaponInfo is null) return;
        // Held in a local so that the counter key and the unlock callback name the same weapon,
        // whatever is selected later.
        int id = m_curWeaponInfo.id;
        var user = UserDataManager.Instance;
        // The unlock is handed over as a callback, so this handler does not itself decide whether
        // enough videos have been watched.
        MenuUi.CountVideo(user.WatchUnlockVideo("weapon video " + id, StoredPrefs.VideoWatchedWeaponKey(id), () => user.UnlockWeapon(id)), ShowUnlocked, txtVideoNum);
    }

    private void OnVideoClose(VideoClosedEvent e)
    {
        // The closed video may have changed whether another is ready, so the buttons are worked
        // out again.
        if (e.IsFor(btnVideo?.transform)) RefreshOffer();
    }

    // ---------------------------------------------------------------- leaving

    public void Back()
    {
        // The previews hang under the shared 3D parent, not under this page, so hiding the page
        // alone would leave the model in view.
        HideAll3D();
        UICharacterPage.HideLockTip();
        UIManager.ShowAndHide(UIManager.strUIMain, this, true);
    }

    private void OpenShop()
    {
        // Checked first, so that a missing shop leaves the page as it is.
        if (MenuUi.PanelMissing(UIManager.strShopPanel)) return;
        UITopPanel.SetBackGroundPanel(UIManager.GetPanel<GUIControl>(UIManager.strShopPanel), Name);
        UIManager.Show(UIManager.strShopPanel);
    }
}
