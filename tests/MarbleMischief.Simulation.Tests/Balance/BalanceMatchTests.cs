using MarbleMischief.Simulation.Balance;

namespace MarbleMischief.Simulation.Tests.Balance;

public class BalanceMatchTests
{
    // The per-level round counts must tell the same story as the trace, the rounds between one
    // level line and the next, and the pickups of the stays add up to the final scores.
    [Theory]
    [InlineData(1UL, 4, 300)]
    [InlineData(9UL, 3, 300)]
    [InlineData(4UL, 2, 12)]
    public void AMatchOfABatchCountsTheRoundsOfEachLevelAsTheTraceDoes(ulong seed, int players, int cap)
    {
        var trace = new StringWriter();
        var summary = new MatchSimulator(new SimulationOptions(seed, SimulationScript.Empty, cap, Enumerable.Range(1, players).ToArray())).Run(trace);
        var fromTrace = new List<(int Scene, int Rounds)>();
        foreach (var line in trace.ToString().Split('\n'))
        {
            if (line.StartsWith("{\"event\":\"level\",\"scene\":"))
                fromTrace.Add((int.Parse(line.Split(',')[1].Split(':')[1]), 0));
            else if (line.StartsWith("{\"event\":\"round\""))
                fromTrace[^1] = (fromTrace[^1].Scene, fromTrace[^1].Rounds + 1);
        }

        var outcome = BalanceMatch.Play(5, seed, players, cap);
        Assert.Equal(fromTrace, outcome.Levels.Select(v => (v.Scene, v.Rounds)));
        Assert.Equal((summary.Winner, summary.Rounds, 5, seed), (outcome.Winner, outcome.Rounds, outcome.Index, outcome.Seed));
        Assert.Equal(summary.Winner is null, outcome.Capped);
        Assert.Equal(summary.Scores.Take(players), Enumerable.Range(0, players).Select(s => outcome.Levels.Sum(v => v.Pickups[s])));
    }
}
