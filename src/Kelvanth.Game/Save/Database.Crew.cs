/*
 * Keeps the crew as parallel lists, where one index means the same member in ownedUnits, unitsExp,
 * unitsLevel and unitsHealth; the first three sit in the saved record, health beside it. Adding
 * and removing touch the lists together and then refresh the passive flags. Those flags set
 * UnitCap, which in turn bounds the members that PlayerLevel looks at, so a stale flag would shift
 * prices, shop spacing and encounter choice.
 */
namespace Kelvanth.Game.Save;

// Crew bookkeeping: the four crew lists move together.
public sealed partial class Database
{
    /// <summary>
    /// Slot -1 appends a member; another slot replaces the kind there and keeps its level and
    /// experience.
    /// </summary>
    public void AddNewUnit(UnitKind kind, int slot)
    {
        var r = databaseStruct;
        int baseHealth = content.unitDict.TryGetValue(kind, out var def) ? def.health : 1;
        if (slot == -1)
        {
            r.ownedUnits.Add(kind);
            r.unitsExp.Add(0);
            unitsHealth.Add(Mathx.RoundToInt(baseHealth * 1.1f));
            r.unitsLevel.Add(0);
        }
        else
        {
            // Health grows by a tenth of the base per level, starting at 1.1: base 20 at level 3
            // gives 1.4 × 20 = 28.
            unitsHealth[slot] = Mathx.RoundToInt((1f + (r.unitsLevel[slot] + 1) * 0.1f) * baseHealth);
            r.ownedUnits[slot] = kind;
        }
        passive.Refresh(r, content);
    }

    public bool RemoveDeadUnits()
    {
        var r = databaseStruct;
        bool removed = false;
        int i = 0;
        while (i < unitsHealth.Count)
        {
            // After a removal the next member slides into index i, so i advances only past the
            // living.
            if (unitsHealth[i] < 1)
            {
                r.ownedUnits.RemoveAt(i);
                r.unitsExp.RemoveAt(i);
                r.unitsLevel.RemoveAt(i);
                unitsHealth.RemoveAt(i);
                removed = true;
            }
            else i++;
        }
        if (removed) passive.Refresh(r, content);
        return removed;
    }

    public void Setup()
    {
        // Revival must come before the removal below, or the fallen would already be gone. The
        // flag is cleared so it works once.
        if (game.events.willReviveUnits)
        {
            for (int i = 0; i < unitsHealth.Count; i++)
            {
                if (unitsHealth[i] < 1)
                {
                    unitsHealth[i] = 1;
                    game.events.revivedUnits++;
                }
            }
            game.events.willReviveUnits = false;
        }
        RemoveDeadUnits();
    }

    public bool HasItem(ItemKind kind) => databaseStruct.passiveItems.Contains(kind);

    public bool HasUnit()
    {
        foreach (int h in unitsHealth) if (h > 0) return true;
        return false;
    }

    /// <summary>Only the first entry of the kind counts: a fallen first entry answers false.</summary>
    public bool HasUnit(UnitKind kind)
    {
        int i = databaseStruct.ownedUnits.IndexOf(kind);
        return i >= 0 && i < unitsHealth.Count && unitsHealth[i] > 0;
    }

    public bool HasCaptain()
        => HasUnit(UnitKind.Captain) || HasUnit(UnitKind.VeteranCaptain) || HasUnit(UnitKind.MasterCaptain);

    /// <summary>How many crew members fight: the ships carry more.</summary>
    public int UnitCap => passive.hasGoldenShip ? 11 : passive.hasSilverShip ? 9 : 7;

    /// <summary>The highest level among the crew on deck.</summary>
    public int PlayerLevel
    {
        get
        {
            var levels = databaseStruct.unitsLevel;
            // Members beyond the cap don't count, however high their level.
            int n = Math.Min(databaseStruct.ownedUnits.Count, UnitCap);
            n = Math.Min(n, levels.Count);
            int best = 0;
            for (int i = 0; i < n; i++) if (levels[i] > best) best = levels[i];
            return best;
        }
    }

    /// <summary>What the gold adds to the crew's damage while the kraken's crown is owned.</summary>
    public int GoldPower => passive.hasKrakenCrown ? Mathx.RoundToInt(databaseStruct.goldAmount * 0.001f) : 0;
}
