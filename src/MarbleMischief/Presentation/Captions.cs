using System.Globalization;

namespace MarbleMischief.Presentation;

/// <summary>
/// What the shared screen says of what the rules did, from one table of event kinds: each kind
/// has its line when it stands alone ("Teal falls into a hole", "A rat bites Yellow") and its
/// clause when it follows a player's marble ("Red walks 2 and pushes Teal"), and a weight: of
/// all a marble brings about, its caption tells the weightiest. A marble is told by what it is
/// ("walks 2"), never by its steps. A rat is named by its look, never by its id. Every line is
/// written into a buffer the caller owns: a caption per event costs nothing.
/// </summary>
public static class Captions
{
    /// <summary>Room for the longest caption, with two names of the longest kind.</summary>
    public const int MaxLength = 80;

    /// <summary>
    /// One kind of event as the screen says it. In the forms, {a} is who acted, {o} the other
    /// one, {n} the amount, {t} a turn's way. <c>About</c> says whose badge goes with the line:
    /// the actor's, or the other's (a rat's bite is about the one bitten).
    /// </summary>
    public readonly record struct Form(RuleEventKind Kind, string Alone, string Clause, int Weight, bool AboutOther = false);

    /// <summary>Every kind of event, in the order of <see cref="RuleEventKind"/>.</summary>
    public static readonly Form[] Forms =
    [
        new(RuleEventKind.Play, "{a}'s turn", "", 1),
        new(RuleEventKind.Walk, "{a} walks {n}", "", 1),
        new(RuleEventKind.Turn, "{a} turns {t}", "", 1),
        new(RuleEventKind.Jump, "{a} jumps {n}", "", 1),
        new(RuleEventKind.Blink, "", "", 0),
        new(RuleEventKind.WallBounce, "{a} bounces off a wall", "bounces off a wall", 2),
        new(RuleEventKind.Push, "{a} pushes {o}", "pushes {o}", 3),
        new(RuleEventKind.WaterCarry, "The water carries {a}", "drifts on the water", 2),
        new(RuleEventKind.FallIntoHole, "{a} falls into a hole", "falls into a hole", 6),
        new(RuleEventKind.RatBite, "{a} bites {o}", "is bitten by a rat", 6, AboutOther: true),
        new(RuleEventKind.RatStep, "{a} steps", "", 2),
        new(RuleEventKind.Pickup, "{a} picks up a marble", "picks up a marble", 4),
        new(RuleEventKind.Respawn, "{a} is back at the start", "", 1),
        new(RuleEventKind.Bomb, "{a} sets off a bomb", "", 1),
        new(RuleEventKind.Earthquake, "{a} shakes the ground", "", 1),
        new(RuleEventKind.Daze, "{a} dazes everyone", "", 1),
        new(RuleEventKind.Block, "{a} blocks {o}", "", 1),
        new(RuleEventKind.Swap, "{a} swaps with {o}", "", 1),
        new(RuleEventKind.Amplify, "{a} amplifies", "", 1),
        new(RuleEventKind.RollerSkates, "{a} puts on roller skates", "", 1),
    ];

    /// <summary>What each marble does, as its caption opens, by marble id − 1.</summary>
    public static readonly string[] MarbleLines =
    [
        "{a} walks 1", "{a} walks 2", "{a} walks 3", "{a} turns left", "{a} turns right", "{a} jumps 3",
        "{a} turns round", "{a} shakes the ground", "{a} sets off a bomb", "{a} dazes everyone", "{a} waits",
        "{a} amplifies", "{a} blocks {o}", "{a} swaps with {o}", "{a} puts on roller skates",
    ];

    /// <summary>A block that found no marble left to take.</summary>
    public const string BlockMissed = "{a} tries to block {o}";

    /// <summary>A push whose target then fell: one clause for both.</summary>
    public const string PushedIn = "pushes {o} into a hole";

    /// <summary>The one who was pushed into a hole, told alone.</summary>
    public const string FellPushed = "{a} is pushed into a hole";

    public static Form FormOf(RuleEventKind kind) => (int)kind >= 0 && (int)kind < Forms.Length ? Forms[(int)kind] : new(kind, "{a}", "", 1);

