/*
 * Starts the real program with --island and judges it by its exit code, its printed text and
 * whether a store file appears. The highest valid encounter index is read from the shipped content
 * at run time, so the refused and the accepted case both follow that content when it changes.
 * Without a display the tests return early.
 */
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>The real program asked for a fight with --island: one that the content does not have is refused.</summary>
[Collection(DesktopCollection.Name)]
public sealed class IslandOptionTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kelvanth-island-");

    public IslandOptionTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Encounters count from 0, so a Jungle map with 12 spawns gives 11. Single throws unless
    /// exactly one map is of that kind.
    /// </summary>
    private int LastJungleEncounter()
    {
        var set = Kelvanth.Tests.Content.ContentFixture.Load(Kelvanth.Tests.Content.ContentFixture.ShippedDir);
        return set.maps.Single(m => m.mapType == MapKind.Jungle).mapSpawns.Count - 1;
    }

    [Theory]
    [InlineData("Jungle:99")]
    [InlineData("Jungle:last+1")]
    [InlineData("7:0")]
    public void An_encounter_the_content_does_not_have_is_a_command_line_error_naming_the_range(string island)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        int last = LastJungleEncounter();
        // With a last index of 11, "Jungle:last+1" becomes "Jungle:12", the first index past the
        // end; the other cases pass through unchanged.
        island = island.Replace("last+1", (last + 1).ToString());
        string data = Path.Combine(dir.FullName, "data");
        var run = DesktopProgram.Run(["--island", island, "--frames", "5", "--data-dir", data], dir.FullName);
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("usage:", run.Output);
        // The "7:0" case does not name Jungle, so its range is not expected in the message.
        if (island.StartsWith("Jungle")) Assert.Contains($"Jungle has encounters 0-{last}", run.Output);
        Assert.DoesNotContain("Exception", run.Output);
        // Nothing was played, so nothing was saved.
        Assert.False(File.Exists(Path.Combine(data, "store.json")));
    }

    [Fact]
    public void The_last_encounter_opens()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var run = DesktopProgram.Run(["--island", $"Jungle:{LastJungleEncounter()}", "--frames", "5",
            "--data-dir", Path.Combine(dir.FullName, "data")], dir.FullName);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
    }
}
