/*
 * Checks the audio content that lies beside the test binary: that needed clips exist, that their
 * samples are well formed and repeatable, and that faulty recipes are refused with a list of
 * problems. ShippedSounds parses the recipes and renders them into one library, and xunit hands
 * that one instance to every test in the class. Tests therefore only read it, and fill an
 * AssetLibrary of their own when they build, load or unload clips. The validation tests use small
 * JSON texts or a temporary folder instead of the shipped content.
 */
using System.Text.Json;

namespace Kelvanth.Tests.Art;

/// <summary>The shipped audio recipes, built once for the whole class.</summary>
public sealed class ShippedSounds
{
    /// <summary>
    /// Taken from the binary's folder, not the working directory, so the tests run the same from
    /// anywhere.
    /// </summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public AssetLibrary Assets { get; } = new();
    /// <summary>
    /// A parse of its own, since Build below is given only the folder. Tests use it to find the
    /// recipe and rate behind a clip name.
    /// </summary>
    public SoundRecipeSet Set { get; } = SoundRecipeSet.Load(ContentDir);

    /// <summary>
    /// Property initialisers run before this body, so Assets already exists when Build fills it. An
    /// invalid recipe throws here and fails every test of the class.
    /// </summary>
    public ShippedSounds() => SoundLibrary.Build(ContentDir, Assets);

    /// <summary>
    /// Follows recipe order and looks clips up as it is enumerated. A name without a clip comes out
    /// as null despite the "!", and fails in the test that uses it.
    /// </summary>
    public IEnumerable<AudioClip> Effects()
    {
        foreach (var e in Set.Effects) yield return Assets.GetClip(e.Name)!;
    }
}

public sealed class SoundTests : IClassFixture<ShippedSounds>
{
    private readonly ShippedSounds shipped;

    public SoundTests(ShippedSounds shipped) => this.shipped = shipped;

    /// <summary>
    /// One theory case per name, so a failure says which song is at fault.
    /// </summary>
    public static TheoryData<string> RequiredSongs() => new(SoundRecipeSet.RequiredSongs);

    [Fact]
    public void EverySoundKindHasAClip()
    {
        // Misses are gathered rather than asserted one by one, so a single failure names them all.
        var missing = new List<string>();
        // Only variant 0 is required: SoundKind.Click, for instance, must have "Sound_Click_0".
        // None is left out.
        foreach (SoundKind kind in Enum.GetValues<SoundKind>())
            if (kind != SoundKind.None && shipped.Assets.GetClip($"Sound_{kind}_0") is null) missing.Add(kind.ToString());
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryClipTheSoundRecordsNameExists()
    {
        // This is sounds.json at the content root, not the recipe file of the same name under
        // "audio". The file may hold comments and trailing commas, which the parser rejects by
        // default.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedSounds.ContentDir, "sounds.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var missing = new List<string>();
        // GetProperty throws when a record has no "audioClips", so such a record fails the test
        // too.
        foreach (var record in doc.RootElement.EnumerateArray())
            foreach (var clip in record.GetProperty("audioClips").EnumerateArray())
                if (shipped.Assets.GetClip(clip.GetString()) is null) missing.Add(clip.GetString()!);
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(RequiredSongs))]
    public void SongExistsUnloadedAndLastsHalfAMinute(string name)
    {
        var clip = shipped.Assets.GetClip(name);
        Assert.NotNull(clip);
        // Holds only while no test loads a song in the shared library. Length must be known even
        // so, because the last assertion reads it without samples.
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.Null(clip.Samples);
        Assert.True(clip.length >= SoundRecipeSet.MinSongSeconds, $"{name} lasts {clip.length} s");
    }

