using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>Runs the built desktop program as a separate process, the way a player starts it.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowSmokeTests
{
    private readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Game_draws_frames_saves_a_picture_and_quits_through_the_save_path()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var dir = Directory.CreateTempSubdirectory("kelvanth-smoke-");
        try
        {
            string shot = Path.Combine(dir.FullName, "shot.png");
            string data = Path.Combine(dir.FullName, "data");
            var run = DesktopProgram.Run(["--frames", "90", "--screenshot", shot, "--data-dir", data, "--seed", "1"], dir.FullName);
            output.WriteLine(run.Output);

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.Contains("startup: first frame drawn after", run.Output);
            // Under X, with the screen saver library at hand, the game suspends the screen saver while it runs.
            if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && System.Runtime.InteropServices.NativeLibrary.TryLoad("libXss.so.1", out _))
                Assert.Contains("screen: kept awake", run.Output);
            Assert.True(File.Exists(shot), "no screenshot written");
            // The frame limit leaves through the same quit path as closing the window, which saves the run.
            Assert.True(File.Exists(Path.Combine(data, "store.json")), "the run was not saved on quit");

            var png = PngReader.Decode(File.ReadAllBytes(shot));
            Assert.True(png.Width >= 640 && png.Height >= 360, $"picture is only {png.Width}x{png.Height}");
            var colours = new HashSet<uint>();
            for (int i = 0; i < png.Pixels.Length && colours.Count < 8; i++) colours.Add(png.Pixels[i]);
            Assert.True(colours.Count >= 8, $"the picture has only {colours.Count} colours: nothing was drawn");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Only_a_game_start_records_the_compile_ahead_profile()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var dir = Directory.CreateTempSubdirectory("kelvanth-profile-");
        try
        {
            // The next start compiles ahead what the last one recorded: an empty window or a demo recording over
            // the game's would leave the game's next start compiling everything on demand.
            void ProfileHere(IDictionary<string, string?> env) => env["KELVANTH_JIT_PROFILE_DIR"] = dir.FullName;
            string profile = Path.Combine(dir.FullName, "startup.jitprofile");
            foreach (var args in new[] { new[] { "--empty-window" }, new[] { "--demo", "--frames", "2" } })
            {
                var other = DesktopProgram.Run(args, dir.FullName, ProfileHere);
                Assert.True(other.ExitCode == 0, $"{string.Join(' ', args)}: exit code {other.ExitCode}\n{other.Output}");
                Assert.False(File.Exists(profile), $"{string.Join(' ', args)} recorded a profile");
            }
            var game = DesktopProgram.Run(["--frames", "1", "--data-dir", Path.Combine(dir.FullName, "data")], dir.FullName, ProfileHere);
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
            Assert.True(File.Exists(profile), "the game's start recorded no profile");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    public static TheoryData<string, string[], int> RedrawCases() => new()
    {
        // Units walk, fight, bob and die on a full island: most frames are redrawn in part.
        { "fight", ["--island", "Jungle:16", "--frames", "400"], 200 },
        { "boat, letterboxed", ["--island", "Boat", "--frames", "300", "--window", "800x600"], 100 },
        // The boat's interface changes as it sails: the interface's laid picture is drawn again in part.
        { "boat", ["--island", "Boat", "--frames", "600"], 100 },
        { "shop", ["--island", "Shop", "--frames", "300"], 100 },
        // The overview opens over a running fight and freezes it; the window then shrinks to a letterbox.
        { "overview, resized", ["--island", "Jungle:16", "--overview-at", "40", "--frames", "200", "--resize-at", "50:800x600"], 0 },
        // A first start: the story's fades run the picture through the saturation/brightness filter.
        { "first start's fades", ["--frames", "700"], 0 },
        // The saved far zoom draws the larger picture, scaled smoothly into the window.
        { "fight at the far zoom", ["--island", "Jungle:16", "--frames", "400"], 200 },
        { "boat at the far zoom, letterboxed", ["--island", "Boat", "--frames", "300", "--window", "800x600"], 100 },
    };

    [Theory]
    [MemberData(nameof(RedrawCases))]
    public void World_pictures_drawn_in_part_or_on_the_cpu_give_the_pixels_of_whole_gpu_redraws(string name, string[] args, int minPartial)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var dir = Directory.CreateTempSubdirectory("kelvanth-redraw-");
        try
        {
            bool farZoom = name.Contains("far zoom");
            if (farZoom) SaveFarZoom(Path.Combine(dir.FullName, "data"), dir.FullName);
            // Every world picture redrawn in part or drawn on the CPU is also drawn whole by the window's own GL
            // and the two compared (the copy and the read-back are unmanaged).
            var run = DesktopProgram.Run([.. args, "--fixed-step", "--seed", "3", "--check-redraw",
                "--data-dir", Path.Combine(dir.FullName, "data")], dir.FullName);
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}\n{run.Output}");
            var m = System.Text.RegularExpressions.Regex.Match(run.Output,
                @"redraw check: (\d+) world pictures redrawn in part, (\d+) whole, (\d+) differing from a whole redraw; presenting allocated (\d+) B warm; " +
                @"(\d+) frames through the screen filter, (\d+) letterboxed; world picture drawn on the CPU (\d+) times.*; " +
                @"(\d+) at the far zoom's size, (\d+) of them at one art pixel per pixel; " +
                @"interface from its layer (\d+) times \(laid (\d+) times, refused (\d+)\), (\d+) differing from its quads drawn one by one");
            Assert.True(m.Success, $"{name}: no redraw report\n" + run.Output);
            int N(int g) => int.Parse(m.Groups[g].Value);
            int partial = N(1), whole = N(2);
            Assert.Equal(0, N(3));
            // The window's side of a warm frame allocates nothing: comparing, drawing on the CPU, presenting.
            Assert.Equal(0, N(4));
            Assert.True(partial >= minPartial && (minPartial == 0 || partial > whole), $"{name}: only {partial} of {partial + whole} world pictures were redrawn in part");
            // The CPU draws the picture, not the GPU's pass, but for the first frame (its tables are read after it).
            Assert.True(N(7) >= (partial + whole) * 9 / 10 && N(7) > 0, $"{name}: only {N(7)} of {partial + whole} world pictures drawn on the CPU");
            if (name.Contains("fades")) Assert.True(N(5) > 0, $"{name}: no frame went through the screen filter");
            if (name.Contains("letterbox") || name.Contains("resized")) Assert.True(N(6) > 0, $"{name}: no frame was letterboxed");
            // The far zoom draws every art pixel as one pixel of its picture (a pulse's frames aside), so they come
            // out the same size in the window; the normal zoom, pulses included, keeps the unfiltered picture.
            if (farZoom)
            {
                Assert.Equal(partial + whole, N(8));
                Assert.True(N(9) >= N(8) * 9 / 10 && N(9) > 0, $"{name}: only {N(9)} of {N(8)} far pictures at one art pixel per pixel");
            }
            else Assert.Equal(0, N(8));
            // Every frame whose interface came from its laid picture was drawn quad by quad beside it and compared.
            Assert.Equal(0, N(13));
            // At twice the picture's size the HUD of a fight and of the boat are laid; at 800×600 nothing is.
            if (name is "fight" or "boat" or "fight at the far zoom")
                Assert.True(N(10) >= (partial + whole) * 9 / 10, $"{name}: the interface came from its layer on only {N(10)} of {partial + whole} frames");
            if (name == "boat") Assert.True(N(11) > 1, $"{name}: the interface's layer was laid only {N(11)} times");
            if (name.Contains("letterboxed")) Assert.Equal(0, N(10));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The game running in a window of its own with its output gathered, quit as closing the window does.</summary>
    private sealed class RunningGame : IDisposable
    {
        public readonly Process process;
        private readonly StringWriter log = new();
        private readonly ManualResetEventSlim started = new();

        public RunningGame(string window, string data, string workDir, TestDisplay display)
        {
            process = DesktopProgram.Start(["--window", window, "--data-dir", data, "--seed", "1"], workDir, display: display);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (log) log.WriteLine(e.Data);
                if (e.Data.StartsWith("startup: first frame drawn", StringComparison.Ordinal)) started.Set();
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "no first frame\n" + Log);
            Assert.Contains("input: mouse buttons from X Input 2", Log);
        }

        public string Log
        {
            get { lock (log) return log.ToString(); }
        }

        /// <summary>SIGTERM, the way out that saves the run; the exit must be clean.</summary>
        public void Quit()
        {
            Assert.Equal(0, kill(process.Id, 15));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "did not quit on SIGTERM\n" + Log);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{Log}");
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    /// <summary>A record saved in <paramref name="data"/> with the far zoom chosen, as the zoom toggle leaves it.</summary>
    private static void SaveFarZoom(string data, string workDir)
    {
        var first = DesktopProgram.Run(["--frames", "2", "--data-dir", data], workDir);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}");
        Assert.Equal("0", Saved(data, "gameZoom"));
        string path = Path.Combine(data, "store.json");
        File.WriteAllText(path, File.ReadAllText(path).Replace(@"gameZoom\u003E0\u003C", @"gameZoom\u003E1\u003C", StringComparison.Ordinal));
        Assert.Equal("1", Saved(data, "gameZoom"));
    }

    /// <summary>A value of the saved record in the store's file, or null when it is not (yet) there.</summary>
    private static string? Saved(string data, string field)
    {
        string path = Path.Combine(data, "store.json");
        if (!File.Exists(path)) return null;
        string store;
        try { store = File.ReadAllText(path); }
        catch (IOException) { return null; }
        var m = System.Text.RegularExpressions.Regex.Match(store, field + @"(?:\\u003E|>)([A-Za-z0-9]+)");
        return m.Success ? m.Groups[1].Value : null;
    }

    /// <summary>
    /// Starts the game on the record in <paramref name="data"/> (a fresh one plays the story first: each press finishes
    /// a slide's typing or its wait, six end it), sends bursts of synthetic clicks at screen points, each burst's
    /// presses and releases in one write, quits and says whether the saved record has seen the story.
    /// </summary>
    private bool StoryEndedAfterClicks(TestDisplay display, FakeMouse fake, string window, string data, params (int x, int y, int clicks)[] bursts)
    {
        using var game = new RunningGame(window, data, Path.GetDirectoryName(data)!, display);
        Thread.Sleep(500);
        foreach (var (x, y, clicks) in bursts)
        {
            fake.MoveTo(x, y);
            fake.Clicks(1, clicks);
            Thread.Sleep(400);
        }
        Thread.Sleep(300);
        game.Quit();
        output.WriteLine(game.Log);
        var seen = Saved(data, "firstLogin");
        Assert.True(seen != null, "no firstLogin in the saved record");
        return seen == "true";
    }

    [Fact]
    public void Clicks_shorter_than_a_frame_each_count_once_and_only_on_the_window()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        // The game's windows and the synthetic pointer share a display no other test's window is on.
        using var display = TestDisplay.Open();
        using var fake = FakeMouse.TryOpen(display.Name);
        if (fake == null)
        {
            // CI installs libxtst6: under X the clicks must be tried.
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "an X display without XTest (libXtst.so.6)");
            output.WriteLine("skipped: synthetic clicks need X with XTest");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("kelvanth-clicks-");
        try
        {
            string data = Path.Combine(dir.FullName, "data");
            // Three bursts of two clicks, each burst inside one poll of the window: six presses end the story.
            Assert.True(StoryEndedAfterClicks(display, fake, "1280x720", data, (640, 360, 2), (640, 360, 2), (640, 360, 2)),
                "the zero-length clicks were not all counted");

            // A smaller window in the middle of the screen: clicks beside it are not the game's. Counted, they would
            // make eight presses with the four on the window, enough to end the story.
            string fresh = Path.Combine(dir.FullName, "fresh");
            Assert.False(StoryEndedAfterClicks(display, fake, "800x600", fresh, (1275, 715, 2), (1275, 715, 2), (640, 360, 2), (640, 360, 2)),
                "clicks outside the window reached the game");

            // The story seen, the boat: SAIL ON through the letterbox of the smaller window (picture at 1.25×, 75
            // pixels of bar above), the pointer moved there and clicked at once, takes the crew to the first island.
            Assert.Equal("false", Saved(data, "onFight"));
            using var game = new RunningGame("800x600", data, dir.FullName, display);
            var origin = fake.WindowAt("Kelvanth");
            Assert.True(origin.HasValue, "the game's window is not on the screen");
            var (sx, sy) = (origin!.Value.x + (int)(320 * 1.25f), origin.Value.y + 75 + (int)(339 * 1.25f));
            var clock = Stopwatch.StartNew();
            // The boat unlocks a moment after the start: click until the run is saved at the island. Each click comes
            // with the move onto the button, before the window has seen the pointer there.
            while (Saved(data, "onFight") != "true" && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                fake.MoveTo(sx - 40, sy - 40);
                Thread.Sleep(200);
                fake.MoveTo(sx, sy);
                fake.Clicks(1, 1);
                Thread.Sleep(800);
            }
            Assert.True(Saved(data, "onFight") == "true", "SAIL ON took no zero-length click\n" + game.Log);
            game.Quit();
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Random_world_pictures_drawn_on_the_cpu_match_the_gpu_to_the_pixel()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        // Clear, opaque and half-transparent texels under every tint and alpha, mirrored and flipped, scaled,
        // drawn whole and then in part: the CPU's colour tables and sampling against the GPU's own drawing. Half
        // go up premultiplied, and are compared as the window shows them (plain copy against the copy program).
        var run = DesktopProgram.Run(["--check-compositor", "300", "--seed", "5"], Path.GetTempPath());
        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"compositor check: (\d+) pictures compared \((\d+) as shown, premultiplied\), (\d+) differing from the GPU's, (\d+) left to the GPU");
        Assert.True(m.Success, "no compositor report\n" + run.Output);
        Assert.Equal("600", m.Groups[1].Value);
        Assert.InRange(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 200, 400);
        Assert.Equal("0", m.Groups[3].Value);
        Assert.Equal("0", m.Groups[4].Value);
    }

    [Fact]
    public void Without_a_display_the_program_explains_and_exits_with_code_2()
    {
        var run = DesktopProgram.Run(["--frames", "1"], Path.GetTempPath(), env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("no display:", run.Output);
        Assert.Contains("xvfb-run", run.Output);
    }

    [Fact]
    public void A_small_window_is_filled_by_a_quarter_step_scale()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var dir = Directory.CreateTempSubdirectory("kelvanth-window-");
        try
        {
            string shot = Path.Combine(dir.FullName, "shot.png");
            var run = DesktopProgram.Run(["--window", "800x600", "--frames", "30", "--screenshot", shot,
                "--data-dir", Path.Combine(dir.FullName, "data"), "--seed", "1"], dir.FullName);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            var png = PngReader.Decode(File.ReadAllBytes(shot));
            Assert.Equal((800, 600), (png.Width, png.Height));
            // The first start shows the story on a full-screen panel: what is not black is the picture.
            int x0 = png.Width, y0 = png.Height, x1 = -1, y1 = -1;
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    if ((png.Pixels[y * png.Width + x] & 0xFFFFFF00u) == 0) continue;
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
            Assert.Equal((0, 75, 800, 450), (x0, y0, x1 - x0 + 1, y1 - y0 + 1));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "many")]
    [InlineData("--data-dir")]
    [InlineData("--window", "800")]
    [InlineData("--window", "100x100")]
    [InlineData("--crash-at-frame", "0")]
    public void Bad_command_lines_print_the_usage_and_exit_with_code_2(params string[] args)
    {
        var run = DesktopProgram.Run(args, Path.GetTempPath());
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("usage:", run.Output);
    }
}

