namespace Kelvanth.Game.Hub;

// Leaving the game. What an open window or a return under way still owes is carried out first, so closing
// the window neither loses a payout nor dodges a punishment; then the run is saved.
public sealed partial class Root
{
    /// <summary>Leaving the game saves the run, settled first, and waits until the save is on disk.</summary>
    public void OnQuit()
    {
        SettleBeforeQuit();
        database.SaveDatabase();
        if (!Database.FinishSaves())
            Console.Error.WriteLine("[save] the last save did not finish in time; the previous save is kept");
    }

    /// <summary>
    /// Does at once, without windows or fades, what the open message and the scene change under way would
    /// have done: a victory sails home and is paid, a defeat or a confirmed reset starts the new run, a shown
    /// event (a reward, a run-away punishment) is resolved, and a return under way arrives with the event
    /// that waited for it. A choice not yet made stays open: the saved fight asks it again.
    /// </summary>
    public void SettleBeforeQuit()
    {
        var cc = canvasController;
        if (voyage.Resetting || cc.messages.defeatWait)
        {
            cc.messages.defeatWait = false;
            database.SetBasicDatabase(true);
            run.eventOnBack = EventKind.None;
            return;
        }

        // Sailing back or running away: the crew is on its way to the safe boat.
        bool returning = run.sailBack && !run.onSafeBoat;
        if (cc.messages.winPending)
        {
            cc.messages.winPending = false;
            returning = true;
        }

        // The intro story of a first start is not owed: it plays again.
        var waiting = game.events.eventOnWait;
        if (waiting != EventKind.None && waiting != EventKind.GameStart)
        {
            eventController.ResolveEvent(waiting, save: false);
            game.events.eventOnWait = EventKind.None;
        }

        if (returning)
        {
            record.onFight = false;
            // What arriving on the boat does to the crew: the revived stand up, the dead leave.
            database.Setup();
        }
        if ((returning || run.onSafeBoat) && run.eventOnBack != EventKind.None)
        {
            var kind = run.eventOnBack;
            run.eventOnBack = EventKind.None;
            eventController.SetEvent(kind);
            eventController.ResolveEvent(kind, save: false);
            game.events.eventOnWait = EventKind.None;
        }
    }

    /// <summary>The quit button: the run is saved and the host closes the window when it sees the request.</summary>
    public void QuitGame()
    {
        services.SpawnAudio(SoundKind.Click);
        database.SaveDatabase();
        run.quitRequested = true;
    }
}
