/*
 * Drives canvases, labels, images, buttons and sliders through the real engine loop and checks
 * layout, text, hit-testing, pointer events and draw commands. Helpers build widgets in screen
 * coordinates and print rectangles as short strings, so expected values can be read as numbers.
 * Input tests set or queue pointer state, run a frame so widgets can react, then read their state;
 * drawing tests call Build on a draw list and inspect its commands. The expected numbers assume a
 * 640 × 360 screen whose y runs down, while canvas layout runs y up.
 */
using System.Numerics;
using System.Text;

namespace Kelvanth.Tests.Engine;

public sealed class WidgetTests : EngineTest
{
    // ---- helpers ----

    private static Canvas NewCanvas(string name = "canvas", int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// The object is created under its parent first, because anchors are fractions of the parent's
    /// rectangle. With equal anchors, size is the widget's real size; with stretched anchors it is
    /// added to the span between them, so -20 makes the widget 20 narrower.
    /// </summary>
    private static RectTransform Place(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent.transform).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A widget whose rectangle is given top-left and y-down, like the screen it lands on (canvas of scale 1).</summary>
    private static RectTransform AtScreen(string name, Component parent, float x, float y, float w, float h)
        => Place(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    private static Image ImageAt(string name, Component parent, float x, float y, float w, float h)
        => AtScreen(name, parent, x, y, w, h).gameObject.AddComponent<Image>();

    /// <summary>
    /// The image goes on first and on the same object, since it is the graphic the pointer hits;
    /// the button only reacts to what its image catches.
    /// </summary>
    private static Button ButtonAt(string name, Component parent, float x, float y, float w, float h)
    {
        var img = ImageAt(name, parent, x, y, w, h);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// The pointer is set before the loop runs, so this same frame already sees it. Pass the same
    /// down value twice to hold the button, and change it to press or release.
    /// </summary>
    private static void Frame(float x, float y, bool down)
    {
        Input.SetPointer(new Vector2(x, y), down);
        EngineLoop.Frame(1f / 60f);
    }

    private static Sprite SolidSprite(int w, int h) => Sprite.Whole("s", new Texture2D(w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Rounding to two decimals hides float noise and drops trailing zeros, so rectangles can be
    /// compared as plain text.
    /// </summary>
    private static string Str(Rect r) => $"{r.x:0.##},{r.y:0.##},{r.width:0.##},{r.height:0.##}";

    // ---- layout ----

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, float, string> LayoutCases => new()
    {
        // Parent: canvas pixels (20,30)-(220,130), y-up; expected rectangles are screen pixels, y-down (360 high).
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 20), 1f, "95,270,50,20" },
        { "lower-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 5), new(30, 10), 1f, "30,315,30,10" },
        { "upper-right inset", Vector2.One, Vector2.One, Vector2.One, new(-4, -4), new(20, 10), 1f, "196,234,20,10" },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), 1f, "30,235,180,90" },
        { "bottom strip", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 2), new(0, 12), 1f, "20,316,200,12" },
        { "pivot right-bottom", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), Vector2.Zero, new(40, 10), 1f, "80,270,40,10" },
        { "scaled about its pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(10, 10), 2f, "120,260,20,20" },
        { "scaled about the centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10), 3f, "105,265,30,30" },
    };

    /// <summary>
    /// Traced for "centred": the panel's centre is (120,80), so a 50 × 20 child covers x 95 to 145
    /// and y 70 to 90 going up. Its top edge at 90 is 360 - 90 = 270 on screen. For "stretched with
    /// margins", the 200 × 100 panel less (20,10) leaves 180 × 90.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Rect_follows_anchors_pivot_position_size_and_scale(string _, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, float scale, string expected)
    {
        var canvas = NewCanvas();
        var panel = Place("panel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(200, 100));
        var child = Place("child", panel, aMin, aMax, pivot, pos, size);
        // Scale acts about the pivot: a 10 × 10 child at scale 3 with a central pivot grows by 10
        // on every side, while one with a corner pivot grows away from that corner.
        child.localScale = new Vector3(scale, scale, 1);

        Assert.Equal(expected, Str(child.screenRect));
        // The same rectangle in canvas pixels, y-up.
        var s = child.screenRect;
        // On screen yMax is the lower edge, so taking it from the height gives the canvas y. For
        // "centred" that is 360 - 290 = 70.
        Assert.Equal(Str(new Rect(s.x, 360 - s.yMax, s.width, s.height)), Str(child.canvasRect));
    }

    [Fact]
    public void Local_rect_sits_round_the_pivot_and_offsets_move_the_edges()
    {
        var canvas = NewCanvas();
        // Stretched over 640 × 360 less (40,20), the size is 600 × 340. The local origin is the
        // pivot, so the left edge is at -0.25 × 600 = -150 and the bottom at -0.5 × 340 = -170.
        var rt = Place("r", canvas, Vector2.Zero, Vector2.One, new(0.25f, 0.5f), Vector2.Zero, new(-40, -20));
        Assert.Equal("-150,-170,600,340", Str(rt.rect));

        // The offsets are distances from the anchor corners: left 10, bottom 0, right 640 - 30 =
        // 610, top 360 - 5 = 355. That gives 600 × 355 with the top edge 5 pixels down the screen.
        rt.offsetMin = new Vector2(10, 0);
        rt.offsetMax = new Vector2(-30, -5);
        Assert.Equal("10,5,600,355", Str(rt.screenRect));
    }

    [Theory]
    [InlineData(1280, 720, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 0f, 1280f / 600f)]
    [InlineData(1280, 720, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 1f, 720f / 350f)]
    [InlineData(1280, 720, 640, 360, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f)]
    [InlineData(1280, 720, 640, 480, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.7320508f)] // sqrt(2 × 1.5)
    [InlineData(640, 360, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 7f, 360f / 350f)] // weight clamped to 1
    [InlineData(1280, 720, 600, 350, ScreenMatchMode.Expand, 0f, 720f / 350f)]
    [InlineData(1280, 720, 600, 350, ScreenMatchMode.Shrink, 0f, 1280f / 600f)]
    [InlineData(1280, 720, 600, 350, (ScreenMatchMode)9, 0f, 0f)]
    public void Scaler_rule_matches_width_height_expand_or_shrink(int w, int h, int rw, int rh, ScreenMatchMode mode, float match, float expected)
    {
        // The two ratios are screen over reference, here often 2.133 for width and 2.057 for
        // height. Expand takes the smaller so the whole reference fits, Shrink takes the larger,
        // and a match weight between 0 and 1 blends them geometrically. A mode outside the enum
        // yields 0.
        Assert.Equal(expected, CanvasScaler.ScaleFor(new Vector2(w, h), new Vector2(rw, rh), mode, match), 4);
    }

    /// <summary>
    /// Overrides only the scale-with-screen-size rule, so it has an effect only once uiScaleMode
    /// selects that mode.
    /// </summary>
    private sealed class TripleScaler : CanvasScaler
    {
        protected override void HandleScaleWithScreenSize() => SetScaleFactor(3f);
    }

    /// <summary>
    /// A 320 × 180 reference on a 640 × 360 screen gives a scale of 2, so a 20-pixel square at
    /// (10,10) covers 40 screen pixels, with its top at 360 - 60 = 300.
    /// </summary>
    [Fact]
    public void Scaled_canvas_shrinks_to_the_reference_and_a_subclass_can_replace_the_rule()
    {
        var canvas = NewCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(320, 180);
        var rt = Place("r", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));

        // No frame has run since the scaler was set up, so the scale must already be current when
        // a rectangle is read.
        Assert.Equal("20,300,40,40", Str(rt.screenRect));
        Assert.Equal(new Vector2(320, 180), canvas.size);
        Assert.Equal("10,10,20,20", Str(rt.canvasRect));

        var custom = NewCanvas("custom");
        var triple = custom.gameObject.AddComponent<TripleScaler>();
        triple.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var r3 = Place("r3", custom, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));
        // At scale 3 the square spans y 30 to 90 from the bottom, which puts its top at 360 - 90 =
        // 270.
        Assert.Equal("30,270,60,60", Str(r3.screenRect));
    }

    // ---- rich text and wrapping ----

    private static string Runs(Label label)
    {
        // Coloured runs print as [RRGGBBAA:text], uncoloured text as is.
        label.ForceLayout();
        // The layout must be forced first, because both the tag-free text and the glyphs read
        // below are results of it.
        var plain = label.plainText;
        var sb = new StringBuilder();
        // Holds one palette index per character. A negative index means the label's own colour,
        // and int.MinValue marks whitespace, which has no glyph to ask.
        var colors = new int[plain.Length];
        // Rebuild the per-character colours from the laid-out glyphs (spaces carry none, so use no spaces here).
        int gi = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            // The glyph counter must not advance on whitespace, or every later character would be
            // given its neighbour's colour.
            if (plain[i] == ' ' || plain[i] == '\n') { colors[i] = int.MinValue; continue; }
            colors[i] = label.GlyphAt(gi++).colorIndex;
        }
        int run = int.MinValue;
        for (int i = 0; i < plain.Length; i++)
        {
            // Whitespace takes over the current run, so a blank never opens or closes a bracket by
            // itself.
            int c = colors[i] == int.MinValue ? run : colors[i];
            if (c != run)
            {
                // The old bracket is closed before a new one opens, so nested tags come out side
                // by side: an inner colour splits the outer run in two.
                if (run >= 0) sb.Append(']');
                if (c >= 0)
                {
                    var col = label.PaletteColor(c);
                    sb.Append('[').Append(Hex(col.r)).Append(Hex(col.g)).Append(Hex(col.b)).Append(Hex(col.a)).Append(':');
                }
                run = c;
            }
            sb.Append(plain[i]);
        }
        // Closes a run that reaches the end of the text, as with a tag that is never closed.
        if (run >= 0) sb.Append(']');
        return sb.ToString();
    }

