namespace Kelvanth.Tests.Engine;

public sealed class PixelSnapTests
{
    [Theory]
    // Unscaled, a whole multiple, the far zoom (6/7), a stretched single texel: clear as they are.
    [InlineData(32f, 32, true)]
    [InlineData(64f, 32, true)]
    [InlineData(27.428572f, 32, true)]
    [InlineData(100f, 1, true)]
    // Half size puts every sample on a texel edge; 35 rows of 32 put row 17's there; a squashed unit's height.
    [InlineData(16f, 32, false)]
    [InlineData(35f, 32, false)]
    [InlineData(35.199047f, 32, false)]
    // A far edge on a pixel's centre.
    [InlineData(10.5f, 7, false)]
    public void Sizes_are_kept_when_clear_and_moved_off_boundaries_otherwise(float size, int texels, bool kept)
    {
        float snapped = PixelSnap.SnapSize(size, texels);
        Assert.Equal(kept, snapped == size);
        Assert.True(Clear(snapped, texels), $"{size} px of {texels} texels became {snapped}, still on a boundary");
    }

    [Fact]
    public void Every_stretch_lands_clear_of_boundaries_and_close_to_the_asked_size()
    {
        foreach (int texels in new[] { 1, 3, 8, 16, 32, 47 })
            for (float scale = 0.3f; scale < 3f; scale += 0.00137f)
            {
                float size = texels * scale;
                float snapped = PixelSnap.SnapSize(size, texels);
                Assert.True(Clear(snapped, texels), $"{size} px of {texels} texels became {snapped}, still on a boundary");
                Assert.True(MathF.Abs(snapped - size) <= 0.022f * size, $"{size} px of {texels} texels moved to {snapped}");
            }
    }

    /// <summary>Every sample at a pixel centre at least 1/128 texel from an edge between two of the sprite's texels, and the far edge 1/128 pixel from a centre.</summary>
    private static bool Clear(float size, int texels)
    {
        const double margin = 1.0 / 128.0;
        double far = size - 0.5;
        if (Math.Abs(far - Math.Round(far)) < margin) return false;
        for (int k = 0; k + 0.5 < size; k++)
        {
            double at = (k + 0.5) * texels / size;
            double edge = Math.Round(at);
            if (edge > 0 && edge < texels && Math.Abs(at - edge) < margin) return false;
        }
        return true;
    }
}
