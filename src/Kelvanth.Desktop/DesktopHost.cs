using System.Diagnostics;
using Raylib_cs;

namespace Kelvanth.Desktop;

/// <summary>A command line that only the content can tell is wrong (an encounter it does not have).</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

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
        var startup = new StartupTimes(clock);
        // Measuring plays a made-up fight: it must never touch the player's own run.
        string? scratchStore = null;
        // A crash log must outlive the scratch folder, which is removed on the way out.
        string? dataDir = options.DataDir;
        if (options.MeasureFpsSeconds != null && options.DataDir == null)
        {
            scratchStore = Path.Combine(Path.GetTempPath(), "kelvanth-measure-" + Environment.ProcessId);
            options = options.WithDataDir(scratchStore);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        QuitSignals.Register();
        bool demo = options.Demo || options.UiDemo;
        // Pictures generate on the other cores while the sound device and the window open here; the sound effects
        // are made once the first frame is up (one asked for before then stays silent).
        var soundsMadeLater = new List<AudioClip>();
        var assets = demo ? null : GameApp.StartBuildingAssets(options.ContentDir ?? GameApp.DefaultContentDir, soundsMadeLater);

        // Songs are made on a worker when they start, never inside a frame.
        AudioClip.makeInBackground = true;
        // The sound device opens beside the window, not before it; the game waits for it before it starts,
        // as the hub may start its music then.
        var audioStarting = Task.Run(() =>
        {
            var device = RaylibAudioBackend.TryStart();
            if (device != null) AudioSystem.Backend = device;
            else Console.WriteLine("audio: no device, running silent");
            startup.Audio = startup.Now;
            return device;
        });

        // The game boots off this thread at once: the store and the records are read while the pictures generate,
        // and the scene is built as soon as they are there; nothing in it touches the window.
        assets?.ContinueWith(_ => startup.Assets = startup.Now, TaskScheduler.Default);
        var booting = assets == null ? null : Task.Run(() =>
        {
            var game = GameApp.Boot(new GameOptions
            {
                DataDir = options.DataDir,
                Seed = options.Seed,
                ContentDir = options.ContentDir,
            }, assets);
            // Which fights there are is known only from the content.
            if (options.Island != null && BattleDriver.TryParseIsland(options.Island, out var islandMap, out int islandIndex)
                && BattleDriver.IslandProblem(game.Root.game.content.set.maps, islandMap, islandIndex) is string noSuchIsland)
                throw new CommandLineException($"--island {options.Island}: {noSuchIsland}");
            startup.Scene = startup.Now;
            if (options.CrashAtFrame is int crashAt) CrashScreen.PlantTestFault(crashAt);
            audioStarting.Wait();
            // The hub starts on its first step (the record is read, the first scene set up); it draws nothing,
            // so it runs here too, and the window's first frame is the game's second.
            EngineLoop.Frame(1f / 60f);
            return game;
        });

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        var audio = audioStarting.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window (no OpenGL 3.3?)");
            try { booting?.Wait(); } catch (AggregateException) { } // the game must not be half built when we leave
            audio?.Dispose();
            return 1;
        }
        Raylib.SetWindowMinSize(RaylibRenderer.LogicalWidth / 2, RaylibRenderer.LogicalHeight / 2);
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        startup.Window = startup.Now;
        // The drawing side (render target, filter shader) is readied while the game boots.
        var renderer = new RaylibRenderer();

        GameSession? session = null;
        try
        {
            if (demo)
            {
                DemoScene.Build();
                if (options.UiDemo) UiDemoScene.Build();
                if (options.CrashAtFrame is int crashAt) CrashScreen.PlantTestFault(crashAt);
            }
            else
            {
                // A content fault is thrown here, as it was raised.
                session = booting!.GetAwaiter().GetResult();
                startup.Started = startup.Now;
                if (options.Island != null && BattleDriver.TryParseIsland(options.Island, out var map, out int index))
                {
                    // The hub has started: move the scene to the asked-for fight.
                    BattleDriver.PrepareIsland(session.Root, map, index);
                    // A viewing start: the fight begins at once.
                    BattleDriver.DismissArrivalMessage(session.Root);
                }
            }
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"error: the game cannot start: the content has {e.Problems.Count} problem(s):");
            foreach (var problem in e.Problems) Console.Error.WriteLine("  " + problem);
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            return 1;
        }
        catch (Exception e) when (e is CommandLineException or DataFolderUnusableException)
        {
            string said = e is DataFolderUnusableException
                ? (options.DataDir != null ? "--data-dir " : "the data folder ") + e.Message
                : e.Message;
            Console.Error.WriteLine("error: " + said);
            Console.Error.WriteLine(DesktopOptions.Usage);
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            return 2;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            // The notice opens a small window of its own in place of the game's.
            renderer.Dispose();
            Raylib.CloseWindow();
            audio?.Dispose();
            NoticeWindow.Show("Kelvanth is already running", e.Message, options.Frames, options.ScreenshotPath);
            return FolderInUseCode;
        }
        catch (Exception e)
        {
            // A fault in the game's own start-up, shown in the window that is already open.
            AudioSystem.Backend = new SilentAudioBackend();
            audio?.Dispose();
            int crashed = CrashScreen.Handle(e, "while starting", dataDir, FramesLeft(options), options.ScreenshotPath);
            renderer.Dispose();
            Raylib.CloseWindow();
            return crashed;
        }
        using var memoryLog = options.MemoryLogPath != null ? new MemoryLog(options.MemoryLogPath) : null;
        // The game asks for the display to stay on while it runs (ScreenAwake.cs).
        using var awake = new ScreenAwake();
        awake.Attach();

        int code = 0;
        if (!renderer.FilterShaderActive)
            Console.Error.WriteLine("warning: screen filter shader did not build; drawing without saturation");
        try
        {
            renderer.InterfaceDrawer = options.Demo && !options.UiDemo
                ? new DemoScene.Overlay()
                : new WidgetDrawer(renderer.InterfaceTextures);
            EngineLoop.Renderer = renderer;
            EngineLoop.PollInput = renderer.PollInput;
            renderer.CheckRedraw = options.CheckRedraw;
            if (options.MeasureFpsSeconds is double seconds && session != null)
            {
                GameApp.StartMakingSounds(soundsMadeLater);
                code = FrameRateProbe.Run(session.Root, renderer, seconds, options.ScreenshotPath);
            }
            else code = Loop(renderer, options, startup, soundsMadeLater, session);
            session?.Quit();
            if (options.CheckRedraw)
                Console.WriteLine($"redraw check: {renderer.PartialRedraws} world pictures redrawn in part, {renderer.FullRedraws} whole, " +
                                  $"{renderer.RedrawMismatches} differing from a whole redraw; presenting allocated {renderer.AllocatedWarm} B warm; " +
                                  $"{renderer.FilteredPresents} frames through the screen filter, {renderer.LetterboxedPresents} letterboxed; " +
                                  RaylibRenderer.DescribeCompositor(renderer.Compositor) +
                                  $"; {renderer.FarRedraws} at the far zoom's size, {renderer.FarRedrawsWhole} of them at one art pixel per pixel" +
                                  $"; interface from its layer {renderer.InterfaceFromLayer} times (laid {renderer.Layer.Rebuilt} times, refused {renderer.Layer.Refused}), " +
                                  $"{renderer.LayerMismatches} differing from its quads drawn one by one");
        }
        catch (Exception e)
        {
            // The game's state may be half changed: the run is not saved after this, it stays as last saved.
            AudioSystem.Backend = new SilentAudioBackend();
            audio?.Dispose();
            code = CrashScreen.Handle(e, "in the frame loop", dataDir, FramesLeft(options), options.ScreenshotPath);
        }
        finally
        {
            EngineLoop.Renderer = null;
            EngineLoop.PollInput = null;
            AudioSystem.Backend = new SilentAudioBackend();
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            if (scratchStore != null)
            {
                try { Directory.Delete(scratchStore, true); } catch (IOException) { }
            }
        }
        return code;
    }

    /// <summary>What is left of a --frames run for the crash screen; a few frames at least, so it is drawn.</summary>
    private static int? FramesLeft(DesktopOptions options) =>
        options.Frames is int limit ? Math.Max(limit - Time.frameCount, 3) : null;

    /// <summary>The start-up reference: the least a window of this size takes to show its first frame here.</summary>
    public static int RunEmptyWindow(Stopwatch clock)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady()) return 1;
        double window = clock.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine($"startup: first frame drawn after {clock.Elapsed.TotalMilliseconds:F0} ms (from Main's first line, " +
                          $"+{StartupTimes.BeforeMain(clock):F0} ms of runtime start before it; empty window, window at {window:F0} ms)");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A picture left out for this long is drawn again all the same, in case the window lost it.</summary>
    public const double RedrawAfterSeconds = 0.5;

    /// <summary>Stopwatch ticks spent in presenting's end: the driver draws the frame and the window shows it.</summary>
    public static long EndDrawingTicks { get; private set; }

    /// <summary>
    /// The window's side of a frame, after the engine's step has recorded the picture: draws and presents it unless
    /// it equals what the window shows and <paramref name="force"/> is false. With <paramref name="screenshot"/> the
    /// frame is always drawn and saved there. Returns whether the frame was presented.
    /// </summary>
    public static bool PresentFrame(RaylibRenderer renderer, bool force, string? screenshot, ref int code)
    {
        if (!renderer.NeedsPresent(force || screenshot != null))
        {
            // Still read the mouse and keys once a frame, as presenting would.
            Raylib.PollInputEvents();
            return false;
        }
        Raylib.BeginDrawing();
        renderer.Present();
        if (screenshot != null && !RaylibRenderer.SaveWindowPicture(screenshot))
        {
            Console.Error.WriteLine("error: could not write the screenshot to " + screenshot);
            code = 1;
        }
        long t = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        EndDrawingTicks += Stopwatch.GetTimestamp() - t;
        return true;
    }

    private static int Loop(RaylibRenderer renderer, DesktopOptions options, StartupTimes startup, List<AudioClip> soundsMadeLater, GameSession? session)
    {
        int frames = 0;
        int code = 0;
        string? screenshot = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath);
        if (screenshot != null) Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        // The loop keeps its own time: frames that are not presented skip raylib's pacing.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();
        double lastPresent = double.NegativeInfinity;

        while (true)
        {
            // The close request seen here came with the last frame's events; one more frame is drawn
            // so --screenshot has a finished picture to save.
            bool closing = Raylib.WindowShouldClose();
            // No screen runs uncapped: an unset rate is the menus' low one.
            int fps = Time.targetFrameRate > 0 ? Time.targetFrameRate : Time.MenuFrameRate;
            float real = pacer.Next(fps);
            float dt = frames == 0 || options.FixedStep ? 1f / fps : real;

            if (options.OverviewAtFrame == frames + 1) session?.Root.canvasController.options.ShowUnits();
            if (options.ResizeAtFrame == frames + 1) Raylib.SetWindowSize(options.ResizeWidth, options.ResizeHeight);
            if (frames == 0) startup.FrameStart = startup.Now;
            EngineLoop.Frame(dt);
            if (frames == 0) startup.FrameStepped = startup.Now;
            frames++;
            // The game's quit button has already saved; leave the loop the normal way.
            // Closing the window, the quit button, a quit signal or the frame limit: all leave the same way.
            bool last = closing || session?.Root.game.run.quitRequested == true || QuitSignals.Requested || (options.Frames is int limit && frames >= limit);
            bool force = frames == 1 || Raylib.IsWindowResized() || pacer.Seconds - lastPresent > RedrawAfterSeconds;
            if (PresentFrame(renderer, force, last ? screenshot : null, ref code)) lastPresent = pacer.Seconds;

            if (frames == 1)
            {
                Console.WriteLine(startup.Report());
                GameApp.StartMakingSounds(soundsMadeLater);
                renderer.PrepareCpuDrawing();
                // The play code compiles in the background from here, so the first fight does not wait for it.
                CodeWarmup.Start();
            }
            if (last) return code;
        }
    }
}
