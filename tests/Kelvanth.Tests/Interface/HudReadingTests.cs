/*
 * Drives the running game through a simulated pointer and checks the screen rectangles, captions
 * and selection that result. A test boots the crew on the boat, changes the run or walks to an
 * island or shop, then taps and steps the host until the state it waits for appears. Game state
 * changes as the host steps, so the order of tap, step and measurement matters: a rectangle read
 * too early belongs to the former screen. The small rectangle helpers serve several tests, and
 * ToTheShop is the shared way into a sale.
 */
using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>
/// What the player reads on the heads-up display, through the pointer: the way back from the shop, the big canvas
/// size, the loot window's rewards, a window that opens under a press and taps on the item strip.
/// </summary>
public class HudReadingTests : PointerTestBase
{
    private static Rect RectOf(Component c) => PointerHarness.ScreenRect(c.gameObject);

    /// <summary>
    /// The comparisons are strict, so two rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Allows 0.01 on each side, so float error from scaling does not fail a rectangle that exactly
    /// fills its container.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMin >= outer.yMin - 0.01f && inner.yMax <= outer.yMax + 0.01f;

    /// <summary>
    /// Needs a booted run. Windows that came up on arrival are closed first, since they would take
    /// the taps meant for the shop; the reroll button becoming interactable is the sign that the
    /// shop is ready for input.
    /// </summary>
    private void ToTheShop()
    {
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        host.Step();
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
    }

    /// <summary>
    /// Takes the first object of that name that is both interactable and has a point where a tap
    /// reaches it, so covered or disabled cards are passed over. It throws when none is left, which
    /// stops the test at the cause instead of at a later tap.
    /// </summary>
    private static Selectable FirstCard(string name)
    {
        foreach (var go in PointerHarness.FindAll(name))
        {
            var b = go.GetComponent<Selectable>()!;
            if (b.IsInteractable() && PointerHarness.HitPoint(b).HasValue) return b;
        }
        throw new InvalidOperationException("no " + name + " can be tapped");
    }

    [Fact]
    public void BackToShipIsTheSailButtonsWordsAndASaleShowsNothingOfTheFight()
    {
        // The cannon gives the test something to sell. Its charge is added alongside it because
        // the two lists run in step, one entry per item.
        BootOnBoat(r =>
        {
            r.firstItem = true;
            r.ownedItems.Add(ItemKind.Cannon);
            r.itemCharges.Add(1);
        });
        ToTheShop();
        var shop = root.shopController;
        var ship = shop.shipText!;
        var sail = cc.sailBar.sailButton!;

        // The words are on the button, where its caption stands, and a tap on them is a tap on the button.
        Assert.Equal(ShopController.VisitShipText, ship.text);
        Assert.True(ship.isActiveAndEnabled);
        var words = RectOf(ship);
        // The label's rectangle may be larger than its letters, so the letters' own size is taken
        // from textSize and turned into screen pixels by the canvas scale. The next rectangle sets
        // that size around the label's centre, where the words are expected to stand.
        float wide = ship.textSize.X * ship.canvas!.scaleFactor, high = ship.textSize.Y * ship.canvas.scaleFactor;
        var glyphs = new Rect(words.center.X - wide * 0.5f, words.center.Y - high * 0.5f, wide, high);
        Assert.True(Inside(glyphs, RectOf(sail)), $"{glyphs} lies outside the sail button {RectOf(sail)}");
        Assert.Same(sail, PointerHarness.HandlerAt(RectOf(ship).center));
        // The seen values hold captions in quotes, so this matches the exact caption: the button
        // must not show its own words beneath the ship text.
        Assert.DoesNotContain(PointerHarness.Seen(), kv => kv.Value.Contains("\"SAIL ON\""));

        // Selling from the items view: the strip comes up for the sale, alone.
        pointer.Tap(PointerHarness.Widget("Cards"));
        pointer.Tap(FirstCard("Item Card"));
        pointer.Tap(PointerHarness.Widget("Action"));
        var strip = root.itemController.cardsWindow!;
        Assert.True(strip.activeInHierarchy);
        // Checked after every single step, because a battle canvas that flashed up for one frame
        // would be missed by a look at the end alone.
        for (int f = 0; f < 20; f++)
        {
            var seen = PointerHarness.Seen();
            Assert.DoesNotContain(seen.Keys, k => k.StartsWith("Battle Canvas", StringComparison.Ordinal));
            if (ship.isActiveAndEnabled)
                Assert.False(Overlap(RectOf(ship), PointerHarness.ScreenRect(strip)), "the ship text lies under the item strip");
            host.Step();
        }
        // The sale leads back to the overview window, which has to be closed before the sail
        // button under it can be tapped.
        Assert.True(host.StepUntil(() => cc.options.overviewWindow!.activeSelf, 60 * 4));
        pointer.Tap(PointerHarness.Widget("Close"));
        // Waits out the screen lock as well as the button, so the next tap is not made while input
        // is still held back.
        Assert.True(host.StepUntil(() => !run.screenLocked && sail.interactable, 60 * 4));

        // The words sail the crew home, and the button has its own caption back on the boat.
        pointer.Tap(RectOf(ship).center);
        // Both conditions are needed: being on the boat is not enough while the crew is still
        // sailing.
        Assert.True(host.StepUntil(() => run.onSafeBoat && !run.sailing, 60 * 10));
        Assert.False(ship.isActiveAndEnabled);
        Assert.Contains(PointerHarness.Seen(), kv => kv.Value.Contains("\"SAIL ON\""));
    }

