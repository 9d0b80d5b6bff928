using System.Numerics;

namespace Quorvel.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label. Sizes are in canvas units. Markup (&lt;size=N&gt;, &lt;color=#rrggbb&gt;) is read only when
/// <see cref="supportRichText"/> is on, so names typed by players never turn into markup.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private float _lineSpacing = 1f;
    private bool _richText;

    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private int _laidRectVersion = -1, _laidGeneration = -1;
    [NonSerialized] private float _laidWidth, _laidHeight;
    [NonSerialized] private float _usedSize;
    [NonSerialized] internal bool keepCarets;
    private readonly List<TextLayout.LaidGlyph> _glyphs = new();
    private readonly List<TextLayout.CaretStop> _carets = new();
    // Layout runs on one thread at a time and keeps nothing in its scratch between calls: one set of lists for
    // every text, instead of four that each text grows on its own.
    [ThreadStatic] private static TextLayout.Scratch? t_scratch;
    private static TextLayout.Scratch _scratch => t_scratch ??= new();

    /// <summary>
    /// Null becomes an empty string, so the rest of the class can use _text without a check.
    /// </summary>
    public string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; _dirty = true; } } }
    public Font? font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; _dirty = true; } } }
    public int fontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; _dirty = true; } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _dirty = true; } } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; _dirty = true; } } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; _dirty = true; } } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; _dirty = true; } } }
    public int resizeTextMinSize { get => _minSize; set { if (_minSize != value) { _minSize = Math.Max(1, value); _dirty = true; } } }
    public int resizeTextMaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = Math.Max(1, value); _dirty = true; } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _dirty = true; } } }
    public bool supportRichText { get => _richText; set { if (_richText != value) { _richText = value; _dirty = true; } } }

    /// <summary>The font used for drawing (the game font when none is set).</summary>
    public Font? fontInUse => _font ?? Font.defaultFont;

    [NonSerialized] private Rect _inkRect;

    /// <summary>
    /// Where the laid-out lines are, in local space: a text that overflows its rectangle reaches past it, a short one
    /// covers only part of it. Zero-sized when nothing is drawn.
    /// </summary>
    public Rect inkRect { get { EnsureLayout(); return _inkRect; } }

    /// <summary>The size actually used after best fit.</summary>
    public float usedFontSize { get { EnsureLayout(); return _usedSize; } }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            // An infinite width turns wrapping off, so lines end only at newlines. The plain font
            // size is used here, not the best-fit one.
            var m = TextLayout.Measure(_text, _richText, fontInUse, _fontSize, _lineSpacing, float.PositiveInfinity, _scratch);
            return m.X;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            // Under Wrap the answer depends on the rectangle's current width, so the width has to
            // be settled before this is read.
            float w = _horizontalOverflow == HorizontalWrapMode.Wrap && rectTransform is { } rt ? rt.rect.width : float.PositiveInfinity;
            var m = TextLayout.Measure(_text, _richText, fontInUse, _fontSize, _lineSpacing, w, _scratch);
            return m.Y;
        }
    }

    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.preferredHeight => preferredHeight;

    public void SetAllDirty() => _dirty = true;

    /// <summary>Glyphs in local space, laid out for the current rectangle (top-left of each line box).</summary>
    internal List<TextLayout.LaidGlyph> glyphs { get { EnsureLayout(); return _glyphs; } }

    /// <summary>Caret stops per character index (input fields); only kept when asked for.</summary>
    internal List<TextLayout.CaretStop> carets { get { EnsureLayout(); return _carets; } }

    internal void EnsureLayout()
    {
        if (rectTransform is not { } rt) return;
        var r = rt.rect;
        if (!_dirty && _laidRectVersion == rt.rectVersion && _laidGeneration == TextMetrics.generation && _laidWidth == r.width && _laidHeight == r.height) return;
        _dirty = false;
        _laidRectVersion = rt.rectVersion;
        _laidGeneration = TextMetrics.generation;
        _laidWidth = r.width;
        _laidHeight = r.height;
        var f = fontInUse;
        f?.NoteText(_text);
        var settings = new TextLayout.Settings
        {
            font = f,
            size = _fontSize,
            lineSpacing = _lineSpacing,
            rich = _richText,
            alignment = _alignment,
            wrap = _horizontalOverflow == HorizontalWrapMode.Wrap,
            truncate = _verticalOverflow == VerticalWrapMode.Truncate,
        };
        if (_bestFit) settings.size = TextLayout.BestFit(_text, settings, r, Math.Min(_minSize, _maxSize), Math.Max(_minSize, _maxSize), _scratch);
        _usedSize = settings.size;
        _glyphs.EnsureCapacity(_text.Length);
        _inkRect = TextLayout.Layout(_text, settings, r, _glyphs, keepCarets ? _carets : null, _scratch);
    }

    internal override void Populate(UiBuildContext ctx)
    {
        if (rectTransform is null || _text.Length == 0) return;
        // Runs before the early return below, so the layout is current even when nothing is
        // emitted in this pass.
        EnsureLayout();
        var baseColor = FinalColor(ctx, color);
        if (baseColor.a <= 0f || _glyphs.Count == 0 || !ctx.emit) return;
        float scale = ctx.VerticalScale();
        var f = fontInUse;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var c = baseColor;
            if (g.hasColor)
            {
                // A colour tag replaces the label's own red, green and blue but still fades with
                // it: with label alpha 0.5, context alpha 0.8 and an opaque tag the glyph gets
                // 0.4, given a white tint and no material.
                c = g.color * stateTint;
                if (material is not null) c *= material.color;
                c.a *= ctx.alpha * color.a;
            }
            var glyph = new UiGlyph { codepoint = g.codepoint, position = ctx.ToScreen(g.position), size = g.size * scale, color = c };
            ctx.list.AddGlyph(f, glyph);
        }
    }
}
