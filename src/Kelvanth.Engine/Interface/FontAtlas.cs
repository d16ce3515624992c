namespace Kelvanth.Engine.Interface;

/// <summary>
/// A bitmap font rendered once into a white texture, one cell per printable ASCII character, one per glyph the font
/// has beyond ASCII (a heart), and a cell for everything else (the font's hollow box). Each cell holds its own character, lower case as lower case: a label
/// that does not keep case asks for the upper-case cell. Labels take advances from here and tint the glyphs.
/// </summary>
public sealed class FontAtlas
{
    private const int First = 32, Last = 126, Columns = 16;
    private const int AsciiCount = Last - First + 1;

    private static readonly List<FontAtlas> made = new(2);

    public PixelFont font { get; }
    public Texture2D texture { get; }
    public int glyphHeight => font.GlyphHeight;
    public int letterSpacing => font.LetterSpacing;
    public int lineHeight => font.LineHeight;

    private readonly int cellWidth, cellHeight;
    private readonly int[] advances;
    private readonly char[] extras;
    private readonly int missingIndex;

    private FontAtlas(PixelFont font)
    {
        this.font = font;
        extras = new char[font.ExtraCharacters.Count];
        for (int i = 0; i < extras.Length; i++) extras[i] = font.ExtraCharacters[i];
        missingIndex = AsciiCount + extras.Length;
        advances = new int[missingIndex + 1];
        Span<char> one = stackalloc char[1];
        int widest = 1;
        for (int i = 0; i <= missingIndex; i++)
        {
            one[0] = CharOf(i);
            advances[i] = font.MeasureWidth(one, keepCase: true);
            widest = Math.Max(widest, advances[i]);
        }
        // One clear pixel round every cell: sampling a cell never picks up its neighbour.
        cellWidth = widest + 1;
        cellHeight = font.GlyphHeight + 1;
        int rows = (missingIndex + Columns) / Columns;
        var canvas = new PixelCanvas(Columns * cellWidth, rows * cellHeight);
        for (int i = 0; i <= missingIndex; i++)
        {
            one[0] = CharOf(i);
            if (one[0] == ' ') continue;
            font.Draw(canvas, (i % Columns) * cellWidth, (i / Columns) * cellHeight, one, Rgba32.White, keepCase: true);
        }
        texture = new Texture2D(canvas.Width, canvas.Height, canvas.Rgba, "font atlas");
    }

    // The last cell is drawn from a control character, which no font has: the font's own box.
    private char CharOf(int index) => index == missingIndex ? '\u0001' : index >= AsciiCount ? extras[index - AsciiCount] : (char)(First + index);

    private int IndexOf(char c)
    {
        if (c >= First && c <= Last) return c - First;
        for (int i = 0; i < extras.Length; i++)
            if (extras[i] == c) return AsciiCount + i;
        return missingIndex;
    }

    /// <summary>The atlas of a font, made on first use and kept.</summary>
    public static FontAtlas For(PixelFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        for (int i = 0; i < made.Count; i++)
            if (made[i].font == font) return made[i];
        var a = new FontAtlas(font);
        made.Add(a);
        return a;
    }

    private readonly List<HintedGlyphs> hinted = new(2);
    // The scales asked for lately and their glyphs: a frame's labels find theirs here without comparing widths.
    private readonly int[] recentKeys = new int[16];
    private readonly HintedGlyphs?[] recentGlyphs = new HintedGlyphs?[16];
    private int recentNext;

    /// <summary>
    /// The glyphs drawn at <paramref name="windowPixels"/> window pixels per font pixel with whole pixels only: every
    /// column and row of a glyph is the whole part wide, and the pixels left over (of the exact height to the nearest
    /// pixel, of the width rounded down) go to the rows and columns where they thicken the fewest strokes. Made
    /// once per distinct set of glyph sizes and kept: every window size has its own scale, but nearby scales round to
    /// the same sizes, so resizing the window again and again reuses a bounded number of sets.
    /// </summary>
    public HintedGlyphs Hinted(float windowPixels)
    {
        int key = (int)MathF.Round(windowPixels * 1000f);
        for (int i = 0; i < recentKeys.Length; i++)
            if (recentKeys[i] == key && recentGlyphs[i] != null) return recentGlyphs[i]!;
        float scale = key / 1000f;
        HintedGlyphs? h = null;
        for (int i = 0; i < hinted.Count && h == null; i++)
            if (hinted[i].Matches(scale)) h = hinted[i];
        if (h == null)
        {
            h = new HintedGlyphs(this, scale);
            hinted.Add(h);
        }
        recentKeys[recentNext] = key;
        recentGlyphs[recentNext] = h;
        recentNext = (recentNext + 1) % recentKeys.Length;
        return h;
    }

    /// <summary>Glyph sets made so far, for checks that resizing keeps them bounded.</summary>
    internal int HintedCount => hinted.Count;

    internal int CellOf(char c, out int x, out int y)
    {
        int i = IndexOf(c);
        x = (i % Columns) * cellWidth;
        y = (i / Columns) * cellHeight;
        return i;
    }

    internal int CellCount => missingIndex + 1;
    internal int AdvanceAt(int index) => advances[index];
    internal static int ColumnsPerRow => Columns;
    internal char CharAt(int index) => CharOf(index);

    /// <summary>Horizontal advance of a character before letter spacing, in font pixels.</summary>
    public int Advance(char c) => advances[IndexOf(c)];

