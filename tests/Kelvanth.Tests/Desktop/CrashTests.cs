using System.Diagnostics;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>A fault in the game's code, thrown on purpose in the real program: logged, shown, nothing saved after it.</summary>
[Collection(DesktopCollection.Name)]
public sealed class CrashTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kelvanth-crash-");
    private string Data => Path.Combine(dir.FullName, "data");
    private string StoreFile => Path.Combine(Data, KeyValueStore.FileName);

    // A software error, as the README's exit codes say.
    private const int CrashCode = 70;

    public CrashTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    private bool Skip()
    {
        return DesktopProgram.SkipWithoutDisplay(output);
    }

    /// <summary>A run played and quit once, so there is a saved store to keep.</summary>
    private byte[] SavedRun()
    {
        var first = DesktopProgram.Run(["--frames", "30", "--data-dir", Data, "--seed", "1"], dir.FullName);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}");
        return File.ReadAllBytes(StoreFile);
    }

    /// <summary>The crash log the one stderr line names.</summary>
    private static string NamedLog(string outputText)
    {
        const string marker = "; the crash log is ";
        var lines = outputText.Split('\n').Where(l => l.Contains(marker)).ToArray();
        Assert.True(lines.Length == 1, "expected one line naming the crash log\n" + outputText);
        return lines[0][(lines[0].IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].TrimEnd('\r');
    }

    [Theory]
    [InlineData(1, "while starting")] // the hub's first step, before the window's first picture
    [InlineData(20, "in the frame loop")]
    public void A_fault_in_a_frame_is_logged_shown_and_exits_70_leaving_the_save_as_it_was(int frame, string where)
    {
        if (Skip()) return;
        byte[] before = SavedRun();
        string shot = Path.Combine(dir.FullName, "crash.png");
        var run = DesktopProgram.Run(["--frames", "60", "--crash-at-frame", frame.ToString(), "--screenshot", shot,
            "--data-dir", Data, "--seed", "1"], dir.FullName);
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == CrashCode, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains($"Kelvanth crashed {where}", run.Output);
        // One clear line, not a raw stack trace.
        Assert.DoesNotContain("Unhandled exception", run.Output);
        Assert.DoesNotContain("   at ", run.Output);

        string log = NamedLog(run.Output);
        Assert.Equal(Path.GetFullPath(Data), Path.GetDirectoryName(log));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", log);
        string text = File.ReadAllText(log);
        Assert.Contains("System.InvalidOperationException: crash test: thrown on purpose in frame " + frame, text);
        Assert.Contains("at Kelvanth.Engine.Core.EngineLoop.Frame", text);

        // No save after the fault: the file is byte for byte the one the last quit wrote.
        Assert.Equal(before, File.ReadAllBytes(StoreFile));

        // The crash screen, not a vanished window: its dark ground, the heading and the log's path are drawn.
        var png = PngReader.Decode(File.ReadAllBytes(shot));
        int ground = 0, heading = 0, path = 0;
        foreach (uint p in png.Pixels)
        {
            if (p == 0x181E2EFFu) ground++;
            else if (p == 0xFAD250FFu) heading++;
            else if (p == 0x96D2EBFFu) path++;
        }
        Assert.True(ground > png.Pixels.Length * 8 / 10, $"only {ground} of {png.Pixels.Length} pixels are the crash screen's ground");
        Assert.True(heading > 500 && path > 500, $"heading {heading} and path {path} pixels: the text is missing");
    }

    [Fact]
    public void The_crash_screen_stays_until_the_player_clicks()
    {
        if (Skip()) return;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null || !OnPath("xdotool"))
        {
            output.WriteLine("skipped: clicking needs xdotool under X");
            return;
        }
        // The click goes to the game's own display.
        using var display = TestDisplay.Open();
        using var game = DesktopProgram.Start(["--crash-at-frame", "10", "--data-dir", Data, "--seed", "1"], dir.FullName, display: display);
        var log = new StringWriter();
        var crashed = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.WriteLine(e.Data);
            if (e.Data.Contains("the crash log is", StringComparison.Ordinal)) crashed.Set();
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(crashed.Wait(TimeSpan.FromSeconds(60)), "no crash reported\n" + log);
            // Unlike the fault's old way out, the window is still there, waiting to be read.
            Assert.False(game.WaitForExit(TimeSpan.FromSeconds(1.5)), "the window closed by itself\n" + log);
            // raylib reads the mouse once a frame: the button is held long enough to be seen.
            var xdotool = new ProcessStartInfo("xdotool", "mousemove 640 360 mousedown 1 sleep 0.15 mouseup 1");
            display.ApplyTo(xdotool.Environment);
            using (var click = Process.Start(xdotool)!) click.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "a click did not close the crash screen\n" + log);
            game.WaitForExit();
            Assert.True(game.ExitCode == CrashCode, $"exit code {game.ExitCode}\n{log}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
