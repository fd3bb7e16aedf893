/*
 * Builds the engine bench subcommand: the action passes the requested frame count, 3000 when the
 * option is absent, to EngineBenchmark, waits for it to finish and prints the result as a single
 * line of JSON before returning 0.
 */
using System.CommandLine;
using System.Text.Json;
using MarbleMischief.Bench;
using MarbleMischief.Desktop.Cli;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief bench engine</c>: the cost of a headless frame against a plain loop.</summary>
public static class BenchEngineCommand
{
    public static Command Build()
    {
        var frames = OptionForms.Whole("--frames", "N", 1, int.MaxValue, 3000, "Frames to measure (1 or more).");
        var command = new Command("engine", "1,000 per-frame components and 500 waiting sequences, headless.") { frames };
        command.SetAction(parse =>
        {
            var result = EngineBenchmark.Run(frames: parse.GetValue(frames));
            Console.WriteLine(JsonSerializer.Serialize(result));
            return 0;
        });
        return command;
    }
}
