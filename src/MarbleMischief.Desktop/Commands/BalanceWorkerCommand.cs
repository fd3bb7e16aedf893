using System.CommandLine;
using System.Globalization;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Simulation.Balance;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief balance-worker --players P --rounds N --policy NAME [--aim P] [--seats LIST]</c>,
/// started by <c>mischief balance</c> and hidden from the help: reads <c>INDEX SEED</c> lines on
/// standard input, plays each match in turn with the set of seats its index falls to, and answers
/// each with one JSON line of its outcome. It ends at the end of its input.
/// </summary>
public static class BalanceWorkerCommand
{
    public const string Name = "balance-worker";

    public static Command Build()
    {
        var players = new Option<int>("--players") { Required = true };
        var rounds = new Option<int>("--rounds") { Required = true };
        var policy = new Option<string>("--policy") { Required = true };
        var aim = OptionForms.Chance("--aim", "P", CasualPolicy.DefaultAim, "How often the casual policy aims.");
        var seats = new Option<string?>("--seats");
        var command = new Command(Name, "Play the matches a balance batch hands over on standard input.") { players, rounds, policy, aim, seats };
        command.Hidden = true;
        command.SetAction(parse => Serve(Console.In, Console.Out, Console.Error, parse.GetValue(players), parse.GetValue(rounds), parse.GetValue(policy)!, parse.GetValue(aim), parse.GetValue(seats)));
        return command;
    }

    /// <summary>Answers every match asked for on <paramref name="input"/>; a line that is not <c>INDEX SEED</c> ends the work with exit code 2.</summary>
    internal static int Serve(TextReader input, TextWriter output, TextWriter error, int players, int rounds, string policy, double aim = CasualPolicy.DefaultAim, string? seatList = null)
    {
        int[]? seats = null;
        var problem = BalanceCommand.Problem(players, rounds, policy);
        if (problem is null && seatList is not null && (seats = BalanceCommand.ParseSeats(seatList, out problem)) is not null && seats.Length != players)
            problem = $"--seats {seatList} is not {players} seats";
        if (problem is not null)
        {
            error.WriteLine($"error: {Name}: {problem}");
            return ExitCodes.Usage;
        }
        var sets = new BalanceSettings(0, players, policy, 0, rounds, 1, seats, aim).SeatSetsPlayed;
        // Ctrl-C reaches the whole process group: the batch decides when its workers end, by ending them.
        using var signals = new StopSignals();
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var parts = line.Split(' ');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                || !ulong.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
            {
                error.WriteLine($"error: {Name} expected a line \"INDEX SEED\" of two whole numbers, got \"{line}\"");
                return ExitCodes.Usage;
            }
            output.WriteLine(BalanceMatch.Play(index, seed, SeatSets.ForMatch(sets, index), rounds, PlayPolicies.Parse(policy)!.Value, aim).ToJson());
            output.Flush();
        }
        return ExitCodes.Ok;
    }
}
