
/*
 * Covers the shop at two depths. Prices are checked through static ShopOffers functions, and the
 * choice of offers on a BareShop, where GenerateShopOffers is called directly and no scene runs.
 * Tests of the row build the scene, mostly through OpenShop, and wait until the cards are dealt,
 * since a tap before that does nothing. shopItems holds the drawn offers and activeCards the dealt
 * cards, matched by index. Gold, crew and owned items live in the shared database record, where
 * tests prepare and check them.
 */
namespace Kelvanth.Tests.Items;

/// <summary>Prices, which offers the shop draws, and the row in play: dealing, rerolls, selecting and buying.</summary>
public class ShopTests : GameTestBase
{
    /// <summary>
    /// Frame length given to the host, so 60 steps make one second.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new(Dt);

    // ---- Prices ----

    [Theory]
    [InlineData(10, 0, 12)]   // 12.5 rounds to even
    [InlineData(6, 0, 8)]     // 7.5 rounds to even
    [InlineData(2, 1, 2)]     // 2.5 rounds down to even
    [InlineData(7, 0, 9)]     // 8.75
    [InlineData(20, 2, 30)]   // factor 1.5 from level 2
    [InlineData(30, 3, 45)]   // 3 / 2 is 1: still 1.5
    [InlineData(100, 4, 175)]
    [InlineData(10, 7, 20)]
    [InlineData(0, 9, 0)]
    public void OfferPriceUsesTheLevelBandAndRoundsHalvesToEven(int basePrice, int level, int expected)
        => Assert.Equal(expected, ShopOffers.OfferPrice(basePrice, level));

    /// <summary>
    /// The rows fit 10 x rerolls made x (level / 2 + 1) with integer division: level 5 with three
    /// made gives 10 x 3 x 3 = 90, and levels 0 and 1 share a band.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]   // the first reroll of a visit is free
    [InlineData(0, 1, 10)]
    [InlineData(1, 2, 20)]
    [InlineData(4, 1, 30)]
    [InlineData(5, 3, 90)]
    public void RerollPriceGrowsWithEveryRerollByTheLevelBand(int level, int rerollsMade, int expected)
        => Assert.Equal(expected, ShopOffers.RerollPrice(level, rerollsMade));

    // ---- Offers ----

    private static ScriptableItem Item(ItemKind kind, int level = 0, int rarity = -1, bool passive = false, EventKind tied = EventKind.None, int price = 10)
        => new() { itemType = kind, name = kind.ToString(), cardLevel = level, cardRarity = rarity, passive = passive, eventTied = tied, cardPrice = price };

    /// <summary>
    /// The defaults put no level, rarity or event in the way, so a test turns on just the gate it
    /// is about. A record without ally set is not up for hire.
    /// </summary>
    private static ScriptableUnit Ally(UnitKind kind, int level = 0, int rarity = -1, EventKind tied = EventKind.None, int price = 20)
        => new() { unitType = kind, name = kind.ToString(), ally = true, level = level, rarity = rarity, eventTied = tied, price = price, health = 20 };

    /// <summary>A shop on a bare hub whose content is exactly these records (no scene is run).</summary>
    private ShopController BareShop(ScriptableItem[] items, ScriptableUnit[] units, int playerLevel = 0, int crew = 1)
    {
        var root = new GameObject("Root").AddComponent<Root>();
        // Records go into the arrays and the dictionaries alike, so that walking the content and
        // looking up a kind give the same record.
        content.set.items = items;
        content.set.units = units;
        foreach (var i in items) content.itemDict[i.itemType] = i;
        foreach (var u in units) content.unitDict[u.unitType] = u;
        var r = database.databaseStruct;
        for (int i = 0; i < crew; i++)
        {
            r.ownedUnits.Add(UnitKind.Pistoleer);
            // Giving the first sailor the wanted level is enough to set the player level; the
            // others just raise the head count. The three lists are parallel, so a sailor needs an
            // entry in each.
            r.unitsLevel.Add(i == 0 ? playerLevel : 0);
            r.unitsExp.Add(0);
        }
        var shop = new GameObject("Shop").AddComponent<ShopController>();
        root.game = shop.game = game;
        return shop;
    }

