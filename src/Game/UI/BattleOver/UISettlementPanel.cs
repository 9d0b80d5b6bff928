using System.Globalization;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;
using Quorvel.UI.Battle;

namespace Quorvel.UI.BattleOver;

/// <summary>
/// After the result screen: the profile's level bar fills from where it stood before the battle through
/// the experience gained, level by level, and the next weapon unlocks are shown. Its button carries
/// out what the player chose on the result screen.
/// </summary>
public sealed class UISettlementPanel : GUIControl
{
    public const float FillTime = 1f;

    public override string Name => nameof(UISettlementPanel);
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack() { Close(); return true; }

    // Set in the template.
    public Text? levelText;
    public Slider? expProgress;
    public Text? expText;
    public Button? CloseBtn;
    public Text? CloseText;
    public Text? nextRewardText;
    public NextRewardView?[] nextRewardViews = Array.Empty<NextRewardView?>();

    [NonSerialized] public int oldUserLevel = 1, oldCurrentExp, addExp, totalExp;
    [NonSerialized] public Action? gameOverCallback;
    [NonSerialized] public Tween? expTextTween;
    [NonSerialized] public Tween? sliderTween;
    [NonSerialized] public readonly List<int> nextRewardUnlockLevelDic = new();
    /// <summary>Level-up steps taken by the current animation (what tests and the log read).</summary>
    [NonSerialized] public int levelUps;
    private bool _bound;
    // Where this display ends, worked out by the profile's rule when it starts.
    private (int level, int inLevel) _final;
    private bool _counting;

    protected override void Awake()
    {
        base.Awake();
        BattleHooks.setSettlementUserData = FromProfile;
        Bind();
    }

