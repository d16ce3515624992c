/*
 * Measures battle frame times in fresh child processes and reports medians over them. TryRun picks
 * the role from the arguments: the parent starts copies of this program one after another,
 * alternating without and with the code warm-up, and each child fights, measures and prints one
 * FIGURES line. Inside a child the cold fight must be measured first, since any earlier step would
 * compile code and fill pools; the warm fights follow. The parent parses the lines into
 * dictionaries, so the key names built in Measure and those read in Parent must agree.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kelvanth.Bench;

/// <summary>
/// The battle frame as a player gets it: one frame every 16.7 ms, with the world's sprite collection, on the
/// full island (a level-9 crew of eleven on the golden ship against the Jungle's boss encounter). Back-to-back
/// frames keep every cache hot; paced frames pay for whatever the 16 ms of sleep pushed out. Each sample is a
/// fresh process, so its first fight is the first fight after start, JIT included; half of them compile the
/// play code in the background first (<see cref="CodeWarmup"/>), as the game does before the first fight.
/// `--battle-paced [processes] [frames]`.
/// </summary>
public static class PacedBattleFrame
{
    /// <summary>
    /// About 16,667 µs; the 334 µs goal is 2.0 % of it.
    /// </summary>
    public const double FrameBudgetMicros = 1_000_000.0 / 60.0;
    /// <summary>2 % of a 60 fps frame.</summary>
    public const double GoalMicros = 334;
    /// <summary>
    /// Upper goal for the first fight's mean frame time divided by the warm paced mean; Parent
    /// prints it beside the measured ratio.
    /// </summary>
    public const double FirstFightGoalRatio = 1.5;

    private const string ChildFlag = "--battle-paced-child";

    /// <summary>
    /// Returns false when the arguments are for something else, so the caller can try other
    /// commands. `--battle-paced 5 300` runs ten children, five of each sort, with 300 frames per
    /// measured fight; missing or unusable numbers fall back to 3 and 600.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args.Length > 0 && args[0] == ChildFlag)
        {
            int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 600;
            Child(frames, warmup: args.Length > 2 && args[2] == "warmup");
            return true;
        }
        if (args.Length == 0 || args[0] != "--battle-paced") return false;
        int processes = args.Length > 1 && int.TryParse(args[1], out int p) && p > 0 ? p : 3;
        int perFight = args.Length > 2 && int.TryParse(args[2], out int n) && n > 0 ? n : 600;
        Parent(processes, perFight);
        return true;
    }

    private static void Parent(int processes, int frames)
    {
        var rows = new List<Dictionary<string, double>>();
        var warmedRows = new List<Dictionary<string, double>>();
        // Every other process compiles the play code in the background before its first fight, as the game
        // does while the player is on the boat.
        for (int i = 0; i < 2 * processes; i++)
        {
            // Odd samples are the warmed ones. Alternating spreads slow changes in the machine's
            // load over both groups instead of putting them on one.
            bool warmed = i % 2 == 1;
            var psi = ChildStart(frames, warmed);
            using var proc = Process.Start(psi)!;
            string output = proc.StandardOutput.ReadToEnd();
            proc.WaitForExit();
            var row = Parse(output);
            // A child without a FIGURES line is reported and left out, so the medians may rest on
            // fewer samples than were asked for.
            if (row == null)
            {
                Console.Error.WriteLine($"sample {i} gave no figures:\n{output}\n{proc.StandardError.ReadToEnd()}");
                continue;
            }
            (warmed ? warmedRows : rows).Add(row);
            Console.WriteLine($"// sample {i}{(warmed ? " (warm-up)" : "")}: " + string.Join("  ", row.Select(kv => $"{kv.Key}={kv.Value:0.#}")));
        }
        // Both groups need at least one sample, because Median cannot index into an empty array.
        if (rows.Count == 0 || warmedRows.Count == 0) return;
        // Looks one figure up in each plain sample and takes the median; a key that a child did
        // not print throws here.
        double Med(string key) => Median(rows.Select(r => r[key]).ToArray());
        double WMed(string key) => Median(warmedRows.Select(r => r[key]).ToArray());

        double warm = Med("warmPacedMean");
        double cold = Med("coldMean");
        Console.WriteLine();
        Console.WriteLine($"Battle frame, full island ({Med("units"):0} units), {rows.Count} fresh processes, {frames} frames a fight; µs of main-thread time per frame (median over processes)");
        Console.WriteLine("| measurement | mean | median | p95 | of which sprites | process CPU per frame | JIT per frame (main thread) | methods compiled |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        // Row reads only the plain samples through Med, which is why the warmed first fight is
        // written out separately with WMed.
        Row("first fight, paced at 60 fps", "cold");
        Console.WriteLine($"| first fight after the background warm-up | {WMed("coldMean"):0} | {WMed("coldMedian"):0} | {WMed("coldP95"):0} | {WMed("coldSprites"):0} | {WMed("coldCpu"):0} | {WMed("coldJit"):0} ({WMed("coldMainJit"):0}) | {WMed("coldMethods"):0} |");
        Row("warm fight, paced at 60 fps", "warmPaced");
        Row("warm fight, back to back", "warmBack");
        Console.WriteLine();
        Console.WriteLine($"warm paced / 60 fps frame: {warm / FrameBudgetMicros * 100:0.00} % (goal ≤ {GoalMicros / FrameBudgetMicros * 100:0.0} %, {GoalMicros} µs)");
        Console.WriteLine($"first fight / warm, paced: {cold / warm:0.00}×, after the warm-up {WMed("coldMean") / WMed("warmPacedMean"):0.00}× (goal ≤ {FirstFightGoalRatio}×); "
            + $"process CPU {Med("coldCpu") / Med("warmPacedCpu"):0.00}×, after the warm-up {WMed("coldCpu") / WMed("warmPacedCpu"):0.00}×");
        Console.WriteLine($"paced / back to back, warm: {warm / Med("warmBackMean"):0.00}×");

        void Row(string label, string key) => Console.WriteLine(
            $"| {label} | {Med(key + "Mean"):0} | {Med(key + "Median"):0} | {Med(key + "P95"):0} | {Med(key + "Sprites"):0} | {Med(key + "Cpu"):0} | {Med(key + "Jit"):0} ({Med(key + "MainJit"):0}) | {Med(key + "Methods"):0} |");
    }

    /// <summary>
    /// Builds the command line that TryRun reads back: flag, frame count, then optionally the word
    /// warmup, in that order. Both output streams are redirected so the parent can parse one and
    /// show the other on failure.
    /// </summary>
    private static ProcessStartInfo ChildStart(int frames, bool warmup)
    {
        string exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly must be its
        // first argument; a program with its own executable is started directly.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            psi.FileName = exe;
            psi.ArgumentList.Add(typeof(PacedBattleFrame).Assembly.Location);
        }
        else psi.FileName = exe;
        psi.ArgumentList.Add(ChildFlag);
        psi.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        if (warmup) psi.ArgumentList.Add("warmup");
        return psi;
    }

    /// <summary>
    /// Uses the first line that starts with FIGURES and skips other output. "FIGURES units=18
    /// coldMean=412.5" becomes two entries; slicing at 8 drops the word and its space. Returns null
    /// when there is no such line. Numbers are read with the invariant culture, matching how Child
    /// writes them.
    /// </summary>
    private static Dictionary<string, double>? Parse(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("FIGURES ", StringComparison.Ordinal)) continue;
            var d = new Dictionary<string, double>();
            foreach (var part in line[8..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                d[part[..eq]] = double.Parse(part[(eq + 1)..], CultureInfo.InvariantCulture);
            }
            return d;
        }
        return null;
    }

    public static BattleSetup FullIsland(int seed) => new()
    {
        seed = seed,
        map = MapKind.Jungle,
        encounterIndex = 16,
        crew = BalanceCheck.CrewFor(9),
        passiveItems = BalanceCheck.ShipFor(11),
        maxFrames = int.MaxValue,
    };

    /// <summary>What the window's renderer does on the CPU each frame before it draws: collect, sort, place.</summary>
    public sealed class SpriteWork : IFrameRenderer
    {
        private readonly SpriteCollector collector = new();
        /// <summary>
        /// Stopwatch ticks summed over all DrawWorld calls and never reset; Measure subtracts the
        /// value at its start to get one fight's share.
        /// </summary>
        public long ticks;
        /// <summary>
        /// Takes in each computed position so that the projection loop has a used result and cannot
        /// be optimised away.
        /// </summary>
        public float checksum;

        public void DrawWorld()
        {
            long t0 = Stopwatch.GetTimestamp();
            collector.Collect(Scene.Current);
            var items = collector.Items;
            float sum = 0f;
            for (int i = 0; i < items.Length; i++)
            {
                var scale = items[i].renderer.transform.lossyScale;
                var at = IsoProjection.Project(items[i].world);
                sum += at.X * scale.X + at.Y;
            }
            checksum += sum;
            ticks += Stopwatch.GetTimestamp() - t0;
        }

        /// <summary>
        /// Left empty because only the world's sprite work is to be counted here.
        /// </summary>
        public void ApplyScreenFilter() { }
        public void DrawInterface() { }
        public int Count => collector.Count;
    }

    private static void Child(int frames, bool warmup)
    {
        // Runs before content is loaded and waits for the end, so background compilation neither
        // competes with the cold fight nor remains unfinished when it starts.
        if (warmup)
        {
            CodeWarmup.Start();
            CodeWarmup.Wait();
        }
        string store = Path.Combine(Path.GetTempPath(), "kelvanth-paced-" + Environment.ProcessId);
        var content = ContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary(), PlaceholderArt.Make);
        var setup = FullIsland(5);
        var driver = BattleDriver.Start(setup, content, store);
        driver.root.game.database.databaseStruct.audioVolume = 0f;
        var sprites = new SpriteWork();
        EngineLoop.Renderer = sprites;
        // Counted before the first step, while everyone placed at the start is still alive.
        int units = driver.root.game.run.allyUnitsAlive + driver.root.game.run.enemyUnitsAlive;

        var figures = new Dictionary<string, double> { ["units"] = units };
        Measure("cold", paced: true);
        // Warm: the same fight again, twice through, so pools and code are at their steady state.
        for (int pass = 0; pass < 2; pass++)
        {
            driver.Replay();
            for (int i = 0; i < frames && BattleDriver.Winner(driver.root) == BattleWinner.None; i++) driver.Step();
        }
        Measure("warmPaced", paced: true);
        Measure("warmBack", paced: false);
        figures["sprites"] = sprites.Count;

        Console.WriteLine("FIGURES " + string.Join(" ", figures.Select(kv => kv.Key + "=" + kv.Value.ToString("0.###", CultureInfo.InvariantCulture))));
        EngineLoop.ResetAll();
        try { Directory.Delete(store, true); } catch (IOException) { }

        // Plays one fight's worth of frames and stores its figures under names starting with key.
        // Each fight but the cold one is replayed from its start first; the cold one uses the
        // battle as just started.
        void Measure(string key, bool paced)
        {
            if (key != "cold") driver.Replay();
            var samples = new double[frames];
            var proc = Process.GetCurrentProcess();
            proc.Refresh();
            // The counters from here on run for the whole process, so their starting values are
            // kept and only the differences are reported.
            var cpu0 = proc.TotalProcessorTime;
            var jit0 = System.Runtime.JitInfo.GetCompilationTime();
            var mainJit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long methods0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            long sprite0 = sprites.ticks;
            long next = Stopwatch.GetTimestamp();
            long period = (long)(Stopwatch.Frequency / 60.0);
            int n = 0;
            for (; n < frames; n++)
            {
                // A fight that ends goes on from its start: the measurement stays on a full island.
                if (BattleDriver.Winner(driver.root) != BattleWinner.None) driver.Replay();
                // The clock starts after a possible replay, so restarting stays out of the
                // samples, though the CPU and JIT totals include it.
                long t0 = Stopwatch.GetTimestamp();
                driver.Step();
                long t1 = Stopwatch.GetTimestamp();
                // Ticks to microseconds: 5,000 ticks at 10 MHz are 500 µs.
                samples[n] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                if (!paced) continue;
                // Deadlines advance by a fixed period, not from the moment of waking, so a sleep
                // that runs 1 ms long shortens the next wait by 1 ms. When a frame misses its
                // deadline the schedule restarts from now; otherwise the following frames would
                // run back to back to catch up.
                next += period;
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                else next = Stopwatch.GetTimestamp();
            }
            proc.Refresh();
            // Processor time of all threads, divided by frames. It covers everything since the
            // baseline, including background compilation, so it can exceed the main thread's mean.
            var cpu = (proc.TotalProcessorTime - cpu0).TotalMicroseconds / n;
            double jit = (System.Runtime.JitInfo.GetCompilationTime() - jit0).TotalMicroseconds / n;
            double mainJit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - mainJit0).TotalMicroseconds / n;
            long methods = System.Runtime.JitInfo.GetCompiledMethodCount() - methods0;
            // Sorting is needed for the two picks below: with 600 frames the median is index 300
            // and p95 is index 570.
            Array.Sort(samples);
            figures[key + "Mean"] = samples.Average();
            figures[key + "Median"] = samples[n / 2];
            figures[key + "P95"] = samples[(int)(n * 0.95)];
            figures[key + "Sprites"] = (sprites.ticks - sprite0) * 1e6 / Stopwatch.Frequency / n;
            figures[key + "Cpu"] = cpu;
            figures[key + "Jit"] = jit;
            figures[key + "MainJit"] = mainJit;
            // A total for the fight, unlike the per-frame figures above.
            figures[key + "Methods"] = methods;
        }
    }

    /// <summary>
    /// Sorts the caller's array in place, so callers pass a fresh copy. An even count averages the
    /// two middle values: 4, 1, 3, 2 gives 2.5. Needs at least one value.
    /// </summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
