/*
 * Times single path searches over many seeded islands and prints percentiles beside those of the
 * plain reference search. TryRun reads the arguments and Run does the work: it warms both
 * searches, times each island in several passes, then prints the table. The search reads the
 * island from the static MapGenerator.nodeGrid and hands its answer to a callback, so the grid and
 * the unit's floating flag must be set for each island before searching. Making an island from its
 * seed again in each pass keeps the passes comparable.
 */
using System.Diagnostics;

namespace Kelvanth.Bench;

/// <summary>
/// One path search at a time on seeded random 13 × 13 islands (the ones the tests check against the plain
/// form): each island's search is timed alone, so the tail shows, and the plain form is timed beside it in the
/// same run. `--path-times [islands]`.
/// </summary>
public static class PathSearchTimes
{
    public const double GoalP99Micros = 10;

    /// <summary>
    /// Returns false when the first argument is not this command, leaving it to the caller. A
    /// missing, non-numeric or non-positive count means 3000 islands.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "--path-times") return false;
        int islands = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 3000;
        Run(islands);
        return true;
    }

    private static void Run(int islands)
    {
        // Engine and game state are static, so they are cleared before the searcher and its game
        // are created.
        EngineLoop.ResetAll();
        GameScene.ResetGameState();
        RandomSource.Seed(1);
        var pathGame = PathGame.Make();
        var unit = new GameObject("searcher").AddComponent<Unit>();
        unit.game = pathGame;
        GridNode? answer = null;
        // One delegate is made here and reused, so the timed searches do not pay for creating it.
        // The answer is read straight after a search, which relies on the callback having run
        // before the search returns.
        Action<GridNode> onFound = node => answer = node;

        // Warm: the search and the plain form reach their optimised code before anything is timed.
        for (int round = 0; round < 3; round++)
        {
            for (int seed = 0; seed < 200; seed++)
            {
                var island = PathSearchCheck.MakeIsland(seed);
                MapGenerator.nodeGrid = island.grid;
                unit.floating = island.floats;
                var request = new PathRequest(island.from, island.to, unit, onFound);
                for (int r = 0; r < 20; r++) PathfindController.FindPathToTarget(in request);
                PathSearchCheck.RunReference(island);
            }
            // The runtime recompiles hot methods on a background thread; the pause gives it time
            // to finish before the next round uses the faster code.
            Thread.Sleep(300);
        }

        // Several passes over every island, three timed searches each: an island's fastest search is its cost
        // without the other jobs on the machine, its typical one the median of the passes.
        const int Passes = 5, Repeats = 3;
        var fastest = new double[islands];
        var typical = new double[islands][];
        Array.Fill(fastest, double.MaxValue);
        var plain = new List<double>();
        var one = new double[Repeats];
        long allocated = 0;
        int mismatches = 0;
        for (int pass = 0; pass < Passes; pass++)
        {
            for (int seed = 0; seed < islands; seed++)
            {
                var island = PathSearchCheck.MakeIsland(seed);
                MapGenerator.nodeGrid = island.grid;
                unit.floating = island.floats;
                var request = new PathRequest(island.from, island.to, unit, onFound);
                // This untimed search comes before the allocation count is read, so first-use
                // costs of the new island stay out of both figures.
                PathfindController.FindPathToTarget(in request); // warm the island's nodes
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int r = 0; r < Repeats; r++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    PathfindController.FindPathToTarget(in request);
                    one[r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // After sorting, index 0 is the fastest and index 1 the middle one: 4.2, 3.1 and
                // 9.0 µs give 3.1 as the fastest and 4.2 as this pass's typical time.
                Array.Sort(one);
                fastest[seed] = Math.Min(fastest[seed], one[0]);
                (typical[seed] ??= new double[Passes])[pass] = one[Repeats / 2];
                // One check per island is enough, as later passes rebuild the same island from its
                // seed.
                if (pass == 0 && answer!.gridPosition != PathSearchCheck.RunReference(island).answer) mismatches++;

                // The plain form is sampled on the first pass only, at seeds 0, 10, 20 and so on:
                // 300 of 3000 islands, each with its best of three.
                if (pass == 0 && seed % 10 == 0)
                {
                    double best = double.MaxValue;
                    for (int r = 0; r < 3; r++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        PathSearchCheck.RunReference(island);
                        best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                    }
                    plain.Add(best);
                }
            }
        }
        var game = new List<double>(fastest);
        var walled = new List<double>();
        // Takes seeds 3, 10, 17 and so on; this must stay in step with the seeds for which
        // MakeIsland walls in the goal.
        for (int seed = 3; seed < islands; seed += 7) walled.Add(fastest[seed]);
        var usual = new List<double>(islands);
        for (int seed = 0; seed < islands; seed++) usual.Add(Median(typical[seed]));

        Console.WriteLine($"Path search on {islands} random islands, µs per search: each island's fastest of {Passes * Repeats}, and its median over {Passes} passes");
        Console.WriteLine("| search | median | p90 | p99 | max |");
        Console.WriteLine("|---|---|---|---|---|");
        Row("game, all islands", game);
        Row("game, walled-in goals", walled);
        Row("game, all islands, median of passes", usual);
        Row("plain form (every 10th island)", plain);
        Console.WriteLine();
        Console.WriteLine($"p99 {Pct(game, 0.99):0.00} µs fastest, {Pct(usual, 0.99):0.00} µs typical (goal ≤ {GoalP99Micros} µs); plain form / game at the median: {Pct(plain, 0.5) / Pct(game, 0.5):0.0}×");
        Console.WriteLine($"allocated during timed searches: {allocated} B; answers differing from the plain form: {mismatches}");

        static void Row(string label, List<double> v)
            => Console.WriteLine($"| {label} | {Pct(v, 0.5):0.00} | {Pct(v, 0.9):0.00} | {Pct(v, 0.99):0.00} | {Pct(v, 1):0.00} |");
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. With 3000 values, 0.99 picks index 2970,
    /// and 1 would give 3000, which the cap turns into the last index, 2999.
    /// </summary>
    private static double Pct(List<double> values, double q)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a[Math.Min(a.Length - 1, (int)(q * a.Length))];
    }

    /// <summary>
    /// Sorts in place and takes the middle, which for five passes is index 2.
    /// </summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
