/*
 * Edits a string by keyboard and pointer and draws the selection and blinking caret over a Text
 * component. The state is the text plus two indexes into it, _anchor and _caret; the span between
 * them is the selection. Text set from code goes through SetText, typing and deleting go through
 * Replace, and both call Show before raising onValueChanged. Update handles keys while the field
 * has focus, which Focus takes and DeactivateInputField gives back. IndexAt and PopulateOverlay
 * read the caret stops that Show asks the Text component to keep.
 */
using System.Numerics;
using System.Text;

namespace Quorvel.Engine.UI;

/// <summary>
/// A one-line (or wrapped) text box. Typed characters come from the frame's input; the text
/// component shows them without markup. Enter or a click elsewhere ends the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, IBeginDragHandler
{
    private string _text = "";
    public Text? textComponent;
    /// <summary>Shown while the text is empty (and the field has no focus).</summary>
    public Graphic? placeholder;
    /// <summary>Most characters allowed (0 = no limit); counted in whole characters.</summary>
    public int characterLimit;
    /// <summary>
    /// Tested in Focus, at the moment the field would take the keyboard; the text property works
    /// regardless.
    /// </summary>
    public bool readOnly;
    /// <summary>
    /// When false, SetText turns line breaks into spaces and Return ends the edit; when true, typed
    /// line breaks are kept.
    /// </summary>
    public bool multiLine;
    public Color caretColor = new(0.2f, 0.22f, 0.3f, 1f);
    public Color selectionColor = new(0.45f, 0.7f, 1f, 0.45f);
    public float caretWidth = 2f;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    [NonSerialized] private bool _focused;
    /// <summary>
    /// Remembers an ActivateInputField call made while inactive, for OnEnable to carry out.
    /// </summary>
    [NonSerialized] private bool _focusRequested;
    /// <summary>
    /// Both indexes count UTF-16 units and stay within 0.._text.Length. The caret is the end that
    /// moves, the anchor the end that stays; equal values mean no selection.
    /// </summary>
    [NonSerialized] private int _caret;
    [NonSerialized] private int _anchor;
    /// <summary>
    /// Seconds since the caret last moved or text was entered; zero starts a visible phase.
    /// </summary>
    [NonSerialized] private float _blink;
    private readonly StringBuilder _edit = new();

    public bool isFocused => _focused;
    /// <summary>
    /// Setting this also moves the anchor and so drops the selection; the two properties below move
    /// one end each.
    /// </summary>
    public int caretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; } }
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public string selectedText => _text.Substring(Math.Min(_anchor, _caret), Math.Abs(_anchor - _caret));

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Normalises before comparing, so a value that differs only in what is stripped or cut raises
    /// no event. Null counts as empty. Both indexes are pulled back into the new length before
    /// listeners run.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Clip(value.Replace("\r", ""));
        if (!multiLine) value = value.Replace('\n', ' ');
        if (value == _text) { Show(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Gives the field the keyboard (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        // An inactive field can't take focus yet, so the request waits for OnEnable.
        if (!isActiveAndEnabled) { _focusRequested = true; return; }
        Focus();
        // Selects the whole text, so the first typed character replaces it.
        _anchor = 0;
        _caret = _text.Length;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the calls below, so a nested call from ReleaseFocus or a listener returns
        // at the guard and onEndEdit is raised once.
        _focused = false;
        UISystem.current.ReleaseFocus(this);
        Show();
        onEndEdit.Invoke(_text);
    }

    private void Focus()
    {
        if (_focused || readOnly) return;
        _focused = true;
        _blink = 0;
        UISystem.current.TakeFocus(this);
        Show();
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent is not null) textComponent.supportRichText = false;
    }

    protected internal override void OnEnable()
    {
        Show();
        // The flag is cleared first because ActivateInputField sets it again if the field still
        // isn't active; clearing it afterwards would lose that request.
        if (_focusRequested) { _focusRequested = false; ActivateInputField(); }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    private void Show()
    {
        if (textComponent is not null)
        {
            // Repeated here because textComponent can be assigned after Awake has run.
            textComponent.supportRichText = false;
            textComponent.keepCarets = true;
            textComponent.text = _text;
        }
        // Depends on the text alone; focus plays no part.
        if (placeholder is not null) placeholder.hiddenByToggle = _text.Length > 0;
    }

    /// <summary>Cuts to the character limit without splitting a surrogate pair.</summary>
    private string Clip(string s)
    {
        // With a limit of 2, "a", a surrogate pair and "b" (four units) is cut to its first three
        // units: the pair counts once and is kept whole.
        if (characterLimit <= 0) return s;
        int count = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (count == characterLimit) return s[..i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            count++;
        }
        return s;
    }

    private int CharCount(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) { if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) i++; n++; }
        return n;
    }

    /// <summary>Seconds a held editing key waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;
    /// <summary>
    /// One key repeats at a time; pressing another takes the repeat over.
    /// </summary>
    private KeyCode _repeatKey;
    private float _repeatAt;

    // A press, then, while the key stays down, a repeat as a text box is expected to give (the
    // typed characters already repeat by the system; the editing keys do not).
    private bool Pressed(KeyCode k)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(k)) { _repeatKey = k; _repeatAt = now + RepeatDelay; return true; }
        if (_repeatKey != k) return false;
        if (!Input.GetKey(k)) { _repeatKey = KeyCode.None; return false; }
        if (now < _repeatAt) return false;
        // Late repeats are not made up in a burst: each call yields at most one. If a repeat was
        // due at 1.00 and the frame comes at 1.20, the next is due at 1.20, not 1.04.
        _repeatAt = MathF.Max(_repeatAt + RepeatInterval, now);
        return true;
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        _blink += Time.unscaledDeltaTime;
        // A field that stops being interactable during an edit ends it, keeping the text.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var st = Input.current;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // Tested before typed characters are read, so the rest of this frame's input is not
        // applied. In a multi-line field the line break arrives through the typed characters
        // instead.
        if (Input.GetKeyDown(KeyCode.Return) && !multiLine) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
        if (Pressed(KeyCode.LeftArrow)) Move(Prev(_caret), shift);
        if (Pressed(KeyCode.RightArrow)) Move(Next(_caret), shift);
        if (Input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) Move(_text.Length, shift);
        if (Pressed(KeyCode.Backspace))
        {
            if (_anchor != _caret) Replace("");
            else if (_caret > 0) { _anchor = Prev(_caret); Replace(""); }
        }
        if (Pressed(KeyCode.Delete))
        {
            if (_anchor != _caret) Replace("");
            else if (_caret < _text.Length) { _anchor = Next(_caret); Replace(""); }
        }
        // Characters typed with Control held are dropped, so select-all does not also insert a
        // letter.
        if (st.typed.Length > 0 && !ctrl)
        {
            _edit.Clear();
            for (int i = 0; i < st.typed.Length; i++)
            {
                char c = st.typed[i];
                if (c == '\n' || c == '\r') { if (multiLine) _edit.Append('\n'); continue; }
                if (char.IsControl(c)) continue;
                _edit.Append(c);
            }
            // The frame's characters go in together, giving one onValueChanged rather than one for
            // each.
            if (_edit.Length > 0) Replace(_edit.ToString());
        }
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        // Leaving the anchor behind is what makes Shift extend the selection.
        if (!extend) _anchor = _caret;
        _blink = 0;
    }

    /// <summary>
    /// Steps over a surrogate pair as one character. With a pair at indexes 1 and 2, Prev(3) is 1
    /// and Next(1) is 3. Both stop at the ends of the text.
    /// </summary>
    private int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    /// <summary>Replaces the selection with <paramref name="insert"/>, cut to what the limit leaves room for.</summary>
    private void Replace(string insert)
    {
        int a = Math.Min(_anchor, _caret), b = Math.Max(_anchor, _caret);
        // The selection is removed before room is measured, so its characters free space. With
        // limit 5, "hello" with "ell" selected and "abcd" inserted, "ho" leaves room for 3 and the
        // result is "habco".
        var kept = _text.Remove(a, b - a);
        if (characterLimit > 0)
        {
            int room = characterLimit - CharCount(kept);
            if (room <= 0) insert = "";
            else
            {
                int n = 0, i = 0;
                for (; i < insert.Length && n < room; i++) { if (char.IsHighSurrogate(insert[i]) && i + 1 < insert.Length) i++; n++; }
                insert = insert[..Math.Min(i, insert.Length)];
            }
        }
        var next = kept.Insert(a, insert);
        _caret = _anchor = a + insert.Length;
        _blink = 0;
        // A full field with no selection ends up here unchanged, and so raises no event.
        if (next != _text)
        {
            _text = next;
            Show();
            onValueChanged.Invoke(_text);
        }
    }

    // ---------------------------------------------------------------- pointer

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // The press already placed the caret; a click only makes sure the field has the keyboard.
        if (!_focused) Focus();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (!_focused) Focus();
        // Both ends go to the pressed point, which drops the old selection and fixes the anchor
        // for a drag.
        _caret = _anchor = IndexAt(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!_focused) return;
        // The anchor stays where the press put it, so dragging selects.
        _caret = IndexAt(e.position);
    }

    /// <summary>The caret index nearest a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        var t = textComponent;
        if (t?.rectTransform is not { } rt || !rt.ScreenToLocal(screen, out var local)) return _text.Length;
        var stops = t.carets;
        if (stops.Count == 0) return 0;
        int best = _text.Length;
        float bestD = float.MaxValue;
        for (int i = 0; i < stops.Count && i <= _text.Length; i++)
        {
            var s = stops[i];
            // Vertical distance to the stop's line, zero when the point lies within its height; y
            // points up.
            float dy = local.Y > s.yTop ? local.Y - s.yTop : local.Y < s.yTop - s.height ? s.yTop - s.height - local.Y : 0;
            float d = dy * 1000f + MathF.Abs(local.X - s.x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Selection and caret, drawn over the text during the walk.</summary>
    internal void PopulateOverlay(UiBuildContext ctx)
    {
        if (!_focused || textComponent?.rectTransform is not { } rt || !ctx.emit) return;
        var stops = textComponent.carets;
        if (stops.Count == 0) return;
        var saved = ctx.matrix;
        ctx.matrix = rt.localToWorldMatrix;
        int a = Math.Min(_anchor, _caret), b = Math.Max(_anchor, _caret);
        if (a != b)
        {
            var sc = selectionColor;
            sc.a *= ctx.alpha;
            for (int i = a; i < b && i + 1 < stops.Count; i++)
            {
                var s0 = stops[i];
                var s1 = stops[i + 1];
                // A pair of stops across a line break would give a bar running back over the text.
                if (s1.line != s0.line) continue;
                ctx.Rect(null, UiBlend.Alpha, Rect.MinMax(MathF.Min(s0.x, s1.x), s0.yTop - s0.height, MathF.Max(s0.x, s1.x), s0.yTop), 0, 0, 1, 1, sc);
            }
        }
        // Shown for the first 0.53 seconds, hidden for the next: at 0.6 the quotient truncates to
        // 1 (hidden), at 1.1 to 2 (shown).
        if (((int)(_blink / 0.53f) & 1) == 0)
        {
            var s = stops[Math.Min(_caret, stops.Count - 1)];
            float h = s.height > 0 ? s.height : textComponent.fontSize;
            var cc = caretColor;
            cc.a *= ctx.alpha;
            // Centred on the stop and slightly shorter than the line: with h = 20 and yTop = 100
            // it covers 81 to 99.
            ctx.Rect(null, UiBlend.Alpha, new Rect(s.x - caretWidth * 0.5f, s.yTop - h * 0.95f, caretWidth, h * 0.9f), 0, 0, 1, 1, cc);
        }
        ctx.matrix = saved;
    }
}
