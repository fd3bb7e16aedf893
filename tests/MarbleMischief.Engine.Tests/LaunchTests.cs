using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

/// <summary>Sequences launched without a handle: they run as started ones do, on sequence objects used again once over.</summary>
public class LaunchTests
{
    private static (GameEngine Engine, Probe Probe) Setup()
    {
        Probe probe = null!;
        var engine = EngineFixture.WithScene(s => probe = s.CreateObject("p").AddComponent<Probe>(), step: 0.25);
        probe.Journal.Clear();
        probe.JournalUpdates = false;
        return (engine, probe);
    }

    [Fact]
    public void ALaunchedSequenceKeepsTheTimeAndTheOrderOfAStartedOne()
    {
        var (engine, probe) = Setup();
        probe.LaunchSequence(probe.Timed("A", Wait.Seconds(0.5f), Wait.NextFrame));
        probe.StartSequence(probe.Timed("B", Wait.Seconds(0.5f)));
        engine.RunFor(1);
        probe.LaunchSequence(probe.Timed("C", Wait.Seconds(0.25f)));
        engine.RunFor(1);
        Assert.Equal(["A@0", "B@0", "A@0.5", "B@0.5", "A@0.75", "C@1", "C@1.25"], probe.Journal);
    }

    [Fact]
    public void AStoppedLaunchIsReusedOnlyOnceItsWaitHasLeftTheScheduler()
    {
        // The first launch is stopped while it waits: its object must not carry the second or
        // third launch while its old wait is still filed, or one of them would resume twice or never.
        var (engine, probe) = Setup();
        probe.LaunchSequence(probe.Timed("stopped", Wait.Seconds(1)));
        probe.StopAllSequences();
        probe.LaunchSequence(probe.Timed("second", Wait.Seconds(0.5f)));
        engine.RunFor(1.5);
        probe.LaunchSequence(probe.Timed("third", Wait.Seconds(0.5f), Wait.Seconds(0.5f)));
        engine.RunFor(2);
        Assert.Equal(["stopped@0", "second@0", "second@0.5", "third@1.5", "third@2", "third@2.5"], probe.Journal);
    }
}
