using Kelvanth.Tests.Battle;

namespace Kelvanth.Tests.Voyage;

/// <summary>Pending rewards and their resolution, on a small hand-made record and an open field of ground.</summary>
public class EventTests : UnitCoreFixture
{
    private readonly MapGenerator island;

    public EventTests()
    {
        var holder = new GameObject("Game");
        game.events = new GameObject("EventController", holder.transform).AddComponent<EventController>();
        island = new GameObject("MapGenerator", holder.transform).AddComponent<MapGenerator>();
        events.mapGenerator = island;
        events.canvasController = new GameObject("CanvasController", holder.transform).AddComponent<CanvasController>();
        game.Adopt(holder);
        events.Setup();
        services.unitPrefab = new ObjectTemplate("Unit", parent =>
        {
            var go = new GameObject("Unit", parent);
            go.AddComponent<Unit>().game = game;
            return go;
        });
        OpenField();
        island.spawnPlan = new SpawnPlan(new List<GridNode> { At(6, 10) }, new List<GridNode>(), new List<UnitKind>());

        Kind(UnitKind.Captain, ally: true, health: 30).ignoreRequire = true;
        Kind(UnitKind.VeteranCaptain, ally: true, health: 30).ignoreRequire = true;
        Kind(UnitKind.MasterCaptain, ally: true, health: 40).ignoreRequire = true;
        Kind(UnitKind.Jobless, ally: true, health: 10);
        Kind(UnitKind.Brawler, ally: true, health: 20);
        Kind(UnitKind.Fighter, ally: true, health: 20);
        Kind(UnitKind.Cook, ally: true, health: 12);
        Item(ItemKind.Cannon);
        Item(ItemKind.MedicCase).unitHealing = 5;
        foreach (var kind in new[]
                 {
                     ItemKind.TreasureMap, ItemKind.SilverShip, ItemKind.GoldShip, ItemKind.BunnyPaw, ItemKind.KingsCrown,
                     ItemKind.KrakenCrown, ItemKind.HellCore, ItemKind.HellgateKey, ItemKind.Telescope, ItemKind.MapAndCompass,
                     ItemKind.CurseOfTheMaroonedCaptain, ItemKind.WoodShip,
                 })
            Item(kind).passive = true;
    }

    private static ScriptableItem Item(ItemKind kind)
        => content.itemDict[kind] = new ScriptableItem { itemType = kind };

    private static ScriptableEvent Event(EventKind kind, Action<ScriptableEvent>? set = null)
    {
        var e = new ScriptableEvent { eventType = kind, maxLevel = 10 };
        set?.Invoke(e);
        content.eventDict[kind] = e;
        return e;
    }

    private void Members(params (UnitKind kind, int health, int level, int exp)[] entries)
    {
        var r = database.databaseStruct;
        foreach (var e in entries)
        {
            r.ownedUnits.Add(e.kind);
            database.unitsHealth.Add(e.health);
            r.unitsLevel.Add(e.level);
            r.unitsExp.Add(e.exp);
        }
    }

    private void AssertCrewAligned()
    {
        var r = database.databaseStruct;
        Assert.Equal(r.ownedUnits.Count, database.unitsHealth.Count);
        Assert.Equal(r.ownedUnits.Count, r.unitsLevel.Count);
        Assert.Equal(r.ownedUnits.Count, r.unitsExp.Count);
        Assert.Equal(r.ownedItems.Count, r.itemCharges.Count);
    }

    private Unit OnIsland(int slot)
        => Spawn(database.databaseStruct.ownedUnits[slot], 2 + 2 * slot, 6, slot);

    // ---- Rewards of a won fight ----

    [Theory]
    [InlineData(3, false, false, false, 0, 0, 80, 0)]
    [InlineData(3, true, false, false, 0, 0, 2080, 0)]
    [InlineData(3, true, true, true, 0, 0, 8320, 0)]      // (80 + 2000) × 2 for the boss × 2 for the crown
    [InlineData(2, false, true, false, 10, 4, 110, 8)]    // battle gold is doubled along with the victory gold
    [InlineData(0, false, false, true, 6, 3, 22, 3)]      // the crown doubles gold only
    public void VictoryGoldFollowsDifficultyTreasureBossAndCrown(int difficulty, bool treasure, bool boss, bool crown,
        int battleGold, int battleExp, int gold, int exp)
    {
        run.currentMapSpawn = new MapSpawn { difficulty = difficulty, treasureMap = treasure, bossFight = boss };
        database.passive.hasKingCrown = crown;
        events.goldReward = battleGold;
        events.expReward = battleExp;

        events.SetEvent(EventKind.BackFromFight);

        Assert.Equal((gold, exp), (events.goldReward, events.expReward));
        Assert.Equal(EventKind.BackFromFight, events.eventOnWait);
        Assert.Equal(ItemKind.None, events.itemReward);
    }

