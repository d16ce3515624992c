/*
 * Drives the shipped game by taps and frames, closes it at a chosen moment and starts it again
 * from the same store directory. QuitAndRestart is the core: OnQuit saves, the engine is cleared,
 * the store reopened and a new scene booted. References taken earlier to the root, its canvas or
 * the record belong to the old scene, so tests fetch them again. OnTheBoat and SailToFight bring a
 * run to the two usual starting points, and tests then compare map, gold, crew or events across
 * the restart. One test damages the saved file in between.
 */
using System.Numerics;
using System.Text.Json;

namespace Kelvanth.Tests.Hub;

/// <summary>Closing the game at each kind of moment and starting it again, on the real scene and content.</summary>
public class RestartTests : PointerTestBase
{
    // Timed from a press held one frame.
    public RestartTests() => pointer.holdFrames = 1;

    /// <summary>
    /// Tapped to dismiss whatever covers the screen: the pause overlay, or a message on the way to
    /// its options.
    /// </summary>
    private static readonly Vector2 Middle = new(320, 180);

    private Root Boot()
    {
        var root = BootShipped();
        host.Step();
        return root;
    }

    /// <summary>Closes the game the way the window does (the run is saved) and opens it again.</summary>
    private Root QuitAndRestart(Root root)
    {
        // The order is fixed: OnQuit needs the live scene to save, and the store must be open
        // again before Boot reads it. The caller has to keep the returned root, since the one
        // passed in is of no use after the reset.
        root.OnQuit();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        return Boot();
    }

