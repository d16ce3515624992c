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

public static class GameApp
{
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Time the last boot spent generating pictures and sound effects, in milliseconds.</summary>
    public static double LastAssetMilliseconds { get; private set; }

    /// <summary>Opens the store, generates the assets, loads content (throws ContentException listing every problem) and builds the scene.</summary>
    public static GameSession Boot(GameOptions options) => Boot(options, null);

    /// <summary>
    /// As <see cref="Boot(GameOptions)"/>, with the pictures and sounds from <paramref name="assetsBuilding"/>
    /// (see <see cref="StartBuildingAssets"/>) when given: a fault there is thrown here, as it was raised.
    /// </summary>
    public static GameSession Boot(GameOptions options, Task<AssetLibrary>? assetsBuilding)
    {
        if (options.Seed is int seed) RandomSource.Seed(seed);
        var store = Store.Open(KeyValueStore.ResolveFolder(options.DataDir));
        string contentDir = options.ContentDir ?? DefaultContentDir;
        var assets = assetsBuilding != null ? assetsBuilding.GetAwaiter().GetResult() : BuildAssets(contentDir);
        var root = GameScene.Build(contentDir, assets);
        return new GameSession(assets, root, store);
    }

    /// <summary>
    /// Starts generating the pictures and sounds on worker threads, and readies the record's serializer beside
    /// them, so a host can open its window meanwhile; hand the task to <see cref="Boot(GameOptions, Task{AssetLibrary})"/>.
    /// </summary>
    public static Task<AssetLibrary> StartBuildingAssets(string contentDir)
    {
        Task.Run(Database.PrepareSerializers);
        return Task.Run(() => BuildAssets(contentDir));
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
