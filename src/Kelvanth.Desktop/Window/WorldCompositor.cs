using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// Draws the world picture's quads on the CPU into a copy of the picture, which is then uploaded. On software GL
/// every pass into a texture that is sampled in the same frame costs a fixed wait; uploading the changed rectangles
/// costs a copy. The pixels must be those the GPU would draw: coverage and nearest sampling follow the GPU's rules,
/// and the colour arithmetic (texel times tint, then the alpha blend) is read from the GPU itself into tables, once
/// per value met. A quad whose edge or sample point lies too near a pixel or texel boundary for the result to be
/// certain makes the frame fall back to the GPU pass.
/// The copy is kept in the GPU's row order (bottom row first), as the render texture holds it.
/// </summary>
public sealed class WorldCompositor : IDisposable
{
    private int width, height;
    private readonly int maxWidth, maxHeight;
    private readonly byte[] picture;
    private readonly TextureCache textures;
    // Room for any rectangle of the picture, so no frame grows it.
    private readonly byte[] upload;

    // mul[texel * 256 + tint]: the shader's product of a texel channel and a tint channel, as stored.
    private readonly byte[] mul = new byte[256 * 256];
    // blend[(alpha * 256 + source) * 256 + destination]: one channel blended at that source alpha, once read.
    // One block, made when the tables are first read, so reading one more alpha later allocates nothing.
    private byte[] blend = Array.Empty<byte>();
    private readonly bool[] known = new bool[256];
    private Texture2D destinations, sources;
    private bool opaqueIsCopy, clearIsKeep;
    private readonly bool[] wanted = new bool[256];
    private int wantedCount;

    /// <summary>The copy holds what the world texture holds; false after a GPU pass drew into it.</summary>
    public bool Valid
    {
        get => valid;
        set
        {
            valid = value;
            if (!value) UploadedPremultiplied = false;
        }
    }
    private bool valid;

    // premultiplied[alpha * 256 + value]: what the window's copy program makes of a channel at that alpha.
    private readonly byte[] premultiplied = new byte[256 * 256];

    /// <summary>
    /// The copy program's premultiply could be read: uploads may then carry it, so the window draws the picture as
    /// a plain copy, which software GL does far more cheaply than running the program on every window pixel.
    /// </summary>
    public bool CanPremultiply { get; private set; }
    /// <summary>The texture holds the copy premultiplied (alpha 255 everywhere), not as drawn.</summary>
    public bool UploadedPremultiplied { get; private set; }
    /// <summary>The colour tables could be read and behave as a blend must; otherwise every frame takes the GPU pass.</summary>
    public bool Usable { get; private set; }

    /// <summary>Frames composited here, and frames that fell back to a GPU pass (and why, counted).</summary>
    public int Composited { get; private set; }
    public int FellBackUncertain { get; private set; }
    public int TablesRead { get; private set; }

    /// <summary>
    /// Nothing is read from the GPU until <see cref="Prepare"/>. The picture may later be resized up to
    /// <paramref name="maxWidth"/> × <paramref name="maxHeight"/> (its first size when 0) without allocating.
    /// </summary>
    public WorldCompositor(int width, int height, TextureCache textures, int maxWidth = 0, int maxHeight = 0)
    {
        this.width = width;
        this.height = height;
        this.maxWidth = Math.Max(width, maxWidth);
        this.maxHeight = Math.Max(height, maxHeight);
        this.textures = textures;
        picture = new byte[this.maxWidth * this.maxHeight * 4];
        upload = new byte[this.maxWidth * this.maxHeight * 4];
    }

