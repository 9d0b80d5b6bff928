/*
 * Plays the opening count as one tween sequence over the four countImages, with the player
 * inactive and the game state paused. BattleRoyaleCountAnimate resets the images, freezes play and
 * builds the sequence; Swap moves from image to image, and FinishCountDown undoes the freeze on
 * completion. The countAnimating flag keeps a second count from starting while one runs.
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

/// <summary>The battle royale's 3-2-1 before the fight.</summary>
public sealed partial class UIBattlePanel
{
    public void BattleRoyaleCountAnimate()
    {
        if (countAnimating) return;
        countAnimating = true;
        InitUI();
        // Has to come before the panel is shown, because the reset also hides panelCount.
        ResetCountImages();
        panelCount?.SetActive(true);
        countImages[0]?.SetActive(true);
        MapItemGenerator.Instance.SetPlayerActive(false);
        GameManager.Instance.gameStateManager?.Pause();

        var seq = Tween.Sequence().OwnedBy(this);
        for (int i = 0; i < 4; i++)
        {
            var img = countImages[i];
            float len = i < 3 ? RoyaleSingleCountTime : RoyaleSingleCountTime * 0.5f;
            // The callback runs long after the loop has ended, so it needs its own copy; capturing
            // i itself would pass 4 to Swap each time.
            int next = i + 1;
            // A missing image still takes up its time, so the count lasts 3.5 times
            // RoyaleSingleCountTime plus the 0.3 s fade either way.
            if (img is not null) seq.Append(img.transform.ScaleTo(1f, len));
            else seq.AppendPause(len);
            if (i < 3) seq.AppendCallback(() => Swap(next));
        }
        var fight = countImages[3];
        if (fight is not null)
        {
            var graphics = fight.GetComponentsInChildren<Graphic>(true);
            float a = 1f;
            seq.Append(Tween.To(() => a, v => { a = v; foreach (var g in graphics) if (g) g.alpha = v; }, 0.2f, 0.3f));
        }
        else seq.AppendPause(0.3f);
        seq.OnComplete(FinishCountDown);
        _countSeq = seq;
    }

    private void Swap(int index)
    {
        for (int i = 0; i < countImages.Length; i++) countImages[i]?.SetActive(i == index);
    }

    private void FinishCountDown()
    {
        ResetCountImages();
        MapItemGenerator.Instance.SetPlayerActive(true);
        GameManager.Instance.gameStateManager?.Resume();
        countAnimating = false;
        _countSeq = null;
    }

    private void ResetCountImages()
    {
        foreach (var img in countImages)
        {
            if (img is null) continue;
            img.transform.localScale = new Vector3(CountOrigScale);
            img.SetActive(false);
        }
        // The closing fade leaves the last image at alpha 0.2, so full strength is restored for
        // the next count.
        if (countImages[3] is { } fight)
            foreach (var g in fight.GetComponentsInChildren<Graphic>(true)) g.alpha = 1f;
        panelCount?.SetActive(false);
    }
}