/// <summary>Finds and starts the desktop program built next to this test assembly.</summary>
internal static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Output);

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // Written once and moved into place whole: programs starting side by side (or another test run's) never
    // read it half written.
    private static readonly Lazy<string> AlsaNullConfig = new(() =>
    {
        string path = Path.Combine(Path.GetTempPath(), "kelvanth-alsa-null.conf");
        string temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        File.Move(temp, path, overwrite: true);
        return path;
    });

    /// <summary>
    /// True when there is no display to open a window on: the test says so and ends. Where a display is required
    /// (KELVANTH_REQUIRE_DISPLAY=1, as on CI) its absence fails instead.
    /// </summary>
    public static bool SkipWithoutDisplay(ITestOutputHelper output)
    {
        if (HasDisplay()) return false;
        Assert.False(Environment.GetEnvironmentVariable("KELVANTH_REQUIRE_DISPLAY") == "1",
            "KELVANTH_REQUIRE_DISPLAY=1 but neither DISPLAY nor WAYLAND_DISPLAY is set");
        output.WriteLine("skipped: no display");
        return true;
    }

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Runs the program to its end, on <paramref name="display"/> or, under X, on a display of its own.</summary>
    public static Result Run(IReadOnlyList<string> args, string workDir, Action<IDictionary<string, string?>>? env = null, TestDisplay? display = null)
    {
        using var own = display == null && HasDisplay() ? TestDisplay.Open() : null;
        using var p = Start(args, workDir, env, display ?? own);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, $"timed out after {Timeout.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit(); // drains the redirected streams
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Starts the program with its output redirected; the caller reads it and waits. It opens its window on
    /// <paramref name="display"/>, or, under X, on a display of its own that goes when the program ends.
    /// </summary>
    public static Process Start(IReadOnlyList<string> args, string workDir, Action<IDictionary<string, string?>>? env = null, TestDisplay? display = null)
    {
        var own = display == null && HasDisplay() ? TestDisplay.Open() : null;
        var psi = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var (dll, project, config) = Locate();
        if (dll != null) psi.ArgumentList.Add(dll);
        else
        {
            // Not built yet: let the SDK build and start it.
            foreach (var a in new[] { "run", "--project", project, "-c", config, "--" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (OperatingSystem.IsLinux())
        {
            // No sound card on build machines, and tests should not make noise: send audio to a null device.
            psi.Environment["ALSA_CONFIG_PATH"] = AlsaNullConfig.Value;
            // The sound library tries a sound server before ALSA: point it at none, so the null device is the one used.
            psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/kelvanth-no-sound-server";
        }
        (display ?? own)?.ApplyTo(psi.Environment);
        env?.Invoke(psi.Environment);
        var p = new Process { StartInfo = psi, EnableRaisingEvents = own != null };
        if (own != null) p.Exited += (_, _) => own.Dispose();
        try
        {
            p.Start();
        }
        catch
        {
            own?.Dispose();
            p.Dispose();
            throw;
        }
        return p;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>The desktop dll of the same build configuration as this test assembly, or the project to run.</summary>
    private static (string? Dll, string Project, string Config) Locate()
    {
        // .../tests/Kelvanth.Tests/bin/<Config>/<tfm>/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name;
        string config = baseDir.Parent?.Name ?? "Debug";
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvanth.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        string project = Path.Combine(root.FullName, "src", "Kelvanth.Desktop");
        string dll = Path.Combine(project, "bin", config, tfm, "Kelvanth.Desktop.dll");
        return (File.Exists(dll) ? dll : null, project, config);
    }
}

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, no interlacing.</summary>
internal static class PngReader
{
    public sealed record Picture(int Width, int Height, uint[] Pixels);

    /// <summary>Pixels as 0xRRGGBBAA, row-major from the top-left.</summary>
    public static Picture Decode(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("chunk runs past the end");
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colourType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0) throw new InvalidDataException($"unsupported depth {depth} / interlace {interlace}");
                channels = colourType switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"unsupported colour type {colourType}"),
                };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no IHDR");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var prev = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = raw[at];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter type {filter} on row {y}"),
                };
                row[i] = (byte)(raw[at + 1 + i] + predictor);
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * channels;
                uint alpha = channels == 4 ? row[o + 3] : 0xFFu;
                pixels[y * width + x] = (uint)row[o] << 24 | (uint)row[o + 1] << 16 | (uint)row[o + 2] << 8 | alpha;
            }
            (prev, row) = (row, prev);
        }
        return new Picture(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}

