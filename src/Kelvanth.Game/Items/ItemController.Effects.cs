/*
 * Applies the selected battle item to the units on the island and takes its bonuses back when
 * their time is up. UseCardRoutine calls UseItem once the card's flight is over, on maps other
 * than the shop. UseItem tints the units, walks the living units of the side concerned with a
 * small static action per effect, runs the item's special case and then spends a charge. Timed
 * effects start a routine whose handle is kept in a field of the class, so a later use can stop it
 * and begin the wait again. Healing, extra projectiles, damage and floating have no such routine.
 */
using System.Collections;

namespace Kelvanth.Game.Items;

/// <summary>An item's effect on one unit.</summary>
public delegate void UnitItemAction(Unit unit, ItemKind item);

// What a used battle item does to the island's units, and the timed resets of its bonuses.
public sealed partial class ItemController
{
    /// <summary>
    /// The methods are bound to delegates once and reused, so a walk over the units creates no new
    /// delegate.
    /// </summary>
    private static readonly UnitItemAction applyAttackBuff = ApplyAttackBuff, clearAttackBuff = ClearAttackBuff;
    private static readonly UnitItemAction applySpeedBuff = ApplySpeedBuff, clearSpeedBuff = ClearSpeedBuff;
    private static readonly UnitItemAction applyEnemySlow = ApplyEnemySlow, clearEnemySlow = ClearEnemySlow;
    private static readonly UnitItemAction applyInvulnerability = ApplyInvulnerability, clearInvulnerability = ClearInvulnerability;
    private static readonly UnitItemAction applyHealing = ApplyHealing, applyProjectileBuff = ApplyProjectileBuff;
    private static readonly UnitItemAction applyFloating = ApplyFloating, applyEnemyDamage = ApplyEnemyDamage;
    /// <summary>
    /// Scratch list for SkullAmulet, emptied before and after use so it keeps no nodes between
    /// uses.
    /// </summary>
    private readonly List<GridNode> fallenNodes = new();

    public void UseItem()
    {
        // Read once up front, because ConsumeItemCharge sets cardIndex to -1 and may remove the
        // entry. CurrentItem has no range check, so a card must be selected when this runs.
        var item = CurrentItem;
        if (!content.itemDict.TryGetValue(item, out var r))
        {
            // An item without a record has no effect but still costs a charge, which also clears
            // the selection.
            ConsumeItemCharge();
            return;
        }

        services.SpawnAudio(SoundKind.Click);
        if (r.soundType != SoundKind.None) services.SpawnAudio(r.soundType);

        // Marking comes before the damage below, so the enemies to tint are chosen before this
        // item hurts them.
        if (r.enemyDamage > 0 || r.enemySlow > 0)
        {
            // The timer restarts only if something was tinted; an item without a tint leaves an
            // earlier tint's countdown running.
            if (MarkUnits(run.allEnemyIDs, run.allEnemies, r, r.effectEnemy, r.colorEnemy))
                enemyColorRoutine = Restart(enemyColorRoutine, ResetEnemyColors(r.duration));
        }
        if (r.unitHealing > 0 || r.projectileBuff > 0 || r.speedBuff > 0 || r.invunerability > 0 || r.attackBuff > 0)
        {
            if (MarkUnits(run.allUnitIDs, run.allUnits, r, r.effectAlly, r.colorAlly))
                allyColorRoutine = Restart(allyColorRoutine, ResetAllyColors(r.duration));
        }

        if (r.attackBuff > 0)
        {
            ForEachLivingAlly(applyAttackBuff, item);
            // A repeat use starts the wait afresh: with a duration of 10 seconds, a second use at
            // second 6 ends the bonus at 16, not at 10.
            attackBuffRoutine = Restart(attackBuffRoutine, EndAttackBuff(item));
        }
        if (r.enemyDamage > 0) ForEachLivingEnemy(applyEnemyDamage, item);
        if (r.enemySlow > 0)
        {
            ForEachLivingEnemy(applyEnemySlow, item);
            slowRoutine = Restart(slowRoutine, EndEnemySlow(item));
        }
        // This one number both switches the effect on and gives its length in seconds; the tint
        // above runs on r.duration instead.
        if (r.invunerability > 0)
        {
            ForEachLivingAlly(applyInvulnerability, item);
            invulnerabilityRoutine = Restart(invulnerabilityRoutine, EndInvulnerability(item));
        }
        if (r.speedBuff > 0)
        {
            ForEachLivingAlly(applySpeedBuff, item);
            speedBuffRoutine = Restart(speedBuffRoutine, EndSpeedBuff(item));
        }
        if (r.projectileBuff > 0) ForEachLivingAlly(applyProjectileBuff, item);
        if (r.unitHealing > 0) ForEachLivingAlly(applyHealing, item);

        // Runs after the damage, so SkullAmulet's search for enemies at zero health sees the
        // result of this same use.
        UseSpecial(item);

        if (r.cameraShake >= 1) root?.cameraController.ShakeCamera(r.cameraShake);
        // Must stay last: it drops the selection and redraws the strip.
        ConsumeItemCharge();
    }

