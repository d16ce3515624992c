
namespace Kelvanth.Tests.Hub;

/// <summary>The run lives with its scene: a scene built again starts from a run of its own, whatever the last one did.</summary>
public class RunStateTests : GameTestBase
{
    [Fact]
    public void ASceneBuiltAgainStartsFromAFreshRun()
    {
        var fight = new BattleSetup { seed = 3, map = MapKind.Jungle, maxFrames = 120 };
        var first = BattleDriver.Start(fight, TestContent.Shipped(), storeDir);
        first.Step(120);
        var old = first.root.game.run;
        Assert.Equal(MapKind.Jungle, old.currentMap);
        Assert.NotEmpty(old.allUnitIDs);
        Assert.NotEmpty(old.randomEvents);

        var second = BattleDriver.Start(fight, TestContent.Shipped(), storeDir);
        var run = second.root.game.run;
        Assert.NotSame(old, run);
        // The units of the last fight are not on this island's registry, nor its tally.
        Assert.All(run.allUnits.Values, u => Assert.Same(run, u.game.run));
        Assert.Equal(run.allyUnitsAlive + run.enemyUnitsAlive, run.allUnitIDs.Count + run.allEnemyIDs.Count);
        Assert.Equal(0, run.enemiesKilled);
        // The random events are the content's, once each: the new scene filled its own list.
        Assert.Equal(run.randomEvents.Count, run.randomEvents.Distinct().Count());
        Assert.Equal(old.randomEvents.Count, run.randomEvents.Count);
    }
}
