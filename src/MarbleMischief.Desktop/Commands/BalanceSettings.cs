using MarbleMischief.Simulation.Balance;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// What a balance batch plays: how many matches, how many seats, the phones' policy, the batch
/// seed, the round cap, and how many worker processes; <paramref name="Seats"/> is the one set of
/// seats to play (every set of the size in turn when null), <paramref name="Aim"/> how often the
/// casual policy aims.
/// </summary>
internal sealed record BalanceSettings(int Matches, int Players, string Policy, ulong Seed, int RoundCap, int Workers, IReadOnlyList<int>? Seats = null, double Aim = CasualPolicy.DefaultAim)
{
    /// <summary>The sets of seats the matches play by turns.</summary>
    public IReadOnlyList<int[]> SeatSetsPlayed => Seats is { } one ? [[.. one.Order()]] : SeatSets.OfSize(Players);
}
