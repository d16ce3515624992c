namespace Kelvanth.Game.Battle;

/// <summary>A support candidate and how badly it needs healing.</summary>
public readonly struct ScoredNode
{
    public readonly GridNode node;
    /// <summary>MaxHealth ÷ Health in whole numbers: 1 above half health, 2 down to a third, and so on.</summary>
    public readonly float score;

    public ScoredNode(GridNode node, float score)
    {
        this.node = node;
        this.score = score;
    }
}

// The short questions of a unit's decisions. Only the best candidate is ever used, so a scan for the
// minimum takes the place of sorting a fresh list: same answer, nothing allocated per decision.
public sealed partial class PathfindController
{
    private readonly List<GridNode> randomBuffer = new(4);

    private static readonly (int x, int y)[] sideOffsets = { (-1, 0), (0, -1), (0, 1), (1, 0) };
    private static readonly (int x, int y)[] crossOffsets = { (-1, 0), (0, -1), (0, 0), (0, 1), (1, 0) };

    /// <summary>Node of the nearest living opposing unit, else the unit's own node.</summary>
    public GridNode GetClosestTarget(Unit unit)
    {
        bool ally = unit.scriptableUnit.ally;
        var ids = ally ? unit.game.run.allEnemyIDs : unit.game.run.allUnitIDs;
        var units = ally ? unit.game.run.allEnemies : unit.game.run.allUnits;
        var reference = unit.currentNode.gridPosition;
        GridNode? best = null;
        for (int k = 0; k < ids.Count; k++)
        {
            // An entry whose object was pooled and set up again is no longer the unit it names.
            if (!units.TryGetValue(ids[k], out var other) || !MapGenerator.IsLive(other, ids[k])) continue;
            if (other.unitID == unit.unitID || other.dying) continue;
            var node = other.currentNode;
            if (best == null || OrderByDistance(node.gridPosition, best.gridPosition, reference) < 0) best = node;
        }
        return best ?? unit.currentNode;
    }

    /// <summary>
    /// Node of the same-side unit that most needs support, nearness counting too: one point of score weighs
    /// as much as one cell of distance. Supports never support each other.
    /// </summary>
    public GridNode GetClosestAlly(Unit unit, bool any)
    {
        bool ally = unit.scriptableUnit.ally;
        var ids = ally ? unit.game.run.allUnitIDs : unit.game.run.allEnemyIDs;
        var units = ally ? unit.game.run.allUnits : unit.game.run.allEnemies;
        var reference = unit.currentNode.gridPosition;
        bool haveBest = false;
        ScoredNode best = default;
        for (int k = 0; k < ids.Count; k++)
        {
            // An entry whose object was pooled and set up again is no longer the unit it names.
            if (!units.TryGetValue(ids[k], out var other) || !MapGenerator.IsLive(other, ids[k])) continue;
            if (other.unitID == unit.unitID || other.dying) continue;
            int health = other.Health;
            int maxHealth = other.MaxHealth;
            if (!any && health >= maxHealth) continue;
            if (other.scriptableUnit.supports) continue;
            // A revive can leave a unit at 0 health before its death starts; count it as the most wounded.
            var candidate = new ScoredNode(other.currentNode, maxHealth / Math.Max(health, 1));
            if (!haveBest || OrderByHealth(candidate, best, reference) < 0)
            {
                best = candidate;
                haveBest = true;
            }
        }
        return haveBest ? best.node! : unit.currentNode;
    }

    /// <summary>Fills <see cref="nodeBuffer"/> with the walkable side neighbours (the own cell fails while occupied).</summary>
    public void GetFreeNeighbours(Unit unit)
    {
        nodeBuffer.Clear();
        var (x, y) = unit.currentNode.gridPosition;
        for (int k = 0; k < crossOffsets.Length; k++)
        {
            var n = NodeAt(x + crossOffsets[k].x, y + crossOffsets[k].y);
            if (n != null && IsWalkable(unit, n, false)) nodeBuffer.Add(n);
        }
    }

    /// <summary>The free side neighbour nearest to <paramref name="node"/>, else the unit's own node.</summary>
    public GridNode GetClosestNode(Unit unit, GridNode node)
    {
        GetFreeNeighbours(unit);
        if (nodeBuffer.Count == 0) return unit.currentNode;
        var best = nodeBuffer[0];
        for (int k = 1; k < nodeBuffer.Count; k++)
            if (OrderByDistance(nodeBuffer[k].gridPosition, best.gridPosition, node.gridPosition) < 0) best = nodeBuffer[k];
        return best;
    }

    /// <summary>The free side neighbour furthest from <paramref name="node"/>, else the unit's own node.</summary>
    public GridNode GetFurthestNode(Unit unit, GridNode node)
    {
        GetFreeNeighbours(unit);
        if (nodeBuffer.Count == 0) return unit.currentNode;
        var best = nodeBuffer[0];
        for (int k = 1; k < nodeBuffer.Count; k++)
            if (OrderByDistance(nodeBuffer[k].gridPosition, best.gridPosition, node.gridPosition) >= 0) best = nodeBuffer[k];
        return best;
    }

    /// <summary>A random walkable side neighbour that has a tile, else the unit's own node.</summary>
    public GridNode GetRandomFreeNode(Unit unit)
    {
        randomBuffer.Clear();
        var (x, y) = unit.currentNode.gridPosition;
        for (int k = 0; k < sideOffsets.Length; k++)
        {
            var n = NodeAt(x + sideOffsets[k].x, y + sideOffsets[k].y);
            if (n != null && n.tileKind != TileKind.None && IsWalkable(unit, n, false)) randomBuffer.Add(n);
        }
        if (randomBuffer.Count == 0) return unit.currentNode;
        return randomBuffer[Utils.RandomInt(0, randomBuffer.Count)];
    }

    /// <summary>
    /// The diamond |dx| + |dy| ≤ r around the centre, row by row from the top, without cells under a blocking
    /// prop; radius 0 is the centre alone whatever stands on it. Returns the shared <see cref="nodeBuffer"/>.
    /// </summary>
    public List<GridNode> GetAreaOfEffectNodes(ContentCatalog content, GridNode centre, int r)
    {
        nodeBuffer.Clear();
        if (r == 0)
        {
            nodeBuffer.Add(centre);
            return nodeBuffer;
        }
        var (cx, cy) = centre.gridPosition;
        for (int dy = -r; dy <= r; dy++)
        {
            int w = r - Math.Abs(dy);
            for (int dx = -w; dx <= w; dx++)
            {
                var n = NodeAt(cx + dx, cy + dy);
                if (n == null || HasBlockingProp(n, content)) continue;
                nodeBuffer.Add(n);
            }
        }
        return nodeBuffer;
    }

    public static float Distance((int x, int y) a, (int x, int y) b)
    {
        float dx = a.x - b.x;
        float dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static int OrderByDistance((int x, int y) a, (int x, int y) b, (int x, int y) reference)
        => Distance(a, reference).CompareTo(Distance(b, reference));

    public static int OrderByHealth(ScoredNode a, ScoredNode b, (int x, int y) reference)
    {
        float keyA = Distance(a.node.gridPosition, reference) - a.score;
        float keyB = Distance(b.node.gridPosition, reference) - b.score;
        return keyA.CompareTo(keyB);
    }
}
