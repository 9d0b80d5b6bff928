using System.Numerics;

namespace Quorvel.Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    Count,
}

public enum GamepadButton { South, East, West, North, Start, Select, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight, Count }

/// <summary>Raw input of one frame, written by the host's backend (or a test) before the frame runs.</summary>
public sealed class InputState
{
    internal readonly bool[] held = new bool[(int)KeyCode.Count];
    internal readonly bool[] prevHeld = new bool[(int)KeyCode.Count];
    internal readonly bool[] downEdge = new bool[(int)KeyCode.Count];
    internal readonly bool[] upEdge = new bool[(int)KeyCode.Count];
    internal readonly bool[] mouse = new bool[3];
    internal readonly bool[] prevMouse = new bool[3];
    internal readonly bool[] mouseDownEdge = new bool[3];
    internal readonly bool[] mouseUpEdge = new bool[3];
    internal readonly bool[] mouseClicked = new bool[3];
    internal readonly bool[] keyPressed = new bool[(int)KeyCode.Count];
    internal readonly bool[] pad = new bool[(int)GamepadButton.Count];
    internal readonly bool[] prevPad = new bool[(int)GamepadButton.Count];
    public Vector2 mousePosition;
    public Vector2 mouseScroll;
    public Vector2 gamepadLeftStick;
    public bool gamepadConnected;
    public readonly System.Text.StringBuilder typed = new();

    public void SetKey(KeyCode k, bool down) => held[(int)k] = down;
    public void SetMouseButton(int b, bool down) { if (b is >= 0 and < 3) mouse[b] = down; }
    public void SetPadButton(GamepadButton b, bool down) => pad[(int)b] = down;
    /// <summary>A whole click (press and release) of mouse button <paramref name="b"/> came between two frames.</summary>
    public void LatchClick(int b) { if (b is >= 0 and < 3) mouseClicked[b] = true; }
    /// <summary>Key <paramref name="k"/> went down since the last frame, whether or not it is still held.</summary>
    public void LatchKeyPress(KeyCode k) => keyPressed[(int)k] = true;

    /// <summary>Computes the edges against the previous frame; call once per frame after writing.</summary>
    internal void Latch(bool[]? backendDownEdges = null)
    {
        for (int i = 0; i < held.Length; i++)
        {
            downEdge[i] = held[i] && !prevHeld[i];
            upEdge[i] = !held[i] && prevHeld[i];
            if (keyPressed[i] || (backendDownEdges is not null && backendDownEdges[i]))
            {
                downEdge[i] = true;
                // Pressed and let go inside one frame: it went up as well.
                if (!held[i] && !prevHeld[i]) upEdge[i] = true;
            }
            keyPressed[i] = false;
            prevHeld[i] = held[i];
        }
        for (int i = 0; i < 3; i++)
        {
            mouseDownEdge[i] = mouse[i] && !prevMouse[i];
            mouseUpEdge[i] = !mouse[i] && prevMouse[i];
            // A click between two frames: this frame sees it go down and up.
            if (mouseClicked[i] && !mouse[i] && !prevMouse[i]) mouseDownEdge[i] = mouseUpEdge[i] = true;
            mouseClicked[i] = false;
            prevMouse[i] = mouse[i];
        }
    }

    internal void LatchPad()
    {
        for (int i = 0; i < pad.Length; i++) prevPad[i] = pad[i];
    }

    internal void ClearFrameData()
    {
        typed.Clear();
        mouseScroll = Vector2.Zero;
    }
}

/// <summary>Raw keys, mouse and gamepad of the current frame.</summary>
public static class Input
{
    internal static InputState state = new();
    public static InputState current => state;

    public static bool GetKey(KeyCode k) => state.held[(int)k];
    public static bool GetKeyDown(KeyCode k) => state.downEdge[(int)k];
    public static bool GetKeyUp(KeyCode k) => state.upEdge[(int)k];
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && state.mouse[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && state.mouseDownEdge[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && state.mouseUpEdge[b];
    public static bool GetPadButton(GamepadButton b) => state.pad[(int)b];
    public static bool GetPadButtonDown(GamepadButton b) => state.pad[(int)b] && !state.prevPad[(int)b];
    /// <summary>Pointer in screen pixels, origin at the top-left corner.</summary>
    public static Vector2 mousePosition => state.mousePosition;
    public static Vector2 mouseScrollDelta => state.mouseScroll;
    public static Vector2 gamepadLeftStick => state.gamepadLeftStick;
    public static bool gamepadConnected => state.gamepadConnected;
    public static string inputString => state.typed.ToString();
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < state.downEdge.Length; i++) if (state.downEdge[i]) return true;
            return state.mouseDownEdge[0] || state.mouseDownEdge[1];
        }
    }
}
