namespace Kelvanth.Game.Save;

/// <summary>
/// What the record's crew and items add to the rules, cached as flags: each one is worked out again from the
/// record by <see cref="Refresh"/>, the one place that sets them.
/// </summary>
public sealed class PassiveItems
{
    public bool hasKingCrown, hasWimbrel, hasHealingItem, hasKrakenCrown, hasGoldenShip, hasSilverShip, hasHellcore, hasBunnypaw;

    public void Refresh(DatabaseStruct record, ContentCatalog content)
    {
        hasHealingItem = HasHealingItem(record, content);
        hasWimbrel = HasWimbrel(record, content);
        var passive = record.passiveItems;
        hasKrakenCrown = passive.Contains(ItemKind.KrakenCrown);
        hasGoldenShip = passive.Contains(ItemKind.GoldShip);
        hasSilverShip = passive.Contains(ItemKind.SilverShip);
        hasHellcore = passive.Contains(ItemKind.HellCore);
        hasBunnypaw = passive.Contains(ItemKind.BunnyPaw);
        hasKingCrown = passive.Contains(ItemKind.KingsCrown);
    }

    public static bool HasHealingItem(DatabaseStruct record, ContentCatalog content)
    {
        foreach (var kind in record.ownedItems)
            if (content.itemDict.TryGetValue(kind, out var def) && def.unitHealing > 0) return true;
        return false;
    }

    public static bool HasWimbrel(DatabaseStruct record, ContentCatalog content)
    {
        foreach (var kind in record.ownedUnits)
            if (content.unitDict.TryGetValue(kind, out var def) && def.petUnit) return true;
        return false;
    }
}
