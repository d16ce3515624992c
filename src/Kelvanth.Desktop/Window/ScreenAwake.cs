using System.Runtime.InteropServices;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// Keeps the display from blanking while the game asks for it. Windows: the thread's execution state (display
/// and system required). Linux under X11 (and XWayland): the X screen saver and display power saving are
/// suspended on a connection of our own, which the X server lifts by itself if the game dies. Elsewhere
/// (macOS, Wayland without X) nothing is done and the platform's own idle rules apply.
/// </summary>
public sealed class ScreenAwake : IDisposable
{
    private readonly IKeeper? keeper;
    private bool applied;

    public ScreenAwake()
    {
        if (OperatingSystem.IsWindows()) keeper = new WindowsKeeper();
        else if (OperatingSystem.IsLinux()) keeper = X11Keeper.TryOpen();
    }

    /// <summary>Follows the engine's setting from now on.</summary>
    public void Attach() => Screen.SetKeepAwakeHandler(Apply);

    public void Apply(bool awake)
    {
        if (keeper == null || awake == applied) return;
        if (keeper.Set(awake))
        {
            applied = awake;
            if (awake) Console.WriteLine("screen: kept awake (" + keeper.Description + ")");
        }
        else Console.Error.WriteLine("screen: could not " + (awake ? "keep the display awake" : "let the display sleep"));
    }

    public void Dispose()
    {
        Screen.SetKeepAwakeHandler(null);
        Apply(false);
        keeper?.Dispose();
    }

    private interface IKeeper : IDisposable
    {
        string Description { get; }
        bool Set(bool awake);
    }

    private sealed class WindowsKeeper : IKeeper
    {
        private const uint EsSystemRequired = 0x1, EsDisplayRequired = 0x2, EsContinuous = 0x80000000;

        [DllImport("kernel32.dll")]
        private static extern uint SetThreadExecutionState(uint flags);

        public string Description => "display and system kept on through the execution state";

        // Continuous: the state holds for the main thread until it is set again.
        public bool Set(bool awake)
            => SetThreadExecutionState(awake ? EsContinuous | EsDisplayRequired | EsSystemRequired : EsContinuous) != 0;

        public void Dispose() { }
    }

    private sealed class X11Keeper : IKeeper
    {
        private delegate IntPtr OpenDisplay(IntPtr name);
        private delegate int CloseDisplay(IntPtr display);
        private delegate int Flush(IntPtr display);
        private delegate int QueryExtension(IntPtr display, out int eventBase, out int errorBase);
        private delegate void Suspend(IntPtr display, int suspend);

        private readonly IntPtr x11, xss, display;
        private readonly CloseDisplay close;
        private readonly Flush flush;
        private readonly Suspend suspend;

        public string Description => "X screen saver and display power saving suspended";

        private X11Keeper(IntPtr x11, IntPtr xss, IntPtr display)
        {
            this.x11 = x11;
            this.xss = xss;
            this.display = display;
            close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            flush = Marshal.GetDelegateForFunctionPointer<Flush>(NativeLibrary.GetExport(x11, "XFlush"));
            suspend = Marshal.GetDelegateForFunctionPointer<Suspend>(NativeLibrary.GetExport(xss, "XScreenSaverSuspend"));
        }

        /// <summary>Null without an X display or without the screen saver extension and its library.</summary>
        public static X11Keeper? TryOpen()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            if (!NativeLibrary.TryLoad("libXss.so.1", out var xss))
            {
                NativeLibrary.Free(x11);
                return null;
            }
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var query = Marshal.GetDelegateForFunctionPointer<QueryExtension>(NativeLibrary.GetExport(xss, "XScreenSaverQueryExtension"));
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero || query(display, out _, out _) == 0)
            {
                if (display != IntPtr.Zero)
                    Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
                NativeLibrary.Free(xss);
                NativeLibrary.Free(x11);
                return null;
            }
            return new X11Keeper(x11, xss, display);
        }

        public bool Set(bool awake)
        {
            suspend(display, awake ? 1 : 0);
            flush(display);
            return true;
        }

        public void Dispose()
        {
            // Closing the connection ends the suspension too.
            close(display);
            NativeLibrary.Free(xss);
            NativeLibrary.Free(x11);
        }
    }
}
