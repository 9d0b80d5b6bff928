using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;
using Quorvel.UI.BattleOver;

namespace Quorvel.UI;

/// <summary>
/// With autoplay on, the menus play themselves the way a player would, by pressing the real buttons: now and
/// then a look at the hero or weapon page (buying the cheapest thing the level and coins allow), then play,
/// death match and battle royale in turn. It lives on the UI root, which survives every scene.
/// </summary>
public sealed class MenuAutoplay : Behaviour
{
    /// <summary>Seconds a screen is left alone before the next press, as a player would look at it.</summary>
    public const float Pause = 0.8f;

    [NonSerialized] private float _wait = Pause;
    [NonSerialized] private StateType _state = StateType.NONE;
    [NonSerialized] internal readonly Queue<Action> _steps = new();
    /// <summary>Menu visits so far; the pages are looked at on some of them.</summary>
    [NonSerialized] public int menuVisits;
    /// <summary>Modes chosen so far; even counts choose death match.</summary>
    [NonSerialized] public int modesChosen;
    [NonSerialized] public int purchases;

    [NonSerialized] private static bool s_wrapped;

    static MenuAutoplay()
    {
        Engine.Engine.resetHooks += () => s_wrapped = false;
    }

    public static void Ensure()
    {
        var root = UIController.instance is not null && UIController.instance ? UIController.instance.gameObject : GameObject.Find("UIController");
        if (root is not null && root.GetComponent<MenuAutoplay>() is null) root.AddComponent<MenuAutoplay>();
        if (s_wrapped) return;
        s_wrapped = true;
        var press = Autoplay.pressMainButton;
        Autoplay.pressMainButton = b => press(ToMenu(b));
    }

