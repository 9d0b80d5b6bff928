using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>Wide screens match the design height, narrow ones the design width, so panels always fit.</summary>
public sealed class AdjustScaler : Behaviour
{
    public float standard_width = 800f;
    public float standard_height = 480f;
    public float device_width;
    public float device_height;
    public float adjustor;

    protected override void Start() => Adjust();

    /// <summary>Windows change size on a desktop: re-check every frame (cheap).</summary>
    protected override void Update()
    {
        if (device_width != Screen.width || device_height != Screen.height) Adjust();
    }

    public void Adjust()
    {
        device_width = Screen.width;
        device_height = Screen.height;
        adjustor = 0f;
        float standard = standard_width / standard_height;
        float device = device_width / Math.Max(1f, device_height);
        if (device < standard) adjustor = standard / device;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.matchWidthOrHeight = adjustor == 0f ? 1f : 0f;
    }
}
