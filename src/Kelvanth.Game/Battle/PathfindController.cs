using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelvanth.Game.Battle;

/// <summary>
/// Path requests served one per frame, unit placement, and the target and neighbour queries. The working
/// collections are shared by every query, so no query may run while another one's results are still in use.
/// </summary>
public sealed partial class PathfindController : GameBehaviour
{
    public const int GridSize = 13;
    public const int MaxClosedNodes = 200;
    public const int MaxPathNodes = 99;

    public const int Cells = GridSize * GridSize;

    public static List<GridNode> nodeBuffer;
    /// <summary>The open list of the last search, in insertion order, as the search left it.</summary>
    public static List<GridNode> openList;
    public static GridNodeSet closedSet;
    public static Queue<GridNode> searchQueue;
    public static Queue<PathRequest> requestQueue;

    // The running search works on cells (x * 13 + y). The plain open list is scanned for the lowest total cost,
    // then the lowest estimate, the earliest entry winning ties; entries keep their place until taken, so the
    // same choice is the smallest (total, estimate, order of entry), which a binary heap of cells finds without
    // a scan. A cell's state in this search (unseen, no way in, free, open, closed) is one tagged number. The
    // nodes still get their costs and parents written, as every reader of them expects.
    private static readonly int[] heap = new int[Cells];
    private static readonly int[] heapIndex = new int[Cells];
    // Total cost, then estimate, in one number; entry order apart.
    private static readonly long[] keyOf = new long[Cells];
    private static readonly int[] entryOf = new int[Cells];
    private static readonly int[] gOf = new int[Cells];
    private static readonly int[] weightOf = new int[Cells];
    private static readonly int[] stateOf = new int[Cells];
    private static readonly GridNode?[] gridScratch = new GridNode?[Cells];
    private const int Blocked = 1, Free = 2, Open = 3, Closed = 4;
    private const int StateBits = 3;
    private static int searchTag;

    static PathfindController()
    {
        nodeBuffer = new List<GridNode>(GridSize * GridSize);
        openList = new List<GridNode>(GridSize * GridSize);
        closedSet = new GridNodeSet();
        BuildNeighbours();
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
        var content = unit.game.content;
        bool floats = unit.floating;
        var cells = GridCells();
        var states = stateOf;

        closedSet.Clear();
        openList.Clear();
        int tag = NextSearchTag();
        int fromCell = Cell(from);
        gOf[fromCell] = from.gCost;
        weightOf[fromCell] = Weight(from);
        keyOf[fromCell] = Key(from.gCost + from.hCost, from.hCost);
        entryOf[fromCell] = 0;
        int entries = 1;
        heap[0] = fromCell;
        heapIndex[fromCell] = 0;
        int openCount = 1;
        states[fromCell] = tag | Open;
        bool found = false;
        var current = from;
        var (gx, gy) = to.gridPosition;
        int goalWeight = Weight(to);

        while (openCount > 0)
        {
            int cell = heap[0];
            openCount--;
            if (openCount > 0)
            {
                heap[0] = heap[openCount];
                heapIndex[heap[0]] = 0;
                SiftDown(0, openCount);
            }
            states[cell] = tag | Closed;
            // The start may be a node the grid does not hold (a unit's stale node): it is only ever the first.
            current = cell == fromCell && closedSet.Count == 0 ? from : cells[cell]!;
            closedSet.AddUnchecked(current, cell);

            if (current == to)
            {
                found = true;
                break;
            }
            if (closedSet.Count > MaxClosedNodes) break;

            // The neighbours inside the grid, x offset outer, y offset inner.
            var (cx, cy) = current.gridPosition;
            int currentG = gOf[cell];
            int currentWeight = floats ? 0 : weightOf[cell];
            int end = NeighbourStart[cell + 1];
            for (int k = NeighbourStart[cell]; k < end; k++)
            {
                int n = NeighbourCell[k];
                int state = states[n];
                if ((state & ~StateMask) != tag)
                {
                    // First look at this cell in this search: what IsWalkable says, with the prop's answer kept.
                    var node = cells[n];
                    var def = node?.nodeDefinition;
                    if (def == null) state = Blocked;
                    else if (node != to && (node!.occupantId != -1 || (!floats && node.blocked))) state = Blocked;
                    else if (node!.propKind != PropKind.None && PropBlocks(node.propKind, tag, content)) state = Blocked;
                    else
                    {
                        state = Free;
                        weightOf[n] = def.weight;
                    }
                    states[n] = tag | state;
                }
                else state &= StateMask;
                if (state == Blocked || state == Closed) continue;

                // 11 for a side step, 24 for a diagonal; walkers pay both tiles' weights.
                int weight = weightOf[n];
                int step = NeighbourStep[k];
                if (!floats) step += currentWeight + weight;
                int newG = currentG + step;
                bool open = state == Open;
                if (open && newG >= gOf[n]) continue;

                int dx = Math.Abs(n / GridSize - gx), dy = Math.Abs(n % GridSize - gy);
                int h = 13 * Math.Min(dx, dy) + Math.Max(dx, dy) + 10 + weight + goalWeight;
                gOf[n] = newG;
                var neighbour = cells[n]!;
                neighbour.gCost = newG;
                neighbour.hCost = h;
                neighbour.parentPosition = (cx, cy);
                long newKey = Key(newG + h, h);
                // The estimate is the same on every visit, so a relaxed entry only moves up the heap.
                long oldKey = keyOf[n];
                keyOf[n] = newKey;
                if (open)
                {
                    if (newKey < oldKey) SiftUp(heapIndex[n]);
                    continue;
                }
                entryOf[n] = entries++;
                heap[openCount] = n;
                heapIndex[n] = openCount;
                SiftUp(openCount++);
                states[n] = tag | Open;
            }
        }

        LeftOpen(openCount);
        RetracePath(from, current);

        var answer = from;
        if (found && nodeBuffer.Count > 0 && nodeBuffer[0] != to) answer = nodeBuffer[0];
        request.onFound(answer);
    }

