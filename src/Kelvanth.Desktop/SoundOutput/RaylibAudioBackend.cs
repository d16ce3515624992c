using System.Diagnostics;
using Raylib_cs;

namespace Kelvanth.Desktop.SoundOutput;

/// <summary>
/// Plays engine audio sources through raylib. The frame loop never calls raylib here: raylib's audio calls
/// wait on the mixer's lock, which a busy device holds for milliseconds at a time. Play, Stop and Update
/// only record small commands; the backend's own sound thread carries them out, restarts looping clips and
/// feeds streamed songs on its own clock. Short clips become one Sound per clip version (extra simultaneous
/// plays use aliases of it); long clips (songs) are streamed from their samples so no device-format copy of
/// a whole song is kept. Samples change hands by reference: a clip's samples are never rewritten, a new
/// version is a new array, so the sound thread may keep reading the one it was given.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed.</summary>
    public const float StreamAboveSeconds = 10f;
    /// <summary>Set to 1 to keep a sound device that takes sound faster than it plays it.</summary>
    public const string KeepUntimedDeviceVariable = "KELVANTH_KEEP_SOUND_DEVICE";

    private enum Op : byte { Play, Stop, Levels }

    private struct Command
    {
        public Op op;
        public int id;
        public AudioClip? clip;
        public float[]? samples;
        public int version;
        public int cursor;
        public bool streamed;
        public Levels levels;
    }

    private struct Levels
    {
        public float volume;
        public float pitch;
        public bool paused;
        public bool loop;

        public readonly bool SameAs(in Levels o) => volume == o.volume && pitch == o.pitch && paused == o.paused && loop == o.loop;
    }

    /// <summary>The frame loop's view of a playing source.</summary>
    private sealed class Track
    {
        public AudioSource? source;
        public AudioClip? clip;
        public int id;
        public Levels sent;
        /// <summary>Where this track's level command waits in the pending batch, while that batch is not taken yet.</summary>
        public int levelsAt;
        public int levelsBatch = -1;
    }

    private readonly Dictionary<AudioSource, Track> bySource = new();
    private readonly List<Track> tracks = new();
    private readonly Stack<Track> spareTracks = new();
    private int nextId;

    // Commands change hands under this lock; the sound thread swaps the two arrays and never calls raylib holding it.
    private readonly object gate = new();
    private Command[] pending = new Command[InitialCommands];
    private int pendingCount;
    /// <summary>Counts the batches the sound thread has taken.</summary>
    private int batch;
    private const int InitialCommands = 256;
    /// <summary>A sound thread this far behind gets no new plays until it catches up; stops and levels still go.</summary>
    private const int MaxPendingPlays = 4096;
    private bool stopping;
    private bool disposed;
    /// <summary>Set by the sound thread once the device is closed (it does not keep time, or the thread ended).</summary>
    private volatile bool silent;
    private int droppedPlays;

    private readonly SoundThread worker;
    private readonly Thread thread;

    /// <summary>Opens the audio device; null when there is none (the engine then stays silent).</summary>
    public static RaylibAudioBackend? TryStart()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioBackend(Environment.GetEnvironmentVariable(KeepUntimedDeviceVariable) != "1");
    }

    private RaylibAudioBackend(bool checkTimekeeping)
    {
        worker = new SoundThread(this, checkTimekeeping);
        thread = new Thread(worker.Run) { Name = "Sound commands", IsBackground = true };
        thread.Start();
    }

    /// <summary>Sources the frame loop is tracking as playing.</summary>
    public int ActiveVoices => tracks.Count;

    /// <summary>Whether the device was closed and sound is dropped.</summary>
    public bool Silent => silent;

    public void Play(AudioSource source)
    {
        if (disposed || silent) return;
        if (bySource.TryGetValue(source, out var old)) Forget(old);
        var clip = source.clip;
        var samples = clip?.Samples;
        if (clip == null || samples == null || samples.Length == 0 || clip.frequency <= 0) return;

        var t = spareTracks.Count > 0 ? spareTracks.Pop() : new Track();
        t.source = source;
        t.clip = clip;
        t.id = ++nextId;
        t.sent = LevelsOf(source);
        bySource[source] = t;
        tracks.Add(t);
        lock (gate)
        {
            // The track stays, so its stop and levels later are what they would be; the sound thread ignores them.
            if (pendingCount >= MaxPendingPlays) { droppedPlays++; return; }
            ref var c = ref Next();
            c.op = Op.Play;
            c.id = t.id;
            c.clip = clip;
            c.samples = samples;
            c.version = clip.Version;
            c.streamed = clip.length > StreamAboveSeconds;
            c.cursor = Math.Clamp((int)(source.time * clip.frequency), 0, samples.Length);
            c.levels = t.sent;
            Monitor.Pulse(gate);
        }
    }

    public void Stop(AudioSource source)
    {
        if (disposed) return;
        if (bySource.TryGetValue(source, out var t))
        {
            Forget(t);
            lock (gate) Monitor.Pulse(gate);
        }
    }

    public void Update(IReadOnlyList<AudioSource> playing)
    {
        if (disposed) return;
        if (silent)
        {
            for (int i = tracks.Count - 1; i >= 0; i--) Forget(tracks[i]);
            return;
        }
        bool any = false;
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var t = tracks[i];
            var s = t.source!;
            // A source can vanish without Stop (scene reset): let its voice go.
            if (!s.isPlaying || s.clip != t.clip || t.clip == null || t.clip.Samples == null)
            {
                Forget(t);
                any = true;
                continue;
            }
            var now = LevelsOf(s);
            if (now.SameAs(t.sent)) continue;
            t.sent = now;
            lock (gate)
            {
                // Levels are a state, not an event: a newer one replaces the one still waiting.
                if (t.levelsBatch == batch) pending[t.levelsAt].levels = now;
                else
                {
                    t.levelsAt = pendingCount;
                    t.levelsBatch = batch;
                    ref var c = ref Next();
                    c.op = Op.Levels;
                    c.id = t.id;
                    c.levels = now;
                }
            }
            any = true;
        }
        if (any) lock (gate) Monitor.Pulse(gate);
    }

    private static Levels LevelsOf(AudioSource s)
    {
        float pitch = MathF.Abs(s.pitch);
        return new Levels
        {
            volume = s.mute || !s.enabled ? 0f : Math.Clamp(s.volume, 0f, 1f),
            pitch = pitch,
            // Pitch 0 freezes the play head in the engine; raylib cannot play at pitch 0, so pause instead.
            paused = pitch < 0.01f,
            loop = s.loop,
        };
    }

    /// <summary>Drops the track and tells the sound thread to let its voice go. The caller pulses.</summary>
    private void Forget(Track t)
    {
        if (t.source != null) bySource.Remove(t.source);
        tracks.Remove(t);
        if (!silent)
            lock (gate)
            {
                ref var c = ref Next();
                c.op = Op.Stop;
                c.id = t.id;
            }
        t.source = null;
        t.clip = null;
        t.levelsBatch = -1;
        spareTracks.Push(t);
    }

    /// <summary>The next free command slot; called under the gate.</summary>
    private ref Command Next()
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        ref var c = ref pending[pendingCount++];
        c = default;
        return ref c;
    }

    /// <summary>Stops everything, frees the sounds and closes the device, then waits for the sound thread to end.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }
        bool joined = thread.Join(TimeSpan.FromSeconds(5));
        string late = droppedPlays > 0 ? $"; {droppedPlays} plays dropped while it lagged" : "";
        Console.WriteLine(joined ? "audio: " + worker.Report() + late : "audio: warning: the sound thread did not end");
    }

    /// <summary>Everything that touches raylib's audio after the device opened runs here, on one thread.</summary>
    private sealed class SoundThread
    {
        private const int StreamChunkFrames = 4096;
        /// <summary>Time between services while something plays: loop restarts and stream top-ups.</summary>
        private const int TickMilliseconds = 10;
        /// <summary>Streams are fed at most this much faster than real time, so a device that swallows sound cannot spin us.</summary>
        private const double FeedRateLimit = 1.5;

        private sealed class ClipSound
        {
            public Sound baseSound;
            public int version;
            public bool baseInUse;
            public readonly Stack<Sound> freeAliases = new();
            public readonly List<Sound> allAliases = new();
        }

        private sealed class Voice
        {
            public int id;
            public float[]? samples;
            public int frequency;
            public ClipSound? clipSound;
            public Sound sound;
            public bool isAlias;
            public bool streamed;
            public AudioStream stream;
            public int cursor;
            public double allowance;
            public Levels levels;
        }

        private readonly RaylibAudioBackend owner;
        private readonly Dictionary<int, ClipSound> sounds = new();
        private readonly Dictionary<int, Voice> voices = new();
        private readonly List<Voice> live = new();
        private readonly Stack<Voice> spare = new();
        private readonly float[] chunk = new float[StreamChunkFrames];
        private Command[] taken = new Command[InitialCommands];
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double lastService;
        private bool open = true;
        private Thread? me;
        private readonly TimekeepingCheck? check;

        // What was carried out; read after the thread ended.
        private int plays, aliasPlays, streams, stops, levelChanges, loopRestarts, chunksFed, dropped, offThread;
        private string? closedBecause;

        public SoundThread(RaylibAudioBackend owner, bool checkTimekeeping)
        {
            this.owner = owner;
            if (checkTimekeeping) check = new TimekeepingCheck();
        }

        public void Run()
        {
            me = Thread.CurrentThread;
            try
            {
                check?.Start();
                while (true)
                {
                    int n;
                    bool stop;
                    lock (owner.gate)
                    {
                        if (owner.pendingCount == 0 && !owner.stopping)
                        {
                            bool probing = check != null && !check.Done;
                            Monitor.Wait(owner.gate, probing ? TimekeepingCheck.TickMilliseconds : live.Count > 0 ? TickMilliseconds : Timeout.Infinite);
                        }
                        (owner.pending, taken) = (taken, owner.pending);
                        n = owner.pendingCount;
                        owner.pendingCount = 0;
                        owner.batch++;
                        stop = owner.stopping;
                    }
                    for (int i = 0; i < n; i++)
                    {
                        if (open) Carry(in taken[i]);
                        else dropped++;
                    }
                    // Let go of the clips the commands held.
                    Array.Clear(taken, 0, n);
                    if (stop) break;
                    if (!open) continue;
                    Service();
                    if (check != null && !check.Done && check.Step(clock.Elapsed.TotalSeconds) is double rate && rate > 0)
                        Close($"the sound device took sound {rate:F0}× faster than it plays it in its first second (it does not keep time)");
                }
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("audio: the sound thread failed: " + e);
                closedBecause = "the sound thread failed";
            }
            finally
            {
                owner.silent = true;
                if (open)
                {
                    try { Shut(); } catch (Exception e) { Console.Error.WriteLine("audio: closing the device failed: " + e.Message); }
                }
            }
        }

        public string Report() =>
            $"sound thread joined; carried out {plays} plays ({streams} streamed, {aliasPlays} on aliases), {stops} stops, " +
            $"{levelChanges} level changes, {loopRestarts} loop restarts, {chunksFed} song chunks; {dropped} commands dropped" +
            (closedBecause != null ? $" ({closedBecause})" : "") + $"; {offThread} device calls off the sound thread" +
            (check is { Measured: true } ? $"; the device took sound at {check.Speed:F1}× real time" : "");

        private void Close(string why)
        {
            closedBecause = "device closed: " + why;
            Shut();
            owner.silent = true;
            Console.WriteLine($"audio: {why}: closed it, running silent ({KeepUntimedDeviceVariable}=1 keeps it)");
        }

        /// <summary>Lets every voice go, frees the sounds and closes the device.</summary>
        private void Shut()
        {
            Guard();
            open = false;
            check?.Stop();
            for (int i = live.Count - 1; i >= 0; i--) Release(live[i]);
            foreach (var cs in sounds.Values) UnloadClipSound(cs);
            sounds.Clear();
            Raylib.CloseAudioDevice();
        }

        /// <summary>Counts raylib audio reached from another thread, which the frame loop must never do.</summary>
        private void Guard()
        {
            if (Thread.CurrentThread != me) offThread++;
        }

        private void Carry(in Command c)
        {
            Guard();
            switch (c.op)
            {
                case Op.Play:
                    Start(in c);
                    break;
                case Op.Stop:
                    if (voices.TryGetValue(c.id, out var v))
                    {
                        Release(v);
                        stops++;
                    }
                    break;
                case Op.Levels:
                    if (voices.TryGetValue(c.id, out var w)) Apply(w, c.levels, false);
                    break;
            }
        }

        private void Start(in Command c)
        {
            var v = spare.Count > 0 ? spare.Pop() : new Voice();
            v.id = c.id;
            v.samples = c.samples;
            v.frequency = c.clip!.frequency;
            v.levels = default;
            if (c.streamed)
            {
                if (!StartStream(v, c.cursor, c.levels)) { Recycle(v); return; }
                streams++;
            }
            else
            {
                var cs = SoundFor(c.clip, c.version, c.samples!);
                if (cs == null) { Recycle(v); return; }
                v.clipSound = cs;
                v.streamed = false;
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
                    aliasPlays++;
                }
                Apply(v, c.levels, true);
                Raylib.PlaySound(v.sound);
                // Started at pitch 0: it waits, paused, for the pitch to come back.
                if (c.levels.paused) Raylib.PauseSound(v.sound);
            }
            plays++;
            voices[v.id] = v;
            live.Add(v);
        }

        /// <summary>Pushes to raylib only what changed (everything when <paramref name="fresh"/>).</summary>
        private void Apply(Voice v, in Levels to, bool fresh)
        {
            var was = v.levels;
            bool changed = false;
            if (!fresh && to.paused != was.paused)
            {
                if (v.streamed)
                {
                    if (to.paused) Raylib.PauseAudioStream(v.stream); else Raylib.ResumeAudioStream(v.stream);
                }
                else
                {
                    if (to.paused) Raylib.PauseSound(v.sound); else Raylib.ResumeSound(v.sound);
                }
                changed = true;
            }
            bool volume = fresh || to.volume != was.volume;
            // raylib takes no pitch near 0: a paused voice keeps its last one until it resumes.
            bool pitch = !to.paused && (fresh || to.pitch != was.pitch);
            if (v.streamed)
            {
                if (volume) Raylib.SetAudioStreamVolume(v.stream, to.volume);
                if (pitch) Raylib.SetAudioStreamPitch(v.stream, to.pitch);
            }
            else
            {
                if (volume) Raylib.SetSoundVolume(v.sound, to.volume);
                if (pitch) Raylib.SetSoundPitch(v.sound, to.pitch);
            }
            if (!fresh && (changed || volume || pitch || to.loop != was.loop)) levelChanges++;
            float kept = to.paused ? (fresh ? 0f : was.pitch) : to.pitch;
            v.levels = to;
            v.levels.pitch = kept;
        }

        /// <summary>Loop restarts and stream top-ups, on this thread's clock.</summary>
        private void Service()
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Min(now - lastService, 1.0);
            lastService = now;
            for (int i = live.Count - 1; i >= 0; i--)
            {
                var v = live[i];
                if (v.levels.paused) continue;
                if (v.streamed) Feed(v, dt);
                else if (v.levels.loop && !Raylib.IsSoundPlaying(v.sound))
                {
                    Raylib.PlaySound(v.sound);
                    loopRestarts++;
                }
            }
        }

        private ClipSound? SoundFor(AudioClip clip, int version, float[] samples)
        {
            if (sounds.TryGetValue(clip.Id, out var cs))
            {
                if (cs.version == version) return cs;
                // New samples: voices on the old ones stop, then the old sound goes.
                for (int i = live.Count - 1; i >= 0; i--)
                    if (live[i].clipSound == cs) Release(live[i]);
                UnloadClipSound(cs);
                sounds.Remove(clip.Id);
            }
            var sound = LoadSound(samples, clip.frequency);
            if (!Raylib.IsSoundValid(sound)) return null;
            cs = new ClipSound { baseSound = sound, version = version };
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

        private bool StartStream(Voice v, int cursor, in Levels levels)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
            var stream = Raylib.LoadAudioStream((uint)v.frequency, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream)) return false;
            v.stream = stream;
            v.streamed = true;
            v.clipSound = null;
            v.cursor = cursor;
            v.levels = levels;
            // Both halves of the stream's buffer start empty: fill them before playing.
            v.allowance = 2 * StreamChunkFrames;
            Feed(v, 0);
            Feed(v, 0);
            Apply(v, levels, true);
            Raylib.PlayAudioStream(stream);
            if (levels.paused) Raylib.PauseAudioStream(stream);
            return true;
        }

        private unsafe void Feed(Voice v, double dt)
        {
            var samples = v.samples!;
            bool loop = v.levels.loop;
            v.allowance = Math.Min(v.allowance + dt * v.frequency * FeedRateLimit, 3 * StreamChunkFrames);
            while (v.allowance >= StreamChunkFrames && Raylib.IsAudioStreamProcessed(v.stream))
            {
                int n = 0;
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
                v.allowance -= StreamChunkFrames;
                chunksFed++;
            }
        }

        private void Release(Voice v)
        {
            if (v.streamed)
            {
                Raylib.StopAudioStream(v.stream);
                Raylib.UnloadAudioStream(v.stream);
            }
            else if (v.clipSound != null)
            {
                Raylib.StopSound(v.sound);
                if (v.isAlias) v.clipSound.freeAliases.Push(v.sound);
                else v.clipSound.baseInUse = false;
            }
            voices.Remove(v.id);
            live.Remove(v);
            Recycle(v);
        }

        private void Recycle(Voice v)
        {
            v.samples = null;
            v.clipSound = null;
            v.sound = default;
            v.stream = default;
            v.streamed = false;
            spare.Push(v);
        }

        private static void UnloadClipSound(ClipSound cs)
        {
            // Aliases share the base sound's samples, so they go first.
            foreach (var a in cs.allAliases) Raylib.UnloadSoundAlias(a);
            cs.allAliases.Clear();
            cs.freeAliases.Clear();
            Raylib.UnloadSound(cs.baseSound);
        }
    }

    /// <summary>
    /// Some devices (ALSA's null plugin) take whatever they are given at once: the mixer then runs back to back
    /// and burns a core for sound nobody hears. A silent probe stream tells them apart in the first second: a
    /// real device takes it at real time, after filling its own buffer at the start.
    /// </summary>
    private sealed class TimekeepingCheck
    {
        private const int Rate = 44100;
        /// <summary>
        /// Two of these are queued at a time, so between two services a device can take at most twice this: large
        /// enough that a device swallowing sound shows many times real time even at the probing tick.
        /// </summary>
        private const int ChunkFrames = 2048;
        /// <summary>Time between services while probing.</summary>
        public const int TickMilliseconds = 5;
        /// <summary>
        /// The two halves of the window measured, in seconds after the probe starts. The device's start-up fill is left
        /// out, and a burst that lands in one half (a late start with a large buffer) cannot pass for both.
        /// </summary>
        private static readonly double[] Marks = [0.2, 0.6, 1.0];
        /// <summary>A device that takes sound this many times faster than real time does not keep time (a real one: 1×).</summary>
        public const double UntimedAbove = 2.0;
        /// <summary>Chunks handed over per service at most, so the probe cannot spin on a device that swallows them.</summary>
        private const int MaxChunksPerStep = 64;

        private readonly float[] zeros = new float[ChunkFrames];
        private readonly double[] markTime = new double[3];
        private readonly long[] markConsumed = new long[3];
        private int marked;
        private AudioStream stream;
        private bool running;
        private double startedAt = -1;
        private long consumed;

        public bool Done { get; private set; }
        /// <summary>How many times faster than real time the device took the probe (the slower half); 0 until measured.</summary>
        public double Speed { get; private set; }
        public bool Measured { get; private set; }

        public unsafe void Start()
        {
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            stream = Raylib.LoadAudioStream(Rate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream)) { Done = true; return; }
            Raylib.SetAudioStreamVolume(stream, 0f);
            fixed (float* p = zeros)
            {
                Raylib.UpdateAudioStream(stream, p, ChunkFrames);
                Raylib.UpdateAudioStream(stream, p, ChunkFrames);
            }
            Raylib.PlayAudioStream(stream);
            running = true;
        }

        /// <summary>One service: tops the probe up. Returns the measured speed once the window has passed (0 when it keeps time), else null.</summary>
        public unsafe double? Step(double now)
        {
            if (startedAt < 0) startedAt = now;
            int fed = 0;
            while (fed < MaxChunksPerStep && Raylib.IsAudioStreamProcessed(stream))
            {
                fixed (float* p = zeros) Raylib.UpdateAudioStream(stream, p, ChunkFrames);
                consumed += ChunkFrames;
                fed++;
            }
            if (now - startedAt < Marks[marked]) return null;
            markTime[marked] = now;
            markConsumed[marked] = consumed;
            if (++marked < Marks.Length) return null;
            double first = (markConsumed[1] - markConsumed[0]) / ((markTime[1] - markTime[0]) * Rate);
            double second = (markConsumed[2] - markConsumed[1]) / ((markTime[2] - markTime[1]) * Rate);
            Speed = Math.Min(first, second);
            Measured = true;
            Stop();
            return Speed > UntimedAbove ? Speed : 0;
        }

        public void Stop()
        {
            Done = true;
            if (!running) return;
            running = false;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
