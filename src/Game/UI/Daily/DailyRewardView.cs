/*
 * Fills one day card of the login reward from its configured data and two day numbers. The panel
 * calls Init each time it is enabled; the card state worked out there from the day numbers drives
 * the highlight, the received mark and the background tint, while the reward type decides which
 * texts and icon appear.
 */
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;

namespace Quorvel.UI;

/// <summary>One day card of the login reward.</summary>
public sealed class DailyRewardView : Behaviour
{
    public Image? viewBack;
    public GameObject? selectImage;
    public Image? rewardImage;
    public Text? dayText;
    public Text? rewardDes;
    public Text? moneyText;
    public GameObject? moneyIcon;
    public GameObject? receivedMark;

    [NonSerialized] public DailyRewardRules.CardState state;

    public void Init(DailyRewardConfigure.DailyRewardData data, int targetDays, int totalDay)
    {
        // Day numbers count from zero, so targetDays 7 is shown as day 8.
        if (dayText is not null) dayText.text = LanguageManager._instance.FormatByKey("keyDay", targetDays + 1);
        if (rewardImage is not null && data.RewardImage is not null)
        {
            rewardImage.sprite = data.RewardImage;
            rewardImage.SetNativeSize();
        }
        state = DailyRewardRules.StateOf(targetDays, totalDay);
        selectImage?.SetActive(state == DailyRewardRules.CardState.Due);
        receivedMark?.SetActive(state == DailyRewardRules.CardState.Collected);
        if (viewBack is not null) viewBack.color = state == DailyRewardRules.CardState.Collected ? new Color(0.82f, 0.86f, 0.92f, 1f) : Color.white;

        bool money = data.rewardType == RewardType.Money;
        moneyIcon?.SetActive(money);
        moneyText?.gameObject.SetActive(money);
        rewardDes?.gameObject.SetActive(!money);
        if (money && moneyText is not null) moneyText.text = data.Name ?? "";
        // A name with no translation is shown as it is configured, and a missing one as empty
        // text.
        if (!money && rewardDes is not null) rewardDes.text = LanguageManager._instance.GetTextByKey(data.Name) ?? data.Name ?? "";
    }
}
