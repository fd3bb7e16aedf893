namespace MarbleMischief;

/// <summary>What a move asks of a character; the values are the types of the marble effects that make them.</summary>
public enum MoveKind
{
    Walk = 0,
    Turn = 1,
    Jump = 2,
}
