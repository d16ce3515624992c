using System.Text;
using System.Text.Json;

namespace Kelvanth.Engine.Storage;

/// <summary>
/// String entries kept in one file in the game's data folder. Changes stay in memory until <see cref="Save"/>,
/// which replaces the file atomically: a crash mid-save leaves the previous file whole.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";

    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>Set when the file on disk could not be read at open time and was moved aside.</summary>
    public string? DamagedBackupPath { get; private set; }

    public KeyValueStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            if (map == null) throw new JsonException("empty store");
            foreach (var kv in map) if (kv.Value != null) entries[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the damaged file for inspection and start empty rather than refuse to start.
            entries.Clear();
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string backup = Path.Combine(Folder, $"store.damaged-{stamp}.json");
            // Never overwrite an earlier backup: it may be the only copy of someone's progress.
            for (int n = 1; File.Exists(backup); n++) backup = Path.Combine(Folder, $"store.damaged-{stamp}-{n}.json");
            try { File.Move(FilePath, backup, overwrite: false); DamagedBackupPath = backup; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Console.Error.WriteLine($"[store] could not read {FilePath}: {e.Message}; starting empty");
        }
    }

    public bool HasKey(string key) => entries.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => entries.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => entries[key] = value;
    public void DeleteKey(string key) => entries.Remove(key);
    /// <summary>Erases this game's entries only; the file is rewritten at the next save.</summary>
    public void DeleteAll() => entries.Clear();
    public IReadOnlyCollection<string> Keys => entries.Keys;

    /// <summary>Writes every entry: temporary file in the same folder, flushed to disk, then renamed over the old one.</summary>
    public void Save()
    {
        Directory.CreateDirectory(Folder);
        var sorted = new SortedDictionary<string, string>(entries, StringComparer.Ordinal);
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(sorted);
        string temp = Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.tmp");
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
