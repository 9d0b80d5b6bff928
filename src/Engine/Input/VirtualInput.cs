namespace Quorvel.Engine;

/// <summary>
/// Named axes and buttons that the game reads without caring where they come from. The on-screen
/// stick registers "Horizontal"/"Vertical" while it is active and the fire button presses "shoot";
/// the keyboard (WASD and the arrows move), a gamepad's left stick, and the keys, gamepad buttons and mouse
/// buttons the project settings bind to a button name (a mouse press counts when it did not start on the
/// interface) feed the same names. Escape is the back key.
/// </summary>
public static class VirtualInput
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Shoot = "shoot";

    /// <summary>Gamepad stick values below this count as zero.</summary>
    public const float GamepadDeadZone = 0.2f;

    /// <summary>One registered axis holding one value.</summary>
    public sealed class VirtualAxis
    {
        public string name { get; }
        public float value { get; private set; }
        public bool isRegistered => s_axes.TryGetValue(name, out var a) && ReferenceEquals(a, this);

        public VirtualAxis(string name) { this.name = name; }

        public void Update(float v) => value = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

        public void Remove() { if (isRegistered) s_axes.Remove(name); }
    }

    /// <summary>One registered button (the on-screen fire button).</summary>
    public sealed class VirtualButton
    {
        private int _downFrame = -1, _upFrame = -1;
        public string name { get; }
        public bool pressed { get; private set; }
        public bool isRegistered => s_buttons.TryGetValue(name, out var b) && ReferenceEquals(b, this);

        public VirtualButton(string name) { this.name = name; }

        public void Pressed()
        {
            if (pressed) return;
            pressed = true;
            _downFrame = Time.frameCount;
        }

        public void Released()
        {
            if (!pressed) return;
            pressed = false;
            _upFrame = Time.frameCount;
        }

        public bool GetButtonDown => _downFrame == Time.frameCount;
        public bool GetButtonUp => _upFrame == Time.frameCount;

        public void Remove() { if (isRegistered) s_buttons.Remove(name); }
    }

    private static readonly Dictionary<string, VirtualAxis> s_axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VirtualButton> s_buttons = new(StringComparer.Ordinal);

    /// <summary>Whether the left mouse button may shoot (off while a menu wants plain clicks).</summary>
    public static bool mouseShoots { get; set; } = true;

    /// <summary>Set by the UI: is there an interface target at the pointer right now.</summary>
    internal static Func<bool>? pointerOverInterface;
    /// <summary>Set by the UI: did the current press start on an interface target.</summary>
    internal static Func<bool>? pressBeganOnInterface;

    // ---------------------------------------------------------------- registration

    /// <summary>Adds an axis; an axis already registered under the name is replaced (and logged).</summary>
    public static void RegisterAxis(VirtualAxis axis)
    {
        if (s_axes.ContainsKey(axis.name)) Log.Warn($"virtual axis '{axis.name}' was registered twice; the newer one wins");
        s_axes[axis.name] = axis;
    }

    public static void UnregisterAxis(string name) => s_axes.Remove(name);

    public static void RegisterButton(VirtualButton button)
    {
        if (s_buttons.ContainsKey(button.name)) Log.Warn($"virtual button '{button.name}' was registered twice; the newer one wins");
        s_buttons[button.name] = button;
    }

    public static void UnregisterButton(string name) => s_buttons.Remove(name);

    public static bool AxisExists(string name) => s_axes.ContainsKey(name);
    public static bool ButtonExists(string name) => s_buttons.ContainsKey(name);
    public static VirtualAxis? FindAxis(string name) => s_axes.TryGetValue(name, out var a) ? a : null;
    public static VirtualButton? FindButton(string name) => s_buttons.TryGetValue(name, out var b) ? b : null;

    /// <summary>Sets a registered axis (no effect when none has the name).</summary>
    public static void SetAxis(string name, float value) { if (s_axes.TryGetValue(name, out var a)) a.Update(value); }

    /// <summary>Presses a button by name, registering it on first use.</summary>
    public static void SetButtonDown(string name)
    {
        if (!s_buttons.TryGetValue(name, out var b)) { b = new VirtualButton(name); s_buttons[name] = b; }
        b.Pressed();
    }

    public static void SetButtonUp(string name)
    {
        if (s_buttons.TryGetValue(name, out var b)) b.Released();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>The strongest of the registered axis, the keys and the gamepad, in -1..1.</summary>
    public static float GetAxis(string name)
    {
        float best = s_axes.TryGetValue(name, out var a) ? a.value : 0f;
        float keys = KeyAxis(name);
        if (MathF.Abs(keys) > MathF.Abs(best)) best = keys;
        float pad = PadAxis(name);
        if (MathF.Abs(pad) > MathF.Abs(best)) best = pad;
        return best;
    }

    public static float GetAxisRaw(string name)
    {
        float v = GetAxis(name);
        return v > 0 ? 1f : v < 0 ? -1f : 0f;
    }

    /// <summary>Held this frame.</summary>
    public static bool GetButton(string name)
    {
        if (s_buttons.TryGetValue(name, out var b) && b.pressed) return true;
        // "shoot" follows the player's bindings (Settings > Controls); its mouse buttons and every other named button the project file.
        if (name == Shoot && InputBindings.Held(InputAction.Shoot)) return true;
        if (!ProjectSettings.current.buttons.TryGetValue(name, out var bound)) return false;
        if (name != Shoot)
        {
            foreach (var k in bound.keys) if (Input.GetKey(k)) return true;
            foreach (var p in bound.gamepad) if (Input.GetPadButton(p)) return true;
        }
        foreach (var m in bound.mouse) if (MouseButtonHeld(m)) return true;
        return false;
    }

    /// <summary>Went down this frame.</summary>
    public static bool GetButtonDown(string name)
    {
        if (s_buttons.TryGetValue(name, out var b) && b.GetButtonDown) return true;
        if (name == Shoot && InputBindings.Down(InputAction.Shoot)) return true;
        if (!ProjectSettings.current.buttons.TryGetValue(name, out var bound)) return false;
        if (name != Shoot)
        {
            foreach (var k in bound.keys) if (Input.GetKeyDown(k)) return true;
            foreach (var p in bound.gamepad) if (Input.GetPadButtonDown(p)) return true;
        }
        foreach (var m in bound.mouse) if (Input.GetMouseButtonDown(m) && MouseButtonHeld(m)) return true;
        return false;
    }

    /// <summary>Came up this frame (the on-screen button or a bound key).</summary>
    public static bool GetButtonUp(string name)
    {
        if (s_buttons.TryGetValue(name, out var b) && b.GetButtonUp) return true;
        if (name == Shoot) return InputBindings.Up(InputAction.Shoot);
        if (!ProjectSettings.current.buttons.TryGetValue(name, out var bound)) return false;
        foreach (var k in bound.keys) if (Input.GetKeyUp(k)) return true;
        return false;
    }

    /// <summary>A mouse button bound to throwing is throwing this frame (held or clicked away from the interface).</summary>
    public static bool mouseShooting
    {
        get
        {
            if (!ProjectSettings.current.buttons.TryGetValue(Shoot, out var bound)) return false;
            foreach (var m in bound.mouse) if (MouseButtonHeld(m)) return true;
            return false;
        }
    }

    /// <summary>The back key (Escape, or what the player bound to "back") went down this frame.</summary>
    public static bool backPressed => Input.GetKeyDown(KeyCode.Escape);

    private static bool MouseButtonHeld(int button)
    {
        // A click shorter than a frame is down and up in one frame: it throws too.
        if (!mouseShoots || !(Input.GetMouseButton(button) || Input.GetMouseButtonDown(button))) return false;
        // On the frame of the press the UI has not routed it yet: ask what is under the pointer.
        if (Input.GetMouseButtonDown(button)) return !(pointerOverInterface?.Invoke() ?? false);
        return !(pressBeganOnInterface?.Invoke() ?? false);
    }

    private static float KeyAxis(string name)
    {
        float v = 0;
        // The player's bindings: keys and the pad's D-pad buttons.
        if (name == Horizontal)
        {
            if (InputBindings.Held(InputAction.MoveRight)) v += 1;
            if (InputBindings.Held(InputAction.MoveLeft)) v -= 1;
        }
        else if (name == Vertical)
        {
            if (InputBindings.Held(InputAction.MoveUp)) v += 1;
            if (InputBindings.Held(InputAction.MoveDown)) v -= 1;
        }
        return v;
    }

    private static float PadAxis(string name)
    {
        if (!Input.gamepadConnected) return 0f;
        var s = Input.gamepadLeftStick;
        float v = name == Horizontal ? s.X : name == Vertical ? s.Y : 0f;
        if (MathF.Abs(v) < GamepadDeadZone) return 0f;
        // Rescale past the dead zone so a light push starts slowly.
        return Math.Clamp(MathF.Sign(v) * (MathF.Abs(v) - GamepadDeadZone) / (1f - GamepadDeadZone), -1f, 1f);
    }

    /// <summary>Forgets every axis and button (a fresh engine in tests).</summary>
    public static void Reset()
    {
        s_axes.Clear();
        s_buttons.Clear();
        mouseShoots = true;
    }
}
