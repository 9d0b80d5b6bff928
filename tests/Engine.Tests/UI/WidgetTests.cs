/*
 * Drives the UI widgets through a UiHost as a user would, with pointer, wheel, keys and typed
 * text, and checks their state, events and draw lists. The screen is 800 by 480 with Y pointing
 * up, and a box placed at zero on the canvas is centred on Mid, so the expected coordinates are
 * worked out from (400, 240). Layout and drawing are brought up to date by stepping, so a test
 * steps after building its widgets and before it reads rectangles or quads. MakeSlider and
 * MakeField build the parts which those widgets need. The host is made anew for a test and
 * disposed after it.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection("engine")]
public sealed class WidgetTests : IDisposable
{
    private readonly UiHost _ui = new(800, 480);
    public void Dispose() => _ui.Dispose();
    private static readonly Vector2 Mid = new(400, 240);

    [Fact]
    public void Toggle_flips_on_click_hides_its_check_and_reports_the_value()
    {
        var canvas = _ui.MakeCanvas();
        var bg = UiHost.Img("toggle", canvas.transform, Vector2.Zero, new Vector2(40, 40));
        var check = UiHost.Img("check", bg.transform, Vector2.Zero, new Vector2(30, 30));
        var t = bg.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        _ui.Step();
        _ui.Click(Mid);
        // The first click turns the toggle off, so a new Toggle starts on.
        Assert.False(t.isOn);
        Assert.Equal(1, UISystem.current.GetDrawList(canvas)!.quadCount);   // only the box, no check
        _ui.Click(Mid);
        // From here nothing may be reported: the click falls on a toggle that is not interactable,
        // and SetQuietly changes the value without calling the listeners. The list still holds
        // just the first two clicks.
        t.interactable = false;
        _ui.Step();
        _ui.Click(Mid);
        t.SetQuietly(false);
        Assert.Equal(new[] { false, true }, seen);
    }

    /// <summary>
    /// Builds a track 200 wide. Centred on the canvas it spans X 300 to 500 on the screen, which
    /// the pointer positions in the slider tests depend on.
    /// </summary>
    private Slider MakeSlider(Transform parent, out RectTransform fill, out RectTransform handle)
    {
        var root = UiHost.Box("slider", parent, Vector2.Zero, new Vector2(200, 20));
        root.gameObject.AddComponent<Image>();
        var area = UiHost.Box("fillArea", root, Vector2.Zero, Vector2.Zero);
        area.Stretch();
        // Has no size of its own, so its width comes wholly from the anchors that the slider
        // moves: at 0.75 it is 0.75 * 200 = 150.
        fill = UiHost.Box("fill", area, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>();
        var hArea = UiHost.Box("handleArea", root, Vector2.Zero, Vector2.Zero);
        hArea.Stretch();
        // Keeps a fixed width of 20; the slider moves its anchors to place it along the track.
        handle = UiHost.Box("handle", hArea, Vector2.Zero, new Vector2(20, 0));
        handle.gameObject.AddComponent<Image>();
        var s = root.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = handle;
        return s;
    }

    [Fact]
    public void A_grid_lays_out_again_a_child_someone_else_moved_back_to_its_origin()
    {
        var canvas = _ui.MakeCanvas();
        var grid = UiHost.Box("grid", canvas.transform, Vector2.Zero, new Vector2(300, 200));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(300, 40);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = 1;
        var row = UiHost.Box("row", grid, Vector2.Zero, new Vector2(300, 40));
        _ui.Step();
        var laid = row.anchoredPosition;
        // Without this the last check could pass on a row that was never laid out, since the row
        // is put back to zero below.
        Assert.NotEqual(Vector2.Zero, laid);
        // A pooled row taken back and put at zero: same child, same count, yet it must go back to its cell.
        row.localPosition = Vector3.Zero;
        _ui.Step();
        Assert.Equal(laid, row.anchoredPosition);
    }

    [Fact]
    public void A_slider_reports_the_release_of_the_pointer_that_held_it()
    {
        var canvas = _ui.MakeCanvas();
        var s = MakeSlider(canvas.transform, out _, out _);
        var released = new List<float>();
        s.onRelease.AddListener(released.Add);
        _ui.Step();
        // 10 units into the track. Holding and moving must not raise onRelease, only letting go.
        _ui.Press(new Vector2(310, 240));
        _ui.MoveTo(new Vector2(450, 240));
        Assert.True(s.isHeld);
        Assert.Empty(released);
        // The track ends at 500, so the slider must follow the pointer that pressed it even
        // outside its own box, and still hear the release.
        _ui.Release(new Vector2(600, 240)); // let go past the track's end
        Assert.False(s.isHeld);
        Assert.Equal(new[] { s.value }, released);
        s.value = 0.2f; // a value set by keys: no release
        Assert.Single(released);
    }

    [Fact]
    public void Slider_follows_a_drag_and_moves_fill_and_handle()
    {
        var canvas = _ui.MakeCanvas();
        var s = MakeSlider(canvas.transform, out var fill, out var handle);
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        _ui.Step();
        // Positions become values by their place on the track: (310 - 300) / 200 = 0.05 and (450 -
        // 300) / 200 = 0.75.
        _ui.Drag(new Vector2(310, 240), new Vector2(450, 240), 4);   // from 5% to 75% of the track
        Assert.Equal(0.75f, s.value, 3);
        Assert.Equal(0.75f, fill.anchorMax.X, 3);
        Assert.Equal(150f, fill.rect.width, 2);
        Assert.Equal(0.75f, handle.anchorMin.X, 3);
        // The press alone sets the value, before any movement, so the first report is the 5% under
        // the pointer.
        Assert.Equal(0.05f, values[0], 3);
        s.maxValue = 10;
        s.wholeNumbers = true;
        // With whole numbers on, 3.4 is stored as 3, and the normalized value follows the stored
        // one: 3 / 10 = 0.3.
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
        Assert.Equal(0.3f, s.normalizedValue, 4);
    }

    /// <summary>
    /// Builds a 200 by 40 field with its text stretched over it. The default limit of 0 does not
    /// block typing; the focus test relies on that.
    /// </summary>
    private InputField MakeField(Transform parent, int limit = 0)
    {
        var box = UiHost.Img("field", parent, Vector2.Zero, new Vector2(200, 40));
        var textRt = UiHost.Box("Text", box.transform, Vector2.Zero, Vector2.Zero);
        textRt.Stretch();
        var text = textRt.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        var f = box.gameObject.AddComponent<InputField>();
        f.textComponent = text;
        f.characterLimit = limit;
        return f;
    }

    [Fact]
    public void Input_field_repeats_a_held_backspace_after_a_pause()
    {
        var canvas = _ui.MakeCanvas();
        var f = MakeField(canvas.transform, limit: 40);
        _ui.Step();
        _ui.Click(Mid);
        _ui.Type("abcdefghijklmnopqrstuvwxyz");
        // Set on the input state directly and left down, since the repeat depends on the key being
        // held from frame to frame.
        Input.current.SetKey(KeyCode.Backspace, true);
        _ui.Step();
        Assert.Equal("abcdefghijklmnopqrstuvwxy", f.text);
        for (int i = 0; i < 24; i++) _ui.Step();   // 0.4 s held: still only the first press
        Assert.Equal("abcdefghijklmnopqrstuvwxy", f.text);
        for (int i = 0; i < 18; i++) _ui.Step();   // then one every 0.04 s
        int left = f.text.Length;
        // 18 frames are 0.3 s, time for some seven repeats at most, less what remains of the
        // pause. The range accepts 5 to 15 letters gone from the 25, so it checks that repeating
        // happens at a sane pace and not the exact count.
        Assert.InRange(left, 10, 20);
        Input.current.SetKey(KeyCode.Backspace, false);
        // Half a second with the key up: the repeat must end with the release.
        for (int i = 0; i < 30; i++) _ui.Step();
        Assert.Equal(left, f.text.Length);
    }

    [Fact]
    public void Input_field_types_edits_and_ends_the_edit()
    {
        var canvas = _ui.MakeCanvas();
        var f = MakeField(canvas.transform, limit: 8);
        var changes = new List<string>();
        var ends = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);
        _ui.Step();
        _ui.Type("ignored");                    // no focus yet
        _ui.Click(Mid);
        Assert.True(f.isFocused);
        _ui.Type("Hero");
        _ui.Type("王者");
        // Puts the caret between the last two characters, so the backspace takes the one before it
        // and not the last one.
        _ui.Key(KeyCode.LeftArrow);
        _ui.Key(KeyCode.Backspace);             // removes 王
        _ui.Key(KeyCode.Home);
        // The text holds 5 characters here, so 3 of the 6 typed fit. Input over the limit is cut
        // short, not refused as a whole.
        _ui.Type("<b>xyz");                     // limit 8: only room for three more
        Assert.Equal("<b>Hero者", f.text);
        Assert.Equal("<b>Hero者", f.textComponent!.text);
        // With rich text off, typed angle brackets show as plain characters and cannot act as
        // markup.
        Assert.False(f.textComponent.supportRichText);
        _ui.Key(KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "<b>Hero者" }, ends);
        // One report for a typed string, not one for a letter. Moving the caret, pressing Return
        // and typing without focus change nothing and report nothing.
        Assert.Equal(new[] { "Hero", "Hero王者", "Hero者", "<b>Hero者" }, changes);
    }

    [Fact]
    public void Input_field_gets_focus_from_code_and_loses_it_to_a_click_elsewhere()
    {
        var canvas = _ui.MakeCanvas();
        var f = MakeField(canvas.transform);
        f.text = "abc";
        var ends = new List<string>();
        f.onEndEdit.AddListener(ends.Add);
        // Focus from code selects the whole text and puts the caret at its end, hence position 3
        // for "abc".
        f.ActivateInputField();
        _ui.Step();
        Assert.Equal(3, f.caretPosition);
        _ui.Key(KeyCode.Delete);                // nothing after the caret... but the whole text was selected
        Assert.Equal("", f.text);
        _ui.Type("q");
        // The field covers X 300 to 500 and Y 220 to 260, so this click lands outside it and ends
        // the edit as Return would.
        _ui.Click(new Vector2(20, 20));
        Assert.Equal(new[] { "q" }, ends);
    }

    [Fact]
    public void Scroll_view_moves_its_content_with_the_wheel_and_stays_in_range()
    {
        var canvas = _ui.MakeCanvas();
        var view = UiHost.Img("view", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        view.gameObject.AddComponent<RectMask2D>();
        // Anchored along the top edge with its pivot at the top, so the content grows downwards
        // and anchoredPosition.Y is the distance scrolled from the top.
        var content = UiHost.Box("content", view.transform, Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1));
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 30);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 1;
        content.gameObject.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 10; i++) UiHost.Img("row" + i, content, Vector2.Zero, Vector2.One);
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.movementType = ScrollMovement.Clamped;
        _ui.Step(2);
        // The fitter takes the height from the grid: 10 rows of 30 make 300. With a view of 100
        // that leaves 200 units to scroll.
        Assert.Equal(300f, content.rect.height, 2);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);
        _ui.PointerAt(Mid);
        _ui.Wheel(-2);                          // two notches down
        // 40 units a notch, so two notches give 80. The 20 notches below would ask for 800 more
        // and are clamped to 200, where the normalized position is 0.
        Assert.Equal(80f, content.anchoredPosition.Y, 2);
        _ui.Wheel(-20);
        Assert.Equal(200f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        _ui.Drag(Mid, Mid + new Vector2(0, -50), 5);
        _ui.Step(30);
        // The content follows the pointer 50 units down, from 200 to about 150. Only an upper
        // bound is checked because the content may move on after the release.
        Assert.True(content.anchoredPosition.Y < 160f, $"dragged down to {content.anchoredPosition.Y}");
    }

    /// <summary>
    /// A cell's centre is 10 + 50 * n + 20 from the left or top edge for column or row n: 30, 80 or
    /// 130. The start corner mirrors the order within the block of used cells, not within the whole
    /// 400 by 300 grid. So an upper right start puts a row's first cell at 130, the third column.
    /// </summary>
    [Theory]
    // Expected centres relative to the grid's top-left corner: padding 10, cells 40, spacing 10.
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, 4, 80f, -80f)]    // row 1, col 1
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, 3, 130f, -80f)]  // row 1 starts on the right
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, 2, 4, 130f, -30f)]        // column-major: col 2, row 0
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, 0, 30f, -80f)]    // first cell in the lower of two rows
    public void Grid_places_cells_from_the_start_corner(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, int index, float cx, float cy)
    {
        var canvas = _ui.MakeCanvas();
        var gridRt = UiHost.Box("grid", canvas.transform, Vector2.Zero, new Vector2(400, 300));
        var g = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(40, 40);
        g.spacing = new Vector2(10, 10);
        g.padding = new Padding(10, 0, 10, 0);
        g.startCorner = corner;
        g.startAxis = axis;
        g.constraint = constraint;
        g.constraintCount = count;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 6; i++) cells.Add(UiHost.Box("c" + i, gridRt, Vector2.Zero, Vector2.One));
        // An inactive child must not take a cell. Counted as a seventh, it would add a third row
        // in the three-column cases and move the lower left case from -80 to -130.
        UiHost.Box("hidden", gridRt, Vector2.Zero, Vector2.One).gameObject.SetActive(false);
        _ui.Step();
        // Centre of the cell relative to the grid's top-left corner (y down is negative).
        var c = cells[index];
        // The grid is 400 by 300 and positions are measured from its middle, so its top-left
        // corner is at (-200, 150).
        var topLeft = new Vector2(-200, 150);
        var centre = new Vector2(c.localPosition.X, c.localPosition.Y) - topLeft;
        Assert.Equal(cx, centre.X, 2);
        Assert.Equal(cy, centre.Y, 2);
        Assert.Equal(new Vector2(40, 40), c.rect.size);
    }

    [Fact]
    public void Images_emit_simple_sliced_and_filled_quads()
    {
        var canvas = _ui.MakeCanvas();
        var tex = new Texture2D("x.png", 64, 64);
        var sprite = new Sprite { name = "panel", texture = tex, x = 0, y = 0, width = 64, height = 64, border = new Vector4(16, 16, 16, 16), pixelsPerUnit = 2 };
        var sliced = UiHost.Img("sliced", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        sliced.sprite = sprite;
        sliced.type = ImageType.Sliced;
        var bar = UiHost.Img("bar", canvas.transform, new Vector2(0, 150), new Vector2(100, 20));
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.25f;
        var pie = UiHost.Img("pie", canvas.transform, new Vector2(0, -150), new Vector2(50, 50));
        pie.type = ImageType.Filled;
        pie.fillAmount = 0.5f;
        _ui.Step();
        var list = UISystem.current.GetDrawList(canvas)!;
        var q = list.quads;
        // Nine quads for the sliced image, one for the bar and four for the half pie. They come in
        // the order the images were made, which is why q[0] is the panel's corner and q[9] the
        // bar.
        Assert.Equal(9 + 1 + 4, list.quadCount);
        // Sliced corners keep their size in units (16 px at 2 px per unit = 8 units).
        Assert.Equal(300f, q[0].p0.X, 2);
        Assert.Equal(308f, q[0].p1.X, 2);
        // The border is 16 of the texture's 64 pixels, so the corner's texture edge is at 16 / 64
        // = 0.25.
        Assert.Equal(0.25f, q[0].uv1.X, 3);
        Assert.Equal(350f, q[9].p0.X, 2);
        // The bar runs from 350 to 450; a quarter of its 100 units ends at 375.
        Assert.Equal(375f, q[9].p1.X, 2);
        sliced.SetNativeSize();
        // Native size is the sprite's pixels over its pixels per unit: 64 / 2 = 32.
        Assert.Equal(new Vector2(32, 32), sliced.rectTransform!.sizeDelta);
    }

    [Theory]
    [InlineData(200, 100, 32)] // a band drawn longer than its pixels stretches all of them
    [InlineData(40, 20, 8)]    // drawn 4 units (8 pixels) high: only the band's middle 8 pixels, so no coarser mip
    public void A_sliced_pictures_middle_band_is_read_no_more_squeezed_than_its_corners(int w, int h, int texels)
    {
        var canvas = _ui.MakeCanvas();
        var sprite = new Sprite { name = "pill", texture = new Texture2D("x.png", 64, 64), x = 0, y = 0, width = 64, height = 64, border = new Vector4(16, 16, 16, 16), pixelsPerUnit = 2 };
        var pill = UiHost.Img("pill", canvas.transform, Vector2.Zero, new Vector2(w, h));
        pill.sprite = sprite;
        pill.type = ImageType.Sliced;
        _ui.Step();
        // Quad 3 opens the second row of the nine: left column, middle band.
        var middleLeft = UISystem.current.GetDrawList(canvas)!.quads[3];
        // At height 100 the band is 100 - 2 * 8 = 84 units or 168 pixels, more than its 32 texels,
        // so all are used. At height 20 it is 4 units or 8 pixels, so it reads 8 texels, from 28 /
        // 64 to 36 / 64, still centred on 0.5.
        Assert.Equal(texels / 64f, MathF.Abs(middleLeft.uv2.Y - middleLeft.uv1.Y), 4);
        Assert.Equal(0.5f, (middleLeft.uv2.Y + middleLeft.uv1.Y) / 2f, 4);
        Assert.Equal(0.25f, middleLeft.uv1.X, 4); // the corners' columns are left as they are
    }

    [Fact]
    public void Text_wraps_aligns_and_reads_markup_only_when_asked()
    {
        var canvas = _ui.MakeCanvas();
        var rt = UiHost.Box("label", canvas.transform, Vector2.Zero, new Vector2(120, 100));
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "<color=#ff0000>Red</color> text that wraps";
        t.alignment = TextAnchor.MiddleCenter;
        _ui.Step();
        // The draw list is read again after the next step, so this copy keeps the glyphs of the
        // plain-text pass apart from the later ones.
        var glyphs = UISystem.current.GetDrawList(canvas)!.glyphs.ToArray();
        Assert.Contains(glyphs, g => g.codepoint == '<');
        t.supportRichText = true;
        _ui.Step();
        glyphs = UISystem.current.GetDrawList(canvas)!.glyphs.ToArray();
        Assert.DoesNotContain(glyphs, g => g.codepoint == '<');
        Assert.Equal(new Color(1, 0, 0, 1), glyphs[0].color);
        // The last letter stands after the closing tag, so it has to be back in the text's own
        // colour.
        Assert.Equal(Color.white, glyphs[^1].color);
        // The box spans Y 190 to 290 and X 340 to 460. A glyph's Y is the upper edge of its line,
        // so the last line's lower edge lies one font size, 20, below the smallest Y.
        float top = glyphs.Max(g => g.position.Y), bottom = glyphs.Min(g => g.position.Y);
        Assert.True(top > bottom, "wrapped onto more than one line");
        Assert.All(glyphs, g => Assert.InRange(g.position.X, 340f, 460f));
        // Centred block: as much room above the first line as below the last.
        Assert.Equal(290f - top, bottom - 20f - 190f, 0);
    }

    [Fact]
    public void Best_fit_shrinks_text_until_it_fits()
    {
        var canvas = _ui.MakeCanvas();
        var rt = UiHost.Box("label", canvas.transform, Vector2.Zero, new Vector2(100, 30));
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 40;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 40;
        // With overflow the text stays on one line, so the width of 100 is what forces the size
        // down, not wrapping against the height.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.text = "这是一个很长的名字";
        // Nine roughly square characters in 100 units leave about 11 for one. No frame is stepped
        // before this, so reading usedFontSize has to work out the fitted size by itself.
        Assert.InRange(t.usedFontSize, 8f, 13f);
        // At the full size of 40 the line would want about 360 units. Shrinking to fit must not
        // bring the preferred width down to the box.
        Assert.True(t.preferredWidth > 100f);
    }
}
