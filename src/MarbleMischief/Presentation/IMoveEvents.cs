using System.Numerics;

namespace MarbleMischief.Presentation;

/// <summary>
/// What a character's moves do, told by the rules as they do it, for whoever shows that
/// character. The grid has already changed when each is told; a listener only shows and plays.
/// </summary>
public interface IMoveEvents
{
    /// <summary>
    /// A step of <paramref name="length"/> along the facing: the character's own, a pushed one,
    /// or the half step of a bounce, which comes back.
    /// </summary>
    void Stepped(StepKind step, float length);

    /// <summary>A walk has met a wall or the board's edge: it bounces off and turns round.</summary>
    void WallAhead();

    /// <summary>The move ends against something: a wall (bounced off, or a jump landed short) or a player it pushed.</summary>
    void Knocked(bool player);

    /// <summary>The jump: the character has vanished and is in its landing cell, <paramref name="distance"/> further along its facing.</summary>
    void Blinked(float distance);

    /// <summary>The player's move meets the marble lying <paramref name="cells"/> ahead.</summary>
    void TakesMarble(int cells);

    /// <summary>The character has left the grid into the hole whose cell point is <paramref name="hole"/>.</summary>
    void FallsInto(Vector2 hole);

    /// <summary>The character dies, its effect at <paramref name="at"/>; one that is <paramref name="gone"/> is not seen again.</summary>
    void Died(Vector2 at, bool gone);

    /// <summary>A player is back on its start, whose world point is <paramref name="start"/>.</summary>
    void Respawned(Vector2 start);
}