    private static void FromProfile()
    {
        var user = UserDataManager.Instance;
        UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel)?.SetUserData(user.m_userInfo.level, user.GetExpInCurLevel());
    }

    private void Bind()
    {
        if (!_bound)
        {
            _bound = true;
            CloseBtn?.onClick.AddListener(OnCloseClicked);
        }
        // Also at each show: the panel is made before the player's language is read.
        var lang = LanguageManager._instance;
        if (CloseText is not null) CloseText.text = lang.GetTextByKey("keyOK") ?? "";
        if (nextRewardText is not null) nextRewardText.text = lang.GetTextByKey("keyNextReward") ?? "";
    }

    public void SetUserData(int userLevel, int currentUserExp)
    {
        // A display still counting belongs to the last battle: it must not climb these new figures.
        StopCounting();
        oldUserLevel = Math.Max(1, userLevel);
        oldCurrentExp = Math.Max(0, currentUserExp);
        addExp = BattleInfoController.Instance.GetRewardExp();
    }

    /// <summary>The double reward raised what this display adds; where it starts stays the same.</summary>
    public void SetAddExp(int exp) => addExp = Math.Max(0, exp);

    public void Show(Action? callback)
    {
        Bind();
        BattleScreens.PressLater(CloseBtn);
        gameOverCallback = callback;
        StopCounting();
        _counting = false;
        levelUps = 0;
        totalExp = ConfigManager.Instance.GetUserExpByLevl(oldUserLevel);
        InitNextRewardViews(oldUserLevel);
        SetLevel(oldUserLevel);
        SoundManager.PlayEffAudio("progress_add");
        if (totalExp <= 0) { ShowWithoutCurve(); return; }
        _final = ProfileProgress.AfterGain(oldUserLevel, oldCurrentExp, addExp, ConfigManager.Instance.GetUserExpByLevl);
        _counting = true;
        // Reaching a level's last point is the next level, as the profile counts it.
        if (addExp > 0 && ProfileProgress.Passes(oldUserLevel, oldCurrentExp + addExp, totalExp))
        {
            Animate(oldCurrentExp, totalExp, OnLevelUp);
        }
        else Animate(oldCurrentExp, oldCurrentExp + addExp, Settle);
    }

    private void Animate(int from, int to, Action? then)
    {
        if (expProgress is not null)
        {
            expProgress.SetQuietly(ProfileProgress.ExpFraction(from, totalExp));
            sliderTween = expProgress.ValueTo(ProfileProgress.ExpFraction(to, totalExp), FillTime).WithEase(Ease.Linear).OwnedBy(this);
        }
        int shown = from;
        SetExpText(from);
        expTextTween = Tween.To(() => shown, v => { shown = v; SetExpText(v); }, to, FillTime).WithEase(Ease.Linear).OwnedBy(this).OnComplete(then);
    }

    private void OnLevelUp()
    {
        addExp = oldCurrentExp + addExp - totalExp;
        oldCurrentExp = 0;
        oldUserLevel++;
        levelUps++;
        UnlockReached();
        SetLevel(oldUserLevel);
        expProgress?.SetQuietly(0f);
        totalExp = ConfigManager.Instance.GetUserExpByLevl(oldUserLevel);
        // A level that costs nothing cannot be filled: the chain stops here.
        if (totalExp <= 0) { _counting = false; ShowWithoutCurve(); return; }
        if (ProfileProgress.Passes(oldUserLevel, addExp, totalExp)) Animate(0, totalExp, OnLevelUp);
        else Animate(0, addExp, Settle);
    }

    private void UnlockReached()
    {
        for (int i = 0; i < nextRewardUnlockLevelDic.Count && i < nextRewardViews.Length; i++)
            if (nextRewardUnlockLevelDic[i] <= oldUserLevel) nextRewardViews[i]?.Unlock();
    }

    private void StopCounting()
    {
        sliderTween?.Kill();
        expTextTween?.Kill();
        sliderTween = expTextTween = null;
    }

    /// <summary>
    /// The display's end: the level and experience the profile now has, the same figures the menu then shows.
    /// Also when the player leaves before the bar has finished counting.
    /// </summary>
    public void Settle()
    {
        if (!_counting) return;
        _counting = false;
        StopCounting();
        levelUps += _final.level - oldUserLevel;
        addExp = 0;
        oldUserLevel = _final.level;
        oldCurrentExp = _final.inLevel;
        totalExp = ConfigManager.Instance.GetUserExpByLevl(oldUserLevel);
        UnlockReached();
        SetLevel(oldUserLevel);
        expProgress?.SetQuietly(ProfileProgress.ExpFraction(oldCurrentExp, totalExp));
        SetExpText(oldCurrentExp);
    }

    private void ShowWithoutCurve()
    {
        DebugHelper.LogWarning($"player level {oldUserLevel} has no experience step; the bar shows full");
        expProgress?.SetQuietly(1f);
        if (expText is not null) expText.text = (oldCurrentExp + addExp).ToString(CultureInfo.InvariantCulture);
    }

    private void SetLevel(int level)
    {
        if (levelText is not null) levelText.text = "Lv. " + level.ToString(CultureInfo.InvariantCulture);
    }

    private void SetExpText(int v)
    {
        // The count-up sets its value every frame; a new text only when the figure changes.
        if (expText is null || (v == _expShown && totalExp == _expTotalShown && ReferenceEquals(expText.text, _expTextSet))) return;
        _expShown = v;
        _expTotalShown = totalExp;
        expText.text = _expTextSet = ProfileProgress.ExpText(v, totalExp);
    }

    private int _expShown = -1, _expTotalShown = -1;
    private string? _expTextSet;

    public void InitNextRewardViews(int level)
    {
        nextRewardUnlockLevelDic.Clear();
        foreach (var v in nextRewardViews) v?.gameObject.SetActive(false);
        var owned = UserDataManager.Instance.m_userInfo.weaponList ?? new List<int>();
        int used = 0;
        // A sorted copy: the shared weapon list keeps its own order for the other pages.
        foreach (var w in ConfigManager.Instance.localWeaponInfos.Where(w => w is not null).OrderBy(w => w.m_UnlockLevel))
        {
            if (used >= nextRewardViews.Length) break;
            if (owned.Contains(w.id) || w.m_UnlockLevel <= level) continue;
            var view = nextRewardViews[used];
            if (view is null) { used++; continue; }
            view.gameObject.SetActive(true);
            view.Show(w.m_UnlockLevel, ConfigManager.Instance.GetWeaponIconById(w.id));
            nextRewardUnlockLevelDic.Add(w.m_UnlockLevel);
            used++;
        }
        nextRewardText?.gameObject.SetActive(nextRewardUnlockLevelDic.Count > 0);
    }

    private void OnCloseClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        Settle();
        UIManager._hide(UIManager.strSettlementPanel);
        var callback = gameOverCallback;
        gameOverCallback = null;
        callback?.Invoke();
    }

    /// <summary>Presses the button (unattended play).</summary>
    public void Close() => OnCloseClicked();
}
