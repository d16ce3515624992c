using System.Diagnostics.CodeAnalysis;

namespace Kelvanth.Game.Voyage;

/// <summary>
/// Voyage events: the pending event and its rewards, and carrying an event out when the player closes its
/// message. Also the hire, item and experience steps the shop and the items reuse.
/// </summary>
public sealed class EventController : GameBehaviour
{
    public const int LevelCap = 9;

    public ItemKind itemReward;
    public UnitKind unitReward;
    public EventKind eventOnWait;
    public bool failedProtect;
    public bool setEventOnBack;
    public bool willReviveUnits;
    public int goldReward;
    public int expReward;
    public int revivedUnits;

    // The treasure island whose map has been handed in. The encounter stays current while the ship waits
    // on the boat, and a map found there must not be taken for the same island again.
    private MapSpawn? spentTreasureSpawn;

    // Events without a record still pay what is pending.
    private static readonly ScriptableEvent NoRecord = new();

    public MapGenerator? mapGenerator;
    public CanvasController? canvasController;
    public ShopController? shopController;

    private MapGenerator? Island => mapGenerator;
    private CanvasController? Canvas => canvasController;
    private ShopController? Shop => shopController;

    public static int VictoryGold(int difficulty) => (difficulty + 1) * (difficulty + 1) * 5;
    public static int TreasureGold(int difficulty) => difficulty * 500 + 500;
    public static int ExpForNextLevel(int level) => 3 * (level + 1) * (level + 1) * (level + 1) + 10;

    /// <summary>The item drops when the roll is at most the chance; the paw shortens the roll.</summary>
    public bool DropRoll(int chance) => chance >= Utils.RandomInt(0, database.passive.hasBunnypaw ? 75 : 100);

    // ---- Pending state ----

    public void Setup()
    {
        itemReward = ItemKind.None;
        unitReward = UnitKind.None;
        eventOnWait = EventKind.None;
        setEventOnBack = false;
        willReviveUnits = false;
        spentTreasureSpawn = null;
        ResetVariables();
    }

    public void ResetVariables()
    {
        goldReward = 0;
        expReward = 0;
        revivedUnits = 0;
        willReviveUnits = false;
        failedProtect = false;
        setEventOnBack = false;
    }

    /// <summary>Makes the event the pending one and computes its rewards on top of what the battle gathered.</summary>
    public void SetEvent(EventKind kind)
    {
        eventOnWait = kind;
        itemReward = ItemKind.None;
        unitReward = UnitKind.None;

        if (kind == EventKind.BackFromFight)
        {
            var spawn = run.currentMapSpawn;
            int d = spawn.difficulty;
            goldReward += VictoryGold(d);
            if (spawn.treasureMap) goldReward += TreasureGold(d);
            if (spawn.bossFight)
            {
                goldReward *= 2;
                expReward *= 2;
            }
            if (database.passive.hasKingCrown) goldReward *= 2;
            if (spawn.itemDrop != ItemKind.None && DropRoll(spawn.dropChance)) itemReward = spawn.itemDrop;
        }
        else if (content.eventDict.TryGetValue(kind, out var def))
        {
            goldReward += def.goldReward;
            expReward += def.expReward;
            unitReward = def.unitReward;
            if (unitReward == UnitKind.Captain) unitReward = CaptainRank();
            if (def.itemReward != ItemKind.None && DropRoll(def.itemDropChance)) itemReward = def.itemReward;
        }

        if (itemReward == ItemKind.ShipName) itemReward = TimePrize(run.mapTimer);
    }

    /// <summary>A captain hired back comes at the highest rank the run has reached.</summary>
    public UnitKind CaptainRank()
    {
        var seen = record.seenEvents;
        if (seen.Contains(EventKind.CaptainMasterEvolve)) return UnitKind.MasterCaptain;
        if (seen.Contains(EventKind.CaptainVeteranEvolve)) return UnitKind.VeteranCaptain;
        return UnitKind.Captain;
    }

