/*
 * Runs the main menu as a view over the stored user profile. An OnEnable that finds the nodes
 * still unbound only binds them through InitUI; later ones read the hero and weapon in use, switch
 * the cameras, fill in icons and counts and show the preview weapon, which OnDisable gives back.
 * While the menu is shown, Update compares four profile numbers with those last drawn and redraws
 * on a change. Purchase and task events are held from Awake to OnDestroy, so they arrive while the
 * menu is hidden, whereas video events are held only while it is enabled. Button handlers log the
 * click and then open another panel through UIManager.
 */
using System.Globalization;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// The main menu: the profile (name, level, experience), the chosen hero with the chosen weapon in 3D, the
/// owned/total counts, the free-coin video and the buttons to every other page.
/// </summary>
public sealed partial class UIMain : GUIControl
{
    public override string Name => UIManager.strUIMain;
    // Only the main menu itself asks to leave the game.
    public override bool OnBack()
    {
        // The menu object can exist while another game state runs; in that case the press is
        // reported as not handled and no question is asked.
        if (GameManager.Instance.CurrentStateType != FSM.StateType.GAME_STATE_MAIN) return false;
        UIExitPanel.AskToQuit();
        return true;
    }

    /// <summary>
    /// Both ids stay unknown until OnEnable or OnPlay reads the profile's choice. OnPlay takes a
    /// negative id as "nothing chosen".
    /// </summary>
    [NonSerialized] public int characterId = UserDataManager.ID_UNKNOWN;
    [NonSerialized] public int weaponId = UserDataManager.ID_UNKNOWN;
    [NonSerialized] public UserInfo? userInfo;
    /// <summary>The last name of at least three characters typed (or the profile's name).</summary>
    [NonSerialized] public string oldChar = "";
    /// <summary>
    /// Set by InitUI. OnEnable also reads it to tell the activation at loading from a real show.
    /// </summary>
    [NonSerialized] public bool m_InitUI;
    /// <summary>
    /// These four stay null until FindPages runs, so handlers that use them call it first.
    /// </summary>
    [NonSerialized] public UICharacterPage? characterPage;
    [NonSerialized] public UIWeaponPage? weaponPage;
    [NonSerialized] public UISystemSetPage? systemSetPage;
    [NonSerialized] public GUIControl? shopPage;

    [NonSerialized] public Button? btnPlay, btnHero, btnWeapon, btnSystemSet, btnTask, btnShop, btnRank, btnVideo, btnQuit;
    [NonSerialized] public Text? heroNum, weaponNum, curExp, totalExp, level, userName, txtRewardCoin;
    [NonSerialized] public Image? heroImage, weaponImage;
    [NonSerialized] public Slider? expSlider;
    [NonSerialized] public InputField? nameField;
    [NonSerialized] public GameObject? btnModify, taskUpdate, offlineMark, videoParent;

    /// <summary>
    /// Limits the daily reward check in OnEnable to the first real show; later checks come from
    /// OnApplicationFocus.
    /// </summary>
    [NonSerialized] private bool _shownOnce;
    /// <summary>
    /// Whether the two video handlers are on the bus now; Subscribe relies on it to add or remove
    /// them once.
    /// </summary>
    [NonSerialized] private bool _subscribed;

    protected override void Awake()
    {
        base.Awake();
        // Held for the object's whole life and not through Subscribe(bool): coins bought from
        // another page must be credited while the menu is disabled.
        EventBus.Instance.Subscribe<PurchaseCreditedEvent>(OnPurchaseSuccess);
        // The task panel may never have been built: the menu's own badge follows the tasks.
        EventBus.Instance.Subscribe<TasksChangedEvent>(OnTasksUpdated);
        MenuAutoplay.Ensure();
    }

    /// <summary>
    /// Before InitUI has run taskUpdate is null and the event does nothing; OnEnable works out the
    /// badge again on each real show.
    /// </summary>
    private void OnTasksUpdated(TasksChangedEvent _) => taskUpdate?.SetActive(TaskRewards.AnythingToTake());

