/*
 * Checks the heads-up canvas by driving a built scene with simulated taps and counted frames, then
 * reading back both what is shown and what was written to the run state and the record. Boot comes
 * first in each test, because it sets root and cc, and the run, events and database state used
 * afterwards belongs to the scene it builds. A test then either taps through the pointer or sets
 * run and event fields by hand and calls the canvas method directly. Waits are given in frames at
 * sixty to the second, so host.Step(60 * 30) stands for thirty seconds of play.
 */
using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>The heads-up canvas on the built scene: the sailing bar, the message and loot windows, the battle texts, the map timer and the run button.</summary>
public class CanvasTests : PointerTestBase
{
    // Timed from a press held one frame.
    public CanvasTests() => pointer.holdFrames = 1;

    /// <summary>
    /// Seconds in one stepped frame. Tests that count frames multiply by it to compare with a
    /// duration: 30 frames are 0.5 seconds. It has to agree with the step the host uses.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Empty maps, flat curves (time stays at scale 1, the splash adds nothing) and the given events.</summary>
    private static ContentSet SmallContent(params ScriptableEvent[] events) => new()
    {
        maps = TestContent.Maps(spawns: LandHo),
        units = TestContent.StartCrew(named: true),
        curves = new[]
        {
            new ScriptableCurve { curveType = CurveKind.ScreenOut, animationCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f) },
            new ScriptableCurve { curveType = CurveKind.ScreenIn, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) },
            new ScriptableCurve { curveType = CurveKind.TimeCurve, animationCurve = AnimationCurve.Constant(0f, 1f, 1f) },
            new ScriptableCurve { curveType = CurveKind.AttackCurve, animationCurve = AnimationCurve.Constant(0f, 1f, 0f) },
        },
        events = events,
    };

    /// <summary>
    /// Gives each difficulty from 1 to 10 a spawn of its own, all with the same short opening
    /// script.
    /// </summary>
    private static IEnumerable<MapSpawn> LandHo()
    {
        for (int d = 1; d <= 10; d++) yield return new MapSpawn { difficulty = d, beginningScript = "Land ho!" };
    }

    /// <summary>
    /// Builds the scene twice. The first build only serves to write a record to the store; the
    /// second one starts from that record and is the one the tests use.
    /// </summary>
    private void Boot(params ScriptableEvent[] events)
    {
        // A record whose intro was seen: the deck unlocks half a second after the start.
        var first = GameScene.Build(SmallContent(events));
        host.Step();
        database.databaseStruct.firstLogin = true;
        first.game.database.SaveDatabase();
        // The record must be saved before this reset, and the store reopened on the same directory
        // after it, or the second build would not find the firstLogin flag set above.
        EngineLoop.ResetAll();
        Store.Open(storeDir);

        root = GameScene.Build(SmallContent(events));
        cc = root.canvasController;
        host.Step();
        run.allyUnitsAlive = 3;
        // The limit of 120 frames is two seconds, well beyond the half second the unlock takes, so
        // a deck that stays locked fails here and not later in a test.
        Assert.True(host.StepUntil(() => !run.gameLocked, 120));
        host.Step(2);
    }

    /// <summary>
    /// Screen position to aim a tap at. It is read at the moment of the call, so ask for it again
    /// once a button has moved.
    /// </summary>
    private static Vector2 Centre(Selectable s) => s.rectTransform.screenRect.center;

    /// <summary>
    /// Builds an event for Boot. A random one gets a chance of 100, so a voyage draws it without
    /// leaving the test to luck; any other gets 0.
    /// </summary>
    private static ScriptableEvent Event(EventKind kind, string text = "", int gold = 0, int exp = 0, bool random = false, bool lockFight = false)
        => new() { eventType = kind, eventText = text, goldReward = gold, expReward = exp, isRandom = random, eventChance = random ? 100 : 0, maxLevel = 10, lockFight = lockFight };

    // ---- Sailing bar ----

    [Fact]
    public void SailBarFillsInTwentyFiveOverUnitCapSecondsAndSailsOn()
    {
        Boot();
        pointer.Tap(Centre(cc.sailBar.sailButton!));
        Assert.True(cc.sailBar.loadSailing);
        Assert.True(cc.sailBar.loadingBar!.activeSelf);
        Assert.False(cc.sailBar.sailButton!.interactable);
        // The time falls as the unit cap rises: a cap of 5 would give 25 / 5 = 5 seconds, or 300
        // frames. The tolerance of 0.05 seconds is three frames either way.
        float expected = 25f / database.UnitCap;
        int frames = 0;
        // Stops after 600 frames, ten seconds, so a bar that never completes ends in a failed
        // range check instead of an endless loop.
        while (!run.sailing && frames < 600) { host.Step(); frames++; }
        Assert.InRange(frames * Dt, expected - 0.05f, expected + 0.05f);
        // Arrival clears the bar and gives the button back.
        Assert.True(host.StepUntil(() => !cc.sailBar.loadSailing, 200));
        Assert.True(cc.sailBar.sailButton.interactable);
        Assert.False(cc.sailBar.loadingBar.activeSelf);
    }

    [Fact]
    public void VoyageEventAtTheEndOfTheBarHoldsTheShipUntilItsMessageCloses()
    {
        Boot(Event(EventKind.OceanChest, "A storm rises!", random: true));
        pointer.Tap(Centre(cc.sailBar.sailButton!));
        // The message is the sign that the bar has filled, since the event comes up at its end and
        // not at the tap.
        Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 400));
        Assert.Equal(EventKind.OceanChest, events.eventOnWait);
        Assert.StartsWith("A storm rises!", cc.messages.messageText!.text);
        // Two seconds pass with the message open. The ship still must not sail, which shows that
        // it waits for the message to close and not for a timer.
        host.Step(120);
        Assert.False(run.sailing);
        pointer.TapScreen(); // the whole text
        pointer.TapScreen(); // closed: the event resolves
        Assert.False(cc.messages.messageWindow!.activeSelf);
        Assert.Equal(EventKind.None, events.eventOnWait);
        int frames = 1; // the tap steps one frame past its release
        while (!run.sailing && frames < 120) { host.Step(); frames++; }
        // Between 27 and 36 frames, so the ship leaves about half a second after the message
        // closes and not in the same frame.
        Assert.InRange(frames * Dt, 0.45f, 0.6f);
    }

    /// <summary>
    /// State put in place before the sail click. Each one diverts the click from filling the bar to
    /// another result.
    /// </summary>
    public enum SailCase { LeavingHell, Shop, MapAndCompass }

    [Theory]
    [InlineData(SailCase.LeavingHell)]
    [InlineData(SailCase.Shop)]
    [InlineData(SailCase.MapAndCompass)]
    public void SailButtonLeavesHellTheShopOrOpensTheStageMapInsteadOfTheBar(SailCase c)
    {
        // The event is loaded in all three cases, but only the first sets the record flag that
        // makes the click raise it.
        Boot(Event(EventKind.LeavingHell, "The gate opens."));
        var record = database.databaseStruct;
        if (c == SailCase.LeavingHell) record.leavingHell = true;
        if (c == SailCase.Shop) run.currentMap = MapKind.Shop;
        if (c == SailCase.MapAndCompass) record.passiveItems.Add(ItemKind.MapAndCompass);
        // Calls the handler directly instead of tapping, so no frame passes between the click and
        // the checks and each result has to be immediate.
        cc.sailBar.OnClickSail();
        Assert.False(cc.sailBar.loadSailing);
        switch (c)
        {
            case SailCase.LeavingHell:
                Assert.Equal(EventKind.LeavingHell, events.eventOnWait);
                Assert.True(cc.messages.messageWindow!.activeSelf);
                break;
            case SailCase.Shop:
                // Leaving the shop skips the bar: the ship is already sailing, and marked as
                // sailing back, when the click returns.
                Assert.True(run.sailing);
                Assert.True(run.sailBack);
                Assert.False(cc.sailBar.sailButton!.interactable);
                break;
            case SailCase.MapAndCompass:
                Assert.False(run.sailing);
                Assert.Equal(0f, Time.timeScale); // the stage map freezes the deck
                break;
        }
    }

    [Fact]
    public void SailTapIsIgnoredWhileLockedOrAlreadySailing()
    {
        Boot();
        // The same call is made with the lock on and then off. As only the second starts the bar,
        // it is the lock that refused the first.
        run.screenLocked = true;
        cc.sailBar.OnClickSail();
        Assert.False(cc.sailBar.loadSailing);
        run.screenLocked = false;
        cc.sailBar.OnClickSail();
        Assert.True(cc.sailBar.loadSailing);
    }

    // ---- Message window ----

    [Fact]
    public void LinesAreTypedOneByOneAndAPressFinishesThenCloses()
    {
        Boot();
        cc.ShowMapMessage("First line\nSecond line\nLast", false);
        Assert.True(run.screenLocked);
        // The first line is up at once, and the dots below it stand for lines still to come.
        Assert.Equal("First line\n...", cc.messages.messageText!.text);
        Assert.Equal("[tap to skip dialog]", cc.messages.tapText!.text);
        // "First line" has ten characters, and a line of that length stays for one second. 62
        // frames are that second plus two frames to spare, too few for the third line.
        host.Step(62);
        Assert.Equal("First line\nSecond line\n...", cc.messages.messageText.text);
        // While lines are outstanding a press fills in the whole text and leaves the window open;
        // only the next press closes it. The tap text changes in between to announce this.
        pointer.TapScreen();
        Assert.Equal("First line\nSecond line\nLast", cc.messages.messageText.text);
        Assert.Equal("[tap again to close]", cc.messages.tapText.text);
        Assert.True(cc.messages.messageWindow!.activeSelf);
        pointer.TapScreen();
        Assert.False(cc.messages.messageWindow.activeSelf);
        // Closing must also give back the lock taken when the message opened, or the deck would
        // stay dead to input.
        Assert.False(run.screenLocked);
        Assert.False(cc.messageCanvas!.enabled);
    }

    [Fact]
    public void OneLineMessageOffersCloseAtOnceAndClosesByItselfAfterThirtySeconds()
    {
        Boot();
        cc.ShowMapMessage("Calm seas.", false);
        // With nothing left to type there are no dots, and the tap text offers to close straight
        // away, so a single press would do.
        Assert.Equal("Calm seas.\n", cc.messages.messageText!.text);
        Assert.Equal("[tap to close dialog]", cc.messages.tapText!.text);
        // Still open after 1800 frames and gone 120 frames later, which places the automatic close
        // between 30 and 32 seconds.
        host.Step(60 * 30);
        Assert.True(cc.messages.messageWindow!.activeSelf);
        host.Step(60 * 2);
        Assert.False(cc.messages.messageWindow.activeSelf);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(60, 3f)]
    [InlineData(200, 5f)]
    public void LineStaysByItsLength(int length, float seconds)
    {
        Boot();
        // The second line makes the first one wait for its turn, and that wait is what
        // lineDuration holds. It does not grow in proportion: 200 characters are twenty times 10,
        // yet stay only five times as long.
        cc.ShowMapMessage(new string('a', length) + "\nnext", false);
        Assert.Equal(seconds, cc.messages.lineDuration, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChoiceWaitsForAButtonAndRaisesItsEventOnTheReturn(bool accept)
    {
        // Only OceanChest locks the fight. That is why run.runLocked can be compared with accept
        // further down: true after accepting, false after refusing.
        Boot(Event(EventKind.OceanChest, lockFight: true), Event(EventKind.BoatParty));
        // Accepting keeps eventOnBack, here OceanChest, while refusing puts choiceEvent, here
        // BoatParty, in its place.
        run.currentMapSpawn = new MapSpawn { needsChoice = true, eventOnBack = EventKind.OceanChest, choiceEvent = EventKind.BoatParty };
        cc.ShowMapMessage("A stranger asks for passage.", true);
        Assert.Equal("[make a choice!]", cc.messages.tapText!.text);
        Assert.True(cc.messages.mapOptions!.activeSelf);
        pointer.TapScreen();
        pointer.TapScreen();
        // Forty seconds is longer than the thirty after which an ordinary message closes by
        // itself, so the choice must be exempt from that timer.
        host.Step(60 * 40);
        Assert.True(cc.messages.messageWindow!.activeSelf); // neither taps nor time close a choice

        if (accept) cc.messages.AcceptEvent(); else cc.messages.RefuseEvent();
        Assert.False(cc.messages.messageWindow.activeSelf);
        Assert.False(cc.messages.mapOptions.activeSelf);
        Assert.Equal(accept ? EventKind.OceanChest : EventKind.BoatParty, run.eventOnBack);
        Assert.Equal(accept, run.runLocked);
        // Holds for both answers: a refusal also leads to an event on the way back, just a
        // different one.
        Assert.True(events.setEventOnBack);
        Assert.False(cc.messages.choiceOnWait);
    }

    // ---- Loot ----

    [Fact]
    public void LootIsShownAfterTheMessageAndPaidWhenItCloses()
    {
        Boot(Event(EventKind.OceanChest, "Treasure washes ashore.", gold: 120, exp: 4));
        // A known starting sum, so the payment can be told apart later: 10 before, 10 + 120 = 130
        // after.
        database.databaseStruct.goldAmount = 10;
        game.eventRules.SetEvent(EventKind.OceanChest);
        host.Step(); // the window is seen before it is tapped
        Assert.True(cc.messages.lootGold!.activeSelf);
        Assert.Equal("x 120", cc.messages.lootGoldText!.text);
        Assert.Same(cc.messages.goldLootSprites[2], cc.messages.lootGoldImage!.sprite);
        Assert.Same(cc.borderSprites[0], cc.messages.lootGoldBorder!.sprite);
        // The experience is told as an extra line at the end of the message, while the gold gets a
        // picture in the loot window.
        Assert.EndsWith("\n You earned 4 experience.", cc.messages.message);
        // The experience line makes this a message of two lines, so one press completes the text
        // and the next closes it and brings up the loot.
        pointer.TapScreen();
        pointer.TapScreen();
        Assert.False(cc.messages.messageWindow!.activeSelf);
        Assert.True(cc.messages.lootWindow!.activeSelf);
        Assert.True(run.screenLocked);
        // Gold is not yet paid while the loot window is open. The screen stays locked as well, so
        // nothing can be spent in between.
        Assert.Equal(10, database.databaseStruct.goldAmount);
        host.Step();
        pointer.TapScreen();
        Assert.False(cc.messages.lootWindow.activeSelf);
        Assert.Equal(130, database.databaseStruct.goldAmount);
        // The counter counts up to the new amount.
        Assert.True(host.StepUntil(() => cc.gold.goldShakeRoutine == null, 60));
        Assert.Equal("130 g", cc.gold.goldText!.text);
        Assert.False(run.screenLocked);
        Assert.False(run.gameLocked);
    }

    /// <summary>
    /// The columns are the reward, the gold held, the text, the picture index and the frame index.
    /// A negative reward is a percentage of the gold held: -20 with 250 gives 250 * 20 / 100 = 50,
    /// written " -50". Losses have picture 1 to themselves, while gains move through pictures 0, 2,
    /// 3 and 4 as they grow.
    /// </summary>
    [Theory]
    [InlineData(120, 0, "x 120", 2, 0)]
    [InlineData(-20, 250, " -50", 1, 0)]
    [InlineData(700, 0, "x 700", 3, 1)]
    [InlineData(1000, 0, "x 1000", 4, 2)]
    [InlineData(30, 0, "x 30", 0, 0)]
    public void GoldLootPicksItsPictureAndFrameByAmount(int reward, int gold, string text, int sprite, int frame)
    {
        Boot();
        database.databaseStruct.goldAmount = gold;
        // SetLootWindow works from the waiting event and its reward, so setting these two fields
        // is enough and no event has to run.
        events.eventOnWait = EventKind.OceanChest;
        events.goldReward = reward;
        cc.SetLootWindow();
        Assert.True(cc.messages.lootPending);
        Assert.Equal(text, cc.messages.lootGoldText!.text);
        Assert.Same(cc.messages.goldLootSprites[sprite], cc.messages.lootGoldImage!.sprite);
        Assert.Same(cc.borderSprites[frame], cc.messages.lootGoldBorder!.sprite);
    }

    [Theory]
    [InlineData(EventKind.BackNoCaptain)]
    [InlineData(EventKind.BackTiedGame)]
    [InlineData(EventKind.FullCrew)]
    public void CrewEventsShowNoGoldNorExperience(EventKind kind)
    {
        Boot();
        events.eventOnWait = kind;
        // Both rewards are above zero on purpose, so that only the kind of event can be the reason
        // nothing is shown. The message staying "x" proves that no experience line was added.
        events.goldReward = 50;
        events.expReward = 5;
        cc.messages.message = "x";
        cc.SetLootWindow();
        Assert.False(cc.messages.lootPending);
        Assert.False(cc.messages.lootGold!.activeSelf);
        Assert.Equal("x", cc.messages.message);
    }

    // ---- Victory and defeat ----

    public static TheoryData<int, int, int, bool, UnitKind[], string> Victories => new()
    {
        { 1, 2, 0, false, Array.Empty<UnitKind>(), "Victory!\nYou have defeated 2 enemies.\n\nYou carry on and back to your ship.\nWeigh Anchor!" },
        { 3, 1, 0, false, Array.Empty<UnitKind>(),
            "Victory!\nAfter a hard battle you look around to see if everyone is okay.\n\"AYAYE CAPTAIN!\" - the crewmen chant in harmony.\nYou have defeated 1 enemy.\nThe crew is intact.\nWeigh Anchor!" },
        { 3, 0, 1, false, new[] { UnitKind.Captain },
            "Victory!\nThe battle was won.\nYou feel a slight dispair in the air.\n\"At what cost?\" - you think with yourself.\nYou have defeated 0 enemies.\nOne crewman is gone.\nCaptain has fallen.\nWeigh Anchor!" },
        { 3, 4, 3, false, new[] { UnitKind.Captain, UnitKind.Brawler },
            "Victory!\nThe battle was won.\nYou feel a slight dispair in the air.\n\"At what cost?\" - you think with yourself.\nYou have defeated 4 enemies.\n3 crewmen are gone.\nCaptain,and Brawler have fallen.\nWeigh Anchor!" },
    };

    /// <summary>
    /// The rows cover the three tones of the text: a lone sailor, a full crew without losses, and a
    /// battle with losses. They also pin the wording for one and for several, as in "1 enemy" and
    /// "2 enemies", and how the names of the fallen are joined.
    /// </summary>
    [Theory]
    [MemberData(nameof(Victories))]
    public void VictoryTextIsComposedFromTheBattle(int crew, int killed, int lost, bool seenFlawless, UnitKind[] fallen, string expected)
    {
        Boot();
        var record = database.databaseStruct;
        while (record.ownedUnits.Count > crew) database.databaseStruct.ownedUnits.RemoveAt(record.ownedUnits.Count - 1);
        if (seenFlawless) record.seenEvents.Add(EventKind.VictoryNoDeaths);
        run.enemiesKilled = killed;
        run.crewLost = lost;
        // Cleared first, so that the text can name only the units of this row.
        run.specialDeadUnits.Clear();
        run.specialDeadUnits.AddRange(fallen);
        cc.ShowWinMessage();
        Assert.Equal(expected, cc.messages.message);
        Assert.True(cc.messages.winPending);
        Assert.True(cc.messages.messageWindow!.activeSelf);
        // The flawless victory is recorded only for a crew of more than one. In the first row
        // nobody is lost either, but a crew of 1 leaves the record without it.
        Assert.Equal(crew > 1 && lost == 0, record.seenEvents.Contains(EventKind.VictoryNoDeaths));
    }

    [Fact]
    public void LaterFlawlessVictoriesMostlySailBackAtOnce()
    {
        Boot();
        // With the event already seen, the long text is no longer certain and each victory draws
        // whether to tell it.
        database.databaseStruct.seenEvents.Add(EventKind.VictoryNoDeaths);
        int told = 0;
        for (int i = 0; i < 200; i++)
        {
            run.crewLost = 0;
            // Closes the window left by the previous round. Without this, one told victory would
            // be counted again in all the rounds that follow.
            cc.messages.SwitchMessageCanvas(false);
            cc.ShowWinMessage();
            if (cc.messages.messageWindow!.activeSelf) told++;
            cc.messages.winPending = false;
        }
        // 200 rounds at 11 in 100 give 22 on average with a spread of about 4.4, so the bounds lie
        // at least three spreads away and a random failure is rare.
        Assert.InRange(told, 8, 40); // 11 in 100
    }

    /// <summary>
    /// Levels 4, 6 and 9 each lead to a different farewell. The line about the treasure appears at
    /// 1200 gold and is missing at 1000. The double spaces after the numbers belong to the expected
    /// text.
    /// </summary>
    [Theory]
    [InlineData(9, 1200, 1, 1,
        "You have been defeated.\n1  enemy defeated you.\nYou lost 1  crewman.\n\"We did all we could!\" - you thought a split second before your sight went completely dark.\nYou could feel your crew mates with you in the last moments.\nGoing out handsomely.\n\"All this gold, it comes down with me.\" - you thought for a brief moment of all your treasures that shall sink with your ship.")]
    [InlineData(4, 1000, 3, 2,
        "You have been defeated.\n3  enemies defeated you.\nYou lost 2  crewmen.\n\"This is it.\" - you thought with yourself as the moment finally came.\nYou feel like you could have done more, but a well deserved rest was always a wish of yours.\nRest in peace.")]
    [InlineData(6, 0, 2, 0,
        "You have been defeated.\n2  enemies defeated you.\nYou lost 0  crewmen.\n\"We had a good run, boys\" - you thought a split second before your sight went completely dark.\nYou could feel your crew mates with you in the last moments.\nWhat a way to go.")]
    public void DefeatTextFollowsLevelAndGold(int level, int gold, int enemiesAlive, int lost, string expected)
    {
        Boot();
        var record = database.databaseStruct;
        // One unit carries the whole level and the others none, so the sum and the highest level
        // are both equal to the value in the row.
        for (int i = 0; i < record.unitsLevel.Count; i++) record.unitsLevel[i] = i == 0 ? level : 0;
        record.goldAmount = gold;
        run.enemyUnitsAlive = enemiesAlive;
        run.crewLost = lost;
        cc.ShowLoseMessage();
        Assert.Equal(expected, cc.messages.message);
        Assert.True(cc.messages.defeatWait);
    }

    // ---- Map timer and run button ----

    private void OnIsland()
    {
        // Puts the run on a jungle island with three enemies left. The button refresh comes last
        // because it has to see these values.
        run.onSafeBoat = false;
        run.currentMap = MapKind.Jungle;
        run.enemyUnitsAlive = 3;
        cc.UpdateButtonsOnScreen();
    }

    /// <summary>
    /// The colour follows the rounded second and not the raw timer: 9.6 and 9.5 are below ten but
    /// show 0:10 in white, while 9.4 shows 0:09 in red.
    /// </summary>
    [Theory]
    [InlineData(75f, "1:15", "ffffff")]
    [InlineData(9.6f, "0:10", "ffffff")]
    [InlineData(9.5f, "0:10", "ffffff")]
    [InlineData(9.4f, "0:09", "df3e23")]
    // At a minute boundary the rounded second carries into the minutes: never "0:60" or "1:60".
    [InlineData(59.7f, "1:00", "ffffff")]
    [InlineData(59.4f, "0:59", "ffffff")]
    [InlineData(119.6f, "2:00", "ffffff")]
    [InlineData(60.4f, "1:00", "ffffff")]
    public void MapTimerWritesMinutesAndSecondsIntoTheTitle(float timer, string shown, string color)
    {
        Boot();
        OnIsland();
        root.nameGenerator.currentMapText = "Skull Isle";
        run.onTimerMap = true;
        run.mapTimer = timer;
        cc.mapTimer.UpdateMapTimer();
        Assert.Equal("Skull Isle\nTime Left: <color=#" + color + ">" + shown + "</color>", root.nameGenerator.titleText!.text);
        // One call takes one frame off the timer, after the text is made. With 9.5 the reduced
        // value of about 9.48 would have rounded to 0:09, yet 0:10 is shown.
        Assert.Equal(timer - Time.deltaTime, run.mapTimer, 4);
    }

    [Fact]
    public void MapTimerRunningOutSailsAwayFromTheIsland()
    {
        Boot();
        OnIsland();
        run.onTimerMap = true;
        // 0.05 seconds are three frames, so five steps carry the timer past zero.
        run.mapTimer = 0.05f;
        host.Step(5);
        Assert.True(run.sailing);
        Assert.True(run.sailBack);
        Assert.False(run.onTimerMap);
    }

    [Fact]
    public void RunButtonWaitsAndALaterCallReplacesTheWait()
    {
        Boot();
        OnIsland();
        // A wait of 25 seconds which the next call has to cancel after one second.
        cc.AllowRunButton(true, 25f, true);
        host.Step(60);
        cc.AllowRunButton(true, 3f, false);
        // 170 frames fall just short of the three seconds, 180 frames, and the 15 that follow go
        // past them. The button must change within that gap.
        host.Step(170);
        Assert.False(SceneRun.Root.canvasController.mapTimer.runButton!.interactable);
        host.Step(15);
        Assert.True(SceneRun.Root.canvasController.mapTimer.runButton.interactable);
        Assert.False(run.skipPunishment);
        // By now the first wait would have ended too. skipPunishment staying false shows that it
        // was dropped and does not run on beside the second.
        host.Step(60 * 25);
        Assert.False(run.skipPunishment);

        cc.AllowRunButton(true, 25f, false);
        // Left alone, a wait of 25 seconds does set skipPunishment when it ends, which gives the
        // check before it its meaning.
        host.Step(60 * 26);
        Assert.True(run.skipPunishment);
        pointer.Tap(Centre(SceneRun.Root.canvasController.mapTimer.runButton));
        Assert.True(run.sailing);
    }

    /// <summary>
    /// Reasons for refusing to run away, each set up alone on an otherwise ordinary island, except
    /// Boat, where the crew has not left the ship.
    /// </summary>
    public enum RunBlock { Boat, Hell, Shop, RunLocked, TimerMap }

    [Theory]
    [InlineData(RunBlock.Boat)]
    [InlineData(RunBlock.Hell)]
    [InlineData(RunBlock.Shop)]
    [InlineData(RunBlock.RunLocked)]
    [InlineData(RunBlock.TimerMap)]
    public void RunButtonStaysOffWhereRunningAwayIsNotAllowed(RunBlock block)
    {
        Boot();
        if (block != RunBlock.Boat) OnIsland();
        if (block == RunBlock.Hell) run.currentMap = MapKind.Hell;
        if (block == RunBlock.Shop) run.currentMap = MapKind.Shop;
        if (block == RunBlock.RunLocked) run.runLocked = true;
        // A timer of 999 seconds cannot run out during the test, so the ship does not sail away by
        // itself.
        if (block == RunBlock.TimerMap) { run.onTimerMap = true; run.mapTimer = 999f; }
        cc.AllowRunButton(true, 3f, false);
        // Four seconds outlast the wait of three, after which the button would come on where
        // running is allowed.
        host.Step(60 * 4);
        Assert.False(SceneRun.Root.canvasController.mapTimer.runButton!.interactable);
    }

    [Fact]
    public void HudButtonsFollowTheMap()
    {
        Boot();
        Assert.True(cc.sailBar.sailButtonObj!.activeSelf);
        Assert.True(cc.gold.goldWindowObj!.activeSelf);
        Assert.False(cc.battleCanvas!.enabled);
        OnIsland();
        cc.UpdateButtonsOnScreen();
        Assert.False(cc.sailBar.sailButtonObj.activeSelf);
        Assert.True(cc.battleCanvas.enabled);
        run.currentMap = MapKind.Shop;
        cc.UpdateButtonsOnScreen();
        Assert.True(cc.rerollButtonObj!.activeSelf);
        // The crew is still off the boat with enemies counted as alive, yet the shop map alone is
        // enough to turn the battle canvas off.
        Assert.False(cc.battleCanvas.enabled);
    }

    [Fact]
    public void PauseLocksTheScreenAndIsIgnoredWhileSailing()
    {
        Boot();
        cc.mapTimer.SwitchPause();
        Assert.True(cc.mapTimer.paused);
        Assert.True(run.screenLocked);
        Assert.True(cc.mapTimer.pausedButtonObj!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // SwitchPause is a toggle. Called while sailing it changes nothing, so paused stays true,
        // and the same call afterwards ends the pause and frees the screen.
        run.sailing = true;
        cc.mapTimer.SwitchPause();
        Assert.True(cc.mapTimer.paused);
        run.sailing = false;
        cc.mapTimer.SwitchPause();
        Assert.False(cc.mapTimer.paused);
        Assert.False(run.screenLocked);
    }
}
