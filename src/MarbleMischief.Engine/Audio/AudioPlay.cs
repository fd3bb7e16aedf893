namespace MarbleMischief.Engine.Audio;

/// <summary>
/// A play of a clip, as the headless backend records it: the frame time, the clip's and the
/// source object's names, the volume, and the clip and source themselves (two sources on
/// one object share its name).
/// </summary>
public readonly record struct AudioPlay(double Time, string Clip, string Source, float Volume)
{
    public AudioClip? ClipAsset { get; init; }

    public AudioSource? SourceComponent { get; init; }
}
