/*
 * Shows the heroes, puts the picked one in use if it is owned, and offers a locked one for coins
 * or watched videos. UpdateInfo fills the list from the config table and ends in SelectHero; a
 * selection event, a purchase and a rewarded video lead to that same method. SelectHero sets
 * m_curHeroInfo, which the offer, buy and video code read, so they do nothing until a hero has
 * been selected. InitUI looks up the widgets once, whether Awake or UpdateInfo calls it first.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;
using WebAbout;

namespace Quorvel.UI;

/// <summary>The heroes: a list by sort order, the selected hero's stats and 3D model, and its unlock by coins or by two videos.</summary>
public sealed class UICharacterPage : GUIControl
{
    public const float EffectSeconds = 2f;

    public override string Name => UIManager.strUICharacterPage;
    public override bool OnBack() { Back(); return true; }

    /// <summary>The list entry template.</summary>
    public GameObject? heroSelectItem;
    public Button? btnBuyHero;
    public Text? txtBuyHero;
    public Button? btnVideo;
    public Text? txtVideo;

    /// <summary>
    /// Keyed by character id. MenuUi.FillList fills it, and SelectHero and ShowUnlocked reach the
    /// entries through it.
    /// </summary>
    [NonSerialized] public Dictionary<int, HeroItem> m_ItemDic = new();
    [NonSerialized] public List<CharacterInfoConfigure> CharacterConfigs = new();
    /// <summary>
    /// Null until SelectHero first finds a config entry. An unknown id leaves the earlier hero
    /// here.
    /// </summary>
    [NonSerialized] public CharacterInfoConfigure? m_curHeroInfo;
    /// <summary>
    /// The grid's position as InitUI finds it; UpdateInfo puts it back, so the list does not reopen
    /// where it was last scrolled.
    /// </summary>
    [NonSerialized] public Vector3 orgionGridPos;
    [NonSerialized] public UserInfo? userInfo;
    [NonSerialized] public bool m_InitUI;

    [NonSerialized] public Button? btnBack;
    [NonSerialized] public Text? personNum, personTotalNum, heroName, heroQuality, heroDesc, openCondition;
    [NonSerialized] public Text? oneDescribe, twoDescribe, threeDescribe;
    [NonSerialized] public GameObject? threeDescribeRow, notOpenMark, buyArea, useMark, magicBuff, smoke;
    [NonSerialized] public Transform? grid;

    protected override void Awake()
    {
        base.Awake();
        InitUI();
        EventBus.Instance.Subscribe<HeroSelectedEvent>(OnSelectHero);
        EventBus.Instance.Subscribe<VideoRewardedEvent>(OnVideoFinish);
        EventBus.Instance.Subscribe<VideoClosedEvent>(OnVideoClose);
    }

    /// <summary>
    /// Mirrors the three subscriptions in Awake. A handler left on the bus could still be called
    /// for a destroyed page.
    /// </summary>
    protected override void OnDestroy()
    {
        EventBus.UnsubscribeGlobal<HeroSelectedEvent>(OnSelectHero);
        EventBus.UnsubscribeGlobal<VideoRewardedEvent>(OnVideoFinish);
        EventBus.UnsubscribeGlobal<VideoClosedEvent>(OnVideoClose);
        base.OnDestroy();
    }

    [NonSerialized] private bool _created;

    protected override void OnEnable()
    {
        // The first enable only sets the flag, so the ad event is logged from the second one on.
        if (!_created) { _created = true; return; }
        // The name ends in "Hero1" when a video is ready and in "Hero0" when none is.
        EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Hero" + (MenuAds.IsReady() ? 1 : 0));
    }

    private void InitUI()
    {
        // A second run would bind the buttons again and record the grid position after the player
        // may have scrolled it.
        if (m_InitUI) return;
        m_InitUI = true;
        btnBack = MenuUi.Find<Button>(this, "BtnBack");
        personNum = MenuUi.Find<Text>(this, "personNum");
        personTotalNum = MenuUi.Find<Text>(this, "personTotalNum");
        heroName = transform.Find("UserInfoArea/HeroName")?.GetComponent<Text>();
        heroQuality = transform.Find("UserInfoArea/HeroQuality")?.GetComponent<Text>();
        heroDesc = transform.Find("UserInfoArea/HeroDesc")?.GetComponent<Text>();
        oneDescribe = MenuUi.Find<Text>(this, "UserInfoArea/DescribeList/OneDescribe/Discribe");
        twoDescribe = MenuUi.Find<Text>(this, "UserInfoArea/DescribeList/TwoDescribe/Discribe");
        threeDescribe = MenuUi.Find<Text>(this, "UserInfoArea/DescribeList/ThreeDescribe/Discribe");
        threeDescribeRow = MenuUi.FindObject(this, "UserInfoArea/DescribeList/ThreeDescribe");
        grid = MenuUi.Find<Transform>(this, "HeroList/Grid");
        notOpenMark = MenuUi.FindObject(this, "BuyArea/NotOpenMark");
        openCondition = MenuUi.Find<Text>(this, "BuyArea/NotOpenMark/OpenCondition");
        // The area is found as the buy button's parent, so the button must stay its direct child.
        // Without a button this is null and the area is never switched.
        buyArea = btnBuyHero?.transform.parent?.gameObject;
        useMark = transform.Find("UseMark")?.gameObject;
        magicBuff = MenuUi.FindObject(this, "Show3D/MagicBuffBlue");
        smoke = MenuUi.FindObject(this, "Show3D/SmokeExplosionWhite");
        magicBuff?.SetActive(false);
        smoke?.SetActive(false);
        heroSelectItem?.SetActive(false);
        if (grid is not null) orgionGridPos = grid.localPosition;

        MenuUi.Bind(btnBack, Back);
        MenuUi.Bind(btnBuyHero, Buy);
        MenuUi.Bind(btnVideo, WatchVideo);
        if (transform.Find("BtnAddCoin")?.GetComponent<Button>() is { } addCoin) MenuUi.Bind(addCoin, OpenShop);
    }

    /// <summary>Fills the page and selects the hero in use.</summary>
    public void UpdateInfo()
    {
        // Covers a call that comes before Awake; later calls return at once.
        InitUI();
        if (grid is not null) grid.localPosition = orgionGridPos;
        userInfo = UserDataManager.Instance.m_userInfo;
        int inUse = UserDataManager.Instance.GetHeroUse();
        CameraManager.instance.InitialShow3D(inUse);

        // A sorted copy: the shared table's order feeds seeded draws elsewhere.
        CharacterConfigs = ConfigManager.Instance.heroInfos.Where(h => h is not null).OrderBy(h => h.m_SortOder).ToList();
        if (personNum is not null) personNum.text = userInfo.characterList.Count.ToString(CultureInfo.InvariantCulture);
        if (personTotalNum is not null) personTotalNum.text = CharacterConfigs.Count.ToString(CultureInfo.InvariantCulture);

        // Refilled every time: a hero unlocked elsewhere (a chest, a daily card) loses its lock here too.
        MenuUi.FillList(m_ItemDic, CharacterConfigs, h => h.m_CharacterId, heroSelectItem, grid, "Hero", static (item, info) => item.UpdateInfo(info));

        // A hero in use that is missing from the config gives way to the first in sort order: with
        // 9 in use but unknown and a list starting at id 3, hero 3 is selected. If the list is
        // empty too, the unknown id goes through and SelectHero returns without a change.
        SelectHero(ConfigManager.Instance.GetHeroById(inUse) is null && CharacterConfigs.Count > 0 ? CharacterConfigs[0].m_CharacterId : inUse);
    }

    private void OnSelectHero(HeroSelectedEvent e) => SelectHero(e.heroId);

    /// <summary>
    /// Takes owned and locked heroes alike: an owned one is put in use, a locked one is only shown
    /// with its offer. An id without a config entry changes nothing.
    /// </summary>
    public void SelectHero(int id)
    {
        var info = ConfigManager.Instance.GetHeroById(id);
        if (info is null) return;
        m_curHeroInfo = info;
        userInfo = UserDataManager.Instance.m_userInfo;
        // Each entry gets the id, not just the new choice, so that the one selected before can
        // drop its mark.
        foreach (var item in m_ItemDic.Values) item.UpdateSelectState(id);
        RefreshOffer();
        if (txtBuyHero is not null) txtBuyHero.color = UnlockRules.PriceRed(userInfo.coinNum, info.m_NeedCoinNum) ? MenuColors.Bad : Color.white;
        ShowStats(info);

        // Read afresh from the user data, which is why ShowUnlocked can simply call this method
        // again: after an unlock the same id takes the owned branch.
        bool owned = UserDataManager.Instance.CheckHeroUnlock(id);
        if (owned)
        {
            HideLockTip();
            buyArea?.SetActive(false);
            // Selecting is equipping; there is no confirm step. The save follows at once, so the
            // choice does not depend on how the page is left.
            UserDataManager.Instance.SetHeroUse(id);
            StoredPrefs.Save();
        }
        else
        {
            // One state, one text: below the level the page says what unlocks it; from the level on the price is the offer.
            if (userInfo.level < info.m_UnlockLevel) UIManager.ShowWorldMsg(MenuUi.Lang("NotOpen", "Not unlocked yet"), true);
            else HideLockTip();
            // Shown below the unlock level too. Which buttons are on was already settled by
            // RefreshOffer.
            buyArea?.SetActive(true);
            if (txtBuyHero is not null) txtBuyHero.text = MenuUi.Coins(info.m_NeedCoinNum);
        }
        // Owned stands for "in use" here, because the branch above has just put an owned hero in
        // use.
        useMark?.SetActive(owned);

        // Comes before ShowSelectedHero so that this hero's preview is prepared; UpdateInfo did
        // that only for the hero in use.
        CameraManager.instance.InitialShow3D(id);
        CameraManager.instance.ShowSelectedHero(id, true);
        MenuUi.ShowFor(smoke, EffectSeconds);
    }

    /// <summary>The condition text and which of the buy and video buttons show.</summary>
    private void RefreshOffer()
    {
        // Kept apart from SelectHero so that a closed video can update the offer without
        // equipping, saving or playing the smoke again.
        var info = m_curHeroInfo;
        if (info is null) return;
        var user = UserDataManager.Instance.m_userInfo;
        if (openCondition is not null) openCondition.text = UnlockTexts.Condition(info.m_UnlockLevel);
        var offer = UnlockRules.OfferFor(user.level, info.m_UnlockLevel, MenuAds.IsReady());
        notOpenMark?.SetActive(offer.conditionRed);
        if (openCondition is not null) openCondition.color = offer.conditionRed ? MenuColors.NoteOnDark : Color.white;
        btnBuyHero?.gameObject.SetActive(offer.showBuy);
        btnVideo?.gameObject.SetActive(offer.showVideo);
        // The count is stored under a key for each hero id, so a video watched for one hero still
        // counts after looking at another.
        if (txtVideo is not null) txtVideo.text = UnlockTexts.VideoCounter(StoredPrefs.GetInt(StoredPrefs.VideoWatchedHeroKey(info.m_CharacterId)));
    }

    private void ShowStats(CharacterInfoConfigure info)
    {
        // The name is both the language key and the fallback, so a name without a translation
        // shows as it stands in the config.
        if (heroName is not null) heroName.text = MenuUi.Lang(info.m_CharacterName ?? "", info.m_CharacterName ?? "");
        if (heroQuality is not null) heroQuality.text = ConfigManager.GetDisplayNameByQuality(info.QualityValue);
        // Only the first description is used; a null or empty array leaves the label blank. The
        // fallback below is empty, so an untranslated key is not shown to the player.
        var line = info.m_Describe is { Length: > 0 } d ? d[0]?.desc : null;
        if (heroDesc is not null) heroDesc.text = string.IsNullOrEmpty(line) ? "" : MenuUi.Lang(line, "");
        if (oneDescribe is not null) oneDescribe.text = ItemStats.HeroHealth(info);
        if (twoDescribe is not null) twoDescribe.text = ItemStats.HeroSpeed(info);
        // A null range means the hero has no third stat, and the whole row is hidden instead of
        // left empty.
        var range = ItemStats.HeroRange(info);
        threeDescribeRow?.SetActive(range is not null);
        if (threeDescribe is not null && range is not null) threeDescribe.text = range;
    }

    // ---------------------------------------------------------------- unlocking

    public void Buy()
    {
        var info = m_curHeroInfo;
        if (info is null) return;
        var outcome = UserDataManager.Instance.BuyHero(info);
        userInfo = UserDataManager.Instance.m_userInfo;
        // Only an outcome for which ShowOutcome returns true moves on to ShowUnlocked; otherwise
        // the offer stays as it is.
        if (MenuUi.ShowOutcome(outcome, txtBuyHero)) ShowUnlocked();
    }

    /// <summary>Bought or unlocked by video: the page shows it owned and selected.</summary>
    public void ShowUnlocked()
    {
        // Expects the unlock to be in the user data already, since both the count and SelectHero
        // read it from there.
        var info = m_curHeroInfo;
        if (info is null) return;
        // The owned count follows at once.
        if (personNum is not null) personNum.text = UserDataManager.Instance.m_userInfo.characterList.Count.ToString(CultureInfo.InvariantCulture);
        MenuUi.ShowFor(magicBuff, EffectSeconds);
        SelectHero(info.m_CharacterId);
        // SelectHero changes only the selection state of the entries, so this one is filled again
        // to lose its lock.
        if (m_ItemDic.TryGetValue(info.m_CharacterId, out var item)) item.UpdateInfo(info);
    }

    /// <summary>
    /// The button passed here is what the video events are matched against in OnVideoFinish and
    /// OnVideoClose.
    /// </summary>
    private void WatchVideo() => MenuUi.WatchVideo(MenuAds.PlacementHero, btnVideo);

    private void OnVideoFinish(VideoRewardedEvent e)
    {
        // The event is shared on the bus, so a reward for another page's button must be ignored
        // here.
        if (!e.IsFor(btnVideo?.transform) || m_curHeroInfo is null) return;
        // Copied to a local, so the unlock callback goes to the same hero as the counter key even
        // if the selection changes before it is called.
        int id = m_curHeroInfo.m_CharacterId;
        var user = UserDataManager.Instance;
        MenuUi.CountVideo(user.WatchUnlockVideo("hero video " + id, StoredPrefs.VideoWatchedHeroKey(id), () => user.UnlockHero(id)), ShowUnlocked, txtVideo);
    }

    private void OnVideoClose(VideoClosedEvent e)
    {
        // Whether another video is ready may have changed while this one played, and that decides
        // which buttons show.
        if (e.IsFor(btnVideo?.transform)) RefreshOffer();
    }

    // ---------------------------------------------------------------- leaving

    internal static void HideLockTip()
    {
        // The tip hangs under the 3D camera, not under a page, so closing a page would not hide
        // it. The weapon page calls this method for the same tip.
        var tip = UIController.FindUnderRoot("Show3DCamera/NotOpen");
        if (tip is null) return;
        // The alpha is cleared as well, so the tip does not come back at its old strength when it
        // is next switched on.
        if (tip.GetComponent<CanvasGroup>() is { } g) g.alpha = 0f;
        tip.SetActive(false);
    }

    public void Back()
    {
        HideLockTip();
        UIManager.ShowAndHide(UIManager.strUIMain, this, true);
    }

    private void OpenShop()
    {
        // Without a shop panel the page stays open and unchanged.
        if (MenuUi.PanelMissing(UIManager.strShopPanel)) return;
        UITopPanel.SetBackGroundPanel(UIManager.GetPanel<GUIControl>(UIManager.strShopPanel), Name);
        UIManager.Show(UIManager.strShopPanel);
    }
}
