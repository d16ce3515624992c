using System.Diagnostics;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>
/// The real program on data folders that cannot hold a run: each is told apart from another running copy.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kelvanth-folder-");

    public DataFolderTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string> UnusableFolders => new() { "a file", "below a file", "/proc/1" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_one_is_a_command_line_error(string what)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        string file = Path.Combine(dir.FullName, "notes.txt");
        File.WriteAllText(file, "not a folder");
        string data = what switch
        {
            "a file" => file,
            "below a file" => Path.Combine(file, "data"),
            _ => "/proc/1",
        };
        if (what == "/proc/1" && !OperatingSystem.IsLinux()) return;

        var run = DesktopProgram.Run(["--frames", "5", "--data-dir", data], dir.FullName);
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains($"error: --data-dir {data}", run.Output);
        Assert.Contains(what == "a file" ? "is a file, not a folder" : "cannot", run.Output);
        Assert.DoesNotContain("already running", run.Output);
        Assert.DoesNotContain("Exception", run.Output);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>A folder made read-only the way a player's machine does it; false when it cannot be made here.</summary>
    private static bool MakeReadOnly(string path, string how, out Action undo)
    {
        undo = () => { };
        if (OperatingSystem.IsWindows()) return false;
        if (how == "read-only mount")
        {
            // A read-only disk: the folder mounted read-only on itself (needs root).
            if (!Environment.IsPrivilegedProcess || Run("mount", "--bind", path, path) != 0) return false;
            undo = () => Run("umount", path);
            return Run("mount", "-o", "remount,bind,ro", path) == 0;
        }
        if (!Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            undo = () =>
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            };
            return true;
        }
        // Root writes through file modes; an immutable folder stops it, where the file system has the flag.
        if (!OperatingSystem.IsLinux() || Run("chattr", "+i", path) != 0) return false;
        undo = () => Run("chattr", "-i", path);
        return true;
    }

    private static int Run(string file, params string[] args) => Kelvanth.Tests.Save.FaultyFolder.Run(file, args);

    [Theory]
    [InlineData("read-only mount", false)]
    [InlineData("read-only mount", true)]
    [InlineData("no write permission", false)]
    [InlineData("no write permission", true)]
    public void A_read_only_data_folder_starts_the_game_and_the_window_says_saving_fails(string how, bool earlierRun)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        string data = Path.Combine(dir.FullName, "data");
        Directory.CreateDirectory(data);
        if (earlierRun)
        {
            // A run saved while the folder could still be written: its lock file and store are there.
            var first = DesktopProgram.Run(["--frames", "5", "--data-dir", data, "--seed", "2"], dir.FullName);
            Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}");
        }
        var before = Directory.GetFiles(data).ToDictionary(f => f, File.ReadAllBytes);
        bool made = MakeReadOnly(data, how, out var undo);
        try
        {
            if (!made)
            {
                output.WriteLine($"skipped: no {how} can be made here");
                return;
            }
            string shot = Path.Combine(dir.FullName, "shot.png");
            var run = DesktopProgram.Run(["--frames", "20", "--data-dir", data, "--screenshot", shot, "--seed", "2"], dir.FullName);
            output.WriteLine(run.Output);

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.DoesNotContain("already running", run.Output);
            // The strip across the top: the game's dark red behind cream text, from the first frames on.
            var png = PngReader.Decode(File.ReadAllBytes(shot));
            int red = 0;
            for (int y = 0; y < png.Height / 8; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    uint p = png.Pixels[y * png.Width + x];
                    int r = (int)(p >> 24), g = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
                    if (r > 60 && r > 4 * g && r > 4 * b) red++;
                }
            Assert.True(red > png.Width * 10, $"no red strip at the top of the window ({red} red pixels)");
        }
        finally
        {
            undo();
        }
        // Nothing in the folder changed but the holder's name, where the old lock file could still be written.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(data).Order());
        foreach (var (file, bytes) in before)
            if (Path.GetFileName(file) != "store.owner") Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_lock_whose_named_holder_is_gone_is_not_blamed_on_that_process()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        string data = Path.Combine(dir.FullName, "data");
        // Whatever holds the lock here did not write store.owner, and the process that did is gone.
        Directory.CreateDirectory(data);
        using var held = new FileStream(Path.Combine(data, "store.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        using (var gone = Process.Start(new ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true })!)
        {
            gone.WaitForExit();
            File.WriteAllText(Path.Combine(data, "store.owner"), $"{gone.Id}\n");
            var run = DesktopProgram.Run(["--frames", "5", "--data-dir", data], dir.FullName);
            output.WriteLine(run.Output);

            Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.Contains("already running on the data folder", run.Output);
            Assert.DoesNotContain($"(process {gone.Id})", run.Output);
            Assert.Contains($"process {gone.Id}, which is not running", run.Output);
        }
    }
}
