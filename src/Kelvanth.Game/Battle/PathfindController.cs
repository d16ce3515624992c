namespace Kelvanth.Game.Battle;

/// <summary>
/// Path requests served one per frame, unit placement, and the target and neighbour queries. The working
/// collections are shared by every query, so no query may run while another one's results are still in use.
/// </summary>
public sealed partial class PathfindController : Behaviour
{
    public const int GridSize = 13;
    public const int MaxClosedNodes = 200;
    public const int MaxPathNodes = 99;

    public static List<GridNode> nodeBuffer;
    public static List<GridNode> openList;
    public static HashSet<GridNode> closedSet;
    public static Queue<GridNode> searchQueue;
    public static Queue<PathRequest> requestQueue;

    // Membership of the open list and closed set for the running search, by cell: the lists keep their
    // order and count, these answer "is it in there" without a scan or a hash.
    private static readonly int[] openMark = new int[GridSize * GridSize];
    private static readonly int[] closedMark = new int[GridSize * GridSize];
    private static int searchMark;

    static PathfindController()
    {
        nodeBuffer = new List<GridNode>(GridSize * GridSize);
        openList = new List<GridNode>(GridSize * GridSize);
        closedSet = new HashSet<GridNode>(GridSize * GridSize);
        searchQueue = new Queue<GridNode>(GridSize * GridSize * 4);
        requestQueue = new Queue<PathRequest>(64);
    }

    /// <summary>Queues a search from the unit's node; the answer comes on a later frame.</summary>
    public static void RequestPathToTarget(Unit unit, GridNode target, Action<GridNode> onFound)
        => requestQueue.Enqueue(new PathRequest(unit.currentNode, target, unit, onFound));

    /// <summary>
    /// Serves the oldest request. Requests of units recycled or pooled since they asked are dropped without an
    /// answer: the unit that would get it is not the one that asked.
    /// </summary>
    public void Tick() => ServeNextRequest();

    public static void ServeNextRequest()
    {
        while (requestQueue.Count > 0)
        {
            var request = requestQueue.Dequeue();
            if (request.IsStale) continue;
            FindPathToTarget(in request);
            return;
        }
    }

    /// <summary>Drops every pending request without answering it.</summary>
    public static void ResetRequests() => requestQueue.Clear();

    /// <summary>Empty working sets and queue, as at program start (tests and a new boot in one process).</summary>
    public static void ResetStatics()
    {
        nodeBuffer.Clear();
        openList.Clear();
        closedSet.Clear();
        searchQueue.Clear();
        requestQueue.Clear();
    }

    /// <summary>The grid cell at (x, y), or null outside the grid, between islands and for empty cells.</summary>
    public static GridNode? NodeAt(int x, int y)
    {
        var grid = MapGenerator.nodeGrid;
        if (grid == null || Utils.OutOfBounds(x, y)) return null;
        return grid[x, y];
    }

    public static void FindPathToTarget(in PathRequest request)
    {
        var from = request.from;
        var to = request.to;
        var unit = request.requester;

        closedSet.Clear();
        openList.Clear();
        NextSearchMark();
        openList.Add(from);
        openMark[Cell(from)] = searchMark;
        bool found = false;
        var current = from;

        while (openList.Count > 0)
        {
            int bestIndex = 0;
            var best = openList[0];
            int bestTotal = best.TotalCost();
            for (int k = 1; k < openList.Count; k++)
            {
                var candidate = openList[k];
                int total = candidate.TotalCost();
                if (total < bestTotal || (total == bestTotal && candidate.hCost < best.hCost))
                {
                    best = candidate;
                    bestTotal = total;
                    bestIndex = k;
                }
            }
            current = best;
            openList.RemoveAt(bestIndex);
            openMark[Cell(current)] = 0;
            closedSet.Add(current);
            closedMark[Cell(current)] = searchMark;

            if (current == to)
            {
                found = true;
                break;
            }
            if (closedSet.Count > MaxClosedNodes) break;
            ExpandNeighbours(unit, current, to);
        }

        RetracePath(from, current);

        var answer = from;
        if (found && nodeBuffer.Count > 0 && nodeBuffer[0] != to) answer = nodeBuffer[0];
        request.onFound(answer);
    }

    public static void ExpandNeighbours(Unit unit, GridNode current, GridNode goal)
    {
        var (cx, cy) = current.gridPosition;
        for (int ox = -1; ox <= 1; ox++)
        {
            for (int oy = -1; oy <= 1; oy++)
            {
                if (ox == 0 && oy == 0) continue;
                var neighbour = NodeAt(cx + ox, cy + oy);
                if (neighbour == null) continue;
                if (!IsWalkable(unit, neighbour, neighbour == goal)) continue;
                int cell = Cell(neighbour);
                if (closedMark[cell] == searchMark) continue;

                int newG = current.gCost + GetMoveCost(current, neighbour, unit.floating);
                bool open = openMark[cell] == searchMark;
                if (open && newG >= neighbour.gCost) continue;

                neighbour.gCost = newG;
                neighbour.hCost = GetMoveCost(neighbour, goal, false);
                neighbour.parentPosition = current.gridPosition;
                if (open) continue;
                openList.Add(neighbour);
                openMark[cell] = searchMark;
            }
        }
    }

