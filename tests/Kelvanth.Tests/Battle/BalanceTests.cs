using Kelvanth.Tests.Core;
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
        var content = ContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary(), PlaceholderArt.Make);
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
    }
}
