/*
 * Tests a string store kept as a JSON file in a folder. Entries change in memory and reach the
 * disk through Save or SaveInBackground, so the tests check the disk by constructing a second
 * KeyValueStore on the same folder. That constructor does the loading, and with it moves a damaged
 * file aside, removes leftover temporary files and waits for a pending background write.
 * Background tests use Flush to wait for the writer, and small job classes to hold it up or make
 * it fail.
 */
using System.Text;

namespace Kelvanth.Tests.Engine;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// one test redirects the static Store.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so the random name gives each case a folder of
    /// its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kelvanth-store-" + Guid.NewGuid().ToString("N"));

    public KeyValueStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException must not turn a passed test
        // into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string StoreFile => Path.Combine(dir, KeyValueStore.FileName);

    /// <summary>
    /// Sets entries in memory only, so callers must save before anything is on disk. The name holds
    /// quotes, a backslash, a line break and non-ASCII text to exercise escaping, and the empty
    /// value must stay distinct from a missing key.
    /// </summary>
    private static KeyValueStore Filled(string folder)
    {
        var s = new KeyValueStore(folder);
        s.SetString("gold", "120");
        s.SetString("name", "Öyvind \"the\" \\ Bold\nline two ⚓");
        s.SetString("empty", "");
        return s;
    }

    [Fact]
    public void Entries_stay_in_memory_until_saved_then_read_back_exactly()
    {
        var s = Filled(dir);
        Assert.Equal("120", s.GetString("gold"));
        // The second store reads only the disk, so it shows that SetString alone wrote nothing.
        Assert.False(new KeyValueStore(dir).HasKey("gold"));

        s.Save();
        var back = new KeyValueStore(dir);
        Assert.Equal(["empty", "gold", "name"], back.Keys.Order());
        Assert.Equal("Öyvind \"the\" \\ Bold\nline two ⚓", back.GetString("name"));
        // A stored empty string wins over the default, which is only for keys that do not exist.
        Assert.Equal("", back.GetString("empty", "default"));
        Assert.Equal("default", back.GetString("missing", "default"));
        Assert.Null(back.DamagedBackupPath);
        // Nothing but the store itself is left in the folder.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));

        back.DeleteKey("gold");
        back.Save();
        Assert.False(new KeyValueStore(dir).HasKey("gold"));
    }

    /// <summary>
    /// Joins text, encoded as UTF-8, with raw byte arrays, so a case can place an invalid sequence
    /// in the middle of otherwise good JSON.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts) list.AddRange(p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p);
        return list.ToArray();
    }

    // What survives: every entry whose own bytes are whole, up to where the file's syntax breaks.
    public static TheoryData<string, byte[], string, string> DamagedFiles => new()
    {
        { "half written", Bytes("{\"gold\":\"120\",\"na"), "gold=120", "" },
        { "cut inside a value", Bytes("{\"gold\":\"120\",\"name\":\"Gu"), "gold=120", "name" },
        { "empty file", [], "", "" },
        { "binary junk", [0xFF, 0xFE, 0x00, 0x13, 0x80, 0x7B], "", "" },
        { "not an object", Bytes("[\"gold\", \"120\"]"), "", "" },
        { "null", Bytes("null"), "", "" },
        { "numbers, not strings", Bytes("{\"gold\":120,\"name\":\"Gull\"}"), "name=Gull", "gold" },
        { "bad utf-8 in one value", Bytes("{\"vol\":\"0.5\",\"name\":\"G", new byte[] { 0xC3, 0x28 }, "ll\",\"zoom\":\"1\"}"), "vol=0.5 zoom=1", "name" },
        { "bad escape in one value", Bytes("{\"name\":\"a\\qb\",\"zoom\":\"1\"}"), "zoom=1", "name" },
        { "a lone surrogate", Bytes("{\"name\":\"\\ud800x\",\"zoom\":\"1\"}"), "zoom=1", "name" },
        { "garbage after an entry", Bytes("{\"zoom\":\"1\" ]]]"), "zoom=1", "" },
        { "escapes kept", Bytes("{\"name\":\"\\u00d6y \\\"q\\\" \\ud83d\\ude00\",\"x\":}"), "name=Öy \"q\" 😀", "x" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_every_whole_entry_is_kept(string what, byte[] content, string kept, string lost)
    {
        File.WriteAllBytes(StoreFile, content);

        // The constructor alone does the recovery; nothing is saved before the checks below.
        var s = new KeyValueStore(dir);

        Assert.Equal(kept, string.Join(" ", s.Keys.Order(StringComparer.Ordinal).Select(k => k + "=" + s.GetString(k))));
        // An entry counts as lost only if its key could be read. A file cut at "na" inside a key
        // reports nothing, while one cut inside the value of "name" reports name.
        Assert.Equal(lost, string.Join(" ", s.DamagedEntries.Keys.Order(StringComparer.Ordinal)));
        Assert.NotNull(s.LoadProblem);
        Assert.False(File.Exists(StoreFile), what);
        Assert.NotNull(s.DamagedBackupPath);
        Assert.Equal(dir, Path.GetDirectoryName(s.DamagedBackupPath));
        // The backup must hold the exact bytes found, because the entries that could not be read
        // survive nowhere else.
        Assert.Equal(content, File.ReadAllBytes(s.DamagedBackupPath!));

        // The store must stay usable after recovery, and the file it writes must load again.
        s.SetString("gold", "1");
        s.Save();
        Assert.Equal("1", new KeyValueStore(dir).GetString("gold"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_backup()
    {
        File.WriteAllText(StoreFile, "first{");
        var a = new KeyValueStore(dir);
        // The name is free again because opening the first store moved its damaged file away.
        File.WriteAllText(StoreFile, "second{");
        var b = new KeyValueStore(dir);

        Assert.NotEqual(a.DamagedBackupPath, b.DamagedBackupPath);
        Assert.Equal("first{", File.ReadAllText(a.DamagedBackupPath!));
        Assert.Equal("second{", File.ReadAllText(b.DamagedBackupPath!));
    }

    [Fact]
    public void A_leftover_temp_file_of_an_unfinished_save_never_replaces_the_good_store()
    {
        Filled(dir).Save();
        string good = File.ReadAllText(StoreFile);
        // What a save cut short leaves behind: a half-written file beside the real one.
        File.WriteAllText(Path.Combine(dir, $".{KeyValueStore.FileName}.{Environment.ProcessId}.tmp"), "{\"gold\":\"99");
        // This one is complete, valid JSON, so it shows that a temporary file is not adopted even
        // when it could be read.
        File.WriteAllText(Path.Combine(dir, $".{KeyValueStore.FileName}.999999999.tmp"), "{\"gold\":\"98\"}");

        var s = new KeyValueStore(dir);
        Assert.Equal("120", s.GetString("gold"));
        Assert.Null(s.DamagedBackupPath);
        Assert.Equal(good, File.ReadAllText(StoreFile));
        // Both are leftovers: this process is not saving, and no process 999999999 exists.
        Assert.Equal(2, s.RemovedLeftovers);
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));

        s.SetString("gold", "121");
        s.Save();
        Assert.Equal("121", new KeyValueStore(dir).GetString("gold"));
    }

    [Fact]
    public void A_save_that_fails_midway_leaves_the_old_file_whole()
    {
        Filled(dir).Save();
        string good = File.ReadAllText(StoreFile);
        // Block the temporary file's name so the write cannot happen.
        string temp = Path.Combine(dir, $".{KeyValueStore.FileName}.{Environment.ProcessId}.tmp");
        // A directory at that path makes it impossible to create a file there, so Save fails
        // before it can replace the real file.
        Directory.CreateDirectory(temp);

        var s = new KeyValueStore(dir);
        s.SetString("gold", "0");
        Assert.ThrowsAny<Exception>(s.Save);

        Assert.Equal(good, File.ReadAllText(StoreFile));
        Assert.Equal("120", new KeyValueStore(dir).GetString("gold"));

        Directory.Delete(temp);
        // The failed save must leave the change in memory, so that the same store can write it
        // once the obstacle is gone.
        s.Save();
        Assert.Equal("0", new KeyValueStore(dir).GetString("gold"));
    }

    [Fact]
    public void Background_saves_land_in_order_each_file_whole_and_the_newest_last()
    {
        var s = new KeyValueStore(dir);
        var seen = new List<int>();
        for (int i = 1; i <= 300; i++)
        {
            // Both keys get the same number before each save, so a file where they differ would
            // expose a torn write or a snapshot taken between two updates.
            s.SetString("a", i.ToString());
            s.SetString("b", i.ToString());
            s.SaveInBackground();
            // The writer may not have finished its first file yet, and then there is nothing to
            // read.
            if (!File.Exists(StoreFile)) continue;
            // Whatever moment the file is read at, it is one whole save.
            var map = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(StoreFile))!;
            Assert.Equal(map["a"], map["b"]);
            seen.Add(int.Parse(map["a"]));
        }
        Assert.True(s.Flush(30000));
        Assert.Equal("300", new KeyValueStore(dir).GetString("a"));
        // Reads may repeat a number or skip some, but they must never go backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Holds the writer inside BeforeWrite until the test sets release, so the test can look at the
    /// store while a save is pending. Set value before handing the job over, as the writer reads it
    /// on its own thread. The wait has no time limit, so a test that does not set release leaves
    /// the writer stuck.
    /// </summary>
    private sealed class HeldJob : IStoreWriteJob
    {
        public readonly ManualResetEventSlim release = new(false);
        public int ranOnThread;
        public string value = "";

        public void BeforeWrite(KeyValueStore store)
        {
            ranOnThread = Environment.CurrentManagedThreadId;
            release.Wait();
            // Entries added here still belong to the save in progress, which the test proves by
            // finding "late" in the file.
            store.SetStrings("x", value, "y", value, "z", value);
        }
    }

    /// <summary>
    /// Throws before anything is written; its message is what the test expects to find in
    /// WriteError.
    /// </summary>
    private sealed class FailingJob : IStoreWriteJob
    {
        public void BeforeWrite(KeyValueStore store) => throw new InvalidOperationException("cannot be stored");
    }

    [Fact]
    public void A_save_whose_job_fails_writes_nothing_and_says_why()
    {
        var s = Filled(dir);
        s.Save();
        byte[] good = File.ReadAllBytes(StoreFile);
        s.SetString("gold", "5");
        s.SaveInBackground(new FailingJob());
        // Flush returns true although the save failed: it tells that the writer is done, not that
        // it succeeded, so WriteError must be checked as well.
        Assert.True(s.Flush(10000));
        Assert.Equal("cannot be stored", s.WriteError);
        Assert.Equal(good, File.ReadAllBytes(StoreFile));
        // A later save without a job writes the change that was held back and clears the error.
        s.SaveInBackground();
        Assert.True(s.Flush(10000));
        Assert.Null(s.WriteError);
        Assert.Equal("5", new KeyValueStore(dir).GetString("gold"));
    }

    [Fact]
    public void Flush_waits_for_the_writer_and_a_store_opened_on_the_same_file_waits_too()
    {
        var s = new KeyValueStore(dir);
        var job = new HeldJob { value = "late" };
        s.SaveInBackground(job);
        // The job still holds the writer, so the 50 ms run out and Flush returns false.
        Assert.False(s.Flush(50));
        Assert.True(s.Writing);
        Assert.False(File.Exists(StoreFile));

        KeyValueStore? opened = null;
        // Opening blocks until the writer is done, so it needs a thread of its own. On the test's
        // thread it would wait for a release that only this thread can give.
        var opening = new Thread(() => opened = new KeyValueStore(dir));
        opening.Start();
        Assert.False(opening.Join(50));
        job.release.Set();
        Assert.True(opening.Join(10000));
        Assert.Equal("late", opened!.GetString("y"));
        // With nothing left to write, even a zero timeout succeeds.
        Assert.True(s.Flush(0));
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.ranOnThread);
    }

    [Fact]
    public void DeleteAll_erases_only_this_stores_entries()
    {
        // The other store lies inside this store's folder, so erasing by deleting the folder would
        // destroy it and fail the test.
        string otherDir = Path.Combine(dir, "other");
        var other = Filled(otherDir);
        other.Save();
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "keep me");
        var s = Filled(dir);
        s.Save();

        // Points the static Store at s, so the calls below act on this folder.
        Store.Use(s);
        Store.DeleteAll();
        Assert.False(Store.HasKey("gold"));
        Assert.Equal("120", new KeyValueStore(dir).GetString("gold")); // not until saved
        Store.Save();

        Assert.Empty(new KeyValueStore(dir).Keys);
        Assert.Equal("120", new KeyValueStore(otherDir).GetString("gold"));
        Assert.Equal("120", other.GetString("gold"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(dir, "notes.txt")));
    }

    [Fact]
    public void Save_creates_a_missing_folder()
    {
        // Two levels are missing, so the constructor has to accept a folder that does not exist
        // and Save has to create the whole path.
        string nested = Path.Combine(dir, "a", "b");
        var s = new KeyValueStore(nested);
        s.SetString("k", "v");
        s.Save();
        Assert.Equal("v", new KeyValueStore(nested).GetString("k"));
    }

    [Theory]
    [InlineData("somewhere/data", true)]
    [InlineData(null, false)]
    [InlineData("  ", false)]
    public void ResolveFolder_prefers_the_option(string? option, bool fromOption)
    {
        // A null or blank option falls back to a default folder, while a relative one is made
        // absolute. The name check leaves out the first letter, so it matches in either case.
        string folder = KeyValueStore.ResolveFolder(option);
        Assert.True(Path.IsPathRooted(folder));
        if (fromOption) Assert.Equal(Path.GetFullPath(option!), folder);
        else Assert.Contains("elvanth", folder);
    }
}