    /// <summary>
    /// Rounds before the cast, because a channel such as 17/255 can come back slightly under 17 and
    /// would be cut to 16. Values are expected in 0 to 1; nothing is clamped.
    /// </summary>
    private static string Hex(float v) => ((int)MathF.Round(v * 255f)).ToString("X2");

    /// <summary>
    /// Accepted colours are # with six or eight hex digits; six mean full alpha. A closing tag
    /// returns to the enclosing colour. Names, three digits, a bad digit or a closing tag with
    /// nothing open stay in the text as written. In "&lt;&lt;color=#000000&gt;&gt;" the first &lt;
    /// is literal, the tag follows, and the last &gt; takes its colour.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=#ff0000>b</color>c", "a[FF0000FF:b]c")]
    [InlineData("<color=#112233>x<color=#445566>y</color>z</color>", "[112233FF:x][445566FF:y][112233FF:z]")]
    [InlineData("a<color=#00FF00>bc", "a[00FF00FF:bc]")]
    [InlineData("<color=#11223344>q</color>r", "[11223344:q]r")]
    [InlineData("Left:<color=#df3e23>0:09</color>", "Left:[DF3E23FF:0:09]")]
    [InlineData("a</color>b", "a</color>b")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#fff>x", "<color=#fff>x")]
    [InlineData("<color=#12345G>x", "<color=#12345G>x")]
    [InlineData("<<color=#000000>>", "<[000000FF:>]")]
    [InlineData("<color=#ff0000>", "")]
    public void Rich_text_tags_colour_nest_and_fall_back_to_literal_text(string text, string expected)
    {
        var label = AtScreen("l", NewCanvas(), 0, 0, 600, 50).gameObject.AddComponent<Label>();
        label.text = text;
        Assert.Equal(expected, Runs(label));
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_written()
    {
        var label = AtScreen("l", NewCanvas(), 0, 0, 600, 50).gameObject.AddComponent<Label>();
        // With rich text off the parser must leave even a well-formed tag alone, so the plain text
        // equals the input and no colour run appears.
        label.richText = false;
        label.text = "<color=#ff0000>x</color>";
        Assert.Equal("<color=#ff0000>x</color>", Runs(label));
    }

    /// <summary>
    /// Prints the laid-out lines joined by bars. An empty last line shows as a trailing bar, as for
    /// text that ends in a newline.
    /// </summary>
    private static string Lines(Label label)
    {
        label.ForceLayout();
        var plain = label.plainText;
        var parts = new string[label.lineCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var (s, e) = label.Line(i);
            // Each line is a half-open range into the plain text. Trailing spaces are trimmed so
            // the result does not depend on which side of a break they were counted.
            parts[i] = plain[s..e].TrimEnd(' ');
        }
        return string.Join("|", parts);
    }

    // In the built-in font "A" is 5 pixels wide, a space 3, with 1 pixel between glyphs: "AAA" is 17, "AAA AAA" 39.
    [Theory]
    [InlineData("AAA AAA", 39, 1, true, "AAA AAA")]
    [InlineData("AAA AAA", 38, 1, true, "AAA|AAA")]
    [InlineData("AAA   AAA", 20, 1, true, "AAA|AAA")]
    [InlineData("AAAAAAAA", 20, 1, true, "AAA|AAA|AA")]
    [InlineData("AA\nAA", 100, 1, true, "AA|AA")]
    [InlineData("AA\n", 100, 1, true, "AA|")]
    [InlineData("AAA AAA", 10, 1, false, "AAA AAA")]
    [InlineData("AAA AAA", 77, 2, true, "AAA|AAA")]
    [InlineData("AAA AAA", 78, 2, true, "AAA AAA")]
    [InlineData("<color=#ff0000>AAA</color> AAA", 39, 1, true, "AAA AAA")]
    [InlineData("A", 2, 1, true, "A")]
    public void Wrapping_breaks_at_spaces_then_inside_long_words(string text, int width, int scale, bool wrap, string expected)
    {
        // A line may fill the width exactly: 39 fits "AAA AAA" and 38 breaks it, while scale 2
        // moves that limit to 78. A long word is cut at the last letter that fits: at 20 pixels,
        // three letters take 17 and four would take 23. A single letter wider than the line is
        // still placed, so layout always moves forward.
        var label = AtScreen("l", NewCanvas(), 0, 0, width, 50).gameObject.AddComponent<Label>();
        label.fontScale = scale;
        label.wrap = wrap;
        label.text = text;
        Assert.Equal(expected, Lines(label));
    }

    [Theory]
    // "AA" is 11 × 7 in a 100 × 50 rectangle at the screen's top-left.
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 44, 21)]
    [InlineData(TextAlignment.LowerRight, 89, 43)]
    [InlineData(TextAlignment.UpperRight, 89, 0)]
    [InlineData(TextAlignment.LowerLeft, 0, 43)]
    public void Alignment_places_the_text_block_in_its_rectangle(TextAlignment align, float x, float y)
    {
        var label = AtScreen("l", NewCanvas(), 0, 0, 100, 50).gameObject.AddComponent<Label>();
        label.alignment = align;
        label.text = "AA";
        // Build gathers commands from the current scene, so no frame has to run before it.
        var list = new InterfaceDrawList();
        list.Build();

        Assert.Equal(2, list.Count);
        var first = list.Commands[0];
        Assert.Equal(DrawCommandKind.Glyph, first.kind);
        // The spare room is 100 - 11 = 89 across and 50 - 7 = 43 down. Centring halves these to
        // 44.5 and 21.5, and the result lands on the whole pixel below, (44,21).
        Assert.Equal($"{x},{y},5,7", Str(first.dest));
        // The second letter starts one advance later: 5 pixels of glyph and 1 of spacing.
        Assert.Equal(x + 6, list.Commands[1].dest.x);
    }

