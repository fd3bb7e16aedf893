using System.Globalization;

namespace MarbleMischief.Presentation;

/// <summary>
/// One short English line per thing the rules did, as the shared screen says it: "Purple walks
/// 2", "Teal is pushed into a hole". Written into a buffer the caller owns, so a caption per
/// event costs nothing.
/// </summary>
public static class Captions
{
    /// <summary>Room for the longest caption, with two names of the longest kind.</summary>
    public const int MaxLength = 64;

    /// <summary>The caption of <paramref name="e"/>; the characters written, none when <paramref name="into"/> is too short.</summary>
    public static int Write(in RuleEvent e, Span<char> into)
    {
        Span<char> first = stackalloc char[NameLength];
        Span<char> second = stackalloc char[NameLength];
        ReadOnlySpan<char> a = first[..Name(e.Actor, first)];
        ReadOnlySpan<char> o = second[..Name(e.Other, second)];
        var n = e.Amount;
        var c = CultureInfo.InvariantCulture;
        // Numbers go in as text already made: an int through the handler's generic path has been
        // seen to allocate once the runtime recompiles it, and a caption is written per event.
        ReadOnlySpan<char> number = Number(n, stackalloc char[11]);
        int written;
        var fits = e.Kind switch
        {
            RuleEventKind.Play => into.TryWrite(c, $"{a}'s turn", out written),
            RuleEventKind.Walk => into.TryWrite(c, $"{a} walks {number}", out written),
            RuleEventKind.Turn when n is 1 or -1 or 2 or -2 => into.TryWrite(c, $"{a} turns {TurnName(n)}", out written),
            RuleEventKind.Turn => into.TryWrite(c, $"{a} turns by {number}", out written),
            RuleEventKind.Jump => into.TryWrite(c, $"{a} jumps", out written),
            RuleEventKind.Blink => into.TryWrite(c, $"{a} lands {number} ahead", out written),
            RuleEventKind.WallBounce => into.TryWrite(c, $"{a} bounces off a wall", out written),
            RuleEventKind.Push => into.TryWrite(c, $"{a} pushes {o}", out written),
            RuleEventKind.WaterCarry => into.TryWrite(c, $"The water carries {a}", out written),
            RuleEventKind.FallIntoHole when n == 1 => into.TryWrite(c, $"{a} is pushed into a hole", out written),
            RuleEventKind.FallIntoHole => into.TryWrite(c, $"{a} falls into a hole", out written),
            RuleEventKind.RatBite => into.TryWrite(c, $"{o} is bitten by a rat", out written),
            RuleEventKind.RatStep => into.TryWrite(c, $"{a} steps", out written),
            RuleEventKind.Pickup => into.TryWrite(c, $"{a} picks up a marble", out written),
            RuleEventKind.Respawn => into.TryWrite(c, $"{a} is back at the start", out written),
            RuleEventKind.Bomb => into.TryWrite(c, $"{a} sets off a bomb", out written),
            RuleEventKind.Earthquake => into.TryWrite(c, $"{a} shakes the ground", out written),
            RuleEventKind.Daze => into.TryWrite(c, $"{a} dazes everyone", out written),
            RuleEventKind.Block when n < 0 => into.TryWrite(c, $"{a} tries to block {o}", out written),
            RuleEventKind.Block => into.TryWrite(c, $"{a} blocks {o}", out written),
            RuleEventKind.Swap => into.TryWrite(c, $"{a} swaps with {o}", out written),
            RuleEventKind.Amplify => into.TryWrite(c, $"{a} amplifies", out written),
            RuleEventKind.RollerSkates => into.TryWrite(c, $"{a} puts on roller skates", out written),
            _ => into.TryWrite(c, $"{a}", out written),
        };
        return fits ? written : 0;
    }

    /// <summary>The caption as a string, for tools and tests; the screen writes into its own buffer.</summary>
    public static string Of(in RuleEvent e)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        return new string(buffer[..Write(e, buffer)]);
    }

    private const int NameLength = 24;

    /// <summary>A player's colour name, capitalised; empty for an id without one.</summary>
    public static string ColourName(int playerId) => playerId switch
    {
        1 => "Red",
        2 => "Purple",
        3 => "Teal",
        4 => "Yellow",
        _ => "",
    };

    // A rat as "Rat N", a player by its colour, or as "Player N" when its id has none.
    private static int Name(EventActor who, Span<char> into)
    {
        var c = CultureInfo.InvariantCulture;
        var colour = ColourName(who.Id);
        int written;
        var fits = !who.IsSomeone ? into.TryWrite(c, $"", out written)
            : who.IsRat ? into.TryWrite(c, $"Rat {Number(who.Id, stackalloc char[11])}", out written)
            : colour.Length > 0 ? into.TryWrite(c, $"{colour}", out written)
            : into.TryWrite(c, $"Player {Number(who.Id, stackalloc char[11])}", out written);
        return fits ? written : 0;
    }

    private static ReadOnlySpan<char> Number(int n, Span<char> into) =>
        n.TryFormat(into, out var length, default, CultureInfo.InvariantCulture) ? into[..length] : [];

    private static string TurnName(int quarterTurns) => quarterTurns switch
    {
        -1 => "left",
        1 => "right",
        _ => "round",
    };
}
