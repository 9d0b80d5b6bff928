/*
 * Builds and drives the three settings tabs and the rebinding of keys and pad buttons.
 * BindSections finds the widgets once and connects them to the settings; graphics changes then go
 * through ShowGraphics, which reads the values back and redraws the tab. A rebinding is a small
 * state: BeginRebind notes action and slot, Update waits for a press from the next frame on,
 * Finish stores it, and CancelRebind ends the wait in every case. Update also polls the fullscreen
 * state, the render scale and the version of the bindings, because these can change without a
 * click on this page.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;

namespace Quorvel.UI;

/// <summary>
/// The settings page's tabs: General (volumes, language, privacy), Graphics (fullscreen, vertical sync, frame cap,
/// anti-aliasing, 3D render scale, interface size, colour-blind colours, and a line saying what is in use) and Controls
/// (two keys and a pad button per action, each rebound by clicking it and pressing the new one; "reset to defaults").
/// </summary>
public sealed partial class UISystemSetPage
{
    /// <summary>
    /// These values index s_tabNames and _tabs. The loops to 3 and the clamp in ShowTab rest on the
    /// same range, so a further tab means changing all of them.
    /// </summary>
    public const int TabGeneral = 0, TabGraphics = 1, TabControls = 2;
    private static readonly string[] s_tabNames = { "Tabs/TabGeneral", "Tabs/TabGraphics", "Tabs/TabControls" };
    /// <summary>
    /// Children of "bg" that ShowTab does not treat as General content. Any child not named here is
    /// hidden on the other two tabs, so a node shared by the tabs must be added.
    /// </summary>
    private static readonly string[] s_sectionNodes = { "Tabs", "Graphics", "Controls", "Title", "BtnClose" };

    [NonSerialized] private readonly Toggle?[] _tabs = new Toggle?[3];
    [NonSerialized] private GameObject? _graphics, _controls;
    [NonSerialized] private Toggle? _fullscreen, _vsync, _colourBlind;
    [NonSerialized] private Button? _frameCap, _antiAlias, _renderScale, _resetControls;
    [NonSerialized] private Slider? _uiScale;
    [NonSerialized] private Text? _uiScaleValue, _prompt, _inUse;
    /// <summary>
    /// One row per action; the keys come first and the last column is the pad. With two keys per
    /// action, columns 0 and 1 are keys and column 2 is the pad button.
    /// </summary>
    [NonSerialized] private readonly Text?[,] _keyLabels = new Text?[(int)InputAction.Count, InputBindings.KeysPerAction + 1];
    [NonSerialized] private int _tab;
    /// <summary>
    /// The InputBindings.version last drawn; Update redraws the Controls tab when the two differ.
    /// </summary>
    [NonSerialized] private int _shownBindings = -1;
    [NonSerialized] private bool _shownFullscreen;

    // A rebinding in progress: the action, the slot (0 and 1 keys, 2 the pad), from which frame a press counts.
    [NonSerialized] private InputAction _awaitAction = InputAction.Count;
    /// <summary>
    /// Meaningful only while awaitingBinding is true; afterwards they keep the values of the last
    /// rebinding.
    /// </summary>
    [NonSerialized] private int _awaitSlot, _awaitFrom;

    public int currentTab => _tab;
    public bool awaitingBinding => _awaitAction != InputAction.Count;

    /// <summary>
    /// The frame in which the last rebinding ended. Update may handle Escape before OnBack is asked
    /// in the same frame, and by then awaitingBinding is already false; without this record one
    /// press would cancel the rebinding and close the page too. The initial -1 equals no frame.
    /// </summary>
    [NonSerialized] private int _bindingEndedFrame = -1;

    /// <summary>Escape belongs to the rebinding this frame (it cancels it), not to leaving the page.</summary>
    public bool ownsBackKey => awaitingBinding || _bindingEndedFrame == Time.frameCount;

    private void BindSections()
    {
        for (int i = 0; i < 3; i++)
        {
            // A copy for the closure: the loop variable is shared by all the listeners and would
            // be 3 for each of them once the loop ends.
            int tab = i;
            _tabs[i] = MenuUi.Find<Toggle>(this, "bg/" + s_tabNames[i]);
            // Only switching on counts. The old tab going off must not select anything.
            _tabs[i]?.onValueChanged.AddListener(on => { if (on) ShowTab(tab); });
        }
        _graphics = MenuUi.FindObject(this, "bg/Graphics");
        _controls = MenuUi.FindObject(this, "bg/Controls");

        _fullscreen = MenuUi.Find<Toggle>(this, "bg/Graphics/Fullscreen");
        _vsync = MenuUi.Find<Toggle>(this, "bg/Graphics/VSync");
        _antiAlias = MenuUi.Find<Button>(this, "bg/Graphics/AntiAlias");
        _renderScale = MenuUi.Find<Button>(this, "bg/Graphics/RenderScale");
        _inUse = MenuUi.Find<Text>(this, "bg/Graphics/Note");
        _colourBlind = MenuUi.Find<Toggle>(this, "bg/Graphics/ColourBlind");
        _frameCap = MenuUi.Find<Button>(this, "bg/Graphics/FrameCap");
        _uiScale = MenuUi.Find<Slider>(this, "bg/Graphics/UiScale");
        _uiScaleValue = MenuUi.Find<Text>(this, "bg/Graphics/ValueUiScale");
        _fullscreen?.onValueChanged.AddListener(on => { Screen.fullScreen = on; ShowGraphics(); });
        _vsync?.onValueChanged.AddListener(on => { GraphicsSettings.vSync = on; ShowGraphics(); });
        _colourBlind?.onValueChanged.AddListener(on => { GraphicsSettings.colourBlind = on; ShowGraphics(); });
        // These buttons step through a list: each click replaces the current value with the one
        // that follows it, and the redraw puts the new value on the label.
        MenuUi.Bind(_frameCap, () => { GraphicsSettings.frameCap = GraphicsSettings.NextFrameCap(GraphicsSettings.frameCap); ShowGraphics(); });
        MenuUi.Bind(_antiAlias, () => { GraphicsSettings.antiAliasMode = GraphicsSettings.NextAntiAliasMode(GraphicsSettings.antiAliasMode); ShowGraphics(); });
        MenuUi.Bind(_renderScale, () => { GraphicsSettings.renderScalePercent = GraphicsSettings.NextRenderScale(GraphicsSettings.renderScalePercent); ShowGraphics(); });
        if (_uiScale is not null)
        {
            // The slider counts in tens of percent, so a knob at 12 means 120 %. Whole numbers
            // keep the size on steps of 10 %.
            _uiScale.minValue = GraphicsSettings.MinUiScale / 10f;
            _uiScale.maxValue = GraphicsSettings.MaxUiScale / 10f;
            _uiScale.wholeNumbers = true;
            // Rescaling under a dragging pointer would move the knob away from it: a drag shows the size it would
            // set and sets it when let go; keys and the pad set it at once.
            _uiScale.onValueChanged.AddListener(v =>
            {
                if (_uiScale.isHeld) ShowUiScale((int)MathF.Round(v) * 10);
                else ApplyUiScale(v);
            });
            // The value reached by a drag takes effect here; until then only the text has followed
            // the knob.
            _uiScale.onRelease.AddListener(ApplyUiScale);
        }

        _prompt = MenuUi.Find<Text>(this, "bg/Controls/Prompt");
        _resetControls = MenuUi.Find<Button>(this, "bg/Controls/BtnReset");
        // The wait ends first, so that the next press does not overwrite a binding just reset.
        // CancelRebind redraws only if something was awaited; otherwise the labels follow when
        // Update sees a changed InputBindings.version.
        MenuUi.Bind(_resetControls, () => { CancelRebind(); InputBindings.ResetToDefaults(); StoredPrefs.Save(); });
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            // The layout's rows are named after the enum members, so renaming a member without its
            // node leaves that row unbound.
            var row = ((InputAction)a).ToString();
            // The bound is inclusive: the extra round is the pad slot. With two keys per action
            // the nodes are Key0, Key1 and Pad.
            for (int slot = 0; slot <= InputBindings.KeysPerAction; slot++)
            {
                string node = slot < InputBindings.KeysPerAction ? "Key" + slot.ToString(CultureInfo.InvariantCulture) : "Pad";
                var button = MenuUi.Find<Button>(this, $"bg/Controls/{row}/{node}");
                _keyLabels[a, slot] = MenuUi.Find<Text>(this, $"bg/Controls/{row}/{node}/Label");
                // Copied for the same reason as the tab index above: the click comes long after
                // both loops have moved on.
                var (action, s) = ((InputAction)a, slot);
                MenuUi.Bind(button, () => BeginRebind(action, s));
            }
        }
        // Comes last because it shows and hides the nodes found above.
        ShowTab(TabGeneral);
    }

    /// <summary>One tab's widgets shown, the others' hidden; the chosen tab's switch stays on.</summary>
    public void ShowTab(int tab)
    {
        // A rebinding left waiting would go on taking presses after its tab has gone, and would
        // keep navigation held.
        CancelRebind();
        // A number out of range goes to the nearest tab: -1 opens General and 7 opens Controls.
        _tab = Math.Clamp(tab, 0, 2);
        Services.DebugHelper.Log($"settings: tab {_tab}");
        for (int i = 0; i < 3; i++)
        {
            // Set quietly, since the listener would call ShowTab again. The chosen switch is then
            // made unclickable, so it cannot be turned off and leave no tab chosen.
            _tabs[i]?.SetQuietly(i == _tab);
            if (_tabs[i] is not null) _tabs[i]!.interactable = i != _tab;
        }
        var bg = transform.Find("bg");
        if (bg is not null)
            for (int i = 0; i < bg.childCount; i++)
            {
                var child = bg.GetChild(i).gameObject;
                if (Array.IndexOf(s_sectionNodes, child.name) < 0) child.SetActive(_tab == TabGeneral);
            }
        _graphics?.SetActive(_tab == TabGraphics);
        _controls?.SetActive(_tab == TabControls);
        // Each of these tabs is drawn on being shown, because Update leaves a tab alone while it
        // is not the current one.
        if (_tab == TabGraphics) ShowGraphics();
        if (_tab == TabControls) ShowBindings();
    }

    private static string OnOff(bool on) => on ? MenuUi.Lang("txtOn", "On") : MenuUi.Lang("txtOff", "Off");

    private static void ShowSwitch(Toggle? t, bool on)
    {
        if (t is null) return;
        // Quiet, because the listeners of these switches call ShowGraphics, which comes back here.
        t.SetQuietly(on);
        var label = t.transform.Find("Label")?.GetComponent<Text>();
        if (label is not null)
        {
            label.text = OnOff(on);
            label.color = on ? Color.white : MenuColors.Ink;
        }
    }

    private void ShowGraphics()
    {
        // Remembered so that Update can tell when fullscreen was changed by something other than
        // this page.
        _shownFullscreen = Screen.fullScreen;
        ShowSwitch(_fullscreen, _shownFullscreen);
        ShowSwitch(_vsync, GraphicsSettings.vSync);
        ShowSwitch(_colourBlind, GraphicsSettings.colourBlind);
        var cap = _frameCap?.transform.Find("Label")?.GetComponent<Text>();
        // A cap of 0 means no limit and is shown as a word instead of a number.
        if (cap is not null) cap.text = GraphicsSettings.frameCap == 0 ? MenuUi.Lang("txtGfxUncapped", "Unlimited") : GraphicsSettings.frameCap.ToString(CultureInfo.InvariantCulture);
        SetLabel(_antiAlias, AntiAliasName(GraphicsSettings.antiAliasMode));
        // Here 0 stands for the automatic scale; a value of 75 is shown as "75 %".
        int chosenScale = GraphicsSettings.renderScalePercent;
        SetLabel(_renderScale, chosenScale == 0 ? MenuUi.Lang("txtGfxAuto", "Auto") : chosenScale.ToString(CultureInfo.InvariantCulture) + " %");
        // The scale in use is a fraction: 0.754 becomes 75. Update rounds in the same way; if the
        // two differed, the tab could be redrawn every frame.
        _shownScale = (int)MathF.Round(GraphicsSettings.renderScaleInUse * 100f);
        if (_inUse is not null) _inUse.text = InUseLine(_shownScale);
        int scale = GraphicsSettings.uiScalePercent;
        // While the knob is held it is left where the pointer has it, and the text shows the size
        // it would set, 120 % at 12, not the stored one.
        if (_uiScale is { isHeld: false }) _uiScale.SetQuietly(scale / 10f);
        ShowUiScale(_uiScale is { isHeld: true } held ? (int)MathF.Round(held.value) * 10 : scale);
    }

    /// <summary>A pad button's name in the player's language: the D-pad has a name of its own in Chinese.</summary>
    public static string PadLabel(GamepadButton? button)
    {
        // Only the leading "D-pad" is translated and the rest of the label is kept, so "D-pad Up"
        // would become the translated word followed by " Up".
        var label = InputBindings.Label(button);
        const string dpad = "D-pad";
        return label.StartsWith(dpad, StringComparison.Ordinal) ? MenuUi.Lang("txtCtlDpad", dpad) + label[dpad.Length..] : label;
    }

    private void ShowUiScale(int percent)
    {
        if (_uiScaleValue is not null) _uiScaleValue.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }

    private void ApplyUiScale(float value)
    {
        // Rounded before multiplying, so the stored size is a multiple of ten: 12 gives 120.
        GraphicsSettings.uiScalePercent = (int)MathF.Round(value) * 10;
        ShowGraphics();
    }

    [NonSerialized] private int _shownScale = -1;

    private static void SetLabel(Button? b, string text)
    {
        if (b?.transform.Find("Label")?.GetComponent<Text>() is { } label) label.text = text;
    }

    /// <summary>
    /// A mode without a case of its own is named "Auto" here, whereas InUseLine, which describes
    /// the mode actually running, falls back to "no anti-aliasing".
    /// </summary>
    private static string AntiAliasName(AntiAliasMode mode) => mode switch
    {
        AntiAliasMode.Msaa => MenuUi.Lang("txtGfxMsaa", "4× MSAA"),
        AntiAliasMode.EdgeSmoothing => MenuUi.Lang("txtGfxSmoothing", "Smoothing"),
        AntiAliasMode.Off => MenuUi.Lang("txtOff", "Off"),
        _ => MenuUi.Lang("txtGfxAuto", "Auto"),
    };

    /// <summary>What the window does now: the anti-aliasing in use and the 3D scale, and what waits for the next start.</summary>
    private static string InUseLine(int scalePercent)
    {
        var inUse = GraphicsSettings.antiAliasInUse;
        string aa = inUse switch
        {
            AntiAliasMode.Msaa => MenuUi.Lang("txtGfxInUseMsaa", "4× multisampling"),
            AntiAliasMode.EdgeSmoothing => MenuUi.Lang("txtGfxInUseSmoothing", "edge smoothing"),
            _ => MenuUi.Lang("txtGfxInUseNone", "no anti-aliasing"),
        };
        // A translation has to keep {0} for the anti-aliasing and may place {1} for the scale
        // where it likes.
        string line = string.Format(CultureInfo.InvariantCulture, MenuUi.Lang("txtGfxInUse", "In use: {0}, 3D at {1} %"), aa, scalePercent);
        // Multisampling is part of the window: choosing it, or leaving it, takes a new start.
        bool software = GraphicsSettings.lastSoftwareRenderer ?? true;
        // The choice is resolved first, so an automatic choice counts as multisampling if that is
        // what it comes to. The note is added only when wanted and running differ, in either
        // direction. While the renderer is not yet known, a software one is assumed.
        bool msaaWanted = GraphicsSettings.Resolve(GraphicsSettings.antiAliasMode, software) == AntiAliasMode.Msaa;
        if (msaaWanted != (inUse == AntiAliasMode.Msaa)) line += " " + MenuUi.Lang("txtGfxNextStart", "Multisampling changes at the next start.");
        return line;
    }

    private void ShowBindings()
    {
        _shownBindings = InputBindings.version;
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            for (int slot = 0; slot < InputBindings.KeysPerAction; slot++)
                if (_keyLabels[a, slot] is { } t) t.text = InputBindings.Label(InputBindings.Key((InputAction)a, slot));
            if (_keyLabels[a, InputBindings.KeysPerAction] is { } p) p.text = PadLabel(InputBindings.Pad((InputAction)a));
        }
        // Must follow the loop, which has just written the old binding into this label.
        if (_awaitAction != InputAction.Count && _keyLabels[(int)_awaitAction, _awaitSlot] is { } waiting) waiting.text = "…";
        if (_prompt is not null)
        {
            // The prompt is empty when nothing is awaited. The pad text does not mention
            // Backspace, since Update clears only key slots with it.
            _prompt.text = _awaitAction == InputAction.Count ? ""
                : _awaitSlot == InputBindings.KeysPerAction ? MenuUi.Lang("txtCtlPressPad", "Press a gamepad button (Esc cancels)")
                : MenuUi.Lang("txtCtlPressKey", "Press a key (Esc cancels, Backspace clears)");
        }
    }

    /// <summary>
    /// Called during another rebinding, it moves the wait to the new slot, and the redraw gives the
    /// old slot its label back.
    /// </summary>
    public void BeginRebind(InputAction action, int slot)
    {
        _awaitAction = action;
        _awaitSlot = slot;
        // The press that chose the button must not be taken as the new binding.
        _awaitFrom = Time.frameCount + 1;
        // Keeps the awaited keys and buttons from also moving through the menu. CancelRebind
        // releases it, so every way out must pass through there.
        UISystem.navigationHeld = true;
        ShowBindings();
    }

    private void CancelRebind()
    {
        // Callers need not check first. Going on with nothing awaited would also mark this frame
        // as the end of a rebinding, and ownsBackKey would then swallow an Escape meant for the
        // page.
        if (_awaitAction == InputAction.Count) return;
        _awaitAction = InputAction.Count;
        _bindingEndedFrame = Time.frameCount;
        UISystem.navigationHeld = false;
        ShowBindings();
    }

    /// <summary>Room the page takes with its title and a margin, in canvas units.</summary>
    private const float RoomWidth = 620f, RoomHeight = 432f;

    /// <summary>A large interface size on a small window would push the page's title and bottom off the screen: shrink the whole page to fit.</summary>
    private void FitInWindow()
    {
        var r = ((RectTransform)transform).rect;
        // A rectangle without a size would give a scale of zero or less.
        if (r.width <= 0f || r.height <= 0f) return;
        // The tighter side decides, and the page is never enlarged: a space of 496 by 432 gives
        // 0.8 and 1, so the scale is 0.8.
        float s = MathF.Min(1f, MathF.Min(r.width / RoomWidth, r.height / RoomHeight));
        if (MathF.Abs(transform.localScale.X - s) > 0.001f) transform.localScale = new System.Numerics.Vector3(s, s, 1f);
    }

    protected override void Update()
    {
        FitInWindow();
        if (_tab == TabGraphics && Screen.fullScreen != _shownFullscreen) ShowGraphics(); // F11 pressed while the page is open
        if (_tab == TabGraphics && (int)MathF.Round(GraphicsSettings.renderScaleInUse * 100f) != _shownScale) ShowGraphics(); // the automatic scale moved
        if (_tab == TabControls && _shownBindings != InputBindings.version) ShowBindings();
        // Everything below is for a rebinding in progress, from the first frame in which a press
        // counts.
        if (_awaitAction == InputAction.Count || Time.frameCount < _awaitFrom) return;
        // Tested before both kinds of slot, so Escape cancels either and is never bound itself.
        if (Input.GetKeyDown(KeyCode.Escape)) { CancelRebind(); return; }
        if (_awaitSlot == InputBindings.KeysPerAction)
        {
            // Pad slots take pad buttons only. If several go down in one frame, the lowest in the
            // enum wins.
            for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
                if (Input.GetPadButtonDown(b)) { Finish(() => InputBindings.SetPad(_awaitAction, b)); return; }
            return;
        }
        // Clears the slot by binding KeyCode.None, which means Backspace cannot be bound from this
        // page.
        if (Input.GetKeyDown(KeyCode.Backspace)) { Finish(() => InputBindings.SetKey(_awaitAction, _awaitSlot, KeyCode.None)); return; }
        // Codes below KeyCode.A are not tried, and of several keys pressed in one frame the lowest
        // code is taken.
        for (var k = KeyCode.A; k < KeyCode.Count; k++)
        {
            // Fullscreen's keys stay the window's own.
            if (k is KeyCode.F11 or KeyCode.LeftAlt or KeyCode.RightAlt || !Input.GetKeyDown(k)) continue;
            Finish(() => InputBindings.SetKey(_awaitAction, _awaitSlot, k));
            return;
        }
    }

    private void Finish(Action bind)
    {
        // Has to run before CancelRebind: the callbacks read _awaitAction when they are called,
        // and CancelRebind resets it to InputAction.Count.
        bind();
        StoredPrefs.Save();
        // Ends a successful rebinding as well: it frees navigation and redraws the labels with the
        // new binding.
        CancelRebind();
    }
}
