/*
 * Builds a small interface scene in code, needing no image assets because it paints each sprite's
 * pixels itself. Build lays out the canvas, panel, labels, slider, buttons and bar; Text,
 * MakeButton and MakeSlider all create their objects through Widget, and the three texture makers
 * supply the faces. After Build returns, the scene changes through the Sail click handler, which
 * owns the click count, the bar's own behaviour, which follows the clock, and the widgets'
 * response to input.
 */
using System.Numerics;

namespace Kelvanth.Desktop.Tools;

/// <summary>
/// A panel of widgets over the demo scene: a sliced panel, two buttons (one not interactable), a slider, a filling
/// bar and labels with coloured text, on a canvas scaled 2× from a 320 × 180 reference. Clicking works.
/// </summary>
public static class UiDemoScene
{
    private static readonly Rgba32 Ink = Rgba32.FromHex("#141013");

    public static void Build()
    {
        var canvas = new GameObject("UI demo canvas").AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        // Positions and sizes below are units of the 320 × 180 reference, not screen pixels.
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(320, 180);

        var panel = Widget("panel", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -8), new(220, 124))
            .gameObject.AddComponent<Image>();
        panel.sprite = Sprite.Whole("panel", MakeFrame(12, "#8a5a35", "#c08a4e", "#2a2335"), new Vector2(0.5f, 0.5f));
        panel.type = ImageType.Sliced;
        panel.border = new SpriteBorder(4, 4, 4, 4);

