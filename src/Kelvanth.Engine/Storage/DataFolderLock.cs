namespace Kelvanth.Engine.Storage;

/// <summary>What taking a data folder's lock came to.</summary>
public enum FolderLockOutcome
{
    /// <summary>This process holds the folder.</summary>
    Acquired,
    /// <summary>Another process holds the lock; the detail says which, as far as can be told.</summary>
    Held,
    /// <summary>The folder is there but nothing can be written in it: the game runs, and cannot save.</summary>
    ReadOnly,
    /// <summary>No folder can be made or used there (a file, a path below a file, a system folder); the detail says why.</summary>
    Unusable,
}

/// <summary>
/// One running game per data folder: a lock file held open without sharing for the life of the process.
/// The system drops the lock when the process ends, however it ends, so a crash never leaves it stuck.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "store.lock";
    // The holder's process id, beside the lock: the lock file itself cannot be read while it is held.
    public const string OwnerFileName = "store.owner";

    private static readonly Dictionary<string, FileStream> held = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the folder's lock for this process (again is fine). False when another process holds it;
    /// <paramref name="holder"/> then says which one, as far as the lock file tells. A folder that cannot
    /// hold the lock for other reasons counts as taken, as it always has: see <see cref="Acquire"/>.
    /// </summary>
    public static bool TryAcquire(string folder, out string holder)
    {
        var outcome = Acquire(folder, out string detail);
        holder = outcome == FolderLockOutcome.Held ? detail : "";
        return outcome != FolderLockOutcome.Held;
    }

    /// <summary>Takes the folder's lock for this process (again is fine), telling a lock held elsewhere from a folder that cannot hold one.</summary>
    public static FolderLockOutcome Acquire(string folder, out string detail)
    {
        detail = "";
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        lock (held)
        {
            if (held.ContainsKey(path)) return FolderLockOutcome.Acquired;
            if (File.Exists(full))
            {
                detail = "it is a file, not a folder";
                return FolderLockOutcome.Unusable;
            }
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                detail = "the folder cannot be made: " + (e is DirectoryNotFoundException or FileNotFoundException ? "a part of its path is not a folder" : Reason(e));
                return FolderLockOutcome.Unusable;
            }
            try
            {
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                held[path] = fs;
                try { File.WriteAllText(Path.Combine(full, OwnerFileName), $"{Environment.ProcessId}\n"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                // A lock file left from when the folder could be written opens still; a save needs a new file there.
                if (!CanMakeFileIn(full))
                {
                    detail = "the folder is read-only";
                    return FolderLockOutcome.ReadOnly;
                }
                return FolderLockOutcome.Acquired;
            }
            catch (UnauthorizedAccessException)
            {
                // Nothing can be saved there either, and the game says so. Two copies on it cannot overwrite each other.
                detail = "the folder is read-only";
                return FolderLockOutcome.ReadOnly;
            }
            catch (IOException e) when (IsLockedElsewhere(e))
            {
                detail = ReadHolder(Path.Combine(full, OwnerFileName));
                return FolderLockOutcome.Held;
            }
            catch (IOException e) when (IsReadOnlyFileSystem(e))
            {
                detail = "the folder is read-only";
                return FolderLockOutcome.ReadOnly;
            }
            catch (IOException e)
            {
                // A folder that cannot hold a file at all (a system folder such as /proc/1).
                detail = "no file can be made in it: " + (e is DirectoryNotFoundException or FileNotFoundException ? "the system does not let files be made there" : Reason(e));
                return FolderLockOutcome.Unusable;
            }
        }
    }

    private static bool CanMakeFileIn(string folder)
    {
        string probe = Path.Combine(folder, $".store.probe.{Environment.ProcessId}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException e) when (IsReadOnlyFileSystem(e)) { return false; }
        // Any other failure (a full disk, say) is for the saves to tell.
        catch (IOException) { return true; }
    }

    // The lock is taken with a non-blocking exclusive lock: EWOULDBLOCK on Linux (11) and macOS (35); a sharing or
    // lock violation on Windows (32, 33).
    private static bool IsLockedElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException) return false;
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? code == 35 : code == 11;
    }

    /// <summary>EROFS (30 on Linux and macOS): a read-only mount.</summary>
    public static bool IsReadOnlyFileSystem(Exception e)
        => e is IOException && e is not (FileNotFoundException or DirectoryNotFoundException)
           && !OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) == 30;

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "access is denied",
        _ when IsReadOnlyFileSystem(e) => "the disk is read-only",
        _ => e.Message,
    };

    private static string ReadHolder(string path)
    {
        string pid;
        try { pid = File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "another process"; }
        if (pid.Length == 0) return "another process";
        // The owner file outlives its writer: a game that ended uncleanly, or a folder shared with another machine.
        if (!int.TryParse(pid, out int id) || !IsRunningGame(id))
            return $"another process; {OwnerFileName} names process {pid}, which is not running the game";
        return "process " + pid;
    }

    private static bool IsRunningGame(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            if (p.HasExited) return false;
            if (!OperatingSystem.IsLinux()) return true;
            // A process id is soon given to another program; the game runs its own program or dotnet with it.
            string cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
            return cmdline.Contains("Kelvanth", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Lets the folder go (tests, and a host that ends without exiting the process).</summary>
    public static void Release(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        lock (held)
        {
            if (!held.Remove(path, out var fs)) return;
            fs.Dispose();
        }
    }
}
