using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Engine;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief bench rules</c>: times <c>TryMove</c> on level scene 1 (a walk, a turn, a walk
/// that pushes a chain of three players, and a jump) and counts what each call allocates: the
/// rules alone, and (<c>withViews*</c>) with the characters' skeleton views and idle loop on.
/// </summary>
public static class BenchRulesCommand
{
    public static Command Build()
    {
        var iterations = OptionForms.Whole("--iterations", "N", 1, 10_000_000, 20_000, "Timed calls per kind of move (1 to 10000000).");
        var command = new Command("rules", "Time the movement rules on a level scene.") { iterations };
        command.SetAction(parse =>
        {
            Console.Out.WriteLine(Run(parse.GetValue(iterations)));
            return 0;
        });
        return command;
    }

    private sealed record Kind(string Name, Action Arrange, Func<bool> Act);

    public static string Run(int iterations)
    {
        MatchState.Reset();
        var engine = new GameEngine();
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(1);
        engine.Step();
        var grid = engine.ActiveScene.FindObjectOfType<GridManager>()!;
        var view = engine.ActiveScene.FindObjectOfType<GridGenerator>()!;
        var players = TurnManager.players.OrderBy(p => p.playerID).ToArray();
        var (a, b, c, d) = (players[0], players[1], players[2], players[3]);

        void Place(PlayerProperties p, int x, int y, int dir)
        {
            grid.Live[(int)p.gridPosition.X, (int)p.gridPosition.Y] = p.savedTile;
            p.gridPosition = new Vector2(x, y);
            p.savedTile = GridManager.WALKABLEGROUND;
            p.currentDirectionID = dir;
            grid.Live[x, y] = GridManager.PLAYER;
            p.GameObject.Position = new Vector3(view.GetRealWorldPosition(p.gridPosition), 0);
        }

        // Row 2 of layout 0 is open ground from y 0 to 8; the other players wait in row 4.
        void Aside()
        {
            Place(b, 4, 6, 1);
            Place(c, 4, 7, 1);
            Place(d, 4, 8, 1);
        }

        var kinds = new[]
        {
            new Kind("walk", () => { Aside(); Place(a, 2, 0, 0); }, () => a.TryMove(a.GameObject, 0, 1, 0)),
            new Kind("turn", () => { Aside(); Place(a, 2, 0, 0); }, () => a.TryMove(a.GameObject, 1, 1, 0)),
            new Kind("pushChain", () => { Place(a, 2, 0, 0); Place(b, 2, 1, 3); Place(c, 2, 2, 1); Place(d, 2, 3, 2); }, () => a.TryMove(a.GameObject, 0, 1, 0)),
            new Kind("jump", () => { Aside(); Place(a, 2, 0, 0); }, () => a.TryMove(a.GameObject, 2, 3, 0)),
        };

        // The rules alone first: the characters' skeleton views and idle loop start timed
        // sequences and animation entries on every move, which is presentation, not rules.
        var withViews = Measure(engine, kinds, iterations);
        foreach (var o in engine.ActiveScene.Objects.ToList())
        {
            foreach (var v in o.GetComponents<Presentation.ICharacterView>()) engine.ActiveScene.DestroyImmediate((Engine.Objects.Component)v);
            engine.ActiveScene.DestroyImmediate(o.GetComponent<Presentation.RandomAnimationHandler>());
        }
        engine.RunFor(1);
        var (results, all) = Measure(engine, kinds, iterations);
        var rulesAlloc = (results["walk"].Alloc + results["turn"].Alloc + results["pushChain"].Alloc) / 3;
        var viewsAlloc = (withViews.Results["walk"].Alloc + withViews.Results["turn"].Alloc + withViews.Results["pushChain"].Alloc) / 3;
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        return "{" + string.Join(",",
            $"\"tryMoveMicros\":{F(all[all.Count / 2])}",
            $"\"allocBytesPerCall\":{F(rulesAlloc)}",
            $"\"walkMicros\":{F(results["walk"].Median)}",
            $"\"turnMicros\":{F(results["turn"].Median)}",
            $"\"pushChainMicros\":{F(results["pushChain"].Median)}",
            $"\"pushChainAllocBytesPerCall\":{F(results["pushChain"].Alloc)}",
            $"\"jumpMicros\":{F(results["jump"].Median)}",
            $"\"jumpAllocBytesPerCall\":{F(results["jump"].Alloc)}",
            $"\"withViewsTryMoveMicros\":{F(withViews.All[withViews.All.Count / 2])}",
            $"\"withViewsAllocBytesPerCall\":{F(viewsAlloc)}",
            $"\"iterations\":{iterations}") + "}";
    }

    private static (Dictionary<string, (double Median, double Alloc)> Results, List<double> All) Measure(GameEngine engine, Kind[] kinds, int iterations)
    {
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
