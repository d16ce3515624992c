/*
 * Runs the real program as a child process, ends it with POSIX signals and checks what it leaves
 * in its data folder. StartPlaying returns only once the game has reported its startup, so a
 * signal or a second copy meets a game already running. EndAndWait then stops it and waits, and
 * only after that are the exit code and the saved store read.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>The real program, ended the ways a desktop ends it, and started twice on one data folder.</summary>
[Collection(DesktopCollection.Name)]
public sealed class QuitAndLockTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kelvanth-quit-");
    private string Data => Path.Combine(dir.FullName, "data");

    public QuitAndLockTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which a program cannot handle; this call delivers
    /// signals it can answer by saving.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private bool Skip()
    {
        if (!OperatingSystem.IsLinux()) { output.WriteLine("skipped: POSIX signals are sent with Linux's kill"); return true; }
        return DesktopProgram.SkipWithoutDisplay(output);
    }

    /// <summary>A game that runs until told otherwise, once its first frame is on screen.</summary>
    private (Process game, StringWriter log) StartPlaying()
    {
        // The frame count is high so that the game does not end by itself before the test signals
        // it.
        var game = DesktopProgram.Start(["--frames", "100000", "--data-dir", Data, "--seed", "3"], dir.FullName);
        var log = new StringWriter();
        var drawn = new ManualResetEventSlim();
        // Output and error lines arrive on other threads, so both handlers lock the one writer. A
        // null line marks the end of the stream.
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.WriteLine(e.Data);
            if (e.Data.StartsWith("startup:", StringComparison.Ordinal)) drawn.Set();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        Assert.True(drawn.Wait(TimeSpan.FromSeconds(60)), "no first frame\n" + log);
        return (game, log);
    }

    private static void EndAndWait(Process game, int signal)
    {
        Assert.Equal(0, kill(game.Id, signal));
        if (!game.WaitForExit(TimeSpan.FromSeconds(60))) game.Kill(entireProcessTree: true);
        // The wait without a timeout also waits for the redirected output to be read to its end,
        // so the log is complete afterwards. A game killed after the 60 seconds exits non-zero and
        // fails the caller's check.
        game.WaitForExit();
    }

    [Theory]
    [InlineData(15)] // SIGTERM: logout, shutdown
    [InlineData(2)]  // SIGINT: Ctrl+C
    public void A_quit_signal_saves_like_closing_the_window_and_exits_0(int signal)
    {
        if (Skip()) return;
        var (game, log) = StartPlaying();
        EndAndWait(game, signal);
        output.WriteLine(log.ToString());

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{log}");
        var store = new KeyValueStore(Data);
        Assert.Null(store.LoadProblem);
        Assert.Equal(Database.saveVersion, store.GetString(Database.VersionKey));
        Assert.NotNull(XMLGenerator.Deserialize<DatabaseStruct>(store.GetString(Database.DatabaseKey)));
        Assert.DoesNotContain("Unhandled", log.ToString());
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_leaves_the_first_ones_run_alone()
    {
        if (Skip()) return;
        var (first, log) = StartPlaying();
        try
        {
            string shot = Path.Combine(dir.FullName, "second.png");
            var second = DesktopProgram.Run(["--frames", "20", "--data-dir", Data, "--screenshot", shot], dir.FullName);
            output.WriteLine(second.Output);

            Assert.True(second.ExitCode == 3, $"exit code {second.ExitCode}\n{second.Output}");
            Assert.Contains("already running on the data folder", second.Output);
            Assert.Contains($"process {first.Id}", second.Output);
            // This has to come before the first copy is ended, because that copy writes the same
            // file when it quits.
            Assert.False(File.Exists(Path.Combine(Data, KeyValueStore.FileName)), "the second copy wrote a store");
            // It said so in a window of its own.
            var png = PngReader.Decode(File.ReadAllBytes(shot));
            // A window of one flat colour gives 1 distinct pixel value and a plain two-colour one
            // gives 2; both fail.
            Assert.True(png.Pixels.Distinct().Count() > 2, "the notice window is blank");
        }
        finally
        {
            // Ending the first copy in the finally block keeps it from outliving the test when an
            // assertion above fails.
            EndAndWait(first, 15);
        }
        Assert.Equal(0, first.ExitCode);
        Assert.True(File.Exists(Path.Combine(Data, KeyValueStore.FileName)), "the first copy did not save\n" + log);
    }
}
