using System.Collections;

namespace Kelvanth.Game.Interface;

/// <summary>
/// A pooled sound effect. It serves the kind of its first playback for good and goes back to that kind's pool
/// once the clip has had time to finish.
/// </summary>
public sealed class SoundController : GameBehaviour
{
    public AudioSource? audioSource;
    /// <summary>The record this object serves; none until its first playback.</summary>
    public ScriptableSound? sound;
    public SoundKind soundKind;

    /// <summary>How long a start counts against its kind's limit of two, in real seconds.</summary>
    public const float StartWindowSeconds = 0.1f;

    private static readonly WaitForSecondsRealtime startWindow = new(StartWindowSeconds);

    // Sounds start many times a second in a fight: the steps, handle and clip wait are kept for the next playback.
    private RecycleSteps? recycleSteps;
    private Routine? recycleHandle;
    private readonly WaitForSecondsRealtime clipWait = new(0f);

    public void Setup(SoundKind kind)
    {
        gameObject.SetActive(true);
        if (sound == null)
        {
            if (!content.soundDict.TryGetValue(kind, out var def)) return;
            soundKind = kind;
            sound = def;
            if (audioSource != null && def.audioClips.Count > 0) audioSource.clip = def.audioClips[Utils.RandomInt(0, def.audioClips.Count)];
        }
        else if (audioSource != null && sound.audioClips.Count > 1)
        {
            audioSource.clip = sound.audioClips[Utils.RandomInt(0, sound.audioClips.Count)];
        }

        var s = sound;
        if (audioSource != null)
        {
            // Each sound of the kind already playing takes a tenth off.
            float volume = (s.volumeModifier + 1f) + s.stackSounds * -0.1f;
            volume = volume * record.audioVolume * 0.15f;
            audioSource.volume = Mathx.Clamp01(volume);
            audioSource.pitch = s.randomPitch ? Utils.RandomFloat(0.95f, 1.15f) : 1f;
            audioSource.Play();
        }

        // Counts as just started for 0.1 s of real time; the hub refuses a third start meanwhile.
        s.playingSounds++;
        s.stackSounds++;
        if (!s.ignoreTransition) services.soundsPlaying.Add(this);

        var started = StartRoutine(RecycleWhenDone(), recycleHandle);
        if (started != null) recycleHandle = started;
    }

    /// <summary>The start window, then the clip's length, both in real time; then back to the pool.</summary>
    public IEnumerator RecycleWhenDone()
    {
        recycleSteps ??= new RecycleSteps(this);
        recycleSteps.Reset();
        return recycleSteps;
    }

    private WaitForSecondsRealtime? RecycleStep(int phase)
    {
        var s = sound!;
        if (phase == 1)
        {
            s.playingSounds--;
            // The pitch is not taken into account: a low sound is cut a little short.
            clipWait.seconds = audioSource?.clip != null ? audioSource.clip.length : 0f;
            return clipWait;
        }
        if (!s.ignoreTransition) services.soundsPlaying.Remove(this);
        s.stackSounds--;
        s.soundPool.Enqueue(this);
        gameObject.SetActive(false);
        return null;
    }

    private sealed class RecycleSteps : IEnumerator
    {
        private readonly SoundController owner;
        private int phase;
        private object? current;

        public RecycleSteps(SoundController owner) => this.owner = owner;

        public object? Current => current;

        public bool MoveNext()
        {
            switch (phase)
            {
                case 0:
                    phase = 1;
                    current = startWindow;
                    return true;
                case 1:
                    phase = 2;
                    current = owner.RecycleStep(1);
                    return true;
                case 2:
                    phase = 3;
                    current = null;
                    owner.RecycleStep(2);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            phase = 0;
            current = null;
        }
    }
}