public sealed class PngReaderTests
{
    // 12×9 pictures of a known pattern: two written by raylib's PNG export (rows use Sub and Paeth),
    // one written by hand with the rows cycling through all five filters and the data split over two IDATs.
    public static TheoryData<string, bool> Fixtures => new()
    {
        { "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAJCAYAAAAGuM1UAAAApklEQVR4XmNkYGD4L8rIcAMJV+DjszDIMNxgYFSF4QokNkgMg4+kwQso6QVUBMPMQD4zkK8BEwPLwzRAFecDJacAcT6QD1II0+AL5IPkpt8AaYBa6wVVPAXI3wllgzUA+b4wuRvIToKaDFIMwveAfGaoTSANRUD+zgokDTBJkJNAiu8h+YENqFgbyJ9+A8kPIOvhGKoY5gdmOB/JDxrQENGAOgM7HwCX/2pP7yfXVgAAAABJRU5ErkJggg==", true },
        { "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAJCAIAAACJ2loDAAAAc0lEQVR4XmNkYGAQZSSAWBhkGBgYVfEjuCIvBkY4YmZgBCINuAiyonwGxikMjEBSA6bIF8ydjqxoCljRTjAJMckXzJ6CZhJQBRDdQzKpiIFxJ1wRRCvQMKAKuCI2BkZtBsbpyIog7oWTEJeBuHBFQCGcCABbLxjIiPixwQAAAABJRU5ErkJggg==", false },
        { "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAJCAYAAAAGuM1UAAAAhklEQVR42n2PLU/DQACG31vHZ0VVXe2yZhgkH2K+oW7BjWCnFqqqmgDiDN8tm8LXnW7CPHrmTlWR7AfsBxwvWReWQBBP3nvSNHcPAFhfQPdaUH0HctCGHW1BZ9tQ+Q5kuQs724Oe70MtXEiBANoXHdOQbpz/9BZ/MAg6JEoRjLkFqUhNd7ghiUlCnzf/ZpUAAACGSURBVBoHRzh0vSh1vaFxvTG5IQW9y63IGbmgX3FvTZs3pOB1EBEpvqFXzZk3iJAer78Z4I4N95XqPSSy/3hgB0+fevT8prKXc5nnni2LDz17vVbzyYlcTJdWoITyRc2gOm3W/OfraAbxST/R9NpsRNMTs4rO8L4KPP4V6HoTEtJPuTG5NF9xhpHNQPi2MAAAAABJRU5ErkJggg==", true },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Decodes_pictures_from_other_encoders_pixel_for_pixel(string base64, bool hasAlpha)
    {
        var png = PngReader.Decode(Convert.FromBase64String(base64));
        Assert.Equal(12, png.Width);
        Assert.Equal(9, png.Height);
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 12; x++)
            {
                uint r = (uint)(x * 21) & 0xFF, g = (uint)(y * 28 + x) & 0xFF, b = (uint)(x * y * 37) & 0xFF;
                uint a = hasAlpha ? (uint)(255 - ((x + y) & 3) * 40) : 0xFFu;
                Assert.Equal(r << 24 | g << 16 | b << 8 | a, png.Pixels[y * 12 + x]);
            }
    }

    [Fact]
    public void Rejects_what_it_cannot_read()
    {
        Assert.Throws<InvalidDataException>(() => PngReader.Decode([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        var png = Convert.FromBase64String((string)Fixtures.First()[0]);
        png[8 + 8 + 9] = 3; // colour type: palette
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(png));
    }
}
