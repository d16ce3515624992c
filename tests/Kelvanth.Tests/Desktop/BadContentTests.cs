/*
 * Starts the real program on a damaged copy of the shipped content and checks its exit code and
 * printed messages. Two tables pair each kind of damage with the text that must name it; a test
 * applies one entry or all of them, runs the program and compares. A third test puts a syntax
 * error into each JSON file in turn. Every test object has its own content copy and data folder,
 * removed afterwards, so damage does not carry over between cases.
 */
using Kelvanth.Tests.Content;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>The real program on broken content: one clear message, every fault listed, exit code 1, no stack trace.</summary>
[Collection(DesktopCollection.Name)]
public sealed class BadContentTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// A copy, because the tests edit these files. xunit builds a new object per case, so each case
    /// starts from undamaged content.
    /// </summary>
    private readonly string content = ContentFixture.CopyShipped();
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kelvanth-badcontent-");

    public BadContentTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // Each folder has its own try, so failing to delete one does not keep the other from being
        // removed or fail the test.
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces every occurrence of the text, so the searched text should be specific enough to hit
    /// only the intended place.
    /// </summary>
    private static void Replace(string file, string what, string with)
    {
        string text = File.ReadAllText(file);
        // Without this, a change in the shipped data could turn the damage into a no-op, and the
        // test would fail later with a less clear reason.
        Assert.Contains(what, text);
        File.WriteAllText(file, text.Replace(what, with));
    }

    // Each break and the line that names it.
    private static readonly Dictionary<string, (Action<string> breakIt, string named)> Breaks = new()
    {
        ["picture recipe syntax"] = (c => Replace(Path.Combine(c, "art", "tiles.json"), "\"patterns\": {", "\"patterns\": {{"), "art/tiles.json: line "),
        ["figure recipe value"] = (c => Replace(Path.Combine(c, "art", "units.json"), "\"height\": 20, \"skin\": \"skin3\"", "\"height\": \"tall\", \"skin\": \"skin3\""), "art/units.json Captain: 'height'"),
        ["sound recipe value"] = (c => Replace(Path.Combine(c, "audio", "sounds.json"), "\"wave\": \"triangle\", \"dur\": 0.05, \"freq\": 1150", "\"wave\": \"triangel\", \"dur\": 0.05, \"freq\": 1150"), "audio/sounds.json, sound #0 (Click), layer 0"),
        ["record beyond its limit"] = (c => ContentFixture.EditJson(c, ContentFiles.Units, a => ContentFixture.Record(a, "unitType", "Captain")["speed"] = 1000), "units.json: Captain: speed 1000 is outside 1-100"),
    };

    // A name no recipe makes, where each kind of record gives one: the game would show or play nothing there.
    private static readonly Dictionary<string, (Action<string> breakIt, string named)> MissingNames = new()
    {
        ["story picture"] = (c => Replace(Path.Combine(c, "story.json"), "\"UI_Intro_1\"", "\"UI_Intro_One\""),
            "story.json: gameStart[1].picture 'UI_Intro_One' does not exist"),
        ["hire picture"] = (c => Replace(Path.Combine(c, "story.json"), "\"UI_Intro_Kraken\"", "\"UI_Kraken\""),
            "story.json: hire.picture 'UI_Kraken' does not exist"),
        ["unit sprite"] = (c => Replace(Path.Combine(c, "units.json"), "\"Unit_Pistoleer\"", "\"Unit_Pistoler\""),
            "units.json: record 4 (Pistoleer): unitSprite: picture 'Unit_Pistoler' does not exist"),
        ["effect frame"] = (c => Replace(Path.Combine(c, "effects.json"), "\"Effect_Hit_2\"", "\"Effect_Hit_9\""),
            "effectSprites[2]: picture 'Effect_Hit_9' does not exist"),
        ["tile frame"] = (c => Replace(Path.Combine(c, "tiles.json"), "\"CubeTiles_12_overlay_1\"", "\"CubeTiles_12_overlay_7\""),
            "overlayAnimSprites[1]: picture 'CubeTiles_12_overlay_7' does not exist"),
        ["map button"] = (c => Replace(Path.Combine(c, "maps.json"), "\"MapButton_Beach_2\"", "\"MapButton_Beach_3\""),
            "buttonSprites[2]: picture 'MapButton_Beach_3' does not exist"),
        ["map song"] = (c => Replace(Path.Combine(c, "maps.json"), "\"Song_Jungle\"", "\"Song_Jungel\""),
            "(Jungle): songClip: sound 'Song_Jungel' does not exist"),
        ["sound clip"] = (c => Replace(Path.Combine(c, "sounds.json"), "\"Sound_EffectPuff_1\"", "\"Sound_EffectPuff_5\""),
            "audioClips[1]: sound 'Sound_EffectPuff_5' does not exist"),
    };

    public static TheoryData<string> MissingNameCases()
    {
        var data = new TheoryData<string>();
        // The extra name is no key of the table; the test treats it as a request to apply every
        // entry.
        foreach (string name in MissingNames.Keys.Append("all at once")) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(MissingNameCases))]
    public void A_picture_or_sound_no_recipe_makes_is_a_content_fault_naming_the_record(string what)
    {
        // Without a display the case returns early and counts as passed.
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var expected = new List<string>();
        foreach (var (name, (breakIt, named)) in MissingNames)
        {
            // In the combined case all edits pile up in the same copy. Some entries change the
            // same file, such as story.json, so one edit must not remove the text another looks
            // for.
            if (what != name && what != "all at once") continue;
            breakIt(content);
            expected.Add(named);
        }
        // The frame limit is there so that a run which accepts the content ends too, instead of
        // waiting for a player.
        var run = DesktopProgram.Run(["--frames", "5", "--data-dir", Path.Combine(dir.FullName, "data"), "--content", content], dir.FullName);
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
        // The exact count matters: with all eight entries applied it must be 8, so a fault
        // reported twice or a follow-on fault fails the test.
        Assert.Contains($"the content has {expected.Count} problem(s)", run.Output);
        foreach (var line in expected) Assert.Contains(line, run.Output);
    }

    /// <summary>Every JSON file of the shipped content, by its path inside the folder.</summary>
    public static TheoryData<string> ShippedJsonFiles()
    {
        var data = new TheoryData<string>();
        // Sorted by ordinal comparison for a stable case order on every system, and given forward
        // slashes below because the program's messages use them.
        foreach (string f in Directory.GetFiles(ContentFixture.ShippedDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ContentFixture.ShippedDir, f).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedJsonFiles))]
    public void A_syntax_error_in_any_content_file_is_one_problem_naming_its_line_and_column(string file)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        // A stray comma as the first thing inside the outermost bracket, on a line of its own.
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        // The first bracket of either kind is the outermost one, whether the file holds an object
        // or an array.
        int open = text.IndexOfAny(['{', '[']);
        int line = text[..open].Count(ch => ch == '\n') + 2;
        // Two spaces precede the comma, which puts it in column 3, as the expected message says.
        File.WriteAllText(path, text[..(open + 1)] + "\n  ," + text[(open + 1)..]);

        var run = DesktopProgram.Run(["--frames", "5", "--data-dir", Path.Combine(dir.FullName, "data"), "--content", content], dir.FullName);
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
        // Records that refer to the unreadable file must not add problems of their own.
        Assert.Contains("the content has 1 problem(s)", run.Output);
        Assert.Contains($"  {file}: line {line}, column 3: JSON syntax error: ", run.Output);
        Assert.DoesNotContain("Exception", run.Output);
    }

    /// <summary>
    /// The names of the table's entries are repeated here by hand, so a new entry needs its name
    /// added to run on its own. The last two are special cases handled in the test.
    /// </summary>
    public static TheoryData<string> Cases => new() { "picture recipe syntax", "figure recipe value", "sound recipe value", "record beyond its limit", "all at once", "no such folder" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_ends_with_one_message_naming_every_fault_and_exit_1(string what)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        var expected = new List<string>();
        string folder = content;
        // The folder is only named, not created. The loop below then applies nothing, since no
        // entry has this name, and exactly one problem is expected.
        if (what == "no such folder")
        {
            folder = Path.Combine(dir.FullName, "missing");
            expected.Add($"content folder '{folder}' does not exist");
        }
        // With everything applied, the syntax error in one file must not hide the faults in the
        // others: all four have to be reported in one run.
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
        // These last checks keep the output readable for a player: no unhandled exception notice,
        // no exception type, and no stack trace line, which .NET starts with three spaces and
        // "at".
        Assert.DoesNotContain("Unhandled", run.Output);
        Assert.DoesNotContain("Exception", run.Output);
        Assert.DoesNotContain("   at ", run.Output);
    }
}
