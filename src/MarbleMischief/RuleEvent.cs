using System.Numerics;

namespace MarbleMischief;

/// <summary>
/// What the rules did. The meaning of a <see cref="RuleEvent"/>'s other fields depends on it;
/// its cell is the actor's, as the event finds it, unless said otherwise.
/// </summary>
public enum RuleEventKind
{
    /// <summary>A player's marble begins: <c>Other</c> none, <c>Amount</c> the marble's id.</summary>
    Play = 0,

    /// <summary>One step of the character's own onto <c>Cell</c>; <c>Amount</c> the steps, 1.</summary>
    Walk,

    /// <summary>The character turns by <c>Amount</c> quarter turns, positive to the right.</summary>
    Turn,

    /// <summary>A jump of <c>Amount</c> cells is asked for; where it lands is the blink's.</summary>
    Jump,

    /// <summary>The jumper vanishes and is in <c>Cell</c> at once, <c>Amount</c> cells ahead.</summary>
    Blink,

    /// <summary>A walk against a wall or the board's edge: the character stays and turns round.</summary>
    WallBounce,

    /// <summary>The actor shoves <c>Other</c>, who stands on <c>Cell</c>, one cell in direction <c>Amount</c>.</summary>
    Push,

    /// <summary>The water under the actor carries it one cell from <c>Cell</c> in direction <c>Amount</c>.</summary>
    WaterCarry,

    /// <summary>The actor goes into the hole at <c>Cell</c>; <c>Amount</c> 1 when it was pushed there.</summary>
    FallIntoHole,

    /// <summary>The rat, the actor, bites <c>Other</c>, who stands on <c>Cell</c>.</summary>
    RatBite,

    /// <summary>A rat takes a step of its path: <c>Amount</c> is the step's increment.</summary>
    RatStep,

    /// <summary>The player takes the marble lying on <c>Cell</c>.</summary>
    Pickup,

    /// <summary>The player is back on its start cell, <c>Cell</c>.</summary>
    Respawn,

    /// <summary>A bomb of <c>Amount</c> waves goes off around the actor on <c>Cell</c>.</summary>
    Bomb,

    /// <summary>The ground shakes <c>Amount</c> times, pushing everyone the way the actor faces.</summary>
    Earthquake,

    /// <summary>Everyone but the actor is turned at random.</summary>
    Daze,

    /// <summary>The actor blocks <c>Other</c>'s marble of slot <c>Amount</c>; −1 when no slot is left to block.</summary>
    Block,

    /// <summary>The actor and <c>Other</c> change places; the actor is now on <c>Cell</c>.</summary>
    Swap,

    /// <summary>The actor's jumps, earthquakes and bombs of the round grow.</summary>
    Amplify,

    /// <summary>The actor's walks of the round go three steps further.</summary>
    RollerSkates,
}

/// <summary>A character as the events name it: a player by its id (1 to 4), a rat by its own.</summary>
public readonly record struct EventActor(int Id, bool IsRat)
{
    public static readonly EventActor Nobody = default;

    public bool IsSomeone => Id != 0 || IsRat;

    public static EventActor Player(int id) => new(id, false);

    public static EventActor Rat(int id) => new(id, true);

    /// <summary>The colour a player goes by, lower case; "player N" for an id without one.</summary>
    public static string ColourName(int playerId) => playerId switch
    {
        1 => "red",
        2 => "purple",
        3 => "teal",
        4 => "yellow",
        _ => "player " + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// One thing the rules did, with where it stands in the round: <c>Round</c> the round's number,
/// <c>Slot</c> its marble slot (−1 between slots' plays), <c>Marble</c> the id of the marble
/// being played (0 when none is: the rats' steps, the debug keys).
/// </summary>
public readonly record struct RuleEvent(
    RuleEventKind Kind,
    EventActor Actor,
    EventActor Other,
    int Amount,
    Vector2 Cell,
    int Marble,
    int Round,
    int Slot);

/// <summary>Hears what the rules did, as they do it. It is called in the middle of a move: it must only note.</summary>
public interface IRuleEvents
{
    void Report(in RuleEvent e);
}
