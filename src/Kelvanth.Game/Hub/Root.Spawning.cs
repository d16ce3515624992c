namespace Kelvanth.Game.Hub;

public sealed partial class Root
{
    /// <summary>
    /// The Hell encounter for a hell stage. The stage count can pass the authored encounters; the last one
    /// then repeats instead of reading past the list.
    /// </summary>
    /// <summary>Hell encounters authored: one is fought per trip through the gate, and the key goes after the last.</summary>
    public static int HellStageCount(ContentCatalog content)
        => content.mapDict.TryGetValue(MapKind.Hell, out var hell) && hell.mapSpawns.Count > 0 ? hell.mapSpawns.Count : 9;

    public static int HellSpawnIndex(ContentCatalog content, int hellIndex)
    {
        if (!content.mapDict.TryGetValue(MapKind.Hell, out var hell) || hell.mapSpawns.Count == 0) return 0;
        return Math.Clamp(hellIndex, 0, hell.mapSpawns.Count - 1);
    }
}
