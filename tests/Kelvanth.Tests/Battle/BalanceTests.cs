using Xunit.Abstractions;

namespace Kelvanth.Tests.Battle;

/// <summary>The promise the balance rests on: a new crew wins its first island, whichever kind it lands on.</summary>
public class BalanceTests : GameTestBase
{
    private readonly ITestOutputHelper output;

    public BalanceTests(ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> FirstIslands()
    {
        foreach (var map in BalanceCheck.RandomMaps)
            foreach (int seed in new[] { 1, 2, 3 })
                yield return new object[] { map, seed };
    }

    [Theory]
    [MemberData(nameof(FirstIslands))]
    public void StartingCrewWinsTheFirstEncounter(MapKind map, int seed)
    {
        var content = TestContent.Shipped();
        var setup = new BattleSetup
        {
            seed = seed,
            map = map,
            encounterIndex = 0,
            prefabIndex = seed,
            crew = BalanceCheck.CrewFor(0),
            maxFrames = BalanceCheck.FrameCap,
        };
        var result = BattleDriver.Run(setup, content, storeDir);
        output.WriteLine($"{map}:0 seed {seed}: {result}");
        Assert.Equal(BattleWinner.Allies, result.winner);
        // Won with most of the crew standing, not by the last one on its knees.
        Assert.True(result.alliesAlive >= 2, $"only {result.alliesAlive} of the crew left");
        // A fight a player can follow and act in, not one over before the first item could land.
        Assert.True(result.endFrame >= 60 * 12, $"over after {result.endFrame / 60f:0.0} s");
    }

    // A level-1 crew on the mountain's third encounter once chased a lava toad it could not reach until the cap.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheMountainsThirdEncounterIsDecidedBeforeTheCap(int seed)
    {
        var content = TestContent.Shipped();
        var setup = new BattleSetup
        {
            seed = seed,
            map = MapKind.Mountain,
            encounterIndex = 2,
            prefabIndex = seed % 4,
            crew = BalanceCheck.CrewFor(1),
            maxFrames = BalanceCheck.FrameCap,
        };
        var result = BattleDriver.Run(setup, content, storeDir);
        output.WriteLine($"Mountain:2 seed {seed}: {result}");
        Assert.NotEqual(BattleWinner.None, result.winner);
    }

    // Seeds of the balance run that ran to the cap: the wounded crew fled a lone enemy round the island (on the
    // jungle's tenth encounter seven of them in corners against a necromancer on 19 health).
    [Theory]
    [InlineData(MapKind.Beach, 2, 1, 19)]
    [InlineData(MapKind.Forest, 2, 1, 18)]
    [InlineData(MapKind.Forest, 4, 3, 19)]
    [InlineData(MapKind.Jungle, 9, 9, 5)]
    public void FightsTheWoundedRanFromForEverAreDecided(MapKind map, int index, int level, int seed)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var result = BalanceCheck.FightOnce(content, storeDir, map, index, 4, BalanceCheck.CrewFor(level), seed);
        output.WriteLine($"{map}:{index} level {level} seed {seed}: {result}");
        Assert.NotEqual(BattleWinner.None, result.winner);
    }

    [Fact]
    public void TheToolNamesTheEncountersWhoseFightsReachedTheCap()
    {
        static BalanceCheck.Tally Tally(MapKind map, int index, int level, int timeouts, int fights)
        {
            var t = new BalanceCheck.Tally { map = map, index = index, crewLevel = level, timeouts = timeouts };
            for (int i = 0; i < fights; i++) t.seconds.Add(i < timeouts ? BalanceCheck.FrameCap / 60f : 30f);
            return t;
        }
        var none = new List<BalanceCheck.Tally> { Tally(MapKind.Beach, 0, 0, 0, 20) };
        Assert.Equal("Fights that reached the cap: none.", BalanceCheck.CapReport(none));

        var some = new List<BalanceCheck.Tally>
        {
            Tally(MapKind.Beach, 2, 1, 1, 20), Tally(MapKind.Boat, 14, 5, 19, 20), Tally(MapKind.Forest, 0, 0, 0, 20),
        };
        Assert.Equal("Fights that reached the cap: 20 of 60, in Boat:14 at level 5 (19 of 20), Beach:2 at level 1 (1 of 20).",
            BalanceCheck.CapReport(some));
    }

    [Theory]
    [InlineData("Boat:14, Hell", true)]
    [InlineData("forest", true)]
    [InlineData("Boat:x", false)]
    [InlineData("Atlantis", false)]
    [InlineData("Boat:1:2", false)]
    [InlineData("3", false)]
    public void TheToolsEncounterListIsCheckedWhenRead(string only, bool valid)
    {
        if (valid) Assert.NotNull(BalanceCheck.ParseOnly(only));
        else Assert.Throws<ArgumentException>(() => BalanceCheck.ParseOnly(only));
    }

    [Fact]
    public void TheToolReportsTheMedianAndTheShortestTenthOfTheFights()
    {
        var tally = new BalanceCheck.Tally();
        for (int i = 20; i >= 1; i--) tally.seconds.Add(i);
        var all = new List<BalanceCheck.Tally> { tally };
        Assert.Equal(10.5f, BalanceCheck.Median(all));
        Assert.Equal(2f, BalanceCheck.ShortestTenth(all));
        tally.seconds.Add(21);
        Assert.Equal(11f, BalanceCheck.Median(all));
        Assert.Equal(3f, BalanceCheck.ShortestTenth(all));
    }
}
