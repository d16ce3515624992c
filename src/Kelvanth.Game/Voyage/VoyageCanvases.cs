/*
 * Builds the title and story canvases in code and hands their widgets to the objects that drive
 * them: a NameGenerator gets the title label, an IntroController the story canvas, picture and
 * text. Both builders start from MakeCanvas, so the two screens scale alike and differ in sorting
 * order. Nothing is kept here, so a second call would make a second canvas and point the receiver
 * at it.
 */
using System.Numerics;

namespace Kelvanth.Game.Voyage;

/// <summary>The title at the top of the screen and the full-screen story panel, each on a canvas of its own.</summary>
public static class VoyageCanvases
{
    /// <summary>Story panel colour: the hidden part of a slide's text is drawn in it.</summary>
    public static readonly Color Ink = new(0x14 / 255f, 0x10 / 255f, 0x13 / 255f, 1f);
    public static readonly Color TitleColor = new(0xf4 / 255f, 0xee / 255f, 0xdc / 255f, 1f);
    public static readonly Color StoryTextColor = new(0xd8 / 255f, 0xcd / 255f, 0xb8 / 255f, 1f);

    // Above the heads-up display, below the full-screen overview (15) and the message windows (20).
    public const int TitleSortingOrder = 12;
    public const int StorySortingOrder = 100;

    public static void BuildTitle(NameGenerator names, Transform parent)
    {
        var canvas = MakeCanvas("TitleCanvas", parent, TitleSortingOrder);
        // Anchored to both top corners, so the width follows the screen: the -40 leaves 20 units
        // free on each side.
        var rt = WidgetKit.Widget("Title", canvas.transform, new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -6f), new(-40f, 16f));
        var label = rt.gameObject.AddComponent<Label>();
        label.alignment = TextAlignment.UpperCenter;
        label.fontScale = 2;
        label.wrap = false;
        label.color = TitleColor;
        label.raycastTarget = false;
        names.titleText = label;
        names.nameTransform = rt;
    }

    public static void BuildStory(IntroController intro, Transform parent)
    {
        var canvas = MakeCanvas("IntroCanvas", parent, StorySortingOrder);
        // The panel takes every tap while a story runs, so nothing behind it reacts.
        var panel = WidgetKit.Widget("Panel", canvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .gameObject.AddComponent<Image>();
        panel.color = Ink;

        // The frame is 332 by 192 around a 320 by 180 picture, which leaves a rim of 6 units on
        // every side; change both sizes together.
        var frame = WidgetKit.Widget("Frame", canvas.transform, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -22f), new(332f, 192f))
            .gameObject.AddComponent<Image>();
        frame.sprite = GameSprites.SpriteNamed("UI_Window");
        // Slicing keeps the 8-unit borders unstretched when the window sprite is drawn at this
        // size.
        frame.type = ImageType.Sliced;
        frame.border = new SpriteBorder(8, 8, 8, 8);
        frame.raycastTarget = false;

        var picture = WidgetKit.Widget("Picture", frame.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(320f, 180f))
            .gameObject.AddComponent<Image>();
        picture.raycastTarget = false;

        var text = WidgetKit.Widget("Text", canvas.transform, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 26f), new(560f, 110f))
            .gameObject.AddComponent<Label>();
        text.alignment = TextAlignment.UpperCenter;
        text.wrap = true;
        text.color = StoryTextColor;
        text.raycastTarget = false;

        intro.introCanvas = canvas;
        intro.introImage = picture;
        intro.introText = text;
        // Starts hidden: at order 100 the opaque panel would otherwise cover the game and take its
        // taps as soon as it is built.
        canvas.enabled = false;
    }

    private static Canvas MakeCanvas(string name, Transform parent, int order)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var scaler = go.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Canvas.DefaultScreenSize;
        // Halfway between matching width and matching height, so neither side alone decides the
        // scale.
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }
}
