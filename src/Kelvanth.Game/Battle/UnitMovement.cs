using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// Where a unit stands and how it looks there: the move to a neighbouring node, facing, snapping onto its node,
/// the float and idle animation, the tilt, the props it stands behind and its tint. Made once with the unit.
/// </summary>
public sealed class UnitMovement
{
    private readonly Unit unit;

    // The move runs on a reused step object and a recycled handle: a unit acts several times a second.
    private readonly MoveSteps moveSteps;
    private Routine moveHandle = Routine.Idle();

    // Working values of the running move.
    private GridNode? moveFrom, moveTo;
    private float moveT, moveDist;

    public UnitMovement(Unit unit)
    {
        this.unit = unit;
        moveSteps = new MoveSteps(this);
    }

    private ContentCatalog content => unit.game.content;

    /// <summary>
    /// Starts a move to the neighbouring <paramref name="destination"/>; the node is claimed before this returns.
    /// A cell without a tile record is not walkable: no move starts.
    /// </summary>
    public Routine? MoveRoutine(GridNode destination)
    {
        if (!HasTileRecord(destination)) return null;
        unit.StopRoutine(moveHandle);
        moveTo = destination;
        moveSteps.Rewind();
        var started = unit.StartRoutine(moveSteps, moveHandle);
        // Not started (inactive unit): the old handle stays for the next start.
        if (started != null) moveHandle = started;
        return started;
    }

    /// <summary>Only cells whose tile kind has a record can be stood on; an empty cell has none.</summary>
    public static bool HasTileRecord(GridNode node) => node.nodeDefinition != null;

    private bool MoveStep(bool first)
    {
        var u = unit;
        var destination = moveTo!;
        if (first)
        {
            u.acting = true;
            u.justAttacked = false;
            moveT = 0f;
            var start = u.currentNode;
            moveFrom = start;
            moveDist = GridDistance(start, destination);

            start.occupantId = -1;
            SetUnderNodes(false);
            u.currentNode = destination;
            SetUnderNodes(true);

            if (IsMaskedOn(destination))
            {
                if (u.shadowRenderer != null) u.shadowRenderer.enabled = false;
                destination.ShowWaterOverlay(true);
            }
            else if (u.shadowRenderer != null) u.shadowRenderer.enabled = true;

            destination.occupantId = u.unitID;
            destination.occupantIsEnemy = !u.scriptableUnit.ally;
            Face(start, destination);
        }

        var from = moveFrom!;
        var kind = u.scriptableUnit;
        var transform = u.transform;
        if (moveT <= 1f)
        {
            float f;
            if (u.floating)
            {
                Vector3 bob = GetFloatOffset();
                transform.position = Mathx.Lerp(from.AbovePosition() + bob, destination.AbovePosition() + bob, moveT);
                f = 1f;
            }
            else
            {
                int w = destination.nodeDefinition?.weight ?? 0;
                if (kind.walkanim) AnimateRotation(moveT, CurveKind.WalkCurve);
                transform.position = Mathx.Lerp(from.StandPosition(), destination.StandPosition(), moveT);
                f = 1f + w * 0.2f;
            }
            if (!kind.noShadow && u.shadow != null)
            {
                Vector3 p = transform.position;
                float y = Mathx.Lerp(from.TopPosition().Y, destination.TopPosition().Y, moveT);
                u.shadow.transform.position = new Vector3(p.X, y, p.Z);
            }
            moveT += Time.deltaTime * u.ActionSpeed / f / moveDist;
            return true;
        }

        if (u.floating) transform.position = destination.AbovePosition();
        else
        {
            if (kind.walkanim) AnimateRotation(1f, CurveKind.WalkCurve);
            transform.position = destination.StandPosition();
        }
        if (from.occupantId == -1 && IsMaskedOn(from)) from.ShowWaterOverlay(false);
        SnapToNode();
        u.acting = false;
        return false;
    }

