using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>The whole main road on the real scene and the shipped content, driven by taps only.</summary>
public class MainRoadTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);

    private Root Boot() => GameScene.Build(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary());

    private void Tap(Vector2 at)
    {
        Input.SetPointer(at, true, true);
        host.Step();
        Input.SetPointer(at, false);
        host.Step();
    }

    /// <summary>Taps through the message and loot windows until none is open.</summary>
    private void CloseWindows(CanvasController cc)
    {
        for (int i = 0; i < 12 && (cc.messageWindow!.activeSelf || cc.lootWindow!.activeSelf); i++) Tap(new Vector2(320, 180));
    }

    /// <summary>A second start from a record whose intro was seen, on the boat with no window open.</summary>
    private Root BootOnTheBoatPastTheIntro()
    {
        var first = Boot();
        host.Step();
        database.databaseStruct.firstLogin = true;
        first.game.database.SaveDatabase();
        EngineLoop.ResetAll();
        Store.Open(storeDir);

        var root = Boot();
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 300));
        host.Step(120);
        CloseWindows(root.canvasController); // a boat event may have come up
        return root;
    }

    [Fact]
    public void SailToAnIslandWinTheFightAndSailBackPaid()
    {
        var root = BootOnTheBoatPastTheIntro();
        var cc = root.canvasController;
        int gold = database.databaseStruct.goldAmount;
        int exp = database.databaseStruct.unitsExp[0];
        int level = database.databaseStruct.unitsLevel[0];

        Tap(cc.sailButton!.rectTransform.screenRect.center);
        Assert.True(cc.loadSailing);
        Assert.True(host.StepUntil(() => run.currentMap != MapKind.Boat || cc.messageWindow!.activeSelf, 60 * 20));
        if (run.currentMap == MapKind.Boat) CloseWindows(cc); // a voyage event on the way
        Assert.True(host.StepUntil(() => run.currentMap != MapKind.Boat && cc.messageWindow!.activeSelf, 60 * 20));

        // The island's arrival message, typed line by line.
        Assert.False(run.onSafeBoat);
        Assert.Equal(run.currentMapSpawn.cleanScript.Split('\n')[0] + "\n", cc.shownText.Split('\n')[0] + "\n");
        CloseWindows(cc);
        Assert.False(run.gameLocked);
        Assert.True(cc.battleCanvas!.enabled);

        // Fight until the battle ends.
        Assert.True(host.StepUntil(() => cc.winPending || cc.defeatWait || run.sailing, 60 * 240));
        Assert.True(cc.winPending || run.sailBack, "the crew lost the first fight");
        if (cc.winPending) Assert.StartsWith("Victory!", cc.message);
        CloseWindows(cc);

        // Back on the boat: the return event pays out through its loot window.
        Assert.True(host.StepUntil(() => run.onSafeBoat && cc.messageWindow!.activeSelf, 60 * 10));
        Assert.Equal(EventKind.BackFromFight, events.eventOnWait);
        CloseWindows(cc);
        Assert.True(database.databaseStruct.goldAmount > gold);
        var record = database.databaseStruct;
        Assert.True(record.unitsExp[0] > exp || record.unitsLevel[0] > level);
        Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 120));

        // The record on disk has the pay.
        int paid = record.goldAmount;
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        Boot();
        host.Step();
        Assert.Equal(paid, database.databaseStruct.goldAmount);
        Assert.False(database.databaseStruct.onFight);
    }

    [Fact]
    public void TheQuitButtonInTheOptionsSavesTheRunAndQuits()
    {
        var root = BootOnTheBoatPastTheIntro();
        var cc = root.canvasController;
        database.databaseStruct.goldAmount = 4321;

        Tap(cc.optionsButtonObj!.GetComponent<RectTransform>()!.screenRect.center);
        Assert.True(cc.optionsWindow!.activeSelf);
        var quit = cc.settingsWindow!.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "Quit");
        Assert.Equal("QUIT", quit.GetComponentInChildren<Label>(true)!.text);
        Assert.False(run.quitRequested);
        Tap(quit.GetComponent<RectTransform>()!.screenRect.center);
        Assert.True(run.quitRequested);

        // Saved before the host closes: the next start has the gold.
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        Boot();
        host.Step();
        Assert.Equal(4321, database.databaseStruct.goldAmount);
    }
}
