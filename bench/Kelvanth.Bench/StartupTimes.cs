using System.Diagnostics;

namespace Kelvanth.Bench;

/// <summary>
/// <c>--startup [rounds] [build folder ...]</c>: how long the desktop program takes from its process start to its
/// first frame, beside an empty window of the same program (<c>--empty-window</c>) started the same way, in
/// alternating rounds of one run so a busy machine weighs on all alike. For each build folder (default: the Debug
/// build that <c>dotnet run</c> starts, and the Release build), a fresh store and a resumed one are timed; the
/// figure that matters is the median difference to the empty window (always this checkout's Release build, so an
/// older build can be timed against the same reference). Needs a display (run under xvfb-run).
/// The time is taken from this side: from starting the process to reading its start-up line.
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
        foreach (string build in builds) Measure(build, File.Exists(Path.Combine(reference, "Kelvanth.Desktop.dll")) ? reference : build, rounds);
        return true;
    }

    private static void Measure(string build, string reference, int rounds)
    {
        if (!File.Exists(Path.Combine(build, "Kelvanth.Desktop.dll")))
        {
            Console.WriteLine($"{build}: no Kelvanth.Desktop.dll, skipped (build or publish it first)");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "kelvanth-startup-" + Environment.ProcessId);
        var empty = new List<double>();
        var fresh = new List<double>();
        var resumed = new List<double>();
        string lastFresh = "", lastResumed = "";
        // One start of each first, outside the figures: the disk cache and the JIT profile settle.
        Start(reference, ["--empty-window"]);
        Start(build, ["--frames", "1", "--data-dir", data]);
        for (int i = 0; i < rounds; i++)
        {
            empty.Add(Start(reference, ["--empty-window"]).ms);
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
            var f = Start(build, ["--frames", "1", "--data-dir", data]);
            fresh.Add(f.ms);
            lastFresh = f.line;
            // The fresh start saved its run on quit: this one resumes it.
            var s = Start(build, ["--frames", "1", "--data-dir", data]);
            resumed.Add(s.ms);
            lastResumed = s.line;
        }
        try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        double e = Median(empty), fr = Median(fresh), re = Median(resumed);
        Console.WriteLine($"{build}: median of {rounds} rounds, process start to first frame:");
        Console.WriteLine($"  empty window {e:F0} ms; fresh store {fr:F0} ms (+{fr - e:F0} ms); resumed store {re:F0} ms (+{re - e:F0} ms)");
        Console.WriteLine($"  last fresh:   {lastFresh}");
        Console.WriteLine($"  last resumed: {lastResumed}");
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
