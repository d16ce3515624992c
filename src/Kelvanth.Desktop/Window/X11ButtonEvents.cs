using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// The mouse buttons' presses and releases in the order they happened, from the X Input extension's raw button
/// events, on a display connection of our own. raylib only shows each button's state once a frame, which loses a
/// press and release that reach the window between two of its polls (touchpad taps, quick clicks, input tools).
/// Raw events come for every window and carry no position: the pointer's is asked of the server as they are read,
/// and <see cref="PointerButtons"/> decides which were ours. Null where there is no X display or no X Input 2
/// (Windows, macOS, Wayland without X): raylib's view is all there is there.
/// Reads only from the main thread; the event buffer is unmanaged and reused, so draining allocates nothing.
/// </summary>
public sealed unsafe class X11ButtonEvents : IButtonEventSource, IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int XiRawButtonPress = 15, XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    // XEvent is a union of 24 longs; XIRawEvent's button number sits at byte 56 (LP64).
    private const int EventBytes = 24 * 8;
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56, MappingRequest = 40;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(LibX11, ExactSpelling = true)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11, ExactSpelling = true)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11, ExactSpelling = true)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11, ExactSpelling = true)] private static extern int XQueryExtension(IntPtr display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(LibX11, ExactSpelling = true)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11, ExactSpelling = true)] private static extern int XNextEvent(IntPtr display, void* ev);
    [DllImport(LibX11, ExactSpelling = true)] private static extern int XGetEventData(IntPtr display, void* cookie);
    [DllImport(LibX11, ExactSpelling = true)] private static extern void XFreeEventData(IntPtr display, void* cookie);
    [DllImport(LibX11, ExactSpelling = true)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(LibX11, ExactSpelling = true)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(LibX11, ExactSpelling = true)]
    private static extern int XQueryPointer(IntPtr display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [DllImport(LibXi, ExactSpelling = true)] private static extern int XIQueryVersion(IntPtr display, int* major, int* minor);
    [DllImport(LibXi, ExactSpelling = true)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr display;
    private readonly nuint root;
    private readonly int opcode;
    private readonly byte* ev;
    // Physical button to the logical one the player set (a left-handed mouse swaps 1 and 3).
    private readonly byte* buttonMap;
    private int mapped;

    /// <summary>"X Input 2.1 raw button events" or the like, for the start-up line.</summary>
    public string Description { get; }

    private X11ButtonEvents(IntPtr display, int opcode, int major, int minor)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        ev = (byte*)NativeMemory.AllocZeroed(EventBytes);
        buttonMap = (byte*)NativeMemory.AllocZeroed(256);
        ReadButtonMap();
        Description = $"X Input {major}.{minor} raw button events";
    }

    /// <summary>Null without an X display, its libraries or the X Input 2 extension; turned off by KELVANTH_NO_XINPUT=1.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (Environment.GetEnvironmentVariable("KELVANTH_NO_XINPUT") == "1") return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(LibX11, out _) || !NativeLibrary.TryLoad(LibXi, out _)) return null;
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        int opcode, firstEvent, firstError;
        // 2.1: raw events keep coming while another client holds the pointer, so a release is never missed.
        int major = 2, minor = 1;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                return null;
            }
        }
        const int maskBytes = 4;
        byte* bits = stackalloc byte[maskBytes];
        for (int i = 0; i < maskBytes; i++) bits[i] = 0;
        bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = maskBytes, mask = bits };
        // Raw events are given on the root window only.
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }
        _ = XSync(display, 0);
        return new X11ButtonEvents(display, opcode, major, minor);
    }

    private void ReadButtonMap()
    {
        mapped = XGetPointerMapping(display, buttonMap, 256);
    }

    /// <summary>Hands every press and release since the last call to <paramref name="sink"/>, oldest first.</summary>
    public void Drain(IButtonSink sink)
    {
        if (display == IntPtr.Zero) return;
        bool placed = false;
        var at = Vector2.Zero;
        while (XPending(display) > 0)
        {
            if (XNextEvent(display, ev) != 0) break;
            int type = *(int*)ev;
            if (type == MappingNotify)
            {
                // The player swapped the buttons while the game runs.
                if (*(int*)(ev + MappingRequest) == MappingPointer) ReadButtonMap();
                continue;
            }
            if (type != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            int evtype = *(int*)(ev + CookieEvType);
            if (evtype is XiRawButtonPress or XiRawButtonRelease)
            {
                byte* data = *(byte**)(ev + CookieData);
                int physical = *(int*)(data + RawDetail);
                int logical = physical >= 1 && physical <= mapped ? buttonMap[physical - 1] : physical;
                // 1 left, 3 right; the wheel's 4 to 7 and the others are read through raylib or not at all.
                int button = logical == 1 ? 0 : logical == 3 ? 1 : -1;
                if (button >= 0)
                {
                    // Raw events carry no position: the pointer's, asked once a drain (only when a button moved).
                    if (!placed)
                    {
                        at = PointerOnScreen();
                        placed = true;
                    }
                    sink.Button(button, evtype == XiRawButtonPress, at);
                }
            }
            XFreeEventData(display, ev);
        }
    }

    private Vector2 PointerOnScreen()
    {
        nuint r, child;
        int rootX, rootY, winX, winY;
        uint mask;
        return XQueryPointer(display, root, &r, &child, &rootX, &rootY, &winX, &winY, &mask) != 0
            ? new Vector2(rootX, rootY)
            : new Vector2(-1f, -1f);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
        NativeMemory.Free(ev);
        NativeMemory.Free(buttonMap);
    }
}
