
namespace Kelvanth.Tests.Hub;

/// <summary>Scene changes, running away and the reset, driven frame by frame on the built scene.</summary>
public class SailingTests : GameTestBase
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new(Dt);

    private float Brightness => services.screenMaterial!.GetFloat(ScreenFilter.Brightness);

    /// <summary>Empty templates for every map kind, linear fades, the sounds a scene change plays, and the given events.</summary>
    private static ContentSet SmallContent(params ScriptableEvent[] events)
    {
        var clip = new AudioClip("blip", new float[441]);
        var sounds = new[] { SoundKind.Click, SoundKind.EventSea, SoundKind.Waves, SoundKind.EventRunAway }
            .Select(k => new ScriptableSound { soundType = k, audioClips = { clip } }).ToArray();
        var curves = new[]
        {
            new ScriptableCurve { curveType = CurveKind.ScreenOut, animationCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f) },
            new ScriptableCurve { curveType = CurveKind.ScreenIn, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) },
        };
        return TestContent.Deck(sounds, events, curves);
    }

    private static ScriptableEvent[] RunAwayEvents(int loseCrew, int loseMoney, int takeDamage) => new[]
    {
        new ScriptableEvent { eventType = EventKind.RunAwayLoseCrew, eventChance = loseCrew, maxLevel = 10 },
        new ScriptableEvent { eventType = EventKind.RunAwayLoseMoney, eventChance = loseMoney, maxLevel = 10 },
        new ScriptableEvent { eventType = EventKind.RunAwayTakeDamage, eventChance = takeDamage, maxLevel = 10 },
        new ScriptableEvent { eventType = EventKind.BackFromFight },
    };

    /// <summary>Builds the scene and runs it to the unlocked safe boat, its back-on-boat save done.</summary>
    private Root Boot(ContentSet set)
    {
        StoreRunWithIntroSeen();
        var root = GameScene.Build(set);
        host.Step();
        // No crew stands on an empty deck: count them aboard so the end-of-battle check stays quiet.
        run.allyUnitsAlive = 3;
        Assert.True(host.StepUntil(() => !run.gameLocked, 120));
        host.Step(2);
        Assert.True(root.game.run.checkedEvents);
        return root;
    }

    /// <summary>Frames stepped until the condition first held (checked after each frame), or -1.</summary>
    private int FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int f = 1; f <= maxFrames; f++)
        {
            host.Step();
            if (condition()) return f;
        }
        return -1;
    }

    private void SetCell(int x, int y, StageCell cell) => database.databaseStruct.mapGrid[x][y] = cell;

    private static DatabaseStruct StoredRecord()
    {
        Store.Current.Flush();
        return XMLGenerator.Deserialize<DatabaseStruct>(Store.GetString(Database.DatabaseKey))!;
    }

    /// <summary>Sails on to a fight island and closes its opening message, as the player would.</summary>
    private void SailToFight(Root root)
    {
        SetCell(1, 1, new StageCell(MapKind.Jungle, 2, 1, "Test Isle"));
        root.voyage.SailOn((1, 0));
        Assert.True(host.StepUntil(() => Brightness == 1f && !run.sailing, 400));
        host.Step(95);
        Assert.Equal(MapKind.Jungle, run.currentMap);
        // The arrival message holds the island until it is tapped away; time then eases back to full speed.
        Assert.True(TapUntilUnlocked(host, 600));
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));
    }

    [Fact]
    public void SailingBackFadesClearsArrivesAndUnlocksOnTheScheduleAndSavesOnlyAfterTheBoatCheck()
    {
        var root = Boot(SmallContent());
        Store.Current.Flush();
        Store.Current.DeleteKey(Database.DatabaseKey);

        root.voyage.SailBack();
        Assert.True(run.sailing);
        Assert.True(run.sailBack);
        Assert.False(run.gameLocked); // the old scene runs on under the fade

        int black = -1, cleared = -1, bright = -1, unlocked = -1, saved = -1;
        for (int f = 1; f <= 300; f++)
        {
            host.Step();
            if (f == 10) root.voyage.SailBack(); // a second call during the same return
            if (black < 0 && Brightness == 0f) black = f;
            if (cleared < 0 && !run.sailing)
            {
                cleared = f;
                Assert.True(run.gameLocked);
                Assert.True(run.onSafeBoat);
                Assert.False(run.sailBack);
                Assert.False(database.databaseStruct.onFight);
            }
            if (cleared > 0 && bright < 0 && Brightness == 1f) bright = f;
            if (cleared > 0 && unlocked < 0 && !run.gameLocked) unlocked = f;
            // Saves are written off the frame loop: wait for the ones asked for this frame.
            Store.Current.Flush();
            if (saved < 0 && Store.Current.HasKey(Database.DatabaseKey)) saved = f;
        }

        Assert.InRange(black, 79, 83);              // 1 / 0.75 s
        Assert.InRange(cleared, 89, 91);            // 1.5 s, not restarted by the second call
        Assert.InRange(bright - cleared, 79, 83);   // fade-in, 1 / 0.75 s
        Assert.InRange(unlocked - cleared, 89, 91); // unlocked 1.5 s after the fade-in began
        // Nothing is saved on arriving at the boat; the back-on-boat check saves once unlocked.
        Assert.InRange(saved - unlocked, 1, 2);
        Assert.True(root.game.run.checkedEvents);
    }

    public static TheoryData<MapKind, int, int, bool> Arrivals => new()
    {
        // destination kind, direction x, direction y, a fight
        { MapKind.Jungle, 1, 0, true },
        { MapKind.Shop, 1, -1, false },
        { MapKind.Boat, 1, 1, true }, // a fight on a ship, not the safe boat
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void SailingOnMovesTheWindowAndSavesOnArrivalAtAFightOrTheShop(MapKind kind, int dx, int dy, bool fight)
    {
        var root = Boot(SmallContent());
        Store.Current.Flush();
        Store.Current.DeleteKey(Database.DatabaseKey);
        var chosen = new StageCell(kind, 3, 2, "Chosen Isle");
        SetCell(dx, 1 + dy, chosen);

        root.voyage.SailOn((dx, dy));
        // The window moves at once; the scene changes after the fade.
        Assert.Equal(chosen, database.CurrentCell);
        Assert.Equal((dx, dy), (database.databaseStruct.currentStageX, database.databaseStruct.currentStageY));
        Assert.True(run.sailing);

        int cleared = FramesUntil(() => !run.sailing, 120);
        Assert.InRange(cleared, 89, 91);
        Assert.Equal(kind, run.currentMap);
        Assert.Equal(3, run.currentIndex);
        // Island building picks the ship's own template.
        Assert.Equal(kind == MapKind.Boat ? 0 : 2, run.currentPrefabIndex);
        Assert.False(run.onSafeBoat);
        Assert.False(run.runLocked);
        Assert.Equal(fight, database.databaseStruct.onFight);

        Store.Current.Flush();
        Assert.True(Store.Current.HasKey(Database.DatabaseKey));
        var stored = StoredRecord();
        Assert.Equal(fight, stored.onFight);
        Assert.Equal(chosen.mapType, stored.mapGrid[0][1].mapType);
        Assert.Equal(dx, stored.currentStageX);

        // Sailing on stays locked after the fade-in: the island's opening message unlocks it.
        host.Step(240);
        Assert.Equal(1f, Brightness);
        Assert.True(run.gameLocked);
    }

    [Fact]
    public void SailingOnInHellKeepsTheWindowAndArrivesAtTheHellStageWithOneOfThreeLayouts()
    {
        var root = Boot(SmallContent());
        var record = database.databaseStruct;
        record.onHell = true;
        record.hellIndex = 4;
        var before = record.mapGrid.Select(c => c.ToList()).ToList();

        root.voyage.SailOn((1, 0));
        Assert.Equal(0, record.currentStageX);
        Assert.Equal(before, record.mapGrid.Select(c => c.ToList()).ToList());

        Assert.InRange(FramesUntil(() => !run.sailing, 120), 89, 91);
        Assert.Equal(MapKind.Hell, run.currentMap);
        Assert.Equal(4, run.currentIndex);
        Assert.InRange(run.currentPrefabIndex, 0, 2);
        Assert.True(run.runLocked);
        Assert.True(StoredRecord().onFight);
    }

    public static TheoryData<string> BusyFlags => new() { "sailing", "gameLocked", "screenLocked" };

    private static void SetFlag(string flag)
    {
        if (flag == "sailing") run.sailing = true;
        else if (flag == "gameLocked") run.gameLocked = true;
        else run.screenLocked = true;
    }

    [Theory]
    [MemberData(nameof(BusyFlags))]
    public void SailOnAndRunAwayAreIgnoredWhileBusy(string flag)
    {
        var root = Boot(SmallContent(RunAwayEvents(100, 100, 100)));
        var cell = database.CurrentCell;
        var map = SceneRun.Root.mapGenerator.mapObj;
        SetFlag(flag);

        root.voyage.SailOn((1, 0));
        root.voyage.RunAway(true);

        Assert.Equal(cell, database.CurrentCell);
        Assert.Equal(0, database.databaseStruct.currentStageX);
        Assert.False(run.sailBack);
        Assert.Equal(EventKind.None, run.eventOnBack);
        Assert.Equal(0, content.soundDict[SoundKind.Click].playingSounds);
        host.Step(120);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.Same(map, SceneRun.Root.mapGenerator.mapObj);
    }

    public static TheoryData<string, bool, int, int, int, bool, EventKind> RunAwayRows => new()
    {
        // row, skipPunishment, chances of LoseCrew / LoseMoney / TakeDamage, play sound, expected punishment
        { "excused", true, 100, 100, 100, true, EventKind.None },
        { "none possible", false, 0, 0, 0, false, EventKind.None },
        { "only one possible", false, 0, 100, 0, false, EventKind.RunAwayLoseMoney },
        { "all possible", false, 100, 100, 100, true, EventKind.None }, // None here: the first of the new order
    };

    [Theory]
    [MemberData(nameof(RunAwayRows))]
    public void RunningAwayPicksThePunishmentAndRaisesItBackOnTheSafeBoat(string row, bool skip, int crew, int money, int damage, bool playSound, EventKind expected)
    {
        var root = Boot(SmallContent(RunAwayEvents(crew, money, damage)));
        SailToFight(root);
        events.goldReward = 40;
        run.skipPunishment = skip;

        root.voyage.RunAway(playSound);

        if (row == "all possible")
        {
            expected = run.runAwayEvents[0];
            Assert.Equal(
                new[] { EventKind.RunAwayLoseCrew, EventKind.RunAwayLoseMoney, EventKind.RunAwayTakeDamage },
                run.runAwayEvents.OrderBy(k => k).ToArray());
        }
        Assert.True(expected == run.eventOnBack, row);
        Assert.False(run.skipPunishment);
        Assert.True(run.sailBack);
        Assert.Equal(0, events.goldReward); // the island's pending rewards are dropped
        int sounds = playSound ? 1 : 0;
        Assert.Equal(sounds, content.soundDict[SoundKind.Click].playingSounds);
        Assert.Equal(sounds, content.soundDict[SoundKind.EventRunAway].playingSounds);

        Assert.True(host.StepUntil(() => !run.sailing, 300), row);
        Assert.True(host.StepUntil(() => !run.gameLocked, 300), row);
        Assert.True(run.onSafeBoat);
        // Nothing is saved on arriving at the boat: the stored record is still the fight's.
        Assert.True(StoredRecord().onFight, row);
        host.Step(2);
        if (expected == EventKind.None)
        {
            Assert.True(root.game.run.checkedEvents, row);
            Assert.False(StoredRecord().onFight, row);
        }
        else
        {
            Assert.True(expected == events.eventOnWait, row);
            Assert.Equal(EventKind.None, run.eventOnBack);
            Assert.True(run.gameLocked);
        }
    }

    [Fact]
    public void AnOpenReviewPromptHoldsTheBlackScreenAndTheSetupWaitsOneAndAHalfSecondsMore()
    {
        var root = Boot(SmallContent());
        root.voyage.SailBack();
        host.Step(30);
        run.requestingReview = true; // the prompt opened on this arrival

        Assert.InRange(FramesUntil(() => !run.sailing, 120), 59, 61);
        Assert.Null(SceneRun.Root.mapGenerator.mapObj); // the old island is gone, the new one not built
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.True(run.sailBack);
        Assert.True(run.gameLocked);

        root.voyage.SailBack(); // the return is still under way
        host.Step(300);
        Assert.Null(SceneRun.Root.mapGenerator.mapObj);
        Assert.Equal(0f, Brightness);
        Assert.False(run.sailing);

        run.requestingReview = false;
        int built = FramesUntil(() => SceneRun.Root.mapGenerator.mapObj != null, 200);
        Assert.InRange(built, 89, 91);
        Assert.True(run.onSafeBoat);
        Assert.InRange(FramesUntil(() => !run.gameLocked, 200), 89, 91);
    }

    [Fact]
    public void ResetFadesOverTwoSecondsKeepsTheSettingsAndStartsANewRunWithTheIntro()
    {
        var root = Boot(SmallContent(RunAwayEvents(100, 100, 100)));
        var old = database.databaseStruct;
        old.musicVolume = 0.3f;
        old.audioVolume = 0.6f;
        old.canvasScale = 1f;
        old.quality = 0;
        old.askedReview = true;
        old.goldAmount = 999;
        old.currentStageX = 7;
        // Left over from the old run: a pending return event and an excused run.
        run.eventOnBack = EventKind.BackFromFight;
        run.skipPunishment = true;

        // As from the defeat message: no dialog is open for the reset to close.
        root.voyage.ResetGame();
        Assert.True(run.gameLocked);
        host.Step(60);
        Assert.InRange(Brightness, 0.4f, 0.6f); // halfway through a 2 s fade
        host.Step(58);
        Assert.Same(old, database.databaseStruct);

        Assert.True(host.StepUntil(() => !ReferenceEquals(old, database.databaseStruct), 4));
        var fresh = database.databaseStruct;
        Assert.Equal((0.3f, 0.6f, 1f, 0, true), (fresh.musicVolume, fresh.audioVolume, fresh.canvasScale, fresh.quality, fresh.askedReview));
        Assert.Equal(new DatabaseStruct().goldAmount, fresh.goldAmount);
        Assert.Equal(0, fresh.currentStageX);
        Assert.False(fresh.onFight);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.True(run.onSafeBoat);
        Assert.True(root.introController.playing);
        Assert.True(run.gameLocked);

        // The intro unlocks the new run, which must be playable: its boat check runs and raises nothing old.
        Assert.True(TapUntilUnlocked(host, 4000));
        host.Step(2);
        Assert.True(fresh.firstLogin);
        Assert.False(run.screenLocked);
        Assert.False(run.skipPunishment);
        Assert.Equal(EventKind.None, run.eventOnBack);
        Assert.Equal(EventKind.None, events.eventOnWait);
        Assert.True(root.game.run.checkedEvents);
        Assert.Equal(0, StoredRecord().currentStageX);
    }

    [Fact]
    public void ResetDuringASceneChangeReplacesIt()
    {
        var root = Boot(SmallContent());
        SetCell(1, 1, new StageCell(MapKind.Jungle, 2, 1, "Test Isle"));
        var boat = SceneRun.Root.mapGenerator.mapObj;
        root.voyage.SailOn((1, 0));
        host.Step(30);
        root.voyage.ResetGame();
        root.voyage.SailBack(); // refused while the reset runs
        // The stopped scene change never takes the boat down or sets up the island.
        host.Step(70);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.Same(boat, SceneRun.Root.mapGenerator.mapObj);
        host.Step(130);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.True(run.onSafeBoat);
        Assert.False(run.sailing);
        Assert.False(database.databaseStruct.onFight);
        Assert.True(TapUntilUnlocked(host, 4000));
        host.Step(120);
        Assert.Equal(MapKind.Boat, run.currentMap);
    }

    [Fact]
    public void DecliningTheResetOnlyClicks()
    {
        var root = Boot(SmallContent());
        var record = database.databaseStruct;
        root.voyage.ConfirmReset(false);
        Assert.Equal(1, content.soundDict[SoundKind.Click].playingSounds);
        Assert.False(run.gameLocked);
        host.Step(180);
        Assert.Same(record, database.databaseStruct);
        Assert.Equal(1f, Brightness);
    }

    [Fact]
    public void QuitSavesTheRecordAndAsksTheHostToClose()
    {
        var root = Boot(SmallContent());
        Store.Current.Flush();
        Store.Current.DeleteKey(Database.DatabaseKey);
        database.databaseStruct.goldAmount = 321;
        root.QuitGame();
        Assert.True(run.quitRequested);
        Assert.Equal(321, StoredRecord().goldAmount);
    }

    [Fact]
    public void ARealIslandIsTakenDownWithItsQueuedPathRequestsAndTheCrewComesHome()
    {
        var content = TestContent.Shipped();
        StoreRunWithIntroSeen();
        var root = GameScene.Build(content);
        host.Step();
        Assert.True(TapUntilUnlocked(host, 600));
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));
        int crew = run.allyUnitsAlive;
        Assert.True(crew > 0);

        SailToFight(root);
        Assert.True(run.enemyUnitsAlive > 0);
        Assert.True(StoredRecord().onFight);
        host.Step(20);

        root.voyage.RunAway(false);
        host.Step(80);
        Assert.True(run.sailing);
        run.requestingReview = true; // hold the black screen right after the old island is cleared
        var asker = run.allUnits.Values.First(u => !u.dying);
        int answered = 0;
        // One request is served per frame: far more than the frames left before the island is cleared.
        for (int i = 0; i < 40; i++) pather.RequestPathToTarget(asker, asker.currentNode, _ => answered++);

        Assert.True(host.StepUntil(() => !run.sailing, 20));
        Assert.Empty(pather.requestQueue);
        int answeredOnTheIsland = answered;
        Assert.Null(SceneRun.Root.mapGenerator.mapObj);

        run.requestingReview = false;
        Assert.True(host.StepUntil(() => !run.gameLocked, 200));
        Assert.True(run.onSafeBoat);
        Assert.Equal(0, run.enemyUnitsAlive);
        Assert.True(run.allyUnitsAlive > 0);
        host.Step(30);
        Assert.Equal(answeredOnTheIsland, answered);
    }
}
