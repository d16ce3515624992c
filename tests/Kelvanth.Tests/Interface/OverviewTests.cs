
/*
 * Checks the crew, card and battle unit views of the overview window through its texts, buttons
 * and selected slots, and through the record behind them. Apart from the stat formulas at the end,
 * a test starts with Boot, which builds the scene and fills the shared fields. Most then write a
 * known crew with SetCrew, open a view through cc.options and drive oc directly by card clicks,
 * paging and action calls. CrewOrder turns the stored lists back into member numbers, so one
 * comparison shows both the order and that the lists still agree. Opening a view can itself change
 * the record: it resets stale page offsets and drops fallen members.
 */
namespace Kelvanth.Tests.Interface;

/// <summary>The overview screen on the real scene: paging, the deck and cabin split, moves, sales and the cards.</summary>
public class OverviewTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);
    private Root root = null!;
    private CanvasController cc = null!;
    private OverviewController oc = null!;

    /// <summary>
    /// SetCrew deals these kinds out in turn and CrewOrder checks them by the same rule, so member
    /// 7 is Kinds[7 % 3], a Pistoleer. Boot gives the same three kinds the base health, so a kind
    /// added here gets it too.
    /// </summary>
    private static readonly UnitKind[] Kinds = { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler };

    /// <summary>
    /// Call this before anything that uses root, cc or oc, which are null until it has run. The run
    /// is stored before the scene is built, and the game must be unlocked before a window is
    /// opened.
    /// </summary>
    private void Boot()
    {
        StoreRunWithIntroSeen();
        root = GameScene.Build(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary());
        cc = root.canvasController;
        oc = root.overviewController;
        host.Step();
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 300));
        Assert.True(TapUntilUnlocked(host, 600)); // a boat event may have come up
        // Round numbers the expectations are worked out from, whatever the shipped balance: base health 25.
        foreach (var kind in Kinds) content.unitDict[kind].health = BaseHealth;
    }

    /// <summary>
    /// The maximum shown is this times 1.1 plus 0.1 per level, rounded. With 25, even levels land
    /// on a half, which exposes the rounding: level 0 gives 27.5, shown as 28, but level 2 gives
    /// 32.5, shown as 32. Changing it breaks the health texts expected below.
    /// </summary>
    private const int BaseHealth = 25;

    /// <summary>
    /// A crew of n whose members can be told apart in every list: member i has level i % 10, experience 100 + i
    /// and health 1000 + i, so a list that falls out of step shows at once.
    /// </summary>
    private void SetCrew(int n)
    {
        var r = database.databaseStruct;
        // One member is spread over four lists joined only by index: three in the record, and the
        // health in the database object. They have to be cleared and filled together.
        r.ownedUnits.Clear(); r.unitsLevel.Clear(); r.unitsExp.Clear(); database.unitsHealth.Clear();
        for (int i = 0; i < n; i++)
        {
            r.ownedUnits.Add(Kinds[i % Kinds.Length]);
            r.unitsLevel.Add(i % 10);
            r.unitsExp.Add(100 + i);
            // Health far above any real maximum makes the health line name the member: ">1004/"
            // can only be member 4. It is also above zero, so opening the crew view drops nobody
            // as fallen.
            database.unitsHealth.Add(1000 + i);
        }
        // With both offsets at zero, card slot k shows entry k of its row, which the slot numbers
        // in the tests count on.
        r.topIndex = 0;
        r.bottomIndex = 0;
    }

    /// <summary>The original numbers (i of <see cref="SetCrew"/>) in crew order; fails when the four lists disagree.</summary>
    private List<int> CrewOrder()
    {
        // Only valid for a crew made by SetCrew whose experience has not changed since, because
        // the member number is read back from it.
        var r = database.databaseStruct;
        int n = r.ownedUnits.Count;
        // Equal lengths are checked first, so a member dropped from only some lists fails here and
        // not as an index error in the loop.
        Assert.Equal(n, r.unitsLevel.Count);
        Assert.Equal(n, r.unitsExp.Count);
        Assert.Equal(n, database.unitsHealth.Count);
        var order = new List<int>(n);
        for (int k = 0; k < n; k++)
        {
            // Experience serves as the identity because levels repeat after ten members and kinds
            // after three. An entry with experience 107 is member 7 and must have health 1007,
            // level 7 and the second kind.
            int i = r.unitsExp[k] - 100;
            Assert.Equal(1000 + i, database.unitsHealth[k]);
            Assert.Equal(i % 10, r.unitsLevel[k]);
            Assert.Equal(Kinds[i % Kinds.Length], r.ownedUnits[k]);
            order.Add(i);
        }
        return order;
    }

    /// <summary>
    /// A missing button counts as off, so a true result means the button both exists and can be
    /// pressed.
    /// </summary>
    private static bool On(Button? b) => b != null && b.interactable;

    /// <summary>
    /// Reads the characters from the laid out glyphs and not from the text property, which is how a
    /// character swapped only in drawing can be seen. The layout is forced first so the glyphs
    /// belong to the current text.
    /// </summary>
    private static string Drawn(Label label)
    {
        label.ForceLayout();
        var chars = new char[label.GlyphCount];
        for (int i = 0; i < chars.Length; i++) chars[i] = label.GlyphAt(i).c;
        return new string(chars);
    }

    /// <summary>
    /// The same '&gt;' is a heart in the health line and an arrow on the move button, so the swap
    /// has to depend on the label and not on the character alone.
    /// </summary>
    [Fact]
    public void TheHealthLineDrawsItsMarkAsAHeartAndArrowsStayArrows()
    {
        Boot();
        SetCrew(3);
        cc.options.ShowUnits();
        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[0], true, 0, false);
        // The text is the line as written; only its drawing shows the mark.
        Assert.Equal(">1000/28", oc.healthText!.text);
        Assert.Equal(PixelFont.Heart + "1000/28", Drawn(oc.healthText));
        var atlas = FontAtlas.For(oc.healthText.font);
        // The heart needs a place of its own in the atlas. If it shared one with the control
        // character or with '>', the character checks above would pass while the wrong picture was
        // drawn.
        Assert.NotEqual(atlas.Source('\u0001'), atlas.Source(PixelFont.Heart));
        Assert.NotEqual(atlas.Source('>'), atlas.Source(PixelFont.Heart));
        var move = oc.organizeTopRightButton!.GetComponentInChildren<Label>()!;
        Assert.Equal("MOVE>", Drawn(move));
        Assert.Equal("<", Drawn(oc.shuffleTopLeftButton!.GetComponentInChildren<Label>()!));
    }

    /// <summary>
    /// The first seven members are the deck and the rest the cabin. A row shows five cards and
    /// pages one card at a time, so it has count - 4 pages and at least one: 7 on deck give 3
    /// pages, 5 in the cabin give 1. Crews of 7 and 14 are the edges where the cabin is empty and
    /// where it also starts to page.
    /// </summary>
    [Theory]
    [InlineData(3, "Crew On Deck [3/7]", "Crew In Cabin [0]", "1 / 1", false, "1 / 1")]
    [InlineData(7, "Crew On Deck [7/7]", "Crew In Cabin [0]", "1 / 3", true, "1 / 1")]
    [InlineData(12, "Crew On Deck [7/7]", "Crew In Cabin [5]", "1 / 3", true, "1 / 1")]
    [InlineData(14, "Crew On Deck [7/7]", "Crew In Cabin [7]", "1 / 3", true, "1 / 3")]
    public void CrewViewSplitsDeckAndCabinAtTheCap(int crew, string top, string bottom, string topPage, bool topRight, string bottomPage)
    {
        Boot();
        SetCrew(crew);
        cc.options.ShowUnits();
        Assert.True(oc.showingUnits);
        Assert.Equal(top, oc.topText!.text);
        Assert.Equal(bottom, oc.bottomText!.text);
        Assert.Equal(topPage, oc.topPageText!.text);
        Assert.Equal(bottomPage, oc.bottomPageText!.text);
        // A newly opened view is on its first page, so neither row can go left, and right is open
        // only where there is a second page.
        Assert.False(On(oc.shuffleTopLeftButton));
        Assert.Equal(topRight, On(oc.shuffleTopRightButton));
        Assert.False(On(oc.shuffleBottomLeftButton));
        Assert.Equal(bottomPage != "1 / 1", On(oc.shuffleBottomRightButton));

        // The first cabin card is the member at the cap, whatever the deck shows.
        var first = SceneRun.Root.overviewController.bottomCards[0];
        // Above the cap the card holds member 7, whose level 7 gives the factor 1.8. Otherwise the
        // cabin is empty, and the click passes true as its last argument and must give the blank
        // text with no action button.
        if (crew > database.UnitCap)
        {
            oc.OnUnitCardClick(first, false, 0, false);
            Assert.Equal(">1007/45", oc.healthText!.text);   // 1.8 × 25
            Assert.Equal("Move To Deck", oc.buttonText!.text);
        }
        else
        {
            oc.OnUnitCardClick(first, false, 0, true);
            Assert.Equal(OverviewController.BlankText, oc.descriptionText!.text);
            Assert.False(oc.actionButtonObj!.activeSelf);
        }
    }

    [Fact]
    public void PagingStopsAtTheLastFullPageAndAStalePageIsResetOnOpening()
    {
        Boot();
        SetCrew(12);
        cc.options.ShowUnits();
        // Two steps move the offset to 2, so the five slots show members 2 to 6, the end of a
        // seven-member deck.
        oc.ShuffleTop(1);
        oc.ShuffleTop(1);
        Assert.Equal("3 / 3", oc.topPageText!.text);
        Assert.False(On(oc.shuffleTopRightButton));
        Assert.True(On(oc.shuffleTopLeftButton));
        // The selection stays on slot 0, which now holds member 2.
        Assert.Equal(0, oc.unitTopSlot);
        Assert.Equal(">1002/32", oc.healthText!.text);   // 1.3 × 25 = 32.5, halves to even
        cc.options.HideOverview(false);

        // Fewer members than the stored page needs: both offsets go back to the first page.
        SetCrew(3);
        // Set after SetCrew, which zeroes both offsets. Three members fit on one page and the
        // cabin is empty, so neither offset is valid any more.
        database.databaseStruct.topIndex = 2;
        database.databaseStruct.bottomIndex = 4;
        cc.options.ShowUnits();
        Assert.Equal(0, database.databaseStruct.topIndex);
        Assert.Equal(0, database.databaseStruct.bottomIndex);
        Assert.Equal("1 / 1", oc.topPageText.text);
    }

    /// <summary>
    /// A move takes the member out of the crew order and puts it back at another index. The deck is
    /// simply the first seven entries, so another member crosses the border the other way.
    /// </summary>
    [Fact]
    public void MovingBetweenDeckAndCabinKeepsTheFourListsTogether()
    {
        Boot();
        SetCrew(9);
        cc.options.ShowUnits();
        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[2], true, 2, false);
        Assert.Equal("Move To Cabin", oc.buttonText!.text);
        Assert.True(oc.actionButtonObj!.activeSelf);

        // Deck slot 2 goes to cabin slot 2, clamped to the end of a two-member cabin.
        oc.OnActionButtonClick();
        // Taking member 2 out lets member 7 slide up into the seventh deck place. The cabin is
        // then 8 and 2, which puts the moved member in cabin slot 1.
        Assert.Equal(new List<int> { 0, 1, 3, 4, 5, 6, 7, 8, 2 }, CrewOrder());
        Assert.True(oc.willResetUnits);
        // The selection follows the moved member to the other row, and -1 means that nothing is
        // selected in this one. The second click below relies on this to move the same member
        // back.
        Assert.Equal(-1, oc.unitTopSlot);
        Assert.Equal(1, oc.unitBottomSlot);
        Assert.Equal("Move To Deck", oc.buttonText.text);

        // And back: the cabin member takes deck slot 1 and pushes the last deck member into the cabin.
        oc.OnActionButtonClick();
        Assert.Equal(new List<int> { 0, 2, 1, 3, 4, 5, 6, 7, 8 }, CrewOrder());
        Assert.Equal(1, oc.unitTopSlot);
        Assert.Equal("Crew On Deck [7/7]", oc.topText!.text);
    }

    /// <summary>
    /// With exactly seven members nobody in the cabin could fill the gap, and even the end of the
    /// list is still a deck place. The label keeps its wording, but the button and the card's down
    /// arrow are hidden.
    /// </summary>
    [Fact]
    public void ADeckMemberOfAFullDeckWithoutCabinCannotMove()
    {
        Boot();
        SetCrew(7);
        cc.options.ShowUnits();
        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[1], true, 1, false);
        Assert.Equal("Move To Cabin", oc.buttonText!.text);
        Assert.False(oc.actionButtonObj!.activeSelf);
        Assert.False(SceneRun.Root.overviewController.topCards[1].downArrow!.activeSelf);
    }

    [Fact]
    public void ReorderingAtTheEdgePagesAndKeepsTheMovedMemberSelected()
    {
        Boot();
        SetCrew(9);
        cc.options.ShowUnits();
        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[0], true, 0, false);
        Assert.False(On(oc.organizeTopLeftButton)); // nothing left of the first member
        Assert.True(On(oc.organizeTopRightButton));
        // The selection is on the deck, so the cabin's reorder buttons have nothing to move.
        Assert.False(On(oc.organizeBottomLeftButton));

        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[4], true, 4, false);
        // Member 4 goes from index 4 to index 5, just past the five visible slots. The page
        // therefore advances by one and the member stays in slot 4, since offset 1 plus slot 4 is
        // index 5.
        oc.OrganizeTop(1);
        Assert.Equal(new List<int> { 0, 1, 2, 3, 5, 4, 6, 7, 8 }, CrewOrder());
        Assert.Equal(1, database.databaseStruct.topIndex);
        Assert.Equal(4, oc.unitTopSlot);
        Assert.Equal(">1004/38", oc.healthText!.text);   // 1.5 × 25 = 37.5, halves to even
        Assert.True(oc.willResetUnits);

        // The last deck place cannot move right into the cabin.
        oc.ShuffleTop(1);
        // The offset is now 2, so slot 4 is index 6, the seventh and last deck place.
        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[4], true, 4, false);
        Assert.True(On(oc.organizeTopLeftButton));
        Assert.False(On(oc.organizeTopRightButton));
    }

    /// <summary>
    /// Closing respawns the crew only when willResetUnits was set by a rearrangement. This test
    /// uses the crew of the stored run, since SetCrew would change the lists but not the units
    /// already standing on the boat.
    /// </summary>
    [Fact]
    public void ClosingAfterARearrangementRespawnsTheCrewInTheNewOrderAndPagingAloneDoesNot()
    {
        Boot();
        var r = database.databaseStruct;
        Assert.True(run.allUnitIDs.Count >= 2, "the boat shows the crew");
        // Kept to compare by reference: the same object after closing proves that paging did not
        // respawn the crew, where an equal looking copy would not.
        var before = run.allUnits[run.allUnitIDs[0]];

        cc.options.ShowUnits();
        oc.ShuffleTop(1);
        oc.ShuffleTop(-1);
        cc.options.HideOverview(true);
        Assert.Same(before, run.allUnits[run.allUnitIDs[0]]);

        r.quality = 0;
        cc.options.ShowUnits();
        var first = r.ownedUnits[0];
        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[0], true, 0, false);
        oc.OrganizeTop(1);
        Assert.Equal(first, r.ownedUnits[1]);
        cc.options.HideOverview(true);
        Assert.False(oc.willResetUnits);
        Assert.Equal(30, Time.targetFrameRate);
        // An owned unit finds its entry in the record through ownedIndex, so after the respawn its
        // type must match the entry at that index. Units that are not owned have no such entry and
        // are skipped.
        foreach (int id in run.allUnitIDs)
        {
            var unit = run.allUnits[id];
            if (unit.IsOwned) Assert.Equal(r.ownedUnits[unit.ownedIndex], unit.unitType);
        }
        Assert.Contains(run.allUnitIDs, id => run.allUnits[id].ownedIndex == 1 && run.allUnits[id].unitType == first);
    }

    [Fact]
    public void OpeningTheCrewDropsTheFallenAndRespawnsTheIsland()
    {
        Boot();
        SetCrew(4);
        // Zero health marks a member as fallen. Opening the view must take it out of all four
        // lists, which CrewOrder would show if one were left behind.
        database.unitsHealth[1] = 0;
        cc.options.ShowUnits();
        Assert.Equal(new List<int> { 0, 2, 3 }, CrewOrder());
        Assert.Equal("Crew On Deck [3/7]", oc.topText!.text);
        // SetCrew wrote only the lists, so three owned units on the map show that opening the view
        // respawned them from the shortened crew.
        int owned = 0;
        foreach (int id in run.allUnitIDs) if (run.allUnits[id].IsOwned) owned++;
        Assert.Equal(3, owned);
    }

    [Fact]
    public void SellingACabinMemberInTheShopPaysTheShownPriceAndDropsItFromEveryList()
    {
        Boot();
        SetCrew(8);
        // Index 7 is the first member past the deck, the one shown by cabin card 0. Its definition
        // is made sellable at a round price so that the expected sum can be worked out.
        var sold = database.databaseStruct.ownedUnits[7];
        var def = content.unitDict[sold];
        def.sellable = true;
        def.price = 10;
        // The map decides what the action button does: elsewhere this cabin card offers a move to
        // the deck, in the shop it offers a sale.
        run.currentMap = MapKind.Shop;
        database.databaseStruct.seenEvents.Add(EventKind.FullCrew); // its message would hold the game
        cc.options.ShowUnits();
        oc.OnUnitCardClick(SceneRun.Root.overviewController.bottomCards[0], false, 0, false);
        Assert.Equal("Sell Unit", oc.buttonText!.text);
        Assert.True(oc.priceObj!.activeSelf);
        int price = int.Parse(oc.priceText!.text);
        // Player level 6: factor 2 on 10 × 8, times 0.33 = 52.8, shown as 53.
        Assert.Equal(53, price);
        int gold = database.databaseStruct.goldAmount;

        oc.OnActionButtonClick();
        Assert.False(cc.options.overviewWindow!.activeSelf);
        // The sale is not finished when the click returns. The window closes, and the test steps
        // the game until it has opened again with the member gone.
        Assert.True(host.StepUntil(() => cc.options.overviewWindow.activeSelf && database.databaseStruct.ownedUnits.Count == 7, 600));
        Assert.Equal(new List<int> { 0, 1, 2, 3, 4, 5, 6 }, CrewOrder());
        // The gold is awaited separately, and it must reach exactly the price that was shown
        // before the click.
        Assert.True(host.StepUntil(() => database.databaseStruct.goldAmount == gold + price, 300));
    }

    [Fact]
    public void EmptySlotsShowTheBlankDescriptionAndTheFirstOpeningSelectsTopSlotZero()
    {
        Boot();
        var r = database.databaseStruct;
        r.ownedItems.Clear(); r.itemCharges.Clear(); r.passiveItems.Clear();
        cc.options.ShowCards();
        Assert.Equal("Battle Items [0]", oc.topText!.text);
        // Opening selects the first top slot even when it is empty, so the description must cope
        // with a selection that has no item.
        Assert.Equal(0, oc.cardTopSlot);
        Assert.Equal("?", oc.descriptionName!.text);
        Assert.Equal(OverviewController.BlankText, oc.descriptionText!.text);
        Assert.False(oc.actionButtonObj!.activeSelf);
        Assert.Equal(oc.levelSprites[9], oc.levelImage!.sprite);
        cc.options.HideOverview(false);

        SetCrew(3);
        cc.options.ShowUnits();
        Assert.Equal(0, oc.unitTopSlot);
        Assert.Equal(">1000/28", oc.healthText!.text);   // 1.1 × 25 = 27.5, halves to even
    }

    /// <summary>
    /// The record holds one charge less than is shown: stored 3 reads 04 and stored 9 reads 10. The
    /// card has only two digits, so stored 120 is drawn as 99, while the description still reads
    /// x121.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 0, 4)]
    [InlineData(8, 0, 9)]
    [InlineData(9, 1, 0)]
    [InlineData(120, 9, 9)]
    public void BattleItemCardsShowTheChargesPlusOne(int stored, int first, int second)
    {
        Boot();
        var r = database.databaseStruct;
        ItemKind battle = ItemKind.None, passive = ItemKind.None;
        // Takes the first battle item and the first passive one found in the content, so the test
        // does not depend on a particular item. None is skipped because it stands for no item.
        foreach (var kv in content.itemDict)
        {
            if (kv.Key == ItemKind.None) continue;
            if (!kv.Value.passive && battle == ItemKind.None) battle = kv.Key;
            if (kv.Value.passive && passive == ItemKind.None) passive = kv.Key;
        }
        r.ownedItems.Clear(); r.itemCharges.Clear(); r.passiveItems.Clear();
        // A battle item and its charges share an index in two lists. Passive items have no
        // charges, which is why their card shows no number.
        r.ownedItems.Add(battle); r.itemCharges.Add(stored);
        r.passiveItems.Add(passive);
        r.topIndex = r.bottomIndex = 0;
        cc.options.ShowCards();

        var digits = new List<Sprite>();
        // Each call adds the sprite of a single digit, so the list holds the tens at 0 and the
        // units at 1. The card must use the very same sprite objects.
        services.numbers.GenerateSpriteNumber(digits, first, FloatingTextKind.LevelUp);
        services.numbers.GenerateSpriteNumber(digits, second, FloatingTextKind.LevelUp);
        var card = SceneRun.Root.overviewController.topCards[0];
        Assert.Same(digits[0], card.numberImage1!.sprite);
        Assert.Same(digits[1], card.numberImage2!.sprite);
        Assert.True(card.numberImage1.gameObject.activeSelf);
        Assert.Equal($"x{stored + 1} {content.itemDict[battle].name}", oc.descriptionName!.text);
        Assert.Equal("Use Item", oc.buttonText!.text);

        var passiveCard = SceneRun.Root.overviewController.bottomCards[0];
        Assert.False(passiveCard.numberImage1!.gameObject.activeSelf);
        oc.OnItemCardClick(passiveCard, false, 0, false);
        Assert.Equal(content.itemDict[passive].name, oc.descriptionName.text);
        Assert.False(oc.actionButtonObj!.activeSelf);
        Assert.Equal(-1, oc.cardTopSlot);
    }

    /// <summary>
    /// The battle units view uses the same topIndex as the item strip. It has to put the old value
    /// back on closing, or looking at the units would move the strip to another page.
    /// </summary>
    [Fact]
    public void LeavingTheBattleUnitsViewRestoresTheItemStripPage()
    {
        Boot();
        database.databaseStruct.topIndex = 3;
        cc.options.ShowInspect();
        Assert.True(oc.showingMonsters);
        Assert.Equal($"Ally Units [{run.allUnitIDs.Count}]", oc.topText!.text);
        Assert.Equal(0, database.databaseStruct.topIndex); // too few allies for page 4
        // Units in battle have no crew order to change, so both reorder buttons stay off.
        Assert.False(On(oc.organizeTopLeftButton) || On(oc.organizeTopRightButton));
        cc.options.HideOverview(false);
        Assert.Equal(3, database.databaseStruct.topIndex);
    }

    /// <summary>
    /// An ally that will be revived and a pet that is only unconscious both carry the revive mark.
    /// The dead mark is left for an ally with neither, and the two marks are never shown together.
    /// </summary>
    [Theory]
    [InlineData(false, false, " (passing).", false)]
    [InlineData(true, false, " (reviving).", true)]
    [InlineData(false, true, " (unconscious).", true)]
    public void AFallenAllyReadsItsFateAndCarriesTheMatchingMark(bool revive, bool pet, string suffix, bool reviveMark)
    {
        Boot();
        cc.options.ShowInspect();
        var unit = run.allUnits[run.allUnitIDs[0]];
        Assert.True(unit.scriptableUnit.ally);
        unit.dead = true;
        unit.isPet = pet;
        events.willReviveUnits = revive;
        // The unit was changed after the view opened, so the cards are refreshed to update the
        // marks. The click then builds the description from the same state.
        oc.RefreshTopCards();
        var card = SceneRun.Root.overviewController.topCards[0];
        oc.OnMonsterClick(card, true, 0, false);
        Assert.Equal(unit.scriptableUnit.cleanDescription + suffix, oc.descriptionText!.text);
        Assert.Equal(reviveMark, card.reviveImage!.activeSelf);
        Assert.Equal(!reviveMark, card.deadImage!.activeSelf);
        Assert.False(oc.actionButtonObj!.activeSelf);
        Assert.False(oc.statObjs[1]!.activeSelf); // no experience row for a battle unit
        unit.dead = false;
        events.willReviveUnits = false;
    }

    /// <summary>
    /// The values after level are the expected results. Damage 7 shows the rounding: 7.7 gives 8,
    /// 8.4 gives 8 and 9.1 gives 9. Speed stays at 3 for all three levels, so it does not grow with
    /// them as health and damage do.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 4, 0, 11, 8, 3, 13)]
    [InlineData(10, 7, 4, 1, 12, 8, 3, 34)]
    [InlineData(10, 7, 4, 2, 13, 9, 3, 91)]
    public void CrewStatsScaleWithTheLevel(int health, int damage, int speed, int level, int maxHealth, int dmg, int spd, int exp)
    {
        var def = new ScriptableUnit { health = health, damage = damage, speed = speed };
        Assert.Equal(maxHealth, OverviewController.CrewMaxHealth(def, level));
        Assert.Equal(dmg, OverviewController.CrewDamage(def, level));
        Assert.Equal(spd, OverviewController.CrewSpeed(def, level));
        Assert.Equal(exp, OverviewController.ExpToLevel(level));
    }
}
