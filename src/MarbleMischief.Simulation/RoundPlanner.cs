using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation;

/// <summary>
/// Decides what the scripted phones answer to each new hand: the script's rounds in turn, and
/// past its end what the play policy chooses. Every phone receives the same new-hand child; the
/// plan is made once per child key, so the phones agree on it without talking to each other.
/// </summary>
public sealed class RoundPlanner(SimulationScript script, IReadOnlyList<int> seats, IPlayPolicy policy)
{
    private readonly Dictionary<string, SimulationRound> _plans = new(StringComparer.Ordinal);

    /// <summary>New hands answered so far.</summary>
    public int Planned => _plans.Count;

    public SimulationRound PlanFor(string newHandKey)
    {
        if (_plans.TryGetValue(newHandKey, out var plan)) return plan;
        // The k-th new hand of the run is answered with the k-th round of the script.
        plan = _plans.Count < script.Rounds.Count ? script.Rounds[_plans.Count] : policy.NextRound(seats);
        _plans.Add(newHandKey, plan);
        return plan;
    }
}
