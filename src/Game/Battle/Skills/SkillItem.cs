using System.Globalization;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// One skill card. Each pending level draws its own skill; the first level of a batch shuffles for a
/// second before the card settles. A tap applies the skill, or on an ad card asks for a video first.
/// </summary>
public sealed class SkillItem : Behaviour
{
    public const float animInterval = 0.05f;
    public const float animTotalTime = 1f;
    public const string VideoPlacement = "Panel_Skill";
    public const string PathName = "TxtSkillName";
    public const string PathEffect = "TxtSkillEffect";
    public const string PathIcon = "SkillBg/ImgSkillBg";

    /// <summary>
    /// Shows a rewarded video for (placement, requester); true when one is shown. The ads front installs it;
    /// without it no video can play and an ad card's tap is let go again.
    /// </summary>
    public static Func<string, Transform, bool>? showRewardVideo;

    /// <summary>The video badge of an ad card.</summary>
    public GameObject? adsIcon;
    [NonSerialized] public Text? txtSkillName;
    /// <summary>The one-line effect under the name ("Weapons fly 20% faster").</summary>
    [NonSerialized] public Text? txtSkillEffect;
    [NonSerialized] public Image? imgSkillIcon;
    [NonSerialized] public Button? btnItem;
    [NonSerialized] public SkillInfo? m_skillInfo;
    [NonSerialized] public bool m_skillImgAnim;
    /// <summary>Pending level → this card's skill for it (a level queued without one hides the card).</summary>
    [NonSerialized] public Dictionary<int, SkillInfo> skillRecordDic = new();
    [NonSerialized] public Queue<int> skillLevelQueue = new();
    [NonSerialized] public PlayerController? m_Player;
    [NonSerialized] public bool m_ForAd;
    [NonSerialized] public bool m_ItemClicked;
    [NonSerialized] public bool m_videoCloseCalled;
    [NonSerialized] public float countTime;
    [NonSerialized] public float totalCountTime;

    private bool _looked;
    private Action<VideoRewardedEvent>? _onVideoFinish;
    private Action<VideoClosedEvent>? _onVideoClose;

    static SkillItem()
    {
        Engine.Engine.resetHooks += () => { showRewardVideo = null; s_effectLines.Clear(); };
        // The free-skill offer's taps and videos take effect at the next frame's start, where a replay makes them too.
        PlayerInput.handlers[(int)PlayerInput.Decision.AdCard] = static slot => AdCard(slot)?.WatchNow();
        PlayerInput.handlers[(int)PlayerInput.Decision.AdCardVideo] = static arg => AdCard(arg / 2)?.VideoEnded(arg % 2 == 1);
    }

    protected override void Awake() => LookUp();

    private void LookUp()
    {
        if (_looked) return;
        _looked = true;
        txtSkillName = transform.Find(PathName)?.GetComponent<Text>();
        txtSkillEffect = transform.Find(PathEffect)?.GetComponent<Text>();
        imgSkillIcon = transform.Find(PathIcon)?.GetComponent<Image>();
        btnItem = GetComponent<Button>();
        if (txtSkillName is null || imgSkillIcon is null || btnItem is null)
            DebugHelper.LogError($"skill card '{name}' lacks its name text, icon or button");
        btnItem?.onClick.AddListener(OnItemClick);
    }

    protected override void OnEnable()
    {
        _onVideoFinish ??= OnVideoFinish;
        _onVideoClose ??= OnVideoClose;
        var bus = EventBus.Instance;
        bus.Unsubscribe<VideoRewardedEvent>(_onVideoFinish);
        bus.Unsubscribe<VideoClosedEvent>(_onVideoClose);
        bus.Subscribe<VideoRewardedEvent>(_onVideoFinish);
        bus.Subscribe<VideoClosedEvent>(_onVideoClose);
    }

    protected override void OnDisable()
    {
        if (_onVideoFinish is not null) EventBus.UnsubscribeGlobal<VideoRewardedEvent>(_onVideoFinish);
        if (_onVideoClose is not null) EventBus.UnsubscribeGlobal<VideoClosedEvent>(_onVideoClose);
    }

    /// <summary>Levels waiting for a choice on this card.</summary>
    public int PendingCount => skillLevelQueue.Count;