    protected override void OnDestroy()
    {
        // Mirrors Awake. A destroyed menu left on the bus could credit each purchase a second time
        // beside a newly built one.
        EventBus.UnsubscribeGlobal<TasksChangedEvent>(OnTasksUpdated);
        EventBus.UnsubscribeGlobal<PurchaseCreditedEvent>(OnPurchaseSuccess);
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        // Must be read before InitUI, which sets the flag.
        bool creating = !m_InitUI;
        InitUI();
        // The copy is active for a moment when it is loaded; the profile and the 3D hero wait for the first real show.
        if (creating) return;

        userInfo = UserDataManager.Instance.m_userInfo;
        // The readiness is part of the event name: it ends in "Main1" with a video ready and in
        // "Main0" without.
        EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Main" + (MenuAds.IsReady() ? 1 : 0));
        // Read before the 3D hero, the icons and the preview weapon are set up, because those
        // steps work from these fields.
        characterId = UserDataManager.Instance.GetHeroUse();
        weaponId = UserDataManager.Instance.GetWeaponUse();

        taskUpdate?.SetActive(TaskRewards.AnythingToTake()); // task coins or a chest to open
        offlineMark?.SetActive(!Application.NetworkReachable);

        // The menu is drawn over its backdrop and the 3D hero: both cameras are on whatever came before.
        CameraManager.instance.SwitchOffBackGroundCamera(true);
        CameraManager.instance.SwitchOff3DCamera(true);
        CameraManager.instance.InitialShow3D(characterId);
        SetIcons();
        // The reward is drawn once per show and kept nowhere but in this text. OnVideoFinish
        // parses the text to learn what to pay, so its format must stay a plain integer.
        if (txtRewardCoin is not null) txtRewardCoin.text = MenuUi.Coins(ConfigManager.Instance.GetRandomReward());
        UpdateCounts();
        ShowPreviewWeapon();

        // With no video ready the button is hidden; OnVideoLoaded brings it back while the menu
        // stays open.
        videoParent?.SetActive(MenuAds.IsReady());
        Subscribe(true);
        UpdateInfo();

        if (!_shownOnce)
        {
            _shownOnce = true;
            OpenDailyRewardIfNewDay();
        }
    }

    // What the menu's counters last showed: a login reward, a chest or a page may change the profile under the
    // menu, and the counters follow it at once.
    private (int weapons, int heroes, int exp, int level) _shown;

    protected override void Update()
    {
        var u = UserDataManager.Instance.m_userInfo;
        var now = (u.weaponList.Count, u.characterList.Count, u.expNum, u.level);
        // Tuples compare element by element, so an unchanged frame writes no text. Only these four
        // numbers are watched: a change of name alone is not noticed here and needs a call to
        // UpdateInfo.
        if (now == _shown) return;
        _shown = now;
        UpdateCounts();
        UpdateInfo();
    }

    protected override void OnDisable()
    {
        ReturnPreviewWeapon();
        Subscribe(false);
    }

    protected override void OnApplicationFocus(bool focus)
    {
        // The day may change while the game is in the background. Focus can also return while
        // another page covers a hidden menu, hence the test for being active.
        if (focus && gameObject.activeInHierarchy) OpenDailyRewardIfNewDay();
    }

