using System.Numerics;

namespace Kelvanth.Game.Items;

/// <summary>
/// Builds the shop's widgets on its own canvas, laid out for 640 × 360: the row of cards along the bottom, the
/// detail panel over it with the buy button, and the reroll price tag beside the reroll button. The widgets are the
/// shop's fields.
/// </summary>
public static class ShopLayout
{
    // High enough that the price tags under the cards clear the sail button at the big interface size.
    public const float RowBottom = 56f;
    private static readonly Color Cream = new(0.96f, 0.92f, 0.8f, 1f);
    private static readonly Color Gilt = new(1f, 0.84f, 0.36f, 1f);
    private static readonly Color Ink = new(0.08f, 0.06f, 0.07f, 1f);
    // Dark inks for the light cloth of the window.
    private static readonly Color TitleInk = new(0.55f, 0.2f, 0.1f, 1f);
    private static readonly Color BodyInk = new(0.24f, 0.16f, 0.12f, 1f);

    /// <summary>Makes the canvas and its widgets once; later visits show them again.</summary>
    public static void BuildWidgets(ShopController shop)
    {
        if (shop.shopCanvas != null) return;
        var canvasObj = new GameObject("ShopCanvas", shop.transform);
        var shopCanvas = canvasObj.AddComponent<Canvas>();
        shop.shopCanvas = shopCanvas;
        var canvasController = shop.canvasController;
        // Under the heads-up canvases, so windows and dialogs cover the shop.
        shopCanvas.sortingOrder = -1;
        // A tap on the row is not a tap on the world, which would drop the card it just selected.
        canvasController?.RegisterRaycaster(shopCanvas);
        var scaler = canvasObj.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Canvas.DefaultScreenSize;
        scaler.matchWidthOrHeight = 1f;
        canvasController?.options.FollowCanvasSize(shopCanvas);

        // Built before the row so the cards draw over the panel while they fly.
        BuildDetailPanel(shop, shopCanvas);

        var row = WidgetKit.Widget("shopCards", shopCanvas, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, RowBottom),
            new(shop.offersShown * ShopCardController.CardSpacing, ShopCardController.CardHeight));
        shop.shopCards = row.gameObject;
        // A tap between two cards is still a tap on the row: it keeps the selected card.
        ItemController.CatchTaps(shop.shopCards);
        shop.cardsParent = row.transform;
        shop.shopCardPrefab ??= CardTemplate();

