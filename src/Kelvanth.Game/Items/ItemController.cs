using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Items;

/// <summary>
/// The battle item strip: five card slots over the owned battle items, paged by the saved top index. A first tap
/// selects a card, a second one uses it (or sells a charge on the shop map) while time stands still.
/// </summary>
public sealed partial class ItemController : GameBehaviour
{
    public const string IdleDescription = "Tap an item for description";

    /// <summary>How far a selected card lifts, in world units; one unit is <see cref="LiftPixels"/> canvas pixels here.</summary>
    public static readonly Vector3 CardLift = new(1f, 2f, -1f);
    public const float LiftPixels = 3f;
    /// <summary>A card flying at the camera grows to this scale at the centre of the screen.</summary>
    public const float FlightScale = 3f;

    public Root? root;
    public NameGenerator? nameGenerator;
    public MapGenerator? mapGenerator;
    public ShopController? shopController;
    public EventController? eventController;
    public CanvasController? canvasController;
    public AudioController? audioController;
    public Button? leftShuffleButton, rightShuffleButton;
    public GameObject? cardOutline;
    public GameObject? itemDescriptionObj;
    public Label? itemDescriptionText;
    public readonly Image?[] cardCharges1 = new Image?[ItemStripLayout.Slots];
    public readonly Image?[] cardCharges2 = new Image?[ItemStripLayout.Slots];
    public readonly Button?[] cardButtons = new Button?[ItemStripLayout.Slots];
    public readonly Image?[] cardImages = new Image?[ItemStripLayout.Slots];
    public Routine? allyColorRoutine, enemyColorRoutine, invulnerabilityRoutine, attackBuffRoutine, slowRoutine, speedBuffRoutine;
    public EventKind pendingEvent = EventKind.None;
    // This strip's own copies: the medic and vocation lists are shuffled in place.
    public readonly EventKind[] medicEvents = ItemEvents.Medic.ToArray();
    public readonly EventKind[] vocationEvents = ItemEvents.Vocation.ToArray();
    public readonly EventKind[] trainEvents = ItemEvents.Training.ToArray();
    public int cardIndex = -1;
    public bool usingCard;

    // ---- The strip's own widgets ----
    public Canvas? itemCanvas;
    /// <summary>The strip as a whole; shown in battle once the first item came and battle items are owned.</summary>
    public GameObject? cardsWindow;
    public RectTransform? flightLayer;
    public readonly ItemCard?[] cards = new ItemCard?[ItemStripLayout.Slots];

    private readonly List<Sprite> digitSprites = new(4);
    private static string[]? chargeTexts;

    private static Vector2 LiftOffset => new(CardLift.X * LiftPixels, CardLift.Y * LiftPixels);

    public ItemKind CurrentItem => record.ownedItems[record.topIndex + cardIndex];

    /// <summary>Battle: an island other than the safe boat and the shop.</summary>
    private bool InBattle => !run.onSafeBoat && run.currentMap != MapKind.Shop;

    public void EarlySetup()
    {
        cardIndex = -1;
        if (cardsWindow == null) ItemStripLayout.Build(this);
        // A tap on a card is not also a tap on the world, which would drop the selection it just made.
        canvasController?.RegisterRaycaster(itemCanvas);
        canvasController?.options.FollowCanvasSize(itemCanvas);
        CatchTaps(cardsWindow);
        if (itemDescriptionObj?.GetComponent<Image>() is { } plate) plate.raycastTarget = true;
    }

    /// <summary>
    /// The strip is interface from edge to edge: a tap on its plate or in a gap between its cards is not a tap on
    /// the world, so it keeps the selection. An unseen picture over the whole strip takes those taps.
    /// </summary>
    public static void CatchTaps(GameObject? area)
    {
        if (area == null || area.GetComponent<Image>() != null) return;
        var catcher = area.AddComponent<Image>();
        catcher.color = new Color(0f, 0f, 0f, 0f);
        catcher.raycastTarget = true;
    }

    public void Setup()
    {
        pendingEvent = EventKind.None;
        ResetItems(false);
        UpdateCardImages();
    }

    // ---- The strip ----

    /// <summary>"01".."09", then "10".."99": the count shown for a stored charge value (uses left minus one).</summary>
    public static string ChargeText(int charges)
    {
        chargeTexts ??= BuildChargeTexts();
        int shown = charges <= 8 ? charges + 1 : Math.Clamp(charges + 1, 10, 99);
        // A negative value has no count to show; keep it on the smallest.
        return chargeTexts[Math.Max(shown, 1)];
    }

