using BenchmarkDotNet.Attributes;

namespace Kelvanth.Bench;

/// <summary>
/// One whole frame of a running battle on the shipped content: the hub's tick, decisions, paths, routines and
/// the late step of every unit. The crew and the encounter are chosen to put about the given number of units
/// on the island; the battle is restarted whenever it ends, outside the measurement.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    [Params(4, 20, 60)]
    public int Units;

    private ContentSet content = null!;
    private BattleDriver driver = null!;
    private string store = "";
    private int restarts;

    [GlobalSetup]
    public void Setup()
    {
        store = Path.Combine(Path.GetTempPath(), "kelvanth-bench-" + Environment.ProcessId);
        Restart();
    }

    private BattleSetup Battle()
    {
        // Crew at a level that keeps the fight going; the rest are enemies, more of the encounter's kinds
        // when the encounter alone is too small.
        // A handful: one crew member against the three of the first forest encounter.
        bool small = Units <= 4;
        int crew = small ? 1 : Math.Clamp(Units / 3, 2, 7);
        var kinds = new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler };
        var members = new CrewMember[crew];
        for (int i = 0; i < crew; i++) members[i] = new CrewMember(kinds[i % kinds.Length], 9);
        return new BattleSetup
        {
            seed = 100 + restarts,
            map = small ? MapKind.Forest : MapKind.Jungle,
            encounterIndex = small ? 0 : 9,
            crew = members,
            maxFrames = int.MaxValue,
        };
    }

    private void Restart()
    {
        content = ContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary(), PlaceholderArt.Make);
        driver = BattleDriver.Start(Battle(), content, store);
        driver.root.game.database.databaseStruct.audioVolume = 0f;
        // More enemies on the same island until the wanted head count stands.
        var gen = driver.root.mapGenerator;
        var plan = gen.spawnPlan;
        int k = 0;
        while (driver.root.game.run.allyUnitsAlive + driver.root.game.run.enemyUnitsAlive < Units && k < 200)
        {
            var node = plan.RandomEnemyNode();
            if (node == null) break;
            driver.root.game.services.SpawnUnit(plan.unitKinds[k % plan.unitKinds.Count], node, -1);
            k++;
        }
        restarts++;
        if (restarts == 1) Console.WriteLine($"// {Units} wanted, {driver.root.game.run.allyUnitsAlive + driver.root.game.run.enemyUnitsAlive} on the island");
        // Warm: pools and lists grow to battle size.
        driver.Step(60);
    }

    /// <summary>Frames per measured call: one call alone is too short for the clock.</summary>
    public const int FramesPerCall = 60;

    [IterationSetup]
    public void EnsureRunning()
    {
        // A fight that is over, or has thinned out, is started again so every call measures a full island.
        int standing = driver.root.game.run.allyUnitsAlive + driver.root.game.run.enemyUnitsAlive;
        if (BattleDriver.Winner(driver.root) != BattleWinner.None || standing < Units * 3 / 4 || driver.frame > 60 * 60) Restart();
    }

    [Benchmark(OperationsPerInvoke = FramesPerCall)]
    public void Frame() => driver.Step(FramesPerCall);

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetAll();
        try { Directory.Delete(store, true); } catch (IOException) { }
    }
}
