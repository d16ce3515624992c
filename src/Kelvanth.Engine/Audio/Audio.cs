namespace Kelvanth.Engine.Audio;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// Mono float samples. A clip may be made on demand: its samples are produced when loaded and
/// dropped when unloaded, while its length stays known.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);
    public readonly string name;
    public readonly int frequency;
    private float[]? samples;
    private readonly Func<float[]>? generate;
    private readonly int sampleCount;
    public int Version { get; private set; }

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        sampleCount = samples.Length;
        loadState = AudioDataLoadState.Loaded;
    }

    /// <summary>A clip whose samples are made when first loaded.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> generate, int frequency = 44100)
    {
        this.name = name;
        this.sampleCount = sampleCount;
        this.generate = generate;
        this.frequency = frequency;
        loadState = AudioDataLoadState.Unloaded;
    }

    public float length => sampleCount / (float)frequency;
    public int samplesCount => sampleCount;
    /// <summary>The samples, null until loaded; reading it adopts samples a worker has finished, as <see cref="loadState"/> does.</summary>
    public float[]? Samples
    {
        get
        {
            if (making != null && making.IsCompleted) Adopt();
            return samples;
        }
    }

    /// <summary>
    /// Whether <see cref="BeginLoadAudioData()"/> makes samples on a worker thread. A windowed host turns it on so a
    /// song being made never holds up a frame; headless runs keep it off and load at once, frame for frame alike.
    /// </summary>
    public static bool makeInBackground;

    private AudioDataLoadState state;
    private Task<float[]>? making;

    /// <summary>Reading it adopts samples a worker has finished, so they change hands on the reading thread.</summary>
    public AudioDataLoadState loadState
    {
        get
        {
            if (making != null && making.IsCompleted) Adopt();
            return state;
        }
        private set => state = value;
    }

    public bool LoadAudioData()
    {
        if (making != null)
        {
            ((IAsyncResult)making).AsyncWaitHandle.WaitOne();
            Adopt();
            return state == AudioDataLoadState.Loaded;
        }
        if (state == AudioDataLoadState.Loaded) return true;
        if (generate == null) return false;
        state = AudioDataLoadState.Loading;
        try
        {
            Take(generate());
            return true;
        }
        catch (Exception)
        {
            state = AudioDataLoadState.Failed;
            return false;
        }
    }

    /// <summary>
    /// Starts loading: on a worker thread when <see cref="makeInBackground"/> is set (<see cref="loadState"/> is
    /// Loading until the samples are there), otherwise at once as <see cref="LoadAudioData"/>.
    /// </summary>
    public void BeginLoadAudioData() => BeginLoadAudioData(makeInBackground);

    /// <summary>As <see cref="BeginLoadAudioData()"/>, on a worker or not as <paramref name="inBackground"/> says.</summary>
    public void BeginLoadAudioData(bool inBackground)
    {
        if (!inBackground || generate == null)
        {
            LoadAudioData();
            return;
        }
        if (making != null || state == AudioDataLoadState.Loaded) return;
        state = AudioDataLoadState.Loading;
        making = Task.Run(generate);
    }

    private void Adopt()
    {
        // Both Samples and loadState adopt: whichever reads first takes the finished samples.
        var done = Interlocked.Exchange(ref making, null);
        if (done == null) return;
        if (done.IsCompletedSuccessfully) Take(done.Result);
        else state = AudioDataLoadState.Failed;
    }

    private void Take(float[] s)
    {
        if (s.Length != sampleCount) Array.Resize(ref s, sampleCount);
        samples = s;
        state = AudioDataLoadState.Loaded;
        Version++;
    }

    public bool UnloadAudioData()
    {
        if (generate == null) return false; // built from fixed samples: nothing to make again
        making = null; // samples still being made are dropped when they arrive
        samples = null;
        state = AudioDataLoadState.Unloaded;
        Version++;
        return true;
    }
}

/// <summary>Plays a clip. The play head is tracked here so a silent host behaves like a real one.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool enabled = true;
    /// <summary>Seconds into the clip.</summary>
    public float time;
    private bool playing;

    public bool isPlaying => playing;

    public void Play()
    {
        // Like a disabled source on a real device: nothing plays.
        if (clip == null || !enabled || !gameObject.activeInHierarchy) return;
        if (clip.loadState != AudioDataLoadState.Loaded) clip.LoadAudioData();
        time = 0f;
        playing = true;
        AudioSystem.Register(this);
        AudioSystem.Backend.Play(this);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        AudioSystem.Backend.Stop(this);
    }

    internal void Advance(float realDelta)
    {
        if (!playing) return;
        if (clip == null || !enabled || !gameObject.activeInHierarchy) { Stop(); return; }
        time += realDelta * MathF.Abs(pitch);
        float len = clip.length;
        if (time >= len)
        {
            if (loop && len > 0f) time %= len;
            else { time = len; Stop(); }
        }
    }
}

/// <summary>Sound output. Every call must be safe when no device exists.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Once a frame, after the play heads moved: push volume and pitch changes.</summary>
    void Update(IReadOnlyList<AudioSource> playing);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(IReadOnlyList<AudioSource> playing) { }
}

public static class AudioSystem
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();
    private static readonly List<AudioSource> playing = new();

    public static IReadOnlyList<AudioSource> Playing => playing;

    internal static void Register(AudioSource s)
    {
        if (!playing.Contains(s)) playing.Add(s);
    }

    internal static void Update(float realDelta)
    {
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            s.Advance(realDelta);
            if (!s.isPlaying) playing.RemoveAt(i--);
        }
        Backend.Update(playing);
    }

    internal static void Reset()
    {
        playing.Clear();
        Backend = new SilentAudioBackend();
    }
}
