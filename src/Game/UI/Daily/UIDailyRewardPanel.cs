using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// The login reward: five day cards, the one due today highlighted. Collecting pays it (coins, a hero or a
/// weapon), moves the day on and remembers when; closing leaves both for the next start.
/// </summary>
public sealed class UIDailyRewardPanel : GUIControl
{
    public override string Name => UIManager.strDailyRewardPanel;

    public DailyRewardView[] dailyRewardViewsArray = Array.Empty<DailyRewardView>();
    public Button? collectBtn;
    public Button? closeBtn;
    public Text? title;
    public Text? collectText;

    [NonSerialized] public int _cycle = DailyRewardRules.Cycle;
    [NonSerialized] public int totalDay;
    [NonSerialized] public int currentCycle;
    [NonSerialized] public DailyRewardConfigure.DailyRewardData[] dailyRewardDataArray = Array.Empty<DailyRewardConfigure.DailyRewardData>();
    /// <summary>Collections made through this panel in this run (the unattended player reads it).</summary>
    [NonSerialized] public int collections;

    [NonSerialized] private bool _bound;

    protected override void OnEnable()
    {
        Bind();
        var cfg = ConfigManager.Instance.dailyRewardCfg ?? ContentLoader.Load<DailyRewardConfigure>(ConfigManager.DAILY_REWARD_PATH);
        dailyRewardDataArray = cfg?.dailyRewardDataArray ?? Array.Empty<DailyRewardConfigure.DailyRewardData>();
        if (dailyRewardDataArray.Length != _cycle)
            DebugHelper.LogWarning($"daily reward: {dailyRewardDataArray.Length} cards configured, {_cycle} expected");
        totalDay = Math.Max(0, StoredPrefs.GetInt(StoredPrefs.DAY, 0));
        currentCycle = DailyRewardRules.CurrentCycle(totalDay);
        for (int i = 0; i < dailyRewardViewsArray.Length; i++)
        {
            var view = dailyRewardViewsArray[i];
            if (view is null) continue;
            bool has = i < dailyRewardDataArray.Length;
            view.gameObject.SetActive(has);
            if (has) view.Init(dailyRewardDataArray[i], i + _cycle * currentCycle, totalDay);
        }
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        if (title is not null) title.text = MenuUi.Lang("keyDailyReward", "Daily Reward");
        if (collectText is not null) collectText.text = MenuUi.Lang("keyCollect", "Collect");
        MenuUi.Bind(collectBtn, OnCollect);
        MenuUi.Bind(closeBtn, OnClose);
    }

    public void OnCollect()
    {
        // Shown twice on one day (a focus check racing the start-up one): pay once.
        if (!DailyLogin.IsNewDayNow())
        {
            DebugHelper.Log("daily reward: already collected today");
            UIManager._hide(Name);
            return;
        }
        int index = totalDay - _cycle * currentCycle;
        if (index < 0 || index >= dailyRewardDataArray.Length)
        {
            DebugHelper.LogWarning($"daily reward: no card for day {totalDay + 1}; the day moves on");
            Record();
            return;
        }
        var card = dailyRewardDataArray[index];
        var user = UserDataManager.Instance;
        var cfg = ConfigManager.Instance;
        switch (card.rewardType)
        {
            case RewardType.Wepaon:
                if (DailyRewardRules.PickWeapon(cfg.localWeaponInfos, user.CheckWeaponUnlock) is { } w)
                {
                    user.UnlockWeapon(w.id);
                    ShowReward(cfg.GetWeaponIconById(w.id), LanguageManager._instance.GetTextByKey(w.weaponName) ?? w.weaponName ?? "", w.quality);
                    Record();
                    return;
                }
                break;
            case RewardType.Hero:
                if (DailyRewardRules.PickHero(cfg.localHeroInfos, user.CheckHeroUnlock) is { } h)
                {
                    user.UnlockHero(h.m_CharacterId);
                    ShowReward(cfg.GetHeroIconById(h.m_CharacterId), LanguageManager._instance.GetTextByKey(h.m_CharacterName) ?? h.m_CharacterName ?? "", h.m_Quality);
                    Record();
                    return;
                }
                break;
            case RewardType.Money:
                Pay(DailyRewardRules.Coins(card.Name) is > 0 and var coins ? coins : DailyRewardRules.Coins(card.CompensationReward));
                Record();
                return;
        }
        // Nothing left to give (or a card that gives nothing): its coins instead, and the day still moves on.
        Pay(DailyRewardRules.Coins(card.CompensationReward));
        Record();
    }

    private static void Pay(int coins)
    {
        if (coins > 0) UserDataManager.Instance.AddCoin(coins);
    }

    private static void ShowReward(Sprite? icon, string name, string? quality)
    {
        UIManager._show(UIManager.strRewardPanel);
        UIManager.GetPanel<UIRewardPanel>(UIManager.strRewardPanel)?.Show(icon, name, quality ?? "1");
    }

    private void Record()
    {
        StoredPrefs.SetInt(StoredPrefs.DAY, totalDay + 1);
        StoredPrefs.SetDateTime(StoredPrefs.LAST_LOGIN_TIME, Engine.GameCalendar.Now);
        StoredPrefs.Save();
        collections++;
        DebugHelper.Log($"daily reward: day {totalDay + 1} collected");
        UIManager._hide(Name);
    }

    public void OnClose() => UIManager._hide(Name);
}
