using System.CommandLine;
using MarbleMischief.Scenes;
using MarbleMischief.Simulation;
using MarbleMischief.Simulation.Balance;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief balance --matches N [--players P] [--policy NAME] [--seed S] [--rounds N] [--workers W]</c>:
/// a level designer's batch. It plays N headless matches, one worker process per core (the match
/// state is static, so a process never holds two matches at once), shows its progress on standard
/// error and prints the batch's figures as its last line (<see cref="BalanceReport"/>). Match i
/// plays a seed made from S and i, so the same seeds give the same line on any number of workers.
/// </summary>
public static class BalanceCommand
{
    /// <summary>The play policies a batch can use.</summary>
    internal static readonly IReadOnlyList<string> Policies = ["random"];

    private const int MaxWorkers = 1024;

    private static readonly Option<int> Matches = new("--matches") { Description = "Play N matches.", Required = true, HelpName = "N" };
    private static readonly Option<int> Players = new("--players") { Description = "Play with seats 1 to P (1 to 4).", DefaultValueFactory = _ => 4, HelpName = "P" };
    private static readonly Option<string> Policy = new("--policy") { Description = "How the scripted phones play: random.", DefaultValueFactory = _ => "random", HelpName = "NAME" };
    private static readonly Option<ulong> Seed = new("--seed") { Description = "The batch seed; match i plays a seed made from it and i.", DefaultValueFactory = _ => 0, HelpName = "S" };
    private static readonly Option<int> Rounds = new("--rounds") { Description = $"The round cap of a match (at most {MatchSimulator.MaxRounds}).", DefaultValueFactory = _ => MatchSimulator.MaxRounds, HelpName = "N" };
    private static readonly Option<int> Workers = new("--workers") { Description = "Worker processes: one per core unless set.", DefaultValueFactory = _ => Environment.ProcessorCount, HelpName = "W" };

    public static Command Build()
    {
        var command = new Command("balance", "Play many headless matches across the cores and print win rates, rounds and level figures.")
        {
            Matches, Players, Policy, Seed, Rounds, Workers,
        };
        command.SetAction(parse =>
        {
            var settings = new BalanceSettings(parse.GetValue(Matches), parse.GetValue(Players), parse.GetValue(Policy)!, parse.GetValue(Seed), parse.GetValue(Rounds), parse.GetValue(Workers));
            return Run(settings, WorkerLaunch.OfThisProgram(), Console.Out, Console.Error, terminal: !Console.IsErrorRedirected);
        });
        return command;
    }

    /// <summary>What is wrong with the options a worker shares with its batch, or null.</summary>
    internal static string? Problem(int players, int rounds, string policy)
    {
        if (players is < 1 or > 4) return "--players must be 1 to 4";
        if (rounds < 1 || rounds > MatchSimulator.MaxRounds) return $"--rounds must be 1 to {MatchSimulator.MaxRounds}";
        if (policy == "seek") return "--policy seek comes with the play policies; for now only random";
        if (!Policies.Contains(policy)) return $"--policy must be one of: {string.Join(", ", Policies)}";
        return null;
    }

    internal static int Run(BalanceSettings settings, WorkerLaunch launch, TextWriter output, TextWriter error, bool terminal)
    {
        var problem = settings.Matches < 1 ? "--matches must be at least 1"
            : settings.Workers is < 1 or > MaxWorkers ? $"--workers must be 1 to {MaxWorkers}"
            : Problem(settings.Players, settings.RoundCap, settings.Policy);
        if (problem is not null)
        {
            error.WriteLine(problem + ".");
            return 2;
        }
        try
        {
            LevelValidator.ValidateAll(Levels.All);
        }
        catch (LevelDataException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }

        var progress = new BalanceProgress(error, settings.Matches, terminal);
        MatchOutcome[] outcomes;
        try
        {
            outcomes = new BalanceFanOut(launch, settings).Run(progress.MatchDone);
        }
        catch (BalanceFailure failure)
        {
            if (terminal) error.WriteLine();
            error.WriteLine($"balance: {failure.Message}");
            return failure.ExitCode;
        }
        var workers = Math.Min(settings.Workers, settings.Matches);
        error.WriteLine($"balance: {settings.Matches} matches in {progress.Elapsed.TotalSeconds:0.0} s on {workers} worker{(workers == 1 ? "" : "s")}");
        if (outcomes.Count(o => o.Stalled) is > 0 and var stalled)
            error.WriteLine($"balance: {stalled} match{(stalled == 1 ? "" : "es")} stalled; the report lists their seeds");
        output.WriteLine(BalanceReport.ToJson(settings.Players, settings.Policy, settings.Seed, settings.RoundCap, outcomes));
        return 0;
    }
}
