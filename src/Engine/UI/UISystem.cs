/*
 * Turns the canvas trees into hit quads, gamepad targets and, on request, draw lists, all by one
 * recursive walk. Rebuild sorts the root canvases, resets the counters and calls Walk, which hands
 * opacity, blocking and clipping down by value while _ctx carries the current matrix, alpha and
 * target list. Raycast reads the hit quads backwards, and RoutePointer uses it to send hover,
 * press, drag, click and scroll to handlers found up the hierarchy. PreUpdate refreshes hits
 * before routing; EndFrame marks everything stale, so the next query rebuilds it.
 */
using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

/// <summary>
/// Lays out, hit-tests and draws every canvas. Before the behaviours' Update it walks the canvases
/// (layout and hit areas) and routes the pointer; at the end of the frame it walks them again and
/// fills one draw list per root canvas for the renderer. A frame where nothing moved allocates nothing.
/// </summary>
public sealed partial class UISystem : EngineSystem
{
    /// <summary>Pixels the pointer must move with the button held before a drag starts.</summary>
    public const float DragThreshold = 3f;

    /// <summary>Bumped by every rectangle change (cheap "did layout change" checks).</summary>
    internal static int layoutStamp;

    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Refilled back to front by each Rebuild, so a change of sortingOrder or renderMode takes
    /// effect at the next one.
    /// </summary>
    private readonly List<Canvas> _roots = new();
    /// <summary>
    /// A pool that only grows: the first _listCount entries belong to the last Rebuild, and the
    /// next one clears and refills the same objects, so a caller must not keep a list across
    /// rebuilds.
    /// </summary>
    private readonly List<UiDrawList> _lists = new();
    private int _listCount;
    private int _registrations;
    /// <summary>
    /// Filled in drawing order up to _hitCount; slots past that hold leftovers of earlier walks.
    /// </summary>
    private HitEntry[] _hits = new HitEntry[256];
    private int _hitCount;
    private readonly UiBuildContext _ctx = new();
    private readonly PointerEventData _pointer = new();
    private Vector2 _lastPointer;
    private bool _hasLastPointer;
    /// <summary>
    /// The press, click and drag targets are chosen at button down and kept until release, even if
    /// the pointer leaves them; _hoverTarget follows the pointer.
    /// </summary>
    private Component? _pressTarget, _clickTarget, _dragTarget, _hoverTarget;
    private Graphic? _hoverGraphic;
    private InputField? _focused;
    /// <summary>
    /// Written only at button down, so after the release it still tells about the last press.
    /// </summary>
    private bool _pressOnUi;
    private int _screenW, _screenH;


    /// <summary>The UI system of the running world (installed on first use).</summary>
    public static UISystem current => Engine.world.GetOrAddSystem<UISystem>();

    /// <summary>The draw lists of this frame, one per root canvas, in drawing order.</summary>
    public IReadOnlyList<UiDrawList> drawLists { get { EnsureBuilt(); return _lists.GetRange(0, _listCount); } }
    public int drawListCount { get { EnsureBuilt(); return _listCount; } }
    /// <summary>
    /// The index must be below drawListCount: the pool can be longer, and its further entries date
    /// from earlier rebuilds.
    /// </summary>
    public UiDrawList GetDrawListAt(int i) { EnsureBuilt(); return _lists[i]; }

    /// <summary>
    /// Gives null for a nested or inactive canvas and for a world canvas without a camera, since
    /// none of these is given a list.
    /// </summary>
    public UiDrawList? GetDrawList(Canvas canvas)
    {
        EnsureBuilt();
        for (int i = 0; i < _listCount; i++) if (ReferenceEquals(_lists[i].canvas, canvas)) return _lists[i];
        return null;
    }

    /// <summary>The graphic under the pointer after this frame's routing (null over the game world).</summary>
    public Graphic? hoveredGraphic => _hoverGraphic != null ? _hoverGraphic : null;
    public bool IsPointerOverUI() => hoveredGraphic is not null;
    /// <summary>Whether the press now held started on an interface target.</summary>
    public bool pressBeganOnUI => _pressOnUi;
    public InputField? focusedField => _focused != null ? _focused : null;
    /// <summary>The pointer as the last routing saw it (tests read positions and flags).</summary>
    public PointerEventData pointer => _pointer;

