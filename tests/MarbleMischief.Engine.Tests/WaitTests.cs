/*
 * Tests sequences that wait on other routines, on other sequences or on conditions, mostly by
 * comparing journals. Routines write lines stamped with the frame number into a `Probe`'s journal,
 * and the same scenario is run once with plain waits and once with the composed form; the two
 * lists must be equal. Rival sequences started before and after the one under test make its place
 * in line visible, since a routine resumed too early or too late within a frame swaps lines.
 * Further tests cover stopping, failure, drift over long runs and allocation.
 */
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

/// <summary>
/// Waits that compose. The oracle for <see cref="Wait.For(IEnumerator{Wait})"/> is the same
/// routine spliced in by hand, and for <see cref="Wait.Until"/> a loop that polls once a frame:
/// the composed forms must match them frame for frame and line for line, rivals included.
/// </summary>
public class WaitTests
{
    /// <summary>
    /// Hands back an engine at frame 0 with an empty journal. Lines written while the scene loaded
    /// are cleared and the probe's update lines are switched off, so the journal holds just what a
    /// test notes. With the default step half a second is 30 frames.
    /// </summary>
    private static (GameEngine Engine, Probe Probe) Setup(double step = 1.0 / 60)
    {
        Probe probe = null!;
        var engine = EngineFixture.WithScene(s => probe = s.CreateObject("p").AddComponent<Probe>(), step);
        probe.Journal.Clear();
        probe.JournalUpdates = false;
        return (engine, probe);
    }

    /// <summary>
    /// The frame stamp makes a wait that ends one frame off show up as a different line, even where
    /// the order is unchanged.
    /// </summary>
    private static void Note(Probe p, string line) => p.Journal.Add($"{line}@{p.Clock.FrameCount}");

    /// <summary>Runs a routine either through <see cref="Wait.For(IEnumerator{Wait})"/> or by yielding its waits in place.</summary>
    private delegate IEnumerable<Wait> Call(IEnumerator<Wait> routine);

    /// <summary>
    /// Gives the engine the whole routine as a single wait, so the engine has to advance it.
    /// </summary>
    private static IEnumerable<Wait> ThroughFor(IEnumerator<Wait> routine)
    {
        yield return Wait.For(routine);
    }

    /// <summary>
    /// Advances the routine inside the caller's own loop, so the engine sees its waits as if the
    /// caller had written them. This is the expected behaviour that `ThroughFor` is measured
    /// against.
    /// </summary>
    private static IEnumerable<Wait> Spliced(IEnumerator<Wait> routine)
    {
        while (routine.MoveNext()) yield return routine.Current;
    }

    /// <summary>A beat waited frame by frame until its length has passed, as the round does.</summary>
    private static IEnumerator<Wait> FrameBeat(Probe p, string label, double seconds)
    {
        // The end is fixed once in clock ticks, not counted down per frame, so rounding does not
        // add up over the beat.
        var end = p.Clock.Ticks + FrameClock.ToTicks(seconds);
        Note(p, $"{label} begins");
        // The test comes after the yield, so even a beat of length zero takes one frame.
        do yield return Wait.NextFrame;
        while (p.Clock.Ticks < end);
        Note(p, $"{label} ends");
    }

    /// <summary>
    /// Finishes on its first advance without giving a wait. The note is written at that advance,
    /// not when the method is called, because iterator bodies run lazily.
    /// </summary>
    private static IEnumerator<Wait> NoWait(Probe p, string label)
    {
        Note(p, label);
        yield break;
    }

    private static IEnumerator<Wait> Inner(Probe p)
    {
        Note(p, "inner");
        yield return Wait.NextFrame;
        Note(p, "inner again");
        yield return Wait.EndOfFrame;
        Note(p, "inner ends");
    }

    /// <summary>
    /// Takes `call` and uses it again for its own sub-routines, so the nested shape puts one
    /// `Wait.For` inside another. It also mixes in a routine without waits and a timed wait after
    /// the nested ones.
    /// </summary>
    private static IEnumerator<Wait> Middle(Probe p, Call call)
    {
        Note(p, "middle");
        foreach (var w in call(Inner(p))) yield return w;
        Note(p, "middle after inner");
        foreach (var w in call(NoWait(p, "empty"))) yield return w;
        yield return Wait.Seconds(0.1f);
        Note(p, "middle ends");
    }

