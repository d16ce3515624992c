using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvanth.Bench;

/// <summary>
/// <c>--startup [rounds] [build folder ...]</c>: how long the desktop program takes from its process start to its
/// first frame, beside an empty window of the same program (<c>--empty-window</c>) started the same way. Each round
/// starts the empty window once and then every build with a fresh store and with the one that start left (resumed),
/// so a busy stretch of the shared machine weighs on all alike. For each build folder (default: the Debug build
/// that <c>dotnet run</c> starts, and the Release build) it prints the medians, the median of each round's
/// difference to that round's empty window (the figure that matters), and the ratio to the empty window. The empty
/// window is always this checkout's Release build, so an older build can be timed against the same reference.
/// Needs a display (run under xvfb-run). The time is taken from this side: from starting the process to reading
/// its start-up line.
/// </summary>
public static class StartupTimes
{
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "--startup") return false;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 7;
        var builds = new List<string>();
        for (int i = 2; i < args.Length; i++) builds.Add(Path.GetFullPath(args[i]));
        if (builds.Count == 0)
        {
            string root = RepositoryRoot();
            foreach (string config in new[] { "Debug", "Release" })
                builds.Add(Path.Combine(root, "src", "Kelvanth.Desktop", "bin", config, "net10.0"));
        }
        // The empty window comes from this checkout's Release build, so an older build can be timed against it too.
        string reference = Path.Combine(RepositoryRoot(), "src", "Kelvanth.Desktop", "bin", "Release", "net10.0");
        builds.RemoveAll(build =>
        {
            if (File.Exists(Path.Combine(build, "Kelvanth.Desktop.dll"))) return false;
            Console.WriteLine($"{build}: no Kelvanth.Desktop.dll, skipped (build or publish it first)");
            return true;
        });
        if (builds.Count == 0) return true;
        if (!File.Exists(Path.Combine(reference, "Kelvanth.Desktop.dll"))) reference = builds[0];
        Measure(reference, builds, rounds);
        return true;
    }

    private sealed class Build
    {
        public required string Folder, Data;
        public readonly List<double> Fresh = new(), Resumed = new(), FreshOver = new(), ResumedOver = new();
        public readonly List<string> FreshLines = new(), ResumedLines = new();
    }

    private static void Measure(string reference, List<string> folders, int rounds)
    {
        var builds = new List<Build>();
        for (int i = 0; i < folders.Count; i++)
            builds.Add(new Build { Folder = folders[i], Data = Path.Combine(Path.GetTempPath(), $"kelvanth-startup-{Environment.ProcessId}-{i}") });
        var empty = new List<double>();
        // One start of each first, outside the figures: the disk cache and the JIT profiles settle.
        Start(reference, ["--empty-window"]);
        foreach (var b in builds) Start(b.Folder, ["--frames", "1", "--data-dir", b.Data]);
        for (int round = 0; round < rounds; round++)
        {
            double e = Start(reference, ["--empty-window"]).ms;
            empty.Add(e);
            foreach (var b in builds)
            {
                try { Directory.Delete(b.Data, true); } catch (DirectoryNotFoundException) { }
                var f = Start(b.Folder, ["--frames", "1", "--data-dir", b.Data]);
                b.Fresh.Add(f.ms);
                b.FreshOver.Add(f.ms - e);
                b.FreshLines.Add(f.line);
                // The fresh start saved its run on quit: this one resumes it.
                var s = Start(b.Folder, ["--frames", "1", "--data-dir", b.Data]);
                b.Resumed.Add(s.ms);
                b.ResumedOver.Add(s.ms - e);
                b.ResumedLines.Add(s.line);
            }
        }
        double em = Median(empty);
        Console.WriteLine($"median of {rounds} rounds, process start to first frame; empty window ({reference}) {em:F0} ms");
        foreach (var b in builds)
        {
            try { Directory.Delete(b.Data, true); } catch (DirectoryNotFoundException) { }
            double fr = Median(b.Fresh), re = Median(b.Resumed);
            Console.WriteLine($"{b.Folder}:");
            Console.WriteLine($"  fresh store {fr:F0} ms (+{Median(b.FreshOver):F0} ms over the empty window, ×{fr / em:F2}); " +
                              $"resumed store {re:F0} ms (+{Median(b.ResumedOver):F0} ms, ×{re / em:F2})");
            Console.WriteLine($"  fresh, median steps:   {Steps(b.FreshLines)}");
            Console.WriteLine($"  resumed, median steps: {Steps(b.ResumedLines)}");
        }
    }

    private static (double ms, string line) Start(string build, string[] args)
    {
        string apphost = Path.Combine(build, OperatingSystem.IsWindows() ? "Kelvanth.Desktop.exe" : "Kelvanth.Desktop");
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(build, "Kelvanth.Desktop.dll") } };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + apphost);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double ms = double.NaN;
        string line = "";
        string? text;
        while ((text = process.StandardOutput.ReadLine()) != null)
        {
            if (!text.StartsWith("startup:", StringComparison.Ordinal) || !double.IsNaN(ms)) continue;
            ms = clock.Elapsed.TotalMilliseconds;
            line = text;
        }
        process.WaitForExit();
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{apphost} {string.Join(' ', args)} printed no start-up line (exit {process.ExitCode})");
        return (ms, line);
    }

    // The steps the start-up line reports, in milliseconds from Main (the last two are durations).
    private static readonly string[] StepLabels =
    {
        "first frame drawn after", "sound device at", "window at", "pictures ready at", "scene built at", "hub started at",
        "first frame's game step", "its drawing and presenting",
    };

    /// <summary>The median of each step over the starts' own lines; a step an older build does not print is left out.</summary>
    private static string Steps(List<string> lines)
    {
        var parts = new List<string>();
        foreach (string label in StepLabels)
        {
            var values = new List<double>();
            foreach (string line in lines)
            {
                var m = Regex.Match(line, Regex.Escape(label) + @" (\d+) ms");
                if (m.Success) values.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            if (values.Count == lines.Count && values.Count > 0) parts.Add($"{label} {Median(values):F0}");
        }
        return string.Join(", ", parts) + " ms";
    }

    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvanth.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