    private static List<ShopOffer> Offers(ShopController shop)
    {
        // Draws afresh on each call and returns a copy, so a later draw can't change a result
        // already taken.
        shop.GenerateShopOffers();
        return new List<ShopOffer>(shop.shopItems);
    }

    [Fact]
    public void TheFirstEntriesOwnedUniquesAndSeenTiedKindsAreNeverOffered()
    {
        var shop = BareShop(
            new[]
            {
                Item(ItemKind.WoodShip),                                         // first: never offered, even at rarity -1
                Item(ItemKind.BunnyPaw, passive: true),                          // owned
                Item(ItemKind.SilverShip, passive: true, tied: EventKind.ShipUpgradeSilver), // its event was seen
                Item(ItemKind.KingsCrown, passive: true),                        // free to offer
                Item(ItemKind.Cannon, tied: EventKind.ShipUpgradeSilver),          // a battle item is never tested for events
            },
            new[]
            {
                Ally(UnitKind.Brawler),                                          // first: never offered
                Ally(UnitKind.Cook, tied: EventKind.HireCook),                   // its event was seen
                Ally(UnitKind.Medic),
                new ScriptableUnit { unitType = UnitKind.Skeleton, rarity = -1 }, // not an ally
            });
        var r = database.databaseStruct;
        r.passiveItems.Add(ItemKind.BunnyPaw);
        r.seenEvents.Add(EventKind.ShipUpgradeSilver);
        r.seenEvents.Add(EventKind.HireCook);

        // The order is part of the check: items come before crew, and within a group the record
        // order holds. Cannon is tied to the same seen event as SilverShip yet stays, because it
        // is not passive.
        Assert.Equal(new[] { ShopOffer.Item(ItemKind.KingsCrown), ShopOffer.Item(ItemKind.Cannon), ShopOffer.Unit(UnitKind.Medic) }, Offers(shop));
    }

    /// <summary>
    /// An offer passes when its level is at most the player level + 1: at player level 3 the limit
    /// is 4, so level 5 is out, while at 4 it is in.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 2, true)]
    [InlineData(3, 5, false)]
    [InlineData(4, 5, true)]
    public void OffersAreGatedAtOneLevelAboveThePlayer(int playerLevel, int offerLevel, bool offered)
    {
        var shop = BareShop(
            new[] { Item(ItemKind.None), Item(ItemKind.Cannon, level: offerLevel) },
            new[] { Ally(UnitKind.Captain), Ally(UnitKind.Medic, level: offerLevel) },
            playerLevel);
        var offers = Offers(shop);
        Assert.Equal(offered, offers.Contains(ShopOffer.Item(ItemKind.Cannon)));
        Assert.Equal(offered, offers.Contains(ShopOffer.Unit(UnitKind.Medic)));
    }

    /// <summary>
    /// The rows put the compass's opening at stage 6 and the telescope's at stage 9.
    /// </summary>
    [Theory]
    [InlineData(5, 8, false, false)]
    [InlineData(6, 8, true, false)]
    [InlineData(9, 9, true, true)]
    public void CompassAndTelescopeSkipRarityAndLevelFarIntoTheVoyage(int stageForCompass, int stageForTelescope, bool compass, bool telescope)
    {
        // Level 9 and rarity 100 would shut both out at player level 0, so an offer here proves
        // that the stage overrides both gates.
        var items = new[]
        {
            Item(ItemKind.None),
            Item(ItemKind.MapAndCompass, level: 9, rarity: 100, passive: true),
            Item(ItemKind.Telescope, level: 9, rarity: 100, passive: true),
        };
        var shop = BareShop(items, new[] { Ally(UnitKind.Captain) });
        database.databaseStruct.currentStageX = stageForCompass;
        Assert.Equal(compass, Offers(shop).Contains(ShopOffer.Item(ItemKind.MapAndCompass)));
        database.databaseStruct.currentStageX = stageForTelescope;
        Assert.Equal(telescope, Offers(shop).Contains(ShopOffer.Item(ItemKind.Telescope)));
    }

