/*
 * Plays whole matches headless through MatchSimulator and checks what comes out: the summary and
 * the trace, which holds one JSON event per line. The tests share Play, which runs one match and
 * returns both, and then pick lines out of the trace by their opening characters, so the event
 * name has to stay the first property of a line. They cover repeatability by seed, the course of a
 * won match, scripted rounds, the order of action lines, the two play policies, and the scripts
 * that the parser refuses.
 */
using System.Text.Json;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation.Tests;

public class MatchSimulatorTests
{
    /// <summary>
    /// A null for rounds leaves the match without a round limit of its own, and a null script means
    /// the empty one. Seats are numbered 1 to players.
    /// </summary>
    private static (MatchSummary Summary, string Trace) Play(ulong seed, int? rounds, SimulationScript? script = null, int players = 4)
    {
        var seats = Enumerable.Range(1, players).ToArray();
        var trace = new StringWriter();
        var summary = new MatchSimulator(new SimulationOptions(seed, script ?? SimulationScript.Empty, rounds, seats)).Run(trace);
        return (summary, trace.ToString());
    }

    [Theory]
    [InlineData(1UL, 6, 4)]
    [InlineData(9UL, 4, 2)]
    public void TheSameSeedAndScriptGiveTheSameTraceByteForByte(ulong seed, int rounds, int players)
    {
        var (first, a) = Play(seed, rounds, players: players);
        var (second, b) = Play(seed, rounds, players: players);
        Assert.Equal(a, b);
        Assert.Equal(first.ToJson(), second.ToJson());
        // The neighbouring seed must give another trace, or a simulator that ignored its seed
        // would pass the two checks above.
        Assert.NotEqual(a, Play(seed + 1, rounds, players: players).Trace);
    }

    [Fact]
    public void SeedOnePlaysAFourPlayerMatchToAWin()
    {
        var (summary, trace) = Play(1, null);
        Assert.NotNull(summary.Winner);
        // Scores are stored by seat from index 0 while players count from 1, so player 2's score
        // is at index 1.
        Assert.Equal(3, summary.Scores[summary.Winner!.Value - 1]);
        Assert.False(summary.Stalled);
        var lines = trace.TrimEnd('\n').Split('\n');
        Assert.StartsWith("{\"event\":\"level\",\"scene\":1,", lines[0]);
        Assert.StartsWith($"{{\"event\":\"win\",\"player\":{summary.Winner}", lines[^2]);
        // Cutting the summary's opening brace lets its members follow the event name, so the last
        // line is the summary with one property put in front.
        Assert.Equal("{\"event\":\"end\"," + summary.ToJson()[1..], lines[^1]);
        Assert.Equal(summary.Rounds, lines.Count(l => l.StartsWith("{\"event\":\"round\"")));
        // A round has three slots, so the slot lines written plus those cut short must add up to
        // three per round.
        Assert.Equal(summary.Rounds * 3, lines.Count(l => l.StartsWith("{\"event\":\"slot\"")) + CutSlots(lines));
    }

    // Slots of a round that a level change cut short never end.
    private static int CutSlots(string[] lines)
    {
        // The count starts at -1 to mark that no round is open yet, so the first round line adds
        // nothing. Each later round line, and the end line, closes the round before it: round,
        // slot, slot, round adds 3 - 2 = 1.
        var cut = 0;
        var slots = -1;
        foreach (var line in lines)
        {
            if (line.StartsWith("{\"event\":\"round\"") || line.StartsWith("{\"event\":\"end\""))
            {
                if (slots >= 0) cut += 3 - slots;
                slots = 0;
            }
            else if (line.StartsWith("{\"event\":\"slot\"")) slots++;
        }
        return cut;
    }

    [Fact]
    public void TheScriptDecidesOrderAndMarblesOfItsRounds()
    {
        // The script covers one round and the match plays two, so the run must also go on past the
        // end of its script.
        var script = SimulationScript.Parse("""{"rounds":[{"order":[3,1,4,2],"marbles":{"1":[6,4,1],"2":[1,1,1],"3":[5,2,8],"4":[9,12,3]}}]}""", [1, 2, 3, 4]);
        var (summary, trace) = Play(5, 2, script);
        var round = trace.Split('\n').First(l => l.StartsWith("{\"event\":\"round\""));
        Assert.Contains("\"order\":[3,1,4,2],\"marbles\":{\"1\":[6,4,1],\"2\":[1,1,1],\"3\":[5,2,8],\"4\":[9,12,3]}", round);
        Assert.Equal(2, summary.Rounds);
    }