    /// <summary>
    /// Writes its label at the start and again after each wait, so n waits leave n + 1 lines.
    /// </summary>
    private static IEnumerator<Wait> Rival(Probe p, string label, params Wait[] waits)
    {
        Note(p, label);
        foreach (var w in waits)
        {
            yield return w;
            Note(p, label);
        }
    }

    public static TheoryData<string> Shapes => ["beats", "nested", "no wait", "rival ending with it"];

    /// <summary>
    /// The caller's routine for each named shape. The names must match those in `Shapes`: an
    /// unknown one would skip the switch and leave just the two outer lines, and both ways of
    /// calling would then agree without testing anything.
    /// </summary>
    private static IEnumerator<Wait> Shape(string shape, Probe p, Call call)
    {
        Note(p, "outer");
        switch (shape)
        {
            case "beats":
                for (var i = 0; i < 3; i++)
                {
                    foreach (var w in call(FrameBeat(p, $"beat {i}", 0.5))) yield return w;
                }
                break;
            case "nested":
                foreach (var w in call(Middle(p, call))) yield return w;
                break;
            case "no wait":
                foreach (var w in call(NoWait(p, "sub"))) yield return w;
                // The sub-routine gave no wait, so this line has to carry the same frame number as
                // "outer". A `Wait.For` that cost a frame would show here.
                Note(p, "same step");
                yield return Wait.NextFrame;
                break;
            case "rival ending with it":
                // The sub's wait ends in the frame the rivals' do: one began before it, one after.
                foreach (var w in call(Rival(p, "sub", Wait.Seconds(0.5f)))) yield return w;
                break;
        }
        Note(p, "outer ends");
    }

