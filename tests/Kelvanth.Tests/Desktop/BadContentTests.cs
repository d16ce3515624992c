using Kelvanth.Tests.Content;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>The real program on broken content: one clear message, every fault listed, exit code 1, no stack trace.</summary>
public sealed class BadContentTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string content = ContentFixture.CopyShipped();
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kelvanth-badcontent-");

    public BadContentTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    private static void Replace(string file, string what, string with)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(what, text);
        File.WriteAllText(file, text.Replace(what, with));
    }

    // Each break and the line that names it.
    private static readonly Dictionary<string, (Action<string> breakIt, string named)> Breaks = new()
    {
        ["picture recipe syntax"] = (c => Replace(Path.Combine(c, "art", "tiles.json"), "\"patterns\": {", "\"patterns\": {{"), "art/tiles.json: not valid JSON"),
        ["figure recipe value"] = (c => Replace(Path.Combine(c, "art", "units.json"), "\"height\": 20, \"skin\": \"skin3\"", "\"height\": \"tall\", \"skin\": \"skin3\""), "art/units.json Captain: 'height'"),
        ["sound recipe value"] = (c => Replace(Path.Combine(c, "audio", "sounds.json"), "\"wave\": \"triangle\", \"dur\": 0.05, \"freq\": 1150", "\"wave\": \"triangel\", \"dur\": 0.05, \"freq\": 1150"), "audio/sounds.json, sound #0 (Click), layer 0"),
        ["record beyond its limit"] = (c => ContentFixture.EditJson(c, ContentFiles.Units, a => ContentFixture.Record(a, "unitType", "Captain")["speed"] = 1000), "units.json: Captain: speed 1000 is outside 1-100"),
    };

    public static TheoryData<string> Cases => new() { "picture recipe syntax", "figure recipe value", "sound recipe value", "record beyond its limit", "all at once", "no such folder" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_ends_with_one_message_naming_every_fault_and_exit_1(string what)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var expected = new List<string>();
        string folder = content;
        if (what == "no such folder")
        {
            folder = Path.Combine(dir.FullName, "missing");
            expected.Add($"content folder '{folder}' does not exist");
        }
        foreach (var (name, (breakIt, named)) in Breaks)
        {
            if (what != name && what != "all at once") continue;
            breakIt(content);
            expected.Add(named);
        }

        var run = DesktopProgram.Run(["--frames", "5", "--data-dir", Path.Combine(dir.FullName, "data"), "--content", folder], dir.FullName);
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains($"the content has {expected.Count} problem(s)", run.Output);
        foreach (var line in expected) Assert.Contains(line, run.Output);
        Assert.DoesNotContain("Unhandled", run.Output);
        Assert.DoesNotContain("Exception", run.Output);
        Assert.DoesNotContain("   at ", run.Output);
    }
}
