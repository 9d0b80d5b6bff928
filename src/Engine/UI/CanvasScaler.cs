namespace Quorvel.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a screen canvas so a layout made for the reference resolution fits any window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public System.Numerics.Vector2 referenceResolution = new(800, 480);
    /// <summary>0 scales with the width, 1 with the height; values between blend logarithmically.</summary>
    public float matchWidthOrHeight;
    /// <summary>Used in constant pixel size mode.</summary>
    public float constantScaleFactor = 1f;

    public float scaleFactor => ComputeScaleFactor(Screen.width, Screen.height);

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = PortableMath.Log2(screenWidth / referenceResolution.X);
        float lh = PortableMath.Log2(screenHeight / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float fit = PortableMath.Pow(2f, lw + (lh - lw) * m);
        return ApplyPlayerScale(fit, screenWidth, screenHeight);
    }

    /// <summary>
    /// The smallest layout area, in reference units, that every screen still fits: the main menu's left column and
    /// the settings page need 432 of the 480 units of height (a larger interface size made them overlap or run off).
    /// </summary>
    public static readonly System.Numerics.Vector2 SmallestLayout = new(640, 432);

    /// <summary>
    /// The player's interface size (80–150 %). Smaller always works; larger grows until the reference layout
    /// would no longer fit the window, so no panel is ever pushed off the screen.
    /// </summary>
    private float ApplyPlayerScale(float fit, int screenWidth, int screenHeight)
    {
        float user = GraphicsSettings.uiScalePercent / 100f;
        if (user == 1f) return fit;
        float wanted = fit * user;
        if (user < 1f) return wanted;
        float most = MathF.Min(screenWidth / SmallestLayout.X, screenHeight / SmallestLayout.Y);
        return MathF.Max(fit, MathF.Min(wanted, most));
    }
}
