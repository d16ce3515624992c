using System.Numerics;
using System.Text;

namespace Kelvanth.Game.Tools;

/// <summary>What one path search decided: the node handed to the unit and every node it closed.</summary>
public readonly record struct SearchOutcome((int x, int y) answer, int closedCount, UInt128 closedCells)
{
    /// <summary>"x,y count mask" with the closed cells as a hexadecimal bit mask of x * 13 + y.</summary>
    public override string ToString() => $"{answer.x},{answer.y} {closedCount} {closedCells:x}";
}

/// <summary>
/// Seeded random islands for the path search, and the search written out plainly, step by step, as the
/// yardstick the fast one must match on every island: the same first step and the same closed nodes.
/// Tests compare the two and keep a recorded table of outcomes; the path benchmark times both.
/// </summary>
public static class PathSearchCheck
{
    public const int Size = PathfindController.GridSize;
    public const TileKind Ground = TileKind.BeachSand, Water = TileKind.BeachWater, Mud = TileKind.ForestEarth;
    public const PropKind Rock = PropKind.DragonChest;

    /// <summary>The tile and prop records the islands use: open ground, water that blocks walkers, mud of weight 5, a blocking rock.</summary>
    public static void InstallKinds(ContentCatalog content)
    {
        foreach (var n in kinds.nodeDict.Values) content.nodeDict[n.nodeType] = n;
        foreach (var p in kinds.propDict.Values) content.propDict[p.propType] = p;
    }

    // The islands' own records; the game whose units search them gets the same objects (InstallKinds).
    private static readonly ContentCatalog kinds = MakeKinds();

    private static ContentCatalog MakeKinds()
    {
        var set = new ContentSet
        {
            nodes = new[]
            {
                new ScriptableNode { nodeType = Ground, walkable = true },
                new ScriptableNode { nodeType = Water, walkable = false, hasMask = true },
                new ScriptableNode { nodeType = Mud, walkable = true, weight = 5 },
            },
            props = new[] { new ScriptableProp { propType = Rock, blocks = true } },
        };
        var catalog = new ContentCatalog(set);
        catalog.Build();
        return catalog;
    }

    /// <summary>One search to make: the grid is left in <see cref="MapGenerator.nodeGrid"/>.</summary>
    public readonly record struct Island(GridNode?[,] grid, GridNode from, GridNode to, bool floats);

    // SplitMix64: the islands must not depend on the runtime's or the game's random source.
    private struct Rng
    {
        private ulong state;
        // The seed is mixed first: consecutive seeds would otherwise give the same stream shifted by one.
        public Rng(int seed) => state = Mix((ulong)seed ^ 0x632BE59BD9B4E019UL);

        public int Next(int bound) => (int)(Mix(state += 0x9E3779B97F4A7C15UL) % (ulong)bound);

        private static ulong Mix(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>
    /// Island number <paramref name="seed"/>: water, mud, rocks, cells without a tile or a node, walls, standing
    /// units, stale search values on every node; a goal that may be occupied, blocked, walled in or unreachable.
    /// Needs <see cref="InstallKinds"/>.
    /// </summary>
    public static Island MakeIsland(int seed)
    {
        var rng = new Rng(seed);
        var grid = new GridNode?[Size, Size];
        // Densities vary per island, from open fields to mazes.
        int water = rng.Next(30), mud = rng.Next(25), rock = rng.Next(20), holes = rng.Next(4);
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                int roll = rng.Next(100);
                if (roll < holes) continue;
                var node = new GridNode((x, y));
                roll = rng.Next(100);
                if (roll < 2) { } // a node without a tile
                else if (roll < 2 + water) node.SetNodeType(Water, kinds);
                else if (roll < 2 + water + mud) node.SetNodeType(Mud, kinds);
                else
                {
                    node.SetNodeType(Ground, kinds);
                    if (rng.Next(100) < rock) node.propKind = Rock;
                }
                if (rng.Next(100) < 8) node.occupantId = 1 + rng.Next(40);
                node.gCost = rng.Next(5000);
                node.hCost = rng.Next(5000);
                node.parentPosition = (rng.Next(Size), rng.Next(Size));
                grid[x, y] = node;
            }
        }
        // Straight walls of rock: long detours and dead ends.
        int walls = rng.Next(5);
        for (int w = 0; w < walls; w++)
        {
            bool across = rng.Next(2) == 0;
            int line = rng.Next(Size), from = rng.Next(Size), length = 3 + rng.Next(9);
            for (int k = from; k < Math.Min(Size, from + length); k++)
            {
                var node = across ? grid[k, line] : grid[line, k];
                if (node != null) node.propKind = Rock;
            }
        }

