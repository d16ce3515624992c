using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

// How the world picture is redrawn in part. This frame's quads are paired with the last shown ones (byte-equal quads,
// k-th with k-th), the longest run of pairs in the same order is kept, and the 8x8 cells touched by every quad that
// appeared, vanished or moved in the order are marked and merged into at most 12 rectangles. A changed background,
// camera or atlas, or more than half the picture marked, redraws it whole.
//
// The desktop draws the rectangles on the CPU (Desktop/Window/WorldCompositor.cs) into a copy of the picture kept in
// the texture's row order and uploads only them (UpdateTextureRec): on software GL, a pass into a texture that the
// same frame then samples costs a fixed wait far above the upload. Each rectangle is filled with the background, then
// every quad reaching into it in order, by the GPU's rules: pixels whose centre is inside, nearest texel at the
// centre, clamped at the texture's edge. The colour arithmetic is the GPU's own, read back into tables once the first
// frame is shown (RaylibRenderer.PrepareCpuDrawing; the first frame takes the GPU pass): texel x tint for every pair,
// and the alpha blend for each source alpha the first time one is met (a 256 x 256 block of every source over every
// destination; alphas 0 and 255 at once, which must be a keep and a copy). A quad too near a boundary to be sure of,
// or tables that do not read back as a blend, leave that frame (or every frame) to the GPU pass into the colour-only
// render texture, cleared and drawn under a scissor per rectangle, the same geometry as a whole redraw; the CPU's
// copy is then stale and its next frame is drawn whole. The world's atlas pages keep their pixels beside the GPU's
// for this. Unfiltered frames of the normal picture are uploaded premultiplied, by a table read through the window's
// copy program, so the window shows them by a plain copy (WorldCompositor.CanPremultiply).
//
// --check-redraw draws every frame redrawn in part or on the CPU whole by the GPU as well, compares the pixels and
// reports differences, what presenting allocated once warm, the frames through the filter and letterboxed, the
// CPU's share and the far zoom's pictures (the window tests run it on a fight, the boat at 800x600, the shop, the
// overview opened over a fight with a resize, a first start's fades, and a fight and the boat at the far zoom, and
// hold differences and allocations to 0). --check-compositor N
// (Desktop/Tools/CompositorCheck.cs) does the same for N seeded random pictures of every alpha, tint, mirroring and
// scale.

namespace Kelvanth.Engine.Graphics;

/// <summary>A quad as drawn into a picture: where it lands, in picture pixels (top-left origin).</summary>
public interface IPictureQuad
{
    float DestX { get; }
    float DestY { get; }
    float DestWidth { get; }
    float DestHeight { get; }
}

/// <summary>Whole-pixel rectangle of a picture: columns [X, X + Width), rows [Y, Y + Height).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Area => Width * Height;
}

/// <summary>
/// Which parts of a picture must be drawn again when its quad list goes from the shown one to the next one.
/// A quad is the same when it is byte for byte the same; equal quads pair up in order of appearance. A pixel whose
/// covering quads are the same quads in the same relative order keeps its colour, so only the quads that appeared,
/// vanished, or moved in the draw order relative to the others mark the grid cells they touch. The marked cells are
/// then merged into a few rectangles, each to be cleared and drawn again with every quad that reaches into it.
/// When the marked area is large a full redraw is cheaper, and <see cref="Full"/> says so.
/// Arrays grow to the largest frame seen; after that nothing is allocated.
/// </summary>
public sealed class DirtyRegions
{
    public const int CellSize = 8;
    /// <summary>More marked than this share of the picture: draw it all.</summary>
    public const float FullShare = 0.5f;
    /// <summary>At most this many rectangles; more are merged.</summary>
    public const int MaxRegions = 12;
    /// <summary>What one more rectangle costs, in cells of area: pairs that waste less than this by merging are merged.</summary>
    public const int RegionCostCells = 24;

