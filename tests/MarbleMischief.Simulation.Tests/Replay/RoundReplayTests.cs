/*
 * Plays recorded matches again and checks that the slots end on the boards the trace holds. The
 * traces come from MatchSimulator, are made once on first use and are shared as text; each test
 * parses its own MatchRecord from them, so altering a copy affects no other test. Replay plans
 * from a visit and round, steps a ReplayDirector until it is finished and hands it back for its
 * Results. The remaining tests alter or cut the trace text, step the director back and forth by
 * hand, or feed in text that is no trace.
 */
using MarbleMischief.Engine;
using MarbleMischief.Engine.Time;
using MarbleMischief.Simulation.Replay;

namespace MarbleMischief.Simulation.Tests.Replay;

public class RoundReplayTests
{
    // The traces `simulate --seed 1` and `simulate --seed 9 --players 3` write, made once.
    private static readonly Lazy<Dictionary<string, string>> Traces = new(() => new()
    {
        ["seed 1"] = Simulate(1, 4),
        ["seed 9, 3 players"] = Simulate(9, 3),
    });

    /// <summary>
    /// Plays a whole match in memory with an empty script. Players are numbered from 1, so 3 gives
    /// the seats 1, 2 and 3.
    /// </summary>
    private static string Simulate(ulong seed, int players)
    {
        var trace = new StringWriter();
        new MatchSimulator(new SimulationOptions(seed, SimulationScript.Empty, null, [.. Enumerable.Range(1, players)])).Run(trace);
        return trace.ToString();
    }

    private static MatchRecord Read(string trace) => MatchRecord.Read(new StringReader(trace), "trace");