    // ---------------------------------------------------------------- registration

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // Numbers are not reused, so a canvas that is removed and added again draws above its
        // equals in sortingOrder.
        c.registrationIndex = _registrations++;
        c.appliedScale = -1;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void TakeFocus(InputField f)
    {
        if (_focused is not null && !ReferenceEquals(_focused, f)) _focused.DeactivateInputField();
        _focused = f;
    }

    internal void ReleaseFocus(InputField f)
    {
        // The check keeps a field that has already lost the focus to another from clearing the new
        // owner.
        if (ReferenceEquals(_focused, f)) _focused = null;
    }

    // ---------------------------------------------------------------- frame

    public override void PreUpdate()
    {
        // The order matters: routing needs the fresh hits, and Navigate needs both the targets
        // gathered here and the pointer delta that RoutePointer writes, by which the mouse takes
        // over from the pad.
        Rebuild(false);
        RoutePointer();
        Navigate();
    }

    // The end-of-frame layout and draw lists are built when first asked for (the window's UI pass, a test):
    // a headless run that never looks saves a whole walk of the interface every frame.
    public override void EndFrame() => _built = _hitsFresh = false;

    /// <summary>
    /// Two flags, because Rebuild(false) refreshes the hits but not the drawing: after PreUpdate
    /// _hitsFresh is true and _built is false.
    /// </summary>
    private bool _built, _hitsFresh;

    private void EnsureBuilt()
    {
        if (!_built) Rebuild(true);
    }