    /// <summary>The line of <paramref name="e"/> alone; the characters written, none when <paramref name="into"/> is too short.</summary>
    public static int Write(in RuleEvent e, Span<char> into, bool oneRat = true)
    {
        var form = e.Kind == RuleEventKind.FallIntoHole && e.Amount == 1 ? FellPushed
            : e.Kind == RuleEventKind.Block && e.Amount < 0 ? BlockMissed
            : FormOf(e.Kind).Alone;
        return Expand(form, e.Actor, e.Other, e.Amount, oneRat, capital: true, into);
    }

    /// <summary>
    /// The caption of a player's marble and the weightiest thing it brought about: the marble's
    /// line, then " and " and the clause, when there is one.
    /// </summary>
    public static int WriteMarble(int marbleId, EventActor player, EventActor target, bool missed, RuleEventKind clause, EventActor clauseOther, bool into, bool oneRat, Span<char> buffer)
    {
        var line = marbleId >= 1 && marbleId <= MarbleLines.Length ? MarbleLines[marbleId - 1] : "{a}'s turn";
        if (marbleId == 13 && missed) line = BlockMissed;
        var n = Expand(line, player, target, 0, oneRat, capital: true, buffer);
        if (n == 0 || clause == RuleEventKind.Play) return n;
        var form = clause == RuleEventKind.Push && into ? PushedIn : FormOf(clause).Clause;
        if (form.Length == 0) return n;
        if (!" and ".AsSpan().TryCopyTo(buffer[n..])) return 0;
        n += 5;
        var m = Expand(form, player, clauseOther, 0, oneRat, capital: false, buffer[n..]);
        return m == 0 ? 0 : n + m;
    }

    /// <summary>The line as a string, for tools and tests; the screen writes into its own buffer.</summary>
    public static string Of(in RuleEvent e, bool oneRat = true)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        return new string(buffer[..Write(e, buffer, oneRat)]);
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

    // Copies the form, putting in the names, the number and the way of a turn.
    private static int Expand(ReadOnlySpan<char> form, EventActor a, EventActor o, int amount, bool oneRat, bool capital, Span<char> into)
    {
        var n = 0;
        for (var i = 0; i < form.Length; i++)
        {
            int written;
            if (form[i] == '{' && i + 2 < form.Length && form[i + 2] == '}')
            {
                var first = n == 0;
                written = form[i + 1] switch
                {
                    'a' => Name(a, oneRat, capital && first, into[n..]),
                    'o' => Name(o, oneRat, false, into[n..]),
                    'n' => amount.TryFormat(into[n..], out var d, default, CultureInfo.InvariantCulture) ? d : -1,
                    't' => TurnName(amount, into[n..]),
                    _ => -1,
                };
                i += 2;
            }
            else written = n < into.Length ? Put(form[i], into, n) : -1;
            if (written < 0) return 0;
            n += written;
        }
        return n;
    }

    private static int Put(char c, Span<char> into, int at)
    {
        into[at] = c;
        return 1;
    }

    private static int Copy(ReadOnlySpan<char> s, Span<char> into) => s.TryCopyTo(into) ? s.Length : -1;

    // A player by its colour, or as "Player N" when its id has none; a rat by its look: "the
    // rat" where it is the only one, else "a rat".
    private static int Name(EventActor who, bool oneRat, bool capital, Span<char> into)
    {
        if (!who.IsSomeone) return 0;
        if (who.IsRat) return Copy(oneRat ? capital ? "The rat" : "the rat" : capital ? "A rat" : "a rat", into);
        var colour = ColourName(who.Id);
        if (colour.Length > 0) return Copy(colour, into);
        if (!"Player ".AsSpan().TryCopyTo(into)) return -1;
        Span<char> digits = stackalloc char[NameLength];
        return who.Id.TryFormat(digits, out var d, default, CultureInfo.InvariantCulture) && digits[..d].TryCopyTo(into[7..]) ? 7 + d : -1;
    }

    private static int TurnName(int quarterTurns, Span<char> into) => quarterTurns switch
    {
        -1 => Copy("left", into),
        1 => Copy("right", into),
        2 or -2 => Copy("round", into),
        _ => "by ".AsSpan().TryCopyTo(into) && quarterTurns.TryFormat(into[3..], out var d, default, CultureInfo.InvariantCulture) ? 3 + d : -1,
    };
}
