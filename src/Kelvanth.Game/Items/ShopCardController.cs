using System.Numerics;

namespace Kelvanth.Game.Items;

/// <summary>One card of the shop row: the offer's picture, name and price. Pooled by the shop, never destroyed.</summary>
public sealed class ShopCardController : GameBehaviour
{
    /// <summary>Canvas pixels per sprite pixel on the cards.</summary>
    public const int PixelScale = 2;
    public const float CardWidth = 32 * PixelScale, CardHeight = 40 * PixelScale;
    /// <summary>Distance between the centres of neighbouring cards.</summary>
    public const float CardSpacing = CardWidth + 10f;
    /// <summary>The frame's name band, in sprite pixels: its bottom above the card's, its height, its inset at each side.</summary>
    public const float NameBandBottom = 3f, NameBandHeight = 8f, NameBandInset = 3f;
    /// <summary>Height of the name's label in canvas pixels: the band less its top row.</summary>
    public const float NameHeight = NameBandHeight * PixelScale - 1f;

    // ---- Authored on the template ----
    public Image? frameImage;
    public Image? cardImage;
    public Image? unitImage;
    public Image? tapImage;
    public Image? outlineImage;
    public GameObject? cardAmounts, cardAmounts1;
    public Label? priceTags;
    public Label? nameText;
    public RectTransform? unitRect;
    public Button? tapButton;

    // ---- Set by Setup ----
    public ShopController? shop;
    public int offerIndex;
    public int price;
    public ShopOffer offer;

    public RectTransform rectTransform => rectTransformField ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    private RectTransform? rectTransformField;

    /// <summary>The tap control calls this.</summary>
    public void OnTapCard() => shop?.OnCardClick(offerIndex);

    public void SetOutline(bool on) => outlineImage?.gameObject.SetActive(on);

    // Where the layout puts the figure's box and the name (k = PixelScale): the box centred 2k + 12k below the
    // card's top, the name centred in the band.
    private const float FigureCentreFromTop = 14f * PixelScale, NameCentreFromBottom = NameBandBottom * PixelScale + NameHeight * 0.5f;

    /// <summary>
    /// The figure's height on the card: its own offset, raised where its feet (the box's bottom row) would reach
    /// under the name, which a name on two lines does.
    /// </summary>
    private float FigureRise(float spriteOffsetY, float boxHeight)
    {
        float rise = spriteOffsetY * 16f;
        if (nameText == null || nameText.text.Length == 0) return rise;
        float nameTop = CardHeight - NameCentreFromBottom - nameText.textSize.Y * 0.5f;
        float lowest = FigureCentreFromTop + boxHeight * 0.5f - nameTop + 1f;
        return MathF.Ceiling(MathF.Max(rise, lowest));
    }

    public void Setup(ShopController dealer, CanvasController? canvas, ShopOffer shown, int index)
    {
        shop = dealer;
        offerIndex = index;
        offer = shown;
        gameObject.SetActive(true);
        // Cards sit centred in the row by their index, so a bought card leaves its own gap.
        int count = Math.Min(dealer.shopItems.Count, dealer.offersShown);
        rectTransform.anchoredPosition = new Vector2((index - (count - 1) * 0.5f) * CardSpacing, 0f);
        SetOutline(false);

        if (shown.IsItem)
        {
            content.itemDict.TryGetValue(shown.itemKind, out var def);
            int level = def?.cardLevel ?? 0;
            if (frameImage != null) frameImage.sprite = canvas?.GetBorderSprite(level) ?? BorderFallback(level);
            if (cardImage != null) { cardImage.sprite = def?.cardSprite; cardImage.gameObject.SetActive(true); }
            price = ShopOffers.OfferPrice(def?.cardPrice ?? 0, database.PlayerLevel);
            unitImage?.gameObject.SetActive(false);
            bool passive = def?.passive ?? false;
            ShowTap(canvas, level, passive);
            cardAmounts?.SetActive(!passive);
            cardAmounts1?.SetActive(!passive);
            if (nameText != null) nameText.text = def?.name ?? "";
        }
        else
        {
            content.unitDict.TryGetValue(shown.unitKind, out var def);
            int level = def?.level ?? 0;
            if (frameImage != null) frameImage.sprite = canvas?.GetBorderSprite(level) ?? BorderFallback(level);
            cardImage?.gameObject.SetActive(false);
            price = ShopOffers.OfferPrice(def?.price ?? 0, database.PlayerLevel);
            if (unitImage != null)
            {
                unitImage.sprite = def?.unitSprite;
                unitImage.gameObject.SetActive(true);
                var s = unitImage.sprite;
                unitImage.rectTransform.sizeDelta = s != null ? new Vector2(s.width * PixelScale, s.height * PixelScale) : Vector2.Zero;
            }
            ShowTap(canvas, level, true);
            cardAmounts?.SetActive(false);
            cardAmounts1?.SetActive(false);
            if (nameText != null) nameText.text = def == null ? "" : ShopPurchase.UnitTitle(def);
            if (unitImage != null)
                unitImage.rectTransform.anchoredPosition = new Vector2(0f, FigureRise(def?.spriteOffset.Y ?? 0f, unitImage.rectTransform.sizeDelta.Y));
        }
        if (priceTags != null) priceTags.text = string.Format("x {0}", price);
        UpdateTextColor();
    }

    private void ShowTap(CanvasController? canvas, int level, bool shown)
    {
        if (tapImage == null) return;
        tapImage.gameObject.SetActive(shown);
        if (shown) tapImage.sprite = canvas?.GetTapSprite(level) ?? GameSprites.SpriteNamed("LevelBadge_" + Math.Clamp(level, 0, 9));
    }

    private static Sprite BorderFallback(int level) => GameSprites.SpriteNamed("CardFrame_" + (level > 7 ? 2 : level < 4 ? 0 : 1));

    public void UpdateTextColor()
    {
        if (priceTags != null) priceTags.color = record.goldAmount < price ? services.redTextColor : services.whiteTextColor;
    }
}
