namespace MarbleMischief.Phone;

/// <summary>
/// What the phone's bag holds: how many marbles of each id, and the two turn marbles kept
/// apart. Walks are the bread of a hand, so most marbles walk; a jump or a turn round comes
/// about once a hand; each special turns up every few hands, so a hand always has a choice to
/// make and now and then a trick to play. Every marble id comes up.
/// </summary>
public static class MarbleBag
{
    /// <summary>The turn marbles that every deal offers when the hand lacks them: entry 0 turns left (id 4), entry 1 right (id 5).</summary>
    public static readonly IReadOnlyList<int> Turns = [4, 5];

    /// <summary>Marble id and how many of it lie in the bag; the turn marbles are not among them.</summary>
    public static readonly IReadOnlyList<(int MarbleId, int Count)> Composition =
    [
        (1, 4), // walk one cell
        (2, 4), // walk two
        (3, 3), // walk three
        (6, 3), // jump three
        (7, 2), // turn round
        (8, 1), // earthquake
        (9, 1), // bomb
        (10, 1), // daze
        (11, 1), // nothing at all: a marble to stall with
        (12, 2), // amplifier
        (13, 1), // block
        (14, 1), // swap
        (15, 1), // roller skates
    ];

    /// <summary>The bag's marble ids, one entry per marble, in the order of <see cref="Composition"/>.</summary>
    public static IEnumerable<int> Ids() => Composition.SelectMany(c => Enumerable.Repeat(c.MarbleId, c.Count));
}
