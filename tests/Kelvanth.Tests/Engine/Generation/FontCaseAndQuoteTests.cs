/*
 * Checks how text is drawn, both straight onto a PixelCanvas through PixelFont and through a scene
 * Label whose quads an InterfaceDrawList collects. LabelAt builds the label, Drawn gathers the
 * quads of the current scene, and the tests compare the lists before and after changing one
 * property of that same label. The punctuation test goes another way: Outlined draws one mark on a
 * small canvas and Strokes counts its separate pixel groups. Drawn reads the whole scene, so the
 * reset inherited from EngineTest matters: a label left by another test would add quads.
 */
using System.Numerics;
using Kelvanth.Tests.Engine;

namespace Kelvanth.Tests.Engine.Generation;

/// <summary>
/// Lower case draws as capitals everywhere unless a label keeps case (file paths); the quote mark stays two
/// strokes once outlined instead of closing into a ring like a 0.
/// </summary>
public sealed class FontCaseAndQuoteTests : EngineTest
{
    private const string Mixed = "Saves go to /home/Ada/.local/share/Kelvanth: \"Quiet\" it's 10%";

    /// <summary>
    /// The canvas object must exist first, because the label's object is created under its
    /// transform. The three equal anchor and pivot values pin the label to one corner point, so two
    /// calls of Drawn differ only by what the test changes on the label.
    /// </summary>
    private static Label LabelAt(string text, bool keepCase)
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var rt = new GameObject("l", canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(600, 40);
        var label = rt.gameObject.AddComponent<Label>();
        label.text = text;
        label.keepCase = keepCase;
        return label;
    }

    /// <summary>Every quad the frame would draw, as source and destination rectangles.</summary>
    private static List<(Rect src, Rect dst)> Drawn()
    {
        // A new list is built on each call, so the result reflects the label as it is now. Source
        // and destination are copied into tuples, which lets Assert.Equal compare two frames quad
        // by quad.
        var list = new InterfaceDrawList();
        list.Build();
        var quads = new List<(Rect, Rect)>();
        foreach (var c in list.Commands.ToArray()) quads.Add((c.source, c.dest));
        return quads;
    }

    [Fact]
    public void By_default_mixed_case_draws_exactly_as_its_capitals()
    {
        var font = PixelFont.Default;
        var a = new PixelCanvas(400, 20);
        var b = new PixelCanvas(400, 20);
        font.DrawOutlined(a, 1, 1, Mixed, Rgba32.White, Rgba32.Black);
        font.DrawOutlined(b, 1, 1, Mixed.ToUpperInvariant(), Rgba32.White, Rgba32.Black);
        Assert.Equal(b.Rgba, a.Rgba);
        Assert.Equal(font.Measure(Mixed.ToUpperInvariant()), font.Measure(Mixed));
        Assert.Equal(font.FitLength(Mixed.ToUpperInvariant(), 100), font.FitLength(Mixed, 100));

        // The quads are taken before the text changes, and the label is reused, so position and
        // size are equal and only the casing could make the lists differ.
        var label = LabelAt(Mixed, keepCase: false);
        var mixed = Drawn();
        label.text = Mixed.ToUpperInvariant();
        Assert.Equal(Drawn(), mixed);
    }

    [Fact]
    public void A_label_that_keeps_case_draws_lower_case_glyphs_and_lays_them_out_by_their_own_widths()
    {
        var label = LabelAt(Mixed, keepCase: true);
        var kept = Drawn();
        label.keepCase = false;
        var capitals = Drawn();
        Assert.Equal(capitals.Count, kept.Count);
        var atlas = FontAtlas.For(PixelFont.Default);
        // A space produces no quad. With spaces removed, shown[i] lines up with quad i; leaving
        // them in would shift every index after the first word.
        string shown = Mixed.Replace(" ", "");
        for (int i = 0; i < shown.Length; i++)
        {
            Assert.Equal(atlas.Source(shown[i]), kept[i].src);
            Assert.Equal(atlas.Source(char.ToUpperInvariant(shown[i])), capitals[i].src);
        }
        // Narrower lower case ('i', 'l', 't') makes the line shorter: advances follow the glyph drawn.
        Assert.True(kept[^1].dst.xMax < capitals[^1].dst.xMax);

        // The default Draw uses the capital, so equal bytes here would mean that a letter has no
        // lower-case shape of its own.
        var font = PixelFont.Default;
        for (char c = 'a'; c <= 'z'; c++)
        {
            var lower = new PixelCanvas(8, 8);
            var upper = new PixelCanvas(8, 8);
            font.Draw(lower, 0, 0, c.ToString(), Rgba32.White, keepCase: true);
            font.Draw(upper, 0, 0, c.ToString(), Rgba32.White);
            Assert.NotEqual(upper.Rgba, lower.Rgba);
        }
    }

    /// <summary>Groups of touching drawn pixels (outline included), eight ways round.</summary>
    private static int Strokes(PixelCanvas c)
    {
        // Flood fill with an explicit stack: each unseen drawn pixel starts a new group, and the
        // loop then marks everything reachable from it. A pixel is marked when pushed, not when
        // popped, so it enters the stack once.
        var seen = new bool[c.Width * c.Height];
        int groups = 0;
        var stack = new Stack<(int, int)>();
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                if (seen[y * c.Width + x] || c.GetPixel(x, y).A == 0) continue;
                groups++;
                stack.Push((x, y));
                seen[y * c.Width + x] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = px + dx, ny = py + dy;
                            // The bounds tests come first because the index into seen is valid
                            // only after them. The centre pixel (dx and dy both 0) is already
                            // marked and drops out here too.
                            if (nx < 0 || ny < 0 || nx >= c.Width || ny >= c.Height || seen[ny * c.Width + nx] || c.GetPixel(nx, ny).A == 0) continue;
                            seen[ny * c.Width + nx] = true;
                            stack.Push((nx, ny));
                        }
                }
            }
        return groups;
    }

    private static PixelCanvas Outlined(string text, int scale)
    {
        // Drawing at (scale, scale) leaves a margin above and to the left for the outline. The
        // canvas size depends on scale alone, so the bytes of two marks at one scale can be
        // compared directly.
        var c = new PixelCanvas(12 * scale, 12 * scale);
        PixelFont.Default.DrawOutlined(c, scale, scale, text, Rgba32.White, new Rgba32(20, 16, 19), scale);
        return c;
    }

    [Theory]
    [InlineData("\"", 2)]
    [InlineData("'", 1)]
    [InlineData(",", 1)]
    [InlineData(".", 1)]
    [InlineData("!", 1)]
    [InlineData(":", 1)]
    public void Punctuation_outlined_keeps_its_strokes_apart_and_never_looks_like_a_zero(string mark, int strokes)
    {
        foreach (int scale in new[] { 1, 2 })
        {
            var m = Outlined(mark, scale);
            Assert.Equal(strokes, Strokes(m));
            Assert.NotEqual(Outlined("0", scale).Rgba, m.Rgba);
            Assert.NotEqual(Outlined("O", scale).Rgba, m.Rgba);
        }
        // The quote and the apostrophe sit at the top of the line, the comma at the bottom.
        Assert.NotEqual(Outlined("'", 1).Rgba, Outlined(",", 1).Rgba);
    }
}