    private void InitUI()
    {
        // One pass only: a second would add the listeners again and run each handler twice per
        // click.
        if (m_InitUI) return;
        m_InitUI = true;
        // The paths must match the node names in the layout. A widget left null is skipped
        // wherever it is used, so a layout without it still works.
        btnPlay = MenuUi.Find<Button>(this, "BtnPlay");
        btnHero = MenuUi.Find<Button>(this, "BtnHero");
        heroNum = MenuUi.Find<Text>(this, "BtnHero/HeroNum");
        heroImage = MenuUi.Find<Image>(this, "BtnHero/Image");
        btnWeapon = MenuUi.Find<Button>(this, "BtnWeapon");
        weaponNum = MenuUi.Find<Text>(this, "BtnWeapon/WeaponNum");
        weaponImage = MenuUi.Find<Image>(this, "BtnWeapon/Image");
        expSlider = MenuUi.Find<Slider>(this, "HeadBar/ExpSlider");
        curExp = MenuUi.Find<Text>(this, "HeadBar/ExpSlider/CurExp");
        totalExp = MenuUi.Find<Text>(this, "HeadBar/ExpSlider/TotalExp");
        level = MenuUi.Find<Text>(this, "HeadBar/levelBg/level");
        nameField = MenuUi.Find<InputField>(this, "Namebg");
        userName = MenuUi.Find<Text>(this, "Namebg/UserName");
        btnModify = MenuUi.FindObject(this, "Namebg/BtnModify");
        btnSystemSet = MenuUi.Find<Button>(this, "BtnSystemSet");
        btnTask = MenuUi.Find<Button>(this, "BtnTask");
        taskUpdate = MenuUi.FindObject(this, "BtnTask/TaskUpdate");
        btnShop = MenuUi.Find<Button>(this, "BtnShop");
        btnRank = MenuUi.Find<Button>(this, "BtnRank");
        btnQuit = MenuUi.Find<Button>(this, "BtnQuit");
        offlineMark = MenuUi.FindObject(this, "BtnRank/NoneWiFi");
        videoParent = MenuUi.FindObject(this, "VideoParent");
        // The button sits on the parent node itself, so hiding videoParent hides the button and
        // its reward text together.
        btnVideo = videoParent?.GetComponent<Button>();
        txtRewardCoin = MenuUi.Find<Text>(this, "VideoParent/TxtRewardcoin");

        MenuUi.Bind(btnPlay, OnPlay);
        MenuUi.Bind(btnHero, OnHero);
        MenuUi.Bind(btnWeapon, OnWeapon);
        MenuUi.Bind(btnSystemSet, OnSystemSet);
        MenuUi.Bind(btnTask, OnTask);
        MenuUi.Bind(btnShop, OnShop);
        MenuUi.Bind(btnRank, OnRank);
        MenuUi.Bind(btnVideo, OnVideo);
        // A desktop game leaves from its menu: the same question as Escape asks.
        MenuUi.Bind(btnQuit, UIExitPanel.AskToQuit);
        if (nameField is not null)
        {
            nameField.characterLimit = PlayerName.MaxLength;
            nameField.onValueChanged.AddListener(OnNameChanged);
            nameField.onEndEdit.AddListener(OnNameEndEdit);
        }
        // btnModify is held as a plain object and not as a Button, so its click comes through a
        // ClickEventListener.
        if (btnModify is not null) ClickEventListener.Get(btnModify).SetClickEventHandler(_ => OnModifyClicked());
    }

    // The pages are built when first opened, not with the menu.
    private void FindPages()
    {
        // Each panel is asked for only while its field is null: the first one found is kept, and
        // one that was not found is tried again on the next call.
        characterPage ??= UIManager.GetPanel<UICharacterPage>(UIManager.strUICharacterPage);
        weaponPage ??= UIManager.GetPanel<UIWeaponPage>(UIManager.strUIWeaponPage);
        systemSetPage ??= UIManager.GetPanel<UISystemSetPage>(UIManager.strSystemSet);
        shopPage ??= UIManager.GetPanel<GUIControl>(UIManager.strShopPanel);
    }

