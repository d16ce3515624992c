using System.Diagnostics;

namespace Kelvanth.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Startup is reported from here: the runtime's own start-up before Main is added separately.
        var clock = Stopwatch.StartNew();

        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // Tools that only generate files need no window.
        if (options.ContactSheetPath != null || options.Wav != null || options.BalanceSeeds != null)
            return RunTool(options);
        // Only the game's own starts record the profile: an empty window or a demo would replace it with theirs,
        // and the next game start would compile ahead only what they used.
        if (!options.EmptyWindow && !options.Demo && !options.UiDemo && options.CheckCompositor == null) StartupJit.Start();
        // Opening a window without a display kills the process from native code, so ask first.
        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine($"no display: {why}. Run from a desktop session, or under a virtual display, " +
                                    "e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet Kelvanth.Desktop.dll");
            return 2;
        }
        if (options.EmptyWindow) return DesktopHost.RunEmptyWindow(clock);
        if (options.CheckCompositor is int pictures) return CompositorCheck.Run(pictures, options.Seed ?? 1);
        try { return DesktopHost.Run(options, clock); }
        catch (Exception e)
        {
            // Outside the frame loop and the game's start-up, which report their own faults.
            int code = CrashScreen.Handle(e, "outside the frame loop", options.DataDir, options.Frames, options.ScreenshotPath);
            if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
            return code;
        }
    }

    private static int RunTool(DesktopOptions options)
    {
        string content = options.ContentDir ?? GameApp.DefaultContentDir;
        try
        {
            if (options.ContactSheetPath != null)
            {
                PictureLibrary.WriteContactSheet(content, options.ContactSheetPath);
                Console.WriteLine("contact sheet written to " + Path.GetFullPath(options.ContactSheetPath));
            }
            if (options.BalanceSeeds is int seeds)
                Console.Write(BalanceCheck.Run(content, seeds, options.BalanceOnly));
            if (options.Wav is (string clip, string path))
            {
                SoundLibrary.WriteWav(content, clip, path);
                Console.WriteLine($"{clip} written to {Path.GetFullPath(path)}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or KeyNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    public static bool HasDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }
}
