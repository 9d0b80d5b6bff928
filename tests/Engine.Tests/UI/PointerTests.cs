/*
 * Checks how pointer and key input reaches UI objects: which target wins a click, what blocks or
 * passes the pointer, and which events a handler receives. Tests build a canvas through UiHost,
 * step a frame, send presses, moves and clicks in screen pixels, and compare a log of what was
 * called. Further steps follow where a changed flag, tint or latched input has to take effect. The
 * order of the log matters as much as its content.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection("engine")]
public sealed class PointerTests : IDisposable
{
    private readonly UiHost _ui = new(800, 480);
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Centre of the 800×480 window, where a box at position zero lies.
    /// </summary>
    private static readonly Vector2 Mid = new(400, 240);

    /// <summary>
    /// Builds an image with a button that adds its own name to the log when clicked, so the log
    /// shows which button took each click and in what order.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, Vector2 pos, Vector2 size, List<string> log)
    {
        var img = UiHost.Img(name, parent, pos, size);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void Click_goes_to_the_top_most_target_only()
    {
        var log = new List<string>();
        var canvas = _ui.MakeCanvas();
        MakeButton("under", canvas.transform, Vector2.Zero, new Vector2(200, 100), log);
        MakeButton("over", canvas.transform, Vector2.Zero, new Vector2(100, 50), log);
        var top = _ui.MakeCanvas(sortingOrder: 5, name: "Top");
        // Across the screen the boxes cover x 300–500, 350–450 and 430–490. A click at 320
        // therefore meets only the widest, and one at 470 meets the widest and this one.
        MakeButton("sorted-above", top.transform, new Vector2(60, 0), new Vector2(60, 60), log);
        _ui.Step();
        _ui.Click(Mid);                          // both canvas-0 buttons cover it; the later sibling wins
        _ui.Click(Mid + new Vector2(-80, 0));    // only the big one
        _ui.Click(Mid + new Vector2(70, 0));     // the big one and a button of a higher canvas: the canvas wins
        _ui.Click(new Vector2(20, 20));          // nothing there
        Assert.Equal(new[] { "over", "under", "sorted-above" }, log);
    }

    [Fact]
    public void A_click_between_two_frames_clicks_once_and_a_held_button_ignores_a_stale_latch()
    {
        var log = new List<string>();
        var canvas = _ui.MakeCanvas();
        MakeButton("b", canvas.transform, Vector2.Zero, new Vector2(100, 50), log);
        _ui.Step();
        _ui.PointerAt(Mid);
        Input.current.LatchClick(0);   // the button never read as down at any frame
        _ui.Step();
        // The second step would reveal a latch that was not cleared, as a second click.
        _ui.Step();
        Assert.Equal(new[] { "b" }, log);

        // Held across frames, the usual edges carry the press; a click reported meanwhile adds nothing.
        _ui.Press(Mid);
        Input.current.LatchClick(0);
        _ui.Step();
        _ui.Release(Mid);
        Assert.Equal(new[] { "b", "b" }, log);
    }

    [Fact]
    public void A_key_pressed_and_let_go_inside_one_frame_goes_down_and_up_in_that_frame()
    {
        _ui.Step();
        Input.current.LatchKeyPress(KeyCode.Escape);
        _ui.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape));
        // Both edges last for one frame, so this step must clear them.
        _ui.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Release_elsewhere_is_no_click_and_pressed_look_shows_while_held()
    {
        var log = new List<string>();
        var canvas = _ui.MakeCanvas();
        var b = MakeButton("b", canvas.transform, Vector2.Zero, new Vector2(100, 50), log);
        _ui.Step();
        _ui.Press(Mid);
        _ui.Step();
        var img = b.GetComponent<Image>()!;
        Assert.True(img.stateTint.r < 0.9f, "pressed tint");
        // The button covers x 350–450, so this release is far outside it. A click needs the press
        // and the release on the same target.
        _ui.Release(new Vector2(10, 10));
        Assert.Empty(log);
        _ui.Step();
        Assert.Equal(1f, img.stateTint.r, 3);
    }

    [Fact]
    public void Alpha_groups_and_flags_decide_what_takes_the_pointer()
    {
        var log = new List<string>();
        var canvas = _ui.MakeCanvas();
        MakeButton("back", canvas.transform, Vector2.Zero, new Vector2(300, 200), log);
        // The group is added after the back button and covers it, so the front button inside gets
        // the pointer first.
        var groupRt = UiHost.Box("group", canvas.transform, Vector2.Zero, new Vector2(300, 200));
        var group = groupRt.gameObject.AddComponent<CanvasGroup>();
        var front = MakeButton("front", groupRt, Vector2.Zero, new Vector2(100, 100), log);
        _ui.Step();

        _ui.Click(Mid);
        group.blocksRaycasts = false;           // lets the pointer through to what is behind
        _ui.Step();
        _ui.Click(Mid);
        group.blocksRaycasts = true;
        group.interactable = false;             // still blocks, but the button does nothing
        _ui.Step();
        _ui.Click(Mid);
        group.interactable = true;
        front.interactable = false;
        _ui.Step();
        _ui.Click(Mid);
        front.interactable = true;
        front.GetComponent<Image>()!.raycastTarget = false;  // a graphic that ignores the pointer
        _ui.Step();
        _ui.Click(Mid);
        // Five clicks leave three entries. The third and fourth land on a front button that is
        // disabled, through its group and then by its own flag, and it swallows them instead of
        // passing them to the back one.
        Assert.Equal(new[] { "front", "back", "back" }, log);
        Assert.Equal(front.colors.disabledColor, DisabledLook(group, front));
    }

    /// <summary>
    /// Turns the group off, steps a frame so the tint is refreshed, and returns that tint. It
    /// changes the scene it is given. The button's own flag is on at this point, so the disabled
    /// colour has to come from the group.
    /// </summary>
    private Color DisabledLook(CanvasGroup group, Button b)
    {
        group.interactable = false;
        b.GetComponent<Image>()!.raycastTarget = true;
        _ui.Step();
        return b.GetComponent<Image>()!.stateTint;
    }

    [Fact]
    public void Masked_content_outside_the_viewport_is_neither_hit_nor_drawn_unclipped()
    {
        var log = new List<string>();
        var canvas = _ui.MakeCanvas();
        var view = UiHost.Box("view", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        MakeButton("inside", view, Vector2.Zero, new Vector2(50, 50), log);
        // The viewport covers y 190–290 and this button 335–385, so it lies wholly outside the
        // mask.
        MakeButton("outside", view, new Vector2(0, 120), new Vector2(50, 50), log);
        _ui.Step();
        _ui.Click(Mid);
        _ui.Click(Mid + new Vector2(0, 120));
        Assert.Equal(new[] { "inside" }, log);
        var list = UISystem.current.GetDrawList(canvas)!;
        var kinds = list.commands.ToArray().Select(c => c.kind).ToArray();
        // The clip opens as the first command and closes as the last, so everything drawn for this
        // canvas falls inside it.
        Assert.Equal(UiCommandKind.PushClip, kinds[0]);
        Assert.Equal(UiCommandKind.PopClip, kinds[^1]);
        Assert.Equal(new Rect(350, 190, 100, 100), list.commands[0].clip);
    }

    [Fact]
    public void Click_listener_handler_is_replaced_not_added()
    {
        var log = new List<string>();
        var canvas = _ui.MakeCanvas();
        var img = UiHost.Img("icon", canvas.transform, Vector2.Zero, new Vector2(50, 50));
        var l = ClickEventListener.Get(img.gameObject);
        l.SetClickEventHandler(_ => log.Add("first"));
        // Get returns the listener already on the object, so this call replaces the first handler.
        // A second component would fail the Assert.Single at the end.
        ClickEventListener.Get(img.gameObject).SetClickEventHandler(go => log.Add("second:" + go.name));
        _ui.Step();
        _ui.Click(Mid);
        Assert.Equal(new[] { "second:icon" }, log);
        Assert.Single(img.gameObject.GetComponents<ClickEventListener>());
    }

    /// <summary>
    /// Writes the pointer callbacks down as text, with the screen position and, for drags, the
    /// horizontal delta, so a test can compare a whole gesture at once.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown(PointerEventData e) => events.Add($"down {e.position.X},{e.position.Y}");
        public void OnDrag(PointerEventData e) => events.Add($"drag {e.position.X},{e.position.Y} d{e.delta.X}");
        public void OnPointerUp(PointerEventData e) => events.Add($"up {e.position.X},{e.position.Y}");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
    }

    [Fact]
    public void Down_drag_up_reach_the_handler_in_screen_pixels_and_a_drag_is_not_a_click()
    {
        var canvas = _ui.MakeCanvas();
        var img = UiHost.Img("area", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var rec = img.gameObject.AddComponent<Recorder>();
        _ui.Step();
        _ui.Press(new Vector2(400, 240));
        _ui.MoveTo(new Vector2(401, 240));    // under the drag threshold
        // The first reported drag measures from the last pointer position and not from the press:
        // 420 - 401 = 19.
        _ui.MoveTo(new Vector2(420, 240));
        _ui.MoveTo(new Vector2(430, 250));
        _ui.Release(new Vector2(430, 250));
        Assert.Equal(new[] { "down 400,240", "drag 420,240 d19", "drag 430,250 d10", "up 430,250" }, rec.events);
        // Clearing the log keeps the drag apart from the next gesture, which has no movement and
        // so ends in a click.
        rec.events.Clear();
        _ui.Click(new Vector2(400, 240));
        Assert.Equal(new[] { "down 400,240", "up 400,240", "click" }, rec.events);
    }
}
