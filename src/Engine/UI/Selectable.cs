/*
 * Keeps the pointer state of a widget and turns it into a tint for its graphic. The pointer
 * handlers set the pressed and hovered flags, IsInteractable decides whether a press counts, and
 * ApplyLook reads the flags during the UI walk and writes the tint. Derived widgets that override
 * OnPointerDown must call the base method, or the pressed look is lost.
 */
namespace Quorvel.Engine.UI;

public enum SelectableTransition { None, ColorTint }

[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.06f, 1.06f, 1.06f, 1f),
        pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f),
        disabledColor = new Color(0.62f, 0.62f, 0.66f, 0.8f),
        colorMultiplier = 1f,
    };
}

/// <summary>Base of the widgets the pointer works: an interactable flag and a pressed/disabled look.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    public Graphic? targetGraphic;
    public SelectableTransition transition = SelectableTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [NonSerialized] protected bool isPointerDown;
    [NonSerialized] protected bool isPointerInside;
    /// <summary>Whether the alpha groups above let this widget work (set by the UI walk each frame).</summary>
    [NonSerialized] internal bool groupsAllow = true;

    public bool interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The widget's own flag and every alpha group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the widget itself and climbs. An enabled group that is not interactable
        // blocks; one that ignores its parents ends the climb with true, so a blocking group
        // further up has no effect.
        for (var t = transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !g.destroyed && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    protected internal override void Awake()
    {
        if (targetGraphic is null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        // Clears both flags and the tint, so a widget disabled in mid-press does not come back
        // looking pressed.
        isPointerDown = false;
        isPointerInside = false;
        if (targetGraphic is not null) targetGraphic.stateTint = Color.white;
    }

    /// <summary>Applied during the UI walk, before the target graphic draws.</summary>
    internal void ApplyLook(bool groupsInteractable)
    {
        groupsAllow = groupsInteractable;
        if (transition != SelectableTransition.ColorTint || targetGraphic is null) return;
        Color c;
        // First match wins: a disabled widget under the pointer shows disabledColor, and a pressed
        // one shows pressedColor though it is hovered too.
        if (!_interactable || !groupsInteractable) c = colors.disabledColor;
        else if (isPointerDown) c = colors.pressedColor;
        else if (isPointerInside) c = colors.highlightedColor;
        else c = colors.normalColor;
        // A multiplier of zero or less counts as 1. Colour channels may reach 1.2, which leaves
        // room for a highlight brighter than white: 1.06 passes through, while 1.06 * 1.5 is cut
        // to 1.2.
        float k = colors.colorMultiplier <= 0 ? 1f : colors.colorMultiplier;
        targetGraphic.stateTint = new Color(MathF.Min(c.r * k, 1.2f), MathF.Min(c.g * k, 1.2f), MathF.Min(c.b * k, 1.2f), MathF.Min(c.a * k, 1f));
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; }
    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; }
}
