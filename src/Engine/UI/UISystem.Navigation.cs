using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Gamepad navigation over any panel: the D-pad or the left stick moves a visible focus between the widgets a
/// player could click now (interactable, shown, not covered by another panel), the south button presses the
/// focused one, left and right move a focused slider. Nothing per panel: every Button, Toggle and Slider takes part.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>Stick travel that counts as a direction, and the wait before a held direction repeats.</summary>
    public const float NavStickThreshold = 0.5f;
    public const float NavRepeatDelay = 0.4f, NavRepeatInterval = 0.15f;

    /// <summary>Set by the game: widgets the pad leaves alone right now (the battle screen while the fight runs).</summary>
    public static Func<Selectable, bool>? navigationSkips;

    private struct NavTarget
    {
        public Selectable selectable;
        public Rect rect;
    }

    /// <summary>Set while a page waits for a press of its own (rebinding a control): the pad does not navigate.</summary>
    public static bool navigationHeld;

    private NavTarget[] _nav = new NavTarget[64];
    private int _navCount;
    private Selectable? _padFocus;
    private bool _padActive;
    private Vector2 _navDir;
    private float _navHeldSince, _navNextRepeat;

    /// <summary>The widget the pad focus is on (null until a pad is used, and again after the mouse moves).</summary>
    public Selectable? padFocus => _padActive && _padFocus != null && !_padFocus.destroyed ? _padFocus : null;

    private void AddNavTarget(Selectable s, Rect r)
    {
        if (_navCount == _nav.Length) Array.Resize(ref _nav, _nav.Length * 2);
        _nav[_navCount++] = new NavTarget { selectable = s, rect = r };
    }

    /// <summary>Is the widget one the player could click now: working, and its centre not under another panel.</summary>
    private bool Reachable(in NavTarget t)
    {
        var s = t.selectable;
        if (s.destroyed || !s.isActiveAndEnabled || !s.groupsAllow || !s.IsInteractable()) return false;
        if (t.rect.width < 2 || t.rect.height < 2) return false;
        if (navigationSkips?.Invoke(s) == true) return false;
        var hit = Raycast(t.rect.center);
        return hit is not null && ReferenceEquals(FindUp<Selectable>(hit.gameObject), s);
    }

    private int FocusIndex()
    {
        if (_padFocus is null) return -1;
        for (int i = 0; i < _navCount; i++) if (ReferenceEquals(_nav[i].selectable, _padFocus)) return Reachable(_nav[i]) ? i : -1;
        return -1;
    }

    private void Navigate()
    {
        // The mouse takes over again as soon as it moves or clicks.
        if (_pointer.delta.LengthSquared() > 4f || Input.GetMouseButtonDown(0)) _padActive = false;
        if (!Input.gamepadConnected && !_padActive) return;
        if (_focused is not null || navigationHeld) return; // typing into a field, or a page waiting for a press

        var dir = PadDirection();
        bool submit = Input.GetPadButtonDown(GamepadButton.South);
        bool any = dir != Vector2.Zero || submit;
        if (!any && !_padActive) return;

        int at = FocusIndex();
        if (at < 0)
        {
            _padFocus = null;
            at = DefaultTarget();
            if (at < 0) return;
            _padFocus = _nav[at].selectable;
            if (!_padActive) { _padActive = true; return; } // the first touch of the pad only shows where the focus is
        }
        _padActive = true;

        var focus = _nav[at].selectable;
        if (dir != Vector2.Zero)
        {
            if (focus is Slider slider && dir.Y == 0)
            {
                float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
                slider.value = Math.Clamp(slider.value + dir.X * step, slider.minValue, slider.maxValue);
            }
            else
            {
                int next = Neighbour(at, dir);
                if (next >= 0) _padFocus = _nav[next].selectable;
            }
        }
        if (submit) Submit(focus);
    }

    private static void Submit(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t when t.IsInteractable(): t.isOn = !t.isOn; break;
            case InputField f: f.ActivateInputField(); break;
        }
    }

    /// <summary>One step per press; a held direction repeats after a short wait.</summary>
    private Vector2 PadDirection()
    {
        var d = Vector2.Zero;
        if (Input.GetPadButton(GamepadButton.DpadUp)) d = new Vector2(0, 1);
        else if (Input.GetPadButton(GamepadButton.DpadDown)) d = new Vector2(0, -1);
        else if (Input.GetPadButton(GamepadButton.DpadLeft)) d = new Vector2(-1, 0);
        else if (Input.GetPadButton(GamepadButton.DpadRight)) d = new Vector2(1, 0);
        else if (Input.gamepadConnected)
        {
            var s = Input.gamepadLeftStick;
            if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= NavStickThreshold)
                d = MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
        }
        float now = Time.unscaledTime;
        if (d != _navDir)
        {
            _navDir = d;
            _navHeldSince = now;
            _navNextRepeat = now + NavRepeatDelay;
            return d;
        }
        if (d != Vector2.Zero && now >= _navNextRepeat)
        {
            _navNextRepeat = now + NavRepeatInterval;
            return d;
        }
        return Vector2.Zero;
    }

    /// <summary>Where the focus starts on a new screen: the biggest widget in the top-most panel (the main button, as a rule).</summary>
    private int DefaultTarget()
    {
        int best = -1;
        float bestArea = 0;
        for (int i = _navCount - 1; i >= 0; i--)
        {
            if (!Reachable(_nav[i])) continue;
            float area = _nav[i].rect.width * _nav[i].rect.height;
            if (area > bestArea) { bestArea = area; best = i; }
        }
        return best;
    }

    /// <summary>The nearest reachable widget in a direction; sideways distance counts double, so a row or a column is followed.</summary>
    private int Neighbour(int from, Vector2 dir)
    {
        var c = _nav[from].rect.center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _navCount; i++)
        {
            if (i == from || !Reachable(_nav[i])) continue;
            var v = _nav[i].rect.center - c;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>A ring round the focused widget, drawn over it.</summary>
    private void DrawFocusRing(Rect r)
    {
        if (!_ctx.emit) return;
        var dark = new Color(0.1f, 0.12f, 0.2f, 0.9f);
        var gold = new Color(1f, 0.84f, 0.1f, 1f);
        // About 3 px at 720 lines, thicker on bigger screens.
        float w = MathF.Max(2f, Screen.height / 240f);
        Ring(Inflate(r, 2 * w), w, dark);
        Ring(Inflate(r, w), w, gold);
    }

    private static Rect Inflate(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    private void Ring(Rect r, float w, Color c)
    {
        var m = _ctx.matrix;
        _ctx.matrix = Matrix4x4.Identity;
        _ctx.Rect(null, UiBlend.Alpha, new Rect(r.x, r.y, r.width, w), 0, 0, 1, 1, c);
        _ctx.Rect(null, UiBlend.Alpha, new Rect(r.x, r.yMax - w, r.width, w), 0, 0, 1, 1, c);
        _ctx.Rect(null, UiBlend.Alpha, new Rect(r.x, r.y + w, w, r.height - 2 * w), 0, 0, 1, 1, c);
        _ctx.Rect(null, UiBlend.Alpha, new Rect(r.xMax - w, r.y + w, w, r.height - 2 * w), 0, 0, 1, 1, c);
        _ctx.matrix = m;
    }
}
