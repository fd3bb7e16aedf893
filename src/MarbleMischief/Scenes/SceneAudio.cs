using MarbleMischief.Art;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Presentation;

namespace MarbleMischief.Scenes;

/// <summary>
/// The sound of a scene: its audio manager with the game's clips, and the voices a character
/// carries. A step is heard at a moderate level, a blink or a pickup softer, so four players
/// hopping in one beat stay well under full scale.
/// </summary>
public static class SceneAudio
{
    public const string ManagerName = "Audio Manager";
    public const string MediumName = "Medium Audio";
    public const string QuietName = "Quiet Audio";

    public const float AmbienceVolume = 1;
    public const float MediumVolume = 0.7f;
    public const float QuietVolume = 0.5f;
    public const float FallVolume = 0.8f;

    /// <summary>The scene's audio manager; its source is added first, so the ambience has somewhere to play when the manager wakes.</summary>
    public static AudioManager Add(Scene scene)
    {
        var o = scene.CreateObject(ManagerName);
        o.AddComponent<AudioSource>().Volume = AmbienceVolume;
        return o.AddComponent(new AudioManager().Use(GameSounds.For(scene.Engine)));
    }

    /// <summary>A character's two voices, each on its own child: the moves' sounds and the quieter blink.</summary>
    public static void AddVoices(Movement mover, GameObject body)
    {
        mover.mediumAudio = Voice(body, MediumName, MediumVolume);
        mover.quiterAudio = Voice(body, QuietName, QuietVolume);
    }

    private static AudioSource Voice(GameObject body, string name, float volume)
    {
        var source = body.Scene.CreateObject(name, body).AddComponent<AudioSource>();
        source.Volume = volume;
        return source;
    }
}
