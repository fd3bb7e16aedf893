namespace MarbleMischief.Scenes;

/// <summary>A start cell (x, y) with its facing, for whichever seat takes its place in a line-up.</summary>
public sealed record SeatStart(int X, int Y, int Direction);

/// <summary>
/// How a level scene sets out a match of one size: start k for the k-th seat in play, counted
/// in seat order, and the rats when that size wants paths of its own.
/// </summary>
public sealed record Lineup(IReadOnlyList<SeatStart> Starts, IReadOnlyList<RatStart>? Rats = null);

/// <summary>
/// A level scene's start cells by the number of seats in play. Only the count and the order of
/// the seats decide where they start, so any set of seats of one size plays the same board:
/// seats 1 and 3 stand where seats 2 and 4 would.
/// </summary>
public sealed record SeatTable(Lineup Two, Lineup Three, Lineup Four)
{
    public const int FewestSeats = 2;
    public const int MostSeats = 4;

    /// <summary>The line-up of <paramref name="count"/> seats; a lone seat takes the first start of two.</summary>
    public Lineup For(int count) => count switch
    {
        <= 2 => Two,
        3 => Three,
        _ => Four,
    };

    /// <summary>The sizes the table sets out, with their line-ups.</summary>
    public IEnumerable<(int Count, Lineup Lineup)> Sizes => [(2, Two), (3, Three), (4, Four)];

    /// <summary>Where each of <paramref name="seats"/> (player ids) starts, in seat order.</summary>
    public IReadOnlyList<PlayerStart> Place(IReadOnlyList<int> seats)
    {
        var starts = For(seats.Count).Starts;
        return [.. seats.Order().Take(starts.Count).Select((seat, k) => new PlayerStart(seat, starts[k].X, starts[k].Y, starts[k].Direction))];
    }
}
