using System.Globalization;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// A fault in the game's own code: the exception goes to a crash log in the data folder, one line on stderr
/// names it, and the window says what happened instead of vanishing. Nothing is saved after the fault (the
/// game's state may be half changed); saves already on their way are let finish, so the run stays as last saved.
/// </summary>
public static class CrashScreen
{
    /// <summary>Exit code after a crash: a software error.</summary>
    public const int ExitCode = 70;
    /// <summary>Input this soon after the screen shows is ignored: a click or key already under way must not close it unread.</summary>
    public const float DeafSeconds = 0.5f;

    /// <summary>
    /// Reports the crash and shows the screen until the player closes it (or the frames left of a
    /// <c>--frames</c> run are used up). Opens a window of its own when none is open. Returns <see cref="ExitCode"/>.
    /// </summary>
    public static int Handle(Exception e, string where, string? dataDir, int? framesLeft, string? screenshot)
    {
        string? log = WriteLog(e, where, dataDir, out string? logProblem);
        Console.Error.WriteLine(log != null
            ? $"error: Kelvanth crashed {where} ({OneLine(e)}); the crash log is {log}"
            : $"error: Kelvanth crashed {where} ({OneLine(e)}); no crash log could be written ({logProblem}): {e}");
        try { Show(log, framesLeft, screenshot); }
        catch (Exception shown) { Console.Error.WriteLine("error: the crash screen failed too: " + OneLine(shown)); }
        // Saves asked for before the fault finish; nothing new is asked for.
        if (Store.IsOpen && !Store.Current.Flush(10000))
            Console.Error.WriteLine("[save] a save under way did not finish in time; the previous save is kept");
        return ExitCode;
    }

    private static string OneLine(Exception e) => (e.GetType().Name + ": " + e.Message).ReplaceLineEndings(" ");

    /// <summary>
    /// Writes the full exception to crash-&lt;UTC stamp&gt;.txt in the data folder, or in the temporary folder when
    /// that cannot be written. Returns the file's full path, or null (with why) when neither could be written.
    /// </summary>
    public static string? WriteLog(Exception e, string where, string? dataDir, out string? problem)
    {
        var now = DateTime.UtcNow;
        string text =
            $"Kelvanth crashed {where}.\n" +
            $"time: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC\n" +
            $"program: {typeof(CrashScreen).Assembly.GetName().Version}, .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}\n" +
            $"frame: {Time.frameCount}\n" +
            $"command line: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}\n\n" +
            e + "\n";
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        problem = null;
        string folder;
        try { folder = KeyValueStore.ResolveFolder(dataDir); }
        catch (Exception bad) when (bad is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
        {
            problem = bad.Message;
            folder = Path.GetTempPath();
        }
        foreach (string dir in new[] { folder, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                string path = Path.Combine(dir, $"crash-{stamp}.txt");
                for (int n = 1; File.Exists(path); n++) path = Path.Combine(dir, $"crash-{stamp}-{n}.txt");
                // CreateNew: never over an earlier log, whatever appeared since the check.
                using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                using (var w = new StreamWriter(fs))
                    w.Write(text);
                return Path.GetFullPath(path);
            }
            catch (Exception bad) when (bad is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = bad.Message;
            }
        }
        return null;
    }

    /// <summary>The screen itself, drawn with raylib's own font: it must not depend on the game that just failed.</summary>
    private static void Show(string? log, int? framesLeft, string? screenshot)
    {
        bool ownWindow = !Raylib.IsWindowReady();
        if (ownWindow)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, DesktopHost.Title);
            if (!Raylib.IsWindowReady()) return;
            Raylib.SetExitKey(KeyboardKey.Null);
        }
        // A fault in the middle of presenting may have left the picture's render target bound.
        else Raylib.EndTextureMode();
        Raylib.SetTargetFPS(30);
        string? shot = screenshot == null ? null : Path.GetFullPath(screenshot);
        var lines = new List<(string text, bool heading, bool path)>();
        int wrappedFor = -1;
        int frame = 0;
        float shown = 0f;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || QuitSignals.Requested;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int size = h >= 1000 ? 30 : h >= 400 ? 20 : 10;
            int margin = Math.Max(size, w / 16);
            if (wrappedFor != w * 100 + size)
            {
                wrappedFor = w * 100 + size;
                Lay(lines, log, w - 2 * margin, size);
            }
            frame++;
            bool last = closing || (framesLeft is int left && frame >= left);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 30, 46, 255));
            int lineHeight = size * 3 / 2;
            int y = Math.Max(size, (h - lines.Count * lineHeight) / 3);
            foreach (var (text, heading, path) in lines)
            {
                if (text.Length > 0)
                {
                    var colour = heading ? new Color(250, 210, 80, 255) : path ? new Color(150, 210, 235, 255) : new Color(240, 232, 210, 255);
                    Raylib.DrawText(text, margin, y, heading ? size * 3 / 2 : size, colour);
                }
                y += heading ? lineHeight * 3 / 2 : lineHeight;
            }
            if (last && shot != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
                if (!RaylibRenderer.SaveWindowPicture(shot)) Console.Error.WriteLine("error: could not write the screenshot to " + shot);
            }
            Raylib.EndDrawing();
            if (last) break;
            shown += Raylib.GetFrameTime();
            if (shown >= DeafSeconds && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)
                                         || Raylib.IsMouseButtonPressed(MouseButton.Right))) break;
        }
        if (ownWindow) Raylib.CloseWindow();
    }

    /// <summary>The screen's lines, wrapped to <paramref name="width"/> pixels; the log's path breaks anywhere, keeping its case.</summary>
    private static void Lay(List<(string, bool, bool)> lines, string? log, int width, int size)
    {
        lines.Clear();
        lines.Add(("Something broke below deck.", true, false));
        Wrap(lines, "Kelvanth ran into an error it cannot recover from and must close.", width, size);
        Wrap(lines, "Your run is kept as it was at the last save: you set sail from there next time.", width, size);
        lines.Add(("", false, false));
        if (log != null)
        {
            Wrap(lines, "What went wrong is written in the crash log:", width, size);
            BreakPath(lines, log, width, size);
        }
        else Wrap(lines, "No crash log could be written; the error went to the console.", width, size);
        lines.Add(("", false, false));
        lines.Add(("Click or press any key to close.", false, false));
    }

    private static void Wrap(List<(string, bool, bool)> lines, string text, int width, int size)
    {
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(longer, size) > width)
            {
                lines.Add((line, false, false));
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) lines.Add((line, false, false));
    }

    private static void BreakPath(List<(string, bool, bool)> lines, string path, int width, int size)
    {
        int start = 0;
        while (start < path.Length)
        {
            int end = path.Length;
            while (end > start + 1 && Raylib.MeasureText(path[start..end], size) > width)
            {
                // Prefer a break just after a folder separator.
                int sep = path.LastIndexOfAny(new[] { '/', '\\' }, end - 2, end - 1 - start);
                end = sep > start ? sep + 1 : end - 1;
            }
            lines.Add((path[start..end], false, true));
            start = end;
        }
    }

    /// <summary>The test tool behind --crash-at-frame: throws from inside the game's frame numbered <paramref name="frame"/>.</summary>
    public static void PlantTestFault(int frame)
    {
        var go = new GameObject("crash test");
        go.AddComponent<TestFault>().frame = frame;
    }

    private sealed class TestFault : Behaviour
    {
        public int frame;

        protected override void Update()
        {
            if (Time.frameCount >= frame)
                throw new InvalidOperationException($"crash test: thrown on purpose in frame {Time.frameCount} (--crash-at-frame)");
        }
    }
}