    [Fact]
    public void EffectsAreShortPeakNormalisedCentredAndQuietAtBothEnds()
    {
        // Each clip goes through all four checks before the assertion, so one run shows everything
        // that needs retuning.
        var bad = new List<string>();
        foreach (var clip in shipped.Effects())
        {
            float[] s = clip.Samples!;
            // Summed as double: a float total over tens of thousands of samples would gather
            // rounding error comparable to small offsets.
            double mean = 0;
            foreach (float v in s) mean += v;
            mean /= s.Length;
            float peak = Synth.Peak(s);
            // The bounds themselves pass: exactly 3.5 s is accepted, anything longer is not.
            if (clip.length is < 0.03f or > 3.5f) bad.Add($"{clip.name}: {clip.length} s");
            // Samples beyond 1 would be clipped on output; below 0.3 the effect counts as too
            // faint.
            if (peak is < 0.3f or > 1f) bad.Add($"{clip.name}: peak {peak}");
            if (Math.Abs(mean) > 0.01) bad.Add($"{clip.name}: DC offset {mean}");
            // A first or last sample far from zero is a sudden jump from or to silence, heard as a
            // click.
            if (Math.Abs(s[0]) > 0.01f || Math.Abs(s[^1]) > 0.01f) bad.Add($"{clip.name}: ends at {s[0]} / {s[^1]}");
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void ClipLengthMatchesItsSamples()
    {
        foreach (var clip in shipped.Effects())
        {
            Assert.Equal(clip.Samples!.Length, clip.samplesCount);
            // Compared without tolerance and for one channel: 22050 samples at 44100 Hz must give
            // exactly 0.5 s.
            Assert.Equal(clip.Samples.Length / (float)clip.frequency, clip.length);
        }
        // a song's stated length is what its render gives, not a resized guess
        var song = shipped.Set.Songs.First(s => s.Name == "Song_Shop");
        // Rendered directly rather than through the clip, so the shared song stays unloaded for
        // the test that expects it so.
        Assert.Equal(song.SampleCount(SoundLibrary.SampleRate), SoundRender.RenderSong(song.Recipe, SoundLibrary.SampleRate).Length);
    }

    [Fact]
    public void BuildingTwiceGivesTheSameSamples()
    {
        // A second full build compared sample for sample, so randomness without a fixed seed, or
        // state left over from the first build, would show.
        var again = new AssetLibrary();
        SoundLibrary.Build(ShippedSounds.ContentDir, again);
        foreach (var clip in shipped.Effects())
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again.GetClip(clip.name)!.Samples), clip.name);

        // Songs hold no samples after a build, so this one is rendered twice by hand.
        var song = shipped.Set.Songs.First(s => s.Name == "Song_Shop").Recipe;
        Assert.True(SoundRender.RenderSong(song, 44100).AsSpan().SequenceEqual(SoundRender.RenderSong(song, 44100)));
    }

    [Fact]
    public void EffectsMadeLaterAreTheSameClipsAsThoseMadeAtOnce()
    {
        var later = new AssetLibrary();
        var madeLater = new List<AudioClip>();
        // Registers every clip but leaves the effects without samples, listing them in madeLater
        // in recipe order.
        SoundLibrary.BuildDeferred(ShippedSounds.ContentDir, later, madeLater);

        // Only the effects wait for the host; the songs are made when they start, as always.
        Assert.Equal(shipped.Set.Effects.Select(e => e.Name), madeLater.Select(c => c.name));
        // Sorted because a dictionary's keys come in no promised order.
        Assert.Equal(shipped.Assets.Clips.Keys.Order(), later.Clips.Keys.Order());
        foreach (var clip in shipped.Effects())
        {
            var pending = later.GetClip(clip.name)!;
            Assert.Null(pending.Samples);
            // The length is known before the samples: a clip's play time must not change when they arrive.
            Assert.Equal(clip.samplesCount, pending.samplesCount);
        }
        // Variants sharing one rendering are made in either order.
        for (int i = madeLater.Count - 1; i >= 0; i--) Assert.True(madeLater[i].LoadAudioData(), madeLater[i].name);
        // Every pending clip has been loaded by now, so its samples can be compared with those
        // made during the build.
        foreach (var clip in shipped.Effects())
            Assert.True(clip.Samples.AsSpan().SequenceEqual(later.GetClip(clip.name)!.Samples), clip.name);
    }

    [Fact]
    public void PooledRenderMatchesTheRecipesOwnRender()
    {
        // Effects can share a recipe, so each distinct one is rendered once per path; a failure
        // carries the name of the first effect using it.
        var seen = new HashSet<SoundRecipe>();
        foreach (var e in shipped.Set.Effects)
            if (seen.Add(e.Recipe))
                Assert.True(SoundRender.Render(e.Recipe, 44100).AsSpan().SequenceEqual(e.Recipe.Render(44100)), e.Name);
    }

