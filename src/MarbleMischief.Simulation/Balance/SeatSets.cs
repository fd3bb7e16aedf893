namespace MarbleMischief.Simulation.Balance;

/// <summary>
/// Which seats a match of a batch plays: every set of seats of the batch's size in turn, so each
/// seat sits in as many matches as the others and meets each start place as often.
/// </summary>
public static class SeatSets
{
    public const int Seats = 4;

    /// <summary>Every set of <paramref name="size"/> of the seats 1 to 4, each in seat order, in order.</summary>
    public static IReadOnlyList<int[]> OfSize(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, Seats);
        var sets = new List<int[]>();
        void Grow(List<int> set, int next)
        {
            if (set.Count == size)
            {
                sets.Add([.. set]);
                return;
            }
            for (var seat = next; seat <= Seats; seat++)
            {
                set.Add(seat);
                Grow(set, seat + 1);
                set.RemoveAt(set.Count - 1);
            }
        }
        Grow([], 1);
        return sets;
    }

    /// <summary>The set match <paramref name="index"/> plays: the sets by turns.</summary>
    public static int[] ForMatch(IReadOnlyList<int[]> sets, int index) => sets[index % sets.Count];
}
