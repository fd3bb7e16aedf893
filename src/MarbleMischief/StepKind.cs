namespace MarbleMischief;

/// <summary>How a step of one cell comes about, which decides whether the grid moves and how the jump is drawn.</summary>
public enum StepKind
{
    /// <summary>The character's own step: one cell forward.</summary>
    Own = 0,

    /// <summary>Against a wall: half a jump there and back, no cell changes.</summary>
    Bounce = 1,

    /// <summary>Shoved by another: one cell forward.</summary>
    Pushed = 2,
}
