/*
 * Builds the rules bench subcommand, whose action hands the iteration count, 20,000 by default, to
 * RulesBenchmark and prints the returned value as it stands; the count applies per kind of move,
 * not to the whole run.
 */
using System.CommandLine;
using MarbleMischief.Bench;
using MarbleMischief.Desktop.Cli;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief bench rules</c>: the cost of <c>TryMove</c> and what it allocates (<see cref="RulesBenchmark"/>).</summary>
public static class BenchRulesCommand
{
    public static Command Build()
    {
        var iterations = OptionForms.Whole("--iterations", "N", 1, 10_000_000, 20_000, "Timed calls per kind of move (1 to 10000000).");
        var command = new Command("rules", "Time the movement rules on a level scene.") { iterations };
        command.SetAction(parse =>
        {
            Console.Out.WriteLine(RulesBenchmark.Run(parse.GetValue(iterations)));
            return 0;
        });
        return command;
    }
}
