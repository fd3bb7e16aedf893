using System.CommandLine;
using MarbleMischief.Bench;
using MarbleMischief.Desktop.Cli;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief bench relay</c>: from a phone's confirm to the shared screen's ready shine, through a real session server.</summary>
public static class BenchRelayCommand
{
    public static Command Build()
    {
        var samples = OptionForms.Whole("--samples", "N", 10, 100_000, RelayBenchmark.DefaultSamples, "How many confirms to time.");
        var command = new Command("relay", "Time a phone's confirm to the screen's ready shine through a session server on loopback; the last line is JSON.") { samples };
        command.SetAction(async (parse, _) =>
        {
            // The server runs as `mischief server` in a process of its own, as in a match.
            using var server = await ServerProcess.StartAsync(WorkerLaunch.OfThisProgram().Plain(["server", "--urls", "http://127.0.0.1:0"]), ServerCommand.ListeningLine);
            var json = await new RelayBenchmark(Console.Out, server.Address, parse.GetValue(samples)).RunAsync();
            Console.WriteLine(json);
            return 0;
        });
        return command;
    }
}