    /// <summary>Draws the next pictures at this size; a change leaves the copy to be drawn whole.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height) return;
        if (newWidth < 1 || newHeight < 1 || newWidth > maxWidth || newHeight > maxHeight)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"{newWidth}×{newHeight} is beyond {maxWidth}×{maxHeight}");
        width = newWidth;
        height = newHeight;
        Valid = false;
    }

    /// <summary>
    /// Reads the colour tables from the GPU (tens of milliseconds on software GL, most of it making the programs'
    /// variants): called once the window shows its first frame, so the start-up does not wait for it. Until then
    /// <see cref="Usable"/> is false and the picture is drawn by the GPU pass.
    /// </summary>
    public void Prepare(ScreenFilterShader? copyProgram = null)
    {
        if (prepared) return;
        prepared = true;
        // Column ramp (value = row) for the destinations; a page of sources, row a holding (x, x, x, a).
        var column = new byte[256 * 4];
        for (int y = 0; y < 256; y++) column[y * 4] = column[y * 4 + 1] = column[y * 4 + 2] = column[y * 4 + 3] = (byte)y;
        var page = new byte[256 * 256 * 4];
        for (int a = 0; a < 256; a++)
            for (int x = 0; x < 256; x++)
            {
                int o = (a * 256 + x) * 4;
                page[o] = page[o + 1] = page[o + 2] = (byte)x;
                page[o + 3] = (byte)a;
            }
        blend = new byte[256 * 256 * 256];
        destinations = Load(column, 1, 256);
        sources = Load(page, 256, 256);
        // Fully opaque and fully clear texels are most of every frame: their blends are read from the start.
        wanted[0] = wanted[255] = true;
        wantedCount = 2;
        // Texels are read four bytes at a time, red in the low byte.
        Usable = BitConverter.IsLittleEndian && ReadProducts() && ReadBlends() && opaqueIsCopy && clearIsKeep;
        CanPremultiply = Usable && copyProgram is { IsValid: true } && ReadPremultiplied(copyProgram);
    }

    private bool prepared;


    /// <summary>
    /// Draws <paramref name="quads"/> over the background inside <paramref name="regions"/> (all of the picture
    /// when empty and <paramref name="whole"/>), then uploads what changed to <paramref name="target"/>.
    /// Returns false, with the copy no longer valid, when the GPU pass must draw this frame instead.
    /// </summary>
    public bool Draw(ReadOnlySpan<Quad> quads, RlColor background, ReadOnlySpan<PixelRect> regions, bool whole, Texture2D target, bool premultiply = false)
    {
        premultiply &= CanPremultiply;
        if (!Usable) return Fail();
        // Blends met for the first time are read from the GPU, and the frame drawn again with them.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            wantedCount = 0;
            bool ok = whole
                ? DrawRect(quads, background, new PixelRect(0, 0, width, height))
                : DrawRegions(quads, background, regions);
            if (wantedCount > 0)
            {
                if (!ReadBlends())
                {
                    Usable = false;
                    return Fail();
                }
                continue;
            }
            if (!ok)
            {
                FellBackUncertain++;
                return Fail();
            }
            // A texture in the other form is uploaded whole, or it would hold the two side by side.
            if (whole || !Valid || premultiply != UploadedPremultiplied) Upload(target, new PixelRect(0, 0, width, height), premultiply);
            else
                for (int i = 0; i < regions.Length; i++) Upload(target, regions[i], premultiply);
            Valid = true;
            UploadedPremultiplied = premultiply;
            Composited++;
            return true;
        }
        return Fail();
    }

    /// <summary>Uploads the whole copy again, premultiplied or not, when the texture holds the other form.</summary>
    public void Reupload(Texture2D target, bool premultiply)
    {
        premultiply &= CanPremultiply;
        if (!Valid || premultiply == UploadedPremultiplied) return;
        Upload(target, new PixelRect(0, 0, width, height), premultiply);
        UploadedPremultiplied = premultiply;
    }

    /// <summary>Premultiplies pixels read back from the GPU as the uploads do (check tools compare with those).</summary>
    public void Premultiply(Span<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Premultiplied(pixels[i]);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private uint Premultiplied(uint p)
    {
        uint a = p >> 24;
        if (a == 255) return p;
        int t = (int)a << 8;
        return premultiplied[t | (int)(p & 0xFF)] | (uint)premultiplied[t | (int)(p >> 8 & 0xFF)] << 8
               | (uint)premultiplied[t | (int)(p >> 16 & 0xFF)] << 16 | 0xFF000000u;
    }

    /// <summary>The shader's product of a texel channel and a tint channel, as the GPU stores it.</summary>
    public byte Product(int texel, int tint) => mul[texel << 8 | tint];

    private bool Fail()
    {
        Valid = false;
        return false;
    }

    private bool DrawRegions(ReadOnlySpan<Quad> quads, RlColor background, ReadOnlySpan<PixelRect> regions)
    {
        for (int i = 0; i < regions.Length; i++)
            if (!DrawRect(quads, background, regions[i])) return false;
        return true;
    }

    private bool DrawRect(ReadOnlySpan<Quad> quads, RlColor background, PixelRect r)
    {
        int rx0 = Math.Max(r.X, 0), ry0 = Math.Max(r.Y, 0);
        int rx1 = Math.Min(r.X + r.Width, width), ry1 = Math.Min(r.Y + r.Height, height);
        if (rx0 >= rx1 || ry0 >= ry1) return true;
        uint bg = (uint)(background.R | background.G << 8 | background.B << 16 | background.A << 24);
        for (int y = ry0; y < ry1; y++)
        {
            var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(picture.AsSpan(RowOffset(y) + rx0 * 4, (rx1 - rx0) * 4));
            row.Fill(bg);
        }
        for (int i = 0; i < quads.Length; i++)
        {
            // Most quads miss the rectangle: that is found here, before the call.
            ref readonly var q = ref quads[i];
            double qx = q.dest.X, qy = q.dest.Y;
            if (qx >= rx1 || qy >= ry1 || qx + Math.Abs(q.dest.Width) <= rx0 || qy + Math.Abs(q.dest.Height) <= ry0) continue;
            if (!DrawQuad(in q, rx0, ry0, rx1, ry1)) return false;
        }
        return true;
    }

    /// <summary>Byte offset of picture row <paramref name="y"/> (top-down) in the bottom-up copy.</summary>
    private int RowOffset(int y) => (height - 1 - y) * width * 4;

    // A sample or edge this close to a boundary (in pixels or texels) could go either way on the GPU.
    private const double Margin = 1.0 / 128.0;

    private bool DrawQuad(in Quad q, int rx0, int ry0, int rx1, int ry1)
    {
        // Raylib's own handling of signs: a negative source width mirrors, a negative source height flips.
        double dw = Math.Abs(q.dest.Width), dh = Math.Abs(q.dest.Height);
        double dx = q.dest.X, dy = q.dest.Y;
        // Most quads miss the rectangle being drawn.
        if (dw == 0 || dh == 0 || dx >= rx1 || dy >= ry1 || dx + dw <= rx0 || dy + dh <= ry0) return true;
        // Pixels whose centre lies inside the quad; an edge on a centre is decided by rules not copied here.
        if (!Span(dx, dx + dw, rx0, rx1, out int x0, out int x1)) return false;
        if (!Span(dy, dy + dh, ry0, ry1, out int y0, out int y1)) return false;
        if (x0 >= x1 || y0 >= y1) return true;

        var pixels = textures.PixelsOf(q.texture.Id);
        if (pixels == null) return false;
        int tw = q.texture.Width, th = q.texture.Height;
        double sx = q.source.X, sy = q.source.Y, sw = q.source.Width, sh = q.source.Height;
        // Texel coordinates at the quad's left/right and top/bottom edges, as raylib sets them.
        double u0, u1, v0, v1;
        if (sw < 0) { u0 = sx - sw; u1 = sx; }
        else { u0 = sx; u1 = sx + sw; }
        if (sh < 0) { v0 = sy - sh; v1 = sy; }
        else { v0 = sy; v1 = sy + sh; }
        double du = (u1 - u0) / dw, dv = (v1 - v0) / dh;

        var tint = q.color;
        bool white = tint.R == 255 && tint.G == 255 && tint.B == 255 && tint.A == 255;
        var texels = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        var target = MemoryMarshal.Cast<byte, uint>(picture.AsSpan());
        // Most sprites are drawn at their own size from a whole pixel: every sample is a texel's centre.
        if (white && dw == Math.Abs(sw) && dh == Math.Abs(sh) && dx == Math.Floor(dx) && dy == Math.Floor(dy)
            && sx == Math.Floor(sx) && sy == Math.Floor(sy) && Math.Min(u0, u1) >= 0 && Math.Max(u0, u1) <= tw
            && Math.Min(v0, v1) >= 0 && Math.Max(v0, v1) <= th)
            return DrawUnscaled(texels, target, tw, (int)u0, sw < 0, (int)v0, sh < 0, (int)dx, (int)dy, x0, y0, x1, y1);

        // Stretched only up and down (a tile rising or sinking): each row is one texel row, copied as unscaled.
        if (white && dw == Math.Abs(sw) && dx == Math.Floor(dx) && sx == Math.Floor(sx) && sw == Math.Floor(sw) && Math.Min(u0, u1) >= 0 && Math.Max(u0, u1) <= tw)
            return DrawStretchedRows(texels, target, tw, th, (int)u0, sw < 0, v0, dv, dy, (int)dx, x0, y0, x1, y1);

        // Columns' texel indices first: they are the same on every row. A sample too near a texel edge is
        // certain only where the texels on both sides are equal: its other texel is kept to compare.
        Span<int> columns = stackalloc int[x1 - x0];
        Span<int> otherColumns = stackalloc int[x1 - x0];
        bool anyOtherColumn = false;
        for (int x = x0; x < x1; x++)
        {
            int other = Texel(u0 + (x + 0.5 - dx) * du, tw, out int t);
            columns[x - x0] = t;
            otherColumns[x - x0] = other;
            anyOtherColumn |= other >= 0;
        }
        for (int y = y0; y < y1; y++)
        {
            int otherRow = Texel(v0 + (y + 0.5 - dy) * dv, th, out int ty);
            int texRow = ty * tw;
            int o = (height - 1 - y) * width + x0;
            if (otherRow >= 0 && !SameRows(texels, texRow, otherRow * tw, columns, otherColumns)) return false;
            for (int c = 0; c < columns.Length; c++, o++)
            {
                uint texel = texels[texRow + columns[c]];
                if (anyOtherColumn && otherColumns[c] >= 0 && texels[texRow + otherColumns[c]] != texel) return false;
                if (white)
                {
                    // Opaque texels are copied, clear ones keep what is under them (checked when the tables were read).
                    uint alpha = texel >> 24;
                    if (alpha == 255) { target[o] = texel; continue; }
                    if (alpha == 0) continue;
                }
                int r = (int)(texel & 0xFF), g = (int)(texel >> 8 & 0xFF), b = (int)(texel >> 16 & 0xFF), a = (int)(texel >> 24);
                if (!white)
                {
                    r = mul[r << 8 | tint.R];
                    g = mul[g << 8 | tint.G];
                    b = mul[b << 8 | tint.B];
                    a = mul[a << 8 | tint.A];
                    if (a == 255) { target[o] = (uint)(r | g << 8 | b << 16 | 255 << 24); continue; }
                    if (a == 0) continue;
                }
                Blend(ref target[o], r, g, b, a);
            }
        }
        return true;
    }

    /// <summary>
    /// An untinted quad at its own width from a whole pixel, stretched in height: rows read texel rows found as the
    /// general path finds them (a sample too near a row edge needs both rows equal), then copied as unscaled rows.
    /// </summary>
    private unsafe bool DrawStretchedRows(ReadOnlySpan<uint> texels, Span<uint> target, int tw, int th, int u0, bool mirrored,
                                          double v0, double dv, double dy, int dx, int x0, int y0, int x1, int y1)
    {
        int step = mirrored ? -1 : 1;
        int first = mirrored ? u0 - 1 - (x0 - dx) : u0 + (x0 - dx);
        int n = x1 - x0;
        // The columns read, for comparing two candidate rows: the span of texels this quad shows.
        int lo = mirrored ? first - (n - 1) : first;
        fixed (uint* tex = texels)
        fixed (uint* pic = target)
        {
            for (int y = y0; y < y1; y++)
            {
                int otherRow = Texel(v0 + (y + 0.5 - dy) * dv, th, out int ty);
                if (otherRow >= 0 && !new ReadOnlySpan<uint>(tex + ty * tw + lo, n).SequenceEqual(new ReadOnlySpan<uint>(tex + otherRow * tw + lo, n)))
                    return false;
                CopyRow(tex + ty * tw + first, pic + (height - 1 - y) * width + x0, n, mirrored, step);
            }
        }
        return true;
    }

    private unsafe bool DrawUnscaled(ReadOnlySpan<uint> texels, Span<uint> target, int tw, int u0, bool mirrored, int v0, bool flipped,
                                     int dx, int dy, int x0, int y0, int x1, int y1)
    {
        // The texel under pixel x is u0 + (x - dx), or u0 - 1 - (x - dx) mirrored (u0 is then the source's right edge).
        int step = mirrored ? -1 : 1;
        int first = mirrored ? u0 - 1 - (x0 - dx) : u0 + (x0 - dx);
        int n = x1 - x0;
        fixed (uint* tex = texels)
        fixed (uint* pic = target)
        {
            for (int y = y0; y < y1; y++)
            {
                int ty = flipped ? v0 - 1 - (y - dy) : v0 + (y - dy);
                CopyRow(tex + ty * tw + first, pic + (height - 1 - y) * width + x0, n, mirrored, step);
            }
        }
        return true;
    }

    /// <summary>One row of <paramref name="n"/> untinted texels over the picture, left to right or mirrored.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private unsafe void CopyRow(uint* t, uint* o, int n, bool mirrored, int step)
    {
        int c = 0;
        if (!mirrored && Vector256.IsHardwareAccelerated)
        {
            // Eight at a time where they are all opaque or clear: opaque ones replace, clear ones keep.
            var full = Vector256.Create(0xFF000000u);
            for (; c + 8 <= n; c += 8)
            {
                var src = Vector256.Load(t + c);
                var alpha = src & full;
                var opaque = Vector256.Equals(alpha, full);
                var clear = Vector256.Equals(alpha, Vector256<uint>.Zero);
                if ((opaque | clear) == Vector256<uint>.AllBitsSet)
                {
                    Vector256.ConditionalSelect(opaque, src, Vector256.Load(o + c)).Store(o + c);
                    continue;
                }
                for (int k = c; k < c + 8; k++) Texel(t[k], ref o[k]);
            }
        }
        for (; c < n; c++) Texel(t[c * step], ref o[c]);
    }

    /// <summary>An untinted texel over a pixel.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Texel(uint texel, ref uint pixel)
    {
        uint a = texel >> 24;
        if (a == 255) pixel = texel;
        else if (a != 0) Blend(ref pixel, (int)(texel & 0xFF), (int)(texel >> 8 & 0xFF), (int)(texel >> 16 & 0xFF), (int)a);
    }

    /// <summary>One pixel blended by the GPU's tables, or the alpha noted as wanted when its table is not read yet.</summary>
    private void Blend(ref uint pixel, int r, int g, int b, int a)
    {
        if (!known[a])
        {
            if (!wanted[a])
            {
                wanted[a] = true;
                wantedCount++;
            }
            return;
        }
        int t = a << 16;
        uint d = pixel;
        pixel = blend[t | r << 8 | (int)(d & 0xFF)]
                | (uint)blend[t | g << 8 | (int)(d >> 8 & 0xFF)] << 8
                | (uint)blend[t | b << 8 | (int)(d >> 16 & 0xFF)] << 16
                | (uint)blend[t | a << 8 | (int)(d >> 24)] << 24;
    }

    /// <summary>The pixels [first, end) whose centres lie in [from, to), within [lo, hi); false when an edge is too near a centre.</summary>
    private static bool Span(double from, double to, int lo, int hi, out int first, out int end)
    {
        first = end = 0;
        if (NearHalf(from) || NearHalf(to)) return false;
        first = Math.Max((int)Math.Ceiling(from - 0.5), lo);
        end = Math.Min((int)Math.Ceiling(to - 0.5), hi);
        return true;
    }

    private static bool NearHalf(double v)
    {
        double f = v - 0.5 - Math.Floor(v - 0.5);
        return f < Margin || f > 1 - Margin;
    }

    /// <summary>
    /// The texel a nearest sample at <paramref name="coord"/> (in texels) reads, clamped to the texture; returns the
    /// texel on the other side when the sample is too near the edge between them to be sure of, else -1.
    /// </summary>
    private static int Texel(double coord, int size, out int index)
    {
        double floor = Math.Floor(coord);
        double f = coord - floor;
        index = Math.Clamp((int)floor, 0, size - 1);
        if (f < Margin) return Math.Clamp((int)floor - 1, 0, size - 1);
        if (f > 1 - Margin) return Math.Clamp((int)floor + 1, 0, size - 1);
        return -1;
    }

    /// <summary>Row b reads as row a at every column, and at each column's other texel where it has one.</summary>
    private static bool SameRows(ReadOnlySpan<uint> texels, int a, int b, ReadOnlySpan<int> columns, ReadOnlySpan<int> others)
    {
        for (int c = 0; c < columns.Length; c++)
        {
            uint texel = texels[a + columns[c]];
            if (texels[b + columns[c]] != texel) return false;
            if (others[c] >= 0 && texels[b + others[c]] != texel) return false;
        }
        return true;
    }

    private unsafe void Upload(Texture2D target, PixelRect r, bool premultiply)
    {
        int x0 = Math.Max(r.X, 0), y0 = Math.Max(r.Y, 0);
        int x1 = Math.Min(r.X + r.Width, width), y1 = Math.Min(r.Y + r.Height, height);
        if (x0 >= x1 || y0 >= y1) return;
        int w = x1 - x0, h = y1 - y0;
        // In the copy's row order the rectangle's rows run from its bottom row up.
        int g0 = height - y1;
        if (premultiply)
        {
            fixed (byte* fromBytes = picture)
            fixed (byte* toBytes = upload)
            {
                uint* from = (uint*)fromBytes, to = (uint*)toBytes;
                var full = Vector256.Create(0xFF000000u);
                for (int row = 0; row < h; row++)
                {
                    uint* src = from + (g0 + row) * width + x0, dst = to + row * w;
                    int x = 0;
                    // Most pixels are opaque and go as they are, eight at a time.
                    if (Vector256.IsHardwareAccelerated)
                        for (; x + 8 <= w; x += 8)
                        {
                            var v = Vector256.Load(src + x);
                            if (Vector256.Equals(v & full, full) == Vector256<uint>.AllBitsSet) v.Store(dst + x);
                            else
                                for (int k = x; k < x + 8; k++) dst[k] = Premultiplied(src[k]);
                        }
                    for (; x < w; x++) dst[x] = Premultiplied(src[x]);
                }
                Raylib.UpdateTextureRec(target, new Rectangle(x0, g0, w, h), toBytes);
            }
            return;
        }
        if (w == width)
        {
            fixed (byte* p = &picture[g0 * width * 4])
                Raylib.UpdateTextureRec(target, new Rectangle(0, g0, w, h), p);
            return;
        }
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(picture, ((g0 + row) * width + x0) * 4, upload, row * w * 4, w * 4);
        fixed (byte* p = upload)
            Raylib.UpdateTextureRec(target, new Rectangle(x0, g0, w, h), p);
    }

    // ---- Colour tables, read from the GPU ----

    /// <summary>Texel value times tint value, for every pair: a 256 × 256 ramp drawn without blending.</summary>
    private bool ReadProducts()
    {
        var ramp = new byte[256 * 4];
        for (int x = 0; x < 256; x++) ramp[x * 4] = ramp[x * 4 + 1] = ramp[x * 4 + 2] = ramp[x * 4 + 3] = (byte)x;
        var tex = Load(ramp, 256, 1);
        byte[] data;
        try
        {
            data = DrawAndRead(() =>
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                for (int c = 0; c < 256; c++)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 1), new Rectangle(0, c, 256, 1), Vector2.Zero, 0f, new RlColor((byte)c, (byte)c, (byte)c, (byte)c));
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            });
        }
        finally
        {
            Raylib.UnloadTexture(tex);
        }
        for (int c = 0; c < 256; c++)
        {
            int row = (255 - c) * 256 * 4;
            for (int t = 0; t < 256; t++)
            {
                byte v = data[row + t * 4];
                // Every channel takes the same product.
                if (data[row + t * 4 + 1] != v || data[row + t * 4 + 2] != v || data[row + t * 4 + 3] != v) return false;
                mul[t << 8 | c] = v;
            }
        }
        // A white tint leaves a texel as it is: the compositor's untinted path copies texels.
        for (int t = 0; t < 256; t++)
            if (mul[t << 8 | 255] != t) return false;
        return true;
    }

    /// <summary>The copy program over the page of (value, alpha) sources, drawn without blending; alpha must come out 255.</summary>
    private bool ReadPremultiplied(ScreenFilterShader copyProgram)
    {
        var data = DrawAndRead(() =>
        {
            copyProgram.BeginCopy();
            Raylib.DrawTexturePro(sources, new Rectangle(0, 0, 256, 256), new Rectangle(0, 0, 256, 256), Vector2.Zero, 0f, RlColor.White);
            copyProgram.End();
        });
        for (int a = 0; a < 256; a++)
        {
            int row = (255 - a) * 256 * 4;
            for (int x = 0; x < 256; x++)
            {
                int o = row + x * 4;
                byte v = data[o];
                if (data[o + 1] != v || data[o + 2] != v || data[o + 3] != 255) return false;
                premultiplied[a << 8 | x] = v;
            }
        }
        // An opaque texel must come out as it is: the uploads keep those untouched.
        for (int x = 0; x < 256; x++)
            if (premultiplied[255 << 8 | x] != x) return false;
        return true;
    }

    /// <summary>
    /// What <paramref name="draw"/> makes of a clear 256 × 256 render texture, read back in the GPU's row order
    /// (row y drawn comes back as row 255 − y). Used once per table, while the game starts.
    /// </summary>
    private static unsafe byte[] DrawAndRead(Action draw)
    {
        var target = Raylib.LoadRenderTexture(256, 256);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                return new ReadOnlySpan<byte>(image.Data, 256 * 256 * 4).ToArray();
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private const int BlendsPerPass = 16;

    /// <summary>
    /// The blends at the alphas met this frame: for each, a block of 256 × 256 holds every destination (rows,
    /// drawn without blending) under every source value (columns, drawn over it with that alpha).
    /// </summary>
    private unsafe bool ReadBlends()
    {
        Span<int> alphas = stackalloc int[256];
        int n = 0;
        for (int a = 0; a < 256; a++)
            if (wanted[a])
            {
                alphas[n++] = a;
                wanted[a] = false;
            }
        wantedCount = 0;
        if (n == 0) return true;
        int perPass = Math.Min(n, BlendsPerPass);
        var target = Raylib.LoadRenderTexture(256, 256 * perPass);
        bool ok = true;
        try
        {
            for (int start = 0; start < n && ok; start += BlendsPerPass)
            {
                int count = Math.Min(perPass, n - start);
                Raylib.BeginTextureMode(target);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                for (int k = 0; k < count; k++)
                    Raylib.DrawTexturePro(destinations, new Rectangle(0, 0, 1, 256), new Rectangle(0, k * 256, 256, 256), Vector2.Zero, 0f, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                for (int k = 0; k < count; k++)
                    Raylib.DrawTexturePro(sources, new Rectangle(0, alphas[start + k], 256, 1), new Rectangle(0, k * 256, 256, 256), Vector2.Zero, 0f, RlColor.White);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    var data = new ReadOnlySpan<byte>(image.Data, 256 * 256 * perPass * 4);
                    int rows = 256 * perPass;
                    for (int k = 0; k < count && ok; k++)
                    {
                        int a = alphas[start + k];
                        var table = blend.AsSpan(a << 16, 256 * 256);
                        for (int d = 0; d < 256 && ok; d++)
                        {
                            int row = (rows - 1 - (k * 256 + d)) * 256 * 4;
                            for (int s = 0; s < 256; s++)
                            {
                                int o = row + s * 4;
                                byte v = data[o];
                                if (data[o + 1] != v || data[o + 2] != v) { ok = false; break; }
                                table[s << 8 | d] = v;
                            }
                        }
                        if (!ok) break;
                        // The alpha channel blends by the same rule as the colours.
                        for (int d = 0; d < 256; d++)
                            if (data[(rows - 1 - (k * 256 + d)) * 256 * 4 + 3] != table[a << 8 | d]) { ok = false; break; }
                        known[a] = true;
                        TablesRead++;
                    }
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        if (!ok) return false;
        opaqueIsCopy = IsCopy(255);
        clearIsKeep = IsKeep(0);
        return true;
    }

    private bool IsCopy(int a)
    {
        if (!known[a]) return false;
        for (int s = 0; s < 256; s++)
            for (int d = 0; d < 256; d++)
                if (blend[a << 16 | s << 8 | d] != s) return false;
        return true;
    }

    private bool IsKeep(int a)
    {
        if (!known[a]) return false;
        for (int s = 0; s < 256; s++)
            for (int d = 0; d < 256; d++)
                if (blend[a << 16 | s << 8 | d] != d) return false;
        return true;
    }

    /// <summary>An RGBA texture of these pixels, sampled nearest and clamped.</summary>
    internal static unsafe Texture2D Load(ReadOnlySpan<byte> pixels, int w, int h)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        if (destinations.Id != 0) Raylib.UnloadTexture(destinations);
        if (sources.Id != 0) Raylib.UnloadTexture(sources);
    }
}
