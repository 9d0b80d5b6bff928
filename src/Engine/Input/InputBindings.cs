namespace Quorvel.Engine;

/// <summary>The things a player does, each bound to keys and a gamepad button the player can change.</summary>
public enum InputAction { MoveUp, MoveDown, MoveLeft, MoveRight, Shoot, Back, Count }

/// <summary>
/// The player's key and gamepad bindings: two keys and one pad button per action, kept in the prefs as one
/// string ("MoveUp=W,UpArrow,DpadUp;…"). A stored entry that does not parse keeps that action's default.
/// </summary>
public static class InputBindings
{
    public const string PrefsKey = "INPUT_BINDINGS";
    public const int KeysPerAction = 2;

    private static readonly KeyCode[,] s_keys = new KeyCode[(int)InputAction.Count, KeysPerAction];
    private static readonly GamepadButton?[] s_pads = new GamepadButton?[(int)InputAction.Count];

    /// <summary>Bumped on every change (a settings page redraws its labels).</summary>
    public static int version { get; private set; }

    static InputBindings()
    {
        ResetToDefaults(save: false);
        Engine.resetHooks += () => ResetToDefaults(save: false);
    }

    private static readonly (InputAction a, KeyCode k0, KeyCode k1, GamepadButton? pad)[] s_defaults =
    {
        (InputAction.MoveUp, KeyCode.W, KeyCode.UpArrow, GamepadButton.DpadUp),
        (InputAction.MoveDown, KeyCode.S, KeyCode.DownArrow, GamepadButton.DpadDown),
        (InputAction.MoveLeft, KeyCode.A, KeyCode.LeftArrow, GamepadButton.DpadLeft),
        (InputAction.MoveRight, KeyCode.D, KeyCode.RightArrow, GamepadButton.DpadRight),
        (InputAction.Shoot, KeyCode.Space, KeyCode.J, GamepadButton.South),
        (InputAction.Back, KeyCode.Escape, KeyCode.None, GamepadButton.East),
    };

    public static KeyCode Key(InputAction a, int slot) => s_keys[(int)a, slot];
    public static GamepadButton? Pad(InputAction a) => s_pads[(int)a];

    public static bool Held(InputAction a)
    {
        for (int i = 0; i < KeysPerAction; i++)
            if (s_keys[(int)a, i] is var k && k != KeyCode.None && Input.GetKey(k)) return true;
        return s_pads[(int)a] is { } p && Input.GetPadButton(p);
    }

    public static bool Down(InputAction a)
    {
        for (int i = 0; i < KeysPerAction; i++)
            if (s_keys[(int)a, i] is var k && k != KeyCode.None && Input.GetKeyDown(k)) return true;
        return s_pads[(int)a] is { } p && Input.GetPadButtonDown(p);
    }

    public static bool Up(InputAction a)
    {
        for (int i = 0; i < KeysPerAction; i++)
            if (s_keys[(int)a, i] is var k && k != KeyCode.None && Input.GetKeyUp(k)) return true;
        return false;
    }

    /// <summary>Binds a key to an action's slot; the same key leaves any other action it was on, so one press never does two things.</summary>
    public static void SetKey(InputAction a, int slot, KeyCode key, bool save = true)
    {
        if (key != KeyCode.None)
            for (int i = 0; i < (int)InputAction.Count; i++)
                for (int j = 0; j < KeysPerAction; j++)
                    if (s_keys[i, j] == key) s_keys[i, j] = KeyCode.None;
        s_keys[(int)a, slot] = key;
        Changed(save);
    }

    public static void SetPad(InputAction a, GamepadButton? button, bool save = true)
    {
        if (button is not null)
            for (int i = 0; i < (int)InputAction.Count; i++)
                if (s_pads[i] == button) s_pads[i] = null;
        s_pads[(int)a] = button;
        Changed(save);
    }

    public static void ResetToDefaults(bool save = true)
    {
        foreach (var (a, k0, k1, pad) in s_defaults)
        {
            s_keys[(int)a, 0] = k0;
            s_keys[(int)a, 1] = k1;
            s_pads[(int)a] = pad;
        }
        if (save && Prefs.HasKey(PrefsKey)) Prefs.DeleteKey(PrefsKey);
        version++;
    }

    private static void Changed(bool save)
    {
        version++;
        if (save) Log.Info("input bindings: now " + Serialize());
        if (save) Prefs.SetString(PrefsKey, Serialize());
    }

    public static string Serialize()
    {
        var parts = new List<string>();
        for (int i = 0; i < (int)InputAction.Count; i++)
            parts.Add($"{(InputAction)i}={s_keys[i, 0]},{s_keys[i, 1]},{(s_pads[i]?.ToString() ?? "None")}");
        return string.Join(";", parts);
    }

    /// <summary>Reads the stored bindings (after the prefs are open); anything unreadable keeps its default and is logged.</summary>
    public static void Load()
    {
        ResetToDefaults(save: false);
        var text = Prefs.GetString(PrefsKey, "");
        if (text.Length == 0) return;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = entry.IndexOf('=');
            var fields = eq > 0 ? entry[(eq + 1)..].Split(',') : Array.Empty<string>();
            if (eq <= 0 || !Enum.TryParse<InputAction>(entry[..eq], out var a) || a == InputAction.Count || fields.Length != KeysPerAction + 1
                || !Enum.TryParse<KeyCode>(fields[0], out var k0) || !Enum.TryParse<KeyCode>(fields[1], out var k1) || k0 == KeyCode.Count || k1 == KeyCode.Count)
            {
                Log.Warn($"input bindings: cannot read '{entry}'; that action keeps its default");
                continue;
            }
            GamepadButton? pad = null;
            if (fields[2] != "None")
            {
                if (!Enum.TryParse<GamepadButton>(fields[2], out var p) || p == GamepadButton.Count) { Log.Warn($"input bindings: no pad button '{fields[2]}'; kept the default"); pad = s_pads[(int)a]; }
                else pad = p;
            }
            s_keys[(int)a, 0] = k0;
            s_keys[(int)a, 1] = k1;
            s_pads[(int)a] = pad;
        }
        version++;
        Log.Info("input bindings: the player's own, " + Serialize());
    }

    /// <summary>
    /// Code all over the game reads Escape as "back"; a key or pad button the player bound to back presses it
    /// too, so every back handler follows the binding without knowing about it. Escape itself always goes back.
    /// </summary>
    internal static void MirrorBack(InputState s)
    {
        for (int i = 0; i < KeysPerAction; i++)
            if (s_keys[(int)InputAction.Back, i] is var k && k != KeyCode.None && k != KeyCode.Escape && s.downEdge[(int)k]) s.downEdge[(int)KeyCode.Escape] = true;
        if (s_pads[(int)InputAction.Back] is { } p && s.pad[(int)p] && !s.prevPad[(int)p]) s.downEdge[(int)KeyCode.Escape] = true;
    }

    /// <summary>A short name for a key or button as the settings page shows it.</summary>
    public static string Label(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    public static string Label(GamepadButton? b) => b switch
    {
        null => "—",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.DpadLeft => "D-pad ←",
        GamepadButton.DpadRight => "D-pad →",
        _ => b.Value.ToString(),
    };
}
