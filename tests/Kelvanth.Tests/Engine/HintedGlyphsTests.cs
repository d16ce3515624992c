/*
 * Checks that FontAtlas.Hinted shares glyph sets between nearby scales: the number of sets stays
 * bounded however many scales are requested, and a shared set matches, pixel for pixel, one built
 * for that scale alone.
 */
namespace Kelvanth.Tests.Engine;

public class HintedGlyphsTests
{
    // Each window size gives labels a scale of its own; a long session of resizes must not make a glyph set for each.
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void Resizing_through_every_window_scale_makes_a_bounded_number_of_glyph_sets(int lineSpacing)
    {
        var atlas = FontAtlas.For(PixelFont.BuildDefault(lineSpacing));
        int scales = 0;
        // Walks from 1.001 to 6.000 in steps of 0.001, which is 5000 scales, so the limit below
        // allows at most 250 sets.
        for (int key = 1001; key <= 6000; key++, scales++) atlas.Hinted(key / 1000f);
        int afterSweep = atlas.HintedCount;
        Assert.InRange(afterSweep, 1, scales / 20);

        var random = new Random(5);
        for (int i = 0; i < 2000; i++) atlas.Hinted(1.001f + (float)random.NextDouble() * 4.998f);
        // Random scales inside the swept range must find an existing set, so the count may not
        // move.
        Assert.Equal(afterSweep, atlas.HintedCount);
    }

    [Fact]
    public void A_shared_glyph_set_draws_what_one_made_for_its_own_scale_would()
    {
        var shared = FontAtlas.For(PixelFont.BuildDefault(2));
        var random = new Random(9);
        // Fills the atlas in random order first, so later requests can meet sets that were made
        // for a different scale.
        for (int i = 0; i < 300; i++) shared.Hinted(1.001f + (float)random.NextDouble() * 4.998f);
        for (int i = 0; i < 40; i++)
        {
            float scale = MathF.Round((1.001f + (float)random.NextDouble() * 4.998f) * 1000f) / 1000f;
            var reused = shared.Hinted(scale);
            // A newly built font gives an atlas that has seen no scale but this one, which makes
            // it the reference.
            var own = FontAtlas.For(PixelFont.BuildDefault(2)).Hinted(scale);
            Assert.Equal(own.height, reused.height);
            foreach (char c in "Aa1 !Wm.")
                Assert.Equal(own.Source(c), reused.Source(c));
            Assert.Equal(own.texture.width, reused.texture.width);
            Assert.Equal(own.texture.height, reused.texture.height);
            Assert.True(own.texture.pixels.AsSpan().SequenceEqual(reused.texture.pixels), $"pixels differ at {scale}");
        }
    }
}