    /// <summary>
    /// The menus are part of the loop: where the result screen would go straight into another battle, it goes
    /// back to the menu (same moment, same wait for a battle royale to play out), so modes alternate and the
    /// pages get their turn.
    /// </summary>
    internal static Button? ToMenu(Button? button)
    {
        var over = UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver);
        if (button is not null && over is not null && ReferenceEquals(button, over.btnAgain) && over.btnMain is not null) return over.btnMain;
        return button;
    }

    protected override void Update()
    {
        if (!Autoplay.enabled || !GameManager.HasInstance) return;
        var state = GameManager.Instance.CurrentStateType;
        if (state != _state)
        {
            _state = state;
            _steps.Clear();
            _wait = Pause;
            if (state == StateType.GAME_STATE_MAIN) PlanMenuVisit();
        }
        if (state is not (StateType.GAME_STATE_MAIN or StateType.GAME_STATE_BATTLE_MODE)) return;
        _wait -= Time.unscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = Pause;
        if (CloseStrayDialog()) return;
        if (state == StateType.GAME_STATE_BATTLE_MODE) { ChooseMode(); return; }
        if (_busy is not null) { if (!_busy()) _busy = null; return; }
        if (_steps.Count > 0) _steps.Dequeue()();
    }

    /// <summary>A screen that takes several presses (the task panel): called each pause until it answers false.</summary>
    [NonSerialized] internal Func<bool>? _busy;

    internal void PlanMenuVisit()
    {
        menuVisits++;
        _busy = null;
        if (TaskPanelAutoplay.WorthAVisit(menuVisits))
        {
            _steps.Enqueue(() => Press(UIManager.GetPanel<UIMain>(UIManager.strUIMain)?.btnTask, "tasks"));
            _steps.Enqueue(() => _busy = TaskPanelAutoplay.Step);
        }
        if (menuVisits == 1) PlanShopLook();
        if (menuVisits % 3 == 2) PlanPage(hero: true);
        else if (menuVisits % 3 == 0) PlanPage(hero: false);
        _steps.Enqueue(() => Press(UIManager.GetPanel<UIMain>(UIManager.strUIMain)?.btnPlay, "play"));
    }

    private void PlanPage(bool hero)
    {
        var main = UIManager.GetPanel<UIMain>(UIManager.strUIMain);
        _steps.Enqueue(() => Press(hero ? main?.btnHero : main?.btnWeapon, hero ? "heroes" : "weapons"));
        _steps.Enqueue(() => { if (hero) PickHero(); else PickWeapon(); });
        _steps.Enqueue(() => { if (hero) BuyHero(); else BuyWeapon(); });
        _steps.Enqueue(() =>
        {
            if (hero) Press(UIManager.GetPanel<UICharacterPage>(UIManager.strUICharacterPage)?.btnBack, "back");
            else Press(UIManager.GetPanel<UIWeaponPage>(UIManager.strUIWeaponPage)?.btnBack, "back");
        });
    }

    private void ChooseMode()
    {
        var mode = UIManager.GetPanel<UIChooseMode>(UIManager.strUIModeChoose);
        if (mode is null || !mode.gameObject.activeInHierarchy) return;
        bool royale = modesChosen % 2 == 1;
        modesChosen++;
        Press(royale ? mode.btnBattleRoyale : mode.btnDeathMatch, royale ? "battle royale" : "death match");
    }

    /// <summary>The shop once per run: opened from the menu and closed again without buying.</summary>
    private void PlanShopLook()
    {
        _steps.Enqueue(() => Press(UIManager.GetPanel<UIMain>(UIManager.strUIMain)?.btnShop, "shop"));
        _steps.Enqueue(() => Press(UIManager.GetPanel<UIShopPage>(UIManager.strShopPanel)?.BtnClose, "close shop"));
    }

    /// <summary>A dialog left open would hide the menu's buttons: the login reward is collected, the others closed.</summary>
    private static bool CloseStrayDialog()
    {
        if (UIManager.IsShown(UIManager.strDailyRewardPanel))
        {
            Press(UIManager.GetPanel<UIDailyRewardPanel>(UIManager.strDailyRewardPanel)?.collectBtn, "collect");
            return true;
        }
        if (UIManager.IsShown(UIManager.strRewardPanel))
        {
            Press(UIManager.GetPanel<UIRewardPanel>(UIManager.strRewardPanel)?.closeBtn, "reward ok");
            return true;
        }
        if (UIManager.IsShown(UIManager.strExitPanel))
        {
            Press(UIManager.GetPanel<UIExitPanel>(UIManager.strExitPanel)?.btnCancle, "cancel");
            return true;
        }
        if (UIManager.IsShown(UIManager.strSystemSet))
        {
            UIManager.GetPanel<UISystemSetPage>(UIManager.strSystemSet)?.Close();
            return true;
        }
        return false;
    }

    private static void Press(Button? button, string what)
    {
        if (button is null || !button.isActiveAndEnabled || !button.IsInteractable()) return;
        DebugHelper.Log("autoplay presses " + what);
        button.Press();
    }

    // ---------------------------------------------------------------- shopping

    /// <summary>The cheapest item the level and the coins allow that is not owned yet; otherwise the next owned one, for a change.</summary>
    public static int Choose<T>(IEnumerable<T> items, Func<T, int> id, Func<T, int> level, Func<T, int> price, Func<int, bool> owned, int profileLevel, int coins, int visit)
    {
        int best = -1, bestPrice = int.MaxValue;
        var ownedIds = new List<int>();
        foreach (var item in items)
        {
            int i = id(item);
            if (owned(i)) { ownedIds.Add(i); continue; }
            if (level(item) > profileLevel || price(item) > coins) continue;
            if (price(item) < bestPrice) { best = i; bestPrice = price(item); }
        }
        if (best >= 0) return best;
        return ownedIds.Count == 0 ? -1 : ownedIds[visit % ownedIds.Count];
    }

    private int _target = -1;

    private void PickHero()
    {
        var page = UIManager.GetPanel<UICharacterPage>(UIManager.strUICharacterPage);
        if (page is null || !page.gameObject.activeInHierarchy) return;
        var user = UserDataManager.Instance.m_userInfo;
        _target = Choose(page.CharacterConfigs, h => h.m_CharacterId, h => h.m_UnlockLevel, h => h.m_NeedCoinNum,
            UserDataManager.Instance.CheckHeroUnlock, user.level, user.coinNum, menuVisits);
        if (_target >= 0 && page.m_ItemDic.TryGetValue(_target, out var item) && item.toggle is { } t && t.interactable) t.isOn = true;
    }

    private void PickWeapon()
    {
        var page = UIManager.GetPanel<UIWeaponPage>(UIManager.strUIWeaponPage);
        if (page is null || !page.gameObject.activeInHierarchy) return;
        var user = UserDataManager.Instance.m_userInfo;
        var offer = page.WeaponConfigs.Where(w => w.id != ConfigManager.FAKE_WEAPON_ID);
        _target = Choose(offer, w => w.id, w => w.m_UnlockLevel, w => w.m_NeedCoinNum,
            UserDataManager.Instance.CheckWeaponUnlock, user.level, user.coinNum, menuVisits);
        if (_target >= 0 && page.m_itemDic.TryGetValue(_target, out var item) && item.toggle is { } t && t.interactable) t.isOn = true;
    }

    private void BuyHero()
    {
        var page = UIManager.GetPanel<UICharacterPage>(UIManager.strUICharacterPage);
        if (page?.m_curHeroInfo is null || UserDataManager.Instance.CheckHeroUnlock(page.m_curHeroInfo.m_CharacterId)) return;
        Press(page.btnBuyHero, "buy hero");
        if (UserDataManager.Instance.CheckHeroUnlock(page.m_curHeroInfo.m_CharacterId)) purchases++;
    }

    private void BuyWeapon()
    {
        var page = UIManager.GetPanel<UIWeaponPage>(UIManager.strUIWeaponPage);
        if (page?.m_curWeaponInfo is null || UserDataManager.Instance.CheckWeaponUnlock(page.m_curWeaponInfo.id)) return;
        Press(page.btnBuy, "buy weapon");
        if (UserDataManager.Instance.CheckWeaponUnlock(page.m_curWeaponInfo.id)) purchases++;
    }
}
