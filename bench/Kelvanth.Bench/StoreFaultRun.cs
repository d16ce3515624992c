/*
 * Runs three fault suites one after another and prints one table row for each. The first two work
 * inside this process: they damage a store file or a copy of the content folder, boot from it and
 * sort the outcome into a Tally. The third starts this same program as a child that saves without
 * end, kills it, then opens the store it left. The suites share the static engine and Store, so
 * state is reset and the store reopened before each in-process case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kelvanth.Bench;

/// <summary>
/// The ways a player's machine breaks a run, counted: damaged stores started from, broken content booted, and
/// saving processes killed with SIGKILL at random moments. Counts crashes (any exception but the one content
/// error), silent resets (a stored run replaced without a notice or without a kept copy) and stores left
/// unreadable or older than the last finished save. Not a benchmark. `--store-faults [kills]`.
/// </summary>
public static class StoreFaultRun
{
    private const string ChildFlag = "--store-faults-child";

    public static bool TryRun(string[] args)
    {
        // Tested first because Kills starts this program with the flag and a folder; SavingChild
        // then loops until it is killed.
        if (args.Length > 1 && args[0] == ChildFlag)
        {
            SavingChild(args[1]);
            return true;
        }
        if (args.Length == 0 || args[0] != "--store-faults") return false;
        // A missing, unreadable or non-positive count falls back to 200.
        int kills = args.Length > 1 && int.TryParse(args[1], out int k) && k > 0 ? k : 200;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var damaged = DamagedStores(content);
        var badContent = BadContent(content);
        var killed = Kills(kills);
        Console.WriteLine();
        Console.WriteLine("| cases | runs | crashes | stack traces | silent resets | replaced runs | kept copies | unreadable or stale stores |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var t in new[] { damaged, badContent, killed })
            Console.WriteLine($"| {t.Name} | {t.Runs} | {t.Crashes} | {t.StackTraces} | {t.SilentResets} | {t.Replaced} | {t.KeptCopies} | {t.Broken} |");
        return true;
    }

    /// <summary>
    /// The columns are shared but not all are used by each suite: only Kills raises Broken, and in
    /// BadContent a silent reset means that broken content booted without complaint.
    /// </summary>
    private sealed class Tally
    {
        public string Name = "";
        public int Runs, Crashes, StackTraces, SilentResets, Replaced, KeptCopies, Broken;
    }

    // ---- Damaged stores ----

    private static Tally DamagedStores(string content)
    {
        var t = new Tally { Name = "damaged stores" };
        string dir = Scratch("damaged");
        // Must come before GoodStore, which saves through the static Store and then reads the file
        // back from this folder.
        Store.Open(dir);
        byte[] good = GoodStore(content, dir);
        foreach (var (what, bytes) in Variants(good))
        {
            t.Runs++;
            // Emptied for each variant, so a copy kept for an earlier one cannot be counted again.
            // Subfolders go too, since one variant puts a folder where the store file belongs.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            foreach (var d in Directory.GetDirectories(dir)) Directory.Delete(d, true);
            if (what == "store is a folder") Directory.CreateDirectory(Path.Combine(dir, KeyValueStore.FileName));
            else File.WriteAllBytes(Path.Combine(dir, KeyValueStore.FileName), bytes);
            try
            {
                EngineLoop.ResetAll();
                Store.Open(dir);
                var root = GameScene.Build(content, new AssetLibrary());
                var database = root.game.database;
                EngineLoop.Frame(1f / 60f);
                // GoodStore's marks tell the old run from a new one, and both must be gone: gold
                // changed from 777 to 177, or a ship's name with one wrong letter, still counts as
                // the old run.
                var r = database.databaseStruct;
                // A new run has no gold and a new ship's name; a byte that only changed a value is not a reset.
                bool replaced = r.goldAmount == 0 && r.shipsName != "The Kept Gull";
                if (!replaced) continue;
                t.Replaced++;
                // The kept copy may be reported by the store or by the database, so both are
                // asked, the store first.
                string? copy = Store.Current.DamagedBackupPath ?? database.lastDamagedBackup;
                bool told = root.noticeBanner.Shown is string s && s.Length > 0;
                bool hasCopy = copy != null && File.Exists(copy);
                // An empty store (no entries at all) holds no run: nothing to keep or tell.
                bool nothingStored = what is "empty object";
                if (hasCopy) t.KeptCopies++;
                else Console.WriteLine($"// replaced without a copy: {what}{(told ? ", the player was told" : "")}");
                // A replaced run needs both a notice and a kept copy. The folder variant is
                // excused the copy but not the notice; the empty object is excused both, though it
                // still counts as replaced.
                if (!nothingStored && (!told || (!hasCopy && what != "store is a folder")))
                {
                    t.SilentResets++;
                    Console.WriteLine($"// silent reset: {what}");
                }
            }
            catch (Exception e)
            {
                t.Crashes++;
                t.StackTraces++;
                Console.WriteLine($"// crash on {what}: {e}");
            }
        }
        Cleanup(dir);
        return t;
    }

    /// <summary>
    /// Writes a real save with recognisable values and returns its bytes. The flush has to come
    /// before the read, because SaveDatabase only queues the write.
    /// </summary>
    private static byte[] GoodStore(string content, string dir)
    {
        var database = GameScene.Build(content, new AssetLibrary()).game.database;
        EngineLoop.Frame(1f / 60f);
        var r = database.databaseStruct;
        r.goldAmount = 777;
        r.firstLogin = true;
        r.shipsName = "The Kept Gull";
        database.SaveDatabase();
        Store.Current.Flush();
        return File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName));
    }

    /// <summary>
    /// Yields the damaged forms one at a time; fixed seeds make them the same for the same input
    /// bytes. DamagedStores compares two of the labels, "store is a folder" and "empty object", so
    /// renaming either changes the counting.
    /// </summary>
    private static IEnumerable<(string, byte[])> Variants(byte[] good)
    {
        string text = Encoding.UTF8.GetString(good);
        yield return ("untouched", good);
        // Integer division picks the cut: of 4000 bytes, i = 1 keeps 100 and i = 39 keeps 3900.
        // The whole and the empty file are separate variants.
        for (int i = 1; i < 40; i++) yield return ($"cut at {i}/40", good[..(good.Length * i / 40)]);
        var rnd = new Random(12);
        for (int i = 0; i < 60; i++)
        {
            // Cloned so that damage does not add up from one variant to the next.
            var b = (byte[])good.Clone();
            b[rnd.Next(b.Length)] = (byte)rnd.Next(256);
            yield return ($"one byte changed #{i}", b);
        }
        for (int i = 0; i < 10; i++)
        {
            var b = (byte[])good.Clone();
            for (int k = 0; k < 16; k++) b[rnd.Next(b.Length)] = (byte)rnd.Next(256);
            yield return ($"sixteen bytes changed #{i}", b);
        }
        int name = text.IndexOf("The Kept Gull", StringComparison.Ordinal);
        var badUtf = (byte[])good.Clone();
        // Offset 4 is the K of "Kept", and 0xFF occurs nowhere in valid UTF-8. The text index
        // serves as a byte offset, which holds as long as everything before the name is ASCII.
        badUtf[name + 4] = 0xFF;
        yield return ("bad utf-8 in the ship's name", badUtf);
        yield return ("empty file", Array.Empty<byte>());
        yield return ("empty object", "{}"u8.ToArray());
        yield return ("null", "null"u8.ToArray());
        yield return ("a list", "[1,2]"u8.ToArray());
        // The cast keeps the low eight bits: 0, 37, 74 and so on, with i = 7 giving 259, stored as
        // 3.
        yield return ("binary junk", Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray());
        yield return ("store is a folder", Array.Empty<byte>());
        // The edits from here on match the store's exact serialised text. string.Replace returns
        // the text unchanged when nothing matches, so a new version or format means updating these
        // strings.
        yield return ("another version", Encoding.UTF8.GetBytes(text.Replace("\"4.2\"", "\"4.1\"")));
        yield return ("no version", Encoding.UTF8.GetBytes(text.Replace(",\"KelvanthMobileVersion\":\"4.2\"", "")));
        yield return ("no record", Encoding.UTF8.GetBytes(RemoveEntry(text, "KelvanthMobileDatabase")));
        yield return ("no health", Encoding.UTF8.GetBytes(RemoveEntry(text, "KelvanthMobileHealth")));
        yield return ("short health", Encoding.UTF8.GetBytes(text.Replace("\\u003Cint\\u003E", "\\u003Cx\\u003E")));
        yield return ("unknown kind", Encoding.UTF8.GetBytes(text.Replace("Captain", "Dragon")));
        yield return ("a number for a text", Encoding.UTF8.GetBytes(text.Replace("\"4.2\"", "4.2")));
    }

    /// <summary>
    /// Cuts one key with its string value out of the JSON text; the key must be present.
    /// </summary>
    private static string RemoveEntry(string text, string key)
    {
        int at = text.IndexOf("\"" + key + "\":\"", StringComparison.Ordinal);
        // Skips the key plus its two quotes, the colon and the opening quote, so the search starts
        // at the value's first character. A quote after a backslash belongs to the value and is
        // passed over.
        int end = text.IndexOf('"', at + key.Length + 4);
        while (text[end - 1] == '\\') end = text.IndexOf('"', end + 1);
        string cut = text.Remove(at, end + 1 - at);
        // Mends the comma left behind: removing a from {"a":"1","b":"2"} leaves {,"b":"2"}, which
        // becomes {"b":"2"}.
        return cut.Replace(",,", ",").Replace("{,", "{").Replace(",}", "}");
    }

    // ---- Bad content ----

    private static Tally BadContent(string content)
    {
        var t = new Tally { Name = "bad content" };
        // Each entry breaks one thing. The limit case turns "speed": 5 into "speed": 5000, "x": 5,
        // so the old number moves to another key and the JSON still parses.
        var breaks = new (string what, Action<string> change)[]
        {
            ("no such folder", d => Directory.Delete(d, true)),
            ("picture recipe syntax", d => Replace(Path.Combine(d, "art", "tiles.json"), "\"patterns\": {", "\"patterns\": {{")),
            ("figure recipe value", d => Replace(Path.Combine(d, "art", "units.json"), "\"height\": 20,", "\"height\": \"tall\",")),
            ("sound recipe value", d => Replace(Path.Combine(d, "audio", "sounds.json"), "\"wave\": \"triangle\"", "\"wave\": \"triangel\"")),
            ("palette missing", d => File.Delete(Path.Combine(d, "art", "palette.json"))),
            ("songs missing", d => File.Delete(Path.Combine(d, "audio", "songs.json"))),
            ("record syntax", d => Replace(Path.Combine(d, "units.json"), "[", "[[")),
            ("record beyond its limit", d => Replace(Path.Combine(d, "units.json"), "\"speed\":", "\"speed\": 5000, \"x\":")),
            ("unknown kind", d => Replace(Path.Combine(d, "maps.json"), "\"Jungle\"", "\"Atlantis\"")),
            ("story missing", d => File.Delete(Path.Combine(d, "story.json"))),
            ("island missing", d => File.Delete(Directory.GetFiles(Path.Combine(d, "islands"))[0])),
        };
        foreach (var (what, change) in breaks)
        {
            t.Runs++;
            string dir = Scratch("content");
            Copy(content, dir);
            // Runs outside the try, so an edit that cannot be made ends the whole run and is not
            // counted as a crash.
            change(dir);
            string data = Scratch("data");
            try
            {
                EngineLoop.ResetAll();
                GameApp.Boot(new GameOptions { ContentDir = dir, DataDir = data, Seed = 1 });
                Console.WriteLine($"// {what}: booted without a content error");
                t.SilentResets++;
            }
            catch (ContentException e)
            {
                // The wanted outcome: it adds to no column but the runs.
                Console.WriteLine($"// {what}: {e.Problems.Count} problem(s), first: {e.Problems[0]}");
            }
            catch (Exception e)
            {
                t.Crashes++;
                t.StackTraces++;
                Console.WriteLine($"// crash on {what}: {e}");
            }
            finally
            {
                // Reached on all outcomes; the folder's lock is released before the folder is
                // deleted.
                DataFolderLock.Release(data);
                Cleanup(dir);
                Cleanup(data);
            }
        }
        return t;
    }

    /// <summary>
    /// Changes the first match only, and throws when there is none, so that an untouched copy
    /// cannot pass for a broken one.
    /// </summary>
    private static void Replace(string file, string what, string with)
    {
        string text = File.ReadAllText(file);
        int at = text.IndexOf(what, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"{what} not in {file}");
        File.WriteAllText(file, text[..at] + with + text[(at + what.Length)..]);
    }

    /// <summary>
    /// Existing files are not overwritten, so the target must not hold them already.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // ---- Kills during saves ----

    private static Tally Kills(int kills)
    {
        var t = new Tally { Name = "SIGKILL while saving" };
        // One folder serves all the kills: each child carries on from the store the last one left,
        // and last holds the highest gold read so far.
        string dir = Scratch("kills");
        var rnd = new Random(5);
        int last = -1;
        for (int k = 0; k < kills; k++)
        {
            t.Runs++;
            var psi = new ProcessStartInfo { FileName = Environment.ProcessPath!, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, so the assembly must be
            // its first argument.
            if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(StoreFaultRun).Assembly.Location);
            psi.ArgumentList.Add(ChildFlag);
            psi.ArgumentList.Add(dir);
            using var child = Process.Start(psi)!;
            // -1 means no save confirmed yet. The output callback writes it on another thread,
            // hence the volatile access.
            int finished = -1;
            var ready = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data == "saving") ready.Set();
                else if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref finished, int.Parse(e.Data[6..], CultureInfo.InvariantCulture));
            };
            child.BeginOutputReadLine();
            // Waits for the child's "saving" line, for at most 30 seconds, so that the kill falls
            // among the saves and not in the start-up.
            ready.Wait(TimeSpan.FromSeconds(30));
            Thread.Sleep(rnd.Next(1, 120));
            // Read before the kill, so it can lag behind the child but not run ahead of it.
            int confirmed = Volatile.Read(ref finished);
            child.Kill();
            child.WaitForExit();
            // Whatever the moment, the store is whole and no older than the last save the child saw finish.
            var store = new KeyValueStore(dir);
            // Killed before the first save finished: there was no store before, and there is none now.
            if (last < 0 && confirmed < 0 && store.Keys.Count == 0 && store.LoadProblem == null) continue;
            var record = store.LoadProblem == null ? TryRecord(store) : null;
            int gold = record?.goldAmount ?? -1;
            // After "saved 12" the store may hold 12 or more, while 11 is stale. Comparing with
            // last also catches a step back when this child confirmed nothing.
            if (record == null || gold < confirmed || gold < last)
            {
                t.Broken++;
                Console.WriteLine($"// kill {k}: store {(record == null ? "unreadable (" + store.LoadProblem + ")" : $"holds save {gold}, the child had finished {confirmed}")}");
            }
            // The maximum keeps the mark when an unreadable store gave -1.
            last = Math.Max(last, gold);
        }
        Cleanup(dir);
        return t;
    }

    private static DatabaseStruct? TryRecord(KeyValueStore store)
    {
        try { return XMLGenerator.Deserialize<DatabaseStruct>(store.GetString(Database.DatabaseKey)); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Saves the run over and over, as crew deaths and arrivals do, each save a higher gold.</summary>
    private static void SavingChild(string dir)
    {
        Store.Open(dir);
        var database = new GameObject("Database").AddComponent<Database>();
        int start = 0;
        if (Store.HasKey(Database.DatabaseKey))
        {
            var old = XMLGenerator.Deserialize<DatabaseStruct>(Store.GetString(Database.DatabaseKey))!;
            database.databaseStruct = old;
            database.unitsHealth = XMLGenerator.Deserialize<List<int>>(Store.GetString(Database.HealthKey))!;
            // Starts one above the stored gold, so the numbers keep rising across kills and the
            // parent can compare them.
            start = old.goldAmount + 1;
        }
        else
        {
            var r = database.databaseStruct;
            for (int i = 0; i < 11; i++) { r.ownedUnits.Add(UnitKind.Brawler); r.unitsExp.Add(i); r.unitsLevel.Add(i % 10); database.unitsHealth.Add(20); }
            var events = Enum.GetValues<EventKind>();
            for (int i = 1; i < 100 && i < events.Length; i++) r.seenEvents.Add(events[i]);
        }
        database.PrepareSaves();
        Console.WriteLine("saving");
        for (int gold = start; ; gold++)
        {
            database.databaseStruct.goldAmount = gold;
            database.SaveDatabase();
            // Only each third save is waited for and reported, after its flush, so a printed
            // number is a finished save. The others stay with the writer, where a kill can catch
            // them.
            if (gold % 3 == 0)
            {
                Store.Current.Flush();
                Console.WriteLine($"saved {gold}");
            }
        }
    }

    private static string Scratch(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kelvanth-faults-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Cleanup(string dir)
    {
        // A folder that cannot be deleted is left in the temp directory, so the counts are not
        // lost over it.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
