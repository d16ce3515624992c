namespace Kelvanth.Game.Battle;

// What a unit decides to do next: wait, pick a target, walk, step away, attack or wander.
public sealed partial class Unit
{
    public const float LowHealthShare = 0.3f;
    public const float PingSecondsWithHealing = 3f;
    public const float PingSecondsWithoutHealing = 15f;

    // Made once per unit object and handed to every path request.
    private Action<GridNode>? pathFoundCallback;

    /// <summary>The ship between islands and the shop island: nobody fights there.</summary>
    public bool InCalmPlace => run.onSafeBoat || run.currentMap == MapKind.Shop;

    /// <summary>At or below 30 % of the maximum, compared in floating point.</summary>
    public bool AtLowHealth => MaxHealth * LowHealthShare >= Health;

    public void Tick()
    {
        if (dying) return;
        float dt = Time.deltaTime;
        var kind = scriptableUnit;
        bool calm = InCalmPlace;

        if (kind.ally && AtLowHealth && !calm && !invunerable && !isPet)
        {
            if (pingTimer > 0f) pingTimer -= dt;
            else
            {
                pingTimer = database.passive.hasHealingItem ? PingSecondsWithHealing : PingSecondsWithoutHealing;
                services.SpawnEffect(EffectKind.UnitPing, currentNode, 0f);
            }
        }

        if (acting) return;
        if (!kind.staticIdle) AnimateIdle();
        if (awaitingPath) return;
        if (retargetTimer > 0f) retargetTimer -= dt;
        if (thinkTimer > 0f)
        {
            thinkTimer -= dt;
            return;
        }
        thinkTimer = kind.brainSpeed * (calm ? 2f : 0.5f);

        if (kind.moves)
        {
            if (calm || currentNode == targetNode) Wander();
            else ThinkMoving();
        }
        else if (!calm)
        {
            if (currentNode == targetNode && kind.flips) spriteRenderer.flipX = Utils.RandomBool();
            else ThinkStatic();
        }
    }

    /// <summary>Keeps the target for a while unless its node was left; otherwise chooses anew.</summary>
    public void ChooseTarget()
    {
        if (retargetTimer > 0f && targetNode != null && targetNode != currentNode && targetNode.occupantId != -1) return;

        var kind = scriptableUnit;
        followingAlly = false;
        rangedAttack = projectiles > 0;
        retargetTimer = kind.brainSpeed * 3f;

        if (kind.supports && projectiles > 0)
        {
            targetNode = PathfindController.GetClosestAlly(this, false);
            if (targetNode != currentNode) return;
            // Nobody is wounded: stay near a friend.
            targetNode = PathfindController.GetClosestAlly(this, true);
            if (targetNode != currentNode)
            {
                followingAlly = true;
                return;
            }
            // Nobody left to heal or follow: fight in melee (a healing shot only heals), or the fight never ends.
            rangedAttack = false;
        }
        targetNode = PathfindController.GetClosestTarget(this);
    }

    public void ThinkMoving()
    {
        ChooseTarget();
        var target = targetNode;
        if (target == null || target == currentNode) return;

        var kind = scriptableUnit;
        float d = GridDistance(currentNode, target);
        bool kite = !kind.supports && kind.attackRange >= 2 && kind.moveRange >= 2 && d <= 1.5f && justAttacked;
        bool flee = !kind.dontRun && (run.sailBack || (kind.ally && AtLowHealth && AnotherAllyHoldsTheLine()));

        if (flee || kite)
        {
            var away = PathfindController.GetFurthestNode(this, target);
            if (away != currentNode && HasTileRecord(away))
            {
                thinkTimer += kind.brainSpeed * 0.5f;
                MoveRoutine(away);
                return;
            }
        }

        // Leaving the island: never fight or close in.
        if (run.sailBack) return;

        if (d <= kind.attackRange * 1.5f && (rangedAttack || d <= kind.moveRange * 1.5f) && !followingAlly)
        {
            LaunchAttack();
            return;
        }

        if (d > kind.moveRange * 1.5f)
        {
            awaitingPath = true;
            PathfindController.RequestPathToTarget(this, target, pathFoundCallback ??= OnPathFound);
        }
    }

    /// <summary>
    /// Another crew member still fights: one above low health, or one that never runs, healers aside (their shots
    /// only heal). The wounded step back behind them; with nobody left in front they turn and fight, or a lone
    /// enemy that cannot catch them would chase them round the island for ever.
    /// </summary>
    public bool AnotherAllyHoldsTheLine()
    {
        var ids = run.allUnitIDs;
        for (int i = 0; i < ids.Count; i++)
        {
            if (!run.allUnits.TryGetValue(ids[i], out var u) || u == this || u.dead || u.dying) continue;
            if (!u.scriptableUnit.supports && (u.scriptableUnit.dontRun || !u.AtLowHealth)) return true;
        }
        return false;
    }

    public void ThinkStatic()
    {
        if (run.sailBack) return;
        ChooseTarget();
        var target = targetNode;
        if (target == null || target == currentNode) return;
        if (GridDistance(currentNode, target) <= scriptableUnit.attackRange * 1.5f) LaunchAttack();
    }

    /// <summary>Attacks the target and spends a projectile; an allied healer keeps its last one.</summary>
    private void LaunchAttack()
    {
        var kind = scriptableUnit;
        AttackRoutine(targetNode!, rangedAttack);
        if (!kind.InfiniteProjectile && (projectiles > 1 || !kind.supports || !kind.ally)) projectiles -= 1;
        thinkTimer += kind.brainSpeed * 0.75f;
    }

    /// <summary>The first step of the path; the unit's own node when the search gave none.</summary>
    public void OnPathFound(GridNode node)
    {
        awaitingPath = false;
        if (node != currentNode && HasTileRecord(node))
        {
            MoveRoutine(node);
            return;
        }
        var target = targetNode;
        if (target == null)
        {
            Wander();
            return;
        }
        var closer = PathfindController.GetClosestNode(this, target);
        if (closer != currentNode && HasTileRecord(closer))
        {
            MoveRoutine(closer);
            return;
        }
        // Within reach the next decision attacks.
        if (GridDistance(currentNode, target) <= scriptableUnit.attackRange * 1.5f) return;
        Wander();
    }

    public void Wander()
    {
        var n = PathfindController.GetRandomFreeNode(this);
        if (n.gridPosition != currentNode.gridPosition) MoveRoutine(n);
    }
}
