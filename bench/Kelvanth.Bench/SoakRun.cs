using System.Diagnostics;
using System.Globalization;

namespace Kelvanth.Bench;

/// <summary>
/// A long session under a monkey: the real game window (this checkout's Release build) on a virtual display, fed
/// seeded random mouse moves, left clicks, right clicks, wheel turns and window resizes about six times a second
/// through xdotool, while the game's own `--memory-log` writes resident memory and the managed heap each minute.
/// The options button's corner is left alone, so the monkey cannot press QUIT. Prints the curve and the growth of
/// the last half beside the first. Needs xdotool; without a display it runs itself again under `xvfb-run -a`.
/// `--soak [minutes] [seed] [data folder] [build folder] [actions per second]` (a copy of the build lets the checkout be
/// rebuilt meanwhile; a higher rate, e.g. 20, packs a long session's play and resizes into a short run).
/// </summary>
public static class SoakRun
{
    public const double ActionsPerSecond = 6;
    private const int ScreenWidth = 1920, ScreenHeight = 1080;
    private const int LogicalWidth = 640, LogicalHeight = 360;

    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "--soak") return false;
        var inv = CultureInfo.InvariantCulture;
        double minutes = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, inv, out double m) && m > 0 ? m : 60;
        int seed = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, inv, out int s) ? s : 17;
        string dir = args.Length > 3 ? args[3] : Path.Combine(Path.GetTempPath(), "kelvanth-soak-" + Environment.ProcessId);
        string build = args.Length > 4 ? args[4] : Path.Combine(RepositoryRoot(), "src", "Kelvanth.Desktop", "bin", "Release", "net10.0");
        double rate = args.Length > 5 && double.TryParse(args[5], NumberStyles.Float, inv, out double r) && r > 0 ? r : ActionsPerSecond;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // One virtual display for the game and the monkey both.
            var again = new ProcessStartInfo("xvfb-run")
            {
                ArgumentList = { "-a", "-s", $"-screen 0 {ScreenWidth}x{ScreenHeight}x24", Environment.ProcessPath!, },
            };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                again.ArgumentList.Add(typeof(SoakRun).Assembly.Location);
            foreach (string a in new[] { "--soak", minutes.ToString(inv), seed.ToString(inv), dir, build, rate.ToString(inv) }) again.ArgumentList.Add(a);
            using var p = Process.Start(again)!;
            p.WaitForExit();
            return true;
        }
        Run(minutes, seed, dir, build, rate);
        return true;
    }

    private static void Run(double minutes, int seed, string dir, string build, double rate)
    {
        string apphost = Path.Combine(build, "Kelvanth.Desktop");
        if (!File.Exists(apphost))
        {
            Console.WriteLine($"{apphost}: not built (dotnet build Kelvanth.sln -c Release first)");
            return;
        }
        Directory.CreateDirectory(dir);
        string log = Path.Combine(dir, "memory.log");
        File.Delete(log);
        var psi = new ProcessStartInfo(apphost)
        {
            ArgumentList = { "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--window", "1280x720", "--memory-log", log },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) File.AppendAllText(Path.Combine(dir, "stdout.txt"), e.Data + "\n"); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) File.AppendAllText(Path.Combine(dir, "stderr.txt"), e.Data + "\n"); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        Console.WriteLine($"soak: game pid {game.Id}, data folder {dir}, {minutes} min, seed {seed}, {rate} actions/s");

        string? window = null;
        var wait = Stopwatch.StartNew();
        while (window == null && wait.Elapsed.TotalSeconds < 120 && !game.HasExited)
        {
            Thread.Sleep(500);
            window = Xdotool("search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Kelvanth$").FirstOrDefault();
        }
        if (window == null)
        {
            Console.WriteLine("soak: the game's window did not appear");
            if (!game.HasExited) game.Kill();
            return;
        }
        // Let the start-up finish before the first action.
        Thread.Sleep(3000);

        var random = new Random(seed);
        int width = 1280, height = 720;
        var counts = new Dictionary<string, int>();
        var clock = Stopwatch.StartNew();
        double interval = 1000 / rate;
        long actions = 0;
        while (clock.Elapsed.TotalMinutes < minutes && !game.HasExited)
        {
            double roll = random.NextDouble();
            string kind;
            if (roll < 0.04)
            {
                kind = "resize";
                width = random.Next(480, ScreenWidth - 20);
                height = random.Next(270, ScreenHeight - 20);
                Xdotool("windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                // Inside the window, away from the options button in the top-right corner of the picture, which
                // sits scaled and centred in the window as the desktop program lays it out.
                float scale = ScreenFit.Scale(width, height, LogicalWidth, LogicalHeight);
                float left = MathF.Floor((width - LogicalWidth * scale) * 0.5f), top = MathF.Floor((height - LogicalHeight * scale) * 0.5f);
                int x, y;
                do
                {
                    x = random.Next(4, width - 4);
                    y = random.Next(4, height - 4);
                } while (x > left + LogicalWidth * scale * 0.78f && y < top + LogicalHeight * scale * 0.16f);
                string button;
                if (roll < 0.50) { kind = "left"; button = "1"; }
                else if (roll < 0.62) { kind = "right"; button = "3"; }
                else if (roll < 0.72) { kind = "wheel up"; button = "4"; }
                else if (roll < 0.82) { kind = "wheel down"; button = "5"; }
                else { kind = "move"; button = ""; }
                string xs = x.ToString(CultureInfo.InvariantCulture), ys = y.ToString(CultureInfo.InvariantCulture);
                if (button.Length == 0) Xdotool("mousemove", "--window", window, xs, ys);
                else if (kind.StartsWith("wheel", StringComparison.Ordinal)) Xdotool("mousemove", "--window", window, xs, ys, "click", button);
                // Held a few frames as a finger or a mouse is: a press and release inside one frame are not seen.
                else Xdotool("mousemove", "--window", window, xs, ys, "mousedown", button, "sleep", "0.06", "mouseup", button);
            }
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
            actions++;
            double next = actions * interval - clock.Elapsed.TotalMilliseconds;
            if (next > 0) Thread.Sleep(TimeSpan.FromMilliseconds(next));
        }
        double ran = clock.Elapsed.TotalMinutes;
        bool exited = game.HasExited;
        if (!exited)
        {
            // A quit signal leaves through the game's quit path, as closing the window does.
            using (var term = Process.Start("kill", new[] { "-TERM", game.Id.ToString(CultureInfo.InvariantCulture) })) term.WaitForExit();
            if (!game.WaitForExit(30000)) game.Kill();
        }
        game.WaitForExit();
        Console.WriteLine($"soak: {actions} actions in {ran:0.0} min ({actions / (ran * 60):0.0}/s): " +
                          string.Join(", ", counts.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}")));
        if (exited) Console.WriteLine($"soak: the game ended by itself after {ran:0.0} min, exit code {game.ExitCode}");
        else Console.WriteLine($"soak: game exit code {game.ExitCode}");
        Report(log);
    }

    private static void Report(string log)
    {
        if (!File.Exists(log)) { Console.WriteLine("soak: no memory log"); return; }
        var rows = File.ReadAllLines(log).Skip(1).Select(l => l.Split('\t')).Where(c => c.Length >= 12).ToList();
        Console.WriteLine();
        // Anonymous memory beyond what the collector has committed is the native side (the GL driver, the runtime).
        Console.WriteLine("| minute | RSS MB | anon MB | file MB | heap MB | live heap MB | native MB (anon - GC committed) | gen2 |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var c in rows)
        {
            double native = double.Parse(c[2], CultureInfo.InvariantCulture) - double.Parse(c[7], CultureInfo.InvariantCulture);
            Console.WriteLine($"| {c[0]} | {c[1]} | {c[2]} | {c[3]} | {c[4]} | {c[5]} | {native.ToString("0.0", CultureInfo.InvariantCulture)} | {c[10]} |");
        }
        if (rows.Count < 6) return;
        // Growth per 10 minutes over the last half against the first half (after the first minutes' warm-up).
        double Slope(int from, int to, int col)
        {
            double a = double.Parse(rows[from][col], CultureInfo.InvariantCulture), b = double.Parse(rows[to][col], CultureInfo.InvariantCulture);
            return (b - a) / (to - from) * 10;
        }
        int last = rows.Count - 1, mid = last / 2, start = Math.Min(5, mid / 2);
        Console.WriteLine();
        Console.WriteLine($"growth MB per 10 min, minutes {start}-{mid} | {mid}-{last}: RSS {Slope(start, mid, 1):+0.0;-0.0} | {Slope(mid, last, 1):+0.0;-0.0}, " +
                          $"anon {Slope(start, mid, 2):+0.0;-0.0} | {Slope(mid, last, 2):+0.0;-0.0}, live heap {Slope(start, mid, 5):+0.00;-0.00} | {Slope(mid, last, 5):+0.00;-0.00}");
    }

    private static List<string> Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvanth.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
