
/*
 * Pins down small game helpers: the tile movement of Loader, random draws, list shuffling, text
 * clean-up and the lookups from sprite names or map kinds to enum values. The loader test steps a
 * HeadlessHost by hand and records a height after each frame. The tests of exact random behaviour
 * seed RandomSource, run the helper, seed it again with the same number and replay the expected
 * draws, so they depend on the order and number of draws as well as on the results.
 */
namespace Kelvanth.Tests.Content;

public class HelperTests : GameTestBase
{
    [Fact]
    public void LoaderSinksItsActiveTilesASecondThenRaisesThemASecond()
    {
        // Each step is 0.1 seconds, so ten steps make the one second after which the movement
        // turns.
        var host = new HeadlessHost(0.1f);
        var board = new GameObject("Loader");
        var moving = new GameObject("Tile", board.transform).AddComponent<IsoTile>();
        var idle = new GameObject("Idle Tile", board.transform).AddComponent<IsoTile>();
        // Switched off before the Loader is added, so the Loader does not meet it as an active
        // tile. Its height must still be 0 at the end.
        idle.gameObject.SetActive(false);
        board.AddComponent<Loader>();
        var heights = new List<float>();
        for (int f = 0; f < 24; f++)
        {
            host.Step();
            heights.Add(moving.transform.position.Y);
        }
        // Down first, one unit a second, until the timer has passed a second; the turning frame already moves
        // the other way, so the way up takes one frame more.
        Assert.Equal(-0.1f, heights[0], 3);
        Assert.Equal(-1f, heights[9], 3);
        Assert.Equal(-0.9f, heights[10], 3);
        // Eleven frames up from -1 at 0.1 each end at 0.1, above the starting height. The next
        // frame must go down again.
        Assert.Equal(0.1f, heights[20], 3);
        Assert.True(heights[21] < heights[20]);
        Assert.Equal(0f, idle.transform.position.Y);
    }

