/*
 * Builds one canvas with a mixed panel of widgets and times the UI work on it in three states:
 * untouched, just resized, and inside a whole host frame with tweens running. Setup creates the
 * host, assembles the panel through the small helpers Box, Img and Label, then takes the current
 * UI system and steps a few frames. The first two benchmarks call that system's Rebuild directly,
 * while the third goes through the host. The resize benchmark keeps a flag between calls so that
 * the width differs each time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.Benchmarks;

/// <summary>
/// A panel of 200 widgets (sliced panels, images, labels, buttons, sliders, toggles, a grid list in a
/// clipped scroll view): the UI walk that lays out and fills the draw lists, with nothing changed and
/// after the window was resized; and 100 running tweens.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private UISystem _ui = null!;
    private RectTransform _panel = null!;
    /// <summary>
    /// Flipped on each resize call; true means the panel is at its 720 width.
    /// </summary>
    private bool _wide;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { seed = 5, width = 1280, height = 720, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-bench-ui") });
        var sprite = ContentLoader.Load<Sprite>("Atlas/UI:panel") ?? throw new InvalidOperationException("content/Atlas/UI is missing");
        var pill = ContentLoader.Load<Sprite>("Atlas/UI:button_orange")!;
        var canvasGo = UIObject.Create("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 1;
        _panel = Box("Panel", canvasGo.transform, Vector2.Zero, new Vector2(700, 440));
        Img(_panel.gameObject, sprite, ImageType.Sliced);
        // Running tally, starting at 1 for the panel; the loops add to it in their headers, and
        // the filler loop at the end reads it to decide how many images to add.
        int widgets = 1;
        // 20 buttons with labels (40)
        for (int i = 0; i < 20; i++, widgets += 2)
        {
            // Five buttons to a row, 120 apart, with rows 50 apart going down: i = 7 lands in
            // column 2, row 1, at (-60, 130).
            var b = Box("Btn" + i, _panel, new Vector2(-300 + i % 5 * 120, 180 - i / 5 * 50), new Vector2(110, 40));
            Img(b.gameObject, pill, ImageType.Sliced);
            b.gameObject.AddComponent<Button>();
            Label(b, "Button " + i, 18);
        }
        // 10 sliders (40) and 10 toggles (30)
        for (int i = 0; i < 10; i++, widgets += 7)
        {
            // Sliders and toggles share the same y, so each pair sits side by side; the ten rows
            // run from -20 down to -182.
            var s = Box("Slider" + i, _panel, new Vector2(-250, -20 - i * 18), new Vector2(180, 14));
            Img(s.gameObject, null, ImageType.Simple);
            var fill = Box("Fill", s, Vector2.Zero, Vector2.Zero);
            Img(fill.gameObject, null, ImageType.Simple);
            var handle = Box("Handle", s, Vector2.Zero, new Vector2(14, 14));
            Img(handle.gameObject, null, ImageType.Simple);
            var sl = s.gameObject.AddComponent<Slider>();
            sl.fillRect = fill;
            sl.handleRect = handle;
            // Spreads the handles from 0 to 0.9, so the ten sliders don't all share one fill
            // width.
            sl.value = i / 10f;
            var t = Box("Toggle" + i, _panel, new Vector2(-60, -20 - i * 18), new Vector2(16, 16));
            Img(t.gameObject, null, ImageType.Simple);
            var check = Box("Check", t, Vector2.Zero, new Vector2(12, 12));
            var tg = t.gameObject.AddComponent<Toggle>();
            tg.graphic = Img(check.gameObject, null, ImageType.Simple);
            Label(t, "Option", 14);
        }
        // A scroll list of 20 rows: background, icon, two labels (80) in a clipped grid
        var view = Box("List", _panel, new Vector2(200, -60), new Vector2(260, 280));
        Img(view.gameObject, sprite, ImageType.Sliced);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Box("Grid", view, Vector2.Zero, Vector2.Zero);
        // Anchored across the view's full width at its top edge with the pivot on that edge, so
        // the list's extra height extends downward.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // Twenty rows of 36 with gaps of 4 come to 796 units against a view 280 high, so only
        // about seven rows fit and the mask has plenty to clip.
        grid.cellSize = new Vector2(250, 36);
        grid.spacing = new Vector2(0, 4);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 1;
        content.gameObject.AddComponent<ContentSizeFitter>();
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        widgets += 2;
        for (int i = 0; i < 20; i++, widgets += 4)
        {
            // The size passed here is only a placeholder, since the grid's cellSize sets the row's
            // rectangle.
            var row = Box("Row" + i, content, Vector2.Zero, Vector2.One);
            Img(row.gameObject, sprite, ImageType.Sliced);
            var icon = Box("Icon", row, new Vector2(-105, 0), new Vector2(28, 28));
            Img(icon.gameObject, null, ImageType.Simple);
            Label(row, "Player " + i, 16);
            Label(icon, (i * 137).ToString(System.Globalization.CultureInfo.InvariantCulture), 14);
        }
        // A radial cooldown and filler images to reach 200
        while (widgets < 200)
        {
            var b = Box("Deco" + widgets, _panel, new Vector2(-330 + widgets % 20 * 32, -200), new Vector2(24, 24));
            var im = Img(b.gameObject, null, ImageType.Filled);
            im.fillAmount = 0.6f;
            widgets++;
        }
        _ui = UISystem.current;
        // Runs a few frames before timing, so the first layout of the new panel is not part of a
        // measurement.
        _host.Step(3);
    }

    private static RectTransform Box(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = UIObject.Create(name, parent).Rect();
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    private static Image Img(GameObject go, Sprite? s, ImageType type)
    {
        var im = go.AddComponent<Image>();
        im.sprite = s;
        im.type = type;
        return im;
    }

    private static void Label(Transform parent, string text, int size)
    {
        // The label stretches over its parent, so its text area follows the parent's size,
        // including the size the grid gives a row.
        var rt = UIObject.Create("Label", parent).Rect();
        rt.Stretch();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>What the UI does every frame when nothing moved: walk, hit areas and draw lists.</summary>
    [Benchmark]
    public void LayoutAndDrawListsUnchanged() => _ui.Rebuild(true);

    /// <summary>The same after the panel changed size: every rectangle and text is laid out again.</summary>
    [Benchmark]
    public void LayoutAndDrawListsAfterResize()
    {
        // Alternates 720, 700, 720 and so on; assigning the same width twice would leave the
        // second call with no size change to lay out.
        _wide = !_wide;
        _panel.sizeDelta = _wide ? new Vector2(720, 440) : new Vector2(700, 440);
        _ui.Rebuild(true);
    }

    /// <summary>One whole headless frame with the panel and 100 tweens moving things.</summary>
    [Benchmark]
    public void FrameWithHundredTweens()
    {
        // Tops the count up to 100: with 40 active it adds 60. The tweens loop without end, so
        // later calls find the full number and go straight to the frame.
        if (TweenSystem.current.activeCount < 100)
            for (int i = TweenSystem.current.activeCount; i < 100; i++)
            {
                // Declared inside the loop so each pair of lambdas captures its own variable; the
                // tweens drive these plain floats and don't touch a widget.
                float x = 0;
                Tween.To(() => x, v => x = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            }
        _host.RunFrame(1f / 60f);
    }
}
