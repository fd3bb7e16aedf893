/*
 * Tests the balance batch at two levels: the worker's line protocol, run in this process through
 * Serve, and the whole command, run through Batch with real or deliberately broken worker
 * processes. A worker reads one "INDEX SEED" line per match and answers with one JSON line, which
 * the tests compare with the same match played directly by BalanceMatch. The batch tests then
 * check exit codes, the error text and that the report does not depend on the number of workers.
 */
using System.Text.Json;
using MarbleMischief.Desktop.Commands;
using MarbleMischief.Simulation.Balance;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Tests;

// The worker plays matches in this process, and the match state is static.
[Collection(MatchStateCollection.Name)]
public class BalanceCommandTests
{
    /// <summary>
    /// An unset or empty variable falls back to plain "dotnet", which has to be found on the search
    /// path.
    /// </summary>
    private static readonly string Dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    /// <summary>
    /// The worker is a dll, so the dotnet host is the program and the dll its first argument; it
    /// must lie beside the test assembly.
    /// </summary>
    private static readonly WorkerLaunch Mischief = new(Dotnet, [Path.Combine(AppContext.BaseDirectory, "mischief.dll")]);

    /// <summary>
    /// Dropping empty entries removes the piece after the last newline, so the array's length is
    /// the number of answers.
    /// </summary>
    private static (int Code, string[] Output, string Error) Serve(string input, int players = 3, int rounds = 20, string policy = "random", double aim = CasualPolicy.DefaultAim, string? seats = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BalanceWorkerCommand.Serve(new StringReader(input), output, error, players, rounds, policy, aim, seats);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void AWorkerAnswersEachMatchWithItsOutcomeWhateverCameBefore()
    {
        ulong a = BalanceSeeds.ForMatch(3, 0), b = BalanceSeeds.ForMatch(3, 1);
        var (code, lines, error) = Serve($"0 {a}\n1 {b}\n");
        Assert.Equal((0, ""), (code, error));
        Assert.Equal(2, lines.Length);
        var first = MatchOutcome.Parse(lines[0]);
        Assert.Equal((0, a), (first.Index, first.Seed));
        // The rounds of the levels must add up to the match's total, so no round is lost or
        // counted twice.
        Assert.Equal(first.Rounds, first.Levels.Sum(v => v.Rounds));

        // Played second, or alone, a match comes out the same.
        var (_, reversed, _) = Serve($"1 {b}\n0 {a}\n");
        // Same two matches in the opposite order: state carried from one match into the next would
        // change a line here.
        Assert.Equal([lines[1], lines[0]], reversed);
        Assert.Equal(lines[0], BalanceMatch.Play(0, a, 3, 20).ToJson());
    }

    [Fact]
    public void AWorkerPlaysThePolicyItIsGiven()
    {
        var seed = BalanceSeeds.ForMatch(5, 0);
        var (code, seek, _) = Serve($"0 {seed}\n", policy: "seek");
        Assert.Equal(0, code);
        Assert.Equal(BalanceMatch.Play(0, seed, 3, 20, PlayPolicyKind.Seek).ToJson(), Assert.Single(seek));
        // Without this a worker that ignored its policy could still pass. It needs a seed on which
        // the two policies play out differently, so take care when changing the seed.
        Assert.NotEqual(BalanceMatch.Play(0, seed, 3, 20, PlayPolicyKind.Random).ToJson(), seek[0]);
    }

    // Match i plays the i-th set of seats of its size, by turns, unless the batch names one set.
    [Theory]
    [InlineData(2, null, "1,2 1,3 1,4 2,3 2,4 3,4 1,2")]
    [InlineData(3, null, "1,2,3 1,2,4 1,3,4 2,3,4 1,2,3 1,2,4 1,3,4")]
    [InlineData(2, "3,1", "1,3 1,3 1,3 1,3 1,3 1,3 1,3")]
    public void AWorkerPlaysTheSetOfSeatsItsMatchFallsTo(int players, string? seats, string expected)
    {
        // Seven matches are enough to wrap round: four seats give six pairs, so match 6 is back at
        // 1,2, and four triples, so match 4 is back at 1,2,3. The named set "3,1" comes back in
        // seat order as 1,3.
        var input = string.Concat(Enumerable.Range(0, 7).Select(i => $"{i} {BalanceSeeds.ForMatch(2, i)}\n"));
        var (code, lines, error) = Serve(input, players, rounds: 3, seats: seats);
        Assert.Equal((0, ""), (code, error));
        var outcomes = lines.Select(MatchOutcome.Parse).ToArray();
        Assert.Equal(expected, string.Join(" ", outcomes.Select(o => string.Join(",", o.SeatSet))));
        // A match may end with no winner, which is likely with only three rounds; a winner must be
        // one of the seats that played.
        Assert.All(outcomes, o => Assert.True(o.Winner is null || o.SeatSet.Contains(o.Winner.Value)));
        // Pickups has one entry per playing seat, not one for each of the four seats.
        Assert.All(outcomes, o => Assert.All(o.Levels, v => Assert.Equal(players, v.Pickups.Count)));
    }

    [Fact]
    public void AWorkerPlaysCasuallyWithTheAimItIsGiven()
    {
        var seed = BalanceSeeds.ForMatch(6, 0);
        var (_, aimed, _) = Serve($"0 {seed}\n", policy: "casual", aim: 1);
        // Match 0 with three players falls to seats 1,2,3, so the direct call names them. Aim 0 on
        // the same seed must differ, which shows that the aim reached the policy.
        Assert.Equal(BalanceMatch.Play(0, seed, [1, 2, 3], 20, PlayPolicyKind.Casual, 1).ToJson(), Assert.Single(aimed));
        Assert.NotEqual(BalanceMatch.Play(0, seed, [1, 2, 3], 20, PlayPolicyKind.Casual, 0).ToJson(), aimed[0]);
    }

    [Theory]
    [InlineData("x 1\n")]
    [InlineData("1\n")]
    [InlineData("1 2 3\n")]
    [InlineData("1 -5\n")]
    [InlineData("-1 5\n")]
    [InlineData("1 18446744073709551616\n")]
    public void AWorkerRefusesALineThatIsNoMatch(string input)
    {
        // The cases cover a word for a number, too few and too many fields, and negatives. The
        // last seed is 2 to the power 64, one more than a ulong holds.
        var (code, lines, error) = Serve(input);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.StartsWith("error: balance-worker expected a line \"INDEX SEED\"", error);
        // Exactly one line of error, so no stack trace follows the message.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData(5, 20, "random", "error: --players takes a whole number from 2 to 4")]
    [InlineData(1, 20, "random", "error: --players takes a whole number from 2 to 4")]
    [InlineData(3, 0, "random", "error: --rounds takes a whole number from 1 to 300")]
    [InlineData(3, 301, "random", "error: --rounds takes a whole number from 1 to 300")]
    [InlineData(3, 20, "greedy", "error: --policy takes random, seek or casual, not \"greedy\"")]
    public void ABatchRefusesSettingsItCannotPlay(int players, int rounds, string policy, string message)
    {
        var error = new StringWriter();
        var output = new StringWriter();
        var code = BalanceCommand.Run(new BalanceSettings(4, players, policy, 0, rounds, 2), Mischief, output, error, terminal: false);
        Assert.Equal(2, code);
        Assert.StartsWith(message, error.ToString());
        Assert.Equal("", output.ToString());
        // The worker refuses the same settings by itself. Its input is empty, so the code 2 can
        // only come from the settings, not from a bad line.
        Assert.Equal(2, Serve("", players, rounds, policy).Code);
    }

    /// <summary>
    /// Each row is a shell script, the batch's exit code and the start of its message. The scripts
    /// read a line first, so they fail only after being handed a match.
    /// </summary>
    public static TheoryData<string, int, string> BrokenWorkers => new()
    {
        { "read l; echo 'the rats ate it' >&2; exit 4", 1, "a worker stopped at match 0 (exit code 4): the rats ate it" },
        { "read l; echo 'not json'", 1, "a worker broke the protocol: not a match outcome" },
        { "read l; echo '{\"match\":5,\"seed\":1,\"winner\":1,\"rounds\":1,\"capped\":false,\"stalled\":false,\"levels\":[]}'", 1, "a worker broke the protocol: asked for match 0" },
        { "read l; exit 0", 1, "a worker stopped at match 0 (exit code 0)" },
    };

    // A worker that dies, babbles or answers the wrong match ends the batch with one line, not a hang.
    [SkippableTheory]
    [MemberData(nameof(BrokenWorkers))]
    public void ABrokenWorkerEndsTheBatchWithOneLine(string script, int code, string message)
    {
        Skip.If(OperatingSystem.IsWindows(), "the broken workers are shell scripts");
        // The "sh" after the script becomes the shell's $0, so any arguments added behind it are
        // positional parameters and leave the script alone. With one worker, the match it fails on
        // is match 0.
        var (exit, output, error) = Batch(new WorkerLaunch("/bin/sh", ["-c", script, "sh"]), 3, 1);
        Assert.Equal(code, exit);
        Assert.Equal("", output);
        Assert.StartsWith($"error: balance: {message}", error);
    }

    [Fact]
    public void AWorkerThatCannotStartIsAnEnvironmentFault()
    {
        var (exit, _, error) = Batch(new WorkerLaunch(Path.Combine(AppContext.BaseDirectory, "no-such-mischief"), []), 2, 1);
        // Exit code 3 sets a worker that never started apart from one that started and then
        // failed, which gives 1.
        Assert.Equal(3, exit);
        Assert.StartsWith("error: balance: cannot start a worker", error);
    }

    [Fact]
    public void TheSameSeedsGiveTheSameReportOnOneWorkerOrTwo()
    {
        var one = Batch(Mischief, 8, 1);
        var two = Batch(Mischief, 8, 2);
        Assert.Equal(0, one.Code);
        Assert.Equal(0, two.Code);
        // Only standard output has to match; the error stream carries the elapsed time, which
        // varies from run to run.
        Assert.Equal(one.Output, two.Output);

        var report = JsonDocument.Parse(one.Output).RootElement;
        Assert.Equal(8, report.GetProperty("matches").GetInt32());
        var won = report.GetProperty("won").GetInt32();
        Assert.Equal(won, report.GetProperty("seats").EnumerateArray().Sum(s => s.GetProperty("wins").GetInt32()));
        // Every match is counted once: won, capped or stalled, adding up to all 8.
        Assert.Equal(8, won + report.GetProperty("capped").GetProperty("count").GetInt32() + report.GetProperty("stalled").GetProperty("count").GetInt32());
        // Off a terminal, the progress is a line per tenth, then the timing.
        var progress = one.Error.TrimEnd('\n').Split('\n');
        // One of eight is 12.5 percent, shown as 12. The last line is the timing, so the final
        // progress line is second from the end.
        Assert.Equal("balance: 1/8 matches (12%)", progress[0]);
        Assert.Equal("balance: 8/8 matches (100%)", progress[^2]);
        Assert.StartsWith("balance: 8 matches in ", progress[^1]);
    }

    /// <summary>
    /// Everything but the launch, the match count and the worker count is fixed here, so two calls
    /// with equal counts of matches ask for the same batch.
    /// </summary>
    private static (int Code, string Output, string Error) Batch(WorkerLaunch launch, int matches, int workers)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BalanceCommand.Run(new BalanceSettings(matches, 3, "random", 11, 40, workers), launch, output, error, terminal: false);
        return (code, output.ToString(), error.ToString());
    }
}
