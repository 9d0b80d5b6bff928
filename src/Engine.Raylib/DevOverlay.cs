using System.Numerics;
using Quorvel.Engine.Rendering;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Development readout over everything (with <c>--log</c>, F3 toggles it): frame time, the renderer's cost, draw
/// calls, triangles and how many renderers culling left out, all of the frame before this one; the 95th and 99th
/// percentiles of the frame and render times over the last <see cref="Recent"/> frames (uneven frames show there, not
/// in a mean); the 3D render scale and anti-aliasing in use.
/// </summary>
public sealed class DevOverlay : IRaylibPass
{
    private static readonly DevOverlay s_instance = new();
    public const KeyboardKey ToggleKey = KeyboardKey.F3;

    private bool _shown;
    private double _frameMs = 16.7, _renderMs;
    private readonly char[] _line = new char[256];
    public const int Recent = 240;
    private readonly float[] _frames = new float[Recent], _renders = new float[Recent], _sorted = new float[Recent];
    private int _recentCount, _recentAt;
    private float _frameP95, _frameP99, _renderP95, _renderP99;

    public static void Install() => RaylibPasses.Register(s_instance);

    /// <summary>Whether the readout is up (tests and tools may set it).</summary>
    public static bool shown { get => s_instance._shown; set => s_instance._shown = value; }

    /// <summary>Fed by the window renderer with the cost of the frame it just drew.</summary>
    internal static void NoteRender(double ms)
    {
        var o = s_instance;
        o._renderMs = o._renderMs * 0.9 + ms * 0.1;
        o._renders[o._recentAt] = (float)ms;
        o._frames[o._recentAt] = Time.unscaledDeltaTime * 1000f;
        o._recentAt = (o._recentAt + 1) % Recent;
        if (o._recentCount < Recent) o._recentCount++;
        // Percentiles every half second or so: a sort of a few hundred numbers, nothing allocated.
        if (o._recentAt % 30 != 0) return;
        (o._frameP95, o._frameP99) = o.Tail(o._frames);
        (o._renderP95, o._renderP99) = o.Tail(o._renders);
    }

    private (float p95, float p99) Tail(float[] values)
    {
        int n = _recentCount;
        if (n == 0) return (0f, 0f);
        var s = _sorted.AsSpan(0, n);
        values.AsSpan(0, n).CopyTo(s);
        s.Sort();
        return (s[Math.Min(n - 1, (int)(n * 0.95f))], s[Math.Min(n - 1, (int)(n * 0.99f))]);
    }

    private static string AntiAliasShort(AntiAliasMode m) => m switch
    {
        AntiAliasMode.Msaa => "MSAA 4x",
        AntiAliasMode.EdgeSmoothing => "edge smoothing",
        _ => "no AA",
    };

    public int order => 2000;

    public void Draw3D(Rendering.Camera camera, RenderFrame frame) { }

    public void Draw2D(RenderFrame frame)
    {
        if (!Log.enabled || frame.offscreen) return;
        if (Raylib_cs.Raylib.IsKeyPressed(ToggleKey)) _shown = !_shown;
        if (!_shown) return;
        _frameMs = _frameMs * 0.9 + Time.unscaledDeltaTime * 1000.0 * 0.1;
        int fontSize = Math.Max(14, frame.height / 40);
        // Formatted into a fixed buffer: the readout must not show allocations of its own.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Span<char> buf = _line;
        if (!buf.TryWrite(inv, $"frame {_frameMs:0.0} ms ({1000.0 / Math.Max(0.1, _frameMs):0} fps) p95 {_frameP95:0.0} p99 {_frameP99:0.0}  render {_renderMs:0.0} ms p95 {_renderP95:0.0} p99 {_renderP99:0.0}", out int n)) n = 0;
        DrawLine(buf[..n], 0, fontSize);
        if (!buf.TryWrite(inv, $"3D {GraphicsSettings.renderScaleInUse * 100f:0} % {AntiAliasShort(GraphicsSettings.antiAliasInUse)}  draw calls {RenderCounters.lastDrawCalls}  triangles {RenderCounters.lastTriangles / 1000.0:0.0}k  culled {RenderCounters.lastCulled}/{RenderCounters.lastTested}", out n)) n = 0;
        DrawLine(buf[..n], 1, fontSize);
    }

    private void DrawLine(ReadOnlySpan<char> text, int row, int fontSize)
    {
        Span<byte> utf8 = stackalloc byte[_line.Length * 3 + 1];
        int len = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[len] = 0;
        int y = 6 + row * (fontSize + 10);
        unsafe
        {
            fixed (byte* p = utf8)
            {
                int w = Raylib_cs.Raylib.MeasureText((sbyte*)p, fontSize);
                Raylib_cs.Raylib.DrawRectangle(6, y, w + 16, fontSize + 10, new Raylib_cs.Color(0, 0, 0, 170));
                Raylib_cs.Raylib.DrawText((sbyte*)p, 14, y + 5, fontSize, new Raylib_cs.Color(120, 255, 140, 255));
            }
        }
    }
}
