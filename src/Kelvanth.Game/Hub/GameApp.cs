namespace Kelvanth.Game.Hub;

/// <summary>How a host starts the game.</summary>
public sealed class GameOptions
{
    /// <summary>Folder of the save store; null picks the platform's data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>Seed of the shared random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>Folder of the authored content; null uses the content folder beside the program.</summary>
    public string? ContentDir { get; init; }
}

/// <summary>A running game: the scene is built and the hub has started.</summary>
public sealed class GameSession
{
    public AssetLibrary Assets { get; }
    public Root Root { get; }
    public KeyValueStore Store { get; }

    internal GameSession(AssetLibrary assets, Root root, KeyValueStore store)
    {
        Assets = assets;
        Root = root;
        Store = store;
    }

    /// <summary>Leaving the game: the run is settled and saved, and the save has reached the disk, so the next start resumes it.</summary>
    public void Quit() => Root.OnQuit();
}

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public string Folder { get; }

    public DataFolderInUseException(string folder, string holder)
        : base($"Kelvanth is already running on the data folder {folder} ({holder}). Close that copy first, or start this one with --data-dir on another folder.")
        => Folder = folder;
}

/// <summary>The data folder cannot be one: it names a file, cannot be made, or cannot hold files.</summary>
public sealed class DataFolderUnusableException : Exception
{
    public string Folder { get; }

    public DataFolderUnusableException(string folder, string why)
        : base($"{folder} cannot hold the saved run: {why}. Give --data-dir a folder that can.")
        => Folder = folder;
}

public static class GameApp
{
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Time the last boot spent generating pictures (and sound effects, unless they are made later), in milliseconds.</summary>
    public static double LastAssetMilliseconds { get; private set; }

    /// <summary>Opens the store, generates the assets, loads content (throws ContentException listing every problem) and builds the scene.</summary>
    public static GameSession Boot(GameOptions options) => Boot(options, null);

    /// <summary>
    /// As <see cref="Boot(GameOptions)"/>, with the pictures and sounds from <paramref name="assetsBuilding"/>
    /// (see <see cref="StartBuildingAssets(string)"/>) when given: its faults are reported as if generated here.
    /// </summary>
    public static GameSession Boot(GameOptions options, Task<AssetLibrary>? assetsBuilding)
    {
        if (options.Seed is int seed) RandomSource.Seed(seed);
        string folder = KeyValueStore.ResolveFolder(options.DataDir);
        // Two copies on one folder would overwrite each other's run.
        var folderLock = DataFolderLock.Acquire(folder, out string detail);
        if (folderLock == FolderLockOutcome.Held) throw new DataFolderInUseException(folder, detail);
        if (folderLock == FolderLockOutcome.Unusable) throw new DataFolderUnusableException(folder, detail);
        string contentDir = options.ContentDir ?? DefaultContentDir;
        if (!Directory.Exists(contentDir))
            throw new ContentException(new[] { $"content folder '{Path.GetFullPath(contentDir)}' does not exist" });
        var store = Store.Open(folder);
        // Known before the first save point: the window says so from the start.
        if (folderLock == FolderLockOutcome.ReadOnly) store.ReportUnwritable(detail);
        // Every fault is listed at once: the records are read even when a recipe failed.
        var problems = new List<string>();
        AssetLibrary? assets = null;
        // Asked for once the records are read, so the reading runs while the pictures are still generating.
        AssetLibrary Assets()
        {
            if (assets != null) return assets;
            try { assets = assetsBuilding != null ? assetsBuilding.GetAwaiter().GetResult() : BuildAssets(contentDir); }
            catch (ContentException e)
            {
                problems.AddRange(e.Problems);
                assets = new AssetLibrary();
            }
            return assets;
        }
        Root? root = null;
        try { root = GameScene.Build(contentDir, Assets); }
        catch (ContentException e)
        {
            // The generators' faults come first, as they would had the scene waited for them.
            Assets();
            problems.AddRange(e.Problems);
        }
        if (problems.Count > 0) throw new ContentException(problems);
        return new GameSession(Assets(), root!, store);
    }