        var title = Text("title", panel, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -7), new(-12, 9),
            "KELVANTH <color=#f0d050>HARBOUR</color>", TextAlignment.UpperCenter);
        title.color = new Color(0.93f, 0.9f, 0.82f, 1f);

        var body = Text("body", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero,
            "Crew On Deck [3/5]. Gold <color=#f0d050>250 g</color>. <color=#df3e23>Time Left: 0:09</color> - " +
            "the storm is near: sail on, or run for the boat.", TextAlignment.UpperLeft);
        // The offsets replace the zero size passed above: they inset the text from the panel's
        // edges, 10 at the sides, 54 below and 22 above. In the 220 × 124 panel that leaves 200 ×
        // 48, clear of the title, slider and buttons.
        body.rectTransform.offsetMin = new Vector2(10, 54);
        body.rectTransform.offsetMax = new Vector2(-10, -22);
        body.color = new Color(0.8f, 0.78f, 0.72f, 1f);

        Text("music", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 38), new(40, 7), "MUSIC", TextAlignment.MiddleLeft)
            .color = new Color(0.93f, 0.9f, 0.82f, 1f);
        var slider = MakeSlider(panel, new(50, 39), new(160, 6));
        slider.value = 0.6f;

        // Buttons are 72 wide and centred 42 either side of the middle, so they span -78 to -6 and
        // 6 to 78, with a gap of 12.
        var sail = MakeButton(panel, "Sail", new(-42, 10));
        var shop = MakeButton(panel, "Shop", new(42, 10));
        // Greyed by the colour transition: the shop is closed here.
        shop.transition = SelectionTransition.ColorTint;
        shop.interactable = false;

        var counter = Text("counter", canvas, new(0, 1), new(0, 1), new(0, 1), new(6, -6), new(120, 7), "CLICKS: 0", TextAlignment.UpperLeft);
        int clicks = 0;
        // The lambda captures both the label and the local count, so the count lives on after
        // Build. Incrementing first makes the first click show 1.
        sail.onClick.AddListener(() => counter.text = "CLICKS: " + (++clicks));

        var barBack = Widget("sail bar", canvas, new(1, 1), new(1, 1), new(1, 1), new(-6, -6), new(80, 6)).gameObject.AddComponent<Image>();
        barBack.color = new Color(0.08f, 0.06f, 0.08f, 1f);
        // Stretched over its parent and 2 smaller each way: 78 × 4 inside 80 × 6, which leaves a
        // dark rim of 1 and matches the size MakeBar paints.
        var bar = Widget("sail fill", barBack, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2, -2)).gameObject.AddComponent<Image>();
        bar.sprite = Sprite.Whole("bar", MakeBar(), new Vector2(0.5f, 0.5f));
        bar.type = ImageType.Filled;
        bar.gameObject.AddComponent<FillSweep>();
    }

    /// <summary>Fills the bar over three seconds, again and again.</summary>
    private sealed class FillSweep : Behaviour
    {
        protected override void Update()
        {
            var img = GetComponent<Image>();
            // The remainder wraps the clock: at 7.5 s it is 1.5, giving a fill of 0.5. The value
            // climbs to just under 1, then drops to 0.
            if (img != null) img.fillAmount = Time.time % 3f / 3f;
        }
    }

    /// <summary>
    /// The size is added to the span between the anchors. Where the anchors coincide it is the full
    /// size; where they are apart, zero means as large as the parent and a negative value insets.
    /// </summary>
    private static RectTransform Widget(string name, Component parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent.transform).AddComponent<RectTransform>();
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    private static Label Text(string name, Component parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, string text, TextAlignment align)
    {
        var label = Widget(name, parent, aMin, aMax, pivot, pos, size).gameObject.AddComponent<Label>();
        label.text = text;
        label.alignment = align;
        // Labels stay out of hit tests, so the pointer finds the image behind them, such as a
        // button's face.
        label.raycastTarget = false;
        return label;
    }

    private static Button MakeButton(Component parent, string caption, Vector2 pos)
    {
        var img = Widget(caption, parent, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), pos, new(72, 20)).gameObject.AddComponent<Image>();
        img.sprite = Sprite.Whole(caption, MakeButtonFace(false), new Vector2(0.5f, 0.5f));
        img.type = ImageType.Sliced;
        // The borders cover the outline and the lip, so these keep their thickness while the
        // middle stretches to 72 × 20.
        img.border = new SpriteBorder(4, 4, 4, 5);
        var button = img.gameObject.AddComponent<Button>();
        // Only a pressed sprite is supplied, so this transition has no picture for a disabled
        // button; Shop switches to a tint for that reason.
        button.transition = SelectionTransition.SpriteSwap;
        button.pressedSprite = Sprite.Whole(caption + " pressed", MakeButtonFace(true), new Vector2(0.5f, 0.5f));
        // Raised by 1 to centre the caption on the face, which sits above the lip.
        var label = Text(caption + " label", img, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, 1), Vector2.Zero, caption.ToUpperInvariant(), TextAlignment.MiddleCenter);
        label.color = new Color(0.96f, 0.94f, 0.88f, 1f);
        return button;
    }

    private static Slider MakeSlider(Component parent, Vector2 pos, Vector2 size)
    {
        var track = Widget("slider", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, pos, size).gameObject.AddComponent<Image>();
        track.sprite = Sprite.Whole("track", MakeFrame(6, "#141013", "#141013", "#3a3344"), new Vector2(0.5f, 0.5f));
        track.type = ImageType.Sliced;
        track.border = new SpriteBorder(2, 2, 2, 2);
        var slider = track.gameObject.AddComponent<Slider>();

        var fillArea = Widget("fill area", track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Both horizontal anchors are at 0 and the size is zero, so the fill starts with no width;
        // the slider receives this rect below to drive it.
        var fill = Widget("fill", fillArea, Vector2.Zero, new(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        fill.sprite = Sprite.Whole("fill", MakeFrame(6, "#141013", "#f0d050", "#d0a030"), new Vector2(0.5f, 0.5f));
        fill.type = ImageType.Sliced;
        fill.border = new SpriteBorder(2, 2, 2, 2);
        fill.raycastTarget = false;

        // The handle's centre runs from end to end of the track, inset by half its width.
        var handleArea = Widget("handle area", track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-6, 0));
        // Width is 6, but the height is the track's plus 6, so the handle stands out 3 above and
        // below. On the 160 track the area is 154 wide: at 0.6 the centre lies 3 + 92.4 = 95.4
        // from the left end.
        var handle = Widget("handle", handleArea, Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(6, 6)).gameObject.AddComponent<Image>();
        handle.sprite = Sprite.Whole("handle", MakeFrame(6, "#141013", "#f4ecdc", "#c8bca8"), new Vector2(0.5f, 0.5f));
        handle.type = ImageType.Sliced;
        handle.border = new SpriteBorder(2, 2, 2, 2);

        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        return slider;
    }

    /// <summary>A square with an ink outline, a one-pixel rim lit on the top-left, and a flat middle.</summary>
    private static Texture2D MakeFrame(int size, string rim, string light, string fill)
    {
        var c = new PixelCanvas(size, size);
        c.FillRect(0, 0, size, size, Ink);
        // Each layer paints over the last: outline, rim, lit top row and left column, then the
        // middle.
        c.FillRect(1, 1, size - 2, size - 2, Rgba32.FromHex(rim));
        c.HLine(1, size - 2, 1, Rgba32.FromHex(light));
        c.FillRect(1, 1, 1, size - 2, Rgba32.FromHex(light));
        // At size 12 the middle is 6 × 6 from pixel 3, leaving rim visible around it. At size 6
        // that formula gives zero, so the other branch fills 3 × 3 from pixel 2; with the lit
        // edges this hides the rim colour entirely.
        if (size > 6) c.FillRect(3, 3, size - 6, size - 6, Rgba32.FromHex(fill));
        else c.FillRect(2, 2, size - 3, size - 3, Rgba32.FromHex(fill));
        // Corners cut, so the outline reads as rounded.
        c.SetPixel(0, 0, Rgba32.Transparent); c.SetPixel(size - 1, 0, Rgba32.Transparent);
        c.SetPixel(0, size - 1, Rgba32.Transparent); c.SetPixel(size - 1, size - 1, Rgba32.Transparent);
        return new Texture2D(size, size, c.Rgba, "ui frame");
    }

    /// <summary>A raised face with a lip underneath; pressed, the face sits one pixel lower and the lip is gone.</summary>
    private static Texture2D MakeButtonFace(bool pressed)
    {
        const int w = 12, h = 13;
        var c = new PixelCanvas(w, h);
        // Pressed, everything starts one row lower while the bottom edge stays put, so the face is
        // 12 rows high instead of 13.
        int top = pressed ? 1 : 0;
        c.FillRect(0, top, w, h - top, Ink);
        c.FillRect(1, top + 1, w - 2, h - top - 2, Rgba32.FromHex("#24505c"));
        // Raised, the face covers rows 1 to 9 and leaves rows 10 and 11 of the darker colour as
        // the lip. Pressed, it covers rows 2 to 11, hiding that colour.
        c.FillRect(1, top + 1, w - 2, h - top - (pressed ? 2 : 4), Rgba32.FromHex("#3d7a8c"));
        c.HLine(2, w - 3, top + 1, Rgba32.FromHex("#6fb3c4"));
        c.SetPixel(0, top, Rgba32.Transparent); c.SetPixel(w - 1, top, Rgba32.Transparent);
        c.SetPixel(0, h - 1, Rgba32.Transparent); c.SetPixel(w - 1, h - 1, Rgba32.Transparent);
        return new Texture2D(w, h, c.Rgba, pressed ? "button pressed" : "button");
    }

    /// <summary>A left-to-right blue to white ramp: a crop shows how far the fill has come.</summary>
    private static Texture2D MakeBar()
    {
        const int w = 78, h = 4;
        var c = new PixelCanvas(w, h);
        var from = Rgba32.FromHex("#2f6f9f");
        var to = Rgba32.FromHex("#bfe6ff");
        for (int x = 0; x < w; x++)
        {
            // Dividing by w - 1 makes the last column reach exactly 1, the end colour; the cast
            // avoids integer division, which would give 0 for all earlier columns.
            float t = x / (float)(w - 1);
            var col = Rgba32.FromInts((int)(from.R + (to.R - from.R) * t), (int)(from.G + (to.G - from.G) * t), (int)(from.B + (to.B - from.B) * t));
            c.FillRect(x, 0, 1, h, col);
        }
        // Painted after the ramp, so the top row is the end colour along its whole length.
        c.HLine(0, w - 1, 0, to);
        return new Texture2D(w, h, c.Rgba, "sail bar");
    }
}
