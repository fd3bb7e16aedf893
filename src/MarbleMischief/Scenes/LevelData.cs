namespace MarbleMischief.Scenes;

/// <summary>
/// What a level scene places on its layout: the players, the rats and any water; its look goes
/// by the layout. The game's levels seat the players from a <see cref="SeatTable"/> by how many
/// are in play; a level made by hand (<see cref="Seats"/> null) gives each player id its own
/// start in <see cref="Players"/>.
/// </summary>
public sealed record LevelData(string SceneName, int Layout, IReadOnlyList<PlayerStart> Players, IReadOnlyList<RatStart> Rats, IReadOnlyList<WaterPiece>? Water = null, SeatTable? Seats = null)
{
    public IReadOnlyList<WaterPiece> WaterPieces => Water ?? [];

    /// <summary>The start of each of <paramref name="seats"/> that this level places, in seat order.</summary>
    public IReadOnlyList<PlayerStart> StartsFor(IReadOnlyList<int> seats) =>
        Seats is { } table ? table.Place(seats) : [.. Players.Where(p => seats.Contains(p.Id))];

    /// <summary>The rats of a match of <paramref name="count"/> seats.</summary>
    public IReadOnlyList<RatStart> RatsFor(int count) => Seats?.For(count).Rats ?? Rats;
}