    /// <summary>
    /// The rows carry the name of a trace instead of its text, which keeps test names short; the
    /// test looks the text up in Traces again.
    /// </summary>
    public static TheoryData<string, int, int> EveryRound()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var (name, trace) in Traces.Value)
            foreach (var visit in Read(trace).Visits)
                foreach (var round in visit.Rounds)
                    rows.Add(name, visit.Visit, round.Round);
        return rows;
    }

    /// <summary>
    /// Plays at most the given number of rounds, starting with the one named. Asking for more than
    /// the plan holds replays to the end of the record, since the slice is capped at plan.Count.
    /// </summary>
    private static ReplayDirector Replay(MatchRecord record, int visit, int round, int rounds = 1)
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        var plan = ReplayDirector.Plan(record, visit, round);
        var director = new ReplayDirector(engine, record, plan[..Math.Min(rounds, plan.Count)]);
        director.Begin();
        for (var frames = 0; !director.Finished; frames++)
        {
            // 60 * 60 * 10 is 36,000 frames, ten minutes at 60 frames a second, so a replay that
            // hangs fails instead of looping for ever.
            Assert.True(frames < 60 * 60 * 10, "the replay did not finish");
            engine.Step();
        }
        return director;
    }

    [Theory]
    [MemberData(nameof(EveryRound))]
    public void EverySlotOfARoundPlayedAgainEndsOnTheRecordedBoard(string trace, int visit, int round)
    {
        var record = Read(Traces.Value[trace]);
        // Visits are numbered from 1, so the number less one is the index; the round is looked up
        // by its number.
        var recorded = record.Visits[visit - 1].Rounds.Single(r => r.Round == round);
        var director = Replay(record, visit, round);
        Assert.All(director.Results, r => Assert.True(r.Same, r.Text));
        // The check above also passes on an empty list, so this comparison is what catches a slot
        // that was skipped or played twice.
        Assert.Equal(recorded.Slots.Select(s => s.Slot), director.Results.Select(r => r.Slot));
    }

    [Fact]
    public void ASlotLineAlteredIsNamedAndTheOthersStillMatch()
    {
        var lines = Traces.Value["seed 1"].TrimEnd('\n').Split('\n');
        // The second slot of the seventh round of the first level: a player turned round.
        var record = Read(Traces.Value["seed 1"]);
        var target = record.Visits[0].Rounds.Single(r => r.Round == 7).Slots.Single(s => s.Slot == 1);
        var line = lines[target.LineNumber - 1];
        // Finds the first direction after the players key. The searched text is six characters
        // long, so adding 6 lands on the first character of the value.
        var at = line.IndexOf("\"dir\":", line.IndexOf("\"players\"", StringComparison.Ordinal), StringComparison.Ordinal) + 6;
        // A 0 becomes 1 and anything else becomes 0, so the altered line differs whatever the
        // trace held.
        var turned = line[at] == '0' ? '1' : '0';
        lines[target.LineNumber - 1] = line[..at] + turned + line[(at + 1)..];
        var altered = Read(string.Join('\n', lines) + "\n");

        var director = Replay(altered, 1, 7);

        var different = Assert.Single(director.Results, r => !r.Same);
        // Slot counts from 0 in the record and from 1 in the text, so the altered slot 1 is
        // reported as slot 2.
        Assert.Equal("slot 2 of round 7 of level visit 1 ends on another board than recorded", different.Text);
        Assert.Equal(3, director.Results.Count);
    }

    [Fact]
    public void AReplayFromARoundGoesOnThroughTheLevelsThatFollow()
    {
        var record = Read(Traces.Value["seed 9, 3 players"]);
        // Rounds.Count serves as the number of the visit's last round, so the plan has to cross
        // into visit 2 after a single round.
        var director = Replay(record, 1, record.Visits[0].Rounds.Count, rounds: 3);
        Assert.All(director.Results, r => Assert.True(r.Same, r.Text));
        Assert.Contains(director.Results, r => r.Visit == 2);
    }

    [Fact]
    public void ATraceStoppedBySignalIsReplayedUpToWhereItStops()
    {
        var lines = Traces.Value["seed 1"].TrimEnd('\n').Split('\n');
        var record = Read(Traces.Value["seed 1"]);
        // The trace stops in the second round, after its first slot line.
        var cut = record.Visits[0].Rounds[1].Slots[0].LineNumber;
        // LineNumber counts from 1, so lines[..cut] still includes the slot line itself. The
        // stopped event follows it directly.
        var stopped = string.Join('\n', lines[..cut]) + "\n{\"event\":\"stopped\",\"winner\":null,\"rounds\":2,\"levels\":[1],\"scores\":[0,0,0,0],\"simSeconds\":30,\"stopped\":true}\n";
        var short_ = Read(stopped);
        Assert.True(short_.Stopped);
        var director = Replay(short_, 1, 1, rounds: 5);
        // Three slots of round 1 and the one left of round 2. Five rounds are asked for, but the
        // record ends before that.
        Assert.Equal([true, true, true, true], director.Results.Select(r => r.Same));
    }

    [Fact]
    public void StepsForwardAndBackLandOnSlotEndsAndCheckThemAgain()
    {
        var record = Read(Traces.Value["seed 1"]);
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        var director = new ReplayDirector(engine, record, ReplayDirector.Plan(record, 1, 4)[..2]) { Hold = 2 };
        // Tests the condition before each step, so it returns without stepping if the condition
        // already holds. The limit is five minutes of frames.
        void Run(Func<bool> until)
        {
            for (var frames = 0; !until(); frames++)
            {
                Assert.True(frames < 60 * 60 * 5, "the replay never got there");
                engine.Step();
            }
        }
        director.Begin();
        engine.Step();

        director.StepForward();
        Run(() => !director.FastForwarding);
        Assert.Equal((4, 1), (director.Round!.Round, director.SlotsEnded));
        director.StepForward();
        Run(() => !director.FastForwarding);
        Assert.Equal(2, director.SlotsEnded);

        director.StepBack();
        // Going back involves a scene load before the fast-forward, so both have to be over before
        // the position is read.
        Run(() => !engine.Scenes.IsLoadPending && !director.FastForwarding);
        Assert.Equal((4, 1), (director.Round!.Round, director.SlotsEnded));
        // The round was played again from its start: its first slot is checked once, anew.
        Assert.Equal([(4, 0, true)], director.Results.Select(r => (r.Round, r.Slot, r.Same)));

        // Two steps back from the end of the first slot stop at the start of round 4, the first of
        // the plan, and not at a negative count.
        director.StepBack();
        director.StepBack();
        Run(() => !engine.Scenes.IsLoadPending && !director.FastForwarding);
        Assert.Equal((4, 0), (director.Round!.Round, director.SlotsEnded));

        Run(() => director.Finished);
        // Three slots for each of the two rounds: the replays caused by stepping back leave no
        // duplicate results.
        Assert.Equal([4, 4, 4, 5, 5, 5], director.Results.Select(r => r.Round));
        Assert.All(director.Results, r => Assert.True(r.Same, r.Text));
    }

    [Theory]
    [InlineData("{\"event\":\"level\"", "line 1 of trace is not a trace line")]
    [InlineData("", "trace holds no level line")]
    public void ATraceThatIsNoMatchIsRefusedWithItsLine(string text, string expected)
    {
        var e = Assert.Throws<TraceFormatException>(() => Read(text));
        Assert.Contains(expected, e.Message);
    }
}
