/*
 * Checks a packer that places rectangles on a page using only an array with one entry per column.
 * One test marks the cells of random blocks in a grid to find overlaps, the other pins the order
 * of filling.
 */
namespace Kelvanth.Tests.Engine;

public class SkylinePackerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Places_blocks_inside_the_page_without_overlap_until_it_is_full(int seed)
    {
        const int size = 128;
        var skyline = new int[size];
        var used = new bool[size, size];
        var random = new Random(seed);
        int placed = 0, refused = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 40), h = random.Next(1, 40);
            // TryPlace changes the array in place, so a copy is needed to show that a refusal
            // leaves it untouched.
            var before = (int[])skyline.Clone();
            if (!SkylinePacker.TryPlace(skyline, w, h, out int x, out int y))
            {
                refused++;
                Assert.Equal(before, skyline);
                continue;
            }
            placed++;
            Assert.InRange(x, 0, size - w);
            Assert.InRange(y, 0, size - h);
            for (int py = y; py < y + h; py++)
                for (int px = x; px < x + w; px++)
                {
                    Assert.False(used[px, py], $"block {i} at ({x}, {y}) {w}x{h} overlaps at ({px}, {py})");
                    used[px, py] = true;
                }
        }
        // Guards against a run that never tried one of the two outcomes.
        Assert.True(placed > 10 && refused > 0, $"{placed} placed, {refused} refused");
    }

    [Fact]
    public void Fills_a_row_left_to_right_before_starting_the_next()
    {
        var skyline = new int[64];
        var places = new List<(int, int)>();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(SkylinePacker.TryPlace(skyline, 16, 8, out int x, out int y));
            places.Add((x, y));
        }
        // Four blocks of 16 fill the 64 columns, so the fifth starts at height 8.
        Assert.Equal(new[] { (0, 0), (16, 0), (32, 0), (48, 0), (0, 8) }, places);
        Assert.False(SkylinePacker.TryPlace(skyline, 65, 1, out _, out _));
    }
}
