/*
 * Advances the game each frame and decides when a scene needs a sound, an event or an ending.
 * Intro and canvas move on every tick; the rest waits while run.gameLocked is set, unless the tick
 * is forced, as SetupScene does. A won battle leaves its follow-up in run.eventOnBack, which the
 * back-on-boat check takes up after the return.
 */
namespace Kelvanth.Game.Hub;

// The per-frame step and the hub's own timers and checks.
public sealed partial class Root
{
    protected override void Update() => Tick(false);

    /// <summary>
    /// Runs even while the game is locked, because the lock is only tested inside Tick.
    /// </summary>
    protected override void LateUpdate() => mapGenerator.LateTick();

    public void Tick(bool force)
    {
        introController.Tick();
        canvasController.Tick();
        if (run.gameLocked && !force) return;
        mapGenerator.Tick();
        pathfinder.Tick();
        weatherController.Tick();
        TickWavesSound();
        TickShanty();
        CheckForRandomEvents();
        CheckBackOnBoat();
        CheckBattleEnd(force);
    }

    public void TickWavesSound()
    {
        if (!run.onSafeBoat || record.onHell) return;
        if (run.soundsTimer <= 3f) { run.soundsTimer += Time.deltaTime; return; }
        services.SpawnAudio(SoundKind.Waves);
        run.soundsTimer = 0f;
    }

    public void TickShanty()
    {
        if (!run.onSafeBoat) return;
        // SetupScene starts this timer at 40, so the first song comes about 20 seconds after
        // arrival; a random event check sets it back to 0.
        if (run.shantyTimer < 60f) { run.shantyTimer += Time.deltaTime; return; }
        AudioClip? clip = null;
        if (record.onHell)
        {
            if (content.soundDict.TryGetValue(SoundKind.HellChanty, out var hell) && hell.audioClips.Count > 0) clip = hell.audioClips[0];
        }
        else if (content.soundDict.TryGetValue(SoundKind.Chanting, out var chant) && chant.audioClips.Count > 0)
        {
            clip = chant.audioClips[Utils.RandomInt(0, chant.audioClips.Count)];
        }
        audioController.PlaySong(clip, 0f);
        run.shantyTimer = 0f;
    }

    public void CheckForRandomEvents()
    {
        if (!run.onSafeBoat || record.onHell) return;
        if (run.eventTimer < 120f) { run.eventTimer += Time.deltaTime; return; }
        run.shantyTimer = 0f;
        GameHelpers.Shuffle(run.randomEvents);
        // The first kind in shuffled order to pass its roll and requirements wins; if none does,
        // the next try is still 120 seconds away.
        for (int i = 0; i < run.randomEvents.Count; i++)
        {
            if (game.eventRules.EventIsPossible(run.randomEvents[i], 100))
            {
                game.eventRules.SetEvent(run.randomEvents[i]);
                break;
            }
        }
        run.eventTimer = 0f;
    }

    /// <summary>
    /// Raises at most one event per call and saves only when none is left; checkedEvents then
    /// blocks it until SetupScene clears the flag. An empty crew or missing captain goes first, and
    /// run.eventOnBack stays stored meanwhile.
    /// </summary>
    public void CheckBackOnBoat()
    {
        if (run.gameLocked || run.checkedEvents || run.screenLocked || run.sailing || !run.onSafeBoat) return;
        var record = database.databaseStruct;
        if (record.ownedUnits.Count == 0) game.eventRules.SetEvent(EventKind.BackTiedGame);
        else if (!database.HasCaptain()) game.eventRules.SetEvent(EventKind.BackNoCaptain);
        else if (record.ownedUnits.Count > database.UnitCap && !record.seenEvents.Contains(EventKind.FullCrew)) game.eventRules.SetEvent(EventKind.FullCrew);
        else if (run.eventOnBack != EventKind.None)
        {
            if (run.eventOnBack == EventKind.TavrinHire) introController.Setup(EventKind.TavrinHire);
            else game.eventRules.SetEvent(run.eventOnBack);
            run.eventOnBack = EventKind.None;
        }
        else
        {
            database.SaveDatabase();
            run.checkedEvents = true;
        }
    }

    public void CheckBattleEnd(bool force)
    {
        if (run.sailing || force || run.currentMap == MapKind.Shop) return;
        if (run.endCheckTimer < 1f) { run.endCheckTimer += Time.deltaTime; return; }
        run.endCheckTimer = 0f;

        // Tested before the enemy count, so 0 on both sides is a defeat.
        if (run.allyUnitsAlive == 0)
        {
            run.gameLocked = true;
            services.screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
            canvasController.SetRunButtonInteractable(false);
            canvasController.ShowLoseMessage();
            return;
        }
        if (run.onSafeBoat || run.enemyUnitsAlive >= 1) return;

        run.gameLocked = true;
        services.screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
        // If setEventOnBack is set, run.eventOnBack keeps the value it already holds.
        if (!game.events.setEventOnBack)
        {
            var spawn = run.currentMapSpawn;
            if (spawn.protectUnit != UnitKind.None && game.events.failedProtect)
            {
                // The list holds each event once and never None.
                var seen = record.seenEvents;
                // After a failed protection the spawn's own event counts as seen without being
                // shown, and choiceEvent waits on the boat instead.
                if (spawn.eventOnBack != EventKind.None && !seen.Contains(spawn.eventOnBack)) seen.Add(spawn.eventOnBack);
                run.eventOnBack = spawn.choiceEvent;
            }
            else if (spawn.eventOnBack != EventKind.None) run.eventOnBack = spawn.eventOnBack;
            else run.eventOnBack = record.onHell ? EventKind.BackFromHell : EventKind.BackFromFight;
        }
        game.events.setEventOnBack = false;
        canvasController.SetRunButtonInteractable(false);
        audioController.StopMusic(3f);
        canvasController.ShowWinMessage();
    }
}
