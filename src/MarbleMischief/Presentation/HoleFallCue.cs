namespace MarbleMischief.Presentation;

/// <summary>
/// Hands a hole fall from the falling character to the poof its death makes in the same call:
/// the poof goes off once the character has sunk into the hole, not at once.
/// </summary>
public sealed class HoleFallCue
{
    private long _frame = -1;
    private float _delay;

    public void Mark(long frame, float delay)
    {
        _frame = frame;
        _delay = delay;
    }

    /// <summary>The delay of the fall marked in <paramref name="frame"/>, once; a poof of another frame finds none.</summary>
    public bool TryTake(long frame, out float delay)
    {
        delay = _delay;
        if (_frame != frame) return false;
        _frame = -1;
        return true;
    }
}
