
/*
 * Checks that the game behaviours in a running scene share the one GameContext held by its root.
 * Everything gathers the behaviours under the root objects; AssertAllHold compares their game
 * reference and demands that named types were among them. The two tests first drive the scene
 * until pooled or on-demand objects exist, because a check right after the build would miss them.
 */
namespace Kelvanth.Tests.Hub;

/// <summary>
/// Every game behaviour of the scene holds the scene's game: those the build made, and those pools made later in a
/// fight, a shop visit and the overview window. One missed object would hold nothing and fail on its first read.
/// </summary>
public class GameContextTests : PointerTestBase
{
    private static List<GameBehaviour> Everything()
    {
        var all = new List<GameBehaviour>();
        var buffer = new List<GameBehaviour>();
        foreach (var go in Scene.Current.RootObjects)
        {
            // Pooled objects at rest and closed windows are switched off, so inactive children are
            // searched too.
            go.GetComponentsInChildren(buffer, includeInactive: true);
            all.AddRange(buffer);
        }
        return all;
    }

    private static void AssertAllHold(GameContext game, params Type[] made)
    {
        var all = Everything();
        // Compared by reference, so a separate context counts as a miss; type and path go into the
        // failure text.
        var without = all.Where(b => !ReferenceEquals(b.game, game)).Select(b => $"{b.GetType().Name} \"{PointerHarness.PathOf(b.gameObject)}\"");
        Assert.Empty(without);
        // Without this the check above could pass because nothing of that type was ever made. The
        // exact type is compared, so a subclass does not satisfy it.
        foreach (var type in made) Assert.Contains(all, b => b.GetType() == type);
    }

    [Fact]
    public void AFightsPooledObjectsHoldTheScenesGame()
    {
        var setup = new BattleSetup
        {
            seed = 3, map = MapKind.Jungle,
            crew = new[] { new CrewMember(UnitKind.Captain, 2), new CrewMember(UnitKind.Pistoleer, 1), new CrewMember(UnitKind.Brawler, 1) },
        };
        var content = TestContent.Shipped();
        var driver = BattleDriver.Start(setup, content, storeDir);
        driver.Step(60 * 20);
        var game = driver.root.game;
        Assert.NotNull(game);
        Assert.Same(driver.root.game.database, game.database);
        AssertAllHold(game, typeof(Root), typeof(Database), typeof(CanvasController), typeof(Unit), typeof(HealthbarController),
            typeof(EffectController), typeof(ProjectileController), typeof(SoundController), typeof(TextController), typeof(NoticeBanner));
    }

    [Fact]
    public void ShopCardsAndOverviewCardsHoldTheScenesGame()
    {
        BootOnBoat();
        pointer.Tap("Units");
        Assert.True(cc.options.overviewWindow!.activeInHierarchy);
        pointer.Tap("Close");
        database.databaseStruct.goldAmount = 5000;
        GoToIsland(MapKind.Shop);
        Assert.True(host.StepUntil(() => SceneRun.Root.shopController.activeCards.Count > 0, 60 * 6));
        AssertAllHold(root.game, typeof(CardController), typeof(ShopCardController));
    }
}