    private readonly int width, height, cellsW, cellsH;
    // 0 clean, 1 marked, 2 marked and taken into a rectangle.
    private readonly byte[] cells;
    private readonly PixelRect[] found;
    private PixelRect[] regions = new PixelRect[MaxRegions];
    private int regionCount;

    // Room for a busy island's quads from the start, so a fight growing past its first frames does not reallocate.
    private const int StartQuads = 1024;
    private int[] shownHash = new int[StartQuads], chain = new int[StartQuads], matchOf = new int[StartQuads];
    private bool[] shownMatched = new bool[StartQuads], inOrder = new bool[StartQuads];
    private int[] slotKey = new int[2 * StartQuads], slotHead = new int[2 * StartQuads];
    private int[] tails = new int[StartQuads], tailAt = new int[StartQuads], previous = new int[StartQuads];

    public DirtyRegions(int width, int height)
    {
        this.width = width;
        this.height = height;
        cellsW = (width + CellSize - 1) / CellSize;
        cellsH = (height + CellSize - 1) / CellSize;
        cells = new byte[cellsW * cellsH];
        found = new PixelRect[cells.Length];
    }

    /// <summary>The last result asks for the whole picture to be drawn again.</summary>
    public bool Full { get; private set; }
    /// <summary>The rectangles to draw again (none when nothing changed); meaningless when <see cref="Full"/>.</summary>
    public ReadOnlySpan<PixelRect> Regions => regions.AsSpan(0, regionCount);
    /// <summary>Cells marked by the last comparison.</summary>
    public int MarkedCells { get; private set; }
    /// <summary>Pixels the rectangles cover.</summary>
    public int RegionArea { get; private set; }

    /// <summary>
    /// Compares <paramref name="shown"/> (what the picture holds) with <paramref name="next"/>; the result is in
    /// <see cref="Full"/> and <see cref="Regions"/>. Returns false when the whole picture should be drawn.
    /// </summary>
    public bool Compute<T>(ReadOnlySpan<T> shown, ReadOnlySpan<T> next) where T : unmanaged, IPictureQuad
    {
        regionCount = 0;
        RegionArea = 0;
        MarkedCells = 0;
        Full = false;
        Match(shown, next);
        Array.Clear(cells);
        int marked = 0;
        for (int i = 0; i < shown.Length; i++)
            if (!shownMatched[i]) marked += Mark(in shown[i]);
        for (int j = 0; j < next.Length; j++)
            if (!inOrder[j]) marked += Mark(in next[j]);
        MarkedCells = marked;
        if (marked > FullShare * cells.Length) return Fail();
        if (marked == 0) return true;
        int count = Extract();
        count = Merge(count);
        int area = 0;
        for (int i = 0; i < count; i++)
        {
            var r = found[i];
            // Cells to pixels; the last row and column of cells may stick out of the picture.
            int x = r.X * CellSize, y = r.Y * CellSize;
            var px = new PixelRect(x, y, Math.Min(r.Width * CellSize, width - x), Math.Min(r.Height * CellSize, height - y));
            regions[i] = px;
            area += px.Area;
        }
        regionCount = count;
        RegionArea = area;
        if (area > FullShare * width * height) return Fail();
        return true;
    }

    private bool Fail()
    {
        Full = true;
        regionCount = 0;
        return false;
    }

    /// <summary>
    /// The pixels a quad can touch, widened to whole pixels (a pixel is drawn when its centre is inside), clipped to
    /// the picture; false when it touches none.
    /// </summary>
    public static bool Bounds<T>(in T quad, int width, int height, out int x0, out int y0, out int x1, out int y1) where T : IPictureQuad
    {
        float ax = quad.DestX, ay = quad.DestY, bx = ax + quad.DestWidth, by = ay + quad.DestHeight;
        if (bx < ax) (ax, bx) = (bx, ax);
        if (by < ay) (ay, by) = (by, ay);
        // NaN fails every comparison below and falls to the whole picture.
        if (!(ax >= -1e6f && bx <= 1e6f && ay >= -1e6f && by <= 1e6f))
        {
            x0 = 0; y0 = 0; x1 = width; y1 = height;
            return true;
        }
        x0 = Math.Max(0, (int)MathF.Floor(ax));
        y0 = Math.Max(0, (int)MathF.Floor(ay));
        x1 = Math.Min(width, (int)MathF.Ceiling(bx));
        y1 = Math.Min(height, (int)MathF.Ceiling(by));
        return x0 < x1 && y0 < y1;
    }