    /// <summary>The paint pot of a timed island turns into a better prize the more seconds were left.</summary>
    public ItemKind TimePrize(float secondsLeft)
    {
        if (secondsLeft >= 30f) return ItemKind.Hourglass;
        if (secondsLeft >= 20f && !database.HasItem(ItemKind.TreasureMap)) return ItemKind.TreasureMap;
        if (secondsLeft >= 10f && !database.HasItem(ItemKind.Telescope)) return ItemKind.Telescope;
        if (!database.HasItem(ItemKind.MapAndCompass)) return ItemKind.MapAndCompass;
        return ItemKind.ShipName;
    }

    // ---- Resolution ----

    /// <summary>
    /// Carries the event out, then saves the run: gold, items and health it changed must not wait for the next
    /// arrival, which may be many minutes away on the boat. Quitting settles with <paramref name="save"/> false
    /// and saves once when everything owed is done, so no half-settled run reaches the disk.
    /// </summary>
    public void ResolveEvent(EventKind kind, bool save = true)
    {
        if (kind == EventKind.None) return;
        CarryOut(kind);
        if (save && Store.IsOpen) database.SaveDatabase();
    }

    private void CarryOut(EventKind kind)
    {
        var def = content.eventDict.TryGetValue(kind, out var found) ? found : NoRecord;
        var record = database.databaseStruct;

        if (kind == EventKind.UnitDesease) FallIll();
        else if (kind == EventKind.GameStart)
        {
            Canvas?.FadeBlackScreen(false, 0.75f);
            run.gameLocked = false;
        }

        bool changed = false;
        if (!record.seenEvents.Contains(kind))
        {
            record.seenEvents.Add(kind);
            changed = true;
        }

        if (def.removeRandomUnit)
        {
            RemoveUnit(UnitKind.None, false);
            changed = true;
        }

        if (def.unitRequirement == UnitKind.None || def.keepUnitRequirement)
        {
            if (unitReward != UnitKind.None) HireUnit(unitReward, -1);
        }
        else
        {
            ReplaceUnit(def.unitRequirement, unitReward, def.forceRemove);
            changed = true;
        }

        // The ship came back without a captain or without anyone: a new captain, nothing paid.
        if (kind == EventKind.BackNoCaptain || kind == EventKind.BackTiedGame) return;

        if (itemReward != ItemKind.None) AddItem(itemReward);
        if (expReward > 0) AddExpToCrew(expReward);
        if (goldReward != 0) PayGold();

        ApplyToCrew(kind, def);

        var spawn = run.currentMapSpawn;
        if (spawn.treasureMap && !ReferenceEquals(spentTreasureSpawn, spawn) && database.HasItem(ItemKind.TreasureMap))
        {
            record.passiveItems.Remove(ItemKind.TreasureMap);
            spentTreasureSpawn = spawn;
            changed = true;
        }

        if (def.leaveHell)
        {
            record.hellIndex += 1;
            record.leavingHell = true;
        }

        if (kind == EventKind.CursedCaptainAccept)
        {
            record.passiveItems.Remove(ItemKind.CurseOfTheMaroonedCaptain);
            database.CheckMapRedudancy();
        }
        else
        {
            if (kind == EventKind.LeavingHell)
            {
                record.leavingHell = false;
                // Every hell stage is fought once, the last one included, before the key is taken.
                if (record.hellIndex >= content.HellStageCount())
                {
                    record.passiveItems.Remove(ItemKind.HellgateKey);
                    changed = true;
                }
                Canvas?.sailBar.SwitchHell(false);
            }
            if (changed) database.CheckMapRedudancy();
        }

        FinishEvent();
    }

    public void FinishEvent()
    {
        ResetVariables();
        if (run.currentMap == MapKind.Shop) Shop?.UpdateTextColors();
    }

    /// <summary>A negative reward takes that percentage of the gold; never more than there is.</summary>
    private void PayGold()
    {
        var record = database.databaseStruct;
        if (goldReward < 0)
            goldReward = Math.Max(Mathx.RoundToInt(record.goldAmount / 100f * goldReward), -Math.Max(record.goldAmount, 0));
        if (goldReward > 0)
        {
            var ids = run.allUnitIDs;
            for (int k = 0; k < ids.Count; k++)
                if (LiveCrew(ids[k], out var unit)) services.SpawnEffect(EffectKind.Gold, unit.currentNode, 0f);
        }
        if (goldReward == 0) return;
        var canvas = Canvas;
        if (canvas != null) canvas.AddGold(goldReward);
        else record.goldAmount += goldReward;
    }

