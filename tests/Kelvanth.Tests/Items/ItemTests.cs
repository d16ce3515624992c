/*
 * Plays the battle item strip on a booted island, using content records with round numbers that
 * make results easy to work out. ItemContent builds the records, and Fight boots the island,
 * writes the owned items into the save record and redraws the strip; tests then tap through
 * ItemController. A use runs over many frames, so tests step the host until a flag such as
 * usingCard or screenLocked drops. Results are read from the shared database, run and events
 * state, which Fight must set up first.
 */
using Kelvanth.Tests.Battle;

namespace Kelvanth.Tests.Items;

/// <summary>The battle item strip on a booted island: paging, charges, selecting, the timed use, and item effects.</summary>
public class ItemTests : IslandTestBase
{
    /// <summary>
    /// Length of one frame in seconds; the timed reset test allows an error of two of these either
    /// way.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The order matters: Owned hands out a prefix of this array and tests work out expected
    /// sprites from its indexes, so inserting a kind shifts what a slot should show.
    /// </summary>
    private static readonly ItemKind[] Seven =
    {
        ItemKind.Cannon, ItemKind.BottleOfRum, ItemKind.Bread, ItemKind.MedicCase, ItemKind.MoonStone, ItemKind.TrainEquip, ItemKind.DeathScythe,
    };

    /// <summary>
    /// Buffs, slow and damage stay at their defaults, so a test sets just the effect it measures.
    /// The sprite name, Card_ plus the kind, is how the strip tests tell what a slot shows.
    /// </summary>
    private static ScriptableItem Item(ItemKind kind) => new()
    {
        itemType = kind, description = "about " + kind, cardSprite = PlaceholderArt.Make("Card_" + kind), duration = 3, cardPrice = 10,
        effectColor = Color.Black,
    };

