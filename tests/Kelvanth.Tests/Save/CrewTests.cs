
namespace Kelvanth.Tests.Save;

public class CrewTests : GameTestBase
{
    public CrewTests()
    {
        AddUnit(UnitKind.Slime, 10);
        AddUnit(UnitKind.Brawler, 15);
        AddUnit(UnitKind.Captain, 20);
        AddUnit(UnitKind.Wimbrel, 8, pet: true);
    }

    private static void Crew(params (UnitKind kind, int health, int level, int exp)[] entries)
    {
        var r = Database.databaseStruct;
        foreach (var e in entries)
        {
            r.ownedUnits.Add(e.kind);
            Database.unitsHealth.Add(e.health);
            r.unitsLevel.Add(e.level);
            r.unitsExp.Add(e.exp);
        }
    }

    [Theory]
    [InlineData(UnitKind.Slime, 11)]
    [InlineData(UnitKind.Brawler, 16)]
    public void AppendingStartsAtLevelZeroHealth(UnitKind kind, int health)
    {
        Database.AddNewUnit(kind, -1);
        Assert.Equal(health, Database.unitsHealth[0]);
        Assert.Equal(0, Database.databaseStruct.unitsLevel[0]);
        Assert.False(Database.hasWimbrel);
    }

    [Fact]
    public void ReplacingASlotKeepsItsLevelAndExperience()
    {
        Crew((UnitKind.Slime, 5, 0, 0), (UnitKind.Slime, 5, 0, 0), (UnitKind.Slime, 3, 4, 120));
        Database.AddNewUnit(UnitKind.Captain, 2);
        var r = Database.databaseStruct;
        Assert.Equal(UnitKind.Captain, r.ownedUnits[2]);
        Assert.Equal((4, 120, 30), (r.unitsLevel[2], r.unitsExp[2], Database.unitsHealth[2]));
        Database.AddNewUnit(UnitKind.Wimbrel, 0);
        Assert.True(Database.hasWimbrel);
    }

    [Fact]
    public void FallenEntriesLeaveAllFourListsTogether()
    {
        Crew((UnitKind.Slime, 5, 1, 10), (UnitKind.Brawler, 0, 2, 20), (UnitKind.Captain, 0, 3, 30), (UnitKind.Slime, 7, 4, 40));
        Assert.True(Database.RemoveDeadUnits());
        var r = Database.databaseStruct;
        Assert.Equal(new[] { 5, 7 }, Database.unitsHealth);
        Assert.Equal(new[] { UnitKind.Slime, UnitKind.Slime }, r.ownedUnits);
        Assert.Equal(new[] { 1, 4 }, r.unitsLevel);
        Assert.Equal(new[] { 10, 40 }, r.unitsExp);
        Assert.False(Database.RemoveDeadUnits());
    }

    [Fact]
    public void RevivalRaisesFallenToOneAndCountsThem()
    {
        Crew((UnitKind.Slime, 0, 0, 0), (UnitKind.Slime, -3, 0, 0), (UnitKind.Slime, 9, 0, 0));
        EventController.willReviveUnits = true;
        new GameObject("db").AddComponent<Database>().Setup();
        Assert.Equal(new[] { 1, 1, 9 }, Database.unitsHealth);
        Assert.Equal(2, EventController.revivedUnits);
        Assert.False(EventController.willReviveUnits);
    }

    [Fact]
    public void OnlyTheFirstEntryOfAKindAnswers()
    {
        Crew((UnitKind.Captain, 0, 0, 0), (UnitKind.Captain, 9, 0, 0));
        Assert.False(Database.HasUnit(UnitKind.Captain));
        Assert.False(Database.HasCaptain());
        Assert.True(Database.HasUnit());
    }

    [Theory]
    [InlineData(false, false, 7)]
    [InlineData(false, true, 9)]
    [InlineData(true, true, 11)]
    [InlineData(true, false, 11)]
    public void UnitCapFollowsTheShip(bool golden, bool silver, int cap)
    {
        Database.hasGoldenShip = golden;
        Database.hasSilverShip = silver;
        Assert.Equal(cap, Root.UnitCap);
    }

    [Fact]
    public void PlayerLevelLooksOnlyAtTheDeck()
    {
        for (int i = 0; i < 10; i++) Crew((UnitKind.Slime, 5, i == 8 ? 9 : 2, 0));
        Assert.Equal(2, Root.PlayerLevel);
        Database.hasSilverShip = true;
        Assert.Equal(9, Root.PlayerLevel);
    }

    [Theory]
    [InlineData(499, 0)]
    [InlineData(500, 0)]
    [InlineData(1499, 1)]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(3500, 4)]
    public void GoldPowerRoundsTheSinglePrecisionProduct(int gold, int power)
    {
        Database.hasKrakenCrown = true;
        Database.databaseStruct.goldAmount = gold;
        Assert.Equal(power, Root.GoldPower);
        Database.hasKrakenCrown = false;
        Assert.Equal(0, Root.GoldPower);
    }
}