    [Theory]
    [InlineData(false, 0, 0.006, 0.015)]   // only a roll of 0: 1 in 100
    [InlineData(true, 0, 0.009, 0.019)]    // 1 in 75 with the paw
    [InlineData(false, 99, 1.0, 1.0)]
    [InlineData(false, 49, 0.47, 0.53)]
    [InlineData(true, 74, 1.0, 1.0)]
    public void DropsFollowTheChanceAndThePaw(bool paw, int chance, double min, double max)
    {
        database.passive.hasBunnypaw = paw;
        run.currentMapSpawn = new MapSpawn { difficulty = 1, itemDrop = ItemKind.Cannon, dropChance = chance };
        Event(EventKind.OceanChest, e => { e.itemReward = ItemKind.Cannon; e.itemDropChance = chance; });
        const int tries = 20000;
        int fight = 0, chest = 0;
        for (int i = 0; i < tries; i++)
        {
            events.SetEvent(EventKind.BackFromFight);
            if (events.itemReward == ItemKind.Cannon) fight++;
            events.SetEvent(EventKind.OceanChest);
            if (events.itemReward == ItemKind.Cannon) chest++;
        }
        Assert.InRange(fight / (double)tries, min, max);
        Assert.InRange(chest / (double)tries, min, max);
    }

    [Theory]
    [InlineData(45f, new ItemKind[0], ItemKind.Hourglass)]
    [InlineData(30f, new[] { ItemKind.TreasureMap, ItemKind.Telescope, ItemKind.MapAndCompass }, ItemKind.Hourglass)]
    [InlineData(25f, new ItemKind[0], ItemKind.TreasureMap)]
    [InlineData(25f, new[] { ItemKind.TreasureMap }, ItemKind.Telescope)]
    [InlineData(25f, new[] { ItemKind.TreasureMap, ItemKind.Telescope }, ItemKind.MapAndCompass)]
    [InlineData(5f, new ItemKind[0], ItemKind.MapAndCompass)]
    [InlineData(5f, new[] { ItemKind.MapAndCompass }, ItemKind.ShipName)]
    public void ThePaintPotBecomesATimePrize(float secondsLeft, ItemKind[] owned, ItemKind prize)
    {
        database.databaseStruct.passiveItems.AddRange(owned);
        run.currentMapSpawn = new MapSpawn { difficulty = 1, timerMap = true, itemDrop = ItemKind.ShipName, dropChance = 99 };
        run.mapTimer = secondsLeft;
        events.SetEvent(EventKind.BackFromFight);
        Assert.Equal(prize, events.itemReward);
    }

    [Theory]
    [InlineData(new EventKind[0], UnitKind.Captain)]
    [InlineData(new[] { EventKind.CaptainVeteranEvolve }, UnitKind.VeteranCaptain)]
    [InlineData(new[] { EventKind.CaptainVeteranEvolve, EventKind.CaptainMasterEvolve }, UnitKind.MasterCaptain)]
    public void ACaptainRewardComesAtTheRankReached(EventKind[] seen, UnitKind expected)
    {
        database.databaseStruct.seenEvents.AddRange(seen);
        Event(EventKind.BackNoCaptain, e => e.unitReward = UnitKind.Captain);
        events.SetEvent(EventKind.BackNoCaptain);
        Assert.Equal(expected, events.unitReward);
    }

    [Fact]
    public void AnEventAddsToWhatTheBattleGatheredAndDropsTheLastPrize()
    {
        Event(EventKind.GangPlank, e => { e.goldReward = 50; e.expReward = 7; });
        events.goldReward = 30;
        events.expReward = 2;
        events.itemReward = ItemKind.Cannon;
        events.unitReward = UnitKind.Cook;
        events.SetEvent(EventKind.GangPlank);
        Assert.Equal((80, 9), (events.goldReward, events.expReward));
        Assert.Equal((ItemKind.None, UnitKind.None), (events.itemReward, events.unitReward));
    }

