using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Counts mouse-button presses and releases as the X server reports them, between two frames. raylib keeps
/// only each button's state at its once-a-frame poll, so a click shorter than a frame never shows there; this
/// listens on a connection of its own to the X input extension's raw button events, which every client may
/// hear. Without X (Wayland-only, another system) or without the extension it stays silent and counts nothing.
/// </summary>
internal sealed unsafe class X11ClickLatch : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private IntPtr _display;
    private int _opcode;

    /// <summary>Per button (ours: left, right, middle): down as the server last said, and whole clicks since the last take.</summary>
    private readonly bool[] _down = new bool[3];
    private readonly int[] _clicks = new int[3];

    public bool active => _display != IntPtr.Zero;

    public X11ClickLatch()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { Open(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("input: short clicks are counted at frame rate only (" + e.Message + ")");
            Close();
        }
    }

    private void Open()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) return;
        var name = "XInputExtension\0"u8;
        // From 2.1 on, raw events reach us during the grab a press starts; 2.0 would drop every release.
        int major = 2, minor = 2;
        fixed (byte* n = name)
        {
            if (XQueryExtension(_display, n, out _opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0)
            {
                Log.Info("input: no X input extension; short clicks are counted at frame rate only");
                Close();
                return;
            }
        }
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new EventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
        XFlush(_display);
    }

    /// <summary>Reads what the server reported since the last call.</summary>
    public void Drain()
    {
        if (_display == IntPtr.Zero) return;
        // An XEvent is 24 longs; a generic event's cookie sits at its start.
        byte* ev = stackalloc byte[24 * 8];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            int detail = data is null ? 0 : *(int*)(data + 56);
            // X numbers the buttons 1 left, 2 middle, 3 right; ours are 0 left, 1 right, 2 middle.
            int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (b >= 0)
            {
                if (type == XI_RawButtonPress) _down[b] = true;
                else if (type == XI_RawButtonRelease && _down[b]) { _down[b] = false; _clicks[b]++; }
            }
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>Whether a whole click (a press and its release) of <paramref name="button"/> came since the last take; clears it.</summary>
    /// <remarks>A press seen at one take and its release at the next still make one click: the press is kept.</remarks>
    public bool TakeClick(int button)
    {
        bool click = _clicks[button] > 0;
        _clicks[button] = 0;
        return click;
    }

    private void Close()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    public void Dispose() => Close();
}