        var start = RandomNode(ref rng, grid, needsTile: true) ?? ForceNode(grid, 0, 0);
        GridNode goal;
        if (seed % 7 == 3)
        {
            // Walled in: a ring of rock around the goal.
            goal = RandomNode(ref rng, grid, needsTile: false) ?? ForceNode(grid, Size - 1, Size - 1);
            var (gx, gy) = goal.gridPosition;
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    if ((ox == 0 && oy == 0) || Utils.OutOfBounds(gx + ox, gy + oy)) continue;
                    var n = grid[gx + ox, gy + oy];
                    if (n != null && n != start) n.propKind = Rock;
                }
        }
        else goal = RandomNode(ref rng, grid, needsTile: false) ?? ForceNode(grid, Size - 1, Size - 1);
        // The searcher stands on its start.
        start.occupantId = 999;
        return new Island(grid, start, goal, rng.Next(4) == 0);
    }

    private static GridNode? RandomNode(ref Rng rng, GridNode?[,] grid, bool needsTile)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var n = grid[rng.Next(Size), rng.Next(Size)];
            if (n != null && (!needsTile || n.nodeDefinition != null)) return n;
        }
        return null;
    }

    private static GridNode ForceNode(GridNode?[,] grid, int x, int y)
    {
        var n = grid[x, y] ??= new GridNode((x, y));
        n.SetNodeType(Ground, kinds);
        n.propKind = PropKind.None;
        return n;
    }

    /// <summary>Runs the game's search on the island with <paramref name="unit"/> as the requester.</summary>
    public static SearchOutcome RunGame(Island island, Unit unit)
    {
        MapGenerator.nodeGrid = island.grid;
        unit.floating = island.floats;
        GridNode? answer = null;
        PathfindController.FindPathToTarget(new PathRequest(island.from, island.to, unit, n => answer = n));
        UInt128 mask = 0;
        foreach (var n in PathfindController.closedSet) mask |= UInt128.One << (n.gridPosition.x * Size + n.gridPosition.y);
        return new SearchOutcome(answer!.gridPosition, PathfindController.closedSet.Count, mask);
    }

    /// <summary>
    /// The search as written: a plain open list scanned for the best entry, a set of closed nodes, per-node
    /// costs and parents. Reads the nodes' stale start cost the way the game does and writes nothing.
    /// </summary>
    public static SearchOutcome RunReference(Island island)
    {
        var grid = island.grid;
        var from = island.from;
        var to = island.to;
        bool floats = island.floats;
        var open = new List<GridNode>();
        var closed = new HashSet<GridNode>();
        var g = new Dictionary<GridNode, int>();
        var h = new Dictionary<GridNode, int>();
        var parent = new Dictionary<GridNode, GridNode>();
        g[from] = from.gCost;
        h[from] = from.hCost;
        open.Add(from);
        bool found = false;
        var current = from;
        while (open.Count > 0)
        {
            var best = open[0];
            for (int k = 1; k < open.Count; k++)
            {
                var c = open[k];
                int total = g[c] + h[c], bestTotal = g[best] + h[best];
                if (total < bestTotal || (total == bestTotal && h[c] < h[best])) best = c;
            }
            current = best;
            open.Remove(current);
            closed.Add(current);
            if (current == to) { found = true; break; }
            if (closed.Count > PathfindController.MaxClosedNodes) break;

            var (cx, cy) = current.gridPosition;
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    if (ox == 0 && oy == 0) continue;
                    int x = cx + ox, y = cy + oy;
                    if (Utils.OutOfBounds(x, y)) continue;
                    var n = grid[x, y];
                    if (n == null || !Walkable(n, n == to, floats) || closed.Contains(n)) continue;
                    int newG = g[current] + Cost(current, n, floats);
                    bool isOpen = open.Contains(n);
                    if (isOpen && newG >= g[n]) continue;
                    g[n] = newG;
                    h[n] = Cost(n, to, false);
                    parent[n] = current;
                    if (!isOpen) open.Add(n);
                }
        }

        // Back from the last node taken, at most 99 nodes.
        var path = new List<GridNode>();
        for (var n = current; n != from && path.Count < PathfindController.MaxPathNodes; n = parent[n]) path.Add(n);
        path.Reverse();
        var answer = found && path.Count > 0 && path[0] != to ? path[0] : from;

        UInt128 mask = 0;
        foreach (var n in closed) mask |= UInt128.One << (n.gridPosition.x * Size + n.gridPosition.y);
        return new SearchOutcome(answer.gridPosition, closed.Count, mask);
    }

    private static int Weight(GridNode n) => n.nodeDefinition?.weight ?? 0;

    private static int Cost(GridNode a, GridNode b, bool ignoreWeights)
    {
        int dx = Math.Abs(a.gridPosition.x - b.gridPosition.x), dy = Math.Abs(a.gridPosition.y - b.gridPosition.y);
        int cost = 13 * Math.Min(dx, dy) + Math.Max(dx, dy) + 10;
        return ignoreWeights ? cost : cost + Weight(a) + Weight(b);
    }

    // A cell without a tile record is a wall; the goal may be occupied or blocked, never under a blocking prop.
    private static bool Walkable(GridNode n, bool isGoal, bool floats)
    {
        if (n.nodeDefinition == null) return false;
        if (!isGoal && n.occupantId != -1) return false;
        if (!isGoal && !floats && n.blocked) return false;
        return !(n.propKind != PropKind.None && kinds.propDict.TryGetValue(n.propKind, out var prop) && prop.blocks);
    }

    /// <summary>
    /// A hand-drawn island, one string per row y: '.' ground, '~' water, 'm' mud, '#' ground under a rock,
    /// '_' a node without a tile, ' ' no node. Needs <see cref="InstallKinds"/>.
    /// </summary>
    public static GridNode?[,] FromRows(string[] rows)
    {
        var grid = new GridNode?[Size, Size];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char c = rows[y][x];
                if (c == ' ') continue;
                var node = new GridNode((x, y));
                switch (c)
                {
                    case '.': node.SetNodeType(Ground, kinds); break;
                    case '~': node.SetNodeType(Water, kinds); break;
                    case 'm': node.SetNodeType(Mud, kinds); break;
                    case '#': node.SetNodeType(Ground, kinds); node.propKind = Rock; break;
                    case '_': break;
                    default: throw new ArgumentException($"unknown cell '{c}'");
                }
                grid[x, y] = node;
            }
        return grid;
    }

    /// <summary>The path benchmark's island: walls, water and mud.</summary>
    public static readonly string[] BenchIsland =
    {
        ".............",
        "..####.......",
        ".....#...~~..",
        ".....#...~~..",
        "..m..#.......",
        "..m..####.#..",
        ".............",
        "...~~~...#...",
        "...~~~...#...",
        "..#......#...",
        "..#..mm......",
        "..###........",
        ".............",
    };

    /// <summary>The benchmark's routes on <see cref="BenchIsland"/>: start, goal, whether the unit floats.</summary>
    public static readonly ((int x, int y) from, (int x, int y) to, bool floats)[] BenchRoutes =
    {
        ((6, 6), (7, 7), false), ((6, 6), (8, 6), false), ((4, 3), (7, 3), false), ((2, 8), (7, 7), true), ((0, 0), (12, 12), false),
    };

    /// <summary>The outcome of every island from <paramref name="firstSeed"/> on, one line each: "seed outcome".</summary>
    public static string Table(int firstSeed, int count, Func<Island, SearchOutcome> search)
    {
        var sb = new StringBuilder();
        for (int seed = firstSeed; seed < firstSeed + count; seed++)
            sb.Append(seed).Append(' ').Append(search(MakeIsland(seed)).ToString()).Append('\n');
        return sb.ToString();
    }
}
