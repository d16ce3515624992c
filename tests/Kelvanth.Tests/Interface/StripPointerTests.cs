/*
 * Plays the battle item strip through simulated taps: selecting, using and paging cards, and how a
 * card in use shares the screen with victory, pause, windows and sailing. Fight boots a game,
 * sails to a jungle island and hands out the items; the tests then tap slots and read the strip,
 * the run and the saved record. A first tap selects a card and a second one uses it, which freezes
 * time until the use is over. Since effects spread over frames, the tests step the host until a
 * state is reached, with a frame limit that turns a hang into a failure.
 */
using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>The battle item strip as the pointer reaches it, on the real game and the shipped content.</summary>
public class StripPointerTests : PointerTestBase
{
    private ItemController Strip => root.itemController;

    /// <summary>
    /// The slot is a place on the strip, not an index into the owned items: with topIndex at 1,
    /// slot 2 shows item 3.
    /// </summary>
    private Button Card(int slot) => Strip.cardButtons[slot]!;

    /// <summary>
    /// Adds up the living enemies alone and counts health below zero as zero, so an overkill on one
    /// enemy cannot hide what the others have left. Ids without an entry in allEnemies are skipped.
    /// </summary>
    private static int EnemyHealth()
    {
        int sum = 0;
        foreach (var id in run.allEnemyIDs)
            if (run.allEnemies.TryGetValue(id, out var u) && !u.dead) sum += Math.Max(0, u.Health);
        return sum;
    }

    private void Fight(params (ItemKind, int)[] items) => Fight(Canvas.DefaultScreenSize, items);

