namespace Kelvanth.Tests.Battle;

/// <summary>
/// The path search must decide exactly as its plain form does, on every island: the same first step and the
/// same closed nodes, so a faster search changes no battle. Random islands, the benchmark's island and the
/// hand-drawn ones of the path tests are all checked, and a recorded table keeps the outcomes themselves.
/// </summary>
public class PathSearchReferenceTests : UnitCoreFixture
{
    private const int Islands = 3000;
    private const int RecordedIslands = 1000;

    private static Unit Searcher() => Adopted(new GameObject("searcher").AddComponent<Unit>());

    [Fact]
    public void TheSearchMatchesItsPlainFormOnRandomIslands()
    {
        PathSearchCheck.InstallKinds(content);
        var unit = Searcher();
        for (int seed = 0; seed < Islands; seed++)
        {
            var expected = PathSearchCheck.RunReference(PathSearchCheck.MakeIsland(seed));
            var actual = PathSearchCheck.RunGame(PathSearchCheck.MakeIsland(seed), unit);
            Assert.True(expected == actual, $"island {seed}: plain {expected}, game {actual}");
        }
    }

    [Fact]
    public void TheSearchMatchesItsPlainFormOnTheHandDrawnAndBenchmarkIslands()
    {
        var unit = Searcher();
        var cases = new List<(string[] rows, (int, int) from, (int, int) to, bool floats)>();
        foreach (var row in PathfindingTests.Searches)
            cases.Add(((string[])row[0], ((int)row[1], (int)row[2]), ((int)row[3], (int)row[4]), (bool)row[5]));
        foreach (var (from, to, floats) in PathSearchCheck.BenchRoutes) cases.Add((PathSearchCheck.BenchIsland, from, to, floats));

        foreach (var (rows, from, to, floats) in cases)
        {
            var grid = PathSearchCheck.FromRows(rows);
            var island = new PathSearchCheck.Island(grid, grid[from.Item1, from.Item2]!, grid[to.Item1, to.Item2]!, floats);
            Assert.Equal(PathSearchCheck.RunReference(island), PathSearchCheck.RunGame(island, unit));
        }
    }

    // Recorded from the plain form; a change to the islands, the plain form or the search shows here.
    [Fact]
    public void OutcomesMatchTheRecordedTable()
    {
        PathSearchCheck.InstallKinds(content);
        var unit = Searcher();
        var recorded = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Battle", "PathSearchTable.txt")).Replace("\r\n", "\n");
        Assert.Equal(recorded, PathSearchCheck.Table(0, RecordedIslands, PathSearchCheck.RunReference));
        Assert.Equal(recorded, PathSearchCheck.Table(0, RecordedIslands, island => PathSearchCheck.RunGame(island, unit)));
    }
}
