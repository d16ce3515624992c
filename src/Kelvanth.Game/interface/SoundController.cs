using System.Collections;
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A pooled sound effect.</summary>
public sealed class SoundController : Behaviour
{
    public SoundKind soundType;
    public AudioSource? source;

    private static readonly WaitForSecondsRealtime startWindow = new(0.1f);

    public void Setup(SoundKind kind)
    {
        soundType = kind;
        gameObject.SetActive(true);
        if (!Root.soundDict.TryGetValue(kind, out var def)) return;
        // Counts as just started for 0.1 s of real time; the hub refuses a third start meanwhile.
        def.playingSounds++;
        StartRoutine(RecycleWhenDoneRoutine(def));
    }

    private IEnumerator RecycleWhenDoneRoutine(ScriptableSound def)
    {
        yield return startWindow;
        def.playingSounds--;
    }
}
