using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kelvanth.Desktop.Tools;

/// <summary>
/// <c>--measure-fps SECONDS</c>: in one window and one run, the frame rate of two reference loops (an empty one,
/// and one that only scales a 640 × 360 picture up to the window) beside the game's full-island fight, uncapped and
/// in alternating rounds so a noisy machine hits them alike; then, also in alternating rounds, the cores the fight and
/// the upscale-only loop use at a 60 fps cap, measured from the process's CPU time. Figures are reported as ratios to the references, never checked against a fixed number.
/// </summary>
public static class FrameRateProbe
{
    public const int Rounds = 3;
    /// <summary>
    /// Each loop's time is cut into slices this long, the loops taking turns slice by slice: the machine's load
    /// moves over seconds, so neighbouring slices meet nearly the same load, and each figure is the median of the
    /// ratios of neighbouring slices.
    /// </summary>
    public const double SliceSeconds = 0.5;
    public const MapKind FightMap = MapKind.Jungle;
    public const int FightEncounter = 16;
    /// <summary>The eleven kinds a crew has by player level 8, kept at a low level so the fight lasts.</summary>
    public const int CrewLevel = 2;

    private static CrewMember[] Crew()
    {
        var crew = BalanceCheck.CrewFor(8);
        for (int i = 0; i < crew.Length; i++) crew[i] = new CrewMember(crew[i].kind, CrewLevel);
        return crew;
    }

    private static int restarts;

    private enum Loop { Empty, Upscale, Fight, Menu }

