using System.Numerics;

namespace Kelvanth.Engine.Interface;

public enum TextAlignment
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>
/// Text in a bitmap font inside its rectangle: aligned, word-wrapped to the width, '\n' breaking lines, and with
/// rich-text colour tags <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RRGGBBAA; they nest; an unclosed one
/// colours to the end; a closing tag with nothing open or a malformed tag shows as written). Text that does not fit
/// the height runs past it. The layout is kept and redone only when the text, the font settings or the size change.
/// </summary>
public sealed class Label : Graphic
{
    private string textField = "";
    private PixelFont fontField = PixelFont.Default;
    private int fontScaleField = 1;
    private TextAlignment alignmentField = TextAlignment.UpperLeft;
    private bool wrapField = true, richTextField = true, keepCaseField;
    private bool dirty = true;
    private char drawFromField, drawAsField;

    // Layout, reused between changes.
    private FontAtlas? atlas;
    private float laidWidth = float.NaN, laidHeight = float.NaN;
    private char[] plain = new char[32];
    private int[] plainColor = new int[32];
    private int plainLength;
    private readonly List<Color> palette = new(4);
    private int[] colorStack = new int[4];
    private LaidGlyph[] glyphs = new LaidGlyph[32];
    private int glyphCount;
    private int[] lineStart = new int[4], lineEnd = new int[4];
    private int lineCountField;
    private Vector2 textSizeField;

    internal struct LaidGlyph
    {
        public char c;
        /// <summary>Top-left in local units from the rectangle's top-left, y-down.</summary>
        public float x, y;
        /// <summary>Index into the tag colours; -1 is the label's own colour.</summary>
        public int colorIndex;
    }

