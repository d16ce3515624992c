using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Music: map songs, shanties and the death song.</summary>
public sealed class AudioController : Behaviour
{
    public AudioSource? musicSource;

    public void Setup() { }
    public void PlaySong(AudioClip? clip, float delay) { }
    public void StopMusic(float delay) { }
}
