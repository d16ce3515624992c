using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Items;

// Selecting a card, reading its detail, buying it and the gold effects on the shopkeeper and the captain.
public sealed partial class ShopController
{
    /// <summary>How far a selected card rises, and how far a bought card flies.</summary>
    public const float LiftHeight = 10f, FlightHeight = 75f;

    /// <summary>The title a unit offer shows: the hidden one keeps its secret.</summary>
    public static string UnitTitle(ScriptableUnit def) => def.name == "HiddenBorvane" ? "Jobless" : def.name;

    private bool DealingRow => canvasController?.RerollLocked == true;

    /// <summary>A tap on a card: selects it, or buys it when it is already the selected one.</summary>
    public void OnCardClick(int index)
    {
        if (run.sailing || run.screenLocked || DealingRow) return;
        if (index < 0 || index >= activeCards.Count) return;
        if (selectedCard != -1)
        {
            if (selectedCard == index)
            {
                BuyCard();
                return;
            }
            Lower(activeCards[selectedCard]);
        }

        services.SpawnAudio(SoundKind.ClickScroll);
        selectedCard = index;
        cardDetail?.SetActive(true);
        var offer = shopItems[index];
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
        if (itemTitle != null) itemTitle.text = title;
        if (itemDescription != null) itemDescription.text = description;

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
        if (selectedCard == -1) return;
        services.SpawnAudio(SoundKind.Click);
        cardDetail?.SetActive(false);
        if (selectedCard < activeCards.Count) Lower(activeCards[selectedCard]);
        selectedCard = -1;
    }

    /// <summary>The price of an offer at the player's level now.</summary>
    public int PriceOf(ShopOffer offer)
    {
        if (offer.IsItem) return OfferPrice(content.itemDict.TryGetValue(offer.itemKind, out var i) ? i.cardPrice : 0);
        return OfferPrice(content.unitDict.TryGetValue(offer.unitKind, out var u) ? u.price : 0);
    }

    public void BuyCard()
    {
        if (run.sailing || run.screenLocked || selectedCard == -1) return;
        int price = PriceOf(shopItems[selectedCard]);
        var record = database.databaseStruct;
        if (record.goldAmount >= price)
        {
            if (buyRoutine != null) Routines.Stop(buyRoutine);
            buyRoutine = StartRoutine(BuyCardRoutine(price));
            return;
        }

        failedBuys += 1;
        // The shopkeeper takes pity on a captain who keeps trying.
        if (failedBuys > 100 && !record.seenEvents.Contains(EventKind.ShopKeeperPity))
        {
            root?.SetEvent(EventKind.ShopKeeperPity);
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
        int index = selectedCard;
        var card = activeCards[index];
        var offer = shopItems[index];
        buyButton?.SetActive(false);
        run.screenLocked = true;

        Vector2 start = card.rectTransform.anchoredPosition;
        Vector2 end = start + new Vector2(0f, FlightHeight);
        for (float t = 0f; t <= 1f; t += 2f * Time.deltaTime)
        {
            card.rectTransform.anchoredPosition = Vector2.Lerp(start, end, GameHelpers.EvaluateCurve(content, t, CurveKind.CardCurve));
            yield return null;
        }

        run.screenLocked = false;
        SpawnGoldEffect(false);
        Grant(offer);
        price = Math.Min(price, Math.Max(record.goldAmount, 0));

        cardDetail?.SetActive(false);
        buyButton?.SetActive(true);
        card.rectTransform.anchoredPosition = start;
        card.SetOutline(false);
        card.gameObject.SetActive(false);

        services.SpawnAudio(SoundKind.ClickScroll);
        services.SpawnAudio(SoundKind.ShopBuy);
        PayGold(price);
        UpdateTextColors();
        var music = audioController?.musicSource;
        if (music != null && !music.isPlaying) music.Play();
        selectedCard = -1;
        buyRoutine = null;
    }

    private void Grant(ShopOffer offer)
    {
        if (offer.IsItem)
        {
            content.itemDict.TryGetValue(offer.itemKind, out var def);
            if (def != null && def.eventTied != EventKind.None) root?.SetEvent(def.eventTied);
            else eventController?.AddItem(offer.itemKind);
            if (offer.itemKind is ItemKind.SilverShip or ItemKind.GoldShip) if (overviewController != null) overviewController.willResetUnits = true;
        }
        else
        {
            content.unitDict.TryGetValue(offer.unitKind, out var def);
            if (def != null && def.eventTied != EventKind.None) root?.SetEvent(def.eventTied);
            else eventController?.HireUnit(offer.unitKind, -1);
        }
    }

    /// <summary>Gold rains on the shopkeeper when buying and on the captains when selling, and shoots from the payer.</summary>
    public void SpawnGoldEffect(bool selling)
    {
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
            if (unit.currentNode != null) services.SpawnEffect(kind, unit.currentNode, 0f);
        }
    }
}
