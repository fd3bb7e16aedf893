using System.Diagnostics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Bench;

/// <summary>
/// Figures of one engine benchmark run, all from the same process and machine state:
/// <c>frameMicros</c> the median engine frame; <c>baselineMicros</c> the median plain loop making
/// the same per-frame calls from an array, timed in turn with each frame; <c>overheadRatio</c> the
/// one over the other;
/// <c>allocBytesPerFrame</c> what the measured frames allocated, over their number.
/// </summary>
public sealed record EngineBenchmarkResult(double frameMicros, double baselineMicros, double overheadRatio, double allocBytesPerFrame, int objects, int sequences, int frames);

/// <summary>
/// One size of the sweep. Beside the figures of <see cref="EngineBenchmarkResult"/>:
/// <c>objectsOnlyFrameMicros</c> the median frame of the same objects without waits, in the same
/// process; <c>nsPerObject</c> that frame over the objects;
/// <c>nsPerWait</c> what the waits add to a frame, over the waits (due or not);
/// <c>duePerFrame</c> the waits that end in a frame, on average; <c>nsPerDueWait</c> what the
/// waits add to a frame, over those that end in it.
/// </summary>
public sealed record EngineSweepLine(
    int objects, int waits, int frames,
    double frameMicros, double baselineMicros, double overheadRatio, double allocBytesPerFrame,
    double objectsOnlyFrameMicros, double nsPerObject, double nsPerWait, double duePerFrame, double nsPerDueWait);

/// <summary>
/// Waits that are not yet due against none: <c>idleFrameMicros</c> the median frame of
/// <c>objects</c> objects with <c>waits</c> sequences that wait far past the run,
/// <c>noWaitsFrameMicros</c> the same objects alone, in the same process; <c>ratio</c> the
/// one over the other; <c>allocBytesPerFrame</c> of the frames with the waits.
/// </summary>
public sealed record EngineIdleLine(int objects, int waits, int frames, double idleFrameMicros, double noWaitsFrameMicros, double ratio, double allocBytesPerFrame);

/// <summary>
/// A headless scene of objects that each do the same small fixed work every frame, plus
/// waiting timed sequences, against the floor of making the same calls from a plain array.
/// </summary>
public static class EngineBenchmark
{
    /// <summary>The sizes of the sweep: objects and waits.</summary>
    public static readonly IReadOnlyList<(int Objects, int Waits)> SweepSizes = [(1_000, 500), (10_000, 5_000), (100_000, 50_000)];

    // Long enough that no idle wait ends while a run is measured.
    private const float IdleSeconds = 100_000;

    // The plain loop makes the same virtual call the engine makes; only a component may make it.
    private abstract class Updatable : Component
    {
        public void CallUpdate() => Update();
    }

    private sealed class Ticker : Updatable
    {
        public double Total;

        protected override void Update() => Total += Clock.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        public float Period = 1;
        public int Beats;

