using System.Diagnostics;
using System.Globalization;

namespace Kelvanth.Bench;

/// <summary>
/// What a save point (a crew death, an arrival, leaving the game) costs the frame loop, measured the two ways
/// in the same fresh process: "inline", the save as it was (the serialiser on the frame loop, the file written
/// and forced to disk before the frame goes on), and "queued", the save as it is (the run copied into a
/// snapshot, the writer thread told). The first save of each process is reported apart: it pays for the JIT,
/// and inline also for building the serialiser. A mid-run record is used: eleven crew, items, 120 seen events.
/// `--save-points [processes] [saves]`.
/// </summary>
public static class SavePointTimes
{
    public const double GoalMicros = 1000;
    private const string ChildFlag = "--save-points-child";

    public static bool TryRun(string[] args)
    {
        if (args.Length > 1 && args[0] == ChildFlag)
        {
            int saves = args.Length > 2 && int.TryParse(args[2], out int s) ? s : 200;
            Child(args[1], saves);
            return true;
        }
        if (args.Length == 0 || args[0] != "--save-points") return false;
        int processes = args.Length > 1 && int.TryParse(args[1], out int p) && p > 0 ? p : 5;
        int perProcess = args.Length > 2 && int.TryParse(args[2], out int n) && n > 0 ? n : 200;
        Parent(processes, perProcess);
        return true;
    }