    private void ApplyToCrew(EventKind kind, ScriptableEvent def)
    {
        var ids = run.allUnitIDs;
        if (def.randomUnitAffect)
        {
            // Nobody on the island: nobody to pick.
            if (ids.Count > 0) ApplyEventToUnit(kind, ids[Utils.RandomInt(0, ids.Count)]);
            return;
        }
        for (int k = 0; k < ids.Count; k++)
            if (LiveCrew(ids[k], out _)) ApplyEventToUnit(kind, ids[k]);
    }

    /// <summary>The first living cabin member that events may take falls ill; it leaves at the next set-up.</summary>
    private void FallIll()
    {
        var owned = record.ownedUnits;
        var health = database.unitsHealth;
        for (int s = database.UnitCap; s < owned.Count && s < health.Count; s++)
        {
            // The first cabin member that is no captain, whatever its health: a fallen one takes the illness.
            if (IgnoresRequire(owned[s])) continue;
            RemoveSlotUnit(s);
            health[s] = 0;
            return;
        }
    }

    public void ApplyEventToUnit(EventKind kind, int unitId)
    {
        if (!content.eventDict.TryGetValue(kind, out var def)) return;
        if (!LiveCrew(unitId, out var unit)) return;
        int max = unit.MaxHealth;
        if (def.damageReward > 0) DamageUnit(unitId, Mathx.RoundToInt(max / 100f * def.damageReward));
        if (def.healReward > 0) HealUnit(unitId, Mathx.RoundToInt(max / 100f * def.healReward));
    }

    // A registry entry whose unit died (its object may already serve another unit) takes no hits and no heals.
    public void DamageUnit(int unitId, int amount)
    {
        if (LiveCrew(unitId, out var unit)) unit.Damage(amount, true);
    }

    public void HealUnit(int unitId, int amount)
    {
        if (LiveCrew(unitId, out var unit)) unit.Heal(amount, true);
    }

    /// <summary>
    /// One crew member on the island leaves: the first living one of the kind (any kind for None), captains
    /// and the like only when forced. Summoned allies are not crew.
    /// </summary>
    public void RemoveUnit(UnitKind kind, bool force)
    {
        var ids = run.allUnitIDs;
        for (int k = 0; k < ids.Count; k++)
        {
            if (!LiveCrew(ids[k], out var unit) || !unit.IsOwned) continue;
            if (kind != UnitKind.None && unit.unitType != kind) continue;
            if (!force && unit.scriptableUnit.ignoreRequire) continue;
            services.SpawnEffect(EffectKind.Water, unit.currentNode, 0f);
            unit.OnDeath();
            return;
        }
    }

    /// <summary>
    /// The first living crew entry of the required kind is taken over by the reward or lost. Captains and the
    /// like stay (the reward joins beside them) unless the event forces it.
    /// </summary>
    public void ReplaceUnit(UnitKind required, UnitKind reward, bool force)
    {
        var owned = record.ownedUnits;
        var health = database.unitsHealth;
        int s = -1;
        for (int i = 0; i < owned.Count && i < health.Count; i++)
            if (owned[i] == required && health[i] > 0) { s = i; break; }
        if (s < 0) return;

        bool keep = !force && IgnoresRequire(required);
        if (reward != UnitKind.None)
        {
            HireUnit(reward, keep ? -1 : s);
            return;
        }
        // The entry that leaves is the one on the island in that slot, not merely the first of its kind there.
        // A captain kept on the island unforced still loses its entry.
        if (!keep) RemoveSlotUnit(s);
        health[s] = 0;
    }

