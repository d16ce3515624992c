using System.Diagnostics;
using Raylib_cs;

namespace Kelvanth.Desktop;

/// <summary>The window's life: boot, the frame loop, and leaving through the game's quit path.</summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Kelvanth";
    /// <summary>Exit code when another copy of the game holds the data folder.</summary>
    public const int FolderInUseCode = 3;

    public static int Run(DesktopOptions options, Stopwatch clock)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        QuitSignals.Register();

        // Audio first: the game may start its music while it boots.
        var audio = RaylibAudioBackend.TryStart();
        if (audio != null) AudioSystem.Backend = audio;
        else Console.WriteLine("audio: no device, running silent");

        GameSession? session = null;
        try
        {
            if (options.Demo || options.UiDemo)
            {
                DemoScene.Build();
                if (options.UiDemo) UiDemoScene.Build();
            }
            else
            {
                session = GameApp.Boot(new GameOptions
                {
                    DataDir = options.DataDir,
                    Seed = options.Seed,
                    ContentDir = options.ContentDir,
                });
                if (options.Island != null && BattleDriver.TryParseIsland(options.Island, out var map, out int index))
                {
                    // Let the hub start, then move the scene to the asked-for fight.
                    EngineLoop.Frame(1f / 60f);
                    BattleDriver.PrepareIsland(map, index);
                    // A viewing start: the fight begins at once.
                    BattleDriver.DismissArrivalMessage();
                }
            }
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"error: the game cannot start: the content has {e.Problems.Count} problem(s):");
            foreach (var problem in e.Problems) Console.Error.WriteLine("  " + problem);
            audio?.Dispose();
            return 1;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            audio?.Dispose();
            NoticeWindow.Show("Kelvanth is already running", e.Message, options.Frames, options.ScreenshotPath);
            return FolderInUseCode;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window (no OpenGL 3.3?)");
            audio?.Dispose();
            return 1;
        }
        Raylib.SetWindowMinSize(RaylibRenderer.LogicalWidth / 2, RaylibRenderer.LogicalHeight / 2);
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The game asks for the display to stay on while it runs (ScreenAwake.cs).
        using var awake = new ScreenAwake();
        awake.Attach();

        int code = 0;
        var renderer = new RaylibRenderer();
        if (!renderer.FilterShaderActive)
            Console.Error.WriteLine("warning: screen filter shader did not build; drawing without saturation");
        try
        {
            renderer.InterfaceDrawer = options.Demo && !options.UiDemo
                ? new DemoScene.Overlay()
                : new WidgetDrawer(renderer.Textures);
            EngineLoop.Renderer = renderer;
            EngineLoop.PollInput = renderer.PollInput;
            code = Loop(options, clock);
            session?.Quit();
        }
        finally
        {
            EngineLoop.Renderer = null;
            EngineLoop.PollInput = null;
            AudioSystem.Backend = new SilentAudioBackend();
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static int Loop(DesktopOptions options, Stopwatch clock)
    {
        int appliedFps = -1;
        int frames = 0;
        int code = 0;
        string? screenshot = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath);
        if (screenshot != null) Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);

        while (true)
        {
            // The close request seen here came with the last frame's events; one more frame is drawn
            // so --screenshot has a finished picture to save.
            bool closing = Raylib.WindowShouldClose();
            if (Time.targetFrameRate != appliedFps)
            {
                appliedFps = Time.targetFrameRate;
                Raylib.SetTargetFPS(appliedFps);
            }
            float dt = frames == 0 ? 1f / Math.Max(appliedFps, 1) : Raylib.GetFrameTime();

            Raylib.BeginDrawing();
            EngineLoop.Frame(dt);
            frames++;
            // The game's quit button has already saved; leave the loop the normal way.
            // Closing the window, the quit button, a quit signal or the frame limit: all leave the same way.
            bool last = closing || Root.quitRequested || QuitSignals.Requested || (options.Frames is int limit && frames >= limit);
            if (last && screenshot != null && !RaylibRenderer.SaveWindowPicture(screenshot))
            {
                Console.Error.WriteLine("error: could not write the screenshot to " + screenshot);
                code = 1;
            }
            Raylib.EndDrawing();

            if (frames == 1)
            {
                long sinceMain = clock.ElapsedMilliseconds;
                long sinceProcess = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.WriteLine($"startup: first frame drawn after {sinceMain} ms (Stopwatch from Main's first line; {sinceProcess} ms since the process started; pictures and sounds generated in {GameApp.LastAssetMilliseconds:F0} ms)");
            }
            if (last) return code;
        }
    }
}
