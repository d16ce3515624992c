
/*
 * Tests the hub's timed and one-off checks without the shipped content. Start stores a run, builds
 * the scene from a small content set, steps one frame, and only then lets a test alter the record.
 * A test then waits for run.gameLocked to clear or for an event to be raised, and reads timers and
 * flags from the shared run state. Timing is counted in frames of 1/60 s, so 60 steps are one
 * second of play.
 */
namespace Kelvanth.Tests.Hub;

/// <summary>The hub's timers and checks, driven frame by frame on a small hand-made scene.</summary>
public class HubTickTests : GameTestBase
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new(Dt);

    private static ContentSet SmallContent(params ScriptableEvent[] events)
    {
        var clip = new AudioClip("shanty", new float[441]);
        var sounds = new[]
        {
            new ScriptableSound { soundType = SoundKind.Waves },
            new ScriptableSound { soundType = SoundKind.Chanting, audioClips = { clip, clip } },
            new ScriptableSound { soundType = SoundKind.HellChanty, audioClips = { clip } },
        };
        return TestContent.Deck(sounds, events);
    }

    private Root Start(ContentSet set, Action<DatabaseStruct>? before = null)
    {
        StoreRunWithIntroSeen();
        var root = GameScene.Build(set);
        host.Step();
        // No units stand on this deck: count the crew as aboard so the end-of-battle check stays quiet.
        run.allyUnitsAlive = 3;
        // Runs after the first frame because it works on the loaded record, yet early enough for
        // the boat check to notice the change.
        before?.Invoke(database.databaseStruct);
        return root;
    }

    /// <summary>Frames (counted from now) at which a timer fell back, over the given number of frames.</summary>
    private List<int> Resets(Func<float> timer, int frames)
    {
        var at = new List<int>();
        float last = timer();
        for (int f = 1; f <= frames; f++)
        {
            host.Step();
            float now = timer();
            // A reset shows as a drop between two frames, so a timer that restarts and gains a
            // little in the same frame is still caught. Equal values are not resets.
            if (now < last) at.Add(f);
            last = now;
        }
        return at;
    }

    [Fact]
    public void WavesEveryThreeSecondsAndAFrameOnTheSafeBoat()
    {
        var root = Start(SmallContent());
        host.StepUntil(() => !run.gameLocked, 120);
        root.game.run.soundsTimer = 0f;
        // 600 frames hold three periods of 182; a fourth would end at frame 728.
        var resets = Resets(() => root.game.run.soundsTimer, 60 * 10);
        // The timer passes 3 on frame 181 and fires on the next one.
        Assert.Equal(new[] { 182, 364, 546 }, resets);
    }

    [Fact]
    public void ShantyTwentySecondsAfterArrivalThenEveryMinuteUntilTheEventCheck()
    {
        var root = Start(SmallContent());
        host.StepUntil(() => !run.gameLocked, 120);
        // The timer starts well into its minute: from 40.5, say, 19.5 s are left before the first
        // shanty.
        Assert.InRange(root.game.run.shantyTimer, 40f, 41f);
        float atUnlock = root.game.run.shantyTimer;
        // Starting at 40.5, the 125 s see drops near 19.5 s and 79.5 s and a third from the event
        // check. The timer's own next one would come near 139.5 s, after the loop has ended.
        var resets = Resets(() => root.game.run.shantyTimer, 60 * 125);
        Assert.Equal(3, resets.Count);
        Assert.InRange(resets[0] / 60f, 60f - atUnlock - 0.05f, 60f - atUnlock + 0.05f);
        Assert.InRange((resets[1] - resets[0]) / 60f, 59.95f, 60.1f);
        // The random-event check at 120 s of safe-boat time resets the shanty timer too.
        Assert.InRange(root.game.run.eventTimer, 0f, 5.1f);
    }

    [Fact]
    public void RandomBoatEventIsTriedEveryTwoMinutesAndLocksTheGame()
    {
        var always = new ScriptableEvent { eventType = EventKind.BoatParty, isRandom = true, eventChance = 100, maxLevel = 10 };
        var root = Start(SmallContent(always));
        host.StepUntil(() => !run.gameLocked, 120);
        Assert.Equal(new List<EventKind> { EventKind.BoatParty }, run.randomEvents);
        // 7140 frames stop just short of the two minutes; the next 120 must contain the check.
        host.Step((int)(119f * 60f));
        Assert.False(run.gameLocked);
        Assert.True(host.StepUntil(() => run.gameLocked, 2 * 60));
        Assert.Equal(EventKind.BoatParty, events.eventOnWait);
        // Both timers read exactly zero on the frame that locks the game, with no frame time added
        // after the reset.
        Assert.Equal(0f, root.game.run.eventTimer);
        Assert.Equal(0f, root.game.run.shantyTimer);
    }

    [Fact]
    public void AnImpossibleRandomEventRaisesNothingButStillResetsTheTimers()
    {
        // With eventChance at 100 it is the level limit of 0, not luck, that keeps this event from
        // being raised.
        var never = new ScriptableEvent { eventType = EventKind.BoatParty, isRandom = true, eventChance = 100, maxLevel = 0 };
        var root = Start(SmallContent(never));
        host.StepUntil(() => !run.gameLocked, 120);
        host.Step(121 * 60);
        Assert.False(run.gameLocked);
        // 121 s were stepped, so a value of at most 1.5 shows that the check ran near 120 s and
        // restarted the timer without an event.
        Assert.InRange(root.game.run.eventTimer, 0f, 1.5f);
    }

    [Fact]
    public void BackOnBoatSavesOnceWhenNothingIsPending()
    {
        var root = Start(SmallContent());
        // No file exists yet, so the one found at the end was written after this point.
        Assert.False(File.Exists(Store.Current.FilePath));
        host.StepUntil(() => !run.gameLocked, 120);
        host.Step(2);
        Assert.True(root.game.run.checkedEvents);
        // Flushed first, so that the file check does not depend on when the store writes to disk.
        Store.Current.Flush();
        Assert.True(File.Exists(Store.Current.FilePath));
    }

    /// <summary>
    /// A row holds a label, a change to the loaded record and the event it should raise. The
    /// changes run inside Start, when database and run already belong to the new scene. The row
    /// without crew empties the health list together with the three unit lists.
    /// </summary>
    public static TheoryData<string, Action<DatabaseStruct>, EventKind> BackOnBoatRows => new()
    {
        { "no crew", r => { r.ownedUnits.Clear(); r.unitsExp.Clear(); r.unitsLevel.Clear(); database.unitsHealth.Clear(); }, EventKind.BackTiedGame },
        { "captain fallen", r => database.unitsHealth[0] = 0, EventKind.BackNoCaptain },
        { "crew above the cap", r => { for (int i = 0; i < 5; i++) database.AddNewUnit(UnitKind.Brawler, -1); }, EventKind.FullCrew },
        { "pending return event", r => run.eventOnBack = EventKind.VictoryNoDeaths, EventKind.VictoryNoDeaths },
    };

    [Theory]
    [MemberData(nameof(BackOnBoatRows))]
    public void BackOnBoatRaisesTheFirstPendingRow(string row, Action<DatabaseStruct> arrange, EventKind expected)
    {
        var events = new[] { EventKind.BackTiedGame, EventKind.BackNoCaptain, EventKind.FullCrew, EventKind.VictoryNoDeaths }
            .Select(k => new ScriptableEvent { eventType = k }).ToArray();
        Start(SmallContent(events), arrange);
        host.StepUntil(() => game.events.eventOnWait != EventKind.None, 120);
        // Written as Assert.True so that the row's label appears when it fails.
        Assert.True(expected == game.events.eventOnWait, row);
        Assert.Equal(EventKind.None, run.eventOnBack);
        Assert.True(run.gameLocked);
    }

    [Fact]
    public void FailedProtectionMarksTheReturnEventSeenOnceAndRaisesTheChoice()
    {
        Start(SmallContent());
        host.StepUntil(() => !run.gameLocked, 120);
        var root = SceneRun.Root;
        run.onSafeBoat = false;
        run.currentMap = MapKind.Jungle;
        run.allyUnitsAlive = 2;
        run.enemyUnitsAlive = 0;
        // A won island with a unit to protect: no enemies, two allies alive. failedProtect makes
        // the choice event come up in place of the normal return event.
        run.currentMapSpawn = new MapSpawn { protectUnit = UnitKind.Slime, eventOnBack = EventKind.SlaveEvent, choiceEvent = EventKind.SlaveFail };
        events.failedProtect = true;
        // Seen beforehand, so adding it a second time would make two entries and fail the Single
        // check.
        database.databaseStruct.seenEvents.Add(EventKind.SlaveEvent);
        run.endCheckTimer = 1f;
        root.CheckBattleEnd(false);
        Assert.Equal(EventKind.SlaveFail, run.eventOnBack);
        Assert.Single(database.databaseStruct.seenEvents, EventKind.SlaveEvent);
        Assert.True(run.gameLocked);
    }
}
