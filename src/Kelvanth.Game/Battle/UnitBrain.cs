namespace Kelvanth.Game.Battle;

/// <summary>
/// What a unit decides to do next: warn at low health, wait, pick a target, walk, step away, attack or wander.
/// Made once with the unit; the unit's tick calls it in its place in the frame.
/// </summary>
public sealed class UnitBrain
{
    public const float PingSecondsWithHealing = 3f;
    public const float PingSecondsWithoutHealing = 15f;

    private readonly Unit unit;

    // Made once per unit object and handed to every path request.
    private readonly Action<GridNode> pathFoundCallback;

    public UnitBrain(Unit unit)
    {
        this.unit = unit;
        pathFoundCallback = OnPathFound;
    }

    private RunState run => unit.game.run;
    private PathfindController pather => unit.game.services.pather!;

    /// <summary>The ship between islands and the shop island: nobody fights there.</summary>
    public bool InCalmPlace => run.onSafeBoat || run.currentMap == MapKind.Shop;

    /// <summary>A crew member at low health in a fight pings now and then, sooner with a healing item.</summary>
    public void Ping(float dt, bool calm)
    {
        var u = unit;
        if (!u.scriptableUnit.ally || !u.AtLowHealth || calm || u.invunerable || u.isPet) return;
        if (u.pingTimer > 0f) u.pingTimer -= dt;
        else
        {
            u.pingTimer = u.game.database.passive.hasHealingItem ? PingSecondsWithHealing : PingSecondsWithoutHealing;
            u.game.services.SpawnEffect(EffectKind.UnitPing, u.currentNode, 0f);
        }
    }

    /// <summary>The decision of a unit that is neither acting nor waiting for a path, when its think timer runs out.</summary>
    public void Think(float dt, bool calm)
    {
        var u = unit;
        var kind = u.scriptableUnit;
        if (u.retargetTimer > 0f) u.retargetTimer -= dt;
        if (u.thinkTimer > 0f)
        {
            u.thinkTimer -= dt;
            return;
        }
        u.thinkTimer = kind.brainSpeed * (calm ? 2f : 0.5f);

        if (kind.moves)
        {
            if (calm || u.currentNode == u.targetNode) Wander();
            else ThinkMoving();
        }
        else if (!calm)
        {
            if (u.currentNode == u.targetNode && kind.flips) u.spriteRenderer.flipX = Utils.RandomBool();
            else ThinkStatic();
        }
    }

    /// <summary>Keeps the target for a while unless its node was left; otherwise chooses anew.</summary>
    public void ChooseTarget()
    {
        var u = unit;
        if (u.retargetTimer > 0f && u.targetNode != null && u.targetNode != u.currentNode && u.targetNode.occupantId != -1) return;

        var kind = u.scriptableUnit;
        u.followingAlly = false;
        u.rangedAttack = u.projectiles > 0;
        u.retargetTimer = kind.brainSpeed * 3f;

        if (kind.supports && u.projectiles > 0)
        {
            u.targetNode = pather.GetClosestAlly(u, false);
            if (u.targetNode != u.currentNode) return;
            // Nobody is wounded: stay near a friend.
            u.targetNode = pather.GetClosestAlly(u, true);
            if (u.targetNode != u.currentNode)
            {
                u.followingAlly = true;
                return;
            }
            // Nobody left to heal or follow: fight in melee (a healing shot only heals), or the fight never ends.
            u.rangedAttack = false;
        }
        u.targetNode = pather.GetClosestTarget(u);
    }

    public void ThinkMoving()
    {
        var u = unit;
        ChooseTarget();
        var target = u.targetNode;
        if (target == null || target == u.currentNode) return;

        var kind = u.scriptableUnit;
        var run = this.run;
        float d = UnitMovement.GridDistance(u.currentNode, target);
        bool kite = !kind.supports && kind.attackRange >= 2 && kind.moveRange >= 2 && d <= 1.5f && u.justAttacked;
        bool flee = !kind.dontRun && (run.sailBack || (kind.ally && u.AtLowHealth && AnotherAllyHoldsTheLine()));

        if (flee || kite)
        {
            var away = pather.GetFurthestNode(u, target);
            if (away != u.currentNode && UnitMovement.HasTileRecord(away))
            {
                u.thinkTimer += kind.brainSpeed * 0.5f;
                u.movement.MoveRoutine(away);
                return;
            }
        }

        // Leaving the island: never fight or close in.
        if (run.sailBack) return;

        if (d <= kind.attackRange * 1.5f && (u.rangedAttack || d <= kind.moveRange * 1.5f) && !u.followingAlly)
        {
            LaunchAttack();
            return;
        }

        if (d > kind.moveRange * 1.5f)
        {
            u.awaitingPath = true;
            pather.RequestPathToTarget(u, target, pathFoundCallback);
        }
    }

    /// <summary>
    /// Another crew member still fights: one above low health, or one that never runs, healers aside (their shots
    /// only heal). The wounded step back behind them; with nobody left in front they turn and fight, or a lone
    /// enemy that cannot catch them would chase them round the island for ever.
    /// </summary>
    public bool AnotherAllyHoldsTheLine()
    {
        var run = this.run;
        var ids = run.allUnitIDs;
        for (int i = 0; i < ids.Count; i++)
        {
            if (!run.allUnits.TryGetValue(ids[i], out var u) || u == unit || u.dead || u.dying) continue;
            if (!u.scriptableUnit.supports && (u.scriptableUnit.dontRun || !u.AtLowHealth)) return true;
        }
        return false;
    }

    public void ThinkStatic()
    {
        var u = unit;
        if (run.sailBack) return;
        ChooseTarget();
        var target = u.targetNode;
        if (target == null || target == u.currentNode) return;
        if (UnitMovement.GridDistance(u.currentNode, target) <= u.scriptableUnit.attackRange * 1.5f) LaunchAttack();
    }

    /// <summary>Attacks the target and spends a projectile; an allied healer keeps its last one.</summary>
    private void LaunchAttack()
    {
        var u = unit;
        var kind = u.scriptableUnit;
        u.attack.AttackRoutine(u.targetNode!, u.rangedAttack);
        if (!kind.InfiniteProjectile && (u.projectiles > 1 || !kind.supports || !kind.ally)) u.projectiles -= 1;
        u.thinkTimer += kind.brainSpeed * 0.75f;
    }

    /// <summary>The first step of the path; the unit's own node when the search gave none.</summary>
    public void OnPathFound(GridNode node)
    {
        var u = unit;
        u.awaitingPath = false;
        if (node != u.currentNode && UnitMovement.HasTileRecord(node))
        {
            u.movement.MoveRoutine(node);
            return;
        }
        var target = u.targetNode;
        if (target == null)
        {
            Wander();
            return;
        }
        var closer = pather.GetClosestNode(u, target);
        if (closer != u.currentNode && UnitMovement.HasTileRecord(closer))
        {
            u.movement.MoveRoutine(closer);
            return;
        }
        // Within reach the next decision attacks.
        if (UnitMovement.GridDistance(u.currentNode, target) <= u.scriptableUnit.attackRange * 1.5f) return;
        Wander();
    }

    public void Wander()
    {
        var n = pather.GetRandomFreeNode(unit);
        if (n.gridPosition != unit.currentNode.gridPosition) unit.movement.MoveRoutine(n);
    }
}