    /// <summary>Name, level and the experience bar of the profile.</summary>
    public void UpdateInfo()
    {
        // The method is public and may be called before the menu was ever enabled, so it makes
        // sure the widgets are bound.
        InitUI();
        var user = UserDataManager.Instance.m_userInfo;
        userInfo = user;
        var name = user.username ?? "";
        // Only a cleaned name of sufficient length replaces oldChar; a shorter one leaves the last
        // good name in place.
        if (PlayerName.Length(PlayerName.Clean(name)) >= PlayerName.MinLength) oldChar = PlayerName.Clean(name);
        // Set without notification, or OnNameChanged would run as if the player had typed the
        // name.
        nameField?.SetTextWithoutNotify(name);
        if (userName is not null) userName.text = name;
        if (level is not null) level.text = "Lv." + user.level.ToString(CultureInfo.InvariantCulture);
        // The bar works with the experience gained inside the current level, not with the
        // profile's total in expNum.
        int inLevel = UserDataManager.Instance.GetExpInCurLevel();
        int need = ConfigManager.Instance.GetUserExpByLevl(user.level);
        if (curExp is not null) curExp.text = inLevel.ToString(CultureInfo.InvariantCulture);
        if (totalExp is not null) totalExp.text = need.ToString(CultureInfo.InvariantCulture);
        expSlider?.SetQuietly(ProfileProgress.ExpFraction(inLevel, need));
    }

    private void SetIcons()
    {
        var cfg = ConfigManager.Instance;
        // When the config has no icon for the id, the sprite already there stays instead of being
        // blanked.
        if (heroImage is not null && cfg.GetHeroIconById(characterId) is { } hero) heroImage.sprite = hero;
        if (weaponImage is not null && cfg.GetWeaponIconById(weaponId) is { } weapon) weaponImage.sprite = weapon;
    }

    public void UpdateCounts()
    {
        var cfg = ConfigManager.Instance;
        var user = UserDataManager.Instance.m_userInfo;
        if (heroNum is not null) heroNum.text = CountText(ProfileProgress.Heroes(user, cfg));
        if (weaponNum is not null) weaponNum.text = CountText(ProfileProgress.Weapons(user, cfg));
    }

    /// <summary>
    /// Formats a pair of counts: 3 owned of 12 gives "3/12", with the same digits in any system
    /// language.
    /// </summary>
    public static string CountText((int owned, int total) count) => CountText(count.owned, count.total);

    public static string CountText(int owned, int total)
        => owned.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Repeated calls with the same value do nothing. Without that guard two enables in a row would
    /// register OnVideoFinish twice and pay one video's reward twice.
    /// </summary>
    private void Subscribe(bool on)
    {
        var bus = EventBus.Instance;
        if (on && !_subscribed)
        {
            bus.Subscribe<VideoRewardedEvent>(OnVideoFinish);
            bus.Subscribe<VideoLoadedEvent>(OnVideoLoaded);
            _subscribed = true;
        }
        else if (!on && _subscribed)
        {
            EventBus.UnsubscribeGlobal<VideoRewardedEvent>(OnVideoFinish);
            EventBus.UnsubscribeGlobal<VideoLoadedEvent>(OnVideoLoaded);
            _subscribed = false;
        }
    }

    // ---------------------------------------------------------------- buttons

