using System.Diagnostics;
using System.Globalization;

namespace MarbleMischief.Bench;

/// <summary>
/// Times <c>TryMove</c> on level scene 1 (a walk, a turn, a walk that pushes a chain of three
/// players, and a jump) and counts what each call allocates: the rules alone, and
/// (<c>withViews*</c>) with the characters' skeleton views and idle loop on. Each move has its
/// median time (<c>*Micros</c>) and its bytes a call (<c>*AllocBytesPerCall</c>);
/// <c>tryMoveMicros</c> is the median over the walk, turn and push calls together, and
/// <c>allocBytesPerCall</c> the most any one move allocates.
/// </summary>
public static class RulesBenchmark
{
    private sealed record Kind(string Name, Action Arrange, Func<bool> Act);

    /// <summary>One JSON object of the figures.</summary>
    public static string Run(int iterations)
    {
        var rig = new LevelRig(1);
        var (a, b, c, d) = (rig.Players[0], rig.Players[1], rig.Players[2], rig.Players[3]);

        // Row 2 of layout 0 is open ground from y 0 to 8; the other players wait in row 4.
        void Aside()
        {
            rig.Place(b, 4, 6, 1);
            rig.Place(c, 4, 7, 1);
            rig.Place(d, 4, 8, 1);
        }

        var kinds = new[]
        {
            new Kind("walk", () => { Aside(); rig.Place(a, 2, 0, 0); }, () => a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own)),
            new Kind("turn", () => { Aside(); rig.Place(a, 2, 0, 0); }, () => a.TryMove(a.GameObject, MoveKind.Turn, 1, StepKind.Own)),
            new Kind("pushChain", () => { rig.Place(a, 2, 0, 0); rig.Place(b, 2, 1, 3); rig.Place(c, 2, 2, 1); rig.Place(d, 2, 3, 2); }, () => a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own)),
            new Kind("jump", () => { Aside(); rig.Place(a, 2, 0, 0); }, () => a.TryMove(a.GameObject, MoveKind.Jump, 3, StepKind.Own)),
        };

        // With the views first, then the rules alone: the characters' skeleton views and idle
        // loop start timed sequences and animation entries on every move, which is presentation, not rules.
        var withViews = Measure(rig, kinds, iterations);
        rig.WithoutViews();
        var (results, all) = Measure(rig, kinds, iterations);
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var fields = new List<string>
        {
            $"\"tryMoveMicros\":{F(all[all.Count / 2])}",
            // The most any one move allocates, jumps included: every move's own figure follows.
            $"\"allocBytesPerCall\":{F(results.Values.Max(r => r.Alloc))}",
        };
        foreach (var kind in kinds)
        {
            fields.Add($"\"{kind.Name}Micros\":{F(results[kind.Name].Median)}");
            fields.Add($"\"{kind.Name}AllocBytesPerCall\":{F(results[kind.Name].Alloc)}");
        }
        fields.Add($"\"withViewsTryMoveMicros\":{F(withViews.All[withViews.All.Count / 2])}");
        fields.Add($"\"withViewsAllocBytesPerCall\":{F(withViews.Results.Values.Max(r => r.Alloc))}");
        foreach (var kind in kinds)
        {
            var name = char.ToUpperInvariant(kind.Name[0]) + kind.Name[1..];
            fields.Add($"\"withViews{name}Micros\":{F(withViews.Results[kind.Name].Median)}");
            fields.Add($"\"withViews{name}AllocBytesPerCall\":{F(withViews.Results[kind.Name].Alloc)}");
        }
        fields.Add($"\"iterations\":{iterations}");
        return "{" + string.Join(",", fields) + "}";
    }

    private static (Dictionary<string, (double Median, double Alloc)> Results, List<double> All) Measure(LevelRig rig, Kind[] kinds, int iterations)
    {
        var engine = rig.Engine;
        var results = new Dictionary<string, (double Median, double Alloc)>();
        var all = new List<double>();
        foreach (var kind in kinds)
        {
            var times = new double[iterations];
            long allocated = 0;
            for (var i = 0; i < iterations / 10 + 1; i++)
            {
                kind.Arrange();
                kind.Act();
            }
            engine.RunFor(1);
            for (var i = 0; i < iterations; i++)
            {
                kind.Arrange();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                kind.Act();
                var end = Stopwatch.GetTimestamp();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                times[i] = (end - start) * 1e6 / Stopwatch.Frequency;
                // Arrivals, idles and effects are timed sequences; let them run out now and then,
                // as the frames between two moves of a round would.
                if (i % 256 == 255) engine.RunFor(0.3);
            }
            Array.Sort(times);
            results[kind.Name] = (times[iterations / 2], allocated / (double)iterations);
            if (kind.Name != "jump") all.AddRange(times);
        }
        all.Sort();
        return (results, all);
    }
}
