using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Services;
using Quorvel.UI.Battle;

namespace Quorvel.UI.Offers;

/// <summary>
/// The free-skill offer at the start of a battle: three skill cards, each for a rewarded video. The
/// fight waits (everyone frozen, the game machine paused) until a card's video ended or "no" was tapped.
/// </summary>
public sealed class UIFreeSkill : GUIControl
{
    public override string Name => nameof(UIFreeSkill);
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack() { btnNo?.Press(); return true; }

    public Button? btnNo;
    /// <summary>The skill-card panel set up for video cards.</summary>
    public LevelSkillController? levelController;

    /// <summary>True from <see cref="OnPanelEnter"/> until the offer closed.</summary>
    public static bool offerOpen;
    private bool _bound;

    private static void ResetHooks()
    {
        Engine.Engine.resetHooks += () => offerOpen = false;
    }

    protected override void Awake()
    {
        base.Awake();
        Bind();
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnNo ??= transform.Find("bg/BtnNo")?.GetComponent<Button>();
        btnNo?.onClick.AddListener(OnNoClicked);
        if (levelController is not null) levelController.onPanelExit = OnPanelExit;
    }

    protected override void OnEnable()
    {
        // Taking offers, the cards press themselves (the skill panel does it).
        if (offerOpen && !Autoplay.acceptOffers) BattleScreens.PressLater(btnNo);
    }

    /// <summary>Freezes the battle and deals the three video cards for the player at level 1.</summary>
    public void OnPanelEnter()
    {
        Bind();
        var gen = MapItemGenerator.Instance;
        var player = gen.GetPlayerController(gen.m_UserMapId);
        gen.SetPlayerActive(false);
        GameManager.Instance.gameStateManager?.Pause();
        offerOpen = true;
        // Fresh cards every offer: a card left tapped by a video closed early takes taps again.
        levelController?.Reset();
        levelController?.ShowSkillPanel(gen.m_UserMapId, 1, player);
    }

    /// <summary>Closes the offer (once): the battle goes on, in battle royale after its 3-2-1.</summary>
    public void OnPanelExit()
    {
        if (!offerOpen) return;
        offerOpen = false;
        UIManager.Hide(UIManager.strUIFreeSkill);
        MapItemGenerator.Instance.SetPlayerActive(true);
        GameManager.Instance.gameStateManager?.Resume();
        if (BattleInfoController.Instance.m_BattleMode == 1)
            UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)?.BattleRoyaleCountAnimate();
    }

    private void OnNoClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        PlayerInput.Submit(PlayerInput.Decision.FreeSkillNo);
    }

    // "No" takes effect at the next frame's start, where a replay says it too.
    static UIFreeSkill()
    {
        PlayerInput.handlers[(int)PlayerInput.Decision.FreeSkillNo] = static _ => UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)?.OnPanelExit();
        ResetHooks();
    }
}
