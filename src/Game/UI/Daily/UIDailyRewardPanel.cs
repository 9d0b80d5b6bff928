/*
 * Shows the login reward cards and collects the one that is due. Each time the panel is enabled it
 * reloads the card data and the stored day count, then fills the card views for the current cycle.
 * OnCollect hands that same data array to the profile, and the returned outcome decides whether
 * the panel closes, stays open or also opens the reward panel.
 */
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// The login reward: five day cards, the one due today highlighted. Collecting asks the profile to pay it (coins,
/// a hero or a weapon) and shows what came; closing leaves it for the next start.
/// </summary>
public sealed class UIDailyRewardPanel : GUIControl
{
    public override string Name => UIManager.strDailyRewardPanel;
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack() { OnClose(); return true; }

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

    /// <summary>
    /// Set by the first Bind, so enabling the panel again does not attach the button handlers
    /// twice.
    /// </summary>
    [NonSerialized] private bool _bound;

    protected override void OnEnable()
    {
        Bind();
        var cfg = ConfigManager.Instance.dailyRewardCfg ?? ContentLoader.Load<DailyRewardConfigure>(ConfigManager.DAILY_REWARD_PATH);
        dailyRewardDataArray = cfg?.dailyRewardDataArray ?? Array.Empty<DailyRewardConfigure.DailyRewardData>();
        if (dailyRewardDataArray.Length != _cycle)
            DebugHelper.LogWarning($"daily reward: {dailyRewardDataArray.Length} cards configured, {_cycle} expected");
        // A missing or negative stored day count is taken as 0.
        totalDay = Math.Max(0, StoredPrefs.GetInt(StoredPrefs.DAY, 0));
        currentCycle = DailyRewardRules.CurrentCycle(totalDay);
        for (int i = 0; i < dailyRewardViewsArray.Length; i++)
        {
            var view = dailyRewardViewsArray[i];
            if (view is null) continue;
            // Views and configured cards are paired by index: a view with no data is hidden, and
            // data beyond the last view is not displayed.
            bool has = i < dailyRewardDataArray.Length;
            view.gameObject.SetActive(has);
            // The card's place in the cycle becomes an absolute day: with a cycle of 5 and
            // currentCycle 1, the third card (i = 2) gets day 7.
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
        var cfg = ConfigManager.Instance;
        var got = UserDataManager.Instance.CollectDailyReward(dailyRewardDataArray, cfg.localWeaponInfos, cfg.localHeroInfos, Engine.GameCalendar.Now);
        switch (got.outcome)
        {
            case ProfileOutcome.Nothing:
                DebugHelper.Log("daily reward: already collected today");
                UIManager._hide(Name);
                return;
            case ProfileOutcome.NotSaved:
                // Still due: the panel stays for another try.
                MenuUi.ShowOutcome(got.outcome, null);
                return;
        }
        // Reached only when the outcome is neither Nothing nor NotSaved, so coin rewards count
        // here as well. With no weapon or hero in the result, the panel just closes without
        // opening the reward panel.
        collections++;
        if (got.weapon is { } w)
            ShowReward(cfg.GetWeaponIconById(w.id), LanguageManager._instance.GetTextByKey(w.weaponName) ?? w.weaponName ?? "", w.quality);
        else if (got.hero is { } h)
            ShowReward(cfg.GetHeroIconById(h.m_CharacterId), LanguageManager._instance.GetTextByKey(h.m_CharacterName) ?? h.m_CharacterName ?? "", h.m_Quality);
        UIManager._hide(Name);
    }

    private static void ShowReward(Sprite? icon, string name, string? quality)
    {
        UIManager._show(UIManager.strRewardPanel);
        // A missing quality is passed as "1", which the reward panel turns into its first frame.
        UIManager.GetPanel<UIRewardPanel>(UIManager.strRewardPanel)?.Show(icon, name, quality ?? "1");
    }

    public void OnClose() => UIManager._hide(Name);
}
