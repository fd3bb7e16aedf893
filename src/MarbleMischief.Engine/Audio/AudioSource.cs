using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Audio;

/// <summary>Plays clips once, overlapping, through the engine's audio backend.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null) return;
        Engine.Services.Get<IAudioBackend>()?.Play(clip, Volume * volumeScale, GameObject.Name);
    }

    public void Play() => PlayOneShot(Clip);
}
