using System.Reflection;
using System.Runtime.CompilerServices;
using Quorvel.Battle;
using Quorvel.Flow;
using Quorvel.Services;
using Quorvel.Services.Ads;
using Quorvel.UI.Offers;

namespace Quorvel.UI.Battle;

/// <summary>How the battle screens join the battle state: the free-skill offer at the start, the HUD cleared at the end.</summary>
public static class BattleScreens
{
    /// <summary>Counts battles entered; the result screen pays its rewards once per battle.</summary>
    public static int battleSerial;
    /// <summary>Unattended play: offers are declined and the result screen moves on by itself.</summary>
    public static bool autoplayOverride;

    private static Func<bool>? s_autoplayProbe;

    public static bool autoplay => autoplayOverride || (s_autoplayProbe ??= FindAutoplayFlag())();

#pragma warning disable CA2255 // the game's own start-up list, filled once when the game assembly loads
    [ModuleInitializer]
    internal static void Install()
    {
        GameStateBattle.entered += OnBattleEntered;
        GameStateBattle.updated += OnBattleUpdated;
        GameStateBattle.ended += OnBattleEnded;
        GameStateTutorial.ended += OnBattleEnded;
        GameLaucher.startupSteps.Add((60, "ads", static () => _ = AdsListener.Instance));
        Engine.Engine.resetHooks += () => { battleSerial = 0; autoplayOverride = false; s_press = null; s_pressLooked = false; s_autoplayProbe = null; };
    }
#pragma warning restore CA2255

    // The development runner's flag, read where it lives so these screens do not depend on it.
    private static Func<bool> FindAutoplayFlag()
    {
        var type = typeof(BattleHooks).Assembly.GetType("Quorvel.Battle.Autoplay");
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        var field = type?.GetField("enabled", flags);
        if (field is not null && field.FieldType == typeof(bool)) return () => (bool)field.GetValue(null)!;
        var prop = type?.GetProperty("enabled", flags);
        if (prop is not null && prop.PropertyType == typeof(bool)) return () => (bool)prop.GetValue(null)!;
        return static () => false;
    }

    private static Action<Engine.UI.Button?>? s_press;
    private static bool s_pressLooked;

    /// <summary>
    /// Unattended play presses <paramref name="button"/> a moment later, through the runner's own press
    /// when it has one (it waits for a battle royale to be played out), otherwise after <paramref name="delay"/> seconds.
    /// </summary>
    public static void PressLater(Engine.UI.Button? button, float delay)
    {
        if (!autoplay || button is null) return;
        if (!s_pressLooked)
        {
            s_pressLooked = true;
            var f = typeof(BattleHooks).Assembly.GetType("Quorvel.Battle.Autoplay")?.GetField("pressMainButton", BindingFlags.Public | BindingFlags.Static);
            if (f?.GetValue(null) is Action<Engine.UI.Button?> press) s_press = press;
        }
        if (s_press is not null) { s_press(button); return; }
        Core.CoroutineManager.Instance.DoStartCoroutine(Press(button, delay));
    }

    private static System.Collections.IEnumerator Press(Engine.UI.Button button, float delay)
    {
        yield return new Engine.WaitForSecondsRealtime(delay);
        if (button && button.gameObject.activeInHierarchy && button.IsInteractable()) button.Press();
    }

    public static void OnBattleEntered(string scene)
    {
        battleSerial++;
        var bic = BattleInfoController.Instance;
        bic.m_SceneName = scene;
        bic.m_rewardTimes = 1;
        EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Skill0");
        bool ready = BattleHooks.isRewardVideoReady?.Invoke() ?? false;
        var offer = UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill);
        var gen = MapItemGenerator.Instance;
        if (!ready || offer is null || gen.GetPlayerController(gen.m_UserMapId) is null) return;
        offer.OnPanelEnter();
        UIManager.Show(UIManager.strUIFreeSkill);
    }

    private static void OnBattleUpdated(float stateTime) => BattleInfoController.Instance.m_BattleTime = (int)stateTime;

    public static void OnBattleEnded()
    {
        UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)?.ClearAllBattleInfo();
        UIManager.GetPanel<UIReborn>(UIManager.strUIReborn)?.Abandon();
        UIFreeSkill.offerOpen = false;
    }
}
