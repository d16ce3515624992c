using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Items;

/// <summary>
/// Selecting a card, reading its detail, buying it and the gold effects on the shopkeeper and the captain. Works on
/// its shop's row and selection (<see cref="ShopController.selectedCard"/>, <see cref="ShopController.failedBuys"/>);
/// the flight of a bought card runs on the shop.
/// </summary>
public sealed class ShopPurchase
{
    /// <summary>How far a selected card rises, and how far a bought card flies.</summary>
    public const float LiftHeight = 10f, FlightHeight = 75f;

    private readonly ShopController shop;
    private Routine? buyRoutine;

    public ShopPurchase(ShopController shop) => this.shop = shop;

    private GameContext game => shop.game;

    /// <summary>The title a unit offer shows: the hidden one keeps its secret.</summary>
    public static string UnitTitle(ScriptableUnit def) => def.name == "HiddenBorvane" ? "Jobless" : def.name;

    private bool DealingRow => shop.canvasController?.RerollLocked == true;

    /// <summary>A tap on a card: selects it, or buys it when it is already the selected one.</summary>
    public void OnCardClick(int index)
    {
        var run = game.run;
        var activeCards = shop.activeCards;
        if (run.sailing || run.screenLocked || DealingRow) return;
        if (index < 0 || index >= activeCards.Count) return;
        if (shop.selectedCard != -1)
        {
            if (shop.selectedCard == index)
            {
                BuyCard();
                return;
            }
            Lower(activeCards[shop.selectedCard]);
        }

        var content = game.content;
        game.services.SpawnAudio(SoundKind.ClickScroll);
        shop.selectedCard = index;
        shop.cardDetail?.SetActive(true);
        var offer = shop.shopItems[index];
        string title = "", description = "";
        if (offer.IsItem)
        {
            if (content.itemDict.TryGetValue(offer.itemKind, out var def)) { title = def.name; description = def.cleanDescription; }
        }
        else if (content.unitDict.TryGetValue(offer.unitKind, out var def))
        {
            title = UnitTitle(def);
            description = def.cleanDescription ?? "";
        }
        if (shop.itemTitle != null) shop.itemTitle.text = title;
        if (shop.itemDescription != null) shop.itemDescription.text = description;

        var card = activeCards[index];
        card.rectTransform.anchoredPosition += new Vector2(0f, LiftHeight);
        card.SetOutline(true);
    }

    private static void Lower(ShopCardController card)
    {
        card.SetOutline(false);
        card.rectTransform.anchoredPosition -= new Vector2(0f, LiftHeight);
    }

    /// <summary>Drops the selection: a tap into empty space, opening the crew or items view.</summary>
    public void DiselectCard()
    {
        if (shop.selectedCard == -1) return;
        game.services.SpawnAudio(SoundKind.Click);
        shop.cardDetail?.SetActive(false);
        if (shop.selectedCard < shop.activeCards.Count) Lower(shop.activeCards[shop.selectedCard]);
        shop.selectedCard = -1;
    }

    /// <summary>The buy button buys the selected card, as a second tap on it does.</summary>
    public void OnBuyButton()
    {
        if (shop.selectedCard != -1) OnCardClick(shop.selectedCard);
    }

    public void BuyCard()
    {
        var run = game.run;
        if (run.sailing || run.screenLocked || shop.selectedCard == -1) return;
        int price = shop.offers.PriceOf(shop.shopItems[shop.selectedCard]);
        var record = game.database.databaseStruct;
        if (record.goldAmount >= price)
        {
            if (buyRoutine != null) Routines.Stop(buyRoutine);
            buyRoutine = shop.StartRoutine(BuyCardRoutine(price));
            return;
        }

        shop.failedBuys += 1;
        // The shopkeeper takes pity on a captain who keeps trying.
        if (shop.failedBuys > 100 && !record.seenEvents.Contains(EventKind.ShopKeeperPity))
        {
            game.eventRules.SetEvent(EventKind.ShopKeeperPity);
            return;
        }
        Refuse();
    }

