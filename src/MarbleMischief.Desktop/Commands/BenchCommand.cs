using System.CommandLine;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief bench ...</c>: benchmark commands; each prints one JSON object as its last line.</summary>
public static class BenchCommand
{
    public static Command Build()
    {
        var command = new Command("bench", "Measure the engine, the rules, drawing, the session store or the relay.");
        // Each benchmark adds itself here.
        command.Subcommands.Add(BenchEngineCommand.Build());
        command.Subcommands.Add(BenchStoreCommand.Build());
        command.Subcommands.Add(BenchRulesCommand.Build());
        command.Subcommands.Add(BenchSpritesCommand.Build());
        command.Subcommands.Add(BenchRelayCommand.Build());
        command.Subcommands.Add(BenchDrawCommand.Build());
        // `mischief bench` alone names what it can measure rather than the parser's words.
        command.SetAction((Func<ParseResult, int>)(_ => throw Cli.UserError.Usage(
            $"bench needs the benchmark to run: {string.Join(", ", command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name))} (see mischief bench --help)")));
        return command;
    }
}
