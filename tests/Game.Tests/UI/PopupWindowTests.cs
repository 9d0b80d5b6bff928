/*
 * Opens a PopupWindow dialog while Time.timeScale is 0 and steps the host, so the fade-in has to
 * finish without any game time passing.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.UI;

namespace Quorvel.Game.Tests.UI;

[Collection("game")]
public class PopupWindowTests
{
    [Fact]
    public void ADialogOpenedWhileThePauseHoldsTimeStillAppears()
    {
        using var h = new GameTestHost();
        var dialog = new GameObject("Dialog");
        dialog.SetActive(false);
        var shadow = new GameObject("Shadow", typeof(Image));
        shadow.transform.SetParent(dialog.transform, false);
        var bg = new GameObject("bg", typeof(CanvasGroup));
        bg.transform.SetParent(dialog.transform, false);
        dialog.AddComponent<PopupWindow>().fade = 0.6f;
        // The scale is static, so the finally block puts it back to 1 for the tests that follow.
        Time.timeScale = 0f;
        try
        {
            dialog.SetActive(true);
            var group = bg.GetComponent<CanvasGroup>()!;
            Assert.Equal(0f, group.alpha);
            // The fade field comes out as the shadow's alpha, 0.6, not as a length of time.
            Assert.Equal(0.6f, shadow.GetComponent<Image>()!.color.a, 3);
            h.Step(30);
            Assert.Equal(1f, group.alpha);
        }
        finally { Time.timeScale = 1f; }
    }
}
