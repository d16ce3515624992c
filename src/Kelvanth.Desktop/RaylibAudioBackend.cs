/*
 * Maps each playing AudioSource to one Voice, which holds either a shared raylib Sound or a stream
 * of its own. Play picks between the two by clip length and registers the voice in both bySource
 * and active, which Release empties together. Update then has to be called regularly: it drops
 * voices whose source has stopped or changed clip, reapplies volume and pitch, restarts looping
 * sounds and refills streams. Loaded sounds stay cached by clip Id until the clip's Version
 * changes or Dispose runs, and released voices go to spare for reuse.
 */
using Raylib_cs;

namespace Kelvanth.Desktop;

/// <summary>
/// Plays engine audio sources through raylib. Short clips become one Sound per clip version (extra
/// simultaneous plays use aliases of it); long clips (songs) are streamed from their samples so no
/// device-format copy of a whole song is kept. Made only once the audio device is ready.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed.</summary>
    public const float StreamAboveSeconds = 10f;
    /// <summary>
    /// Samples handed over per stream refill. At 44100 Hz and pitch 1 this lasts about 93 ms, and a
    /// higher pitch uses it up sooner, so Update has to come round faster than that.
    /// </summary>
    private const int StreamChunkFrames = 4096;

    private sealed class ClipSound
    {
        public Sound baseSound;
        public int version;
        public bool baseInUse;
        /// <summary>
        /// Subset of allAliases that no voice holds. allAliases keeps the ones in use too, so that
        /// unloading reaches them all.
        /// </summary>
        public readonly Stack<Sound> freeAliases = new();
        public readonly List<Sound> allAliases = new();
    }

    private sealed class Voice
    {
        public AudioSource? source;
        public AudioClip? clip;
        public ClipSound? clipSound;
        public Sound sound;
        public bool isAlias;
        public bool streamed;
        public AudioStream stream;
        /// <summary>
        /// Index of the next sample to upload. It runs ahead of what is heard by whatever is still
        /// buffered.
        /// </summary>
        public int cursor;
        public bool paused;
    }

    private readonly Dictionary<int, ClipSound> sounds = new();
    private readonly Dictionary<AudioSource, Voice> bySource = new();
    private readonly List<Voice> active = new();
    private readonly Stack<Voice> spare = new();
    private readonly float[] chunk = new float[StreamChunkFrames];
    private bool disposed;

    /// <summary>Opens the audio device; null when there is none (the engine then stays silent).</summary>
    public static RaylibAudioBackend? TryStart()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioBackend();
    }

    private RaylibAudioBackend() { }

    private bool Ready => !disposed && Raylib.IsAudioDeviceReady();

    /// <summary>
    /// Counts paused voices as well, and one-shots that have ended but whose source still reports
    /// playing.
    /// </summary>
    public int ActiveVoices => active.Count;

    public void Play(AudioSource source)
    {
        if (!Ready) return;
        // A source owns at most one voice, so playing again cuts the earlier one. This comes
        // before the clip checks: Play with an empty clip therefore still silences the source.
        if (bySource.TryGetValue(source, out var old)) Release(old);
        var clip = source.clip;
        var samples = clip?.Samples;
        if (clip == null || samples == null || samples.Length == 0 || clip.frequency <= 0) return;

        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.source = source;
        v.clip = clip;
        v.paused = false;
        // A clip of exactly 10 seconds is still loaded whole.
        if (clip.length > StreamAboveSeconds)
        {
            if (!StartStream(v, clip, samples, source.time)) { spare.Push(v); return; }
        }
        else
        {
            var cs = SoundFor(clip, samples);
            if (cs == null) { spare.Push(v); return; }
            v.clipSound = cs;
            v.streamed = false;
            // The first voice takes the base sound and overlapping ones take aliases: three plays
            // at once use the base and two aliases, which later plays reuse.
            if (!cs.baseInUse)
            {
                cs.baseInUse = true;
                v.sound = cs.baseSound;
                v.isAlias = false;
            }
            else
            {
                v.sound = cs.freeAliases.Count > 0 ? cs.freeAliases.Pop() : NewAlias(cs);
                v.isAlias = true;
            }
            ApplyLevels(v, source);
            // ApplyLevels has just set paused, so a source at pitch 0 is not started here.
            if (!v.paused) Raylib.PlaySound(v.sound);
        }
        // Registered only once the start has succeeded; a failed start has already put the voice
        // back in spare.
        bySource[source] = v;
        active.Add(v);
    }

    public void Stop(AudioSource source)
    {
        if (disposed) return;
        if (bySource.TryGetValue(source, out var v)) Release(v);
    }

    public void Update(IReadOnlyList<AudioSource> playing)
    {
        if (!Ready) return;
        // Runs backwards because Release removes the entry from active.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            var s = v.source!;
            // A source can vanish without Stop (scene reset): let its voice go.
            if (!s.isPlaying || s.clip != v.clip || v.clip == null || v.clip.Samples == null)
            {
                Release(v);
                continue;
            }
            ApplyLevels(v, s);
            if (v.paused) continue;
            // A stream loops inside Feed by wrapping its cursor, while a loaded sound simply ends
            // and is played again by the first Update that finds it silent.
            if (v.streamed) Feed(v);
            else if (s.loop && !Raylib.IsSoundPlaying(v.sound)) Raylib.PlaySound(v.sound);
        }
    }

    private void ApplyLevels(Voice v, AudioSource s)
    {
        float volume = s.mute || !s.enabled ? 0f : Math.Clamp(s.volume, 0f, 1f);
        // A negative pitch plays forwards at the same speed: -1.5 becomes 1.5.
        float pitch = MathF.Abs(s.pitch);
        // Pitch 0 freezes the play head in the engine; raylib cannot play at pitch 0, so pause instead.
        bool pause = pitch < 0.01f;
        // Pause and resume are sent only when the state changes; volume and pitch are sent on
        // every call that is not paused.
        if (pause != v.paused)
        {
            v.paused = pause;
            if (v.streamed)
            {
                if (pause) Raylib.PauseAudioStream(v.stream); else Raylib.ResumeAudioStream(v.stream);
            }
            else
            {
                if (pause) Raylib.PauseSound(v.sound); else Raylib.ResumeSound(v.sound);
            }
        }
        if (pause) return;
        if (v.streamed)
        {
            Raylib.SetAudioStreamVolume(v.stream, volume);
            Raylib.SetAudioStreamPitch(v.stream, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
        }
    }

    private ClipSound? SoundFor(AudioClip clip, float[] samples)
    {
        if (sounds.TryGetValue(clip.Id, out var cs))
        {
            if (cs.version == clip.Version) return cs;
            // New samples: voices on the old ones stop, then the old sound goes.
            for (int i = active.Count - 1; i >= 0; i--)
                if (active[i].clipSound == cs) Release(active[i]);
            UnloadClipSound(cs);
            sounds.Remove(clip.Id);
        }
        var sound = LoadSound(samples, clip.frequency);
        // A failed load is not cached, so the next Play of the clip tries again.
        if (!Raylib.IsSoundValid(sound)) return null;
        cs = new ClipSound { baseSound = sound, version = clip.Version };
        sounds[clip.Id] = cs;
        return cs;
    }

    private static unsafe Sound LoadSound(float[] samples, int frequency)
    {
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)frequency,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            // raylib converts into its own buffer, so the samples need pinning only for the call.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static Sound NewAlias(ClipSound cs)
    {
        var alias = Raylib.LoadSoundAlias(cs.baseSound);
        cs.allAliases.Add(alias);
        return alias;
    }

    private bool StartStream(Voice v, AudioClip clip, float[] samples, float startSeconds)
    {
        // The default size applies to streams created afterwards, so it must be set before the
        // load to match the chunk Feed uploads.
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return false;
        v.stream = stream;
        v.streamed = true;
        v.clipSound = null;
        // Starts where the source's play head is: 2.5 s at 44100 Hz gives sample 110250. A time
        // past the end is clamped to the length, where Feed wraps or gives silence.
        v.cursor = Math.Clamp((int)(startSeconds * clip.frequency), 0, samples.Length);
        // Both halves of the stream's buffer start empty: fill them before playing.
        Feed(v);
        Feed(v);
        ApplyLevels(v, v.source!);
        Raylib.PlayAudioStream(stream);
        // The stream has to be paused again after starting: v.paused is already true, so later
        // ApplyLevels calls see no change and would send no pause.
        if (v.paused) Raylib.PauseAudioStream(stream);
        return true;
    }

    private unsafe void Feed(Voice v)
    {
        var samples = v.clip?.Samples;
        if (samples == null) return;
        bool loop = v.source?.loop ?? false;
        while (Raylib.IsAudioStreamProcessed(v.stream))
        {
            int n = 0;
            // With 2000 samples left, a looping clip copies those and then 2096 from its start,
            // while a one-shot pads with 2096 zeros. The samples must not be empty, or a looping
            // clip would never fill the chunk; Play turns such clips away.
            while (n < chunk.Length)
            {
                if (v.cursor >= samples.Length)
                {
                    if (!loop) break;
                    v.cursor = 0;
                }
                int take = Math.Min(chunk.Length - n, samples.Length - v.cursor);
                Array.Copy(samples, v.cursor, chunk, n, take);
                n += take;
                v.cursor += take;
            }
            // Past the end of a one-shot song: silence until the engine's play head stops it.
            if (n < chunk.Length) Array.Clear(chunk, n, chunk.Length - n);
            fixed (float* p = chunk) Raylib.UpdateAudioStream(v.stream, p, chunk.Length);
        }
    }

    /// <summary>
    /// Call once per voice held in active: a second call would put it in spare twice and let two
    /// sources share it. Streams are unloaded here, whereas sounds are only stopped and handed back
    /// to their ClipSound.
    /// </summary>
    private void Release(Voice v)
    {
        if (v.streamed)
        {
            Raylib.StopAudioStream(v.stream);
            Raylib.UnloadAudioStream(v.stream);
            v.stream = default;
        }
        else if (v.clipSound != null)
        {
            Raylib.StopSound(v.sound);
            if (v.isAlias) v.clipSound.freeAliases.Push(v.sound);
            else v.clipSound.baseInUse = false;
        }
        if (v.source != null) bySource.Remove(v.source);
        active.Remove(v);
        v.source = null;
        v.clip = null;
        v.clipSound = null;
        v.sound = default;
        v.streamed = false;
        spare.Push(v);
    }

    /// <summary>
    /// Every voice using this clip must be released first, as both callers do, since it would
    /// otherwise keep a handle to an unloaded sound.
    /// </summary>
    private static void UnloadClipSound(ClipSound cs)
    {
        // Aliases share the base sound's samples, so they go first.
        foreach (var a in cs.allAliases) Raylib.UnloadSoundAlias(a);
        cs.allAliases.Clear();
        cs.freeAliases.Clear();
        Raylib.UnloadSound(cs.baseSound);
    }

    /// <summary>Stops everything, frees the sounds and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (Raylib.IsAudioDeviceReady())
        {
            for (int i = active.Count - 1; i >= 0; i--) Release(active[i]);
            foreach (var cs in sounds.Values) UnloadClipSound(cs);
        }
        sounds.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }
}
