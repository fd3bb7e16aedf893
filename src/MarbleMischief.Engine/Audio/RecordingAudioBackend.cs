namespace MarbleMischief.Engine.Audio;

/// <summary>Headless audio: remembers every play so tests can see them.</summary>
public sealed class RecordingAudioBackend(Func<double> now) : IAudioBackend
{
    private readonly List<AudioPlay> _plays = [];

    public IReadOnlyList<AudioPlay> Plays => _plays;

    /// <summary>A recorder on the engine's clock, registered as the engine's audio backend.</summary>
    public static RecordingAudioBackend Install(GameEngine engine)
    {
        var backend = new RecordingAudioBackend(() => engine.Clock.Time);
        engine.Services.Set<IAudioBackend>(backend);
        return backend;
    }

    public void Play(AudioClip clip, float volume, string sourceName) =>
        _plays.Add(new AudioPlay(now(), clip.Name, sourceName, volume) { ClipAsset = clip });

    public void Play(AudioClip clip, float volume, AudioSource source) =>
        _plays.Add(new AudioPlay(now(), clip.Name, source.GameObject.Name, volume) { ClipAsset = clip, SourceComponent = source });

    public void Clear() => _plays.Clear();
}
