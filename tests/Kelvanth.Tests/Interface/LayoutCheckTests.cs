/*
 * Builds small screens from bare objects and checks what the layout reader reports about them,
 * along with the window scale and the glyph drawing it relies on. Most tests place labels and
 * buttons on a canvas with the helpers, collect what is drawn and look for faults by the start of
 * their message. Positions are picture pixels from the top left of a 640 by 360 screen. Creation
 * order matters, since later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Kelvanth.Tests.Engine;

namespace Kelvanth.Tests.Interface;

/// <summary>The window fit, glyph snapping, and the layout check itself on small planted screens.</summary>
public class LayoutCheckTests : EngineTest
{
    /// <summary>
    /// The scale starts from the smaller of width / 640 and height / 360. At 1600 x 900 both give
    /// 2.5, cut to 2; at 1024 x 768 the width gives 1.6, cut to the quarter step 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f)]
    [InlineData(1920, 1080, 3f)]
    [InlineData(1366, 768, 2f)]
    [InlineData(2560, 1440, 4f)]
    [InlineData(1600, 900, 2f)] // whole from twice the picture up: crisp before large
    [InlineData(800, 600, 1.25f)] // a whole scale would leave it at 1x in a wide frame
    [InlineData(1024, 768, 1.5f)]
    [InlineData(900, 500, 1.25f)]
    [InlineData(640, 360, 1f)]
    [InlineData(320, 180, 0.5f)]
    public void ThePictureTakesAWholeScaleFromTwiceItsSizeAndQuarterStepsBelow(int w, int h, float expected)
        => Assert.Equal(expected, ScreenFit.Scale(w, h, 640, 360));

    /// <summary>
    /// Anchors and pivot all sit at the parent's top left, so sizeDelta is the plain size. The
    /// interface's y axis points up, which is why y is negated: callers count downwards from the
    /// top edge.
    /// </summary>
    private static RectTransform At(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = new GameObject(name, parent.transform).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The fixed name is the root of the paths the tests match, such as "Canvas/Card".
    /// </summary>
    private static Canvas NewCanvas() => new GameObject("Canvas").AddComponent<Canvas>();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.75f)]
    public void GlyphsKeepTheirHeightAtAnyFractionOfAPixel(float y)
    {
        // The fraction puts the label's edges between pixels. Rounding a glyph's top and bottom
        // separately could then make it a pixel taller or shorter, which squashes the font.
        var label = At(NewCanvas(), "l", 10, 20 + y, 200, 9).gameObject.AddComponent<Label>();
        label.text = "HAM";
        var list = new InterfaceDrawList();
        list.Build();
        // One quad per letter, so the height check below cannot pass on an empty list.
        Assert.Equal(3, list.Count);
        foreach (var c in list.Commands) Assert.Equal(PixelFont.Default.GlyphHeight, c.dest.height);
    }

    /// <summary>
    /// Picture and button share one object, and the caption is a child filling it, so taps on
    /// either lead to the same control. Without wrapping, a long caption runs out at both sides
    /// instead of breaking into lines. An empty caption draws nothing and is not collected.
    /// </summary>
    private static Button ButtonWithCaption(Component parent, string name, float x, float y, float w, float h, string caption)
    {
        var img = At(parent, name, x, y, w, h).gameObject.AddComponent<Image>();
        var b = img.gameObject.AddComponent<Button>();
        var label = At(img, name + " Caption", 0, 0, w, h).gameObject.AddComponent<Label>();
        label.alignment = TextAlignment.MiddleCenter;
        label.wrap = false;
        label.text = caption;
        return b;
    }

    [Fact]
    public void ACleanScreenHasNoFaults()
    {
        // The buttons end at x = 70 and start at x = 80, and the note begins 10 below them, so no
        // rectangles meet.
        var canvas = NewCanvas();
        ButtonWithCaption(canvas, "Left", 10, 10, 60, 20, "OK");
        ButtonWithCaption(canvas, "Right", 80, 10, 60, 20, "NO");
        At(canvas, "Note", 10, 40, 200, 9).gameObject.AddComponent<Label>().text = "A NOTE";
        Assert.Empty(LayoutCheck.Faults(LayoutCheck.Collect(), []));
    }

    [Fact]
    public void PlantedFaultsAreEachFound()
    {
        var canvas = NewCanvas();
        // A card under a page arrow, a caption wider than its button, a text run into a button,
        // a badge drawn over a caption, something past the right edge and a character without a glyph.
        ButtonWithCaption(canvas, "Card", 100, 100, 60, 80, "");
        // Covers x 150 to 170, while the card reaches 160: an overlap 10 wide.
        ButtonWithCaption(canvas, "Arrow", 150, 120, 20, 24, ">");
        ButtonWithCaption(canvas, "Narrow", 10, 10, 20, 20, "TOO LONG");
        At(canvas, "Loose", 260, 30, 120, 9).gameObject.AddComponent<Label>().text = "RUNS INTO THE BUTTON";
        ButtonWithCaption(canvas, "Target", 300, 25, 60, 20, "");
        ButtonWithCaption(canvas, "Crew", 400, 10, 60, 20, "CREW");
        // Not a raycast target, so it is no control, just a picture. It is made after the Crew
        // button and therefore drawn over its caption.
        At(canvas, "Badge", 420, 12, 12, 12).gameObject.AddComponent<Image>().raycastTarget = false;
        // Reaches x = 660, 20 past the screen's right edge.
        ButtonWithCaption(canvas, "Edge", 620, 300, 40, 20, "X");
        At(canvas, "Quote", 10, 200, 100, 9).gameObject.AddComponent<Label>().text = "\u201Chi\u201D";

        var faults = LayoutCheck.Faults(LayoutCheck.Collect(), []);
        // One planted item can give several faults: Loose runs into Target and is also covered by
        // Target's picture, drawn later. So messages are looked for, not counted. In an overlap,
        // the control drawn first is named first.
        Assert.Contains(faults, f => f.StartsWith("controls overlap: Canvas/Card", StringComparison.Ordinal) && f.Contains("Canvas/Arrow"));
        Assert.Contains(faults, f => f.StartsWith("caption spills out of its control: Canvas/Narrow/Narrow Caption", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("text runs into a control: Canvas/Loose", StringComparison.Ordinal) && f.Contains("Canvas/Target"));
        Assert.Contains(faults, f => f.StartsWith("picture covers text: Canvas/Badge", StringComparison.Ordinal) && f.Contains("Crew Caption"));
        Assert.Contains(faults, f => f.StartsWith("cut by the screen edge: Canvas/Edge", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("no glyph for '\u201C'", StringComparison.Ordinal));

        // A meant overlap is let through, and only that one.
        var meant = new[] { new MeantOverlap("Canvas/Card", "Canvas/Arrow", "planted") };
        // The pair is matched by parts of the paths, in either order, so it also excuses the
        // arrow's caption lying on the card. The badge has no such entry and must still be
        // reported.
        var left = LayoutCheck.Faults(LayoutCheck.Collect(), meant);
        Assert.DoesNotContain(left, f => f.StartsWith("controls overlap: Canvas/Card", StringComparison.Ordinal));
        Assert.Contains(left, f => f.StartsWith("picture covers text: Canvas/Badge", StringComparison.Ordinal));
    }

    [Fact]
    public void ATextWithoutItsGlyphIsNotedWhenItIsLaidOutForDrawing()
    {
        // The count is shared by all labels, so it is cleared here and again at the end to keep
        // tests from seeing each other's glyphs.
        MissingGlyphs.Clear();
        var label = At(NewCanvas(), "Built", 10, 10, 200, 9).gameObject.AddComponent<Label>();
        // Made in code, from no content file and no constant: only drawing it can find the box.
        label.text = string.Concat("SEA", new string('~', 1), "WOLF");
        // Setting the text counts nothing yet; the note is made when the draw list is built.
        Assert.Equal(0, MissingGlyphs.Count);
        new InterfaceDrawList().Build();
        Assert.Equal(1, MissingGlyphs.Count);
        Assert.Equal('~', MissingGlyphs.LastChar);
        Assert.Equal("SEA~WOLF", MissingGlyphs.LastText);
        // Drawn again unchanged it is not counted again; colour tags and lower case are not missing glyphs.
        new InterfaceDrawList().Build();
        label.text = "<color=#FF0000>sea</color> wolf";
        new InterfaceDrawList().Build();
        Assert.Equal(1, MissingGlyphs.Count);
        MissingGlyphs.Clear();
    }

    [Fact]
    public void AnOpaqueBackdropHidesWhatLiesUnderIt()
    {
        // A and B overlap by 40 pixels, which would be a fault if they could be seen.
        var under = NewCanvas();
        ButtonWithCaption(under, "A", 100, 100, 60, 20, "A");
        ButtonWithCaption(under, "B", 120, 100, 60, 20, "B");
        var top = NewCanvas();
        // Puts this canvas above the first, whose order is left at its default.
        top.sortingOrder = 5;
        var back = At(top, "Backdrop", 0, 0, 640, 360).gameObject.AddComponent<Image>();
        // Full alpha is what makes this cover hide things; a see-through shade would merely start
        // a new layer, and the buttons below would still be checked.
        back.color = new Color(0f, 0f, 0f, 1f);
        ButtonWithCaption(top, "Close", 10, 10, 60, 20, "CLOSE");
        var shown = LayoutCheck.Collect();
        Assert.DoesNotContain(shown, s => s.path.StartsWith("Canvas/A", StringComparison.Ordinal));
        Assert.Empty(LayoutCheck.Faults(shown, []));
    }

    [Fact]
    public void SmallTextIsFoundInTheWindowItIsShownIn()
    {
        var label = At(NewCanvas(), "Tiny", 10, 10, 200, 9).gameObject.AddComponent<Label>();
        label.text = "SMALL";
        // At 700 x 400 the scale is 1 and the picture keeps a margin of 30 by 20, so no edge is
        // cut and the fault found is the text's. At 800 x 600 the letters come to 7 x 1.25 = 8.75,
        // above the limit of 8.5.
        var shown = LayoutCheck.Collect();
        // 7 font pixels at 1x is too small to read comfortably; 1.25x at 800 x 600 is just enough.
        Assert.NotEmpty(LayoutCheck.WindowFaults(shown, 700, 400, 8.5f));
        Assert.Empty(LayoutCheck.WindowFaults(shown, 800, 600, 8.5f));
    }
}
