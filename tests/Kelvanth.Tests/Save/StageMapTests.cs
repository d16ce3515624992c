
/*
 * Checks the map window, a grid of four columns by three cells that moves with the ship, and how
 * an encounter is picked for a cell. The constructor fills the catalogue with maps and builds the
 * first window, without EarlySetup, so the crew is empty and a test that needs a level adds a
 * captain itself. Moves go through SetStages, which shifts the cells that stay in view and makes
 * the rest, while IsShopCell and PickSpawnIndex are also asked directly.
 */
namespace Kelvanth.Tests.Save;

public class StageMapTests : GameTestBase
{
    private static readonly ObjectTemplate Empty = new("empty", p => new GameObject("island", p));

    public StageMapTests()
    {
        foreach (var kind in new[] { MapKind.Beach, MapKind.Forest, MapKind.Mountain, MapKind.Jungle, MapKind.Boat })
        {
            var map = new ScriptableMap { mapType = kind };
            map.mapPrefabs.AddRange(new[] { Empty, Empty, Empty });
            // Encounter i has difficulty i + 1: 1 … 10.
            for (int i = 0; i < 10; i++) map.mapSpawns.Add(new MapSpawn { difficulty = i + 1 });
            content.mapDict[kind] = map;
        }
        // The shop has a single encounter, so a shop cell can only hold index 0, and barring that
        // one encounter bars the shop as a whole.
        content.mapDict[MapKind.Shop] = new ScriptableMap { mapType = MapKind.Shop, mapPrefabs = { Empty }, mapSpawns = { new MapSpawn() } };
        // Comes last, since the cells are made from the maps added above.
        database.BuildStageGrid();
    }

    private StageCell Cell(int i, int j) => database.databaseStruct.mapGrid[i][j];

    [Fact]
    public void FirstWindowAlternatesShopAndIslandColumns()
    {
        for (int j = 0; j < 3; j++)
        {
            Assert.Equal(MapKind.Shop, Cell(0, j).mapType);
            Assert.Equal(MapKind.Shop, Cell(2, j).mapType);
            Assert.NotEqual(MapKind.Shop, Cell(1, j).mapType);
            Assert.Equal(0, Cell(1, j).spawnIndex);
            Assert.Equal(0, Cell(3, j).spawnIndex);
        }
        Assert.Equal(MapKind.Shop, database.CurrentStage);
    }

    [Fact]
    public void MovingOnShiftsColumnsAndMakesTheNewOnes()
    {
        // Copies each column, because the move may change the lists in place and the comparison
        // would then be with the moved window itself.
        var before = database.databaseStruct.mapGrid.Select(c => c.ToList()).ToList();
        database.SetStages(1, 0);
        Assert.Equal(1, database.databaseStruct.currentStageX);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                Assert.Equal(before[i + 1][j], Cell(i, j));
        // Absolute column 4 at level 0 (period 2) is a shop column.
        for (int j = 0; j < 3; j++) Assert.Equal(MapKind.Shop, Cell(3, j).mapType);
    }

    [Fact]
    public void MovingDiagonallyKeepsTheOverlap()
    {
        var before = database.databaseStruct.mapGrid.Select(c => c.ToList()).ToList();
        database.SetStages(1, -1);
        Assert.Equal(-1, database.databaseStruct.currentStageY);
        for (int i = 0; i < 3; i++)
        {
            // With y one lower, old rows 0 and 1 move to rows 1 and 2 and old row 2 drops out. Row
            // 0 and column 3 are newly made, so they are not compared.
            Assert.Equal(before[i + 1][0], Cell(i, 1));
            Assert.Equal(before[i + 1][1], Cell(i, 2));
        }
    }

    [Fact]
    public void InHellTheWindowStandsStill()
    {
        database.databaseStruct.onHell = true;
        var before = database.databaseStruct.mapGrid.Select(c => c.ToList()).ToList();
        database.SetStages(1, 0);
        Assert.Equal(0, database.databaseStruct.currentStageX);
        Assert.Equal(before, database.databaseStruct.mapGrid);
    }

    /// <summary>
    /// A shop is expected where both coordinates are multiples of 5, negative ones included: (10,
    /// -5) is one, while (10, -1) fails on y and (11, 0) on x.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(10, 5, true)]
    [InlineData(10, -5, true)]
    [InlineData(10, -1, false)]
    [InlineData(11, 0, false)]
    public void WithTheCompassShopsNeedBothCoordinates(int x, int y, bool shop)
    {
        // Crew and levels are parallel lists, so the captain and his level are added together to
        // stand at the same position.
        database.databaseStruct.ownedUnits.Add(UnitKind.Captain);
        database.databaseStruct.unitsLevel.Add(7);
        database.databaseStruct.passiveItems.Add(ItemKind.MapAndCompass);
        Assert.Equal(shop, database.IsShopCell(x, y));
    }

    [Fact]
    public void EncountersAreChosenFromTheLevelWindow()
    {
        database.databaseStruct.ownedUnits.Add(UnitKind.Captain);
        database.databaseStruct.unitsLevel.Add(3);
        var picked = new HashSet<int>();
        // 400 draws make it practically certain that each of the four allowed encounters turns up,
        // and the seed set in the base constructor makes the draws repeat from run to run.
        for (int n = 0; n < 400; n++) picked.Add(database.PickSpawnIndex(MapKind.Jungle));
        // Level 3: difficulties 2 to 5, encounters 1 to 4.
        Assert.Equal(new[] { 1, 2, 3, 4 }, picked.OrderBy(x => x));
    }

    [Fact]
    public void NoQualifyingEncounterFallsBackToOneWithoutRequirements()
    {
        // Nothing in the level window: the first encounter without an item, a unit or a seen unique event.
        content.eventDict[EventKind.BoatParty] = new ScriptableEvent { eventType = EventKind.BoatParty, isUnique = true };
        database.databaseStruct.seenEvents.Add(EventKind.BoatParty);
        var map = content.mapDict[MapKind.Forest];
        map.mapSpawns.Clear();
        map.mapSpawns.Add(new MapSpawn { difficulty = 9, requiredItem = ItemKind.Cannon });
        map.mapSpawns.Add(new MapSpawn { difficulty = 9, requiredUnit = UnitKind.Medic });
        map.mapSpawns.Add(new MapSpawn { difficulty = 9, eventOnBack = EventKind.BoatParty });
        map.mapSpawns.Add(new MapSpawn { difficulty = 9 });
        map.mapSpawns.Add(new MapSpawn { difficulty = 9 });
        // Index 0 lacks its item, 1 its unit, and 2 brings back a unique event already seen, so 3
        // is the first free one. Index 4 is just as free, which shows that the first is taken.
        Assert.Equal(3, database.PickSpawnIndex(MapKind.Forest));
        // With every one of them barred the first is taken rather than none.
        map.mapSpawns.RemoveRange(3, 2);
        Assert.Equal(0, database.PickSpawnIndex(MapKind.Forest));
    }

    [Fact]
    public void SeenUniqueReturnEventReplacesTheCellEvenTheCurrentOne()
    {
        content.eventDict[EventKind.BoatParty] = new ScriptableEvent { eventType = EventKind.BoatParty, isUnique = true };
        var shop = content.mapDict[MapKind.Shop];
        shop.mapSpawns[0].eventOnBack = EventKind.BoatParty;
        // The event is marked as seen only after the window was built, so shop cells that were
        // valid then are now barred and must be found and replaced.
        database.databaseStruct.seenEvents.Add(EventKind.BoatParty);
        database.CheckMapRedudancy();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
                Assert.NotEqual(MapKind.Shop, Cell(i, j).mapType);
    }
}
