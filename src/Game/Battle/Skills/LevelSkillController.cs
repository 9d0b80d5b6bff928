using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Services;
using Quorvel.UI;

namespace Quorvel.Battle;

/// <summary>
/// A panel of three skill cards: the battle HUD's level-up choice, or (with the ad flag) the free-skill
/// offer, whose cards play a video before the skill applies. The panel stays open until the last pending
/// level has been chosen.
/// </summary>
public sealed class LevelSkillController : Behaviour
{
    public const string HudChildName = "LevelSkillPanel";
    public const float PopInTime = 0.25f;
    public const float PopInStagger = 0.06f;

    [SerializeField] private bool m_ForAd;
    [SerializeField] private SkillItem? m_SkillItem1 = null;
    [SerializeField] private SkillItem? m_SkillItem2 = null;
    [SerializeField] private SkillItem? m_SkillItem3 = null;

    /// <summary>How the free-skill offer closes itself; its panel sets this when it takes the cards.</summary>
    [NonSerialized] public Action? onPanelExit;

    private Action<LevelUpEvent>? _onSkillChoose;
    private readonly SkillItem?[] _items = new SkillItem?[3];
    private readonly List<SkillInfo> _drawn = new();

    static LevelSkillController()
    {
        InstallHook();
        // A fresh engine clears the battle's hooks; the cards come back with it.
        Engine.Engine.resetHooks += InstallHook;
    }

    /// <summary>The battle asks for the cards through its level-up hook; this answers it.</summary>
    public static void InstallHook() => BattleHooks.showSkillUI = ShowLevelUpCards;

    public bool forAd { get => m_ForAd; set => m_ForAd = value; }

    /// <summary>The three cards, in order (a missing one is none).</summary>
    public IReadOnlyList<SkillItem?> items
    {
        get
        {
            _items[0] = m_SkillItem1;
            _items[1] = m_SkillItem2;
            _items[2] = m_SkillItem3;
            return _items;
        }
    }

    protected override void Awake()
    {
        _onSkillChoose = OnSkillChoose;
        EventBus.Instance.Subscribe<LevelUpEvent>(_onSkillChoose);
        if (m_SkillItem1 is null || m_SkillItem2 is null || m_SkillItem3 is null)
            DebugHelper.LogError($"skill panel '{name}' lacks one of its three cards");
        // The free-skill offer frames the cards with its own shade and title.
        if (m_ForAd)
        {
            transform.Find("Shade")?.gameObject.SetActive(false);
            transform.Find("Title")?.gameObject.SetActive(false);
        }
    }

    private bool AnyPending()
    {
        var cards = items;
        for (int i = 0; i < cards.Count; i++)
            if (cards[i] is { PendingCount: > 0 }) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        if (_onSkillChoose is not null) EventBus.UnsubscribeGlobal<LevelUpEvent>(_onSkillChoose);
    }

    /// <summary>The human player's level-up: the HUD's level-up panel opens with cards for <paramref name="level"/>.</summary>
    public static void ShowLevelUpCards(int level)
    {
        var gen = MapItemGenerator.Instance;
        var panel = FindHudPanel();
        if (panel is null)
        {
            DebugHelper.Log($"level {level}: the battle HUD has no skill panel; no cards are shown");
            return;
        }
        panel.ShowSkillPanel(gen.m_UserMapId, level, gen.m_PlayerRecord?.player);
    }

    /// <summary>The level-up panel inside the battle HUD (not the free-skill offer's copy).</summary>
    public static LevelSkillController? FindHudPanel()
    {
        var hud = UIManager.GetUI(UIManager.strUIBattlePanel);
        if (hud is null) return null;
        var direct = hud.transform.Find(HudChildName)?.GetComponent<LevelSkillController>();
        if (direct is not null && !direct.m_ForAd) return direct;
        foreach (var c in hud.GetComponentsInChildren<LevelSkillController>(true))
            if (!c.m_ForAd) return c;
        return null;
    }

    /// <summary>Opens the cards for <paramref name="level"/> when <paramref name="id"/> is the human player's fighter and it has skills left.</summary>
    public void ShowSkillPanel(string? id, int level, PlayerController? player)
    {
        if (player is null || string.IsNullOrEmpty(id) || id != MapItemGenerator.Instance.m_UserMapId || !player.SkillItemEnable())
        {
            // Someone may have opened the panel for this call: an empty panel is not left standing.
            if (gameObject.activeSelf && !AnyPending()) gameObject.SetActive(false);
            return;
        }
        bool fresh = !gameObject.activeSelf || !AnyPending();
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        var cards = items;
        // One draw for the level, so no two cards offer the same skill; a card without one sits this level out.
        player.ChooseDistinctSkills(cards.Count, _drawn);
        for (int i = 0; i < cards.Count; i++) cards[i]?.OnLevelUp(player, level, m_ForAd, i < _drawn.Count ? _drawn[i] : null);
        if (!AnyPending()) gameObject.SetActive(false);
        else if (fresh) PopIn();
        // Unattended play takes a card too, so the choice never stays over the battle.
        if (Autoplay.enabled && (!m_ForAd || Autoplay.acceptOffers) && gameObject.activeSelf)
        {
            for (int i = 0; i < cards.Count; i++)
            {
                // The free-skill cards may not have woken yet (their offer shows right after this): ask the card itself.
                if ((cards[i]?.btnItem ?? cards[i]?.GetComponent<Engine.UI.Button>()) is { } b) { Autoplay.pressMainButton(b); break; }
            }
        }
    }

    // The cards drop in one after another with a little overshoot.
    private void PopIn()
    {
        var cards = items;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (card is null) continue;
            var t = card.transform;
            t.KillTweens();
            t.localScale = new System.Numerics.Vector3(0.4f);
            t.ScaleTo(1f, PopInTime).SetDelay(i * PopInStagger).WithEase(Ease.OutBack);
        }
    }

    /// <summary>A level's skill chosen: the last choice closes the panel; every card moves on.</summary>
    public void OnSkillChoose(LevelUpEvent e)
    {
        int pending = e.pending;
        int skillId = e.skill?.skillId ?? 0;
        if (pending == 1) gameObject.SetActive(false);
        var cards = items;
        for (int i = 0; i < cards.Count; i++) cards[i]?.OnSkillUse(skillId);
    }

    /// <summary>The end of a battle: the panel closes and its cards forget everything.</summary>
    public void Reset()
    {
        gameObject.SetActive(false);
        var cards = items;
        for (int i = 0; i < cards.Count; i++) cards[i]?.Reset();
    }
}