    /// <summary>
    /// The order of the three starts matters, as it sets the order of lines within a frame. Two
    /// seconds leave room for the longest shape, three beats of half a second.
    /// </summary>
    private static List<string> RunShape(string shape, Call call)
    {
        var (engine, p) = Setup();
        p.StartSequence(Rival(p, "before", Wait.Seconds(0.5f), Wait.NextFrame, Wait.Seconds(0.5f)));
        p.StartSequence(Shape(shape, p, call));
        p.StartSequence(Rival(p, "after", Wait.Seconds(0.5f), Wait.NextFrame, Wait.Seconds(0.5f)));
        engine.RunFor(2);
        return p.Journal;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ForRunsLikeTheSameLinesWrittenInPlace(string shape)
    {
        var spliced = RunShape(shape, Spliced);
        // Makes sure the reference run reached its end; otherwise two runs cut short at the same
        // point would pass as equal.
        Assert.Contains("outer ends", spliced.Last(l => l.StartsWith("outer")));
        Assert.Equal(spliced, RunShape(shape, ThroughFor));
    }

    [Fact]
    public void ASubSequenceStartsInTheFrameOfItsForAndItsWaitsKeepTheirPlaceInLine()
    {
        var journal = RunShape("rival ending with it", ThroughFor);
        // Half a second is 30 frames, so all three timed waits end in frame 30. The sub's lines,
        // and the outer line that follows them, stay between "before" and "after", in the order
        // the sequences were started. `Take(8)` drops the rivals' later lines.
        Assert.Equal(
            ["before@0", "outer@0", "sub@0", "after@0", "before@30", "sub@30", "outer ends@30", "after@30"],
            journal.Take(8));
    }

    [Fact]
    public void HalfSecondBeatsThroughForDoNotDrift()
    {
        var (engine, p) = Setup();
        IEnumerator<Wait> Half()
        {
            yield return Wait.Seconds(0.5f);
        }
        IEnumerator<Wait> Beats()
        {
            for (var i = 0; i < 600; i++) yield return Wait.For(Half());
            // 600 beats of 0.5 s make 300 s, or 18000 frames at 60 a second. One extra frame per
            // beat would put this line at 18600, past the 301 s that are run.
            Note(p, "last beat");
        }
        p.StartSequence(Beats());
        engine.RunFor(301);
        Assert.Equal(["last beat@18000"], p.Journal);
    }

    /// <summary>
    /// These strings steer the test by comparison, so their wording is part of the logic: a name
    /// starting with "awaited" makes the waiter wait on a running sequence of another owner, any
    /// other on a nested routine.
    /// </summary>
    public static TheoryData<string> Endings =>
    [
        "waiter stopped mid-For",
        "nested routine stops its owner's sequences",
        "owner destroyed mid-For",
        "awaited sequence stopped",
        "awaited sequence's owner destroyed",
        "awaited sequence fails",
        "awaited sequence already stopped",
    ];

    [Theory]
    [MemberData(nameof(Endings))]
    public void AStoppedSubSequenceEndsTheSequenceWaitingOnIt(string ending)
    {
        var (engine, p) = Setup();
        var other = engine.ActiveScene.CreateObject("other").AddComponent<Probe>();
        engine.Step();
        var lines = new List<string>();

        IEnumerator<Wait> Sub()
        {
            lines.Add("sub");
            yield return Wait.NextFrame;
            // This stops the sequence that is running this very line. The code carries on to its
            // next yield, so "sub goes on" is still written, but the routine is not resumed after
            // that.
            if (ending == "nested routine stops its owner's sequences") p.StopAllSequences();
            lines.Add("sub goes on");
            yield return Wait.Seconds(1);
            lines.Add("sub never ends");
        }
        IEnumerator<Wait> Long()
        {
            yield return Wait.Seconds(0.05f);
            // Thrown after 0.05 s, or 3 frames, so the failure comes after the single step below
            // and not during it.
            if (ending == "awaited sequence fails") throw new InvalidOperationException("bad beat");
            yield return Wait.Seconds(1);
        }

        var awaited = other.StartSequence(Long());
        // Stopped before the waiter starts, so `Wait.For` meets a sequence that is already over
        // but did not run to its end.
        if (ending == "awaited sequence already stopped") awaited.Stop();
        IEnumerator<Wait> Waiter()
        {
            yield return ending.StartsWith("awaited") ? Wait.For(awaited) : Wait.For(Sub());
            lines.Add("waiter goes on");
        }
        var waiter = p.StartSequence(Waiter());
        var bystander = p.StartSequence(probeLine(p, lines));

        // One step takes the nested routine past its first wait. The ending that stops the owner's
        // sequences from inside happens here; the switch brings about those that come from
        // outside.
        engine.Step();
        switch (ending)
        {
            case "waiter stopped mid-For": waiter.Stop(); break;
            case "owner destroyed mid-For": engine.ActiveScene.Destroy(p.GameObject); break;
            case "awaited sequence stopped": awaited.Stop(); break;
            case "awaited sequence's owner destroyed": engine.ActiveScene.Destroy(other.GameObject); break;
        }
        // The failing sequence is left out because it has not thrown yet; for the rest the waiter
        // must be over at once, without a further step.
        if (ending != "awaited sequence fails")
            Assert.True(waiter.IsDone, "the waiter should be over as soon as what it waits on is");
        // Longer than the 1 s waits, so a routine wrongly left alive would get to write its
        // forbidden line.
        engine.RunFor(2);

        Assert.True(waiter.IsDone);
        Assert.False(waiter.RanToEnd);
        Assert.DoesNotContain("waiter goes on", lines);
        Assert.DoesNotContain("sub never ends", lines);
        if (ending == "nested routine stops its owner's sequences") Assert.Contains("sub goes on", lines);
        // The bystander belongs to the same owner as the waiter, so the two endings that hit
        // everything of that owner end it too.
        if (ending != "owner destroyed mid-For" && ending != "nested routine stops its owner's sequences")
            Assert.True(bystander.RanToEnd, "a sequence beside the waiter is not touched");
        // No wait may stay queued for a sequence that is over.
        Assert.Equal(0, engine.Sequences.WaitingCount);

        static IEnumerator<Wait> probeLine(Probe p, List<string> lines)
        {
            yield return Wait.Seconds(0.5f);
            lines.Add("bystander");
        }
    }

    /// <summary>
    /// Waiters go on directly after the awaited sequence's last line. That is why "second goes on"
    /// comes before "rival" in frame 30, although the rival was started earlier.
    /// </summary>
    [Fact]
    public void ForASequenceGoesOnInTheStepOfItsLastLineOrAtOnceIfItHasEnded()
    {
        var (engine, p) = Setup();
        var other = engine.ActiveScene.CreateObject("other").AddComponent<Probe>();
        var awaited = other.StartSequence(Rival(p, "awaited", Wait.Seconds(0.5f)));
        IEnumerator<Wait> Waiter(string label)
        {
            Note(p, label);
            yield return Wait.For(awaited);
            Note(p, $"{label} goes on");
        }
        p.StartSequence(Waiter("first"));
        p.StartSequence(Rival(p, "rival", Wait.Seconds(0.5f)));
        p.StartSequence(Waiter("second"));
        engine.RunFor(1);
        // No step follows this start, yet both of its lines are expected at frame 60: starting
        // runs a routine up to its first real wait, and waiting on a sequence that ran to its end
        // is none.
        p.StartSequence(Waiter("late"));

        Assert.Equal(
            ["awaited@0", "first@0", "rival@0", "second@0",
             "awaited@30", "first goes on@30", "second goes on@30", "rival@30",
             "late@60", "late goes on@60"],
            p.Journal);
        Assert.True(awaited.RanToEnd);
    }

    [Fact]
    public void ASequenceThatWaitsForItselfFailsInsteadOfHangingForever()
    {
        var (engine, p) = Setup();
        Sequence self = null!;
        IEnumerator<Wait> Loop()
        {
            // `self` is assigned when `StartSequence` returns, and the routine's first part runs
            // inside that call. Without this wait `self` would still be null on the next line.
            yield return Wait.NextFrame;
            yield return Wait.For(self);
        }
        self = p.StartSequence(Loop());
        engine.RunFor(0.1);
        Assert.True(self.IsDone);
        Assert.Contains(engine.Log.Entries, e => e.Message.Contains("waits for itself"));
    }

    // Until: a flag set by a per-frame call from frame `trueFrom` on (-1: never), so it is seen in that very frame.
    public static TheoryData<int> TrueFrom => [0, 1, 7, 30];

    /// <summary>
    /// Runs one scenario with either a hand-written polling loop or `Wait.Until`. `asked` counts
    /// how often the condition was evaluated, so the two can be compared in cost as well as in
    /// order.
    /// </summary>
    private static List<string> RunUntil(int trueFrom, bool polled, out int asked)
    {
        var (engine, p) = Setup();
        // Frame 0 has to be covered here, because the update callback below acts on values above
        // zero only.
        var flag = trueFrom == 0;
        var count = 0;
        bool Condition()
        {
            count++;
            return flag;
        }
        // Once set, the flag stays set, so the condition does not turn false again in later
        // frames.
        p.OnUpdate = q => flag |= trueFrom > 0 && q.Clock.FrameCount >= trueFrom;
        IEnumerator<Wait> Waiter()
        {
            Note(p, "waits");
            if (polled)
            {
                while (!Condition()) yield return Wait.NextFrame;
            }
            else
            {
                yield return Wait.Until(Condition);
            }
            Note(p, "goes on");
            yield return Wait.NextFrame;
            Note(p, "next");
        }
        p.StartSequence(Rival(p, "before", Wait.NextFrame, Wait.NextFrame, Wait.Seconds(0.1f), Wait.Seconds(0.4f)));
        p.StartSequence(Waiter());
        p.StartSequence(Rival(p, "after", Wait.NextFrame, Wait.NextFrame, Wait.Seconds(0.1f), Wait.Seconds(0.4f)));
        engine.RunFor(1);
        asked = count;
        return p.Journal;
    }

    [Theory]
    [MemberData(nameof(TrueFrom))]
    public void UntilResumesInTheFirstFrameTheConditionHoldsInLineWithPlainWaits(int trueFrom)
    {
        var polled = RunUntil(trueFrom, polled: true, out var askedPolled);
        var until = RunUntil(trueFrom, polled: false, out var askedUntil);

        Assert.Contains($"goes on@{trueFrom}", until);
        Assert.Equal(polled, until);
        // The condition is asked once at the start and once in each frame after it: for 7 that is
        // frames 0 to 7, or 8 times.
        Assert.Equal(askedPolled, askedUntil);
    }

    [Fact]
    public void AConditionAlreadyTrueGoesOnInTheSameStep()
    {
        var journal = RunUntil(0, polled: false, out var asked);
        Assert.Equal(["before@0", "waits@0", "goes on@0", "after@0"], journal.Take(4));
        Assert.Equal(1, asked);
    }

    [Fact]
    public void AConditionNeverTrueIsNotAskedOnceItsOwnerIsDestroyed()
    {
        var (engine, p) = Setup();
        var asked = 0;
        IEnumerator<Wait> Waiter()
        {
            // Counts each evaluation and stays false, as the count is above zero.
            yield return Wait.Until(() => ++asked < 0);
            p.Journal.Add("never");
        }
        var waiter = p.StartSequence(Waiter());
        engine.RunFor(0.5);
        // One evaluation at the start plus one for each of the 30 frames in half a second. The
        // count must stand still after the owner is destroyed.
        Assert.Equal(31, asked);
        engine.ActiveScene.Destroy(p.GameObject);
        engine.RunFor(0.5);

        Assert.Equal(31, asked);
        Assert.True(waiter.IsDone);
        Assert.DoesNotContain("never", p.Journal);
        Assert.Equal(0, engine.Sequences.WaitingCount);
    }

    [Fact]
    public void AFailingConditionEndsItsSequenceOnly()
    {
        var (engine, p) = Setup();
        var frame = 0L;
        IEnumerator<Wait> Waiter()
        {
            // False up to frame 2, then throws in frame 3, so the failure comes out of the
            // engine's own polling and not out of the start of the sequence.
            yield return Wait.Until(() => frame < 3 ? false : throw new InvalidOperationException("bad condition"));
        }
        p.OnUpdate = q => frame = q.Clock.FrameCount;
        var waiter = p.StartSequence(Waiter());
        // Same owner as the failing sequence, to show that the failure does not spread to its
        // neighbours.
        var other = p.StartSequence(Rival(p, "other", Wait.Seconds(0.5f)));
        engine.RunFor(1);

        Assert.True(waiter.IsDone);
        Assert.False(waiter.RanToEnd);
        Assert.True(other.RanToEnd);
        Assert.Contains(engine.Log.Entries, e => e.Message.Contains("bad condition"));
    }

    /// <summary>
    /// Static so that the condition below can be a static lambda: one that captured a local would
    /// need a closure object, and that allocation would blur the measurement.
    /// </summary>
    private static bool _held;

    [Fact]
    public void WaitingThroughForAndUntilAllocatesNothingPerFrame()
    {
        // Only the frames spent waiting are counted: making a routine to nest is the caller's allocation.
        var (engine, p) = Setup();
        IEnumerator<Wait> Beat(Probe q)
        {
            var end = q.Clock.Ticks + FrameClock.ToTicks(0.5);
            do yield return Wait.NextFrame;
            while (q.Clock.Ticks < end);
        }
        IEnumerator<Wait> Held()
        {
            while (true)
            {
                yield return Wait.Until(static () => !_held);
                yield return Wait.NextFrame;
            }
        }
        IEnumerator<Wait> Long()
        {
            yield return Wait.For(Beat(p));
            yield return Wait.For(Beat(p));
        }
        _held = true;
        p.StartSequence(Held());
        p.StartSequence(Long());
        // Runs past the first beat, which ends at 0.5 s, so the second beat's routine has already
        // been created when counting starts. The counted 0.3 s end at 0.9 s, before that beat is
        // over at 1.0 s, and thus hold nothing but waiting.
        engine.RunFor(0.6);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFor(0.3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Put back because the field is shared by the whole class.
        _held = false;
        Assert.Equal(0, allocated);
    }
}
