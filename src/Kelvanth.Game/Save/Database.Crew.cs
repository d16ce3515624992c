namespace Kelvanth.Game.Save;

// Crew and item bookkeeping: the four crew lists move together, and the item flags cache what is owned.
public sealed partial class Database
{
    public static void AddNewUnit(UnitKind kind, int slot)
    {
        var r = databaseStruct;
        int baseHealth = Root.unitDict.TryGetValue(kind, out var def) ? def.health : 1;
        if (slot == -1)
        {
            r.ownedUnits.Add(kind);
            r.unitsExp.Add(0);
            unitsHealth.Add(Mathx.RoundToInt(baseHealth * 1.1f));
            r.unitsLevel.Add(0);
        }
        else
        {
            unitsHealth[slot] = Mathx.RoundToInt((1f + (r.unitsLevel[slot] + 1) * 0.1f) * baseHealth);
            r.ownedUnits[slot] = kind;
        }
        if (def != null && def.petUnit) hasWimbrel = true;
    }

    public static bool RemoveDeadUnits()
    {
        var r = databaseStruct;
        bool removed = false;
        int i = 0;
        while (i < unitsHealth.Count)
        {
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
        return removed;
    }

    public void Setup()
    {
        if (EventController.willReviveUnits)
        {
            for (int i = 0; i < unitsHealth.Count; i++)
            {
                if (unitsHealth[i] < 1)
                {
                    unitsHealth[i] = 1;
                    EventController.revivedUnits++;
                }
            }
            EventController.willReviveUnits = false;
        }
        if (RemoveDeadUnits()) hasWimbrel = HasWimbrel();
    }

    public static void RefreshItemFlags()
    {
        hasHealingItem = HasHealingItem();
        hasWimbrel = HasWimbrel();
        hasKrakenCrown = HasItem(ItemKind.KrakenCrown);
        hasGoldenShip = HasItem(ItemKind.GoldShip);
        hasSilverShip = HasItem(ItemKind.SilverShip);
        hasHellcore = HasItem(ItemKind.HellCore);
        hasBunnypaw = HasItem(ItemKind.BunnyPaw);
        hasKingCrown = HasItem(ItemKind.KingsCrown);
    }

    public static bool HasItem(ItemKind kind) => databaseStruct.passiveItems.Contains(kind);

    public static bool HasHealingItem()
    {
        foreach (var kind in databaseStruct.ownedItems)
            if (Root.itemDict.TryGetValue(kind, out var def) && def.unitHealing > 0) return true;
        return false;
    }

    public static bool HasWimbrel()
    {
        foreach (var kind in databaseStruct.ownedUnits)
            if (Root.unitDict.TryGetValue(kind, out var def) && def.petUnit) return true;
        return false;
    }

    public static bool HasUnit()
    {
        foreach (int h in unitsHealth) if (h > 0) return true;
        return false;
    }

    /// <summary>Only the first entry of the kind counts: a fallen first entry answers false.</summary>
    public static bool HasUnit(UnitKind kind)
    {
        int i = databaseStruct.ownedUnits.IndexOf(kind);
        return i >= 0 && i < unitsHealth.Count && unitsHealth[i] > 0;
    }

    public static bool HasCaptain()
        => HasUnit(UnitKind.Captain) || HasUnit(UnitKind.VeteranCaptain) || HasUnit(UnitKind.MasterCaptain);
}