    private static int Cell(GridNode node) => node.gridPosition.x * GridSize + node.gridPosition.y;

    private static void NextSearchMark()
    {
        if (++searchMark != int.MaxValue) return;
        Array.Clear(openMark);
        Array.Clear(closedMark);
        searchMark = 1;
    }

    /// <summary>Fills <see cref="nodeBuffer"/> with the path after <paramref name="start"/>, cut at 99 nodes.</summary>
    public static void RetracePath(GridNode start, GridNode end)
    {
        nodeBuffer.Clear();
        GridNode? node = end;
        while (node != null && node != start)
        {
            if (nodeBuffer.Count >= MaxPathNodes)
            {
                Console.WriteLine("pathfinding break");
                break;
            }
            nodeBuffer.Add(node);
            node = NodeAt(node.parentPosition.x, node.parentPosition.y);
        }
        nodeBuffer.Reverse();
    }

    /// <summary>An orthogonal step costs 11, a diagonal 24: walkers prefer two side steps to one diagonal.</summary>
    public static int GetMoveCost(GridNode a, GridNode b, bool ignoreWeights)
    {
        int dx = Math.Abs(a.gridPosition.x - b.gridPosition.x);
        int dy = Math.Abs(a.gridPosition.y - b.gridPosition.y);
        int cost = 13 * Math.Min(dx, dy) + Math.Max(dx, dy) + 10;
        if (!ignoreWeights) cost += Weight(a) + Weight(b);
        return cost;
    }

    private static int Weight(GridNode node) => node.nodeDefinition?.weight ?? 0;

    /// <summary>
    /// The goal may be occupied (by the target) and may be blocked water, never a blocking prop. A cell
    /// without a tile record is never walkable: a move needs its tile's weight.
    /// </summary>
    public static bool IsWalkable(Unit unit, GridNode node, bool isGoal)
    {
        if (node.nodeDefinition == null) return false;
        if (!isGoal && node.occupantId != -1) return false;
        if (!isGoal && !unit.floating && node.blocked) return false;
        return !HasBlockingProp(node);
    }

    /// <summary>Walkers appear on blocked tiles only when those are their own spawn tile kind.</summary>
    public static bool IsSpawnable(Unit unit, GridNode node)
    {
        if (node.nodeDefinition == null) return false;
        if (node.occupantId != -1) return false;
        var spawnKind = unit.scriptableUnit.spawnNode;
        if (spawnKind != TileKind.None && node.tileKind != spawnKind) return false;
        if (!unit.floating && node.blocked && node.tileKind != spawnKind) return false;
        return !HasBlockingProp(node);
    }

    public static bool HasBlockingProp(GridNode node)
        => node.propKind != PropKind.None && Root.propDict.TryGetValue(node.propKind, out var prop) && prop.blocks;

    /// <summary>
    /// The nearest node, in orthogonal steps, on which the unit may appear. When there is none, the nearest
    /// free node whatever its tile, so that two units never share a node; the wanted node only when every
    /// node is taken.
    /// </summary>
    public static GridNode GetFreeNodeAround(Unit unit, GridNode wanted)
    {
        closedSet.Clear();
        searchQueue.Clear();
        searchQueue.Enqueue(wanted);
        GridNode? freeFallback = null;
        GridNode? anyFallback = null;

        while (searchQueue.Count > 0)
        {
            var node = searchQueue.Dequeue();
            if (IsSpawnable(unit, node)) return node;
            if (!closedSet.Add(node)) continue;
            if (node.occupantId == -1)
            {
                anyFallback ??= node;
                if (freeFallback == null && node.nodeDefinition != null && !HasBlockingProp(node)) freeFallback = node;
            }
            GetNearNeighbours(node);
        }
        return freeFallback ?? anyFallback ?? wanted;
    }

    public static void GetNearNeighbours(GridNode node)
    {
        var (x, y) = node.gridPosition;
        EnqueueNear(x - 1, y);
        EnqueueNear(x, y - 1);
        EnqueueNear(x, y + 1);
        EnqueueNear(x + 1, y);
    }

    private static void EnqueueNear(int x, int y)
    {
        var n = NodeAt(x, y);
        if (n != null && !closedSet.Contains(n)) searchQueue.Enqueue(n);
    }
}

/// <summary>A queued path request; the answer is the node to step to.</summary>
public readonly struct PathRequest
{
    public readonly GridNode from;
    public readonly GridNode to;
    public readonly Unit requester;
    public readonly Action<GridNode> onFound;
    /// <summary>The requester's id when it asked; a unit set up again since then gets a new id.</summary>
    public readonly int requesterId;

    public PathRequest(GridNode from, GridNode to, Unit requester, Action<GridNode> onFound)
    {
        this.from = from;
        this.to = to;
        this.requester = requester;
        this.onFound = onFound;
        requesterId = requester.unitID;
    }

    /// <summary>The unit went back to the pool or became another unit while the request waited.</summary>
    public bool IsStale => requester.disposed || requester.unitID != requesterId;
}
