using Kelvanth.Engine;
using Kelvanth.Engine.Generation;

namespace Kelvanth.Game;

/// <summary>Every authoring mistake found in the sound recipes, listed together.</summary>
public sealed class SoundRecipeException : Exception
{
    public IReadOnlyList<string> Problems { get; }

    public SoundRecipeException(IReadOnlyList<string> problems)
        : base($"Sound recipes have {problems.Count} problem(s):" + Environment.NewLine + "  "
               + string.Join(Environment.NewLine + "  ", problems))
    {
        Problems = problems;
    }
}

/// <summary>One sound effect clip: the synth recipe and the peak its samples are scaled to.</summary>
public sealed class EffectRecipe
{
    public EffectRecipe(string name, SoundKind kind, int variant, SoundRecipe recipe, float peak)
    {
        Name = name; Kind = kind; Variant = variant; Recipe = recipe; Peak = peak;
    }

    public string Name { get; }
    public SoundKind Kind { get; }
    public int Variant { get; }
    public SoundRecipe Recipe { get; }
    public float Peak { get; }

    public float[] Render(int sampleRate = Synth.DefaultSampleRate)
    {
        float[] s = Recipe.Render(sampleRate);
        // Off-centre squares and brown noise leave a DC offset; block it, then re-close the tail.
        Synth.Filter(s, sampleRate, FilterKind.OnePoleHighPass, 18f);
        Synth.FadeOut(s, sampleRate, 0.004);
        Synth.Normalize(s, Peak);
        Synth.Clamp(s);
        return s;
    }
}

/// <summary>A song and the extra clip names it is also registered under (the chanting sounds).</summary>
public sealed class SongEntry
{
    public SongEntry(string name, SongRecipe recipe, IReadOnlyList<string> aliases)
    {
        Name = name; Recipe = recipe; Aliases = aliases;
    }

    public string Name { get; }
    public SongRecipe Recipe { get; }
    public IReadOnlyList<string> Aliases { get; }

    /// <summary>The length Render returns, known without rendering.</summary>
    public int SampleCount(int sampleRate = Synth.DefaultSampleRate)
    {
        int n = (int)Math.Round(Recipe.TotalSteps * (Recipe.StepSeconds * sampleRate));
        if (Recipe.Loop) return n;
        float release = 0f;
        foreach (var t in Recipe.Tracks) release = Math.Max(release, t.Instrument.Envelope?.Release ?? 0f);
        return n + Synth.SampleCount(release, sampleRate);
    }
}

/// <summary>The parsed and validated recipes of content/audio.</summary>
public sealed class SoundRecipeSet
{
    public const string SoundsFile = "sounds.json";
    public const string SongsFile = "songs.json";

    /// <summary>Songs the game asks for by name.</summary>
    public static readonly string[] RequiredSongs =
    [
        "Song_Boat", "Song_Jungle", "Song_Beach", "Song_Forest", "Song_Mountain", "Song_Hell", "Song_Shop",
        "Song_Death", "Song_Shanty_0", "Song_Shanty_1", "Song_Shanty_2", "Song_HellShanty",
    ];

    public const float MinSongSeconds = 30f;

    internal SoundRecipeSet(List<EffectRecipe> effects, List<SongEntry> songs)
    {
        Effects = effects; Songs = songs;
    }

    public IReadOnlyList<EffectRecipe> Effects { get; }
    public IReadOnlyList<SongEntry> Songs { get; }

    public static string AudioDir(string contentDir) => Path.Combine(contentDir, "audio");

    public static SoundRecipeSet Load(string contentDir)
    {
        string dir = AudioDir(contentDir);
        string? sounds = ReadOrNull(Path.Combine(dir, SoundsFile));
        string? songs = ReadOrNull(Path.Combine(dir, SongsFile));
        if (sounds is null || songs is null)
        {
            var missing = new List<string>();
            if (sounds is null) missing.Add($"{Path.Combine(dir, SoundsFile)}: file not found");
            if (songs is null) missing.Add($"{Path.Combine(dir, SongsFile)}: file not found");
            throw new SoundRecipeException(missing);
        }
        return Parse(sounds, songs);
    }

    /// <summary>Reads both recipe files' text; throws <see cref="SoundRecipeException"/> listing every problem.</summary>
    public static SoundRecipeSet Parse(string soundsJson, string songsJson) =>
        new SoundRecipeReader().Read(soundsJson, songsJson);

    private static string? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllText(path) : null;
}

/// <summary>Turns the audio recipes into clips: effects rendered at once, songs when first loaded.</summary>
public static class SoundLibrary
{
    public const int SampleRate = Synth.DefaultSampleRate;

    public static void Build(string contentDir, AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Register(SoundRecipeSet.Load(contentDir), assets);
    }

    public static void Register(SoundRecipeSet set, AssetLibrary assets)
    {
        var effects = set.Effects;
        var clips = new AudioClip[effects.Count];
        Parallel.For(0, effects.Count, i => clips[i] = new AudioClip(effects[i].Name, effects[i].Render(SampleRate), SampleRate));
        foreach (var clip in clips) assets.Add(clip);

        foreach (var song in set.Songs)
        {
            int count = song.SampleCount(SampleRate);
            SongRecipe recipe = song.Recipe;
            assets.Add(new AudioClip(song.Name, count, () => recipe.Render(SampleRate), SampleRate));
            foreach (string alias in song.Aliases)
                assets.Add(new AudioClip(alias, count, () => recipe.Render(SampleRate), SampleRate));
        }
    }

    /// <summary>Renders one effect or song (by its name or an alias) to a 16-bit mono WAV file.</summary>
    public static void WriteWav(string contentDir, string clipName, string wavPath)
    {
        var set = SoundRecipeSet.Load(contentDir);
        WavWriter.Write(wavPath, Render(set, clipName), SampleRate);
    }

    public static float[] Render(SoundRecipeSet set, string clipName)
    {
        foreach (var e in set.Effects)
            if (e.Name == clipName) return e.Render(SampleRate);
        foreach (var s in set.Songs)
            if (s.Name == clipName || s.Aliases.Contains(clipName)) return s.Recipe.Render(SampleRate);
        throw new KeyNotFoundException($"No sound or song named '{clipName}' in the audio recipes.");
    }
}