    /// <summary>Whether the quad can touch any pixel of <paramref name="r"/>.</summary>
    public bool Reaches<T>(in T quad, PixelRect r) where T : IPictureQuad =>
        Bounds(in quad, width, height, out int x0, out int y0, out int x1, out int y1)
        && x0 < r.X + r.Width && r.X < x1 && y0 < r.Y + r.Height && r.Y < y1;

    private int Mark<T>(in T quad) where T : IPictureQuad
    {
        if (!Bounds(in quad, width, height, out int x0, out int y0, out int x1, out int y1)) return 0;
        int cx0 = x0 / CellSize, cy0 = y0 / CellSize, cx1 = (x1 - 1) / CellSize, cy1 = (y1 - 1) / CellSize;
        int added = 0;
        for (int cy = cy0; cy <= cy1; cy++)
        {
            int row = cy * cellsW;
            for (int cx = cx0; cx <= cx1; cx++)
            {
                if (cells[row + cx] != 0) continue;
                cells[row + cx] = 1;
                added++;
            }
        }
        return added;
    }

    /// <summary>
    /// Pairs equal quads, the k-th of a kind in the shown list with the k-th in the next; then keeps the largest set
    /// of pairs whose order is the same in both lists. <c>inOrder[j]</c> says next[j] was paired and kept.
    /// </summary>
    private void Match<T>(ReadOnlySpan<T> shown, ReadOnlySpan<T> next) where T : unmanaged, IPictureQuad
    {
        Grow(shown.Length, next.Length);
        int mask = slotKey.Length - 1;
        Array.Fill(slotKey, -1, 0, slotKey.Length);
        // From the back, so each chain of equal quads runs front to back.
        for (int i = shown.Length - 1; i >= 0; i--)
        {
            shownMatched[i] = false;
            int h = shownHash[i] = Hash(in shown[i]);
            int s = h & mask;
            while (true)
            {
                int key = slotKey[s];
                if (key < 0)
                {
                    slotKey[s] = i;
                    slotHead[s] = i;
                    chain[i] = -1;
                    break;
                }
                if (shownHash[key] == h && Same(in shown[key], in shown[i]))
                {
                    chain[i] = slotHead[s];
                    slotHead[s] = i;
                    slotKey[s] = i;
                    break;
                }
                s = (s + 1) & mask;
            }
        }

        int paired = 0;
        for (int j = 0; j < next.Length; j++)
        {
            matchOf[j] = -1;
            inOrder[j] = false;
            int h = Hash(in next[j]);
            int s = h & mask;
            while (true)
            {
                int key = slotKey[s];
                if (key < 0) break;
                if (shownHash[key] == h && Same(in shown[key], in next[j]))
                {
                    int head = slotHead[s];
                    if (head >= 0)
                    {
                        matchOf[j] = head;
                        shownMatched[head] = true;
                        slotHead[s] = chain[head];
                        paired++;
                    }
                    break;
                }
                s = (s + 1) & mask;
            }
        }
        if (paired == 0) return;

        // Longest run of pairs increasing in the shown order (patience sorting); the others moved in the order.
        int length = 0;
        for (int j = 0; j < next.Length; j++)
        {
            int m = matchOf[j];
            if (m < 0) continue;
            int lo = 0, hi = length;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (tails[mid] < m) lo = mid + 1;
                else hi = mid;
            }
            tails[lo] = m;
            tailAt[lo] = j;
            previous[j] = lo > 0 ? tailAt[lo - 1] : -1;
            if (lo == length) length++;
        }
        for (int j = tailAt[length - 1]; j >= 0; j = previous[j]) inOrder[j] = true;
    }

    private void Grow(int shownCount, int nextCount)
    {
        if (shownHash.Length < shownCount)
        {
            int n = Math.Max(shownCount, shownHash.Length * 2);
            shownHash = new int[n];
            chain = new int[n];
            shownMatched = new bool[n];
        }
        if (matchOf.Length < nextCount)
        {
            int n = Math.Max(nextCount, matchOf.Length * 2);
            matchOf = new int[n];
            inOrder = new bool[n];
            tails = new int[n];
            tailAt = new int[n];
            previous = new int[n];
        }
        // At most half full, so probes stay short.
        if (slotKey.Length < 2 * shownCount)
        {
            int n = slotKey.Length;
            while (n < 2 * shownCount) n *= 2;
            slotKey = new int[n];
            slotHead = new int[n];
        }
    }

    private static ReadOnlySpan<byte> BytesOf<T>(in T quad) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in quad));

    private static bool Same<T>(in T a, in T b) where T : unmanaged => BytesOf(in a).SequenceEqual(BytesOf(in b));

    private static int Hash<T>(in T quad) where T : unmanaged
    {
        var bytes = BytesOf(in quad);
        ulong h = 0x9E3779B97F4A7C15UL;
        int k = 0;
        for (; k + 8 <= bytes.Length; k += 8)
            h = (h ^ MemoryMarshal.Read<ulong>(bytes[k..])) * 0xFF51AFD7ED558CCDUL;
        for (; k < bytes.Length; k++) h = (h ^ bytes[k]) * 0x100000001B3UL;
        h ^= h >> 29;
        return (int)(h ^ (h >> 32)) & int.MaxValue;
    }

    /// <summary>Splits the marked cells into rectangles of cells that cover each exactly once, into <c>found</c>.</summary>
    private int Extract()
    {
        int count = 0;
        for (int cy = 0; cy < cellsH; cy++)
        {
            for (int cx = 0; cx < cellsW; cx++)
            {
                if (cells[cy * cellsW + cx] != 1) continue;
                int ex = cx + 1;
                while (ex < cellsW && cells[cy * cellsW + ex] == 1) ex++;
                int ey = cy + 1;
                while (ey < cellsH && RowMarked(ey, cx, ex)) ey++;
                for (int y = cy; y < ey; y++) cells.AsSpan(y * cellsW + cx, ex - cx).Fill(2);
                found[count++] = new PixelRect(cx, cy, ex - cx, ey - cy);
                cx = ex - 1;
            }
        }
        return count;
    }

    private bool RowMarked(int cy, int x0, int x1)
    {
        for (int x = x0; x < x1; x++)
            if (cells[cy * cellsW + x] != 1) return false;
        return true;
    }

    /// <summary>
    /// Takes the rectangles one by one, each merged with the kept one it wastes least with while that waste is below
    /// the cost of one more rectangle; then merges the closest pairs while there are more than <see cref="MaxRegions"/>.
    /// </summary>
    private int Merge(int count)
    {
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            var r = found[k];
            while (true)
            {
                int best = int.MaxValue, bi = -1;
                for (int i = 0; i < kept; i++)
                {
                    int waste = Union(r, found[i]).Area - r.Area - found[i].Area;
                    if (waste < best)
                    {
                        best = waste;
                        bi = i;
                    }
                }
                if (bi < 0 || best > RegionCostCells) break;
                r = Union(r, found[bi]);
                found[bi] = found[--kept];
            }
            found[kept++] = r;
        }
        while (kept > MaxRegions)
        {
            int best = int.MaxValue, bi = -1, bj = -1;
            for (int i = 0; i < kept; i++)
                for (int j = i + 1; j < kept; j++)
                {
                    int waste = Union(found[i], found[j]).Area - found[i].Area - found[j].Area;
                    if (waste < best)
                    {
                        best = waste;
                        bi = i;
                        bj = j;
                    }
                }
            found[bi] = Union(found[bi], found[bj]);
            found[bj] = found[--kept];
        }
        return kept;
    }

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
