namespace Kelvanth.Game.Voyage;

/// <summary>
/// Whether an event may happen now, which random event comes next, and raising one: the rules read the content's
/// event records, the saved record and the crew on the island. Reads its game at each call, so a new run needs
/// nothing put back.
/// </summary>
public sealed class EventRules
{
    private readonly GameContext game;

    public EventRules(GameContext game) => this.game = game;

    /// <summary>Locks the game and shows the event's message, or carries it out at once when it is to be skipped.</summary>
    public void SetEvent(EventKind kind)
    {
        var services = game.services;
        game.run.gameLocked = true;
        services.screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
        game.events.SetEvent(kind);
        if (!game.content.eventDict.TryGetValue(kind, out var def)) return;
        if (def.soundType != SoundKind.None) services.SpawnAudio(def.soundType);
        var canvas = services.canvas!;
        if (game.events.itemReward == ItemKind.None && def.skipIfSeen && game.database.databaseStruct.seenEvents.Contains(kind))
            canvas.ResolveMessageWindow(true);
        else
            canvas.ShowMapMessage(def.cleanText, false);
    }

    /// <summary>The roll is drawn first, on every call, whatever the other tests give.</summary>
    public bool EventIsPossible(EventKind kind, int rollRange)
    {
        var database = game.database;
        int bound = database.passive.hasBunnypaw && rollRange >= 75 ? 75 : rollRange;
        int roll = Utils.RandomInt(0, bound);
        if (!game.content.eventDict.TryGetValue(kind, out var d)) return false;
        if (roll >= d.eventChance) return false;
        var record = database.databaseStruct;
        if (d.isUnique && record.seenEvents.Contains(kind)) return false;
        if (d.itemRequirement != ItemKind.None && !record.passiveItems.Contains(d.itemRequirement)) return false;
        if (!MeetsUnitRequirement(kind)) return false;
        if (game.run.allUnitIDs.Count < d.requiredUnits) return false;
        if (record.goldAmount < d.requiredGold) return false;
        int level = database.PlayerLevel;
        return level >= d.requiredLevel && level < d.maxLevel;
    }

    public bool MeetsUnitRequirement(EventKind kind)
    {
        if (!game.content.eventDict.TryGetValue(kind, out var d)) return false;
        if (!d.requirementCheck) return true;
        var database = game.database;
        if (!database.HasUnit(d.unitRequirement)) return false;
        if (!d.unitOnDeck) return true;
        return database.databaseStruct.ownedUnits.IndexOf(d.unitRequirement) < database.UnitCap;
    }

    /// <summary>Shuffles the run's random events in place and gives the first that may happen, or None.</summary>
    public EventKind PossibleEvent()
    {
        var randomEvents = game.run.randomEvents;
        GameHelpers.Shuffle(randomEvents);
        for (int i = 0; i < randomEvents.Count; i++)
            if (EventIsPossible(randomEvents[i], 100)) return randomEvents[i];
        return EventKind.None;
    }
}
