using System.CommandLine;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Scenes;
using MarbleMischief.Simulation;
using MarbleMischief.Simulation.Balance;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief balance --matches N [--players P] [--policy random|seek] [--seed S] [--rounds N] [--workers W]</c>:
/// a level designer's batch. It plays N headless matches, one worker process per core (the match
/// state is static, so a process never holds two matches at once), shows its progress on standard
/// error and prints the batch's figures as its last line (<see cref="BalanceReport"/>). Match i
/// plays a seed made from S and i, so the same seeds give the same line on any number of workers.
/// </summary>
public static class BalanceCommand
{
    private const int MaxWorkers = 1024;
    private const int MaxMatches = 10_000_000;

    private static readonly Option<int?> Matches = OptionForms.OptionalWhole("--matches", "N", 1, MaxMatches, $"Play N matches (1 to {MaxMatches}; needed).");
    private static readonly Option<int> Players = OptionForms.Whole("--players", "P", 2, 4, 4, "Play with seats 1 to P (2 to 4).");
    private static readonly Option<string> Policy = new("--policy") { Description = "How the phones play: random or seek (aims for the nearest marble).", DefaultValueFactory = _ => "random", HelpName = "random|seek" };
    private static readonly Option<ulong> Seed = OptionForms.Whole("--seed", "S", ulong.MinValue, ulong.MaxValue, 0UL, "The batch seed; match i plays a seed made from it and i.");
    private static readonly Option<int> Rounds = OptionForms.Whole("--rounds", "N", 1, MatchSimulator.MaxRounds, MatchSimulator.MaxRounds, $"The round cap of a match (1 to {MatchSimulator.MaxRounds}).");
    private static readonly Option<int> Workers = OptionForms.Whole("--workers", "W", 1, MaxWorkers, Environment.ProcessorCount, $"Worker processes, one per core unless set (1 to {MaxWorkers}).");

    public static Command Build()
    {
        var command = new Command("balance", "Play many headless matches across the cores and print win rates, rounds and level figures.")
        {
            Matches, Players, Policy, Seed, Rounds, Workers,
        };
        command.SetAction(parse =>
        {
            var settings = new BalanceSettings(parse.GetValue(Matches) ?? 0, parse.GetValue(Players), parse.GetValue(Policy)!, parse.GetValue(Seed), parse.GetValue(Rounds), parse.GetValue(Workers));
            return Run(settings, WorkerLaunch.OfThisProgram(), Console.Out, Console.Error, terminal: !Console.IsErrorRedirected);
        });
        return command;
    }

    /// <summary>What is wrong with the options a worker shares with its batch, or null.</summary>
    internal static string? Problem(int players, int rounds, string policy)
    {
        if (players is < 2 or > 4) return OptionForms.WholeForm("--players", 2, 4);
        if (rounds < 1 || rounds > MatchSimulator.MaxRounds) return OptionForms.WholeForm("--rounds", 1, MatchSimulator.MaxRounds);
        if (PlayPolicies.Parse(policy) is null) return "--policy takes random or seek";
        return null;
    }

    internal static int Run(BalanceSettings settings, WorkerLaunch launch, TextWriter output, TextWriter error, bool terminal)
    {
        // The parser keeps --matches in range; 0 is what it holds when the option was left out.
        var problem = settings.Matches == 0 ? $"balance needs --matches N, how many matches to play (1 to {MaxMatches})"
            : settings.Matches is < 1 or > MaxMatches ? OptionForms.WholeForm("--matches", 1, MaxMatches)
            : settings.Workers is < 1 or > MaxWorkers ? OptionForms.WholeForm("--workers", 1, MaxWorkers)
            : Problem(settings.Players, settings.RoundCap, settings.Policy);
        if (problem is not null)
        {
            error.WriteLine("error: " + problem);
            return ExitCodes.Usage;
        }
        try
        {
            LevelValidator.ValidateAll(Levels.All);
        }
        catch (LevelDataException e)
        {
            error.WriteLine("error: " + e.Message);
            return ExitCodes.Usage;
        }

        var progress = new BalanceProgress(error, settings.Matches, terminal);
        MatchOutcome[] outcomes;
        using var signals = new StopSignals();
        try
        {
            outcomes = new BalanceFanOut(launch, settings).Run(progress.MatchDone, signals.Token);
        }
        catch (BalanceFailure failure)
        {
            if (terminal) error.WriteLine();
            error.WriteLine($"error: balance: {failure.Message}");
            return failure.ExitCode;
        }
        var workers = Math.Min(settings.Workers, settings.Matches);
        if (signals.ExitCode is { } code)
        {
            if (terminal) error.WriteLine();
            error.WriteLine($"balance: stopped after {outcomes.Length} of {settings.Matches} matches in {progress.Elapsed.TotalSeconds:0.0} s; the report holds those that finished");
            output.WriteLine(BalanceReport.ToJson(settings.Players, settings.Policy, settings.Seed, settings.RoundCap, outcomes, stopped: true));
            return code;
        }
        error.WriteLine($"balance: {settings.Matches} matches in {progress.Elapsed.TotalSeconds:0.0} s on {workers} worker{(workers == 1 ? "" : "s")}");
        if (outcomes.Count(o => o.Stalled) is > 0 and var stalled)
            error.WriteLine($"balance: {stalled} match{(stalled == 1 ? "" : "es")} stalled; the report lists their seeds");
        output.WriteLine(BalanceReport.ToJson(settings.Players, settings.Policy, settings.Seed, settings.RoundCap, outcomes));
        return ExitCodes.Ok;
    }
}
