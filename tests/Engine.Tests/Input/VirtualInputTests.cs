/*
 * Checks how VirtualInput merges keys, gamepad, on-screen controls and mouse into named axes and
 * buttons. Tests write raw device state to Input.current and step the UiHost so that it is taken
 * in, or use the host's pointer helpers to press, drag and release at screen points. The result is
 * then read by axis or button name. Every source of a button has to be released before the next is
 * tried, or the earlier one would hide it.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tests.UI;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Controls;

[Collection("engine")]
public sealed class VirtualInputTests : IDisposable
{
    private readonly UiHost _ui = new(800, 480);
    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(KeyCode.D, "Horizontal", 1f)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1f)]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1f)]
    public void Keys_drive_the_axes(KeyCode key, string axis, float expected)
    {
        Input.current.SetKey(key, true);
        _ui.Step();
        Assert.Equal(expected, VirtualInput.GetAxis(axis));
    }

    [Fact]
    public void A_registered_axis_adds_to_the_keys_and_goes_when_removed()
    {
        var h = new VirtualInput.VirtualAxis("Horizontal");
        VirtualInput.RegisterAxis(h);
        h.Update(0.6f);
        // Read without a step: a value given to a registered axis counts at once.
        Assert.Equal(0.6f, VirtualInput.GetAxis("Horizontal"), 4);
        Input.current.SetKey(KeyCode.A, true);
        _ui.Step();
        // The sources are not summed, which would give -0.4. The value of larger magnitude is
        // taken whole, here the key's -1 over 0.6.
        Assert.Equal(-1f, VirtualInput.GetAxis("Horizontal"));   // the stronger source wins
        h.Remove();
        // A is still held, so AxisExists reports registered axes and not whether keys drive that
        // name.
        Assert.False(VirtualInput.AxisExists("Horizontal"));
    }

    [Fact]
    public void Gamepad_stick_has_a_dead_zone_and_its_south_button_shoots()
    {
        var st = Input.current;
        st.gamepadConnected = true;
        st.gamepadLeftStick = new Vector2(0.1f, 1f);
        st.SetPadButton(GamepadButton.South, true);
        _ui.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical") - 1f, 4);
        // The 0.1 sideways tilt falls inside the dead zone and reads as exactly 0, while the full
        // upward tilt passes.
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.True(VirtualInput.GetButton("shoot"));
    }

    [Fact]
    public void Shoot_comes_from_keys_the_fire_button_and_the_mouse_off_the_interface()
    {
        var canvas = _ui.MakeCanvas();
        // Positions are offsets from the middle of the 800x480 screen, (400, 240), with y upwards.
        // This one lies at (700, 90) and the menu at (100, 390), the points pressed below.
        var fire = UiHost.Img("fire", canvas.transform, new Vector2(300, -150), new Vector2(80, 80));
        fire.gameObject.AddComponent<VirtualButtonArea>();
        UiHost.Img("menu", canvas.transform, new Vector2(-300, 150), new Vector2(80, 80));
        _ui.Step();
        var st = Input.current;

        st.SetKey(KeyCode.J, true);
        _ui.Step();
        Assert.True(VirtualInput.GetButtonDown("shoot"));
        st.SetKey(KeyCode.J, false);
        _ui.Step();
        Assert.False(VirtualInput.GetButton("shoot"));

        _ui.Press(new Vector2(700, 90));             // the fire button
        Assert.True(VirtualInput.GetButton("shoot"));
        _ui.Release(new Vector2(700, 90));
        Assert.False(VirtualInput.GetButton("shoot"));

        _ui.Press(new Vector2(100, 390));            // another widget: a click, not a shot
        Assert.False(VirtualInput.GetButton("shoot"));
        // Where the press began decides: it started on a widget, so it stays a click until it is
        // released.
        _ui.MoveTo(new Vector2(400, 240));           // dragging off it still does not shoot
        Assert.False(VirtualInput.GetButton("shoot"));
        _ui.Release(new Vector2(400, 240));

        // The same point where the drag ended, but this press begins there, with no widget
        // underneath, and so it shoots.
        _ui.PointerAt(new Vector2(400, 240));        // the open battlefield
        st.SetMouseButton(0, true);
        _ui.Step();
        Assert.True(VirtualInput.GetButton("shoot"));
        st.SetMouseButton(0, false);
        _ui.Step();

        st.SetKey(KeyCode.Escape, true);
        _ui.Step();
        Assert.True(VirtualInput.backPressed);
    }
}
