/*
 * Passes pointer presses on this object to a named VirtualInput button, which it finds or
 * registers when enabled and lets go when disabled.
 */
namespace Quorvel.Engine.UI;

/// <summary>An on-screen button that holds a virtual input button (the fire button holds "shoot").</summary>
public sealed class VirtualButtonArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string buttonName = VirtualInput.Shoot;
    [NonSerialized] private VirtualInput.VirtualButton? _button;

    public bool pressed => _button?.pressed ?? false;

    protected internal override void OnEnable()
    {
        // A button already registered under this name is shared rather than replaced.
        _button = VirtualInput.FindButton(buttonName);
        if (_button is null)
        {
            _button = new VirtualInput.VirtualButton(buttonName);
            VirtualInput.RegisterButton(_button);
        }
    }

    protected internal override void OnDisable()
    {
        // Released first, so disabling the area in mid-press does not leave the button held.
        _button?.Released();
        if (_button is not null && _button.isRegistered) VirtualInput.UnregisterButton(buttonName);
        _button = null;
    }

    public void OnPointerDown(PointerEventData e) => _button?.Pressed();
    public void OnPointerUp(PointerEventData e) => _button?.Released();
}
