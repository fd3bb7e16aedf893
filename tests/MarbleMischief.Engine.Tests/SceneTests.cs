/*
 * Covers when a scene change takes effect and when work posted from another thread runs, both
 * relative to engine.Step. TwoScenes registers scenes one and two, loads one at once and has the
 * probes write their calls to a shared journal. The tests then request a load or post work, step
 * the engine, and compare the journal, the active scene or the log.
 */
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

public class SceneTests
{
    private static GameEngine TwoScenes(List<string> journal, Action<Probe>? onFirstUpdate = null)
    {
        var engine = new GameEngine(new SimulatedClock(0.1));
        engine.Scenes.Add("one", s =>
        {
            var a = s.CreateObject("one.a").AddComponent(new Probe { Journal = journal, OnUpdate = onFirstUpdate });
            // Starts at time 0 with 0.1 s steps: the 0.15 s wait resumes at 0.2, in the second
            // frame, and the 10 s wait would resume at 10.2 if the scene lived on.
            a.OnStart = p => p.StartSequence(p.Timed("one.seq", Wait.Seconds(0.15f), Wait.Seconds(10)));
            s.CreateObject("one.b").AddComponent(new Probe { Journal = journal });
        });
        engine.Scenes.Add("two", s => s.CreateObject("two.a").AddComponent(new Probe { Journal = journal }));
        engine.Scenes.LoadNow("one");
        return engine;
    }

    [Fact]
    public void ALoadAskedForMidFrameTakesEffectAfterThatFrame()
    {
        var journal = new List<string>();
        var engine = TwoScenes(journal, p =>
        {
            if (p.Clock.FrameCount == 2) p.Engine.Scenes.LoadScene("two");
        });
        engine.Step();
        journal.Clear();
        engine.Step();
        // The load is asked for in one.a's update, yet one.b and the sequence still get their
        // turn. The old scene then goes in reverse creation order, and the new one wakes and
        // starts but gets no update in this step.
        Assert.Equal(["one.a.update", "one.b.update", "one.seq@0.2", "one.b.destroy", "one.a.destroy", "two.a.awake", "two.a.start"], journal);
        Assert.Equal("two", engine.Scenes.ActiveSceneName);
        Assert.Equal(1, engine.Scenes.ActiveScenePosition);
        // The old scene's sequence ended with it.
        engine.RunFor(20);
        Assert.DoesNotContain(journal, j => j.StartsWith("one.seq@1"));
        Assert.Equal(0, engine.Sequences.WaitingCount);
    }

    [Fact]
    public void TheFirstOfTwoLoadsInOneFrameStands()
    {
        var journal = new List<string>();
        var engine = TwoScenes(journal);
        engine.Scenes.Add("three", s => s.CreateObject("three.a"));
        Assert.True(engine.Scenes.LoadScene("three"));
        // Position 1 is scene two, a valid target, so false here means that a load was already
        // pending.
        Assert.False(engine.Scenes.LoadScene(1));
        engine.Step();
        Assert.Equal("three", engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void AnUnknownSceneIsAnErrorAndChangesNothing(string? name, int position)
    {
        var journal = new List<string>();
        var engine = TwoScenes(journal);
        // A null name selects the overload by position, which covers 7, past the last scene, and
        // -1, before the first.
        var ok = name is null ? engine.Scenes.LoadScene(position) : engine.Scenes.LoadScene(name);
        engine.Step();
        Assert.False(ok);
        Assert.Equal("one", engine.Scenes.ActiveSceneName);
        Assert.Contains(engine.Log.Entries, e => e.Level == Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void SceneLoadedIsRaisedAfterBothPasses()
    {
        var journal = new List<string>();
        var engine = TwoScenes(journal);
        engine.Scenes.SceneLoaded += s => journal.Add($"loaded {s.Name}");
        engine.Scenes.LoadScene("two");
        engine.Step();
        // The load was requested between frames, so it is done before this step's updates and
        // two.a updates in the same step. SkipWhile drops scene one's entries.
        Assert.Equal(["two.a.awake", "two.a.start", "loaded two", "two.a.update"], journal.SkipWhile(j => !j.StartsWith("two")));
    }

    [Fact]
    public async Task PostedWorkRunsOnTheFrameThreadInPostingOrderBetweenFrames()
    {
        var journal = new List<string>();
        var engine = TwoScenes(journal);
        var ran = new List<(int Value, int Thread)>();
        await Task.Run(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // A copy for each pass; the lambdas would otherwise share i and all add 50.
                var v = i;
                engine.Dispatcher.Post(() => ran.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        Assert.Empty(ran);
        // Read after the await, because the test may resume on another thread than it began on.
        var frameThread = Environment.CurrentManagedThreadId;
        engine.Step();
        Assert.Equal(Enumerable.Range(0, 50), ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(frameThread, r.Thread));
        // Work posted during the frame waits for the next one.
        engine.Dispatcher.Post(() => engine.Dispatcher.Post(() => journal.Add("nested")));
        engine.Step();
        Assert.DoesNotContain("nested", journal);
        engine.Step();
        Assert.Contains("nested", journal);
    }
}
