using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>
/// Sound output of the built program on the null sound device the test runs give it: the frame loop only records
/// commands, the sound thread carries them out, and closing joins that thread. The built-in scene plays two looping
/// clips on one sound and a streamed song, then changes a volume, pauses and resumes by pitch, stops, replays, and
/// hides the song's object; its run ends with a line saying what the sound thread did.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class SoundOutputTests
{
    private readonly ITestOutputHelper output;

    public SoundOutputTests(ITestOutputHelper output) => this.output = output;

    private DesktopProgram.Result? RunScene(bool keepDevice)
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return null;
        var run = DesktopProgram.Run(["--demo", "--frames", "90", "--fixed-step"], Path.GetTempPath(), env =>
        {
            if (keepDevice) env["KELVANTH_KEEP_SOUND_DEVICE"] = "1";
            else env.Remove("KELVANTH_KEEP_SOUND_DEVICE");
        });
        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain("audio: no device", run.Output);
        Assert.DoesNotContain("did not end", run.Output);
        Assert.DoesNotContain("sound thread failed", run.Output);
        return run;
    }

    private static int Count(string text, string what)
    {
        var m = Regex.Match(text, @"(\d+) " + Regex.Escape(what));
        Assert.True(m.Success, $"no '{what}' in: {text}");
        return int.Parse(m.Groups[1].Value);
    }

    private static string ClosingLine(string output)
    {
        var m = Regex.Match(output, "audio: sound thread joined;[^\n]*");
        Assert.True(m.Success, "no closing audio line (the sound thread was not joined):\n" + output);
        return m.Value;
    }

    [Fact]
    public void A_kept_device_carries_out_every_command_on_the_sound_thread()
    {
        var run = RunScene(keepDevice: true);
        if (run == null) return;
        string line = ClosingLine(run.Output);

        // Three at the start and the replay; the second looping clip shares the first one's sound through an alias,
        // and the replay takes the base sound its stop freed rather than a second alias.
        Assert.Equal(4, Count(line, "plays"));
        Assert.Equal(1, Count(line, "streamed"));
        Assert.Equal(1, Count(line, "on aliases"));
        // The stopped clip and the song whose object was hidden; the rest go when the device closes.
        Assert.Equal(2, Count(line, "stops"));
        // The volume, the pause and the resume; frames that change nothing send nothing.
        Assert.Equal(3, Count(line, "level changes"));
        Assert.True(Count(line, "loop restarts") >= 1, line);
        // The stream's first two chunks go in before it plays; later ones are the thread topping it up.
        Assert.True(Count(line, "song chunks") >= 3, line);
        Assert.Equal(0, Count(line, "commands dropped"));
        Assert.Equal(0, Count(line, "device calls off the sound thread"));
        Assert.DoesNotContain("running silent", run.Output);
    }

    [Fact]
    public void A_device_that_swallows_sound_is_closed_early_and_the_game_runs_on_silent()
    {
        var run = RunScene(keepDevice: false);
        if (run == null) return;
        // The null device takes sound as fast as it is handed over.
        Assert.Matches(@"audio: the sound device took sound \d+× faster than it plays it[^\n]*closed it, running silent", run.Output);
        string line = ClosingLine(run.Output);
        Assert.Contains("device closed", line);
        Assert.Equal(0, Count(line, "device calls off the sound thread"));
    }
}
