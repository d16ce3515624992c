/*
 * Puts the current island into the world and holds the shared unit registry. Setup empties the
 * registry and builds the map that Root's static map, prefab and spawn indexes select; ClearMap
 * later hides it and returns it to a pool for SpawnMap to reuse. The registry is static, so
 * ResetStatics can drop it without building anything.
 */
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Island building and the unit registry.</summary>
public sealed class MapGenerator : Behaviour
{
    public static GameObject? mapObj;
    public static int enemyUnitsAlive;
    public static int allyUnitsAlive;
    public static List<UnitKind> specialDeadUnits = new();
    public static List<int> allUnitIDs = new();
    public static Dictionary<int, Unit> allUnits = new();
    public static List<int> allEnemyIDs = new();
    public static Dictionary<int, Unit> allEnemies = new();
    public static MapSpawn currentMapSpawn = new();

    public Root? root;
    public Database? database;
    public WeatherController? weatherController;

    public static void ResetStatics()
    {
        mapObj = null;
        enemyUnitsAlive = allyUnitsAlive = 0;
        specialDeadUnits = new();
        allUnitIDs = new();
        allUnits = new();
        allEnemyIDs = new();
        allEnemies = new();
        currentMapSpawn = new();
    }

    public void Setup()
    {
        enemyUnitsAlive = 0;
        allyUnitsAlive = 0;
        specialDeadUnits.Clear();
        allUnitIDs.Clear();
        allEnemyIDs.Clear();
        allUnits.Clear();
        allEnemies.Clear();
        BuildGrid();
    }

    private void BuildGrid()
    {
        if (Root.currentMap == MapKind.Boat)
        {
            bool hell = Database.databaseStruct.onHell;
            // A golden ship wins over a silver one, and hell uses the second group of three
            // prefabs: golden in hell gives 2 + 3 = 5.
            int ship = Database.hasGoldenShip ? 2 : Database.hasSilverShip ? 1 : 0;
            Root.currentPrefabIndex = ship + (hell ? 3 : 0);
        }
        // However the hell stage arrived here, it must name an authored encounter.
        if (Root.currentMap == MapKind.Hell) Root.currentIndex = Root.HellSpawnIndex(Root.currentIndex);
        mapObj = SpawnMap();
        mapObj?.SetActive(true);
        // When sailing back, or with an index outside the list, currentMapSpawn keeps its earlier
        // value.
        if (!Root.sailBack && Root.mapDict.TryGetValue(Root.currentMap, out var map)
            && Root.currentIndex >= 0 && Root.currentIndex < map.mapSpawns.Count)
            currentMapSpawn = map.mapSpawns[Root.currentIndex].Clone();
    }

    /// <summary>The island template instance: from its pool, else a new copy of the template.</summary>
    public static GameObject? SpawnMap()
    {
        if (!Root.mapDict.TryGetValue(Root.currentMap, out var map)) return null;
        int index = Math.Clamp(Root.currentPrefabIndex, 0, map.mapPrefabs.Count - 1);
        if (index < 0) return null;
        // A pooled island was switched off by ClearMap, which is why BuildGrid activates whatever
        // it gets.
        var pool = map.mapPool[index];
        if (pool.Count > 0) return pool.Dequeue();
        return map.mapPrefabs[index].Instantiate(Root.mapTransform);
    }

    public void Tick() { }
    public void LateTick() { }

    /// <summary>
    /// Call this before Root.currentMap or Root.currentPrefabIndex changes: they choose the pool,
    /// so a later call would file the island under another map or prefab.
    /// </summary>
    public void ClearMap()
    {
        if (mapObj == null) return;
        mapObj.SetActive(false);
        if (Root.mapDict.TryGetValue(Root.currentMap, out var map))
        {
            int index = Math.Clamp(Root.currentPrefabIndex, 0, map.mapPool.Count - 1);
            if (index >= 0) map.mapPool[index].Enqueue(mapObj);
        }
        mapObj = null;
    }
}
