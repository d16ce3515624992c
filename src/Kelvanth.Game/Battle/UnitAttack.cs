using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// A unit's attack: the routine and its steps, the lunge, spell and tilt of the strike, and the hit on a node
/// (healing a friend or damaging a foe there, or every node of an area). Made once with the unit.
/// </summary>
public sealed class UnitAttack
{
    private readonly Unit unit;

    // The attack runs on a reused step object and a recycled handle: a unit acts several times a second.
    private readonly AttackSteps attackSteps;
    private Routine attackHandle = Routine.Idle();

    // Working values of the running attack.
    private GridNode? attackTarget;
    private bool attackRanged, attackHitDone;
    private float attackT;

    // The area hit copies the shared query list: a hit must not see it refilled under its feet.
    private static readonly List<GridNode> areaBuffer = new();

    public UnitAttack(Unit unit)
    {
        this.unit = unit;
        attackSteps = new AttackSteps(this);
    }

    private ContentCatalog content => unit.game.content;

    /// <summary>Starts the attack on <paramref name="target"/>; its first step runs before this returns.</summary>
    public Routine? AttackRoutine(GridNode target, bool ranged)
    {
        unit.StopRoutine(attackHandle);
        attackTarget = target;
        attackRanged = ranged;
        attackSteps.Rewind();
        var started = unit.StartRoutine(attackSteps, attackHandle);
        // Not started (inactive unit): the old handle stays for the next start.
        if (started != null) attackHandle = started;
        return started;
    }

    private bool AttackStep(bool first)
    {
        var u = unit;
        var target = attackTarget!;
        if (first)
        {
            u.acting = true;
            u.justAttacked = true;
            attackHitDone = false;
            attackT = 0f;
            u.movement.Face(u.currentNode, target);
            if (u.scriptableUnit.projectileType != ProjectileKind.None && attackRanged)
            {
                attackHitDone = true;
                u.game.services.Spawnprojectile(u.scriptableUnit.projectileType, u, target);
            }
        }
        if (attackT <= 1f)
        {
            AnimateAttack(attackT, target, attackRanged);
            attackT += Time.deltaTime * u.ActionSpeed;
            if (attackT > 0.5f && !attackHitDone)
            {
                attackHitDone = true;
                ActionOnNode(target, attackRanged, EffectKind.None);
            }
            return true;
        }
        AnimateAttack(1f, target, attackRanged);
        u.spritePivot.localScale = Vector3.One;
        u.spritePivot.localRotation = Quaternion.Identity;
        u.movement.SnapToNode();
        u.acting = false;
        return false;
    }

    public void AnimateAttack(float t, GridNode target, bool ranged)
    {
        var kind = unit.scriptableUnit;
        if (ranged)
        {
            if (kind.MeleeOnRange) AnimateLunge(target, t);
            else if (kind.spellRange) AnimateSpell(t);
            else unit.movement.AnimateRotation(t, CurveKind.AttackCurve);
        }
        else if (kind.spellMelee) AnimateSpell(t);
        else AnimateLunge(target, t);
    }

    public void AnimateSpell(float t)
    {
        unit.spritePivot.localScale = new Vector3(1f, 1f + GameHelpers.EvaluateCurve(content, t, CurveKind.SpellCurve), 1f);
        unit.movement.AnimateRotation(t, CurveKind.FlingCurve);
    }

    public void AnimateLunge(GridNode target, float t)
    {
        var u = unit;
        float c = GameHelpers.EvaluateCurve(content, t, CurveKind.AttackCurve);
        if (u.floating)
        {
            Vector3 bob = u.movement.GetFloatOffset();
            u.transform.position = Mathx.Lerp(u.currentNode.AbovePosition() + bob, target.AbovePosition() + bob, c);
        }
        else u.transform.position = Mathx.Lerp(u.currentNode.StandPosition(), target.StandPosition(), c);
        u.movement.AnimateRotation(t, CurveKind.FlingCurve);
    }

    /// <summary>The hit of an attack; an area attack at range strikes the diamond around the unit's target.</summary>
    public void ActionOnNode(GridNode node, bool ranged, EffectKind effect)
    {
        int radius = unit.scriptableUnit.areaOfEffect;
        if (radius > 0 && ranged)
        {
            var centre = unit.targetNode ?? node;
            var nodes = unit.game.services.pather!.GetAreaOfEffectNodes(content, centre, radius);
            areaBuffer.Clear();
            for (int i = 0; i < nodes.Count; i++) areaBuffer.Add(nodes[i]);
            for (int i = 0; i < areaBuffer.Count; i++) HitNode(areaBuffer[i], true, effect);
            areaBuffer.Clear();
        }
        else HitNode(node, ranged, effect);
    }

    public void HitNode(GridNode node, bool ranged, EffectKind effect)
    {
        if (unit.scriptableUnit.supports && ranged) HealUnitOnNode(node);
        else DamageUnitOnNode(node);

        if (effect == EffectKind.None) return;
        // Spread from the target so an area hit ripples outward.
        if (ranged) unit.game.services.SpawnEffect(effect, node, unit.targetNode, 0f);
        else unit.game.services.SpawnEffect(effect, node, 0f);
    }

    public void HealUnitOnNode(GridNode node)
    {
        if (node.occupantId == -1) return;
        bool ally = unit.scriptableUnit.ally;
        if (node.occupantIsEnemy != !ally) return;
        var run = unit.game.run;
        var side = ally ? run.allUnits : run.allEnemies;
        if (!side.TryGetValue(node.occupantId, out var friend) || !MapGenerator.IsLive(friend, node.occupantId)) return;
        friend.health.Heal(unit.CurrentDamage * Mathx.Clamp(unit.projectiles / 5, 1, 3), false);
    }

    public void DamageUnitOnNode(GridNode node)
    {
        if (node.occupantId == -1) return;
        bool ally = unit.scriptableUnit.ally;
        if (node.occupantIsEnemy != ally) return;
        var run = unit.game.run;
        var side = ally ? run.allEnemies : run.allUnits;
        if (!side.TryGetValue(node.occupantId, out var foe) || !MapGenerator.IsLive(foe, node.occupantId)) return;
        foe.health.Damage(unit.CurrentDamage, false);
    }

    /// <summary>One step per frame of an attack; rewound before every start.</summary>
    private sealed class AttackSteps : IEnumerator
    {
        private readonly UnitAttack attack;
        private bool started;

        public AttackSteps(UnitAttack attack) => this.attack = attack;

        public object? Current => null;

        public void Rewind() => started = false;

        public bool MoveNext()
        {
            bool first = !started;
            started = true;
            return attack.AttackStep(first);
        }

        public void Reset() => started = false;
    }
}
