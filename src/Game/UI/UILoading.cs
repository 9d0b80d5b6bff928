/*
 * Displays loading progress as a bar and a percentage, while the spinner turns five degrees per
 * fixed step.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>The loading screen: a progress bar, the percentage and a turning spinner.</summary>
public sealed class UILoading : GUIControl
{
    public Slider? processSlider;
    public Text? processTxt;
    public Transform? loadingIcon;

    public override string Name => UIManager.strUILoading;

    public void SetProgress(float progress)
    {
        // Values outside 0 to 1 are clamped, so the text stays within 0% and 100%; 0.256 shows as
        // "26%".
        progress = Math.Clamp(progress, 0f, 1f);
        if (processSlider is not null) processSlider.value = progress;
        if (processTxt is not null) processTxt.text = (progress * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%";
    }

    public void EnableSlider(bool enable) { }

    protected override void FixedUpdate()
    {
        if (loadingIcon is not null) loadingIcon.Rotate(new System.Numerics.Vector3(0, 0, -5f));
    }
}
