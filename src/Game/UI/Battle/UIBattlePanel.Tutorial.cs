/*
 * Steps through the tutorial hints in a fixed order, with the MeetStep flags as its state.
 * RunTutorialStep lets each step run once and only after the one before it; the move and attack
 * callbacks trigger steps 2 and 3. Changes between hints go through FadeOutThen, which starts the
 * next hint when the old one has faded, and Fade does the tweening for both directions.
 */
using System.Globalization;
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI.Battle;

/// <summary>The tutorial's hints: move, throw, defeat, each fading in and out in turn.</summary>
public sealed partial class UIBattlePanel
{
    public void OnTutorialMove() => RunTutorialStep(2);

    public void OnTutorialAttack() => RunTutorialStep(3);

    // ---------------------------------------------------------------- tutorial hints

    public void RunTutorialStep(int step)
    {
        if (!InTutorial) return;
        InitUI();
        switch (step)
        {
            case 1:
                if (MeetStep1) return;
                MeetStep1 = true;
                DebugHelper.Log("tutorial hint: move");
                tutorialAttack?.SetActive(false);
                tutorialKill?.SetActive(false);
                SetTutorialBackdrop(false, 0f);
                ShowBoundKeys(tutorialMove, "TxtMoveTip", MoveKeysLabel());
                FadeIn(tutorialMove);
                break;
            case 2:
                // A step that comes too early is dropped, not queued: an attack reported before
                // the move step leaves MeetStep3 unset, and the hint waits for the next report.
                if (MeetStep2 || !MeetStep1) return;
                MeetStep2 = true;
                DebugHelper.Log("tutorial hint: attack");
                ShowBoundKeys(tutorialAttack, "TxtAttackTip", InputBindings.Label(InputBindings.Key(InputAction.Shoot, 0)));
                FadeOutThen(tutorialMove, () => FadeIn(tutorialAttack));
                break;
            case 3:
                if (MeetStep3 || !MeetStep2) return;
                MeetStep3 = true;
                DebugHelper.Log("tutorial hint: kill");
                FadeOutThen(tutorialAttack, () =>
                {
                    FadeIn(tutorialKill);
                    // Switched on at alpha 0 first, because Fade starts from the alpha it finds.
                    SetTutorialBackdrop(true, 0f);
                    if (TutorialKillBackdrop is { } bd) Fade(bd, 1f);
                });
                break;
        }
    }

    // The hints name the keys the player has bound, not the ones we ship with.
    private static void ShowBoundKeys(GameObject? hint, string label, string keys)
    {
        var text = hint?.transform.Find(label)?.GetComponent<LanguageSetListener>();
        if (text is null) return;
        text.args = [keys];
        text.Refresh();
    }

    /// <summary>
    /// Up, left, down, right is the order that makes the default-style letters read "WASD".
    /// </summary>
    private static readonly InputAction[] s_moveOrder = [InputAction.MoveUp, InputAction.MoveLeft, InputAction.MoveDown, InputAction.MoveRight];

    // "WASD" while every move key is a letter, else "↑/←/↓/→"-style.
    private static string MoveKeysLabel()
    {
        var labels = s_moveOrder.Select(a => InputBindings.Label(InputBindings.Key(a, 0))).ToArray();
        // One label that is not a single letter switches the whole text to slashes: W, A, S and
        // Space give "W/A/S/Space".
        bool letters = labels.All(l => l.Length == 1 && char.IsAsciiLetter(l[0]));
        return string.Join(letters ? "" : "/", labels);
    }

    // The kill hint is a bare text; its backing pill is the sibling drawn just before it.
    private GameObject? TutorialKillBackdrop => transform.Find("TutorialKillBg")?.gameObject;

    private void SetTutorialBackdrop(bool on, float alpha)
    {
        var bd = TutorialKillBackdrop;
        if (bd is null) return;
        bd.SetActive(on);
        SetAlpha(bd, alpha);
    }

    private void FadeIn(GameObject? hint)
    {
        if (hint is null) return;
        hint.SetActive(true);
        // Must come before Fade, which reads its starting alpha from the hint; a hint still at 1
        // would appear at once without fading.
        SetAlpha(hint, 0f);
        Fade(hint, 1f);
    }

    private void FadeOutThen(GameObject? hint, Action then)
    {
        // With nothing to fade out, the next step runs immediately, so a missing or hidden hint
        // cannot hold up the tutorial.
        if (hint is null || !hint.activeSelf) { then(); return; }
        Fade(hint, 0f).OnComplete(() =>
        {
            if (hint) hint.SetActive(false);
            then();
        });
    }

    private Tween Fade(GameObject hint, float to)
    {
        var graphics = hint.GetComponentsInChildren<Graphic>(true);
        // The first graphic's alpha is the start for all of them. A hint without graphics gets the
        // opposite end, 0 when fading to 1, so the tween still has a distance to cover.
        float from = graphics.Length > 0 ? graphics[0].alpha : 1f - to;
        float a = from;
        // Graphics are gathered once at the start, so each is checked in case it was destroyed
        // during the fade.
        return Tween.To(() => a, v => { a = v; foreach (var g in graphics) if (g) g.alpha = v; }, to, tutorialAnimTime).OwnedBy(this);
    }

    private static void SetAlpha(GameObject go, float alpha)
    {
        foreach (var g in go.GetComponentsInChildren<Graphic>(true)) g.alpha = alpha;
    }
}