    /// <summary>The island fixture plus item records (None first), a linear card curve and units with round stats.</summary>
    private static ContentSet ItemContent(params ScriptableItem[] extra)
    {
        var set = Content();
        foreach (var u in set.units)
        {
            // Damage 9 and speed 6 scale to 10 and 5 at level 0.
            u.damage = 9;
            u.speed = 6;
        }
        // None needs a record too, since empty slots show its Card_None sprite.
        var items = new List<ScriptableItem> { Item(ItemKind.None) };
        foreach (var k in Seven) items.Add(Item(k));
        foreach (var e in extra)
        {
            // An extra replaces the default of the same kind, so a test can redefine Cannon
            // without leaving two Cannon records. A kind outside Seven, such as RoyalDecree,
            // removes nothing and is simply added.
            items.RemoveAll(i => i.itemType == e.itemType);
            items.Add(e);
        }
        set.items = items.ToArray();
        set.curves = new[]
        {
            new ScriptableCurve { curveType = CurveKind.CardCurve, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) },
            new ScriptableCurve { curveType = CurveKind.TimeCurve, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) },
        };
        return set;
    }

    /// <summary>
    /// A stored charge of 0 means one use is left, so (Cannon, 2) allows three uses. With no pairs
    /// given, the strip stays empty.
    /// </summary>
    private Root Fight(ContentSet set, params (ItemKind kind, int charges)[] owned)
    {
        var root = Boot(set);
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        // The first start's intro event would keep the strip empty.
        events.eventOnWait = EventKind.None;
        var r = database.databaseStruct;
        r.firstItem = true;
        r.topIndex = 0;
        r.ownedItems.Clear();
        r.itemCharges.Clear();
        foreach (var (kind, charges) in owned)
        {
            // ownedItems and itemCharges are parallel lists: a charge belongs to the item at the
            // same index, so they must grow and shrink together.
            r.ownedItems.Add(kind);
            r.itemCharges.Add(charges);
        }
        // The lists were changed without the controller taking part, so the slots need this
        // refresh before a test reads or taps them.
        root.itemController.UpdateCardImages();
        return root;
    }

    private static (ItemKind, int)[] Owned(int count)
    {
        // Owned(3) gives Cannon, BottleOfRum and Bread with one use apiece. A count above seven
        // would run past the end of Seven and throw.
        var list = new (ItemKind, int)[count];
        for (int i = 0; i < count; i++) list[i] = (Seven[i], 0);
        return list;
    }

    /// <summary>Selects the slot and taps it again, then runs frames until the use and its pause are over.</summary>
    private void UseSlot(ItemController ic, int slot)
    {
        // The first tap selects and the second starts the use, so the slot must not be selected on
        // entry.
        ic.OnCardSelect(slot);
        ic.OnCardSelect(slot);
        Assert.True(ic.usingCard);
        // The limit of 200 frames turns a use that hangs into a failed assert. The wait includes
        // the pause after the flight, so a timed effect has already been running for a while on
        // return.
        Assert.True(host.StepUntil(() => !ic.usingCard, 200));
    }

    /// <summary>
    /// The filter runs again on each enumeration, so a unit that dies between two reads drops out.
    /// A test that compares the same units before and after must copy them first.
    /// </summary>
    private static IEnumerable<Unit> LivingAllies => Units(run.allUnitIDs, run.allUnits).Where(u => !u.dead);
    private static IEnumerable<Unit> LivingEnemies => Units(run.allEnemyIDs, run.allEnemies).Where(u => !u.dead);

    // ---- The strip ----

    [Fact]
    public void WithoutItemsEverySlotAndPageButtonIsOffAndTheStripHidden()
    {
        var ic = Fight(ItemContent()).itemController;
        Assert.All(ic.cardButtons, b => Assert.False(b!.interactable));
        Assert.All(ic.cardImages, i => Assert.Equal("Card_None", i!.sprite!.name));
        Assert.False(ic.leftShuffleButton!.interactable);
        Assert.False(ic.rightShuffleButton!.interactable);
        Assert.False(ic.cardsWindow!.activeSelf);
    }

    [Fact]
    public void PagingSevenItemsMovesOneStepAndClampsAtBothEnds()
    {
        // Five slots over seven items leave the top indexes 0, 1 and 2, so the third step right
        // has to stay at 2 with the right button off.
        var ic = Fight(ItemContent(), Owned(7)).itemController;
        Assert.True(ic.cardsWindow!.activeSelf);
        (int top, bool left, bool right)[] expected = { (1, true, true), (2, true, false), (2, true, false) };
        Assert.False(ic.leftShuffleButton!.interactable);
        Assert.True(ic.rightShuffleButton!.interactable);
        foreach (var (top, left, right) in expected)
        {
            ic.ShuffleItems(1);
            Assert.Equal(top, database.databaseStruct.topIndex);
            Assert.Equal(left, ic.leftShuffleButton.interactable);
            Assert.Equal(right, ic.rightShuffleButton.interactable);
            // Slot i shows the item at top + i: with top 2 the slots show Seven[2] to Seven[6].
            for (int i = 0; i < 5; i++) Assert.Equal("Card_" + Seven[top + i], ic.cardImages[i]!.sprite!.name);
        }
        // From 2 a step of -5 would land on -3, so the lower clamp is what gives 0.
        ic.ShuffleItems(-5);
        Assert.Equal(0, database.databaseStruct.topIndex);
    }

    [Fact]
    public void RemovingAnItemLowersTheTopIndexOnTheNextRefresh()
    {
        var ic = Fight(ItemContent(), Owned(7)).itemController;
        database.databaseStruct.topIndex = 2;
        // Taking two of seven leaves five, which fit the five slots, so the highest valid top
        // index falls from 2 to 0. The same range is cut from both lists to keep them paired.
        database.databaseStruct.ownedItems.RemoveRange(4, 2);
        database.databaseStruct.itemCharges.RemoveRange(4, 2);
        ic.UpdateCardImages();
        Assert.Equal(0, database.databaseStruct.topIndex);
    }

    [Theory]
    [InlineData(0, "0", "1")]
    [InlineData(8, "0", "9")]
    [InlineData(9, "1", "0")]
    [InlineData(41, "4", "2")]
    [InlineData(98, "9", "9")]
    [InlineData(500, "9", "9")]
    public void ChargesShowTheStoredValuePlusOneInTwoDigits(int stored, string first, string second)
    {
        // The stored value counts uses beyond the first, so 41 shows as 42, split into 4 and 2.
        // The display stops at 99, which is why 98 and 500 look the same.
        var ic = Fight(ItemContent(), (ItemKind.Cannon, stored)).itemController;
        Assert.Equal("UI_Digits_LevelUp_" + first, ic.cardCharges1[0]!.sprite!.name);
        Assert.Equal("UI_Digits_LevelUp_" + second, ic.cardCharges2[0]!.sprite!.name);
        Assert.True(ic.cardCharges1[0]!.enabled && ic.cardCharges2[0]!.enabled);
        Assert.False(ic.cardCharges1[1]!.enabled);
    }

    [Fact]
    public void AWaitingEventEmptiesEveryFilledSlot()
    {
        var ic = Fight(ItemContent(), Owned(3)).itemController;
        events.eventOnWait = EventKind.BackFromFight;
        ic.UpdateCardImages();
        for (int i = 0; i < 5; i++)
        {
            Assert.False(ic.cardButtons[i]!.interactable);
            Assert.Equal("Card_None", ic.cardImages[i]!.sprite!.name);
            Assert.False(ic.cardCharges1[i]!.enabled);
        }
    }

    [Fact]
    public void SelectingAnotherCardLowersTheFirstAndShowsTheNewDescription()
    {
        var ic = Fight(ItemContent(), Owned(3)).itemController;
        var rest = ic.cards[0]!.card.anchoredPosition;
        ic.OnCardSelect(0);
        Assert.NotEqual(rest, ic.cards[0]!.card.anchoredPosition);
        ic.OnCardSelect(2);
        Assert.Equal(rest, ic.cards[0]!.card.anchoredPosition);
        // Card 2 is compared with the rest position of card 0, so the cards must share one rest
        // position within their slots.
        Assert.Equal(rest + new System.Numerics.Vector2(3f, 6f), ic.cards[2]!.card.anchoredPosition);
        Assert.Equal("about " + Seven[2], ic.itemDescriptionText!.text);
        Assert.True(ic.cardOutline!.activeSelf);

        ic.CheckForItemCast(true);
        Assert.Equal(-1, ic.cardIndex);
        Assert.Equal(rest, ic.cards[2]!.card.anchoredPosition);
        Assert.Equal("Tap an item for description", ic.itemDescriptionText.text);
        Assert.False(ic.cardOutline.activeSelf);
    }

    [Fact]
    public void TheSecondTapDoesNothingWhileTheScreenIsLocked()
    {
        var ic = Fight(ItemContent(), Owned(2)).itemController;
        // The lock stops the use and the deselect but not the selection itself, so the index goes
        // to 1 and stays there.
        run.screenLocked = true;
        ic.OnCardSelect(1);
        ic.OnCardSelect(1);
        Assert.False(ic.usingCard);
        Assert.Equal(1, ic.cardIndex);
        ic.CheckForItemCast(true);
        Assert.Equal(1, ic.cardIndex);
    }

    // ---- Using ----

    [Fact]
    public void AUseFreezesTimeIgnoresTapsAndSpendsTheLastChargeAfterTheFlight()
    {
        var ic = Fight(ItemContent(), Owned(3)).itemController;
        var rest = ic.cards[1]!.card.anchoredPosition;
        ic.OnCardSelect(1);
        ic.OnCardSelect(1);
        // Ten frames in, the flight is still running, and it has to finish although Time.timeScale
        // is 0.
        host.Step(10);
        Assert.True(ic.usingCard && run.screenLocked);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ic.cards[1]!.card.localScale.X > 1f);

        // Taps during the flight are ignored.
        ic.ShuffleItems(1);
        ic.OnCardSelect(0);
        Assert.Equal(1, ic.cardIndex);
        Assert.Equal(3, database.databaseStruct.ownedItems.Count);

        // The screen lock drops when the flight ends, and by then the charge is spent. The stored
        // charge was 0, so the item leaves together with its charge entry.
        Assert.True(host.StepUntil(() => !run.screenLocked, 80));
        Assert.Equal(new[] { Seven[0], Seven[2] }, database.databaseStruct.ownedItems);
        Assert.Equal(2, database.databaseStruct.itemCharges.Count);
        Assert.Equal(-1, ic.cardIndex);
        Assert.Equal(rest, ic.cards[1]!.card.anchoredPosition);
        // Cooling down: the strip looks empty until the pause ends.
        Assert.True(ic.usingCard);
        Assert.False(ic.cardButtons[0]!.interactable);

        Assert.True(host.StepUntil(() => !ic.usingCard, 80));
        Assert.Equal("Card_" + Seven[2], ic.cardImages[1]!.sprite!.name);
        Assert.True(ic.cardButtons[1]!.interactable);
    }

    [Fact]
    public void AUseWithChargesLeftKeepsTheItemAndCountsDown()
    {
        // A stored 2 drops to 1 and the item stays; the display adds one, so the digit reads 2.
        var ic = Fight(ItemContent(), (ItemKind.Cannon, 2)).itemController;
        UseSlot(ic, 0);
        Assert.Equal(new[] { ItemKind.Cannon }, database.databaseStruct.ownedItems);
        Assert.Equal(new[] { 1 }, database.databaseStruct.itemCharges);
        Assert.Equal("UI_Digits_LevelUp_2", ic.cardCharges2[0]!.sprite!.name);
    }

    /// <summary>
    /// The rows fit the shop's level band times 0.33: at level 9 a price of 100 scales by 2.25 to
    /// 225, and 225 x 0.33 = 74.25 gives 74, where an exact third would give 75.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 4)]
    [InlineData(2, 10, 5)]
    [InlineData(9, 100, 74)]
    public void ASoldChargeFetchesAThirdOfTheLevelScaledPrice(int level, int price, int expected)
        => Assert.Equal(expected, ItemController.SellPrice(level, price));

    // ---- Effects ----

    [Theory]
    [InlineData(10, 50, 5)]
    [InlineData(15, 50, 8)]
    [InlineData(5, 30, 2)]
    [InlineData(10, 25, 2)]
    [InlineData(3, 50, 2)]
    public void PercentagesRoundHalvesToEven(int stat, int percent, int expected)
        => Assert.Equal(expected, ItemController.Percent(stat, percent));

    /// <summary>
    /// The percentage is taken from damage that already includes the earlier buff: 50% of 10 is 5,
    /// then 50% of 15 is 7.5, which rounds to the even 8. The new value replaces the 5; adding it
    /// would give 13.
    /// </summary>
    [Fact]
    public void AnAttackBuffIsSetFromTheCurrentDamageNotAdded()
    {
        var buff = Item(ItemKind.Cannon);
        buff.attackBuff = 50;
        var ic = Fight(ItemContent(buff), (ItemKind.Cannon, 5)).itemController;
        var ally = LivingAllies.First();
        Assert.Equal(10, ally.CurrentDamage);
        UseSlot(ic, 0);
        Assert.Equal(5, ally.attackBuff);
        UseSlot(ic, 0);
        Assert.Equal(8, ally.attackBuff);
        Assert.All(LivingEnemies, e => Assert.Equal(0, e.attackBuff));
    }

    /// <summary>
    /// A 40% bonus on speed 5 gives 2, and a 30% slow gives 1.5, rounded to the even 2 and negated.
    /// The rows with 0 use the action on the wrong side, where it must do nothing.
    /// </summary>
    public static TheoryData<string, bool, int> SideCases => new()
    {
        // action, on an ally, the speed bonus it leaves (current speed 5)
        { nameof(ItemController.ApplySpeedBuff), true, 2 },
        { nameof(ItemController.ApplySpeedBuff), false, 0 },
        { nameof(ItemController.ApplyEnemySlow), false, -2 },
        { nameof(ItemController.ApplyEnemySlow), true, 0 },
    };

    [Theory]
    [MemberData(nameof(SideCases))]
    public void ActionsTouchOnlyTheirSide(string action, bool onAlly, int expectedSpeedBuff)
    {
        var item = Item(ItemKind.Cannon);
        item.speedBuff = 40;
        item.enemySlow = 30;
        Fight(ItemContent(item));
        var unit = onAlly ? LivingAllies.First() : LivingEnemies.First();
        Assert.Equal(5, unit.CurrentSpeed);
        // The theory carries the method name as a string, built with nameof so that a rename
        // reaches it. The null target means the action must be public and static.
        var method = typeof(ItemController).GetMethod(action)!;
        method.Invoke(null, new object[] { unit, ItemKind.Cannon });
        Assert.Equal(expectedSpeedBuff, unit.speedBuff);
    }

    [Fact]
    public void AFullSlowLeavesEnemiesActingAtSpeedOneAndEndsAfterItsDuration()
    {
        var slow = Item(ItemKind.Cannon);
        // 100% of speed 5 gives a bonus of -5 and a plain sum of 0; ActionSpeed has a floor of 1,
        // so a slowed enemy still acts.
        slow.enemySlow = 100;
        slow.duration = 4;
        var ic = Fight(ItemContent(slow), (ItemKind.Cannon, 0)).itemController;
        UseSlot(ic, 0);
        Assert.All(LivingEnemies, e =>
        {
            Assert.Equal(-5, e.speedBuff);
            Assert.Equal(1, e.ActionSpeed);
        });
        Assert.All(LivingAllies, a => Assert.Equal(0, a.speedBuff));
    }

    [Fact]
    public void TimedResetsFireDurationSecondsOfGameTimeAfterTheLatestUse()
    {
        var buff = Item(ItemKind.Cannon);
        buff.speedBuff = 40;
        buff.duration = 3;
        var ic = Fight(ItemContent(buff), (ItemKind.Cannon, 5)).itemController;
        var ally = LivingAllies.First();

        ic.OnCardSelect(0);
        ic.OnCardSelect(0);
        Assert.True(host.StepUntil(() => ally.speedBuff != 0, 120));
        double usedAt = Time.timeAsDouble;
        Assert.True(host.StepUntil(() => !ic.usingCard, 120));
        // A second use while the bonus lasts restarts the reset.
        host.Step(30);
        ic.OnCardSelect(0);
        ic.OnCardSelect(0);
        // The second use has landed once the lock is off and the selection is back at -1; the
        // reset is timed from that frame.
        Assert.True(host.StepUntil(() => run.screenLocked == false && ic.cardIndex == -1, 120));
        usedAt = Time.timeAsDouble;
        Assert.NotEqual(0, ally.speedBuff);

        Assert.True(host.StepUntil(() => ally.speedBuff == 0, 600));
        double elapsed = Time.timeAsDouble - usedAt;
        // A reset left over from the first use would end the bonus early and fall below this
        // range, so the bounds also prove that the second use replaced it.
        Assert.InRange(elapsed, 3.0 - 2 * Dt, 3.0 + 2 * Dt);
    }

    [Fact]
    public void InvulnerabilityBlocksDamageUntilItEnds()
    {
        var shield = Item(ItemKind.Cannon);
        shield.invunerability = 2;
        var ic = Fight(ItemContent(shield), (ItemKind.Cannon, 0)).itemController;
        UseSlot(ic, 0);
        var ally = LivingAllies.First();
        int before = ally.Health;
        // The same damage is dealt again after the shield ends, which shows that it was the shield
        // that held the health.
        ally.Damage(5, false);
        Assert.Equal(before, ally.Health);
        Assert.True(host.StepUntil(() => !ally.invunerable, 400));
        ally.Damage(5, false);
        Assert.True(ally.Health < before);
    }

    [Fact]
    public void TurnIntoGoldAddsTheHealthEnemiesReallyLost()
    {
        var bomb = Item(ItemKind.Cannon);
        bomb.enemyDamage = 40;
        bomb.turnIntoGold = true;
        var ic = Fight(ItemContent(bomb), (ItemKind.Cannon, 0)).itemController;
        // Copied to a list so that both sums and the head count cover the same units, including
        // those the blast kills.
        var enemies = LivingEnemies.ToList();
        int before = enemies.Sum(e => e.Health);
        events.goldReward = 0;
        ic.OnCardSelect(0);
        ic.OnCardSelect(0);
        Assert.True(host.StepUntil(() => ic.cardIndex == -1, 120));
        int lost = before - enemies.Sum(e => e.Health);
        // Requires an average loss above 20 a head, so the equality below can't pass with nothing
        // lost. Gold follows the health lost, not the nominal 40 per enemy.
        Assert.True(lost > 40 * enemies.Count / 2);
        Assert.Equal(lost, events.goldReward);
    }

    [Fact]
    public void ATintIsForcedAndClearedAfterTheDuration()
    {
        var bomb = Item(ItemKind.Cannon);
        bomb.enemySlow = 10;
        bomb.colorEnemy = true;
        bomb.effectColor = new Color(0.2f, 0.4f, 1f, 1f);
        bomb.duration = 2;
        var ic = Fight(ItemContent(bomb), (ItemKind.Cannon, 0)).itemController;
        UseSlot(ic, 0);
        Assert.All(LivingEnemies, e => Assert.True(e.forcingColor));
        Assert.All(LivingAllies, a => Assert.False(a.forcingColor));
        Assert.True(host.StepUntil(() => LivingEnemies.All(e => !e.forcingColor), 300));
    }

    [Fact]
    public void TrainingGivesTheCrewExperienceByLevel()
    {
        var ic = Fight(ItemContent(), (ItemKind.TrainEquip, 0)).itemController;
        // Holds the live list, so exp[0] read after the use shows the new value.
        var exp = database.databaseStruct.unitsExp;
        int before = exp[0];
        UseSlot(ic, 0);
        // The gain of 6 here and of 30 at level 4 fit 6 x (level + 1).
        Assert.Equal(before + 6, exp[0]);
        Assert.Equal(30, ItemController.TrainingExperience(4));
        Assert.Empty(database.databaseStruct.ownedItems);
    }

    [Fact]
    public void TheRoyalDecreeInHellOnlySpendsTheCharge()
    {
        var ic = Fight(ItemContent(Item(ItemKind.RoyalDecree)), (ItemKind.RoyalDecree, 0)).itemController;
        // The stored charge of 0 is the last one, so the item must be gone although neither
        // sailing nor skipPunishment was set.
        database.databaseStruct.onHell = true;
        UseSlot(ic, 0);
        Assert.False(run.sailing);
        Assert.False(run.skipPunishment);
        Assert.Empty(database.databaseStruct.ownedItems);
    }

    [Fact]
    public void TheSkullAmuletRaisesAWimbrelOnEveryFallenEnemy()
    {
        // A stored 1 allows two uses: the first finds no fallen enemy and must add nobody, the
        // second finds one.
        var ic = Fight(ItemContent(Item(ItemKind.SkullAmulet)), (ItemKind.SkullAmulet, 1)).itemController;
        int allies = run.allUnitIDs.Count;
        UseSlot(ic, 0);
        Assert.Equal(allies, run.allUnitIDs.Count);

        var fallen = LivingEnemies.First();
        fallen.Health = 0;
        UseSlot(ic, 0);
        // Reads the last ally because a raised unit is added at the end of the list.
        var raised = Units(run.allUnitIDs, run.allUnits).Last();
        Assert.Equal(UnitKind.Wimbrel, raised.unitType);
        Assert.Equal(allies + 1, run.allUnitIDs.Count);
    }
}
