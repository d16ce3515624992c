using System.Globalization;

namespace Kelvanth.Desktop;

/// <summary>
/// Measurement option: once a minute, from a timer thread of its own (nothing on the frame loop), appends one line
/// with the process's resident memory and the managed heap to a file. The resident figures are read before the
/// full collection that gives the live heap, so the collection does not shrink what is reported of the process.
/// </summary>
public sealed class MemoryLog : IDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(1);
    private readonly string path;
    private readonly DateTime started = DateTime.UtcNow;
    private readonly Timer timer;
    private int minute;

    public const string Header =
        "minute\trss_mb\trss_anon_mb\trss_file_mb\theap_mb\tlive_mb\tgc_heap_mb\tgc_committed_mb\tgen0\tgen1\tgen2\tframes";

    public MemoryLog(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        if (!File.Exists(this.path) || new FileInfo(this.path).Length == 0) File.AppendAllText(this.path, Header + "\n");
        Sample();
        timer = new Timer(_ => Sample(), null, Every, Every);
    }

    private void Sample()
    {
        try
        {
            // Before the collection below, which may give pages back.
            ReadStatus(out double rss, out double anon, out double file);
            long heap = GC.GetTotalMemory(false);
            var info = GC.GetGCMemoryInfo();
            long live = GC.GetTotalMemory(true);
            var inv = CultureInfo.InvariantCulture;
            string line = string.Format(inv, "{0}\t{1:0.0}\t{2:0.0}\t{3:0.0}\t{4:0.0}\t{5:0.0}\t{6:0.0}\t{7:0.0}\t{8}\t{9}\t{10}\t{11}\n",
                minute++, rss, anon, file, heap / 1048576.0, live / 1048576.0, info.HeapSizeBytes / 1048576.0,
                info.TotalCommittedBytes / 1048576.0, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
                Time.frameCount);
            File.AppendAllText(path, line);
        }
        catch (IOException e) { Console.Error.WriteLine("memory log: " + e.Message); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine("memory log: " + e.Message); }
    }

    /// <summary>VmRSS, RssAnon and RssFile of /proc/self/status in MB (0 where the system has none).</summary>
    private static void ReadStatus(out double rss, out double anon, out double file)
    {
        rss = anon = file = 0;
        if (!File.Exists("/proc/self/status")) return;
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) / 1024.0;
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line) / 1024.0;
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kilobytes(line) / 1024.0;
        }
    }

    private static long Kilobytes(string line)
    {
        int colon = line.IndexOf(':');
        string number = line[(colon + 1)..].Trim();
        int space = number.IndexOf(' ');
        return long.TryParse(space < 0 ? number : number[..space], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }

    public void Dispose() => timer.Dispose();
}
