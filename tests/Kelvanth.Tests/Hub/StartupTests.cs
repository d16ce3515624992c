
/*
 * Boots the shipped hub scene in a headless host at 60 frames a second and checks what state the
 * run, screen filter and clock land in. Boot builds the scene and runs its first frame. Tests of a
 * later start put a saved record in place first, through SaveAndRestart or OnQuit, then reset the
 * engine and reopen the store on the same folder, so the next Boot reads that record back.
 */
namespace Kelvanth.Tests.Hub;

/// <summary>The three ways a start can go, run on the real scene with the shipped content.</summary>
public class StartupTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);
    private Root Boot()
    {
        var root = GameScene.Build(TestContent.Shipped());
        host.Step(); // the hub starts on the first frame
        return root;
    }

    private float Brightness => services.screenMaterial!.GetFloat(ScreenFilter.Brightness);
    private float Saturation => services.screenMaterial!.GetFloat(ScreenFilter.Saturation);

    /// <summary>
    /// Needs a booted scene to have a record to edit. The save must come before ResetAll, and the
    /// store must be open again before the caller's own Boot.
    /// </summary>
    private void SaveAndRestart(Action<DatabaseStruct> change)
    {
        var root = Boot();
        change(database.databaseStruct);
        root.game.database.SaveDatabase();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
    }

    [Fact]
    public void BrandNewRecordStartsBlackOnTheSafeBoatAndLeavesTheFadeToTheIntro()
    {
        var asked = new List<bool>();
        Screen.SetKeepAwakeHandler(asked.Add);
        Boot();
        // The start keeps the display awake through the host's platform call.
        Assert.True(Screen.keepAwake);
        // The handler hears false first and then true once; a repeated call would fail the
        // comparison.
        Assert.Equal(new[] { false, true }, asked);
        Assert.Equal(MapKind.Boat, run.currentMap);
        Assert.True(run.onSafeBoat);
        Assert.False(run.sailBack);
        Assert.True(run.gameLocked);
        Assert.Equal(0f, Brightness);
        Assert.Equal(1f, Saturation);
        Assert.True(SceneRun.Root.introController.playing);
        Assert.NotNull(SceneRun.Root.mapGenerator.mapObj);
    }

    [Fact]
    public void IntroSeenUnlocksAfterHalfASecondAndFadesIn()
    {
        SaveAndRestart(r => r.firstLogin = true);
        Boot();
        Assert.True(run.gameLocked);
        Assert.Equal(0f, Brightness);
        host.Step(25); // 26 frames: just under half a second
        Assert.True(run.gameLocked);
        // Boot's frame plus 25 and 6 makes 32 frames, or 0.533 s, just past the half-second wait.
        host.Step(6);
        Assert.False(run.gameLocked);
        float early = Brightness;
        host.Step(40);
        Assert.True(Brightness > early);
        host.Step(45); // 1 / 0.75 s of fade in all
        Assert.Equal(1f, Brightness);
    }

    [Fact]
    public void SavedFightReopensFrozenAndGrey()
    {
        // Filled inside the change, while the first boot's record is live, so the second boot is
        // compared with what was saved.
        StageCell cell = default;
        SaveAndRestart(r => { r.firstLogin = true; r.onFight = true; cell = r.mapGrid[0][1]; });
        Boot();
        Assert.Equal(cell.mapType, run.currentMap);
        Assert.Equal(cell.spawnIndex, run.currentIndex);
        Assert.False(run.onSafeBoat);
        Assert.False(run.gameLocked);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, Saturation);
        Assert.Equal(1f, Brightness);
        host.Step(120); // frozen: the half-second wait never ends
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1f, Brightness);
    }

    [Fact]
    public void SavedFightInHellPicksOneOfTheThreeHellLayouts()
    {
        SaveAndRestart(r => { r.firstLogin = true; r.onFight = true; r.onHell = true; r.hellIndex = 0; });
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            // A different seed on each pass lets the layout draw vary while keeping the test
            // repeatable.
            RandomSource.Seed(i);
            EngineLoop.ResetAll();
            Store.Open(storeDir);
            Boot();
            Assert.Equal(MapKind.Hell, run.currentMap);
            Assert.Equal(0, run.currentIndex);
            seen.Add(run.currentPrefabIndex);
        }
        // The first argument is the allowed superset. Twelve seeds need not hit all three layouts,
        // only more than one.
        Assert.Subset(new HashSet<int> { 0, 1, 2 }, seen);
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void QuitAndStartAgainKeepsTheRun()
    {
        var root = Boot();
        // Changed in memory only, so the value survives the restart only if OnQuit saves it.
        database.databaseStruct.goldAmount = 77;
        string ship = database.databaseStruct.shipsName!;
        root.OnQuit();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        Boot();
        Assert.Equal(77, database.databaseStruct.goldAmount);
        Assert.Equal(ship, database.databaseStruct.shipsName);
    }
}
