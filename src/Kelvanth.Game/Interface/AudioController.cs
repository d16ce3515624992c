using System.Collections;

namespace Kelvanth.Game.Interface;

/// <summary>
/// Music on one source: the map's song at every scene, the shanties the hub starts on the boat and the death
/// song at a defeat. Only one song's samples are held at a time: the old clip is dropped before the new one
/// is made.
/// </summary>
public sealed class AudioController : GameBehaviour
{
    /// <summary>Music plays at this share of the music setting.</summary>
    public const float MusicVolumeFactor = 0.3f;
    public const string DeathSongName = "Song_Death";

    public AudioClip? deathSong;
    public AudioSource? musicSource;
    public Routine? fadeRoutine;
    public Routine? playRoutine;

    // Handles kept after their routine ended, so the next song or fade reuses them.
    private Routine? lastFade;
    private Routine? lastPlay;
    private readonly WaitForSeconds playDelay = new(0f);
    private readonly WaitForSecondsRealtime fadeDelay = new(0f);

    public float MusicVolume => record.musicVolume * MusicVolumeFactor;

    public void Setup() => PlayMapSong();

    /// <summary>The island's own song; the boat's music is the hub's shanties.</summary>
    public void PlayMapSong()
    {
        if (run.onSafeBoat) return;
        if (content.mapDict.TryGetValue(run.currentMap, out var map) && map.songClip != null) PlaySong(map.songClip, 0f);
    }

    public void PlaySong(AudioClip? clip, float delay)
    {
        if (fadeRoutine != null)
        {
            StopRoutine(fadeRoutine);
            fadeRoutine = null;
        }
        if (playRoutine != null) StopRoutine(playRoutine);
        playRoutine = StartRoutine(PlaySongRoutine(clip, delay), lastPlay);
        if (playRoutine != null) lastPlay = playRoutine;
    }

    public void StopMusic(float delay)
    {
        if (playRoutine != null)
        {
            StopRoutine(playRoutine);
            playRoutine = null;
        }
        if (fadeRoutine != null) StopRoutine(fadeRoutine);
        fadeRoutine = StartRoutine(FadeOutMusicRoutine(delay), lastFade);
        if (fadeRoutine != null) lastFade = fadeRoutine;
    }

    /// <summary>The song that was playing goes on for three seconds of game time first.</summary>
    public void SetDeathMusic() => PlaySong(deathSong, 3f);

    /// <summary>Waits in game time, drops the old song's samples, then plays the new one once it is made.</summary>
    public IEnumerator PlaySongRoutine(AudioClip? clip, float delay)
    {
        playDelay.seconds = delay;
        yield return playDelay;

        var source = musicSource;
        // Nothing to play: the current music is left alone.
        if (source == null || clip == null) yield break;

        // The old song ends here, when its samples go.
        source.Stop();
        var old = source.clip;
        // A clip built from fixed samples cannot be dropped; waiting for it would never end.
        if (old != null && old.loadState != AudioDataLoadState.Unloaded && old.UnloadAudioData())
            while (old.loadState != AudioDataLoadState.Unloaded) yield return null;

        source.clip = clip;
        if (clip.loadState != AudioDataLoadState.Loaded)
        {
            // Made on a worker where the host allows it, so the frame goes on meanwhile.
            clip.BeginLoadAudioData();
            // A clip that failed to load keeps this waiting until the next song or fade replaces it.
            while (clip.loadState != AudioDataLoadState.Loaded) yield return null;
        }
        source.volume = MusicVolume;
        source.Play();
    }

    /// <summary>
    /// Fades along the lowering curve on real time: five seconds after a delay, two when immediate. A delayed
    /// fade asked for while the game is locked (a victory) starts counting only once the lock is lifted.
    /// </summary>
    public IEnumerator FadeOutMusicRoutine(float delay)
    {
        while (run.gameLocked && delay > 0f) yield return null;
        fadeDelay.seconds = delay;
        yield return fadeDelay;

        var source = musicSource;
        if (source == null)
        {
            fadeRoutine = null;
            yield break;
        }
        float start = delay == 0f ? source.volume : MusicVolume;
        float speed = delay > 0f ? 0.2f : 0.5f;
        float t = 0f;
        while (true)
        {
            if (t > 1f)
            {
                source.volume = 0f;
                source.Stop();
                fadeRoutine = null;
                yield break;
            }
            source.volume = start * GameHelpers.EvaluateCurve(content, t, CurveKind.SongCurveLowering);
            t += Time.unscaledDeltaTime * speed;
            yield return null;
        }
    }
}
