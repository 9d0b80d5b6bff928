/*
 * Wires three buttons the first time the panel is enabled; two store a battle mode and ask the
 * game state machine to load a random battle scene, the third returns to the main menu.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>The mode choice: death match or battle royale on a random battle map, or back to the menu.</summary>
public sealed class UIChooseMode : GUIControl
{
    public const int DeathMatch = 0;
    public const int BattleRoyale = 1;

    public override string Name => UIManager.strUIModeChoose;
    public override bool OnBack() { Back(); return true; }

    [NonSerialized] private bool _bound;
    /// <summary>
    /// Null until the first enable, and after it for a child that is not found; MenuUi.Bind skips a
    /// null button.
    /// </summary>
    [NonSerialized] public Button? btnDeathMatch, btnBattleRoyale, btnBack;

    protected override void OnEnable() => Bind();

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnDeathMatch = MenuUi.Find<Button>(this, "BtnDeathMatch");
        btnBattleRoyale = MenuUi.Find<Button>(this, "BtnBattleRoyale");
        btnBack = MenuUi.Find<Button>(this, "BtnBack");
        MenuUi.Bind(btnDeathMatch, () => StartBattle(DeathMatch), "choose_mode");
        MenuUi.Bind(btnBattleRoyale, () => StartBattle(BattleRoyale), "choose_mode");
        MenuUi.Bind(btnBack, Back);
    }

    public static void StartBattle(int mode)
    {
        // Any value other than BattleRoyale is logged as the endless click, yet stored unchanged
        // below.
        EventUtil.LogEvent(mode == BattleRoyale ? EventUtil.CLICK_BATTLE_ROYALE : EventUtil.CLICK_ENDLESS);
        // Set before the state change, so code run by that change already sees the new mode.
        BattleInfoController.Instance.m_BattleMode = mode;
        GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToBattle(SceneLoadManager.RandomBattleScene()));
    }

    public void Back()
    {
        UIManager.ShowAndHide(UIManager.strUIMain, this, true);
        GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_MAIN);
    }
}
