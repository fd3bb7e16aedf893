using System.CommandLine;
using System.Globalization;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Scenes;
using MarbleMischief.Simulation;
using MarbleMischief.Simulation.Balance;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief balance --matches N [--players P | --seats 1,3] [--policy random|seek|casual [--aim P]] [--seed S] [--rounds N] [--workers W]</c>:
/// a level designer's batch. It plays N headless matches, one worker process per core (the match
/// state is static, so a process never holds two matches at once), shows its progress on standard
/// error and prints the batch's figures as its last line (<see cref="BalanceReport"/>). Match i
/// plays a seed made from S and i, so the same seeds give the same line on any number of workers;
/// with fewer than four players it plays every set of seats of that size in turn, or the one set
/// <c>--seats</c> names.
/// </summary>
public static class BalanceCommand
{
    private const int MaxWorkers = 1024;
    private const int MaxMatches = 10_000_000;

    private static readonly Option<int?> Matches = OptionForms.OptionalWhole("--matches", "N", 1, MaxMatches, $"Play N matches (1 to {MaxMatches}; needed).");
    private static readonly Option<int> Players = OptionForms.Whole("--players", "P", 2, 4, 4, "Play with P seats (2 to 4): every set of P of the four seats in turn.");
    private static readonly Option<string?> Seats = new("--seats") { Description = "Play only this set of seats, for example 1,3 (2 to 4 distinct seats 1 to 4).", HelpName = "LIST" };
    private static readonly PolicyOptions Play = new("random", "the phones");
    private static readonly Option<ulong> Seed = OptionForms.Whole("--seed", "S", ulong.MinValue, ulong.MaxValue, 0UL, "The batch seed; match i plays a seed made from it and i.");
    private static readonly Option<int> Rounds = OptionForms.Whole("--rounds", "N", 1, MatchSimulator.MaxRounds, MatchSimulator.MaxRounds, $"The round cap of a match (1 to {MatchSimulator.MaxRounds}).");
    private static readonly Option<int> Workers = OptionForms.Whole("--workers", "W", 1, MaxWorkers, Environment.ProcessorCount, $"Worker processes, one per core unless set (1 to {MaxWorkers}).");

    public static Command Build()
    {
        var command = new Command("balance", "Play many headless matches across the cores and print win rates, rounds and level figures.")
        {
            Matches, Players, Seats, Seed, Rounds, Workers,
        };
        Play.AddTo(command);
        command.SetAction(parse =>
        {
            var (_, aim) = Play.Read(parse);
            var players = parse.GetValue(Players);
            int[]? seats = null;
            if (parse.GetValue(Seats) is { } list)
            {
                seats = ParseSeats(list, out var bad) ?? throw UserError.Usage(bad!);
                if (parse.GetResult(Players) is { Implicit: false } && players != seats.Length)
                    throw UserError.Usage($"--seats {list} names {seats.Length} seats but --players says {players}: give one of them");
                players = seats.Length;
            }
            var settings = new BalanceSettings(parse.GetValue(Matches) ?? 0, players, parse.GetValue(Play.Policy)!, parse.GetValue(Seed), parse.GetValue(Rounds), parse.GetValue(Workers), seats, aim);
            return Run(settings, WorkerLaunch.OfThisProgram(), Console.Out, Console.Error, terminal: !Console.IsErrorRedirected);
        });
        return command;
    }

    /// <summary>What is wrong with the options a worker shares with its batch, or null.</summary>
    internal static string? Problem(int players, int rounds, string policy)
    {
        if (players is < 2 or > 4) return OptionForms.WholeForm("--players", 2, 4);
        if (rounds < 1 || rounds > MatchSimulator.MaxRounds) return OptionForms.WholeForm("--rounds", 1, MatchSimulator.MaxRounds);
        return PolicyOptions.Problem(policy);
    }

    /// <summary>A set of seats written <c>1,3</c>: 2 to 4 distinct seats 1 to 4, in seat order; null with the problem.</summary>
    internal static int[]? ParseSeats(string text, out string? problem)
    {
        var seats = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var seat) || seat is < 1 or > SeatSets.Seats)
            {
                problem = $"--seats takes seats 1 to {SeatSets.Seats} split by commas, for example 1,3, not \"{text}\"";
                return null;
            }
            if (seats.Contains(seat))
            {
                problem = $"--seats names seat {seat} twice";
                return null;
            }
            seats.Add(seat);
        }
        if (seats.Count < 2)
        {
            problem = "--seats takes 2 to 4 seats: a match needs two players";
            return null;
        }
        problem = null;
        return [.. seats.Order()];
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
        var aim = PlayPolicies.Parse(settings.Policy) == PlayPolicyKind.Casual ? settings.Aim : (double?)null;
        if (signals.ExitCode is { } code)
        {
            if (terminal) error.WriteLine();
            error.WriteLine($"balance: stopped after {outcomes.Length} of {settings.Matches} matches in {progress.Elapsed.TotalSeconds:0.0} s; the report holds those that finished");
            output.WriteLine(BalanceReport.ToJson(settings.Players, settings.Policy, settings.Seed, settings.RoundCap, outcomes, stopped: true, aim: aim));
            return code;
        }
        error.WriteLine($"balance: {settings.Matches} matches in {progress.Elapsed.TotalSeconds:0.0} s on {workers} worker{(workers == 1 ? "" : "s")}");
        if (outcomes.Count(o => o.Stalled) is > 0 and var stalled)
            error.WriteLine($"balance: {stalled} match{(stalled == 1 ? "" : "es")} stalled; the report lists their seeds");
        output.WriteLine(BalanceReport.ToJson(settings.Players, settings.Policy, settings.Seed, settings.RoundCap, outcomes, aim: aim));
        return ExitCodes.Ok;
    }
}
