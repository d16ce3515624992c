namespace Kelvanth.Engine.Interface;

/// <summary>
/// A bitmap font rendered once into a white texture, one cell per printable ASCII character plus a cell for
/// everything else (the font's hollow box). Each cell holds its own character, lower case as lower case: a label
/// that does not keep case asks for the upper-case cell. Labels take advances from here and tint the glyphs.
/// </summary>
public sealed class FontAtlas
{
    private const int First = 32, Last = 126, Columns = 16;
    private const int MissingIndex = Last - First + 1;

    private static readonly List<FontAtlas> made = new(2);

    public PixelFont font { get; }
    public Texture2D texture { get; }
    public int glyphHeight => font.GlyphHeight;
    public int letterSpacing => font.LetterSpacing;
    public int lineHeight => font.LineHeight;

    private readonly int cellWidth, cellHeight;
    private readonly int[] advances = new int[MissingIndex + 1];

    private FontAtlas(PixelFont font)
    {
        this.font = font;
        Span<char> one = stackalloc char[1];
        int widest = 1;
        for (int i = 0; i <= MissingIndex; i++)
        {
            one[0] = CharOf(i);
            advances[i] = font.MeasureWidth(one, keepCase: true);
            widest = Math.Max(widest, advances[i]);
        }
        // One clear pixel round every cell: sampling a cell never picks up its neighbour.
        cellWidth = widest + 1;
        cellHeight = font.GlyphHeight + 1;
        int rows = (MissingIndex + Columns) / Columns;
        var canvas = new PixelCanvas(Columns * cellWidth, rows * cellHeight);
        for (int i = 0; i <= MissingIndex; i++)
        {
            one[0] = CharOf(i);
            if (one[0] == ' ') continue;
            font.Draw(canvas, (i % Columns) * cellWidth, (i / Columns) * cellHeight, one, Rgba32.White, keepCase: true);
        }
        texture = new Texture2D(canvas.Width, canvas.Height, canvas.Rgba, "font atlas");
    }

    // The last cell is drawn from a control character, which no font has: the font's own box.
    private static char CharOf(int index) => index == MissingIndex ? '\u0001' : (char)(First + index);

    private static int IndexOf(char c) => c >= First && c <= Last ? c - First : MissingIndex;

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

    /// <summary>Horizontal advance of a character before letter spacing, in font pixels.</summary>
    public int Advance(char c) => advances[IndexOf(c)];

    /// <summary>The glyph's pixels in the texture: advance wide, glyph height high.</summary>
    public Rect Source(char c)
    {
        int i = IndexOf(c);
        return new Rect((i % Columns) * cellWidth, (i / Columns) * cellHeight, advances[i], font.GlyphHeight);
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
