using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Items;

/// <summary>
/// The shop island: draws offers of items and crew for hire, deals up to five as cards, rerolls the row for a rising
/// price and keeps every price coloured by the gold at hand. Buying is in ShopController.Buying.cs, the widgets in
/// ShopController.Layout.cs.
/// </summary>
public sealed partial class ShopController : GameBehaviour
{
    public const string VisitShipText = "Back To Ship";
    public const string ShipTitle = "Morvessa";

    // ---- Scene references (looked up on the hub when not set) ----
    public Root? root;
    public OverviewController? overviewController;
    public CanvasController? canvasController;
    public EventController? eventController;
    public MapGenerator? mapGenerator;
    public AudioController? audioController;

    // ---- Widgets (made by BuildWidgets on the first visit) ----
    public Canvas? shopCanvas;
    public GameObject? shopCards;
    public GameObject? cardDetail;
    public GameObject? buyButton;
    public ObjectTemplate? shopCardPrefab;
    public GameObject? rerollButton;
    public GameObject? rerollPriceObj;
    public Transform? cardsParent;
    public Label? itemTitle, itemDescription;
    /// <summary>"Back To Ship" on the sail button during a visit; the ship's title, unshown, otherwise.</summary>
    public Label? shipText;
    public Label? rerollPriceText;

    // ---- Kept across visits ----
    public readonly List<ShopOffer> shopItems = new();
    public readonly List<ShopCardController> activeCards = new();
    public readonly Queue<ShopCardController> cardPool = new();

    // ---- Per visit ----
    public int selectedCard = -1;
    public int rerollCount;
    public int failedBuys;
    public readonly int offersShown = 5;

    private Routine? dealRoutine;
    private Routine? buyRoutine;
    private readonly WaitForSeconds dealWait = new(0.5f);

    /// <summary>The level factor of every shop and sale price: 1.25 at levels 0–1, growing 0.25 per two levels.</summary>
    public static float LevelFactor(int level) => 1f + (level / 2 + 1) * 0.25f;

    /// <summary>The price of an offer of the given base at the player's level now.</summary>
    public int OfferPrice(int basePrice) => OfferPrice(basePrice, database.PlayerLevel);

    public static int OfferPrice(int basePrice, int level) => Mathx.RoundToInt(LevelFactor(level) * basePrice);

    /// <summary>Price of the next reroll once <paramref name="rerolls"/> have been made; the first is free.</summary>
    public static int RerollPrice(int level, int rerolls) => (level / 2 * 10 + 10) * rerolls;

    public int NextRerollPrice => RerollPrice(database.PlayerLevel, rerollCount);

    public void Setup()
    {
        if (run.currentMap != MapKind.Shop)
        {
            shopCanvas?.gameObject.SetActive(false);
            return;
        }
        BuildWidgets();
        shopCanvas?.gameObject.SetActive(true);

        rerollCount = 0;
        failedBuys = 0;
        rerollPriceObj?.SetActive(false);
        shopCards?.SetActive(true);
        rerollButton?.SetActive(true);
        ShowShipText(true);
        canvasController?.HideCrewAndItemButtons();
        GenerateShopOffers();
        StartDealing();
    }

    public void Dispose()
    {
        ShowShipText(false);
        cardDetail?.SetActive(false);
        selectedCard = -1;
        shopCards?.SetActive(false);
        rerollButton?.SetActive(false);
        rerollPriceObj?.SetActive(false);
        shopCanvas?.gameObject.SetActive(false);
    }

    /// <summary>Refills the offers: items, then crew for hire while the crew is not too large.</summary>
    public void GenerateShopOffers()
    {
        shopItems.Clear();
        var record = database.databaseStruct;
        int level = database.PlayerLevel;
        var items = content.set.items;
        for (int i = 1; i < items.Length; i++)
        {
            var kind = items[i].itemType;
            if (!content.itemDict.TryGetValue(kind, out var def)) continue;
            int roll = OfferRoll();
            bool fails = def.cardRarity >= roll || level + 1 < def.cardLevel;
            // The compass and the telescope turn up for sure once the voyage is far enough along.
            bool kept = (kind == ItemKind.MapAndCompass && record.currentStageX > 5)
                        || (kind == ItemKind.Telescope && record.currentStageX >= 9);
            if (fails && !kept) continue;
            if (def.passive && (record.passiveItems.Contains(kind)
                                || (def.eventTied != EventKind.None && record.seenEvents.Contains(def.eventTied)))) continue;
            shopItems.Add(ShopOffer.Item(kind));
        }

        if (record.ownedUnits.Count > Mathx.RoundToInt(database.UnitCap * 2.5f)) return;
        var units = content.set.units;
        for (int i = 1; i < units.Length; i++)
        {
            var kind = units[i].unitType;
            if (!content.unitDict.TryGetValue(kind, out var def) || !def.ally) continue;
            int roll = OfferRoll();
            if (def.rarity >= roll || level + 1 < def.level) continue;
            if (def.eventTied != EventKind.None && record.seenEvents.Contains(def.eventTied)) continue;
            shopItems.Add(ShopOffer.Unit(kind));
        }
    }

