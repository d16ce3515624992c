/*
 * Checks that redrawing just the regions DirtyRegions reports gives the same picture as redrawing
 * everything. A small software painter stands in for the GPU: RedrawInPart paints the shown quads,
 * asks Compute for the regions and repaints those from the next quads, while RedrawWhole paints
 * the next quads from nothing. Compute has to run before Regions, Full or Reaches are read, since
 * they answer for the latest comparison. Fixed cases pin down which pixels may be touched, and
 * seeded random frames look for combinations the cases miss.
 */
namespace Kelvanth.Tests.Engine;

public class DirtyRegionsTests
{
    /// <summary>
    /// Paint indexes its arrays as y * W + x, so the DirtyRegions under test must be built with
    /// these same sizes.
    /// </summary>
    private const int W = 160, H = 96;

    public struct TestQuad : IPictureQuad
    {
        public int picture;
        public float x, y, w, h;

        public TestQuad(int picture, float x, float y, float w, float h)
        {
            this.picture = picture;
            this.x = x;
            this.y = y;
            this.w = w;
            this.h = h;
        }

        public readonly float DestX => x;
        public readonly float DestY => y;
        public readonly float DestWidth => w;
        public readonly float DestHeight => h;
    }

    private static TestQuad Q(int picture, float x, float y, float w = 10, float h = 10) => new(picture, x, y, w, h);

    /// <summary>
    /// Paints like a GPU does: a quad covers a pixel whose centre is inside it, and each pixel keeps a fingerprint of
    /// every quad drawn over it in order, so any change of what covers it, or of the order, changes the pixel.
    /// </summary>
    private static void Paint(ulong[] picture, ReadOnlySpan<TestQuad> quads, int rx, int ry, int rw, int rh, Func<TestQuad, bool>? reaches = null)
    {
        // Clearing to a fixed value wipes the old fingerprints inside the rectangle, so the result
        // there depends only on the quads drawn next.
        for (int y = ry; y < ry + rh; y++)
            for (int x = rx; x < rx + rw; x++)
                picture[y * W + x] = 17;
        foreach (var q in quads)
        {
            if (reaches != null && !reaches(q)) continue;
            for (int y = ry; y < ry + rh; y++)
                for (int x = rx; x < rx + rw; x++)
                {
                    // Testing the centre decides fractional edges: a quad at x 20.5 and 0.5 wide
                    // covers pixel 20, whose centre is 20.5, because the left edge counts and the
                    // right edge at 21 does not.
                    float cx = x + 0.5f, cy = y + 0.5f;
                    if (cx < q.x || cx >= q.x + q.w || cy < q.y || cy >= q.y + q.h) continue;
                    ref ulong p = ref picture[y * W + x];
                    // Multiplying before adding makes the order count: picture 1 then 2 leaves
                    // another value than 2 then 1. Width and height are left out, so a change of
                    // size shows only in the pixels gained or lost.
                    p = (p * 31 + (ulong)q.picture) * 1000003 + (ulong)BitConverter.SingleToInt32Bits(q.x) * 7 + (ulong)BitConverter.SingleToInt32Bits(q.y);
                }
        }
    }

    /// <summary>Redraws the regions over the shown picture as the renderer does; returns null when a full redraw was asked for.</summary>
    private static ulong[]? RedrawInPart(DirtyRegions dirty, TestQuad[] shown, TestQuad[] next)
    {
        var picture = new ulong[W * H];
        Paint(picture, shown, 0, 0, W, H);
        if (!dirty.Compute<TestQuad>(shown, next)) return null;
        foreach (var r in dirty.Regions)
        {
            // A region past the right edge would make Paint write into the next row, and one past
            // the bottom would run off the array.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Width > 0 && r.Height > 0 && r.X + r.Width <= W && r.Y + r.Height <= H, $"region {r} is outside the picture");
            var region = r;
            // Quads keep their list order and are skipped only when Reaches says no, so a quad
            // wrongly left out changes the fingerprint and fails the comparison.
            Paint(picture, next, r.X, r.Y, r.Width, r.Height, q => dirty.Reaches(in q, region));
        }
        return picture;
    }

    private static ulong[] RedrawWhole(TestQuad[] next)
    {
        var picture = new ulong[W * H];
        Paint(picture, next, 0, 0, W, H);
        return picture;
    }

    private static bool Covered(DirtyRegions dirty, int x, int y)
    {
        foreach (var r in dirty.Regions)
            if (x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height) return true;
        return false;
    }

    /// <summary>
    /// Unchanged in the cases that use it and covering 140 to 152 by 80 to 92, so a redraw of pixel
    /// (145, 85) means a region grew too far.
    /// </summary>
    private static readonly TestQuad Far = Q(9, 140, 80, 12, 12);

