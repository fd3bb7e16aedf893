/*
 * Checks the order in which the engine calls components and what may change in a scene while it
 * runs. Probes write their calls into a shared journal, and their callbacks act from inside a
 * call, for example to destroy an object during an update. EngineFixture loads the scene, which
 * already runs Awake and Start, so tests that care only about frames clear the journal before they
 * step the engine. Its simulated clock makes frame counts and times exact.
 */
using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void ObjectsMadeTogetherAllTakeTheirFirstStepBeforeAnyStart()
    {
        var journal = new List<string>();
        List<string>? seenByStart = null;
        EngineFixture.WithScene(s =>
        {
            var a = s.CreateObject("a").AddComponent(new Probe { Journal = journal });
            // The hook can be set after AddComponent because Start comes only once the scene is
            // built. It copies the journal, since the list itself would go on growing and would
            // show b.awake even if b had come too late.
            a.OnStart = _ => seenByStart = [.. journal];
            s.CreateObject("b").AddComponent(new Probe { Journal = journal });
        });
        Assert.Equal(["a.awake", "b.awake", "a.start", "b.start"], journal);
        Assert.Contains("b.awake", seenByStart!);
    }

    [Fact]
    public void ACopyTakesItsFirstStepAtOnceAndStartsBeforeItsFirstFrame()
    {
        var journal = new List<string>();
        // The lambda fills the object each time the template is instantiated, so nothing is
        // journalled here.
        var template = new ObjectTemplate("copy", o => o.AddComponent(new Probe { Journal = journal }));
        var engine = EngineFixture.WithScene(s =>
        {
            var spawner = s.CreateObject("spawner").AddComponent(new Probe { Journal = journal });
            spawner.OnUpdate = p =>
            {
                // Limits the copy to the first step; without it the second step would make
                // another.
                if (p.Clock.FrameCount != 1) return;
                var copy = p.Scene.Instantiate(template, new Vector3(1, 2, 0));
                journal.Add($"made at {copy.Position.X},{copy.Position.Y}");
            };
        });
        journal.Clear();
        engine.Step();
        engine.Step();
        // The copy wakes inside Instantiate, before the spawner's next line runs. It gets no
        // update in the step that made it: its first follows the spawner's second.
        Assert.Equal(["spawner.update", "copy.awake", "made at 1,2", "copy.start", "spawner.update", "copy.update"], journal);
    }

    [Fact]
    public void DestructionAtTheEndOfTheFrameGoesChildrenFirstAndIsHarmlessTwice()
    {
        var journal = new List<string>();
        GameObject parent = null!;
        var engine = EngineFixture.WithScene(s =>
        {
            parent = s.CreateObject("parent");
            parent.AddComponent(new Probe { Journal = journal });
            s.CreateObject("child", parent).AddComponent(new Probe { Journal = journal });
            var killer = s.CreateObject("killer").AddComponent(new Probe { Journal = journal });
            killer.OnUpdate = p =>
            {
                if (p.Clock.FrameCount != 1) return;
                p.Scene.Destroy(parent);
                // The second request for the same object must add no further destroy lines.
                p.Scene.Destroy(parent);
                // Destroy only takes effect at the end of the frame, so the child can still be
                // found here, after its parent was condemned.
                journal.Add($"still findable: {p.Scene.Find("child") is not null}");
            };
        });
        journal.Clear();
        engine.Step();
        Assert.Equal(["parent.update", "child.update", "killer.update", "still findable: True", "child.destroy", "parent.destroy"], journal);
        Assert.True(parent.IsDestroyed);
        Assert.Null(engine.ActiveScene.Find("child"));
        journal.Clear();
        engine.Step();
        Assert.Equal(["killer.update"], journal);
    }

    /// <summary>
    /// With steps of 0.3 the frames fall at 0.3 and 0.6, and 0.6 is the first to reach a delay of
    /// 0.5. With steps of 1/60 the thirtieth frame lands on 0.5 itself.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.0 / 60, 0.5)]
    [InlineData(0.5, 0.3, 0.6)]
    public void DelayedDestructionHappensAtTheEndOfTheFrameThatReachesIt(double delay, double step, double expected)
    {
        double? goneAt = null;
        var engine = EngineFixture.WithScene(s =>
        {
            var p = s.CreateObject("doomed").AddComponent<Probe>();
            p.OnDestroyed = q => goneAt = q.Clock.Time;
            s.Destroy(p.GameObject, (float)delay);
        }, step);
        engine.RunFor(2);
        Assert.NotNull(goneAt);
        // Six decimals absorb the rounding of the many small steps added up.
        Assert.Equal(expected, goneAt!.Value, 6);
    }

    [Fact]
    public void DestroyImmediateAndRemovingOneComponent()
    {
        var engine = EngineFixture.WithScene(s =>
        {
            var o = s.CreateObject("o");
            o.AddComponent<Probe>();
            o.AddComponent<Marker>();
        });
        var scene = engine.ActiveScene;
        var obj = scene.Find("o")!;
        // This removal waits for the end of the frame, hence the step before the checks.
        // DestroyImmediate below needs none, and a repeated call does nothing more.
        scene.Destroy(obj.GetComponent<Marker>());
        engine.Step();
        Assert.Null(obj.GetComponent<Marker>());
        Assert.NotNull(obj.GetComponent<Probe>());
        scene.DestroyImmediate(obj);
        scene.DestroyImmediate(obj);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(scene.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void LookupsFollowCreationOrderAndSkipInactiveObjects()
    {
        var engine = EngineFixture.WithScene(s =>
        {
            var root = s.CreateObject("root");
            var first = s.CreateObject("first", root);
            first.AddComponent<Marker>().Label = "deep";
            s.CreateObject("second", root).AddComponent<Marker>().Label = "second";
            s.CreateObject("third").AddComponent<Marker>().Label = "third";
            // Made before "shown" and with the same tag, so FindWithTag would return this one if
            // it did not skip inactive objects.
            var hidden = s.CreateObject("hidden", tag: "Pause");
            hidden.AddComponent<Marker>().Label = "hidden";
            hidden.SetActive(false);
            s.CreateObject("shown", tag: "Pause");
        });
        var scene = engine.ActiveScene;
        Assert.Equal(["deep", "second", "third"], scene.FindObjectsOfType<Marker>().Select(m => m.Label));
        Assert.Equal(["deep", "second", "third", "hidden"], scene.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.Label));
        Assert.Equal("shown", scene.FindWithTag("Pause")!.Name);
        // The marker sits on a child, as root has none of its own, and the earlier child wins over
        // "second".
        Assert.Equal("deep", scene.Find("root")!.GetComponentInChildren<Marker>()!.Label);
    }

    [Fact]
    public void ChildrenFollowTheirParent()
    {
        var engine = EngineFixture.WithScene(s =>
        {
            var p = s.CreateObject("p");
            p.Position = new Vector3(1, 1, 0);
            var c = s.CreateObject("c", p);
            // Position is in world space: with the parent at (1, 1) the child's offset becomes (1,
            // 2). Moving the parent to (5, 5) therefore puts the child at (6, 7).
            c.Position = new Vector3(2, 3, 0);
        });
        var parent = engine.ActiveScene.Find("p")!;
        parent.Position = new Vector3(5, 5, 0);
        Assert.Equal(new Vector3(6, 7, 0), engine.ActiveScene.Find("c")!.Position);
    }

    [Fact]
    public void AFaultEndsOnlyThatCall()
    {
        var calls = 0;
        var engine = EngineFixture.WithScene(s =>
        {
            // The faulty object is created first, so its update throws before "fine" has had its
            // turn in the same frame.
            s.CreateObject("faulty").AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException("boom");
            s.CreateObject("fine").AddComponent<Probe>().OnUpdate = _ => calls++;
        });
        engine.Step();
        engine.Step();
        Assert.Equal(2, calls);
        // The exception does not leave Step; it ends up in the log as an error that starts with
        // the object's name.
        Assert.Contains(engine.Log.Entries, e => e.Level == Diagnostics.LogLevel.Error && e.Message.StartsWith("faulty:") && e.Message.Contains("boom"));
    }

    [Fact]
    public void TheGraphCannotChangeWhileItIsDrawn()
    {
        var engine = EngineFixture.WithScene(s => s.CreateObject("o"));
        Exception? caught = null;
        engine.Draw = scene =>
        {
            // Caught inside the callback, so the test sees the exception itself, whatever the
            // engine does with one that leaves Draw.
            caught = Record.Exception(() => scene.CreateObject("late"));
        };
        engine.Step();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Null(engine.ActiveScene.Find("late"));
    }

    [Theory]
    // (what the destruction call does, how the object goes)
    [InlineData("destroys another object at once", "scene load")]
    [InlineData("destroys another object at once", "end of frame")]
    [InlineData("removes a sibling component at once", "scene load")]
    [InlineData("removes a sibling component at once", "end of frame")]
    [InlineData("adds a component to its object", "scene load")]
    [InlineData("adds a component to its object", "end of frame")]
    public void ADestructionCallThatChangesTheGraphNeverBreaksTheFrame(string change, string how)
    {
        var journal = new List<string>();
        GameObject doomed = null!;
        var engine = EngineFixture.WithScene(s =>
        {
            // There is one object on either side of the doomed one, so a change made during the
            // destruction touches a list with entries before and after it.
            var other = s.CreateObject("other");
            // Without update lines the journal holds, once cleared, just the destroy lines that
            // are counted below.
            other.AddComponent(new Probe { Journal = journal, JournalUpdates = false });
            doomed = s.CreateObject("doomed");
            var first = doomed.AddComponent(new Probe { Journal = journal, JournalUpdates = false });
            var sibling = doomed.AddComponent(new Probe { Journal = journal, JournalUpdates = false });
            s.CreateObject("third").AddComponent(new Probe { Journal = journal, JournalUpdates = false });
            // Runs while doomed is being torn down, which is when the graph gets changed under the
            // engine's feet.
            first.OnDestroyed = p =>
            {
                if (change == "destroys another object at once") p.Scene.DestroyImmediate(other);
                else if (change == "removes a sibling component at once") p.Scene.DestroyImmediate(sibling);
                else doomed.AddComponent(new Marker());
            };
            first.OnUpdate = p =>
            {
                if (p.Clock.FrameCount != 1) return;
                if (how == "scene load") p.Engine.Scenes.LoadScene("next");
                else p.Scene.Destroy(doomed);
            };
        });
        engine.Scenes.Add("next", _ => { });
        journal.Clear();

        engine.Step();

        // The doomed object has two probes, and each must be told once. A sibling removed from
        // inside the first one's call must be neither skipped nor told again by the teardown
        // around it.
        Assert.Equal(2, journal.Count(l => l == "doomed.destroy"));
        // A scene load takes "other" down in any case, and if the callback has already destroyed
        // it the count must still be 1. At the end of a frame it goes only when the callback
        // destroys it.
        Assert.Equal(change == "destroys another object at once" || how == "scene load" ? 1 : 0, journal.Count(l => l == "other.destroy"));
        // This is .NET's message for a list changed during enumeration. Faults in component calls
        // are logged and not thrown, so the log is the place to look for it.
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("Collection was modified"));
        Assert.Equal(how == "scene load" ? "next" : "test", engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Carries no behaviour; the label tells which marker a lookup returned, whatever object it
    /// sits on.
    /// </summary>
    private sealed class Marker : Component
    {
        public string Label = "";
    }
}