    /// <summary>
    /// Handles effects that the record's numbers don't express; other items fall through untouched.
    /// An event chosen here is only stored in pendingEvent, and UseCardRoutine hands it to SetEvent
    /// after its closing one-second wait.
    /// </summary>
    private void UseSpecial(ItemKind item)
    {
        switch (item)
        {
            case ItemKind.SkullAmulet:
            {
                // Nodes are gathered first and units spawned in a second loop, so spawning can't
                // disturb the registry while it is being read.
                fallenNodes.Clear();
                var ids = run.allEnemyIDs;
                for (int i = 0; i < ids.Count; i++)
                    if (run.allEnemies.TryGetValue(ids[i], out var u) && u.unitID == ids[i] && u.Health <= 0) fallenNodes.Add(u.currentNode);
                for (int i = 0; i < fallenNodes.Count; i++) mapGenerator?.SpawnTempAllyUnit(UnitKind.Wimbrel, fallenNodes[i], EffectKind.Death);
                fallenNodes.Clear();
                services.SpawnAudio(SoundKind.DieBoss);
                break;
            }
            case ItemKind.MedicCase:
                // Shuffling and then taking the first possible event gives a random pick among the
                // possible ones. If none passes, pendingEvent stays as it was.
                GameHelpers.Shuffle(medicEvents);
                for (int i = 0; i < medicEvents.Length; i++)
                {
                    if (!game.eventRules.EventIsPossible(medicEvents[i], 50)) continue;
                    pendingEvent = medicEvents[i];
                    break;
                }
                break;
            case ItemKind.DeathScythe:
                game.events.willReviveUnits = true;
                services.SpawnAudio(SoundKind.GruntBigHuman);
                break;
            case ItemKind.MoonStone:
                ForEachLivingAlly(applyFloating, item);
                break;
            case ItemKind.TrainEquip:
            {
                int level = database.PlayerLevel;
                eventController?.AddExpToCrew(TrainingExperience(level));
                GameHelpers.Shuffle(vocationEvents);
                for (int i = 0; i < vocationEvents.Length; i++)
                {
                    if (!game.eventRules.EventIsPossible(vocationEvents[i], 15)) continue;
                    pendingEvent = vocationEvents[i];
                    break;
                }
                // A training event, when one is possible, wins over a vocation.
                for (int i = 0; i < trainEvents.Length; i++)
                {
                    // This list is not shuffled here, so its earliest possible entry wins. If none
                    // passes, the vocation chosen above stays.
                    if (!game.eventRules.EventIsPossible(trainEvents[i], 50)) continue;
                    pendingEvent = trainEvents[i];
                    break;
                }
                break;
            }
            case ItemKind.ShipName:
                record.shipsName = NamePatterns.GenerateShipName(content);
                // The boat's title is the ship's name: it changes with it.
                if (run.onSafeBoat) nameGenerator?.ResetShipName();
                break;
            case ItemKind.RoyalDecree:
                // Leaving here skips the escape, but UseItem still spends the charge afterwards.
                if (record.onHell) break;
                // Set before RunAway so that the flag is already up when the escape starts.
                run.skipPunishment = true;
                root?.voyage.RunAway(true);
                break;
        }
    }

