using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Items;

/// <summary>
/// The shop island: sets a visit up and tears it down, and deals up to five offers as cards. It holds the shop's
/// state; the offers and prices are <see cref="ShopOffers"/>, selecting and buying <see cref="ShopPurchase"/>, and
/// <see cref="ShopLayout"/> builds the widgets.
/// </summary>
public sealed class ShopController : GameBehaviour
{
    public const string VisitShipText = "Back To Ship";
    public const string ShipTitle = "Morvessa";

    // ---- Scene references ----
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

    // ---- Its parts ----
    public readonly ShopOffers offers;
    public readonly ShopPurchase purchase;

    private Routine? dealRoutine;
    private readonly WaitForSeconds dealWait = new(0.5f);

    public ShopController()
    {
        offers = new ShopOffers(this);
        purchase = new ShopPurchase(this);
    }

    // The rules' names on the shop, kept where callers reach for them.
    public void GenerateShopOffers() => offers.GenerateShopOffers();
    public void RerollCards() => offers.RerollCards();
    public void UpdateTextColors() => offers.UpdateTextColors();
    public void OnCardClick(int index) => purchase.OnCardClick(index);
    public void DiselectCard() => purchase.DiselectCard();
    public void BuyCard() => purchase.BuyCard();
    public void SpawnGoldEffect(bool selling) => purchase.SpawnGoldEffect(selling);

    public void Setup()
    {
        if (run.currentMap != MapKind.Shop)
        {
            shopCanvas?.gameObject.SetActive(false);
            return;
        }
        ShopLayout.BuildWidgets(this);
        shopCanvas?.gameObject.SetActive(true);

        rerollCount = 0;
        failedBuys = 0;
        rerollPriceObj?.SetActive(false);
        shopCards?.SetActive(true);
        rerollButton?.SetActive(true);
        ShopLayout.ShowShipText(this, true);
        canvasController?.HideCrewAndItemButtons();
        offers.GenerateShopOffers();
        StartDealing();
    }

    public void Dispose()
    {
        ShopLayout.ShowShipText(this, false);
        cardDetail?.SetActive(false);
        selectedCard = -1;
        shopCards?.SetActive(false);
        rerollButton?.SetActive(false);
        rerollPriceObj?.SetActive(false);
        shopCanvas?.gameObject.SetActive(false);
    }

    internal void StartDealing()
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
        ShopLayout.BuildWidgets(this);
        var go = shopCardPrefab!.Instantiate(cardsParent);
        game?.Adopt(go);
        return go.GetComponent<ShopCardController>()!;
    }

    /// <summary>The canvas tick: a tap on the world drops the selection.</summary>
    public void CheckForItemCast(bool tappedWorld)
    {
        if (tappedWorld && !run.sailing && !run.screenLocked) OnTapOnNothing();
    }

    public void OnTapOnNothing()
    {
        if (!run.screenLocked) purchase.DiselectCard();
    }
}