    public string text
    {
        get => textField;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, textField) || string.Equals(value, textField, StringComparison.Ordinal)) return;
            textField = value;
            dirty = true;
        }
    }

    public PixelFont font
    {
        get => fontField;
        set { ArgumentNullException.ThrowIfNull(value); if (value != fontField) { fontField = value; dirty = true; } }
    }

    /// <summary>Whole-number scale of the font's pixels, in canvas pixels.</summary>
    public int fontScale
    {
        get => fontScaleField;
        set { value = Math.Max(1, value); if (value != fontScaleField) { fontScaleField = value; dirty = true; } }
    }

    public TextAlignment alignment
    {
        get => alignmentField;
        set { if (value != alignmentField) { alignmentField = value; dirty = true; } }
    }

    /// <summary>Break lines at spaces (or inside a word too long for a line) to stay within the width.</summary>
    public bool wrap
    {
        get => wrapField;
        set { if (value != wrapField) { wrapField = value; dirty = true; } }
    }

    /// <summary>
    /// Draw lower case as lower case. Off, every letter draws as a capital, the game's look; on only for text
    /// that must read exactly, such as a file path.
    /// </summary>
    public bool keepCase
    {
        get => keepCaseField;
        set { if (value != keepCaseField) { keepCaseField = value; dirty = true; } }
    }

    /// <summary>
    /// Draws every <paramref name="from"/> of the text as the glyph of <paramref name="glyph"/>: a mark the text writes
    /// with a plain character (a health line's "&gt;" drawn as a heart) without changing the text.
    /// </summary>
    public void DrawCharacterAs(char from, char glyph)
    {
        if (from == drawFromField && glyph == drawAsField) return;
        drawFromField = from;
        drawAsField = glyph;
        dirty = true;
    }

    public bool richText
    {
        get => richTextField;
        set { if (value != richTextField) { richTextField = value; dirty = true; } }
    }

    /// <summary>How many times the layout has been computed; it stays put while nothing changes.</summary>
    public int layoutCount { get; private set; }

    /// <summary>Lines of the current layout.</summary>
    public int lineCount { get { ForceLayout(); return lineCountField; } }

    /// <summary>Size of the laid-out text block in canvas pixels (before scale).</summary>
    public Vector2 textSize { get { ForceLayout(); return textSizeField; } }

    /// <summary>The text without tags, as laid out.</summary>
    public string plainText { get { ForceLayout(); return new string(plain, 0, plainLength); } }

    /// <summary>Lays the text out now for the current rectangle (drawing does this on its own).</summary>
    public void ForceLayout()
    {
        var r = rectTransform.rect;
        EnsureLayout(r.width, r.height);
    }

    internal int GlyphCount => glyphCount;
    internal LaidGlyph GlyphAt(int i) => glyphs[i];
    internal Color PaletteColor(int i) => palette[i];
    internal (int start, int end) Line(int i) => (lineStart[i], lineEnd[i]);

    internal override void Emit(InterfaceDrawList list, in WidgetPlacement placement, in ScreenMap map)
    {
        Color baseColor = DrawColor;
        if (baseColor.a <= 0f && palette.Count == 0) return;
        EnsureLayout(placement.local.width, placement.local.height);
        if (glyphCount == 0) return;
        var a = atlas!;
        Rect box = placement.ScreenRect(map);
        Vector2 ps = placement.PixelScale(map);
        float gw = fontScaleField * ps.X, gh = a.glyphHeight * fontScaleField * ps.Y;
        // A fractional number of window pixels per font pixel would draw the same stroke one pixel wide here and two
        // there: such text is drawn from glyphs made at whole window pixels, each letter the same wherever it stands.
        float ws = Canvas.windowScale;
        HintedGlyphs? hinted = null;
        if (map.snap && MathF.Abs(ps.X - ps.Y) < 1e-4f)
        {
            float exact = fontScaleField * ps.X * ws;
            if (exact > 1f && MathF.Abs(exact - MathF.Round(exact)) > 1e-3f) hinted = a.Hinted(exact);
        }
        for (int i = 0; i < glyphCount; i++)
        {
            ref readonly var g = ref glyphs[i];
            Color c = baseColor;
            if (g.colorIndex >= 0)
            {
                var tag = palette[g.colorIndex];
                c = new Color(tag.r, tag.g, tag.b, tag.a * color.a) * stateTint;
            }
            if (c.a <= 0f) continue;
            if (hinted != null)
            {
                Rect hs = hinted.Source(g.c);
                // The corner on a whole window pixel; the size is the glyph's own, in window pixels.
                float x = MathF.Round((box.x + g.x * ps.X) * ws) / ws, y = MathF.Round((box.y + g.y * ps.Y) * ws) / ws;
                list.AddQuad(DrawCommandKind.Glyph, hinted.texture, hs, new Rect(x, y, hs.width / ws, hs.height / ws), c);
                continue;
            }
            Rect src = a.Source(g.c);
            var dst = new Rect(box.x + g.x * ps.X, box.y + g.y * ps.Y, src.width * gw, gh);
            if (map.snap) dst = WidgetPlacement.SnapKeepingSize(dst, map);
            list.AddQuad(DrawCommandKind.Glyph, a.texture, src, dst, c);
        }
    }

    private void EnsureLayout(float width, float height)
    {
        if (!dirty && width == laidWidth && height == laidHeight) return;
        dirty = false;
        laidWidth = width;
        laidHeight = height;
        layoutCount++;
        atlas = FontAtlas.For(fontField);
        Parse();
        BreakLines(width);
        PlaceGlyphs(width, height);
    }

    // ---- rich text ----

    private void Parse()
    {
        string s = textField;
        palette.Clear();
        plainLength = 0;
        if (plain.Length < s.Length)
        {
            plain = new char[s.Length];
            plainColor = new int[s.Length];
        }
        int depth = 0;
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (richTextField && ch == '<')
            {
                if (TryOpenTag(s, i, out int len, out Color col))
                {
                    if (depth == colorStack.Length) Array.Resize(ref colorStack, depth * 2);
                    colorStack[depth++] = palette.Count;
                    palette.Add(col);
                    i += len;
                    continue;
                }
                if (depth > 0 && s.AsSpan(i).StartsWith(CloseTag.AsSpan()))
                {
                    depth--;
                    i += CloseTag.Length;
                    continue;
                }
            }
            plain[plainLength] = ch;
            plainColor[plainLength] = depth > 0 ? colorStack[depth - 1] : -1;
            plainLength++;
            i++;
        }
    }

    private const string OpenTag = "<color=#";
    private const string CloseTag = "</color>";

    /// <summary>"&lt;color=#RRGGBB&gt;" or "&lt;color=#RRGGBBAA&gt;", hex digits in either case.</summary>
    private static bool TryOpenTag(string s, int at, out int length, out Color color)
    {
        length = 0;
        color = default;
        if (!s.AsSpan(at).StartsWith(OpenTag.AsSpan())) return false;
        int p = at + OpenTag.Length;
        uint v = 0;
        int digits = 0;
        while (p < s.Length && digits < 9)
        {
            int h = HexValue(s[p]);
            if (h < 0) break;
            v = (v << 4) | (uint)h;
            digits++;
            p++;
        }
        if ((digits != 6 && digits != 8) || p >= s.Length || s[p] != '>') return false;
        if (digits == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        length = p + 1 - at;
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // ---- lines ----

    /// <summary>The character whose glyph is drawn.</summary>
    private char Shape(char c) => drawAsField != '\0' && c == drawFromField ? drawAsField : keepCaseField ? c : char.ToUpperInvariant(c);

    private void BreakLines(float width)
    {
        var a = atlas!;
        int n = plainLength, spacing = a.letterSpacing;
        // Font pixels that fit; a rectangle narrower than one glyph still gets one glyph per line.
        float maxW = wrapField ? MathF.Floor(width / fontScaleField + 0.0001f) : float.PositiveInfinity;
        lineCountField = 0;
        int i = 0;
        while (true)
        {
            int start = i, end = -1, next = n;
            bool wrapped = false;
            int w = 0, lastSpace = -1;
            while (i < n)
            {
                char c = plain[i];
                if (c == '\n') { end = i; next = i + 1; break; }
                int add = (i == start ? 0 : spacing) + a.Advance(Shape(c));
                // Spaces may hang past the edge: they are trimmed, and the break comes at the next word.
                if (i > start && c != ' ' && w + add > maxW)
                {
                    if (lastSpace > start) { end = lastSpace; next = lastSpace + 1; }
                    else { end = i; next = i; }
                    wrapped = true;
                    break;
                }
                w += add;
                if (c == ' ') lastSpace = i;
                i++;
            }
            if (end < 0) end = n;
            AddLine(start, end);
            if (end >= n) break;
            i = next;
            if (wrapped) while (i < n && plain[i] == ' ') i++;
        }
    }

    private void AddLine(int start, int end)
    {
        if (lineCountField == lineStart.Length)
        {
            Array.Resize(ref lineStart, lineCountField * 2);
            Array.Resize(ref lineEnd, lineCountField * 2);
        }
        lineStart[lineCountField] = start;
        lineEnd[lineCountField] = end;
        lineCountField++;
    }

    private int LineWidth(int start, int end)
    {
        var a = atlas!;
        while (end > start && plain[end - 1] == ' ') end--;
        int w = 0;
        for (int i = start; i < end; i++) w += (i == start ? 0 : a.letterSpacing) + a.Advance(Shape(plain[i]));
        return w;
    }

    private void PlaceGlyphs(float width, float height)
    {
        var a = atlas!;
        int s = fontScaleField;
        glyphCount = 0;
        if (glyphs.Length < plainLength) glyphs = new LaidGlyph[Math.Max(plainLength, glyphs.Length * 2)];
        int widest = 0;
        for (int l = 0; l < lineCountField; l++) widest = Math.Max(widest, LineWidth(lineStart[l], lineEnd[l]));
        int textH = plainLength == 0 ? 0 : lineCountField * a.lineHeight - (a.lineHeight - a.glyphHeight);
        textSizeField = new Vector2(widest * s, textH * s);

        int column = (int)alignmentField % 3, band = (int)alignmentField / 3;
        float top = band switch
        {
            0 => 0f,
            1 => MathF.Floor((height - textH * s) * 0.5f),
            _ => height - textH * s,
        };
        for (int l = 0; l < lineCountField; l++)
        {
            int start = lineStart[l], end = lineEnd[l];
            float lw = LineWidth(start, end) * s;
            float x = column switch
            {
                0 => 0f,
                1 => MathF.Floor((width - lw) * 0.5f),
                _ => width - lw,
            };
            float y = top + l * a.lineHeight * s;
            for (int i = start; i < end; i++)
            {
                char c = Shape(plain[i]);
                if (i > start) x += a.letterSpacing * s;
                if (c != ' ')
                {
                    if (!a.font.HasGlyph(c)) MissingGlyphs.Note(textField, c);
                    glyphs[glyphCount++] = new LaidGlyph { c = c, x = x, y = y, colorIndex = plainColor[i] };
                }
                x += a.Advance(c) * s;
            }
        }
    }
}
