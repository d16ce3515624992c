
/*
 * Checks how the database keeps the player's crew: adding, replacing, removing and reviving units,
 * and the figures worked out from them. A crew is four parallel lists, health on the database and
 * kind, level and experience in its databaseStruct, so one index must mean the same unit in all
 * four. The constructor registers the unit kinds before each test, Crew fills the lists directly,
 * and the test then calls the database and reads the lists back.
 */
namespace Kelvanth.Tests.Save;

public class CrewTests : GameTestBase
{
    public CrewTests()
    {
        // The expected health further down rests on these numbers: Slime's 10 gives 11 at level 0,
        // and Captain's 20 gives 30 at level 4.
        AddUnit(UnitKind.Slime, 10);
        AddUnit(UnitKind.Brawler, 15);
        AddUnit(UnitKind.Captain, 20);
        AddUnit(UnitKind.Wimbrel, 8, pet: true);
    }

    private void Crew(params (UnitKind kind, int health, int level, int exp)[] entries)
    {
        var r = database.databaseStruct;
        foreach (var e in entries)
        {
            r.ownedUnits.Add(e.kind);
            database.unitsHealth.Add(e.health);
            r.unitsLevel.Add(e.level);
            r.unitsExp.Add(e.exp);
        }
    }

    [Theory]
    [InlineData(UnitKind.Slime, 11)]
    [InlineData(UnitKind.Brawler, 16)]
    public void AppendingStartsAtLevelZeroHealth(UnitKind kind, int health)
    {
        database.AddNewUnit(kind, -1);
        Assert.Equal(health, database.unitsHealth[0]);
        Assert.Equal(0, database.databaseStruct.unitsLevel[0]);
        Assert.False(database.passive.hasWimbrel);
    }

    [Fact]
    public void ReplacingASlotKeepsItsLevelAndExperience()
    {
        // Slot 2 alone has a level and experience, so values taken from another slot would show.
        Crew((UnitKind.Slime, 5, 0, 0), (UnitKind.Slime, 5, 0, 0), (UnitKind.Slime, 3, 4, 120));
        database.AddNewUnit(UnitKind.Captain, 2);
        var r = database.databaseStruct;
        Assert.Equal(UnitKind.Captain, r.ownedUnits[2]);
        Assert.Equal((4, 120, 30), (r.unitsLevel[2], r.unitsExp[2], database.unitsHealth[2]));
        database.AddNewUnit(UnitKind.Wimbrel, 0);
        Assert.True(database.passive.hasWimbrel);
    }

    [Fact]
    public void FallenEntriesLeaveAllFourListsTogether()
    {
        // The two fallen units are neighbours, so a forward loop that removes one and steps on
        // would miss the second.
        Crew((UnitKind.Slime, 5, 1, 10), (UnitKind.Brawler, 0, 2, 20), (UnitKind.Captain, 0, 3, 30), (UnitKind.Slime, 7, 4, 40));
        Assert.True(database.RemoveDeadUnits());
        var r = database.databaseStruct;
        Assert.Equal(new[] { 5, 7 }, database.unitsHealth);
        Assert.Equal(new[] { UnitKind.Slime, UnitKind.Slime }, r.ownedUnits);
        Assert.Equal(new[] { 1, 4 }, r.unitsLevel);
        Assert.Equal(new[] { 10, 40 }, r.unitsExp);
        Assert.False(database.RemoveDeadUnits());
    }

    [Fact]
    public void RevivalRaisesFallenToOneAndCountsThem()
    {
        // Zero and negative health both count as fallen, while 9 stays as it is.
        Crew((UnitKind.Slime, 0, 0, 0), (UnitKind.Slime, -3, 0, 0), (UnitKind.Slime, 9, 0, 0));
        events.willReviveUnits = true;
        database.Setup();
        Assert.Equal(new[] { 1, 1, 9 }, database.unitsHealth);
        Assert.Equal(2, events.revivedUnits);
        Assert.False(events.willReviveUnits);
    }

    [Fact]
    public void OnlyTheFirstEntryOfAKindAnswers()
    {
        Crew((UnitKind.Captain, 0, 0, 0), (UnitKind.Captain, 9, 0, 0));
        Assert.False(database.HasUnit(UnitKind.Captain));
        Assert.False(database.HasCaptain());
        Assert.True(database.HasUnit());
    }

    /// <summary>
    /// With both ships the golden one decides: 11, not 9.
    /// </summary>
    [Theory]
    [InlineData(false, false, 7)]
    [InlineData(false, true, 9)]
    [InlineData(true, true, 11)]
    [InlineData(true, false, 11)]
    public void UnitCapFollowsTheShip(bool golden, bool silver, int cap)
    {
        database.passive.hasGoldenShip = golden;
        database.passive.hasSilverShip = silver;
        Assert.Equal(cap, database.UnitCap);
    }

    [Fact]
    public void PlayerLevelLooksOnlyAtTheDeck()
    {
        // Index 8 holds the level 9. A cap of 7 reaches indexes 0 to 6 and leaves it out; the
        // silver ship's 9 reaches 0 to 8 and takes it in.
        for (int i = 0; i < 10; i++) Crew((UnitKind.Slime, 5, i == 8 ? 9 : 2, 0));
        Assert.Equal(2, database.PlayerLevel);
        database.passive.hasSilverShip = true;
        Assert.Equal(9, database.PlayerLevel);
    }

    /// <summary>
    /// The expected values fit a thousandth of the gold with halves going to the even number: 500
    /// is 0.5 and gives 0, 1500 gives 2, 2500 gives 2, 3500 gives 4.
    /// </summary>
    [Theory]
    [InlineData(499, 0)]
    [InlineData(500, 0)]
    [InlineData(1499, 1)]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(3500, 4)]
    public void GoldPowerRoundsTheSinglePrecisionProduct(int gold, int power)
    {
        database.passive.hasKrakenCrown = true;
        database.databaseStruct.goldAmount = gold;
        Assert.Equal(power, database.GoldPower);
        database.passive.hasKrakenCrown = false;
        Assert.Equal(0, database.GoldPower);
    }
}
