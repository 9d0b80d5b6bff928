/*
 * Turns kill events into a streak count for the player and shows the matching banner. Init caches
 * and hides the banners and subscribes to the event bus; from then on OnBattleKilled filters each
 * event, updates the streak in countKillNum, lastKill and lastKillTime, and pops up a banner that
 * a timer hides. Reset clears the streak and drops the subscription, so Init has to run again
 * before further kills count.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Flow;

namespace Quorvel.UI.Battle;

/// <summary>
/// Multi-kill banners: two to five (and more) kills by the player, each within ten seconds of the one
/// before, show a banner for a moment and a half.
/// </summary>
public sealed class KillTipsControl : Behaviour
{
    public const float Kill_Count_Interval = 10f;
    /// <summary>
    /// Seconds within which a second event for the same victim is ignored, for example kills of one
    /// id at 20.0 and 21.5.
    /// </summary>
    public const float CorrectTime = 3f;
    public const float BannerTime = 1.5f;
    public static readonly string[] BannerNames = { "KillTipsTwo", "KillTipsThree", "KillTipsFour", "KillTipsFive" };

    [NonSerialized] public float lastKillTime;
    [NonSerialized] public int countKillNum;
    [NonSerialized] public string lastKill = "";
    [NonSerialized] public Tween? currentAnim;
    [NonSerialized] public bool m_InitUI;
    [NonSerialized] public readonly GameObject?[] banners = new GameObject?[4];
    private Action<KillEvent>? _onKilled;

    /// <summary>The banner now showing (2 to 5), or 0.</summary>
    public int shownBanner
    {
        get
        {
            // Hiding works by deactivating the parent object, which leaves the banner's own flag
            // set, so the parent is checked first.
            if (!gameObject.activeSelf) return 0;
            for (int i = 0; i < banners.Length; i++)
                if (banners[i] is { } b && b.activeSelf) return i + 2;
            return 0;
        }
    }

    public void Init()
    {
        if (!m_InitUI)
        {
            m_InitUI = true;
            for (int i = 0; i < BannerNames.Length; i++) banners[i] = transform.Find(BannerNames[i])?.gameObject;
            gameObject.SetActive(false);
        }
        _onKilled ??= OnBattleKilled;
        var bus = EventBus.Instance;
        // Removing the handler before adding it keeps one subscription when Init is called
        // repeatedly; a doubled one would deliver each kill twice.
        bus.Unsubscribe<KillEvent>(_onKilled);
        bus.Subscribe<KillEvent>(_onKilled);
    }

    public void Reset()
    {
        lastKillTime = 0f;
        countKillNum = 0;
        lastKill = "";
        currentAnim?.Kill();
        currentAnim = null;
        foreach (var b in banners) b?.SetActive(false);
        if (_onKilled is not null) EventBus.UnsubscribeGlobal<KillEvent>(_onKilled);
    }

    public void OnBattleKilled(KillEvent e)
    {
        if (GameManager.Instance.CurrentStateType != StateType.GAME_STATE_BATTLE) return;
        string killer = e.killerId ?? "", victim = e.victimId ?? "";
        var player = MapItemGenerator.Instance.m_UserMapId;
        if (string.IsNullOrEmpty(player) || killer != player) return;
        float now = Time.time;
        // The same victim again so soon is the same kill delivered twice.
        if (victim == lastKill && now - lastKillTime < CorrectTime) return;
        lastKill = victim;
        // A gap of exactly ten seconds still continues the streak. Kills at 20, 28 and 38 count 1,
        // 2, 3; one at 49 comes 11 seconds later and starts again at 1.
        countKillNum = now - lastKillTime > Kill_Count_Interval ? 1 : countKillNum + 1;
        lastKillTime = now;
        if (countKillNum < 2)
        {
            gameObject.SetActive(false);
            return;
        }
        currentAnim?.Kill();
        gameObject.SetActive(true);
        foreach (var b in banners) b?.SetActive(false);
        // Streaks of 2 to 5 map to indexes 0 to 3, and longer ones stay on the last banner: 7 is
        // capped to 5, giving index 3.
        var banner = banners[Math.Min(countKillNum, 5) - 2];
        if (banner is not null)
        {
            banner.SetActive(true);
            currentAnim = Play(banner.transform);
        }
        // Not cancelled by a newer banner: the earliest timer still hides the banners.
        Invoke(() =>
        {
            currentAnim = null;
            gameObject.SetActive(false);
        }, BannerTime);
    }

    private Tween Play(Transform banner)
    {
        // Starts small so the scale-up is visible; the growth (0.25 s) and the punch (0.35 s) take
        // 0.6 s together, well inside BannerTime.
        banner.localScale = new Vector3(0.3f);
        var seq = Tween.Sequence().OwnedBy(this);
        seq.Append(banner.ScaleTo(1f, 0.25f).WithEase(Ease.OutBack));
        seq.Append(banner.PunchScale(new Vector3(0.12f), 0.35f, 2, 0.6f));
        return seq;
    }
}
