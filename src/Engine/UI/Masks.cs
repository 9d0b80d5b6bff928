namespace Quorvel.Engine.UI;

/// <summary>Clips the object's children to its rectangle (its own graphic still draws when shown).</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}

/// <summary>Clips the object's children to its rectangle; draws nothing itself.</summary>
public sealed class RectMask2D : Behaviour
{
}
