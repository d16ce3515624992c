using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// The interface laid into one picture of interface pixels on the CPU and put in the window as a few rectangles,
/// instead of a quad per glyph and panel piece: software GL spends about 0.2 µs of the main thread on every
/// triangle it sets up, and a fight's HUD is some 150 quads. The picture is drawn again only where its quads changed.
/// It is used only where it gives the window exactly the pixels of the quads drawn one by one:
/// <list type="bullet">
/// <item>a whole number of window pixels per interface pixel, so each window pixel shows one interface pixel;</item>
/// <item>every laid quad on whole interface pixels, and every window pixel of an interface pixel sampling a texel equal
/// to the one laid there (<see cref="InterfaceSamples"/>);</item>
/// <item>every tinted texel fully opaque or fully clear, so the picture's texels replace or keep the window's
/// pixels as the quads' own would (the GPU's tables say both blends are exact).</item>
/// </list>
/// Quads that fail these are drawn one by one before the picture, which is exact as long as no laid quad before one
/// of them lies under it; a frame where one does is drawn quad by quad, as before. Allocates nothing once made.
/// </summary>
public sealed class InterfaceLayer : IDisposable
{
    public const int Width = RaylibRenderer.LogicalWidth, Height = RaylibRenderer.LogicalHeight;
    private const int CoverCell = 8;

    // Top row first, as uploaded: the texture is drawn upright.
    private readonly uint[] pixels = new uint[Width * Height];
    private readonly byte[] upload = new byte[Width * Height * 4];
    private Texture2D texture;
    private readonly QuadList laid = new(), refused = new(), directs = new();
    private bool[] fit = new bool[256];
    private int laidUploads = -1, refusedUploads = -1, laidScale, refusedScale;
    private bool valid, refusedValid;
    private readonly Kelvanth.Engine.Graphics.DirtyRegions dirty = new(Width, Height);
    // Cells of the layer holding a laid texel.
    private readonly bool[] cells = new bool[(Width / CoverCell) * (Height / CoverCell)];
    private Kelvanth.Engine.Graphics.PixelRect[] cover = new Kelvanth.Engine.Graphics.PixelRect[32];
    private int coverCount;

    /// <summary>Quads of the last laying drawn one by one before the picture.</summary>
    public int DirectQuads => directs.Count;
    /// <summary>Times the layer was drawn again (in part or whole), and times its quads could not be laid.</summary>
    public int Rebuilt { get; private set; }
    public int Refused { get; private set; }
    /// <summary>The rectangles the window draws from the layer, as last laid.</summary>
    public int CoverRectangles => coverCount;

    /// <summary>
    /// Brings the layer up to <paramref name="quads"/>; false when they must be drawn one by one this frame.
    /// <paramref name="uploads"/> counts the interface pages' writes.
    /// </summary>
    public bool Update(QuadList quads, int uploads, in ScreenLayout layout, TextureCache textures, WorldCompositor tables)
    {
        if (!Fits(layout, tables)) return false;
        // What each interface pixel shows can depend on how many window pixels it covers.
        int k = (int)layout.Scale;
        if (k != laidScale) valid = false;
        if (k != refusedScale) refusedValid = false;
        if (valid && uploads == laidUploads && quads.SameAs(laid)) return true;
        // Quads already found unfit are not tried again until they change.
        if (refusedValid && uploads == refusedUploads && quads.SameAs(refused)) return false;
        if (Lay(quads, uploads, k, textures, tables)) return true;
        valid = false;
        refused.CopyFrom(quads);
        refusedUploads = uploads;
        refusedScale = k;
        refusedValid = true;
        Refused++;
        return false;
    }

