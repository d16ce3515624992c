using Kelvanth.Engine;

namespace Kelvanth.Game;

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

    /// <summary>Leaving the game: the run is saved so the next start resumes it.</summary>
    public void Quit() => Root.OnQuit();
}

public static class GameApp
{
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Opens the store, loads content (throws ContentException listing every problem) and builds the scene.</summary>
    public static GameSession Boot(GameOptions options)
    {
        if (options.Seed is int seed) RandomSource.Seed(seed);
        var store = Engine.Store.Open(KeyValueStore.ResolveFolder(options.DataDir));
        var assets = new AssetLibrary();
        var root = GameScene.Build(options.ContentDir ?? DefaultContentDir, assets);
        return new GameSession(assets, root, store);
    }
}