    private void OnPlay()
    {
        EventUtil.LogEvent(EventUtil.CLICK_PLAY);
        // Read again because the profile's choice may have changed since the menu was last
        // enabled.
        characterId = UserDataManager.Instance.GetHeroUse();
        weaponId = UserDataManager.Instance.GetWeaponUse();
        DebugHelper.Log("menu shows hero " + characterId.ToString(CultureInfo.InvariantCulture) + " with weapon " + weaponId.ToString(CultureInfo.InvariantCulture));
        // One missing choice is enough to stop: the player gets a message, and neither the panel
        // nor the game state changes.
        if (characterId < 0 || weaponId < 0)
        {
            UIManager.PopupMsg(MenuUi.Lang("keySelectHeroWeapon", "Choose a hero and a weapon first"));
            return;
        }
        UIManager.ShowAndHide(UIManager.strUIModeChoose, this, false);
        GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_BATTLE_MODE);
    }

    private void OnHero()
    {
        EventUtil.LogEvent(EventUtil.CLICK_HERO);
        // Given back before the hero page opens. OnDisable calls it again when the menu hides, so
        // the method must bear a second call.
        ReturnPreviewWeapon();
        FindPages();
        UIManager.ShowAndHide(UIManager.strUICharacterPage, this, true);
        characterPage?.UpdateInfo();
        weaponPage?.HideAll3D();
    }

    private void OnWeapon()
    {
        EventUtil.LogEvent(EventUtil.CLICK_WEAPON);
        FindPages();
        UIManager.ShowAndHide(UIManager.strUIWeaponPage, this, true);
        weaponPage?.UpdateInfo();
        // Counterpart of OnHero, which hides the weapon page's 3D; here it is the camera manager's
        // that must not stay behind the new page.
        CameraManager.instance.HideAll3D();
    }

    private void OnSystemSet()
    {
        EventUtil.LogEvent(EventUtil.CLICK_SETTING);
        FindPages();
        // Set before every opening from here, since the page may still hold the battle panel's
        // name, and its Close chooses by that name how to hide.
        if (systemSetPage is not null) systemSetPage.m_BackGroundPanel = UIManager.strUIMain;
        UIManager.Show(UIManager.strSystemSet);
    }

    private void OnTask()
    {
        EventUtil.LogEvent(EventUtil.CLICK_DAILY);
        const string task = UIManager.strTaskPanel;
        // Checked before ShowAndHide, which would otherwise hide the menu with nothing to put in
        // its place.
        if (MenuUi.PanelMissing(task)) return;
        UIManager.ShowAndHide(task, this, false);
        // Raised once the panel is up so that listeners refresh. It also reaches OnTasksUpdated
        // here, as that subscription outlasts the menu being hidden.
        EventBus.Instance.Raise(new TasksChangedEvent());
    }

    private void OnShop()
    {
        EventUtil.LogEvent(EventUtil.CLICK_SHOP);
        if (MenuUi.PanelMissing(UIManager.strShopPanel)) return;
        FindPages();
        UITopPanel.SetBackGroundPanel(shopPage, UIManager.strUIMain);
        UIManager.Show(UIManager.strShopPanel);
    }

    private void OnRank()
    {
        EventUtil.LogEvent(EventUtil.CLICK_RANK);
        if (MenuUi.PanelMissing(UIManager.strRankPanel)) return;
        UIManager.ShowAndHide(UIManager.strRankPanel, this, false);
    }

    private void OnVideo()
    {
        EventUtil.LogEvent(EventUtil.CLICK_VIDEO);
        // The transform passed here identifies the request: OnVideoFinish accepts a reward only if
        // the event is for this same transform.
        if (videoParent is not null && !MenuAds.Show(MenuAds.PlacementMain, videoParent.transform))
            UIManager.PopupMsg(MenuUi.Lang("keyVideoNotReady", "No video is available right now"));
    }

    // ---------------------------------------------------------------- videos and purchases

    private void OnVideoFinish(VideoRewardedEvent e)
    {
        // The same event serves videos started from other places, so those are passed over.
        if (!e.IsFor(videoParent?.transform)) return;
        // Pays what the label shows: "250" adds 250 coins. Zero, an empty label or a grouped
        // number such as "1,250" does not pass the test and adds nothing.
        if (txtRewardCoin is not null && int.TryParse(txtRewardCoin.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) && coins > 0)
            UserDataManager.Instance.AddCoin(coins);
    }

    private void OnVideoLoaded(VideoLoadedEvent e) => videoParent?.SetActive(true);

    /// <summary>Coins bought in the shop, whichever page opened it; an unknown product pays nothing.</summary>
    private void OnPurchaseSuccess(PurchaseCreditedEvent e)
        => UserDataManager.Instance.CreditProduct(ConfigManager.Instance.GetSkuInfos(), e.productId);

    // ---------------------------------------------------------------- daily reward

    private void OpenDailyRewardIfNewDay()
    {
        // Runs on the first real show and on every return of focus, so on an ordinary day it ends
        // here. If UIManager has no such panel, the menu simply stays as it is.
        if (!DailyLogin.IsNewDayNow()) return;
        if (UIManager.GetUI(UIManager.strDailyRewardPanel) is null) return;
        UIManager._show(UIManager.strDailyRewardPanel);
    }
}
