/*
 * Builds, moves and repairs the window of stages ahead of the ship, stored column first as
 * mapGrid[x][y]. The record's currentStageX and currentStageY are the grid position of window cell
 * (0, 0), so cell (i, j) lies at X + i, Y + j. Each new cell is either a shop, decided by position
 * and player level, or a random island whose encounter is picked by difficulty and by what the
 * crew owns and has seen. The crew and passive items must therefore be in place before cells are
 * made.
 */
namespace Kelvanth.Game.Save;

// The 4 × 3 window over the endless grid of stages. The ship stands at window cell (0, 1).
public sealed partial class Database
{
    public StageCell CurrentCell => databaseStruct.mapGrid[0][1];
    public MapKind CurrentStage => CurrentCell.mapType;
    public int CurrentIndex => CurrentCell.spawnIndex;
    public int CurrentMapPrefabIndex => CurrentCell.prefabIndex;
    public string CurrentMapName => CurrentCell.mapName ?? "";

    public void BuildStageGrid()
    {
        var r = databaseStruct;
        r.mapGrid = new List<List<StageCell>>(4);
        for (int i = 0; i < 4; i++)
        {
            var column = new List<StageCell>(3);
            r.mapGrid.Add(column);
            for (int j = 0; j < 3; j++)
            {
                if (IsShopCell(r.currentStageX + i, r.currentStageY + j)) column.Add(ShopCell());
                else
                {
                    // The first window uses each kind's first encounter, whatever the level.
                    var kind = Utils.GetRandomMap();
                    int prefab = PickPrefabIndex(kind);
                    column.Add(new StageCell(kind, 0, prefab, NamePatterns.GenerateMapName(content, kind)));
                }
            }
        }
    }

    /// <summary>
    /// Moves the ship by shifting the window: cells still in view are carried over, and the rest
    /// are made new. In hell the window stays as it is.
    /// </summary>
    public void SetStages(int moveX, int moveY)
    {
        var r = databaseStruct;
        if (r.onHell) return;
        // The position moves first, because the shop test below needs the new coordinates.
        r.currentStageX += moveX;
        r.currentStageY += moveY;
        var old = r.mapGrid;
        var grid = new List<List<StageCell>>(4);
        for (int i = 0; i < 4; i++)
        {
            var column = new List<StageCell>(3);
            grid.Add(column);
            for (int j = 0; j < 3; j++)
            {
                // Where this cell stood in the old window. After a move of (1, 0), column 0 takes
                // old column 1, while column 3 would need old column 4 and is made new.
                int oi = i + moveX, oj = j + moveY;
                if (oi >= 0 && oi <= 3 && oj >= 0 && oj <= 2) column.Add(old[oi][oj]);
                else if (IsShopCell(r.currentStageX + i, r.currentStageY + j)) column.Add(ShopCell());
                else column.Add(RandomIsland());
            }
        }
        // The record keeps its outer list and only the columns are swapped; clearing any earlier
        // would empty the cells still being copied, since old is this same list.
        r.mapGrid.Clear();
        r.mapGrid.AddRange(grid);
    }

    /// <summary>
    /// Rerolls, in place, the cells of a loaded window whose encounter no longer qualifies, for
    /// example because its required unit has left or its unique event was seen.
    /// </summary>
    public void CheckMapRedudancy()
    {
        var grid = databaseStruct.mapGrid;
        for (int i = 0; i < grid.Count && i < 4; i++)
        {
            var column = grid[i];
            for (int j = 0; j < column.Count && j < 3; j++)
            {
                var cell = column[j];
                if (!Qualifies(cell.mapType, cell.spawnIndex)) column[j] = RandomIsland();
            }
        }
    }

    private StageCell RandomIsland()
    {
        var kind = Utils.GetRandomMap();
        int spawn = PickSpawnIndex(kind);
        int prefab = PickPrefabIndex(kind);
        return new StageCell(kind, spawn, prefab, NamePatterns.GenerateMapName(content, kind));
    }

    private StageCell ShopCell() => new(MapKind.Shop, 0, 0, NamePatterns.GenerateMapName(content, MapKind.Shop));

