namespace Kelvanth.Game.Art;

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

/// <summary>
/// One sound effect clip: a synth recipe, played back at Rate (a tape-speed change: pitch and length
/// together, so variants can share one rendering), and the peak its samples are scaled to.
/// </summary>
public sealed class EffectRecipe
{
    public EffectRecipe(string name, SoundKind kind, int variant, SoundRecipe recipe, float rate, float peak)
    {
        Name = name; Kind = kind; Variant = variant; Recipe = recipe; Rate = rate; Peak = peak;
        foreach (var l in recipe.Layers)
            needsDcBlock |= l.Wave is Waveform.BrownNoise or Waveform.PinkNoise || (l.Wave == Waveform.Square && l.Duty != 0.5f);
    }

    private readonly bool needsDcBlock;

    public string Name { get; }
    public SoundKind Kind { get; }
    public int Variant { get; }
    public SoundRecipe Recipe { get; }
    public float Rate { get; }
    public float Peak { get; }

    public float Duration => Recipe.Duration / Rate;

    /// <summary>How many samples <see cref="Render"/> gives at this rate, known without rendering.</summary>
    public int SampleCount(int sampleRate = Synth.DefaultSampleRate)
    {
        int raw = Synth.SampleCount(Recipe.Duration, sampleRate);
        return Rate == 1f ? raw : ResampledCount(raw, Rate);
    }

    private static int ResampledCount(int length, float rate) =>
        length == 0 ? 0 : Math.Max(1, (int)Math.Round(length / (double)rate));

    public float[] Render(int sampleRate = Synth.DefaultSampleRate) => Finish(SoundRender.Render(Recipe, sampleRate), sampleRate, true);

    /// <summary>Turns the recipe's raw samples into the clip; the raw buffer is reused only when mayReuse.</summary>
    internal float[] Finish(float[] raw, int sampleRate, bool mayReuse)
    {
        float[] s = Rate != 1f ? Resample(raw, Rate) : mayReuse ? raw : (float[])raw.Clone();
        float peak = needsDcBlock ? BlockDc(s, sampleRate) : Synth.Peak(s);
        ScaleAndClamp(s, peak > 1e-9f ? Peak / peak : 1f);
        return s;
    }

    /// <summary>
    /// Off-centre squares and noise with a deep low end leave a DC offset: a 18 Hz one-pole high-pass takes
    /// it out, and the last 4 ms fade so the filter's settling tail cannot click. Returns the new peak.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float BlockDc(float[] s, int sampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * 18f / sampleRate);
        int fadeFrom = s.Length - Math.Min(s.Length, Synth.SampleCount(0.004, sampleRate));
        float fadeStep = 1f / Math.Max(1, s.Length - fadeFrom);
        float low = 0f, peak = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            low += a * (x - low);
            float y = x - low;
            if (i >= fadeFrom) y *= (s.Length - 1 - i) * fadeStep;
            s[i] = y;
            float m = MathF.Abs(y);
            if (m > peak) peak = m;
        }
        return peak;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ScaleAndClamp(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * gain, -1f, 1f);
    }

    /// <summary>Linear-interpolated tape-speed change: rate 1.1 is 10% higher and shorter.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] Resample(float[] src, float rate)
    {
        int n = ResampledCount(src.Length, rate);
        var dst = GC.AllocateUninitializedArray<float>(n);
        int last = src.Length - 1;
        for (int i = 0; i < n; i++)
        {
            double pos = i * (double)rate;
            int j = (int)pos;
            if (j >= last) { dst[i] = last >= 0 && j == last ? src[last] : 0f; continue; }
            float f = (float)(pos - j);
            dst[i] = src[j] + (src[j + 1] - src[j]) * f;
        }
        return dst;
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
        var (sounds, songs) = ReadFiles(contentDir);
        var reader = new SoundRecipeReader();
        var effects = reader.ReadSoundsText(sounds);
        return reader.Complete(effects, reader.ReadSongsText(songs));
    }

    /// <summary>The UTF-8 text of sounds.json and songs.json.</summary>
    public static (byte[] Sounds, byte[] Songs) ReadFiles(string contentDir)
    {
        string dir = AudioDir(contentDir);
        byte[]? sounds = ReadOrNull(Path.Combine(dir, SoundsFile));
        byte[]? songs = ReadOrNull(Path.Combine(dir, SongsFile));
        if (sounds is null || songs is null)
        {
            var missing = new List<string>();
            if (sounds is null) missing.Add($"{Path.Combine(dir, SoundsFile)}: file not found");
            if (songs is null) missing.Add($"{Path.Combine(dir, SongsFile)}: file not found");
            throw new SoundRecipeException(missing);
        }
        return (sounds, songs);
    }

    /// <summary>Reads both recipe files' text; throws <see cref="SoundRecipeException"/> listing every problem.</summary>
    public static SoundRecipeSet Parse(string soundsJson, string songsJson) =>
        new SoundRecipeReader().Read(soundsJson, songsJson);

    private static byte[]? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
}

/// <summary>Turns the audio recipes into clips: effects rendered at once, songs when first loaded.</summary>
public static class SoundLibrary
{
    public const int SampleRate = Synth.DefaultSampleRate;