    /// <summary>
    /// Grows with the square of the level: level 0 gives 1 + 5 = 6, level 4 gives 25 + 5 = 30.
    /// </summary>
    public static int TrainingExperience(int playerLevel) => (playerLevel + 1) * (playerLevel + 1) + 5;

    /// <summary>Effects and forced tints of one side; true when at least one unit was tinted.</summary>
    private bool MarkUnits(List<int> ids, Dictionary<int, Unit> units, ScriptableItem r, bool effect, bool tint)
    {
        bool tinted = false;
        // Black stands for "no tint" in a record, and it is also the colour ResetColorsRoutine
        // sets at the end. The spawned effect does not depend on it.
        bool hasTint = tint && r.effectColor != Color.Black;
        for (int i = 0; i < ids.Count; i++)
        {
            if (!units.TryGetValue(ids[i], out var u) || !MapGenerator.IsLive(u, ids[i])) continue;
            if (r.effectType != EffectKind.None && effect) services.SpawnEffect(r.effectType, u.currentNode, 0f);
            if (hasTint)
            {
                u.SetColor(r.effectColor);
                u.forcingColor = true;
                tinted = true;
            }
        }
        return tinted;
    }

    /// <summary>
    /// The caller must store the result in the field it passed in, or the next use can't stop this
    /// routine. The reset routines don't clear that field, so the one passed in may have finished
    /// already.
    /// </summary>
    private Routine? Restart(Routine? running, IEnumerator body)
    {
        if (running != null) StopRoutine(running);
        return StartRoutine(body);
    }

    // ---- Walking the registries ----

    public void ForEachLivingAlly(UnitItemAction action, ItemKind item)
        => ForEachLiving(run.allUnitIDs, run.allUnits, action, item);

    public void ForEachLivingEnemy(UnitItemAction action, ItemKind item)
        => ForEachLiving(run.allEnemyIDs, run.allEnemies, action, item);

    private static void ForEachLiving(List<int> ids, Dictionary<int, Unit> units, UnitItemAction action, ItemKind item)
    {
        // By index: an action may add units (none does today), which then wait for the next walk.
        int n = ids.Count;
        // The second bound keeps the index valid if an action shortens the list during the walk.
        for (int i = 0; i < n && i < ids.Count; i++)
            if (units.TryGetValue(ids[i], out var u) && MapGenerator.IsLive(u, ids[i])) action(u, item);
    }

    private static bool IsAlly(Unit u) => u.scriptableUnit.ally;

    /// <summary>
    /// Gives null for an unknown item, which makes the apply actions return without touching the
    /// unit.
    /// </summary>
    private static ScriptableItem? Record(ContentCatalog content, ItemKind item) => content.itemDict.TryGetValue(item, out var r) ? r : null;

    /// <summary>round(stat ÷ 100 × percent) in single precision, halves to even.</summary>
    public static int Percent(int stat, int percent) => Mathx.RoundToInt(stat / 100f * percent);

    // ---- Per-unit actions ----

    public static void ApplyAttackBuff(Unit unit, ItemKind item)
    {
        // The actions are public and check the side themselves, so a unit of the wrong side is
        // left alone.
        if (!IsAlly(unit) || Record(unit.game.content, item) is not { } r) return;
        // Assigned, not added, so a new use replaces the old bonus. Damage 50 at 25 percent is
        // 12.5, stored as 12.
        unit.attackBuff = Percent(unit.CurrentDamage, r.attackBuff);
    }

    public static void ClearAttackBuff(Unit unit, ItemKind item)
    {
        if (IsAlly(unit)) unit.attackBuff = 0;
    }

    public static void ApplySpeedBuff(Unit unit, ItemKind item)
    {
        if (!IsAlly(unit) || Record(unit.game.content, item) is not { } r) return;
        unit.speedBuff = Percent(unit.CurrentSpeed, r.speedBuff);
    }

    public static void ClearSpeedBuff(Unit unit, ItemKind item)
    {
        if (IsAlly(unit)) unit.speedBuff = 0;
    }

    public static void ApplyEnemySlow(Unit unit, ItemKind item)
    {
        if (IsAlly(unit) || Record(unit.game.content, item) is not { } r) return;
        // A slow is a negative value in the same field as the allies' speed bonus: speed 50 at 50
        // percent stores -25.
        unit.speedBuff = -Percent(unit.CurrentSpeed, r.enemySlow);
    }

