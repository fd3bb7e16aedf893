using System.Text;
using MarbleMischief.Simulation.Replay;

namespace MarbleMischief.Simulation.Tests;

/// <summary>The screen's record of a match, kept beside a simulated match: the same lines its trace has.</summary>
public class MatchRecorderTests
{
    private static bool IsEnding(string line) =>
        line.StartsWith("{\"event\":\"win\"", StringComparison.Ordinal) || line.StartsWith("{\"event\":\"end\"", StringComparison.Ordinal)
        || line.StartsWith("{\"event\":\"stopped\"", StringComparison.Ordinal);

    [Theory]
    [InlineData(2UL, 2, MatchRecorder.DefaultMostBytes)]
    [InlineData(9UL, 3, MatchRecorder.DefaultMostBytes)]
    // A record full after a few rounds stops between rounds with the stopped line.
    [InlineData(9UL, 3, 40_000L)]
    public void TheRecordOfAMatchHasTheLinesOfItsTraceAndEndsOnItsWinOrWhereItWasCut(ulong seed, int players, long mostBytes)
    {
        var simulator = new MatchSimulator(new SimulationOptions(seed, SimulationScript.Empty, null, [.. Enumerable.Range(1, players)]));
        var records = new List<string>();
        long? full = null;
        using (var recorder = new MatchRecorder(simulator.Engine, mostBytes))
        {
            recorder.MatchEnded += (match, bytes) =>
            {
                Assert.Equal(records.Count + 1, match);
                records.Add(Encoding.UTF8.GetString(bytes));
            };
            recorder.Full += most => full = most;
            var trace = new StringWriter();
            var summary = simulator.Run(trace);
            Assert.NotNull(summary.Winner);
            // The win is on screen the frame the simulator stops: the record is already whole.
            Assert.False(recorder.Recording);

            var record = Assert.Single(records);
            var kept = record.TrimEnd('\n').Split('\n');
            var traced = trace.ToString().TrimEnd('\n').Split('\n');
            var body = kept.TakeWhile(l => !IsEnding(l)).ToArray();
            Assert.Equal(traced.Take(body.Length), body);
            var read = MatchRecord.Read(new StringReader(record), "record");
            if (mostBytes == MatchRecorder.DefaultMostBytes)
            {
                Assert.Null(full);
                Assert.Equal(traced.Where(l => !IsEnding(l)), body);
                Assert.Equal(summary.Winner, read.Winner);
                Assert.Equal(summary.Scores.Take(players), read.FinalScores!.OrderBy(s => s.Key).Select(s => s.Value));
                Assert.Equal(2, kept.Length - body.Length);
            }
            else
            {
                Assert.Equal(mostBytes, full);
                Assert.True(read.Stopped);
                Assert.InRange(record.Length, mostBytes, 2 * mostBytes);
                // Cut just before a round line: every round kept has all its slots.
                Assert.StartsWith("{\"event\":\"round\"", traced[body.Length]);
                Assert.Single(kept, IsEnding);
            }
        }
        Assert.Single(records);
    }
}
