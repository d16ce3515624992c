/*
 * Collects labelled canvases in the order they are added and composes them into one new canvas,
 * filled row by row from the top-left. Add only stores a reference, so layout, scaling and drawing
 * all happen in Render, using the property values at that moment. Render measures all items first
 * because every cell shares one size, then draws checkerboard, image and label into each cell.
 */
namespace Kelvanth.Engine.Generation;

/// <summary>Lays labelled images into a grid on one canvas, for eyeballing generated art.</summary>
public sealed class ContactSheet
{
    private readonly List<(string Label, PixelCanvas Image)> _items = new();

    public int Columns { get; set; } = 8;
    public int Padding { get; set; } = 4;
    /// <summary>Nearest-neighbour enlargement applied to each image (not to labels).</summary>
    public int ImageScale { get; set; } = 1;
    /// <summary>Labels wider than this many pixels are cut short.</summary>
    public int MaxLabelWidth { get; set; } = 96;
    public Rgba32 Background { get; set; } = new(32, 32, 40);
    public Rgba32 LabelColor { get; set; } = new(230, 230, 230);
    /// <summary>Checkerboard behind each image so transparency shows; transparent alpha = none.</summary>
    public Rgba32 CheckerA { get; set; } = new(70, 70, 80);
    public Rgba32 CheckerB { get; set; } = new(90, 90, 100);
    public PixelFont Font { get; set; } = PixelFont.Default;

    public int Count => _items.Count;

    public ContactSheet Add(string label, PixelCanvas image)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(image);
        _items.Add((label, image));
        return this;
    }

    public PixelCanvas Render()
    {
        // Capped by the item count so a short list leaves no empty columns (3 items with Columns 8
        // give 3), and kept at 1 or more because it is a divisor below.
        int cols = Math.Max(1, Math.Min(Columns, Math.Max(1, _items.Count)));
        int scale = Math.Max(1, ImageScale);
        int cellW = 1, imageH = 1;
        foreach (var (label, img) in _items)
        {
            cellW = Math.Max(cellW, img.Width * scale);
            cellW = Math.Max(cellW, Math.Min(Font.MeasureWidth(label), MaxLabelWidth));
            imageH = Math.Max(imageH, img.Height * scale);
        }
        int labelH = Font.GlyphHeight + 2;
        int cellH = imageH + labelH;
        // Rounds up so a partial last row gets space: 10 items in 4 columns give 13 / 4 = 3 rows.
        int rows = Math.Max(1, (_items.Count + cols - 1) / cols);
        var sheet = new PixelCanvas(Padding + cols * (cellW + Padding), Padding + rows * (cellH + Padding));
        sheet.Clear(Background);
        for (int n = 0; n < _items.Count; n++)
        {
            var (label, img) = _items[n];
            int cx = Padding + (n % cols) * (cellW + Padding);
            int cy = Padding + (n / cols) * (cellH + Padding);
            PixelCanvas shown = scale == 1 ? img : img.Scaled(scale);
            // Centred across the cell but bottom-aligned, so images of different heights stand on
            // one line just above their labels.
            int ix = cx + (cellW - shown.Width) / 2, iy = cy + (imageH - shown.Height);
            if (CheckerA.A != 0) DrawChecker(sheet, ix, iy, shown.Width, shown.Height);
            sheet.Blit(shown, ix, iy);
            // The cut text is measured again below, so centring uses the width actually drawn.
            int fit = Font.FitLength(label, Math.Min(cellW, MaxLabelWidth));
            ReadOnlySpan<char> text = label.AsSpan(0, fit);
            int tw = Font.MeasureWidth(text);
            Font.Draw(sheet, cx + (cellW - tw) / 2, cy + imageH + 2, text, LabelColor);
        }
        return sheet;
    }

    private void DrawChecker(PixelCanvas sheet, int x, int y, int w, int h)
    {
        const int cell = 4;
        // Squares at the right and bottom edges are trimmed, keeping the pattern inside the
        // image's rectangle.
        for (int yy = 0; yy < h; yy += cell)
            for (int xx = 0; xx < w; xx += cell)
                sheet.FillRect(x + xx, y + yy, Math.Min(cell, w - xx), Math.Min(cell, h - yy),
                    ((xx / cell + yy / cell) & 1) == 0 ? CheckerA : CheckerB);
    }
}