    public void HireUnit(UnitKind kind, int slot)
    {
        var owned = record.ownedUnits;
        if (kind == UnitKind.None || slot < -1 || slot >= owned.Count) return;
        database.AddNewUnit(kind, slot);

        if (slot == -1)
        {
            int newSlot = owned.Count - 1;
            if (database.UnitCap >= owned.Count) Island?.SpawnOwnedUnit(kind, newSlot, true);
        }
        else
        {
            var ids = run.allUnitIDs;
            for (int k = 0; k < ids.Count; k++)
            {
                if (!LiveCrew(ids[k], out var unit) || unit.ownedIndex != slot) continue;
                var node = unit.currentNode;
                unit.Setup(kind, node, slot);
                services.SpawnEffect(EffectKind.Soul, node, 0f);
                break;
            }
        }
        Canvas?.gold.ShakeUnit();
    }

    public void AddItem(ItemKind kind)
    {
        if (kind == ItemKind.None) return;
        var record = database.databaseStruct;
        bool passive = content.itemDict.TryGetValue(kind, out var def) && def.passive;
        if (passive)
        {
            if (!record.passiveItems.Contains(kind)) record.passiveItems.Add(kind);
            database.passive.Refresh(record, content);
        }
        else
        {
            int i = record.ownedItems.IndexOf(kind);
            if (i < 0)
            {
                record.ownedItems.Add(kind);
                record.itemCharges.Add(0);
                database.passive.Refresh(record, content);
            }
            else record.itemCharges[i] += 1;
        }

        if (kind != ItemKind.WoodShip && !record.firstItem)
        {
            record.firstItem = true;
            Canvas?.UpdateButtonsOnScreen();
        }
        Canvas?.gold.ShakeItem();
    }

    /// <summary>Experience for the crew on deck; at most one level per call, the excess is dropped.</summary>
    public void AddExpToCrew(int amount)
    {
        var record = database.databaseStruct;
        var health = database.unitsHealth;
        int n = Math.Min(record.ownedUnits.Count, database.UnitCap);
        for (int i = 0; i < n && i < health.Count && i < record.unitsExp.Count && i < record.unitsLevel.Count; i++)
        {
            if (health[i] < 1) continue;
            record.unitsExp[i] += amount;
            int level = record.unitsLevel[i];
            bool levelUp = level < LevelCap && record.unitsExp[i] >= ExpForNextLevel(level);
            if (levelUp)
            {
                record.unitsExp[i] = 0;
                record.unitsLevel[i] = level + 1;
                int baseHealth = content.unitDict.TryGetValue(record.ownedUnits[i], out var def) ? def.health : 1;
                // The old level's maximum: one step short of the new one.
                health[i] = Unit.ScaleStat(level, baseHealth);
            }

            var ids = run.allUnitIDs;
            for (int k = 0; k < ids.Count; k++)
            {
                if (!LiveCrew(ids[k], out var unit) || unit.ownedIndex != i) continue;
                var node = unit.currentNode;
                if (levelUp)
                {
                    services.SpawnEffect(EffectKind.Soul, node, 0f);
                    services.SpawnEffect(EffectKind.ShootSoul, node, 0f);
                    unit.ShowLvlUpText(level + 1);
                }
                else
                {
                    services.SpawnEffect(EffectKind.ShootSoul, node, 0f);
                    unit.ShowExperienceText(amount);
                }
            }
        }
    }

    // ---- Helpers ----

    private bool IgnoresRequire(UnitKind kind) => content.unitDict.TryGetValue(kind, out var def) && def.ignoreRequire;

    private bool LiveCrew(int id, [NotNullWhen(true)] out Unit? unit)
    {
        if (run.allUnits.TryGetValue(id, out unit) && MapGenerator.IsLive(unit, id)) return true;
        unit = null;
        return false;
    }

    /// <summary>The living unit standing on the island for this crew slot, if any, leaves it.</summary>
    private void RemoveSlotUnit(int slot)
    {
        var ids = run.allUnitIDs;
        for (int k = 0; k < ids.Count; k++)
        {
            if (!LiveCrew(ids[k], out var unit) || unit.ownedIndex != slot) continue;
            services.SpawnEffect(EffectKind.Water, unit.currentNode, 0f);
            unit.OnDeath();
            return;
        }
    }
}
