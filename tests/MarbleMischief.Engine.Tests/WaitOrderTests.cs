using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

/// <summary>
/// The scheduler at the sizes it is benchmarked at, against a reference that keeps every wait in
/// one list and, each frame, takes those that are over and sorts them by when they began.
/// </summary>
public class WaitOrderTests
{
    private const int Frames = 150;

    // Half the waits begin before the first frame, the rest in the per-frame calls of frames 1 to
    // StartFrames, so that every wait, begun at its latest and at its longest, still ends in the run.
    private const int StartFrames = 20;

    public static TheoryData<int, int, double, float> Sizes => new()
    {
        // objects, waits, frame step, longest wait
        { 1_000, 500, 1.0 / 60, 2f },
        { 10_000, 5_000, 1.0 / 60, 2f },
        { 100_000, 50_000, 1.0 / 60, 2f },
        // Waits that start beyond the reach of the wheel and step onto it later.
        { 1_000, 500, 0.25, 30f },
        // A frame longer than the whole wheel: every slot falls due at once.
        { 1_000, 500, 3.0, 60f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void WaitsResumeInTheOrderOfTheReference(int objects, int waits, double step, float longest)
    {
        var plan = new Plan(objects, waits, step, longest);
        var actual = RunEngine(plan);
        var expected = RunReference(plan);

        Assert.Equal(waits, actual.Select(r => r.Wait).Distinct().Count());
        // The first place they part says more than two long lists.
        var common = Math.Min(actual.Count, expected.Count);
        for (var i = 0; i < common; i++)
            Assert.True(actual[i] == expected[i], $"resumption {i}: the engine resumed wait {actual[i].Wait} in frame {actual[i].Frame}, the reference wait {expected[i].Wait} in frame {expected[i].Frame}");
        Assert.Equal(expected.Count, actual.Count);
        // Same-frame batches of more than one wait, some due on the same tick, some not.
        Assert.Contains(expected.GroupBy(r => r.Frame), g => g.Count() > 1);
    }

    [Fact]
    public void AWaitTooLongToCountInTicksNeverEnds()
    {
        // Its due time would wrap round to the past and end it in the next frame.
        Probe probe = null!;
        var engine = EngineFixture.WithScene(s => probe = s.CreateObject("p").AddComponent<Probe>(), step: 1000);
        probe.Journal.Clear();
        probe.JournalUpdates = false;
        engine.Step();
        probe.StartSequence(probe.Timed("long", Wait.Seconds(float.MaxValue)));
        for (var f = 0; f < 10; f++) engine.Step();
        Assert.Equal(["long@1000"], probe.Journal);
        Assert.Equal(1, engine.Sequences.WaitingCount);
    }

    private readonly record struct Resumption(long Frame, int Wait);

    /// <summary>Who starts each wait and when, and the lengths each wait runs through in turn.</summary>
    private sealed class Plan
    {
        public Plan(int objects, int waits, double step, float longest)
        {
            Objects = objects;
            Waits = waits;
            Step = step;
            var rng = new Random(objects + waits);
            // Lengths on the frame grid land many waits on the same tick; the others end within a
            // frame of each other at different ticks, where only the order they began may decide.
            float[] grid = [0f, (float)step, 0.25f, 0.3f, 0.31f, 0.5f, 1f, 2f, 2.8f, 3f, longest];
            var lengths = grid.Where(g => g <= longest).ToArray();
            Lengths = new float[waits][];
            for (var w = 0; w < waits; w++)
            {
                Lengths[w] = new float[64];
                for (var k = 0; k < 64; k++)
                    Lengths[w][k] = rng.Next(2) == 0 ? lengths[rng.Next(lengths.Length)] : 0.25f + (float)rng.NextDouble() * (longest - 0.25f);
            }
            Early = waits / 2;
            StartedBy = new List<(int Frame, int Wait)>[objects];
            for (var o = 0; o < objects; o++) StartedBy[o] = [];
            for (var w = Early; w < waits; w++) StartedBy[(w - Early) % objects].Add((1 + w % StartFrames, w));
        }

        public int Objects { get; }

        public int Waits { get; }

        public double Step { get; }

        /// <summary>Waits 0 to Early − 1 begin before the first frame, in that order.</summary>
        public int Early { get; }

        public float[][] Lengths { get; }

        /// <summary>By object: the waits it begins in its per-frame call, and in which frame.</summary>
        public List<(int Frame, int Wait)>[] StartedBy { get; }

        public float Length(int wait, int k) => Lengths[wait][k % Lengths[wait].Length];
    }

    private sealed class Starter : Component
    {
        public required Plan Plan;
        public required int Index;
        public required List<Resumption> Journal;

        protected internal override void Update()
        {
            foreach (var (frame, wait) in Plan.StartedBy[Index])
                if (frame == Clock.FrameCount) StartSequence(Run(this, wait));
        }

        public static IEnumerator<Wait> Run(Starter host, int wait)
        {
            for (var k = 0; ; k++)
            {
                yield return Wait.Seconds(host.Plan.Length(wait, k));
                host.Journal.Add(new Resumption(host.Clock.FrameCount, wait));
            }
        }
    }

    private static List<Resumption> RunEngine(Plan plan)
    {
        var journal = new List<Resumption>();
        var starters = new Starter[plan.Objects];
        var engine = EngineFixture.WithScene(s =>
        {
            for (var o = 0; o < plan.Objects; o++)
                starters[o] = s.CreateObject("o" + o).AddComponent(new Starter { Plan = plan, Index = o, Journal = journal });
        }, plan.Step);
        for (var w = 0; w < plan.Early; w++) starters[w % plan.Objects].StartSequence(Starter.Run(starters[w % plan.Objects], w));
        for (var f = 0; f < Frames; f++) engine.Step();
        return journal;
    }

    /// <summary>Every wait in one list; each frame, the ones over and not begun in it, sorted by when they began.</summary>
    private static List<Resumption> RunReference(Plan plan)
    {
        var journal = new List<Resumption>();
        var pending = new List<(long Due, long Order, long Begun, int Wait, int Next)>();
        long order = 0;
        var stepTicks = FrameClock.ToTicks(plan.Step);
        void Begin(int wait, int k, long frame)
        {
            var seconds = plan.Length(wait, k);
            pending.Add((frame * stepTicks + FrameClock.ToTicks(seconds), order++, frame, wait, k + 1));
        }
        for (var w = 0; w < plan.Early; w++) Begin(w, 0, 0);
        for (long frame = 1; frame <= Frames; frame++)
        {
            var now = frame * stepTicks;
            for (var o = 0; o < plan.Objects; o++)
                foreach (var (at, wait) in plan.StartedBy[o])
                    if (at == frame) Begin(wait, 0, frame);
            var over = pending.Where(p => p.Due <= now && p.Begun < frame).OrderBy(p => p.Order).ToList();
            pending.RemoveAll(p => p.Due <= now && p.Begun < frame);
            foreach (var p in over)
            {
                journal.Add(new Resumption(frame, p.Wait));
                Begin(p.Wait, p.Next, frame);
            }
        }
        return journal;
    }
}