    /// <summary>Shop columns repeat every clamp(level, 2, 5) stages; without the compass every row of them is a shop.</summary>
    internal bool IsShopCell(int x, int y)
    {
        // At level 3, columns 0, 3 and 6 hold shops, and with the compass only rows divisible by 3
        // do. A level gained later changes the spacing for new cells only, as SetStages carries
        // the old ones over.
        int k = Math.Clamp(PlayerLevel, 2, 5);
        return x % k == 0 && (y % k == 0 || !HasItem(ItemKind.MapAndCompass));
    }

    public int PickPrefabIndex(MapKind kind)
    {
        if (kind == MapKind.Shop) return 0;
        return content.mapDict.TryGetValue(kind, out var map) ? Utils.RandomInt(0, map.mapPrefabs.Count) : 0;
    }

    /// <summary>
    /// Scratch list for PickSpawnIndex, emptied on each call to spare an allocation.
    /// </summary>
    private readonly List<int> candidates = new();

    public int PickSpawnIndex(MapKind kind)
    {
        if (kind == MapKind.Shop) return 0;
        if (!content.mapDict.TryGetValue(kind, out var map)) return 0;
        // Levels past the end of the table use its last difficulty window.
        int level = Math.Clamp(PlayerLevel, 0, StageDifficulty.difficultyWindows.Length - 1);
        var (lo, hi) = StageDifficulty.difficultyWindows[level];
        candidates.Clear();
        for (int i = 0; i < map.mapSpawns.Count; i++)
        {
            int d = map.mapSpawns[i].difficulty;
            // Both ends of the window are included.
            if (d >= lo && d <= hi && Qualifies(kind, i)) candidates.Add(i);
        }
        if (candidates.Count == 0) return FallbackSpawnIndex(map);
        GameHelpers.Shuffle(candidates);
        return candidates[Utils.RandomInt(0, candidates.Count)];
    }

    // With no encounter for this level, take the first one without requirements so the window stays usable.
    private int FallbackSpawnIndex(ScriptableMap map)
    {
        for (int i = 0; i < map.mapSpawns.Count; i++)
        {
            var s = map.mapSpawns[i];
            // Difficulty is ignored here, but a unique event already seen still rules an encounter
            // out.
            if (s.requiredUnit == UnitKind.None && s.requiredItem == ItemKind.None && SpawnEventUnseen(map.mapType, i)) return i;
        }
        return 0;
    }

    public bool Qualifies(MapKind kind, int index)
        => SpawnUnitRequirementMet(kind, index) && SpawnItemRequirementMet(kind, index) && SpawnEventUnseen(kind, index);

    /// <summary>
    /// Null for a kind the content lacks or an index out of range; the three checks below turn that
    /// into false, so such a cell fails Qualifies instead of throwing.
    /// </summary>
    private MapSpawn? Spawn(MapKind kind, int index)
        => content.mapDict.TryGetValue(kind, out var map) && index >= 0 && index < map.mapSpawns.Count ? map.mapSpawns[index] : null;

    public bool SpawnUnitRequirementMet(MapKind kind, int index)
    {
        var s = Spawn(kind, index);
        if (s == null) return false;
        // Owning the unit is enough; unlike HasUnit, its health isn't looked at.
        return s.requiredUnit == UnitKind.None || databaseStruct.ownedUnits.Contains(s.requiredUnit);
    }

    public bool SpawnItemRequirementMet(MapKind kind, int index)
    {
        var s = Spawn(kind, index);
        if (s == null) return false;
        return s.requiredItem == ItemKind.None || databaseStruct.passiveItems.Contains(s.requiredItem);
    }

    public bool SpawnEventUnseen(MapKind kind, int index)
    {
        var s = Spawn(kind, index);
        if (s == null) return false;
        if (s.eventOnBack == EventKind.None) return true;
        // Only unique events block an encounter; repeatable ones, and those the content doesn't
        // define, may come again.
        if (!content.eventDict.TryGetValue(s.eventOnBack, out var ev) || !ev.isUnique) return true;
        return !databaseStruct.seenEvents.Contains(s.eventOnBack);
    }
}
