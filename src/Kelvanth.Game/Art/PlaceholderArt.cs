/*
 * Draws simple sprites in code, chosen by sprite name alone. Make is the way in: it looks in a
 * static cache, and on a miss picks Cube, Post or Box by the name's prefix. Each of these takes a
 * base colour from Tint, fills an RGBA byte array, mostly through shaded Put calls, and wraps it
 * in a texture and sprite. Cached sprites are kept for the life of the process, so callers asking
 * for the same name share one instance.
 */
using System.Numerics;

namespace Kelvanth.Game.Art;

/// <summary>
/// Stand-in pictures for names the generated art does not cover yet: a shaded cube for tiles, a post for
/// props, a box for the rest. Colours come from a stable hash of the name, so they never change between runs.
/// </summary>
public static class PlaceholderArt
{
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    public static Sprite Make(string name)
    {
        // The lock is held while drawing as well, so two threads asking for the same new name get
        // one sprite rather than two.
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            s = name.StartsWith("CubeTiles_", StringComparison.Ordinal) || name.StartsWith("RowTiles_", StringComparison.Ordinal)
                ? Cube(name)
                : name.StartsWith("TallProps_", StringComparison.Ordinal) || name.StartsWith("SmallProps_", StringComparison.Ordinal)
                    ? Post(name)
                    : Box(name);
            cache[name] = s;
            return s;
        }
    }

    private static (byte r, byte g, byte b) Tint(string name)
    {
        var kind = GameHelpers.TileKindFromSprite(name);
        string k = kind.ToString();
        // The first match wins and case counts: a kind such as MountainLava reaches the Lava line.
        // Kinds that match nothing fall through to the hash.
        if (k.Contains("Water")) return (52, 120, 190);
        if (k.Contains("Wood")) return (150, 100, 60);
        if (k.Contains("Sand")) return (222, 200, 140);
        if (k.Contains("Grass")) return (90, 160, 70);
        if (k.Contains("Earth")) return (120, 85, 55);
        if (k.Contains("Stone")) return (130, 130, 140);
        if (k.Contains("Lava")) return (220, 80, 30);
        if (k.Contains("Tar")) return (40, 30, 40);
        if (k.Contains("Marble")) return (220, 220, 230);
        if (k.Contains("Ceramic")) return (200, 120, 90);
        // An FNV-1a style hash that relies on uint wrap-around; string.GetHashCode would differ
        // between runs. Each channel takes seven bits plus 64, so it lies between 64 and 191,
        // neither near black nor near white.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return ((byte)(64 + (h & 127)), (byte)(64 + ((h >> 8) & 127)), (byte)(64 + ((h >> 16) & 127)));
    }

    /// <summary>
    /// Writes one opaque pixel, row by row from row 0. Pixels never written stay zero and thus
    /// transparent. There is no range check, so x must be below w or the write lands in another
    /// row.
    /// </summary>
    private static void Put(byte[] px, int w, int x, int y, (byte r, byte g, byte b) c, float shade)
    {
        int i = (y * w + x) * 4;
        px[i] = (byte)Math.Clamp(c.r * shade, 0, 255);
        px[i + 1] = (byte)Math.Clamp(c.g * shade, 0, 255);
        px[i + 2] = (byte)Math.Clamp(c.b * shade, 0, 255);
        px[i + 3] = 255;
    }

    private static Sprite Cube(string name)
    {
        const int w = 32, h = 32;
        var px = new byte[w * h * 4];
        var c = Tint(name);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Half a pixel is added to measure from pixel centres. The top face is a diamond
                // around (16, 8), 16 wide and 8 high to each side.
                float dx = MathF.Abs(x + 0.5f - 16f) / 16f;
                float top = MathF.Abs(y + 0.5f - 8f) / 8f;
                if (dx + top <= 1f) { Put(px, w, x, y, c, 1.1f); continue; }
                // Side faces: below the diamond's lower edges, down to 16 px lower.
                float edge = 8f + 8f * (1f - dx);
                // Each column gets 16 side rows under the diamond: at x = 16 the edge is 15.75,
                // giving rows 16 to 31, and at x = 0 it is 8.25, giving rows 8 to 23. The left
                // half is lighter than the right.
                if (y + 0.5f >= 8f && y + 0.5f <= edge + 16f && (y + 0.5f) >= edge - 0.01f - 0f)
                    Put(px, w, x, y, c, x < 16 ? 0.8f : 0.62f);
            }
        }
        var tex = new Texture2D(w, h, px, name);
        // A quarter of 32 rows is 8, so the pivot sits at the centre of the top face.
        return new Sprite(name, tex, 0, 0, w, h, new Vector2(0.5f, 0.25f));
    }

    private static Sprite Post(string name)
    {
        bool tall = name.StartsWith("TallProps_", StringComparison.Ordinal);
        int w = 12, h = tall ? 30 : 12;
        var px = new byte[w * h * 4];
        var c = Tint(name);
        // Row 0 and the outer columns stay transparent; columns 1 to 5 are full colour and 6 to 10
        // darker.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x > 0 && x < w - 1 && y > 0) Put(px, w, x, y, c, x < w / 2 ? 1f : 0.75f);
        var tex = new Texture2D(w, h, px, name);
        return new Sprite(name, tex, 0, 0, w, h, new Vector2(0.5f, 1f));
    }

    private static Sprite Box(string name)
    {
        const int w = 16, h = 16;
        var px = new byte[w * h * 4];
        var c = Tint(name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool border = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                Put(px, w, x, y, border ? ((byte)20, (byte)16, (byte)19) : c, 1f);
            }
        var tex = new Texture2D(w, h, px, name);
        return new Sprite(name, tex, 0, 0, w, h, new Vector2(0.5f, 1f));
    }
}