        protected override void Start() => StartSequence(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(Period);
                Beats++;
            }
        }
    }

    // A built scene: its tickers for the plain loop, its waiters to count what resumed.
    private sealed class Rig
    {
        public Rig(int objects, int waits, float? period = null)
        {
            // What an earlier rig left is gone and the heap compacted, so each scene is laid out as in a process of its own.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            Engine = new GameEngine(new SimulatedClock(1.0 / 60));
            Tickers = new Ticker[objects];
            Waiters = new Waiter[waits];
            Engine.Scenes.Add("bench", s =>
            {
                for (var i = 0; i < objects; i++) Tickers[i] = s.CreateObject("ticker" + i).AddComponent<Ticker>();
                var rng = Engine.Random.Stream("bench");
                for (var i = 0; i < waits; i++)
                {
                    Waiters[i] = s.CreateObject("waiter" + i).AddComponent<Waiter>();
                    Waiters[i].Period = period ?? rng.Range(0.25f, 2f);
                }
            });
            Engine.Scenes.LoadNow("bench");
        }

        public GameEngine Engine { get; }

        public Ticker[] Tickers { get; }

        public Waiter[] Waiters { get; }

        public long Beats()
        {
            long beats = 0;
            foreach (var w in Waiters) beats += w.Beats;
            return beats;
        }

        // Long enough in wall time for the runtime to recompile the hot loops at full
        // optimisation (a few hundred frames finish before tiered compilation has caught up).
        public void WarmUp()
        {
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1500) Engine.Step();
        }
    }

    public static EngineBenchmarkResult Run(int objects = 1000, int sequences = 500, int frames = 3000)
    {
        var (frame, allocPerFrame, _, baseline) = MeasureWithPlainLoop(objects, sequences, frames);
        return new EngineBenchmarkResult(Math.Round(frame, 3), Math.Round(baseline, 3), Math.Round(frame / Math.Max(baseline, 1e-9), 3), Math.Round(allocPerFrame, 2), objects, sequences, frames);
    }

    /// <summary>
    /// One size of the sweep: the scene with its waits beside the plain loop over its objects,
    /// then the same objects without waits, each warmed up just before it is measured. Not two
    /// scenes frame by frame in turn: at the largest size each would find the other's objects in
    /// the caches, which no real frame does.
    /// </summary>
    public static EngineSweepLine Sweep(int objects, int waits, int frames)
    {
        var (frame, alloc, beats, baseline) = MeasureWithPlainLoop(objects, waits, frames);
        var (objectsOnly, _, _) = Measure(new Rig(objects, 0), frames);
        var added = Math.Max(frame - objectsOnly, 0) * 1000;
        var due = beats / (double)frames;
        return new EngineSweepLine(
            objects, waits, frames,
            Math.Round(frame, 3), Math.Round(baseline, 3), Math.Round(frame / Math.Max(baseline, 1e-9), 3), Math.Round(alloc, 2),
            Math.Round(objectsOnly, 3), Math.Round(objectsOnly * 1000 / Math.Max(objects, 1), 3),
            Math.Round(added / Math.Max(waits, 1), 3), Math.Round(due, 2), Math.Round(added / Math.Max(due, 1e-9), 1));
    }

    /// <summary>The frame with <paramref name="waits"/> sequences that are not yet due, against the same objects alone.</summary>
    public static EngineIdleLine Idle(int objects, int waits, int frames)
    {
        var (frame, alloc, _) = Measure(new Rig(objects, waits, IdleSeconds), frames);
        var (objectsOnly, _, _) = Measure(new Rig(objects, 0), frames);
        return new EngineIdleLine(objects, waits, frames, Math.Round(frame, 3), Math.Round(objectsOnly, 3), Math.Round(frame / Math.Max(objectsOnly, 1e-9), 3), Math.Round(alloc, 2));
    }

    /// <summary>The frames of the sweep's line for a size: as many as asked at the smallest, fewer (300 at least) as a frame grows.</summary>
    public static int SweepFrames(int frames, int objects) => Math.Max(Math.Min(frames, 300), (int)Math.Min(frames, frames * 1000L / Math.Max(objects, 1)));

    public static string Json(EngineSweepLine line) => System.Text.Json.JsonSerializer.Serialize(line);

    public static string Json(EngineIdleLine line) => System.Text.Json.JsonSerializer.Serialize(line);

    // A rig of its own, gone once measured. Frames and plain loops over the same objects take turns
    // in blocks, so both see the same machine at the same time; in blocks, so the median plain loop
    // is one that follows another, not one that finds the caches as the frame's waits left them.
    private const int Block = 10;

    private static (double Frame, double Alloc, long Beats, double Plain) MeasureWithPlainLoop(int objects, int waits, int frames)
    {
        var rig = new Rig(objects, waits);
        rig.WarmUp();
        Updatable[] plain = rig.Tickers;
        WarmUpPlainLoop(plain);
        var engine = rig.Engine;
        var times = new double[frames];
        var plainTimes = new double[frames];
        long allocated = 0;
        var beatsBefore = rig.Beats();
        for (var start = 0; start < frames; start += Block)
        {
            var end = Math.Min(start + Block, frames);
            for (var i = start; i < end; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                engine.Step();
                times[i] = Micros(t0);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            for (var i = start; i < end; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                for (var k = 0; k < plain.Length; k++) plain[k].CallUpdate();
                plainTimes[i] = Micros(t0);
            }
        }
        return (Median(times), allocated / (double)frames, rig.Beats() - beatsBefore, Median(plainTimes));
    }

    // The median frame of a warmed-up rig, what its frames allocated each, and the waits that ended in them.
    private static (double Frame, double Alloc, long Beats) Measure(Rig rig, int frames)
    {
        rig.WarmUp();
        var engine = rig.Engine;
        var times = new double[frames];
        var beatsBefore = rig.Beats();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            engine.Step();
            times[i] = Micros(t0);
        }
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)frames;
        return (Median(times), alloc, rig.Beats() - beatsBefore);
    }

    private static void WarmUpPlainLoop(Updatable[] plain)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
            for (var k = 0; k < plain.Length; k++) plain[k].CallUpdate();
    }

    // From the raw timestamp: a TimeSpan would round a frame to a tenth of a microsecond.
    private static double Micros(long start) => (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
