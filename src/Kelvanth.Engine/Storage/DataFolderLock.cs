namespace Kelvanth.Engine.Storage;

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
    /// <paramref name="holder"/> then says which one, as far as the lock file tells.
    /// </summary>
    public static bool TryAcquire(string folder, out string holder)
    {
        holder = "";
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        lock (held)
        {
            if (held.ContainsKey(path)) return true;
            try
            {
                Directory.CreateDirectory(folder);
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                held[path] = fs;
                try { File.WriteAllText(Path.Combine(Path.GetDirectoryName(path)!, OwnerFileName), $"{Environment.ProcessId}\n"); }
                catch (IOException) { }
                return true;
            }
            catch (IOException)
            {
                holder = ReadHolder(Path.Combine(Path.GetDirectoryName(path)!, OwnerFileName));
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                // A read-only folder cannot hold a lock file; nothing can be saved there either, and the
                // game says so at the first save. Two copies on it cannot overwrite each other.
                return true;
            }
        }
    }

    private static string ReadHolder(string path)
    {
        try
        {
            string pid = File.ReadAllText(path).Trim();
            return pid.Length > 0 ? "process " + pid : "another process";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "another process";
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
