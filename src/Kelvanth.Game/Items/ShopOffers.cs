namespace Kelvanth.Game.Items;

/// <summary>
/// The shop's offers and prices: draws the offers from the content, pays for a reroll, and keeps every price
/// coloured by the gold at hand. Works on its shop's row (<see cref="ShopController.shopItems"/>, the reroll count).
/// </summary>
public sealed class ShopOffers
{
    private readonly ShopController shop;

    public ShopOffers(ShopController shop) => this.shop = shop;

    private GameContext game => shop.game;

    /// <summary>The level factor of every shop and sale price: 1.25 at levels 0–1, growing 0.25 per two levels.</summary>
    public static float LevelFactor(int level) => 1f + (level / 2 + 1) * 0.25f;

    /// <summary>The price of an offer of the given base at the player's level now.</summary>
    public int OfferPrice(int basePrice) => OfferPrice(basePrice, game.database.PlayerLevel);

    public static int OfferPrice(int basePrice, int level) => Mathx.RoundToInt(LevelFactor(level) * basePrice);

    /// <summary>Price of the next reroll once <paramref name="rerolls"/> have been made; the first is free.</summary>
    public static int RerollPrice(int level, int rerolls) => (level / 2 * 10 + 10) * rerolls;

    public int NextRerollPrice => RerollPrice(game.database.PlayerLevel, shop.rerollCount);

    /// <summary>The price of an offer at the player's level now.</summary>
    public int PriceOf(ShopOffer offer)
    {
        var content = game.content;
        if (offer.IsItem) return OfferPrice(content.itemDict.TryGetValue(offer.itemKind, out var i) ? i.cardPrice : 0);
        return OfferPrice(content.unitDict.TryGetValue(offer.unitKind, out var u) ? u.price : 0);
    }

    /// <summary>Refills the offers: items, then crew for hire while the crew is not too large.</summary>
    public void GenerateShopOffers()
    {
        var shopItems = shop.shopItems;
        var content = game.content;
        var database = game.database;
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

    private int OfferRoll() => Utils.RandomInt(game.database.passive.hasBunnypaw ? 25 : 0, 100);

    /// <summary>The shop's reroll control: nothing while sailing or while a window holds the game.</summary>
    public void SkipTimers()
    {
        var run = game.run;
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        RewardAd();
    }

    /// <summary>The reroll itself: a good-news sound and a new deal at the usual reroll price.</summary>
    public void RewardAd()
    {
        game.services.SpawnAudio(SoundKind.EventGood);
        RerollCards();
    }

    /// <summary>Pays for a new row (the first of a visit is free) and deals it.</summary>
    public void RerollCards()
    {
        var run = game.run;
        var services = game.services;
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        var record = game.database.databaseStruct;
        int price = NextRerollPrice;
        if (shop.rerollCount > 0 && record.goldAmount < price)
        {
            shop.purchase.Refuse();
            return;
        }

        shop.rerollCount += 1;
        shop.rerollPriceObj?.SetActive(true);
        if (shop.rerollPriceText != null) shop.rerollPriceText.text = string.Format("x {0}", NextRerollPrice);
        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.EventTimer);
        services.SpawnAudio(SoundKind.ShopBuy);
        if (price > 0)
        {
            shop.purchase.SpawnGoldEffect(false);
            shop.purchase.PayGold(price);
        }
        // Also after the free one: the tag is new and must say whether the next reroll can be paid.
        UpdateTextColors();
        GenerateShopOffers();
        shop.StartDealing();
    }

    /// <summary>Recolours every price, hidden cards included, for the gold at hand.</summary>
    public void UpdateTextColors()
    {
        var activeCards = shop.activeCards;
        for (int i = 0; i < activeCards.Count; i++) activeCards[i].UpdateTextColor();
        var tag = shop.rerollPriceText;
        if (tag != null)
        {
            var services = game.services;
            tag.color = game.database.databaseStruct.goldAmount < NextRerollPrice ? services.redTextColor : services.whiteTextColor;
        }
    }
}