    public static void ClearEnemySlow(Unit unit, ItemKind item)
    {
        // The side check keeps the end of a slow from wiping an ally's speed bonus, which shares
        // this field.
        if (!IsAlly(unit)) unit.speedBuff = 0;
    }

    public static void ApplyInvulnerability(Unit unit, ItemKind item)
    {
        if (IsAlly(unit)) unit.invunerable = true;
    }

    public static void ClearInvulnerability(Unit unit, ItemKind item)
    {
        if (IsAlly(unit)) unit.invunerable = false;
    }

    public static void ApplyHealing(Unit unit, ItemKind item)
    {
        if (!IsAlly(unit) || Record(unit.game.content, item) is not { } r) return;
        // The share is taken from full health, not current health: 25 percent of 200 heals by 50
        // however hurt the unit is.
        unit.Heal(Percent(unit.MaxHealth, r.unitHealing), false);
    }

    public static void ApplyProjectileBuff(Unit unit, ItemKind item)
    {
        if (!IsAlly(unit) || unit.scriptableUnit.InfiniteProjectile || Record(unit.game.content, item) is not { } r) return;
        // Added to the stock, so repeated uses stack. Units with endless projectiles have returned
        // above.
        unit.projectiles += r.projectileBuff;
    }

    public static void ApplyFloating(Unit unit, ItemKind item)
    {
        if (!IsAlly(unit)) return;
        unit.movement.AnimateRotation(1f, CurveKind.ParabolCurve);
        unit.floating = true;
    }

    public static void ApplyEnemyDamage(Unit unit, ItemKind item)
    {
        if (IsAlly(unit) || Record(unit.game.content, item) is not { } r) return;
        // Kept so the gold follows the health really lost, not the record's figure: a drop from 80
        // to 55 adds 25 to the reward.
        int before = unit.Health;
        unit.Damage(r.enemyDamage, false);
        if (r.turnIntoGold) unit.game.events.goldReward += Math.Abs(before - unit.Health);
    }

    // ---- Timed resets (scaled time: they stand still while time is frozen) ----

    public IEnumerator ResetAllyColors(int duration) => ResetColorsRoutine(duration, run.allUnitIDs, run.allUnits);

    public IEnumerator ResetEnemyColors(int duration) => ResetColorsRoutine(duration, run.allEnemyIDs, run.allEnemies);

    /// <summary>
    /// The registry is read after the wait, so units that joined meanwhile are reset too, tinted or
    /// not.
    /// </summary>
    private static IEnumerator ResetColorsRoutine(int duration, List<int> ids, Dictionary<int, Unit> units)
    {
        yield return new WaitForSeconds(duration);
        for (int i = 0; i < ids.Count; i++)
        {
            if (!units.TryGetValue(ids[i], out var u) || !MapGenerator.IsLive(u, ids[i])) continue;
            // The flag goes down before the colour is set back, so SetColor runs here with no tint
            // being forced.
            u.forcingColor = false;
            u.SetColor(Color.Black);
        }
    }

    public IEnumerator EndAttackBuff(ItemKind item) => EndRoutine(item, clearAttackBuff, true, false);

    public IEnumerator EndSpeedBuff(ItemKind item) => EndRoutine(item, clearSpeedBuff, true, false);

    public IEnumerator EndEnemySlow(ItemKind item) => EndRoutine(item, clearEnemySlow, false, false);

    public IEnumerator EndInvulnerability(ItemKind item) => EndRoutine(item, clearInvulnerability, true, true);

    /// <summary>
    /// The first flag picks the side to walk, the second which field of the record gives the wait.
    /// The clear action reaches the units living when the wait ends, not those that got the bonus.
    /// </summary>
    private IEnumerator EndRoutine(ItemKind item, UnitItemAction clear, bool allies, bool invulnerability)
    {
        var r = Record(content, item);
        // Without a record the wait is zero seconds, and the clear action still runs.
        int seconds = r == null ? 0 : invulnerability ? r.invunerability : r.duration;
        yield return new WaitForSeconds(seconds);
        if (allies) ForEachLivingAlly(clear, item);
        else ForEachLivingEnemy(clear, item);
    }
}
