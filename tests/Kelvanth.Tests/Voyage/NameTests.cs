
namespace Kelvanth.Tests.Voyage;

/// <summary>
/// Ship and island names. Every word names its list and place ("Colors2"), and the lists have different lengths,
/// so a name drawn from the wrong list or in the wrong order does not match the one the tables give.
/// </summary>
public class NameTests : GameTestBase
{
    public NameTests()
    {
        int length = 2;
        foreach (NameList list in Enum.GetValues<NameList>())
        {
            var record = new ScriptableName { nameType = list };
            for (int i = 0; i < length; i++) record.names.Add(list + i.ToString());
            content.nameDict[list] = record;
            length = length % 7 + 2;
        }
    }

    // The tables, drawn from the same seeded source in the order they name.
    private static string Word(NameList list) => list + RandomSource.Range(0, content.nameDict[list].names.Count).ToString();

    private static string Qualifier(int n) => RandomSource.Range(0, n) switch
    {
        0 => Word(NameList.Adjectives) + " ",
        1 => Word(NameList.Verbs) + " ",
        2 => Word(NameList.Colors) + " ",
        _ => "",
    };

    private static (int pattern, string name) ExpectedShipName()
    {
        int r = RandomSource.Range(0, 6);
        string name;
        switch (r)
        {
            case 0: { string c = Word(NameList.Colors), a = Word(NameList.Adjectives); name = "The " + c + " " + a + " " + Word(NameList.Boat); break; }
            case 1: { string f = Word(NameList.FemaleName); name = f + ", The " + Word(NameList.Adjectives); break; }
            case 2: { string c = Word(NameList.Colors); name = "The " + c + " " + Word(NameList.Animals); break; }
            case 3: { string v = Word(NameList.Verbs); name = "The " + v + " " + Word(NameList.Boat); break; }
            case 4: { string v = Word(NameList.Verbs); name = "The " + v + " " + Word(NameList.FemaleName); break; }
            default: { string v = Word(NameList.Verbs); name = "The " + v + " " + Word(NameList.Animals); break; }
        }
        return (r, name);
    }

    private static (int pattern, bool qualified, string name) ExpectedMapName(NameList own)
    {
        int r = RandomSource.Range(0, 4);
        switch (r)
        {
            case 0: { string q = Qualifier(3); return (r, true, "The " + q + Word(own)); }
            case 1: { string q = Qualifier(3), k = Word(own); return (r, true, q + k + " of the " + Word(NameList.Animals)); }
            case 2: { string q = Qualifier(3), k = Word(own); return (r, true, "The " + k + " of the " + q + Word(NameList.Objects)); }
            default:
            {
                var person = RandomSource.Range(0, 2) == 1 ? NameList.FemaleName : NameList.MaleName;
                string q = Qualifier(4), n = Word(person);
                return (r, q.Length > 0, n + "'s " + q + Word(own));
            }
        }
    }

    [Fact]
    public void ShipNamesFollowTheSixPatternsDrawingLeftToRight()
    {
        var patterns = new HashSet<int>();
        for (int seed = 1; seed <= 300; seed++)
        {
            RandomSource.Seed(seed);
            var (pattern, expected) = ExpectedShipName();
            patterns.Add(pattern);
            RandomSource.Seed(seed);
            Assert.Equal(expected, NamePatterns.GenerateShipName(content));
        }
        Assert.Equal(6, patterns.Count);
    }

    [Theory]
    [InlineData(MapKind.Beach, NameList.Beach)]
    [InlineData(MapKind.Hell, NameList.Hell)]
    [InlineData(MapKind.Shop, NameList.Shop)]
    public void IslandNamesFollowTheFourPatternsAndAPersonsIslandGoesWithoutAQualifierOneTimeInFour(MapKind kind, NameList own)
    {
        int persons = 0, bare = 0;
        var patterns = new HashSet<int>();
        for (int seed = 1; seed <= 2000; seed++)
        {
            RandomSource.Seed(seed);
            var (pattern, qualified, expected) = ExpectedMapName(own);
            RandomSource.Seed(seed);
            string name = NamePatterns.GenerateMapName(content, kind);
            Assert.Equal(expected, name);
            patterns.Add(pattern);
            if (pattern != 3) continue;
            persons++;
            if (qualified) continue;
            bare++;
            // The person's name, the apostrophe-s and one blank, then the island word at once.
            Assert.Matches($"^(MaleName|FemaleName)\\d's {own}\\d$", name);
        }
        Assert.Equal(4, patterns.Count);
        Assert.InRange(bare / (float)persons, 0.2f, 0.3f);
    }
}
