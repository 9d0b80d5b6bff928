/*
 * Runs the UI in a headless engine with its own temporary data folder, so tests can build widgets
 * and act on them like a player. Canvas and box helpers create the objects; the input helpers
 * write to the shared Input.current and then step frames, so the UI has handled the input by the
 * time they return. PointerAt alone only moves the pointer and waits for the next step. Dispose
 * ends the host before the shared engine state is reset.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

/// <summary>A headless world with a window size, a screen canvas and a pointer to drive it.</summary>
public sealed class UiHost : IDisposable
{
    public HeadlessHost host { get; }
    private readonly string _dir;
    /// <summary>
    /// Holds text until the next frame begins; the frame hook hands it over once and empties it, so
    /// a later step does not type it again.
    /// </summary>
    private string _typed = "";
    private Vector2 _scroll;

    public UiHost(int width = 800, int height = 480)
    {
        _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new HostOptions { seed = 1, dataDir = _dir, width = width, height = height });
        // Typed text and the wheel are per-frame data: the loop clears them before the frame, so add them after.
        host.beforeFrame += () =>
        {
            if (_typed.Length > 0) { Input.current.typed.Append(_typed); _typed = ""; }
            if (_scroll != Vector2.Zero) { Input.current.mouseScroll = _scroll; _scroll = Vector2.Zero; }
        };
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>A root screen canvas with the game's scaler settings.</summary>
    public Canvas MakeCanvas(float match = 0f, int sortingOrder = 0, string name = "Canvas")
    {
        var go = UIObject.Create(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        // Equals the default window size, so one canvas unit is one pixel there and tests can use
        // canvas numbers as pointer positions.
        s.referenceResolution = new Vector2(800, 480);
        s.matchWidthOrHeight = match;
        return c;
    }

    public static RectTransform Box(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = UIObject.Create(name, parent);
        var rt = go.Rect();
        // Both anchors sit at one point, so sizeDelta is the real size of the box; without an
        // anchor argument, that point is the parent's centre.
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static Image Img(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = Box(name, parent, pos, size);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>Puts the pointer at a UI screen point (origin bottom-left).</summary>
    public void PointerAt(Vector2 ui) => Input.current.mousePosition = new Vector2(ui.X, Screen.height - ui.Y);

    public void Press(Vector2 ui) { PointerAt(ui); Input.current.SetMouseButton(0, true); Step(); }
    public void MoveTo(Vector2 ui) { PointerAt(ui); Step(); }
    public void Release(Vector2 ui) { PointerAt(ui); Input.current.SetMouseButton(0, false); Step(); }
    public void Click(Vector2 ui) { Press(ui); Release(ui); }

    /// <summary>
    /// The last move lands exactly on the end point before the release: from x 310 to 450 in 4
    /// steps the pointer stops at 345, 380, 415 and 450.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Type(string s) { _typed += s; Step(); }
    public void Wheel(float notches) { _scroll = new Vector2(0, notches); Step(); }

    /// <summary>
    /// The second frame lets the UI see the key up, so pressing the same key again counts as a new
    /// press.
    /// </summary>
    public void Key(KeyCode k) { Input.current.SetKey(k, true); Step(); Input.current.SetKey(k, false); Step(); }

    public void Dispose()
    {
        host.Dispose();
        Engine.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
