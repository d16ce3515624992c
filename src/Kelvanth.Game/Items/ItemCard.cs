using System.Numerics;

namespace Kelvanth.Game.Items;

/// <summary>
/// One slot of the battle item strip: a fixed slot rectangle holding the card, which is what lifts and flies.
/// The card is its level frame with the item picture and the two charge digits on top.
/// </summary>
public sealed class ItemCard
{
    public const float Width = 32f, Height = 40f;

    public RectTransform slot = null!;
    /// <summary>The moving part: frame, picture and digits travel together.</summary>
    public RectTransform card = null!;
    public Image frame = null!;
    public Image picture = null!;
    public Image digit1 = null!, digit2 = null!;
    public Button button = null!;

    /// <summary>Frame of an item level: wood to 3, silver to 6, gold above.</summary>
    public static int FrameTier(int cardLevel) => cardLevel <= 3 ? 0 : cardLevel <= 6 ? 1 : 2;

    public static ItemCard Build(Transform parent, int index, Vector2 position)
    {
        var c = new ItemCard();
        c.slot = WidgetKit.Widget("Slot" + index, parent, new(0f, 0f), new(0f, 0f), new(0.5f, 0f), position, new(Width, Height));

        c.card = WidgetKit.Widget("Card" + index, c.slot, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(Width, Height));
        c.frame = c.card.gameObject.AddComponent<Image>();
        c.frame.sprite = ItemStripLayout.FrameSprite(0);
        c.button = c.card.gameObject.AddComponent<Button>();
        // The strip shows an unavailable slot as the empty card; no extra dimming on top.
        c.button.transition = SelectionTransition.None;
        c.button.targetGraphic = c.frame;

        c.picture = WidgetKit.Widget("Picture", c.card, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -4f), new(24f, 24f))
            .gameObject.AddComponent<Image>();
        c.picture.raycastTarget = false;

        // Charges sit on the frame's lower band, right of centre.
        // Pivots on the inner edges keep both digits on whole pixels, one pixel apart.
        c.digit1 = Digit(c.card, "Digit1", new(0f, 3f), 1f);
        c.digit2 = Digit(c.card, "Digit2", new(1f, 3f), 0f);
        return c;
    }

    private static Image Digit(RectTransform parent, string name, Vector2 position, float pivotX)
    {
        var img = WidgetKit.Widget(name, parent, new(0.5f, 0f), new(0.5f, 0f), new(pivotX, 0f), position, new(5f, 7f))
            .gameObject.AddComponent<Image>();
        img.raycastTarget = false;
        img.preserveAspect = true;
        img.enabled = false;
        return img;
    }

    public void HideDigits()
    {
        digit1.enabled = false;
        digit2.enabled = false;
    }
}
