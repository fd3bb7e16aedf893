using System.CommandLine;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief bench ...</c>: benchmark commands; each prints one JSON object as its last line.</summary>
public static class BenchCommand
{
    public static Command Build()
    {
        var command = new Command("bench", "Measure the engine, the rules, drawing or the session store.");
        // Each benchmark adds itself here.
        command.Subcommands.Add(BenchEngineCommand.Build());
        command.Subcommands.Add(BenchStoreCommand.Build());
        command.Subcommands.Add(BenchRulesCommand.Build());
        command.Subcommands.Add(BenchSpritesCommand.Build());
        command.Subcommands.Add(BenchDrawCommand.Build());
        return command;
    }
}
