
/*
 * Exercises the software drawing surface and its helpers: isometric shapes, fills, outlines,
 * blending, blits, dithering, noise, colour parsing and palettes. Most tests draw on a fresh
 * PixelCanvas and then compare the pixels with counts or rules worked out independently from the
 * geometry. Several use a half-transparent colour as a probe, since a pixel painted twice ends
 * with a higher alpha than one painted once. BuildSprite chains many operations into one picture
 * for the repeatability and clipping tests.
 */
namespace Kelvanth.Tests.Engine.Generation;

public class PixelCanvasTests
{
    private static readonly Rgba32 Red = new(200, 40, 40);
    private static readonly Rgba32 Ink = new(20, 16, 24);

    // A sprite that goes through most operations, as a recipe would.
    private static PixelCanvas BuildSprite(int seed)
    {
        // The seed feeds the cube noise, the speckles and the noise shading; the other steps are
        // fixed, so two seeds can differ only through those three. Order matters: the outline is
        // added before the shadow, so it follows the sprite and not the shadow's edge.
        var c = new PixelCanvas(40, 40);
        c.DrawIsoCube(4, 2, 32, 12, new IsoCubeStyle
        {
            Top = Rgba32.FromHex("#6a9955"), Left = Rgba32.FromHex("#4b6e3c"), Right = Rgba32.FromHex("#34502a"),
            TopEdge = Rgba32.FromHex("#a0d080"), NoiseAmount = 0.15f, NoiseSeed = seed,
        });
        c.FillCircle(20, 10, 4, new Rgba32(255, 255, 255, 128));
        c.FillPolygon([10, 30, 20, 20, 30, 30], Red);
        c.Speckle(0, 0, 40, 40, Ink, 0.05f, seed);
        c.NoiseShade(0, 0, 40, 40, seed, 0.1f, 3f, 2);
        c.FillDitherGradient(0, 34, 40, 6, Red, Ink);
        c.Outline(Ink);
        c.DropShadow(1, 1, new Rgba32(0, 0, 0, 90));
        return c;
    }

    [Fact]
    public void Same_recipe_gives_identical_bytes_and_seed_changes_them()
    {
        Assert.Equal(BuildSprite(7).Rgba, BuildSprite(7).Rgba);
        Assert.NotEqual(BuildSprite(7).Rgba, BuildSprite(8).Rgba);
    }

