using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

public class SequenceTests
{
    private static (GameEngine Engine, Probe Probe) Setup(double step = 1.0 / 60)
    {
        Probe probe = null!;
        var engine = EngineFixture.WithScene(s => probe = s.CreateObject("p").AddComponent<Probe>(), step);
        probe.Journal.Clear();
        probe.JournalUpdates = false;
        return (engine, probe);
    }

    [Fact]
    public void StartingASequenceRunsItAtOnceUpToItsFirstWait()
    {
        var (_, probe) = Setup();
        probe.StartSequence(probe.Timed("s", Wait.Seconds(1)));
        Assert.Equal(["s@0"], probe.Journal);
    }

    [Theory]
    // step, wait, when it resumes: the first frame whose time reaches start + wait
    [InlineData(1.0 / 60, 0.5, 0.5)]            // beats on a frame boundary land exactly
    [InlineData(0.3, 0.5, 0.6)]                 // a step that does not divide the wait
    [InlineData(0.1, 0.0, 0.1)]                 // a zero wait resumes in the next frame
    [InlineData(0.1, 0.001, 0.1)]               // a wait shorter than a frame resumes in the next frame
    [InlineData(0.25, 0.75, 0.75)]
    public void ATimedWaitResumesInTheFirstFrameThatReachesIt(double step, double wait, double expected)
    {
        var (engine, probe) = Setup(step);
        engine.Step();
        var start = engine.Clock.Time;
        probe.StartSequence(probe.Timed("s", Wait.Seconds((float)wait)));
        engine.RunFor(2);
        Assert.Equal($"s@{start + expected:0.###}", probe.Journal[1]);
    }

    [Fact]
    public void HalfSecondBeatsDoNotDriftOverAMatch()
    {
        var (engine, probe) = Setup();
        var waits = Enumerable.Repeat(Wait.Seconds(0.5f), 600).ToArray();
        probe.StartSequence(probe.Timed("b", waits));
        engine.RunFor(301);
        Assert.Equal("b@300", probe.Journal[600]);
    }

    [Fact]
    public void WaitsEndingInOneFrameResumeInTheOrderTheyBegan()
    {
        // With 0.3 s frames: A waits 1 s from 0 (due 1.0), B waits 0.65 s from 0.3 (due 0.95).
        // Both are over at 1.2; A began first, so A resumes first although B was due earlier.
        var (engine, probe) = Setup(0.3);
        probe.StartSequence(probe.Timed("A", Wait.Seconds(1)));
        engine.Step();
        probe.StartSequence(probe.Timed("B", Wait.Seconds(0.65f)));
        engine.RunFor(1.5);
        Assert.Equal(["A@0", "B@0.3", "A@1.2", "B@1.2"], probe.Journal);
    }

    [Fact]
    public void NextFrameAndEndOfFrameWaits()
    {
        var (engine, probe) = Setup(0.5);
        probe.JournalUpdates = true;
        engine.Draw = _ => probe.Journal.Add("draw");
        probe.OnUpdate = p =>
        {
            if (p.Clock.FrameCount == 1) p.StartSequence(p.Timed("s", Wait.EndOfFrame, Wait.NextFrame, Wait.EndOfFrame));
        };
        engine.Step();
        engine.Step();
        Assert.Equal(["p.update", "s@0.5", "draw", "s@0.5", "p.update", "s@1", "draw", "s@1"], probe.Journal);
    }

    [Fact]
    public void StoppingEndsEverySequenceAndASelfStopEndsAtItsNextWait()
    {
        var (engine, probe) = Setup();
        IEnumerator<Wait> Idle(int generation)
        {
            probe.Journal.Add($"idle{generation}");
            yield return Wait.Seconds(0.1f);
            // Restart itself: the new loop runs at once, this one ends at its next wait.
            probe.StopAllSequences();
            if (generation < 2) probe.StartSequence(Idle(generation + 1));
            probe.Journal.Add($"after stop {generation}");
            yield return Wait.Seconds(0.1f);
            probe.Journal.Add($"never {generation}");
        }
        probe.StartSequence(Idle(0));
        probe.StartSequence(probe.Timed("other", Wait.Seconds(5)));
        engine.RunFor(1);
        engine.RunFor(5);
        Assert.Equal(["idle0", "other@0", "idle1", "after stop 0", "idle2", "after stop 1", "after stop 2"], probe.Journal);
        Assert.Equal(0, engine.Sequences.WaitingCount);
    }

    [Fact]
    public void AFaultEndsTheSequenceOnly()
    {
        var (engine, probe) = Setup();
        IEnumerator<Wait> Faulty()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("bad beat");
        }
        var s = probe.StartSequence(Faulty());
        probe.StartSequence(probe.Timed("ok", Wait.Seconds(0.1f)));
        engine.RunFor(0.5);
        Assert.True(s.IsDone);
        Assert.Contains("ok@0.1", probe.Journal);
        Assert.Contains(engine.Log.Entries, e => e.Message.StartsWith("p:") && e.Message.Contains("bad beat"));
    }

    [Fact]
    public void ADelayedCallRunsTheMethodByNameAndDiesWithItsComponent()
    {
        var (engine, probe) = Setup(0.1);
        probe.Invoke(nameof(Probe.Ping), 0.3f);
        probe.Invoke("NoSuchMethod", 0.1f);
        engine.RunFor(0.5);
        Assert.Contains("p.ping@0.3", probe.Journal);
        Assert.Contains(engine.Log.Entries, e => e.Message.Contains("NoSuchMethod"));

        probe.Invoke(nameof(Probe.Ping), 0.3f);
        engine.ActiveScene.Destroy(probe.GameObject);
        engine.RunFor(1);
        Assert.Single(probe.Journal, j => j.StartsWith("p.ping"));
    }

    [Fact]
    public void DestroyingTheOwnerEndsItsSequences()
    {
        var (engine, probe) = Setup();
        probe.StartSequence(probe.Timed("s", Wait.Seconds(0.5f)));
        engine.ActiveScene.Destroy(probe.GameObject);
        engine.RunFor(1);
        // Once destroyed, the object gets no more calls, not even the rest of this frame's.
        Assert.Equal(["s@0", "p.destroy"], probe.Journal);
    }
}