    // ---- Gold, seen events and the end of a resolution ----

    [Theory]
    [InlineData(50, 300, 350)]
    [InlineData(-50, 300, 150)]
    [InlineData(-20, 250, 200)]
    [InlineData(-50, 5, 3)]       // round(−2.5) is −2
    [InlineData(-150, 100, 0)]    // never below nothing
    public void GoldIsPaidOrAPercentageTaken(int reward, int gold, int after)
    {
        Event(EventKind.MapTreasureBuy, e => e.goldReward = reward);
        database.databaseStruct.goldAmount = gold;
        events.SetEvent(EventKind.MapTreasureBuy);
        events.ResolveEvent(EventKind.MapTreasureBuy);
        Assert.Equal(after, database.databaseStruct.goldAmount);
        Assert.Equal(0, events.goldReward);
    }

    [Fact]
    public void EachEventIsSeenOnceAndNoneIsNeverAnEvent()
    {
        Event(EventKind.BoatParty, e => e.goldReward = 5);
        events.goldReward = 12;
        events.ResolveEvent(EventKind.None);
        Assert.Empty(database.databaseStruct.seenEvents);
        Assert.Equal(12, events.goldReward);   // nothing resolved, nothing paid

        for (int i = 0; i < 2; i++)
        {
            events.SetEvent(EventKind.BoatParty);
            events.ResolveEvent(EventKind.BoatParty);
        }
        Assert.Equal(new[] { EventKind.BoatParty }, database.databaseStruct.seenEvents);
        Assert.Equal(12 + 5 + 5, database.databaseStruct.goldAmount);
    }

    [Theory]
    [InlineData(EventKind.BackNoCaptain)]
    [InlineData(EventKind.BackTiedGame)]
    public void ACaptainlessReturnHiresACaptainAndPaysNothing(EventKind kind)
    {
        Members((UnitKind.Brawler, 0, 0, 0));
        Event(kind, e => e.unitReward = UnitKind.Captain);
        events.goldReward = 40;
        events.expReward = 9;
        events.SetEvent(kind);
        events.ResolveEvent(kind);
        Assert.Equal(new[] { UnitKind.Brawler, UnitKind.Captain }, database.databaseStruct.ownedUnits);
        Assert.Equal(0, database.databaseStruct.goldAmount);
        Assert.Equal((40, 9), (events.goldReward, events.expReward));
        Assert.Contains(kind, database.databaseStruct.seenEvents);
        AssertCrewAligned();
    }

    [Fact]
    public void ResetKeepsThePrizesWhileSetupClearsEverything()
    {
        events.goldReward = 3;
        events.expReward = 4;
        events.revivedUnits = 1;
        events.willReviveUnits = events.failedProtect = events.setEventOnBack = true;
        events.itemReward = ItemKind.Cannon;
        events.eventOnWait = EventKind.OceanChest;
        events.ResetVariables();
        Assert.Equal((0, 0, 0), (events.goldReward, events.expReward, events.revivedUnits));
        Assert.False(events.willReviveUnits || events.failedProtect || events.setEventOnBack);
        Assert.Equal((ItemKind.Cannon, EventKind.OceanChest), (events.itemReward, events.eventOnWait));
        events.Setup();
        Assert.Equal((ItemKind.None, EventKind.None), (events.itemReward, events.eventOnWait));
    }

    // ---- Damage and healing ----

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void DamageReachesEveryLivingCrewUnitOrOneAtRandom(bool random, int hit)
    {
        Members((UnitKind.Brawler, 22, 0, 0), (UnitKind.Brawler, 22, 0, 0), (UnitKind.Brawler, 22, 0, 0));
        for (int s = 0; s < 3; s++) OnIsland(s);
        Event(EventKind.CookFood3, e => { e.damageReward = 50; e.randomUnitAffect = random; });
        events.SetEvent(EventKind.CookFood3);
        events.ResolveEvent(EventKind.CookFood3);
        int damaged = 0;
        foreach (int h in database.unitsHealth) if (h < 22) damaged++;
        Assert.Equal(hit, damaged);
        // 50 % of 22 is 11, spread 0.75 to 1.25 and one more.
        foreach (int h in database.unitsHealth) if (h < 22) Assert.InRange(22 - h, 9, 15);
    }

