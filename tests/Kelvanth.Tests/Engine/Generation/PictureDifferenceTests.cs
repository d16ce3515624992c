/*
 * Checks the PNG reader and the picture comparison that screenshot checks rely on. Pattern makes
 * repeatable pixel data, which is either sent through PngWriter and back through PngReader or
 * copied, altered in known places and handed to PictureDifference. A PNG produced by another
 * library is decoded as well, so the reader is not judged by the project's own writer alone.
 */
namespace Kelvanth.Tests.Engine.Generation;

/// <summary>The screenshot comparison used to check that drawing changes keep the picture.</summary>
public class PictureDifferenceTests
{
    private static PngReader.Picture Pattern(int w, int h, int seed)
    {
        var rgba = new byte[w * h * 4];
        // The cast keeps the low eight bits: with seed 3, byte 7 is 259 + 1 + 3 = 263, stored as
        // 7.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + i / 5 + seed);
        return new PngReader.Picture(w, h, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(64, 48)]
    public void Reads_back_what_the_writer_wrote(int w, int h)
    {
        var picture = Pattern(w, h, 3);
        var read = PngReader.Decode(PngWriter.Encode(w, h, picture.Rgba));
        Assert.Equal((w, h), (read.Width, read.Height));
        Assert.Equal(picture.Rgba, read.Rgba);
    }

    [Fact]
    public void Reads_a_screenshot_written_by_the_window_library()
    {
        // 12×9 RGBA from raylib's PNG export (rows filtered with Sub and Paeth).
        var png = PngReader.Decode(Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAJCAYAAAAGuM1UAAAApklEQVR4XmNkYGD4L8rIcAMJV+DjszDIMNxgYFSF4QokNkgMg4+kwQso6QVUBMPMQD4zkK8BEwPLwzRAFecDJacAcT6QD1II0+AL5IPkpt8AaYBa6wVVPAXI3wllgzUA+b4wuRvIToKaDFIMwveAfGaoTSANRUD+zgokDTBJkJNAiu8h+YENqFgbyJ9+A8kPIOvhGKoY5gdmOB/JDxrQENGAOgM7HwCX/2pP7yfXVgAAAABJRU5ErkJggg=="));
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 12; x++)
            {
                // The expected pixel is computed from its position, wrapping at 256. For (11, 8)
                // the offset is 428 and the values are 231, 235, 184 (3256 modulo 256) and 135.
                int o = (y * 12 + x) * 4;
                Assert.Equal(new[] { (byte)(x * 21), (byte)(y * 28 + x), (byte)(x * y * 37), (byte)(255 - ((x + y) & 3) * 40) },
                    png.Rgba[o..(o + 4)]);
            }
    }

    [Fact]
    public void Reports_the_count_box_and_size_of_what_differs()
    {
        var a = Pattern(20, 10, 0);
        // The array is cloned because the edits below must not reach a as well.
        var b = new PngReader.Picture(20, 10, (byte[])a.Rgba.Clone());
        Assert.True(PictureDifference.Of(a, b).Identical);

        // Flipping a single bit changes the channel by exactly that bit's value, whatever the
        // pattern held there.
        b.Rgba[(2 * 20 + 3) * 4] ^= 8;       // (3, 2), red by 8
        b.Rgba[(7 * 20 + 15) * 4 + 3] ^= 1;  // (15, 7), alpha by 1
        var mask = new byte[a.Rgba.Length];
        var d = PictureDifference.Of(a, b, mask);
        // Two pixels differ, the box runs from (3, 2) to (15, 7) with both corners included, and 8
        // is the largest channel change, not the sum.
        Assert.Equal(new PictureDifference(2, 3, 2, 15, 7, 8), d);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, mask[((2 * 20 + 3) * 4)..((2 * 20 + 3) * 4 + 4)]);
        Assert.Equal(mask[0], mask[1]); // an unchanged pixel is grey
    }

    [Fact]
    public void Refuses_pictures_of_different_sizes_and_files_it_cannot_read()
    {
        Assert.Throws<ArgumentException>(() => PictureDifference.Of(Pattern(4, 4, 0), Pattern(4, 5, 0)));
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
    }
}
