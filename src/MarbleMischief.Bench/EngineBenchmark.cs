using System.Diagnostics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Bench;

/// <summary>Figures of one engine benchmark run, all from the same process and machine state.</summary>
public sealed record EngineBenchmarkResult(double frameMicros, double baselineMicros, double overheadRatio, double allocBytesPerFrame, int objects, int sequences, int frames);

/// <summary>
/// A headless scene of objects that each do the same small fixed work every frame, plus
/// waiting timed sequences, against the floor of making the same calls from a plain array.
/// </summary>
public static class EngineBenchmark
{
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

    public static EngineBenchmarkResult Run(int objects = 1000, int sequences = 500, int frames = 3000)
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        var tickers = new Ticker[objects];
        engine.Scenes.Add("bench", s =>
        {
            for (var i = 0; i < objects; i++) tickers[i] = s.CreateObject("ticker" + i).AddComponent<Ticker>();
            var rng = engine.Random.Stream("bench");
            for (var i = 0; i < sequences; i++) s.CreateObject("waiter" + i).AddComponent<Waiter>().Period = rng.Range(0.25f, 2f);
        });
        engine.Scenes.LoadNow("bench");

        // Warm up long enough in wall time for the runtime to recompile the hot loops at full
        // optimisation (a few hundred frames finish before tiered compilation has caught up).
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) engine.Step();

        var frameTimes = new double[frames];
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            engine.Step();
            frameTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        var allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)frames;

        var baseTimes = new double[frames];
        Updatable[] plain = tickers;
        warm.Restart();
        while (warm.ElapsedMilliseconds < 500)
            for (var k = 0; k < plain.Length; k++) plain[k].CallUpdate();
        {
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                for (var k = 0; k < plain.Length; k++) plain[k].CallUpdate();
                baseTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
        }
        var frame = Median(frameTimes);
        var baseline = Median(baseTimes);
        return new EngineBenchmarkResult(Math.Round(frame, 3), Math.Round(baseline, 3), Math.Round(frame / Math.Max(baseline, 1e-9), 3), Math.Round(allocPerFrame, 2), objects, sequences, frames);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