    [Theory]
    [InlineData(32, 12)]
    [InlineData(32, 0)]
    [InlineData(16, 8)]
    [InlineData(64, 20)]
    public void Iso_cube_fills_exactly_its_box_silhouette(int tileWidth, int side)
    {
        var (w, h) = Iso.CubeSize(tileWidth, side);
        // The cube is drawn at (4, 4) on a canvas eight pixels larger, which leaves a margin of
        // four on each side where a spilled pixel would be noticed.
        var c = new PixelCanvas(w + 8, h + 8);
        var style = new IsoCubeStyle { Top = new(200, 0, 0), Left = new(0, 200, 0), Right = new(0, 0, 200) };
        c.DrawIsoCube(4, 4, tileWidth, side, style);

        // the tip columns of the top are empty, so without sides the shape is two pixels narrower
        Assert.Equal(side > 0 ? (4, 4, w, h) : (5, 4, w - 2, h), c.OpaqueBounds());
        // top diamond is half of its bounding box, each side face is a tileWidth/2 x side parallelogram
        int top = 0, left = 0, right = 0;
        // Each face has a flat colour of its own, so a pixel's colour tells which face painted it.
        // Anything else must be fully transparent, which also rules out blended seams. The x
        // checks keep the left and right faces on their own side of the centre line.
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                var p = c.GetPixel(x, y);
                if (p == style.Top) top++;
                else if (p == style.Left) { left++; Assert.True(x < 4 + tileWidth / 2); }
                else if (p == style.Right) { right++; Assert.True(x >= 4 + tileWidth / 2); }
                else Assert.Equal(0, p.A);
            }
        // For width 32 and side 12 the top is 256 pixels, half of its 32 by 16 box, and each side
        // is 16 × 12 = 192.
        Assert.Equal(tileWidth * tileWidth / 4, top);
        Assert.Equal(tileWidth / 2 * side, left);
        Assert.Equal(left, right);
        // columns are solid: no holes between the top and the sides
        for (int x = 4; x < 4 + w; x++)
        {
            // The first and last drawn rows of the column are found, then every row between them
            // must be drawn too. The area counts alone would not show a hole offset by a stray
            // pixel elsewhere.
            int first = -1, last = -1;
            for (int y = 0; y < c.Height; y++)
                if (c.GetAlpha(x, y) != 0) { if (first < 0) first = y; last = y; }
            if (first < 0) continue; // an empty tip column (cube without sides)
            for (int y = first; y <= last; y++) Assert.NotEqual(0, c.GetAlpha(x, y));
        }
    }

    [Fact]
    public void Iso_diamonds_tile_without_gaps_or_overlaps()
    {
        // four tiles laid out by TileToPixel must cover their shared area exactly once
        var c = new PixelCanvas(96, 64);
        for (int ty = 0; ty < 2; ty++)
            for (int tx = 0; tx < 2; tx++)
            {
                var (px, py) = Iso.TileToPixel(tx, ty, 32);
                c.DrawIsoDiamond(px + 32, py + 8, 32, new Rgba32(255, 255, 255, 100));
            }
        int once = 0;
        // Alpha is the fourth byte of each pixel, hence the start at 3 and the step of 4. Painting
        // alpha 100 twice would give about 161, so 100 proves a single cover.
        for (int i = 3; i < c.Rgba.Length; i += 4)
        {
            Assert.True(c.Rgba[i] is 0 or 100, $"alpha {c.Rgba[i]} means overlapping tiles");
            if (c.Rgba[i] == 100) once++;
        }
        // Each 32 by 16 diamond covers 256 pixels, so four give 1024. A smaller count would mean a
        // gap or a clipped tile.
        Assert.Equal(4 * 32 * 16 / 2, once);
    }

    [Fact]
    public void Clipped_cube_and_shapes_stay_in_bounds()
    {
        // Each shape crosses at least one border of the canvas. An unclipped write past the array
        // would throw, but one that runs over a row's end would land in the next row and go
        // unnoticed here.
        var c = new PixelCanvas(20, 20);
        c.DrawIsoCube(-10, -6, 32, 16, IsoCubeStyle.FromTop(Red, 0.2f, 3));
        c.FillEllipse(18, 18, 9, 5, Ink);
        c.DrawLine(-50, -30, 70, 45, Ink);
        c.FillPolygon([-5, -5, 40, 3, 10, 60], Red);
        c.Blit(BuildSprite(1), -13, 7);
        Assert.Equal(20 * 20 * 4, c.Rgba.Length);
        Assert.True(c.CountOpaque() > 0);
    }

    [Fact]
    public void Outline_adds_pixels_only_next_to_opaque_ones()
    {
        var c = new PixelCanvas(16, 16);
        c.FillRect(4, 4, 3, 3, Red);
        c.SetPixel(12, 12, Red);
        // Outline changes the canvas in place, so a copy is needed to tell which pixels were empty
        // before.
        var before = c.Clone();
        int added = c.Outline(Ink);

        int changed = 0;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // Each changed pixel must have been empty, must now hold the ink colour and must
                // have an opaque neighbour above, below, left or right in the earlier picture, not
                // in the outlined one.
                if (c.GetPixel(x, y) == before.GetPixel(x, y)) continue;
                changed++;
                Assert.Equal(0, before.GetAlpha(x, y));
                Assert.Equal(Ink, c.GetPixel(x, y));
                bool touches = before.GetAlpha(x - 1, y) != 0 || before.GetAlpha(x + 1, y) != 0
                    || before.GetAlpha(x, y - 1) != 0 || before.GetAlpha(x, y + 1) != 0;
                Assert.True(touches, $"outline pixel at {x},{y} touches nothing opaque");
            }
        // 3x3 square: 12 edge neighbours; single pixel: 4
        Assert.Equal(16, added);
        Assert.Equal(added, changed);
        // With diagonals each of the two shapes also gains its four corners: 12 + 4 for the square
        // and 4 + 4 for the single pixel, 24 together. The bytes are cloned so that before stays
        // unchanged.
        Assert.Equal(16 + 8, new PixelCanvas(16, 16, (byte[])before.Rgba.Clone()).Outline(Ink, diagonals: true));
    }

    [Fact]
    public void Flood_fill_stops_at_borders_and_leaves_other_regions()
    {
        var c = new PixelCanvas(12, 12);
        // The frame spans 2 to 9 on both axes and encloses 6 × 6 = 36 empty pixels. Filling from
        // outside reaches 144 - 64 = 80, because the frame and its inside together take up 64.
        c.DrawRect(2, 2, 8, 8, Ink);
        Assert.Equal(36, c.FloodFill(5, 5, Red));
        Assert.Equal(Red, c.GetPixel(3, 3));
        Assert.Equal(0, c.GetAlpha(0, 0));
        Assert.Equal(Ink, c.GetPixel(2, 2));
        Assert.Equal(0, c.FloodFill(5, 5, Red)); // already that colour
        Assert.Equal(144 - 64, c.FloodFill(0, 0, Rgba32.White));
    }

    [Fact]
    public void Polygons_sharing_an_edge_neither_overlap_nor_leave_gaps()
    {
        var c = new PixelCanvas(20, 20);
        var half = new Rgba32(255, 255, 255, 100);
        // The two triangles share the diagonal from (20, 0) to (0, 20) and together cover the
        // canvas. A pixel on it claimed by both would exceed alpha 100, and one claimed by neither
        // would stay 0.
        c.FillPolygon([0, 0, 20, 0, 0, 20], half);
        c.FillPolygon([20, 0, 20, 20, 0, 20], half);
        for (int i = 3; i < c.Rgba.Length; i += 4) Assert.Equal(100, c.Rgba[i]);
    }

    [Fact]
    public void Ellipse_outline_is_the_rim_of_the_filled_ellipse()
    {
        var fill = new PixelCanvas(30, 20);
        fill.FillEllipse(15, 10, 12, 7, Red);
        var rim = new PixelCanvas(30, 20);
        rim.DrawEllipse(15, 10, 12, 7, Red);
        // The box is twice the radius plus one in each direction: 2 × 12 + 1 = 25 wide, from 15 -
        // 12 = 3 to 27, and 2 × 7 + 1 = 15 high.
        Assert.Equal((3, 3, 25, 15), fill.OpaqueBounds());
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 30; x++)
            {
                // A filled pixel belongs to the rim when at least one of its four direct
                // neighbours is empty; the drawn outline must match this in both directions, with
                // no extra and no missing pixels.
                bool inside = fill.GetAlpha(x, y) != 0;
                bool edge = inside && (fill.GetAlpha(x - 1, y) == 0 || fill.GetAlpha(x + 1, y) == 0
                    || fill.GetAlpha(x, y - 1) == 0 || fill.GetAlpha(x, y + 1) == 0);
                Assert.Equal(edge, rim.GetAlpha(x, y) != 0);
            }
    }

    /// <summary>
    /// Colours are stored without being multiplied by alpha. Half-transparent red over opaque blue
    /// gives 128 red and 127 blue, while the same red over an empty pixel stays 255 and only the
    /// alpha becomes 128.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 255, 128, 255, 0, 0, 255, 255, 0, 0, 255)] // opaque over anything wins
    [InlineData(0, 0, 255, 255, 255, 0, 0, 128, 128, 0, 127, 255)]
    [InlineData(0, 0, 0, 0, 255, 0, 0, 128, 255, 0, 0, 128)]     // over empty keeps colour and alpha
    [InlineData(10, 20, 30, 200, 0, 0, 0, 0, 10, 20, 30, 200)]   // transparent source is a no-op
    public void Blend_pixel_is_source_over(int dr, int dg, int db, int da, int sr, int sg, int sb, int sa,
        int er, int eg, int eb, int ea)
    {
        var c = new PixelCanvas(1, 1);
        c.SetPixel(0, 0, new Rgba32((byte)dr, (byte)dg, (byte)db, (byte)da));
        c.BlendPixel(0, 0, new Rgba32((byte)sr, (byte)sg, (byte)sb, (byte)sa));
        Assert.Equal(new Rgba32((byte)er, (byte)eg, (byte)eb, (byte)ea), c.GetPixel(0, 0));
    }

    [Fact]
    public void Replace_mode_cuts_holes_and_blit_respects_alpha()
    {
        var c = new PixelCanvas(8, 8);
        c.Clear(Red);
        // Blending a transparent colour changes nothing, so a hole can be cut only in replace
        // mode. The 2 by 2 hole leaves 64 - 4 = 60 opaque pixels.
        c.Mode = DrawMode.Replace;
        c.FillRect(2, 2, 2, 2, Rgba32.Transparent);
        Assert.Equal(60, c.CountOpaque());

        var dst = new PixelCanvas(8, 8);
        dst.Clear(Ink);
        // The default blit lets the ink show through the hole; with blend off the transparent
        // pixels are copied too and erase what was there.
        dst.Blit(c, 0, 0);
        Assert.Equal(Ink, dst.GetPixel(2, 2));
        Assert.Equal(Red, dst.GetPixel(0, 0));
        dst.Blit(c, 0, 0, blend: false);
        Assert.Equal(0, dst.GetAlpha(2, 2));
    }

    [Fact]
    public void Flips_mirror_pixels()
    {
        // Width and height differ, so mixing up the axes would show. Red travels from (0, 0) to
        // (4, 0) and then (4, 2), while the ink pixel goes from (4, 2) to (0, 2) and then (0, 0).
        var c = new PixelCanvas(5, 3);
        c.SetPixel(0, 0, Red);
        c.SetPixel(4, 2, Ink);
        c.FlipHorizontal();
        Assert.Equal(Red, c.GetPixel(4, 0));
        Assert.Equal(Ink, c.GetPixel(0, 2));
        c.FlipVertical();
        Assert.Equal(Red, c.GetPixel(4, 2));
        Assert.Equal(Ink, c.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(1f, 16)]
    public void Ordered_dither_uses_the_requested_share_of_second_colour(float t, int expectedPer16)
    {
        // The 64 pixels hold four groups of 16, so a share of 0.25 must give 4 × 4 = 16 red
        // pixels. The count is exact because the dither is ordered, not random.
        var c = new PixelCanvas(8, 8);
        c.FillDither(0, 0, 8, 8, Ink, Red, t);
        int red = 0;
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) if (c.GetPixel(x, y) == Red) red++;
        Assert.Equal(expectedPer16 * 4, red);
    }

    [Fact]
    public void Value_noise_is_seeded_continuous_and_in_range()
    {
        // The limits start reversed, at 1 and 0, so that the first sample replaces them. The
        // uneven x and y steps make the samples fall at varied places between whole coordinates.
        float min = 1, max = 0;
        for (int i = 0; i < 2000; i++)
        {
            float x = i * 0.173f, y = i * 0.071f;
            float v = ValueNoise.Fractal(x, y, 5, 3);
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, ValueNoise.Fractal(x, y, 5, 3));
            // A shift of 0.001 may change the value by less than 0.01, so a jump between
            // neighbouring cells would fail.
            Assert.True(MathF.Abs(ValueNoise.Sample(x, y, 5) - ValueNoise.Sample(x + 0.001f, y, 5)) < 0.01f);
            min = MathF.Min(min, v); max = MathF.Max(max, v);
        }
        Assert.True(max - min > 0.4f, "noise should vary");
        Assert.NotEqual(ValueNoise.Sample(3.5f, 2.5f, 1), ValueNoise.Sample(3.5f, 2.5f, 2));
    }

    /// <summary>
    /// Three digits are doubled, so f becomes ff, and six digits imply alpha 255. In eight digits
    /// the last pair is the alpha, 40 being 64, and the leading # may be left out.
    /// </summary>
    [Theory]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#102030", 16, 32, 48, 255)]
    [InlineData("10203040", 16, 32, 48, 64)]
    public void Colours_parse_from_hex(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Rgba32((byte)r, (byte)g, (byte)b, (byte)a), Rgba32.FromHex(hex));

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#gg0000")]
    public void Bad_colours_are_rejected(string hex) => Assert.Throws<FormatException>(() => Rgba32.FromHex(hex));

    [Fact]
    public void Palette_ramps_clamp_and_shade()
    {
        // Five steps from 0 to 255 put the middle one at 127.5, rounded to 128. Indexes outside 0
        // to 4 clamp to the ends, and Lerp(0.5) lands on the same middle entry.
        var p = Palette.Ramp(Rgba32.Black, Rgba32.White, 5);
        Assert.Equal(Rgba32.Black, p[-3]);
        Assert.Equal(Rgba32.White, p[99]);
        Assert.Equal(new Rgba32(128, 128, 128), p[2]);
        Assert.Equal(p[2], p.Lerp(0.5f));
        Assert.Equal(4, p.NearestIndex(new Rgba32(250, 240, 250)));
        Assert.Equal(Rgba32.Black, p[2].Shade(-1f));
        Assert.Equal(Rgba32.White, p[2].Shade(1f));
        Assert.True(p[2].Shade(-0.3f).R < 128 && p[2].Shade(0.3f).R > 128);
    }
}