    [Fact]
    public void AnOwnedCompassStaysOutEvenFarIntoTheVoyage()
    {
        var shop = BareShop(new[] { Item(ItemKind.None), Item(ItemKind.MapAndCompass, rarity: 100, passive: true) }, new[] { Ally(UnitKind.Captain) });
        // Stage 7 is past the compass's opening at 6, so ownership is what keeps it out. The other
        // records are first entries, so the list must be empty.
        database.databaseStruct.currentStageX = 7;
        database.databaseStruct.passiveItems.Add(ItemKind.MapAndCompass);
        Assert.Empty(Offers(shop));
    }

    /// <summary>
    /// The limit falls between 18 and 19 sailors. Medic is the sole possible offer, so a count of 1
    /// means that hiring is open.
    /// </summary>
    [Theory]
    [InlineData(18, true)]
    [InlineData(19, false)]
    public void CrewIsForHireOnlyWhileTheCrewIsAtMostTwoAndAHalfDecks(int crew, bool offered)
    {
        var shop = BareShop(new[] { Item(ItemKind.None) }, new[] { Ally(UnitKind.Captain), Ally(UnitKind.Medic) }, crew: crew);
        Assert.Equal(offered, Offers(shop).Count == 1);
    }

    [Fact]
    public void TheBunnysPawLetsEveryRarityBelow25Through()
    {
        var shop = BareShop(new[] { Item(ItemKind.None), Item(ItemKind.Cannon, rarity: 24) }, new[] { Ally(UnitKind.Captain), Ally(UnitKind.Medic, rarity: 24) });
        database.passive.hasBunnypaw = true;
        // Rarity is drawn at random, so one draw proves little: with the paw, 60 draws in a row
        // must hold both offers.
        for (int i = 0; i < 60; i++) Assert.Equal(2, Offers(shop).Count);
        database.passive.hasBunnypaw = false;
        int rows = 0;
        // Without the paw at least one of 60 draws has to drop an offer. The loop is long because
        // a single draw at rarity 24 can still let both through.
        for (int i = 0; i < 60; i++) if (Offers(shop).Count == 2) rows++;
        Assert.True(rows < 60);
    }

    // ---- The row in play ----

