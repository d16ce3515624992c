using Kelvanth.Engine;
using Kelvanth.Game;

namespace Kelvanth.Tests.Core;

/// <summary>Fresh engine and game state, a private store folder, and a tiny unit table for the crew rules.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly string storeDir;

    protected GameTestBase()
    {
        EngineLoop.ResetAll();
        GameScene.ResetGameState();
        RandomSource.Seed(1234);
        storeDir = Path.Combine(Path.GetTempPath(), "kelvanth-test-" + Guid.NewGuid().ToString("N"));
        Store.Open(storeDir);
    }

    protected static void AddUnit(UnitKind kind, int health, bool pet = false)
        => Root.unitDict[kind] = new ScriptableUnit { unitType = kind, health = health, petUnit = pet };

    protected static void AddStartCrewRecords()
    {
        AddUnit(UnitKind.Captain, 30);
        AddUnit(UnitKind.Pistoleer, 15);
        AddUnit(UnitKind.Brawler, 25);
    }

    /// <summary>Every map kind with three empty templates and one encounter per difficulty 1 to 10.</summary>
    protected static void AddMinimalMaps()
    {
        var empty = new ObjectTemplate("empty", p => new GameObject("island", p));
        foreach (MapKind kind in Enum.GetValues<MapKind>())
        {
            if (kind == MapKind.None) continue;
            var map = new ScriptableMap { mapType = kind };
            map.mapPrefabs.AddRange(new[] { empty, empty, empty });
            for (int i = 0; i < 10; i++) map.mapSpawns.Add(new MapSpawn { difficulty = i + 1 });
            map.CreateMapPools();
            Root.mapDict[kind] = map;
        }
    }

    public virtual void Dispose()
    {
        try { Directory.Delete(storeDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
