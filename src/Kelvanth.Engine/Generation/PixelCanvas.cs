using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>How shape drawing writes pixels.</summary>
public enum DrawMode
{
    /// <summary>Source-over alpha blending; opaque colours simply overwrite.</summary>
    Blend,
    /// <summary>Writes the colour as is, alpha included (use to cut holes).</summary>
    Replace,
}

/// <summary>
/// RGBA32 image, row-major from the top-left, 4 bytes per pixel. All drawing clips to the
/// canvas and is integer-exact, so the same calls always produce the same bytes.
/// </summary>
public sealed partial class PixelCanvas
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Mode used by lines, rects, polygons, ellipses and iso shapes.</summary>
    public DrawMode Mode { get; set; } = DrawMode.Blend;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "Width must be positive.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "Height must be positive.");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    /// <summary>Wraps an existing buffer (not copied).</summary>
    public PixelCanvas(int width, int height, byte[] rgba)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "Width must be positive.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "Height must be positive.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Buffer holds {rgba.Length} bytes, a {width}x{height} canvas needs {width * height * 4}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public void Clear() => Array.Clear(Rgba);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear(Rgba32 c)
    {
        if (c.R == 0 && c.G == 0 && c.B == 0 && c.A == 0) { Array.Clear(Rgba); return; }
        byte[] p = Rgba;
        for (int i = 0; i < p.Length; i += 4) { p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B; p[i + 3] = c.A; }
    }

    /// <summary>Outside the canvas reads as transparent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rgba32 GetPixel(int x, int y)
    {
        if (!InBounds(x, y)) return default;
        int i = (y * Width + x) * 4;
        return new Rgba32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte GetAlpha(int x, int y) => InBounds(x, y) ? Rgba[(y * Width + x) * 4 + 3] : (byte)0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetPixel(int x, int y, Rgba32 c)
    {
        if (!InBounds(x, y)) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
    }

    /// <summary>Source-over blend of c onto the pixel.</summary>
    public void BlendPixel(int x, int y, Rgba32 c)
    {
        if (!InBounds(x, y)) return;
        BlendAt((y * Width + x) * 4, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BlendAt(int i, Rgba32 c)
    {
        byte[] p = Rgba;
        int sa = c.A;
        if (sa == 255) { p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B; p[i + 3] = 255; return; }
        if (sa == 0) return;
        int da = p[i + 3];
        int dw = da * (255 - sa);                // destination weight, scaled by 255
        int oa255 = sa * 255 + dw;               // output alpha, scaled by 255
        p[i] = (byte)((c.R * sa * 255 + p[i] * dw + oa255 / 2) / oa255);
        p[i + 1] = (byte)((c.G * sa * 255 + p[i + 1] * dw + oa255 / 2) / oa255);
        p[i + 2] = (byte)((c.B * sa * 255 + p[i + 2] * dw + oa255 / 2) / oa255);
        p[i + 3] = (byte)((oa255 + 127) / 255);
    }

    /// <summary>Writes one pixel with the current <see cref="Mode"/>; clipped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Plot(int x, int y, Rgba32 c)
    {
        if (!InBounds(x, y)) return;
        int i = (y * Width + x) * 4;
        if (Mode == DrawMode.Blend) BlendAt(i, c);
        else { Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A; }
    }

    /// <summary>Horizontal run x0..x1 inclusive, clipped, current mode.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HLine(int x0, int x1, int y, Rgba32 c)
    {
        if ((uint)y >= (uint)Height) return;
        if (x0 > x1) (x0, x1) = (x1, x0);
        if (x0 < 0) x0 = 0;
        if (x1 >= Width) x1 = Width - 1;
        int i = (y * Width + x0) * 4;
        bool blend = Mode == DrawMode.Blend && c.A != 255;
        byte[] p = Rgba;
        for (int x = x0; x <= x1; x++, i += 4)
        {
            if (blend) BlendAt(i, c);
            else { p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B; p[i + 3] = c.A; }
        }
    }

    /// <summary>Bresenham line, both ends included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawLine(int x0, int y0, int x1, int y1, Rgba32 c)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        while (true)
        {
            Plot(x0, y0, c);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    public void FillRect(int x, int y, int w, int h, Rgba32 c)
    {
        if (w <= 0 || h <= 0) return;
        int y1 = Math.Min(y + h, Height);
        for (int yy = Math.Max(y, 0); yy < y1; yy++) HLine(x, x + w - 1, yy, c);
    }

    /// <summary>1-pixel border inside the rect x..x+w-1, y..y+h-1.</summary>
    public void DrawRect(int x, int y, int w, int h, Rgba32 c)
    {
        if (w <= 0 || h <= 0) return;
        HLine(x, x + w - 1, y, c);
        if (h > 1) HLine(x, x + w - 1, y + h - 1, c);
        for (int yy = y + 1; yy < y + h - 1; yy++)
        {
            Plot(x, yy, c);
            if (w > 1) Plot(x + w - 1, yy, c);
        }
    }

    /// <summary>
    /// Scanline fill of a polygon given as interleaved vertex coordinates x0,y0,x1,y1,...
    /// A pixel is inside when its centre is (even-odd rule), so adjacent polygons sharing an edge do not overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillPolygon(ReadOnlySpan<int> xy, Rgba32 c)
    {
        if ((xy.Length & 1) != 0) throw new ArgumentException("Polygon coordinates must come in x,y pairs.", nameof(xy));
        int n = xy.Length / 2;
        if (n < 3) return;
        int minY = int.MaxValue, maxY = int.MinValue;
        for (int i = 0; i < n; i++) { int vy = xy[i * 2 + 1]; if (vy < minY) minY = vy; if (vy > maxY) maxY = vy; }
        minY = Math.Max(minY, 0);
        maxY = Math.Min(maxY, Height);
        Span<float> xs = n <= 64 ? stackalloc float[n] : new float[n];
        for (int y = minY; y < maxY; y++)
        {
            float cy = y + 0.5f;
            int count = 0;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float ay = xy[i * 2 + 1], by = xy[j * 2 + 1];
                if ((ay <= cy) == (by <= cy)) continue;
                float ax = xy[i * 2], bx = xy[j * 2];
                xs[count++] = ax + (cy - ay) * (bx - ax) / (by - ay);
            }
            // insertion sort: a handful of crossings per row
            for (int i = 1; i < count; i++)
            {
                float v = xs[i]; int k = i - 1;
                while (k >= 0 && xs[k] > v) { xs[k + 1] = xs[k]; k--; }
                xs[k + 1] = v;
            }
            for (int i = 0; i + 1 < count; i += 2)
            {
                // pixel x is covered when x + 0.5 lies in [xa, xb)
                int xa = (int)MathF.Ceiling(xs[i] - 0.5f);
                int xb = (int)MathF.Ceiling(xs[i + 1] - 0.5f) - 1;
                if (xb >= xa) HLine(xa, xb, y, c);
            }
        }
    }

    /// <summary>Closed outline through the vertices (interleaved x,y).</summary>
    public void DrawPolygon(ReadOnlySpan<int> xy, Rgba32 c)
    {
        if ((xy.Length & 1) != 0) throw new ArgumentException("Polygon coordinates must come in x,y pairs.", nameof(xy));
        int n = xy.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
            DrawLine(xy[j * 2], xy[j * 2 + 1], xy[i * 2], xy[i * 2 + 1], c);
    }

    // Half-width of the ellipse row dy, or -1 outside. The ellipse spans 2*rx+1 by 2*ry+1 pixels.
    private static int EllipseHalfWidth(int dy, int rx, int ry)
    {
        if (dy < -ry || dy > ry) return -1;
        long ax = 2L * rx + 1, ay = 2L * ry + 1;
        long rhs = ax * ax * ay * ay - 4L * dy * dy * ax * ax;
        long k = 4L * ay * ay;
        // largest dx with k*dx^2 <= rhs
        int dx = (int)Math.Sqrt(rhs / (double)k);
        while (dx > 0 && k * dx * dx > rhs) dx--;
        while (k * (dx + 1L) * (dx + 1L) <= rhs) dx++;
        return Math.Min(dx, rx);
    }

    public void FillEllipse(int cx, int cy, int rx, int ry, Rgba32 c)
    {
        if (rx < 0 || ry < 0) return;
        for (int dy = -ry; dy <= ry; dy++)
        {
            int w = EllipseHalfWidth(dy, rx, ry);
            HLine(cx - w, cx + w, cy + dy, c);
        }
    }

    /// <summary>1-pixel rim: the pixels of the filled ellipse that touch the outside.</summary>
    public void DrawEllipse(int cx, int cy, int rx, int ry, Rgba32 c)
    {
        if (rx < 0 || ry < 0) return;
        for (int dy = -ry; dy <= ry; dy++)
        {
            int w = EllipseHalfWidth(dy, rx, ry);
            int wn = Math.Min(EllipseHalfWidth(dy - 1, rx, ry), EllipseHalfWidth(dy + 1, rx, ry));
            int from = Math.Min(w, wn + 1);
            if (from <= 0)
            {
                HLine(cx - w, cx + w, cy + dy, c);
                continue;
            }
            HLine(cx + from, cx + w, cy + dy, c);
            HLine(cx - w, cx - from, cy + dy, c);
        }
    }

    public void FillCircle(int cx, int cy, int r, Rgba32 c) => FillEllipse(cx, cy, r, r, c);
    public void DrawCircle(int cx, int cy, int r, Rgba32 c) => DrawEllipse(cx, cy, r, r, c);

    /// <summary>
    /// Replaces the 4-connected region of pixels exactly equal to the one at (x, y). Always writes
    /// (ignores <see cref="Mode"/>). Returns the number of pixels changed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int FloodFill(int x, int y, Rgba32 c)
    {
        if (!InBounds(x, y)) return 0;
        Rgba32 target = GetPixel(x, y);
        if (target == c) return 0;
        int filled = 0;
        var stack = new Stack<(int X, int Y)>();
        stack.Push((x, y));
        while (stack.Count > 0)
        {
            var (sx, sy) = stack.Pop();
            if (GetPixel(sx, sy) != target) continue;
            int l = sx, r = sx;
            while (l > 0 && GetPixel(l - 1, sy) == target) l--;
            while (r < Width - 1 && GetPixel(r + 1, sy) == target) r++;
            for (int xx = l; xx <= r; xx++) { SetPixel(xx, sy, c); filled++; }
            for (int dir = -1; dir <= 1; dir += 2)
            {
                int ny = sy + dir;
                if ((uint)ny >= (uint)Height) continue;
                bool inRun = false;
                for (int xx = l; xx <= r; xx++)
                {
                    bool match = GetPixel(xx, ny) == target;
                    if (match && !inRun) stack.Push((xx, ny));
                    inRun = match;
                }
            }
        }
        return filled;
    }

    public PixelCanvas Clone() => new(Width, Height, (byte[])Rgba.Clone()) { Mode = Mode };

    /// <summary>New canvas with the given region (parts outside read as transparent).</summary>
    public PixelCanvas Crop(int x, int y, int w, int h)
    {
        var dst = new PixelCanvas(w, h);
        dst.Blit(this, x, y, w, h, 0, 0, blend: false);
        return dst;
    }

    /// <summary>Nearest-neighbour enlargement by an integer factor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PixelCanvas Scaled(int factor)
    {
        if (factor < 1) throw new ArgumentOutOfRangeException(nameof(factor), factor, "Scale factor must be at least 1.");
        if (factor == 1) return Clone();
        var dst = new PixelCanvas(Width * factor, Height * factor);
        byte[] s = Rgba, d = dst.Rgba;
        int dw = dst.Width;
        for (int y = 0; y < dst.Height; y++)
        {
            int srow = (y / factor) * Width;
            int di = y * dw * 4;
            for (int x = 0; x < dw; x++, di += 4)
            {
                int si = (srow + x / factor) * 4;
                d[di] = s[si]; d[di + 1] = s[si + 1]; d[di + 2] = s[si + 2]; d[di + 3] = s[si + 3];
            }
        }
        return dst;
    }

    public void Blit(PixelCanvas src, int dx, int dy, bool blend = true) => Blit(src, 0, 0, src.Width, src.Height, dx, dy, blend);

    /// <summary>Copies src's rect (sx, sy, w, h) to (dx, dy); blended with alpha or copied raw. Clipped on both sides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blit(PixelCanvas src, int sx, int sy, int w, int h, int dx, int dy, bool blend = true)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (ReferenceEquals(src, this)) src = Clone();
        // clip against source
        if (sx < 0) { dx -= sx; w += sx; sx = 0; }
        if (sy < 0) { dy -= sy; h += sy; sy = 0; }
        w = Math.Min(w, src.Width - sx);
        h = Math.Min(h, src.Height - sy);
        // clip against destination
        if (dx < 0) { sx -= dx; w += dx; dx = 0; }
        if (dy < 0) { sy -= dy; h += dy; dy = 0; }
        w = Math.Min(w, Width - dx);
        h = Math.Min(h, Height - dy);
        if (w <= 0 || h <= 0) return;
        byte[] s = src.Rgba, d = Rgba;
        for (int row = 0; row < h; row++)
        {
            int si = ((sy + row) * src.Width + sx) * 4;
            int di = ((dy + row) * Width + dx) * 4;
            if (!blend)
            {
                Buffer.BlockCopy(s, si, d, di, w * 4);
                continue;
            }
            for (int col = 0; col < w; col++, si += 4, di += 4)
            {
                byte a = s[si + 3];
                if (a == 0) continue;
                BlendAt(di, new Rgba32(s[si], s[si + 1], s[si + 2], a));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FlipHorizontal()
    {
        byte[] p = Rgba;
        for (int y = 0; y < Height; y++)
        {
            int l = y * Width * 4, r = l + (Width - 1) * 4;
            for (; l < r; l += 4, r -= 4)
                for (int k = 0; k < 4; k++) (p[l + k], p[r + k]) = (p[r + k], p[l + k]);
        }
    }

    public void FlipVertical()
    {
        int stride = Width * 4;
        byte[] tmp = new byte[stride];
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            Buffer.BlockCopy(Rgba, top * stride, tmp, 0, stride);
            Buffer.BlockCopy(Rgba, bottom * stride, Rgba, top * stride, stride);
            Buffer.BlockCopy(tmp, 0, Rgba, bottom * stride, stride);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private byte[] AlphaSnapshot()
    {
        var a = new byte[Width * Height];
        for (int i = 0; i < a.Length; i++) a[i] = Rgba[i * 4 + 3];
        return a;
    }

    /// <summary>
    /// Puts colour c on every pixel that is below the threshold alpha but touches a pixel at or above it
    /// (4 neighbours, or 8 with diagonals). Returns the number of pixels added.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Outline(Rgba32 c, bool diagonals = false, byte threshold = 128)
    {
        if (threshold == 0) threshold = 1;
        byte[] a = AlphaSnapshot();
        int w = Width, h = Height, added = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int idx = y * w + x;
                if (a[idx] >= threshold) continue;
                bool touch =
                    (x > 0 && a[idx - 1] >= threshold) || (x < w - 1 && a[idx + 1] >= threshold) ||
                    (y > 0 && a[idx - w] >= threshold) || (y < h - 1 && a[idx + w] >= threshold);
                if (!touch && diagonals)
                {
                    touch =
                        (x > 0 && y > 0 && a[idx - w - 1] >= threshold) || (x < w - 1 && y > 0 && a[idx - w + 1] >= threshold) ||
                        (x > 0 && y < h - 1 && a[idx + w - 1] >= threshold) || (x < w - 1 && y < h - 1 && a[idx + w + 1] >= threshold);
                }
                if (!touch) continue;
                // set, not blend: a half-transparent rim pixel becomes solid outline
                int i = idx * 4;
                Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
                added++;
            }
        }
        return added;
    }

    /// <summary>Casts the opaque shape offset by (dx, dy) in colour c underneath: only empty pixels receive it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DropShadow(int dx, int dy, Rgba32 c, byte threshold = 128)
    {
        byte[] a = AlphaSnapshot();
        for (int y = 0; y < Height; y++)
        {
            int sy = y - dy;
            if ((uint)sy >= (uint)Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx;
                if ((uint)sx >= (uint)Width) continue;
                if (a[y * Width + x] != 0 || a[sy * Width + sx] < threshold) continue;
                int i = (y * Width + x) * 4;
                Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
            }
        }
    }

    /// <summary>Darkens (amount &lt; 0) or lightens (&gt; 0) the non-transparent pixels in the rect.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ShadeRect(int x, int y, int w, int h, float amount)
    {
        ClipRect(ref x, ref y, ref w, ref h);
        for (int yy = y; yy < y + h; yy++)
        {
            int i = (yy * Width + x) * 4;
            for (int xx = 0; xx < w; xx++, i += 4) ShadeAt(i, amount);
        }
    }

    public void Shade(float amount) => ShadeRect(0, 0, Width, Height, amount);

    /// <summary>Shading that varies linearly from top to bottom of the canvas (e.g. +0.2 → -0.3 for a lit top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ShadeVertical(float topAmount, float bottomAmount)
    {
        for (int y = 0; y < Height; y++)
        {
            float t = Height == 1 ? 0f : y / (float)(Height - 1);
            float amount = topAmount + (bottomAmount - topAmount) * t;
            int i = y * Width * 4;
            for (int x = 0; x < Width; x++, i += 4) ShadeAt(i, amount);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ShadeAt(int i, float amount)
    {
        byte[] p = Rgba;
        if (p[i + 3] == 0 || amount == 0f) return;
        Rgba32 s = new Rgba32(p[i], p[i + 1], p[i + 2], p[i + 3]).Shade(amount);
        p[i] = s.R; p[i + 1] = s.G; p[i + 2] = s.B;
    }

    /// <summary>Maps every pixel's colour to the nearest palette entry (alpha kept).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Quantize(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        byte[] p = Rgba;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] == 0) continue;
            Rgba32 q = palette[palette.NearestIndex(new Rgba32(p[i], p[i + 1], p[i + 2]))];
            p[i] = q.R; p[i + 1] = q.G; p[i + 2] = q.B;
        }
    }

    private void ClipRect(ref int x, ref int y, ref int w, ref int h)
    {
        if (x < 0) { w += x; x = 0; }
        if (y < 0) { h += y; y = 0; }
        w = Math.Max(0, Math.Min(w, Width - x));
        h = Math.Max(0, Math.Min(h, Height - y));
    }

    private static ReadOnlySpan<byte> Bayer4 => [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>True where ordered (4x4 Bayer) dithering picks the second colour for coverage t in [0, 1].
    /// Uses canvas coordinates so neighbouring fills tile seamlessly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool DitherPick(int x, int y, float t) => (Bayer4[((y & 3) << 2) | (x & 3)] + 0.5f) * (1f / 16f) < t;

    /// <summary>Fills the rect with a, with a fraction t of pixels (ordered pattern) in b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillDither(int x, int y, int w, int h, Rgba32 a, Rgba32 b, float t)
    {
        ClipRect(ref x, ref y, ref w, ref h);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
                Plot(xx, yy, DitherPick(xx, yy, t) ? b : a);
    }

    /// <summary>Dithered gradient from a to b across the rect (top→bottom when vertical, else left→right).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillDitherGradient(int x, int y, int w, int h, Rgba32 a, Rgba32 b, bool vertical = true)
    {
        int x0 = x, y0 = y, w0 = w, h0 = h;
        ClipRect(ref x, ref y, ref w, ref h);
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                float t = vertical
                    ? (h0 <= 1 ? 0f : (yy - y0) / (float)(h0 - 1))
                    : (w0 <= 1 ? 0f : (xx - x0) / (float)(w0 - 1));
                Plot(xx, yy, DitherPick(xx, yy, t) ? b : a);
            }
        }
    }

    /// <summary>Fills the rect from seeded value noise mapped onto the palette ramp (stepped, not blended).
    /// cellSize is the noise feature size in pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillNoise(int x, int y, int w, int h, Palette ramp, int seed, float cellSize = 4f, int octaves = 2)
    {
        ArgumentNullException.ThrowIfNull(ramp);
        ClipRect(ref x, ref y, ref w, ref h);
        float inv = 1f / MathF.Max(cellSize, 0.01f);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
                Plot(xx, yy, ramp.Step(ValueNoise.Fractal(xx * inv, yy * inv, seed, octaves)));
    }

    /// <summary>Texture for already-drawn pixels: shades each non-transparent pixel by ±amount from seeded noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void NoiseShade(int x, int y, int w, int h, int seed, float amount, float cellSize = 2f, int octaves = 1)
    {
        ClipRect(ref x, ref y, ref w, ref h);
        float inv = 1f / MathF.Max(cellSize, 0.01f);
        for (int yy = y; yy < y + h; yy++)
        {
            int i = (yy * Width + x) * 4;
            for (int xx = x; xx < x + w; xx++, i += 4)
            {
                if (Rgba[i + 3] == 0) continue;
                float v = ValueNoise.Fractal(xx * inv, yy * inv, seed, octaves);
                ShadeAt(i, (v * 2f - 1f) * amount);
            }
        }
    }

    /// <summary>Sprinkles colour c on a seeded fraction (density 0..1) of the pixels in the rect;
    /// only over existing pixels when onlyOpaque.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Speckle(int x, int y, int w, int h, Rgba32 c, float density, int seed, bool onlyOpaque = true)
    {
        ClipRect(ref x, ref y, ref w, ref h);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                if (onlyOpaque && Rgba[(yy * Width + xx) * 4 + 3] == 0) continue;
                if (ValueNoise.Lattice(xx, yy, seed ^ 0x5bd1e995) < density) Plot(xx, yy, c);
            }
    }

    /// <summary>Number of pixels with non-zero alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CountOpaque()
    {
        int n = 0;
        for (int i = 3; i < Rgba.Length; i += 4) if (Rgba[i] != 0) n++;
        return n;
    }

    /// <summary>Tight bounds of the non-transparent pixels, or an empty rect (w = h = 0) if none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (int X, int Y, int W, int H) OpaqueBounds()
    {
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Rgba[(y * Width + x) * 4 + 3] != 0)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
        return maxX < 0 ? (0, 0, 0, 0) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
