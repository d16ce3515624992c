namespace Kelvanth.Game.Art;

/// <summary>Drawing state for one figure frame: canvas, palette, values and pose, plus small shape helpers.</summary>
internal sealed class FigureContext
{
    public FigureContext(PixelCanvas canvas, FigurePalette pal, FigureValues v, int phase)
    {
        C = canvas; Pal = pal; V = v; Phase = phase;
        Cx = canvas.Width / 2;
        Gy = canvas.Height - 2;
    }

    public PixelCanvas C { get; }
    public FigurePalette Pal { get; }
    public FigureValues V { get; }
    /// <summary>0 = rest pose, 1 = the second animation frame.</summary>
    public int Phase { get; }
    /// <summary>Centre column; the feet stand around it.</summary>
    public int Cx { get; }
    /// <summary>Lowest row of the figure (the outline goes one row below).</summary>
    public int Gy { get; }
    public bool Alt => Phase == 1;

    public Rgba32 Ink => Pal.Named("ink");
    public Rgba32 P(string name) => Pal.Named(name);
    public Rgba32 Dark(Rgba32 c, int n = 1) => Pal.Step(c, -n);
    public Rgba32 Light(Rgba32 c, int n = 1) => Pal.Step(c, n);

    public void Px(int x, int y, Rgba32 c) => C.Plot(x, y, c);
    public void Rect(int x, int y, int w, int h, Rgba32 c) { if (w > 0 && h > 0) C.FillRect(x, y, w, h, c); }
    /// <summary>Rect with its four corner pixels left out.</summary>
    public void Round(int x, int y, int w, int h, Rgba32 c)
    {
        if (w <= 2 || h <= 2) { Rect(x, y, w, h, c); return; }
        Rect(x + 1, y, w - 2, h, c);
        Rect(x, y + 1, w, h - 2, c);
    }
    public void Line(int x0, int y0, int x1, int y1, Rgba32 c) => C.DrawLine(x0, y0, x1, y1, c);
    public void Oval(int cx, int cy, int rx, int ry, Rgba32 c) { if (rx >= 0 && ry >= 0) C.FillEllipse(cx, cy, rx, ry, c); }
    public void Poly(Rgba32 c, params int[] xy) => C.FillPolygon(xy, c);
    public void Clear(int x, int y) { if (C.InBounds(x, y)) C.SetPixel(x, y, Rgba32.Transparent); }

    /// <summary>Thick line: a square pen of the given size along the segment.</summary>
    public void Thick(int x0, int y0, int x1, int y1, int size, Rgba32 c)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int i = 0; i <= steps; i++)
        {
            int x = steps == 0 ? x0 : x0 + (int)MathF.Round((x1 - x0) * i / (float)steps);
            int y = steps == 0 ? y0 : y0 + (int)MathF.Round((y1 - y0) * i / (float)steps);
            Rect(x - size / 2, y - size / 2, size, size, c);
        }
    }

    /// <summary>Small seeded hash for speckles: stable per kind, position and salt.</summary>
    public static int Hash(int a, int b, int salt)
    {
        unchecked
        {
            uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(salt * 83492791);
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }
}

internal static class FigureFinish
{
    /// <summary>
    /// Light from the top-left: silhouette pixels facing up/left step one lighter along their ramp, those
    /// facing down/right one darker; then the shared 1-px dark outline.
    /// </summary>
    public static void Apply(PixelCanvas c, FigurePalette pal, bool outline = true)
    {
        int w = c.Width, h = c.Height;
        var a = new byte[w * h];
        var px = c.Rgba;
        for (int i = 0; i < a.Length; i++) a[i] = px[i * 4 + 3];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int idx = y * w + x;
                if (a[idx] < 255) continue;
                bool openL = x == 0 || a[idx - 1] == 0, openU = y == 0 || a[idx - w] == 0;
                bool openR = x == w - 1 || a[idx + 1] == 0, openD = y == h - 1 || a[idx + w] == 0;
                int s = (openL || openU ? 1 : 0) - (openR || openD ? 1 : 0);
                if (s == 0) continue;
                var col = new Rgba32(px[idx * 4], px[idx * 4 + 1], px[idx * 4 + 2], 255);
                var n = pal.Step(col, s);
                px[idx * 4] = n.R; px[idx * 4 + 1] = n.G; px[idx * 4 + 2] = n.B;
            }
        }
        if (outline) c.Outline(pal.Outline);
    }
}
