using System.CommandLine;
using System.Text.Json;
using MarbleMischief.Bench;
using MarbleMischief.Desktop.Cli;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief bench engine [--objects N] [--waits M] [--frames F] [--sweep]</c>: the cost of a
/// headless frame against a plain loop. With <c>--sweep</c>, a line for each size of
/// <see cref="EngineBenchmark.SweepSizes"/> with the cost per object and per wait, then a line of
/// 50,000 waits not yet due against none, all in one process.
/// </summary>
public static class BenchEngineCommand
{
    private const int IdleObjects = 1_000;
    private const int IdleWaits = 50_000;

    public static Command Build()
    {
        var frames = OptionForms.Whole("--frames", "N", 1, int.MaxValue, 3000, "Frames to measure (1 or more); a sweep measures fewer, 300 at least, as the frame grows.");
        var objects = OptionForms.Whole("--objects", "N", 0, 1_000_000, 1000, "Components with a per-frame call (0 to 1000000).");
        var waits = OptionForms.Whole("--waits", "M", 0, 1_000_000, 500, "Sequences each waiting 0.25 to 2 s at a time (0 to 1000000).");
        var sweep = new Option<bool>("--sweep") { Description = "Measure 1,000 / 500, 10,000 / 5,000 and 100,000 / 50,000, then 50,000 waits not yet due against none; leave out --objects and --waits." };
        var command = new Command("engine", "Per-frame components and waiting sequences, headless, against a plain loop.") { objects, waits, frames, sweep };
        command.SetAction(parse =>
        {
            var count = parse.GetValue(frames);
            if (!parse.GetValue(sweep))
            {
                var result = EngineBenchmark.Run(parse.GetValue(objects), parse.GetValue(waits), count);
                Console.WriteLine(JsonSerializer.Serialize(result));
                return 0;
            }
            if (parse.GetResult(objects) is { Implicit: false } || parse.GetResult(waits) is { Implicit: false })
                throw UserError.Usage("--sweep measures its own sizes: leave out --objects and --waits");
            foreach (var (n, m) in EngineBenchmark.SweepSizes)
            {
                Console.WriteLine(EngineBenchmark.Json(EngineBenchmark.Sweep(n, m, EngineBenchmark.SweepFrames(count, n))));
                Console.Out.Flush();
            }
            Console.WriteLine(EngineBenchmark.Json(EngineBenchmark.Idle(IdleObjects, IdleWaits, count)));
            return 0;
        });
        return command;
    }
}