    /// <summary>
    /// The number beside each item is its charges, meaning the uses left after the next one: a
    /// Cannon with 1 can be used twice, and one with 0 is spent by a single use and leaves the
    /// owned items. The interface size is set after the boot and before the island is reached.
    /// </summary>
    private void Fight(Vector2 interfaceSize, params (ItemKind, int)[] items)
    {
        BootOnBoat();
        Canvas.screenSize = interfaceSize;
        GoToIsland(MapKind.Jungle, 0);
        GiveItems(items);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void TappingTheSecondCardSelectsItAndTappingItAgainFiresTheVolley(int width, int height)
    {
        // The pointer finds the card through the canvas scaler at any size of the interface picture.
        Fight(new Vector2(width, height), (ItemKind.Bread, 2), (ItemKind.Cannon, 1));
        var card = Strip.cards[1]!;
        // Read before the first tap, because selecting lifts the card; the end of the test
        // compares against this place.
        var rest = card.card.anchoredPosition;
        int before = EnemyHealth();
        // With no health on the island the later check for a loss could not hold, so a bad setup
        // shows up here.
        Assert.True(before > 0);

        pointer.Tap(Card(1));
        Assert.Equal(1, Strip.cardIndex);
        Assert.True(card.card.anchoredPosition.Y > rest.Y); // lifted
        Assert.True(Strip.itemDescriptionObj!.activeInHierarchy);
        Assert.Equal(content.itemDict[ItemKind.Cannon].description, Strip.itemDescriptionText!.text);
        Assert.True(Strip.cardOutline!.activeInHierarchy);

        pointer.Tap(Card(1));
        Assert.True(Strip.usingCard);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(host.StepUntil(() => !Strip.usingCard, 300));
        Assert.Equal(-1, Strip.cardIndex);
        Assert.Equal(0, database.databaseStruct.itemCharges[1]); // one of two uses spent
        Assert.True(EnemyHealth() < before, "the volley hit nobody");
        Assert.Equal(rest, card.card.anchoredPosition);
    }

    /// <summary>
    /// The order matters to the paging test: index 2 is BottleOfRum and index 3 is MedicCase, the
    /// neighbour that one page step brings under slot 2.
    /// </summary>
    private static readonly (ItemKind, int)[] Seven =
    {
        (ItemKind.Bread, 0), (ItemKind.Cannon, 0), (ItemKind.BottleOfRum, 0), (ItemKind.MedicCase, 0), (ItemKind.MoonStone, 0),
        (ItemKind.TrainEquip, 0), (ItemKind.DeathScythe, 0),
    };

    private static string DescriptionOf(ItemKind kind) => content.itemDict[kind].description;

    /// <summary>A point of the island where no widget lies: the world.</summary>
    private static Vector2 Sea()
    {
        // Scans row by row in steps of 10, x from 20 to 610 and y from 60 to 290, and takes the
        // first point where the raycast meets no widget. The result holds for the widgets up at
        // that moment, so ask for it right before the tap.
        for (float y = 60; y < 300; y += 10)
            for (float x = 20; x < 620; x += 10)
                if (WidgetInput.Raycast(new Vector2(x, y)) == null) return new Vector2(x, y);
        throw new InvalidOperationException("the interface covers the whole screen");
    }

    [Fact]
    public void PagingKeepsTheSelectionOnItsSlotAndShowsTheItemNowUnderIt()
    {
        Fight(Seven);
        pointer.Tap(Card(2));
        Assert.Equal(2, Strip.cardIndex);
        float lifted = Strip.cards[2]!.card.anchoredPosition.Y;
        Assert.Equal(DescriptionOf(ItemKind.BottleOfRum), Strip.itemDescriptionText!.text);

        // One press moves the strip by one item, not by a full page: topIndex goes from 0 to 1, so
        // slot 2 now shows item 1 + 2 = 3.
        pointer.Tap(Strip.rightShuffleButton!);
        Assert.Equal(1, database.databaseStruct.topIndex);
        Assert.Equal(2, Strip.cardIndex);
        Assert.Equal(lifted, Strip.cards[2]!.card.anchoredPosition.Y);
        Assert.Equal(DescriptionOf(ItemKind.MedicCase), Strip.itemDescriptionText.text);

        pointer.Tap(Strip.leftShuffleButton!);
        Assert.Equal(0, database.databaseStruct.topIndex);
        Assert.Equal(DescriptionOf(ItemKind.BottleOfRum), Strip.itemDescriptionText.text);
        Assert.False(Strip.leftShuffleButton!.interactable);
    }

    [Fact]
    public void AnotherCardMovesTheSelectionTheStripKeepsItAndTheWorldDropsIt()
    {
        Fight(Seven);
        var rest = Strip.cards[0]!.card.anchoredPosition;
        pointer.Tap(Card(0));
        pointer.Tap(Card(3));
        Assert.Equal(3, Strip.cardIndex);
        Assert.Equal(rest, Strip.cards[0]!.card.anchoredPosition); // lowered again
        Assert.True(Strip.cards[3]!.card.anchoredPosition.Y > rest.Y);

        // The left page button is off at the first page, but it is part of the strip: no world tap.
        Assert.False(Strip.leftShuffleButton!.interactable);
        // Tapped by its screen position, to show that the place itself counts as strip even while
        // the button is disabled.
        pointer.Tap(PointerHarness.ScreenRect(Strip.leftShuffleButton.gameObject).center);
        Assert.Equal(3, Strip.cardIndex);

        pointer.Tap(Sea());
        Assert.Equal(-1, Strip.cardIndex);
        Assert.False(Strip.itemDescriptionObj!.activeInHierarchy);
        Assert.False(Strip.cardOutline!.activeInHierarchy);
        Assert.Equal(rest, Strip.cards[3]!.card.anchoredPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACardFliesWithItsPictureWhileTheFightEndsUnderIt(bool flawlessSeenBefore)
    {
        Fight((ItemKind.Cannon, 0));
        // A flawless victory seen before mostly skips its message: the crew sails back at once.
        if (flawlessSeenBefore) database.databaseStruct.seenEvents.Add(EventKind.VictoryNoDeaths);
        // The enemies die before the card is played, so the battle is already won and just waits
        // for the end check to notice.
        foreach (var id in run.allEnemyIDs) run.allEnemies[id].OnDeath();
        var card = Strip.cards[0]!;
        var picture = content.itemDict[ItemKind.Cannon].cardSprite;
        Assert.NotNull(picture);
        pointer.Tap(Card(0));

        // The second tap's release starts the flight in the frame the end-of-battle check falls due.
        var at = PointerHarness.HitPoint(Card(0))!.Value;
        // The tap is made by hand because the end check has to be made due between press and
        // release. With the timer set after the held frames, the single step after the release
        // handles both the start of the flight and the end of the battle.
        Input.SetPointer(at, true, true);
        host.Step(pointer.holdFrames);
        run.endCheckTimer = 1f;
        Input.SetPointer(at, false);
        host.Step();
        Assert.True(Strip.usingCard);
        // The fight ended under the card: a victory message, or (seeded) the sail back it skips to.
        if (flawlessSeenBefore) Assert.True(run.sailing && !cc.messages.messageWindow!.activeSelf, "the victory message was not skipped");
        else Assert.True(cc.messages.messageWindow!.activeSelf, "the victory did not come up");

        int flown = 0;
        // The card counts as flying for as long as its parent is the flight layer. Its picture and
        // visibility are checked on each of those frames, since the victory or the sail back
        // happens underneath.
        while (card.card.transform.parent == Strip.flightLayer!.transform)
        {
            Assert.Same(picture, card.picture.sprite);
            Assert.True(card.picture.enabled && card.picture.gameObject.activeInHierarchy, $"the card is not shown at frame {flown}");
            host.Step();
            Assert.True(++flown < 300, "the card never landed");
        }
        // A card that never entered the flight layer would skip the loop and its checks; asking
        // for more than 30 frames rules that out.
        Assert.True(flown > 30, $"the flight lasted {flown} frames");
        Assert.True(host.StepUntil(() => !Strip.usingCard, 300));
        Assert.Empty(database.databaseStruct.ownedItems); // its one charge was spent
    }

    [Fact]
    public void PauseIsIgnoredWhileACardFliesAndTimeNeverRunsUnderThePauseOverlay()
    {
        Fight((ItemKind.Cannon, 0));
        var pause = cc.mapTimer.pauseButton!;
        pointer.Tap(Card(0));
        pointer.Tap(Card(0));
        Assert.True(Strip.usingCard);
        pointer.Tap(pause);
        Assert.False(cc.mapTimer.paused);
        Assert.False(cc.mapTimer.pausedButtonObj!.activeSelf);
        // Landed, the screen free again, but the card's second of effect is still running: no pause either.
        Assert.True(host.StepUntil(() => !run.screenLocked, 300));
        Assert.True(Strip.usingCard);
        pointer.Tap(pause);
        Assert.False(cc.mapTimer.paused);
        Assert.False(cc.mapTimer.pausedButtonObj.activeSelf);
        // Guards the check before it: had the effect ended by now, the refused pause would prove
        // nothing about a card still in use.
        Assert.True(Strip.usingCard, "the pause was not tried within the card's second");
        Assert.True(host.StepUntil(() => !Strip.usingCard, 300));
        // Time eases back after the card, so the real pause waits for full speed; otherwise the
        // zero checked below could be left over from the card.
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));

        pointer.Tap(pause);
        Assert.True(cc.mapTimer.paused);
        Assert.True(cc.mapTimer.pausedButtonObj.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        // The words sit on a plate, not on the shaded island.
        var shown = LayoutCheck.Collect();
        var plate = shown.Single(s => s.path.EndsWith("Paused/Paused Panel", StringComparison.Ordinal));
        var words = shown.Single(s => s.path.EndsWith("Paused Panel/Paused Text", StringComparison.Ordinal));
        // The plate must be drawn before the words, by its lower order, and reach at least 4 units
        // beyond them on all four sides.
        Assert.True(plate.order < words.order && words.rect.xMin >= plate.rect.xMin + 4f && words.rect.xMax <= plate.rect.xMax - 4f
            && words.rect.yMin >= plate.rect.yMin + 4f && words.rect.yMax <= plate.rect.yMax - 4f,
            $"text {words} on plate {plate}");
        // Something that would ease time back while paused (a window closing, a routine) leaves it frozen.
        SceneRun.Root.canvasController.sailBar.UnfreezeTime(0f);
        // Gives the easing just requested 90 frames to act, so a pause that merely delayed it
        // would be caught.
        host.Step(90);
        Assert.Equal(0f, Time.timeScale);

        pointer.TapScreen(); // the overlay takes the tap anywhere
        Assert.False(cc.mapTimer.paused);
        Assert.False(cc.mapTimer.pausedButtonObj.activeSelf);
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));
    }

