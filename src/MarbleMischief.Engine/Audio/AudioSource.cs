using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Audio;

/// <summary>
/// Plays clips once, overlapping, through the engine's audio backend. With no backend, or
/// while the source is switched off, its object inactive or the source destroyed, a play is
/// silently skipped.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1;

    public bool Mute { get; set; }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null || Mute || IsDestroyed || !Enabled || !GameObject.ActiveInHierarchy) return;
        Engine.Services.Get<IAudioBackend>()?.Play(clip, Volume * volumeScale, this);
    }

    public void Play() => PlayOneShot(Clip);
}
