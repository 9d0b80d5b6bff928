namespace Quorvel.Engine.UI;

/// <summary>Something that can tell the size it would like (texts, grids) for size fitters.</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}
