namespace Kelvanth.Game.Content;

/// <summary>Random numbers in the game's conventions and small shared helpers.</summary>
public static class Utils
{
    private static readonly MapKind[] randomMaps = { MapKind.Beach, MapKind.Forest, MapKind.Mountain, MapKind.Jungle, MapKind.Boat };

    /// <summary>Uniform integer in [min, max); min when max equals min.</summary>
    public static int RandomInt(int min, int max) => RandomSource.Range(min, max);

    /// <summary>A multiple of 0.01 from min up to but not including max.</summary>
    public static float RandomFloat(float min, float max)
    {
        int lo = Mathx.RoundToInt(min * 100f);
        int hi = Mathx.RoundToInt(max * 100f);
        return RandomInt(lo, hi) / 100f;
    }

    /// <summary>True with probability 49/100, as the game has always rolled it.</summary>
    public static bool RandomBool() => RandomInt(0, 100) > 50;

    public static bool OutOfBounds(int x, int y) => x < 0 || y < 0 || x > 12 || y > 12;

    public static MapKind GetRandomMap() => randomMaps[RandomInt(0, 5)];

    /// <summary>
    /// The sprite name at the end of a tile object's name: everything after the first ")" and the two
    /// characters following it. A name too short for that is returned unchanged rather than throwing.
    /// </summary>
    public static string CleanString(string text)
    {
        int close = text.IndexOf(')');
        int start = close + 3;
        if (start > text.Length) return text;
        return text.Substring(start);
    }

    /// <summary>Called between scenes while the screen is black.</summary>
    public static void CollectAllGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