    /// <summary>
    /// The card flies up, the offer is granted and paid for at the price that was checked against the gold.
    /// Read again after the grant, the price could have risen (a ship's larger deck lifts the player level)
    /// and left the gold below 0; and never more is spent than is held.
    /// </summary>
    public IEnumerator BuyCardRoutine(int price)
    {
        var run = game.run;
        var services = game.services;
        int index = shop.selectedCard;
        var card = shop.activeCards[index];
        var offer = shop.shopItems[index];
        shop.buyButton?.SetActive(false);
        run.screenLocked = true;

        Vector2 start = card.rectTransform.anchoredPosition;
        Vector2 end = start + new Vector2(0f, FlightHeight);
        for (float t = 0f; t <= 1f; t += 2f * Time.deltaTime)
        {
            card.rectTransform.anchoredPosition = Vector2.Lerp(start, end, GameHelpers.EvaluateCurve(game.content, t, CurveKind.CardCurve));
            yield return null;
        }

        run.screenLocked = false;
        SpawnGoldEffect(false);
        Grant(offer);
        price = Math.Min(price, Math.Max(game.database.databaseStruct.goldAmount, 0));

        shop.cardDetail?.SetActive(false);
        shop.buyButton?.SetActive(true);
        card.rectTransform.anchoredPosition = start;
        card.SetOutline(false);
        card.gameObject.SetActive(false);

        services.SpawnAudio(SoundKind.ClickScroll);
        services.SpawnAudio(SoundKind.ShopBuy);
        PayGold(price);
        shop.offers.UpdateTextColors();
        var music = shop.audioController?.musicSource;
        if (music != null && !music.isPlaying) music.Play();
        shop.selectedCard = -1;
        buyRoutine = null;
    }

    private void Grant(ShopOffer offer)
    {
        var content = game.content;
        if (offer.IsItem)
        {
            content.itemDict.TryGetValue(offer.itemKind, out var def);
            if (def != null && def.eventTied != EventKind.None) game.eventRules.SetEvent(def.eventTied);
            else shop.eventController?.AddItem(offer.itemKind);
            if (offer.itemKind is ItemKind.SilverShip or ItemKind.GoldShip) if (shop.overviewController != null) shop.overviewController.willResetUnits = true;
        }
        else
        {
            content.unitDict.TryGetValue(offer.unitKind, out var def);
            if (def != null && def.eventTied != EventKind.None) game.eventRules.SetEvent(def.eventTied);
            else shop.eventController?.HireUnit(offer.unitKind, -1);
        }
    }

    /// <summary>Too little gold: a grunt and the gold counter shakes.</summary>
    public void Refuse()
    {
        var services = game.services;
        services.SpawnAudio(SoundKind.Wrong);
        services.SpawnAudio(SoundKind.GruntMediumHuman);
        shop.canvasController?.ShakeGold(new Vector2(5f, 0f), CurveKind.DamageCurve, -1);
    }

    public void PayGold(int price)
    {
        if (shop.canvasController != null) shop.canvasController.AddGold(-price);
        else game.database.databaseStruct.goldAmount -= price;
    }

    /// <summary>Gold rains on the shopkeeper when buying and on the captains when selling, and shoots from the payer.</summary>
    public void SpawnGoldEffect(bool selling)
    {
        var run = game.run;
        var ids = run.allUnitIDs;
        for (int i = 0; i < ids.Count; i++)
        {
            if (!run.allUnits.TryGetValue(ids[i], out var unit) || !MapGenerator.IsLive(unit, ids[i])) continue;
            EffectKind kind;
            switch (unit.unitType)
            {
                case UnitKind.ShopKeeper: kind = selling ? EffectKind.ShootGold : EffectKind.Gold; break;
                case UnitKind.Captain:
                case UnitKind.VeteranCaptain:
                case UnitKind.MasterCaptain: kind = selling ? EffectKind.Gold : EffectKind.ShootGold; break;
                default: continue;
            }
            if (unit.currentNode != null) game.services.SpawnEffect(kind, unit.currentNode, 0f);
        }
    }
}
