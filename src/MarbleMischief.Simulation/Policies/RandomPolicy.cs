using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Simulation.Policies;

/// <summary>A random order of confirmation, then three random marble ids (specials included) per seat.</summary>
public sealed class RandomPolicy(RandomStream random) : IPlayPolicy
{
    public SimulationRound NextRound(IReadOnlyList<int> seats)
    {
        var order = PlayPolicies.ConfirmationOrder(seats, random);
        var marbles = new Dictionary<int, int[]>();
        foreach (var seat in seats) marbles[seat] = [random.Range(1, 16), random.Range(1, 16), random.Range(1, 16)];
        return new SimulationRound(order, marbles);
    }
}