    [Fact]
    public void ActionLinesTellEachMarbleInPlayOrderBetweenItsRoundAndSlotLines()
    {
        var script = SimulationScript.Parse("""{"rounds":[{"order":[3,1,4,2],"marbles":{"1":[6,4,1],"2":[1,1,1],"3":[5,2,8],"4":[9,12,3]}}]}""", [1, 2, 3, 4]);
        var lines = Play(5, 1, script).Trace.TrimEnd('\n').Split('\n');
        var round = Array.FindIndex(lines, l => l.StartsWith("{\"event\":\"round\""));
        var slot = Array.FindIndex(lines, l => l.StartsWith("{\"event\":\"slot\""));
        // The round's start line, for replays, comes before its actions.
        Assert.StartsWith("{\"event\":\"roundStart\",\"round\":1,", lines[round + 1]);
        // The range starts after the round and roundStart lines and stops before the first slot
        // line, which leaves the actions of the first slot alone.
        var actions = lines[(round + 2)..slot].Select(l => JsonDocument.Parse(l).RootElement).ToList();

        Assert.All(actions, a => Assert.Equal(
            ["event", "kind", "round", "slot", "time", "character"],
            a.EnumerateObject().Select(p => p.Name).Take(6)));
        // Rounds are counted from 1 and slots from 0.
        Assert.All(actions, a => Assert.Equal(("action", 1, 0), (a.GetProperty("event").GetString(), a.GetProperty("round").GetInt32(), a.GetProperty("slot").GetInt32())));
        var plays = actions.Where(a => a.GetProperty("kind").GetString() == "play")
            .Select(a => $"{a.GetProperty("character").GetString()} {a.GetProperty("marble").GetString()}");
        // The order 3, 1, 4, 2 with each player's first marble gives 5, 6, 9 and 1: teal turns
        // right, red jumps 3, yellow bombs, purple walks 1.
        Assert.Equal(["teal turn right", "red jump 3", "yellow bomb", "purple walk 1"], plays);
        // Every event of a player's marble carries that marble's name; the rats' steps carry none.
        var red = actions.SkipWhile(a => a.GetProperty("character").GetString() != "red").TakeWhile(a => a.GetProperty("character").GetString() == "red").ToList();
        Assert.Contains(red, a => a.GetProperty("kind").GetString() == "jump" && a.GetProperty("amount").GetInt32() == 3);
        Assert.All(red, a => Assert.Equal("jump 3", a.GetProperty("marble").GetString()));
        var rats = actions.Where(a => a.GetProperty("character").GetString()!.StartsWith("rat ")).ToList();
        Assert.Contains(rats, a => a.GetProperty("kind").GetString() == "ratStep");
        Assert.All(rats, a => Assert.False(a.TryGetProperty("marble", out _)));
        var times = actions.Select(a => a.GetProperty("time").GetDouble()).ToList();
        // Sorting must change nothing, so times never go back, though several actions may share
        // one.
        Assert.Equal(times.Order(), times);
    }

    [Fact]
    public void SeekAimsForTheMarblesAndWinsSoonerThanRandomOnTheSameSeeds()
    {
        // This local function hides the class's Play: it takes a policy, sets no round limit and
        // writes no trace.
        MatchSummary Play(ulong seed, PlayPolicyKind policy) =>
            new MatchSimulator(new SimulationOptions(seed, SimulationScript.Empty, null, [1, 2, 3, 4], Policy: policy)).Run();
        var seek = new[] { 1UL, 2UL, 3UL }.Select(s => Play(s, PlayPolicyKind.Seek)).ToArray();
        var random = new[] { 1UL, 2UL, 3UL }.Select(s => Play(s, PlayPolicyKind.Random)).ToArray();
        Assert.All(seek, m => Assert.True(m.Winner is not null && !m.Stalled, m.ToJson()));
        // Totals over three seeds are compared, so one lucky random match does not decide it. Seek
        // must need fewer than half of random's rounds.
        Assert.True(seek.Sum(m => m.Rounds) * 2 < random.Sum(m => m.Rounds), $"seek {seek.Sum(m => m.Rounds)} rounds, random {random.Sum(m => m.Rounds)}");
    }

    /// <summary>
    /// In turn: an order that lacks a player, an order that names one twice, a player with two
    /// marbles, a round without marbles, a missing rounds property, and text that is not JSON.
    /// Assert.Throws wants exactly FormatException, so a JSON parser's own exception must not get
    /// out.
    /// </summary>
    [Theory]
    [InlineData("""{"rounds":[{"order":[1,2,3],"marbles":{"1":[1,1,1],"2":[1,1,1],"3":[1,1,1],"4":[1,1,1]}}]}""")]
    [InlineData("""{"rounds":[{"order":[1,1,3,4],"marbles":{"1":[1,1,1],"2":[1,1,1],"3":[1,1,1],"4":[1,1,1]}}]}""")]
    [InlineData("""{"rounds":[{"order":[1,2,3,4],"marbles":{"1":[1,1],"2":[1,1,1],"3":[1,1,1],"4":[1,1,1]}}]}""")]
    [InlineData("""{"rounds":[{"order":[1,2,3,4]}]}""")]
    [InlineData("""{"round":[]}""")]
    [InlineData("""not json""")]
    public void AScriptTheScreenCouldNotPlayIsRefused(string json) =>
        Assert.Throws<FormatException>(() => SimulationScript.Parse(json, [1, 2, 3, 4]));
}
