/*
 * Decides whether an event may happen, opens it, and applies the player's settings. Eligibility
 * combines a random roll with the saved record, the crew and the level, so asking twice can give
 * different answers. Opening an event locks the game before its message is shown or skipped. The
 * setters write the record and rebuild the matching options label.
 */
namespace Kelvanth.Game.Hub;

// Event eligibility, values derived from the crew and the settings.
public sealed partial class Root
{
    public void SetEvent(EventKind kind)
    {
        run.gameLocked = true;
        services.screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
        eventController.SetEvent(kind);
        if (!content.eventDict.TryGetValue(kind, out var def)) return;
        if (def.soundType != SoundKind.None) services.SpawnAudio(def.soundType);
        // A skippable event already seen is resolved without its message, but an item reward still
        // gets shown.
        if (game.events.itemReward == ItemKind.None && def.skipIfSeen && record.seenEvents.Contains(kind))
            canvasController.ResolveMessageWindow(true);
        else
            canvasController.ShowMapMessage(def.cleanText, false);
    }

    public bool EventIsPossible(EventKind kind, int rollRange)
    {
        // The roll runs from 0 to bound - 1, so a smaller bound raises the odds: with eventChance
        // 30 and range 100 it passes 30% of the time, with hasBunnypaw 30 of 75, or 40%. Ranges
        // below 75 stay as they are.
        int bound = database.passive.hasBunnypaw && rollRange >= 75 ? 75 : rollRange;
        int roll = Utils.RandomInt(0, bound);
        if (!content.eventDict.TryGetValue(kind, out var d)) return false;
        if (roll >= d.eventChance) return false;
        var record = database.databaseStruct;
        if (d.isUnique && record.seenEvents.Contains(kind)) return false;
        if (d.itemRequirement != ItemKind.None && !record.passiveItems.Contains(d.itemRequirement)) return false;
        if (!MeetsUnitRequirement(kind)) return false;
        if (run.allUnitIDs.Count < d.requiredUnits) return false;
        if (record.goldAmount < d.requiredGold) return false;
        int level = database.PlayerLevel;
        // maxLevel is exclusive: 3 to 5 admits levels 3 and 4.
        return level >= d.requiredLevel && level < d.maxLevel;
    }

    public bool MeetsUnitRequirement(EventKind kind)
    {
        if (!content.eventDict.TryGetValue(kind, out var d)) return false;
        if (!d.requirementCheck) return true;
        if (!database.HasUnit(d.unitRequirement)) return false;
        if (!d.unitOnDeck) return true;
        // Only the first UnitCap places in the crew list count as on deck. IndexOf gives -1 for an
        // absent unit, which would pass here, so HasUnit must be tested first.
        return record.ownedUnits.IndexOf(d.unitRequirement) < database.UnitCap;
    }

    public EventKind PossibleEvent()
    {
        GameHelpers.Shuffle(run.randomEvents);
        // Each kind makes its own roll, so None can come back even when requirements are met.
        for (int i = 0; i < run.randomEvents.Count; i++)
            if (EventIsPossible(run.randomEvents[i], 100)) return run.randomEvents[i];
        return EventKind.None;
    }

    /// <summary>The shop's reroll control: nothing while sailing or while a window holds the game.</summary>
    public void SkipTimers()
    {
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        RewardAd();
    }

    /// <summary>The reroll itself: a good-news sound and a new deal at the usual reroll price.</summary>
    public void RewardAd()
    {
        services.SpawnAudio(SoundKind.EventGood);
        shopController.RerollCards();
    }

    public void SetGameZoom(float value)
    {
        // Written before SetZoom, which is handed no value and follows the record.
        record.gameZoom = value;
        overviewController.zoomText = value != 0f ? "Game Zoom:[Far]" : "Game Zoom:[Normal]";
        cameraController.SetZoom();
    }

    public void SetCanvasSize(float value)
    {
        record.canvasScale = value;
        overviewController.canvasText = value != 0f ? "Canvas Size:[Big]" : "Canvas Size:[Normal]";
    }

    public void SetSoundsVolume(float value)
    {
        var r = database.databaseStruct;
        // Rounds to tenths: 0.47 becomes 4.7, then 5, and is stored as 0.5 with the label showing
        // 50.
        r.audioVolume = Mathx.Round(value * 10f) / 10f;
        overviewController.soundText = string.Format("Sound Volume:[{0}]", Mathx.RoundToInt(r.audioVolume * 100f));
    }

    public void SetMusicVolume(float value)
    {
        var r = database.databaseStruct;
        r.musicVolume = Mathx.Round(value * 10f) / 10f;
        // The source plays at 0.3 of the stored volume, so 0.5 gives 0.15 while the label still
        // reads 50.
        if (audioController.musicSource != null) audioController.musicSource.volume = r.musicVolume * 0.3f;
        overviewController.musicText = string.Format("Music Volume:[{0}]", Mathx.RoundToInt(r.musicVolume * 100f));
    }
}
