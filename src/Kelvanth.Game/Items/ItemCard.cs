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

/// <summary>
/// Builds the strip's widgets on their own canvas: five cards at the bottom centre, a page button each side, a
/// description plate above and the outline of the selected card.
/// </summary>
public static class ItemStripLayout
{
    public const int Slots = 5;
    public const float SlotStep = 36f;
    public const float PageButtonWidth = 14f;
    public const int SortingOrder = 5;

    private static readonly Color OutlineColor = new(0.96f, 0.82f, 0.31f, 1f);
    private static readonly Color TextColor = new(0.96f, 0.93f, 0.84f, 1f);
    /// <summary>Dark ink on the cream plate.</summary>
    private static readonly Color PlateTextColor = new(0.29f, 0.17f, 0.1f, 1f);

    private static readonly Sprite?[] frames = new Sprite?[3];
    private static AssetLibrary? framesFrom;

    /// <summary>The card frame of a tier, looked up once per picture library.</summary>
    public static Sprite FrameSprite(int tier)
    {
        if (framesFrom != GameSprites.assets)
        {
            Array.Clear(frames);
            framesFrom = GameSprites.assets;
        }
        tier = Math.Clamp(tier, 0, 2);
        return frames[tier] ??= GameSprites.SpriteNamed("CardFrame_" + tier);
    }

    /// <summary>Makes the canvas and every widget and hands them to the controller.</summary>
    public static void Build(ItemController ic)
    {
        var canvasObj = new GameObject("ItemCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = canvasObj.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Canvas.DefaultScreenSize;
        scaler.matchWidthOrHeight = 1f;
        ic.itemCanvas = canvas;

        float cardsWidth = SlotStep * Slots;
        float width = cardsWidth + 2f * (PageButtonWidth + 4f);
        // Cards, page buttons, the plate above and a lifted card, with a margin.
        scaler.wholeArtPixels = true;
        scaler.artContentSize = new(width + 8f, ItemCard.Height + 56f);
        var strip = WidgetKit.Widget("CardsWindow", canvasObj.transform, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 4f), new(width, ItemCard.Height + 6f));
        ic.cardsWindow = strip.gameObject;

        float firstX = (width - cardsWidth) * 0.5f + SlotStep * 0.5f;
        for (int i = 0; i < Slots; i++)
        {
            var card = ItemCard.Build(strip.transform, i, new(firstX + SlotStep * i, 3f));
            ic.cards[i] = card;
            ic.cardButtons[i] = card.button;
            ic.cardImages[i] = card.picture;
            ic.cardCharges1[i] = card.digit1;
            ic.cardCharges2[i] = card.digit2;
            int slot = i;
            card.button.onClick.AddListener(() => ic.OnCardSelect(slot));
        }

        ic.leftShuffleButton = PageButton(strip, "<", new(2f, 3f + (ItemCard.Height - 24f) * 0.5f), new(0f, 0f));
        ic.rightShuffleButton = PageButton(strip, ">", new(-2f, 3f + (ItemCard.Height - 24f) * 0.5f), new(1f, 0f));
        ic.leftShuffleButton.onClick.AddListener(() => ic.ShuffleItems(-1));
        ic.rightShuffleButton.onClick.AddListener(() => ic.ShuffleItems(1));

        // Above the cards; a lifted card still clears it. Tall enough that the text sits on the plate's light middle,
        // not on its 8-pixel rim.
        var plate = WidgetKit.Widget("ItemDescription", strip, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0f), new(0f, 8f), new(cardsWidth + 20f, 26f));
        var plateImage = plate.gameObject.AddComponent<Image>();
        plateImage.sprite = GameSprites.SpriteNamed("UI_Window");
        plateImage.type = ImageType.Sliced;
        plateImage.border = new SpriteBorder(8, 8, 8, 8);
        plateImage.raycastTarget = false;
        var text = WidgetKit.Widget("Text", plate, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0f, 0f), new(-10f, -4f)).gameObject.AddComponent<Label>();
        text.alignment = TextAlignment.MiddleCenter;
        text.wrap = false;
        text.color = PlateTextColor;
        text.raycastTarget = false;
        text.text = ItemController.IdleDescription;
        ic.itemDescriptionObj = plate.gameObject;
        ic.itemDescriptionText = text;
        plate.gameObject.SetActive(false);

        // Cards fly in this layer so they pass over their neighbours; it is the last child, drawn on top.
        var flight = WidgetKit.Widget("FlightLayer", strip, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ic.flightLayer = flight;

        var outline = WidgetKit.Widget("CardOutline", strip, new(0f, 0f), new(0f, 0f), new(0.5f, 0.5f), Vector2.Zero, new(ItemCard.Width + 4f, ItemCard.Height + 4f));
        Edge(outline, new(0f, 0f), new(1f, 0f), new(0f, 2f));
        Edge(outline, new(0f, 1f), new(1f, 1f), new(0f, 2f));
        Edge(outline, new(0f, 0f), new(0f, 1f), new(2f, 0f));
        Edge(outline, new(1f, 0f), new(1f, 1f), new(2f, 0f));
        ic.cardOutline = outline.gameObject;
        outline.gameObject.SetActive(false);
    }

    private static void Edge(RectTransform parent, Vector2 aMin, Vector2 aMax, Vector2 thickness)
    {
        var rt = WidgetKit.Widget("Edge", parent, aMin, aMax, new(0.5f, 0.5f), Vector2.Zero, thickness);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = OutlineColor;
        img.raycastTarget = false;
    }

    private static Button PageButton(RectTransform parent, string caption, Vector2 pos, Vector2 anchor)
    {
        var rt = WidgetKit.Widget("Page" + caption, parent, anchor, anchor, new(anchor.X, 0f), pos, new(PageButtonWidth, 24f));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GameSprites.SpriteNamed("UI_Button_0");
        img.type = ImageType.Sliced;
        img.border = new SpriteBorder(4, 4, 4, 4);
        var button = rt.gameObject.AddComponent<Button>();
        button.transition = SelectionTransition.ColorTint;
        button.disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f);
        var label = WidgetKit.Widget("Label", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0f, 1f), Vector2.Zero).gameObject.AddComponent<Label>();
        label.text = caption;
        label.alignment = TextAlignment.MiddleCenter;
        label.color = TextColor;
        label.raycastTarget = false;
        return button;
    }
}