    [Fact]
    public void PauseIsIgnoredWhileAWindowHoldsTheScreenAndWhileSailingAway()
    {
        Fight((ItemKind.Cannon, 0));
        // A window up over the fight: the pause is not reached, and the switch itself refuses, or resuming would
        // unlock the screen under the window.
        pointer.Tap(PointerHarness.Widget("Options"));
        Assert.True(cc.options.optionsWindow!.activeSelf);
        // No point of the pause button can be hit under the window, which is why the switch is
        // called directly next.
        Assert.Null(PointerHarness.HitPoint(cc.mapTimer.pauseButton!));
        cc.mapTimer.SwitchPause();
        Assert.False(cc.mapTimer.paused);
        Assert.True(run.screenLocked);
        pointer.Tap(PointerHarness.Widget("Close"));
        Assert.False(run.screenLocked);
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));

        // Leaving is possible once the run button is enabled, so the test waits for that before
        // tapping it.
        Assert.True(host.StepUntil(() => SceneRun.Root.canvasController.mapTimer.runButton!.interactable, 60 * 5));
        pointer.Tap(SceneRun.Root.canvasController.mapTimer.runButton!);
        Assert.True(run.sailing);
        pointer.Tap(cc.mapTimer.pauseButton!);
        Assert.False(cc.mapTimer.paused);
        Assert.False(cc.mapTimer.pausedButtonObj!.activeSelf);
    }

    [Fact]
    public void AnItemGainedMidFightShowsOnTheStripAtOnce()
    {
        Fight((ItemKind.Cannon, 0));
        // Borrows an existing event and rewrites its reward to a Cannon with a drop chance of 100,
        // so the loot does not hang on a roll.
        var def = content.eventDict[EventKind.HellkeyGive];
        def.itemReward = ItemKind.Cannon;
        def.itemDropChance = 100;
        game.eventRules.SetEvent(EventKind.HellkeyGive);
        pointer.CloseWindows(cc);

        // The second Cannon joins the one already owned instead of taking a new slot: charges go
        // from 0 to 1.
        Assert.Equal(1, database.databaseStruct.itemCharges[0]);
        var expected = new List<Sprite>();
        // The card shows uses, which is charges plus one, in two digits: 1 charge reads "02". The
        // same generator supplies the expected sprites, so they can be compared by identity.
        services.numbers.GenerateSpriteString(expected, "02", FloatingTextKind.LevelUp);
        var card = Strip.cards[0]!;
        Assert.True(card.digit1.enabled && card.digit2.enabled);
        Assert.Same(expected[0], card.digit1.sprite);
        Assert.Same(expected[1], card.digit2.sprite);
        Assert.True(Strip.cardButtons[0]!.interactable);
    }
}