    /// <summary>
    /// Pixels are picked near both ends of a quad: one at 10 and 10 wide ends with pixel 19, so
    /// (19, 19) catches a region that is one pixel short.
    /// </summary>
    public static TheoryData<string, TestQuad[], TestQuad[], (int x, int y)[], (int x, int y)[]> Changes => new()
    {
        // name, shown, next, pixels that must be redrawn, pixels that must not
        { "moved", [Q(1, 10, 10), Far], [Q(1, 40, 12), Far], [(12, 12), (19, 19), (42, 14), (49, 21)], [(145, 85), (100, 50)] },
        { "order swap", [Q(1, 10, 10), Q(2, 14, 14), Far], [Q(2, 14, 14), Q(1, 10, 10), Far], [(15, 15), (18, 18)], [(145, 85)] },
        { "vanished", [Q(1, 10, 10), Q(2, 60, 40), Far], [Q(1, 10, 10), Far], [(62, 42), (69, 49)], [(12, 12), (145, 85)] },
        { "appeared", [Q(1, 10, 10), Far], [Q(1, 10, 10), Q(3, 80, 20, 5, 30), Far], [(80, 20), (84, 49)], [(12, 12), (145, 85)] },
        { "one of two equal quads vanished", [Q(1, 30, 30), Q(1, 30, 30), Far], [Q(1, 30, 30), Far], [(30, 30), (39, 39)], [(145, 85)] },
        { "equal quads, one moved in the order", [Q(1, 30, 30), Q(2, 35, 35), Q(1, 30, 30)], [Q(1, 30, 30), Q(1, 30, 30), Q(2, 35, 35)], [(36, 36)], [(0, 90), (145, 85)] },
        { "half a pixel wide, at a fraction", [Q(1, 20.5f, 3.25f, 0.5f, 0.5f)], [], [(20, 3)], [(60, 60)] },
        { "changes off the picture", [Q(1, -50, -50), Q(2, 400, 10), Far], [Q(1, -60, -50), Q(2, 500, 10), Far], [], [(0, 0), (145, 85)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Marks_what_changed_and_redraws_it_to_the_same_pixels_as_a_full_redraw(string name, TestQuad[] shown, TestQuad[] next,
        (int x, int y)[] redrawn, (int x, int y)[] kept)
    {
        var dirty = new DirtyRegions(W, H);
        var picture = RedrawInPart(dirty, shown, next);
        Assert.True(picture != null, name + ": asked for a full redraw");
        Assert.False(dirty.Full);
        Assert.Equal(RedrawWhole(next), picture);
        foreach (var (x, y) in redrawn) Assert.True(Covered(dirty, x, y), $"{name}: ({x}, {y}) not redrawn");
        // Equal pixels alone would also pass if one region covered the whole picture; these pixels
        // rule that out.
        foreach (var (x, y) in kept) Assert.False(Covered(dirty, x, y), $"{name}: ({x}, {y}) redrawn needlessly");
        // A case that lists no pixels to redraw, as with changes wholly off the picture, must give
        // no regions at all.
        if (redrawn.Length == 0) Assert.Equal(0, dirty.Regions.Length);
    }

    [Fact]
    public void A_large_change_asks_for_a_full_redraw()
    {
        // A camera step: every quad of a tiled picture moves by a pixel.
        var shown = new List<TestQuad>();
        var next = new List<TestQuad>();
        for (int y = 0; y < H; y += 8)
            for (int x = 0; x < W; x += 16)
            {
                // 12 rows of 10 tiles fill the picture exactly, so the one pixel shift changes all
                // 120 quads.
                shown.Add(Q(1, x, y, 16, 8));
                next.Add(Q(1, x + 1, y, 16, 8));
            }
        var dirty = new DirtyRegions(W, H);
        Assert.False(dirty.Compute<TestQuad>(shown.ToArray(), next.ToArray()));
        Assert.True(dirty.Full);
        Assert.Equal(0, dirty.Regions.Length);

        // The same object reused for a small change afterwards answers for that one alone.
        Assert.True(dirty.Compute<TestQuad>(next.ToArray(), next.ToArray()));
        // Identical lists are a successful comparison with nothing to redraw, and the Full flag
        // from the previous call must be gone.
        Assert.False(dirty.Full);
        Assert.Equal(0, dirty.Regions.Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_frames_redrawn_in_part_equal_full_redraws(int seed)
    {
        var random = new Random(seed);
        // One object serves all 200 frames, so anything left over from an earlier comparison would
        // show up in a later one.
        var dirty = new DirtyRegions(W, H);
        var current = new List<TestQuad>();
        for (int i = 0; i < 60; i++) current.Add(RandomQuad(random));
        int partial = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            var next = new List<TestQuad>(current);
            int changes = random.Next(0, 6);
            // Stopping at one quad keeps the list from running empty, which the random index below
            // relies on.
            for (int c = 0; c < changes && next.Count > 1; c++)
            {
                int i = random.Next(next.Count);
                switch (random.Next(6))
                {
                    case 0: next[i] = next[i] with { x = next[i].x + random.Next(-3, 4), y = next[i].y + random.Next(-2, 3) }; break;
                    case 1: next.RemoveAt(i); break;
                    case 2: next.Insert(i, RandomQuad(random)); break;
                    case 3:
                        int j = random.Next(next.Count);
                        (next[i], next[j]) = (next[j], next[i]);
                        break;
                    case 4: next.Insert(random.Next(next.Count), next[i]); break; // a duplicate
                    default:
                        var q = next[i];
                        next.RemoveAt(i);
                        // The upper bound is exclusive, so adding one lets the quad also land at
                        // the very end of the list.
                        next.Insert(random.Next(next.Count + 1), q); // moved in the order
                        break;
                }
            }
            var shownArray = current.ToArray();
            var nextArray = next.ToArray();
            var picture = RedrawInPart(dirty, shownArray, nextArray);
            if (picture != null)
            {
                partial++;
                Assert.True(dirty.Regions.Length <= DirtyRegions.MaxRegions);
                Assert.Equal(RedrawWhole(nextArray), picture);
            }
            // The frame advances even when a full redraw was asked for, as the next list is then
            // what is on show.
            current = next;
        }
        // Without this floor the test would pass with nothing compared if Compute asked for a full
        // redraw each time.
        Assert.True(partial > 150, $"only {partial} of 200 small changes were redrawn in part");
    }

    /// <summary>
    /// Positions start at -10 and sizes run from 1 to 29, so quads may hang over an edge or lie
    /// wholly outside; five picture numbers make repeats common.
    /// </summary>
    private static TestQuad RandomQuad(Random random) =>
        Q(random.Next(1, 6), random.Next(-10, W), random.Next(-10, H), random.Next(1, 30), random.Next(1, 30));
}