    /// <summary>The glyph's pixels in the texture: advance wide, glyph height high.</summary>
    public Rect Source(char c)
    {
        int i = IndexOf(c);
        return new Rect((i % Columns) * cellWidth, (i / Columns) * cellHeight, advances[i], font.GlyphHeight);
    }
}

/// <summary>A font's glyphs made at a fractional scale out of whole window pixels (see <see cref="FontAtlas.Hinted"/>).</summary>
public sealed class HintedGlyphs
{
    private readonly FontAtlas atlas;
    private readonly int whole;
    public Texture2D texture { get; }
    /// <summary>Height of every glyph in window pixels.</summary>
    public int height { get; }

    private readonly int[] widths, cellX, cellY;

    internal HintedGlyphs(FontAtlas atlas, float scale)
    {
        this.atlas = atlas;
        whole = WholeOf(scale);
        int rows = atlas.glyphHeight;
        height = HeightAt(rows, whole, scale);
        var rowSizes = Sizes(rows, whole, height);

        int count = atlas.CellCount;
        widths = new int[count];
        cellX = new int[count];
        cellY = new int[count];
        var columnSizes = new int[count][];
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            int w = atlas.AdvanceAt(i);
            int total = WidthAt(w, whole, scale);
            columnSizes[i] = Sizes(w, whole, total);
            widths[i] = total;
            widest = Math.Max(widest, total);
        }
        int perRow = FontAtlas.ColumnsPerRow;
        int cw = widest + 1, ch = height + 1;
        var canvas = new PixelCanvas(perRow * cw, ((count + perRow - 1) / perRow) * ch);
        var source = atlas.texture;
        for (int i = 0; i < count; i++)
        {
            cellX[i] = (i % perRow) * cw;
            cellY[i] = (i / perRow) * ch;
            atlas.CellOf(atlas.CharAt(i), out int sx, out int sy);
            int py = cellY[i];
            for (int r = 0; r < rows; r++)
            {
                int px = cellX[i];
                var cols = columnSizes[i];
                for (int c = 0; c < cols.Length; c++)
                {
                    int at = ((sy + r) * source.width + sx + c) * 4;
                    if (source.pixels[at + 3] != 0) canvas.FillRect(px, py, cols[c], rowSizes[r], Rgba32.White);
                    px += cols[c];
                }
                py += rowSizes[r];
            }
        }
        texture = new Texture2D(canvas.Width, canvas.Height, canvas.Rgba, "font atlas at " + scale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static int WholeOf(float scale) => Math.Max(1, (int)MathF.Floor(scale + 1e-3f));

    // The nearest whole height, a half down: two lines of a caption at 2.5 pixels a row stay in their band.
    private static int HeightAt(int rows, int whole, float scale) => Math.Max(rows * whole, (int)MathF.Ceiling(rows * scale - 0.5f - 1e-3f));

    // Columns round down: what is left over widens the gap after the letter, not its strokes.
    private static int WidthAt(int advance, int whole, float scale) => Math.Max(advance * whole, (int)MathF.Floor(advance * scale + 1e-3f));

    /// <summary>Whether <paramref name="scale"/> gives every glyph the sizes these have: the same pixels, drawn alike.</summary>
    internal bool Matches(float scale)
    {
        int w = WholeOf(scale);
        if (w != whole || HeightAt(atlas.glyphHeight, w, scale) != height) return false;
        for (int i = 0; i < widths.Length; i++)
            if (WidthAt(atlas.AdvanceAt(i), w, scale) != widths[i]) return false;
        return true;
    }

    /// <summary>The glyph's pixels in <see cref="texture"/>: window pixels, one texel each.</summary>
    public Rect Source(char c)
    {
        int i = atlas.CellOf(c, out _, out _);
        return new Rect(cellX[i], cellY[i], widths[i], height);
    }


    /// <summary>
    /// <paramref name="n"/> cells of <paramref name="whole"/> pixels, the pixels up to <paramref name="total"/> handed
    /// out one each: first to the cells next to the ends, then inwards, the middle and the two ends last. In a
    /// letter those are the rows and columns that hold the fewest bars and stems.
    /// </summary>
    internal static int[] Sizes(int n, int whole, int total)
    {
        var sizes = new int[n];
        for (int i = 0; i < n; i++) sizes[i] = whole;
        int extra = total - n * whole;
        if (n == 0 || extra <= 0) return sizes;
        Span<int> order = stackalloc int[n];
        int k = 0;
        for (int d = 1; d <= (n - 1) / 2; d++)
        {
            int a = d, b = n - 1 - d;
            if (a < b) { order[k++] = a; order[k++] = b; }
            else if (a == b) order[k++] = a;
        }
        if (n > 1) { order[k++] = 0; order[k++] = n - 1; }
        else order[k++] = 0;
        for (int i = 0; i < k && extra > 0; i++, extra--) sizes[order[i]]++;
        return sizes;
    }
}

/// <summary>
/// Texts laid out with a character their font has no glyph for, which draws as the font's box. The game goes on
/// drawing the box; checks read this, so a missing glyph is found wherever its text came from.
/// </summary>
public static class MissingGlyphs
{
    public static int Count { get; private set; }
    public static string LastText { get; private set; } = "";
    public static char LastChar { get; private set; }

    internal static void Note(string text, char c)
    {
        Count++;
        LastText = text;
        LastChar = c;
    }

    public static void Clear()
    {
        Count = 0;
        LastText = "";
        LastChar = '\0';
    }
}
