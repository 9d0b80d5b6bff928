/*
 * Drives the on-screen move stick with pointer events and checks what comes out: the Horizontal
 * and Vertical virtual axes and the knob's local position. Each test first calls Build, which
 * starts a headless host and wires a stick into a canvas. Some tests then call the pointer
 * handlers directly with screen positions, and one sends mouse input through the whole interface.
 * Axes and engine are static state, so Dispose also resets the engine.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters here
/// because they share static engine state.
/// </summary>
[Collection("game")]
public sealed class MoveControllerTests : IDisposable
{
    private HeadlessHost? _host;
    private MoveController _stick = null!;
    private RectTransform _knob = null!;

    // The stick's base sits 110 units in from the bottom-left corner.
    private static readonly Vector2 Base = new(110, 110);

    private void Build(int width = 800, int height = 480, float match = 0f)
    {
        // A fresh directory for each build keeps stored data from leaking between tests.
        _host = new HeadlessHost(new HostOptions { seed = 1, width = width, height = height, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N")) });
        var canvasGo = UIObject.Create("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        var area = UIObject.Create("MovePanel", canvasGo.transform).Rect();
        area.anchorMin = area.anchorMax = Vector2.Zero;
        area.pivot = Vector2.Zero;
        area.sizeDelta = new Vector2(360, 300);
        area.anchoredPosition = Vector2.Zero;
        area.gameObject.AddComponent<Image>().color = Color.clear;
        var down = UIObject.Create("StickBase", area).Rect();
        down.anchorMin = down.anchorMax = Vector2.Zero;
        down.sizeDelta = new Vector2(96, 96);
        down.anchoredPosition = Base;
        _knob = UIObject.Create("StickKnob", down).Rect();
        _knob.sizeDelta = new Vector2(48, 48);
        // The panel is switched off while the component is added, so that it becomes active only
        // after both control references are set.
        area.gameObject.SetActive(false);
        _stick = area.gameObject.AddComponent<MoveController>();
        _stick.m_ControlTop = _knob;
        _stick.m_ControlDown = down;
        area.gameObject.SetActive(true);
        _host.Step();
    }

    public void Dispose()
    {
        // The host is null if a test failed before Build created it.
        _host?.Dispose();
        Engine.Engine.Reset();
    }

    private static PointerEventData At(Vector2 screen) => new() { position = screen };
    /// <summary>
    /// Read through VirtualInput, not from the stick, so the published axis values are what is
    /// tested.
    /// </summary>
    private static float H => VirtualInput.GetAxis("Horizontal");
    private static float V => VirtualInput.GetAxis("Vertical");

    /// <summary>
    /// The offset is normalised: 3 units and 50 units both give length 1, and (30, 30) gives 0.7071
    /// on each axis. The knob likewise sits 24 units out whatever the distance.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 1f, 0f)]          // just right of the base
    [InlineData(30f, 30f, 0.7071f, 0.7071f)]
    [InlineData(0f, -50f, 0f, -1f)]
    [InlineData(-3f, 0f, -1f, 0f)]         // any distance gives a full-length direction
    public void Finger_down_points_the_stick_at_the_finger(float dx, float dy, float h, float v)
    {
        Build();
        _stick.OnPointerDown(At(Base + new Vector2(dx, dy)));
        Assert.Equal(h, H, 3);
        Assert.Equal(v, V, 3);
        Assert.Equal(24f, new Vector2(_knob.localPosition.X, _knob.localPosition.Y).Length(), 3);
    }

    [Fact]
    public void A_touch_on_the_rest_point_has_no_direction()
    {
        Build();
        _stick.OnPointerDown(At(Base + new Vector2(0.4f, -0.6f)));   // truncates to zero
        Assert.Equal(0f, H);
        Assert.Equal(0f, V);
        Assert.Equal(Vector3.Zero, _knob.localPosition);
    }

    [Fact]
    public void Drag_direction_is_smoothed_from_the_last_touch_but_a_new_finger_jumps()
    {
        Build();
        // Ten drags with a frame after each let the smoothed offset settle at the left before the
        // finger lifts.
        for (int i = 0; i < 10; i++) { _stick.OnDrag(At(Base + new Vector2(-60, 0))); _host!.Step(); }
        Assert.Equal(-1f, H, 2);
        _stick.OnPointerUp(At(Base));
        // The next drag (up and right) starts from the offset the last one left: at 60 frames a
        // second the first event goes half way, so the knob points straight up before it turns.
        _stick.OnDrag(At(Base + new Vector2(60, 60)));
        Assert.Equal(0f, H, 1);
        Assert.Equal(1f, V, 2);
        // Each further event halves the remaining gap. It is (60, 30) after the first drag, so
        // eight more leave about a quarter of a unit and the direction settles on the diagonal.
        for (int i = 0; i < 8; i++) _stick.OnDrag(At(Base + new Vector2(60, 60)));
        Assert.Equal(0.7071f, H, 2);
        Assert.Equal(0.7071f, V, 2);
        _stick.OnPointerUp(At(Base));
        // Smoothing from (60, 60) would land half way, near (27, 30), and point right. Expecting
        // -1 proves that a press takes the finger's offset at once.
        _stick.OnPointerDown(At(Base + new Vector2(-5, 0)));
        Assert.Equal(-1f, H, 3);
    }

    [Fact]
    public void Releasing_resets_both_axes_in_the_same_event()
    {
        Build();
        _stick.OnPointerDown(At(Base + new Vector2(10, 10)));
        // No host step follows, so the handler itself has to clear the axes and the knob.
        _stick.OnPointerUp(At(Base + new Vector2(10, 10)));
        Assert.Equal(0f, H);
        Assert.Equal(0f, V);
        Assert.Equal(Vector3.Zero, _knob.localPosition);
    }

    [Fact]
    public void Axes_exist_only_while_the_stick_is_active()
    {
        Build();
        Assert.True(VirtualInput.AxisExists("Horizontal") && VirtualInput.AxisExists("Vertical"));
        _stick.gameObject.SetActive(false);
        Assert.False(VirtualInput.AxisExists("Horizontal") || VirtualInput.AxisExists("Vertical"));
        _stick.gameObject.SetActive(true);
        Assert.True(VirtualInput.AxisExists("Horizontal"));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 0f)]
    public void On_wide_windows_a_touch_straight_above_the_base_points_straight_up(int w, int h, float match)
    {
        Build(w, h, match);
        // Pointer positions are in screen pixels while Base is in canvas units, so the base has to
        // be scaled before the 40 pixels are added.
        float s = new CanvasScaler { matchWidthOrHeight = match }.ComputeScaleFactor(w, h);
        var baseOnScreen = Base * s;
        _stick.OnPointerDown(At(baseOnScreen + new Vector2(0, 40)));
        Assert.Equal(0f, H, 3);
        Assert.Equal(1f, V, 3);
    }

    [Fact]
    public void Dragging_through_the_interface_moves_the_knob()
    {
        Build();
        // Mouse positions count down from the top edge, pointer events up from the bottom, hence
        // 480 minus Y, with 480 being Build's default height.
        Input.current.mousePosition = new Vector2(Base.X, 480 - Base.Y);
        Input.current.SetMouseButton(0, true);
        _host!.Step();
        // One step per move lets the interface see each position; the last lies 50 pixels right of
        // the base.
        for (int i = 1; i <= 10; i++) { Input.current.mousePosition = new Vector2(Base.X + 5 * i, 480 - Base.Y); _host.Step(); }
        Assert.True(H > 0.99f, $"H {H}");
        Input.current.SetMouseButton(0, false);
        _host.Step();
        Assert.Equal(0f, H);
    }
}