    /// <summary>
    /// A level reached: <paramref name="skill"/> is this card's offer for it; none (fewer skills left than cards)
    /// keeps the level in step with the other cards while this one stays hidden for it.
    /// </summary>
    public void OnLevelUp(PlayerController? player, int level, bool forAd, SkillInfo? skill)
    {
        if (player is null) return;
        // A card left pending for another fighter (an earlier battle's offer) starts afresh.
        if (m_Player is not null && !ReferenceEquals(m_Player, player)) Reset();
        if (skillRecordDic.ContainsKey(level) || skillLevelQueue.Contains(level)) return;
        m_ForAd = forAd;
        m_Player = player;
        if (adsIcon is not null && adsIcon.activeSelf != forAd) adsIcon.SetActive(forAd);
        skillLevelQueue.Enqueue(level);
        if (skill is not null) skillRecordDic[level] = skill;
        m_ItemClicked = false;
        m_videoCloseCalled = false;
        if (skillLevelQueue.Count == 1) ShowHead();
    }

    // The card shows (and shuffles into) the oldest pending level's skill, or hides when it has none for it.
    private void ShowHead()
    {
        bool has = skillLevelQueue.Count == 0 || skillRecordDic.ContainsKey(skillLevelQueue.Peek());
        if (gameObject.activeSelf != has) gameObject.SetActive(has);
        m_skillImgAnim = has && skillLevelQueue.Count > 0;
    }

    protected override void FixedUpdate() => Shuffle(Time.fixedDeltaTime);

    /// <summary>One physics step of the shuffle: random pictures every 0.05 s for the first second, then the pending skill.</summary>
    public void Shuffle(float dt)
    {
        if (!m_skillImgAnim) return;
        if (totalCountTime > animTotalTime)
        {
            if (skillLevelQueue.Count > 0 && skillRecordDic.TryGetValue(skillLevelQueue.Peek(), out var s)) SetData(s);
            m_skillImgAnim = false;
            return;
        }
        if (countTime > animInterval)
        {
            var all = ConfigManager.Instance.skillInfoConfig?.skillInfos;
            if (all is { Length: > 0 }) SetData(all[GameRandom.Cosmetic.Range(0, all.Length)]);
            countTime = 0f;
        }
        countTime += dt;
        totalCountTime += dt;
    }

    public void SetData(SkillInfo? info)
    {
        LookUp();
        if (info is null) return;
        m_skillInfo = info;
        if (txtSkillName is not null) txtSkillName.text = LanguageManager._instance.GetTextByKey(info.txtLocalizeKey ?? "") ?? "";
        if (txtSkillEffect is not null) txtSkillEffect.text = EffectLine(info);
        if (imgSkillIcon is not null) imgSkillIcon.sprite = ConfigManager.Instance.GetSkillIconById(info.skillId);
    }

    /// <summary>The skill's effect in the player's language with its figure from the skill table; empty without a text.</summary>
    public static string EffectLine(SkillInfo info)
    {
        // Made once per skill and language: the level-up cards shuffle through the same lines many times a battle.
        var lang = LanguageManager.currentLanguage;
        if (s_effectLines.TryGetValue(info, out var e) && ReferenceEquals(e.lang, lang) && e.figure == info.effectFigure
            && ReferenceEquals(e.key, info.txtLocalizeKey)) return e.text;
        var text = LanguageManager._instance.FormatByKey(info.effectKey, info.effectFigure);
        s_effectLines[info] = (lang, info.txtLocalizeKey, info.effectFigure, text);
        return text;
    }

    private static readonly Dictionary<SkillInfo, (string lang, string? key, int figure, string text)> s_effectLines = new();

    /// <summary>A tap: ignored while shuffling, without a fighter or when already tapped.</summary>
    public void OnItemClick()
    {
        if (m_skillImgAnim || m_Player is null || m_ItemClicked) return;
        SoundManager.PlayEffAudio("BtnSound");
        if (m_ForAd)
        {
            // A card of the offer goes through the frame's start; one on a panel of its own takes effect at once.
            if (AdSlot() is int ad and >= 0) PlayerInput.Submit(PlayerInput.Decision.AdCard, ad);
            else WatchNow();
            return;
        }
        m_ItemClicked = true;
        // A level-up card takes effect at the next frame's start, where a replay hands in the same choice.
        int slot = Slot();
        if (slot >= 0) PlayerInput.Submit(PlayerInput.Decision.SkillCard, slot);
        else Choose();
    }

