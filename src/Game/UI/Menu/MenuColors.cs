using Quorvel.Engine;

namespace Quorvel.UI;

/// <summary>The menu's colours for good and bad news, so every page says "too expensive" the same way.</summary>
public static class MenuColors
{
    public static readonly Color Bad = new(1f, 0.36f, 0.33f, 1f);
    public static readonly Color Good = new(0.45f, 0.86f, 0.38f, 1f);
    public static readonly Color Ink = new(0.17f, 0.23f, 0.33f, 1f);
}
