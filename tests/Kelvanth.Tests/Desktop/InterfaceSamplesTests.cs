using Kelvanth.Desktop.Window;

namespace Kelvanth.Tests.Desktop;

/// <summary>
/// The interface's laid picture holds one texel per interface pixel: a quad may go there only where every window
/// pixel of an interface pixel samples that texel, or one equal to it. These are the samples the rule compares.
/// </summary>
public sealed class InterfaceSamplesTests
{
    public static TheoryData<string, int, int, int, int[], int[]> Cases => new()
    {
        // Drawn at its own size, one window pixel per interface pixel or two: each pixel one texel.
        { "own size, k 1", 4, 4, 1, [0, 1, 2, 3], [0, 1, 2, 3] },
        { "own size, k 2", 4, 4, 2, [0, 1, 2, 3], [0, 1, 2, 3] },
        // A whole stretch factor: every window pixel of an interface pixel lands in the same texel.
        { "twice as tall, k 3", 2, 4, 3, [0, 0, 1, 1], [0, 0, 1, 1] },
        // Eight texels over ten pixels at k 2: interface pixel 2's window pixels sample texels 1 and 2; pixel 1's
        // second window pixel has its centre on the edge of texels 0 and 1.
        { "8 over 10, k 2", 8, 10, 2, [0, 1, 1, 2, 3, 4, 5, 5, 6, 7], [0, 0, 2, 3, 3, 4, 4, 6, 7, 7] },
        // The same at one window pixel per interface pixel: pixels 2 and 7 sample on texel edges.
        { "8 over 10, k 1", 8, 10, 1, [0, 1, 2, 2, 3, 4, 5, 6, 6, 7], [0, 1, 1, 2, 3, 4, 5, 5, 6, 7] },
        // Two texels over one pixel: its only sample sits on the edge between them, which the GPU may take either way.
        { "on a texel edge", 2, 1, 1, [1], [0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_interface_pixel_gets_the_texels_its_window_pixels_sample(string name, int size, int length, int k, int[] texels, int[] others)
    {
        var texel = new int[length];
        var other = new int[length];
        Assert.True(InterfaceSamples.Along(0, length, 10, size, k, texel, other), name);
        // The source starts at texel 10 of its page.
        Assert.Equal(texels.Select(t => t + 10), texel);
        Assert.Equal(others.Select(t => t + 10), other);
    }

    [Fact]
    public void A_part_of_the_quad_gets_the_same_samples_as_the_whole()
    {
        var whole = new int[10];
        var wholeOther = new int[10];
        Assert.True(InterfaceSamples.Along(0, 10, 0, 8, 2, whole, wholeOther));
        var part = new int[4];
        var partOther = new int[4];
        Assert.True(InterfaceSamples.Along(3, 10, 0, 8, 2, part, partOther));
        Assert.Equal(whole[3..7], part);
        Assert.Equal(wholeOther[3..7], partOther);
    }

    [Fact]
    public void Three_texels_under_one_pixel_cannot_be_laid()
    {
        // Five texels into one pixel at k 3: its window pixels sample texels 0, 2 and 4.
        Assert.False(InterfaceSamples.Along(0, 1, 0, 5, 3, new int[1], new int[1]));
    }
}