        BuildReroll(shop, shopCanvas);
        // During a visit the sail button takes the ship home: the words sit on the button in place of its caption,
        // so they read as what it does, take its taps and hide with it.
        var sail = canvasController?.sailBar.sailButton;
        var shipText = shop.shipText ??= sail != null
            ? Text("shipText", sail, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0f, 1f), Vector2.Zero, TextAlignment.MiddleCenter)
            : Text("shipText", shopCanvas, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 8f), new(100f, 22f), TextAlignment.MiddleCenter);
        shipText.text = ShopController.ShipTitle;
        shipText.color = Cream;
        shipText.gameObject.SetActive(false);
    }

    /// <summary>The sail button's own caption, hidden while the ship text stands in for it.</summary>
    private static Label? SailCaption(ShopController shop)
    {
        var sail = shop.canvasController?.sailBar.sailButton;
        if (sail == null) return null;
        var labels = sail.gameObject.GetComponentsInChildren<Label>(true);
        for (int i = 0; i < labels.Count; i++)
            if (labels[i] != shop.shipText) return labels[i];
        return null;
    }

    /// <summary>Shows the ship text on the sail button for a visit, or gives the button its caption back.</summary>
    public static void ShowShipText(ShopController shop, bool visit)
    {
        var shipText = shop.shipText;
        if (shipText == null) return;
        shipText.text = visit ? ShopController.VisitShipText : ShopController.ShipTitle;
        shipText.gameObject.SetActive(visit);
        var sail = shop.canvasController?.sailBar.sailButton;
        var caption = SailCaption(shop);
        if (sail == null || caption == null || shipText.transform.parent != sail.transform) return;
        caption.gameObject.SetActive(!visit);
        sail.caption = visit ? shipText : caption;
    }

    private static void BuildDetailPanel(ShopController shop, Canvas canvas)
    {
        var panel = WidgetKit.Widget("cardDetail", canvas, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f),
            new(0f, RowBottom + ShopCardController.CardHeight + 14f), new(340f, 68f));
        var back = panel.gameObject.AddComponent<Image>();
        back.sprite = GameSprites.SpriteNamed("UI_Window");
        back.type = ImageType.Sliced;
        back.border = new SpriteBorder(8, 8, 8, 8);
        var cardDetail = shop.cardDetail = panel.gameObject;

        var itemTitle = shop.itemTitle = Text("itemTitle", panel, new(0f, 1f), new(1f, 1f), new(0f, 1f), new(12f, -9f), new(-84f, 9f), TextAlignment.UpperLeft);
        itemTitle.color = TitleInk;
        var itemDescription = shop.itemDescription = Text("itemDescription", panel, new(0f, 0f), new(1f, 1f), new(0f, 1f), new(12f, -21f), new(-84f, -28f), TextAlignment.UpperLeft);
        itemDescription.color = BodyInk;

        var buy = WidgetKit.Widget("buyButton", panel, new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f), new(-10f, 0f), new(56f, 22f));
        var face = buy.gameObject.AddComponent<Image>();
        face.sprite = GameSprites.SpriteNamed("UI_Button_0");
        face.type = ImageType.Sliced;
        face.border = new SpriteBorder(4, 4, 4, 4);
        var button = buy.gameObject.AddComponent<Button>();
        button.transition = SelectionTransition.SpriteSwap;
        button.pressedSprite = GameSprites.SpriteNamed("UI_Button_1");
        button.onClick.AddListener(shop.purchase.OnBuyButton);
        var label = Text("label", buy, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0f, 1f), Vector2.Zero, TextAlignment.MiddleCenter);
        label.text = "Buy";
        label.color = Cream;
        WidgetKit.DimWhenLocked(button, label);
        shop.buyButton = buy.gameObject;
        cardDetail.SetActive(false);
    }

    /// <summary>
    /// The reroll control is the heads-up canvas's; the shop hangs its price tag under it. Without one the shop
    /// makes its own beside the row and hands it to the canvas, which greys it while cards are dealt.
    /// </summary>
    private static void BuildReroll(ShopController shop, Canvas canvas)
    {
        var hud = shop.canvasController;
        var button = hud?.rerollButton;
        if (button == null)
        {
            float x = shop.offersShown * ShopCardController.CardSpacing * 0.5f + 40f;
            var group = WidgetKit.Widget("reroll", canvas, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(x, RowBottom + 30f), new(64f, 24f));
            var face = group.gameObject.AddComponent<Image>();
            face.sprite = GameSprites.SpriteNamed("UI_Button_0");
            face.type = ImageType.Sliced;
            face.border = new SpriteBorder(4, 4, 4, 4);
            button = group.gameObject.AddComponent<Button>();
            button.transition = SelectionTransition.SpriteSwap;
            button.pressedSprite = GameSprites.SpriteNamed("UI_Button_1");
            var caption = Text("label", group, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0f, 1f), Vector2.Zero, TextAlignment.MiddleCenter);
            caption.text = "Reroll";
            caption.color = Cream;
            WidgetKit.DimWhenLocked(button, caption);
            shop.rerollButton = group.gameObject;
            if (hud != null)
            {
                hud.rerollButton = button;
                hud.rerollButtonObj ??= group.gameObject;
            }
        }
        else shop.rerollButton = hud!.rerollButtonObj ?? button.gameObject;
        if (button.onClick.listenerCount == 0) button.onClick.AddListener(shop.RerollCards);

        var tag = WidgetKit.Widget("rerollPrice", button, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 1f), new(0f, -3f), new(64f, 10f));
        var coin = WidgetKit.Widget("coin", tag, new(0.5f, 0.5f), new(0.5f, 0.5f), new(1f, 0.5f), new(-2f, WidgetKit.CoinRaise), new(16f, 16f)).gameObject.AddComponent<Image>();
        coin.sprite = GameSprites.SpriteNamed("UI_Gold_1");
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        var rerollPriceText = shop.rerollPriceText = Text("text", tag, new(0.5f, 0f), new(0.5f, 1f), new(0f, 0.5f), new(-5f, 0f), new(40f, 0f), TextAlignment.MiddleLeft);
        rerollPriceText.color = shop.game.services.whiteTextColor;
        shop.rerollPriceObj = tag.gameObject;
        shop.rerollPriceObj.SetActive(false);
    }

    /// <summary>One shop card: a tier frame, the offer's picture, its level badge, name, charge marks and price.</summary>
    public static ObjectTemplate CardTemplate() => new("ShopCard", parent =>
    {
        const int k = ShopCardController.PixelScale;
        var rt = new GameObject("ShopCard", parent).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(ShopCardController.CardWidth, ShopCardController.CardHeight);
        var card = rt.gameObject.AddComponent<ShopCardController>();

        var outline = WidgetKit.Widget("outline", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(4f, 4f)).gameObject.AddComponent<Image>();
        outline.color = Gilt;
        outline.raycastTarget = false;
        card.outlineImage = outline;

        var frame = WidgetKit.Widget("frame", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        card.frameImage = frame;
        // On the card itself: the frame takes the tap, and the picture and name on it belong to the same control.
        var tap = rt.gameObject.AddComponent<Button>();
        tap.transition = SelectionTransition.None;
        tap.targetGraphic = frame;
        tap.onClick.AddListener(card.OnTapCard);
        card.tapButton = tap;

        // The picture sits in the frame's window, 4 sprite pixels from the top.
        var art = WidgetKit.Widget("cardImage", rt, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -4f * k), new(24f * k, 24f * k));
        card.cardImage = art.gameObject.AddComponent<Image>();
        card.cardImage.raycastTarget = false;
        card.unitRect = WidgetKit.Widget("unitRect", rt, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -2f * k), new(24f * k, 24f * k));
        var unit = WidgetKit.Widget("unitImage", card.unitRect, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(24f * k, 24f * k));
        card.unitImage = unit.gameObject.AddComponent<Image>();
        card.unitImage.raycastTarget = false;

        var badge = WidgetKit.Widget("tapImage", rt, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(-2f, 2f), new(8f * k, 8f * k));
        card.tapImage = badge.gameObject.AddComponent<Image>();
        card.tapImage.preserveAspect = true;
        card.tapImage.raycastTarget = false;

        card.cardAmounts = Pip("cardAmounts", rt, -9f * k).gameObject;
        card.cardAmounts1 = Pip("cardAmounts1", rt, 9f * k).gameObject;

        // In the frame's name band: 26 by 8 sprite pixels, 3 in from the sides and 3 up from the bottom. Two lines of
        // the caption font (15 pixels) fill all of it but its top row, which is left to a tall figure's feet.
        card.nameText = Text("name", rt, new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, ShopCardController.NameBandBottom * k),
            new(-2f * ShopCardController.NameBandInset * k, ShopCardController.NameHeight), TextAlignment.MiddleCenter);
        card.nameText.color = Cream;
        card.nameText.font = PixelFont.Caption;

        var price = WidgetKit.Widget("price", rt, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 1f), new(0f, -4f), new(ShopCardController.CardWidth, 10f));
        var coin = WidgetKit.Widget("coin", price, new(0.5f, 0.5f), new(0.5f, 0.5f), new(1f, 0.5f), new(-2f, WidgetKit.CoinRaise), new(16f, 16f)).gameObject.AddComponent<Image>();
        coin.sprite = GameSprites.SpriteNamed("UI_Gold_1");
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        card.priceTags = Text("priceTags", price, new(0.5f, 0f), new(0.5f, 1f), new(0f, 0.5f), new(-5f, 0f), new(44f, 0f), TextAlignment.MiddleLeft);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    });

    /// <summary>A charge mark of a battle item: a small gilt square under the picture.</summary>
    private static Image Pip(string name, Component parent, float x)
    {
        var rim = WidgetKit.Widget(name, parent, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0.5f), new(x, -27f * ShopCardController.PixelScale), new(6f, 6f))
            .gameObject.AddComponent<Image>();
        rim.color = Ink;
        rim.raycastTarget = false;
        var dot = WidgetKit.Widget("dot", rim, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2f, -2f)).gameObject.AddComponent<Image>();
        dot.color = Gilt;
        dot.raycastTarget = false;
        return rim;
    }

    private static Label Text(string name, Component parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, TextAlignment align)
    {
        var label = WidgetKit.Widget(name, parent, aMin, aMax, pivot, pos, size).gameObject.AddComponent<Label>();
        label.alignment = align;
        label.raycastTarget = false;
        return label;
    }
}
