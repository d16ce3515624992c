using System.Runtime.InteropServices;

namespace Kelvanth.Tests.Desktop;

/// <summary>
/// Synthetic mouse input on the X display through the XTest extension, on a connection of its own. A click's press
/// and release go out in one write, so they reach a window within one of its polls: the zero-length click of
/// touchpad taps and input tools.
/// </summary>
internal sealed unsafe class FakeMouse : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXtst = "libXtst.so.6";

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(LibX11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(LibX11)] private static extern int XSetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport(LibX11)] private static extern int XFetchName(IntPtr display, nuint window, byte** name);
    [DllImport(LibX11)] private static extern int XFree(void* data);
    [DllImport(LibX11)] private static extern int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, int* toX, int* toY, nuint* child);
    [DllImport(LibXtst)] private static extern int XTestQueryExtension(IntPtr display, int* eventBase, int* errorBase, int* major, int* minor);
    [DllImport(LibXtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [DllImport(LibXtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    private IntPtr display;

    private FakeMouse(IntPtr display) => this.display = display;

    /// <summary>
    /// On the display of that name (null: the environment's); null without an X display or the XTest extension
    /// and its library.
    /// </summary>
    public static FakeMouse? TryOpen(string? displayName = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(LibX11, out _) || !NativeLibrary.TryLoad(LibXtst, out _)) return null;
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) return null;
        int e, r, major, minor;
        if (XTestQueryExtension(d, &e, &r, &major, &minor) == 0)
        {
            _ = XCloseDisplay(d);
            return null;
        }
        return new FakeMouse(d);
    }

    /// <summary>The screen position of the inside of the top-level window of that title, or null while there is none.</summary>
    public (int x, int y)? WindowAt(string title)
    {
        nuint root = XDefaultRootWindow(display), r, parent;
        nuint* children;
        uint n;
        if (XQueryTree(display, root, &r, &parent, &children, &n) == 0) return null;
        (int, int)? found = null;
        for (uint i = 0; i < n && found == null; i++)
        {
            byte* name;
            if (XFetchName(display, children[i], &name) == 0 || name == null) continue;
            bool match = Marshal.PtrToStringUTF8((IntPtr)name) == title;
            _ = XFree(name);
            int x, y;
            nuint child;
            if (match && XTranslateCoordinates(display, children[i], root, 0, 0, &x, &y, &child) != 0) found = (x, y);
        }
        if (children != null) _ = XFree(children);
        return found;
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XSync(display, 0);
    }

    /// <summary><paramref name="count"/> clicks of the button, every press and release in one write.</summary>
    public void Clicks(uint button, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _ = XTestFakeButtonEvent(display, button, 1, 0);
            _ = XTestFakeButtonEvent(display, button, 0, 0);
        }
        // One write, and back once the server has made the events.
        _ = XSync(display, 0);
    }

    /// <summary>Swaps two buttons in the server's button map, as a left-handed player does; returns the map before.</summary>
    public byte[] SwapButtons(int first, int second)
    {
        var map = new byte[256];
        int n;
        fixed (byte* m = map) n = XGetPointerMapping(display, m, map.Length);
        var old = map[..n];
        (map[first - 1], map[second - 1]) = (map[second - 1], map[first - 1]);
        SetButtonMap(map[..n]);
        return old;
    }

    /// <summary>Sets the whole map; it must be as long as the one the server has.</summary>
    public void SetButtonMap(byte[] map)
    {
        fixed (byte* m = map) Assert.Equal(0, XSetPointerMapping(display, m, map.Length));
        _ = XSync(display, 0);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