    private int OfferRoll() => Utils.RandomInt(database.passive.hasBunnypaw ? 25 : 0, 100);

    private void StartDealing()
    {
        if (dealRoutine != null) Routines.Stop(dealRoutine);
        dealRoutine = StartRoutine(ShowShopCards());
    }

    /// <summary>Puts the old row back in the pool and deals the new one, a card every half second.</summary>
    public IEnumerator ShowShopCards()
    {
        cardDetail?.SetActive(false);
        for (int i = 0; i < activeCards.Count; i++)
        {
            activeCards[i].gameObject.SetActive(false);
            cardPool.Enqueue(activeCards[i]);
        }
        activeCards.Clear();
        selectedCard = -1;

        var canvas = canvasController;
        canvas?.SetShopButtonsInteractable(false);
        while (run.gameLocked) yield return null;

        canvas?.HideCrewAndItemButtons();
        GameHelpers.Shuffle(shopItems);
        for (int i = 0; i < Math.Min(shopItems.Count, offersShown); i++)
        {
            var card = TakeShopCard();
            card.Setup(this, canvas, shopItems[i], i);
            activeCards.Add(card);
            services.SpawnAudio(SoundKind.ClickScroll);
            yield return dealWait;
        }

        canvas?.SetShopButtonsInteractable(true);
        canvas?.ShowCrewAndItemButtons(record.firstItem);
        dealRoutine = null;
    }


    /// <summary>A card from the pool, else a new one from the template.</summary>
    public ShopCardController TakeShopCard()
    {
        if (cardPool.Count > 0) return cardPool.Dequeue();
        BuildWidgets();
        var go = shopCardPrefab!.Instantiate(cardsParent);
        game?.Adopt(go);
        return go.GetComponent<ShopCardController>()!;
    }

    /// <summary>Pays for a new row (the first of a visit is free) and deals it.</summary>
    public void RerollCards()
    {
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        var record = database.databaseStruct;
        int price = NextRerollPrice;
        if (rerollCount > 0 && record.goldAmount < price)
        {
            Refuse();
            return;
        }

        rerollCount += 1;
        rerollPriceObj?.SetActive(true);
        if (rerollPriceText != null) rerollPriceText.text = string.Format("x {0}", NextRerollPrice);
        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.EventTimer);
        services.SpawnAudio(SoundKind.ShopBuy);
        if (price > 0)
        {
            SpawnGoldEffect(false);
            PayGold(price);
        }
        // Also after the free one: the tag is new and must say whether the next reroll can be paid.
        UpdateTextColors();
        GenerateShopOffers();
        StartDealing();
    }

    /// <summary>Too little gold: a grunt and the gold counter shakes.</summary>
    private void Refuse()
    {
        services.SpawnAudio(SoundKind.Wrong);
        services.SpawnAudio(SoundKind.GruntMediumHuman);
        canvasController?.ShakeGold(new Vector2(5f, 0f), CurveKind.DamageCurve, -1);
    }

    private void PayGold(int price)
    {
        if (canvasController != null) canvasController.AddGold(-price);
        else record.goldAmount -= price;
    }

    /// <summary>Recolours every price, hidden cards included, for the gold at hand.</summary>
    public void UpdateTextColors()
    {
        for (int i = 0; i < activeCards.Count; i++) activeCards[i].UpdateTextColor();
        if (rerollPriceText != null)
            rerollPriceText.color = record.goldAmount < NextRerollPrice ? services.redTextColor : services.whiteTextColor;
    }

    /// <summary>The canvas tick: a tap on the world drops the selection.</summary>
    public void CheckForItemCast(bool tappedWorld)
    {
        if (tappedWorld && !run.sailing && !run.screenLocked) OnTapOnNothing();
    }

    public void OnTapOnNothing()
    {
        if (!run.screenLocked) DiselectCard();
    }
}
