
namespace Kelvanth.Tests.Battle;

/// <summary>Path requests, the search, unit placement and the target and neighbour queries.</summary>
public class PathfindingTests : UnitCoreFixture
{
    private GridNode? answer;
    private int answers;

    private void OnFound(GridNode node)
    {
        answer = node;
        answers++;
    }

    /// <summary>Searches from the unit's node to (gx, gy) at once and returns the answer.</summary>
    private GridNode Search(Unit unit, int gx, int gy)
    {
        answer = null;
        PathfindController.FindPathToTarget(new PathRequest(unit.currentNode, At(gx, gy), unit, OnFound));
        return answer!;
    }

    private static (int, int) Pos(GridNode node) => node.gridPosition;

    // ---- Costs ----

    [Theory]
    [InlineData(5, 5, 5, 5, 10)]
    [InlineData(5, 5, 6, 5, 11)]
    [InlineData(5, 5, 6, 6, 24)]
    [InlineData(5, 5, 7, 7, 38)]
    [InlineData(5, 5, 7, 6, 25)]
    [InlineData(0, 0, 12, 3, 61)]
    public void MoveCostOnFlatGround(int ax, int ay, int bx, int by, int cost)
    {
        OpenField();
        Assert.Equal(cost, PathfindController.GetMoveCost(At(ax, ay), At(bx, by), false));
    }

    [Fact]
    public void MoveCostAddsBothTileWeightsUnlessIgnored()
    {
        Grid("m.m");
        Assert.Equal(11 + 5, PathfindController.GetMoveCost(At(0, 0), At(1, 0), false));
        Assert.Equal(12 + 10, PathfindController.GetMoveCost(At(0, 0), At(2, 0), false));
        Assert.Equal(12, PathfindController.GetMoveCost(At(0, 0), At(2, 0), true));
    }

    // ---- The search ----

    public static TheoryData<string[], int, int, int, int, bool, int, int, int> Searches => new()
    {
        // grid, start, goal, floats, expected answer, nodes closed. The closed counts pin how the open list is
        // ranked: by a node's total cost, the cost so far plus the estimate left, then by the lower estimate.
        { Field(), 5, 5, 5, 5, false, 5, 5, 1 },       // start is the goal
        { Field(), 5, 5, 6, 5, false, 5, 5, 2 },       // orthogonal neighbour: stay
        // Diagonal neighbour: two side steps (22) undercut one diagonal (24), so the unit steps aside. Both
        // side cells tie on cost and estimate; (5, 6) entered the open list first.
        { Field(), 5, 5, 6, 6, false, 5, 6, 4 },
        { Field(), 5, 5, 7, 5, false, 6, 5, 4 },       // two cells straight: the cell between
        // Corner to corner the estimate falls far short of the true cost: the search closes every cell.
        { Field(), 0, 0, 12, 12, false, 0, 1, 169 },
        // Mud on the side cell that wins the tie on flat ground sends walker and hoverer the other way
        // (the hoverer pays no weight on the way, but its estimate does).
        { new[] { "..", "m." }, 0, 0, 1, 1, false, 1, 0, 3 },
        { new[] { "..", "m." }, 0, 0, 1, 1, true, 1, 0, 4 },
        { new[] { ".....", ".~~~.", ".~.~.", ".~~~.", "....." }, 0, 2, 2, 2, true, 1, 2, 3 },   // hovering over water
        { new[] { ".....", ".~~~.", ".~.~.", ".~~~.", "....." }, 0, 2, 4, 2, false, 0, 1, 16 }, // walking round it
        { new[] { "...", ".~.", "..." }, 1, 0, 1, 1, false, 1, 0, 2 },                          // a blocked goal is fine
        { new[] { ".....", ".###.", ".#.#.", ".###.", "....." }, 0, 0, 2, 2, false, 0, 0, 16 }, // walled off: all 16 reachable
        { new[] { "._._.", "....." }, 0, 0, 4, 0, false, 0, 1, 8 },                              // tileless cells are walls
        { new[] { ". . .", "....." }, 0, 0, 4, 0, false, 0, 1, 8 },                              // and so are missing ones
    };

