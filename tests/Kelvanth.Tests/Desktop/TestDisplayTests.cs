/*
 * Starts the game on one of two newly opened displays, waits for its first-frame line on stdout,
 * then asks three displays for its window: its own, the other new one and the shared one. Finding
 * it on its own display first shows that the window is up, so the nulls that follow mean
 * something.
 */
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>The X servers the desktop program's tests run on, side by side: one test's window is on no other's screen.</summary>
[Collection(DesktopCollection.Name)]
public sealed class TestDisplayTests
{
    private readonly ITestOutputHelper output;

    public TestDisplayTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_window_is_on_its_tests_display_only()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        if (!TestDisplay.OwnServers)
        {
            output.WriteLine("skipped: without Xvfb these tests share the one display and run one after another");
            return;
        }
        using var mine = TestDisplay.Open();
        using var other = TestDisplay.Open();
        Assert.NotEqual(mine.Name, other.Name);
        using var onMine = FakeMouse.TryOpen(mine.Name);
        using var onOther = FakeMouse.TryOpen(other.Name);
        using var onShared = FakeMouse.TryOpen();
        Assert.True(onMine != null && onOther != null && onShared != null, "no XTest on these displays (libXtst.so.6)");

        var dir = Directory.CreateTempSubdirectory("kelvanth-display-");
        // The frame count only has to outlast the checks, since the kill below ends the run. Given
        // a display, Start opens none itself.
        using var game = DesktopProgram.Start(["--frames", "100000", "--data-dir", Path.Combine(dir.FullName, "data")], dir.FullName, display: mine);
        var drawn = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            // Called on a reader thread, hence the event; Data is null at end of stream.
            if (e.Data?.StartsWith("startup: first frame drawn", StringComparison.Ordinal) == true) drawn.Set();
        };
        game.BeginOutputReadLine();
        // Stderr is redirected too: left unread, a full pipe would stall the game.
        game.BeginErrorReadLine();
        try
        {
            Assert.True(drawn.Wait(TimeSpan.FromSeconds(60)), "no first frame");
            Assert.NotNull(onMine!.WindowAt("Kelvanth"));
            // Not on a display another test starts, nor on the one the suite runs under.
            Assert.Null(onOther!.WindowAt("Kelvanth"));
            Assert.Null(onShared!.WindowAt("Kelvanth"));
        }
        finally
        {
            // Kill returns before the process is gone, so wait before deleting its working
            // directory.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
