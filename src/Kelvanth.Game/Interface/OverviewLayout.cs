using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// Makes the overview window in code: its own canvas over the HUD and under the stage map, two panels of five
/// cards on the left and the description area on the right, laid out for 640 × 360.
/// </summary>
public static class OverviewLayout
{
    public const int SortOrder = 15;
    public const int CardWidth = 64, CardHeight = 80, CardGap = 6;

    // Every text of the overview is cream on wood.
    private static readonly Color Cream = WidgetKit.Cream;
    private static readonly Color Ink = new(0.08f, 0.06f, 0.07f, 1f);
    private static readonly Color Brown = new(0.45f, 0.28f, 0.16f, 1f);
    private static readonly Color Backdrop = new(0.1f, 0.07f, 0.06f, 1f);

    public static void Build(OverviewController oc)
    {
        var canvas = new GameObject("Overview Layer").AddComponent<Canvas>();
        canvas.sortingOrder = SortOrder;
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 360);
        scaler.matchWidthOrHeight = 1f;
        canvas.enabled = false;
        oc.overviewCanvas = canvas;

        // Opaque: the world camera is off while the window is open.
        var win = new GameObject("Overview Window", canvas.transform).AddComponent<RectTransform>();
        win.Stretch();
        var back = win.gameObject.AddComponent<Image>();
        back.color = Backdrop;
        oc.overviewWindow = win.gameObject;

        BuildPanel(oc, win, true, -6);
        BuildPanel(oc, win, false, -182);
        BuildDescription(oc, win);

