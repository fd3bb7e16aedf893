using System.Numerics;
using MarbleMischief.Engine.Audio;

namespace MarbleMischief.Presentation;

/// <summary>
/// What the views read of a character: where it faces, whether it stands on the board, the
/// cell ahead of it. The rules are never asked, only what they have decided.
/// </summary>
public interface IShownCharacter
{
    /// <summary>The facing, a direction id.</summary>
    int Facing { get; }

    bool IsOnBoard { get; }

    /// <summary>The cell <paramref name="distance"/> cells ahead.</summary>
    Vector2 CellAhead(int distance);

    /// <summary>The character's quieter voice, for the sounds that are not its own moves.</summary>
    AudioSource? QuietVoice { get; }

    AnimationCurveHandler? Handler { get; }

    void UpdateSkeleton(int addToDirectionID);
}