    [Fact]
    public void HealingIsAPercentageOfTheMaximumAndStopsThere()
    {
        Members((UnitKind.Brawler, 2, 0, 0), (UnitKind.Brawler, 20, 0, 0));
        OnIsland(0);
        OnIsland(1);
        Event(EventKind.MedicCrew, e => e.healReward = 50);
        events.ResolveEvent(EventKind.MedicCrew);
        Assert.InRange(database.unitsHealth[0], 2 + 9, 2 + 15);
        Assert.Equal(22, database.unitsHealth[1]);
    }

    [Fact]
    public void AFallenUnitIsNotHealedBack()
    {
        Members((UnitKind.Brawler, 22, 0, 0));
        var unit = OnIsland(0);
        int id = unit.unitID;
        unit.OnDeath();
        Event(EventKind.MedicCrew, e => { e.healReward = 100; e.randomUnitAffect = true; });
        events.ResolveEvent(EventKind.MedicCrew);
        events.HealUnit(id, 50);
        Assert.Equal(0, database.unitsHealth[0]);
    }

    // ---- Crew changes ----

    public static TheoryData<UnitKind, bool, bool, UnitKind, UnitKind[], int[]> Hires => new()
    {
        // requirement, keep requirement, force, reward → crew kinds, crew health
        { UnitKind.None, false, false, UnitKind.Cook, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler, UnitKind.Cook }, new[] { 33, 11, 22, 13 } },
        { UnitKind.Jobless, true, false, UnitKind.None, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler }, new[] { 33, 11, 22 } },
        { UnitKind.Jobless, true, false, UnitKind.Cook, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler, UnitKind.Cook }, new[] { 33, 11, 22, 13 } },
        // the reward takes the slot with its level (2): health round(1.3 × 20)
        { UnitKind.Jobless, false, false, UnitKind.Fighter, new[] { UnitKind.Captain, UnitKind.Fighter, UnitKind.Brawler }, new[] { 33, 26, 22 } },
        { UnitKind.Captain, false, true, UnitKind.VeteranCaptain, new[] { UnitKind.VeteranCaptain, UnitKind.Jobless, UnitKind.Brawler }, new[] { 33, 11, 22 } },
        // a captain is kept unless forced: the reward joins beside it
        { UnitKind.Captain, false, false, UnitKind.VeteranCaptain, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler, UnitKind.VeteranCaptain }, new[] { 33, 11, 22, 33 } },
        { UnitKind.Jobless, false, false, UnitKind.None, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler }, new[] { 33, 0, 22 } },
        // unforced, no one leaves the island for a captain, but its entry is lost all the same
        { UnitKind.Captain, false, false, UnitKind.None, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler }, new[] { 0, 11, 22 } },
        { UnitKind.Captain, false, true, UnitKind.None, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler }, new[] { 0, 11, 22 } },
        { UnitKind.Cook, false, false, UnitKind.Fighter, new[] { UnitKind.Captain, UnitKind.Jobless, UnitKind.Brawler }, new[] { 33, 11, 22 } },
    };

    [Theory]
    [MemberData(nameof(Hires))]
    public void HiresReplaceOrKeepTheRequiredUnit(UnitKind requirement, bool keep, bool force, UnitKind reward, UnitKind[] kinds, int[] health)
    {
        Members((UnitKind.Captain, 33, 0, 0), (UnitKind.Jobless, 11, 2, 40), (UnitKind.Brawler, 22, 0, 0));
        Event(EventKind.LearnedVocation, e =>
        {
            e.unitRequirement = requirement;
            e.keepUnitRequirement = keep;
            e.forceRemove = force;
            e.unitReward = reward;
        });
        events.SetEvent(EventKind.LearnedVocation);
        events.ResolveEvent(EventKind.LearnedVocation);
        Assert.Equal(kinds, database.databaseStruct.ownedUnits);
        Assert.Equal(health, database.unitsHealth);
        Assert.Equal(2, database.databaseStruct.unitsLevel[1]);
        AssertCrewAligned();
    }

    [Fact]
    public void LosingAnEntryTakesTheUnitOfThatSlotOnly()
    {
        Members((UnitKind.Jobless, 11, 0, 0), (UnitKind.Brawler, 22, 0, 0), (UnitKind.Jobless, 11, 0, 0));
        var later = OnIsland(2);   // registered first
        var first = OnIsland(0);
        events.ReplaceUnit(UnitKind.Jobless, UnitKind.None, false);
        Assert.True(first.dead);
        Assert.False(later.dead);
        Assert.Equal(new[] { 0, 22, 11 }, database.unitsHealth);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]   // the deck is full: the hire waits in the cabin
    public void AHireAppearsOnTheIslandOnlyWhenItFitsOnDeck(int crew, bool spawned)
    {
        for (int i = 0; i < crew; i++) Members((UnitKind.Brawler, 22, 0, 0));
        events.HireUnit(UnitKind.Cook, -1);
        Assert.Equal(crew + 1, database.databaseStruct.ownedUnits.Count);
        Assert.Equal(spawned ? 1 : 0, run.allUnitIDs.Count);
        if (spawned) Assert.Equal(crew, run.allUnits[run.allUnitIDs[0]].ownedIndex);
        AssertCrewAligned();
    }

    [Fact]
    public void AHireIntoASlotTurnsTheUnitOnTheIslandIntoTheNewKind()
    {
        Members((UnitKind.Brawler, 22, 0, 0), (UnitKind.Jobless, 5, 1, 0));
        OnIsland(0);
        var jobless = OnIsland(1);
        var node = jobless.currentNode;
        events.HireUnit(UnitKind.Fighter, 1);
        Assert.Equal(UnitKind.Fighter, jobless.unitType);
        Assert.Same(node, jobless.currentNode);
        Assert.Equal(24, jobless.Health);   // round(1.2 × 20) at level 1
        events.HireUnit(UnitKind.Fighter, 5);   // no such slot: nothing
        Assert.Equal(2, database.databaseStruct.ownedUnits.Count);
    }

    [Theory]
    [InlineData(UnitKind.None, 1)]
    [InlineData(UnitKind.Brawler, 2)]
    [InlineData(UnitKind.Cook, -1)]
    public void RemovingTakesTheFirstLivingCrewUnitButNoCaptain(UnitKind kind, int lost)
    {
        Members((UnitKind.Captain, 33, 0, 0), (UnitKind.Jobless, 11, 0, 0), (UnitKind.Brawler, 22, 0, 0));
        Kind(UnitKind.Skeleton, ally: true);
        Spawn(UnitKind.Skeleton, 1, 1);   // a summoned ally, first on the island, is not crew
        for (int s = 0; s < 3; s++) OnIsland(s);
        events.RemoveUnit(kind, false);
        for (int s = 0; s < 3; s++) Assert.Equal(s == lost, database.unitsHealth[s] == 0);
    }

    [Fact]
    public void IllnessStrikesTheFirstCabinMemberThatIsNoCaptainFallenOrNot()
    {
        for (int i = 0; i < 7; i++) Members((UnitKind.Brawler, 22, 0, 0));
        Members((UnitKind.Captain, 33, 0, 0), (UnitKind.Jobless, 0, 0, 0), (UnitKind.Jobless, 11, 0, 0), (UnitKind.Cook, 13, 0, 0));
        Event(EventKind.UnitDesease);
        events.ResolveEvent(EventKind.UnitDesease);
        // The fallen drifter in slot 8 is the one struck: the living one behind it keeps its health.
        Assert.Equal(new[] { 22, 22, 22, 22, 22, 22, 22, 33, 0, 11, 13 }, database.unitsHealth);
    }

    // ---- Items ----

    [Fact]
    public void ABattleItemGainedTwiceGainsACharge()
    {
        events.AddItem(ItemKind.Cannon);
        events.AddItem(ItemKind.MedicCase);
        Assert.True(database.passive.hasHealingItem);
        events.AddItem(ItemKind.Cannon);
        var r = database.databaseStruct;
        Assert.Equal(new[] { ItemKind.Cannon, ItemKind.MedicCase }, r.ownedItems);
        Assert.Equal(new[] { 1, 0 }, r.itemCharges);
        Assert.Empty(r.passiveItems);
    }

    [Theory]
    [InlineData(ItemKind.SilverShip)]
    [InlineData(ItemKind.GoldShip)]
    [InlineData(ItemKind.BunnyPaw)]
    [InlineData(ItemKind.KrakenCrown)]
    [InlineData(ItemKind.KingsCrown)]
    [InlineData(ItemKind.HellCore)]
    [InlineData(ItemKind.TreasureMap)]
    public void APassiveItemIsKeptOnceAndSetsItsFlag(ItemKind kind)
    {
        events.AddItem(kind);
        events.AddItem(kind);
        Assert.Equal(new[] { kind }, database.databaseStruct.passiveItems);
        Assert.Empty(database.databaseStruct.ownedItems);
        bool[] flags = { database.passive.hasSilverShip, database.passive.hasGoldenShip, database.passive.hasBunnypaw, database.passive.hasKrakenCrown, database.passive.hasKingCrown, database.passive.hasHellcore };
        ItemKind[] flagged = { ItemKind.SilverShip, ItemKind.GoldShip, ItemKind.BunnyPaw, ItemKind.KrakenCrown, ItemKind.KingsCrown, ItemKind.HellCore };
        for (int i = 0; i < flags.Length; i++) Assert.Equal(flagged[i] == kind, flags[i]);
    }

    [Fact]
    public void TheStartingShipIsNotTheFirstItem()
    {
        events.AddItem(ItemKind.WoodShip);
        Assert.False(database.databaseStruct.firstItem);
        events.AddItem(ItemKind.Cannon);
        Assert.True(database.databaseStruct.firstItem);
    }

    [Fact]
    public void AShipUpgradeRaisesTheDeck()
    {
        Event(EventKind.ShipUpgradeSilver, e => { e.itemReward = ItemKind.SilverShip; e.itemDropChance = 100; });
        events.SetEvent(EventKind.ShipUpgradeSilver);
        events.ResolveEvent(EventKind.ShipUpgradeSilver);
        Assert.Equal(9, database.UnitCap);
    }

    // ---- Experience ----

    [Theory]
    [InlineData(0, 12, 1, 1, 0)]
    [InlineData(0, 0, 500, 1, 0)]       // one level per award, the excess is dropped
    [InlineData(1, 0, 33, 1, 33)]
    [InlineData(1, 1, 33, 2, 0)]        // 34 to level 2
    [InlineData(8, 2000, 197, 9, 0)]
    [InlineData(9, 100, 50, 9, 150)]    // the cap: experience keeps growing
    public void ExperienceLevelsUpOneStepAtATime(int level, int exp, int gain, int newLevel, int newExp)
    {
        Members((UnitKind.Brawler, 5, level, exp));
        events.AddExpToCrew(gain);
        var r = database.databaseStruct;
        Assert.Equal((newLevel, newExp), (r.unitsLevel[0], r.unitsExp[0]));
        // A level-up restores the previous level's maximum.
        Assert.Equal(newLevel > level ? Unit.ScaleStat(level, 20) : 5, database.unitsHealth[0]);
    }

    [Fact]
    public void RepeatedAwardsClimbToTheCapAndOnlyTheLivingDeckLearns()
    {
        for (int i = 0; i < 7; i++) Members((UnitKind.Brawler, 22, 0, 0));
        Members((UnitKind.Cook, 17, 0, 0));          // cabin
        database.unitsHealth[3] = 0;                  // fallen
        var unit = OnIsland(0);
        for (int i = 0; i < 12; i++) events.AddExpToCrew(3000);
        var r = database.databaseStruct;
        Assert.Equal(9, r.unitsLevel[0]);
        Assert.Equal(3 * 3000, r.unitsExp[0]);
        Assert.Equal((0, 0), (r.unitsLevel[3], r.unitsExp[3]));
        Assert.Equal((0, 0), (r.unitsLevel[7], r.unitsExp[7]));
        Assert.Equal(Unit.ScaleStat(8, 20), unit.Health);
    }

    [Fact]
    public void ExperienceNeededPerLevel()
    {
        int[] needed = { 13, 34, 91, 202, 385, 658, 1039, 1546, 2197 };
        for (int l = 0; l < needed.Length; l++) Assert.Equal(needed[l], EventController.ExpForNextLevel(l));
    }

    [Fact]
    public void TheReturnPaysGoldItemAndExperience()
    {
        Members((UnitKind.Brawler, 22, 0, 0));
        OnIsland(0);
        run.currentMapSpawn = new MapSpawn { difficulty = 1, itemDrop = ItemKind.Cannon, dropChance = 100 };
        events.goldReward = 4;
        events.expReward = 13;
        events.SetEvent(EventKind.BackFromFight);
        events.ResolveEvent(EventKind.BackFromFight);
        var r = database.databaseStruct;
        Assert.Equal(24, r.goldAmount);
        Assert.Equal(new[] { ItemKind.Cannon }, r.ownedItems);
        Assert.Equal(1, r.unitsLevel[0]);
        Assert.Equal(new[] { EventKind.BackFromFight }, r.seenEvents);
        Assert.Equal((0, 0), (events.goldReward, events.expReward));
    }

    // ---- Hell, the treasure map and the curse ----

    [Theory]
    [InlineData(5, true)]
    [InlineData(8, true)]    // the ninth stage is still ahead
    [InlineData(9, false)]   // the last of the nine takes the key
    public void LeavingHellEndsTheStayAndTheLastStageTakesTheKey(int hellIndex, bool keepsKey)
    {
        AddMinimalMaps();
        var hell = content.mapDict[MapKind.Hell].mapSpawns;
        hell.RemoveRange(9, hell.Count - 9);
        var r = database.databaseStruct;
        r.hellIndex = hellIndex - 1;
        r.onHell = true;
        r.passiveItems.Add(ItemKind.HellgateKey);
        Event(EventKind.BackFromHell, e => e.leaveHell = true);
        Event(EventKind.LeavingHell);

        events.SetEvent(EventKind.BackFromHell);
        events.ResolveEvent(EventKind.BackFromHell);
        Assert.Equal((hellIndex, true), (r.hellIndex, r.leavingHell));

        events.SetEvent(EventKind.LeavingHell);
        events.ResolveEvent(EventKind.LeavingHell);
        Assert.False(r.leavingHell);
        Assert.Equal(keepsKey, database.HasItem(ItemKind.HellgateKey));
    }

    [Fact]
    public void TheTreasureMapIsHandedInOncePerTreasureIsland()
    {
        AddMinimalMaps();
        // Jungle encounter 0 needs the map: the window must not keep it once the map is gone.
        content.mapDict[MapKind.Jungle].mapSpawns[0].requiredItem = ItemKind.TreasureMap;
        var r = database.databaseStruct;
        r.passiveItems.Add(ItemKind.TreasureMap);
        r.mapGrid = new List<List<StageCell>>();
        for (int i = 0; i < 4; i++)
            r.mapGrid.Add(new List<StageCell> { new(MapKind.Jungle, 0, 0, "a"), new(MapKind.Jungle, 0, 0, "b"), new(MapKind.Jungle, 0, 0, "c") });
        run.currentMapSpawn = new MapSpawn { difficulty = 1, treasureMap = true };
        Event(EventKind.MapTreasureFind, e => { e.itemReward = ItemKind.TreasureMap; e.itemDropChance = 100; });

        events.SetEvent(EventKind.BackFromFight);
        events.ResolveEvent(EventKind.BackFromFight);
        Assert.False(database.HasItem(ItemKind.TreasureMap));
        foreach (var column in r.mapGrid)
            foreach (var cell in column) Assert.True(database.Qualifies(cell.mapType, cell.spawnIndex));

        // A map found while the ship still waits by that island is kept.
        events.SetEvent(EventKind.MapTreasureFind);
        events.ResolveEvent(EventKind.MapTreasureFind);
        Assert.True(database.HasItem(ItemKind.TreasureMap));
        Assert.Single(r.passiveItems);
    }

    [Fact]
    public void AcceptingTheCursedCaptainLiftsTheCurse()
    {
        database.databaseStruct.passiveItems.Add(ItemKind.CurseOfTheMaroonedCaptain);
        Event(EventKind.CursedCaptainAccept);
        events.ResolveEvent(EventKind.CursedCaptainAccept);
        Assert.Empty(database.databaseStruct.passiveItems);
    }

    [Fact]
    public void TheGameStartUnlocksTheGame()
    {
        run.gameLocked = true;
        Event(EventKind.GameStart, e => { e.itemReward = ItemKind.WoodShip; e.itemDropChance = 100; });
        events.SetEvent(EventKind.GameStart);
        events.ResolveEvent(EventKind.GameStart);
        Assert.False(run.gameLocked);
        Assert.Equal(new[] { ItemKind.WoodShip }, database.databaseStruct.passiveItems);
        Assert.False(database.databaseStruct.firstItem);
    }
}