    private static SkillItem? AdCard(int slot)
        => UI.UIManager.GetPanel<UI.Offers.UIFreeSkill>(UI.UIManager.strUIFreeSkill)?.levelController is { } p && slot is >= 0 and < 3 ? p.items[slot] : null;

    private int AdSlot()
    {
        var panel = UI.UIManager.GetPanel<UI.Offers.UIFreeSkill>(UI.UIManager.strUIFreeSkill)?.levelController;
        if (panel is null) return -1;
        var cards = panel.items;
        for (int i = 0; i < cards.Count; i++) if (ReferenceEquals(cards[i], this)) return i;
        return -1;
    }

    private void WatchNow()
    {
        if (m_skillImgAnim || m_Player is null || m_ItemClicked) return;
        m_ItemClicked = true;
        // A replay shows no video: it knows whether one started.
        bool shown = PlayerInput.Ask(() => showRewardVideo?.Invoke(VideoPlacement, transform) ?? false);
        // No video to show: nothing will ever answer, so the card is free to be tapped again.
        if (!shown) m_ItemClicked = false;
    }

    private void VideoEnded(bool watched)
    {
        if (watched)
        {
            if (m_skillInfo is null || !m_ItemClicked) return;
            Choose();
            CloseFreeSkill();
            return;
        }
        if (!m_ItemClicked) return;
        // Closed without the reward (a paid video has cleared the tap already): the offer closes and the
        // card forgets the tap and its level, so the next offer draws afresh and takes taps.
        CloseFreeSkill();
        Reset();
    }

    // This card's place on the battle's own skill panel, or -1 for any other panel.
    private int Slot()
    {
        var panel = LevelSkillController.FindHudPanel();
        if (panel is null) return -1;
        var cards = panel.items;
        for (int i = 0; i < cards.Count; i++) if (ReferenceEquals(cards[i], this)) return i;
        return -1;
    }

    /// <summary>The choice taking effect (from <see cref="PlayerInput"/>): ignored when the card has nothing pending.</summary>
    public void ChooseNow()
    {
        if (m_Player is null || skillLevelQueue.Count == 0) return;
        Choose();
    }

    private void Choose()
    {
        var info = m_skillInfo;
        if (info is null || m_Player is null) return;
        m_Player.ApplySkillValue(info.skillId);
        int level = skillLevelQueue.Count > 0 ? skillLevelQueue.Peek() : 0;
        EventBus.Instance.Raise(new LevelUpEvent(level, info, skillLevelQueue.Count));
        EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_CHOOSE_SKILL, info.skillId.ToString(CultureInfo.InvariantCulture));
    }

    private void OnVideoFinish(VideoRewardedEvent e)
    {
        if (!e.IsFor(transform)) return;
        int slot = AdSlot();
        GameManager.Instance.AddActionDoInMainThread(() =>
        {
            if (slot >= 0) PlayerInput.Submit(PlayerInput.Decision.AdCardVideo, slot * 2 + 1);
            else VideoEnded(true);
        });
    }

    private void OnVideoClose(VideoClosedEvent e)
    {
        if (!e.IsFor(transform)) return;
        int slot = AdSlot();
        GameManager.Instance.AddActionDoInMainThread(() =>
        {
            if (slot >= 0) PlayerInput.Submit(PlayerInput.Decision.AdCardVideo, slot * 2);
            else VideoEnded(false);
        });
    }

    private void CloseFreeSkill()
    {
        if (m_videoCloseCalled) return;
        m_videoCloseCalled = true;
        var panel = GetComponentInParent<LevelSkillController>();
        if (panel?.onPanelExit is { } exit) exit();
        else UI.UIManager.Hide(UI.UIManager.strUIFreeSkill);
    }

    /// <summary>A choice was made on some panel: this card's oldest pending level is done.</summary>
    public void OnSkillUse(int skillId)
    {
        if (skillLevelQueue.Count == 0) return;
        m_ItemClicked = false;
        skillRecordDic.Remove(skillLevelQueue.Dequeue());
        if (skillLevelQueue.Count == 0) Reset();
        else ShowHead();
    }

    public void Reset()
    {
        skillRecordDic.Clear();
        skillLevelQueue.Clear();
        m_skillImgAnim = false;
        countTime = 0f;
        totalCountTime = 0f;
        m_Player = null;
        m_ItemClicked = false;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }
}
