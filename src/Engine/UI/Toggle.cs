/*
 * Keeps a boolean state behind one private setter, so clicks, code and quiet changes all update
 * the graphic, while listeners hear only of a real change made through isOn.
 */
namespace Quorvel.Engine.UI;

/// <summary>An on/off switch; the <see cref="graphic"/> (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetQuietly(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event but still refreshes the graphic, which may have been
        // assigned since.
        if (_isOn == value) { ApplyGraphic(); return; }
        _isOn = value;
        ApplyGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable() => ApplyGraphic();

    private void ApplyGraphic()
    {
        if (graphic is not null) graphic.hiddenByToggle = !_isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }
}
