using MarbleMischief.Engine.Audio;

namespace MarbleMischief.Presentation;

/// <summary>The scene's one collection of clips; a scene without one plays in silence.</summary>
public interface ISoundBank
{
    AudioClip? GetClip(GameSound sound);
}
