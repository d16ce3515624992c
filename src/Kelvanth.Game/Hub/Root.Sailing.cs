using System.Collections;

namespace Kelvanth.Game.Hub;

// Every change of scene: run.sailing on, run.sailing back, running away, and the reset of the whole run.
public sealed partial class Root
{
    public const float SailFadeSpeed = 0.75f;
    public const float ResetFadeSpeed = 0.5f;

    // The clock of a wait starts when it is yielded, so one instance of each serves every scene change.
    private static readonly WaitForSeconds sceneWait = new(1.5f);
    private static readonly WaitForSeconds resetWait = new(2f);

    /// <summary>Set by the quit button; the host closes the window when it sees it.</summary>

    private Routine? sailRoutine;
    private Routine? resetRoutine;

    /// <summary>Sail on to the island the stage map chose; the run.sailing bar calls it once it has filled.</summary>
    public void SailOn((int x, int y) direction)
    {
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.EventSea);
        database.SetStages(direction.x, direction.y);
        var record = database.databaseStruct;
        if (record.onHell)
            StartSailTo(SailTo(MapKind.Hell, HellSpawnIndex(content, record.hellIndex), Utils.RandomInt(0, 3), true));
        else
            StartSailTo(SailTo(database.CurrentStage, database.CurrentIndex, database.CurrentMapPrefabIndex, true));
    }

    /// <summary>Back to the safe boat; a second call during the same return does nothing.</summary>
    public void SailBack()
    {
        if (run.sailing || run.sailBack) return;
        run.sailBack = true;
        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.Waves);
        StartSailTo(SailTo(MapKind.Boat, 0, 0, false));
    }

    /// <summary>Leaves a fight for the safe boat; unless excused, a punishment waits there.</summary>
    public void RunAway(bool playSound)
    {
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        canvasController.AllowRunButton(false, 25f, true);
        run.sailBack = true;
        game.events.ResetVariables();
        if (!run.skipPunishment)
        {
            GameHelpers.Shuffle(run.runAwayEvents);
            for (int i = 0; i < run.runAwayEvents.Length; i++)
            {
                if (EventIsPossible(run.runAwayEvents[i], 100))
                {
                    run.eventOnBack = run.runAwayEvents[i];
                    break;
                }
            }
        }
        run.skipPunishment = false;
        if (playSound)
        {
            services.SpawnAudio(SoundKind.Click);
            services.SpawnAudio(SoundKind.EventRunAway);
        }
        audioController.StopMusic(0f);
        StartSailTo(SailTo(MapKind.Boat, 0, 0, false));
    }

    public IEnumerator SailTo(MapKind mapKind, int stageIndex, int prefabIndex, bool keepLocked)
        => SailToRoutine(mapKind, stageIndex, prefabIndex, keepLocked);

    private void StartSailTo(IEnumerator routine)
    {
        // A reset owns the screen until the new run starts; a scene change must not run beside it.
        if (resetRoutine != null && resetRoutine.IsRunning) return;
        StopRoutine(sailRoutine);
        sailRoutine = StartRoutine(routine);
    }

    private IEnumerator SailToRoutine(MapKind mapKind, int stageIndex, int prefabIndex, bool keepLocked)
    {
        run.sailing = true;
        run.onTimerMap = false;
        canvasController.FadeBlackScreen(true, SailFadeSpeed);
        yield return sceneWait;

        canvasController.sailBar.FinishSailLoad();
        run.idCounter = 0;
        if (run.currentMap == MapKind.Shop) shopController.Dispose();
        canvasController.UpdateGold(false, -1);
        // Requests still queued name units of the old island: they must never be answered on the new one.
        pathfinder.ResetRequests();
        mapGenerator.ClearMap();
        services.StopAllSounds();

        run.currentMap = mapKind;
        run.currentIndex = stageIndex;
        run.currentPrefabIndex = prefabIndex;
        run.gameLocked = true;
        run.runLocked = run.currentMap == MapKind.Hell;
        run.sailing = false;

        canvasController.CheckForReview();
        bool reviewShown = run.requestingReview;
        while (run.requestingReview) yield return null;
        if (reviewShown) yield return sceneWait;

        SetupScene();
        var record = database.databaseStruct;
        record.onFight = !run.onSafeBoat && run.currentMap != MapKind.Shop;
        // On the safe boat the back-on-boat check saves once its events are done.
        if (record.onFight || run.currentMap == MapKind.Shop) database.SaveDatabase();
        Utils.CollectAllGarbage();
        canvasController.FadeBlackScreen(false, SailFadeSpeed);
        yield return sceneWait;

        // Sailing on stays locked: the island's opening message unlocks it when closed.
        if (keepLocked) yield break;
        run.gameLocked = false;
        canvasController.UpdateButtonsOnScreen();
        canvasController.AllowRunButton(true, 3f, false);
    }

    /// <summary>Starts a new run that keeps the player's settings.</summary>
    public void ResetGame()
    {
        run.gameLocked = true;
        run.screenLocked = true;
        canvasController.HideOptions(false);
        canvasController.HideReset(false);
        // The reset replaces whatever scene change was under way.
        StopRoutine(sailRoutine);
        sailRoutine = null;
        StopRoutine(resetRoutine);
        resetRoutine = StartRoutine(ResetGameRoutine());
    }

    private IEnumerator ResetGameRoutine()
    {
        canvasController.FadeBlackScreen(true, ResetFadeSpeed);
        audioController.StopMusic(0f);
        yield return resetWait;

        eventController.Setup();
        pathfinder.ResetRequests();
        mapGenerator.ClearMap();
        shopController.Dispose();
        Utils.CollectAllGarbage();
        database.SetBasicDatabase(true);
        // The new run starts at the normal zoom: the camera and the options' label follow the record.
        SetGameZoom(record.gameZoom);
        // Nothing of the old run may reach the new one: a pending return event, an excused run, or the
        // screen lock of a reset that came from the defeat message (no window is left to clear it).
        run.eventOnBack = EventKind.None;
        run.skipPunishment = false;
        run.screenLocked = false;
        run.sailing = false;
        run.sailBack = true;
        StartGame(true);
    }

    public void ConfirmReset(bool confirmed)
    {
        services.SpawnAudio(SoundKind.Click);
        canvasController.HideReset(false);
        if (confirmed) ResetGame();
    }

    public void QuitGame()
    {
        services.SpawnAudio(SoundKind.Click);
        database.SaveDatabase();
        run.quitRequested = true;
    }
}
