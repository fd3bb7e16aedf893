using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation.Balance;

/// <summary>One match of a batch, played headless without a trace: the match state is static, so a process plays one at a time.</summary>
public static class BalanceMatch
{
    public static MatchOutcome Play(int index, ulong seed, int players, int roundCap, PlayPolicyKind policy = PlayPolicyKind.Random)
    {
        var simulator = new MatchSimulator(new SimulationOptions(seed, SimulationScript.Empty, roundCap, Enumerable.Range(1, players).ToArray(), Policy: policy));
        var summary = simulator.Run();
        return MatchOutcome.From(index, seed, summary, simulator.LevelRounds, simulator.LevelScores, players, Math.Min(roundCap, MatchSimulator.MaxRounds));
    }
}
