namespace Kelvanth.Game.Content;

/// <summary>
/// The encounter difficulties the stage map draws from at each player level. The content must give every
/// random map an encounter in each window, so the check at load and the stage map read the same table.
/// </summary>
public static class StageDifficulty
{
    /// <summary>(lowest, highest) encounter difficulty by player level.</summary>
    public static readonly (int lo, int hi)[] difficultyWindows =
    {
        (1, 2), (1, 3), (2, 3), (2, 5), (3, 5), (4, 7), (5, 7), (6, 9), (7, 9), (8, 10),
    };
}
