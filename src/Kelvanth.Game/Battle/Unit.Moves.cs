using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

// Moves, attacks, hits and the small animation steps of a unit.
public sealed partial class Unit
{
    public const string ColorParameter = "_ColorRGBA_Color_1";

    // Both routines run on reused step objects and recycled handles: a unit acts several times a second.
    private ActionSteps? attackSteps, moveSteps;
    private Routine? attackHandle, moveHandle;

    // Working values of the running attack.
    private GridNode? attackTarget;
    private bool attackRanged, attackHitDone;
    private float attackT;

    // Working values of the running move.
    private GridNode? moveFrom, moveTo;
    private float moveT, moveDist;

    // The area hit copies the shared query list: a hit must not see it refilled under its feet.
    private static readonly List<GridNode> areaBuffer = new();

    /// <summary>A slow can push the speed to zero or below; a started action must still end.</summary>
    public int ActionSpeed
    {
        get
        {
            int speed = CurrentSpeed;
            return speed < 1 ? 1 : speed;
        }
    }

    /// <summary>Starts the attack on <paramref name="target"/>; its first step runs before this returns.</summary>
    public Routine? AttackRoutine(GridNode target, bool ranged)
    {
        attackSteps ??= new ActionSteps(this, attack: true);
        StopRoutine(attackHandle);
        attackTarget = target;
        attackRanged = ranged;
        attackSteps.Rewind();
        var started = StartRoutine(attackSteps, attackHandle);
        // Not started (inactive unit): the old handle stays for the next start.
        if (started != null) attackHandle = started;
        return started;
    }

    /// <summary>
    /// Starts a move to the neighbouring <paramref name="destination"/>; the node is claimed before this returns.
    /// A cell without a tile record is not walkable: no move starts.
    /// </summary>
    public Routine? MoveRoutine(GridNode destination)
    {
        if (!HasTileRecord(destination)) return null;
        moveSteps ??= new ActionSteps(this, attack: false);
        StopRoutine(moveHandle);
        moveTo = destination;
        moveSteps.Rewind();
        var started = StartRoutine(moveSteps, moveHandle);
        if (started != null) moveHandle = started;
        return started;
    }

    /// <summary>
    /// Step objects and handles of every action and the path answer's callback, made with the unit rather than
    /// on its first walk, attack, hit or death, which fall in the middle of a fight.
    /// </summary>
    private void EnsureRoutineParts()
    {
        attackSteps ??= new ActionSteps(this, attack: true);
        moveSteps ??= new ActionSteps(this, attack: false);
        flashSteps ??= new FlashSteps(this);
        dieSteps ??= new DieSteps(this);
        attackHandle ??= Routine.Idle();
        moveHandle ??= Routine.Idle();
        flashHandle ??= Routine.Idle();
        dieHandle ??= Routine.Idle();
        pathFoundCallback ??= OnPathFound;
    }

    /// <summary>Only cells whose tile kind has a record can be stood on; an empty cell has none.</summary>
    public static bool HasTileRecord(GridNode node) => node.nodeDefinition != null;

    private bool AttackStep(bool first)
    {
        var target = attackTarget!;
        if (first)
        {
            acting = true;
            justAttacked = true;
            attackHitDone = false;
            attackT = 0f;
            Face(currentNode, target);
            if (scriptableUnit.projectileType != ProjectileKind.None && attackRanged)
            {
                attackHitDone = true;
                services.Spawnprojectile(scriptableUnit.projectileType, this, target);
            }
        }
        if (attackT <= 1f)
        {
            AnimateAttack(attackT, target, attackRanged);
            attackT += Time.deltaTime * ActionSpeed;
            if (attackT > 0.5f && !attackHitDone)
            {
                attackHitDone = true;
                ActionOnNode(target, attackRanged, EffectKind.None);
            }
            return true;
        }
        AnimateAttack(1f, target, attackRanged);
        spritePivot.localScale = Vector3.One;
        spritePivot.localRotation = Quaternion.Identity;
        SnapToNode();
        acting = false;
        return false;
    }