    private static string[] BuildChargeTexts()
    {
        var texts = new string[100];
        for (int i = 0; i < 100; i++) texts[i] = i <= 9 ? string.Format("0{0}", i) : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public void UpdateCardImages()
    {
        var record = database.databaseStruct;
        var items = record.ownedItems;
        int n = items.Count;
        if (record.topIndex < 0) record.topIndex = 0;
        else if (record.topIndex >= n - 5) record.topIndex = Math.Clamp(n - 5, 0, 99999);
        int top = record.topIndex;

        if (leftShuffleButton != null) leftShuffleButton.interactable = top > 0;
        if (rightShuffleButton != null) rightShuffleButton.interactable = top < n - 5;

        var empty = content.itemDict.TryGetValue(ItemKind.None, out var none) ? none.cardSprite : null;
        bool open = game.events.eventOnWait == EventKind.None && !usingCard;
        for (int i = 0; i < ItemStripLayout.Slots; i++)
        {
            // The card in the air shows the item it was until it is back in its slot, whatever the fight does meanwhile.
            if (i == flyingSlot) continue;
            int p = top + i;
            var button = cardButtons[i];
            var image = cardImages[i];
            var card = cards[i];
            if (p < 0 || p >= n || !open)
            {
                if (image != null) image.sprite = empty;
                if (button != null) button.interactable = false;
                HideDigits(i);
                if (card != null) card.frame.sprite = ItemStripLayout.FrameSprite(0);
                continue;
            }

            if (button != null) button.interactable = true;
            content.itemDict.TryGetValue(items[p], out var def);
            if (image != null) image.sprite = def?.cardSprite ?? empty;
            if (card != null) card.frame.sprite = ItemStripLayout.FrameSprite(ItemCard.FrameTier(def?.cardLevel ?? 0));
            digitSprites.Clear();
            services.numbers.GenerateSpriteString(digitSprites, ChargeText(record.itemCharges[p]), FloatingTextKind.LevelUp);
            ShowDigit(cardCharges1[i], digitSprites.Count > 0 ? digitSprites[0] : null);
            ShowDigit(cardCharges2[i], digitSprites.Count > 1 ? digitSprites[1] : null);
        }

        // The strip's visibility follows the heads-up rule; a running use keeps it up (the overview starts uses off battle).
        if (cardsWindow != null) cardsWindow.SetActive(usingCard || (InBattle && record.firstItem && n > 0));
    }

    private void HideDigits(int i)
    {
        if (cardCharges1[i] is { } a) a.enabled = false;
        if (cardCharges2[i] is { } b) b.enabled = false;
    }

    private static void ShowDigit(Image? img, Sprite? s)
    {
        if (img == null) return;
        img.sprite = s;
        img.enabled = s != null;
        if (s != null) img.SetNativeSize();
    }

    public void ShuffleItems(int step)
    {
        if (usingCard) return;
        record.topIndex += step;
        services.SpawnAudio(SoundKind.ClickScroll);
        UpdateCardImages();
        if (cardIndex != -1 && itemDescriptionText != null)
        {
            var record = database.databaseStruct;
            int p = record.topIndex + cardIndex;
            // A selected slot past the end after the clamp keeps its old text.
            if (p < record.ownedItems.Count && content.itemDict.TryGetValue(record.ownedItems[p], out var def))
                itemDescriptionText.text = def.description;
        }
    }

    public void OnCardSelect(int slot) => OnCardSelect(slot, true);

    public void OnCardSelect(int slot, bool playSound)
    {
        if (usingCard) return;
        if (slot == cardIndex)
        {
            if (run.screenLocked) return;
            itemDescriptionObj?.SetActive(false);
            cardOutline?.SetActive(false);
            StartRoutine(UseCard());
            return;
        }

        if (cardIndex != -1) MoveCard(cardIndex, -LiftOffset);
        cardIndex = slot;
        MoveCard(slot, LiftOffset);
        PlaceOutline(slot);
        if (itemDescriptionObj != null)
        {
            itemDescriptionObj.SetActive(true);
            var record = database.databaseStruct;
            int p = record.topIndex + slot;
            if (itemDescriptionText != null && p >= 0 && p < record.ownedItems.Count && content.itemDict.TryGetValue(record.ownedItems[p], out var def))
                itemDescriptionText.text = def.description;
        }
        if (playSound) services.SpawnAudio(SoundKind.ClickScroll);
    }

    private void MoveCard(int slot, Vector2 delta)
    {
        var card = cards[slot];
        if (card != null) card.card.anchoredPosition += delta;
    }

    /// <summary>Over the lifted card; the outline lives in the strip, the card in its slot.</summary>
    private void PlaceOutline(int slot)
    {
        if (cardOutline == null) return;
        var card = cards[slot];
        if (card != null)
        {
            var rt = cardOutline.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = card.slot.anchoredPosition + new Vector2(0f, ItemCard.Height * 0.5f) + card.card.anchoredPosition;
        }
        cardOutline.SetActive(true);
    }

    public void ResetItems(bool playSound)
    {
        if (cardIndex == -1) return;
        MoveCard(cardIndex, -LiftOffset);
        if (itemDescriptionText != null) itemDescriptionText.text = IdleDescription;
        cardOutline?.SetActive(false);
        itemDescriptionObj?.SetActive(false);
        cardIndex = -1;
        if (playSound) services.SpawnAudio(SoundKind.Click);
    }

    public void CheckForItemCast(bool tappedWorld)
    {
        if (cardIndex != -1 && !usingCard && !run.screenLocked && tappedWorld) ResetItems(true);
    }

    // ---- Using and selling ----

    public IEnumerator UseCard() => UseCardRoutine();

    // The slot whose card is out of the strip in flight, -1 when none.
    private int flyingSlot = -1;

    private IEnumerator UseCardRoutine()
    {
        usingCard = true;
        canvasController?.FreezeTime();
        run.screenLocked = true;
        cardsWindow?.SetActive(true);

        var card = cards[cardIndex];
        var rt = card?.card;
        Vector2 start = Vector2.Zero;
        if (card != null && rt != null && flightLayer != null)
        {
            // Out of its slot so it flies over the other cards; same spot on screen.
            Vector2 at = rt.canvasRect.center - flightLayer.canvasRect.center;
            rt.transform.SetParent(flightLayer.transform, false);
            rt.anchoredPosition = at;
            start = at;
            flyingSlot = cardIndex;
        }

        float t = 0f;
        while (t <= 1f)
        {
            if (rt != null && flightLayer != null)
            {
                // The camera's spot is the middle of the picture, taken afresh as the canvas may change size.
                var canvas = rt.canvas;
                Vector2 centre = canvas != null ? canvas.size * 0.5f : Canvas.DefaultScreenSize * 0.5f;
                Vector2 target = centre - flightLayer.canvasRect.center;
                float k = Mathx.Clamp01(GameHelpers.EvaluateCurve(content, t, CurveKind.CardCurve));
                rt.anchoredPosition = Vector2.Lerp(start, target, k);
                float s = 1f + (FlightScale - 1f) * k;
                rt.localScale = new Vector3(s, s, 1f);
            }
            t += Time.unscaledDeltaTime;
            yield return null;
        }

        if (card != null && rt != null)
        {
            rt.transform.SetParent(card.slot.transform, false);
            rt.localScale = Vector3.One;
            // Back at rest: the start point less the lift.
            rt.anchoredPosition = Vector2.Zero;
        }
        flyingSlot = -1;
        run.screenLocked = false;

        if (run.currentMap == MapKind.Shop) SellItem();
        else UseItem();

        canvasController?.sailBar.UnfreezeTime(0f);
        yield return new WaitForSecondsRealtime(1f);

        usingCard = false;
        UpdateCardImages();
        if (pendingEvent != EventKind.None)
        {
            var e = pendingEvent;
            pendingEvent = EventKind.None;
            game.eventRules.SetEvent(e);
        }
    }

    /// <summary>The sale price of one charge: a third of the shop's level-scaled price, single precision.</summary>
    public static int SellPrice(int playerLevel, int cardPrice)
    {
        int q = playerLevel / 2;
        float factor = 1f + (q + 1) * 0.25f;
        float price = factor * cardPrice;
        price *= 0.33f;
        return Mathx.RoundToInt(price);
    }

    public void SellItem()
    {
        shopController?.SpawnGoldEffect(true);
        services.SpawnAudio(SoundKind.ClickScroll);
        services.SpawnAudio(SoundKind.ShopBuy);
        int price = content.itemDict.TryGetValue(CurrentItem, out var def) ? SellPrice(database.PlayerLevel, def.cardPrice) : 0;
        if (canvasController != null) canvasController.AddGold(price);
        else record.goldAmount += price;
        shopController?.UpdateTextColors();
        var music = audioController?.musicSource;
        if (music != null && !music.isPlaying) music.Play();
        ConsumeItemCharge();
    }

    public void ConsumeItemCharge()
    {
        var record = database.databaseStruct;
        int p = record.topIndex + cardIndex;
        if (p >= 0 && p < record.ownedItems.Count)
        {
            if (record.itemCharges[p] < 1)
            {
                record.ownedItems.RemoveAt(p);
                record.itemCharges.RemoveAt(p);
                database.passive.Refresh(record, content);
            }
            else record.itemCharges[p] -= 1;
        }
        cardIndex = -1;
        cardOutline?.SetActive(false);
        if (itemDescriptionText != null) itemDescriptionText.text = IdleDescription;
        UpdateCardImages();
    }
}