    private const int StateMask = (1 << StateBits) - 1;

    // Each cell's neighbours inside the grid in the order the search visits them, and the step cost there:
    // 11 to the side, 24 on a diagonal (13 × min + max + 10 of the offsets).
    private static readonly int[] NeighbourStart = new int[Cells + 1];
    private static readonly int[] NeighbourCell = new int[Cells * 8];
    private static readonly int[] NeighbourStep = new int[Cells * 8];

    private static int BuildNeighbours()
    {
        int k = 0;
        for (int c = 0; c < Cells; c++)
        {
            NeighbourStart[c] = k;
            int cx = c / GridSize, cy = c % GridSize;
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    if ((ox == 0 && oy == 0) || Utils.OutOfBounds(cx + ox, cy + oy)) continue;
                    NeighbourCell[k] = (cx + ox) * GridSize + cy + oy;
                    NeighbourStep[k++] = ox != 0 && oy != 0 ? 24 : 11;
                }
        }
        NeighbourStart[Cells] = k;
        return k;
    }

    // Whether a prop kind blocks, asked of the records once per search and kind.
    private static readonly int[] propTag = new int[64];
    private static readonly bool[] propBlocks = new bool[64];

    private static bool PropBlocks(PropKind kind, int tag, ContentCatalog content)
    {
        int k = (int)kind;
        if ((uint)k >= (uint)propTag.Length) return content.propDict.TryGetValue(kind, out var p) && p.blocks;
        if (propTag[k] == tag) return propBlocks[k];
        propTag[k] = tag;
        return propBlocks[k] = content.propDict.TryGetValue(kind, out var prop) && prop.blocks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Before(int a, int b)
    {
        long ka = keyOf[a], kb = keyOf[b];
        return ka < kb || (ka == kb && entryOf[a] < entryOf[b]);
    }

    private static void SiftUp(int i)
    {
        int cell = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int p = heap[parent];
            if (!Before(cell, p)) break;
            heap[i] = p;
            heapIndex[p] = i;
            i = parent;
        }
        heap[i] = cell;
        heapIndex[cell] = i;
    }

    private static void SiftDown(int i, int count)
    {
        int cell = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            int c = heap[child];
            if (child + 1 < count && Before(heap[child + 1], c)) c = heap[++child];
            if (!Before(c, cell)) break;
            heap[i] = c;
            heapIndex[c] = i;
            i = child;
        }
        heap[i] = cell;
        heapIndex[cell] = i;
    }

    // What is left open, in the order it was entered, as the plain list would hold it.
    private static void LeftOpen(int openCount)
    {
        if (openCount == 0) return;
        var left = heap.AsSpan(0, openCount);
        for (int i = 1; i < left.Length; i++)
        {
            int c = left[i], j = i - 1;
            while (j >= 0 && entryOf[left[j]] > entryOf[c])
            {
                left[j + 1] = left[j];
                j--;
            }
            left[j + 1] = c;
        }
        var cells = GridCells();
        for (int i = 0; i < left.Length; i++) openList.Add(cells[left[i]]!);
    }

    // Lexicographic (total, estimate) in one number; the estimate is shifted to an unsigned range.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Key(int total, int estimate) => ((long)total << 32) | (uint)(estimate ^ int.MinValue);

    /// <summary>The grid as one array of cells, x * 13 + y: the grid itself when it has the usual size.</summary>
    private static Span<GridNode?> GridCells()
    {
        var grid = MapGenerator.nodeGrid;
        if (grid != null && grid.GetLength(0) == GridSize && grid.GetLength(1) == GridSize)
            return MemoryMarshal.CreateSpan(ref Unsafe.As<byte, GridNode?>(ref MemoryMarshal.GetArrayDataReference(grid)), Cells);
        for (int x = 0; x < GridSize; x++)
            for (int y = 0; y < GridSize; y++)
                gridScratch[x * GridSize + y] = NodeAt(x, y);
        return gridScratch;
    }

    private static int Cell(GridNode node) => node.gridPosition.x * GridSize + node.gridPosition.y;

    // A new tag for every search, in the bits above the state, so no array needs clearing between searches.
    private static int NextSearchTag()
    {
        searchTag += 1 << StateBits;
        if (searchTag <= 0)
        {
            Array.Clear(stateOf);
            Array.Clear(propTag);
            searchTag = 1 << StateBits;
        }
        return searchTag;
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
    public static bool IsWalkable(Unit unit, GridNode node, bool isGoal) => IsWalkable(unit.floating, node, isGoal, unit.game.content);

    private static bool IsWalkable(bool floating, GridNode node, bool isGoal, ContentCatalog content)
    {
        if (node.nodeDefinition == null) return false;
        if (!isGoal && node.occupantId != -1) return false;
        if (!isGoal && !floating && node.blocked) return false;
        return !HasBlockingProp(node, content);
    }

    /// <summary>Walkers appear on blocked tiles only when those are their own spawn tile kind.</summary>
    public static bool IsSpawnable(Unit unit, GridNode node)
    {
        if (node.nodeDefinition == null) return false;
        if (node.occupantId != -1) return false;
        var spawnKind = unit.scriptableUnit.spawnNode;
        if (spawnKind != TileKind.None && node.tileKind != spawnKind) return false;
        if (!unit.floating && node.blocked && node.tileKind != spawnKind) return false;
        return !HasBlockingProp(node, unit.game.content);
    }

    public static bool HasBlockingProp(GridNode node, ContentCatalog content)
        => node.propKind != PropKind.None && content.propDict.TryGetValue(node.propKind, out var prop) && prop.blocks;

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
                if (freeFallback == null && node.nodeDefinition != null && !HasBlockingProp(node, unit.game.content)) freeFallback = node;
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

/// <summary>
/// A set of grid nodes for one search at a time: membership by cell, so adding and asking cost an array
/// read, and clearing is a new generation. Nodes keep the order they were added in. A node that is not the
/// grid's own at its cell (or lies outside the grid) is kept in a side list, so the set stays a set of nodes.
/// </summary>
public sealed class GridNodeSet : IEnumerable<GridNode>
{
    private readonly int[] mark = new int[PathfindController.Cells];
    private readonly GridNode?[] held = new GridNode?[PathfindController.Cells];
    private readonly List<GridNode> order = new(PathfindController.Cells);
    private readonly List<GridNode> strays = new();
    private int generation = 1;

    public int Count => order.Count;

    public void Clear()
    {
        order.Clear();
        strays.Clear();
        if (++generation != int.MaxValue) return;
        Array.Clear(mark);
        generation = 1;
    }

    private static int CellOf(GridNode node)
    {
        var (x, y) = node.gridPosition;
        return Utils.OutOfBounds(x, y) ? -1 : x * PathfindController.GridSize + y;
    }

    public bool Contains(GridNode node)
    {
        int cell = CellOf(node);
        if (cell >= 0 && mark[cell] == generation && held[cell] == node) return true;
        return strays.Count > 0 && strays.Contains(node);
    }

    public bool Add(GridNode node)
    {
        if (Contains(node)) return false;
        int cell = CellOf(node);
        if (cell >= 0 && mark[cell] != generation)
        {
            mark[cell] = generation;
            held[cell] = node;
        }
        else strays.Add(node);
        order.Add(node);
        return true;
    }

    /// <summary>Adds a node whose cell the set does not hold yet.</summary>
    internal void AddUnchecked(GridNode node, int cell)
    {
        mark[cell] = generation;
        held[cell] = node;
        order.Add(node);
    }

    public List<GridNode>.Enumerator GetEnumerator() => order.GetEnumerator();
    IEnumerator<GridNode> IEnumerable<GridNode>.GetEnumerator() => order.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => order.GetEnumerator();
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
