using BenchmarkDotNet.Attributes;

namespace Kelvanth.Bench;

/// <summary>
/// One path search on a 13 × 13 island with walls, water and mud, for fixed start and goal pairs. The pather
/// serves one search per frame, so this is its whole per-frame cost; once warm it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PathfindingBench
{
    public enum Route { Adjacent, Short, AroundWall, AcrossWater, CornerToCorner }

    [Params(Route.Adjacent, Route.Short, Route.AroundWall, Route.AcrossWater, Route.CornerToCorner)]
    public Route Case;

    private GameContext game = null!;
    private PathRequest request;
    private GridNode? answer;

    /// <summary>Nodes the last search closed; printed once per case so the figure sits beside the timing.</summary>
    public int NodesClosed => PathfindController.closedSet.Count;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetAll();
        GameScene.ResetGameState();
        RandomSource.Seed(1);
        game = PathGame.Make();
        var content = game.content;
        content.unitDict[UnitKind.Skeleton] = new ScriptableUnit { unitType = UnitKind.Skeleton, health = 10, speed = 4 };
        content.unitDict[UnitKind.FishWizard] = new ScriptableUnit { unitType = UnitKind.FishWizard, health = 10, speed = 4, floats = true };

        var grid = PathSearchCheck.FromRows(PathSearchCheck.BenchIsland);
        MapGenerator.nodeGrid = grid;

        // The routes are checked against the plain form by the tests.
        var (start, goal, floats) = PathSearchCheck.BenchRoutes[(int)Case];
        var unit = MakeUnit(floats ? UnitKind.FishWizard : UnitKind.Skeleton, start);
        request = new PathRequest(unit.currentNode, grid[goal.Item1, goal.Item2]!, unit, OnFound);

        // Warm: the working sets reach their full size before the measured searches.
        for (int i = 0; i < 20; i++) Search();
        Console.WriteLine($"// {Case}: answer {answer?.gridPosition}, nodes closed {NodesClosed}");
    }

    private Unit MakeUnit(UnitKind kind, (int x, int y) at)
    {
        var unit = new GameObject(kind.ToString()).AddComponent<Unit>();
        unit.game = game;
        unit.Setup(kind, MapGenerator.nodeGrid![at.x, at.y]!, -1);
        return unit;
    }

    private void OnFound(GridNode node) => answer = node;

    [Benchmark]
    public GridNode? Search()
    {
        PathfindController.FindPathToTarget(in request);
        return answer;
    }
}