    /// <summary>
    /// Starts generating the pictures and sounds on worker threads, and readies the record's serializer beside
    /// them, so a host can open its window meanwhile; hand the task to <see cref="Boot(GameOptions, Task{AssetLibrary})"/>.
    /// </summary>
    public static Task<AssetLibrary> StartBuildingAssets(string contentDir) => StartBuildingAssets(contentDir, null);

    /// <summary>
    /// As above; with <paramref name="soundsMadeLater"/> the sound effects are not made now but listed there once
    /// the task is done (see <see cref="BuildAssets(string, List{AudioClip})"/>), for <see cref="StartMakingSounds"/>.
    /// </summary>
    public static Task<AssetLibrary> StartBuildingAssets(string contentDir, List<AudioClip>? soundsMadeLater)
    {
        Task.Run(Database.PrepareSerializers);
        return Task.Run(() => BuildAssets(contentDir, soundsMadeLater));
    }

    /// <summary>Has every listed clip made on workers; each plays from the moment it is there.</summary>
    public static void StartMakingSounds(IReadOnlyList<AudioClip> clips)
    {
        foreach (var clip in clips) clip.BeginLoadAudioData(true);
    }

    // "units.json Captain: ..." from the recipe readers is art/units.json, not the unit records.
    private static string[] InFolder(string folder, IReadOnlyList<string> problems)
    {
        var named = new string[problems.Count];
        for (int i = 0; i < problems.Count; i++)
        {
            string x = problems[i];
            int end = x.AsSpan().IndexOfAny(' ', ':', ',');
            named[i] = end > 0 && x[..end].EndsWith(".json", StringComparison.Ordinal) && !x[..end].Contains('/') ? $"{folder}/{x}" : x;
        }
        return named;
    }

    /// <summary>A recipe builder's faults as content problems, each naming the file (and record and field where the fault says).</summary>
    private static Action Guarded(string folder, Action build) => () =>
    {
        try { build(); }
        catch (PictureRecipeException e) { throw new ContentException(InFolder(folder, e.Problems)); }
        catch (FigureRecipeException e) { throw new ContentException(InFolder(folder, e.Problems)); }
        catch (SoundRecipeException e) { throw new ContentException(InFolder(folder, e.Problems)); }
        catch (Exception e) when (e is not (ContentException or OutOfMemoryException))
        {
            // A fault the recipe reader did not foresee still comes from the recipes: name them and what broke.
            throw new ContentException(new[] { $"{folder}: {e.GetType().Name}: {e.Message}" });
        }
    };

    /// <summary>Every generated picture and sound; songs are made later, when first played.</summary>
    public static AssetLibrary BuildAssets(string contentDir) => BuildAssets(contentDir, null);

    /// <summary>
    /// As above; with <paramref name="soundsMadeLater"/> the sound effects are registered unmade, as the songs
    /// are, and listed there: nothing on the first screen needs them, and they would hold up its pictures.
    /// </summary>
    public static AssetLibrary BuildAssets(string contentDir, List<AudioClip>? soundsMadeLater)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var assets = new AssetLibrary();
        // Each builder fills its own library so they can run side by side.
        var pictures = new AssetLibrary();
        var figures = new AssetLibrary();
        var sounds = new AssetLibrary();
        try
        {
            Parallel.Invoke(
                Guarded("art", () => PictureLibrary.Build(contentDir, pictures)),
                Guarded("art", () => FigureLibrary.Build(contentDir, figures)),
                Guarded("audio", () =>
                {
                    if (soundsMadeLater != null) SoundLibrary.BuildDeferred(contentDir, sounds, soundsMadeLater);
                    else SoundLibrary.Build(contentDir, sounds);
                }));
        }
        catch (AggregateException e)
        {
            var problems = new List<string>();
            foreach (var inner in e.Flatten().InnerExceptions)
            {
                if (inner is ContentException c) problems.AddRange(c.Problems);
                else throw;
            }
            // The palette is read by two builders: its fault is told once.
            throw new ContentException(problems.Distinct().ToList());
        }
        foreach (var lib in new[] { pictures, figures, sounds })
        {
            foreach (var s in lib.Sprites.Values) assets.Add(s);
            foreach (var c in lib.Clips.Values) assets.Add(c);
        }
        assets.Complete = true;
        LastAssetMilliseconds = watch.Elapsed.TotalMilliseconds;
        return assets;
    }
}