    /// <summary>Empty islands, the curves the shop uses, and the given shop content after the None records.</summary>
    private static ContentSet ShopContent(ScriptableItem[] items, ScriptableUnit[] units)
    {
        // Captain stands first because the first record is not offered; the records given by the
        // test follow it and can be drawn.
        var allUnits = new List<ScriptableUnit>
        {
            new() { unitType = UnitKind.Captain, name = "Captain", ally = true, health = 30, rarity = 100 },
        };
        allUnits.AddRange(units);
        var allItems = new List<ScriptableItem> { Item(ItemKind.None, rarity: 100) };
        allItems.AddRange(items);
        // The pity event is included because two tests raise it, one by failed purchases and one
        // through a tied item.
        return new ContentSet
        {
            maps = TestContent.Maps(),
            units = allUnits.ToArray(),
            items = allItems.ToArray(),
            curves = new[] { new ScriptableCurve { curveType = CurveKind.CardCurve, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) } },
            events = new[] { new ScriptableEvent { eventType = EventKind.ShopKeeperPity, eventText = "Take it, friend." } },
        };
    }

    /// <summary>
    /// At level 0 the base prices 10 and 40, and Medic's 20, become 12, 50 and 25 (x 1.25, halves
    /// to even). Three offers fit the five places, so they all land on the row.
    /// </summary>
    private static readonly ScriptableItem[] FewItems = { Item(ItemKind.Cannon, price: 10), Item(ItemKind.KingsCrown, passive: true, price: 40) };
    private static readonly ScriptableUnit[] FewUnits = { Ally(UnitKind.Medic, price: 20) };

    /// <summary>Boots the scene, sails straight into the shop with this gold and waits for the row to be dealt.</summary>
    private ShopController OpenShop(int gold, ScriptableItem[]? items = null, ScriptableUnit[]? units = null)
    {
        var root = GameScene.Build(ShopContent(items ?? FewItems, units ?? FewUnits));
        host.Step();
        // Gold goes in before the shop island is prepared, so the row is dealt with the amount the
        // test asked for.
        database.databaseStruct.goldAmount = gold;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        CloseWindows(root);
        WaitForRow(root.shopController);
        return root.shopController;
    }

    /// <summary>The arrival message locks nothing the shop needs, but it would cover the row: close it.</summary>
    private static void CloseWindows(Root root)
    {
        root.canvasController.messages.messageWindow?.SetActive(false);
        // Rerolls are ignored while either flag is set, so both are cleared along with the window.
        run.gameLocked = false;
        run.screenLocked = false;
    }

    /// <summary>
    /// The reroll button turns on after the last card is dealt, so it doubles as the signal that
    /// the row is ready.
    /// </summary>
    private void WaitForRow(ShopController shop)
        => Assert.True(host.StepUntil(() => Reroll(shop).interactable, 60 * 6));

    private static Button Reroll(ShopController shop) => shop.canvasController!.rerollButton!;

    private static int Gold => database.databaseStruct.goldAmount;

    /// <summary>
    /// Gives -1 when the offer was not drawn. The list can be longer than the row, so Buy also
    /// checks the index against activeCards.
    /// </summary>
    private static int IndexOf(ShopOffer offer) => SceneRun.Root.shopController.shopItems.IndexOf(offer);

    /// <summary>Two taps on a card: select, then buy; then the flight runs out.</summary>
    private void Buy(ShopController shop, ShopOffer offer)
    {
        // This card must not be selected beforehand, or the first tap would already buy it.
        int i = IndexOf(offer);
        Assert.True(i >= 0 && i < SceneRun.Root.shopController.activeCards.Count, $"{offer} is not on the row");
        SceneRun.Root.shopController.activeCards[i].OnTapCard();
        Assert.Equal(i, shop.selectedCard);
        SceneRun.Root.shopController.activeCards[i].OnTapCard();
        // One second of frames lets the flight end, so the next purchase or reroll meets an
        // unlocked screen.
        host.Step(60);
    }

    [Fact]
    public void OnlyFiveCardsAreDealtAndTheRerollButtonWaitsForTheLastOne()
    {
        // Four items and three crew make seven offers, two more than the row holds; None and
        // Captain are first records and drop out.
        var items = new[]
        {
            Item(ItemKind.Cannon), Item(ItemKind.BottleOfRum), Item(ItemKind.KingsCrown, passive: true), Item(ItemKind.HellCore, passive: true),
        };
        var units = new[] { Ally(UnitKind.Medic), Ally(UnitKind.Fighter), Ally(UnitKind.Cook) };
        var root = GameScene.Build(ShopContent(items, units));
        host.Step();
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        CloseWindows(root);
        var shop = root.shopController;

        Assert.Equal(7, SceneRun.Root.shopController.shopItems.Count);
        // Two frames in, cards are still being dealt, so neither the reroll nor the sail button
        // may be on.
        host.Step(2);
        Assert.False(Reroll(shop).interactable);
        Assert.False(root.canvasController.sailBar.sailButton!.interactable);
        // A tap while the row is dealt does nothing.
        SceneRun.Root.shopController.activeCards[0].OnTapCard();
        Assert.Equal(-1, shop.selectedCard);

        WaitForRow(shop);
        Assert.Equal(5, SceneRun.Root.shopController.activeCards.Count);
        Assert.True(root.canvasController.sailBar.sailButton!.interactable);
        // Cards follow the order of the offers, which lets an offer's index serve as its card's
        // index.
        for (int i = 0; i < 5; i++) Assert.Equal(SceneRun.Root.shopController.shopItems[i], SceneRun.Root.shopController.activeCards[i].offer);
    }

    [Fact]
    public void TheShipLabelReadsBackToShipDuringAVisitAndTheSailButtonKeepsItsCaption()
    {
        var shop = OpenShop(0);
        var sail = shop.canvasController!.sailBar.sailButton!.GetComponentInChildren<Label>(true)!;
        // The two labels must be different objects, or ending the visit would also rename the sail
        // button.
        Assert.NotSame(sail, shop.shipText);
        Assert.Equal("Back To Ship", shop.shipText!.text);
        Assert.True(shop.shipText.gameObject.activeInHierarchy);
        Assert.Equal("SAIL ON", sail.text);

        shop.Dispose();
        Assert.Equal("Morvessa", shop.shipText.text);
        Assert.Equal("SAIL ON", sail.text);
    }

    [Fact]
    public void RerollsCostMoreEachTimeAndTheTagShowsTheNextPrice()
    {
        // The first reroll is free and the second takes 10, which leaves 15, below the 20 asked
        // for the third. The tag stays hidden until the free one is used.
        var shop = OpenShop(25);
        Assert.False(shop.rerollPriceObj!.activeSelf);

        shop.RerollCards();
        Assert.Equal(25, Gold);
        Assert.True(shop.rerollPriceObj.activeSelf);
        Assert.Equal("x 10", shop.rerollPriceText!.text);
        WaitForRow(shop);

        shop.RerollCards();
        Assert.Equal(15, Gold);
        Assert.Equal("x 20", shop.rerollPriceText.text);
        Assert.Equal(services.redTextColor, shop.rerollPriceText.color);
        WaitForRow(shop);

        // Too little for the third: nothing changes.
        shop.RerollCards();
        Assert.Equal(15, Gold);
        // The counter sets the price, so a refused reroll must not raise it.
        Assert.Equal(2, shop.rerollCount);
        Assert.True(Reroll(shop).interactable);
    }

    [Fact]
    public void ARerollAskedWhileLockedOrSailingIsIgnored()
    {
        var shop = OpenShop(100);
        // Setters let one loop body test three flags. A flag is cleared before the next is set, so
        // a refusal can be put down to that flag alone.
        foreach (var set in new Action<bool>[] { v => run.gameLocked = v, v => run.screenLocked = v, v => run.sailing = v })
        {
            set(true);
            shop.RerollCards();
            set(false);
        }
        Assert.Equal(0, shop.rerollCount);
        Assert.Equal(100, Gold);
    }

    [Fact]
    public void ASecondTapBuysAndExactlyThePriceLeavesNoGold()
    {
        var shop = OpenShop(12);
        var cannon = ShopOffer.Item(ItemKind.Cannon);
        int i = IndexOf(cannon);
        Assert.Equal("x 12", SceneRun.Root.shopController.activeCards[i].priceTags!.text);

        Buy(shop, cannon);
        Assert.Equal(0, Gold);
        Assert.Equal(new[] { ItemKind.Cannon }, database.databaseStruct.ownedItems);
        // A bought card is hidden but keeps its index and its place in the list, so the indexes of
        // the cards beside it do not shift.
        Assert.False(SceneRun.Root.shopController.activeCards[i].gameObject.activeSelf);
        Assert.Equal(i, SceneRun.Root.shopController.activeCards[i].offerIndex);
        Assert.Equal(-1, shop.selectedCard);
        Assert.False(run.screenLocked);
    }

    [Fact]
    public void TappingAnotherCardMovesTheLiftAndTheOutline()
    {
        var shop = OpenShop(0);
        var a = SceneRun.Root.shopController.activeCards[0];
        var b = SceneRun.Root.shopController.activeCards[1];
        float rest = a.rectTransform.anchoredPosition.Y;
        a.OnTapCard();
        Assert.Equal(rest + ShopPurchase.LiftHeight, a.rectTransform.anchoredPosition.Y);
        Assert.True(a.outlineImage!.gameObject.activeSelf);
        b.OnTapCard();
        Assert.Equal(rest, a.rectTransform.anchoredPosition.Y);
        Assert.False(a.outlineImage.gameObject.activeSelf);
        Assert.True(b.outlineImage!.gameObject.activeSelf);
        Assert.Equal(1, shop.selectedCard);
        Assert.True(shop.cardDetail!.activeSelf);

        shop.CheckForItemCast(true);
        Assert.Equal(-1, shop.selectedCard);
        Assert.False(shop.cardDetail.activeSelf);
        Assert.Equal(rest, b.rectTransform.anchoredPosition.Y);
    }

    [Fact]
    public void TooLittleGoldRefusesAndTheHundredAndFirstRefusalBringsPity()
    {
        // One short of Cannon's price of 12, so the purchases below are refused.
        var shop = OpenShop(11);
        var cannon = ShopOffer.Item(ItemKind.Cannon);
        SceneRun.Root.shopController.activeCards[IndexOf(cannon)].OnTapCard();
        for (int n = 0; n < 100; n++) shop.BuyCard();
        Assert.Equal(11, Gold);
        Assert.Empty(database.databaseStruct.ownedItems);
        Assert.Equal(100, shop.failedBuys);
        Assert.False(run.gameLocked);

        // A hundred refusals raise no event; the next one does, and it locks the game.
        shop.BuyCard();
        Assert.True(run.gameLocked);
        Assert.Equal(EventKind.ShopKeeperPity, events.eventOnWait);
    }

    [Fact]
    public void ABattleItemBoughtTwiceAddsACharge()
    {
        var shop = OpenShop(100);
        var cannon = ShopOffer.Item(ItemKind.Cannon);
        Buy(shop, cannon);
        // The bought card is hidden, so the second purchase needs a new deal. The visit's first
        // reroll is free, so the gold drops by two prices of 12 and nothing more.
        shop.RerollCards();
        WaitForRow(shop);
        Buy(shop, cannon);
        Assert.Equal(new[] { ItemKind.Cannon }, database.databaseStruct.ownedItems);
        // A stored 1 stands for two uses, one per purchase.
        Assert.Equal(new[] { 1 }, database.databaseStruct.itemCharges);
        Assert.Equal(100 - 12 - 12, Gold);
    }

    [Fact]
    public void AHireBeyondTheDeckGoesToTheCabin()
    {
        var shop = OpenShop(100);
        var r = database.databaseStruct;
        while (r.ownedUnits.Count < database.UnitCap) database.AddNewUnit(UnitKind.Captain, -1);
        int onIsland = run.allUnitIDs.Count;

        Buy(shop, ShopOffer.Unit(UnitKind.Medic));
        Assert.Equal(database.UnitCap + 1, r.ownedUnits.Count);
        Assert.Equal(UnitKind.Medic, r.ownedUnits[^1]);
        // Health entries run parallel to the crew list, cabin included, so a hire who is not on
        // the island still needs one.
        Assert.Equal(database.UnitCap + 1, database.unitsHealth.Count);
        Assert.Equal(onIsland, run.allUnitIDs.Count);
        Assert.Equal(100 - 25, Gold);
    }

    [Fact]
    public void A_ship_that_lifts_the_player_level_costs_the_price_checked_and_gold_never_goes_below_0()
    {
        var items = new[] { Item(ItemKind.SilverShip, passive: true, price: 10), Item(ItemKind.Cannon, price: 10) };
        var shop = OpenShop(12, items, FewUnits);
        // A full deck at level 0 and a level-3 sailor in the cabin: the silver ship's two more places take him on deck.
        var r = database.databaseStruct;
        while (r.ownedUnits.Count < database.UnitCap) database.AddNewUnit(UnitKind.Captain, -1);
        database.AddNewUnit(UnitKind.Captain, -1);
        r.unitsLevel[^1] = 3;
        // Sailors in the cabin do not count towards the player level, so it is still 0 here.
        Assert.Equal(0, database.PlayerLevel);
        Assert.Equal(12, shop.offers.PriceOf(ShopOffer.Item(ItemKind.SilverShip)));

        Buy(shop, ShopOffer.Item(ItemKind.SilverShip));

        Assert.Contains(ItemKind.SilverShip, r.passiveItems);
        Assert.Equal(3, database.PlayerLevel);
        // The ship costs 12 at player level 0, exactly the gold at hand. Granting it brings the
        // level-3 sailor on deck, and at player level 3 the same offer would cost 10 x 1.5 = 15.
        // Charging that would leave -3, so the price must be fixed before the ship is granted.
        Assert.Equal(0, Gold);
    }

    [Fact]
    public void APassiveItemWithATiedEventRaisesItInsteadOfGrantingIt()
    {
        // Base 8 costs 10 at level 0, so 50 drops to 40: the gold is taken although the crown is
        // not handed over and the event is left waiting.
        var items = new[] { Item(ItemKind.KingsCrown, passive: true, tied: EventKind.ShopKeeperPity, price: 8) };
        var shop = OpenShop(50, items, FewUnits);
        Buy(shop, ShopOffer.Item(ItemKind.KingsCrown));
        Assert.DoesNotContain(ItemKind.KingsCrown, database.databaseStruct.passiveItems);
        Assert.Equal(EventKind.ShopKeeperPity, events.eventOnWait);
        Assert.Equal(40, Gold);
    }

    [Fact]
    public void PricesTurnRedBelowTheirCostAndWhiteAtIt()
    {
        var shop = OpenShop(20);
        var cannon = SceneRun.Root.shopController.activeCards[IndexOf(ShopOffer.Item(ItemKind.Cannon))];    // 12
        var crown = SceneRun.Root.shopController.activeCards[IndexOf(ShopOffer.Item(ItemKind.KingsCrown))]; // 50
        Assert.Equal(services.whiteTextColor, cannon.priceTags!.color);
        Assert.Equal(services.redTextColor, crown.priceTags!.color);

        database.databaseStruct.goldAmount = 50;
        // Gold was written straight into the record, so the tags are repainted by hand.
        shop.UpdateTextColors();
        Assert.Equal(services.whiteTextColor, crown.priceTags.color);
        // One below 12 is enough to turn the tag red, while exactly 50 counted as enough for the
        // crown.
        database.databaseStruct.goldAmount = 11;
        shop.UpdateTextColors();
        Assert.Equal(services.redTextColor, cannon.priceTags.color);
    }

    [Fact]
    public void TapsOnCardsAreIgnoredWhileTheScreenIsLockedOrTheShipSails()
    {
        var shop = OpenShop(100);
        var card = SceneRun.Root.shopController.activeCards[0];
        run.screenLocked = true;
        card.OnTapCard();
        run.screenLocked = false;
        // The screen lock is released first, so sailing alone has to stop the next tap.
        run.sailing = true;
        card.OnTapCard();
        shop.BuyCard();
        run.sailing = false;
        Assert.Equal(-1, shop.selectedCard);
        Assert.Equal(100, Gold);
    }

    /// <summary>
    /// UnitTitle swaps this record name for another title and needs just the record, so no shop is
    /// opened here.
    /// </summary>
    [Fact]
    public void TheHiddenHireGoesByAnotherName()
        => Assert.Equal("Jobless", ShopPurchase.UnitTitle(new ScriptableUnit { name = "HiddenBorvane" }));
}