    /// <summary>With <paramref name="screenshot"/> set, the last frame of the fight is saved there, to see what was measured.</summary>
    public static int Run(Root root, RaylibRenderer renderer, double seconds, string? screenshot)
    {
        var picture = Raylib.LoadRenderTexture(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new RlColor(40, 90, 140, 255));
        Raylib.DrawRectangle(100, 60, 200, 120, new RlColor(200, 160, 60, 255));
        Raylib.EndTextureMode();
        renderer.PrepareCpuDrawing();
        var sound = new TimedAudio(AudioSystem.Backend);
        AudioSystem.Backend = sound;
        try
        {
            StartFight(root);
            var crew = Crew();
            Console.WriteLine($"measure: {crew.Length} crew (level {CrewLevel}) against {FightMap} encounter {FightEncounter}: " +
                              $"{root.game.run.allyUnitsAlive} allies and {root.game.run.enemyUnitsAlive} enemies on the island, " +
                              $"window {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, {seconds:F1} s per loop");
            // One short pass of each first: JIT and first uploads stay out of the figures.
            Frames(root, Loop.Empty, picture, 0.3, 0);
            Frames(root, Loop.Upscale, picture, 0.3, 0);
            Frames(root, Loop.Fight, picture, 0.5, 0);
            fightBytes = fightAllocFrames = 0;

            int slices = Math.Max(Rounds, (int)Math.Round(Rounds * seconds / SliceSeconds));
            double slice = Rounds * seconds / slices;
            var fps = new double[3][];
            for (int l = 0; l < 3; l++) fps[l] = new double[slices];
            long soundTicks = sound.Ticks;
            stepTicks = 0;
            upscaleDrawTicks = upscaleEndTicks = upscaleFrames = 0;
            long worldTicks = renderer.WorldTicks, drawTicks = renderer.DrawCallTicks, endTicks = DesktopHost.EndDrawingTicks;
            int fightFrames = 0;
            for (int r = 0; r < slices; r++)
                for (int l = 0; l < 3; l++)
                {
                    var run = Frames(root, (Loop)l, picture, slice, 0);
                    if (QuitSignals.Requested) return Stopped();
                    fps[l][r] = run.fps;
                    if ((Loop)l == Loop.Fight) fightFrames += run.frames;
                }
            double soundMicros = (sound.Ticks - soundTicks) * 1e6 / Stopwatch.Frequency / Math.Max(fightFrames, 1);
            double PerFrame(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(fightFrames, 1);
            string parts = $"game step {PerFrame(stepTicks):F0} µs, world picture {PerFrame(renderer.WorldTicks - worldTicks):F0} µs, " +
                           $"window's draws issued {PerFrame(renderer.DrawCallTicks - drawTicks):F0} µs, drawn and shown {PerFrame(DesktopHost.EndDrawingTicks - endTicks):F0} µs";
            double empty = Median(fps[0]), upscale = Median(fps[1]), fight = Median(fps[2]);
            Console.WriteLine($"measure: uncapped fps, median of {slices} slices of {slice:F2} s: empty loop {empty:F0}, upscale-only {upscale:F0}, " +
                              $"fight {fight:F0} (quartiles {Quartiles(fps[2])})");
            Console.WriteLine($"measure: fight at {100 * MedianRatio(fps[2], fps[1]):F0} % of the upscale-only loop, {100 * MedianRatio(fps[2], fps[0]):F0} % of the empty loop " +
                              $"(medians of neighbouring slices' ratios; quartiles {Quartiles(Ratios(fps[2], fps[1]), 100)} %); " +
                              $"fight frame {1000 / fight:F2} ms against {1000 / upscale:F2} ms upscale-only; " +
                              $"sound output {soundMicros:F1} µs of the fight's frame loop per frame");
            Console.WriteLine($"measure: uncapped fight frame, mean: {parts}; upscale-only frame: draws issued " +
                              $"{upscaleDrawTicks * 1e6 / Stopwatch.Frequency / Math.Max(upscaleFrames, 1):F0} µs, drawn and shown {upscaleEndTicks * 1e6 / Stopwatch.Frequency / Math.Max(upscaleFrames, 1):F0} µs");

            Console.WriteLine($"measure: fight picture ({restarts} restarts so far): " + Describe(renderer));
            Console.WriteLine($"measure: fight frames allocated {fightBytes / (double)Math.Max(1, fightAllocFrames):F1} B each on the main thread " +
                              $"({fightBytes} B over {fightAllocFrames} frames, warm, restarts left out)");
            if (screenshot != null)
            {
                int code = 0;
                EngineLoop.Frame(1f / 60f);
                DesktopHost.PresentFrame(renderer, true, screenshot, ref code);
            }
            // At the cap too the two loops alternate in rounds; the cores are each one's median round, the
            // threads' shares their sums over all rounds.
            var cores = new double[2][];
            var fpsAtCap = new double[2][];
            var threadSums = new Dictionary<string, long>[2];
            double[] elapsedSums = new double[2];
            for (int l = 0; l < 2; l++)
            {
                cores[l] = new double[slices];
                fpsAtCap[l] = new double[slices];
                threadSums[l] = new Dictionary<string, long>();
            }
            for (int r = 0; r < slices; r++)
                for (int l = 0; l < 2; l++)
                {
                    var before = ThreadTimes();
                    var run = Frames(root, l == 0 ? Loop.Upscale : Loop.Fight, picture, slice, 60);
                    if (QuitSignals.Requested) return Stopped();
                    foreach (var (key, ticks) in ThreadTimes())
                        threadSums[l][key] = threadSums[l].GetValueOrDefault(key) + ticks - before.GetValueOrDefault(key);
                    cores[l][r] = run.cores;
                    fpsAtCap[l][r] = run.fps;
                    elapsedSums[l] += run.elapsed;
                }
            var none = new Dictionary<string, long>();
            double upscaleCores = Median(cores[0]), fightCores = Median(cores[1]);
            Console.WriteLine($"measure: at 60 fps, median of {slices} slices: fight {fightCores:F2} cores ({Median(fpsAtCap[1]):F1} fps; {Busiest(none, threadSums[1], elapsedSums[1])}), " +
                              $"upscale-only {upscaleCores:F2} cores ({Median(fpsAtCap[0]):F1} fps; {Busiest(none, threadSums[0], elapsedSums[0])}); " +
                              $"fight at {MedianRatio(cores[1], cores[0]):F2}× the upscale-only loop's cores (median of neighbouring slices' ratios; quartiles {Quartiles(Ratios(cores[1], cores[0]), 1, "F2")}×)");

            OpenMenu(root);
            var threads = ThreadTimes();
            var menu = Frames(root, Loop.Menu, picture, seconds, -1);
            Console.WriteLine("measure: overview picture: " + Describe(renderer));
            Console.WriteLine($"measure: idle overview at its cap of {Time.targetFrameRate} fps: {menu.cores:F2} cores ({menu.fps:F1} fps, " +
                              $"{100 * lastPresented:F0} % of them drawn; {Busiest(threads, ThreadTimes(), menu.elapsed)})");
            root.canvasController.options.HideOverview(false);
            return 0;
        }
        finally
        {
            if (AudioSystem.Backend == sound) AudioSystem.Backend = sound.Inner;
            Raylib.UnloadRenderTexture(picture);
        }
    }

    private static int Stopped()
    {
        Console.WriteLine("measure: stopped by a quit signal before the figures were complete");
        return 1;
    }

    /// <summary>Times the frame loop's calls into the sound output.</summary>
    private sealed class TimedAudio(IAudioBackend inner) : IAudioBackend
    {
        public readonly IAudioBackend Inner = inner;
        public long Ticks;

        public void Play(AudioSource source)
        {
            long t = Stopwatch.GetTimestamp();
            Inner.Play(source);
            Ticks += Stopwatch.GetTimestamp() - t;
        }

        public void Stop(AudioSource source)
        {
            long t = Stopwatch.GetTimestamp();
            Inner.Stop(source);
            Ticks += Stopwatch.GetTimestamp() - t;
        }

        public void Update(IReadOnlyList<AudioSource> playing)
        {
            long t = Stopwatch.GetTimestamp();
            Inner.Update(playing);
            Ticks += Stopwatch.GetTimestamp() - t;
        }
    }

    private static void StartFight(Root root)
    {
        var renderer = EngineLoop.Renderer;
        var poll = EngineLoop.PollInput;
        // Setting up steps frames of its own; those draw nothing, and their taps are not the mouse's.
        EngineLoop.Renderer = null;
        EngineLoop.PollInput = null;
        try
        {
            // The hub starts on the first frame.
            if (root.game.content.mapDict.Count == 0) EngineLoop.Frame(1f / 60f);
            // A new store opens on the intro, which would cover the fight.
            var intro = root.introController;
            if (intro != null && intro.playing)
            {
                intro.StopAllRoutines();
                root.game.database.databaseStruct.firstLogin = true;
                if (intro.introCanvas != null) intro.introCanvas.enabled = false;
            }
            var crew = Crew();
            var record = root.game.database.databaseStruct;
            record.passiveItems.Clear();
            record.passiveItems.AddRange(BalanceCheck.ShipFor(crew.Length));
            record.audioVolume = 0f;
            BattleDriver.SetCrew(root, crew);
            BattleDriver.PrepareIsland(root, FightMap, FightEncounter);
            BattleDriver.DismissArrivalMessage(root);
            // The island's message may open a moment later still: tap it away too.
            var centre = new Vector2(RaylibRenderer.LogicalWidth / 2f, RaylibRenderer.LogicalHeight / 2f);
            for (int f = 0; f < 600 && (f < 30 || root.game.run.screenLocked); f++)
            {
                Input.SetPointer(centre, root.game.run.screenLocked && (f / 6) % 2 == 0);
                EngineLoop.Frame(1f / 60f);
            }
            Input.SetPointer(centre, false);
        }
        finally
        {
            EngineLoop.Renderer = renderer;
            EngineLoop.PollInput = poll;
        }
    }

    private static void OpenMenu(Root root)
    {
        root.canvasController.options.ShowUnits();
    }

    /// <summary>Runs one loop for <paramref name="seconds"/> at <paramref name="cap"/> fps (0 uncapped, -1 the game's own rate).</summary>
    private static (double fps, double cores, double elapsed, int frames) Frames(Root root, Loop loop, RenderTexture2D picture, double seconds, int cap)
    {
        var renderer = (RaylibRenderer)EngineLoop.Renderer!;
        // Paced as the game's loop is: by sleeping, with frames that show nothing new left out.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();
        var wall = Stopwatch.StartNew();
        // The process's own clock to the microsecond: a slice uses only tens of milliseconds of it.
        var cpu0 = Environment.CpuUsage.TotalTime;
        long paused = 0, restartBytes = 0, bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0, presented = 0, code = 0;
        double lastPresent = double.NegativeInfinity;
        var src = new Rectangle(0, 0, RaylibRenderer.LogicalWidth, -RaylibRenderer.LogicalHeight);
        // A quit signal ends the loop; the caller then stops measuring.
        while (wall.Elapsed.TotalSeconds - paused / (double)Stopwatch.Frequency < seconds && !QuitSignals.Requested)
        {
            if (loop is Loop.Fight && BattleDriver.Winner(root) != BattleWinner.None)
            {
                // The fight is over: set it up again outside the measurement.
                long t0 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                StartFight(root);
                restarts++;
                paused += Stopwatch.GetTimestamp() - t0;
                restartBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            int fps = cap >= 0 ? cap : (Time.targetFrameRate > 0 ? Time.targetFrameRate : Time.MenuFrameRate);
            float dt = pacer.Next(fps);
            switch (loop)
            {
                case Loop.Empty:
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(RlColor.Black);
                    Raylib.EndDrawing();
                    break;
                case Loop.Upscale:
                    // The cheapest form: one opaque quad over the whole window, no clear, no blending.
                    Raylib.BeginDrawing();
                    long u0 = Stopwatch.GetTimestamp();
                    var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Raylib.DrawTexturePro(picture.Texture, src, dest, Vector2.Zero, 0f, RlColor.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    long u1 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    upscaleDrawTicks += u1 - u0;
                    upscaleEndTicks += Stopwatch.GetTimestamp() - u1;
                    upscaleFrames++;
                    break;
                default:
                    long s0 = Stopwatch.GetTimestamp();
                    EngineLoop.Frame(frames == 0 ? 1f / Math.Max(fps, 30) : dt);
                    if (loop is Loop.Fight) stepTicks += Stopwatch.GetTimestamp() - s0;
                    // Uncapped, every frame is drawn, as the reference draws every frame: a frame that showed
                    // nothing new would otherwise count as a frame at almost no cost.
                    bool force = cap == 0 || pacer.Seconds - lastPresent > DesktopHost.RedrawAfterSeconds;
                    if (DesktopHost.PresentFrame(renderer, force, null, ref code))
                    {
                        lastPresent = pacer.Seconds;
                        presented++;
                    }
                    break;
            }
            frames++;
        }
        double cpu = (Environment.CpuUsage.TotalTime - cpu0).TotalSeconds;
        double elapsed = wall.Elapsed.TotalSeconds;
        lastPresented = loop is Loop.Fight or Loop.Menu ? presented / (double)Math.Max(frames, 1) : 1.0;
        if (loop is Loop.Fight)
        {
            fightBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0 - restartBytes;
            fightAllocFrames += frames;
        }
        // CPU spent on a restart is not subtracted: restarts are rare and that keeps the figure on the safe side.
        return (frames / (elapsed - paused / (double)Stopwatch.Frequency), cpu / elapsed, elapsed, frames);
    }

    /// <summary>Stopwatch ticks of the fight loops' game steps.</summary>
    private static long stepTicks;

    /// <summary>The upscale-only loop's frames timed as the fight's are: its draws issued, and presenting's end.</summary>
    private static long upscaleDrawTicks, upscaleEndTicks, upscaleFrames;

    /// <summary>Bytes the main thread allocated over the fight's frames, restarts left out, and those frames.</summary>
    private static long fightBytes, fightAllocFrames;

    /// <summary>Share of the last loop's frames that were drawn and presented (the rest showed nothing new).</summary>
    private static double lastPresented;

    private static string Describe(RaylibRenderer renderer)
    {
        string text = $"{renderer.SpritesDrawn} sprites over {renderer.SpriteArea / (RaylibRenderer.LogicalWidth * RaylibRenderer.LogicalHeight):F2} pictures' area, " +
                      $"{renderer.Textures.PageCount} world texture(s) for {renderer.Textures.Count} pictures; " +
                      $"world picture redrawn in part {renderer.PartialRedraws} times (on average {RedrawnShare(renderer):F1} % of it in {renderer.PartialRedrawRegions / (double)Math.Max(1, renderer.PartialRedraws):F1} rectangles, {100.0 * renderer.PartialRedrawMarked / Math.Max(1, renderer.PartialRedrawArea):F0} % of those pixels in changed cells), whole {renderer.FullRedraws} times";
        text += "; " + RaylibRenderer.DescribeCompositor(renderer.Compositor) + $", {renderer.PlainPresents} shown as a plain copy";
        if (renderer.InterfaceDrawer is WidgetDrawer w)
            text += $"; interface {w.QuadsDrawn} quads over {w.QuadArea / (RaylibRenderer.LogicalWidth * RaylibRenderer.LogicalHeight):F2} pictures' area " +
                    $"({w.InvisibleQuads} fully transparent), {renderer.InterfaceTextures.PageCount} texture(s) for {renderer.InterfaceTextures.Count} pictures; " +
                    $"interface from its laid picture on {renderer.InterfaceFromLayer} frames so far (laid {renderer.Layer.Rebuilt} times, refused {renderer.Layer.Refused}; " +
                    $"last laid as {renderer.Layer.CoverRectangles} rectangles and {renderer.Layer.DirectQuads} quads drawn one by one)";
        return text;
    }

    private static double RedrawnShare(RaylibRenderer renderer) =>
        renderer.PartialRedraws == 0 ? 0 : 100.0 * renderer.PartialRedrawArea / ((double)renderer.PartialRedraws * RaylibRenderer.LogicalWidth * RaylibRenderer.LogicalHeight);

    private static readonly string ProcessName = File.Exists("/proc/self/comm") ? File.ReadAllText("/proc/self/comm").Trim() : "";

    /// <summary>CPU ticks of each thread of this process by name and id, from /proc (Linux only; empty elsewhere).</summary>
    private static Dictionary<string, long> ThreadTimes()
    {
        var result = new Dictionary<string, long>();
        if (!Directory.Exists("/proc/self/task")) return result;
        foreach (string dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int close = stat.LastIndexOf(')');
                string name = stat[(stat.IndexOf('(') + 1)..close];
                // Native threads nobody named carry the program's name: here that is the sound device's mixer.
                if (Path.GetFileName(dir) == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) name = "main thread";
                else if (name == ProcessName) name = "sound device";
                var fields = stat[(close + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name
                result[name + "#" + Path.GetFileName(dir)] = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return result;
    }

    /// <summary>Cores used per thread group (threads of one name summed) over the interval, busiest first.</summary>
    private static string Busiest(Dictionary<string, long> before, Dictionary<string, long> after, double seconds)
    {
        var groups = new Dictionary<string, double>();
        foreach (var (key, ticks) in after)
        {
            string name = key[..key.LastIndexOf('#')];
            if (char.IsDigit(name[^1])) name = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-') + "*";
            before.TryGetValue(key, out long was);
            groups[name] = groups.GetValueOrDefault(name) + (ticks - was) / 100.0 / seconds;
        }
        var list = new List<KeyValuePair<string, double>>(groups);
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        var parts = new List<string>();
        for (int i = 0; i < list.Count && i < 4; i++)
            if (list[i].Value >= 0.01) parts.Add($"{list[i].Key} {list[i].Value:F2}");
        return string.Join(", ", parts);
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static double[] Ratios(double[] a, double[] b)
    {
        var r = new double[a.Length];
        for (int i = 0; i < a.Length; i++) r[i] = a[i] / b[i];
        return r;
    }

    private static double MedianRatio(double[] a, double[] b) => Median(Ratios(a, b));

    /// <summary>The lower and upper quartiles, scaled.</summary>
    private static string Quartiles(double[] values, double scale = 1, string format = "F0")
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return (copy[copy.Length / 4] * scale).ToString(format, CultureInfo.InvariantCulture) + "–" +
               (copy[copy.Length * 3 / 4] * scale).ToString(format, CultureInfo.InvariantCulture);
    }
}