    [Fact]
    public void RandomIntRangesFollowTheGameConventions()
    {
        // The upper bound is left out unless both bounds are equal: (0, 1) gives only 0, (5, 5)
        // gives 5, and (-2, 3) gives the five values -2 to 2. The set shows that all five turn up.
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(0, Utils.RandomInt(0, 1));
            Assert.Equal(5, Utils.RandomInt(5, 5));
            int v = Utils.RandomInt(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void RandomFloatGivesHundredthsBelowTheUpperBound()
    {
        // From 0 to 0.1 in hundredths there are ten values, 0.00 to 0.09. The set compares floats
        // exactly, so the helper must give one identical float for each step.
        var seen = new HashSet<float>();
        for (int i = 0; i < 3000; i++)
        {
            Assert.Equal(1f, Utils.RandomFloat(1f, 1f));
            float v = Utils.RandomFloat(0f, 0.1f);
            seen.Add(v);
            float w = Utils.RandomFloat(0.95f, 1.15f);
            // The highest step below 1.15 is 1.14; the small margin allows for float rounding.
            Assert.InRange(w, 0.95f, 1.14f + 1e-6f);
            Assert.Equal(Mathx.Round(w * 100f), w * 100f, 3);
        }
        Assert.Equal(10, seen.Count);
        Assert.Contains(0f, seen);
        Assert.Contains(0.09f, seen);
    }

    /// <summary>
    /// Of the values 0 to 99, those above 50 are 51 to 99, which makes 49. The replay matches only
    /// while RandomBool takes a single draw per call.
    /// </summary>
    [Fact]
    public void RandomBoolIsTrueFortyNineTimesInAHundred()
    {
        // The roll is RandomInt(0, 100) > 50: replay the same draws and compare exactly.
        RandomSource.Seed(77);
        var bools = new bool[500];
        for (int i = 0; i < bools.Length; i++) bools[i] = Utils.RandomBool();
        RandomSource.Seed(77);
        for (int i = 0; i < bools.Length; i++) Assert.Equal(RandomSource.Range(0, 100) > 50, bools[i]);
    }

    /// <summary>
    /// Valid cells run from 0 to 12 on both axes, so 12 is inside and 13 and -1 are outside.
    /// </summary>
    [Theory]
    [InlineData(12, 0, false)]
    [InlineData(0, 12, false)]
    [InlineData(0, 0, false)]
    [InlineData(13, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(-1, 5, true)]
    public void OutOfBoundsMatchesTheThirteenByThirteenGrid(int x, int y, bool expected)
        => Assert.Equal(expected, Utils.OutOfBounds(x, y));

    [Fact]
    public void ShuffleDrawsOneNumberPerElementButTheLast()
    {
        var one = new List<int> { 7 };
        // A list of one element must leave the random state untouched, or later seeded draws would
        // shift.
        var before = RandomSource.State;
        GameHelpers.Shuffle(one);
        Assert.Equal(before, RandomSource.State);
        Assert.Equal(new[] { 7 }, one);

        RandomSource.Seed(5);
        var list = new List<int> { 0, 1, 2, 3, 4 };
        GameHelpers.Shuffle(list);
        var after = RandomSource.State;
        RandomSource.Seed(5);
        var expected = new List<int> { 0, 1, 2, 3, 4 };
        // Replays the shuffle from the end of the list: n runs from 5 down to 2, and each turn
        // swaps the last open place with a random one at or before it. That is four draws for five
        // elements, and the equal end states confirm the count.
        for (int n = 5; n > 1; n--)
        {
            int k = RandomSource.Range(0, n);
            (expected[k], expected[n - 1]) = (expected[n - 1], expected[k]);
        }
        Assert.Equal(expected, list);
        Assert.Equal(RandomSource.State, after);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("plain text", "plain text")]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("a\\n\\nb", "a\n\nb")]
    [InlineData("lone \\ slash", "lone \\ slash")]
    [InlineData("\\t stays", "\\t stays")]
    public void UnescapeNewlinesOnlyTouchesBackslashN(string text, string expected)
        => Assert.Equal(expected, GameHelpers.UnescapeNewlines(text));

    /// <summary>
    /// The rows fit a cut at the bracket's index plus 3, with -1 standing for no bracket. In the
    /// first row the bracket is at 8, so the text starts at 11. "ab" is cut at 2, its full length,
    /// and becomes empty; where the cut lies past the end, the name is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData("Tile(3,5): CubeTiles_4", "CubeTiles_4")]
    [InlineData("abCubeTiles_2", "CubeTiles_2")]
    [InlineData("x)", "x)")]
    [InlineData("a", "a")]
    [InlineData("ab", "")]
    [InlineData("(1)", "(1)")]
    public void CleanStringDropsThroughTheCharacterAfterTheBracket(string name, string expected)
        => Assert.Equal(expected, Utils.CleanString(name));

    /// <summary>
    /// The lookup needs the exact name: another case or a trailing space gives None. The sheet name
    /// does not decide the result, since TallProps_8 is a tile.
    /// </summary>
    [Theory]
    [InlineData("CubeTiles_0", TileKind.BoatWood)]
    [InlineData("CubeTiles_31", TileKind.BoatWood)]
    [InlineData("CubeTiles_37", TileKind.ShopCeramic)]
    [InlineData("RowTiles_12", TileKind.RowBeachSand)]
    [InlineData("TallProps_8", TileKind.BoatWood)]
    [InlineData("CubeTiles_15", TileKind.None)]
    [InlineData("cubetiles_0", TileKind.None)]
    [InlineData("CubeTiles_0 ", TileKind.None)]
    public void TileKindsComeFromWholeSpriteNames(string sprite, TileKind expected)
        => Assert.Equal(expected, GameHelpers.TileKindFromSprite(sprite));

    [Theory]
    [InlineData("SmallProps_12", PropKind.AllySpawnNode)]
    [InlineData("SmallProps_13", PropKind.EnemySpawnNode)]
    [InlineData("SmallProps_31", PropKind.Barrel)]
    [InlineData("TallProps_6", PropKind.BoatMast3)]
    [InlineData("TallProps_7", PropKind.None)]
    [InlineData("SmallProps_27", PropKind.None)]
    public void PropKindsComeFromWholeSpriteNames(string sprite, PropKind expected)
        => Assert.Equal(expected, GameHelpers.PropKindFromSprite(sprite));

    [Fact]
    public void NoSpriteNameIsBothATileAndAProp()
    {
        // Walks the tile table itself, so a sprite added there is checked without a change to this
        // test.
        foreach (var name in GameHelpers.TileSpriteTable.Keys)
            Assert.Equal(PropKind.None, GameHelpers.PropKindFromSprite(name));
    }

    [Fact]
    public void EveryMapKindHasANameListOfTheSameName()
    {
        foreach (MapKind kind in Enum.GetValues<MapKind>())
        {
            if (kind == MapKind.None) continue;
            // The two enums are separate types, so they are matched by name; the numbers of three
            // lists are then fixed below.
            Assert.Equal(kind.ToString(), NamePatterns.ListFor(kind).ToString());
        }
        Assert.Equal(15, (int)NamePatterns.ListFor(MapKind.Boat));
        Assert.Equal(20, (int)NamePatterns.ListFor(MapKind.Shop));
        Assert.Equal(19, (int)NamePatterns.ListFor(MapKind.Hell));
    }
}