    public static void Build(string contentDir, AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var (soundsText, songsText) = SoundRecipeSet.ReadFiles(contentDir);
        // Compiling the synth's loops takes a while, so that starts first; then each entry renders as
        // soon as it is read, and the songs are read while the effects render.
        var warmUp = Task.Run(SoundRender.WarmUp);
        var songsReader = new SoundRecipeReader();
        var songs = Task.Run(() => songsReader.ReadSongsText(songsText));
        var rendering = new List<Task<AudioClip[]>>();
        var reader = new SoundRecipeReader();
        var effects = reader.ReadSoundsText(soundsText, entry => rendering.Add(warmUp.ContinueWith(_ => RenderGroup(entry),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)));
        SoundRecipeSet set;
        try
        {
            set = reader.Complete(effects, songs.GetAwaiter().GetResult(), songsReader);
        }
        catch (SoundRecipeException)
        {
            Task.WaitAll(rendering);
            throw;
        }
        foreach (var task in rendering)
            foreach (var clip in task.GetAwaiter().GetResult())
                assets.Add(clip);
        RegisterSongs(set.Songs, assets);
    }

    /// <summary>
    /// As <see cref="Build"/>, but the effects are registered before their samples exist, each made when it is
    /// loaded as the songs are; they are added to <paramref name="madeLater"/> for a host to have them made in the
    /// background once its first frame is up. Until then one asked to play stays silent.
    /// </summary>
    public static void BuildDeferred(string contentDir, AssetLibrary assets, List<AudioClip> madeLater)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(madeLater);
        var set = SoundRecipeSet.Load(contentDir);
        foreach (var group in Groups(set.Effects))
        {
            // Variants of a kind share one rendering: whichever is made first renders the group.
            var rendered = new Lazy<AudioClip[]>(() => RenderGroup(group), LazyThreadSafetyMode.ExecutionAndPublication);
            for (int i = 0; i < group.Count; i++)
            {
                int index = i;
                var clip = new AudioClip(group[i].Name, group[i].SampleCount(SampleRate), () => rendered.Value[index].Samples!, SampleRate);
                assets.Add(clip);
                madeLater.Add(clip);
            }
        }
        RegisterSongs(set.Songs, assets);
    }

    private static List<List<EffectRecipe>> Groups(IReadOnlyList<EffectRecipe> effects)
    {
        // variants of one kind sit together and may share a rendering, so a kind renders as one group
        var groups = new List<List<EffectRecipe>>();
        foreach (var e in effects)
        {
            if (groups.Count == 0 || groups[^1][0].Kind != e.Kind) groups.Add(new List<EffectRecipe>());
            groups[^1].Add(e);
        }
        return groups;
    }

    /// <summary>Registers an already read set: effects rendered now, songs lazily.</summary>
    public static void Register(SoundRecipeSet set, AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(assets);
        var groups = Groups(set.Effects);
        var clips = new AudioClip[groups.Count][];
        Parallel.For(0, groups.Count, i => clips[i] = RenderGroup(groups[i]));
        foreach (var group in clips)
            foreach (var clip in group)
                assets.Add(clip);
        RegisterSongs(set.Songs, assets);
    }

    /// <summary>Songs are made when first loaded and dropped when unloaded; only their length is known now.</summary>
    private static void RegisterSongs(IReadOnlyList<SongEntry> songs, AssetLibrary assets)
    {
        foreach (var song in songs)
        {
            int count = song.SampleCount(SampleRate);
            SongRecipe recipe = song.Recipe;
            assets.Add(new AudioClip(song.Name, count, () => SoundRender.RenderSong(recipe, SampleRate), SampleRate));
            foreach (string alias in song.Aliases)
                assets.Add(new AudioClip(alias, count, () => SoundRender.RenderSong(recipe, SampleRate), SampleRate));
        }
    }

    /// <summary>Renders each distinct recipe of the group once; its last user finishes the samples in place.</summary>
    private static AudioClip[] RenderGroup(List<EffectRecipe> group)
    {
        var clips = new AudioClip[group.Count];
        var raw = new float[group.Count][];
        for (int i = 0; i < group.Count; i++)
        {
            int source = -1;
            for (int k = 0; k < i && source < 0; k++)
                if (ReferenceEquals(group[k].Recipe, group[i].Recipe)) source = k;
            raw[i] = source >= 0 ? raw[source] : SoundRender.Render(group[i].Recipe, SampleRate);
        }
        for (int i = 0; i < group.Count; i++)
        {
            bool lastUser = true;
            for (int k = i + 1; k < group.Count && lastUser; k++)
                lastUser = !ReferenceEquals(group[k].Recipe, group[i].Recipe);
            clips[i] = new AudioClip(group[i].Name, group[i].Finish(raw[i], SampleRate, lastUser), SampleRate);
        }
        return clips;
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
            if (s.Name == clipName || s.Aliases.Contains(clipName)) return SoundRender.RenderSong(s.Recipe, SampleRate);
        throw new KeyNotFoundException($"No sound or song named '{clipName}' in the audio recipes.");
    }
}
