/*
 * Checks the music controller on its single audio source and the pooled sound effects, stepping a
 * headless host at twenty frames a second. The constructor wires a loose controller to the shared
 * game, and the music tests then ask for a song or a fade and step frames until its routine acts.
 * The sound tests install a template and a definition with its own pool, then spawn through
 * services and watch objects leave and return. One test boots a whole scene instead, to see the
 * first shanty start on the boat.
 */
using Kelvanth.Tests.Content;

namespace Kelvanth.Tests.Interface;

/// <summary>Music on its one source, and pooled sounds across a scene change.</summary>
public class AudioTests : GameTestBase
{
    // Twenty frames a second keeps the second counts below easy to read.
    private const int Fps = 20;
    private readonly HeadlessHost host = new(1f / Fps);
    private readonly AudioController music;
    private readonly AudioSource source;
    /// <summary>
    /// Counts by song name how often the samples were built, which tells a song that was merely
    /// asked for from one that was loaded.
    /// </summary>
    private readonly Dictionary<string, int> made = new();

    public AudioTests()
    {
        // The pools hand what they make the hub's game; sounds play at the hub's record's volume.
        LooseRoot();
        // Falls in a straight line from 1 to 0, so halfway through a fade the volume should be
        // half of where it started.
        content.curveDict[CurveKind.SongCurveLowering] = new ScriptableCurve
        {
            curveType = CurveKind.SongCurveLowering,
            animationCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f),
        };
        // Songs play at 0.3 of this setting, so the full music volume in these tests is 0.8 × 0.3
        // = 0.24.
        database.databaseStruct.musicVolume = 0.8f;
        database.databaseStruct.audioVolume = 1f;
        music = new GameObject("AudioController").AddComponent<AudioController>();
        music.game = game;
        source = music.musicSource = music.gameObject.AddComponent<AudioSource>();
        source.loop = true;
    }

    /// <summary>
    /// Rounds to whole frames, because a float product such as 2.9 × 20 can land just under 58 and
    /// a plain cast would then lose a frame.
    /// </summary>
    private void Seconds(float s) => host.Step((int)MathF.Round(s * Fps));

    /// <summary>A song made when first loaded, like the generated ones; counts how often it was made.</summary>
    private AudioClip Song(string name, bool fails = false)
    {
        // Starting at zero lets a test assert that a song was not loaded at all, where a missing
        // key would throw.
        made[name] = 0;
        // 10000 samples at 100 a second last 100 seconds, longer than these tests step, so no song
        // runs out by itself.
        return new AudioClip(name, 100 * 100, () =>
        {
            // Counted before the throw, so a failed load shows up as an attempt too.
            made[name]++;
            if (fails) throw new InvalidOperationException("no samples");
            return new float[100 * 100];
        }, frequency: 100);
    }

    /// <summary>A song already playing at the music volume.</summary>
    private AudioClip Playing(string name)
    {
        var clip = Song(name);
        music.PlaySong(clip, 0f);
        // PlaySong swaps the clip on the next frame even with no delay, so one step is needed
        // before the source plays.
        host.Step();
        Assert.True(source.isPlaying);
        return clip;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewSongStartsOnTheNextFrameEvenWithTimeFrozenAndOnlyItsSamplesAreKept(bool oldHasFixedSamples)
    {
        var old = oldHasFixedSamples ? new AudioClip("old", new float[10000], 100) : Song("old");
        source.clip = old;
        // The old clip is put on the source by hand, bypassing PlaySong, so it has to be loaded
        // here for the later unload to mean anything.
        old.LoadAudioData();
        // Well below the setting, so the 0.24 expected later shows that starting a song sets the
        // volume anew.
        source.volume = 0.05f;
        source.Play();
        var next = Song("next");
        Time.timeScale = 0f;

        music.PlaySong(next, 0f);
        Assert.Same(old, source.clip);
        host.Step();

        Assert.Same(next, source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(0.8f * 0.3f, source.volume, 5);
        Assert.Equal(AudioDataLoadState.Loaded, next.loadState);
        Assert.Equal(1, made["next"]);
        // A generated song is dropped when replaced; one built from fixed samples cannot be, and does not stall the change.
        Assert.Equal(oldHasFixedSamples ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded, old.loadState);
    }

    [Fact]
    public void ASongReplacedByItselfIsMadeAgainAndStartsOver()
    {
        var song = Playing("song");
        Seconds(2f);
        Assert.InRange(source.time, 1.9f, 2.1f);

        music.PlaySong(song, 0f);
        host.Step();
        // The first play built the samples once. Replacing the song with itself drops them and
        // builds them again, which makes two.
        Assert.Equal(2, made["song"]);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0f, 0.1f);
    }

    [Fact]
    public void TheDeathSongWaitsThreeSecondsOfGameTimeWhileTheOldSongPlaysOn()
    {
        var old = Playing("island");
        music.deathSong = Song("death");
        Time.timeScale = 0f;
        music.SetDeathMusic();
        Seconds(10f); // frozen: the delay does not run
        Assert.Same(old, source.clip);
        // The song is loaded when its wait ends, not when it is asked for.
        Assert.Equal(0, made["death"]);

        Time.timeScale = 1f;
        Seconds(2.9f);
        Assert.Same(old, source.clip);
        Assert.True(source.isPlaying);
        // Brings the game time to 3.1 s, two frames past the delay; the ten frozen seconds count
        // for nothing.
        Seconds(0.2f);
        Assert.Same(music.deathSong, source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(AudioDataLoadState.Unloaded, old.loadState);
    }

    // An immediate fade lowers from where the volume stands over 2 s; a delayed one from the music setting over 5 s.
    [Theory]
    [InlineData(0f, 0.24f, 2f)]
    [InlineData(3f, 0.05f, 5f)]
    public void StopMusicFadesOnRealTimeAlongTheCurveAndStopsTheSource(float delay, float volumeBefore, float fadeSeconds)
    {
        var song = Playing("song");
        source.volume = volumeBefore;
        Time.timeScale = 0f;

        music.StopMusic(delay);
        if (delay > 0f)
        {
            // Stops two frames short of the delay, where the volume must still be untouched. The
            // next 0.2 s lead 0.1 s into the fade: 0.24 × (1 - 0.1 / 5) = 0.235.
            Seconds(delay - 0.1f);
            Assert.Equal(volumeBefore, source.volume);
            Seconds(0.2f);
            Assert.InRange(source.volume, 0.23f, 0.24f); // the start is the setting's 0.24, not the 0.05 it stood at
        }
        else host.Step();
        // Takes off the part of the fade already stepped, 0.1 s after a delay or one frame of 0.05
        // s without, so the check falls on the exact midpoint, where the curve gives 0.12.
        Seconds(fadeSeconds / 2f - (delay > 0f ? 0.1f : 0.05f));
        Assert.InRange(source.volume, 0.24f * 0.5f - 0.01f, 0.24f * 0.5f + 0.01f);
        Assert.True(source.isPlaying);

        // Ends 0.2 s before the fade does, and the next step ends 0.2 s after it, so the stop is
        // pinned down without relying on one exact frame.
        Seconds(fadeSeconds / 2f - 0.2f);
        Assert.True(source.isPlaying);
        Seconds(0.4f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.volume);
        Assert.Null(music.fadeRoutine);
        Assert.Same(song, source.clip); // kept until the next song drops it
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(0f, false)]
    public void ADelayedFadeAskedForWhileLockedWaitsForTheLockToLift(float delay, bool waits)
    {
        Playing("song");
        run.gameLocked = true;
        music.StopMusic(delay);
        Seconds(4f);
        // With a delay the volume still stands at the setting after 4 s, although the delay was
        // only 3. Without one the lock is ignored and the two-second fade has already stopped the
        // source.
        Assert.Equal(waits, source.isPlaying && source.volume == music.MusicVolume);

        run.gameLocked = false;
        // The delay is counted from the unlock, so one second of fade has run: 0.24 × 0.8 = 0.192.
        // Had the delay run out under the lock, the volume would be far lower by now.
        Seconds(delay + 1f);
        if (waits) Assert.InRange(source.volume, 0.15f, 0.22f); // a second into its five
        else Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlaySongDuringAFadeStopsItAndTheOldSongKeepsItsLoweredVolumeUntilTheNewOneStarts()
    {
        var old = Playing("old");
        music.StopMusic(0f);
        Seconds(1f);
        float lowered = source.volume;
        // One second into the two-second fade the volume is about 0.12.
        Assert.InRange(lowered, 0.1f, 0.14f);

        var next = Song("next");
        music.PlaySong(next, 1f);
        // Cleared inside the PlaySong call, before another frame runs; a fade left running would
        // go on lowering the volume and then stop the source.
        Assert.Null(music.fadeRoutine);
        Seconds(0.9f);
        Assert.Same(old, source.clip);
        Assert.True(source.isPlaying);
        // Compared exactly, since nothing may touch the volume between the cancelled fade and the
        // new song's start.
        Assert.Equal(lowered, source.volume);

        Seconds(0.2f);
        Assert.Same(next, source.clip);
        Assert.Equal(0.24f, source.volume, 5);
    }

    [Fact]
    public void StopMusicDuringTheDelayCancelsTheNewSongBeforeItStarts()
    {
        var old = Playing("old");
        var next = Song("next");
        music.PlaySong(next, 2f);
        Seconds(1f);
        // Comes one second into the new song's two-second wait. The old song is still on the
        // source, so it is the one that fades out.
        music.StopMusic(0f);
        Assert.Null(music.playRoutine);
        // Long enough for both the rest of the cancelled wait and the two-second fade to have
        // passed.
        Seconds(5f);
        Assert.Equal(0, made["next"]);
        Assert.Same(old, source.clip);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ASongThatFailsToLoadPlaysNothingUntilTheNextSongReplacesIt()
    {
        var old = Playing("old");
        var broken = Song("broken", fails: true);
        music.PlaySong(broken, 0f);
        // Twenty frames, so a load retried on each of them would push the count far above the
        // single attempt checked at the end.
        Seconds(1f);
        Assert.Same(broken, source.clip);
        Assert.False(source.isPlaying);
        Assert.Equal(AudioDataLoadState.Failed, broken.loadState);
        Assert.Equal(AudioDataLoadState.Unloaded, old.loadState);
        // The routine is still waiting for samples that will not come, so the next PlaySong has to
        // replace it rather than wait for it to finish.
        Assert.True(music.playRoutine!.IsRunning);

        var next = Song("next");
        music.PlaySong(next, 0f);
        host.Step();
        Assert.Same(next, source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(1, made["broken"]); // asked once, not again every frame
    }

    [Theory]
    [InlineData(false, true, "island")]
    [InlineData(true, true, "old")] // the boat's music is the hub's shanties
    [InlineData(false, false, "old")] // a map without a song leaves the music alone
    public void SceneSetupPlaysTheMapSongUnlessOnTheSafeBoat(bool onSafeBoat, bool mapHasSong, string expected)
    {
        Playing("old");
        run.currentMap = MapKind.Jungle;
        run.onSafeBoat = onSafeBoat;
        // Replaces the map's entry, so its song comes from this test; a null clip stands for a map
        // without one.
        content.mapDict[MapKind.Jungle] = new ScriptableMap { mapType = MapKind.Jungle, songClip = mapHasSong ? Song("island") : null };

        music.Setup();
        host.Step();
        Assert.Equal(expected, source.clip!.name);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void EveryMapNamesItsOwnGeneratedSongAndTheDeathSongExists()
    {
        var set = ContentFixture.Load(ContentFixture.ShippedDir);
        var songs = SoundRecipeSet.Load(ContentFixture.ShippedDir).Songs.Select(s => s.Name).ToHashSet();
        foreach (var map in set.maps)
        {
            // A map without a song gives null here and fails at this line, before the next one
            // reads the clip's name.
            Assert.Equal($"Song_{map.mapType}", map.songClip?.name);
            Assert.Contains(map.songClip!.name, songs);
        }
        Assert.Contains(AudioController.DeathSongName, songs);
    }

    [Fact]
    public void OnTheSafeBoatTheFirstShantyStartsTwentySecondsAfterArrival()
    {
        var shanty = new AudioClip("shanty", new float[100 * 60], 100);
        var boat = new ObjectTemplate("deck", p => new GameObject("deck", p));
        var maps = new List<ScriptableMap>();
        foreach (MapKind kind in Enum.GetValues<MapKind>())
        {
            // None is a value of the enum but not a map, so it gets no definition.
            if (kind == MapKind.None) continue;
            var m = new ScriptableMap { mapType = kind, songClip = Song($"Song_{kind}") };
            // Six prefabs and one spawn for each difficulty from 1 to 10 give the map generator
            // something to choose from without the shipped content.
            for (int i = 0; i < 6; i++) m.mapPrefabs.Add(boat);
            for (int d = 1; d <= 10; d++) m.mapSpawns.Add(new MapSpawn { difficulty = d });
            maps.Add(m);
        }
        Root Boot()
        {
            var root = GameScene.Build(new ContentSet
            {
                maps = maps.ToArray(),
                units = new[]
                {
                    new ScriptableUnit { unitType = UnitKind.Captain, health = 30 },
                    new ScriptableUnit { unitType = UnitKind.Pistoleer, health = 15 },
                    new ScriptableUnit { unitType = UnitKind.Brawler, health = 25 },
                },
                sounds = new[] { new ScriptableSound { soundType = SoundKind.Chanting, audioClips = { shanty } } },
            });
            host.Step();
            return root;
        }
        // A later start: the intro has been seen, so the boat unlocks at once.
        var first = Boot();
        // Saved on the first boot and read back by the second, so the scene under test does not
        // hold the boat locked for the intro.
        database.databaseStruct.firstLogin = true;
        first.game.database.SaveDatabase();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        var root = Boot();
        run.allyUnitsAlive = 3;
        Assert.True(host.StepUntil(() => !run.gameLocked, 5 * Fps));
        // Set only now, after the second boot, so it lands on the record in use. The shanty must
        // then play at 0.5 × 0.3 = 0.15, not at the volume set in the constructor.
        database.databaseStruct.musicVolume = 0.5f;
        var boatMusic = root.audioController.musicSource!;
        Assert.True(run.onSafeBoat);
        Assert.False(boatMusic.isPlaying);
        // The boat map has a song of its own, yet its samples were not built: on the safe boat the
        // map song is skipped.
        Assert.Equal(0, made["Song_Boat"]);

        // Gives up after 21 s, so a shanty that fails to start ends the test instead of hanging
        // it.
        Assert.True(host.StepUntil(() => boatMusic.isPlaying, 21 * Fps));
        // A value near zero right after the start shows that the timer begins again when a shanty
        // plays.
        Assert.InRange(root.game.run.shantyTimer, 0f, 0.1f);
        Assert.Same(shanty, boatMusic.clip);
        Assert.Equal(0.5f * 0.3f, boatMusic.volume, 5);
    }

    /// <summary>
    /// SpawnAudio is given only a kind, so the definition has to reach it through soundDict, with
    /// its pool already made. At 100 samples a second, the sample count is the length in seconds
    /// times 100.
    /// </summary>
    private ScriptableSound Sound(SoundKind kind, float seconds, bool ignoreTransition = false, int clips = 1)
    {
        var s = new ScriptableSound { soundType = kind, ignoreTransition = ignoreTransition };
        for (int i = 0; i < clips; i++) s.audioClips.Add(new AudioClip($"Sound_{kind}_{i}", new float[(int)(seconds * 100)], 100));
        s.CreatePool();
        content.soundDict[kind] = s;
        return s;
    }

    /// <summary>
    /// Builds by hand what a prefab would hold: a controller and the audio source it plays on, on
    /// one object.
    /// </summary>
    private void UseSoundTemplate()
        => services.soundPrefab = new ObjectTemplate("Sound", parent =>
        {
            var go = new GameObject("Sound", parent);
            go.AddComponent<SoundController>().audioSource = go.AddComponent<AudioSource>();
            return go;
        });

    [Fact]
    public void EachSoundJoiningOthersOfItsKindIsATenthQuieter()
    {
        UseSoundTemplate();
        var def = Sound(SoundKind.HitSound, 5f);
        var volumes = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            services.SpawnAudio(SoundKind.HitSound);
            // A new sound is added at the end of the list, so the last entry is the one just
            // spawned.
            volumes.Add(services.soundsPlaying[^1].audioSource!.volume);
            Seconds(0.15f); // out of the start window, still playing
        }
        // The step is a tenth of the base volume, not of the volume before: 0.15, then 0.135, then
        // 0.12. Compounding would give 0.1215 for the third.
        Assert.Equal(new[] { 0.15f, 0.135f, 0.12f }, volumes.Select(v => MathF.Round(v, 4)));
        Assert.Equal(3, def.stackSounds);

        Seconds(6f);
        Assert.Equal(0, def.stackSounds);
        // The three sounds overlapped, so each needed its own object, and all of them come back to
        // the pool.
        Assert.Equal(3, def.soundPool.Count);
        services.SpawnAudio(SoundKind.HitSound);
        Assert.Equal(0.15f, services.soundsPlaying[^1].audioSource!.volume, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AReusedSoundKeepsItsOnlyClipOrDrawsAnotherVariant(int clips)
    {
        UseSoundTemplate();
        var def = Sound(SoundKind.Click, 0.2f, clips: clips);
        var seen = new HashSet<AudioClip>();
        // Thirty draws leave ample room for each of the three variants to come up; the single-clip
        // case must stay at one.
        for (int i = 0; i < 30; i++)
        {
            services.SpawnAudio(SoundKind.Click);
            seen.Add(services.soundsPlaying[^1].audioSource!.clip!);
            // Longer than the 0.2 s clip, so the object is back in the pool before the next spawn
            // and is used again.
            Seconds(0.5f);
            Assert.Single(def.soundPool); // one object serves every playback
        }
        Assert.Equal(clips, seen.Count);
    }

    [Fact]
    public void StopAllSoundsSilencesTheSceneButNotSoundsMeantToPlayAcrossIt()
    {
        UseSoundTemplate();
        var hit = Sound(SoundKind.HitSound, 2f);
        var chant = Sound(SoundKind.Chanting, 2f, ignoreTransition: true);
        services.SpawnAudio(SoundKind.HitSound);
        services.SpawnAudio(SoundKind.Chanting);
        // Two sounds were spawned but only one is listed: the one that ignores transitions is kept
        // out of soundsPlaying, which is how it escapes StopAllSounds.
        var stopped = Assert.Single(services.soundsPlaying);
        Assert.Equal(SoundKind.HitSound, stopped.soundKind);

        services.StopAllSounds();
        Assert.False(stopped.audioSource!.isPlaying);
        var across = Assert.Single(AudioSystem.Playing, s => s.isPlaying);
        Assert.Same(chant.audioClips[0], across.clip);
        Time.timeScale = 0f;

        // Both go back only once their clip has had time to finish, on real time.
        Seconds(2f);
        // A sound that was cut short still holds its object for the full length of its clip, so it
        // is not in the pool yet.
        Assert.Empty(hit.soundPool);
        Assert.Empty(chant.soundPool);
        Seconds(0.2f);
        Assert.Single(hit.soundPool);
        Assert.Single(chant.soundPool);
        Assert.Empty(services.soundsPlaying);
        Assert.Equal((0, 0), (hit.stackSounds, chant.stackSounds));
    }
}
