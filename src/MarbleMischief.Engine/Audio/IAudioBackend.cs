namespace MarbleMischief.Engine.Audio;

/// <summary>Where sounds go: the sound card in the window, a record of plays when headless.</summary>
public interface IAudioBackend
{
    /// <summary>Plays the clip once; plays overlap.</summary>
    void Play(AudioClip clip, float volume, string sourceName);

    /// <summary>Plays the clip once from a source. Backends that care which source played (the recorder) override it.</summary>
    void Play(AudioClip clip, float volume, AudioSource source) => Play(clip, volume, source.GameObject.Name);
}
