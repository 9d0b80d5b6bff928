using System.Collections;
using System.Runtime.CompilerServices;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;

namespace Quorvel.Battle;

/// <summary>
/// The game playing itself (--autoplay): in battles the human player's fighter gets the bots' brain, and the
/// screens' main buttons are pressed after a short pause.
/// <para>Screens: when a screen whose main button should be pressed is shown, call
/// <c>if (Autoplay.enabled) Autoplay.pressMainButton(button);</c> — the press comes <see cref="pressDelay"/>
/// seconds of play later, if the button is still shown and interactable. On the battle-over screen of a battle
/// royale it waits until one fighter is left, so the whole battle is played out.</para>
/// </summary>
public static class Autoplay
{
    /// <summary>Set by the command line before the first battle.</summary>
    public static bool enabled;
    /// <summary>With <see cref="enabled"/>: every video offer (free skill, revive, double reward) is taken.</summary>
    public static bool acceptOffers;
    /// <summary>Game seconds between a screen showing and its main button being pressed.</summary>
    public static float pressDelay = 1.5f;
    /// <summary>Quit the game once this many battles are over (a battle royale once it is played out); none: play on.</summary>
    public static int? battlesToPlay;
    /// <summary>How long a finished battle royale may still be watched before the screen moves on anyway.</summary>
    public const float MaxWatchSeconds = 600f;

    /// <summary>Presses <c>button</c> a little later (the screens call this when they show).</summary>
    public static Action<Button?> pressMainButton = PressLater;

    static Autoplay()
    {
        Engine.Engine.resetHooks += () =>
        {
            enabled = false;
            acceptOffers = false;
            pressDelay = 1.5f;
            battlesToPlay = null;
            pendingPresses = 0;
            pressMainButton = PressLater;
        };
    }

    /// <summary>The fighter body the autoplay brain drives now, if any.</summary>
    public static GameObject? drivenBody => enabled ? AutoplaySystem.HumanBody() : null;

    /// <summary>Whether <paramref name="go"/> is the human player's fighter under the autoplay brain.</summary>
    public static bool Drives(GameObject go) => enabled && ReferenceEquals(AutoplaySystem.HumanBody(), go);

    /// <summary>Makes sure this world's autoplay service runs (the battle states call it on entry).</summary>
    public static void Install()
    {
        if (!enabled) return;
        Engine.Engine.world.GetOrAddSystem<AutoplaySystem>();
    }

    /// <summary>Presses asked for and not yet made (taking offers, the run does not end while one waits).</summary>
    public static int pendingPresses;

    /// <summary>Whether the run may end now: taking offers, not while a press waits or an ad plays.</summary>
    internal static bool MayQuit() => !acceptOffers || (pendingPresses <= 0 && !AdOnScreen());

    private static void PressLater(Button? button)
    {
        if (!enabled || button is null || !button) return;
        pendingPresses++;
        CoroutineManager.Instance.DoStartCoroutine(Press(button));
    }

    /// <summary>A finished battle royale is watched to its end: until one fighter stands (or long enough).</summary>
    internal static bool BattleSettled()
    {
        var gen = MapItemGenerator.Instance;
        if (gen.m_BattleMode != 1 || gen.m_IsTutorial) return true;
        return gen.GetRemainingPlayerNum() <= 1;
    }

    private static IEnumerator Press(Button button)
    {
        float waited = 0f;
        // An ad on screen covers the buttons: a player could not press anything before it has gone.
        while (waited < pressDelay || (waited < MaxWatchSeconds && ((IsBattleOverScreen(button) && !BattleSettled()) || AdOnScreen())))
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        pendingPresses--;
        if (button is null || !button || !button.gameObject.activeInHierarchy || !button.IsInteractable()) yield break;
        button.Press();
    }

    private static bool AdOnScreen()
        => Services.Ads.HouseAdNetwork.current.overlay is { } o && o && !o.closed;

    // The battle-over screen is the one shown while the battle state is still current after the end.
    private static bool IsBattleOverScreen(Button button)
        => MapItemGenerator.Instance.m_EndGame && GameManager.HasInstance && GameManager.Instance.CurrentStateType == FSM.StateType.GAME_STATE_BATTLE;

#pragma warning disable CA2255 // the battle states' hooks are filled once when the game assembly loads
    [ModuleInitializer]
    internal static void InstallHooks()
    {
        GameStateBattle.entered += static _ => Install();
        GameStateTutorial.entered += static () => Install();
    }
#pragma warning restore CA2255
}
