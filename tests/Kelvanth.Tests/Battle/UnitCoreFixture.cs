
namespace Kelvanth.Tests.Battle;

/// <summary>
/// A hand-drawn island for unit and path tests. Each string is one row y, each character the cell x:
/// '.' ground, '~' blocked water (wadeable), 'm' mud of weight 5, '#' ground under a blocking rock,
/// '_' a node with no tile at all, ' ' no node.
/// </summary>
public abstract class UnitCoreFixture : GameTestBase
{
    public const TileKind Ground = PathSearchCheck.Ground;
    public const TileKind Water = PathSearchCheck.Water;
    public const TileKind Mud = PathSearchCheck.Mud;
    public const PropKind Rock = PathSearchCheck.Rock;

    protected UnitCoreFixture()
    {
        PathfindController.ResetStatics();
        PathSearchCheck.InstallKinds(content);
        LooseRoot();
    }

    /// <summary>An open 13 × 13 field of ground.</summary>
    protected static GridNode?[,] OpenField()
    {
        var rows = new string[13];
        for (int y = 0; y < 13; y++) rows[y] = new string('.', 13);
        return Grid(rows);
    }

    protected static GridNode?[,] Grid(params string[] rows)
    {
        var grid = PathSearchCheck.FromRows(rows);
        MapGenerator.nodeGrid = grid;
        return grid;
    }

    protected static GridNode At(int x, int y) => MapGenerator.nodeGrid![x, y]!;

    protected static ScriptableUnit Kind(UnitKind kind, bool ally, int health = 10, int damage = 1, int speed = 4,
        bool floats = false, TileKind spawnNode = TileKind.None, bool supports = false, int level = 0, bool pet = false)
    {
        var def = new ScriptableUnit
        {
            unitType = kind, ally = ally, health = health, damage = damage, speed = speed, floats = floats,
            spawnNode = spawnNode, supports = supports, level = level, petUnit = pet, moves = true, sellable = true,
        };
        content.unitDict[kind] = def;
        return def;
    }

    /// <summary>A unit made the way the hub's spawn step makes one: from the pool, else a new object.</summary>
    protected Unit Spawn(UnitKind kind, int x, int y, int slot = -1)
    {
        var unit = services.unitPool.Count > 0 ? services.unitPool.Dequeue() : new GameObject("Unit").AddComponent<Unit>();
        unit.game = game;
        unit.Setup(kind, At(x, y), slot);
        return unit;
    }

    /// <summary>Crew lists for the given levels, everyone at the given health.</summary>
    protected void Crew(UnitKind kind, int health, params int[] levels)
    {
        var record = database.databaseStruct;
        record.ownedUnits.Clear();
        record.unitsLevel.Clear();
        record.unitsExp.Clear();
        database.unitsHealth.Clear();
        foreach (int level in levels)
        {
            record.ownedUnits.Add(kind);
            record.unitsLevel.Add(level);
            record.unitsExp.Add(0);
            database.unitsHealth.Add(health);
        }
    }
}
