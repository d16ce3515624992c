/*
 * Lookup tables and small pure helpers that turn authored content into game values. Two private
 * dictionaries map sprite names to tile kinds and prop kinds; the lookup methods read them, and
 * the table properties hand out the same dictionaries for enumeration. IslandTemplates.ObjectName
 * relies on the tile lookup to choose between its "Tile" and "Prop" prefixes. Shuffle is the one
 * method here that draws from the shared random source, so calling it shifts the draws that
 * follow.
 */
namespace Kelvanth.Game.Content;

public static class GameHelpers
{
    /// <summary>In-place Fisher-Yates from the back; draws count − 1 random integers.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            // The draw happens before n is lowered, so k can equal the last open index and an
            // element may stay in place. With three elements the draws are RandomInt(0, 3) and
            // then RandomInt(0, 2). Lists of zero or one element draw nothing.
            int k = Utils.RandomInt(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Authored texts write line breaks as backslash + n.</summary>
    public static string UnescapeNewlines(string? text)
        => string.IsNullOrEmpty(text) ? text ?? "" : text.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>
    /// Yields 0 both when the kind has no entry and when its entry carries no animation curve, so a
    /// caller cannot tell either case from a curve that evaluates to 0.
    /// </summary>
    public static float EvaluateCurve(ContentCatalog content, float t, CurveKind curve)
        => content.curveDict.TryGetValue(curve, out var c) && c.animationCurve != null ? c.animationCurve.Evaluate(t) : 0f;

    /// <summary>
    /// Several sprites may share one kind, as CubeTiles_0, 1, 30 and 31 do, so the table cannot be
    /// inverted to find a sprite. TallProps_7 to TallProps_10 are listed here and not among the
    /// props, which makes ObjectName treat them as tiles.
    /// </summary>
    private static readonly Dictionary<string, TileKind> tileSprites = new(StringComparer.Ordinal)
    {
        ["CubeTiles_0"] = TileKind.BoatWood, ["CubeTiles_1"] = TileKind.BoatWood,
        ["CubeTiles_30"] = TileKind.BoatWood, ["CubeTiles_31"] = TileKind.BoatWood,
        ["CubeTiles_2"] = TileKind.BoatWater,
        ["CubeTiles_3"] = TileKind.MountainLava,
        ["CubeTiles_4"] = TileKind.MountainGrass,
        ["CubeTiles_5"] = TileKind.MountainStone,
        ["CubeTiles_6"] = TileKind.JungleWater,
        ["CubeTiles_7"] = TileKind.JungleEarth,
        ["CubeTiles_8"] = TileKind.JungleGrass,
        ["CubeTiles_9"] = TileKind.ForestGrass,
        ["CubeTiles_10"] = TileKind.ForestEarth,
        ["CubeTiles_11"] = TileKind.BeachWood,
        ["CubeTiles_12"] = TileKind.BeachWater,
        ["CubeTiles_13"] = TileKind.BeachSand,
        ["CubeTiles_14"] = TileKind.ForestWater,
        ["CubeTiles_20"] = TileKind.KrakenWater,
        ["CubeTiles_21"] = TileKind.HellEarth,
        ["CubeTiles_33"] = TileKind.HellTar,
        ["CubeTiles_35"] = TileKind.ShopWood,
        ["CubeTiles_36"] = TileKind.ShopMarble,
        ["CubeTiles_37"] = TileKind.ShopCeramic,
        ["RowTiles_0"] = TileKind.RowBoatWood, ["RowTiles_1"] = TileKind.RowBoatWood,
        ["RowTiles_2"] = TileKind.RowBoatWood, ["RowTiles_3"] = TileKind.RowBoatWood,
        ["RowTiles_4"] = TileKind.RowMountainStone,
        ["RowTiles_5"] = TileKind.RowMountainGrass,
        ["RowTiles_6"] = TileKind.RowMountainLava,
        ["RowTiles_7"] = TileKind.RowJungleEarth,
        ["RowTiles_8"] = TileKind.RowJungleGrass,
        ["RowTiles_9"] = TileKind.RowForestEarth,
        ["RowTiles_10"] = TileKind.RowForestGrass,
        ["RowTiles_11"] = TileKind.RowBeachWood,
        ["RowTiles_12"] = TileKind.RowBeachSand,
        ["TallProps_7"] = TileKind.BoatFence, ["TallProps_9"] = TileKind.BoatFence, ["TallProps_10"] = TileKind.BoatFence,
        ["TallProps_8"] = TileKind.BoatWood,
    };

    /// <summary>
    /// Shares no key with tileSprites, so a sprite name resolves to at most one of the two kinds;
    /// keep it so when adding entries. The two spawn node sprites are also IslandTemplates' marker
    /// sprites, and ObjectName tests for those before it consults a table.
    /// </summary>
    private static readonly Dictionary<string, PropKind> propSprites = new(StringComparer.Ordinal)
    {
        ["SmallProps_4"] = PropKind.JunglePlant1,
        ["SmallProps_5"] = PropKind.JunglePlant2,
        ["SmallProps_6"] = PropKind.JunglePlant3,
        ["SmallProps_7"] = PropKind.DragonChest,
        ["SmallProps_8"] = PropKind.SmallChest,
        ["SmallProps_9"] = PropKind.Bag,
        ["SmallProps_10"] = PropKind.SmallBag,
        ["SmallProps_11"] = PropKind.TinyBag,
        ["SmallProps_12"] = PropKind.AllySpawnNode,
        ["SmallProps_13"] = PropKind.EnemySpawnNode,
        ["SmallProps_20"] = PropKind.Barrel, ["SmallProps_21"] = PropKind.Barrel,
        ["SmallProps_22"] = PropKind.Barrel, ["SmallProps_31"] = PropKind.Barrel,
        ["SmallProps_23"] = PropKind.Drawer, ["SmallProps_24"] = PropKind.Drawer, ["SmallProps_29"] = PropKind.Drawer,
        ["SmallProps_25"] = PropKind.Counter, ["SmallProps_26"] = PropKind.Counter, ["SmallProps_30"] = PropKind.Counter,
        ["SmallProps_28"] = PropKind.Chest,
        ["TallProps_0"] = PropKind.BeachTree,
        ["TallProps_1"] = PropKind.ForestTree,
        ["TallProps_2"] = PropKind.MountainStone,
        ["TallProps_3"] = PropKind.JungleTree,
        ["TallProps_4"] = PropKind.BoatMast1,
        ["TallProps_5"] = PropKind.BoatMast2,
        ["TallProps_6"] = PropKind.BoatMast3,
    };

    public static IReadOnlyDictionary<string, TileKind> TileSpriteTable => tileSprites;
    public static IReadOnlyDictionary<string, PropKind> PropSpriteTable => propSprites;

    /// <summary>
    /// Matching is ordinal, so letter case counts. Unknown names give None instead of throwing, and
    /// ObjectName depends on that to recognise a non-tile.
    /// </summary>
    public static TileKind TileKindFromSprite(string spriteName)
        => tileSprites.TryGetValue(spriteName, out var k) ? k : TileKind.None;

    public static PropKind PropKindFromSprite(string spriteName)
        => propSprites.TryGetValue(spriteName, out var k) ? k : PropKind.None;
}
