using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Round;

/// <summary>
/// Decides what the scripted phones answer to each new hand: the script's rounds in turn, and
/// past its end three random marble ids per seat in a random order of confirmation. Every
/// phone receives the same new-hand child; the plan is made once per child key, so the phones
/// agree on it without talking to each other.
/// </summary>
public sealed class RoundPlanner(SimulationScript script, IReadOnlyList<int> seats, RandomStream random)
{
    private readonly Dictionary<string, SimulationRound> _plans = new(StringComparer.Ordinal);

    /// <summary>New hands answered so far.</summary>
    public int Planned => _plans.Count;

    public SimulationRound PlanFor(string newHandKey)
    {
        if (_plans.TryGetValue(newHandKey, out var plan)) return plan;
        // The k-th new hand of the run is answered with the k-th round of the script.
        plan = _plans.Count < script.Rounds.Count ? script.Rounds[_plans.Count] : RandomRound();
        _plans.Add(newHandKey, plan);
        return plan;
    }

    private SimulationRound RandomRound()
    {
        var order = seats.ToArray();
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var marbles = new Dictionary<int, int[]>();
        foreach (var seat in seats) marbles[seat] = [random.Range(1, 16), random.Range(1, 16), random.Range(1, 16)];
        return new SimulationRound(order, marbles);
    }
}
