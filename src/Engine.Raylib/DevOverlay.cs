using System.Numerics;
using Quorvel.Engine.Rendering;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Development readout over everything (with <c>--log</c>, F3 toggles it): frame time, the renderer's cost, draw
/// calls, triangles and how many renderers culling left out, all of the frame before this one.
/// </summary>
public sealed class DevOverlay : IRaylibPass
{
    private static readonly DevOverlay s_instance = new();
    public const KeyboardKey ToggleKey = KeyboardKey.F3;

    private bool _shown;
    private double _frameMs = 16.7, _renderMs;
    private readonly char[] _line = new char[160];

    public static void Install() => RaylibPasses.Register(s_instance);

    /// <summary>Whether the readout is up (tests and tools may set it).</summary>
    public static bool shown { get => s_instance._shown; set => s_instance._shown = value; }

    /// <summary>Fed by the window renderer with the cost of the frame it just drew.</summary>
    internal static void NoteRender(double ms) => s_instance._renderMs = s_instance._renderMs * 0.9 + ms * 0.1;

    public int order => 2000;

    public void Draw3D(Rendering.Camera camera, RenderFrame frame) { }

    public void Draw2D(RenderFrame frame)
    {
        if (!Log.enabled || frame.offscreen) return;
        if (Raylib_cs.Raylib.IsKeyPressed(ToggleKey)) _shown = !_shown;
        if (!_shown) return;
        _frameMs = _frameMs * 0.9 + Time.unscaledDeltaTime * 1000.0 * 0.1;
        Span<char> buf = _line;
        // Formatted into a fixed buffer: the readout must not show allocations of its own.
        if (!buf.TryWrite(System.Globalization.CultureInfo.InvariantCulture,
                $"frame {_frameMs:0.0} ms ({1000.0 / Math.Max(0.1, _frameMs):0} fps)  render {_renderMs:0.0} ms  draw calls {RenderCounters.lastDrawCalls}  triangles {RenderCounters.lastTriangles / 1000.0:0.0}k  culled {RenderCounters.lastCulled}/{RenderCounters.lastTested}",
                out int n)) n = 0;
        int fontSize = Math.Max(14, frame.height / 40);
        Span<byte> utf8 = stackalloc byte[_line.Length + 1];
        int len = System.Text.Encoding.UTF8.GetBytes(buf[..n], utf8);
        utf8[len] = 0;
        unsafe
        {
            fixed (byte* p = utf8)
            {
                int w = Raylib_cs.Raylib.MeasureText((sbyte*)p, fontSize);
                Raylib_cs.Raylib.DrawRectangle(6, 6, w + 16, fontSize + 10, new Raylib_cs.Color(0, 0, 0, 170));
                Raylib_cs.Raylib.DrawText((sbyte*)p, 14, 11, fontSize, new Raylib_cs.Color(120, 255, 140, 255));
            }
        }
    }
}
