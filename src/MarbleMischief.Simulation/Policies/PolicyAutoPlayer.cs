using MarbleMischief.Session;

namespace MarbleMischief.Simulation.Policies;

/// <summary>The shared screen's player for a seat whose phone has gone quiet: a play policy asked about that seat alone.</summary>
public sealed class PolicyAutoPlayer(IPlayPolicy policy) : IAutoPlayer
{
    public IReadOnlyList<int> ChooseMarbles(int seat) => policy.NextRound([seat]).Marbles[seat];
}
