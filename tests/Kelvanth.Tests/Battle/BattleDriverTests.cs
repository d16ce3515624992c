using Xunit.Abstractions;

namespace Kelvanth.Tests.Battle;

/// <summary>Whole battles on the shipped content, run headless.</summary>
public class BattleDriverTests : GameTestBase
{
    private readonly ITestOutputHelper output;

    public BattleDriverTests(ITestOutputHelper output) => this.output = output;

    private BattleSetup Jungle(int seed) => new()
    {
        seed = seed,
        map = MapKind.Jungle,
        encounterIndex = 0,
        crew = new[] { new CrewMember(UnitKind.Captain, 2), new CrewMember(UnitKind.Pistoleer, 1), new CrewMember(UnitKind.Brawler, 1) },
        maxFrames = 60 * 120,
    };

    [Fact]
    public void TheSameSeedFightsTheSameBattle()
    {
        var first = BattleDriver.Run(Jungle(7), TestContent.Shipped(), storeDir);
        var second = BattleDriver.Run(Jungle(7), TestContent.Shipped(), storeDir);
        output.WriteLine($"seed 7: {first}");
        Assert.Equal(first, second);
        Assert.NotEqual(BattleWinner.None, first.winner);
        Assert.InRange(first.endFrame, 2, 60 * 120 - 1);
    }

    [Fact]
    public void PreparedIslandIsAnUnlockedFightWithBothSides()
    {
        var driver = BattleDriver.Start(Jungle(3), TestContent.Shipped(), storeDir);
        Assert.Equal(MapKind.Jungle, run.currentMap);
        Assert.False(run.onSafeBoat);
        Assert.False(run.gameLocked);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(3, run.allyUnitsAlive);
        Assert.True(run.enemyUnitsAlive > 0);
        driver.Step(60);
        Assert.NotEqual(0UL, BattleDriver.StateHash(SceneRun.Root));

        // The store is fresh, a first start: its intro must not end half a minute in by freezing the fight.
        Assert.False(driver.root.introController.playing);
        run.gameLocked = true;   // nobody fights; routines run on
        driver.Step(60 * 30);
        Assert.Equal(1f, Time.timeScale);
    }

    // --island on an island that asks first: the choice is answered with the fight, not fought behind.
    [Theory]
    [InlineData(MapKind.Beach, 11, EventKind.BeachPiratesRefuse)]   // accepting shares their rum instead
    [InlineData(MapKind.Forest, 11, EventKind.ForestChestsAccept)]  // refusing tiptoes back to the boats
    public void AShownIslandThatAsksAChoiceIsAnsweredWithTheFight(MapKind map, int index, EventKind answer)
    {
        var root = GameScene.Build(TestContent.Shipped());
        EngineLoop.Frame(1f / 60f);
        BattleDriver.PrepareIsland(SceneRun.Root, map, index);
        BattleDriver.DismissArrivalMessage(SceneRun.Root);
        var cc = root.canvasController;
        Assert.False(cc.messages.mapOptions!.activeInHierarchy);
        Assert.False(cc.messages.messageWindow!.activeInHierarchy);
        Assert.Equal(answer, run.eventOnBack);
        Assert.False(run.sailing);
        Assert.False(run.gameLocked || run.screenLocked);
        Assert.True(run.enemyUnitsAlive > 0);
    }

    [Theory]
    [InlineData("Jungle:2", true, MapKind.Jungle, 2)]
    [InlineData("beach", true, MapKind.Beach, 0)]
    [InlineData("Hell:0", true, MapKind.Hell, 0)]
    [InlineData("Nowhere:1", false, MapKind.None, 0)]
    [InlineData("Jungle:-1", false, MapKind.Jungle, -1)]
    [InlineData("Jungle:x", false, MapKind.Jungle, 0)]
    [InlineData("7:0", false, MapKind.None, 0)]
    public void IslandOptionParses(string text, bool ok, MapKind map, int index)
    {
        Assert.Equal(ok, BattleDriver.TryParseIsland(text, out var m, out var i));
        if (!ok) return;
        Assert.Equal(map, m);
        Assert.Equal(index, i);
    }

    // Pools grow to their peak and are never trimmed, so the warm-up fights the same battle three times through
    // first: every sound, effect and shot object and every step and handle a unit needs then exists. A crew
    // death saves the record (a snapshot into buffers kept for it, written on the store's own thread), unfreezes
    // time and starts the run button again: all of it must reuse what the warm-up made.
    [Theory]
    // encounter, crew level, crew deaths wanted in the measured frames
    [InlineData(1, 2, false)]
    // With fights three times as long as they were, these are the matchups where a crew member falls in time.
    [InlineData(8, 1, true)]
    [InlineData(9, 0, true)]
    public void AWarmBattleFrameAllocatesNothing(int encounter, int level, bool deaths)
    {
        var setup = Jungle(11);
        setup.encounterIndex = encounter;
        setup.crew = new[]
        {
            new CrewMember(UnitKind.Captain, level), new CrewMember(UnitKind.Pistoleer, level), new CrewMember(UnitKind.Brawler, level),
        };
        var driver = BattleDriver.Start(setup, TestContent.Shipped(), storeDir);
        // Sounds play in battle: they are part of the frame.
        database.databaseStruct.audioVolume = 1f;
        // Each pass is cut where the battle is decided, as the measured one is: what follows a victory or a
        // defeat (windows, loot, the way home) is not a battle frame.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int f = 0; f < 900 && BattleDriver.Winner(SceneRun.Root) == BattleWinner.None; f++) driver.Step();
            driver.Replay();
        }
        driver.Step(60);

        int lostBefore = run.crewLost;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        for (; frames < 900 && BattleDriver.Winner(SceneRun.Root) == BattleWinner.None; frames++) driver.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int lost = run.crewLost - lostBefore;
        output.WriteLine($"{frames} frames, {lost} crew lost, {allocated} bytes, {driver.Result()}");

        Assert.True(frames >= 300, "the battle ended early: choose a longer matchup");
        if (deaths) Assert.True(lost > 0, "no crew member died inside the measured frames: choose a harder matchup");
        else Assert.True(lost == 0, "a crew member died inside the measured frames: choose an easier matchup");
        Assert.Equal(0L, allocated);
    }
}