    /// <summary>Waits until the start is done and the back-on-boat check has run (and saved).</summary>
    private void SettleOnTheBoat(Root root)
    {
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 300));
        // Half a second gives a start message time to open, so that CloseWindows can close it
        // before the wait for the boat check.
        host.Step(30);
        pointer.CloseWindows(root.canvasController);
        Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 300));
    }

    /// <summary>A run whose intro was seen, settled on the safe boat.</summary>
    private Root OnTheBoat()
    {
        var first = Boot();
        // Despite its name, firstLogin set to true means the intro was seen. The restart that
        // follows makes the game start from that saved flag.
        database.databaseStruct.firstLogin = true;
        var root = QuitAndRestart(first);
        SettleOnTheBoat(root);
        return root;
    }

    /// <summary>Sails from the boat until the island's arrival message is up.</summary>
    private Root SailToFight(Root root)
    {
        var cc = root.canvasController;
        pointer.Tap(cc.sailBar.sailButton!.rectTransform.screenRect.center);
        // Ends on leaving the boat map or at a message during the voyage; the second wait insists
        // on the island and its message together. Callers get the fight with that message still
        // open and must close it themselves.
        Assert.True(host.StepUntil(() => run.currentMap != MapKind.Boat || cc.messages.messageWindow!.activeSelf, 60 * 20));
        if (run.currentMap == MapKind.Boat) pointer.CloseWindows(cc); // a voyage event on the way
        Assert.True(host.StepUntil(() => run.currentMap != MapKind.Boat && cc.messages.messageWindow!.activeSelf, 60 * 20));
        return root;
    }

    private static void KillSide(bool allies)
    {
        // Just the entries IsLive accepts take the damage. The fight is thus decided by units
        // dying and not by editing the alive counts.
        foreach (var (id, unit) in allies ? run.allUnits : run.allEnemies)
            if (MapGenerator.IsLive(unit, id)) unit.Damage(100000, false);
    }

    /// <summary>
    /// The grid is flattened column by column into text, so two grids compare by content and not by
    /// reference.
    /// </summary>
    private static string Window(DatabaseStruct r) => string.Join(",", r.mapGrid.SelectMany(c => c).Select(c => c.ToString()));

    [Fact]
    public void QuitOnTheBoatKeepsShipCrewGoldAndWindow()
    {
        var root = OnTheBoat();
        var r = database.databaseStruct;
        r.goldAmount = 321;
        // A snapshot in values and strings: the lists belong to a live record, and inside a tuple
        // two lists would compare by reference, unequal even with the same contents.
        var before = (r.shipsName, Crew: string.Join(",", r.ownedUnits), Health: string.Join(",", database.unitsHealth),
            Levels: string.Join(",", r.unitsLevel), Window: Window(r), r.currentStageX, r.currentStageY);

        QuitAndRestart(root);
        // Fetched again, because the old r still points at the record from before the restart and
        // would prove nothing.
        r = database.databaseStruct;
        Assert.Equal(before, (r.shipsName, string.Join(",", r.ownedUnits), string.Join(",", database.unitsHealth),
            string.Join(",", r.unitsLevel), Window(r), r.currentStageX, r.currentStageY));
        Assert.Equal(321, r.goldAmount);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.True(host.StepUntil(() => !run.gameLocked, 120));
    }

    [Fact]
    public void QuitDuringAFightReopensItFrozenUntilTheArrivalMessageIsClosed()
    {
        var root = SailToFight(OnTheBoat());
        pointer.CloseWindows(root.canvasController);
        host.Step(60);
        var where = (run.currentMap, run.currentIndex, run.currentPrefabIndex);

        root = QuitAndRestart(root);
        var cc = root.canvasController;
        Assert.Equal(where, (run.currentMap, run.currentIndex, run.currentPrefabIndex));
        host.Step(60);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, services.screenMaterial!.GetFloat(ScreenFilter.Saturation));
        Assert.Equal(1f, services.screenMaterial!.GetFloat(ScreenFilter.Brightness));
        // The arrival message is what the player taps away to go on.
        Assert.True(cc.messages.messageWindow!.activeSelf);
        pointer.CloseWindows(cc);
        Assert.False(run.gameLocked);
        Assert.False(run.screenLocked);
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));
        Assert.True(cc.battleCanvas!.enabled);
        Assert.True(host.StepUntil(() => cc.messages.winPending || cc.messages.defeatWait || run.sailing, 60 * 240));
    }

    [Fact]
    public void PausingThenQuittingReopensTheFightUnpausedAndThePauseButtonStillWorks()
    {
        var root = SailToFight(OnTheBoat());
        pointer.CloseWindows(root.canvasController);
        pointer.Tap(root.canvasController.mapTimer.pauseButton!.rectTransform.screenRect.center);
        Assert.True(root.canvasController.mapTimer.paused);

        root = QuitAndRestart(root);
        var cc = root.canvasController;
        host.Step(5);
        pointer.CloseWindows(cc);
        // The pause is not kept over a restart; what held the fight was the arrival message,
        // closed just above.
        Assert.False(cc.mapTimer.paused);
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));
        pointer.Tap(cc.mapTimer.pauseButton!.rectTransform.screenRect.center);
        Assert.True(cc.mapTimer.paused);
        Assert.Equal(0f, Time.timeScale);
        pointer.Tap(Middle); // the overlay
        Assert.False(cc.mapTimer.paused);
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));
    }

    [Fact]
    public void QuitInTheShopStartsOnTheBoatWithTheGoldAndCanSailAgain()
    {
        var root = OnTheBoat();
        var r = database.databaseStruct;
        // With a shop in every cell, the voyage ends at one whichever stage is next.
        foreach (var column in r.mapGrid)
            for (int j = 0; j < column.Count; j++) column[j] = new StageCell(MapKind.Shop, 0, 0, "Shop");
        r.goldAmount = 500;
        var cc = root.canvasController;
        pointer.Tap(cc.sailBar.sailButton!.rectTransform.screenRect.center);
        Assert.True(host.StepUntil(() => run.currentMap == MapKind.Shop && cc.messages.messageWindow!.activeSelf, 60 * 20));
        pointer.CloseWindows(cc);
        host.Step(60);
        // A shop visit leaves onFight false, so there is no fight to reopen and the next start is
        // on the boat.
        Assert.False(database.databaseStruct.onFight);
        int gold = database.databaseStruct.goldAmount;

        root = QuitAndRestart(root);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.Equal(gold, database.databaseStruct.goldAmount);
        SettleOnTheBoat(root);
        Assert.True(root.canvasController.sailBar.sailButton!.interactable);
    }

    [Fact]
    public void QuitWithAVoyageEventOpenPaysItsRewardAndStartsUnlocked()
    {
        var root = OnTheBoat();
        int gold = database.databaseStruct.goldAmount;
        // An event with a gold reward and no unit requirement pays without depending on the crew.
        // First throws if the run holds no such event.
        var kind = run.randomEvents.First(k => content.eventDict[k].goldReward > 0 && content.eventDict[k].unitRequirement == UnitKind.None);
        run.screenLocked = run.gameLocked = true; // as the sailing bar does
        game.eventRules.SetEvent(kind);
        host.Step(30);
        Assert.True(root.canvasController.messages.messageWindow!.activeSelf);

        QuitAndRestart(root);
        // Closing the window carries out what the open message holds.
        Assert.Equal(gold + content.eventDict[kind].goldReward, database.databaseStruct.goldAmount);
        Assert.Contains(kind, database.databaseStruct.seenEvents);
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 300));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void QuitAtTheVictoryMessageSailsHomeAndIsPaid()
    {
        var root = SailToFight(OnTheBoat());
        pointer.CloseWindows(root.canvasController);
        int gold = database.databaseStruct.goldAmount;
        KillSide(allies: false);
        Assert.True(host.StepUntil(() => root.canvasController.messages.winPending && root.canvasController.messages.messageWindow!.activeSelf, 600));
        // The fight still counts as open while the message waits, so closing the game here has to
        // settle it; otherwise the next start would reopen a won island.
        Assert.True(database.databaseStruct.onFight);

        QuitAndRestart(root);
        host.Step(5);

        var r = database.databaseStruct;
        Assert.False(r.onFight);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.True(r.goldAmount > gold, $"gold {r.goldAmount}, was {gold}: the victory was not paid");
        // Listed as seen five frames after the start, with no tap in between: the return event was
        // carried through without the player.
        Assert.Contains(EventKind.BackFromFight, r.seenEvents);
    }

    [Theory]
    [InlineData(30)]   // fading out
    [InlineData(120)]  // the boat is being set up
    public void QuitWhileRunningAwayArrivesHomeWithThePunishment(int frames)
    {
        var root = SailToFight(OnTheBoat());
        pointer.CloseWindows(root.canvasController);
        // A round sum makes the loss easy to read: a quarter goes, leaving 750. Taking it again
        // after the restart would leave less.
        database.databaseStruct.goldAmount = 1000;
        host.Step(60 * 4); // the run button wakes up
        root.voyage.RunAway(true);
        Assert.True(run.sailBack);
        // Whatever punishment the shuffle picked, the purse is the one the test follows.
        run.eventOnBack = EventKind.RunAwayLoseMoney;
        host.Step(frames);

        QuitAndRestart(root);
        host.Step(5);

        var r = database.databaseStruct;
        Assert.False(r.onFight);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.Equal(750, r.goldAmount);
        Assert.Equal(EventKind.None, events.eventOnWait);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADefeatEndsTheRunEvenWhenTheGameIsClosedAtTheDefeatMessage(bool quitAtTheMessage)
    {
        var root = SailToFight(OnTheBoat());
        pointer.CloseWindows(root.canvasController);
        var r = database.databaseStruct;
        // Marks to tell old from new: gold and ship name must be gone after the defeat, while the
        // volume is a setting and must stay.
        r.goldAmount = 999;
        r.musicVolume = 0.25f;
        string ship = r.shipsName!;
        KillSide(allies: true);
        Assert.True(host.StepUntil(() => root.canvasController.messages.defeatWait && root.canvasController.messages.messageWindow!.activeSelf, 600));
        if (quitAtTheMessage)
        {
            root = QuitAndRestart(root);
            host.Step(5);
        }
        // Serves both rows, as root is the new one after a quit. Messages are closed in up to 20
        // rounds of half a second, so their number need not be known.
        for (int i = 0; i < 20 && !root.introController.playing; i++)
        {
            pointer.CloseWindows(root.canvasController);
            host.Step(30);
        }
        Assert.True(root.introController.playing);
        r = database.databaseStruct;
        Assert.Equal(0, r.goldAmount);
        Assert.NotEqual(ship, r.shipsName);
        Assert.Equal(0.25f, r.musicVolume);
        Assert.Equal(3, r.ownedUnits.Count);
        Assert.Equal(3, database.unitsHealth.Count);
        Assert.False(r.onFight);
        Assert.Equal(MapKind.Boat, run.currentMap);
    }

    [Fact]
    public void ResetFromOptionsKeepsTheSettingsAndReplaysTheIntroAlsoAfterARestart()
    {
        var root = OnTheBoat();
        // Gold is set along with the four settings as a contrast: it must be zero after the reset
        // while the settings stay.
        var r = database.databaseStruct;
        (r.musicVolume, r.audioVolume, r.quality, r.canvasScale, r.goldAmount) = (0.3f, 0.4f, 0, 0.5f, 50);
        root.canvasController.options.ShowOptions();
        root.voyage.ConfirmReset(true);
        Assert.True(host.StepUntil(() => root.introController.playing, 600));
        r = database.databaseStruct;
        Assert.Equal((0.3f, 0.4f, 0, 0.5f, 0), (r.musicVolume, r.audioVolume, r.quality, r.canvasScale, r.goldAmount));
        // The flag is false again and is saved that way on quitting, so the start after the
        // restart plays the intro as well.
        Assert.False(r.firstLogin);
        Assert.False(root.canvasController.options.optionsWindow!.activeSelf);

        root = QuitAndRestart(root);
        r = database.databaseStruct;
        Assert.Equal((0.3f, 0.4f, 0, 0.5f), (r.musicVolume, r.audioVolume, r.quality, r.canvasScale));
        Assert.True(root.introController.playing);
    }

    /// <summary>
    /// These names are matched as text in the switch below and in the check for the empty object. A
    /// new name without a branch there falls into default, which writes the store back undamaged.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "truncated file", "empty file", "empty object", "truncated record", "no health", "unknown kind", "empty record", "short health",
        "another version", "no version", "bad utf-8 in the record",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedStoreStartsANewRunWithTheIntro(string damage)
    {
        var root = OnTheBoat();
        database.databaseStruct.goldAmount = 77;
        // Spelled out instead of calling QuitAndRestart, because the file is edited after the save
        // and before the store is opened again.
        root.OnQuit();
        EngineLoop.ResetAll();
        string file = Path.Combine(storeDir, KeyValueStore.FileName);
        string text = File.ReadAllText(file);
        // The store is a JSON map of strings, and the run's record is one value in it holding XML,
        // so damage can be done to the whole file or to a single entry.
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        string record = entries[Database.DatabaseKey];
        switch (damage)
        {
            case "truncated file": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            case "empty file": File.WriteAllText(file, ""); break;
            case "empty object": File.WriteAllText(file, "{}"); break;
            // The default branch is taken when no other label fits, wherever it stands, so the
            // case below it is still reached. It changes or drops one entry and writes valid JSON
            // again.
            default:
                if (damage == "truncated record") entries[Database.DatabaseKey] = record[..(record.Length / 2)];
                if (damage == "no health") entries.Remove(Database.HealthKey);
                // Needs a Shop cell in the saved grid: without one Replace changes nothing and the
                // run would load with its 77 gold.
                if (damage == "unknown kind") entries[Database.DatabaseKey] = record.Replace("<mapType>Shop</mapType>", "<mapType>Atlantis</mapType>");
                if (damage == "empty record") entries[Database.DatabaseKey] = "";
                if (damage == "short health") entries[Database.HealthKey] = "<ArrayOfInt><int>5</int></ArrayOfInt>";
                if (damage == "another version") entries[Database.VersionKey] = "4.1";
                if (damage == "no version") entries.Remove(Database.VersionKey);
                File.WriteAllText(file, JsonSerializer.Serialize(entries));
                break;
            case "bad utf-8 in the record":
                var bytes = File.ReadAllBytes(file);
                // The byte 0xFE never occurs in valid UTF-8. The text position serves as a byte
                // position, which holds as long as what precedes it is ASCII; adding 2 puts the
                // byte on the l of goldAmount.
                bytes[text.IndexOf("goldAmount", StringComparison.Ordinal) + 2] = 0xFE;
                File.WriteAllBytes(file, bytes);
                break;
        }

        Store.Open(storeDir);
        root = Boot();
        host.Step(60);
        var r = database.databaseStruct;
        Assert.Equal(0, r.goldAmount);
        Assert.Equal(3, r.ownedUnits.Count);
        Assert.Equal(3, database.unitsHealth.Count);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.True(root.introController.playing);

        // Never silent: the screen says so and names the copy.
        if (damage == "empty object")
        {
            // An empty store holds no run: nothing was lost.
            Assert.Null(NoticeOnScreen());
            return;
        }
        // The store's own path comes first, for a file it could not read; when it has none, the
        // database names the copy it made of a bad record.
        string copy = Store.Current.DamagedBackupPath ?? database.lastDamagedBackup!;
        Assert.Contains("could not be read", NoticeOnScreen());
        Assert.Contains(copy, NoticeOnScreen());
        Assert.True(File.Exists(copy));
        // Once: it goes after a while, and the next start, from a good store, says nothing.
        host.Step((int)(NoticeBanner.StartNoticeSeconds * 60) + 10);
        Assert.Null(NoticeOnScreen());
        QuitAndRestart(root);
        host.Step(5);
        Assert.Null(NoticeOnScreen());
    }

    [Fact]
    public void TheHellBranchSurvivesRestartsAndCanBeLeftAndEnteredAgain()
    {
        var root = OnTheBoat();
        var cc = root.canvasController;
        database.databaseStruct.passiveItems.Add(ItemKind.HellgateKey);
        database.passive.Refresh(database.databaseStruct, content);

        // Used before and after restarts. It reads root and cc when it runs, so it acts on the
        // current scene as long as Restart has updated both.
        void OpenTheGate()
        {
            // The mountain crater gate: its choice leads to HellgateAccept.
            BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Mountain, 13);
            Assert.Equal(EventKind.HellgateAccept, run.currentMapSpawn.eventOnBack);
            host.Step(30);
            // A message may take several taps before its options appear. The loop stops as soon as
            // they do, so that no further tap lands on an option.
            for (int i = 0; i < 6 && !cc.messages.mapOptions!.activeSelf; i++) pointer.Tap(Middle);
            Assert.True(cc.messages.mapOptions!.activeSelf);
            cc.messages.AcceptEvent();
            Assert.True(host.StepUntil(() => run.onSafeBoat && cc.messages.messageWindow!.activeSelf, 60 * 10));
            Assert.Equal(EventKind.HellgateAccept, events.eventOnWait);
            Assert.True(database.databaseStruct.onHell);
            pointer.CloseWindows(cc);
            Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 300));
        }

        void Restart()
        {
            // Both captured variables have to change together; an old cc would lead the next taps
            // to a scene that is gone.
            root = QuitAndRestart(root);
            cc = root.canvasController;
        }

        OpenTheGate();
        Restart();
        Assert.True(database.databaseStruct.onHell);
        Assert.Equal(MapKind.Boat, run.currentMap);
        SettleOnTheBoat(root);

        // Sail on in hell; close the game in the hell fight.
        pointer.Tap(cc.sailBar.sailButton!.rectTransform.screenRect.center);
        Assert.True(host.StepUntil(() => run.currentMap == MapKind.Hell && cc.messages.messageWindow!.activeSelf, 60 * 20));
        Assert.Equal(0, run.currentIndex);
        pointer.CloseWindows(cc);
        Assert.True(database.databaseStruct.onFight);
        Restart();
        Assert.Equal((MapKind.Hell, 0), (run.currentMap, run.currentIndex));
        host.Step(5);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));

        // Win it: back on the hell boat, ready to leave.
        KillSide(allies: false);
        Assert.True(host.StepUntil(() => cc.messages.winPending, 600));
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => run.onSafeBoat && cc.messages.messageWindow!.activeSelf, 60 * 10));
        Assert.Equal(EventKind.BackFromHell, events.eventOnWait);
        pointer.CloseWindows(cc);
        Assert.Equal(1, database.databaseStruct.hellIndex);
        // The win moves hellIndex on and sets leavingHell, which turns the next use of the sail
        // button from a voyage into the way out.
        Assert.True(database.databaseStruct.leavingHell);
        Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 300));

        // Close the game before leaving; the sail button then leaves hell.
        Restart();
        Assert.True(database.databaseStruct.leavingHell);
        SettleOnTheBoat(root);
        pointer.Tap(cc.sailBar.sailButton!.rectTransform.screenRect.center);
        Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 120));
        Assert.Equal(EventKind.LeavingHell, events.eventOnWait);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => run.onSafeBoat && !run.sailing && !run.gameLocked, 60 * 10));
        var r = database.databaseStruct;
        Assert.False(r.onHell);
        Assert.False(r.leavingHell);
        Assert.Contains(ItemKind.HellgateKey, r.passiveItems);
        host.Step(60);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 300));

        // The key still opens the gate; the next hell stage comes up.
        OpenTheGate();
        pointer.Tap(cc.sailBar.sailButton!.rectTransform.screenRect.center);
        Assert.True(host.StepUntil(() => run.currentMap == MapKind.Hell && cc.messages.messageWindow!.activeSelf, 60 * 20));
        // hellIndex outlived the time outside hell: the second visit starts at stage 1, not 0.
        Assert.Equal(1, run.currentIndex);
    }

    /// <summary>
    /// The jungle islands come back with index and prefab; the two numbers differ in those rows, so
    /// a swap would fail. A shop is not reopened and leads to the boat.
    /// </summary>
    [Theory]
    [InlineData(MapKind.Jungle, 2, 1, MapKind.Jungle)]
    [InlineData(MapKind.Jungle, 0, 3, MapKind.Jungle)]
    [InlineData(MapKind.Shop, 0, 0, MapKind.Boat)]
    public void AnIslandPreparedForViewingIsTheOneTheNextStartReopens(MapKind map, int index, int prefab, MapKind reopened)
    {
        var root = OnTheBoat();
        BattleDriver.PrepareIsland(SceneRun.Root, map, index, prefab);
        QuitAndRestart(root);
        Assert.Equal(reopened, run.currentMap);
        if (reopened != MapKind.Boat) Assert.Equal((index, prefab), (run.currentIndex, run.currentPrefabIndex));
    }
}
