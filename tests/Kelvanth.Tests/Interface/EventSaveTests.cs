/*
 * Proves that what a voyage event changes is in the store's file once its windows are closed, both
 * for an event on the boat and for one met while sailing. Each test boots a run, leaves a single
 * event to draw with its chance at 100, waits for the message window and closes it. OnDisk then
 * flushes the store and reads the file back, so the checks compare the saved record with the one
 * in memory.
 */
using System.Text.Json;

namespace Kelvanth.Tests.Interface;

/// <summary>A voyage event's outcome reaches the file on disk as soon as the player has closed its windows.</summary>
public class EventSaveTests : PointerTestBase
{
    private (DatabaseStruct record, List<int> health) OnDisk()
    {
        // The flush has to succeed before the read, or the file could lag behind memory. The file
        // is a JSON dictionary whose values are XML texts, hence the two decoding steps.
        Assert.True(Store.Current.Flush(10000));
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path.Combine(storeDir, KeyValueStore.FileName)))!;
        return (XMLGenerator.Deserialize<DatabaseStruct>(entries[Database.DatabaseKey])!,
                XMLGenerator.Deserialize<List<int>>(entries[Database.HealthKey])!);
    }

    [Theory]
    [InlineData(EventKind.OceanChest)]     // gold given
    [InlineData(EventKind.CrewThief)]      // a share of the gold taken
    [InlineData(EventKind.DeadSailorItem)] // an item
    [InlineData(EventKind.UnitSick)]       // a sailor's health
    [InlineData(EventKind.HireCrew)]       // a new sailor
    public void ARandomBoatEventIsOnDiskOnceItsWindowsAreClosed(EventKind kind)
    {
        BootOnBoat(r => r.goldAmount = 200);
        // This read also flushes what booting left to write, so the count of writes taken below
        // starts from a settled store.
        var (before, healthBefore) = OnDisk();
        Assert.DoesNotContain(kind, before.seenEvents);
        long writes = Store.Current.SucceededWrites;

        // The boat's event clock runs out with only this event to draw, and its roll always passes.
        run.randomEvents.Clear();
        run.randomEvents.Add(kind);
        content.eventDict[kind].eventChance = 100;
        root.game.run.eventTimer = 120f;
        Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 60), "the boat event did not come up");
        pointer.CloseWindows(cc);
        Assert.False(cc.messages.messageWindow!.activeSelf || cc.messages.lootWindow!.activeSelf);

        var (after, healthAfter) = OnDisk();
        // Memory is the reference for what was saved; the switch adds the expected change, such as
        // 200 + 40 = 240 for the chest and 200 - 30 = 170 for the thief.
        var now = database.databaseStruct;
        Assert.Contains(kind, after.seenEvents);
        Assert.Equal(now.goldAmount, after.goldAmount);
        Assert.Equal(now.ownedItems, after.ownedItems);
        Assert.Equal(now.ownedUnits, after.ownedUnits);
        Assert.Equal(database.unitsHealth, healthAfter);
        switch (kind)
        {
            case EventKind.OceanChest: Assert.Equal(240, after.goldAmount); break;
            case EventKind.CrewThief: Assert.Equal(170, after.goldAmount); break;
            case EventKind.DeadSailorItem: Assert.Contains(ItemKind.Cannon, after.ownedItems); break;
            case EventKind.UnitSick: Assert.True(healthAfter.Sum() < healthBefore.Sum(), "the sick sailor's health was not saved"); break;
            case EventKind.HireCrew: Assert.Equal(before.ownedUnits.Count + 1, after.ownedUnits.Count); break;
        }
        Assert.Equal(writes + 1, Store.Current.SucceededWrites);

        // One save for the event, none from the frames after it.
        host.Step(300);
        // Flushing again brings out a late write that was still queued, so the count would show
        // it.
        Assert.True(Store.Current.Flush(10000));
        Assert.Equal(writes + 1, Store.Current.SucceededWrites);
    }

    [Fact]
    public void AnEventOnTheWayIsOnDiskBeforeTheShipArrives()
    {
        BootOnBoat(r =>
        {
            // With a shop in every cell, the course the ship takes makes no difference.
            foreach (var column in r.mapGrid)
                for (int j = 0; j < column.Count; j++) column[j] = new StageCell(MapKind.Shop, 0, 0, "Shop");
        });
        run.randomEvents.Clear();
        run.randomEvents.Add(EventKind.OceanChest);
        content.eventDict[EventKind.OceanChest].eventChance = 100;
        int gold = database.databaseStruct.goldAmount;

        pointer.Tap(cc.sailBar.sailButton!);
        Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 60 * 10), "no event on the way");
        pointer.CloseWindows(cc);
        // No frame runs between here and the last check, so the record is read while the ship is
        // still on its way.
        Assert.Equal(MapKind.Boat, run.currentMap);

        var (record, _) = OnDisk();
        Assert.Equal(gold + 40, record.goldAmount);
        Assert.Contains(EventKind.OceanChest, record.seenEvents);
        Assert.Equal(MapKind.Boat, run.currentMap);
    }
}