    [Fact]
    public void LazySongHasSamplesOnlyWhileLoaded()
    {
        var assets = new AssetLibrary();
        // Registers the already parsed recipes in a private library, so loading a song here leaves
        // the shared one untouched.
        SoundLibrary.Register(shipped.Set, assets);
        var clip = assets.GetClip("Song_Shanty_0")!;
        var alias = assets.GetClip("Sound_Chanting_0")!;
        Assert.Null(clip.Samples);

        // The samples are there as soon as this returns; the checks below do not wait.
        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(clip.samplesCount, clip.Samples!.Length);
        // Shows that the buffer holds real sound: one of the right length but full of zeros would
        // pass the check before.
        Assert.True(Synth.Peak(clip.Samples) > 0.5f);
        Assert.Null(alias.Samples); // the chanting alias is its own clip, made only when it plays

        Assert.True(clip.UnloadAudioData());
        Assert.Null(clip.Samples);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
    }

    [Fact]
    public void RateVariantsAreShorterOrLongerCopiesOfTheirBase()
    {
        var pairs = 0;
        foreach (var e in shipped.Set.Effects)
        {
            if (e.Rate == 1f) continue;
            // First throws if no effect plays the same recipe object at rate 1, so a variant
            // without a base fails here.
            var baseClip = shipped.Set.Effects.First(b => ReferenceEquals(b.Recipe, e.Recipe) && b.Rate == 1f);
            // A higher rate plays faster and needs fewer samples: 1001 at rate 2 is 500.5, which
            // Math.Round takes to the even 500.
            int expected = (int)Math.Round(shipped.Assets.GetClip(baseClip.Name)!.samplesCount / (double)e.Rate);
            Assert.Equal(expected, shipped.Assets.GetClip(e.Name)!.samplesCount);
            pairs++;
        }
        // Without this count the test would pass even if no effect had a rate other than 1.
        Assert.True(pairs > 20);
    }

