namespace Kelvanth.Game.Items;

/// <summary>One offer of the shop row: an item or a unit for hire; the other kind is None.</summary>
public readonly record struct ShopOffer(ItemKind itemKind, UnitKind unitKind)
{
    public static ShopOffer Item(ItemKind kind) => new(kind, UnitKind.None);
    public static ShopOffer Unit(UnitKind kind) => new(ItemKind.None, kind);
    public bool IsItem => itemKind != ItemKind.None;
}
