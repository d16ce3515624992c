using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>
/// Bitmap font authored as row bit patterns (most significant of the glyph's bits = leftmost pixel).
/// Proportional: empty columns at the sides of a glyph are trimmed. Lower case draws as upper case (the game's
/// look) unless a caller keeps case, for text that must show exactly, such as file paths; characters without a
/// glyph draw as a hollow box.
/// </summary>
public sealed class PixelFont
{
    private readonly struct Glyph
    {
        public readonly ushort[] Rows; // already shifted so bit (Width-1) is the leftmost drawn column
        public readonly int Width;
        public Glyph(ushort[] rows, int width) { Rows = rows; Width = width; }
    }

    private readonly Dictionary<char, Glyph> _glyphs = new();
    private readonly Glyph _missing;

    public int GlyphHeight { get; }
    /// <summary>Blank pixels between glyphs, before scaling.</summary>
    public int LetterSpacing { get; }
    /// <summary>Advance of a space, before scaling.</summary>
    public int SpaceWidth { get; }
    /// <summary>Vertical advance per text line, before scaling.</summary>
    public int LineHeight { get; }

    /// <param name="cellWidth">Bits per row in the patterns (at most 16).</param>
    /// <param name="glyphs">Each glyph's rows, top to bottom; every entry needs glyphHeight rows.</param>
    public PixelFont(int cellWidth, int glyphHeight, IReadOnlyDictionary<char, ushort[]> glyphs,
        int letterSpacing = 1, int spaceWidth = 3, int lineSpacing = 2)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        if (cellWidth is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(cellWidth), cellWidth, "Cell width must be 1..16.");
        ArgumentOutOfRangeException.ThrowIfLessThan(glyphHeight, 1);
        GlyphHeight = glyphHeight;
        LetterSpacing = letterSpacing;
        SpaceWidth = spaceWidth;
        LineHeight = glyphHeight + lineSpacing;
        foreach (var (ch, rows) in glyphs)
        {
            if (rows.Length != glyphHeight)
                throw new ArgumentException($"Glyph '{ch}' has {rows.Length} rows, expected {glyphHeight}.", nameof(glyphs));
            _glyphs[ch] = Trim(rows, cellWidth);
            if (ch < ' ' || ch > '~') _extras.Add(ch);
        }
        // A colon's dots run into a following bracket or letter at one pixel apart: it keeps a blank column after it.
        foreach (char ch in ":;")
            if (_glyphs.TryGetValue(ch, out var p) && p.Width > 0)
            {
                var padded = new ushort[p.Rows.Length];
                for (int i = 0; i < padded.Length; i++) padded[i] = (ushort)(p.Rows[i] << 1);
                _glyphs[ch] = new Glyph(padded, p.Width + 1);
            }
        var box = new ushort[glyphHeight];
        int full = (1 << Math.Min(cellWidth, 4)) - 1, sides = (1 << (Math.Min(cellWidth, 4) - 1)) | 1;
        for (int i = 0; i < glyphHeight; i++) box[i] = (ushort)(i == 0 || i == glyphHeight - 1 ? full : sides);
        _missing = Trim(box, Math.Min(cellWidth, 4));
    }

    private static Glyph Trim(ushort[] rows, int cellWidth)
    {
        int mask = 0;
        foreach (ushort r in rows) mask |= r & ((1 << cellWidth) - 1);
        if (mask == 0) return new Glyph(new ushort[rows.Length], 0);
        int low = 0;
        while ((mask & (1 << low)) == 0) low++;
        int high = cellWidth - 1;
        while ((mask & (1 << high)) == 0) high--;
        var shifted = new ushort[rows.Length];
        for (int i = 0; i < rows.Length; i++) shifted[i] = (ushort)((rows[i] & ((1 << cellWidth) - 1)) >> low);
        return new Glyph(shifted, high - low + 1);
    }

    /// <summary>Characters outside printable ASCII that have glyphs, in the order they were given.</summary>
    public IReadOnlyList<char> ExtraCharacters => _extras;
    private readonly List<char> _extras = new();

    public bool HasGlyph(char c) => c == ' ' || c == '\n' || _glyphs.ContainsKey(c) || _glyphs.ContainsKey(char.ToUpperInvariant(c));

    private Glyph Lookup(char c, bool keepCase)
    {
        if (keepCase && _glyphs.TryGetValue(c, out var g)) return g;
        if (_glyphs.TryGetValue(char.ToUpperInvariant(c), out g)) return g;
        if (!keepCase && _glyphs.TryGetValue(c, out g)) return g;
        return _missing;
    }

    private int Advance(char c, bool keepCase) => c == ' ' ? SpaceWidth : Lookup(c, keepCase).Width;

    /// <summary>Size in pixels of the text block; '\n' starts a new line.</summary>
    public (int Width, int Height) Measure(ReadOnlySpan<char> text, int scale = 1, bool keepCase = false)
    {
        if (text.IsEmpty) return (0, 0);
        int maxW = 0, lineW = 0, lines = 1;
        bool lineStart = true;
        foreach (char c in text)
        {
            if (c == '\n') { maxW = Math.Max(maxW, lineW); lineW = 0; lines++; lineStart = true; continue; }
            if (!lineStart) lineW += LetterSpacing;
            lineW += Advance(c, keepCase);
            lineStart = false;
        }
        maxW = Math.Max(maxW, lineW);
        return (maxW * scale, (lines * LineHeight - (LineHeight - GlyphHeight)) * scale);
    }

    public int MeasureWidth(ReadOnlySpan<char> text, int scale = 1, bool keepCase = false) => Measure(text, scale, keepCase).Width;

    /// <summary>Longest prefix of one line of text that fits in maxWidth pixels.</summary>
    public int FitLength(ReadOnlySpan<char> text, int maxWidth, int scale = 1, bool keepCase = false)
    {
        int w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int add = (i == 0 ? 0 : LetterSpacing) + Advance(text[i], keepCase);
            if ((w + add) * scale > maxWidth) return i;
            w += add;
        }
        return text.Length;
    }

    /// <summary>Draws with the top-left of the first glyph at (x, y). Returns the x just past the last line's end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Draw(PixelCanvas canvas, int x, int y, ReadOnlySpan<char> text, Rgba32 color, int scale = 1, bool keepCase = false)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (scale < 1) scale = 1;
        int cx = x, cy = y;
        bool lineStart = true;
        foreach (char c in text)
        {
            if (c == '\n') { cx = x; cy += LineHeight * scale; lineStart = true; continue; }
            if (!lineStart) cx += LetterSpacing * scale;
            lineStart = false;
            if (c == ' ') { cx += SpaceWidth * scale; continue; }
            Glyph g = Lookup(c, keepCase);
            for (int row = 0; row < GlyphHeight; row++)
            {
                int bits = g.Rows[row];
                if (bits == 0) continue;
                for (int col = 0; col < g.Width; col++)
                {
                    if ((bits & (1 << (g.Width - 1 - col))) == 0) continue;
                    if (scale == 1) canvas.Plot(cx + col, cy + row, color);
                    else canvas.FillRect(cx + col * scale, cy + row * scale, scale, scale, color);
                }
            }
            cx += g.Width * scale;
        }
        return cx;
    }

    /// <summary>Text with a one-pixel (times scale) ring in outline colour, readable on any background.</summary>
    public int DrawOutlined(PixelCanvas canvas, int x, int y, ReadOnlySpan<char> text, Rgba32 color, Rgba32 outline, int scale = 1, bool keepCase = false)
    {
        if (scale < 1) scale = 1;
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
                if (ox != 0 || oy != 0) Draw(canvas, x + ox * scale, y + oy * scale, text, outline, scale, keepCase);
        return Draw(canvas, x, y, text, color, scale, keepCase);
    }

    /// <summary>A heart: the health mark of a health line. Not ASCII, so no text typed by a player draws it by chance.</summary>
    public const char Heart = '\u2665';

    /// <summary>The built-in 5x7 font: A-Z, a-z (drawn only where case is kept), 0-9 and _ - : ; . , ! ? ' " / \ ( ) + = % # * &amp; ^ &lt; &gt; [ ].</summary>
    public static PixelFont Default { get; } = BuildDefault(2);

    /// <summary>
    /// The 5x7 font with one blank row between lines instead of two: a two-line caption fits a band of 16 pixels.
    /// </summary>
    public static PixelFont Caption { get; } = BuildDefault(1);

    internal static PixelFont BuildDefault(int lineSpacing)
    {
        var g = new Dictionary<char, ushort[]>
        {
            ['A'] = [0b01110, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001],
            ['B'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10001, 0b10001, 0b11110],
            ['C'] = [0b01110, 0b10001, 0b10000, 0b10000, 0b10000, 0b10001, 0b01110],
            ['D'] = [0b11110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b11110],
            ['E'] = [0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b11111],
            ['F'] = [0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b10000],
            ['G'] = [0b01110, 0b10001, 0b10000, 0b10111, 0b10001, 0b10001, 0b01111],
            ['H'] = [0b10001, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001],
            ['I'] = [0b01110, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
            ['J'] = [0b00111, 0b00010, 0b00010, 0b00010, 0b00010, 0b10010, 0b01100],
            ['K'] = [0b10001, 0b10010, 0b10100, 0b11000, 0b10100, 0b10010, 0b10001],
            ['L'] = [0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b11111],
            ['M'] = [0b10001, 0b11011, 0b10101, 0b10101, 0b10001, 0b10001, 0b10001],
            ['N'] = [0b10001, 0b10001, 0b11001, 0b10101, 0b10011, 0b10001, 0b10001],
            ['O'] = [0b01110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110],
            ['P'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10000, 0b10000, 0b10000],
            ['Q'] = [0b01110, 0b10001, 0b10001, 0b10001, 0b10101, 0b10010, 0b01101],
            ['R'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10100, 0b10010, 0b10001],
            ['S'] = [0b01111, 0b10000, 0b10000, 0b01110, 0b00001, 0b00001, 0b11110],
            ['T'] = [0b11111, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100],
            ['U'] = [0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110],
            ['V'] = [0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01010, 0b00100],
            ['W'] = [0b10001, 0b10001, 0b10001, 0b10101, 0b10101, 0b10101, 0b01010],
            ['X'] = [0b10001, 0b10001, 0b01010, 0b00100, 0b01010, 0b10001, 0b10001],
            ['Y'] = [0b10001, 0b10001, 0b01010, 0b00100, 0b00100, 0b00100, 0b00100],
            ['Z'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b10000, 0b11111],
            // Lower case: x-height of five rows; the descenders of g, j, p, q and y fold into the seven.
            ['a'] = [0b00000, 0b00000, 0b01110, 0b00001, 0b01111, 0b10001, 0b01111],
            ['b'] = [0b10000, 0b10000, 0b10110, 0b11001, 0b10001, 0b10001, 0b11110],
            ['c'] = [0b00000, 0b00000, 0b01110, 0b10000, 0b10000, 0b10001, 0b01110],
            ['d'] = [0b00001, 0b00001, 0b01101, 0b10011, 0b10001, 0b10001, 0b01111],
            ['e'] = [0b00000, 0b00000, 0b01110, 0b10001, 0b11111, 0b10000, 0b01110],
            ['f'] = [0b00110, 0b01001, 0b01000, 0b11100, 0b01000, 0b01000, 0b01000],
            ['g'] = [0b00000, 0b00000, 0b01111, 0b10001, 0b01111, 0b00001, 0b11110],
            ['h'] = [0b10000, 0b10000, 0b10110, 0b11001, 0b10001, 0b10001, 0b10001],
            ['i'] = [0b00100, 0b00000, 0b01100, 0b00100, 0b00100, 0b00100, 0b01110],
            ['j'] = [0b00010, 0b00000, 0b00110, 0b00010, 0b00010, 0b10010, 0b01100],
            ['k'] = [0b10000, 0b10000, 0b10010, 0b10100, 0b11000, 0b10100, 0b10010],
            ['l'] = [0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
            ['m'] = [0b00000, 0b00000, 0b11010, 0b10101, 0b10101, 0b10001, 0b10001],
            ['n'] = [0b00000, 0b00000, 0b10110, 0b11001, 0b10001, 0b10001, 0b10001],
            ['o'] = [0b00000, 0b00000, 0b01110, 0b10001, 0b10001, 0b10001, 0b01110],
            ['p'] = [0b00000, 0b00000, 0b11110, 0b10001, 0b11110, 0b10000, 0b10000],
            ['q'] = [0b00000, 0b00000, 0b01101, 0b10011, 0b01111, 0b00001, 0b00001],
            ['r'] = [0b00000, 0b00000, 0b10110, 0b11001, 0b10000, 0b10000, 0b10000],
            ['s'] = [0b00000, 0b00000, 0b01110, 0b10000, 0b01110, 0b00001, 0b11110],
            ['t'] = [0b01000, 0b01000, 0b11100, 0b01000, 0b01000, 0b01001, 0b00110],
            ['u'] = [0b00000, 0b00000, 0b10001, 0b10001, 0b10001, 0b10011, 0b01101],
            ['v'] = [0b00000, 0b00000, 0b10001, 0b10001, 0b10001, 0b01010, 0b00100],
            ['w'] = [0b00000, 0b00000, 0b10001, 0b10001, 0b10101, 0b10101, 0b01010],
            ['x'] = [0b00000, 0b00000, 0b10001, 0b01010, 0b00100, 0b01010, 0b10001],
            ['y'] = [0b00000, 0b00000, 0b10001, 0b10001, 0b01111, 0b00001, 0b01110],
            ['z'] = [0b00000, 0b00000, 0b11111, 0b00010, 0b00100, 0b01000, 0b11111],
            // Narrower than O and without a slash, which reads as a currency sign once outlined.
            ['0'] = [0b00110, 0b01001, 0b01001, 0b01001, 0b01001, 0b01001, 0b00110],
            ['1'] = [0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
            ['2'] = [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111],
            ['3'] = [0b11111, 0b00010, 0b00100, 0b00010, 0b00001, 0b10001, 0b01110],
            ['4'] = [0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010],
            ['5'] = [0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110],
            ['6'] = [0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110],
            ['7'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000],
            ['8'] = [0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110],
            ['9'] = [0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100],
            ['_'] = [0b00000, 0b00000, 0b00000, 0b00000, 0b00000, 0b00000, 0b11111],
            ['-'] = [0b00000, 0b00000, 0b00000, 0b01110, 0b00000, 0b00000, 0b00000],
            [':'] = [0b00000, 0b01100, 0b01100, 0b00000, 0b01100, 0b01100, 0b00000],
            ['.'] = [0b00000, 0b00000, 0b00000, 0b00000, 0b00000, 0b01100, 0b01100],
            [','] = [0b00000, 0b00000, 0b00000, 0b00000, 0b01100, 0b00100, 0b01000],
            [';'] = [0b00000, 0b01100, 0b01100, 0b00000, 0b01100, 0b00100, 0b01000],
            ['^'] = [0b00100, 0b01010, 0b10001, 0b00000, 0b00000, 0b00000, 0b00000],
            ['&'] = [0b01100, 0b10010, 0b10100, 0b01000, 0b10101, 0b10010, 0b01101],
            ['!'] = [0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00000, 0b00100],
            ['?'] = [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b00000, 0b00100],
            ['\''] = [0b00100, 0b00100, 0b01000, 0b00000, 0b00000, 0b00000, 0b00000],
            // Strokes three columns apart: closer, their outlines merge into one ring that reads as a 0.
            ['"'] = [0b10001, 0b10001, 0b00000, 0b00000, 0b00000, 0b00000, 0b00000],
            ['/'] = [0b00001, 0b00010, 0b00010, 0b00100, 0b01000, 0b01000, 0b10000],
            // For Windows paths in the save notices.
            ['\\'] = [0b10000, 0b01000, 0b01000, 0b00100, 0b00010, 0b00010, 0b00001],
            ['('] = [0b00010, 0b00100, 0b01000, 0b01000, 0b01000, 0b00100, 0b00010],
            [')'] = [0b01000, 0b00100, 0b00010, 0b00010, 0b00010, 0b00100, 0b01000],
            ['+'] = [0b00000, 0b00100, 0b00100, 0b11111, 0b00100, 0b00100, 0b00000],
            ['='] = [0b00000, 0b00000, 0b11111, 0b00000, 0b11111, 0b00000, 0b00000],
            ['%'] = [0b11000, 0b11001, 0b00010, 0b00100, 0b01000, 0b10011, 0b00011],
            ['#'] = [0b01010, 0b01010, 0b11111, 0b01010, 0b11111, 0b01010, 0b01010],
            ['*'] = [0b00000, 0b00100, 0b10101, 0b01110, 0b10101, 0b00100, 0b00000],
            ['<'] = [0b00010, 0b00100, 0b01000, 0b10000, 0b01000, 0b00100, 0b00010],
            ['>'] = [0b01000, 0b00100, 0b00010, 0b00001, 0b00010, 0b00100, 0b01000],
            [Heart] = [0b00000, 0b01010, 0b11111, 0b11111, 0b01110, 0b00100, 0b00000],
            ['['] = [0b01110, 0b01000, 0b01000, 0b01000, 0b01000, 0b01000, 0b01110],
            [']'] = [0b01110, 0b00010, 0b00010, 0b00010, 0b00010, 0b00010, 0b01110],
        };
        return new PixelFont(5, 7, g, lineSpacing: lineSpacing);
    }
}
