using MarbleMischief.Engine.Audio;

namespace MarbleMischief.Desktop.Host;

/// <summary>Audio for a machine without a sound device: plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioClip clip, float volume, string sourceName) { }
}
