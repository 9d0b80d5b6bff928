/*
 * Poll copies raylib's current devices into the engine's InputState, using static tables that pair
 * engine codes with raylib's. Held state is read directly, while presses too short to be seen as
 * held are latched from raylib's key queue and, for the mouse, from X11ClickLatch. The only state
 * kept here between polls is the click latch and the button states in _rayDown, so Poll should run
 * once for each time raylib gathers its events.
 */
using System.Numerics;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>Reads raylib's keyboard, mouse and first gamepad into the frame's input state.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly (KeyCode code, KeyboardKey key)[] s_map = BuildMap();
    /// <summary>
    /// Must stay below s_map, since static initializers run in textual order. ToDictionary throws
    /// on a repeated key, so a raylib key may appear only once in the map.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> s_byKey = s_map.ToDictionary(m => (int)m.key, m => m.code);
    /// <summary>
    /// The position here is the engine's button number: 0 left, 1 right, 2 middle. The same number
    /// indexes _rayDown and the click latch.
    /// </summary>
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly X11ClickLatch _clicks = new();
    /// <summary>
    /// What raylib reported for each button at the previous poll.
    /// </summary>
    private readonly bool[] _rayDown = new bool[3];

    private static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Relies on both enums numbering their letters in a row: offset 2 is C on both sides. The
        // digit and F-key loops rely on the same.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        list.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
        });
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public bool closeRequested => Raylib_cs.Raylib.WindowShouldClose();
    public bool focused => Raylib_cs.Raylib.IsWindowFocused();

    // Our pad buttons by raylib's names for them (face buttons by position, shoulders as the first triggers).
    private static readonly (GamepadButton ours, Raylib_cs.GamepadButton theirs)[] s_padButtons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Press edges are only ever set to true here, so clearing them is up to the caller. The array
    /// must be long enough to be indexed by every mapped KeyCode.
    /// </summary>
    public void Poll(InputState s, bool[] downEdges)
    {
        foreach (var (code, key) in s_map)
        {
            s.SetKey(code, Raylib_cs.Raylib.IsKeyDown(key));
            if (Raylib_cs.Raylib.IsKeyPressed(key)) downEdges[(int)code] = true;
        }
        // raylib queues every press of the poll, so a press and release inside one frame still counts as a press.
        int pressed;
        // GetKeyPressed takes one key off the queue and returns 0 once it is empty. Keys missing
        // from the map are taken off and ignored.
        while ((pressed = Raylib_cs.Raylib.GetKeyPressed()) != 0)
            if (s_byKey.TryGetValue(pressed, out var code)) s.LatchKeyPress(code);
        // Mouse buttons have no such queue: a whole click between two polls comes from the X server's own count.
        // The server reports clicks anywhere on the screen: only those with the pointer on our window count.
        _clicks.Drain();
        // Read once after the drain, so all three buttons are judged by the same pointer position.
        bool ours = Raylib_cs.Raylib.IsCursorOnScreen();
        // TakeClick stands first in the condition, so it runs for each button on every poll, even
        // when the click is then rejected. Example: a button down at the last poll and up now
        // still has _rayDown true, so its click isn't latched a second time.
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(s_buttons[b]);
            // raylib saw the button down at this poll or the last: that press reaches the game the usual way.
            if (_clicks.TakeClick(b) && ours && !down && !_rayDown[b]) s.LatchClick(b);
            // Stored only after the test above, which needs the previous poll's value.
            _rayDown[b] = down;
        }
        s.mousePosition = Raylib_cs.Raylib.GetMousePosition();
        s.SetMouseButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left));
        s.SetMouseButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        s.SetMouseButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        s.mouseScroll = Raylib_cs.Raylib.GetMouseWheelMoveV();
        int ch;
        // Drains the queue of typed characters, which follows keyboard layout and repeat, unlike
        // the key states above.
        while ((ch = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            // Skips control characters (below 32, and 127 for delete). A code point above 0xFFFF
            // is appended as two chars, a surrogate pair.
            if (ch >= 32 && ch != 127) s.typed.Append(char.ConvertFromUtf32(ch));
        }
        s.gamepadConnected = Raylib_cs.Raylib.IsGamepadAvailable(0);
        if (s.gamepadConnected)
        {
            // raylib's stick Y grows downwards, so it is negated: pushed fully up, −1 becomes +1.
            s.gamepadLeftStick = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            foreach (var (button, raylibButton) in s_padButtons) s.SetPadButton(button, Raylib_cs.Raylib.IsGamepadButtonDown(0, raylibButton));
        }
        else s.gamepadLeftStick = Vector2.Zero;
    }
}
