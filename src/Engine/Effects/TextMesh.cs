namespace Quorvel.Engine.Effects;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world (name tags, health numbers, damage). A line is <see cref="characterSize"/> × font size ÷ 10
/// units high; the anchor says which point of the text sits at the object. It turns to face the camera unless
/// <see cref="faceCamera"/> is off (then it lies in the object's x-y plane).
/// </summary>
public sealed class TextMesh : Behaviour
{
    public const int DefaultFontSize = 13;

    public string text = "";
    public Color color = Color.white;
    public float characterSize = 1f;
    /// <summary>0 means <see cref="DefaultFontSize"/>.</summary>
    public int fontSize;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    public float lineSpacing = 1f;
    public bool faceCamera = true;
    /// <summary>A dark copy behind the text, for reading over busy ground.</summary>
    public bool shadow;
    public int sortingOrder;

    /// <summary>World height of one line.</summary>
    public float lineHeight => characterSize * (fontSize > 0 ? fontSize : DefaultFontSize) * 0.1f * transform.lossyScale.Y;

    protected internal override void OnEnable() => EffectsRegistry.texts.Add(this);
    protected internal override void OnDisable() => EffectsRegistry.texts.RemoveRef(this);
}