    [Theory]
    // Window pixels per interface pixel and the canvas's scale: 800x600 normal and big, 1280x720 big, 1920x1080 big.
    [InlineData(1.25f, 1.0286f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(2f, 1.25f)]
    [InlineData(3f, 1.25f)]
    public void Text_at_a_fractional_window_scale_lands_on_whole_window_pixels_and_each_letter_is_drawn_alike(float windowScale, float canvasScale)
    {
        var canvas = NewCanvas();
        // The scale is set straight on the canvas without a scaler. With the fractional position
        // below, neither the origin nor the glyph size falls on whole window pixels unless the
        // label sees to it.
        canvas.scaleFactor = canvasScale;
        var label = Place("l", canvas, new(0, 1), new(0, 1), new(0, 1), new(13.3f, -7.7f), new(200, 40)).gameObject.AddComponent<Label>();
        label.text = "HAH MOVE HEH";
        // This is static state shared by all canvases, so the finally block must restore it even
        // when an assertion fails; otherwise later tests would lay out at the wrong scale.
        Canvas.windowScale = windowScale;
        try
        {
            var list = new InterfaceDrawList();
            list.Build();
            float exact = canvasScale * windowScale;
            var sizeOf = new Dictionary<char, (float w, float h)>();
            // The label text without its spaces, because spaces produce no command; command i
            // therefore belongs to letter i.
            var glyphs = "HAHMOVEHEH";
            Assert.Equal(glyphs.Length, list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                // Destinations are in interface pixels, so they are multiplied by the window scale
                // before the whole-pixel check.
                var d = list.Commands[i].dest;
                foreach (float v in new[] { d.x, d.y, d.width, d.height })
                    Assert.True(MathF.Abs(v * windowScale - MathF.Round(v * windowScale)) < 1e-3f, $"'{glyphs[i]}' at {Str(d)}: {v * windowScale} window pixels");
                var size = (d.width * windowScale, d.height * windowScale);
                // The first sighting of a letter records its size and later ones must equal it
                // exactly. Rounding each glyph's edges on their own could make one H wider than
                // the next.
                if (sizeOf.TryGetValue(glyphs[i], out var seen)) Assert.Equal(seen, size);
                else sizeOf[glyphs[i]] = size;
                // As tall as the exact scale makes it, to the nearest pixel (a half down): the text keeps its size.
                Assert.Equal(MathF.Ceiling(7 * exact - 0.5f - 1e-3f), d.height * windowScale, 3);
            }
            // The texture holds every stroke at one width: each of an H's two stems as wide as its bar is high.
            var h = list.Commands[0];
            // Pixels are four bytes each with alpha last, so index × 4 + 3 reads coverage. The row
            // just under the letter's top crosses only the two stems of an H, and counting stops
            // at the gap between them.
            var tex = h.texture!;
            int stem = 0, x0 = (int)h.source.x, y0 = (int)h.source.y, mid = y0 + (int)h.source.height / 2;
            while (tex.pixels[((y0 + 1) * tex.width + x0 + stem) * 4 + 3] != 0) stem++;
            int right = 0;
            while (tex.pixels[((y0 + 1) * tex.width + x0 + (int)h.source.width - 1 - right) * 4 + 3] != 0) right++;
            // Counting inwards from the right edge must give the same width, which rules out
            // uneven sampling of the glyph.
            Assert.Equal(stem, right);
            // Stroke width is the exact scale rounded down: 2.5 gives 2 and 3.75 gives 3.
            Assert.Equal((int)MathF.Floor(exact), stem);
        }
        finally { Canvas.windowScale = 1f; }
    }

    [Fact]
    public void Label_layout_is_redone_only_when_text_or_size_change()
    {
        var rt = AtScreen("l", NewCanvas(), 0, 0, 100, 50);
        var label = rt.gameObject.AddComponent<Label>();
        label.text = "Crew On Deck";
        var list = new InterfaceDrawList();
        list.Build();
        list.Build();
        // Two builds but one layout: the second reuses the stored glyphs.
        Assert.Equal(1, label.layoutCount);

        label.text = new string("Crew On Deck".AsSpan()); // equal text, other instance
        rt.anchoredPosition += new Vector2(7, -3);          // moving does not change the layout
        label.color = new Color(1, 0, 0, 1);                  // neither does the colour
        list.Build();
        Assert.Equal(1, label.layoutCount);
        // The new colour shows although no layout was redone, so colour has to be applied while
        // commands are built and not stored with the glyphs.
        Assert.Equal(new Color(1, 0, 0, 1), list.Commands[0].color);

        label.text = "Crew Lost";
        list.Build();
        Assert.Equal(2, label.layoutCount);
        // Narrowing the rectangle does force a new layout, and at 40 pixels "Crew Lost" no longer
        // fits on one line.
        rt.sizeDelta = new Vector2(40, 50);
        list.Build();
        Assert.Equal(3, label.layoutCount);
        Assert.Equal(2, label.lineCount);
    }

    [Fact]
    public void Tag_colour_keeps_the_labels_alpha_and_the_font_scale_sizes_glyphs()
    {
        var label = AtScreen("l", NewCanvas(), 10, 20, 200, 50).gameObject.AddComponent<Label>();
        label.fontScale = 2;
        label.color = new Color(1, 1, 1, 0.5f);
        label.text = "A<color=#ff0000>B</color>";
        var list = new InterfaceDrawList();
        list.Build();

        // At font scale 2 the 5 × 7 glyph becomes 10 × 14, and the second starts at 10 + 2 × (5 +
        // 1) = 22.
        Assert.Equal("10,20,10,14", Str(list.Commands[0].dest));
        Assert.Equal("22,20,10,14", Str(list.Commands[1].dest));
        // The tag supplies red, green and blue, while the label's alpha of 0.5 still applies, so
        // fading a label also fades its coloured words.
        Assert.Equal(new Color(1, 0, 0, 0.5f), list.Commands[1].color);
        Assert.Same(FontAtlas.For(label.font).texture, list.Commands[0].texture);
    }

    // ---- hit-testing ----

    /// <summary>A back panel, two overlapping buttons (B drawn after A), and a higher canvas made first.</summary>
    public sealed class HitScene
    {
        public readonly Canvas low, high;
        public readonly Image back, overlay;
        public readonly Button a, b;
        public readonly Label bLabel;

        /// <summary>
        /// On screen, a covers x 100 to 160 and b 140 to 200, both y 100 to 140, so they overlap
        /// from 140 to 160. The label covers x 160 to 190, y 110 to 120. The test points below
        /// depend on these numbers.
        /// </summary>
        public HitScene()
        {
            high = NewCanvas("high", 5);   // created first, still on top by its sort order
            overlay = ImageAt("overlay", high, 300, 0, 100, 100);
            low = NewCanvas("low", 0);
            back = ImageAt("back", low, 0, 0, 640, 360);
            a = ButtonAt("a", back, 100, 100, 60, 40);
            b = ButtonAt("b", back, 140, 100, 60, 40);
            bLabel = AtScreen("b label", b, 20, 10, 30, 10).gameObject.AddComponent<Label>();
            bLabel.text = "GO";
        }
    }

    /// <summary>
    /// Each row gives a change to the scene, a point and the expected topmost graphic, or null for
    /// none. Hits depend on the image and not the button: switching off the image lets the pointer
    /// through to a, while a disabled or non-interactable button still blocks it. Right edges are
    /// exclusive, so x = 200 misses b.
    /// </summary>
    public static TheoryData<string, Action<HitScene>, Vector2, string?> HitCases => new()
    {
        { "only a", _ => { }, new(110, 110), "a" },
        { "overlap: later sibling on top", _ => { }, new(150, 110), "b" },
        { "b's child label on top of b", _ => { }, new(165, 115), "b label" },
        { "back panel", _ => { }, new(10, 10), "back" },
        { "higher canvas over the lower", _ => { }, new(310, 10), "overlay" },
        { "outside every widget", s => s.back.gameObject.SetActive(false), new(10, 10), null },
        { "raycast target off lets it through", s => s.b.GetComponent<Image>()!.raycastTarget = false, new(150, 110), "a" },
        { "inactive button is not hit", s => s.b.gameObject.SetActive(false), new(150, 110), "a" },
        { "disabled image is not hit", s => s.b.GetComponent<Image>()!.enabled = false, new(150, 110), "a" },
        { "non-interactable button still catches", s => s.b.interactable = false, new(150, 110), "b" },
        { "disabled button component still catches", s => s.b.enabled = false, new(150, 110), "b" },
        { "disabled canvas is not hit", s => s.high.enabled = false, new(310, 10), "back" },
        { "sort order decides, not creation", s => s.low.sortingOrder = 9, new(310, 10), "back" },
        { "right edge is outside", _ => { }, new(200, 110), "back" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Topmost_raycast_target_wins(string _, Action<HitScene> change, Vector2 point, string? expected)
    {
        var s = new HitScene();
        change(s);
        // The button stays up, so this frame updates only the hover state. The direct Raycast
        // below must then name the same graphic.
        Frame(point.X, point.Y, false);

        Assert.Equal(expected, WidgetInput.hoveredGraphic?.name);
        Assert.Equal(expected != null, WidgetInput.IsPointerOverWidget);
        Assert.Equal(expected, WidgetInput.Raycast(point)?.name);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_topmost_first()
    {
        // The scene object is discarded because its constructor has already put the widgets into
        // the current scene.
        _ = new HitScene();
        var hits = new List<Graphic>();
        // The point is right of a, whose edge is at 160, so a is missing from the list. Results go
        // into a list the caller owns.
        WidgetInput.RaycastAll(new Vector2(165, 115), hits);
        Assert.Equal(["b label", "b", "back"], hits.ConvertAll(h => h.name));
    }

    // ---- pointer events ----

    public static TheoryData<string, Action<HitScene>, (float x, float y, bool down)[], int, int> ClickCases => new()
    {
        { "press and release on a", _ => { }, [(110, 110, true), (112, 111, false)], 1, 0 },
        { "on b's label counts for b", _ => { }, [(165, 115, true), (165, 115, false)], 0, 1 },
        { "press on a, release on b", _ => { }, [(110, 110, true), (190, 110, false)], 0, 0 },
        { "dragged off and back", _ => { }, [(110, 110, true), (400, 300, true), (111, 111, true), (111, 111, false)], 1, 0 },
        { "released off the button", _ => { }, [(110, 110, true), (400, 300, false)], 0, 0 },
        { "pressed on the world, released on a", s => s.back.raycastTarget = false, [(50, 50, true), (110, 110, false)], 0, 0 },
        { "non-interactable", s => s.a.interactable = false, [(110, 110, true), (110, 110, false)], 0, 0 },
        { "made non-interactable while held", _ => { }, [(110, 110, true), (110, 110, true), (110, 110, false)], 0, 0 },
        { "two clicks", _ => { }, [(110, 110, true), (110, 110, false), (110, 110, true), (110, 110, false)], 2, 0 },
        { "hold without release", _ => { }, [(110, 110, true), (110, 110, true)], 0, 0 },
    };

    /// <summary>
    /// A click is settled on release: the press must have started on the same button and it must
    /// still be interactable. Leaving and returning while held still counts, but releasing over b
    /// after pressing a clicks neither. A child label passes its press up to the button that holds
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Click_needs_press_and_release_on_the_same_interactable_button(string name, Action<HitScene> change, (float x, float y, bool down)[] path, int clicksA, int clicksB)
    {
        var s = new HitScene();
        change(s);
        int a = 0, b = 0;
        s.a.onClick.AddListener(() => a++);
        s.b.onClick.AddListener(() => b++);
        for (int i = 0; i < path.Length; i++)
        {
            // This change has to happen between the press and the release, which the scene change
            // above is too early for. It is keyed on the row's name, so renaming the row breaks
            // the case.
            if (name == "made non-interactable while held" && i == 1) s.a.interactable = false;
            Frame(path[i].x, path[i].y, path[i].down);
        }
        Assert.Equal((clicksA, clicksB), (a, b));
    }

    // What the window hands over in one poll, in order: 'a', 'b' and 'o' move the pointer onto a, onto b or off
    // every button; 'v' presses, '^' releases. Each string is one frame.
    public static TheoryData<string, string[], int, int> ShortClickCases => new()
    {
        { "press and release in one frame", ["av^"], 1, 0 },
        { "two clicks in one frame", ["av^v^"], 2, 0 },
        { "three clicks over two frames", ["av^v", "^v^"], 3, 0 },
        { "released and pressed again in one frame", ["av", "^v", "^"], 2, 0 },
        { "a click on a, then one on b, in one frame", ["av^bv^"], 1, 1 },
        { "pressed on a, released on b, in one frame", ["avb^"], 0, 0 },
        { "clicked on a and moved off in one frame", ["av^o"], 1, 0 },
        { "a second press without a release is no second click", ["avv^"], 1, 0 },
    };

    /// <summary>
    /// Button changes are queued and handed out over later frames, so a quick press and release are
    /// both seen. In "av^bv^" the pointer is already on b when the frame runs, yet a must get its
    /// click, so each change has to be judged at the place where it was queued.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShortClickCases))]
    public void Every_click_inside_a_frame_reaches_the_button_once(string _, string[] polls, int clicksA, int clicksB)
    {
        var s = new HitScene();
        int a = 0, b = 0;
        s.a.onClick.AddListener(() => a++);
        s.b.onClick.AddListener(() => b++);
        foreach (var poll in polls)
        {
            foreach (char c in poll)
            {
                // Letters move the pointer and any other character is a button change, with only
                // 'v' meaning down.
                if (c == 'a') Input.MovePointer(new Vector2(110, 110));
                else if (c == 'b') Input.MovePointer(new Vector2(190, 110));
                else if (c == 'o') Input.MovePointer(new Vector2(400, 300));
                else Input.QueueButton(0, c == 'v');
            }
            // One frame runs per string, after all of its input has been queued.
            EngineLoop.Frame(1f / 60f);
        }
        // The rest comes out one press or release a frame.
        for (int i = 0; i < 8; i++) EngineLoop.Frame(1f / 60f);
        Assert.Equal((clicksA, clicksB), (a, b));
        // Once the queue is drained the button must be up, so no press is left hanging.
        Assert.False(Input.GetMouseButton(0));
    }

    /// <summary>
    /// Checks that the queue is bounded. Two hundred queued changes let out one a frame would give
    /// about 30 clicks in 60 frames, well above the upper limit of 16.
    /// </summary>
    [Fact]
    public void A_flood_of_clicks_in_one_frame_keeps_the_button_as_it_was_left()
    {
        var s = new HitScene();
        int a = 0;
        s.a.onClick.AddListener(() => a++);
        Input.MovePointer(new Vector2(110, 110));
        for (int i = 0; i < 100; i++)
        {
            Input.QueueButton(0, true);
            Input.QueueButton(0, false);
        }
        // Still held at the end: whatever clicks are dropped, the finger is down.
        Input.QueueButton(0, true);
        for (int i = 0; i < 60; i++) EngineLoop.Frame(1f / 60f);
        // The final state has priority over the clicks before it: dropping the last press would
        // leave the button up while it is really held.
        Assert.True(Input.GetMouseButton(0));
        Assert.InRange(a, 8, 16);
        int before = a;
        // The pointer is still on a, so letting go ends that last press as exactly one more click.
        Input.QueueButton(0, false);
        EngineLoop.Frame(1f / 60f);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(before + 1, a);
    }

    [Fact]
    public void Pressed_look_follows_the_pointer_and_the_world_stays_blocked_until_release()
    {
        var s = new HitScene();
        // With the back panel let through, (400,300) lies over no widget, so any blocking seen
        // there comes from the held press alone.
        s.back.raycastTarget = false;
        var img = s.a.GetComponent<Image>()!;
        var pressedSprite = SolidSprite(4, 4);
        var disabledSprite = SolidSprite(4, 4);

        Frame(110, 110, true);
        Assert.True(s.a.isPressed);
        Assert.Equal(s.a.pressedColor, img.stateTint);
        // The press keeps its owner until release, which is how leaving a can drop the pressed
        // look without freeing the pointer.
        Assert.Same(s.a, WidgetInput.pressedWidget);

        Frame(400, 300, true); // dragged off: normal look, but the press still belongs to the interface
        Assert.False(s.a.isPressed);
        Assert.Equal(Color.White, img.stateTint);
        Assert.True(WidgetInput.IsPointerOverWidget);

        Frame(400, 300, false); // the release frame is the interface's too
        Assert.True(WidgetInput.IsPointerOverWidget);
        // A second frame with the button up is the first in which the pointer belongs to the world
        // again.
        Frame(400, 300, false);
        Assert.False(WidgetInput.IsPointerOverWidget);

        // From here the button shows its state by swapping sprites instead of tinting. A null
        // active sprite means the normal state has no replacement.
        s.a.transition = SelectionTransition.SpriteSwap;
        s.a.pressedSprite = pressedSprite;
        s.a.disabledSprite = disabledSprite;
        Frame(110, 110, true);
        Assert.Same(pressedSprite, img.activeSprite);
        Frame(110, 110, false);
        Assert.Null(img.activeSprite);
        s.a.interactable = false;
        // No frame runs after interactable changes, so the setter itself has to refresh the look.
        Assert.Same(disabledSprite, img.activeSprite);
    }

    // ---- slider ----

    private static (Slider slider, RectTransform fill, RectTransform handle) NewSlider(Component parent)
    {
        // Track 100 × 10 at screen x 100..200, y 50..60; fill and handle areas cover it.
        var track = ImageAt("track", parent, 100, 50, 100, 10);
        // The slider sits on the track's own object, so the track image catches the press for it.
        var slider = track.gameObject.AddComponent<Slider>();
        var fillArea = Place("fill area", track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The fill starts with both x anchors at 0 and no size of its own, so its width comes only
        // from the anchor the slider moves: a value of 0.25 makes it 25 pixels wide.
        var fill = Place("fill", fillArea, Vector2.Zero, new(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>();
        var handleArea = Place("handle area", track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The handle has a fixed width of 6 and is 4 taller than its area. Its central pivot keeps
        // it centred on the value when both x anchors move together.
        var handle = Place("handle", handleArea, Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(6, 4));
        handle.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        return (slider, fill, handle);
    }

    [Fact]
    public void Slider_follows_the_drag_and_reports_each_change()
    {
        var (slider, fill, handle) = NewSlider(NewCanvas());
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The value is the share of the track to the left of the pointer: (125 - 100) / 100 =
        // 0.25. It is already set on the frame of the press.
        Frame(125, 55, true);
        Assert.Equal(0.25f, slider.value);
        Frame(175, 90, true); // off the track vertically: the drag still counts
        Assert.Equal(0.75f, slider.value);
        Assert.Equal(0.75f, fill.anchorMax.X);
        Assert.Equal((0.75f, 0.75f), (handle.anchorMin.X, handle.anchorMax.X));
        Assert.Equal(1f, handle.anchorMax.Y); // the other axis is left alone
        Frame(175, 90, true);                 // no movement, no event
        // Past the right end the share would be 1.6, which is clamped to 1 and reported once.
        Frame(260, 55, true);
        Assert.Equal(1f, slider.value);
        Frame(260, 55, false);
        Frame(150, 55, false); // released: moving no longer drags
        Assert.Equal([0.25f, 0.75f, 1f], seen);

        // The silent setter moves the handle but raises no event. Assigning the same value
        // afterwards is no change, so the event count stays at three.
        slider.SetValueWithoutNotify(0.5f);
        slider.value = 0.5f;
        Assert.Equal(3, seen.Count);
        // Half of the 100-pixel track from x = 100 puts the handle's centre at 150.
        Assert.Equal(150f, handle.screenRect.center.X, 3);
    }

    /// <summary>
    /// At x = 130 the share is 0.3, and right to left reads it from the other end as 0.7.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 130, 55, false, 0.3f)]
    [InlineData(SliderDirection.RightToLeft, 130, 55, false, 0.7f)]
    [InlineData(SliderDirection.LeftToRight, 160, 55, true, 2f)]   // 0.6 of 0..4 is 2.4, whole numbers give 2
    [InlineData(SliderDirection.LeftToRight, 170, 55, true, 3f)]   // 2.8 gives 3
    [InlineData(SliderDirection.LeftToRight, 40, 55, false, 0f)]   // left of the track clamps
    public void Slider_maps_the_pointer_along_its_direction(SliderDirection dir, float x, float y, bool whole, float expected)
    {
        var (slider, _, _) = NewSlider(NewCanvas());
        slider.direction = dir;
        if (whole) { slider.maxValue = 4; slider.wholeNumbers = true; }
        // Each row presses on the track and then drags, because a press at x = 40 would miss the
        // track and never reach the slider.
        Frame(100, 55, false);
        Frame(100, 55, true); // a press at the track's left end first
        Frame(x, y, true);
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Vertical_slider_grows_upwards_and_a_non_interactable_one_ignores_the_pointer()
    {
        var canvas = NewCanvas();
        var track = ImageAt("track", canvas, 100, 100, 10, 100); // y 100..200 on screen
        var slider = track.gameObject.AddComponent<Slider>();
        // No fill or handle is assigned here, so the slider must also work without them.
        slider.direction = SliderDirection.BottomToTop;
        Frame(105, 175, true);
        // Bottom to top counts from the lower edge at screen y 200: (200 - 175) / 100 = 0.25.
        Assert.Equal(0.25f, slider.value, 4);
        Frame(105, 175, false);

        slider.interactable = false;
        Frame(105, 110, true);
        Frame(105, 105, true);
        Assert.Equal(0.25f, slider.value, 4);
        // Ignoring input does not make the slider transparent: it still catches the pointer, so a
        // press on it does not reach the world behind.
        Assert.True(WidgetInput.IsPointerOverWidget);
    }

    // ---- draw list ----

    [Fact]
    public void Sliced_image_draws_nine_pieces_with_fixed_edges()
    {
        // The 12 × 12 sprite is cut into 4-pixel bands. Corners keep their size and the middle
        // takes what is left of 40 × 20, which is 32 × 12.
        var img = ImageAt("panel", NewCanvas(), 10, 20, 40, 20);
        img.sprite = SolidSprite(12, 12);
        img.type = ImageType.Sliced;
        img.border = new SpriteBorder(4, 4, 4, 4);
        var list = new InterfaceDrawList();
        list.Build();

        Assert.Equal(9, list.Count);
        var pieces = new List<string>();
        foreach (var c in list.Commands)
        {
            Assert.Equal(DrawCommandKind.SlicePiece, c.kind);
            pieces.Add(Str(c.source) + " > " + Str(c.dest));
        }
        // Pieces run row by row from the top-left, so index 4 is the centre and 8 the bottom-right
        // corner.
        Assert.Equal("0,0,4,4 > 10,20,4,4", pieces[0]);
        Assert.Equal("4,4,4,4 > 14,24,32,12", pieces[4]);
        Assert.Equal("8,8,4,4 > 46,36,4,4", pieces[8]);

        // Smaller than its edges: the edges shrink, the middle goes.
        img.rectTransform.sizeDelta = new Vector2(6, 20);
        img.fillCenter = false;
        list.Build();
        // Two 4-pixel side edges do not fit in a width of 6, so each becomes 3 and the middle
        // column has no width. Two columns of three rows remain, and the full 4-pixel source is
        // squeezed into 3.
        Assert.Equal(6, list.Count);
        Assert.Equal("0,0,4,4 > 10,20,3,4", Str(list.Commands[0].source) + " > " + Str(list.Commands[0].dest));
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. Source rows
    /// run downwards, so a quarter from the bottom reads y 7.5 to 10. A Simple image ignores the
    /// fill amount. In the last row the source follows the snapped width: 13 of 40 pixels is 6.5 of
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0.5f, false, "0,0,10,10 > 0,0,20,40")]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, 0.25f, false, "15,0,5,10 > 30,0,10,40")]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, 0.25f, false, "0,7.5,20,2.5 > 0,30,40,10")]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 1, 0.5f, false, "0,0,20,5 > 0,0,40,20")]
    // The pivot is the top-left corner, so a kept aspect hugs the top.
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, 0.5f, true, "0,0,20,10 > 0,0,40,20")]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0.5f, true, "0,0,10,10 > 0,0,20,20")]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0.33f, false, "0,0,6.5,10 > 0,0,13,40")] // 13.2 pixels snap to 13
    public void Filled_and_aspect_kept_images_crop_source_and_destination_together(ImageType type, FillMethod method, int origin, float amount, bool aspect, string expected)
    {
        var img = ImageAt("bar", NewCanvas(), 0, 0, 40, 40);
        img.sprite = SolidSprite(20, 10);
        img.type = type;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        // A 20 × 10 sprite in a 40 × 40 square keeps its 2:1 shape by using only 40 × 20; a fill
        // amount is then taken from that smaller area.
        img.preserveAspect = aspect;
        var list = new InterfaceDrawList();
        list.Build();

        Assert.Equal(1, list.Count);
        Assert.Equal(expected, Str(list.Commands[0].source) + " > " + Str(list.Commands[0].dest));
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_parents_before_children()
    {
        // The upper canvas is made first so that creation order and sort order disagree.
        var top = NewCanvas("top", 3);
        ImageAt("top image", top, 0, 0, 10, 10);
        var bottom = NewCanvas("bottom", -1);
        var panel = ImageAt("panel", bottom, 0, 0, 50, 50);
        panel.color = new Color(0, 0, 0, 1);
        ImageAt("child", panel, 1, 1, 5, 5).sprite = SolidSprite(2, 2);
        var hidden = ImageAt("hidden", panel, 1, 1, 5, 5);
        // From here on come graphics that must add no command: an inactive object, a fully clear
        // colour, an image under a disabled canvas and a fill of zero.
        hidden.gameObject.SetActive(false);
        ImageAt("invisible", panel, 1, 1, 5, 5).color = Color.Clear;
        var nested = new GameObject("nested", panel.transform).AddComponent<Canvas>();
        ImageAt("in nested", nested, 0, 0, 5, 5);
        nested.enabled = false;
        ImageAt("fill zero", panel, 0, 0, 5, 5).type = ImageType.Filled;
        // Fetches the image made on the line before as the panel's last child, so nothing may be
        // added to the panel in between.
        panel.transform.GetChild(panel.transform.childCount - 1).GetComponent<Image>()!.fillAmount = 0f;

        var list = new InterfaceDrawList();
        list.Build();

        // What remains is the panel, its child and the image on the higher canvas.
        Assert.Equal(3, list.Count);
        Assert.Equal(DrawCommandKind.Rect, list.Commands[0].kind);   // panel, no sprite
        Assert.Equal(new Color(0, 0, 0, 1), list.Commands[0].color);
        Assert.Equal(DrawCommandKind.Sprite, list.Commands[1].kind); // its child
        Assert.Equal("0,0,10,10", Str(list.Commands[2].dest));       // the higher canvas last

        // Turning the nested canvas on adds just its own image, which shows that the other skipped
        // graphics stay out.
        nested.enabled = true;
        list.Build();
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void Edges_snap_to_whole_pixels_on_a_pixel_perfect_canvas()
    {
        var canvas = NewCanvas();
        var img = ImageAt("i", canvas, 10.4f, 20.6f, 10.2f, 5f);
        var list = new InterfaceDrawList();
        list.Build();
        // Edges are rounded and the size follows from them: x 10.4 to 20.6 becomes 10 to 21, so
        // the width is 11 although 10.2 alone would round to 10. Neighbours sharing an edge
        // therefore leave no gap.
        Assert.Equal("10,21,11,5", Str(list.Commands[0].dest));

        // With snapping off the fractional rectangle goes through unchanged.
        canvas.pixelPerfect = false;
        list.Build();
        Assert.Equal("10.4,20.6,10.2,5", Str(list.Commands[0].dest));
    }

    [Fact]
    public void A_warm_interface_allocates_nothing_per_frame()
    {
        // Builds one of each kind of work: sliced and filled images, a button, plain and tagged
        // text and a slider. Listeners, sprites and strings are made here so that the measured
        // loop creates none itself.
        var canvas = NewCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var panel = ImageAt("panel", canvas, 20, 20, 300, 200);
        panel.sprite = SolidSprite(12, 12);
        panel.type = ImageType.Sliced;
        panel.border = new SpriteBorder(3, 3, 3, 3);
        var button = ButtonAt("button", panel, 10, 10, 80, 20);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var caption = AtScreen("caption", button, 0, 0, 80, 20).gameObject.AddComponent<Label>();
        caption.alignment = TextAlignment.MiddleCenter;
        caption.text = "Sail <color=#f0d050>On</color>";
        var (slider, _, _) = NewSlider(panel);
        float sum = 0;
        slider.onValueChanged.AddListener(v => sum += v);
        var status = AtScreen("status", panel, 10, 120, 200, 40).gameObject.AddComponent<Label>();
        // Two prepared strings take turns, so the status label gets different text every frame
        // without a new string being built.
        string[] texts = ["Crew On Deck [3/5]", "Time Left: <color=#df3e23>0:09</color>"];
        var bar = ImageAt("bar", panel, 10, 170, 100, 6);
        bar.type = ImageType.Filled;
        bar.sprite = SolidSprite(100, 6);
        var list = new InterfaceDrawList();

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Click the button, then drag the slider, with a relayout of the status text every frame.
                int phase = i % 8;
                // In each cycle of eight, phase 0 presses the button and phase 1 releases it.
                // Phases 2 to 6 hold the pointer from x = 136 to 168 to drag the slider, and phase
                // 7 releases it.
                if (phase < 2) Frame(40, 40, phase == 0);
                else Frame(120 + phase * 8, 75, phase < 7);
                status.text = texts[i & 1];
                // Runs from 0 to 0.9, so the bar is also skipped and brought back, and the number
                // of commands changes during the run.
                bar.fillAmount = (i % 10) / 10f;
                list.Build();
            }
        }

        // The first 64 frames are eight full cycles, giving buffers and caches time to reach their
        // working size before anything is counted.
        Run(64);
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(240);
        // Taken before the assertions, whose arguments and message allocate memory of their own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty success: zero bytes would prove nothing if no click, drag or
        // drawing had taken place.
        Assert.True(clicks > 0 && sum > 0 && list.Count > 20, $"clicks {clicks}, sum {sum}, commands {list.Count}");
    }
}
