using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A pooled sound effect.</summary>
public sealed class SoundController : Behaviour
{
    public SoundKind soundType;
    public AudioSource? source;

    public void Setup(SoundKind kind)
    {
        soundType = kind;
        gameObject.SetActive(true);
    }
}
