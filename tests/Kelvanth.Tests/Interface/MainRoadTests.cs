using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>The whole main road on the real scene and the shipped content, driven by taps only.</summary>
public class MainRoadTests : PointerTestBase
{
    // Timed from a press held one frame.
    public MainRoadTests() => pointer.holdFrames = 1;

    /// <summary>A second start from a record whose intro was seen, on the boat with no window open.</summary>
    private Root BootOnTheBoatPastTheIntro()
    {
        var root = RestartPastTheIntro();
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 300));
        host.Step(120);
        pointer.CloseWindows(root.canvasController); // a boat event may have come up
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

        pointer.Tap(cc.sailBar.sailButton!.rectTransform.screenRect.center);
        Assert.True(cc.sailBar.loadSailing);
        Assert.True(host.StepUntil(() => run.currentMap != MapKind.Boat || cc.messages.messageWindow!.activeSelf, 60 * 20));
        if (run.currentMap == MapKind.Boat) pointer.CloseWindows(cc); // a voyage event on the way
        Assert.True(host.StepUntil(() => run.currentMap != MapKind.Boat && cc.messages.messageWindow!.activeSelf, 60 * 20));

        // The island's arrival message, typed line by line.
        Assert.False(run.onSafeBoat);
        Assert.Equal(run.currentMapSpawn.cleanScript.Split('\n')[0] + "\n", cc.messages.shownText.Split('\n')[0] + "\n");
        pointer.CloseWindows(cc);
        Assert.False(run.gameLocked);
        Assert.True(cc.battleCanvas!.enabled);

        // Fight until the battle ends.
        Assert.True(host.StepUntil(() => cc.messages.winPending || cc.messages.defeatWait || run.sailing, 60 * 240));
        Assert.True(cc.messages.winPending || run.sailBack, "the crew lost the first fight");
        if (cc.messages.winPending) Assert.StartsWith("Victory!", cc.messages.message);
        pointer.CloseWindows(cc);

        // Back on the boat: the return event pays out through its loot window.
        Assert.True(host.StepUntil(() => run.onSafeBoat && cc.messages.messageWindow!.activeSelf, 60 * 10));
        Assert.Equal(EventKind.BackFromFight, events.eventOnWait);
        pointer.CloseWindows(cc);
        Assert.True(database.databaseStruct.goldAmount > gold);
        var record = database.databaseStruct;
        Assert.True(record.unitsExp[0] > exp || record.unitsLevel[0] > level);
        Assert.True(host.StepUntil(() => root.game.run.checkedEvents, 120));

        // The record on disk has the pay.
        int paid = record.goldAmount;
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        BootShipped();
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

        pointer.Tap(cc.optionsButtonObj!.GetComponent<RectTransform>()!.screenRect.center);
        Assert.True(cc.options.optionsWindow!.activeSelf);
        var quit = cc.options.settingsWindow!.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "Quit");
        Assert.Equal("QUIT", quit.GetComponentInChildren<Label>(true)!.text);
        Assert.False(run.quitRequested);
        pointer.Tap(quit.GetComponent<RectTransform>()!.screenRect.center);
        Assert.True(run.quitRequested);

        // Saved before the host closes: the next start has the gold.
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        BootShipped();
        host.Step();
        Assert.Equal(4321, database.databaseStruct.goldAmount);
    }
}