    [Fact]
    public void WriteWavWritesTheClip()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kelvanth-{Guid.NewGuid():N}.wav");
        try
        {
            SoundLibrary.WriteWav(ShippedSounds.ContentDir, "Sound_Click_0", path);
            // Two bytes per sample after the header: 1000 samples make HeaderSize + 2000 bytes.
            Assert.Equal(WavWriter.HeaderSize + 2 * shipped.Assets.GetClip("Sound_Click_0")!.samplesCount, new FileInfo(path).Length);
            Assert.Throws<KeyNotFoundException>(() => SoundLibrary.WriteWav(ShippedSounds.ContentDir, "Sound_Nothing_0", path));
        }
        finally
        {
            // File.Delete accepts a missing file, so a failure before anything was written is not
            // masked by the cleanup.
            File.Delete(path);
        }
    }

    [Fact]
    public void ValidationListsEveryProblemAtOnce()
    {
        // One record may hold several faults: HitSound has a negative duration, a bad note and an
        // unknown field. Wrong is already 3.4 s long before its echo is added.
        const string sounds = """
        { "sounds": [
          {"kind": "Click", "layers": [{"wave": "buzz", "dur": 0.1, "freq": 440}]},
          {"kind": "Klick", "layers": [{"wave": "sine", "dur": 0.1, "freq": 440}]},
          {"kind": "HitSound", "layers": [{"wave": "sine", "dur": -1, "freq": "H4", "volume": 2}]},
          {"kind": "Text", "layers": [{"wave": "noise", "dur": 0.1, "env": [0.01, 0.01, 0.5, 0.2]}]},
          {"kind": "Wrong", "layers": [{"wave": "sine", "dur": 3.4, "freq": 200}], "echo": [0.5, 0.5, 0.5]}
        ]}
        """;
        // In Song_Boat, X9 is step 2 counting from zero, and pattern C has three steps where
        // patternSteps asks for four. Song_Shop names an instrument that is not defined.
        const string songs = """
        { "instruments": {"lead": {"wave": "square"}},
          "songs": [
            {"name": "Song_Boat", "bpm": 120, "patternSteps": 4, "arrangement": ["A", "B"],
             "tracks": [{"name": "lead", "instrument": "lead", "patterns": {"A": "C4 - X9 .", "C": "C4 - -"}}]},
            {"name": "Song_Shop", "bpm": 120, "patternSteps": 4, "arrangement": ["A"],
             "tracks": [{"name": "lead", "instrument": "flute", "patterns": {"A": "C4 - . ."}}]}
        ]}
        """;
        var e = Assert.Throws<SoundRecipeException>(() => SoundRecipeSet.Parse(sounds, songs));
        // Joined into one text, so the order of the problems and any further ones do not matter.
        string all = string.Join("\n", e.Problems);
        // The last two fragments come from what the texts leave out, not from a faulty record.
        string[] expected =
        [
            "\"buzz\" is not a waveform",
            "\"Klick\" is not a sound kind",
            "'dur' is -1",
            "\"H4\" is neither Hz nor a note",
            "unknown field 'volume'",
            "release 0.2 s fills the whole 0.1 s layer",
            "Sound_Wrong_0: lasts",
            "Not a note in step 2: \"X9\"",
            "pattern 'C': has 3 steps",
            "no instrument named 'flute'",
            "no song named 'Song_Death'",
            "no clip for sound kind EffectPuff",
        ];
        foreach (string fragment in expected) Assert.Contains(fragment, all);
        Assert.Contains("problem(s)", e.Message);
    }

    [Fact]
    public void BuildReportsBothFilesAndRegistersNothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kelvanth-audio-{Guid.NewGuid():N}");
        // The folder exists but is empty, so the first Build should report two problems, one for
        // each absent file.
        Directory.CreateDirectory(Path.Combine(dir, "audio"));
        try
        {
            var assets = new AssetLibrary();
            var missing = Assert.Throws<SoundRecipeException>(() => SoundLibrary.Build(dir, assets));
            Assert.Equal(2, missing.Problems.Count);

            // Click is valid and Text has no layers. Records are numbered from zero, so the faulty
            // one is reported as #1.
            File.WriteAllText(Path.Combine(dir, "audio", "sounds.json"),
                """{"sounds": [{"kind": "Click", "layers": [{"wave": "sine", "dur": 0.1, "freq": 900}]}, {"kind": "Text", "layers": []}]}""");
            File.WriteAllText(Path.Combine(dir, "audio", "songs.json"), """{"songs": [{"name": "Song_Boat"}]}""");
            var e = Assert.Throws<SoundRecipeException>(() => SoundLibrary.Build(dir, assets));
            Assert.Contains(e.Problems, p => p.StartsWith("sounds.json, sound #1 (Text)") && p.Contains("\"layers\""));
            Assert.Contains(e.Problems, p => p.StartsWith("songs.json, song #0 (Song_Boat)") && p.Contains("'arrangement'"));
            Assert.Contains(e.Problems, p => p.Contains("no song named 'Song_Hell'"));
            // Even the valid Click must be absent: nothing may be registered until both files have
            // passed.
            Assert.Empty(assets.Clips);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ShortSongAndUnknownSectionAreReported()
    {
        // Two sections of four steps: even at a whole beat per step, 120 bpm gives only 4 s.
        // Section B is arranged but the track has no pattern for it.
        const string songs = """
        { "songs": [
            {"name": "Song_Boat", "bpm": 120, "patternSteps": 4, "arrangement": ["A", "B"],
             "tracks": [{"name": "lead", "instrument": {"wave": "saw"}, "patterns": {"A": "C4 - . ."}}]}
        ]}
        """;
        // The empty sound list causes problems of its own, so the assertions look only for the two
        // about the song.
        var e = Assert.Throws<SoundRecipeException>(() => SoundRecipeSet.Parse("""{"sounds": []}""", songs));
        Assert.Contains(e.Problems, p => p.Contains("Song_Boat") && p.Contains("songs last at least 30 s"));
        Assert.Contains(e.Problems, p => p.Contains("Song_Boat") && p.Contains("pattern 'B'"));
    }
}