        oc.unitCardPrefab = CardTemplate(oc, true);
        oc.itemCardPrefab = CardTemplate(oc, false);
        oc.levelSprites = new Sprite?[10];
        // Entry 9 − L is the badge of level L.
        for (int i = 0; i < 10; i++) oc.levelSprites[i] = WidgetKit.Sprite("LevelBadge_" + (9 - i));
        win.gameObject.SetActive(false);
    }

    private static void BuildPanel(OverviewController oc, RectTransform win, bool top, float y)
    {
        var panel = WidgetKit.Panel(top ? "Top Panel" : "Bottom Panel", win, new(0, 1), new(0, 1), new(0, 1), new(6, y), new(408, 172));
        var title = WidgetKit.Text("Title", panel, new(0, 1), new(1, 1), new(0, 1), new(12, -9), new(-24, 9), "", TextAlignment.UpperLeft, Cream);
        title.color = Ink;
        var page = WidgetKit.Text("Page", panel, new(1, 1), new(1, 1), new(1, 1), new(-12, -9), new(80, 9), "", TextAlignment.UpperRight, Cream);
        page.color = Brown;

        var row = new GameObject("Cards", panel.transform).AddComponent<RectTransform>();
        float rowWidth = OverviewController.Slots * CardWidth + (OverviewController.Slots - 1) * CardGap;
        WidgetKit.Place(row, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -24), new(rowWidth, CardHeight));

        var pageLeft = WidgetKit.Button("Page Left", panel, "<", new(0, 1), new(0, 1), new(10, -56), new(20, 24));
        var pageRight = WidgetKit.Button("Page Right", panel, ">", new(1, 1), new(1, 1), new(-10, -56), new(20, 24));
        var moveLeft = WidgetKit.Button("Move Left", panel, "< MOVE", new(0.5f, 0), new(0.5f, 0), new(-110, 12), new(60, 18));
        var moveRight = WidgetKit.Button("Move Right", panel, "MOVE >", new(0.5f, 0), new(0.5f, 0), new(50, 12), new(60, 18));
        if (top)
        {
            oc.topText = title; oc.topPageText = page; oc.topPanelParent = row.transform;
            pageLeft.onClick.AddListener(() => oc.ShuffleTop(-1));
            pageRight.onClick.AddListener(() => oc.ShuffleTop(1));
            moveLeft.onClick.AddListener(() => oc.OrganizeTop(-1));
            moveRight.onClick.AddListener(() => oc.OrganizeTop(1));
            oc.shuffleTopLeftButton = pageLeft; oc.shuffleTopRightButton = pageRight;
            oc.organizeTopLeftButton = moveLeft; oc.organizeTopRightButton = moveRight;
        }
        else
        {
            oc.bottomText = title; oc.bottomPageText = page; oc.bottomPanelParent = row.transform;
            pageLeft.onClick.AddListener(() => oc.ShuffleBottom(-1));
            pageRight.onClick.AddListener(() => oc.ShuffleBottom(1));
            moveLeft.onClick.AddListener(() => oc.OrganizeBottom(-1));
            moveRight.onClick.AddListener(() => oc.OrganizeBottom(1));
            oc.shuffleBottomLeftButton = pageLeft; oc.shuffleBottomRightButton = pageRight;
            oc.organizeBottomLeftButton = moveLeft; oc.organizeBottomRightButton = moveRight;
        }
    }

    private static readonly string[] StatNames = { "HP", "EXP", "DMG", "SPD" };
    private static readonly Color[] StatColors =
    {
        new(0.84f, 0.25f, 0.22f, 1f), new(0.45f, 0.7f, 0.95f, 1f), new(0.98f, 0.82f, 0.31f, 1f), new(0.5f, 0.85f, 0.45f, 1f),
    };

    private static void BuildDescription(OverviewController oc, RectTransform win)
    {
        var panel = WidgetKit.Panel("Description", win, new(1, 1), new(1, 1), new(1, 1), new(-6, -6), new(214, 348));

        // Card frame with the unit picture, charge frames and level badge, as on a dealt card.
        var frame = WidgetKit.Img("Frame", panel, null, new(0, 1), new(0, 1), new(0, 1), new(12, -12), new(CardWidth, CardHeight));
        oc.frameImage = frame;
        var holder = new GameObject("Unit Holder", frame.transform).AddComponent<RectTransform>();
        WidgetKit.Place(holder, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 8), new(1, 1));
        holder.localScale = new Vector3(2f, 2f, 1f);
        oc.frameUnit = WidgetKit.Img("Unit", holder, null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(16, 16));
        // An item shows in the frame's window and its charges in the name band, as on the dealt cards.
        oc.framePicture = ItemPicture(frame);
        oc.frameCharge1 = ChargeDigit("Charge Frame 1", frame, 1f);
        oc.frameCharge2 = ChargeDigit("Charge Frame 2", frame, 0f);
        oc.frameCharge1.sprite = WidgetKit.Sprite("UI_Digits_LevelUp_0");
        oc.frameCharge2.sprite = WidgetKit.Sprite("UI_Digits_LevelUp_1");
        oc.levelImage = WidgetKit.Img("Level", frame, WidgetKit.Sprite("LevelBadge_0"), new(0, 1), new(0, 1), new(0.5f, 0.5f), new(2, -2), new(14, 14));
        oc.levelImage.preserveAspect = true;

        var name = WidgetKit.Text("Name", panel, new(0, 1), new(1, 1), new(0, 1), new(84, -14), new(-96, 9), "?", TextAlignment.UpperLeft, Cream);
        name.color = Ink;
        oc.descriptionName = name;

        // Stat rows: health, experience, damage, speed.
        var stats = new GameObject("Stats", panel.transform).AddComponent<RectTransform>();
        WidgetKit.Place(stats, new(0, 1), new(1, 1), new(0, 1), new(84, -28), new(-96, 64));
        oc.statParent = stats.gameObject;
        for (int i = 0; i < 4; i++)
        {
            var rowObj = new GameObject(StatNames[i], stats.transform).AddComponent<RectTransform>();
            WidgetKit.Place(rowObj, new(0, 1), new(1, 1), new(0, 1), new(0, -i * 14), new(0, 12));
            var label = WidgetKit.Text("Name", rowObj, new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(26, 0), StatNames[i], TextAlignment.MiddleLeft, Cream);
            label.color = Brown;
            var track = WidgetKit.Img("Track", rowObj, null, new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(28, 0), new(-28, 6));
            track.color = new Color(0.2f, 0.13f, 0.1f, 1f);
            var fill = WidgetKit.Img("Fill", track, null, new(0, 0), new(1, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
            fill.color = StatColors[i];
            oc.statObjs[i] = rowObj.gameObject;
            oc.statBars[i] = fill.transform;
        }
        var health = WidgetKit.Text("Health", panel, new(0, 1), new(0, 1), new(0, 1), new(12, -96), new(80, 9), "", TextAlignment.UpperLeft, Cream);
        health.color = StatColors[0];
        // The line's ">" is a health mark: drawn as a heart here, where it would read as a stray arrow.
        health.DrawCharacterAs('>', PixelFont.Heart);
        oc.healthText = health;

        var body = WidgetKit.Text("Description Text", panel, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, "", TextAlignment.UpperLeft, Cream);
        body.rectTransform.offsetMin = new Vector2(12, 60);
        body.rectTransform.offsetMax = new Vector2(-12, -112);
        body.wrap = true;
        body.color = Ink;
        oc.descriptionText = body;

        var price = new GameObject("Price", panel.transform).AddComponent<RectTransform>();
        WidgetKit.Place(price, new(0, 0), new(0, 0), new(0, 0), new(14, 38), new(80, 16));
        // The one-coin picture paints its coin low and left: raised onto the number's line, the number close beside it.
        WidgetKit.Img("Gold", price, WidgetKit.Sprite("UI_Gold_1"), new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(0, WidgetKit.CoinRaise), new(16, 16));
        var priceText = WidgetKit.Text("Price Text", price, new(0, 0), new(1, 1), new(0, 0.5f), new(12, 0), new(-12, 0), "", TextAlignment.MiddleLeft, Cream);
        priceText.color = Brown;
        oc.priceText = priceText;
        oc.priceObj = price.gameObject;

        var action = WidgetKit.Button("Action", panel, "", new(0, 0), new(0, 0), new(12, 12), new(110, 22));
        action.onClick.AddListener(oc.OnActionButtonClick);
        oc.buttonText = action.GetComponentInChildren<Label>();
        oc.actionButtonObj = action.gameObject;

        var close = WidgetKit.Button("Close", panel, "CLOSE", new(1, 0), new(1, 0), new(-12, 12), new(60, 22));
        close.onClick.AddListener(() => oc.canvasController?.options.HideOverview(true));
    }

    /// <summary>A unit card carries the picture, tap badge, health bar and marks; an item card the two digits.</summary>
    private static ObjectTemplate CardTemplate(OverviewController oc, bool unit) => new(unit ? "Unit Card" : "Item Card", parent =>
    {
        var rt = new GameObject(unit ? "Unit Card" : "Item Card", parent).AddComponent<RectTransform>();
        var card = rt.gameObject.AddComponent<CardController>();
        card.isUnitCard = unit;
        card.isUnit = unit;
        card.overview = oc;
        // Each new card takes the next free place in its row; pooled cards keep theirs.
        int place = parent != null ? (parent.childCount - 1) % OverviewController.Slots : 0;
        WidgetKit.Place(rt, new(0, 1), new(0, 1), new(0, 1), new(place * (CardWidth + CardGap), 0), new(CardWidth, CardHeight));

        // Behind the face: a unit card's frame leaves a gilt rim of it; an item card's frame, drawn at its picture's
        // whole size, gets a rim of the same width round it.
        var outline = unit ? rt.gameObject.AddComponent<Image>()
            : WidgetKit.Img("Outline", rt, null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(CardWidth + 4, CardHeight + 4));
        outline.color = new Color(0.98f, 0.82f, 0.31f, 1f);
        outline.enabled = false;
        card.outlineImage = outline;

        var face = WidgetKit.Img("Face", rt, null, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-4, -4));
        face.raycastTarget = true;
        card.cardImage = face;
        if (unit)
        {
            var holder = new GameObject("Unit Holder", rt.transform).AddComponent<RectTransform>();
            WidgetKit.Place(holder, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 10), new(1, 1));
            holder.localScale = new Vector3(2f, 2f, 1f);
            card.frameImage = WidgetKit.Img("Unit", holder, null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(16, 16));
            var bar = WidgetKit.Img("Health Bar", rt, null, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 6), new(44, 4));
            bar.color = new Color(0.2f, 0.13f, 0.1f, 1f);
            var fill = WidgetKit.Img("Fill", bar, null, Vector2.Zero, Vector2.One, new(0, 0.5f), Vector2.Zero, Vector2.Zero);
            fill.color = StatColors[0];
            card.healthBar = bar.gameObject;
            card.deadImage = WidgetKit.Text("Dead", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(60, 9), "X", TextAlignment.MiddleCenter, Cream).gameObject;
            card.reviveImage = WidgetKit.Text("Revive", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(60, 9), "+", TextAlignment.MiddleCenter, Cream).gameObject;
            card.upArrow = WidgetKit.Text("Up", rt, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -4), new(20, 9), "^", TextAlignment.MiddleCenter, Cream).gameObject;
            card.downArrow = WidgetKit.Text("Down", rt, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 10), new(20, 9), "v", TextAlignment.MiddleCenter, Cream).gameObject;
        }
        else
        {
            // The tier frame at twice its pixels fills the card; the picture sits in its window, the charges in its band.
            face.rectTransform.sizeDelta = Vector2.Zero;
            card.pictureImage = ItemPicture(face);
            card.numberImage1 = ChargeDigit("Digit 1", face, 1f);
            card.numberImage2 = ChargeDigit("Digit 2", face, 0f);
        }
        card.tapImage = WidgetKit.Img("Tap", rt, null, new(0, 0), new(0, 0), new(0, 0), new(4, 4), new(12, 12));
        var button = rt.gameObject.AddComponent<Button>();
        button.transition = SelectionTransition.None;
        button.onClick.AddListener(card.OnCardTap);
        return rt.gameObject;
    });

    /// <summary>An item's picture in the window of a card frame drawn at twice its pixels (64 by 80).</summary>
    private static Image ItemPicture(Component frame)
        => WidgetKit.Img("Picture", frame, null, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -8), new(48, 48));

    /// <summary>
    /// One of the two charge digits, in the name band of a card frame drawn at twice its pixels: the pivots on the
    /// inner edges keep the pair centred and a pixel apart.
    /// </summary>
    private static Image ChargeDigit(string name, Component frame, float pivotX)
        => WidgetKit.Img(name, frame, null, new(0.5f, 0), new(0.5f, 0), new(pivotX, 0), new(pivotX > 0.5f ? 0 : 1, 9), new(7, 9));
}