    /// <summary>Lays out every canvas now and refreshes hit areas (and the draw lists when <paramref name="draw"/>).</summary>
    public void Rebuild(bool draw)
    {
        _built = draw;
        // Set before the walk, so a Raycast made during it reads the hits gathered so far and does
        // not start a nested Rebuild.
        _hitsFresh = true;
        _screenW = Math.Max(1, Screen.width);
        _screenH = Math.Max(1, Screen.height);
        CollectRoots();
        _hitCount = 0;
        _navCount = 0;
        _listCount = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var canvas = _roots[i];
            if (canvas.renderMode != RenderMode.WorldSpace) canvas.ApplyScreen(_screenW, _screenH);
            Camera? cam = null;
            if (canvas.renderMode == RenderMode.WorldSpace)
            {
                cam = canvas.worldCamera != null ? canvas.worldCamera : Camera.main;
                // Skipped before a list is taken, so the canvas is neither drawn nor hit, and list
                // indices can differ from root indices.
                if (cam is null) continue;
            }
            if (_listCount == _lists.Count) _lists.Add(new UiDrawList());
            var list = _lists[_listCount++];
            list.Clear();
            list.canvas = canvas;
            _ctx.list = list;
            _ctx.emit = draw;
            _ctx.projectCamera = cam;
            _ctx.screenHeight = _screenH;
            // The huge clip is only a starting value; it is ignored while clipped is false, until
            // the first mask replaces it.
            var st = new WalkState { alpha = 1f, blocks = true, interactable = true, clip = new Rect(-1e7f, -1e7f, 2e7f, 2e7f), canvasIndex = i };
            Walk(canvas.transform, st, canvas);
        }
    }

    /// <summary>
    /// Insertion sort into drawing order. Screen canvases registered with sorting orders 5, 0, 5
    /// come out as the second, the first, the third: the lower order goes first, and equals keep
    /// their registration order.
    /// </summary>
    private void CollectRoots()
    {
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.destroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion by (world first, sorting order, registration).
            int at = _roots.Count;
            while (at > 0 && Before(c, _roots[at - 1])) at--;
            _roots.Insert(at, c);
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        bool aw = a.renderMode == RenderMode.WorldSpace, bw = b.renderMode == RenderMode.WorldSpace;
        // World canvases come first whatever their sortingOrder, so screen canvases are drawn over
        // them and win the hit test.
        if (aw != bw) return aw;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return a.registrationIndex < b.registrationIndex;
    }

    /// <summary>
    /// A struct passed by value: what an object changes reaches its own subtree and not its
    /// siblings.
    /// </summary>
    private struct WalkState
    {
        public float alpha;
        public bool blocks;
        public bool interactable;
        public Rect clip;
        public bool clipped;
        public int canvasIndex;
    }

    private struct HitEntry
    {
        public Graphic graphic;
        public Vector2 p0, p1, p2, p3;
        public Rect clip;
        public bool clipped;
    }

    private void Walk(Transform t, WalkState st, Canvas root)
    {
        var go = t.gameObject;
        // Returning here also leaves out the whole subtree.
        if (!go.activeInHierarchy) return;
        CanvasGroup? group = null;
        Graphic? graphic = null;
        Selectable? selectable = null;
        InputField? field = null;
        GridLayoutGroup? grid = null;
        ContentSizeFitter? fitter = null;
        bool clips = false, showOwnGraphic = true;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            // The first enabled Graphic and Selectable win, but the last enabled CanvasGroup does.
            // The scan ends before anything is applied, so component order does not decide whether
            // a group or mask affects its own object.
            switch (c)
            {
                case Graphic g when g.enabled && graphic is null: graphic = g; break;
                case CanvasGroup cg when cg.enabled: group = cg; break;
                case InputField f when f.enabled: field = f; selectable ??= f; break;
                case Selectable s when s.enabled: selectable ??= s; break;
                case GridLayoutGroup gl when gl.enabled: grid = gl; break;
                case ContentSizeFitter cf when cf.enabled: fitter = cf; break;
                case Mask m when m.enabled: clips = true; showOwnGraphic = m.showMaskGraphic; break;
                case RectMask2D rm when rm.enabled: clips = true; break;
            }
        }
        if (group is not null)
        {
            // A group at 0.8 under a parent at 0.5 gives alpha 0.4, or 0.8 if it ignores parent
            // groups. Blocking and interactable need every group in the chain to agree.
            if (group.ignoreParentGroups) { st.alpha = group.alpha; st.blocks = group.blocksRaycasts; st.interactable = group.interactable; }
            else { st.alpha *= group.alpha; st.blocks &= group.blocksRaycasts; st.interactable &= group.interactable; }
        }
        // Both run before the rect and matrix are read and before the children are walked, so
        // their changes count in this same pass.
        fitter?.Fit();
        grid?.LayoutIfChanged();
        var rt = t as RectTransform;
        var outer = st;
        Rect? ringRect = null;
        // Comes before Populate, so a changed look is drawn in this walk and not a frame later.
        selectable?.ApplyLook(st.interactable);
        if (rt is not null)
        {
            rt.EnsureRect();
            _ctx.matrix = t.localToWorldMatrix;
            _ctx.alpha = st.alpha;
            if (graphic is not null && !graphic.hiddenByToggle)
            {
                if (showOwnGraphic) graphic.Populate(_ctx);
                // Not tied to showOwnGraphic: a mask that hides its graphic still takes the
                // pointer. A graphic hidden by its toggle does neither.
                if (graphic.raycastTarget && st.blocks) AddHit(graphic, rt, st);
            }
            // Only screen canvases offer pad targets. These are candidates in drawing order;
            // Reachable decides later whether one can take the focus.
            if (selectable is not null && st.blocks && st.interactable && _ctx.projectCamera is null)
            {
                ringRect = ScreenBounds(rt);
                AddNavTarget(selectable, ringRect.Value);
            }
            // Narrowed after AddHit, so a mask's own graphic is tested against the clip of its
            // ancestors while its children get the intersection.
            if (clips)
            {
                var r = ScreenBounds(rt);
                var clip = st.clipped ? Rect.Intersect(st.clip, r) : r;
                st.clip = clip;
                st.clipped = true;
                if (_ctx.emit) _ctx.list.PushClip(clip);
            }
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), st, root);
        // The condition must match that of PushClip, or the clip stack loses its balance. The clip
        // from before this mask is handed back, since st.clip is already the narrowed one.
        if (clips && rt is not null && _ctx.emit) _ctx.list.PopClip(outer.clipped, outer.clip);
        // Drawn after the children and after PopClip, so neither they nor the widget's own mask
        // cover or cut the ring.
        if (ringRect is { } ring && ReferenceEquals(selectable, padFocus)) DrawFocusRing(ring);
        if (field is not null && rt is not null)
        {
            // Walking the children left their alpha in the context, so this object's own is put
            // back.
            _ctx.alpha = st.alpha;
            field.PopulateOverlay(_ctx);
        }
    }

    /// <summary>
    /// The upright box round the four corners, so a 100 by 100 rect turned by 45 degrees gives
    /// about 141 by 141, and a turned mask clips to that box. Needs _ctx.matrix set for this
    /// transform.
    /// </summary>
    private Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.rect;
        var a = _ctx.ToScreen(new Vector2(r.xMin, r.yMin));
        var b = _ctx.ToScreen(new Vector2(r.xMax, r.yMin));
        var c = _ctx.ToScreen(new Vector2(r.xMax, r.yMax));
        var d = _ctx.ToScreen(new Vector2(r.xMin, r.yMax));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private void AddHit(Graphic g, RectTransform rt, in WalkState st)
    {
        var r = rt.rect;
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        // Taken after the resize, since a reference into the old array would write to a copy no
        // longer used. Slots are reused, so every field must be set.
        ref var h = ref _hits[_hitCount++];
        h.graphic = g;
        h.p0 = _ctx.ToScreen(new Vector2(r.xMin, r.yMin));
        h.p1 = _ctx.ToScreen(new Vector2(r.xMax, r.yMin));
        h.p2 = _ctx.ToScreen(new Vector2(r.xMax, r.yMax));
        h.p3 = _ctx.ToScreen(new Vector2(r.xMin, r.yMax));
        h.clip = st.clip;
        h.clipped = st.clipped;
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The top-most graphic at a screen point (pixels, origin bottom-left) that takes the pointer.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        // After EndFrame the hits are stale. This builds the draw lists too, so a later
        // EnsureBuilt in the same frame has nothing left to do.
        if (!_hitsFresh) Rebuild(true);
        // Later entries are drawn on top, so the search runs from the end. A graphic that is
        // clipped away or refuses the point lets the search go on to what lies beneath it.
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref var h = ref _hits[i];
            if (h.graphic.destroyed) continue;
            if (h.clipped && !h.clip.Contains(screen)) continue;
            if (!InQuad(screen, h.p0, h.p1, h.p2, h.p3)) continue;
            if (h.graphic.rectTransform is { } rt && rt.ScreenToLocal(screen, out var local) && !h.graphic.IsRaycastLocationValid(local)) continue;
            return h.graphic;
        }
        return null;
    }

    /// <summary>
    /// Inside means on the same side of all four edges. For a square from (0,0) to (10,10), the
    /// point (5,5) gives 50 four times, while (12,5) gives 50 and then -20 and is outside. Either
    /// sign is accepted, so a mirrored quad works; a point on an edge counts as inside.
    /// </summary>
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float c0 = Cross(b - a, p - a), c1 = Cross(c - b, p - b), c2 = Cross(d - c, p - c), c3 = Cross(a - d, p - d);
        bool pos = c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0;
        bool neg = c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0;
        return pos || neg;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Converts a raw pointer position (origin top-left, as the input reports it) to UI screen space.</summary>
    public static Vector2 FromInputPosition(Vector2 raw) => new(raw.X, Screen.height - raw.Y);

    // ---------------------------------------------------------------- pointer routing

    private static T? FindUp<T>(GameObject? go) where T : class
    {
        // The nearest object with a match wins, then component order on that object. Disabled and
        // destroyed components are passed over, and a null start gives null.
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && !comps[i].destroyed && (comps[i] is not Behaviour b || b.isActiveAndEnabled)) return h;
        }
        return null;
    }

    private void RoutePointer()
    {
        var pos = FromInputPosition(Input.mousePosition);
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0);
        var p = _pointer;
        // The first routing has no earlier position, so it reports no movement rather than a jump
        // from the origin.
        p.delta = _hasLastPointer ? pos - _lastPointer : Vector2.Zero;
        p.position = pos;
        p.button = 0;
        p.used = false;
        _lastPointer = pos;
        _hasLastPointer = true;

        var hit = Raycast(pos);
        _hoverGraphic = hit;
        p.pointerCurrentRaycast = hit?.gameObject;

        // Hover: one enter/exit target at a time (the nearest widget that cares).
        var hover = (Component?)FindUp<IPointerEnterHandler>(hit?.gameObject) ?? (Component?)FindUp<IPointerExitHandler>(hit?.gameObject);
        // Moving between two children of one button finds the same target and sends nothing. On a
        // change, the exit goes out before the enter.
        if (!ReferenceEquals(hover, _hoverTarget))
        {
            if (_hoverTarget is IPointerExitHandler ex && _hoverTarget) Call(ex, static (h, e) => h.OnPointerExit(e), p);
            _hoverTarget = hover;
            if (hover is IPointerEnterHandler en) Call(en, static (h, e) => h.OnPointerEnter(e), p);
        }

        if (down)
        {
            p.pressPosition = pos;
            _pressOnUi = hit is not null;
            p.dragging = false;
            p.eligibleForClick = true;
            // Each role is looked up on its own, so a press on a button inside a scrolling list
            // can have the button as click target and the list as drag target.
            var downH = FindUp<IPointerDownHandler>(hit?.gameObject);
            var clickH = FindUp<IPointerClickHandler>(hit?.gameObject);
            var dragH = FindUp<IDragHandler>(hit?.gameObject);
            _pressTarget = downH as Component;
            _clickTarget = clickH as Component;
            _dragTarget = dragH as Component;
            p.pointerPress = _pressTarget?.gameObject ?? _clickTarget?.gameObject;
            p.pointerDrag = _dragTarget?.gameObject;
            // A press outside the focused field and its children ends the typing, before the new
            // target hears of the press.
            if (_focused is not null && (hit is null || !hit.transform.IsChildOf(_focused.transform))) _focused.DeactivateInputField();
            if (downH is not null) Call(downH, static (h, e) => h.OnPointerDown(e), p);
        }

        if (held && !down && _dragTarget)
        {
            // Measured from the press point, not summed up: an offset of (2,2) is 2.83 pixels and
            // stays a click, (3,1) is 3.16 and starts a drag. From then on the release no longer
            // clicks.
            if (!p.dragging && (pos - p.pressPosition).Length() >= DragThreshold)
            {
                p.dragging = true;
                p.eligibleForClick = false;
                if (_dragTarget is IBeginDragHandler b) Call(b, static (h, e) => h.OnBeginDrag(e), p);
            }
            if (p.dragging && p.delta != Vector2.Zero && _dragTarget is IDragHandler d) Call(d, static (h, e) => h.OnDrag(e), p);
        }

        // Runs after the press block, so a button pressed and released within one frame still
        // gives a click.
        if (up)
        {
            if (_pressTarget && _pressTarget is IPointerUpHandler uh) Call(uh, static (h, e) => h.OnPointerUp(e), p);
            var clickNow = FindUp<IPointerClickHandler>(hit?.gameObject);
            // The release must find the same click handler as the press. Pressing a button's label
            // and releasing on its icon counts, since both lead up to the button.
            if (p.eligibleForClick && _clickTarget && ReferenceEquals(clickNow, _clickTarget) && _clickTarget is IPointerClickHandler ch)
            {
                p.clickCount++;
                Call(ch, static (h, e) => h.OnPointerClick(e), p);
            }
            if (p.dragging && _dragTarget && _dragTarget is IEndDragHandler ed) Call(ed, static (h, e) => h.OnEndDrag(e), p);
            p.dragging = false;
            p.eligibleForClick = false;
            // Cleared only after the up, click and end-drag calls, which still need the targets
            // and the dragging flag.
            _pressTarget = _clickTarget = _dragTarget = null;
            p.pointerPress = p.pointerDrag = null;
        }

        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero)
        {
            p.scrollDelta = wheel;
            var sh = FindUp<IScrollHandler>(hit?.gameObject);
            if (sh is not null) Call(sh, static (h, e) => h.OnScroll(e), p);
            // Reset so that handlers of other events do not see an old wheel movement.
            p.scrollDelta = Vector2.Zero;
        }
    }

    // Static callbacks with the handler passed in: a lambda capturing the pointer would cost an allocation
    // on every routed frame, not only on the frames that call a handler.
    private static void Call<T>(T handler, Action<T, PointerEventData> call, PointerEventData p)
    {
        // Catching here lets routing finish after a handler throws; otherwise a failing click
        // would leave the press targets and drag state set.
        try { call(handler, p); }
        catch (Exception e) { Log.Exception(e, "UI pointer handler"); }
    }

    public override void OnShutdown()
    {
        _canvases.Clear();
        _roots.Clear();
        _focused = null;
        // This flag is static and would outlive the system, keeping the pad blocked in the next
        // one.
        navigationHeld = false;
    }
}
