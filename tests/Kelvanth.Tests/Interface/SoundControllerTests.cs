
/*
 * Drives pooled sounds through SpawnAudio on a host stepping 60 frames a second, and checks
 * volume, pitch, the two counters on the sound's record and the way back into the pool. The
 * constructor installs a template that counts what it builds. Each test registers a silent record
 * with Record before spawning, since SpawnAudio is given just a kind to look up. Times are counted
 * in host frames, so the numbers passed to Step carry the meaning.
 */
namespace Kelvanth.Tests.Interface;

/// <summary>One playback of a pooled sound: its volume, its counters and its way back into the pool.</summary>
public class SoundControllerTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);
    /// <summary>
    /// Goes up once per object the template builds, which tells a reused sound from a new one.
    /// </summary>
    private int built;

    public SoundControllerTests()
    {
        // The pools hand what they make the hub's game; sounds play at the hub's record's volume.
        LooseRoot();
        services.soundPrefab = new ObjectTemplate("Sound", parent =>
        {
            built++;
            var go = new GameObject("Sound", parent);
            go.AddComponent<SoundController>().audioSource = go.AddComponent<AudioSource>();
            return go;
        });
        database.databaseStruct.audioVolume = 1f;
    }

    // Half a second of silence.
    private static ScriptableSound Record(SoundKind kind, bool ignoreTransition = false, float modifier = 0f)
    {
        var s = new ScriptableSound { soundType = kind, ignoreTransition = ignoreTransition, volumeModifier = modifier };
        s.audioClips.Add(new AudioClip($"Sound_{kind}", new float[5], frequency: 10));
        s.CreatePool();
        content.soundDict[kind] = s;
        return s;
    }

    /// <summary>
    /// Takes the newest entry of soundsPlaying, so the record must not ignore transitions: such a
    /// sound is not listed, and the result would be null or another playback.
    /// </summary>
    private SoundController Playing(ScriptableSound def)
    {
        services.SpawnAudio(def.soundType);
        return services.soundsPlaying.Count > 0 ? services.soundsPlaying[^1] : null!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASoundGoesBackToItsPoolAfterTheStartWindowAndItsClipInRealTime(bool ignoreTransition)
    {
        var def = Record(SoundKind.Click, ignoreTransition);
        Time.timeScale = 0f; // real time only
        services.SpawnAudio(SoundKind.Click);
        Assert.Equal(1, built);
        // Both counters rise at the spawn but fall apart: playingSounds after the 0.1 s window,
        // stackSounds when the object returns to the pool.
        Assert.Equal((1, 1), (def.playingSounds, def.stackSounds));
        // Sounds meant to play across scene changes are never listed for the stop-all.
        Assert.Equal(ignoreTransition ? 0 : 1, services.soundsPlaying.Count);

        // Five frames are 0.083 s, still inside the window; two more make 0.117 s.
        host.Step(5);
        Assert.Equal(1, def.playingSounds);
        host.Step(2); // past 0.1 s
        Assert.Equal((0, 1), (def.playingSounds, def.stackSounds));
        Assert.Empty(def.soundPool);

        host.Step(25); // 0.53 s: the clip's half second has not run out after the window
        Assert.Empty(def.soundPool);
        // 42 frames in all, 0.7 s, which is past window plus clip: 0.1 + 0.5 = 0.6 s.
        host.Step(10);
        var sound = Assert.Single(def.soundPool);
        Assert.False(sound.gameObject.activeSelf);
        Assert.Equal(0, def.stackSounds);
        Assert.Empty(services.soundsPlaying);

        // Reused, not built again.
        services.SpawnAudio(SoundKind.Click);
        Assert.Equal(1, built);
        Assert.Empty(def.soundPool);
        Assert.True(sound.gameObject.activeSelf);
        Assert.True(sound.audioSource!.isPlaying);
    }

    /// <summary>
    /// The rows fit 0.15 * (1 + modifier) * audioVolume * (1 - 0.1 * alreadyPlaying), held between
    /// 0 and 1. Three playing give 0.15 * 0.7 = 0.105, twelve would go below zero and stay at 0,
    /// and a modifier of 20 would give 3.15 and stops at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0, 0.15f)]
    [InlineData(0f, 1f, 3, 0.105f)]
    [InlineData(0.5f, 0.5f, 0, 0.1125f)]
    [InlineData(0f, 1f, 10, 0f)]
    [InlineData(0f, 1f, 12, 0f)]
    [InlineData(20f, 1f, 0, 1f)]
    public void EachSoundOfTheKindAlreadyPlayingLowersTheVolume(float modifier, float audioVolume, int alreadyPlaying, float expected)
    {
        var def = Record(SoundKind.HitSound, modifier: modifier);
        database.databaseStruct.audioVolume = audioVolume;
        def.stackSounds = alreadyPlaying;
        var sound = Playing(def);
        Assert.Equal(expected, sound.audioSource!.volume, 4);
        Assert.Equal(1f, sound.audioSource.pitch);
        Assert.Equal(alreadyPlaying + 1, def.stackSounds);
    }

    [Fact]
    public void ARandomPitchIsAHundredthStepBetweenNinetyFiveAndOneFifteen()
    {
        var def = Record(SoundKind.HitSound);
        def.randomPitch = true;
        for (int i = 0; i < 40; i++)
        {
            // No frame runs in this loop, so the count would not fall by itself; clearing it lets
            // each spawn stand as the first of its window.
            def.playingSounds = 0;
            float pitch = Playing(def).audioSource!.pitch;
            Assert.InRange(pitch, 0.95f, 1.14f + 1e-6f);
            Assert.Equal(pitch * 100f, MathF.Round(pitch * 100f), 3);
        }
    }

    [Fact]
    public void AnObjectKeepsTheKindOfItsFirstPlayback()
    {
        var click = Record(SoundKind.Click);
        var hit = Record(SoundKind.HitSound);
        var sound = Playing(click);
        host.Step(60);
        Assert.Same(sound, Assert.Single(click.soundPool));

        // Handed a different kind, it still serves and returns to its own.
        click.soundPool.Dequeue();
        sound.Setup(SoundKind.HitSound);
        Assert.Equal(SoundKind.Click, sound.soundKind);
        Assert.Same(click, sound.sound);
        // The second kind's count stays at zero, so the playback was booked on the first kind's
        // record.
        Assert.Equal(0, hit.stackSounds);
        host.Step(60);
        Assert.Same(sound, Assert.Single(click.soundPool));
        Assert.Empty(hit.soundPool);
    }
}