    /// <summary>The drawn height of a text's letters, in interface pixels.</summary>
    private static float LetterHeight(Label l) => l.fontScale * l.canvas!.scaleFactor;

    [Fact]
    public void TheBigCanvasSizeGrowsTheWholeInterfaceAsTheOptionChanges()
    {
        BootOnBoat(r => r.shipsName = "The Sneering Drifter");
        var title = root.nameGenerator.titleText!;
        var strip = root.itemController.cardsWindow!;
        // Taken before the option is touched. The same three measures are compared for growth at
        // the big size and for exact equality once the size is set back.
        var normal = (sail: RectOf(cc.sailBar.sailButton!), strip: PointerHarness.ScreenRect(strip), title: LetterHeight(title));

        pointer.Tap(PointerHarness.Widget("Options"));
        // A tap nine tenths along has to store a full 1, not 0.9, so the slider settles on its end
        // value.
        pointer.TapAlong(cc.options.canvasSlider!, 0.9f);
        Assert.Equal(1f, database.databaseStruct.canvasScale);
        // At once, with the window still open: the heads-up buttons, the item strip and the title all grow.
        Assert.True(cc.options.optionsWindow!.activeSelf);
        var big = (sail: RectOf(cc.sailBar.sailButton!), strip: PointerHarness.ScreenRect(strip), title: LetterHeight(title));
        Assert.True(big.sail.width > normal.sail.width, $"sail button {normal.sail} -> {big.sail}");
        Assert.True(big.strip.width > normal.strip.width, $"item strip {normal.strip} -> {big.strip}");
        Assert.True(big.title > normal.title, $"title letters {normal.title} -> {big.title}");
        Assert.False(title.wrap);
        // Still on the top row, clear of the gold counter and the buttons.
        var drawn = RectOf(title);
        // Built from the text size, since the label's rectangle can be wider than the words. The
        // width is centred on the label, and the check below uses just the left and right edges.
        var glyphs = new Rect(drawn.center.X - title.textSize.X * title.canvas!.scaleFactor * 0.5f, drawn.yMin,
            title.textSize.X * title.canvas.scaleFactor, title.textSize.Y * title.canvas.scaleFactor);
        Assert.True(glyphs.xMin >= RectOf(cc.gold.goldWindowObj!.transform).xMax && glyphs.xMax <= RectOf(cc.cardsButton!.transform).xMin,
            $"title {glyphs} runs into the top row");

        pointer.Tap(PointerHarness.Widget("Close"));
        // Closing the window must leave the new size as it is, to the exact pixel.
        Assert.Equal(big.sail, RectOf(cc.sailBar.sailButton!));

        pointer.Tap(PointerHarness.Widget("Options"));
        pointer.TapAlong(cc.options.canvasSlider!, 0.1f);
        // Exact equality shows that growing and shrinking leaves no rounding drift behind.
        Assert.Equal(normal, (RectOf(cc.sailBar.sailButton!), PointerHarness.ScreenRect(strip), LetterHeight(title)));
    }

