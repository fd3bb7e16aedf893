using System.CommandLine;
using System.Diagnostics;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Scenes;
using MarbleMischief.Simulation;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief simulate [--seed N] [--script FILE] [--rounds N] [--players N] [--trace FILE] [--store URL] [--policy random|seek]</c>:
/// a whole match on the shared screen without a window or a person, scripted phones answering
/// every new hand through the session store (in-process, or the session server at URL, where the
/// match opens a session of its own). The last line printed is the JSON summary.
/// </summary>
public static class SimulateCommand
{
    private static readonly Option<ulong> Seed = new("--seed") { Description = "Seeds every random draw of the screen and the phones.", DefaultValueFactory = _ => 0 };
    private static readonly Option<FileInfo?> Script = new("--script") { Description = "Per round, the order of confirmation and each player's three marble ids (JSON)." };
    private static readonly Option<int?> Rounds = new("--rounds") { Description = "Stop after N rounds (at most 300)." };
    private static readonly Option<int> Players = new("--players") { Description = "Play with seats 1 to N.", DefaultValueFactory = _ => 4 };
    private static readonly Option<FileInfo?> Trace = new("--trace") { Description = "Write the match as JSON lines to FILE." };
    private static readonly Option<string?> Store = new("--store") { Description = "Play through the session server at URL, the screen and each phone a client of its own." };
    private static readonly Option<string> Policy = new("--policy") { Description = "How the phones play the rounds the script does not hold: random (default) or seek (aims for the nearest marble).", DefaultValueFactory = _ => "random" };

    public static Command Build()
    {
        var command = new Command("simulate", "Play a whole match headless with scripted phones and print its summary.");
        command.Options.Add(Seed);
        command.Options.Add(Script);
        command.Options.Add(Rounds);
        command.Options.Add(Players);
        command.Options.Add(Trace);
        command.Options.Add(Store);
        command.Options.Add(Policy);
        command.SetAction(Run);
        return command;
    }

    private static int Run(ParseResult parse)
    {
        var players = parse.GetValue(Players);
        if (players is < 1 or > 4)
        {
            Console.Error.WriteLine("--players must be 1 to 4.");
            return 1;
        }
        if (parse.GetValue(Rounds) is < 1)
        {
            Console.Error.WriteLine("--rounds must be at least 1.");
            return 1;
        }
        Uri? store = null;
        if (parse.GetValue(Store) is { } storeText)
        {
            store = StoreHosting.ParseStoreUrl(storeText, out var badStore);
            if (store is null)
            {
                Console.Error.WriteLine(badStore);
                return 1;
            }
        }
        if (PlayPolicies.Parse(parse.GetValue(Policy)!) is not { } policy)
        {
            Console.Error.WriteLine("--policy takes random or seek.");
            return 1;
        }
        var seats = Enumerable.Range(1, players).ToArray();
        var script = SimulationScript.Empty;
        if (parse.GetValue(Script) is { } file)
        {
            try
            {
                script = SimulationScript.Parse(File.ReadAllText(file.FullName), seats);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"{file.Name}: {e.Message}");
                return 1;
            }
        }
        try
        {
            Scenes.LevelValidator.ValidateAll(Levels.All);
        }
        catch (LevelDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var watch = Stopwatch.StartNew();
        var simulator = new MatchSimulator(new SimulationOptions(parse.GetValue(Seed), script, parse.GetValue(Rounds), seats, Store: store, Policy: policy));
        MatchSummary summary;
        if (parse.GetValue(Trace) is { } traceFile)
        {
            using var trace = new StreamWriter(traceFile.FullName, append: false, new System.Text.UTF8Encoding(false), 1 << 16);
            summary = simulator.Run(trace);
        }
        else
        {
            summary = simulator.Run();
        }
        watch.Stop();
        if (summary.Stalled)
            Console.Error.WriteLine($"{summary.Problem}; the match stalled at {summary.SimSeconds:0.###} s");
        Console.WriteLine(summary.ToJson(watch.ElapsedMilliseconds));
        return summary.Stalled ? 3 : 0;
    }
}
