/*
 * Checks how RectTransform turns anchors, pivot, offsets and parent size into rectangles and world
 * positions, and how CanvasScaler sets the size of a root canvas. Layout tests build boxes on an
 * 800×480 window at scale 1, so units equal pixels and expected numbers can be worked out by hand.
 * Some tests step a frame first so that the canvas takes the window size; others read the result
 * straight after a change. World corners are read with index 0 at the bottom left and index 2 at
 * the top right.
 */
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection("engine")]
public sealed class RectLayoutTests : IDisposable
{
    private readonly UiHost _ui = new(800, 480);
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Averages two opposite corners, which gives the middle of the box wherever its pivot is.
    /// </summary>
    private static Vector3 Center(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    [Theory]
    // anchor,      pivot,        pos,        size,     expected world centre (800×480 canvas, scale 1)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 400f, 240f)]
    [InlineData(0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 60f, 435f)]      // top-left corner, pivot top-left
    [InlineData(1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 740f, 35f)]      // bottom-right corner, pivot bottom-right
    [InlineData(0f, 0f, 0.5f, 0.5f, 30f, 40f, 20f, 20f, 30f, 40f)]     // bottom-left anchor, centred pivot
    [InlineData(0.5f, 1f, 0.5f, 0f, 0f, -100f, 60f, 40f, 400f, 400f)]  // top edge, pivot at the box's bottom
    public void Anchor_and_pivot_place_the_box(float ax, float ay, float px, float py, float x, float y, float w, float h, float cx, float cy)
    {
        var canvas = _ui.MakeCanvas();
        var rt = UiHost.Box("box", canvas.transform, Vector2.Zero, new Vector2(w, h), new Vector2(ax, ay));
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(x, y);
        _ui.Step();
        // In the second row the anchor is the point (0, 480), and the offset puts the pivot at
        // (10, 460). The pivot is the box's top left, so the centre is (10 + 50, 460 - 25) = (60,
        // 435).
        var c = Center(rt);
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        // The rect is measured from the pivot, so its lower corner is minus pivot times size: a
        // top-left pivot on 100×50 gives (0, -50).
        Assert.Equal(new Rect(-px * w, -py * h, w, h), rt.rect);
    }

    [Fact]
    public void Stretched_box_follows_its_parent_and_keeps_its_insets()
    {
        var canvas = _ui.MakeCanvas();
        var panel = UiHost.Box("panel", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var inner = UiHost.Box("inner", panel, Vector2.Zero, Vector2.Zero);
        inner.anchorMin = Vector2.Zero;
        inner.anchorMax = Vector2.One;
        // offsetMin counts from the parent's lower left and offsetMax from its upper right, so the
        // size is 400 - 10 - 30 = 360 by 200 - 20 - 40 = 140.
        inner.offsetMin = new Vector2(10, 20);
        inner.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(360, 140), inner.rect.size);
        panel.sizeDelta = new Vector2(500, 300);
        // No frame runs after the resize, so the rect has to be current as soon as it is read.
        Assert.Equal(new Vector2(460, 240), inner.rect.size);
        Assert.Equal(new Vector2(10, 20), inner.offsetMin);
        Assert.Equal(new Vector2(-30, -40), inner.offsetMax);
    }

    [Fact]
    public void Parent_resize_keeps_the_anchored_position_and_moving_the_local_position_changes_it()
    {
        var canvas = _ui.MakeCanvas();
        var panel = UiHost.Box("panel", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var corner = UiHost.Box("corner", panel, new Vector2(15, -15), new Vector2(20, 20), new Vector2(0, 1));
        // Local position counts from the panel's centre: its top-left corner is (-200, 100), and
        // adding (15, -15) gives (-185, 85).
        Assert.Equal(new Vector3(-185, 85, 0), corner.localPosition);
        panel.sizeDelta = new Vector2(600, 400);
        Assert.Equal(new Vector2(15, -15), corner.anchoredPosition);
        Assert.Equal(new Vector3(-285, 185, 0), corner.localPosition);
        // Writing the local position feeds back into the anchored one, so x goes from 15 to 20.
        corner.localPosition += new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(20, -15), corner.anchoredPosition);
    }

    [Fact]
    public void Rect_block_is_read_from_content_and_copies_keep_it()
    {
        var canvas = _ui.MakeCanvas();
        using var doc = JsonDocument.Parse("""
            {"name": "Card", "rect": {"anchor": "top-right", "pivot": [1, 1], "pos": [-8, -6], "size": [120, 40], "scale": 1.5},
             "children": [{"name": "Fill", "rect": {"stretch": true, "offsetMin": [4, 4], "offsetMax": [-4, -4]}}]}
            """);
        var template = ContentBuilder.BuildRoot(doc.RootElement, "test");
        // The checks below run on the copy, so they cover both the reading of the block and the
        // cloning.
        var card = EngineObject.Instantiate(template, canvas.transform);
        _ui.Step();   // the canvas takes the window size: the card keeps its anchored place
        var rt = card.Rect();
        Assert.Equal(new Vector2(1, 1), rt.anchorMin);
        Assert.Equal(new Vector2(-8, -6), rt.anchoredPosition);
        Assert.Equal(new Vector2(120, 40), rt.sizeDelta);
        Assert.Equal(1.5f, rt.localScale.X);
        var fill = rt.Find("Fill") as RectTransform;
        Assert.NotNull(fill);
        // The insets take 4 from each side: 120 - 8 = 112 and 40 - 8 = 32.
        Assert.Equal(new Vector2(112, 32), fill!.rect.size);
        // The top-right corner sits 8 and 6 units in from the canvas corner.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // The pivot is that same corner, so the scale of 1.5 does not move it: 800 - 8 = 792 and
        // 480 - 6 = 474.
        Assert.Equal(792f, c[2].X, 3);
        Assert.Equal(474f, c[2].Y, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_when_asked_and_the_anchored_place_otherwise()
    {
        var canvas = _ui.MakeCanvas();
        var a = UiHost.Box("a", canvas.transform, new Vector2(-200, 0), new Vector2(100, 100));
        var b = UiHost.Box("b", canvas.transform, new Vector2(200, 0), new Vector2(100, 100));
        var item = UiHost.Box("item", a, new Vector2(10, 10), new Vector2(10, 10));
        var world = item.position;
        // To stay at world x 210 under a parent centred at 600, the anchored x has to become -390.
        item.SetParent(b, true);
        Assert.Equal(world.X, item.position.X, 3);
        Assert.Equal(world.Y, item.position.Y, 3);
        item.SetParent(a, false);
        var ap = item.anchoredPosition;
        item.SetParent(b, false);
        Assert.Equal(ap, item.anchoredPosition);
    }
}

/// <summary>
/// Covers the scale factor alone and then its effect on a root canvas. There is no shared host
/// here, because the window size changes with the row.
/// </summary>
[Collection("engine")]
public sealed class CanvasScalerTests
{
    [Theory]
    [InlineData(800, 480, 0f, 1f)]
    [InlineData(1280, 720, 0f, 1.6f)]
    [InlineData(1280, 720, 1f, 1.5f)]
    [InlineData(1920, 1080, 1f, 2.25f)]
    [InlineData(1920, 1080, 0f, 2.4f)]
    [InlineData(1600, 480, 0.5f, 1.4142135f)]   // log blend: sqrt(2 × 1)
    public void Scale_matches_width_or_height(int w, int h, float match, float expected)
    {
        var s = new CanvasScaler { matchWidthOrHeight = match };
        // Against 800×480, a 1280×720 window gives 1.6 by width and 1.5 by height; match 0 takes
        // the first and match 1 the second.
        Assert.Equal(expected, s.ComputeScaleFactor(w, h), 4);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 0f)]
    public void Root_canvas_covers_the_window_in_reference_units(int w, int h, float match)
    {
        using var ui = new UiHost(w, h);
        var canvas = ui.MakeCanvas(match);
        var box = UiHost.Box("corner", canvas.transform, Vector2.Zero, new Vector2(100, 100), new Vector2(1, 1));
        // With anchor and pivot both at the top right, the box's corner is pinned to the canvas
        // corner at any scale.
        box.pivot = new Vector2(1, 1);
        ui.Step();
        float s = canvas.GetComponent<CanvasScaler>()!.ComputeScaleFactor(w, h);
        var root = (RectTransform)canvas.transform;
        // For 1280×720 matched by height, s is 1.5 and the root is about 853.33×480 units.
        Assert.Equal(w / s, root.rect.width, 2);
        Assert.Equal(h / s, root.rect.height, 2);
        // World positions under a screen canvas are screen pixels: the corner box ends at the window corner.
        Span<Vector3> c = stackalloc Vector3[4];
        box.GetWorldCorners(c);
        Assert.Equal(w, c[2].X, 2);
        Assert.Equal(h, c[2].Y, 2);
        Assert.Equal(100 * s, c[2].X - c[0].X, 2);
    }
}