    private static string[] Field()
    {
        var rows = new string[13];
        for (int y = 0; y < 13; y++) rows[y] = new string('.', 13);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Searches))]
    public void SearchAnswersTheFirstStep(string[] rows, int sx, int sy, int gx, int gy, bool floats, int ax, int ay, int closed)
    {
        Grid(rows);
        Kind(UnitKind.Skeleton, ally: false, floats: floats);
        var unit = Spawn(UnitKind.Skeleton, sx, sy);
        Assert.Equal((ax, ay), Pos(Search(unit, gx, gy)));
        Assert.Equal(closed, PathfindController.closedSet.Count);
    }

    [Fact]
    public void StaleStartCostShiftsNothing()
    {
        OpenField();
        Kind(UnitKind.Skeleton, ally: false);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        unit.currentNode.gCost = 10000;
        Assert.Equal((5, 6), Pos(Search(unit, 6, 6)));
        Assert.Equal(4, PathfindController.closedSet.Count);
    }

    [Fact]
    public void RetraceCutsAt99NodesWithTheLogLine()
    {
        OpenField();
        // A parent loop that never reaches the start.
        At(3, 3).parentPosition = (3, 4);
        At(3, 4).parentPosition = (3, 3);
        var log = new StringWriter();
        var old = Console.Out;
        Console.SetOut(log);
        try { PathfindController.RetracePath(At(0, 0), At(3, 3)); }
        finally { Console.SetOut(old); }
        Assert.Equal(99, PathfindController.nodeBuffer.Count);
        Assert.Equal("pathfinding break" + Environment.NewLine, log.ToString());
    }

    // ---- The request queue ----

    [Fact]
    public void TickServesTheOldestRequestOnlyAndResetDropsTheRest()
    {
        OpenField();
        Kind(UnitKind.Skeleton, ally: false);
        var a = Spawn(UnitKind.Skeleton, 0, 0);
        var b = Spawn(UnitKind.Skeleton, 12, 12);
        var seen = new List<(Unit, GridNode)>();
        PathfindController.RequestPathToTarget(a, At(0, 4), n => seen.Add((a, n)));
        PathfindController.RequestPathToTarget(b, At(12, 8), n => seen.Add((b, n)));
        PathfindController.RequestPathToTarget(a, At(4, 0), n => seen.Add((a, n)));

        new GameObject("Pather").AddComponent<PathfindController>().Tick();
        Assert.Equal(new[] { (a, At(0, 1)) }, seen);

        PathfindController.ResetRequests();
        PathfindController.ServeNextRequest();
        Assert.Single(seen);
    }

    [Fact]
    public void AnswersForRecycledUnitsAreDropped()
    {
        OpenField();
        Kind(UnitKind.Skeleton, ally: false);
        var recycled = Spawn(UnitKind.Skeleton, 0, 0);
        var other = Spawn(UnitKind.Skeleton, 12, 12);
        PathfindController.RequestPathToTarget(recycled, At(0, 4), OnFound);
        PathfindController.RequestPathToTarget(other, At(12, 8), OnFound);

        At(0, 0).occupantId = -1;
        recycled.Dispose();
        Spawn(UnitKind.Skeleton, 6, 6);   // the same object, a new unit

        PathfindController.ServeNextRequest();
        Assert.Equal(1, answers);
        Assert.Same(At(12, 11), answer);  // the stale request cost no frame
        Assert.Empty(PathfindController.requestQueue);
    }

    [Fact]
    public void AnswersForPooledUnitsAreDropped()
    {
        OpenField();
        Kind(UnitKind.Skeleton, ally: false);
        var unit = Spawn(UnitKind.Skeleton, 0, 0);
        PathfindController.RequestPathToTarget(unit, At(0, 4), OnFound);
        unit.OnDeath();
        PathfindController.ServeNextRequest();
        Assert.Equal(0, answers);
    }

    // ---- Placement ----

    [Theory]
    [InlineData(new[] { "", "", "", "", "", "", "" }, 5, 5)]                  // free: unchanged
    [InlineData(new[] { "@" }, 4, 5)]                                         // (i − 1, j) first
    [InlineData(new[] { "@", "4,5" }, 5, 4)]                                  // then (i, j − 1)
    [InlineData(new[] { "@", "4,5", "5,4", "5,6" }, 6, 5)]                    // then (i + 1, j)
    [InlineData(new[] { "@", "4,5", "5,4", "5,6", "6,5" }, 3, 5)]             // then the ring behind the first
    public void FreeNodeOrderIsBreadthFirstOverSideSteps(string[] taken, int x, int y)
    {
        OpenField();
        Kind(UnitKind.Skeleton, ally: false);
        foreach (var cell in taken)
        {
            if (cell == "") continue;
            if (cell == "@") At(5, 5).occupantId = 99;
            else
            {
                var parts = cell.Split(',');
                At(int.Parse(parts[0]), int.Parse(parts[1])).propKind = Rock;
            }
        }
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        Assert.Equal((x, y), Pos(unit.currentNode));
    }

    [Fact]
    public void WaterCreaturesAppearOnWaterWalkersNeverOnBlockedTiles()
    {
        Grid("~~.", "~..");
        Kind(UnitKind.Skeleton, ally: false);
        Kind(UnitKind.SharkFighter, ally: false, spawnNode: Water);
        Assert.Equal((1, 1), Pos(Spawn(UnitKind.Skeleton, 0, 0).currentNode));   // two steps, found before (2, 0)
        Assert.Equal((0, 1), Pos(Spawn(UnitKind.SharkFighter, 2, 1).currentNode));   // the nearest water
    }

    [Fact]
    public void NoSpawnableNodeStillNeverSharesANode()
    {
        Grid("..", "..");
        Kind(UnitKind.SharkFighter, ally: false, spawnNode: Water);   // no water on this island
        var first = Spawn(UnitKind.SharkFighter, 0, 0);
        var second = Spawn(UnitKind.SharkFighter, 0, 0);
        Assert.Same(At(0, 0), first.currentNode);
        Assert.Same(At(0, 1), second.currentNode);   // nearest free one, the tile rules waived
        Assert.Equal(second.unitID, At(0, 1).occupantId);
        Assert.Equal(first.unitID, At(0, 0).occupantId);
    }

    // ---- Targets and allies ----

    [Fact]
    public void ClosestTargetIsTheNearestLivingFoeElseTheOwnNode()
    {
        OpenField();
        Kind(UnitKind.Captain, ally: true);
        Kind(UnitKind.Skeleton, ally: false);
        var captain = Spawn(UnitKind.Captain, 0, 0);
        Assert.Same(captain.currentNode, PathfindController.GetClosestTarget(captain));

        var far = Spawn(UnitKind.Skeleton, 6, 6);
        var near = Spawn(UnitKind.Skeleton, 3, 3);
        var mate = Spawn(UnitKind.Captain, 1, 0);   // a friend nearer still is no target
        Assert.Same(near.currentNode, PathfindController.GetClosestTarget(captain));
        near.dying = true;
        Assert.Same(far.currentNode, PathfindController.GetClosestTarget(captain));
        Assert.Same(mate.currentNode, PathfindController.GetClosestTarget(far));
        mate.dead = true;
        Assert.Same(captain.currentNode, PathfindController.GetClosestTarget(far));
    }

    [Fact]
    public void SupportPrefersTheMoreWoundedOverTheNearer()
    {
        OpenField();
        Kind(UnitKind.Medic, ally: true, supports: true);
        Kind(UnitKind.Brawler, ally: true, health: 14);   // maximum 15
        var doctor = Spawn(UnitKind.Medic, 5, 5);
        var near = Spawn(UnitKind.Brawler, 6, 5);     // distance 1, 14 of 15: key 1 − 1 = 0
        var wounded = Spawn(UnitKind.Brawler, 7, 6);  // distance 2.24, 5 of 15: key 2.24 − 3 < 0
        near.Health = 14;
        wounded.Health = 5;
        Assert.Same(wounded.currentNode, PathfindController.GetClosestAlly(doctor, false));
    }

    [Fact]
    public void SupportWithEveryoneWellFollowsOnlyWhenAnyIsAsked()
    {
        OpenField();
        Kind(UnitKind.Medic, ally: true, supports: true);
        Kind(UnitKind.Brawler, ally: true);
        var doctor = Spawn(UnitKind.Medic, 5, 5);
        Spawn(UnitKind.Medic, 5, 6);                 // supports never support each other
        var far = Spawn(UnitKind.Brawler, 9, 9);
        var near = Spawn(UnitKind.Brawler, 3, 5);
        Assert.Same(doctor.currentNode, PathfindController.GetClosestAlly(doctor, false));
        Assert.Same(near.currentNode, PathfindController.GetClosestAlly(doctor, true));
        Assert.NotSame(far.currentNode, PathfindController.GetClosestAlly(doctor, true));
    }

    [Fact]
    public void SupportScoreSurvivesAnAllyAtZeroHealth()
    {
        OpenField();
        Kind(UnitKind.Medic, ally: true, supports: true);
        Kind(UnitKind.Brawler, ally: true);
        var doctor = Spawn(UnitKind.Medic, 5, 5);
        var drained = Spawn(UnitKind.Brawler, 9, 9);
        Spawn(UnitKind.Brawler, 5, 6).Health = 10;
        drained.Health = 0;
        Assert.Same(drained.currentNode, PathfindController.GetClosestAlly(doctor, false));
    }

    // ---- Neighbours ----

    [Fact]
    public void HemmedInUnitGetsItsOwnNodeFromEveryNeighbourQuery()
    {
        Grid(".#.", "~.~", "._.");
        Kind(UnitKind.Skeleton, ally: false);
        var unit = Spawn(UnitKind.Skeleton, 1, 1);
        Assert.Same(unit.currentNode, PathfindController.GetClosestNode(unit, At(0, 0)));
        Assert.Same(unit.currentNode, PathfindController.GetFurthestNode(unit, At(0, 0)));
        Assert.Same(unit.currentNode, PathfindController.GetRandomFreeNode(unit));
    }

    [Fact]
    public void ClosestAndFurthestSideNeighbours()
    {
        OpenField();
        Kind(UnitKind.Skeleton, ally: false);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        PathfindController.GetFreeNeighbours(unit);
        Assert.Equal(new[] { (4, 5), (5, 4), (5, 6), (6, 5) }, PathfindController.nodeBuffer.ConvertAll(n => n.gridPosition));
        Assert.Equal((6, 5), Pos(PathfindController.GetClosestNode(unit, At(9, 6))));
        Assert.Equal((4, 5), Pos(PathfindController.GetFurthestNode(unit, At(9, 6))));
    }

    [Fact]
    public void RandomFreeNodeIsAWalkableSideNeighbour()
    {
        Grid("...", "_.~", ".#.");
        Kind(UnitKind.Skeleton, ally: false);
        var unit = Spawn(UnitKind.Skeleton, 1, 1);
        for (int i = 0; i < 20; i++) Assert.Same(At(1, 0), PathfindController.GetRandomFreeNode(unit));
    }

    // ---- Areas ----

    [Theory]
    [InlineData(5, 5, 0, "5,5")]
    [InlineData(5, 5, 1, "5,4 4,5 5,5 6,5 5,6")]
    [InlineData(0, 0, 1, "0,0 1,0 0,1")]
    [InlineData(5, 5, 2, "5,3 4,4 5,4 6,4 3,5 4,5 5,5 6,5 7,5 4,6 5,6 6,6 5,7")]
    public void AreaIsADiamondRowByRow(int x, int y, int r, string cells)
        => Assert.Equal(cells, AreaOf(x, y, r, rockOnCentre: false));

    [Theory]
    [InlineData(0, "5,5")]
    [InlineData(1, "5,4 4,5 6,5 5,6")]
    public void BlockingPropOnTheCentreCountsOnlyForRadiusZero(int r, string cells)
        => Assert.Equal(cells, AreaOf(5, 5, r, rockOnCentre: true));

    private string AreaOf(int x, int y, int r, bool rockOnCentre)
    {
        OpenField();
        if (rockOnCentre) At(x, y).propKind = Rock;
        var list = PathfindController.GetAreaOfEffectNodes(content, At(x, y), r);
        return string.Join(" ", list.ConvertAll(n => $"{n.gridPosition.x},{n.gridPosition.y}"));
    }
}