    private bool MoveStep(bool first)
    {
        var destination = moveTo!;
        if (first)
        {
            acting = true;
            justAttacked = false;
            moveT = 0f;
            var start = currentNode;
            moveFrom = start;
            moveDist = GridDistance(start, destination);

            start.occupantId = -1;
            SetUnderNodes(false);
            currentNode = destination;
            SetUnderNodes(true);

            if (IsMaskedOn(destination))
            {
                if (shadowRenderer != null) shadowRenderer.enabled = false;
                destination.ShowWaterOverlay(true);
            }
            else if (shadowRenderer != null) shadowRenderer.enabled = true;

            destination.occupantId = unitID;
            destination.occupantIsEnemy = !scriptableUnit.ally;
            Face(start, destination);
        }

        var from = moveFrom!;
        var kind = scriptableUnit;
        if (moveT <= 1f)
        {
            float f;
            if (floating)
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
            if (!kind.noShadow && shadow != null)
            {
                Vector3 p = transform.position;
                float y = Mathx.Lerp(from.TopPosition().Y, destination.TopPosition().Y, moveT);
                shadow.transform.position = new Vector3(p.X, y, p.Z);
            }
            moveT += Time.deltaTime * ActionSpeed / f / moveDist;
            return true;
        }

        if (floating) transform.position = destination.AbovePosition();
        else
        {
            if (kind.walkanim) AnimateRotation(1f, CurveKind.WalkCurve);
            transform.position = destination.StandPosition();
        }
        if (from.occupantId == -1 && IsMaskedOn(from)) from.ShowWaterOverlay(false);
        SnapToNode();
        acting = false;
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
    private void Face(GridNode from, GridNode to)
        => spriteRenderer.flipX = from.gridPosition.x + from.gridPosition.y < to.gridPosition.x + to.gridPosition.y;

    public void AnimateAttack(float t, GridNode target, bool ranged)
    {
        var kind = scriptableUnit;
        if (ranged)
        {
            if (kind.MeleeOnRange) AnimateLunge(target, t);
            else if (kind.spellRange) AnimateSpell(t);
            else AnimateRotation(t, CurveKind.AttackCurve);
        }
        else if (kind.spellMelee) AnimateSpell(t);
        else AnimateLunge(target, t);
    }

    /// <summary>
    /// Tilts the sprite. The old rotation's vector part is read as if it were angles, so each call carries over at
    /// most a degree from the previous one; the look of the tilts depends on it.
    /// </summary>
    public void AnimateRotation(float t, CurveKind curve)
    {
        float a = (spriteRenderer.flipX ? 50f : -50f) * GameHelpers.EvaluateCurve(content, t, curve) * 0.5f;
        Quaternion q = spritePivot.localRotation;
        spritePivot.localRotation = Mathx.Euler(q.X - a, q.Y, q.Z + a);
    }

    public void AnimateSpell(float t)
    {
        spritePivot.localScale = new Vector3(1f, 1f + GameHelpers.EvaluateCurve(content, t, CurveKind.SpellCurve), 1f);
        AnimateRotation(t, CurveKind.FlingCurve);
    }

    public void AnimateLunge(GridNode target, float t)
    {
        float c = GameHelpers.EvaluateCurve(content, t, CurveKind.AttackCurve);
        if (floating)
        {
            Vector3 bob = GetFloatOffset();
            transform.position = Mathx.Lerp(currentNode.AbovePosition() + bob, target.AbovePosition() + bob, c);
        }
        else transform.position = Mathx.Lerp(currentNode.StandPosition(), target.StandPosition(), c);
        AnimateRotation(t, CurveKind.FlingCurve);
    }

    /// <summary>The hit of an attack; an area attack at range strikes the diamond around the unit's target.</summary>
    public void ActionOnNode(GridNode node, bool ranged, EffectKind effect)
    {
        int radius = scriptableUnit.areaOfEffect;
        if (radius > 0 && ranged)
        {
            var centre = targetNode ?? node;
            var nodes = PathfindController.GetAreaOfEffectNodes(content, centre, radius);
            areaBuffer.Clear();
            for (int i = 0; i < nodes.Count; i++) areaBuffer.Add(nodes[i]);
            for (int i = 0; i < areaBuffer.Count; i++) HitNode(areaBuffer[i], true, effect);
            areaBuffer.Clear();
        }
        else HitNode(node, ranged, effect);
    }

    public void HitNode(GridNode node, bool ranged, EffectKind effect)
    {
        if (scriptableUnit.supports && ranged) HealUnitOnNode(node);
        else DamageUnitOnNode(node);

        if (effect == EffectKind.None) return;
        // Spread from the target so an area hit ripples outward.
        if (ranged) services.SpawnEffect(effect, node, targetNode, 0f);
        else services.SpawnEffect(effect, node, 0f);
    }

    public void HealUnitOnNode(GridNode node)
    {
        if (node.occupantId == -1) return;
        bool ally = scriptableUnit.ally;
        if (node.occupantIsEnemy != !ally) return;
        var side = ally ? run.allUnits : run.allEnemies;
        if (!side.TryGetValue(node.occupantId, out var friend) || !MapGenerator.IsLive(friend, node.occupantId)) return;
        friend.Heal(CurrentDamage * Mathx.Clamp(projectiles / 5, 1, 3), false);
    }

    public void DamageUnitOnNode(GridNode node)
    {
        if (node.occupantId == -1) return;
        bool ally = scriptableUnit.ally;
        if (node.occupantIsEnemy != ally) return;
        var side = ally ? run.allEnemies : run.allUnits;
        if (!side.TryGetValue(node.occupantId, out var foe) || !MapGenerator.IsLive(foe, node.occupantId)) return;
        foe.Damage(CurrentDamage, false);
    }

    public void LateTick()
    {
        if (dying) return;
        var kind = scriptableUnit;
        if (kind.animSprite != null)
        {
            if (animTimer <= 1f) animTimer += 2f * Time.deltaTime;
            else
            {
                animFrame = !animFrame;
                spriteRenderer.sprite = animFrame ? kind.animSprite : kind.unitSprite;
                animTimer = 0f;
            }
        }
        if (!acting)
        {
            SnapToNode();
            if (!kind.noShadow && shadow != null)
            {
                Vector3 p = transform.position;
                shadow.transform.position = new Vector3(p.X, currentNode.TopPosition().Y, p.Z);
            }
        }
        healthBar?.UpdateHealth();
    }

    public void SnapToNode()
    {
        if (!floating)
        {
            transform.position = currentNode.StandPosition();
            return;
        }
        transform.position = currentNode.AbovePosition() + GetFloatOffset();
        if (run.gameLocked) return;
        floatPhase += Time.deltaTime * 0.5f;
        if (floatPhase >= 1f) floatPhase = 0f;
    }

    public Vector3 GetFloatOffset()
        => new Vector3(0f, 1f, 0f) * GameHelpers.EvaluateCurve(content, floatPhase, CurveKind.FloatingCurve) * 0.25f;

    public void AnimateIdle()
    {
        spritePivot.localScale = GetIdleScale();
        idlePhase += Time.deltaTime * 0.3f;
        if (idlePhase >= 1f) idlePhase = 0f;
    }

    public Vector3 GetIdleScale()
        => new(1f, 1f + GameHelpers.EvaluateCurve(content, idlePhase, CurveKind.FloatingCurve) * 0.1f, 1f);

    /// <summary>
    /// Counts the unit in behind the props whose pictures can cover it, or out again. Nearer the viewer is larger
    /// x + z: the cells straight in front of the unit two, four and six rows on, and those beside that line one,
    /// three and five rows on. A cell a level higher than the unit's draws its prop two rows further up the
    /// screen, so it counts from two rows further on (a lower one from two rows nearer).
    /// </summary>
    public void SetUnderNodes(bool add)
    {
        var grid = MapGenerator.nodeGrid;
        if (grid == null || currentNode == null) return;
        var (x, y) = currentNode.gridPosition;
        float level = currentNode.worldPosition.Y;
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
        if (forcingColor) return;
        spriteRenderer.material.SetColor(ColorParameter, color);
    }

    /// <summary>Wading: the tile kind has water drawn over its units, and the unit walks rather than hovers.</summary>
    public bool IsMaskedOn(GridNode node)
        => node.nodeDefinition is { hasMask: true } && !scriptableUnit.ignoreMask && !floating;

    /// <summary>One step per frame of a move or an attack; rewound before every start.</summary>
    private sealed class ActionSteps : IEnumerator
    {
        private readonly Unit unit;
        private readonly bool attack;
        private bool started;

        public ActionSteps(Unit unit, bool attack)
        {
            this.unit = unit;
            this.attack = attack;
        }

        public object? Current => null;

        public void Rewind() => started = false;

        public bool MoveNext()
        {
            bool first = !started;
            started = true;
            return attack ? unit.AttackStep(first) : unit.MoveStep(first);
        }

        public void Reset() => started = false;
    }
}
