namespace Kelvanth.Engine.Graphics;

/// <summary>
/// Places rectangles on a square page for texture atlases. The page is kept as a skyline: the lowest free row of
/// each column. Good enough for a few hundred pictures placed in the order they are first drawn.
/// </summary>
public static class SkylinePacker
{
    /// <summary>
    /// Finds the lowest, then leftmost, place where a <paramref name="w"/> × <paramref name="h"/> block fits under a
    /// page of <c>skyline.Length</c> rows and raises the skyline over it; false (and nothing changed) when none does.
    /// </summary>
    public static bool TryPlace(int[] skyline, int w, int h, out int x, out int y)
    {
        int size = skyline.Length;
        int bestX = -1, bestY = int.MaxValue;
        for (int cx = 0; cx + w <= size; cx++)
        {
            // Only where a step of the skyline starts can a lower place begin.
            if (cx > 0 && skyline[cx] == skyline[cx - 1]) continue;
            int top = 0;
            for (int k = cx; k < cx + w && top < bestY; k++) top = Math.Max(top, skyline[k]);
            if (top < bestY && top + h <= size)
            {
                bestY = top;
                bestX = cx;
            }
        }
        x = bestX;
        y = bestY;
        if (bestX < 0) return false;
        for (int k = bestX; k < bestX + w; k++) skyline[k] = bestY + h;
        return true;
    }

}