    /// <summary>Euclidean distance of two nodes' grid positions.</summary>
    public static float GridDistance(GridNode a, GridNode b)
    {
        float dx = a.gridPosition.x - b.gridPosition.x;
        float dy = a.gridPosition.y - b.gridPosition.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Acting from one node toward another turns the sprite toward the viewer's right when the other lies in front.</summary>
    public void Face(GridNode from, GridNode to)
        => unit.spriteRenderer.flipX = from.gridPosition.x + from.gridPosition.y < to.gridPosition.x + to.gridPosition.y;

    /// <summary>
    /// Tilts the sprite. The old rotation's vector part is read as if it were angles, so each call carries over at
    /// most a degree from the previous one; the look of the tilts depends on it.
    /// </summary>
    public void AnimateRotation(float t, CurveKind curve)
    {
        var pivot = unit.spritePivot;
        float a = (unit.spriteRenderer.flipX ? 50f : -50f) * GameHelpers.EvaluateCurve(content, t, curve) * 0.5f;
        Quaternion q = pivot.localRotation;
        pivot.localRotation = Mathx.Euler(q.X - a, q.Y, q.Z + a);
    }

    public void SnapToNode()
    {
        var u = unit;
        if (!u.floating)
        {
            u.transform.position = u.currentNode.StandPosition();
            return;
        }
        u.transform.position = u.currentNode.AbovePosition() + GetFloatOffset();
        if (u.game.run.gameLocked) return;
        u.floatPhase += Time.deltaTime * 0.5f;
        if (u.floatPhase >= 1f) u.floatPhase = 0f;
    }

    public Vector3 GetFloatOffset()
        => new Vector3(0f, 1f, 0f) * GameHelpers.EvaluateCurve(content, unit.floatPhase, CurveKind.FloatingCurve) * 0.25f;

    public void AnimateIdle()
    {
        var u = unit;
        u.spritePivot.localScale = GetIdleScale();
        u.idlePhase += Time.deltaTime * 0.3f;
        if (u.idlePhase >= 1f) u.idlePhase = 0f;
    }

    public Vector3 GetIdleScale()
        => new(1f, 1f + GameHelpers.EvaluateCurve(content, unit.idlePhase, CurveKind.FloatingCurve) * 0.1f, 1f);

    /// <summary>
    /// Counts the unit in behind the props whose pictures can cover it, or out again. Nearer the viewer is larger
    /// x + z: the cells straight in front of the unit two, four and six rows on, and those beside that line one,
    /// three and five rows on. A cell a level higher than the unit's draws its prop two rows further up the
    /// screen, so it counts from two rows further on (a lower one from two rows nearer).
    /// </summary>
    public void SetUnderNodes(bool add)
    {
        var grid = unit.game.services.pather?.mapGenerator?.nodeGrid;
        var at = unit.currentNode;
        if (grid == null || at == null) return;
        var (x, y) = at.gridPosition;
        float level = at.worldPosition.Y;
        for (int side = -1; side <= 1; side++)
        {
            int reach = side == 0 ? 6 : 5;
            // rows = a + b and side = a − b for the cell (x + a, y + b); both grow with rows, so the edge ends the line.
            for (int rows = side == 0 ? 2 : 1; rows < 2 * MapGenerator.GridSize; rows += 2)
            {
                int cx = x + (rows + side) / 2, cy = y + (rows - side) / 2;
                if (Utils.OutOfBounds(cx, cy)) break;
                var node = grid[cx, cy];
                if (node == null) continue;
                int shown = rows - 2 * Mathx.RoundToInt(node.worldPosition.Y - level);
                if (shown >= 1 && shown <= reach) node.SetMaskCount(add);
            }
        }
    }

    public void SetColor(Color color)
    {
        if (unit.forcingColor) return;
        unit.spriteRenderer.material.SetColor(Unit.ColorParameter, color);
    }

    /// <summary>Wading: the tile kind has water drawn over its units, and the unit walks rather than hovers.</summary>
    public bool IsMaskedOn(GridNode node)
        => node.nodeDefinition is { hasMask: true } && !unit.scriptableUnit.ignoreMask && !unit.floating;

    /// <summary>One step per frame of a move; rewound before every start.</summary>
    private sealed class MoveSteps : IEnumerator
    {
        private readonly UnitMovement movement;
        private bool started;

        public MoveSteps(UnitMovement movement) => this.movement = movement;

        public object? Current => null;

        public void Rewind() => started = false;

        public bool MoveNext()
        {
            bool first = !started;
            started = true;
            return movement.MoveStep(first);
        }

        public void Reset() => started = false;
    }
}
