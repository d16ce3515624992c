namespace Kelvanth.Bench;

/// <summary>A game outside any scene for the path benchmarks: its content holds the path check's records.</summary>
internal static class PathGame
{
    public static GameContext Make()
    {
        var holder = new GameObject("Path game");
        holder.SetActive(false);
        var game = new GameContext(new ContentCatalog(new ContentSet()), new RunState(), new GameServices(), holder.AddComponent<Database>());
        PathSearchCheck.InstallKinds(game.content);
        return game;
    }
}