    private static void Parent(int processes, int saves)
    {
        var rows = new Dictionary<string, List<Dictionary<string, double>>> { ["inline"] = new(), ["queued"] = new() };
        for (int i = 0; i < processes; i++)
        {
            // Alternate the order so neither way always runs on a cooler machine.
            foreach (var way in i % 2 == 0 ? new[] { "inline", "queued" } : new[] { "queued", "inline" })
            {
                var psi = ChildStart(way, saves);
                using var proc = Process.Start(psi)!;
                string output = proc.StandardOutput.ReadToEnd();
                proc.WaitForExit();
                var row = Parse(output);
                if (row == null)
                {
                    Console.Error.WriteLine($"{way} sample {i} gave no figures:\n{output}\n{proc.StandardError.ReadToEnd()}");
                    continue;
                }
                rows[way].Add(row);
                Console.WriteLine($"// {way} sample {i}: " + string.Join("  ", row.Select(kv => $"{kv.Key}={kv.Value:0.#}")));
            }
        }
        if (rows["inline"].Count == 0 || rows["queued"].Count == 0) return;
        double Med(string way, string key) => Median(rows[way].Select(r => r[key]).ToArray());

        Console.WriteLine();
        Console.WriteLine($"Main-thread cost of one save point, µs (median of {processes} fresh processes; store {Med("queued", "bytes") / 1024:0.0} KB)");
        Console.WriteLine("| way | first save | warm median | warm p99 | warm max | writer thread, warm median |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var way in new[] { "inline", "queued" })
            Console.WriteLine($"| {way} | {Med(way, "first"):0} | {Med(way, "median"):0.0} | {Med(way, "p99"):0.0} | {Med(way, "max"):0} | {Med(way, "writer"):0} |");
        double ratio = Med("queued", "p99") / Med("inline", "median");
        Console.WriteLine();
        Console.WriteLine($"queued p99 / inline median (same run): {ratio:0.000}");
        Console.WriteLine($"goal: every save point ≤ {GoalMicros:0} µs on the frame loop: first {(Med("queued", "first") <= GoalMicros ? "met" : "NOT met")}, " +
                          $"warm max {(Med("queued", "max") <= GoalMicros ? "met" : "NOT met")}");
    }

    private static void Child(string way, int saves)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelvanth-savepoints-" + Guid.NewGuid().ToString("N"));
        try
        {
            Store.Open(dir);
            var database = new GameObject("Database").AddComponent<Database>();
            FillMidRun(database);
            bool queued = way == "queued";
            // The game gets the writer ready at start-up, well before the first save point.
            if (queued) database.PrepareSaves();
            Thread.Sleep(200);
            var times = new double[saves];
            double writer = 0;
            var watch = new Stopwatch();
            for (int i = 0; i < saves; i++)
            {
                // Something changes between saves, as a death or an arrival changes the run.
                database.databaseStruct.goldAmount = i;
                database.unitsHealth[i % database.unitsHealth.Count] = i % 40;
                watch.Restart();
                if (queued) database.SaveDatabase();
                else SaveInline(database);
                times[i] = watch.Elapsed.TotalMicroseconds;
                if (queued)
                {
                    // The writer's own time, off the frame loop; waited for so each sample writes once.
                    Store.Current.Flush();
                    writer += watch.Elapsed.TotalMicroseconds - times[i];
                }
                else writer += times[i];
                // A frame's worth of rest between save points, as in play.
                Thread.Sleep(2);
            }
            var warm = times.Skip(1).Order().ToArray();
            long bytes = new FileInfo(Path.Combine(dir, KeyValueStore.FileName)).Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first={times[0]:0.0} median={warm[warm.Length / 2]:0.0} p99={warm[(int)(warm.Length * 0.99)]:0.0} max={warm[^1]:0.0} writer={writer / saves:0.0} bytes={bytes}"));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The save as it used to be: serialised on the frame loop, written and forced to disk there.</summary>
    private static void SaveInline(Database database)
    {
        Store.SetString(Database.DatabaseKey, XMLGenerator.SerializeObject(database.databaseStruct, typeof(DatabaseStruct)));
        Store.SetString(Database.HealthKey, XMLGenerator.SerializeObject(database.unitsHealth, typeof(List<int>)));
        Store.SetString(Database.VersionKey, Database.saveVersion);
        Store.Save();
    }

    private static void FillMidRun(Database database)
    {
        var r = new DatabaseStruct { goldAmount = 4321, quality = 1, audioVolume = 0.7f, musicVolume = 0.4f, firstLogin = true, firstItem = true, onFight = true, shipsName = "The Salted Gull", currentStageX = 34, currentStageY = -2 };
        for (int x = 0; x < 4; x++)
        {
            var column = new List<StageCell>();
            for (int y = 0; y < 3; y++) column.Add(new StageCell(MapKind.Jungle, x + y, y, "Isle of the Long Name " + x + y));
            r.mapGrid.Add(column);
        }
        var events = Enum.GetValues<EventKind>();
        for (int i = 1; i <= 120 && i < events.Length; i++) r.seenEvents.Add(events[i]);
        var items = Enum.GetValues<ItemKind>();
        for (int i = 1; i <= 10; i++) { r.ownedItems.Add(items[i]); r.itemCharges.Add(i % 3); }
        for (int i = 11; i <= 20 && i < items.Length; i++) r.passiveItems.Add(items[i]);
        var units = Enum.GetValues<UnitKind>();
        var health = new List<int>();
        for (int i = 1; i <= 11; i++) { r.ownedUnits.Add(units[i]); r.unitsLevel.Add(i % 10); r.unitsExp.Add(i * 37); health.Add(30 + i); }
        database.databaseStruct = r;
        database.unitsHealth = health;
    }

    private static ProcessStartInfo ChildStart(string way, int saves)
    {
        string exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.FileName = exe;
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(SavePointTimes).Assembly.Location);
        psi.ArgumentList.Add(ChildFlag);
        psi.ArgumentList.Add(way);
        psi.ArgumentList.Add(saves.ToString(CultureInfo.InvariantCulture));
        return psi;
    }

    private static Dictionary<string, double>? Parse(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("first=", StringComparison.Ordinal)) continue;
            var d = new Dictionary<string, double>();
            foreach (var part in line.Trim().Split(' '))
            {
                int eq = part.IndexOf('=');
                d[part[..eq]] = double.Parse(part[(eq + 1)..], CultureInfo.InvariantCulture);
            }
            return d;
        }
        return null;
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
    }
}
