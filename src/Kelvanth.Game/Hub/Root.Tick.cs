namespace Kelvanth.Game.Hub;

// The per-frame step and the hub's own timers and checks.
public sealed partial class Root
{
    protected override void Update() => Tick(false);

    protected override void LateUpdate() => mapGenerator.LateTick();

    public void Tick(bool force)
    {
        introController.Tick();
        canvasController.Tick();
        if (gameLocked && !force) return;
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
        if (!onSafeBoat || Database.databaseStruct.onHell) return;
        if (soundsTimer <= 3f) { soundsTimer += Time.deltaTime; return; }
        SpawnAudio(SoundKind.Waves);
        soundsTimer = 0f;
    }

    public void TickShanty()
    {
        if (!onSafeBoat) return;
        if (shantyTimer < 60f) { shantyTimer += Time.deltaTime; return; }
        AudioClip? clip = null;
        if (Database.databaseStruct.onHell)
        {
            if (soundDict.TryGetValue(SoundKind.HellChanty, out var hell) && hell.audioClips.Count > 0) clip = hell.audioClips[0];
        }
        else if (soundDict.TryGetValue(SoundKind.Chanting, out var chant) && chant.audioClips.Count > 0)
        {
            clip = chant.audioClips[Utils.RandomInt(0, chant.audioClips.Count)];
        }
        audioController.PlaySong(clip, 0f);
        shantyTimer = 0f;
    }

    public void CheckForRandomEvents()
    {
        if (!onSafeBoat || Database.databaseStruct.onHell) return;
        if (eventTimer < 120f) { eventTimer += Time.deltaTime; return; }
        shantyTimer = 0f;
        GameHelpers.Shuffle(randomEvents);
        for (int i = 0; i < randomEvents.Count; i++)
        {
            if (EventIsPossible(randomEvents[i], 100))
            {
                SetEvent(randomEvents[i]);
                break;
            }
        }
        eventTimer = 0f;
    }

    public void CheckBackOnBoat()
    {
        if (gameLocked || checkedEvents || screenLocked || sailing || !onSafeBoat) return;
        var record = Database.databaseStruct;
        if (record.ownedUnits.Count == 0) SetEvent(EventKind.BackTiedGame);
        else if (!Database.HasCaptain()) SetEvent(EventKind.BackNoCaptain);
        else if (record.ownedUnits.Count > UnitCap && !record.seenEvents.Contains(EventKind.FullCrew)) SetEvent(EventKind.FullCrew);
        else if (eventOnBack != EventKind.None)
        {
            if (eventOnBack == EventKind.TavrinHire) introController.Setup(EventKind.TavrinHire);
            else SetEvent(eventOnBack);
            eventOnBack = EventKind.None;
        }
        else
        {
            database.SaveDatabase();
            checkedEvents = true;
        }
    }

    public void CheckBattleEnd(bool force)
    {
        if (sailing || force || currentMap == MapKind.Shop) return;
        if (endCheckTimer < 1f) { endCheckTimer += Time.deltaTime; return; }
        endCheckTimer = 0f;

        if (MapGenerator.allyUnitsAlive == 0)
        {
            gameLocked = true;
            screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
            canvasController.SetRunButtonInteractable(false);
            canvasController.ShowLoseMessage();
            return;
        }
        if (onSafeBoat || MapGenerator.enemyUnitsAlive >= 1) return;

        gameLocked = true;
        screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
        if (!EventController.setEventOnBack)
        {
            var spawn = MapGenerator.currentMapSpawn;
            if (spawn.protectUnit != UnitKind.None && EventController.failedProtect)
            {
                // The list holds each event once and never None.
                var seen = Database.databaseStruct.seenEvents;
                if (spawn.eventOnBack != EventKind.None && !seen.Contains(spawn.eventOnBack)) seen.Add(spawn.eventOnBack);
                eventOnBack = spawn.choiceEvent;
            }
            else if (spawn.eventOnBack != EventKind.None) eventOnBack = spawn.eventOnBack;
            else eventOnBack = Database.databaseStruct.onHell ? EventKind.BackFromHell : EventKind.BackFromFight;
        }
        EventController.setEventOnBack = false;
        canvasController.SetRunButtonInteractable(false);
        audioController.StopMusic(3f);
        canvasController.ShowWinMessage();
    }
}
