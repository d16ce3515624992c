namespace Kelvanth.Game.Core;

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

public static class GameApp
{
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Time the last boot spent generating pictures and sound effects, in milliseconds.</summary>
    public static double LastAssetMilliseconds { get; private set; }

    /// <summary>Opens the store, generates the assets, loads content (throws ContentException listing every problem) and builds the scene.</summary>
    public static GameSession Boot(GameOptions options)
    {
        if (options.Seed is int seed) RandomSource.Seed(seed);
        string folder = KeyValueStore.ResolveFolder(options.DataDir);
        // Two copies on one folder would overwrite each other's run.
        if (!DataFolderLock.TryAcquire(folder, out string holder)) throw new DataFolderInUseException(folder, holder);
        var store = Store.Open(folder);
        string contentDir = options.ContentDir ?? DefaultContentDir;
        var assets = BuildAssets(contentDir);
        var root = GameScene.Build(contentDir, assets);
        return new GameSession(assets, root, store);
    }

    /// <summary>Every generated picture and sound; songs are made later, when first played.</summary>
    public static AssetLibrary BuildAssets(string contentDir)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var assets = new AssetLibrary();
        // Each builder fills its own library so they can run side by side.
        var pictures = new AssetLibrary();
        var figures = new AssetLibrary();
        var sounds = new AssetLibrary();
        Parallel.Invoke(
            () => PictureLibrary.Build(contentDir, pictures),
            () => FigureLibrary.Build(contentDir, figures),
            () => SoundLibrary.Build(contentDir, sounds));
        foreach (var lib in new[] { pictures, figures, sounds })
        {
            foreach (var s in lib.Sprites.Values) assets.Add(s);
            foreach (var c in lib.Clips.Values) assets.Add(c);
        }
        LastAssetMilliseconds = watch.Elapsed.TotalMilliseconds;
        return assets;
    }
}
