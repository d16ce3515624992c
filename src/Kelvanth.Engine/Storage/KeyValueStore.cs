using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kelvanth.Engine.Storage;

/// <summary>
/// Work a background save does on the writer thread just before the file is written, such as turning a
/// snapshot of the game's state into entries. Runs on the writer thread only.
/// </summary>
public interface IStoreWriteJob
{
    void BeforeWrite(KeyValueStore store);
}

/// <summary>
/// String entries kept in one file in the game's data folder. Changes stay in memory until a save, which
/// replaces the file atomically (temporary file, flushed, renamed, folder flushed): a crash or a power loss
/// mid-save leaves the previous file whole. <see cref="SaveInBackground"/> does the writing on a thread of
/// its own, in order, the newest request winning; <see cref="Flush"/> waits for it.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    private const string TempPrefix = "." + FileName + ".";
    private const string TempSuffix = ".tmp";

    // Guards the entries and the writer's bookkeeping.
    private readonly object gate = new();
    // One file write at a time, whichever thread asks.
    private readonly object fileGate = new();
    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> damagedEntries = new(StringComparer.Ordinal);

    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>Set when the file on disk could not be read whole at open time and was moved aside to this path.</summary>
    public string? DamagedBackupPath { get; private set; }
    /// <summary>Why the file could not be read whole (or could not be read at all), for the player; null when it read cleanly.</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>Entries whose value was damaged: lost from the store, their text as far as it could be decoded.</summary>
    public IReadOnlyDictionary<string, string> DamagedEntries => damagedEntries;
    /// <summary>Leftover temporary files of cut-off saves removed at open time.</summary>
    public int RemovedLeftovers { get; private set; }

    // ---- Background writer state (under gate) ----
    private bool queued;
    private IStoreWriteJob? pendingJob;
    private long requested, completed;
    private volatile string? writeError;
    private long failedWrites, succeededWrites;

    /// <summary>Why the last save failed, in words for the player; null once a save succeeds (and before any).</summary>
    public string? WriteError => writeError;

    /// <summary>Saving is known to fail before any save is tried (a read-only folder); the first save that works clears it.</summary>
    public void ReportUnwritable(string reason) => writeError = reason;
    public long FailedWrites => Interlocked.Read(ref failedWrites);
    public long SucceededWrites => Interlocked.Read(ref succeededWrites);

    // The last store opened on each file: a store opened later on the same file waits for its background
    // saves, so it never reads a file that is about to change under it.
    private static readonly Dictionary<string, KeyValueStore> writingStores = new(StringComparer.Ordinal);

    public KeyValueStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        KeyValueStore? earlier;
        lock (writingStores) writingStores.TryGetValue(FilePath, out earlier);
        earlier?.Flush();
        lock (writingStores) writingStores[FilePath] = this;
        RemoveLeftoverTempFiles();
        Load();
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            // Nothing can be read or written there; saving will say so too.
            LoadProblem = $"{FileName} is a folder, not a file";
            Console.Error.WriteLine($"[store] {FilePath} is a folder; starting empty");
            return;
        }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Maybe whole, but unreadable now: keep it aside so a later save cannot overwrite it.
            LoadProblem = "the save file could not be opened (" + e.Message + ")";
            MoveAside();
            Console.Error.WriteLine($"[store] could not read {FilePath}: {e.Message}; starting empty");
            return;
        }

        if (TryReadStrict(bytes, entries)) return;

        // Entry by entry: one damaged value costs that entry alone.
        entries.Clear();
        string problem = StoreFileReader.Read(bytes, entries, damagedEntries);
        LoadProblem = problem;
        MoveAside();
        Console.Error.WriteLine($"[store] {FilePath} is damaged ({problem}); kept {entries.Count} entries" +
                                (DamagedBackupPath != null ? ", the file is kept as " + DamagedBackupPath : ""));
    }

    private static bool TryReadStrict(byte[] bytes, Dictionary<string, string> into)
    {
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(bytes);
            if (map == null) return false;
            foreach (var kv in map)
                if (kv.Value == null) return false;
            foreach (var kv in map) into[kv.Key] = kv.Value!;
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Keeps the damaged file for inspection; a rename needs no free space and never overwrites an earlier copy.</summary>
    private void MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string backup = Path.Combine(Folder, $"store.damaged-{stamp}.json");
        for (int n = 1; File.Exists(backup); n++) backup = Path.Combine(Folder, $"store.damaged-{stamp}-{n}.json");
        try
        {
            File.Move(FilePath, backup, overwrite: false);
            DamagedBackupPath = backup;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Temporary files of saves cut off by a crash. Only files of processes that are gone are touched.</summary>
    private void RemoveLeftoverTempFiles()
    {
        string[] temps;
        try { temps = Directory.Exists(Folder) ? Directory.GetFiles(Folder, TempPrefix + "*" + TempSuffix) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (string temp in temps)
        {
            string name = Path.GetFileName(temp);
            string middle = name.Substring(TempPrefix.Length, name.Length - TempPrefix.Length - TempSuffix.Length);
            if (int.TryParse(middle, out int pid) && pid != Environment.ProcessId && ProcessIsAlive(pid)) continue;
            try
            {
                File.Delete(temp);
                RemovedLeftovers++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool ProcessIsAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return entries.TryGetValue(key, out var v) ? v : defaultValue; }
    public void SetString(string key, string value) { lock (gate) entries[key] = value; }
    /// <summary>Three entries set at once: no save in between can see one without the others.</summary>
    public void SetStrings(string k1, string v1, string k2, string v2, string k3, string v3)
    {
        lock (gate)
        {
            entries[k1] = v1;
            entries[k2] = v2;
            entries[k3] = v3;
        }
    }
    public void DeleteKey(string key) { lock (gate) entries.Remove(key); }
    /// <summary>Erases this game's entries only; the file is rewritten at the next save.</summary>
    public void DeleteAll() { lock (gate) entries.Clear(); }
    public IReadOnlyCollection<string> Keys { get { lock (gate) return entries.Keys.ToArray(); } }

    /// <summary>The entries as they stand, in the form written to the file.</summary>
    public byte[] Serialize()
    {
        SortedDictionary<string, string> sorted;
        lock (gate) sorted = new SortedDictionary<string, string>(entries, StringComparer.Ordinal);
        return JsonSerializer.SerializeToUtf8Bytes(sorted);
    }

    /// <summary>Writes every entry now, on this thread; throws when the file cannot be written (the old one stays whole).</summary>
    public void Save()
    {
        lock (fileGate) WriteFile(Serialize());
    }

    /// <summary>
    /// Asks the writer thread to save: it runs the job (when given) and then writes the entries as they stand
    /// then. Returns at once. Requests made while one is being written are merged into one later write, so
    /// no older state is ever written after a newer one.
    /// </summary>
    public void SaveInBackground(IStoreWriteJob? job = null)
    {
        bool enqueue;
        lock (gate)
        {
            // A job already waiting is replaced: the newer one covers what it would have written.
            if (job != null) pendingJob = job;
            requested++;
            enqueue = !queued;
            queued = true;
        }
        if (enqueue) StoreWriter.Enqueue(this);
    }

    /// <summary>
    /// Starts the writer thread ahead of the first save, so that save does not pay for it; the thread first
    /// runs <paramref name="warmUp"/> (compiling what saves will run, say).
    /// </summary>
    public static void StartWriter(Action? warmUp = null) => StoreWriter.Start(warmUp);

    /// <summary>True while a background save has been asked for and not yet finished.</summary>
    public bool Writing { get { lock (gate) return completed < requested; } }

    /// <summary>Waits until every background save asked for so far has finished; false when the wait timed out.</summary>
    public bool Flush(int timeoutMilliseconds = Timeout.Infinite)
    {
        long deadline = timeoutMilliseconds == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + timeoutMilliseconds;
        lock (gate)
        {
            long target = requested;
            while (completed < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>One background write of this store, on the writer thread.</summary>
    private void WriteQueued()
    {
        long upTo;
        IStoreWriteJob? job;
        lock (gate)
        {
            upTo = requested;
            job = pendingJob;
            pendingJob = null;
            // A request from now on queues this store again.
            queued = false;
        }
        try
        {
            job?.BeforeWrite(this);
            lock (fileGate) WriteFile(Serialize());
            writeError = null;
            Interlocked.Increment(ref succeededWrites);
        }
        catch (Exception e)
        {
            // The previous file is whole; the next save point tries again.
            writeError = DescribeWriteFailure(e);
            Interlocked.Increment(ref failedWrites);
            Console.Error.WriteLine($"[store] could not write {FilePath}: {e.Message}");
        }
        lock (gate)
        {
            if (upTo > completed) completed = upTo;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The one thread that writes every store's background saves, store by store in the order asked.</summary>
    private static class StoreWriter
    {
        private static readonly object queueGate = new();
        private static readonly Queue<KeyValueStore> ready = new(16);
        private static readonly Queue<Action> warmUps = new();
        private static Thread? thread;

        public static void Start(Action? warmUp)
        {
            lock (queueGate)
            {
                if (warmUp != null) warmUps.Enqueue(warmUp);
                EnsureThread();
                Monitor.PulseAll(queueGate);
            }
        }

        public static void Enqueue(KeyValueStore store)
        {
            lock (queueGate)
            {
                ready.Enqueue(store);
                EnsureThread();
                Monitor.PulseAll(queueGate);
            }
        }

        // The frame loop's half of a save, compiled here first so the first save point does not pay for it.
        private static void WarmItself()
        {
            var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(typeof(StoreWriter).GetMethod(nameof(Enqueue), flags)!.MethodHandle);
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(typeof(KeyValueStore).GetMethod(nameof(SaveInBackground))!.MethodHandle);
            // On a queue of its own: the first save may already be waiting in the real one, and taking an
            // entry off that would lose it.
            var scratch = new Queue<KeyValueStore>(1);
            scratch.Enqueue(null!);
            scratch.Dequeue();
        }

        private static void EnsureThread()
        {
            if (thread != null) return;
            thread = new Thread(Loop) { IsBackground = true, Name = "store writer" };
            thread.Start();
        }

        private static void Loop()
        {
            WarmItself();
            while (true)
            {
                KeyValueStore? store = null;
                Action? warmUp = null;
                lock (queueGate)
                {
                    while (ready.Count == 0 && warmUps.Count == 0) Monitor.Wait(queueGate);
                    // Saves first: a warm-up never delays one.
                    if (ready.Count > 0) store = ready.Dequeue();
                    else warmUp = warmUps.Dequeue();
                }
                if (store != null) store.WriteQueued();
                else
                {
                    try { warmUp!(); }
                    catch (Exception e) { Console.Error.WriteLine("[store] warm-up failed: " + e.Message); }
                }
            }
        }
    }

    private string DescribeWriteFailure(Exception e)
    {
        if (Directory.Exists(FilePath)) return $"{FileName} is a folder, not a file";
        if (e is UnauthorizedAccessException || DataFolderLock.IsReadOnlyFileSystem(e)) return "the folder is read-only";
        // ENOSPC on Linux and macOS, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        int code = e.HResult & 0xFFFF;
        if (e is IOException && (code == 28 || code == 112 || code == 39)) return "the disk is full";
        return e.Message;
    }

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        string temp = Path.Combine(Folder, $"{TempPrefix}{Environment.ProcessId}{TempSuffix}");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            // The old file is untouched; do not leave the half-written copy behind.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the folder's own entry: flush that too, or a power loss may undo it.
        FlushFolder(Folder);
    }

    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(folder, 0);
        if (fd < 0) return;
        // Best effort: a folder that cannot be flushed still holds the renamed file.
        _ = Posix.fsync(fd);
        _ = Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }

    /// <summary>The data folder: the option when given, else local application data + "Kelvanth", else a home-relative fallback.</summary>
    public static string ResolveFolder(string? dataDirOption)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local)) return Path.Combine(local, "Kelvanth");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".kelvanth");
        return Path.Combine(AppContext.BaseDirectory, "data");
    }
}

/// <summary>The game's store, reachable from everywhere like the platform's preferences.</summary>
public static class Store
{
    private static KeyValueStore? current;

    public static KeyValueStore Current => current ?? throw new InvalidOperationException("Store not opened");
    public static bool IsOpen => current != null;

    public static KeyValueStore Open(string folder) => current = new KeyValueStore(folder);
    public static void Use(KeyValueStore store) => current = store;

    public static bool HasKey(string key) => Current.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void DeleteAll() => Current.DeleteAll();
    public static void Save() => Current.Save();
}
