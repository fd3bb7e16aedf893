using System.Numerics;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// What the views read of a character: where it faces, whether it stands on the board, the
/// cell ahead of it. The rules are never asked, only what they have decided.
/// </summary>
public interface IShownCharacter
{
    /// <summary>The character's object, where it is drawn.</summary>
    GameObject GameObject { get; }

    /// <summary>The facing, a direction id.</summary>
    int Facing { get; }

    bool IsOnBoard { get; }

    /// <summary>The cell <paramref name="distance"/> cells ahead.</summary>
    Vector2 CellAhead(int distance);

    /// <summary>The character's quieter voice, for the sounds that are not its own moves.</summary>
    AudioSource? QuietVoice { get; }

    /// <summary>The character's voice for its own moves: its hops and knocks.</summary>
    AudioSource? Voice { get; }

    /// <summary>The effect shown where the character dies, if it has one.</summary>
    ObjectTemplate? DeathPoof { get; }

    /// <summary>The effect shown where a jump starts and where it ends, if it has one.</summary>
    ObjectTemplate? BlinkEffect { get; }

    AnimationCurveHandler? Handler { get; }

    void UpdateSkeleton(int addToDirectionID);
}
