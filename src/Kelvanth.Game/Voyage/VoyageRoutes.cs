using System.Collections;

namespace Kelvanth.Game.Voyage;

/// <summary>
/// Every change of scene: sailing on, sailing back, running away, and the reset of the whole run. One routine at a
/// time, started on the hub that owns this.
/// </summary>
public sealed class VoyageRoutes
{
    public const float SailFadeSpeed = 0.75f;
    public const float ResetFadeSpeed = 0.5f;

    // The clock of a wait starts when it is yielded, so one instance of each serves every scene change.
    private static readonly WaitForSeconds sceneWait = new(1.5f);
    private static readonly WaitForSeconds resetWait = new(2f);

    private readonly Root root;
    private Routine? sailRoutine;
    private Routine? resetRoutine;

    public VoyageRoutes(Root root) => this.root = root;

    private GameContext game => root.game;

    /// <summary>A reset owns the screen until the new run starts.</summary>
    public bool Resetting => resetRoutine != null && resetRoutine.IsRunning;

    /// <summary>Sail on to the island the stage map chose; the sailing bar calls it once it has filled.</summary>
    public void SailOn((int x, int y) direction)
    {
        var run = game.run;
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        var services = game.services;
        var database = game.database;
        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.EventSea);
        database.SetStages(direction.x, direction.y);
        var record = database.databaseStruct;
        if (record.onHell)
            StartSailTo(SailTo(MapKind.Hell, game.content.HellSpawnIndex(record.hellIndex), Utils.RandomInt(0, 3), true));
        else
            StartSailTo(SailTo(database.CurrentStage, database.CurrentIndex, database.CurrentMapPrefabIndex, true));
    }

    /// <summary>Back to the safe boat; a second call during the same return does nothing.</summary>
    public void SailBack()
    {
        var run = game.run;
        if (run.sailing || run.sailBack) return;
        run.sailBack = true;
        game.services.SpawnAudio(SoundKind.Click);
        game.services.SpawnAudio(SoundKind.Waves);
        StartSailTo(SailTo(MapKind.Boat, 0, 0, false));
    }

    /// <summary>Leaves a fight for the safe boat; unless excused, a punishment waits there.</summary>
    public void RunAway(bool playSound)
    {
        var run = game.run;
        if (run.sailing || run.gameLocked || run.screenLocked) return;
        root.canvasController.AllowRunButton(false, 25f, true);
        run.sailBack = true;
        game.events.ResetVariables();
        if (!run.skipPunishment)
        {
            GameHelpers.Shuffle(run.runAwayEvents);
            for (int i = 0; i < run.runAwayEvents.Length; i++)
            {
                if (game.eventRules.EventIsPossible(run.runAwayEvents[i], 100))
                {
                    run.eventOnBack = run.runAwayEvents[i];
                    break;
                }
            }
        }
        run.skipPunishment = false;
        if (playSound)
        {
            game.services.SpawnAudio(SoundKind.Click);
            game.services.SpawnAudio(SoundKind.EventRunAway);
        }
        root.audioController.StopMusic(0f);
        StartSailTo(SailTo(MapKind.Boat, 0, 0, false));
    }

    public IEnumerator SailTo(MapKind mapKind, int stageIndex, int prefabIndex, bool keepLocked)
        => SailToRoutine(mapKind, stageIndex, prefabIndex, keepLocked);

    private void StartSailTo(IEnumerator routine)
    {
        // A reset owns the screen until the new run starts; a scene change must not run beside it.
        if (Resetting) return;
        root.StopRoutine(sailRoutine);
        sailRoutine = root.StartRoutine(routine);
    }

    private IEnumerator SailToRoutine(MapKind mapKind, int stageIndex, int prefabIndex, bool keepLocked)
    {
        var run = game.run;
        var canvas = root.canvasController;
        run.sailing = true;
        run.onTimerMap = false;
        canvas.FadeBlackScreen(true, SailFadeSpeed);
        yield return sceneWait;

        canvas.sailBar.FinishSailLoad();
        run.idCounter = 0;
        if (run.currentMap == MapKind.Shop) root.shopController.Dispose();
        canvas.UpdateGold(false, -1);
        // Requests still queued name units of the old island: they must never be answered on the new one.
        root.pathfinder.ResetRequests();
        root.mapGenerator.ClearMap();
        game.services.StopAllSounds();

        run.currentMap = mapKind;
        run.currentIndex = stageIndex;
        run.currentPrefabIndex = prefabIndex;
        run.gameLocked = true;
        run.runLocked = run.currentMap == MapKind.Hell;
        run.sailing = false;

        canvas.CheckForReview();
        bool reviewShown = run.requestingReview;
        while (run.requestingReview) yield return null;
        if (reviewShown) yield return sceneWait;

        root.SetupScene();
        var database = game.database;
        var record = database.databaseStruct;
        record.onFight = !run.onSafeBoat && run.currentMap != MapKind.Shop;
        // On the safe boat the back-on-boat check saves once its events are done.
        if (record.onFight || run.currentMap == MapKind.Shop) database.SaveDatabase();
        Utils.CollectAllGarbage();
        canvas.FadeBlackScreen(false, SailFadeSpeed);
        yield return sceneWait;

        // Sailing on stays locked: the island's opening message unlocks it when closed.
        if (keepLocked) yield break;
        run.gameLocked = false;
        canvas.UpdateButtonsOnScreen();
        canvas.AllowRunButton(true, 3f, false);
    }

    /// <summary>Starts a new run that keeps the player's settings.</summary>
    public void ResetGame()
    {
        var run = game.run;
        run.gameLocked = true;
        run.screenLocked = true;
        root.canvasController.HideOptions(false);
        root.canvasController.HideReset(false);
        // The reset replaces whatever scene change was under way.
        root.StopRoutine(sailRoutine);
        sailRoutine = null;
        root.StopRoutine(resetRoutine);
        resetRoutine = root.StartRoutine(ResetGameRoutine());
    }

    private IEnumerator ResetGameRoutine()
    {
        root.canvasController.FadeBlackScreen(true, ResetFadeSpeed);
        root.audioController.StopMusic(0f);
        yield return resetWait;

        root.eventController.Setup();
        root.pathfinder.ResetRequests();
        root.mapGenerator.ClearMap();
        root.shopController.Dispose();
        Utils.CollectAllGarbage();
        game.database.SetBasicDatabase(true);
        // The new run starts at the normal zoom: the camera and the options' label follow the record.
        root.settings.SetGameZoom(game.database.databaseStruct.gameZoom);
        // Nothing of the old run may reach the new one: a pending return event, an excused run, or the
        // screen lock of a reset that came from the defeat message (no window is left to clear it).
        var run = game.run;
        run.eventOnBack = EventKind.None;
        run.skipPunishment = false;
        run.screenLocked = false;
        run.sailing = false;
        run.sailBack = true;
        root.StartGame(true);
    }

    public void ConfirmReset(bool confirmed)
    {
        game.services.SpawnAudio(SoundKind.Click);
        root.canvasController.HideReset(false);
        if (confirmed) ResetGame();
    }
}
