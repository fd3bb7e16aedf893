using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Presentation;

namespace MarbleMischief.Tests;

/// <summary>
/// The movement rules themselves allocate nothing on a walk, a turn or a push chain: garbage
/// there is paid on every step of every round. (The characters' views start timed sequences on
/// each move by design; they are taken off here so only the rules are counted.)
/// </summary>
public class RulesAllocationTests : SceneFixture
{
    private sealed class Silent : IAudioBackend
    {
        public void Play(AudioClip clip, float volume, string sourceName) { }
    }

    private sealed class NoOp : IRuleEvents
    {
        public void Report(in RuleEvent e) { }
    }

    // Room for every event of the counted call, made before it.
    private sealed class Recording : IRuleEvents
    {
        public readonly RuleEvent[] Heard = new RuleEvent[64];
        public int Count;

        public void Report(in RuleEvent e) => Heard[Count++ % Heard.Length] = e;
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var move in new[] { "walk", "turn", "push chain" })
            foreach (var listener in new[] { "none", "no-op", "recording", "caption" })
                cases.Add(move, listener);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRulesAllocateNothingOnAWalkATurnOrAPushChain(string move, string listener)
    {
        // Player 1 at (2, 0) facing +y, players 2 and 3 in a row in front of it, open ground beyond.
        LoadCustom(null, [new(1, 2, 0, 0), new(2, 2, 1, 0), new(3, 2, 2, 0), new(4, 8, 8, 2)]);
        Engine.Services.Set<IAudioBackend>(new Silent());
        foreach (var o in Engine.ActiveScene.Objects.ToList())
        {
            foreach (var view in o.GetComponents<ICharacterView>()) Engine.ActiveScene.DestroyImmediate((Component)view);
            Engine.ActiveScene.DestroyImmediate(o.GetComponent<RandomAnimationHandler>());
        }
        var events = RuleEvents.In(Engine.ActiveScene)!;
        var recording = new Recording();
        if (listener == "no-op") events.Listen(new NoOp());
        else if (listener == "recording") events.Listen(recording);
        else if (listener == "caption") Engine.ActiveScene.CreateObject("Caption").AddComponent<SlotCaption>();
        // The caption starts listening on its first frame.
        Engine.Step();
        var mover = Player(move == "push chain" ? 1 : 4);
        bool Act() => move == "turn" ? mover.TryMove(mover.GameObject, MoveKind.Turn, 1, StepKind.Own) | true : mover.TryMove(mover.GameObject, MoveKind.Walk, 1, StepKind.Own);

        // Warm up the code paths, let the animations end, then count one call. Twice, since a
        // caption says a walk's first step one way and the steps after it another.
        Act();
        Engine.RunFor(1);
        if (move != "push chain")
        {
            Act();
            Engine.RunFor(1);
        }
        var heardBefore = recording.Count;
        // A call that allocates on every move allocates on all three; one that the runtime
        // interrupts once (a method promoted by the tiered compiler while the suite runs) does not.
        var allocated = new List<long>();
        for (var call = 0; call < 3 && !allocated.Contains(0); call++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var moved = Act();
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(moved, $"the {move} did not go through");
            Engine.RunFor(1);
        }

        Assert.True(allocated.Contains(0), $"the {move} allocated {string.Join(", ", allocated)} bytes in three calls");
        if (listener == "recording") Assert.True(recording.Count > heardBefore, $"the {move} told the listener nothing");
        if (listener == "caption") Assert.NotEqual(0, Engine.ActiveScene.FindObjectOfType<SlotCaption>()!.Length);
    }
}