    /// <summary>
    /// Into the current target, at the window's place and scale: the quads that could not be laid, one by one, then
    /// the layer's rectangles, blended.
    /// </summary>
    public void Draw(in ScreenLayout layout, Camera2D view)
    {
        if (directs.Count > 0)
        {
            Raylib.BeginMode2D(view);
            directs.Draw();
            Raylib.EndMode2D();
        }
        float k = layout.Scale;
        for (int i = 0; i < coverCount; i++)
        {
            var r = cover[i];
            var src = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var dest = new Rectangle(layout.OffsetX + r.X * k, layout.OffsetY + r.Y * k, r.Width * k, r.Height * k);
            Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, RlColor.White);
        }
    }

    /// <summary>Whole window pixels per interface pixel, and the GPU's blends known to copy opaque texels and keep clear ones.</summary>
    public static bool Fits(in ScreenLayout layout, WorldCompositor tables) =>
        tables.Usable && layout.Scale >= 1f && layout.Scale == MathF.Floor(layout.Scale)
        && layout.OffsetX == MathF.Floor(layout.OffsetX) && layout.OffsetY == MathF.Floor(layout.OffsetY);

    private bool Lay(QuadList quads, int uploads, int k, TextureCache textures, WorldCompositor tables)
    {
        if (texture.Id == 0) texture = WorldCompositor.Load(MemoryMarshal.AsBytes(pixels.AsSpan()), Width, Height);
        var items = quads.Items;
        var whole = new Kelvanth.Engine.Graphics.PixelRect(0, 0, Width, Height);
        // Quads that cannot be laid exactly are drawn one by one, before the layer: so none may lie over a laid quad
        // that comes before it.
        if (fit.Length < items.Length) fit = new bool[Math.Max(items.Length, fit.Length * 2)];
        directs.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            fit[i] = LayQuad(in items[i], whole, k, textures, tables, write: false);
            if (fit[i]) continue;
            ref readonly var d = ref items[i];
            for (int j = 0; j < i; j++)
                if (fit[j] && Overlap(in items[j], in d)) return false;
            directs.Add(d.texture, d.source, d.dest, d.color);
        }
        // Only what changed is drawn again, against what the layer holds.
        bool partial = valid && uploads == laidUploads && dirty.Compute(laid.Items, items);
        var regions = partial ? dirty.Regions : new ReadOnlySpan<Kelvanth.Engine.Graphics.PixelRect>(ref whole);
        for (int i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            for (int y = r.Y; y < r.Y + r.Height; y++) pixels.AsSpan(y * Width + r.X, r.Width).Clear();
            for (int q = 0; q < items.Length; q++)
                if (fit[q] && !LayQuad(in items[q], r, k, textures, tables, write: true)) return false;
        }
        for (int i = 0; i < regions.Length; i++) Upload(regions[i]);
        laid.CopyFrom(quads);
        laidUploads = uploads;
        laidScale = k;
        valid = true;
        Rebuilt++;
        MarkCover();
        return true;
    }

    /// <summary>Whether two quads can touch a pixel of the picture in common.</summary>
    private static bool Overlap(in Quad a, in Quad b) =>
        Kelvanth.Engine.Graphics.DirtyRegions.Bounds(in a, Width, Height, out int ax0, out int ay0, out int ax1, out int ay1)
        && Kelvanth.Engine.Graphics.DirtyRegions.Bounds(in b, Width, Height, out int bx0, out int by0, out int bx1, out int by1)
        && ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;

    /// <summary>
    /// Whether a quad can be laid exactly, looking at its texels inside <paramref name="r"/>; with
    /// <paramref name="write"/>, also lays them.
    /// </summary>
    private bool LayQuad(in Quad q, Kelvanth.Engine.Graphics.PixelRect r, int k, TextureCache textures, WorldCompositor tables, bool write)
    {
        float dx = q.dest.X, dy = q.dest.Y, dw = q.dest.Width, dh = q.dest.Height;
        if (!(dw > 0f && dh > 0f && dx == MathF.Floor(dx) && dy == MathF.Floor(dy) && dw == MathF.Floor(dw) && dh == MathF.Floor(dh))) return false;
        if (!(MathF.Abs(dx) < 1e5f && MathF.Abs(dy) < 1e5f && dw < 1e5f && dh < 1e5f)) return false;
        int x0 = Math.Max((int)dx, r.X), y0 = Math.Max((int)dy, r.Y);
        int x1 = Math.Min((int)(dx + dw), r.X + r.Width), y1 = Math.Min((int)(dy + dh), r.Y + r.Height);
        if (x0 >= x1 || y0 >= y1) return true;
        float sx = q.source.X, sy = q.source.Y, sw = q.source.Width, sh = q.source.Height;
        // Mirrored and fractional sources are left to the GPU.
        if (!(sw > 0f && sh > 0f && sx >= 0f && sy >= 0f && sx == MathF.Floor(sx) && sy == MathF.Floor(sy) && sw == MathF.Floor(sw) && sh == MathF.Floor(sh))) return false;
        var page = textures.PixelsOf(q.texture.Id);
        int tw = q.texture.Width, th = q.texture.Height;
        if (page == null || sx + sw > tw || sy + sh > th) return false;
        var texels = MemoryMarshal.Cast<byte, uint>(page.AsSpan());
        // For each interface pixel, the texel its first window pixel samples and, where its other window pixels
        // sample another (or a sample is too near a texel edge to be sure), that one: the two must be equal.
        Span<int> cols = stackalloc int[x1 - x0], otherCols = stackalloc int[x1 - x0];
        Span<int> rows = stackalloc int[y1 - y0], otherRows = stackalloc int[y1 - y0];
        if (!InterfaceSamples.Along(x0 - (int)dx, (int)dw, (int)sx, (int)sw, k, cols, otherCols)) return false;
        if (!InterfaceSamples.Along(y0 - (int)dy, (int)dh, (int)sy, (int)sh, k, rows, otherRows)) return false;
        var tint = q.color;
        bool white = tint.R == 255 && tint.G == 255 && tint.B == 255 && tint.A == 255;
        for (int y = y0; y < y1; y++)
        {
            int row = rows[y - y0] * tw, otherRow = otherRows[y - y0] * tw;
            int o = y * Width;
            for (int x = x0; x < x1; x++)
            {
                int c = cols[x - x0], oc = otherCols[x - x0];
                uint t = texels[row + c];
                if (texels[row + oc] != t || texels[otherRow + c] != t || texels[otherRow + oc] != t) return false;
                if (white)
                {
                    uint a = t >> 24;
                    if (a == 255) { if (write) pixels[o + x] = t; }
                    else if (a != 0) return false;
                    continue;
                }
                int alpha = tables.Product((int)(t >> 24), tint.A);
                if (alpha == 0) continue;
                if (alpha != 255) return false;
                if (write) pixels[o + x] = tables.Product((int)(t & 0xFF), tint.R) | (uint)tables.Product((int)(t >> 8 & 0xFF), tint.G) << 8
                                | (uint)tables.Product((int)(t >> 16 & 0xFF), tint.B) << 16 | 0xFF000000u;
            }
        }
        return true;
    }

    private unsafe void Upload(Kelvanth.Engine.Graphics.PixelRect r)
    {
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
        for (int row = 0; row < r.Height; row++)
            bytes.Slice(((r.Y + row) * Width + r.X) * 4, r.Width * 4).CopyTo(upload.AsSpan(row * r.Width * 4));
        fixed (byte* p = upload)
            Raylib.UpdateTextureRec(texture, new Rectangle(r.X, r.Y, r.Width, r.Height), p);
    }

    /// <summary>What the window need draw: the cells holding a laid texel, as runs merged down into rectangles.</summary>
    private void MarkCover()
    {
        const int cw = Width / CoverCell, ch = Height / CoverCell;
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                bool any = false;
                for (int y = cy * CoverCell; y < (cy + 1) * CoverCell && !any; y++)
                    any = pixels.AsSpan(y * Width + cx * CoverCell, CoverCell).IndexOfAnyExcept(0u) >= 0;
                cells[cy * cw + cx] = any;
            }
        coverCount = 0;
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw;)
            {
                if (!cells[y * cw + x])
                {
                    x++;
                    continue;
                }
                int start = x;
                while (x < cw && cells[y * cw + x]) x++;
                var run = new Kelvanth.Engine.Graphics.PixelRect(start * CoverCell, y * CoverCell, (x - start) * CoverCell, CoverCell);
                int above = -1;
                for (int k = 0; k < coverCount; k++)
                    if (cover[k].X == run.X && cover[k].Width == run.Width && cover[k].Y + cover[k].Height == run.Y) above = k;
                if (above >= 0) cover[above] = cover[above] with { Height = cover[above].Height + CoverCell };
                else
                {
                    if (coverCount == cover.Length) Array.Resize(ref cover, cover.Length * 2);
                    cover[coverCount++] = run;
                }
            }
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
    }
}
