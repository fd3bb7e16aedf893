using System.Numerics;

namespace MarbleMischief.Presentation;

/// <summary>
/// Hands a hole fall from the falling character to the poof its death makes in the same call:
/// the poof goes off over the hole once the character has sunk into it, not at once.
/// </summary>
public sealed class HoleFallCue
{
    private long _frame = -1;
    private Vector2 _hole;
    private float _delay;

    public void Mark(long frame, Vector2 hole, float delay)
    {
        _frame = frame;
        _hole = hole;
        _delay = delay;
    }

    /// <summary>The fall marked in <paramref name="frame"/>, once; a poof of another frame finds none.</summary>
    public bool TryTake(long frame, out Vector2 hole, out float delay)
    {
        hole = _hole;
        delay = _delay;
        if (_frame != frame) return false;
        _frame = -1;
        return true;
    }
}
