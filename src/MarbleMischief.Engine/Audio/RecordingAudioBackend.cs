namespace MarbleMischief.Engine.Audio;

/// <summary>A play of a clip, as the headless backend records it.</summary>
public readonly record struct AudioPlay(double Time, string Clip, string Source, float Volume);

/// <summary>Headless audio: remembers every play so tests can see them.</summary>
public sealed class RecordingAudioBackend(Func<double> now) : IAudioBackend
{
    private readonly List<AudioPlay> _plays = [];

    public IReadOnlyList<AudioPlay> Plays => _plays;

    public void Play(AudioClip clip, float volume, string sourceName) => _plays.Add(new AudioPlay(now(), clip.Name, sourceName, volume));

    public void Clear() => _plays.Clear();
}
