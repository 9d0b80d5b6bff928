using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>Presents a hero or weapon just won: its picture in the frame of its quality, over a turning glow.</summary>
public sealed class UIRewardPanel : GUIControl
{
    public override string Name => UIManager.strRewardPanel;
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack() { UIManager._hide(Name); return true; }

    public Button? closeBtn;
    public Transform? bgLight;
    public Image? rewardBack;
    public Image? rewardImage;
    public Text? rewardName;
    public Text? qualityName;
    /// <summary>One frame per quality, quality 1 first.</summary>
    public Sprite[] backArray = Array.Empty<Sprite>();

    [NonSerialized] public int frameIndex = -1;
    [NonSerialized] private bool _bound;

    protected override void OnEnable()
    {
        if (_bound) return;
        _bound = true;
        MenuUi.Bind(closeBtn, () => UIManager._hide(Name));
    }

    public void Show(Sprite? img, string rewardName, string quailty)
    {
        frameIndex = FrameIndex(quailty, backArray.Length);
        if (rewardBack is not null && frameIndex >= 0) rewardBack.sprite = backArray[frameIndex];
        if (rewardImage is not null)
        {
            rewardImage.sprite = img;
            rewardImage.gameObject.SetActive(img is not null);
            if (img is not null) rewardImage.SetNativeSize();
        }
        if (this.rewardName is not null) this.rewardName.text = rewardName;
        if (qualityName is not null) qualityName.text = ConfigManager.GetDisplayNameByQuality(frameIndex + 1);
    }

    protected override void Update()
    {
        // One degree a frame, as the glow was drawn for.
        bgLight?.Rotate(new System.Numerics.Vector3(0, 0, 1f));
    }

    /// <summary>The frame for a quality text: unreadable reads as 1, and the index stays among the frames there are.</summary>
    public static int FrameIndex(string? quality, int frames)
    {
        if (frames <= 0) return -1;
        int q = int.TryParse(quality?.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 1;
        return Math.Clamp(q, 1, frames) - 1;
    }
}
