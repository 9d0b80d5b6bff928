using System.Runtime.CompilerServices;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Flow;
using Quorvel.Services;
using Quorvel.Services.Ads;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;

namespace Quorvel.UI.Battle;

/// <summary>How the battle screens join the battle state: the free-skill offer at the start, the HUD cleared at the end.</summary>
public static class BattleScreens
{
    /// <summary>Counts battles entered; the result screen's double reward belongs to one battle.</summary>
    public static int battleSerial;
    /// <summary>Unattended play (--autoplay): offers are declined and the result screen moves on by itself.</summary>
    public static bool autoplay => Autoplay.enabled;

#pragma warning disable CA2255 // the game's own start-up list, filled once when the game assembly loads
    [ModuleInitializer]
    internal static void Install()
    {
        GameStateBattle.entered += OnBattleEntered;
        GameStateBattle.updated += OnBattleUpdated;
        GameStateBattle.ended += OnBattleEnded;
        GameStateTutorial.entered += Listen;
        GameStateTutorial.ended += OnBattleEnded;
        GameLauncher.startupSteps.Add((60, "ads", static () => _ = AdsListener.Instance));
        Engine.Engine.resetHooks += () => battleSerial = 0;
    }
#pragma warning restore CA2255

    /// <summary>Unattended play presses <paramref name="button"/> a moment later (the runner's press waits out a battle royale).</summary>
    public static void PressLater(Engine.UI.Button? button)
    {
        if (autoplay && button is not null) Autoplay.pressMainButton(button);
    }

    /// <summary>The screens hear the end of the battle or the tutorial while one runs.</summary>
    public static void Listen()
    {
        var bus = EventBus.Instance;
        bus.Unsubscribe<FinishEvent>(OnFinish);
        bus.Unsubscribe<TutorialOverEvent>(OnTutorialOver);
        bus.Subscribe<FinishEvent>(OnFinish);
        bus.Subscribe<TutorialOverEvent>(OnTutorialOver);
    }

    private static void StopListening()
    {
        EventBus.UnsubscribeGlobal<FinishEvent>(OnFinish);
        EventBus.UnsubscribeGlobal<TutorialOverEvent>(OnTutorialOver);
    }

    /// <summary>The battle is over and settled: the result screen shows what it paid, and an interstitial may come.</summary>
    public static void OnFinish(FinishEvent e)
    {
        UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)?.SetBattleInfo(e.paid);
        UIManager.Show(UIManager.strUIBattleOver);
        if (AdsListener.HasInstance) AdsListener.Instance.ShowInterstitial();
    }

    /// <summary>The tutorial is over: a word on what comes next before the first real battle loads.</summary>
    public static void OnTutorialOver(TutorialOverEvent _) => UITutorialDone.Open(GameStateTutorial.LoadFirstBattle);

    public static void OnBattleEntered(string scene)
    {
        battleSerial++;
        Listen();
        // The screens of the battle's end are built with its first frames, not when the fight has just ended.
        UIManager.Prepare(UIManager.strUIBattleOver, UIManager.strSettlementPanel, UIManager.strUIReborn);
        // The menu's backdrop and hero preview (the result screen turns the preview on) stay out of the battle.
        CameraManager.instance.SwitchOffBackGroundCamera(false);
        CameraManager.instance.SwitchOff3DCamera(false);
        var bic = BattleInfoController.Instance;
        bic.m_SceneName = scene;
        bic.m_rewardTimes = 1;
        bic.rewardSettled = false;
        bic.paid = default;
        if (UIManager.GetUI(UIManager.strUIBattlePanel) is { } hud && hud.GetComponent<HitArcs>() is null) hud.AddComponent<HitArcs>();
        EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Skill0");
        bool ready = PlayerInput.VideoReady();
        var offer = UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill);
        var gen = MapItemGenerator.Instance;
        if (!ready || offer is null || gen.GetPlayerController(gen.m_UserMapId) is null) return;
        offer.OnPanelEnter();
        UIManager.Show(UIManager.strUIFreeSkill);
    }

    private static void OnBattleUpdated(float stateTime) => BattleInfoController.Instance.m_BattleTime = (int)stateTime;

    public static void OnBattleEnded()
    {
        StopListening();
        UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)?.ClearAllBattleInfo();
        UIManager._hide(UIManager.strUIBattlePanel);
        UIManager.GetPanel<UIReborn>(UIManager.strUIReborn)?.Abandon();
        UIFreeSkill.offerOpen = false;
    }
}