    [Fact]
    public void TheShopGrowsWithTheBigCanvasSize()
    {
        // The big size is set in the run before boot, so this covers a canvas that starts out big,
        // where the slider is not touched.
        BootOnBoat(r => r.canvasScale = 1f);
        ToTheShop();
        var scaler = root.shopController.shopCanvas!.GetComponent<CustomCanvasScaler>()!;
        // The shop has a canvas of its own, so its scaler must be among those the options hold,
        // and its factor must agree with the heads-up canvas.
        Assert.Contains(scaler, cc.options.canvasScalers);
        Assert.Equal(cc.hudCanvas!.scaleFactor, root.shopController.shopCanvas.scaleFactor);
    }

    /// <summary>
    /// Gold, unit, item. Each row gives at least one reward, because the average of no centres
    /// would throw.
    /// </summary>
    public static TheoryData<int, bool, bool> Rewards => new()
    {
        { 120, false, false },
        { 0, true, false },
        { 0, false, true },
        { 120, true, false },
        { 0, true, true },
        { 120, true, true },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void TheLootWindowCentresWhatItShows(int gold, bool unit, bool item)
    {
        BootOnBoat();
        // The rewards are in place before the message is shown, and the taps that follow page
        // through it to the loot window.
        events.eventOnWait = EventKind.OceanChest;
        events.goldReward = gold;
        events.unitReward = unit ? UnitKind.Pistoleer : UnitKind.None;
        events.itemReward = item ? ItemKind.Bread : ItemKind.None;
        events.expReward = 0;
        cc.ShowMapMessage("A chest drifts by.", false);
        host.Step();
        for (int i = 0; i < 6 && !cc.messages.lootWindow!.activeSelf; i++) pointer.TapScreen();
        Assert.True(cc.messages.lootWindow!.activeSelf);

        // Slots are read in the order gold, item, unit, which must be their order from left to
        // right, or the spacing below would come out negative. Evenly spaced slots average to the
        // panel's centre: two stand half a spacing to either side, three stand at minus one, zero
        // and plus one.
        var panel = PointerHarness.ScreenRect("Loot Panel");
        var centres = new List<float>();
        foreach (var slot in new[] { cc.messages.lootGold!, cc.messages.lootItem!, cc.messages.lootUnit! })
            if (slot.activeSelf) centres.Add(PointerHarness.ScreenRect(slot).center.X);
        Assert.Equal((gold > 0 ? 1 : 0) + (unit ? 1 : 0) + (item ? 1 : 0), centres.Count);
        Assert.Equal(panel.center.X, centres.Average(), 0.51f);
        // Each slot's edges land on whole pixels apart, so two centres may be a pixel nearer or farther.
        for (int i = 1; i < centres.Count; i++) Assert.Equal(HudBuilder.LootSpacing * cc.messageCanvas!.scaleFactor, centres[i] - centres[i - 1], 1.01f);
    }

    /// <summary>When the window comes up: 0 just before the press is read, 1 while the button is held.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AWindowThatOpensUnderAPressIsNotClosedByItsRelease(int when)
    {
        BootOnBoat();
        var sail = cc.sailBar.sailButton!;
        // The point is found while the button is still uncovered; once the window is up, it would
        // no longer be reachable there.
        var at = PointerHarness.HitPoint(sail)!.Value;
        // One line with nothing to collect: a single tap on it, once complete, would close it.
        if (when == 0) cc.ShowMapMessage("A gull lands on the rail.", false);
        Input.SetPointer(at, true, true);
        host.Step();
        if (when == 1) cc.ShowMapMessage("A gull lands on the rail.", false);
        // The press is held over several steps and let go by hand, so the window can open between
        // press and release.
        host.Step(3);
        Input.SetPointer(at, false);
        host.Step(2);

        Assert.True(cc.messages.messageWindow!.activeSelf, "the press that began before the window closed it");
        // The press must not fall through to the sail button either.
        Assert.False(run.sailing);
        // The next tap is the window's.
        pointer.TapScreen();
        Assert.False(cc.messages.messageWindow.activeSelf);
    }

    [Fact]
    public void ATapOnTheStripsPlateOrBetweenItsCardsKeepsTheSelection()
    {
        BootOnBoat();
        GoToIsland(MapKind.Jungle);
        GiveItems((ItemKind.Bread, 2), (ItemKind.Cannon, 1), (ItemKind.BottleOfRum, 1));
        var ic = root.itemController;
        pointer.Tap(ic.cardButtons[0]!);
        Assert.Equal(0, ic.cardIndex);

        var plate = PointerHarness.ScreenRect(ic.itemDescriptionObj!);
        var a = RectOf(ic.cardButtons[0]!);
        var b = RectOf(ic.cardButtons[1]!);
        // Aims at the centre of a pixel in the gap. With edges at 100 and 103 the middle is 101.5,
        // floored to 101 and moved to 101.5. If the cards touched at 100 the point would be 100.5,
        // which the next check rejects.
        var gap = new Vector2(MathF.Floor((a.xMax + b.xMin) * 0.5f) + 0.5f, MathF.Floor(b.center.Y) + 0.5f);
        Assert.True(gap.X > a.xMax && gap.X < b.xMin, "the cards have no gap between them");
        foreach (var at in new[] { plate.center, gap })
        {
            // No widget handles a tap here, yet the tap must not count as one outside the
            // interface.
            Assert.Null(PointerHarness.HandlerAt(at));
            pointer.Tap(at);
            Assert.Equal(0, ic.cardIndex);
        }
        // The sea is not the interface: a tap there drops the card.
        for (float y = 80; y < 280 && ic.cardIndex == 0; y += 20)
            if (WidgetInput.Raycast(new Vector2(40, y)) == null) pointer.Tap(new Vector2(40, y));
        // The loop tries up to ten heights, from 80 to 260, skips those covered by a widget and
        // stops once the card is dropped. If it found no open sea, the index would still be 0 and
        // this fails.
        Assert.Equal(-1, ic.cardIndex);
    }

    [Fact]
    public void ATapBetweenTwoShopCardsKeepsTheSelectedOne()
    {
        BootOnBoat(r => r.goldAmount = 5000);
        ToTheShop();
        var shop = root.shopController;
        // A gap needs two cards, so a shop with fewer fails here instead of at the index below.
        Assert.True(SceneRun.Root.shopController.activeCards.Count >= 2);
        var a = RectOf(SceneRun.Root.shopController.activeCards[0]);
        var b = RectOf(SceneRun.Root.shopController.activeCards[1]);
        pointer.Tap(SceneRun.Root.shopController.activeCards[0].tapButton!);
        Assert.Equal(0, shop.selectedCard);
        // A pixel centre between the cards, on the first card's middle row; touching cards fail
        // the next check.
        var gap = new Vector2(MathF.Floor((a.xMax + b.xMin) * 0.5f) + 0.5f, MathF.Floor(a.center.Y) + 0.5f);
        Assert.True(gap.X > a.xMax && gap.X < b.xMin, "the cards have no gap between them");
        pointer.Tap(gap);
        Assert.Equal(0, shop.selectedCard);
    }
}
